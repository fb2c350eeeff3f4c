/*
 * Checks that the speed of game time is decided in one place, the clock's policy, where each owner
 * requests a scale by name and releases it again. The first tests use a bare GameClock and
 * reflection. The others build a MatchScene and drive pause, slow motion and scene changes through
 * the game's own objects, reading the result from GameTime. The scene must come first, because
 * SlowMotion.share, SoundController.instance and FindObjectOfType are looked up statically.
 */
using System.Numerics;
using System.Reflection;
using Pitchwing.Engine;
using Pitchwing.Match;
using Pitchwing.Presentation;
using Pitchwing.Scenes;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Engine;

public sealed class ClockPolicyTests
{
    /// <summary>
    /// Each row lists requests, then releases, then the resulting scale. With no request the scale
    /// is 1, otherwise the smallest wins, so a pause at 0 beats everything in either order. A
    /// second request by the same owner replaces its first: 0.1 then 0.5 gives 0.5. Negative and
    /// NaN scales count as 0, and releasing twice or for an unknown owner does nothing.
    /// </summary>
    public static TheoryData<(string Owner, float Scale)[], string[], float> Requests() => new()
    {
        { [], [], 1f },
        { [("slow motion", 0.1f)], [], 0.1f },
        { [("slow motion", 0.1f), ("pause", 0f)], [], 0f },
        { [("pause", 0f), ("slow motion", 0.1f)], [], 0f },
        { [("slow motion", 0.1f), ("pause", 0f)], ["pause"], 0.1f },
        { [("slow motion", 0.1f), ("pause", 0f)], ["slow motion"], 0f },
        { [("slow motion", 0.1f), ("window", 0.5f)], [], 0.1f },
        { [("fast", 2f)], [], 2f },
        { [("slow motion", 0.1f), ("slow motion", 0.5f)], [], 0.5f },
        { [("odd", -1f)], [], 0f },
        { [("odd", float.NaN)], [], 0f },
        { [("pause", 0f)], ["pause", "pause", "nobody"], 1f },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void RequestsResolvePauseFirstThenTheSlowest(
        (string Owner, float Scale)[] requests, string[] releases, float expected)
    {
        var clock = new GameClock();
        foreach (var (owner, scale) in requests) clock.Policy.RequestTimeScale(owner, scale);
        foreach (var owner in releases) clock.Policy.ReleaseTimeScale(owner);
        Assert.Equal(expected, clock.TimeScale);
        Assert.Equal(expected, clock.Policy.Resolve());
    }

    [Fact]
    public void OnlyThePolicyWritesTheClock()
    {
        foreach (var name in new[] { nameof(GameClock.TimeScale), nameof(GameClock.FixedDeltaTime), nameof(GameClock.MaximumDeltaTime), nameof(GameClock.TargetFrameRate) })
        {
            var setter = typeof(GameClock).GetProperty(name)!.SetMethod;
            // A missing setter passes, and so does an internal one, which the policy may use.
            Assert.True(setter is null || !setter.IsPublic, $"GameClock.{name} has a public setter");
        }

        Assert.Null(typeof(GameTime).GetProperty(nameof(GameTime.TimeScale))!.SetMethod);

        // The game and the desktop must not reach the clock's internal setters either.
        var friends = typeof(GameClock).Assembly.GetCustomAttributes<System.Runtime.CompilerServices.InternalsVisibleToAttribute>()
            .Select(a => a.AssemblyName).ToArray();
        Assert.DoesNotContain("Pitchwing", friends);
        Assert.DoesNotContain("Pitchwing.Desktop", friends);
    }

    /// <summary>
    /// Brings the match into its slowed phase, which callers then see as a scale of 0.1. The ball
    /// is made kinematic so that physics does not carry it away from the spot beside the
    /// slow-motion node during the two frames stepped here.
    /// </summary>
    private static SlowMotion ArmSlowMotion(MatchScene scene)
    {
        var slow = SlowMotion.share!;
        slow._slowMotion = true;
        scene.Ball.IsKinematic = true;
        scene.Ball.Node.Position = slow.Node.Position + new Vector3(0f, 1f, -1f);
        scene.Host.StepFrames(2);
        return slow;
    }

    [Fact]
    public void PauseDuringSlowMotionHoldsTimeAndUnpausingReturnsToTheSlowedPhase()
    {
        using var scene = new MatchScene();
        var back = SceneObject.FindObjectOfType<GameOverUI>()!;
        ArmSlowMotion(scene);
        Assert.Equal(0.1f, GameTime.TimeScale);

        back.gamePause();
        scene.Host.StepFrames(10);
        Assert.Equal(0f, GameTime.TimeScale);
        // The slow-motion request stays in place under the pause, which is why unpausing falls
        // back to 0.1 without arming it again.
        Assert.True(scene.Runtime.Clock.Policy.IsRequesting(TimeScaleOwners.SlowMotion));

        back.gameUnpause();
        Assert.Equal(0.1f, GameTime.TimeScale);
        scene.Host.StepFrames(3);
        Assert.Equal(0.1f, GameTime.TimeScale);
    }

    [Fact]
    public void PausingTwiceIsOnePauseAndOneUnpauseEndsIt()
    {
        using var scene = new MatchScene();
        var back = SceneObject.FindObjectOfType<GameOverUI>()!;
        back.gamePause();
        // Both pause calls must use one owner. With two, the count would be 2 and a single unpause
        // would leave the match frozen.
        SoundController.instance!.gamePause();
        Assert.Equal(1, scene.Runtime.Clock.Policy.RequestCount);
        back.gameUnpause();
        Assert.Equal(0, scene.Runtime.Clock.Policy.RequestCount);
        Assert.Equal(1f, GameTime.TimeScale);
    }

    [Fact]
    public void TheSlowedPhaseEndsByItselfAndATurnResetEndsItAtOnce()
    {
        using var scene = new MatchScene();
        var slow = ArmSlowMotion(scene);
        // No frame is stepped between reset and the check, so the request must be released within
        // the call itself. Arming again below shows that a reset does not use up the effect.
        slow.reset();
        Assert.Equal(1f, GameTime.TimeScale);

        slow = ArmSlowMotion(scene);
        Assert.Equal(0.1f, GameTime.TimeScale);
        // Six seconds of slowed play count at the slowed rate, about 0.6 s of game time.
        Assert.True(scene.Host.StepUntil(() => GameTime.TimeScale == 1f, 60 * 10));
        Assert.False(scene.Runtime.Clock.Policy.IsRequesting(TimeScaleOwners.SlowMotion));
    }

    [Fact]
    public void LeavingAPausedMatchForTheMenuRunsTheMenuAtNormalSpeed()
    {
        using var scene = new MatchScene();
        var back = SceneObject.FindObjectOfType<GameOverUI>()!;
        ArmSlowMotion(scene);
        back.gamePause();
        // Two requests, pause and slow motion, are open when the match is left. Either one
        // surviving the scene change would freeze or slow the menu, hence the count of 0 at the
        // end.
        back.gameOverWindow!.SetActive(true);
        back.HandleBack();
        scene.Host.StepFrames(3);
        Assert.Equal(GameSetup.MenuScene, scene.Runtime.Scenes.ActiveSceneIndex);
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.Equal(0, scene.Runtime.Clock.Policy.RequestCount);
    }

    [Fact]
    public void TheMatchAsksForItsStepAndFrameRateThroughThePolicy()
    {
        using var scene = new MatchScene();
        var policy = scene.Runtime.Clock.Policy;
        // A step of 0.008 s is 125 steps a second, about two per frame at 60 frames a second. The
        // 0.2 s cap on a frame's time spans 25 steps.
        Assert.Equal(0.008f, policy.FixedStep);
        Assert.Equal(0.2f, policy.MaximumDelta);
        Assert.Equal(60, policy.TargetFrameRate);
    }
}
