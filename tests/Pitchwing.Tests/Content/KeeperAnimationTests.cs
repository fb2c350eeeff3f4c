/*
 * Tests the goalkeeper's procedural animation on a real rig. Keeper builds a rig with an animator
 * and one of the two controllers, and Pose freezes it at a chosen state, time and set of blend
 * values, after which bone positions are read back. Hands and Lowest reduce those bones to the
 * figures that the dive, landing, idle and side-step tests compare with targets. The last test
 * adds colliders to the bones and fires a ball at a diving keeper. The tests depend on the keeper
 * facing −z, so its own left is world +x.
 */
using System.Numerics;
using Pitchwing.Content;
using Pitchwing.Engine;
using Pitchwing.Tests.Physics;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Content;

public sealed class KeeperAnimationTests : IDisposable
{
    // The match keeper stands here, facing the ball (−z).
    private static readonly Vector3 Spot = new(1f, 0f, -0.5f);

    /// <summary>
    /// Frames last 0.02 s. This matters for the physics test; posed animators do not move on with
    /// time because Pose holds their speed at 0.
    /// </summary>
    private readonly HeadlessHost _host = new() { FrameDelta = 0.02 };

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Builds a keeper at Spot, turned to −z. The controller is set after the animator has been
    /// added to the rig's root, under which the animated bones lie.
    /// </summary>
    private (HumanoidRig Rig, Animator Animator) Keeper(bool clone = false, int level = 0)
    {
        var rig = HumanoidRig.Build(new HumanoidOptions { Goalkeeper = true, FacingYaw = 180f, Position = Spot });
        var animator = rig.Root.AddComponent<Animator>();
        animator.Controller = clone ? KeeperAnimations.CreateCloneController(level) : KeeperAnimations.CreateController(level);
        return (rig, animator);
    }

    // Poses the rig at a state's normalised time with the animator's speed held at 0.
    private void Pose(Animator animator, string state, float normalizedTime, float direction = 0.5f, float distance = 0f, float height = 0.5f)
    {
        // The blend values must be set before the step, because the step is what writes the pose
        // to the bones.
        animator.SetFloat(KeeperAnimations.Direction, direction);
        animator.SetFloat(KeeperAnimations.Distance, distance);
        animator.SetFloat(KeeperAnimations.Height, height);
        // The speed stays 0 after this method returns, so further frames keep the pose and the
        // given time is exactly the one evaluated.
        animator.Speed = 0f;
        animator.Play(state, 0, normalizedTime);
        _host.Step();
    }

    /// <summary>
    /// Midpoint of the two wrists relative to where the keeper stands. Spot has y = 0, so the y of
    /// the result is still the height above the ground.
    /// </summary>
    private static Vector3 Hands(HumanoidRig rig) =>
        (rig.Bone(HumanoidBones.LeftHand).Position + rig.Bone(HumanoidBones.RightHand).Position) * 0.5f - Spot;

    /// <summary>
    /// Height of the lowest bone origin. It knows nothing of mesh thickness, so callers ask for a
    /// small margin above 0.
    /// </summary>
    private static float Lowest(HumanoidRig rig) => HumanoidBones.All.Min(b => rig.Bone(b).Position.Y);

    [Theory]
    [InlineData(false, 0)]
    [InlineData(false, 12)]
    [InlineData(true, 5)]
    [InlineData(true, 13)]
    public void ControllersOfferTheNamedStatesAndParametersAndDiveFasterAtHigherLevels(bool clone, int level)
    {
        var c = clone ? KeeperAnimations.CreateCloneController(level) : KeeperAnimations.CreateController(level);
        var layer = c.Layers[0];
        foreach (var name in new[] { "idle", "move left", "move right", "save", "save center" }) Assert.NotNull(layer.FindState(name));
        // The clone's controller starts in the dive itself, while the match keeper waits in idle.
        Assert.Equal(clone ? "save" : "idle", layer.DefaultState);
        foreach (var name in new[] { "direction", "distance", "height" }) Assert.Equal(AnimatorParameterType.Float, c.Parameters[c.ParameterIndex(name)].Type);
        Assert.Equal(AnimatorParameterType.Int, c.Parameters[c.ParameterIndex("move")].Type);

        // A dive played faster than 1 arrives early, so the best keeper dives at 1; a ball at the body is stopped at full speed by all.
        float expected = level == 13 ? 0.7f + 0.3f * 8 / 12f : 0.7f + 0.3f * level / 12f;
        // Level 0 gives 0.7, level 5 gives 0.825 and level 12 gives 1. Level 13 counts as 8 in the
        // formula, so it dives at 0.9, slower than level 12.
        Assert.Equal(expected, layer.FindState("save")!.Speed, 4);
        Assert.Equal(1f, layer.FindState("save center")!.Speed, 4);
        Assert.Equal(1f, layer.FindState("idle")!.Speed);
        // Level 13 is accepted in the cases above, so 14 is the first one past the range.
        Assert.Throws<ArgumentOutOfRangeException>(() => KeeperAnimations.CreateController(14));
    }

    [Fact]
    public void PosingSkeletonMatchesTheRigAndEveryCurveFindsItsBone()
    {
        var rig = HumanoidRig.Build();
        for (int i = 0; i < KeeperSkeleton.Count; i++)
        {
            var bone = rig.Bone(KeeperSkeleton.Names[i]);
            // Poses are worked out on KeeperSkeleton but played on the rig, so offsets and parents
            // must agree or the hands would miss their targets.
            Assert.Equal(KeeperSkeleton.Offsets[i], bone.LocalPosition);
            var parent = KeeperSkeleton.Parents[i];
            // A negative parent index marks a bone that hangs directly from the rig's root.
            Assert.Same(parent < 0 ? rig.Root.Node : rig.Bone(KeeperSkeleton.Names[parent]), bone.Parent);
        }

        // Capturing starts before the keeper is built, so that warnings from setting up the
        // controller are counted as well as those from posing.
        using var log = new LogCapture();
        var (_, animator) = Keeper();
        foreach (var state in new[] { "idle", "move left", "move right", "save", "save center", "save land" })
        {
            // The step of 0.5 is exact in binary, so d takes the values 0, 0.5 and 1 and the loop
            // reaches both ends of the blend range.
            for (float d = 0f; d <= 1f; d += 0.5f) Pose(animator, state, 0.5f, d, d, d);
        }

        Assert.Equal(0, log.Warnings);
        Assert.Equal(0, log.Errors);
    }

    // Direction 0 dives toward world −x; the wrists end on the target, and nothing goes through the ground.
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 0f, 0.5f)]
    [InlineData(0f, 0f, 1f)]
    [InlineData(0f, 0.5f, 0.5f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0f, 1f, 0.5f)]
    [InlineData(0f, 1f, 1f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(1f, 0.5f, 1f)]
    [InlineData(1f, 1f, 0f)]
    [InlineData(1f, 1f, 0.5f)]
    [InlineData(1f, 1f, 1f)]
    public void DiveEndsWithTheHandsOnTheTarget(float direction, float distance, float height)
    {
        var (rig, animator) = Keeper();
        // Normalised time 1 is the end of the dive, the moment when the hands should have arrived.
        Pose(animator, "save", 1f, direction, distance, height);

        var hands = Hands(rig);
        float side = direction < 0.5f ? -1f : 1f;
        // A case with direction 0, distance 1 and height 0.5 gives x = −2.4 and y = 0.3 + 0.75 =
        // 1.05, relative to Spot.
        var target = new Vector3(side * (0.4f + 2f * distance), 0.3f + 1.5f * height, 0f);
        Assert.True(MathF.Abs(hands.X - target.X) < 0.35f && MathF.Abs(hands.Y - target.Y) < 0.35f, $"hands {hands}, target {target}");
        // The ball comes from −z, so the hands may reach forward up to half a unit but hardly
        // behind the body.
        Assert.InRange(hands.Z, -0.5f, 0.1f);
        Assert.True(Lowest(rig) > 0.03f, $"lowest bone {HumanoidBones.All.MinBy(b => rig.Bone(b).Position.Y)} at {Lowest(rig)}");

        // The whole body went along, not just the arms.
        var hips = rig.Bone(HumanoidBones.Hips).Position - Spot;
        // At distance 1 the target is 2.4 out, so the hips must have gone more than 0.8 × 1.3 =
        // 1.04. At distance 0 the limit is −0.56, so a near dive need not shift the hips.
        Assert.True(hips.X * side > 0.8f * (target.X * side - 1.1f), $"hips {hips}");
    }

    // After the held catch the landing brings the keeper down where it dived, or back on its feet.
    [Theory]
    [InlineData(0f, 1f, 1f, false)]
    [InlineData(1f, 0.5f, 0.5f, false)]
    [InlineData(1f, 0f, 1f, true)]
    public void LandingEndsOnTheGroundOnTheDiveSide(float direction, float distance, float height, bool onFeet)
    {
        var (rig, animator) = Keeper();
        Pose(animator, "save", 1f, direction, distance, height);
        // Read before the second pose, since the same rig is posed again and its bones are
        // overwritten.
        float hipsX = rig.Bone(HumanoidBones.Hips).Position.X;
        Pose(animator, "save land", 1f, direction, distance, height);

        var hips = rig.Bone(HumanoidBones.Hips).Position;
        // The landing must start from where the dive ended; a larger shift would show as a
        // sideways jump between the two states.
        Assert.InRange(hips.X - hipsX, -0.05f, 0.05f);
        Assert.True(Lowest(rig) > 0.03f);
        if (onFeet)
        {
            // An ankle at FootHeight means the sole is flat on the ground.
            Assert.InRange(rig.Bone(HumanoidBones.LeftFoot).Position.Y, KeeperAnimations.FootHeight - 0.005f, KeeperAnimations.FootHeight + 0.005f);
        }
        else
        {
            Assert.True(hips.Y < 0.4f, $"hips {hips}");
        }
    }

    [Theory]
    [InlineData(0f, 0f, 0.3f)]
    [InlineData(1f, 0.5f, 0.6f)]
    [InlineData(0.5f, 1f, 0.9f)]
    [InlineData(1f, 1f, 1f)]
    public void DivesToEitherSideAreMirrorImages(float distance, float height, float time)
    {
        // Both keepers share the host and the same spot. Stepping for the second also steps the
        // first, which holds its pose because its speed is 0.
        var (a, animatorA) = Keeper();
        var (b, animatorB) = Keeper();
        Pose(animatorA, "save", time, 0f, distance, height);
        Pose(animatorB, "save", time, 1f, distance, height);

        foreach (var name in HumanoidBones.All)
        {
            // Swaps the side in the bone's name: four letters are cut for Left and five for Right,
            // so LeftHand becomes RightHand. Bones in the middle are compared with themselves.
            string other = name.StartsWith("Left", StringComparison.Ordinal) ? "Right" + name[4..]
                : name.StartsWith("Right", StringComparison.Ordinal) ? "Left" + name[5..] : name;
            var p = a.Bone(name).Position - Spot;
            var q = b.Bone(other).Position - Spot;
            // Positions are relative to Spot, so negating x mirrors them in the keeper's own
            // middle plane.
            Assert.True(Vector3.Distance(p with { X = -p.X }, q) < 0.005f, $"{name} {p} vs {other} {q}");
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void CenterSaveCatchesAtTheBodyAtItsHeight(float height)
    {
        var (rig, animator) = Keeper();
        Pose(animator, "save center", 1f, 0.5f, 0f, height);

        var hands = Hands(rig);
        Assert.InRange(hands.X, -0.1f, 0.1f);
        // Height 1 puts the target at 1.8, so hands between 1.45 and 2.15 pass.
        Assert.InRange(hands.Y, 0.3f + 1.5f * height - 0.35f, 0.3f + 1.5f * height + 0.35f);
        Assert.True(hands.Z < -0.1f, $"hands {hands} should be out in front, toward the ball");
        Assert.True(Lowest(rig) > 0.03f);
    }

    [Fact]
    public void IdleBouncesWithTheFeetStillOnTheGround()
    {
        var (rig, animator) = Keeper();
        var hipsHeights = new List<float>();
        Vector3? firstFoot = null;
        // An eighth is exact in binary, so this samples eight times from 0 to 0.875 and leaves out
        // 1, where a loop begins again.
        for (float t = 0f; t < 1f; t += 0.125f)
        {
            Pose(animator, "idle", t);
            foreach (var foot in new[] { HumanoidBones.LeftFoot, HumanoidBones.RightFoot })
                Assert.InRange(rig.Bone(foot).Position.Y, KeeperAnimations.FootHeight - 0.005f, KeeperAnimations.FootHeight + 0.005f);
            var left = rig.Bone(HumanoidBones.LeftFoot).Position;
            // The first sample becomes the reference, and later ones must stay within 5 mm of it.
            firstFoot ??= left;
            Assert.True(Vector3.Distance(left, firstFoot.Value) < 0.005f, "the planted foot slid");
            hipsHeights.Add(rig.Bone(HumanoidBones.Hips).Position.Y);
        }

        // The lower limit proves that the hips do move, the upper one that the bounce stays small.
        Assert.InRange(hipsHeights.Max() - hipsHeights.Min(), 0.015f, 0.05f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).Loop);
    }

    /// <summary>
    /// The keeper faces −z, so its own left is world +x. That is why moving left has side 1 and
    /// moving right −1.
    /// </summary>
    [Theory]
    [InlineData("move left", 1f)]
    [InlineData("move right", -1f)]
    public void SideStepsLeadWithTheFootOnTheirSide(string state, float worldSide)
    {
        var (rig, animator) = Keeper();
        float widest = 0f;
        for (float t = 0f; t < 1f; t += 0.125f)
        {
            Pose(animator, state, t);
            var lead = rig.Bone(worldSide > 0f ? HumanoidBones.LeftFoot : HumanoidBones.RightFoot).Position - Spot;
            // The leading foot must stay on its side through the whole cycle, so the feet never
            // cross.
            Assert.True(lead.X * worldSide > 0.1f, $"{state} at {t}: lead foot {lead}");
            Assert.True(Lowest(rig) > 0.06f);
            widest = MathF.Max(widest, lead.X * worldSide);
        }

        // The check in the loop would pass for a keeper standing with feet apart; this one asks
        // for a real step.
        Assert.True(widest > 0.3f, $"{state} never stepped out ({widest})");
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).Loop);
    }

    /// <summary>
    /// The save gets longer with distance: 0.9 s at 0, 1.0 s at 0.5 and 1.1 s at 1. The length
    /// therefore has to come from the blend and not from one fixed clip.
    /// </summary>
    [Theory]
    [InlineData("save", 0f, 0f, 0.9f)]
    [InlineData("save", 1f, 0.5f, 1.0f)]
    [InlineData("save", 0f, 1f, 1.1f)]
    [InlineData("save center", 0.5f, 0f, 0.9f)]
    public void DiveLengthsAsTheCloneReportsThem(string state, float direction, float distance, float seconds)
    {
        var (_, animator) = Keeper(clone: true);
        // Checked before Pose calls Play, so it sees the state that the controller starts in.
        Assert.Equal("save", animator.GetCurrentAnimatorStateInfo(0).Name);
        Pose(animator, state, 0.2f, direction, distance, 0.5f);

        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.Equal(seconds, info.Length, 3);
        Assert.False(info.Loop);
    }

    [Fact]
    public void BallHittingTheDivingKeeperReachesTheHandlerAndTheCollidersFollowTheBones()
    {
        var world = PhysicsWorld.Of(_host.Runtime);
        // Physics steps are shorter than the 0.02 s frame, so a frame runs two or three of them.
        _host.Runtime.Clock.Policy.FixedStep = 0.008f;
        var (rig, animator) = Keeper();
        var contacts = new List<(string Tag, string Part)>();
        // The handler notes what was hit and with which body part. It must be given here, as the
        // colliders are made, to hear of the later contact.
        var parts = KeeperBody.AddColliders(rig, c => contacts.Add((c.OtherTag, c.ThisCollider!.SceneObject.Name)));
        Assert.All(parts, p =>
        {
            Assert.Equal(ContentTags.Player, p.SceneObject.Tag);
            Assert.Equal(Layers.Default, p.SceneObject.Layer);
            // Kinematic bodies follow the bones and are not pushed away by the ball.
            Assert.True(p.GetComponent<Rigidbody>()!.IsKinematic);
        });

        // A far dive to world −x: the right glove's collider is out there with the hand.
        Pose(animator, "save", 1f, 0f, 1f, 0.5f);
        // Pose has run one frame; these two more give the colliders time to reach the moved bones
        // before the ray is cast.
        _host.StepFrames(2);
        var glove = rig.Bone(HumanoidBones.RightHand).Position;
        // The ray starts 2 in front of the hand and runs 4 along +z, so it passes through the
        // glove halfway. The full name is needed because Physics alone would mean the namespace
        // Pitchwing.Tests.Physics here.
        Assert.True(Pitchwing.Engine.Physics.Raycast(glove + new Vector3(0f, 0f, -2f), Vector3.UnitZ, 4f, out var hit));
        Assert.Equal(ContentTags.Player, hit.SceneObject.Tag);
        Assert.True(hit.SceneObject.Node.IsChildOf(rig.Root.Node));

        var ball = PhysicsKit.Ball(glove + new Vector3(0f, 0f, -1.5f));
        // Without gravity the ball flies straight at the glove and does not drop below it.
        ball.GetComponent<Rigidbody>()!.UseGravity = false;
        ball.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, 12f);
        // At 12 per second the ball covers 0.24 in a frame and the gap of 1.5 in about seven, so
        // 20 frames leave time for the contact and the rebound.
        _host.StepFrames(20);

        Assert.Contains(contacts, c => c.Tag == ContentTags.Ball);
        // Half the starting speed is the limit, and a ball that bounces back has a negative z and
        // passes too.
        Assert.True(ball.GetComponent<Rigidbody>()!.Velocity.Z < 6f, "the keeper should stop or turn the ball");
        _ = world;
    }
}
