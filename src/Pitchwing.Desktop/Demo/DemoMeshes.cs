/*
 * Builds simple meshes centred on the origin, and a striped texture, entirely in code. The box,
 * grid and sphere fill parallel lists of positions, normals and UVs plus a triangle index list,
 * then pass them to Build; the plane writes its four corners directly. An index refers to the same
 * place in all three vertex lists, so they must grow together. Winding comes from the corner
 * order, except on the sphere, where each triangle is tested and turned if needed.
 */
using System.Numerics;
using Pitchwing.Engine;

namespace Pitchwing.Desktop.Demo;

/// <summary>Minimal primitives for the renderer's own check scene, wound as the engine says (cross(b − a, c − a) points out).</summary>
internal static class DemoMeshes
{
    /// <summary>
    /// Each face gets its own four vertices, 24 in all, because corners shared between faces could
    /// not hold a separate flat normal for each.
    /// </summary>
    public static Mesh Box(Vector3 size, string name = "box")
    {
        var h = size * 0.5f;
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<int>();
        Face(Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX);
        return Build(name, vertices, normals, uvs, indices);

        // cross(t1, t2) = n, so corners −t1−t2, +t1−t2, +t1+t2 give an outward normal.
        void Face(Vector3 n, Vector3 t1, Vector3 t2)
        {
            // Read before the corners are added, so it is the index of this face's first vertex:
            // 0, 4, 8 and so on.
            int b = vertices.Count;
            // Multiplying by component keeps only the half size along each axis. For size (2, 4,
            // 6) the +x face has c = (1, 0, 0), a1 = (0, 2, 0) and a2 = (0, 0, 3), so its first
            // corner is (1, -2, -3).
            var c = n * h;
            var a1 = t1 * h;
            var a2 = t2 * h;
            vertices.AddRange([c - a1 - a2, c + a1 - a2, c + a1 + a2, c - a1 + a2]);
            normals.AddRange([n, n, n, n]);
            uvs.AddRange([new(0, 0), new(1, 0), new(1, 1), new(0, 1)]);
            indices.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
    }

    /// <summary>A flat rectangle on y = 0 facing up, UVs 0..1 across it.</summary>
    public static Mesh Plane(float width, float length, string name = "plane")
    {
        float x = width * 0.5f, z = length * 0.5f;
        // t1 = +z, t2 = +x: cross(z, x) = +y.
        var mesh = new Mesh(name)
        {
            Vertices = [new(-x, 0, -z), new(-x, 0, z), new(x, 0, z), new(x, 0, -z)],
            Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
            UV = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
            Indices = [0, 1, 2, 0, 2, 3],
        };
        mesh.MarkChanged();
        return mesh;
    }

    /// <summary>A flat grid on y = 0 facing up, for meshes that move their vertices.</summary>
    public static Mesh Grid(float width, float length, int columns, int rows, string name = "grid")
    {
        var vertices = new List<Vector3>();
        var uvs = new List<Vector2>();
        for (int r = 0; r <= rows; r++)
        {
            for (int c = 0; c <= columns; c++)
            {
                // The float casts prevent integer division. With width 10 and 4 columns, c = 1
                // gives x = (0.25 - 0.5) * 10 = -2.5. Columns and rows must be at least 1, as zero
                // would give 0/0, which is NaN.
                vertices.Add(new Vector3((c / (float)columns - 0.5f) * width, 0f, (r / (float)rows - 0.5f) * length));
                uvs.Add(new Vector2(c / (float)columns, r / (float)rows));
            }
        }

        var indices = new List<int>();
        // There is one more vertex than cells in a row, so this is the step to the same column in
        // the next row.
        int row = columns + 1;
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < columns; c++)
            {
                // Corners in +z then +x order, so cross(b − a, c − a) = +y.
                int a = r * row + c;
                // With 4 columns the step is 5, so the cell at r = 1, c = 2 has a = 7 and gives
                // triangles 7, 12, 13 and 7, 13, 8.
                indices.AddRange([a, a + row, a + row + 1, a, a + row + 1, a + 1]);
            }
        }

        var normals = new List<Vector3>();
        foreach (var _ in vertices) normals.Add(Vector3.UnitY);
        return Build(name, vertices, normals, uvs, indices);
    }

    public static Mesh Sphere(float radius, int rings = 16, int segments = 24, string name = "sphere")
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            // Runs to segments inclusive: the last column repeats the first one's positions with u
            // = 1, so the texture closes at the seam instead of running backwards across the last
            // segment.
            for (int s = 0; s <= segments; s++)
            {
                float theta = MathF.Tau * s / segments;
                // Phi goes from 0 at the top (+y) to pi at the bottom. This unit direction serves
                // as the normal and, scaled by the radius, as the position.
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                vertices.Add(n * radius);
                normals.Add(n);
                uvs.Add(new Vector2(s / (float)segments, 1f - r / (float)rings));
            }
        }

        var indices = new List<int>();
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, b = a + 1, c = a + row, d = c + 1;
                Outward(a, c, b);
                Outward(b, c, d);
            }
        }

        return Build(name, vertices, normals, uvs, indices);

        void Outward(int a, int b, int c)
        {
            var n = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            // At the poles a whole ring falls on one point, so one triangle of each cell there has
            // no area and is dropped. The limit is absolute, while the squared length grows with
            // the fourth power of the radius.
            if (n.LengthSquared() < 1e-14f) return;
            var centroid = vertices[a] + vertices[b] + vertices[c];
            // The sphere is centred on the origin, so the corner sum points outward and only its
            // sign matters, hence no division by three. Swapping two corners reverses the winding.
            if (Vector3.Dot(n, centroid) >= 0f) indices.AddRange([a, b, c]);
            else indices.AddRange([a, c, b]);
        }
    }

    /// <summary>Stripes along z, the kind of texture a pitch gets.</summary>
    public static Texture2D Stripes(Color32 light, Color32 dark, int stripes = 8, int size = 64)
    {
        var t = new Texture2D(size, size, "stripes");
        for (int y = 0; y < size; y++)
        {
            // Multiplying before dividing keeps the band number whole: with 8 stripes over 64
            // pixels, rows 0 to 7 are band 0 (light) and rows 8 to 15 band 1 (dark).
            for (int x = 0; x < size; x++) t.SetPixel(x, y, (y * stripes / size) % 2 == 0 ? light : dark);
        }

        t.Apply();
        return t;
    }

    private static Mesh Build(string name, List<Vector3> v, List<Vector3> n, List<Vector2> uv, List<int> i)
    {
        var mesh = new Mesh(name) { Vertices = [.. v], Normals = [.. n], UV = [.. uv], Indices = [.. i] };
        mesh.MarkChanged();
        return mesh;
    }
}
