/*
 * Tests the scene graph's node: local and world placement, Euler angles, looking at a target,
 * parenting, sibling order and search. Most tests build a small hierarchy, change one node and
 * compare what another reports with a value worked out by hand or through a different route. World
 * values are cached, so several tests read a node before changing its ancestor, and that order
 * matters. Comparisons go through tolerant helpers, because a rotation has two quaternions and
 * many Euler triples.
 */
using System.Numerics;
using Pitchwing.Engine;

namespace Pitchwing.Tests.Engine;

public sealed class NodeTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one gets its own host,
    /// disposed when it ends.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static Node NewNode(string name = "n") => new SceneObject(name).Node;

    /// <summary>
    /// The tolerance bounds the distance between the two points, not each coordinate. Callers pass
    /// 1e-3 where a chain of scaled and turned nodes lets rounding errors grow.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>Same rotation (q and -q are one rotation).</summary>
    private static void SameRotation(Quaternion expected, Quaternion actual, float tolerance = 1e-4f)
    {
        // The dot product of unit quaternions is the cosine of half the angle between them, and
        // its absolute value makes q and -q equal. The default tolerance of 1e-4 therefore accepts
        // rotations up to about 1.6 degrees apart.
        float dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual)));
        Assert.True(1f - dot <= tolerance, $"expected {expected}, got {actual}");
    }

    private static void SameAngles(Vector3 expected, Vector3 actual, float tolerance)
    {
        for (int i = 0; i < 3; i++)
        {
            // Angles are compared around the circle, so a result of 359.99 passes where 0 is
            // expected.
            float d = MathF.Abs(Angles.DeltaAngle(expected[i], actual[i]));
            Assert.True(d <= tolerance, $"expected {expected}, got {actual}");
        }
    }

    /// <summary>A turned, unevenly scaled grandparent → parent → child chain.</summary>
    private static (Node Grand, Node Parent, Node Child) Chain()
    {
        // Each link is made without keeping world placement and before the local values are set,
        // so the numbers below are exactly the local ones. The parent's uneven scale and the
        // child's own turn make the order of scale, rotation and translation matter, so a wrong
        // order gives a visibly different point.
        var grand = NewNode("grand");
        grand.LocalPosition = new Vector3(3f, -1f, 7f);
        grand.LocalEulerAngles = new Vector3(20f, 35f, -10f);
        grand.LocalScale = new Vector3(2f, 2f, 2f);
        var parent = NewNode("parent");
        parent.SetParent(grand, keepWorldPlacement: false);
        parent.LocalPosition = new Vector3(-1f, 0.5f, 2f);
        parent.LocalEulerAngles = new Vector3(-15f, 120f, 40f);
        parent.LocalScale = new Vector3(1f, 0.5f, 3f);
        var child = NewNode("child");
        child.SetParent(parent, keepWorldPlacement: false);
        child.LocalPosition = new Vector3(0.3f, 0.2f, -0.4f);
        child.LocalEulerAngles = new Vector3(5f, -60f, 15f);
        child.LocalScale = new Vector3(1.5f, 1f, 0.75f);
        return (grand, parent, child);
    }

    public enum Moved { Grand, Parent }

    [Theory]
    [InlineData(Moved.Grand, false)]
    [InlineData(Moved.Grand, true)]
    [InlineData(Moved.Parent, false)]
    [InlineData(Moved.Parent, true)]
    public void ChildFollowsAnAncestorMovedAfterItWasRead(Moved moved, bool readParentFirst)
    {
        var (grand, parent, child) = Chain();
        // This repeats the child's LocalPosition from Chain, so the parent must map it to the
        // child's world position.
        var local = new Vector3(0.3f, 0.2f, -0.4f);
        // The read fills the child's cached world values. Without it there would be nothing stale,
        // and the test would pass even if a move were not passed down.
        _ = child.Position;

        var node = moved == Moved.Grand ? grand : parent;
        node.LocalPosition += new Vector3(1f, 2f, -3f);
        node.LocalEulerAngles += new Vector3(0f, 30f, 0f);
        // Reading the parent first brings the parent itself up to date. A child that only asked
        // whether its parent was stale would then miss the change, so both orders are tried.
        if (readParentFirst) _ = parent.Rotation;

        Near(parent.TransformPoint(local), child.Position);
        SameRotation(parent.Rotation * child.LocalRotation, child.Rotation);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0f, 0f, 1f)]
    [InlineData(-2.5f, 4f, 0.75f)]
    [InlineData(10f, -10f, 10f)]
    public void TransformPointRoundTripsThroughAChain(float x, float y, float z)
    {
        // The round trip alone would also pass if both directions shared the same mistake. The
        // climb further down therefore repeats the mapping by hand, with scale first, then
        // rotation, then translation, and must land on the same world point from each level.
        var (grand, parent, child) = Chain();
        var local = new Vector3(x, y, z);
        var world = child.TransformPoint(local);
        Near(local, child.InverseTransformPoint(world));

        // Going up one level at a time gives the same point.
        var inParent = child.LocalPosition + Vector3.Transform(local * child.LocalScale, child.LocalRotation);
        Near(world, parent.TransformPoint(inParent), 1e-3f);
        var inGrand = parent.LocalPosition + Vector3.Transform(inParent * parent.LocalScale, parent.LocalRotation);
        Near(world, grand.TransformPoint(inGrand), 1e-3f);
    }

    /// <summary>
    /// The index is the place the node has after the move: taking a to 2 gives "b c a". Values out
    /// of range are clamped, so 99 means last and -5 means first.
    /// </summary>
    [Theory]
    [InlineData(2, 0, "c a b")]
    [InlineData(0, 2, "b c a")]
    [InlineData(1, 1, "a b c")]
    [InlineData(0, 99, "b c a")]
    [InlineData(2, -5, "c a b")]
    public void ASiblingIndexMovesTheNodeAmongItsSiblings(int which, int index, string order)
    {
        var parent = NewNode("p");
        var children = new[] { NewNode("a"), NewNode("b"), NewNode("c") };
        foreach (var c in children) c.SetParent(parent);

        children[which].SetSiblingIndex(index);

        Assert.Equal(order, string.Join(' ', parent.Children.Select(c => c.SceneObject.Name)));
        // Reordering must not detach any of the children.
        Assert.All(children, c => Assert.Same(parent, c.Parent));
    }

    [Fact]
    public void TransformPointOfAKnownParent()
    {
        var parent = NewNode();
        parent.Position = new Vector3(1f, 2f, 3f);
        parent.EulerAngles = new Vector3(0f, 90f, 0f);
        parent.LocalScale = new Vector3(2f);
        // Yaw 90 turns +x toward -z; scale doubles it.
        Near(new Vector3(1f, 2f, 1f), parent.TransformPoint(Vector3.UnitX));
        // The scale makes +z two units long and the yaw turns it to +x, so (1, 2, 3) becomes (3,
        // 2, 3).
        Near(new Vector3(3f, 2f, 3f), parent.TransformPoint(Vector3.UnitZ));
        Near(new Vector3(1f, 4f, 3f), parent.TransformPoint(Vector3.UnitY));
        // The inverse undoes the steps backwards: subtracting the position leaves (0, 0, -1),
        // turning back gives (1, 0, 0), and halving gives 0.5.
        Near(new Vector3(0.5f, 0f, 0f), parent.InverseTransformPoint(new Vector3(1f, 2f, 2f)));

        var child = NewNode();
        child.SetParent(parent, keepWorldPlacement: false);
        child.LocalPosition = new Vector3(0f, 0f, 1f);
        // The child sits at the parent's local +z, so it must agree with the UnitZ result above.
        Near(new Vector3(3f, 2f, 3f), child.Position);
    }

    [Fact]
    public void DirectionsIgnoreScaleAndPosition()
    {
        var (_, _, child) = Chain();
        var dir = Vector3.Normalize(new Vector3(1f, 2f, 3f));
        var world = child.TransformDirection(dir);
        // The chain's scales would change the length if they were applied, so a length of 1 shows
        // that only the rotation was used.
        Assert.Equal(1f, world.Length(), 1e-4f);
        Near(dir, child.InverseTransformDirection(world));
        Near(Vector3.Transform(Vector3.UnitZ, child.Rotation), child.Forward);
    }

    /// <summary>
    /// Fixes both the handedness and the order of the angles: roll is applied first, then pitch,
    /// then yaw. The rows with two angles give another axis if the order is changed. The node and
    /// Angles.FromEuler are checked against the same numbers, so the two cannot drift apart.
    /// </summary>
    [Theory]
    // pitch, yaw, roll, local axis, where it points
    [InlineData(0f, 90f, 0f, 0f, 0f, 1f, 1f, 0f, 0f)]    // yaw 90: forward → right
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f, 0f, 0f, -1f)]   // yaw 90: right → back
    [InlineData(0f, -90f, 0f, 0f, 0f, 1f, -1f, 0f, 0f)]
    [InlineData(90f, 0f, 0f, 0f, 0f, 1f, 0f, -1f, 0f)]   // pitch 90: forward → down
    [InlineData(90f, 0f, 0f, 0f, 1f, 0f, 0f, 0f, 1f)]    // pitch 90: up → forward
    [InlineData(0f, 0f, 90f, 1f, 0f, 0f, 0f, 1f, 0f)]    // roll 90: right → up
    [InlineData(0f, 0f, 90f, 0f, 1f, 0f, -1f, 0f, 0f)]   // roll 90: up → left
    [InlineData(0f, 90f, 90f, 1f, 0f, 0f, 0f, 1f, 0f)]   // roll first: right → up, then yaw leaves up alone
    [InlineData(90f, 0f, 90f, 1f, 0f, 0f, 0f, 0f, 1f)]   // roll first: right → up, then pitch: up → forward
    [InlineData(90f, 90f, 0f, 0f, 0f, 1f, 0f, -1f, 0f)]  // pitch first: forward → down, yaw leaves down alone
    [InlineData(-90f, 90f, 0f, 1f, 0f, 0f, 0f, 0f, -1f)] // pitch leaves right alone, yaw turns it back
    [InlineData(0f, 180f, 0f, 0f, 0f, 1f, 0f, 0f, -1f)]
    public void EulerAnglesTurnAxesInTheGameFrame(float pitch, float yaw, float roll, float ax, float ay, float az, float ex, float ey, float ez)
    {
        var node = NewNode();
        node.EulerAngles = new Vector3(pitch, yaw, roll);
        Near(new Vector3(ex, ey, ez), node.TransformDirection(new Vector3(ax, ay, az)));
        Near(new Vector3(ex, ey, ez), Vector3.Transform(new Vector3(ax, ay, az), Angles.FromEuler(pitch, yaw, roll)));
    }

    /// <summary>
    /// With pitch strictly between -90 and 90 the triple is unique, so the getter must give back
    /// what was set, shifted by whole turns. For example, -30 comes back as 330, and -720.5 plus
    /// three turns is 359.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(30f, 0f, 0f, 30f, 0f, 0f)]
    [InlineData(0f, 45f, 0f, 0f, 45f, 0f)]
    [InlineData(0f, 0f, 60f, 0f, 0f, 60f)]
    [InlineData(-30f, 0f, 0f, 330f, 0f, 0f)]
    [InlineData(0f, -90f, 0f, 0f, 270f, 0f)]
    [InlineData(0f, 370f, 0f, 0f, 10f, 0f)]
    [InlineData(0f, 0f, -720.5f, 0f, 0f, 359.5f)]
    [InlineData(10f, 20f, 30f, 10f, 20f, 30f)]
    [InlineData(-45f, -120f, 170f, 315f, 240f, 170f)]
    [InlineData(80f, 350f, 10f, 80f, 350f, 10f)]
    [InlineData(-80f, 200f, -100f, 280f, 200f, 260f)]
    [InlineData(45f, 90f, 270f, 45f, 90f, 270f)]
    [InlineData(0f, 180f, 180f, 0f, 180f, 180f)]
    [InlineData(89f, 45f, 30f, 89f, 45f, 30f)]
    [InlineData(89.9f, 30f, 20f, 89.9f, 30f, 20f)]      // close to straight down, still not folded
    [InlineData(-89.95f, 300f, 75f, 270.05f, 300f, 75f)]
    public void EulerGetterReturnsTheSetterValuesWrapped(float px, float py, float pz, float ex, float ey, float ez)
    {
        var node = NewNode();
        node.EulerAngles = new Vector3(px, py, pz);
        var got = node.EulerAngles;
        SameAngles(new Vector3(ex, ey, ez), got, 0.05f);
        for (int i = 0; i < 3; i++) Assert.InRange(got[i], 0f, 359.99999f);

        // The node has no parent, so the local angles must behave just as the world ones do.
        node.LocalEulerAngles = new Vector3(px, py, pz);
        SameAngles(new Vector3(ex, ey, ez), node.LocalEulerAngles, 0.05f);
    }

    /// <summary>
    /// Here the numbers may differ from those set, so rotations are compared instead. At a pitch of
    /// 90 only a combination of yaw and roll counts, and past vertical a second triple fits: (120,
    /// 10, 20) is the same turn as (60, 190, 200).
    /// </summary>
    [Theory]
    [InlineData(90f, 30f, 20f)]     // straight down: roll and yaw turn about the same axis
    [InlineData(-90f, 10f, 50f)]
    [InlineData(120f, 10f, 20f)]    // past vertical: another triple, the same rotation
    [InlineData(200f, -30f, 400f)]
    public void EulerGetterGivesTheSameRotationWhenTheTripleIsNotUnique(float px, float py, float pz)
    {
        var node = NewNode();
        node.EulerAngles = new Vector3(px, py, pz);
        var got = node.EulerAngles;
        for (int i = 0; i < 3; i++) Assert.InRange(got[i], 0f, 359.99999f);
        SameRotation(Angles.FromEuler(px, py, pz), Angles.FromEuler(got));
        // The angles are also checked against the node's stored rotation, not just against the
        // input.
        SameRotation(node.Rotation, Angles.FromEuler(got));
    }

    [Fact]
    public void WorldEulerAnglesOfAChildUnderATurnedParent()
    {
        var parent = NewNode();
        parent.EulerAngles = new Vector3(0f, 90f, 0f);
        var child = NewNode();
        child.SetParent(parent, keepWorldPlacement: false);
        child.EulerAngles = new Vector3(10f, 120f, 5f);
        SameAngles(new Vector3(10f, 120f, 5f), child.EulerAngles, 0.01f);
        // Yaw is the outermost turn, so the parent's 90 comes straight off the child's 120 and
        // leaves 30, while pitch and roll stay as they are.
        SameAngles(new Vector3(10f, 30f, 5f), child.LocalEulerAngles, 0.01f);
    }

    [Fact]
    public void RotateTurnsAboutTheNodesOwnAxes()
    {
        var node = NewNode();
        node.EulerAngles = new Vector3(0f, 90f, 0f);
        // A turn about the world x axis would leave a forward of +x where it was, so this tells
        // own axes from world axes.
        node.Rotate(new Vector3(90f, 0f, 0f)); // own pitch: forward (now +x) goes down
        Near(new Vector3(0f, -1f, 0f), node.Forward);
    }

    [Theory]
    [InlineData(4f, 2f, 7f)]
    [InlineData(1f, 2f, -5f)]
    [InlineData(-3f, 6f, 3f)]
    [InlineData(1f, 10f, 3f)]   // straight up: no valid up, but still a finite rotation that looks there
    [InlineData(1f, -10f, 3f)]
    public void LookAtPointsForwardAtTheTarget(float x, float y, float z)
    {
        // The turned parent makes LookAt convert its world rotation into a local one; without a
        // parent, a missing conversion would go unnoticed. The position is set after parenting, so
        // (1, 2, 3) is a world position.
        var parent = NewNode();
        parent.EulerAngles = new Vector3(15f, 70f, -20f);
        parent.Position = new Vector3(0.5f, 0f, 0f);
        var node = NewNode();
        node.SetParent(parent, keepWorldPlacement: false);
        node.Position = new Vector3(1f, 2f, 3f);
        var target = new Vector3(x, y, z);

        node.LookAt(target);

        Near(Vector3.Normalize(target - node.Position), node.Forward);
        Assert.False(float.IsNaN(node.Rotation.X));
        var expectedForward = Vector3.Normalize(target - node.Position);
        // Looking almost straight up or down leaves no meaningful level direction, so the roll is
        // checked only below a vertical part of 0.99. The targets at (1, 10, 3) and (1, -10, 3)
        // skip this.
        if (MathF.Abs(expectedForward.Y) < 0.99f)
        {
            Assert.Equal(0f, node.Right.Y, 1e-4f); // stays level: no roll
            Assert.True(node.Up.Y > 0f);
        }
    }

    [Fact]
    public void LookAtItsOwnPositionChangesNothing()
    {
        var node = NewNode();
        node.Position = new Vector3(1f, 2f, 3f);
        node.EulerAngles = new Vector3(0f, 40f, 0f);
        var before = node.Rotation;
        node.LookAt(node.Position);
        // A zero-length direction points nowhere. The comparison is exact, so the rotation has to
        // be left alone rather than computed again.
        Assert.Equal(before, node.Rotation);
    }

    [Fact]
    public void SetParentKeepsWorldPlacementByDefault()
    {
        // The new parent is turned and unevenly scaled, and under such a parent a local scale
        // cannot in general reproduce the old shape. Only position and rotation are compared here.
        var (_, parent, _) = Chain();
        var node = NewNode();
        node.Position = new Vector3(5f, 1f, -2f);
        node.EulerAngles = new Vector3(10f, 200f, 30f);
        var position = node.Position;
        var rotation = node.Rotation;

        node.SetParent(parent);

        Assert.Same(parent, node.Parent);
        Assert.Contains(node, parent.Children);
        Near(position, node.Position, 1e-3f);
        SameRotation(rotation, node.Rotation);
        // If the local position had not been rewritten, the node would have jumped with its
        // parent.
        Assert.NotEqual(position, node.LocalPosition);

        // Detaching keeps the placement as well, so the world values must survive the way in and
        // out.
        node.SetParent(null);
        Assert.Null(node.Parent);
        Assert.DoesNotContain(node, parent.Children);
        Near(position, node.Position, 1e-3f);
        SameRotation(rotation, node.Rotation);
    }

    [Fact]
    public void SetParentKeepsScaleUnderAnEvenlyScaledParent()
    {
        // An even scale can be divided out exactly: (3, 1, 0.5) over 2 gives (1.5, 0.5, 0.25). The
        // probe point covers position, rotation and scale together, since an error in any of them
        // would move it.
        var parent = NewNode();
        parent.LocalScale = new Vector3(2f);
        parent.EulerAngles = new Vector3(0f, 30f, 0f);
        var node = NewNode();
        node.Position = new Vector3(1f, 2f, 3f);
        node.EulerAngles = new Vector3(10f, -40f, 5f);
        node.LocalScale = new Vector3(3f, 1f, 0.5f);
        var probe = node.TransformPoint(new Vector3(0.2f, -0.7f, 1.3f));
        node.SetParent(parent);
        Near(new Vector3(1.5f, 0.5f, 0.25f), node.LocalScale);
        Near(new Vector3(3f, 1f, 0.5f), node.LossyScale);
        Near(probe, node.TransformPoint(new Vector3(0.2f, -0.7f, 1.3f)), 1e-3f);
    }

    [Fact]
    public void SetParentWithoutKeepingUsesTheLocalValues()
    {
        var parent = NewNode();
        parent.Position = new Vector3(10f, 0f, 0f);
        var node = NewNode();
        node.Position = new Vector3(1f, 0f, 0f);
        // The old world position is taken over as the local one, so the node moves by the parent's
        // 10 and ends at 11.
        node.SetParent(parent, keepWorldPlacement: false);
        Near(new Vector3(1f, 0f, 0f), node.LocalPosition);
        Near(new Vector3(11f, 0f, 0f), node.Position);
    }

    [Fact]
    public void NodeCannotBecomeItsOwnDescendant()
    {
        // A loop would leave the tree without a root. The refusal covers the node itself as well
        // as its descendants, and it must come before any link changes, so grand still has no
        // parent afterwards.
        var (grand, parent, child) = Chain();
        Assert.Throws<InvalidOperationException>(() => grand.SetParent(child));
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(parent));
        Assert.Null(grand.Parent);
    }

    [Fact]
    public void MovingAnAncestorMovesTheCachedDescendants()
    {
        var (grand, parent, child) = Chain();
        // All three values are read before the move, so the child holds cached results that the
        // move has to make stale.
        var before = child.Position;
        int version = child.Version;
        var rotationBefore = child.Rotation;

        // The grandparent is a root, so its shift in world space reaches the child unscaled
        // despite the scale of 2.
        grand.Position += new Vector3(0f, 10f, 0f);
        Near(before + new Vector3(0f, 10f, 0f), child.Position, 1e-3f);
        // Version is compared after Position has been read again, and must show that the placement
        // changed.
        Assert.NotEqual(version, child.Version);

        var local = child.LocalPosition;
        // With the parent reset to no turn, unit scale and no offset, the child's local values
        // apply directly in the grandparent's space. Each of the three setters has to reach the
        // child for the result to match.
        parent.LocalRotation = Quaternion.Identity;
        parent.LocalScale = Vector3.One;
        parent.LocalPosition = Vector3.Zero;
        Near(grand.TransformPoint(local), child.Position, 1e-3f);
        SameRotation(grand.Rotation * child.LocalRotation, child.Rotation);
        Assert.NotEqual(rotationBefore, child.Rotation);
    }

    [Fact]
    public void WorldSettersOnAChildHitTheirTarget()
    {
        // The setters must work back through both ancestors to find local values that give the
        // requested world ones.
        var (_, _, child) = Chain();
        var target = new Vector3(-4f, 3f, 12f);
        child.Position = target;
        Near(target, child.Position, 1e-3f);

        var turn = Angles.FromEuler(25f, -70f, 12f);
        child.Rotation = turn;
        SameRotation(turn, child.Rotation);
    }

    [Fact]
    public void FindLooksThroughDescendantsNearestFirst()
    {
        // The deep x hangs under a, which was attached before the shallow one, so a depth-first
        // search would return the wrong node. The search has to finish one level before it goes
        // down to the next.
        var root = NewNode("root");
        var a = NewNode("a");
        a.SetParent(root);
        var deep = NewNode("x");
        deep.SetParent(a);
        var shallow = NewNode("x");
        shallow.SetParent(root);
        Assert.Same(shallow, root.Find("x"));
        Assert.Same(deep, a.Find("x"));
        Assert.Null(root.Find("missing"));
        Assert.True(deep.IsChildOf(root));
        Assert.False(root.IsChildOf(deep));
        Assert.Same(root, deep.Root);
    }
}
