/*
 * Checks the geometry that MeshBuilder produces. Two tables map a shape's name to the action that
 * draws it, and each name becomes a test case that looks the action up again. Solids are tested
 * triangle by triangle for outward winding, matching normals and closed edges, flat shapes for
 * facing up. The remaining tests cover two-sided quads, appending, face colours and reserved
 * capacity. MeshWinding.FaceNormal gives the direction in which a triangle's winding faces.
 */
using System.Numerics;
using Pitchwing.Engine;

namespace Pitchwing.Tests.Content;

public sealed class MeshBuilderTests
{
    /// <summary>
    /// Point inside each solid below, from which outward is judged. It lies off the origin so that
    /// a shape that ignores its position is caught.
    /// </summary>
    private static readonly Vector3 Centre = new(1f, 2f, -3f);

    /// <summary>
    /// A new entry must be convex and have Centre inside it, or the outward test would reject
    /// correct triangles.
    /// </summary>
    private static readonly Dictionary<string, Action<MeshBuilder>> Solids = new()
    {
        ["box"] = b => b.AddBox(Centre, new Vector3(1f, 2f, 3f)),
        ["sphere"] = b => b.AddSphere(Centre, 0.5f, 9, 13),
        ["cylinder along y"] = b => b.AddCylinder(Centre, Vector3.UnitY, 0.4f, 2f, 12),
        ["cylinder slanted"] = b => b.AddCylinder(Centre, new Vector3(1f, -2f, 0.5f), 0.3f, 1.5f, 7),
        ["tapered cylinder along -z"] = b => b.AddCylinder(Centre, -Vector3.UnitZ, 0.6f, 0.2f, 1f, 10),
        ["cone along x"] = b => b.AddCone(Centre - new Vector3(0.5f, 0, 0), Vector3.UnitX, 0.4f, 1f, 11),
        ["capsule along x"] = b => b.AddCapsule(Centre, Vector3.UnitX, 0.3f, 1.6f, 10, 3),
        ["capsule along z"] = b => b.AddCapsule(Centre, Vector3.UnitZ, 0.2f, 0.4f, 8, 2),
        ["mirrored box"] = b =>
        {
            // Mirrors x and moves it back: x becomes 2 − x, so Centre stays at 1. Mirroring
            // reverses the winding, and the builder has to turn the triangles round again.
            b.Transform = Matrix4x4.CreateScale(-1f, 1f, 1f) * Matrix4x4.CreateTranslation(2f * Centre.X, 0, 0);
            b.AddBox(Centre, new Vector3(1f, 0.5f, 0.25f));
        },
        ["rotated, squashed sphere"] = b =>
        {
            // Moves Centre to the origin, scales, rotates and moves it back, so Centre stays
            // inside. The uneven scale is a test for the normals, which do not turn the way
            // positions do.
            b.Transform = Matrix4x4.CreateTranslation(-Centre) * Matrix4x4.CreateScale(2f, 0.5f, 1f) *
                          Matrix4x4.CreateFromYawPitchRoll(0.7f, 0.3f, -0.2f) * Matrix4x4.CreateTranslation(Centre);
            b.AddSphere(Centre, 0.5f, 8, 10);
        },
        ["appended mirrored cylinder"] = b =>
        {
            // The part is built round the origin, and Append mirrors it in z and places it at
            // Centre. This tests the winding for finished meshes as the mirrored box does for
            // direct drawing.
            var part = new MeshBuilder();
            part.AddCylinder(Vector3.Zero, Vector3.UnitY, 0.5f, 1f, 9);
            b.Append(part.Build(), Matrix4x4.CreateScale(1f, 1f, -1f) * Matrix4x4.CreateTranslation(Centre));
        },
    };

    public static TheoryData<string> SolidNames => new(Solids.Keys);

    [Theory]
    [MemberData(nameof(SolidNames))]
    public void SolidsFaceOutwardAgreeWithTheirNormalsAndAreClosed(string name)
    {
        var builder = new MeshBuilder();
        Solids[name](builder);
        var mesh = builder.Build(name);

        Assert.True(mesh.TriangleCount > 0);
        Assert.Equal(mesh.Vertices.Length, mesh.Normals.Length);
        Assert.Equal(mesh.Vertices.Length, mesh.UV.Length);
        // Counts how often each edge is walked in each direction, keyed by its two end positions.
        var directedEdges = new Dictionary<(Vector3, Vector3), int>();
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            int a = mesh.Indices[t], b = mesh.Indices[t + 1], c = mesh.Indices[t + 2];
            var pa = mesh.Vertices[a];
            var pb = mesh.Vertices[b];
            var pc = mesh.Vertices[c];
            var face = MeshWinding.FaceNormal(pa, pb, pc);
            // A triangle with no area has no direction to test, so it fails here.
            Assert.NotEqual(Vector3.Zero, face);
            var centroid = (pa + pb + pc) / 3f;
            // In a convex solid round Centre, the way from Centre to a triangle's middle always
            // leads outward, so an outward normal gives a positive product.
            Assert.True(Vector3.Dot(face, centroid - Centre) > 0f, $"{name}: triangle {t / 3} faces inward");
            // The sum is not normalised because only the sign of the product is used.
            var smooth = mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c];
            Assert.True(Vector3.Dot(face, smooth) > 0f, $"{name}: triangle {t / 3} disagrees with its vertex normals");
            foreach (var (p, q) in new[] { (pa, pb), (pb, pc), (pc, pa) })
            {
                // Positions are used and not indices, because a box has separate vertices for each
                // face and its edges would otherwise look open.
                var key = (Round(p), Round(q));
                directedEdges[key] = directedEdges.GetValueOrDefault(key) + 1;
            }
        }

        // A closed, consistently wound surface uses every edge once each way.
        foreach (var ((p, q), count) in directedEdges)
        {
            // Neighbours that share p and q must walk it as p → q and q → p. A count of 2 means a
            // doubled or wrongly turned triangle, and a missing reverse means a hole.
            Assert.Equal(1, count);
            Assert.True(directedEdges.ContainsKey((q, p)), $"{name}: open edge {p} → {q}");
        }
    }

    /// <summary>
    /// A property, evaluated when read. Flats is declared below it, and static fields are set in
    /// textual order, so a field here would find Flats still null.
    /// </summary>
    public static TheoryData<string> FlatNames => new(Flats.Keys);

    /// <summary>
    /// Shapes drawn flat in the xz plane, each expected to face +y. The arc running from 120 down
    /// to 30 degrees must not turn its triangles over.
    /// </summary>
    private static readonly Dictionary<string, Action<MeshBuilder>> Flats = new()
    {
        ["quad by corners"] = b => b.AddQuad(new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 1), new Vector3(1, 0, 0)),
        ["quad by axes"] = b => b.AddQuad(Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, new Vector2(2f, 1f)),
        ["plane grid"] = b => b.AddPlane(Vector3.Zero, new Vector2(4f, 3f), 4, 3),
        ["ring"] = b => b.AddRing(Vector3.Zero, 1f, 1.2f, 0f, 360f, 16),
        ["arc drawn backwards"] = b => b.AddRing(Vector3.Zero, 1f, 1.2f, 120f, 30f, 6),
        ["disc"] = b => b.AddDisc(Vector3.Zero, 0.5f, 12),
    };

    [Theory]
    [MemberData(nameof(FlatNames))]
    public void FlatShapesFaceUp(string name)
    {
        var builder = new MeshBuilder();
        Flats[name](builder);
        var mesh = builder.Build(name);

        Assert.True(mesh.TriangleCount > 0);
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            var face = MeshWinding.FaceNormal(mesh.Vertices[mesh.Indices[t]], mesh.Vertices[mesh.Indices[t + 1]], mesh.Vertices[mesh.Indices[t + 2]]);
            // Above 0.999 allows rounding only, so a triangle that is tilted or upside down fails.
            Assert.True(Vector3.Dot(face, Vector3.UnitY) > 0.999f, $"{name}: triangle {t / 3} faces {face}");
        }

        Assert.All(mesh.Normals, n => Assert.True(Vector3.Dot(n, Vector3.UnitY) > 0.999f));
    }

    [Fact]
    public void DoubleSidedQuadShowsAFrontToBothSides()
    {
        var builder = new MeshBuilder();
        builder.AddDoubleSidedQuad(new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 1, 0), new Vector3(1, 0, 0));
        var mesh = builder.Build();

        var normals = new List<Vector3>();
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            normals.Add(MeshWinding.FaceNormal(mesh.Vertices[mesh.Indices[t]], mesh.Vertices[mesh.Indices[t + 1]], mesh.Vertices[mesh.Indices[t + 2]]));
        }

        // The corners lie in the xy plane, so the two sides face −z and +z, with two triangles on
        // each.
        Assert.Equal(2, normals.Count(n => n.Z < -0.999f));
        Assert.Equal(2, normals.Count(n => n.Z > 0.999f));
    }

    [Fact]
    public void AppendMergesPlacedCopiesAndBuildSetsBounds()
    {
        // The colour is set on the part alone. The merged builder keeps its own default, so
        // finding this colour in the result proves that Append copies vertex colours.
        var part = new MeshBuilder { Color = new Color32(10, 20, 30) };
        part.AddBox(Vector3.Zero, Vector3.One);
        var partMesh = part.Build();

        var merged = new MeshBuilder();
        merged.Append(partMesh, Matrix4x4.CreateTranslation(10f, 0f, 0f));
        // Scaling comes first, so the offset is not doubled: the unit box grows to ±1 and then
        // moves to x from −11 to −9.
        merged.Append(partMesh, Matrix4x4.CreateScale(2f) * Matrix4x4.CreateTranslation(-10f, 0f, 0f));
        var mesh = merged.Build("merged");

        Assert.Equal(2 * partMesh.Vertices.Length, mesh.Vertices.Length);
        Assert.Equal(2 * partMesh.TriangleCount, mesh.TriangleCount);
        Assert.All(mesh.Colors, c => Assert.Equal(new Color32(10, 20, 30), c));
        // The smallest corner comes from the doubled box. The largest x, 10.5, is the other copy's
        // 10 + 0.5, while y and z again come from the doubled one.
        Assert.Equal(new Vector3(-11f, -1f, -1f), mesh.Bounds.Min);
        Assert.Equal(new Vector3(10.5f, 1f, 1f), mesh.Bounds.Max);
    }

    [Fact]
    public void BoxFaceColoursAndSkippedFacesLandOnTheirFaces()
    {
        var colours = new Color32[6];
        // Reds of 0, 40 and so on up to 200 differ for each face and fit in a byte.
        for (int i = 0; i < 6; i++) colours[i] = new Color32((byte)(i * 40), 0, 0);
        var builder = new MeshBuilder();
        builder.AddBox(Vector3.Zero, new Vector3(2f, 2f, 2f), colours, BoxFaces.NegativeY);
        var mesh = builder.Build();

        // One face of six is skipped, and each of the others has four vertices of its own.
        Assert.Equal(5 * 4, mesh.Vertices.Length);
        Assert.DoesNotContain(mesh.Normals, n => n.Y < -0.5f);
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            var n = mesh.Normals[i];
            // Finds the face from the normal. NegativeZ is what remains, which holds because the
            // check above has ruled out normals pointing down.
            var face = n.X > 0.5f ? BoxFace.PositiveX : n.X < -0.5f ? BoxFace.NegativeX : n.Y > 0.5f ? BoxFace.PositiveY
                : n.Z > 0.5f ? BoxFace.PositiveZ : BoxFace.NegativeZ;
            Assert.Equal(colours[(int)face], mesh.Colors[i]);
        }
    }

    /// <summary>
    /// Corners computed along different paths can differ in the last digits. Rounding to three
    /// decimals gives them the same edge key.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));

    /// <summary>Room given up front changes nothing in the mesh, whether it is too little or plenty.</summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(5, 7)]
    [InlineData(100_000, 100_000)]
    public void RoomGivenUpFrontBuildsTheSameMesh(int vertexCapacity, int indexCapacity)
    {
        // Draws two shapes so that the second is added after the first has already filled some of
        // the room.
        static Mesh Make(MeshBuilder b)
        {
            b.AddSphere(Vector3.Zero, 1f);
            b.AddBox(new Vector3(2f, 0f, 0f), Vector3.One);
            return b.Build();
        }

        var plain = Make(new MeshBuilder());
        // The cases are no room, too little, so the storage has to grow, and far more than needed,
        // which must not show up as extra vertices.
        var roomy = Make(new MeshBuilder(vertexCapacity, indexCapacity));

        Assert.Equal(plain.Vertices, roomy.Vertices);
        Assert.Equal(plain.Normals, roomy.Normals);
        Assert.Equal(plain.UV, roomy.UV);
        Assert.Equal(plain.Colors, roomy.Colors);
        Assert.Equal(plain.Indices, roomy.Indices);
    }
}
