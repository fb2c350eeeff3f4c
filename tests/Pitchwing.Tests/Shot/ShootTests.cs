/*
 * Exercises Shoot inside a full match scene, from the drag that kicks the ball to steering,
 * contacts, skins and the start of a new turn. Swipe and Kick play pointer samples and return the
 * frame of the kick, or a negative number if there was none. InShotFrame turns a velocity into the
 * shot's own axes, where z runs from the spot toward the goal, so results do not depend on where
 * the ball lies. Tests that choose the spot reset the ball first, then the camera, then step once
 * before using screen positions.
 */
using System.Numerics;
using Pitchwing.Engine;
using Pitchwing.Shot;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Shot;

public sealed class ShootTests
{
    /// <summary>
    /// Offsets are measured from the touch-down point with y upward, and the number is the index of
    /// the sample that kicks, or -1. In the row that goes down first, (0, -150) is far enough but
    /// below the start and (0, 20) is above it but too near, so only sample 4 meets both
    /// conditions.
    /// </summary>
    public static TheoryData<Vector2[], int> Drags => new()
    {
        // Downward: never.
        { [new(0, 0), new(0, -60), new(0, -160), new(0, -300)], -1 },
        // Upward but short of 100 px.
        { [new(0, 0), new(0, 40), new(0, 99)], -1 },
        // The same touch going on upward kicks at the first frame past 100 px.
        { [new(0, 0), new(0, 40), new(0, 99), new(0, 101), new(0, 180)], 3 },
        // Down first, then up: total travel counts from touch-down, and dy must be positive.
        { [new(0, 0), new(0, -150), new(0, -50), new(0, 20), new(0, 120)], 4 },
        // Mostly sideways, slightly upward: kicks once the travel reaches 100 px.
        { [new(0, 0), new(60, 2), new(110, 4)], 2 },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void KickHappensInTheFrameOfTheFirstQualifyingSample(Vector2[] offsets, int expectedFrame)
    {
        using var scene = new MatchScene();
        int kicked = 0;
        Action onShoot = () => kicked++;
        Shoot.EventShoot += onShoot;
        Assert.Equal(expectedFrame, scene.Swipe(offsets));
        // At most one event per drag, even in the row that keeps moving after its kick.
        Assert.Equal(expectedFrame < 0 ? 0 : 1, kicked);
    }

    [Fact]
    public void SlightlyUpwardSwipeLiftsOnlyByItsSmallUpwardTravel()
    {
        using var scene = new MatchScene();
        Assert.Equal(2, scene.Swipe([new(0, 0), new(60, 2), new(110, 4)]));
        var local = scene.InShotFrame(scene.KickVelocity);
        // Lift comes from the 4 px of upward travel alone, not from the 110 px of total travel
        // that triggered the kick.
        Assert.Equal(4f * scene.Shoot.factorUp, local.Y, 3);
    }

    [Fact]
    public void StraightSwipeHasNoSidewaysSpeedOrSpin()
    {
        using var scene = new MatchScene();
        Assert.True(scene.Kick(0f, 160f, release: false) >= 0);
        var local = scene.InShotFrame(scene.KickVelocity);
        Assert.InRange(local.X, -0.35f, 0.35f);
        Assert.InRange(scene.KickSpin.Y, -0.35f, 0.35f);
        // Forward speed is the turn's _zVelocity; the swipe does not set it.
        Assert.Equal(scene.Shoot._zVelocity, local.Z, 3);
        Assert.True(local.Y > 0f);
    }

    [Fact]
    public void RightAimGivesEqualPositiveSidewaysSpeedAndSpin()
    {
        using var scene = new MatchScene();
        Assert.True(scene.Kick(90f, 150f, release: false) >= 0);
        var local = scene.InShotFrame(scene.KickVelocity);
        Assert.True(local.X > 1f, $"sideways {local.X}");
        // At the kick, sideways speed and spin about the vertical axis are equal. Steering later
        // adds to them at different rates.
        Assert.Equal(local.X, scene.KickSpin.Y, 3);
        Assert.Equal(0f, scene.KickSpin.X, 5);
        Assert.Equal(0f, scene.KickSpin.Z, 5);
    }

    [Fact]
    public void SteeringAddsFingerTravelUntilTheControlLimitThenNeverAgain()
    {
        using var scene = new MatchScene();
        var shoot = scene.Shoot;
        shoot.reset(0f, -20f);
        CameraReset(scene);
        scene.Host.Step();
        // Taken before the kick, because BallPixel follows the ball and the finger's path must
        // continue from where it touched down.
        var start = scene.BallPixel;
        // One big upward jump toward the goal: a high lift keeps the ball in the air while it is steered.
        Assert.Equal(1, scene.Swipe([Vector2.Zero, new(0f, 260f)], release: false));
        var finger = start + new Vector2(0f, 260f);
        const float dx = 6f;
        // Each move adds its own dx to the sideways speed, scaled by both factors; the spin gains
        // the same amount without factorLeftRightMultiply.
        float expectedStep = dx * shoot.factorLeftRight * shoot.factorLeftRightMultiply;
        int steered = 0;
        // Stops 1.5 units before the control limit so that measured moves stay clearly inside the
        // steerable stretch. The cap on steered ends the loop if the ball never gets that far.
        while (shoot.Node.Position.Z < -shoot._ballControlLimit - 1.5f && steered < 200)
        {
            float before = scene.InShotFrame(scene.Ball.Velocity).X;
            float spinBefore = scene.Ball.AngularVelocity.Y;
            finger += new Vector2(dx, 0f);
            scene.Script.Add(new PointerSample(true, finger));
            scene.Host.Step();
            // One frame of physics runs before the move is read; gravity does not touch x.
            float gained = scene.InShotFrame(scene.Ball.Velocity).X - before;
            Assert.InRange(gained, expectedStep * 0.9f, expectedStep * 1.1f);
            Assert.InRange(scene.Ball.AngularVelocity.Y - spinBefore, dx * shoot.factorLeftRight * 0.85f, dx * shoot.factorLeftRight * 1.1f);
            steered++;
        }

        // Without this, a loop that never ran would pass with nothing measured.
        Assert.True(steered > 3, "the ball should be steerable for a while");
        // The finger rests here, so the ball coasts over the limit without being steered.
        while (shoot.Node.Position.Z < -shoot._ballControlLimit && steered < 400)
        {
            scene.Script.Add(new PointerSample(true, finger));
            scene.Host.Step();
            steered++;
        }

        // One more move past the limit switches steering off for the rest of the turn.
        finger += new Vector2(dx, 0f);
        scene.Script.Add(new PointerSample(true, finger));
        scene.Host.Step();
        // The limit is noticed when a move is handled, which is why a move had to follow the
        // crossing.
        Assert.False(shoot._canControlBall);

        // Even if the ball comes back, further moves change nothing.
        shoot.Node.Position = shoot.Node.Position with { Z = -15f };
        float x = scene.InShotFrame(scene.Ball.Velocity).X;
        // Called directly, with no physics step between the two readings, so any difference in x
        // could come only from steering.
        shoot.mouseMove(new Vector3(finger + new Vector2(50f, 0f), 0f));
        Assert.Equal(x, scene.InShotFrame(scene.Ball.Velocity).X, 4);
    }

    /// <summary>
    /// Net, Wall, Player and Obstacle end the shooting state, Ground and Untagged do not. Only the
    /// net slows the ball, to a third: (3, 6, 21) becomes (1, 2, 7).
    /// </summary>
    [Theory]
    [InlineData("Net", true, 1f / 3f)]
    [InlineData("Wall", true, 1f)]
    [InlineData("Player", true, 1f)]
    [InlineData("Obstacle", true, 1f)]
    [InlineData("Ground", false, 1f)]
    [InlineData("Untagged", false, 1f)]
    public void ContactsByTag(string tag, bool endsEnforcement, float velocityFactor)
    {
        using var scene = new MatchScene();
        var shoot = scene.Shoot;
        var other = new SceneObject("other") { Tag = tag };
        var velocity = new Vector3(3f, 6f, 21f);
        scene.Ball.Velocity = velocity;
        Collision? raised = null;
        Action<Collision> onContact = c => raised = c;
        Shoot.EventOnCollisionEnter += onContact;
        var contact = new Collision { OtherObject = other };
        // A hand-made contact keeps the physics engine out, so the velocity changes only through
        // the handler.
        shoot.OnCollisionEnter(contact);
        Assert.Same(contact, raised);

        // No kick came before, so the flag is already true once the scene has started.
        Assert.Equal(!endsEnforcement, shoot._isShooting);
        Assert.True(Vector3.Distance(velocity * velocityFactor, scene.Ball.Velocity) < 1e-4f, scene.Ball.Velocity.ToString());
    }

    [Fact]
    public void ShotIntoTheNetEndsTheTurnThroughRealPhysics()
    {
        using var scene = new MatchScene();
        // Nobody in goal: the shot must reach the net.
        scene.Runtime.FindByName("GoalKeeper")?.SetActive(false);
        scene.Shoot.reset(0f, -18f);
        CameraReset(scene);
        scene.Host.Step();
        string? lastTag = null;
        // Latches on the first net contact and ignores other contacts, such as bounces on the
        // ground, before and after it.
        Action<Collision> onContact = c => lastTag ??= c.OtherTag == "Net" ? "Net" : null;
        Shoot.EventOnCollisionEnter += onContact;
        Assert.True(scene.Kick(0f, 130f) >= 0);
        Assert.True(scene.Host.StepUntil(() => lastTag == "Net", 240), "the ball should reach the net");
        Assert.False(scene.Shoot._isShooting);
        Assert.True(scene.Shoot.Node.Position.Z > 0f);
    }

    private static void CameraReset(MatchScene scene) => Pitchwing.Presentation.CameraManager.share?.reset();

    [Fact]
    public void ResizeRecomputesFactorsInTheSameFrame()
    {
        using var scene = new MatchScene();
        scene.Host.Resize(1280, 720);
        scene.Host.Step();
        var shoot = scene.Shoot;
        Assert.Equal(720f, shoot.screenHeight);
        // Vertical factors divide by the screen height and the sideways factor by its width, so
        // the same share of the screen has the same effect at any size.
        Assert.Equal(shoot.factorUpConstant / 720f, shoot.factorUp, 6);
        Assert.Equal(shoot.factorDownConstant / 720f, shoot.factorDown, 6);
        Assert.Equal(shoot.factorLeftRightConstant / 1280f, shoot.factorLeftRight, 6);
        Assert.Equal(75f, shoot.minDistance, 3);
        Assert.Equal(ScreenOrientation.Landscape, shoot.orientation);
    }

    /// <summary>
    /// The material index is not the skin number: skins 1 to 4 use entries 0 to 3, and skin 0 uses
    /// entry 4.
    /// </summary>
    [Theory]
    [InlineData(0, 4, 21f)]
    [InlineData(1, 0, 21f)]
    [InlineData(2, 1, 21f)]
    [InlineData(3, 2, 22f)]
    [InlineData(4, 3, 24f)]
    public void SkinsSelectMaterialAndSpeed(int skin, int entry, float speed)
    {
        using var scene = new MatchScene();
        var shoot = scene.Shoot;
        shoot.setBall(skin);
        Assert.Same(shoot.ballMaterials[entry], shoot._ballRenderer!.SharedMaterial);
        Assert.Equal(speed, shoot._speedMin);
        Assert.Equal(speed, shoot._speedMax);
        shoot.reset();
        // Minimum and maximum are equal for each skin, so the speed taken at reset is fixed.
        Assert.Equal(speed, shoot._zVelocity);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(5)]
    [InlineData(99)]
    public void OtherSkinNumbersAreRefused(int skin)
    {
        using var scene = new MatchScene();
        var shoot = scene.Shoot;
        // Skin 3 is set first because its speed of 22 differs from the usual 21; a refused call
        // that fell back to a default would show.
        shoot.setBall(3);
        var material = shoot._ballRenderer!.SharedMaterial;
        using var log = new LogCapture();
        shoot.setBall(skin);
        Assert.Contains(log.Lines, l => l.Message.Contains("Invalid texture to set for ball", StringComparison.Ordinal));
        Assert.Same(material, shoot._ballRenderer.SharedMaterial);
        Assert.Equal(22f, shoot._speedMax);
    }

    [Fact]
    public void ActiveBallPreferenceChoosesTheSkinWhenTheSceneStarts()
    {
        // Filled before the scene is built, since the skin is chosen while the scene starts. Ball
        // 4 is marked as owned as well as active.
        var store = new PreferenceStore();
        store.SetInt("ActiveBall", 4);
        store.SetInt("Ball4", 1);
        using var scene = new MatchScene(preferences: store);
        Assert.Equal(4, scene.Shoot.activeball);
        Assert.Equal(24f, scene.Shoot._zVelocity);
    }

    [Fact]
    public void RandomSpotsStayInTheirRanges()
    {
        using var scene = new MatchScene();
        var shoot = scene.Shoot;
        for (int i = 0; i < 1000; i++)
        {
            shoot.reset();
            var p = shoot.Node.Position;
            Assert.InRange(p.X, -15f, 15f);
            Assert.InRange(p.Z, -30f, -16.5f);
            Assert.Equal(0.16f, p.Y, 4);
            // The shot frame looks from the spot at the goal.
            var forward = shoot._ballParent!.Forward;
            var toGoal = Vector3.Normalize(new Vector3(-p.X, 0f, -p.Z));
            // A dot product above 0.9999 allows less than one degree between the two directions.
            Assert.True(Vector3.Dot(forward, toGoal) > 0.9999f);
        }
    }

    [Fact]
    public void ResetRaisesItsEventsInOrder()
    {
        using var scene = new MatchScene();
        var order = new List<string>();
        Action<float> x = _ => order.Add("x"), z = _ => order.Add("z"), speed = _ => order.Add("speed");
        Action turn = () => order.Add("turn");
        // Attached after the scene is built, so events from its own start-up do not enter the
        // list.
        Shoot.EventChangeBallX += x;
        Shoot.EventChangeBallZ += z;
        Shoot.EventChangeSpeedZ += speed;
        Shoot.EventDidPrepareNewTurn += turn;
        scene.Shoot.reset(2f, -20f);

        Assert.Equal(["x", "z", "speed", "turn"], order);
    }

    [Fact]
    public void DragStartingOnTheUiDoesNotKick()
    {
        using var scene = new MatchScene();
        var canvas = UIFactory.CreateCanvas(scene.Runtime, "Overlay", 10);
        var ball = scene.BallPixel;
        var panel = UIFactory.CreateImage(canvas.Node, "Panel", Color.White);
        var rect = panel.Rect;
        // Cover the whole screen so the press lands on the panel.
        rect.Stretch();
        // Gives the stretched panel a frame to take effect before the press. From the bare ball,
        // the 200 px swipe that follows would kick.
        scene.Host.Step();
        Assert.Equal(-1, scene.Swipe([Vector2.Zero, new(0, 60), new(0, 200)]));
        Assert.False(scene.Shoot._isShoot);
        _ = ball;
    }

    /// <summary>
    /// The ratio is x over z, held between -1 and 1: (0.5, 0, 1) gives 0.5 and (3, 0, 1) gives 1.
    /// For aims at or behind the side line the quotient no longer serves, as (0.1, 0, -1) would
    /// give -0.1; there the side of x picks the bound.
    /// </summary>
    public static TheoryData<Vector3, float> Aims => new()
    {
        { new Vector3(0, 0, 1), 0f },
        { new Vector3(0.5f, 0, 1), 0.5f },
        { new Vector3(-0.5f, 0, 1), -0.5f },
        { new Vector3(1, 0, 1), 1f },
        // Wider than the bound, sideways, behind, and the zero aim.
        { new Vector3(3, 0, 1), 1f },
        { new Vector3(1, 0, 0), 1f },
        { new Vector3(-1, 0, 0), -1f },
        { new Vector3(0.1f, 0, -1), 1f },
        { new Vector3(-0.1f, 0, -1), -1f },
        // Straight behind sits on the bound's right edge.
        { new Vector3(0, 0, -1), 1f },
        { Vector3.Zero, 0f },
    };

    [Theory]
    [MemberData(nameof(Aims))]
    public void LaunchRatioIsTheAimsSidewaysOverForwardWithinItsBound(Vector3 aim, float expected)
    {
        // Normalising a zero vector yields NaN, so it is passed as it is. For the others, scaling
        // leaves x over z unchanged.
        var normalised = aim == Vector3.Zero ? aim : Vector3.Normalize(aim);
        Assert.Equal(expected, Shoot.LaunchRatio(normalised), 4);
    }
}
