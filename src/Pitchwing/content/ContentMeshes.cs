/*
 * Turns a mesh path into geometry by handing it to the builder responsible. Load asks
 * ContentLibrary, whose resource library calls Generate for paths under its mesh prefix, so a new
 * path must begin with that prefix and have a case in Generate. Crowd pieces are numbered rather
 * than listed, and paths not recognised here pass on to HumanoidParts.
 */
using Pitchwing.Engine;

namespace Pitchwing.Content;

/// <summary>Paths of the static meshes; each is built once per resource library.</summary>
public static class ContentMeshes
{
    public const string Ball = "Meshes/Ball";
    /// <summary>One point a unit above the origin, drawing nothing: what a blob shadow is cast from.</summary>
    public const string ShadowPoint = "Meshes/ShadowPoint";
    public const string Grass = "Meshes/Pitch/Grass";
    public const string Markings = "Meshes/Pitch/Markings";
    public const string GoalFrame = "Meshes/Goal/Frame";
    public const string GoalNet = "Meshes/Goal/Net";
    public const string Stands = "Meshes/Stadium/Stands";
    /// <summary>
    /// Not a mesh path by itself; Crowd appends the piece's number.
    /// </summary>
    public const string CrowdPrefix = "Meshes/Stadium/Crowd";
    public const string Boards = "Meshes/Stadium/Boards";
    public const string BoardsBehindGoal = "Meshes/Stadium/BoardsBehindGoal";
    public const string Floodlights = "Meshes/Stadium/Floodlights";
    public const string FloodlightLamps = "Meshes/Stadium/FloodlightLamps";

    /// <summary>A piece of crowd: stand × <see cref="StandsBuilder.CrowdSections"/> + section.</summary>
    public static string Crowd(int stand) => CrowdPrefix + stand.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Throws InvalidOperationException rather than returning null when nothing makes the path.
    /// </summary>
    public static Mesh Load(string path) => ContentLibrary.Load<Mesh>(path);

    internal static Mesh? Generate(string path)
    {
        switch (path)
        {
            case Ball:
            {
                var b = new MeshBuilder();
                b.AddSphere(System.Numerics.Vector3.Zero, PitchDimensions.BallRadius, 16, 24);
                return b.Build("Ball");
            }
            case ShadowPoint:
            {
                var up = System.Numerics.Vector3.UnitY;
                // All three corners coincide, so the triangle has no area yet still gives the mesh
                // a vertex at (0, 1, 0). Bounds are worked out once the vertices are in.
                var mesh = new Mesh("ShadowPoint") { Vertices = [up, up, up], Normals = [up, up, up], Indices = [0, 1, 2] };
                mesh.RecalculateBounds();
                return mesh;
            }

            case Grass: return PitchBuilder.GrassMesh();
            case Markings: return PitchBuilder.MarkingsMesh();
            case GoalFrame: return GoalBuilder.FrameMesh();
            case GoalNet: return GoalBuilder.NetMesh();
            case Stands: return StandsBuilder.StructureMesh();
            case Boards: return BoardsBuilder.Mesh();
            case BoardsBehindGoal: return BoardsBuilder.BehindGoalMesh();
            case Floodlights: return FloodlightBuilder.MastMesh();
            case FloodlightLamps: return FloodlightBuilder.LampMesh();
        }

        // Accepts just the spelling Crowd produces. NumberStyles.None refuses signs and spaces,
        // and the comparison at the end refuses leading zeros: "Crowd07" parses as 7 but does not
        // equal "Crowd7". One piece therefore cannot be cached under two paths.
        if (path.StartsWith(CrowdPrefix, StringComparison.Ordinal) &&
            int.TryParse(path.AsSpan(CrowdPrefix.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int stand) &&
            stand is >= 0 and < StandsBuilder.CrowdMeshCount && Crowd(stand) == path)
        {
            return StandsBuilder.CrowdMesh(stand);
        }

        // A null from here means no mesh exists for the path.
        return HumanoidParts.Generate(path);
    }
}
