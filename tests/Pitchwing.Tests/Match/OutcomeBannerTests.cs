/*
 * Checks the word shown after each decided shot and where it stands on screen. Some tests launch
 * the ball through GoalScenario for an exact path; the saved and blocked ones use real kicks,
 * because the word there depends on the ball touching the keeper or the wall. Those listen to the
 * static EventFinishShoot to learn that a shot is decided, and only then read the banner. The last
 * touch decides between the words for a miss, so it must be cleared between shots.
 */
using System.Numerics;
using Pitchwing.Engine;
using Pitchwing.Keeper;
using Pitchwing.Match;
using Pitchwing.Presentation;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Match;

public sealed class OutcomeBannerTests
{
    /// <summary>
    /// Fails with a clear message when the scene has no banner, instead of a null reference later
    /// in a test.
    /// </summary>
    private static OutcomeBanner BannerOf(MatchScene scene) => SceneObject.FindObjectOfType<OutcomeBanner>() ?? throw new InvalidOperationException("No banner.");

    /// <summary>
    /// The columns are name, position, velocity, frozen and the expected word. At x = -5 the ball
    /// passes the post at -3.66 without contact and is only missed; at -3.82 it is close enough to
    /// strike the outside.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, bool, string> Shots => new()
    {
        { "through the middle", new Vector3(0f, 1f, -1f), new Vector3(0f, 0f, 10f), false, "GOAL!" },
        { "stopped short", new Vector3(0f, 1f, -3f), Vector3.Zero, true, "MISSED" },
        { "wide of the post", new Vector3(-5f, 0.5f, -1f), new Vector3(0f, 0f, 10f), false, "MISSED" },
        { "off the outside of the post", new Vector3(-3.82f, 1f, -1.5f), new Vector3(0f, 0f, 15f), false, "POST" },
    };

    [Theory]
    [MemberData(nameof(Shots))]
    public void EveryDecidedShotShowsItsWord(string name, Vector3 position, Vector3 velocity, bool frozen, string word)
    {
        using var scene = new MatchScene();
        var run = new GoalScenario(scene);
        var banner = BannerOf(scene);
        // Nothing may show before the shot, so the word found afterwards comes from this decision.
        Assert.False(banner.IsShowing);
        run.Launch(position, velocity, frozen: frozen);
        Assert.True(run.StepUntilDecided(), name);
        Assert.True(banner.IsShowing, name);
        Assert.Equal(word, banner.Word!.Content);
    }

    [Fact]
    public void AShotIntoTheKeeperIsSaved()
    {
        using var scene = new MatchScene();
        var decisions = new List<bool>();
        GoalDetermine.EventFinishShoot += (goal, _) => decisions.Add(goal);
        // Straight at the keeper he nearly always saves; how the ball meets his arms can differ
        // from one process to the next, and then it is a goal and must say so.
        for (int attempt = 0; attempt < 5; attempt++)
        {
            // Ball, camera and keeper all go back to their starting state, and one frame passes
            // before the kick, so an attempt does not inherit the last one.
            scene.Shoot.reset(0f, -20f);
            CameraManager.share!.reset();
            GoalKeeper.share!.reset();
            scene.Host.Step();
            // The list grows over the attempts; its length before the kick is both the sign to
            // wait for and the index of this shot's result.
            int before = decisions.Count;
            // A negative answer means the kick was not taken, and waiting for its decision would
            // be pointless.
            Assert.True(scene.Kick(0f, 120f) >= 0);
            Assert.True(scene.Host.StepUntil(() => decisions.Count > before, 600));
            // A goal does not fail the test but must carry its own word; then the next attempt
            // follows, up to five.
            if (decisions[before])
            {
                Assert.Equal("GOAL!", BannerOf(scene).Word!.Content);
                continue;
            }

            Assert.Equal("SAVED", BannerOf(scene).Word!.Content);
            return;
        }

        Assert.Fail("the keeper saved none of five shots straight at him");
    }

    [Fact]
    public void AShotIntoTheWallIsBlocked()
    {
        using var scene = new MatchScene();
        DemoShoot.share!.IsWallKick = true;
        scene.Shoot.reset(0f, -22f);
        // The wall is set from the ball's position, so this has to follow the ball's reset; the
        // other way round it would stand for the old spot.
        Wall.share!.setWall(scene.Shoot.Node.Position);
        CameraManager.share!.reset();
        scene.Host.Step();
        var decisions = new List<bool>();
        GoalDetermine.EventFinishShoot += (goal, _) => decisions.Add(goal);
        // Low and straight: into the wall's legs.
        Assert.True(scene.Kick(0f, 110f) >= 0);
        Assert.True(scene.Host.StepUntil(() => decisions.Count > 0, 600));
        Assert.Equal("BLOCKED", BannerOf(scene).Word!.Content);
    }

    [Fact]
    public void TheWordIsGoneBeforeTheNextTurnAndANewKickForgetsTheLastTouch()
    {
        using var scene = new MatchScene();
        var run = new GoalScenario(scene);
        var banner = BannerOf(scene);
        run.Launch(new Vector3(-3.82f, 1f, -1.5f), new Vector3(0f, 0f, 15f));
        Assert.True(run.StepUntilDecided());
        Assert.Equal("POST", banner.Word!.Content);
        // The word pops in, holds and fades; the three lengths together plus a small margin are
        // the time after which it must be gone.
        scene.Host.StepSeconds(OutcomeBanner.PopSeconds + OutcomeBanner.HoldSeconds + OutcomeBanner.FadeSeconds + 0.05);
        Assert.False(banner.IsShowing);

        scene.Shoot.reset(0f, -20f);
        run.Goal.reset();
        // A ball stopped short touches nothing. If the post contact of the first shot were still
        // remembered, the word would be "POST" again.
        run.Launch(new Vector3(0f, 1f, -3f), Vector3.Zero, frozen: true);
        Assert.True(run.StepUntilDecided());
        Assert.Equal("MISSED", banner.Word!.Content);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void TheWordMovesOutOfTheBallsWay(int width, int height)
    {
        using var scene = new MatchScene(width, height);
        var banner = BannerOf(scene);
        banner.Show(ShotOutcome.Saved);
        scene.Host.Step();
        // The place of the word before the ball interferes, kept for the comparison at the end.
        var rect = banner.Backing!.Rect.GetScreenRect();
        // Put the ball where the word stands on screen, as the active camera sees it.
        var pixel = new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f);
        var ray = scene.Camera.ScreenPointToRay(pixel);
        // The ball is taken out of play and made kinematic, so neither the shot logic nor gravity
        // moves it from the spot chosen below.
        scene.Shoot._isShooting = false;
        scene.Ball.IsKinematic = true;
        // Any point along the ray appears at the same pixel; 20 units puts the ball well in front
        // of the camera and behind the word.
        scene.Shoot.Node.Position = ray.Origin + ray.Direction * 20f;
        scene.Host.Step();
        Assert.True(banner.IsShowing);
        Assert.False(banner.OverlapsBall());
        var moved = banner.Backing.Rect.GetScreenRect();
        // A shift of more than the word's own height means the old and the new place do not
        // overlap.
        Assert.True(MathF.Abs(moved.Y - rect.Y) > rect.Height);
    }
}
