/*
 * Checks the goal, pitch, markings, grass and ball against football's measurements, partly by
 * casting rays at colliders and partly by reading mesh data. In these coordinates the goal line is
 * z = 0, the pitch runs toward negative z, the net toward positive z, and x = 0 is the middle of
 * the goal. xUnit constructs the class anew for each test case, so the constructor's host and its
 * registered content belong to one case and end with Dispose. The ray and marking theories take
 * their rows from the two TheoryData properties, and the tests on painted surfaces flatten
 * triangles to x and z and ask InTriangle.
 */
using System.Numerics;
using Pitchwing.Content;
using Pitchwing.Engine;
using EnginePhysics = Pitchwing.Engine.Physics;

namespace Pitchwing.Tests.Content;

public sealed class StadiumTests : IDisposable
{
    private readonly HeadlessHost _host = new(1280, 720);

    public StadiumTests() => ContentLibrary.Register(_host.Runtime.Resources);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The last column is the distance from the ray's origin, not a coordinate. The crossbar row
    /// starts at y = 1, so the underside at 2.44 is 1.44 away; the side netting row starts at x =
    /// 2, so 1.72 puts the net at x = 3.72, between the post's inner edge at 3.66 and its outer
    /// edge at 3.78.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, string, float> Rays => new()
    {
        // Through the middle of the mouth into the back of the net (2 m deep, bulging a little).
        { "back of the net", new Vector3(0.3f, 1.2f, -1f), Vector3.UnitZ, ContentTags.Net, 3.0f },
        // Along the goal line from the centre: inner edge of the right post at x = 3.66.
        { "right post", new Vector3(0f, 1f, 0f), Vector3.UnitX, ContentTags.Post, 3.66f },
        { "left post", new Vector3(0f, 1f, 0f), -Vector3.UnitX, ContentTags.Post, 3.66f },
        // Straight up from the goal line: underside of the bar at 2.44.
        { "crossbar", new Vector3(1f, 1f, 0f), Vector3.UnitY, ContentTags.Post, 1.44f },
        // Down through the roof of the net, inside the goal.
        { "roof of the net", new Vector3(0.5f, 4f, 1f), -Vector3.UnitY, ContentTags.Net, 1.5f },
        // Out of the side of the goal.
        { "side netting", new Vector3(2f, 1f, 1f), Vector3.UnitX, ContentTags.Net, 1.72f },
        // Down onto the pitch at a free-kick spot.
        { "ground", new Vector3(-10f, 3f, -25f), -Vector3.UnitY, ContentTags.Ground, 3f },
        // Just inside the post, a ball-sized gap from it: the mouth is open.
        { "open mouth", new Vector3(3.5f, 1.2f, -1f), Vector3.UnitZ, ContentTags.Net, 3.0f },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void GoalAndGroundAreWhereAndWhatTheyShouldBe(string what, Vector3 origin, Vector3 direction, string tag, float distance)
    {
        MatchContent.BuildStadium(new StadiumOptions { Stands = false, Floodlights = false });

        // The hit is asserted before its fields are read, and the row's label goes into the
        // message. All layers take part, so an unexpected object in the way shows up as a wrong
        // tag or distance.
        Assert.True(EnginePhysics.Raycast(origin, direction, 50f, Layers.Everything, out var hit), $"{what}: nothing hit");
        Assert.Equal(tag, hit.SceneObject.Tag);
        // Posts and ground are exact; the net may bulge, so it gets a little room.
        float slack = tag == ContentTags.Net ? 0.12f : 0.01f;
        Assert.InRange(hit.Distance, distance - slack, distance + slack);
    }

    [Fact]
    public void GoalMouthMeasuresSevenThirtyTwoByTwoFortyFour()
    {
        MatchContent.BuildGoal();

        // A ray along the goal line at mid height crosses the mouth between the posts' inner edges.
        Assert.True(EnginePhysics.Raycast(new Vector3(-10f, 1f, 0f), Vector3.UnitX, 20f, Layers.Everything, out var left));
        // This ray comes from outside, so it meets the outer face of the left post: 3.66 for half
        // the mouth plus 0.12 for the post gives x = -3.78.
        Assert.InRange(left.Point.X, -3.66f - 0.12f - 0.01f, -3.66f - 0.12f + 0.01f);
        Assert.True(EnginePhysics.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitX, 20f, Layers.Everything, out var rightInner));
        Assert.True(EnginePhysics.Raycast(new Vector3(0f, 1f, 0f), -Vector3.UnitX, 20f, Layers.Everything, out var leftInner));
        // Both rays start in the middle and stop at inner faces, so the difference is the clear
        // width: 3.66 - (-3.66) = 7.32.
        Assert.Equal(7.32f, rightInner.Point.X - leftInner.Point.X, 0.01f);
        Assert.True(EnginePhysics.Raycast(new Vector3(0f, 0.5f, 0f), Vector3.UnitY, 20f, Layers.Everything, out var bar));
        Assert.Equal(2.44f, bar.Point.Y, 0.01f);
        // Coming down from above gives the top of the bar. With the underside at 2.44, a top at
        // 2.56 makes the bar as thick as the posts, 0.12.
        Assert.True(EnginePhysics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 20f, Layers.Everything, out var barTop));
        Assert.Equal(2.56f, barTop.Point.Y, 0.01f);

        // The frame's mesh matches its colliders, and the net reaches back to z = 2.
        var frame = SceneObject.Find(GoalParts.Posts)!.GetComponent<MeshRenderer>()!.Mesh!;
        Assert.Equal(2f * 3.78f, frame.Bounds.Size.X, 0.01f);
        Assert.Equal(2.56f, frame.Bounds.Max.Y, 0.01f);
        var net = SceneObject.Find(GoalParts.Net)!.GetComponent<MeshRenderer>()!;
        Assert.InRange(net.Mesh!.Bounds.Max.Z, 2f, 2.2f);
        Assert.True(net.SharedMaterial!.IsTransparent);
        Assert.NotNull(net.SharedMaterial.MainTexture);
        // A transparent material alone would still draw a solid sheet. At least one texel with
        // zero alpha shows that the texture has holes between the cords.
        Assert.Contains(net.SharedMaterial.MainTexture!.Pixels, p => p.A == 0);
    }

    [Fact]
    public void EveryColliderOfTheNetAndFrameIsTagged()
    {
        var goal = MatchContent.BuildGoal();
        var colliders = new List<Collider>();
        goal.GetComponentsInChildren(colliders);

        // The total matters as much as the two counts below: 4 net and 3 frame colliders make 7,
        // so no collider is left with another tag or none.
        Assert.Equal(7, colliders.Count);
        Assert.Equal(4, colliders.Count(c => c.SceneObject.CompareTag(ContentTags.Net)));
        Assert.Equal(3, colliders.Count(c => c.SceneObject.CompareTag(ContentTags.Post)));
        // Without an attached rigidbody the goal's colliders are static, so a shot cannot push the
        // frame or the net away.
        Assert.All(colliders, c => Assert.Null(c.AttachedRigidbody));
    }

    /// <summary>
    /// Painted points lie just within a line's width, so a line that is shifted or too thin fails.
    /// The numbers follow from a 105 m pitch: the centre spot is at -52.5, the far penalty spot at
    /// -(105 - 11) = -94, and the arc's apex near -(11 + 9.15) = -20.15. The unpainted rows catch
    /// lines that are too wide and areas that are filled in.
    /// </summary>
    public static TheoryData<string, float, float, bool> MarkingPoints => new()
    {
        { "goal line", 10f, 0f, true },
        { "penalty spot", 0f, -11f, true },
        { "far penalty spot", 0f, -94f, true },
        { "centre spot", 0f, -52.5f, true },
        { "goal area front", 0f, -5.45f, true },
        { "goal area side", 9.1f, -3f, true },
        { "penalty area front", 5f, -16.45f, true },
        { "penalty area side", 20.1f, -8f, true },
        { "arc apex", 0f, -20.15f, true },
        { "touchline", 33.95f, -40f, true },
        { "inside the goal area", 0f, -3f, false },
        { "between spot and area line", 0f, -13f, false },
        { "beyond the arc", 0f, -20.5f, false },
        { "inside the arc", 0f, -18.5f, false },
        { "behind the goal", 0f, 1f, false },
        { "off the pitch", 36f, -40f, false },
    };

    [Theory]
    [MemberData(nameof(MarkingPoints))]
    public void MarkingsArePaintedWhereThePitchHasThem(string what, float x, float z, bool painted)
    {
        var mesh = ContentMeshes.Load(ContentMeshes.Markings);
        bool found = false;
        var p = new Vector2(x, z);
        // Three consecutive indices make one triangle. The height is dropped and the search stops
        // at the first triangle that covers the point, since one is enough to call it painted.
        for (int t = 0; t < mesh.Indices.Length && !found; t += 3)
        {
            var a = mesh.Vertices[mesh.Indices[t]];
            var b = mesh.Vertices[mesh.Indices[t + 1]];
            var c = mesh.Vertices[mesh.Indices[t + 2]];
            found = InTriangle(p, new Vector2(a.X, a.Z), new Vector2(b.X, b.Z), new Vector2(c.X, c.Z));
        }

        Assert.True(found == painted, $"{what} at ({x}, {z}) painted: {found}");
    }

    [Fact]
    public void MarkingsSitJustAboveTheGrassAndFaceUp()
    {
        var mesh = ContentMeshes.Load(ContentMeshes.Markings);
        // The gap above zero keeps the markings from flickering against the grass at the same
        // depth, and the upper limit of 3 cm keeps them looking flat.
        Assert.All(mesh.Vertices, v => Assert.InRange(v.Y, 0.001f, 0.03f));
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            // The normal is worked out from the order of the three corners, so a triangle wound
            // the wrong way points down and fails here. With back faces culled it would be
            // invisible from above.
            var n = MeshWinding.FaceNormal(mesh.Vertices[mesh.Indices[t]], mesh.Vertices[mesh.Indices[t + 1]], mesh.Vertices[mesh.Indices[t + 2]]);
            Assert.True(n.Y > 0.99f);
        }
    }

    [Fact]
    public void GrassHasStripesAcrossThePitch()
    {
        var mesh = ContentMeshes.Load(ContentMeshes.Grass);
        // Walking from the goal toward the halfway line, the vertex colour changes every stripe.
        var shades = new List<Color32>();
        // A step of exactly one stripe width keeps the sample at the same place within its stripe,
        // so neighbouring samples come from neighbouring stripes. The loop ends at -52, short of
        // the halfway line at -52.5.
        for (float z = -1f; z > -52f; z -= PitchBuilder.StripeWidth)
        {
            shades.Add(ColourAt(mesh, 0f, z));
            // The same stripe is one shade all the way across.
            Assert.Equal(shades[^1], ColourAt(mesh, 30f, z));
        }

        // Only neighbours are compared, so two alternating shades are enough to pass.
        for (int i = 1; i < shades.Count; i++) Assert.NotEqual(shades[i - 1], shades[i]);
    }

    [Fact]
    public void BallIsTaggedSizedWeighedAndShadowed()
    {
        var ball = BallFactory.Create(4);

        Assert.Equal(ContentTags.Ball, ball.Tag);
        Assert.Equal(0.11f, ball.GetComponent<SphereCollider>()!.Radius);
        var body = ball.GetComponent<Rigidbody>()!;
        Assert.Equal(0.43f, body.Mass);
        // Continuous detection sweeps the ball along its path; with discrete steps a hard shot
        // could pass through a thin collider between two steps.
        Assert.True(body.ContinuousDetection);
        var renderer = ball.GetComponent<MeshRenderer>()!;
        Assert.Equal(ShadowMode.Blob, renderer.Shadow);
        // The drawn diameter is twice the collider's radius, 2 × 0.11 = 0.22, so what the player
        // sees touches things where the physics does.
        Assert.Equal(0.22f, renderer.Mesh!.Bounds.Size.X, 0.001f);
        // The comparison is by reference: the ball must use the very texture that BallSkins
        // returns for skin 4, not an equal copy.
        Assert.Same(BallSkins.Texture(4), renderer.SharedMaterial!.MainTexture);
        var trail = ball.GetComponent<TrailRenderer>()!;
        Assert.Equal(0f, trail.Time);
    }

    /// <summary>
    /// Gives the colour of the first corner of the first triangle that covers the point, which
    /// stands for the stripe only if a triangle's corners share one shade. A point outside the
    /// grass throws, so a badly chosen sample cannot pass as a colour.
    /// </summary>
    private static Color32 ColourAt(Mesh mesh, float x, float z)
    {
        var p = new Vector2(x, z);
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            int ia = mesh.Indices[t], ib = mesh.Indices[t + 1], ic = mesh.Indices[t + 2];
            var a = mesh.Vertices[ia];
            var b = mesh.Vertices[ib];
            var c = mesh.Vertices[ic];
            // Triangles whose first corner lies below the surface are passed over, because seen
            // from above they could cover the same point and give their own colour.
            if (a.Y < -0.001f) continue;
            if (InTriangle(p, new Vector2(a.X, a.Z), new Vector2(b.X, b.Z), new Vector2(c.X, c.Z))) return mesh.Colors[ia];
        }

        throw new InvalidOperationException($"No grass at ({x}, {z}).");
    }

    /// <summary>
    /// The point is inside when it is not on different sides of the three edges, so either winding
    /// works. A point on an edge gives a zero, which counts as neither side, and is inside.
    /// </summary>
    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Cross(Vector2 o, Vector2 u, Vector2 v) => (u.X - o.X) * (v.Y - o.Y) - (u.Y - o.Y) * (v.X - o.X);
        // For the triangle (0,0), (1,0), (0,1), the point (0.2, 0.2) gives 0.2, 0.6 and 0.2, all
        // of one sign, so it is inside. The point (1, 1) gives 1, -1 and 1, which are mixed, so it
        // is outside.
        float d1 = Cross(a, b, p), d2 = Cross(b, c, p), d3 = Cross(c, a, p);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }
}
