/*
 * Builds the floodlights as two meshes, masts with their heads and the lamps alone, so the lamps
 * can have a material of their own. Both walk the same feet and place heads through the same
 * matrix, which keeps lamps and heads together when either is changed.
 */
using System.Numerics;
using Pitchwing.Engine;

namespace Pitchwing.Content;

/// <summary>Corner masts with lamp heads, and lamp strips under the roof edges.</summary>
public static class FloodlightBuilder
{
    private const float MastHeight = 46f;

    private static IEnumerable<Vector3> MastFeet()
    {
        var (minX, maxX, minZ, maxZ) = PitchBuilder.GrassArea;
        // Feet mirror about x = 0 from maxX, beyond the depth of the stands.
        float x = maxX + StandsBuilder.Depth + 6f;
        foreach (float sx in new[] { -1f, 1f })
        {
            yield return new Vector3(sx * x, 0, maxZ + StandsBuilder.Depth + 4f);
            yield return new Vector3(sx * x, 0, minZ - StandsBuilder.Depth - 4f);
        }
    }

    // The lamp head faces the centre spot, tilted down.
    private static Matrix4x4 HeadPlacement(Vector3 foot)
    {
        var top = foot + new Vector3(0, MastHeight, 0);
        var centre = new Vector3(0, 0, -PitchDimensions.Length * 0.5f);
        var rotation = Angles.LookRotation(centre - top, Vector3.UnitY);
        // Rotation comes first, then the move to the mast top; the other order would swing the
        // head around the world origin.
        return Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(top);
    }

    internal static Mesh MastMesh()
    {
        var b = new MeshBuilder { Color = new Color32(150, 152, 158) };
        foreach (var foot in MastFeet())
        {
            // The cylinder is given by its middle, so half the height puts its base on the ground.
            b.AddCylinder(foot + new Vector3(0, MastHeight * 0.5f, 0), Vector3.UnitY, 0.9f, 0.45f, MastHeight, 12, false);
            b.Transform = HeadPlacement(foot);
            b.Color = new Color32(70, 72, 78);
            b.AddBox(new Vector3(0, 0, 0.1f), new Vector3(9f, 5f, 0.6f));
            // The next mast's cylinder is in world coordinates and must not inherit this head's
            // placement.
            b.ResetTransform();
            b.Color = new Color32(150, 152, 158);
        }

        return b.Build("FloodlightMasts");
    }

    /// <summary>The glowing lamps: drawn unlit so they read as lights.</summary>
    internal static Mesh LampMesh()
    {
        var b = new MeshBuilder { Color = new Color32(255, 250, 225) };
        foreach (var foot in MastFeet())
        {
            b.Transform = HeadPlacement(foot);
            for (int row = 0; row < 3; row++)
            {
                for (int col = 0; col < 6; col++)
                {
                    // Columns run from −3.6 to 3.6 and rows from −1.6 to 1.6. The head's front
                    // face is at 0.1 + 0.3 = 0.4, so 0.42 keeps the lamps just proud of it.
                    var c = new Vector3(-3.6f + col * 1.44f, -1.6f + row * 1.6f, 0.42f);
                    b.AddQuad(c, -Vector3.UnitX, Vector3.UnitY, new Vector2(1.1f, 1.2f));
                }
            }
        }

        b.ResetTransform();
        return b.Build("FloodlightLamps");
    }
}
