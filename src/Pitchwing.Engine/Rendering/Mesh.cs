using System.Numerics;

namespace Pitchwing.Engine;

/// <summary>
/// Triangles with normals, texture coordinates and optional vertex colours. Renderers upload a
/// mesh once and again only when <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh
{
    private static int _nextId;

    public Mesh(string name = "mesh") => Name = name;

    public int Id { get; } = Interlocked.Increment(ref _nextId);
    public string Name { get; set; }
    public int Version { get; private set; }
    public Vector3[] Vertices { get; set; } = [];
    public Vector3[] Normals { get; set; } = [];
    public Vector2[] UV { get; set; } = [];

    /// <summary>Per-vertex colours multiplied with the material colour; empty means white.</summary>
    public Color32[] Colors { get; set; } = [];

    /// <summary>Three indices per triangle, front faces wound as <see cref="MeshWinding"/> says.</summary>
    public int[] Indices { get; set; } = [];

    public Bounds Bounds { get; set; }
    public int TriangleCount => Indices.Length / 3;

    /// <summary>
    /// The same shape with fewer triangles, in the same frame, for when it is drawn small on the
    /// screen; null when there is none. It may have a lighter cut of its own, for smaller still.
    /// Renderers may draw it instead; nothing else reads it.
    /// </summary>
    public Mesh? Lighter { get; set; }

    /// <summary>Call after changing the arrays so renderers upload again.</summary>
    public void MarkChanged()
    {
        Version++;
        RecalculateBounds();
    }

    public void RecalculateBounds()
    {
        if (Vertices.Length == 0) { Bounds = default; return; }
        var min = Vertices[0];
        var max = Vertices[0];
        foreach (var v in Vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals from the triangles, for meshes built without them.</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[Vertices.Length];
        for (int i = 0; i + 2 < Indices.Length; i += 3)
        {
            int a = Indices[i], b = Indices[i + 1], c = Indices[i + 2];
            var n = MeshWinding.FaceNormal(Vertices[a], Vertices[b], Vertices[c]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }

        for (int i = 0; i < normals.Length; i++)
        {
            normals[i] = normals[i].LengthSquared() > 1e-12f ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        }

        Normals = normals;
    }
}

/// <summary>
/// Winding rule of the engine: a triangle (a, b, c) is seen from its front when a → b → c runs
/// clockwise on screen (x right, y up, z forward). With the plain cross product of the numbers,
/// its outward normal is cross(b − a, c − a). Example: a = 0, b = +y, c = +x faces −z.
/// </summary>
public static class MeshWinding
{
    /// <summary>Outward unit normal of a front-facing triangle.</summary>
    public static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a);
        return n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.Zero;
    }
}
