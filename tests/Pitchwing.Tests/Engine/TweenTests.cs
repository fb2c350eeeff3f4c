/*
 * Tests the tween system by stepping a HeadlessHost a known number of frames and reading what the
 * tweens wrote. A static Tween call adds a tween to the current runtime, so each test that makes
 * one builds a host first; the tween then advances once per Step, and its chained setters are
 * called before the first frame. The host's frame is 1/60 s unless FrameDelta is set, so most
 * expected counts are seconds times 60. Exact equality is used where a tween must land on its
 * target, and a tolerance where a value is computed on the way.
 */
using System.Numerics;
using Pitchwing.Engine;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Engine;

public class TweenTests
{
    private sealed class Probe : Component { }

    /// <summary>
    /// Compares by distance, so the tolerance covers the combined error of the three axes. It is
    /// meant for values on the way, where float rounding is expected.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    // ---- end values --------------------------------------------------------------------------

    /// <summary>Starts a tween on the object with the given completion callback and returns a reader of its current value.</summary>
    public delegate Func<object> StartCase(SceneObject obj, Action onComplete);

    /// <summary>
    /// Each row has a name, a starter and the exact final value. Most durations are not a whole
    /// number of 1/60 s frames: 0.37 s is 22.2 frames, so the last frame runs past the end and the
    /// tween has to write the target itself, not an extrapolated value. The expected values are
    /// boxed and compared with Equals, without a tolerance.
    /// </summary>
    public static TheoryData<string, StartCase, object> EndCases() => new()
    {
        {
            "float", (obj, done) =>
            {
                // NaN can never be mistaken for a tweened value, so a setter that is never called
                // makes the row fail.
                float v = float.NaN;
                Tween.Value(0.1f, 0.7f, 0.37f, x => v = x).SetEase(Ease.OutQuad).SetOnComplete(done);
                return () => v;
            },
            0.7f
        },
        {
            "float, overshooting ease", (obj, done) =>
            {
                float v = float.NaN;
                // This ease swings outside the two end values, so the row shows that the swing
                // does not leak into the final value.
                Tween.Value(-3.3f, 8.9f, 0.29f, x => v = x).SetEase(Ease.InOutElastic).SetOnComplete(done);
                return () => v;
            },
            8.9f
        },
        {
            "colour", (obj, done) =>
            {
                var c = new Vector4(float.NaN);
                Tween.Color(new Vector4(0.2f, 0.4f, 0.6f, 1f), new Vector4(0.9f, 0.1f, 0.3f, 0.55f), 0.41f, x => c = x)
                    .SetEase(Ease.OutCubic).SetOnComplete(done);
                return () => c;
            },
            new Vector4(0.9f, 0.1f, 0.3f, 0.55f)
        },
        {
            "world position", (obj, done) =>
            {
                obj.Node.Position = new Vector3(0.3f, 0f, 9f);
                Tween.Move(obj.Node, new Vector3(1.1f, 2.3f, -4.7f), 0.33f).SetEase(Ease.InOutSine).SetOnComplete(done);
                return () => obj.Node.Position;
            },
            new Vector3(1.1f, 2.3f, -4.7f)
        },
        {
            "local position under a turned, scaled parent", (obj, done) =>
            {
                var parent = new SceneObject("parent");
                parent.Node.Position = new Vector3(3f, 1f, 2f);
                parent.Node.EulerAngles = new Vector3(10f, 35f, 0f);
                parent.Node.LocalScale = new Vector3(1.3f);
                obj.Node.SetParent(parent.Node);
                // The target is in the parent's space and is read back in that space. The parent's
                // turn and scale make a mix-up with world space visible, and the ease overshoots
                // before it settles.
                Tween.MoveLocal(obj.Node, new Vector3(0.7f, -1.9f, 5.3f), 0.3f).SetEase(Ease.OutBack).SetOnComplete(done);
                return () => obj.Node.LocalPosition;
            },
            new Vector3(0.7f, -1.9f, 5.3f)
        },
        {
            "scale", (obj, done) =>
            {
                Tween.Scale(obj.Node, new Vector3(0.3f, 1.7f, 2.1f), 0.27f).SetEase(Ease.OutBounce).SetOnComplete(done);
                return () => obj.Node.LocalScale;
            },
            new Vector3(0.3f, 1.7f, 2.1f)
        },
        {
            "smooth path", (obj, done) =>
            {
                Vector3[] points = [new(0f, 0f, 0f), new(1.3f, 0.2f, 0f), new(2.9f, 0.1f, 1.7f), new(4.1f, 0f, 3.3f)];
                // A smooth path is curved between its points, yet must end exactly on the last of
                // them.
                Tween.MovePath(obj.Node, points, 0.43f, smooth: true).SetOnComplete(done);
                return () => obj.Node.Position;
            },
            new Vector3(4.1f, 0f, 3.3f)
        },
        {
            "local path under a parent", (obj, done) =>
            {
                var parent = new SceneObject("parent");
                // The offset separates the two spaces: if the points were taken as world
                // positions, the last one would read back as about (2.7, 0.3, -4.1) instead of
                // (0.7, 0.3, 0.9).
                parent.Node.Position = new Vector3(-2f, 0f, 5f);
                obj.Node.SetParent(parent.Node);
                Vector3[] points = [new(0.1f, 0f, 0f), new(0.1f, 0.3f, 0f), new(0.7f, 0.3f, 0.9f)];
                Tween.MovePathLocal(obj.Node, points, 0.35f).SetEase(Ease.InQuad).SetOnComplete(done);
                return () => obj.Node.LocalPosition;
            },
            new Vector3(0.7f, 0.3f, 0.9f)
        },
        {
            "ping-pong ending backward lands on the start", (obj, done) =>
            {
                float v = float.NaN;
                // Two passes of 0.13 s, forward to 0.9 and back to 0.3, so the exact end value is
                // the start of the range and not its target.
                Tween.Value(0.3f, 0.9f, 0.13f, x => v = x).SetLoops(2, LoopType.PingPong).SetOnComplete(done);
                return () => v;
            },
            0.3f
        },
    };

    [Theory]
    [MemberData(nameof(EndCases))]
    public void EndsExactlyOnItsTargetThenCompletesOnce(string name, StartCase start, object expected)
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject(name);
        int completions = 0;
        object? valueAtCompletion = null;
        // Assigned only after start returns, while the callback passed to start already refers to
        // it. This works because a tween completes during a later Step and not inside the call
        // that creates it.
        Func<object> read = null!;
        read = start(obj, () =>
        {
            completions++;
            valueAtCompletion = read();
        });

        // 90 frames are 1.5 s, well past the longest row at 0.43 s, so a repeated completion or a
        // later write would show in the checks below.
        host.StepFrames(90);

        Assert.Equal(1, completions);
        // Taken inside the callback, so the final value must already be written when completion is
        // announced.
        Assert.Equal(expected, valueAtCompletion);
        Assert.Equal(expected, read());
        Assert.False(Tween.IsTweening(obj));
    }

    /// <summary>
    /// The frame count is delay plus duration divided by the frame time, rounded up. 0.51 s is 30.6
    /// frames and so ends on frame 31; 0.25 s and 0.5 s together end on frame 45. A duration of
    /// zero still takes one frame, and after a delay of 1 s it ends on frame 60, the frame on which
    /// the delay runs out.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60, 0f, 0.5f, 30)]
    [InlineData(1.0 / 60, 0f, 1f, 60)]
    [InlineData(1.0 / 60, 0f, 0.51f, 31)]
    [InlineData(1.0 / 60, 0f, 0f, 1)]
    [InlineData(1.0 / 60, 0.25f, 0.5f, 45)]
    [InlineData(1.0 / 60, 1f, 0f, 60)]
    // Three float 0.1 steps sum to a hair under float 0.3.
    [InlineData(0.1, 0f, 0.3f, 3)]
    [InlineData(0.1, 0.3f, 0.3f, 6)]
    public void CompletesOnTheFrameItsDelayAndDurationRunOut(double frameDelta, float delay, float duration, int frames)
    {
        using var host = new HeadlessHost { FrameDelta = frameDelta };
        int completions = 0;
        var tween = Tween.Value(0f, 1f, duration, _ => { }).SetDelay(delay).SetOnComplete(() => completions++);

        // Stops one frame short to show that the tween is not early. For a count of 1 this runs no
        // frame, which shows that a zero duration does not complete at creation.
        host.StepFrames(frames - 1);
        Assert.True(tween.IsActive);
        Assert.Equal(0, completions);

        host.Step();
        Assert.True(tween.IsCompleted);
        Assert.False(tween.IsActive);
        Assert.Equal(1, completions);
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InQuad)]
    [InlineData(Ease.OutBounce)]
    [InlineData(Ease.InOutBack)]
    public void FollowsItsEaseOnTheWay(Ease ease)
    {
        using var host = new HeadlessHost { FrameDelta = 0.25 };
        float v = float.NaN;
        Tween.Value(10f, 20f, 1f, x => v = x).SetEase(ease);

        for (int step = 1; step <= 3; step++)
        {
            host.Step();
            // The value is start plus range times the eased fraction: with InQuad, half way gives
            // 10 + 10 * 0.25 = 12.5. The loop stops at three quarters because the last frame lands
            // on the target by rule.
            Assert.Equal(10f + 10f * Easing.Evaluate(ease, step * 0.25f), v, 1e-5f);
        }
    }

    // ---- delay ---------------------------------------------------------------------------------

    [Fact]
    public void DelayedNodeTweenStartsFromWhereTheNodeIsWhenTheDelayEnds()
    {
        using var host = new HeadlessHost { FrameDelta = 0.25 };
        var obj = new SceneObject("ball");
        int updates = 0;
        // The delay uses up the first two frames of 0.25 s. Until then the node is left alone and
        // no update is reported, although the tween already counts as running on its target.
        Tween.Move(obj.Node, new Vector3(10f, 0f, 0f), 1f).SetDelay(0.5f).SetOnUpdate(_ => updates++);

        host.Step();
        Assert.Equal(Vector3.Zero, obj.Node.Position);
        Assert.Equal(0, updates);
        Assert.True(Tween.IsTweening(obj.Node));

        // Something else moves it while the tween waits.
        obj.Node.Position = new Vector3(2f, 0f, 0f);
        // The delay runs out on this frame with no time left over, so progress is zero and the
        // start point is taken here, at x = 2.
        host.Step();
        AssertNear(new Vector3(2f, 0f, 0f), obj.Node.Position);

        // A quarter of the way from the captured start: 2 + (10 - 2) * 0.25 = 4. A start captured
        // at creation would give 2.5.
        host.Step();
        AssertNear(new Vector3(4f, 0f, 0f), obj.Node.Position);

        host.StepFrames(3);
        Assert.Equal(new Vector3(10f, 0f, 0f), obj.Node.Position);
    }

    // ---- cancel ----------------------------------------------------------------------------------

    [Theory]
    [InlineData("node tween, cancelled by node")]
    [InlineData("node tween, cancelled by scene object")]
    [InlineData("value tween owned by a plain object")]
    [InlineData("value tween owned by a component")]
    [InlineData("value tween owned by a node, cancelled by its scene object")]
    [InlineData("still waiting out its delay")]
    public void CancelByTargetStopsWithoutCompletion(string kind)
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("target");
        var other = new SceneObject("other");
        var owner = new object();
        var component = obj.AddComponent<Probe>();
        // Written by the update callback of each case, so a write after the cancel changes it.
        float value = 0f;
        int completions = 0;
        object target;

        switch (kind)
        {
            case "node tween, cancelled by node":
            case "node tween, cancelled by scene object":
                Tween.Move(obj.Node, new Vector3(5f, 0f, 0f), 1f).SetOnUpdate(p => value = p.X).SetOnComplete(() => completions++);
                // Both labels start the same tween and only the cancel target differs: the node
                // itself, or the scene object that the node belongs to.
                target = kind.EndsWith("node", StringComparison.Ordinal) ? obj.Node : obj;
                break;
            case "value tween owned by a plain object":
                Tween.Value(0f, 5f, 1f, x => value = x, owner).SetOnComplete(() => completions++);
                target = owner;
                break;
            case "value tween owned by a component":
                Tween.Value(0f, 5f, 1f, x => value = x, component).SetOnComplete(() => completions++);
                target = component;
                break;
            case "value tween owned by a node, cancelled by its scene object":
                Tween.Value(0f, 5f, 1f, x => value = x, obj.Node).SetOnComplete(() => completions++);
                target = obj;
                break;
            // The delay of 2 s is longer than the ten frames run before the cancel, so this tween
            // is cancelled before it has written anything.
            default:
                Tween.Value(0f, 5f, 1f, x => value = x, owner).SetDelay(2f).SetOnComplete(() => completions++);
                target = owner;
                break;
        }

        int otherCompletions = 0;
        // A bystander on another object that must finish normally, to show that cancelling by
        // target does not reach further than that target.
        Tween.Move(other.Node, Vector3.One, 0.5f).SetOnComplete(() => otherCompletions++);

        host.StepFrames(10);
        Assert.True(Tween.IsTweening(target));
        float valueAtCancel = value;

        // Cancel returns the number of tweens it stopped. That is 1 here and 0 when it is repeated
        // at the end, so cancelling twice does no harm.
        Assert.Equal(1, Tween.Cancel(target));
        Assert.False(Tween.IsTweening(target));

        host.StepFrames(90);
        Assert.Equal(0, completions);
        Assert.Equal(valueAtCancel, value);
        Assert.Equal(1, otherCompletions);
        Assert.Equal(Vector3.One, other.Node.Position);
        Assert.Equal(0, Tween.Cancel(target));
    }

    [Fact]
    public void HandleCancelStopsOnlyThatTween()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("keeper");
        int moveDone = 0, scaleDone = 0;
        var move = Tween.Move(obj.Node, new Vector3(0f, 0f, 4f), 1f).SetOnComplete(() => moveDone++);
        Tween.Scale(obj.Node, 2f, 1f).SetOnComplete(() => scaleDone++);

        host.StepFrames(30);
        var stoppedAt = obj.Node.Position;
        move.Cancel();
        Assert.False(move.IsActive);
        // The scale tween runs on the same node, so the node still counts as tweening after the
        // move is cancelled.
        Assert.True(Tween.IsTweening(obj.Node));

        // Frames 31 to 60 finish the scale tween's second, while the position has to stay where
        // the cancel left it.
        host.StepFrames(30);
        Assert.Equal(stoppedAt, obj.Node.Position);
        Assert.Equal(new Vector3(2f), obj.Node.LocalScale);
        Assert.Equal((0, 1), (moveDone, scaleDone));
        // A cancelled tween is neither active nor completed, so the two flags are not opposites of
        // each other.
        Assert.False(move.IsCompleted);
        Assert.False(Tween.IsTweening(obj.Node));
    }

    [Fact]
    public void CancelledBeforeItsFirstFrameNeverTouchesItsTarget()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("wall");
        int updates = 0;
        Tween.Move(obj.Node, Vector3.One, 0.2f).SetOnUpdate(_ => updates++);
        // No frame has run yet, so the tween has not written to the node. The node must stay at
        // the origin and the tween must be gone from the runner.
        Tween.Cancel(obj);

        host.StepFrames(30);
        Assert.Equal(Vector3.Zero, obj.Node.Position);
        Assert.Equal(0, updates);
        Assert.Equal(0, host.Runtime.Tweens.ActiveCount);
    }

    [Fact]
    public void CancellingAnotherTweenFromACallbackStopsItThatFrame()
    {
        using var host = new HeadlessHost();
        var first = new object();
        var second = new object();
        int frame = 0;
        int secondUpdates = 0, secondCompletions = 0;

        // The later tween in the list is cancelled by the earlier one while the list is walked.
        Tween.Value(0f, 1f, 1f, _ => { if (++frame == 5) Tween.Cancel(second); }, first);
        // Tweens advance in the order they were made, so on frame 5 the first one cancels this one
        // before its turn. It has had frames 1 to 4, hence four updates.
        Tween.Value(0f, 1f, 0.5f, _ => secondUpdates++, second).SetOnComplete(() => secondCompletions++);

        host.StepFrames(60);
        Assert.Equal(4, secondUpdates);
        Assert.Equal(0, secondCompletions);
    }

    // ---- realtime and time scale ----------------------------------------------------------------------

    [Fact]
    public void RealtimeTweenRunsWhileTimeIsStoppedAndANormalOneWaits()
    {
        using var host = new HeadlessHost();
        // Game time stops but frames still run, so only a tween set to realtime can advance. The
        // name is the key of the request; the later call with the same name replaces the zero.
        host.Runtime.Clock.Policy.RequestTimeScale("test", 0f);
        var menu = new SceneObject("pause menu");
        var ball = new SceneObject("ball");
        int menuDone = 0, ballDone = 0;
        Tween.Move(menu.Node, new Vector3(0f, 3f, 0f), 0.5f).SetRealtime().SetOnComplete(() => menuDone++);
        Tween.Move(ball.Node, new Vector3(0f, 0f, 20f), 0.5f).SetOnComplete(() => ballDone++);

        host.StepFrames(29);
        // After 29 of 30 frames the height is about 3 * 29/30 = 2.9, close to the end but not on
        // it.
        Assert.InRange(menu.Node.Position.Y, 2.8f, 3f);
        host.Step();
        Assert.Equal(new Vector3(0f, 3f, 0f), menu.Node.Position);
        Assert.Equal(1, menuDone);

        host.StepFrames(100);
        Assert.Equal(Vector3.Zero, ball.Node.Position);
        Assert.Equal(0, ballDone);
        Assert.True(Tween.IsTweening(ball));

        host.Runtime.Clock.Policy.RequestTimeScale("test", 1f);
        // A full 30 frames are needed after the restart, because the 130 stopped frames added
        // nothing to the ball's progress.
        host.StepFrames(30);
        Assert.Equal(new Vector3(0f, 0f, 20f), ball.Node.Position);
        Assert.Equal(1, ballDone);
    }

    /// <summary>
    /// Game time per frame is 1/60 s times the scale, so 0.5 s takes 30 / scale frames: 60 at half
    /// speed and 15 at double. The realtime tween needs 30 in every row.
    /// </summary>
    [Theory]
    [InlineData(1f, 30)]
    [InlineData(0.5f, 60)]
    [InlineData(2f, 15)]
    public void GameTimeTweensFollowTheTimeScaleAndRealtimeOnesDoNot(float timeScale, int gameFrames)
    {
        using var host = new HeadlessHost();
        host.Runtime.Clock.Policy.RequestTimeScale("test", timeScale);
        var game = Tween.Value(0f, 1f, 0.5f, _ => { });
        var real = Tween.Value(0f, 1f, 0.5f, _ => { }).SetRealtime();

        // Runs until the slower of the two is done and checks both on each frame, so finishing a
        // frame early fails as well as finishing late.
        for (int frame = 1; frame <= Math.Max(gameFrames, 30); frame++)
        {
            host.Step();
            Assert.Equal(frame >= gameFrames, game.IsCompleted);
            Assert.Equal(frame >= 30, real.IsCompleted);
        }
    }

    // ---- paths ----------------------------------------------------------------------------------

    [Fact]
    public void LinearPathPassesThroughEachPointAtConstantSpeed()
    {
        // Eight frames of 0.125 s fill the duration of 1 s. The path is 4 units long, so each
        // frame covers 0.5 units.
        using var host = new HeadlessHost { FrameDelta = 0.125 };
        var obj = new SceneObject("ball");
        // Away from the path on purpose: the tween has to begin at its first point and not travel
        // there from the node's own position.
        obj.Node.Position = new Vector3(7f, 7f, 7f);

        // Segment lengths 1, 1 and 2: the points fall at a quarter, a half and the end of the time.
        var points = new List<Vector3> { new(0f, 0f, 0f), new(1f, 0f, 0f), new(1f, 1f, 0f), new(1f, 1f, 2f) };
        Tween.MovePath(obj.Node, points, 1f);
        // The caller's list is emptied before the first frame, so the path can pass the check only
        // if the tween does not depend on the list after the call.
        points.Clear();

        Vector3[] expected =
        [
            new(0.5f, 0f, 0f), new(1f, 0f, 0f), new(1f, 0.5f, 0f), new(1f, 1f, 0f),
            new(1f, 1f, 0.5f), new(1f, 1f, 1f), new(1f, 1f, 1.5f), new(1f, 1f, 2f),
        ];
        foreach (var e in expected)
        {
            // Frame 3 is 1.5 units along, which is one whole segment and half of the next: (1,
            // 0.5, 0).
            host.Step();
            AssertNear(e, obj.Node.Position, 1e-5f);
        }

        Assert.False(Tween.IsTweening(obj));
    }

    [Fact]
    public void SmoothPathCurvesThroughEveryPoint()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("ball");
        Vector3[] points = [new(0f, 0f, 0f), new(2f, 0f, 0f), new(2f, 0f, 2f), new(4f, 1f, 2f)];
        var samples = new List<Vector3>();
        Tween.MovePath(obj.Node, points, 2f, smooth: true).SetOnUpdate(samples.Add);

        // The path takes 120 frames; the ten extra show that no update follows completion.
        host.StepFrames(130);

        Assert.Equal(120, samples.Count);
        // Starting from zero and from the largest float lets the first measured step set both
        // bounds.
        float longestStep = 0f, shortestStep = float.MaxValue;
        for (int i = 1; i < samples.Count; i++)
        {
            float step = Vector3.Distance(samples[i - 1], samples[i]);
            longestStep = MathF.Max(longestStep, step);
            shortestStep = MathF.Min(shortestStep, step);
        }

        // Even speed along the curve, not per segment (the segments differ in length).
        Assert.True(longestStep < 1.1f * shortestStep, $"steps from {shortestStep} to {longestStep}");

        // The end points are left out, as only the inner ones depend on the curve's shape. If the
        // curve passes through a point, the nearest sample is at most about half a step away, and
        // 0.6 leaves some room for rounding and uneven steps.
        for (int p = 1; p < points.Length - 1; p++)
        {
            float nearest = float.MaxValue;
            foreach (var s in samples) nearest = MathF.Min(nearest, Vector3.Distance(s, points[p]));
            Assert.True(nearest <= longestStep * 0.6f, $"point {p} missed by {nearest}");
        }

        // The largest gap between the samples and the straight segments; a linear path would keep
        // it near zero, so it tells smooth from linear.
        float farthestFromPolyline = 0f;
        foreach (var s in samples) farthestFromPolyline = MathF.Max(farthestFromPolyline, DistanceToPolyline(s, points));
        Assert.True(farthestFromPolyline > 0.05f, "the smooth path follows the straight segments");
        Assert.Equal(points[^1], obj.Node.Position);
    }

    /// <summary>
    /// Returns the smallest distance from the point to the segments. Neighbouring points must
    /// differ, because the projection divides by the squared segment length, and at least two
    /// points are needed for a meaningful result.
    /// </summary>
    private static float DistanceToPolyline(Vector3 p, Vector3[] points)
    {
        float best = float.MaxValue;
        for (int i = 0; i + 1 < points.Length; i++)
        {
            var a = points[i];
            var ab = points[i + 1] - a;
            // The fraction along the segment of the closest point, held to its ends. For a segment
            // from (0, 0, 0) to (2, 0, 0) and p = (3, 0, 1), the raw value is 6 / 4 = 1.5, which
            // clamps to 1, so the distance is taken from the far end.
            float t = Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, Vector3.Distance(p, a + ab * t));
        }

        return best;
    }

    // ---- rotation -------------------------------------------------------------------------------

    [Fact]
    public void RotateToEulerTargetTakesTheShortArc()
    {
        using var host = new HeadlessHost { FrameDelta = 0.25 };
        var obj = new SceneObject("keeper");
        Tween.Rotate(obj.Node, new Vector3(0f, 90f, 0f), 1f);

        // Half way is a turn of 45 degrees, from +Z towards +X. The long way round would have the
        // node facing the opposite diagonal at this moment.
        host.StepFrames(2);
        AssertNear(Vector3.Normalize(new Vector3(1f, 0f, 1f)), obj.Node.Forward);

        host.StepFrames(2);
        AssertNear(Vector3.UnitX, obj.Node.Forward);
        Assert.False(Tween.IsTweening(obj));
    }

    [Fact]
    public void WorldRotationUnderATurnedParentEndsOnTheWorldTarget()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent");
        // The parent is turned about two axes, so writing the target as a local rotation would
        // give a clearly different world rotation.
        parent.Node.EulerAngles = new Vector3(0f, 40f, 20f);
        var obj = new SceneObject("child");
        obj.Node.SetParent(parent.Node);
        var target = Angles.FromEuler(30f, -60f, 0f);
        Tween.Rotate(obj.Node, target, 0.3f).SetEase(Ease.InOutCubic);

        host.StepFrames(20);
        // A quaternion and its negative describe the same rotation, so the sign of the dot product
        // is dropped; a magnitude of 1 means equal rotations.
        Assert.True(MathF.Abs(Quaternion.Dot(target, obj.Node.Rotation)) > 0.99999f);
    }

    [Fact]
    public void RotateByMakesAWholeTurn()
    {
        using var host = new HeadlessHost { FrameDelta = 0.25 };
        var obj = new SceneObject("coin");
        // A full turn ends on the rotation it started from, so blending between the two end
        // rotations would show no motion. The quarter steps below check that the angle itself is
        // run through: 90, 180, 270 and 360 degrees.
        Tween.RotateBy(obj.Node, new Vector3(0f, 360f, 0f), 1f);

        host.Step();
        AssertNear(Vector3.UnitX, obj.Node.Forward);
        host.Step();
        AssertNear(-Vector3.UnitZ, obj.Node.Forward);
        host.Step();
        AssertNear(-Vector3.UnitX, obj.Node.Forward);
        host.Step();
        AssertNear(Vector3.UnitZ, obj.Node.Forward);
        Assert.False(Tween.IsTweening(obj));
    }

    // ---- loops ----------------------------------------------------------------------------------

    [Theory]
    [InlineData(LoopType.Restart, 3, 5, 0.25f, false)]
    [InlineData(LoopType.Restart, 3, 11, 0.75f, false)]
    [InlineData(LoopType.Restart, 3, 12, 1f, true)]
    [InlineData(LoopType.PingPong, 2, 5, 0.75f, false)]
    [InlineData(LoopType.PingPong, 2, 6, 0.5f, false)]
    [InlineData(LoopType.PingPong, 2, 8, 0f, true)]
    [InlineData(LoopType.PingPong, 3, 12, 1f, true)]
    [InlineData(LoopType.Restart, -1, 401, 0.25f, false)]
    [InlineData(LoopType.PingPong, -1, 405, 0.75f, false)]
    public void LoopsRepeatAndCompleteAfterTheLast(LoopType type, int loops, int steps, float expected, bool completed)
    {
        // One pass of 0.5 s takes four frames. Five Restart frames are one pass and a quarter, so
        // 0.25; for PingPong the second pass runs backward, so 0.75. After the last pass the value
        // stays at that pass's end, 1 for Restart and not back to 0. A loop count of -1 runs
        // forever: frame 401 is 100 passes and a quarter, and frame 405 is a quarter into a
        // backward pass.
        using var host = new HeadlessHost { FrameDelta = 0.125 };
        float v = float.NaN;
        int completions = 0;
        var tween = Tween.Value(0f, 1f, 0.5f, x => v = x).SetLoops(loops, type).SetOnComplete(() => completions++);

        host.StepFrames(steps);

        Assert.Equal(expected, v, 1e-5f);
        Assert.Equal(completed, tween.IsCompleted);
        Assert.Equal(completed ? 1 : 0, completions);
        Assert.Equal(!completed, tween.IsActive);
    }

    // ---- destroyed targets ----------------------------------------------------------------------

    [Theory]
    [InlineData("node of the destroyed object")]
    [InlineData("node of a child of the destroyed object")]
    [InlineData("value owned by the destroyed object")]
    [InlineData("value owned by a component of the destroyed object")]
    [InlineData("value owned by a destroyed component")]
    public void TweensOnADestroyedTargetStopSilently(string kind)
    {
        // Created before the host, so it is disposed after it and also covers the host's teardown.
        using var log = new LogCapture();
        using var host = new HeadlessHost();
        var obj = new SceneObject("wall player");
        var child = new SceneObject("arm");
        child.Node.SetParent(obj.Node);
        var component = obj.AddComponent<Probe>();
        int updates = 0, completions = 0;

        // The last two kinds share the default arm because their tweens are the same; they differ
        // below in whether the object or only the component is destroyed.
        TweenHandle tween = kind switch
        {
            "node of the destroyed object" => Tween.Move(obj.Node, Vector3.One, 1f).SetOnUpdate(_ => updates++).SetOnComplete(() => completions++),
            "node of a child of the destroyed object" => Tween.Scale(child.Node, 3f, 1f).SetOnUpdate(_ => updates++).SetOnComplete(() => completions++),
            "value owned by the destroyed object" => Tween.Value(0f, 1f, 1f, _ => updates++, obj).SetOnComplete(() => completions++),
            _ => Tween.Value(0f, 1f, 1f, _ => updates++, component).SetOnComplete(() => completions++),
        };

        host.StepFrames(10);
        if (kind == "value owned by a destroyed component") SceneObject.Destroy(component);
        else SceneObject.Destroy(obj);
        // One frame lets the runner notice the destroyed target. The update count is taken after
        // it, so the check asks for silence from then on.
        host.Step();
        int updatesWhenDestroyed = updates;
        Assert.False(tween.IsActive);

        host.StepFrames(90);
        Assert.Equal(updatesWhenDestroyed, updates);
        Assert.Equal(0, completions);
        Assert.False(tween.IsActive);
        // Stopping because the target is gone is no completion: the callback is not called and the
        // flag stays false.
        Assert.False(tween.IsCompleted);
        Assert.Equal(0, log.Errors);
        Assert.Equal(0, host.Runtime.Tweens.ActiveCount);
    }

    // ---- failing callbacks ----------------------------------------------------------------------

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AThrowingCallbackIsLoggedAndStopsOnlyItsTween(bool throwOnComplete)
    {
        using var log = new LogCapture();
        using var host = new HeadlessHost();
        int updates = 0, completions = 0, otherCompletions = 0;
        float other = 0f;

        var failing = Tween.Value(0f, 1f, 0.5f, _ =>
        {
            // Throws on the third update only, so the final count of 3 shows that the tween was
            // stopped by the exception and not called again.
            if (++updates == 3 && !throwOnComplete) throw new InvalidOperationException("kaboom in update");
        });
        failing.SetOnComplete(() =>
        {
            completions++;
            // The count goes up before the throw, so a completion that was tried again after
            // failing would show as 2.
            if (throwOnComplete) throw new InvalidOperationException("kaboom in completion");
        });
        // Made after the failing tween, so it is reached in that frame only if the exception is
        // held to its own tween.
        Tween.Value(0f, 2f, 0.5f, x => other = x).SetOnComplete(() => otherCompletions++);

        host.StepFrames(60);

        Assert.Equal(1, log.Errors);
        Assert.True(log.Sink.Contains(LogLevel.Error, throwOnComplete ? "kaboom in completion" : "kaboom in update"));
        Assert.False(failing.IsActive);
        // A tween whose completion callback threw had already reached its end and counts as
        // completed. One stopped in an update does not.
        Assert.Equal(throwOnComplete, failing.IsCompleted);
        Assert.Equal(throwOnComplete ? 1 : 0, completions);
        // 0.5 s is 30 frames, so a failure at completion leaves all 30 updates done.
        Assert.Equal(throwOnComplete ? 30 : 3, updates);
        Assert.Equal(2f, other);
        Assert.Equal(1, otherCompletions);
    }

    // ---- tweens made while tweens run -----------------------------------------------------------------

    [Fact]
    public void TweenMadeInACallbackStartsOnTheNextFrame()
    {
        using var log = new LogCapture();
        using var host = new HeadlessHost();
        var obj = new SceneObject("ball");
        var updatesOfSecond = new List<float>();
        int firstFrame = -1;

        Tween.Value(0f, 1f, 0.1f, _ => { }).SetOnComplete(() =>
        {
            // 0.1 s is six frames, so the callback runs during frame 6. The move made here is not
            // advanced in that same frame.
            firstFrame = host.Runtime.Clock.FrameCount;
            Tween.MoveLocal(obj.Node, new Vector3(1f, 0f, 0f), 0.5f).SetOnUpdate(p => updatesOfSecond.Add(p.X));
        });

        host.StepFrames(6);
        Assert.Equal(6, firstFrame);
        Assert.Empty(updatesOfSecond);

        host.Step();
        Assert.Single(updatesOfSecond);
        // The first update carries one frame of progress, (1/60) / 0.5 = 1/30 of a one-unit move,
        // with no time added from the frame in which it was created.
        Assert.Equal(1f / 30f, updatesOfSecond[0], 1e-5f);
        Assert.Equal(0, log.Errors);
    }

    [Fact]
    public void TweensMadeEveryFrameFromCallbacksAllRun()
    {
        using var log = new LogCapture();
        using var host = new HeadlessHost();
        int spawned = 0, finished = 0;

        // Each update of the spawner makes a short tween, so the list grows while it is walked.
        Tween.Value(0f, 1f, 1f, _ =>
        {
            spawned++;
            // Each short tween takes three frames, so several of them run at once beside the
            // spawner.
            Tween.Value(0f, 1f, 0.05f, _ => { }).SetOnComplete(() => finished++);
        });

        // The spawner updates on frames 1 to 60. The tween made on frame 60 first advances on 61
        // and ends on 63, so 70 frames are enough for the list to run empty.
        host.StepFrames(70);
        Assert.Equal(60, spawned);
        Assert.Equal(60, finished);
        Assert.Equal(0, log.Errors);
        Assert.Equal(0, host.Runtime.Tweens.ActiveCount);
    }

    // ---- argument errors ------------------------------------------------------------------------

    public static TheoryData<string, Action<SceneObject>> BadCalls() => new()
    {
        { "negative duration", o => Tween.Move(o.Node, Vector3.One, -1f) },
        { "NaN duration", o => Tween.Value(0f, 1f, float.NaN, _ => { }) },
        { "infinite duration", o => Tween.Scale(o.Node, 2f, float.PositiveInfinity) },
        { "no value callback", o => Tween.Value(0f, 1f, 1f, null!) },
        { "no colour callback", o => Tween.Color(Vector4.Zero, Vector4.One, 1f, null!) },
        { "no blend", o => Tween.Value(0.0, 1.0, 1f, null!, _ => { }) },
        { "no node", o => Tween.Move(null!, Vector3.One, 1f) },
        { "no path", o => Tween.MovePath(o.Node, null!, 1f) },
        { "path of one point", o => Tween.MovePath(o.Node, [Vector3.One], 1f) },
        { "negative delay", o => Tween.Move(o.Node, Vector3.One, 1f).SetDelay(-0.1f) },
        { "NaN delay", o => Tween.Move(o.Node, Vector3.One, 1f).SetDelay(float.NaN) },
        { "unknown ease", o => Tween.Move(o.Node, Vector3.One, 1f).SetEase((Ease)99) },
        { "zero loops", o => Tween.Move(o.Node, Vector3.One, 1f).SetLoops(0) },
        { "loops below forever", o => Tween.Move(o.Node, Vector3.One, 1f).SetLoops(-2) },
        { "unknown loop type", o => Tween.Move(o.Node, Vector3.One, 1f).SetLoops(2, (LoopType)7) },
    };

    /// <summary>
    /// Each row must throw from the call itself, as no frame is run; a bad value that was only
    /// noticed later would pass unseen here and fail the row.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadCalls))]
    public void BadArgumentsThrow(string name, Action<SceneObject> call)
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject(name);
        // ThrowsAny also accepts derived types, such as ArgumentNullException for a missing
        // callback and ArgumentOutOfRangeException for a bad number.
        Assert.ThrowsAny<ArgumentException>(() => call(obj));
    }

    // ---- steady state ---------------------------------------------------------------------------

    [Fact]
    public void RunningTweensAllocateNothingPerFrame()
    {
        using var host = new HeadlessHost();
        // The runner is called directly and ticked by hand, so that the measurement covers tween
        // work and not the rest of a host frame.
        var runner = host.Runtime.Tweens;
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        b.Node.SetParent(a.Node);
        float sink = 0f;
        var colour = Vector4.Zero;

        // Endless loops keep these tweens alive for the whole measurement. Together they cover the
        // value, colour, move, rotate, scale and path kinds, both loop types and several eases.
        runner.Value(0f, 1f, 0.7f, x => sink += x).SetLoops(-1).SetEase(Ease.InOutElastic);
        runner.Color(Vector4.Zero, Vector4.One, 0.4f, c => colour = c).SetLoops(-1, LoopType.PingPong).SetRealtime();
        runner.Move(a.Node, new Vector3(3f, 0f, 1f), 0.9f).SetLoops(-1).SetEase(Ease.OutBounce);
        runner.MoveLocal(b.Node, Vector3.One, 0.5f).SetLoops(-1, LoopType.PingPong);
        runner.Rotate(a.Node, new Vector3(0f, 120f, 0f), 0.6f).SetLoops(-1);
        runner.RotateBy(b.Node, new Vector3(0f, 360f, 0f), 0.8f).SetLoops(-1);
        runner.Scale(b.Node, 2f, 0.3f).SetLoops(-1, LoopType.PingPong).SetEase(Ease.OutBack);
        runner.MovePath(a.Node, [Vector3.Zero, Vector3.UnitX, Vector3.One, new Vector3(2f, 0f, 3f)], 1.1f, smooth: true).SetLoops(-1);
        // A tween that is still waiting out its delay at the end, so the idle branch is measured
        // too.
        runner.Value(0f, 1f, 0.5f, _ => { }).SetDelay(1000f);

        // Five seconds of warm-up take each looping tween through several passes, the longest
        // being 1.1 s, so that one-time allocations are over before measuring starts.
        for (int i = 0; i < 300; i++) runner.Tick(1f / 60f, 1f / 60f);

        long allocated = SteadyAllocation.Least(() =>
        {
            // Ten seconds per run, which includes loop restarts and turns as well as plain frames.
            for (int i = 0; i < 600; i++) runner.Tick(1f / 60f, 1f / 60f);
        });

        Assert.Equal(0, allocated);
        // All nine are still there, so the zero was not reached by tweens dropping out.
        Assert.Equal(9, runner.ActiveCount);
        // Reading the captured values shows that the callbacks did run and wrote something.
        Assert.True(sink > 0f && colour != Vector4.Zero);
    }
}
