/*
 * Checks which collider a ray reports, at what distance and with what normal. Most tests open a
 * PhysicsKit first, place targets, often through Make, and cast along +z from z = 0, so the hit
 * distance is also the z of the surface struck. No test here steps the world between placing or
 * changing a collider and casting, so the query itself has to see the scene as it stands. The last
 * two tests open no kit, as they deal just with Ray and the layer tables.
 */
using System.Numerics;
using Pitchwing.Content;
using Pitchwing.Engine;
using EnginePhysics = Pitchwing.Engine.Physics;

namespace Pitchwing.Tests.Physics;

public class RaycastTests
{
    /// <summary>
    /// A new kind needs its own case in Make, which has no default: without one the object comes
    /// back with no collider and the ray finds nothing.
    /// </summary>
    public enum Kind { Sphere, Box, CapsuleY, CapsuleX, CapsuleZ, Mesh, ScaledSphere, ScaledBox, RotatedBox }

    /// <summary>Puts one collider at (0, 1, 5) whose near surface faces the origin at z = 4.8.</summary>
    private static SceneObject Make(Kind kind)
    {
        var o = new SceneObject(kind.ToString()) { Tag = kind.ToString() };
        o.Node.Position = new Vector3(0f, 1f, 5f);
        switch (kind)
        {
            // The centre is at z = 5 and the radius is 0.2, which puts the near point at 4.8. The
            // box below gets there with half of its 0.4 depth.
            case Kind.Sphere:
                o.AddComponent<SphereCollider>().Radius = 0.2f;
                break;
            case Kind.Box:
                o.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 0.4f);
                break;
            // No Direction is set, and the capsule stands along y: at height 2 it covers y from 0
            // to 2, and the ray meets its side 0.2 before the axis.
            case Kind.CapsuleY:
                var cy = o.AddComponent<CapsuleCollider>();
                cy.Radius = 0.2f;
                cy.Height = 2f;
                break;
            // Height includes the round caps, so this one reaches 1.5 to each side: a straight
            // part up to 1.3, then a cap of 0.2.
            case Kind.CapsuleX:
                var cx = o.AddComponent<CapsuleCollider>();
                cx.Radius = 0.2f;
                cx.Height = 3f;
                cx.Direction = CapsuleDirection.X;
                break;
            case Kind.CapsuleZ:
                // Along z the near end cap is 1.5 m − radius nearer: put it back so the cap is at 4.8.
                o.Node.Position = new Vector3(0f, 1f, 6.3f);
                var cz = o.AddComponent<CapsuleCollider>();
                cz.Radius = 0.2f;
                cz.Height = 3f;
                cz.Direction = CapsuleDirection.Z;
                break;
            case Kind.Mesh:
                var m = o.AddComponent<MeshCollider>();
                // One-sided, so the winding matters. Corners 0, 1, 2 give (0, 2, 0) × (2, 0, 0) =
                // (0, 0, −4), which faces the origin; swapping two indices of a triangle would
                // turn it away from the ray.
                m.DoubleSided = false;
                m.SetTriangles(
                    [new(-1f, -1f, -0.2f), new(-1f, 1f, -0.2f), new(1f, -1f, -0.2f), new(1f, 1f, -0.2f)],
                    [0, 1, 2, 2, 1, 3]);
                break;
            case Kind.ScaledSphere:
                // The world radius is 0.5 × 0.4 = 0.2. A cast that ignored the node's scale would
                // report 4.5.
                o.Node.LocalScale = new Vector3(0.4f);
                o.AddComponent<SphereCollider>().Radius = 0.5f;
                break;
            case Kind.ScaledBox:
                // The collider keeps its default size, which has to be 1 m along z for the 0.4
                // scale to bring the near face to 4.8.
                o.Node.LocalScale = new Vector3(2f, 2f, 0.4f);
                o.AddComponent<BoxCollider>();
                break;
            case Kind.RotatedBox:
                // A 0.4 × 1 × 1 box turned 90° about y shows its 0.4 side along z.
                o.Node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
                o.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 1f, 1f);
                break;
        }

        return o;
    }

    /// <summary>
    /// The window of 1 cm either side leaves room for curved surfaces. The ray runs √(0.05² +
    /// 0.03²) ≈ 0.058 off the sphere's centre, so it meets the 0.2 sphere at 5 − 0.191 = 4.809. The
    /// normal there has z = −0.191 / 0.2 ≈ −0.96, hence a bound of −0.9 and not −1.
    /// </summary>
    [Theory]
    [InlineData(Kind.Sphere)]
    [InlineData(Kind.Box)]
    [InlineData(Kind.CapsuleY)]
    [InlineData(Kind.CapsuleX)]
    [InlineData(Kind.CapsuleZ)]
    [InlineData(Kind.Mesh)]
    [InlineData(Kind.ScaledSphere)]
    [InlineData(Kind.ScaledBox)]
    [InlineData(Kind.RotatedBox)]
    public void RayHitsEachColliderKindAtItsSurface(Kind kind)
    {
        using var kit = new PhysicsKit();
        var target = Make(kind);

        // Slightly off the axis so the ray does not run along a mesh edge.
        Assert.True(EnginePhysics.Raycast(new Vector3(0.05f, 1.03f, 0f), Vector3.UnitZ, 20f, Layers.Everything, out var hit));

        Assert.InRange(hit.Distance, 4.79f, 4.81f);
        Assert.InRange(hit.Point.Z, 4.79f, 4.81f);
        // Exact equality holds because the ray starts at z = 0 along unit z: the point's z is the
        // distance itself, and x and y stay as they were.
        Assert.Equal(new Vector3(0.05f, 1.03f, hit.Distance), hit.Point);
        Assert.True(hit.Normal.Z < -0.9f, $"normal {hit.Normal}");
        Assert.Same(target, hit.SceneObject);
        Assert.Same(target.GetComponent<Collider>(), hit.Collider);
        // Make adds no Rigidbody, so the collider is static and there is no body to name.
        Assert.Null(hit.Rigidbody);
    }

    /// <summary>
    /// The capsule along x still covers 1.3 sideways but ends at 1.5, short of 1.8. The upright one
    /// covers just its 0.2 radius, so 0.1 hits and 0.9 misses.
    /// </summary>
    [Theory]
    [InlineData(Kind.CapsuleX, 1.3f, true)]
    [InlineData(Kind.CapsuleX, 1.8f, false)]
    [InlineData(Kind.CapsuleY, 0.9f, false)]
    [InlineData(Kind.CapsuleY, 0.1f, true)]
    public void CapsuleDirectionDecidesWhereItReaches(Kind kind, float sideways, bool expected)
    {
        using var kit = new PhysicsKit();
        Make(kind);
        Assert.Equal(expected, EnginePhysics.Raycast(new Vector3(sideways, 1f, 0f), Vector3.UnitZ, 20f, Layers.Everything, out _));
    }

    /// <summary>
    /// A collider without a body is moved and then scaled with no step in between; each cast must
    /// already use the new placement. At z = 8 the face is at 7.8, and scaling z by 3 makes the
    /// depth 1.2, so the face comes to 8 − 0.6 = 7.4.
    /// </summary>
    [Fact]
    public void MovedStaticColliderIsFoundWhereItIsNow()
    {
        using var kit = new PhysicsKit();
        var box = Make(Kind.Box);
        box.Node.Position = new Vector3(0f, 1f, 8f);
        Assert.True(EnginePhysics.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, 20f, out var hit));
        Assert.InRange(hit.Distance, 7.79f, 7.81f);

        box.Node.LocalScale = new Vector3(1f, 1f, 3f);
        Assert.True(EnginePhysics.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, 20f, out hit));
        Assert.InRange(hit.Distance, 7.39f, 7.41f);
    }

    /// <summary>
    /// The layer is set after the collider was added and must still count. The wall's near face is
    /// at 9 − 0.1 = 8.9, and the last cast asks for a layer that neither object is on.
    /// </summary>
    [Fact]
    public void MaskedOutLayerIsSkippedAndTheColliderBehindIsFound()
    {
        using var kit = new PhysicsKit();
        var player = Make(Kind.Box);
        player.Layer = GameLayers.Player;
        var wall = PhysicsKit.Box(new Vector3(0f, 1f, 9f), new Vector3(3f, 3f, 0.2f), "Wall");

        Assert.True(EnginePhysics.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, 20f, Layers.Everything, out var hit));
        Assert.Same(player, hit.SceneObject);

        Assert.True(EnginePhysics.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, 20f, ~Layers.MaskOf(GameLayers.Player), out hit));
        Assert.Same(wall, hit.SceneObject);
        Assert.InRange(hit.Distance, 8.89f, 8.91f);

        Assert.False(EnginePhysics.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, 20f, Layers.MaskOf(GameLayers.Ball), out _));
    }

    /// <summary>
    /// The overloads without a mask must leave the hidden sphere out, both the one taking origin
    /// and direction and the one taking a Ray. An explicit mask overrides that.
    /// </summary>
    [Fact]
    public void IgnoreRaycastLayerIsSkippedByDefaultButHitWhenAskedFor()
    {
        using var kit = new PhysicsKit();
        var hidden = Make(Kind.Sphere);
        hidden.Layer = Layers.IgnoreRaycast;
        var wall = PhysicsKit.Box(new Vector3(0f, 1f, 9f), new Vector3(3f, 3f, 0.2f), "Wall");

        Assert.True(EnginePhysics.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, 20f, out var hit));
        Assert.Same(wall, hit.SceneObject);
        Assert.True(EnginePhysics.Raycast(new Ray(new Vector3(0f, 1f, 0f), Vector3.UnitZ), 20f, out hit));
        Assert.Same(wall, hit.SceneObject);

        Assert.True(EnginePhysics.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, 20f, Layers.MaskOf(Layers.IgnoreRaycast), out hit));
        Assert.Same(hidden, hit.SceneObject);
    }

    /// <summary>
    /// Even a mask of every layer does not bring triggers in; that is left to hitTriggers, which is
    /// off unless passed.
    /// </summary>
    [Fact]
    public void TriggersAreHitOnlyWhenAsked()
    {
        using var kit = new PhysicsKit();
        var zone = Make(Kind.Box);
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;

        Assert.False(EnginePhysics.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, 20f, Layers.Everything, out _));
        Assert.True(EnginePhysics.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, 20f, Layers.Everything, out var hit, hitTriggers: true));
        Assert.Same(zone, hit.SceneObject);
    }

    /// <summary>
    /// The face is at 4.8, between the two finite lengths. Infinity is a valid length and means no
    /// limit.
    /// </summary>
    [Theory]
    [InlineData(4.7f, false)]
    [InlineData(4.9f, true)]
    [InlineData(float.PositiveInfinity, true)]
    public void MaxDistanceLimitsTheRay(float maxDistance, bool expected)
    {
        using var kit = new PhysicsKit();
        Make(Kind.Box);
        Assert.Equal(expected, EnginePhysics.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, maxDistance, Layers.Everything, out _));
    }

    /// <summary>
    /// The ray starts at the ball's centre, so the ball is solid all round it, yet the first hit
    /// must be the wall beyond.
    /// </summary>
    [Fact]
    public void RayStartingInsideAColliderPassesThroughIt()
    {
        using var kit = new PhysicsKit();
        var ball = PhysicsKit.Ball(new Vector3(0f, 1f, 0f));
        var wall = PhysicsKit.Box(new Vector3(0f, 1f, 3f), new Vector3(3f, 3f, 0.2f), "Wall");
        Assert.True(EnginePhysics.Raycast(ball.Node.Position, Vector3.UnitZ, 10f, Layers.Everything, out var hit));
        Assert.Same(wall, hit.SceneObject);
    }

    /// <summary>
    /// A zero direction, a zero length and a NaN origin must each return false and not throw. The
    /// box stands in the way of a good ray, so the misses come from the bad input.
    /// </summary>
    [Fact]
    public void BadRaysHitNothing()
    {
        using var kit = new PhysicsKit();
        Make(Kind.Box);
        Assert.False(EnginePhysics.Raycast(new Vector3(0f, 1f, 0f), Vector3.Zero, 20f, Layers.Everything, out _));
        Assert.False(EnginePhysics.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, 0f, Layers.Everything, out _));
        Assert.False(EnginePhysics.Raycast(new Vector3(float.NaN, 1f, 0f), Vector3.UnitZ, 20f, Layers.Everything, out _));
    }

    /// <summary>
    /// SceneObject names the object that holds the collider, while Rigidbody names the body further
    /// up the tree. The head is at y = 1 + 0.8 and z = 5, so its 0.15 sphere is met at 4.85.
    /// </summary>
    [Fact]
    public void HitOnAChildColliderNamesTheBodyAndTheChild()
    {
        using var kit = new PhysicsKit();
        var player = new SceneObject("Player");
        player.Node.Position = new Vector3(0f, 1f, 5f);
        var body = player.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        var head = new SceneObject("Head");
        head.Node.SetParent(player.Node, keepWorldPlacement: false);
        head.Node.LocalPosition = new Vector3(0f, 0.8f, 0f);
        head.AddComponent<SphereCollider>().Radius = 0.15f;

        Assert.True(EnginePhysics.Raycast(new Vector3(0f, 1.8f, 0f), Vector3.UnitZ, 20f, Layers.Everything, out var hit));
        Assert.Same(head, hit.SceneObject);
        Assert.Same(body, hit.Rigidbody);
        Assert.InRange(hit.Distance, 4.84f, 4.86f);
    }

    /// <summary>
    /// The net is at z = 2, so the rays from z = 0 and z = 4 both have 2 m to go and differ just in
    /// the side they come from.
    /// </summary>
    [Fact]
    public void MeshOneSidedIsMissedFromBehindDoubleSidedIsHitFromBothSides()
    {
        using var kit = new PhysicsKit();
        var net = PhysicsKit.Net(z: 2f, doubleSided: false);
        var ray = new Ray(new Vector3(0.05f, 1.03f, 0f), Vector3.UnitZ);
        var back = new Ray(new Vector3(0.05f, 1.03f, 4f), -Vector3.UnitZ);
        Assert.True(EnginePhysics.Raycast(ray, 10f, out var hit));
        Assert.InRange(hit.Distance, 1.99f, 2.01f);
        Assert.False(EnginePhysics.Raycast(back, 10f, out _));

        // Changed on a live collider: the next cast must follow the new setting.
        net.GetComponent<MeshCollider>()!.DoubleSided = true;
        Assert.True(EnginePhysics.Raycast(back, 10f, out hit));
        Assert.InRange(hit.Distance, 1.99f, 2.01f);
        // This ray travels along −z, so a normal that faces it points along +z.
        Assert.True(hit.Normal.Z > 0.99f, $"normal {hit.Normal} faces the ray");
    }

    /// <summary>
    /// The near box stands between the ray and the wall, but asking the wall's collider alone
    /// ignores it. The second cast stops at 4, short of the near box at 4.8.
    /// </summary>
    [Fact]
    public void ColliderRaycastOnlyTestsThatCollider()
    {
        using var kit = new PhysicsKit();
        var near = Make(Kind.Box);
        var far = PhysicsKit.Box(new Vector3(0f, 1f, 9f), new Vector3(3f, 3f, 0.2f), "Wall");
        var ray = new Ray(new Vector3(0f, 1f, 0f), Vector3.UnitZ);
        Assert.True(far.GetComponent<Collider>()!.Raycast(ray, 20f, out var hit));
        Assert.InRange(hit.Distance, 8.89f, 8.91f);
        Assert.False(near.GetComponent<Collider>()!.Raycast(ray, 4f, out _));
    }

    /// <summary>
    /// GetPoint counts in metres because of this: 3 + 2 gives z = 5, while an unscaled direction of
    /// length 5 would give 13.
    /// </summary>
    [Fact]
    public void RayNormalisesItsDirection()
    {
        var ray = new Ray(new Vector3(1f, 2f, 3f), new Vector3(0f, 0f, 5f));
        Assert.Equal(Vector3.UnitZ, ray.Direction);
        Assert.Equal(new Vector3(1f, 2f, 5f), ray.GetPoint(2f));
    }

    /// <summary>
    /// The names are registered before they are looked up. An unknown name gives −1, which callers
    /// must check before using it as a layer.
    /// </summary>
    [Fact]
    public void LayersNamesAndMasks()
    {
        GameLayers.Register();
        Assert.Equal(Layers.IgnoreRaycast, Layers.NameToLayer("Ignore Raycast"));
        Assert.Equal("Ball", Layers.LayerToName(GameLayers.Ball));
        Assert.Equal(-1, Layers.NameToLayer("nope"));
        Assert.False(Layers.Contains(Layers.DefaultRaycastMask, Layers.IgnoreRaycast));
        Assert.True(Layers.Contains(Layers.DefaultRaycastMask, Layers.Default));
        Assert.True(Layers.Contains(Layers.DefaultRaycastMask, 31));
    }
}
