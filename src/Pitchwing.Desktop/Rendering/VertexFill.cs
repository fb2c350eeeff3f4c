using System.Numerics;
using Pitchwing.Engine;
using RlMesh = Raylib_cs.Mesh;

namespace Pitchwing.Desktop.Rendering;

/// <summary>Copies an engine mesh's vertices into raylib's arrays; missing arrays become up-normals, zero UVs and white.</summary>
internal static class VertexFill
{
    /// <summary>
    /// Writes <paramref name="count"/> vertices from <c>at</c> on, taking vertex <c>map[i]</c> (or <c>i</c>
    /// without a map) of <paramref name="mesh"/> for each.
    /// </summary>
    public static unsafe void Fill(Mesh mesh, int[]? map, int count, ref RlMesh rl, int at)
    {
        var vertices = mesh.Vertices;
        var normals = mesh.Normals.Length == vertices.Length ? mesh.Normals : null;
        var uvs = mesh.UV.Length == vertices.Length ? mesh.UV : null;
        var colors = mesh.Colors.Length == vertices.Length ? mesh.Colors : null;
        for (int i = 0; i < count; i++)
        {
            int s = map is null ? i : map[i];
            int d = at + i;
            Vector3 p = vertices[s];
            rl.Vertices[3 * d] = p.X;
            rl.Vertices[3 * d + 1] = p.Y;
            rl.Vertices[3 * d + 2] = p.Z;
            Vector3 nn = normals is null ? Vector3.UnitY : normals[s];
            rl.Normals[3 * d] = nn.X;
            rl.Normals[3 * d + 1] = nn.Y;
            rl.Normals[3 * d + 2] = nn.Z;
            Vector2 uv = uvs is null ? Vector2.Zero : uvs[s];
            rl.TexCoords[2 * d] = uv.X;
            rl.TexCoords[2 * d + 1] = uv.Y;
            Color32 c = colors is null ? new Color32(255, 255, 255, 255) : colors[s];
            rl.Colors[4 * d] = c.R;
            rl.Colors[4 * d + 1] = c.G;
            rl.Colors[4 * d + 2] = c.B;
            rl.Colors[4 * d + 3] = c.A;
        }
    }
}
