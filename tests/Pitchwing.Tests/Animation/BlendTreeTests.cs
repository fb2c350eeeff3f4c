/*
 * Checks how a BlendTree shares weight among its children, first on bare trees through
 * ComputeWeights and then on a nested tree played by an Animator. Square and ThreeParameterDive
 * build the trees, and the expected indices and lengths in the tests depend on the order and
 * formula used there. The animator tests assign the controller, set the parameters, call Play and
 * step the host before they read weights, since the step is what evaluates the state. The last
 * test runs one controller on two threads to show that weights belong to the animator and not to
 * the shared tree.
 */
using Pitchwing.Engine;

namespace Pitchwing.Tests.Animation;

public sealed class BlendTreeTests : IDisposable
{
    private readonly HeadlessHost _host = new() { FrameDelta = 0.02 };

    public void Dispose() => _host.Dispose();

    private static AnimationClip Clip(string name, float length = 1f) => TestRig.Hold(name, 0f, length);

    [Theory]
    [InlineData(-1f, 1f, 0f, 0f)]
    [InlineData(0f, 1f, 0f, 0f)]
    [InlineData(0.25f, 0.5f, 0.5f, 0f)]
    [InlineData(0.5f, 0f, 1f, 0f)]
    [InlineData(0.9f, 0f, 0.2f, 0.8f)]
    [InlineData(1f, 0f, 0f, 1f)]
    [InlineData(7f, 0f, 0f, 1f)]
    public void OneDimensionalWeightsShareBetweenTheNeighbours(float value, float w0, float w1, float w2)
    {
        // Added out of order: thresholds, not insertion, decide the neighbours.
        var tree = new BlendTree("t", "p").Add(Clip("high"), 1f).Add(Clip("low"), 0f).Add(Clip("mid"), 0.5f);
        // Weights come back in the order of the Add calls, so slot 0 is "high", 1 is "low" and 2
        // is "mid", while w0 to w2 follow the thresholds. For 0.9, between 0.5 and 1, "high" gets
        // (0.9 - 0.5) / 0.5 = 0.8 and "mid" the other 0.2. Values outside 0 to 1 give the end
        // child the whole weight.
        Span<float> weights = stackalloc float[3];
        tree.ComputeWeights(value, 0f, weights);
        Assert.Equal(w2, weights[0], 5);
        Assert.Equal(w0, weights[1], 5);
        Assert.Equal(w1, weights[2], 5);
    }

    [Theory]
    [InlineData(0f, 0f, 0)]
    [InlineData(1f, 0f, 1)]
    [InlineData(0f, 1f, 2)]
    [InlineData(1f, 1f, 3)]
    [InlineData(-3f, -3f, 0)]  // beyond a corner: still only that corner
    [InlineData(0.5f, 0.5f, 4)]
    public void TwoDimensionalChildSpotsGetTheWholeWeight(float x, float y, int child)
    {
        // The child numbers in the data follow the Add order in Square: x + 2 * y for a corner, so
        // (0, 1) is child 2, and 4 for the centre.
        var tree = Square(withCentre: true);
        Span<float> weights = stackalloc float[5];
        tree.ComputeWeights(x, y, weights);
        for (int i = 0; i < 5; i++) Assert.Equal(i == child ? 1f : 0f, weights[i], 5);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.2f, 0.7f)]
    [InlineData(0.9f, 0.1f)]
    [InlineData(1.4f, 0.5f)]
    [InlineData(0.5f, -2f)]
    public void TwoDimensionalWeightsSumToOne(float x, float y)
    {
        // One buffer of five serves both trees. The bare square has four children, so the loop
        // stops at Children.Count and leaves the fifth slot unread.
        Span<float> weights = stackalloc float[5];
        foreach (bool centre in new[] { false, true })
        {
            var tree = Square(centre);
            tree.ComputeWeights(x, y, weights);
            float sum = 0f;
            for (int i = 0; i < tree.Children.Count; i++)
            {
                // The range is checked per child because a negative weight and one above 1 could
                // still add up to 1.
                Assert.InRange(weights[i], 0f, 1f);
                sum += weights[i];
            }

            Assert.Equal(1f, sum, 5);
        }

        // The centre of a bare square is shared evenly.
        var bare = Square(withCentre: false);
        bare.ComputeWeights(0.5f, 0.5f, weights);
        for (int i = 0; i < 4; i++) Assert.Equal(0.25f, weights[i], 5);
    }

    /// <summary>
    /// Corners go in with x running fastest and the centre last, so that adding the centre leaves
    /// the corner indices as they are. Reordering these calls breaks the child numbers in the tests
    /// above.
    /// </summary>
    private static BlendTree Square(bool withCentre)
    {
        var tree = new BlendTree("square", "x", "y")
            .Add(Clip("00"), 0f, 0f).Add(Clip("10"), 1f, 0f).Add(Clip("01"), 0f, 1f).Add(Clip("11"), 1f, 1f);
        return withCentre ? tree.Add(Clip("centre"), 0.5f, 0.5f) : tree;
    }

    /// <summary>"direction" picks a side, then "distance" and "height" a dive on that side.</summary>
    private static (AnimatorController Controller, AnimationClip[,,] Clips) ThreeParameterDive()
    {
        var clips = new AnimationClip[2, 2, 2];
        var direction = new BlendTree("save", "direction");
        for (int side = 0; side < 2; side++)
        {
            var plane = new BlendTree("side" + side, "distance", "height");
            for (int far = 0; far < 2; far++)
            {
                for (int high = 0; high < 2; high++)
                {
                    // The three bits make eight different lengths from 1 to 8, so a length alone
                    // tells which clip is playing. Clip [1, 0, 1] lasts 1 + 1 + 0 + 4 = 6 seconds.
                    clips[side, far, high] = Clip($"dive{side}{far}{high}", length: 1f + side + 2 * far + 4 * high);
                    plane.Add(clips[side, far, high], far, high);
                }
            }

            // The side index doubles as the threshold, so direction 0 is wholly side 0, direction
            // 1 wholly side 1, and values between mix the two planes.
            direction.Add(plane, side);
        }

        var controller = new AnimatorController();
        controller.AddState("idle", Clip("idle"));
        controller.AddState("save", direction);
        return (controller, clips);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1f, 1f, 0f)]
    [InlineData(0f, 1f, 1f)]
    [InlineData(1f, 0f, 1f)]
    public void NestedTreesGiveACornerClipTheWholeWeight(float direction, float distance, float height)
    {
        var (controller, clips) = ThreeParameterDive();
        var rig = new TestRig();
        rig.Animator.Controller = controller;
        rig.Animator.SetFloat("direction", direction);
        rig.Animator.SetFloat("distance", distance);
        rig.Animator.SetFloat("height", height);
        rig.Animator.Play("save");
        _host.Step();

        float total = 0f;
        foreach (var clip in clips)
        {
            float w = rig.Animator.GetMotionWeight(clip);
            // The parameters in the data are exactly 0 or 1, so the casts turn them straight into
            // clip indices.
            bool corner = ReferenceEquals(clip, clips[(int)direction, (int)distance, (int)height]);
            Assert.Equal(corner ? 1f : 0f, w, 5);
            total += w;
        }

        Assert.Equal(1f, total, 5);
        // The length is the corner clip's own.
        Assert.Equal(clips[(int)direction, (int)distance, (int)height].Length, rig.Animator.GetCurrentAnimatorStateInfo(0).Length, 4);
    }

    [Fact]
    public void NestedTreeCentreSharesEvenlyAndItsLengthIsTheWeightedLength()
    {
        var (controller, clips) = ThreeParameterDive();
        var rig = new TestRig();
        rig.Animator.Controller = controller;
        // At 0.5 the outer tree gives each side 0.5 and each plane gives its four corners 0.25,
        // and the product is the 0.125 expected for a clip.
        foreach (var p in new[] { "direction", "distance", "height" }) rig.Animator.SetFloat(p, 0.5f);
        rig.Animator.Play("save");
        _host.StepFrames(10);

        foreach (var clip in clips) Assert.Equal(0.125f, rig.Animator.GetMotionWeight(clip), 5);
        // Lengths 1..8 evenly weighted.
        var info = rig.Animator.GetCurrentAnimatorStateInfo(0);
        // The lengths add up to 36, and an eighth of that is 4.5 seconds. Ten frames of 0.02 s
        // then make a normalized time of 0.2 / 4.5, about 0.044.
        Assert.Equal(4.5f, info.Length, 4);
        Assert.Equal(10 * 0.02f / 4.5f, info.NormalizedTime, 4);

        // The length follows the parameters at once.
        rig.Animator.SetFloat("height", 1f);
        // With height at 1 only the four high clips count, with lengths 5 to 8 and a mean of 6.5.
        // No step comes between, so the length must be worked out from the current parameters when
        // it is asked for.
        Assert.Equal(6.5f, rig.Animator.GetCurrentAnimatorStateInfo(0).Length, 4);
    }

    [Fact]
    public void UndeclaredTreeParametersBecomeFloats()
    {
        var (controller, _) = ThreeParameterDive();
        var rig = new TestRig();
        rig.Animator.Controller = controller;
        // ThreeParameterDive never declares a parameter. Assigning the controller must be enough
        // to create those named by the outer tree and by the planes nested in it, starting at 0.
        Assert.True(rig.Animator.HasParameter("direction"));
        Assert.True(rig.Animator.HasParameter("height"));
        Assert.Equal(0f, rig.Animator.GetFloat("distance"));
    }

    [Fact]
    public void OneTreeServesAnimatorsOnTwoThreadsEachWithItsOwnWeights()
    {
        // Hosts run side by side and share content: the same tree evaluated at once for two corners.
        var (controller, clips) = ThreeParameterDive();
        // A first animator declares the tree's parameters on the controller, as content does up front.
        new TestRig().Animator.Controller = controller;
        _host.Step();
        // Each thread counts in its own slot, so the counters need no locking, and the check waits
        // until both have finished.
        var wrong = new int[2];
        Parallel.For(0, 2, side =>
        {
            // Host, rig and animator belong to one thread; only the controller with its trees and
            // clips is shared.
            using var host = new HeadlessHost { FrameDelta = 0.02 };
            var rig = new TestRig();
            rig.Animator.Controller = controller;
            rig.Animator.SetFloat("direction", side);
            rig.Animator.SetFloat("distance", side);
            rig.Animator.SetFloat("height", 1 - side);
            rig.Animator.Play("save");
            // The two sides aim at [0, 0, 1] and [1, 1, 0], corners that differ in every
            // parameter, so a weight leaking over from the other thread would show up.
            var mine = clips[side, side, 1 - side];
            for (int i = 0; i < 3000; i++)
            {
                host.Step();
                // The comparison is exact on purpose: a corner clip has the whole weight, and even
                // a slight mix-up between the threads must count.
                if (rig.Animator.GetMotionWeight(mine) != 1f) wrong[side]++;
            }
        });

        Assert.Equal([0, 0], wrong);
    }
}
