/*
 * Checks how a fast ball's step is divided, first through the geometry and then in a running
 * world. The first theory calls PhysicsWorld.Approach directly with a ball, its travel in one step
 * and a box. The second flies a real ball through four scenes while a SubstepWatch on it keeps the
 * largest sub-step count. The class is in the collection named by GameProcesses.Name, whose tests
 * xunit runs one after another.
 */
using System.Numerics;
using Pitchwing.Engine;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Physics;

/// <summary>A fast ball cuts its step only for what its path this step actually closes in on.</summary>
[Collection(GameProcesses.Name)]
public class SubstepTests
{
    /// <summary>
    /// The margin is half the ball's 0.11 radius.
    /// </summary>
    private const float Half = 0.11f, Margin = 0.055f;
    private static readonly Vector3 BallHalf = new(Half);
    /// <summary>
    /// The same post that the flight scenes build: 0.12 wide and 2.44 high, standing on y = 0.
    /// </summary>
    private static readonly Vector3 PostMin = new(-0.06f, 0f, -0.06f), PostMax = new(0.06f, 2.44f, 0.06f);
    private static readonly Vector3 GroundMin = new(-10f, -1f, -10f), GroundMax = new(10f, 0f, 10f);

    /// <summary>
    /// For an exact box just the travel towards the face counts: the slanted drop moves 0.27 in all
    /// but closes in by 0.1. Otherwise the whole length counts, as in the fourth row. In the slant
    /// past the post, x + z stays at −0.5, while the post grown by 0.11 + 0.055 reaches just −0.45,
    /// so the path misses although its bounding box overlaps. The wall rows start 0.04 from the
    /// face, inside the margin.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3, Vector3, bool, float> Paths() => new()
    {
        // name, ball centre, travel, box min, box max, exact box, approach (negative: the path misses)
        { "rolling along the ground", new(0f, Half, 0f), new(0.25f, 0f, 0f), GroundMin, GroundMax, true, 0f },
        { "rising off the ground", new(0f, Half, 0f), new(0.2f, 0.05f, 0f), GroundMin, GroundMax, true, 0f },
        { "dropping onto the ground at a slant", new(0f, 0.2f, 0f), new(0.25f, -0.1f, 0f), GroundMin, GroundMax, true, 0.1f },
        { "rolling along a box that is not lined up", new(0f, Half, 0f), new(0.25f, 0f, 0f), GroundMin, GroundMax, false, 0.25f },
        { "head-on into a post", new(0f, 1f, -0.3f), new(0f, 0f, 0.25f), PostMin, PostMax, true, 0.25f },
        { "head-on into a round post", new(0f, 1f, -0.3f), new(0f, 0f, 0.25f), PostMin, PostMax, false, 0.25f },
        { "grazing the post's edge", new(0.12f, 1f, -0.3f), new(0f, 0f, 0.25f), PostMin, PostMax, true, 0.25f },
        { "passing wide of a post", new(0.5f, 1f, -0.3f), new(0f, 0f, 0.25f), PostMin, PostMax, true, -1f },
        { "a post behind the ball", new(0f, 1f, 0.3f), new(0f, 0f, 0.25f), PostMin, PostMax, false, -1f },
        { "a post short of the path's end", new(0f, 1f, -1f), new(0f, 0f, 0.25f), PostMin, PostMax, false, -1f },
        { "a slant past a post inside the path's box", new(-0.6f, 1f, 0.1f), new(0.5f, 0f, -0.5f), PostMin, PostMax, false, -1f },
        { "in touch and pressing into a wall", new(0f, 1f, -0.15f), new(0.1f, 0f, 0.2f), new(-5f, 0f, 0f), new(5f, 3f, 0.5f), true, 0.2f },
        { "in touch and sliding along a wall", new(0f, 1f, -0.15f), new(0.3f, 0f, 0f), new(-5f, 0f, 0f), new(5f, 3f, 0.5f), true, 0f },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void ApproachCountsOnlyWhatThePathClosesIn(string name, Vector3 centre, Vector3 travel, Vector3 min, Vector3 max, bool exact, float expected)
    {
        float approach = PhysicsWorld.Approach(centre, BallHalf, travel, min, max, Margin, exact);

        // For a miss just the sign matters, so the −1 in the table is a marker and not an exact
        // result. Zero is not a miss: the ball is near but not closing in.
        if (expected < 0f) Assert.True(approach < 0f, $"{name}: {approach}");
        else Assert.True(MathF.Abs(approach - expected) < 1e-4f, $"{name}: {approach}, expected {expected}");
    }

    public enum Scene { RollingOnGround, FlyingPastPost, FlyingIntoPost, SkimmingPostTop }

    /// <summary>
    /// Scene, then the least and most allowed for the highest count seen during the flight.
    /// </summary>
    public static TheoryData<Scene, int, int> Scenes() => new()
    {
        // 30 m/s for 8 ms is 0.24 m; half the radius is 0.055 m, so a cut step has 5 sub-steps.
        { Scene.RollingOnGround, 1, 1 },
        { Scene.FlyingPastPost, 1, 1 },
        { Scene.FlyingIntoPost, 5, 5 },
        { Scene.SkimmingPostTop, 5, 5 },
    };

    /// <summary>
    /// The highest count must lie in the range, so one cut step is enough for a post to show, and
    /// one needless cut fails the scenes that allow just 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scenes))]
    public void MostSubstepsOverTheFlight(Scene scene, int least, int most)
    {
        using var kit = new PhysicsKit();
        Vector3 start, velocity;
        switch (scene)
        {
            case Scene.RollingOnGround:
                PhysicsKit.Ground();
                // The centre is one radius above the ground, so the ball is in contact from the
                // start; the contact alone must not cut the step.
                start = new Vector3(-8f, 0.11f, 0f);
                velocity = new Vector3(30f, 0f, 0f);
                break;
            case Scene.FlyingPastPost:
                // Without gravity the path stays straight and level, so the post alone can cause a
                // cut.
                kit.World.Gravity = Vector3.Zero;
                PhysicsKit.Box(new Vector3(0f, 1.22f, 0f), new Vector3(0.12f, 2.44f, 0.12f), "Post");
                // On a slant that passes 0.4 m from the post's corner.
                start = new Vector3(-3f, 1f, -2.4f);
                velocity = Vector3.Normalize(new Vector3(1f, 0f, 1f)) * 30f;
                break;
            case Scene.FlyingIntoPost:
                kit.World.Gravity = Vector3.Zero;
                PhysicsKit.Box(new Vector3(0f, 1.22f, 0f), new Vector3(0.12f, 2.44f, 0.12f), "Post");
                start = new Vector3(0f, 1f, -3f);
                velocity = new Vector3(0f, 0f, 30f);
                break;
            default:
                kit.World.Gravity = Vector3.Zero;
                PhysicsKit.Box(new Vector3(0f, 1.22f, 0f), new Vector3(0.12f, 2.44f, 0.12f), "Post");
                // Just over the top, close enough to touch it.
                start = new Vector3(0f, 2.5f, -3f);
                // The post's top is at 1.22 + 1.22 = 2.44 and the ball's lowest point at 2.5 −
                // 0.11 = 2.39, an overlap of 0.05.
                velocity = new Vector3(0f, 0f, 30f);
                break;
        }

        var ball = PhysicsKit.Ball(start);
        ball.GetComponent<Rigidbody>()!.Velocity = velocity;
        var watch = ball.AddComponent<SubstepWatch>();
        kit.Frames(15);
        // The fixed updates have each seen the step before them, so the last step needs this extra
        // reading.
        watch.Record();

        // Guards against a flight too short to prove anything: 25 steps of 0.24 m are 6 m, enough
        // to get from the start to the post and beyond.
        Assert.True(watch.Steps >= 25, $"{watch.Steps} steps");
        Assert.InRange(watch.Most, least, most);
    }

    /// <summary>Reads the sub-steps of every fixed step: a fixed update sees the step before it.</summary>
    private sealed class SubstepWatch : Component
    {
        /// <summary>
        /// Most is the highest count so far, and Steps is the number of readings taken.
        /// </summary>
        public int Most, Steps;

        protected internal override void FixedUpdate() => Record();

        public void Record()
        {
            var world = PhysicsWorld.Of(SceneObject.Runtime);
            // The first fixed update comes before a step has run, so there is no count to read
            // yet.
            if (world.StepCount == 0) return;
            Most = Math.Max(Most, world.LastSubstepCount);
            Steps++;
        }
    }
}
