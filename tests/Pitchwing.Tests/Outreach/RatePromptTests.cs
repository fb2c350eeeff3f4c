/*
 * Checks the rating prompt as the player meets it, beside the game-over window of a running match.
 * AtFifthGameOver sets the stored counter so that a single game over raises the prompt, and the
 * tests then drive the scene with scripted pointer and key samples and step the host to have them
 * handled. They read the result from GameManager.instance, the preferences and the services placed
 * in PlatformServices. Layout, keyboard reach, replaying, and the outcome of the three prompt
 * buttons are covered.
 */
using Pitchwing.Desktop.Services;
using Pitchwing.Engine;
using Pitchwing.Match;
using Pitchwing.Platform;
using Pitchwing.Services.Outreach;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Outreach;

public sealed class RatePromptTests
{
    /// <summary>The match at its fifth game over, the rating prompt up beside the game-over window.</summary>
    private static MatchScene AtFifthGameOver(int width, int height, Action<Runtime>? services = null)
    {
        var store = new PreferenceStore();
        // One short of the interval, so the single game over below completes it and brings the
        // prompt up.
        store.SetInt(PrefKeys.RateLogic.Key, GameManager.RatingPromptEvery - 1);
        var scene = new MatchScene(width, height, preferences: store);
        // Runs after the scene has created its runtime, which a service may need, and before the
        // game over that leads to the prompt.
        services?.Invoke(scene.Runtime);
        GameManager.instance!.showGameOver();
        // The windows are not up at once; the two assertions below fail here, rather than in the
        // test, if this time becomes too short.
        scene.Host.StepSeconds(2.2);
        Assert.True(GameManager.instance.gameOverWindow!.ActiveSelf);
        Assert.True(GameManager.instance.rateUsPanel!.ActiveSelf);
        return scene;
    }

    /// <summary>
    /// Throws both when no node has the name and when the node has no Button, so a renamed button
    /// fails with its name.
    /// </summary>
    private static Button In(SceneObject window, string name) =>
        window.Node.Find(name)?.SceneObject.GetComponent<Button>() ?? throw new InvalidOperationException("no " + name);

    private static Rect RectOf(SceneObject o) => o.GetComponent<UIRect>()!.GetScreenRect();

    /// <summary>
    /// The comparisons are strict, so rectangles that only touch do not overlap: with x from 0 to
    /// 10 and from 10 to 20, 10 &lt; 10 is false.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;

    /// <summary>
    /// Presses through the scripted pointer at the button's centre on screen instead of calling
    /// Click, so position and layout matter. Hold and release need a step each, or the host would
    /// not see the button go down and then up.
    /// </summary>
    private static void Press(MatchScene scene, Button button)
    {
        var centre = RectOf(button.SceneObject).Center;
        scene.Script.Add(PointerSample.Hold(centre.X, centre.Y));
        scene.Host.Step();
        scene.Script.Add(PointerSample.Release(centre.X, centre.Y));
        scene.Host.Step();
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(720, 1280)]
    [InlineData(1280, 720)]
    [InlineData(480, 960)]
    public void ThePromptSitsBesideTheScoreAndPlayAgainWithItsThreeButtons(int width, int height)
    {
        using var scene = AtFifthGameOver(width, height);
        var manager = GameManager.instance!;
        var prompt = manager.rateUsPanel!;
        var card = manager.gameOverWindow!.Node.Find("Card")!.SceneObject;

        foreach (var part in (string[])["Score", "Best", "Retry", "Menu"])
        {
            Assert.False(Overlap(RectOf(prompt), RectOf(card.Node.Find(part)!.SceneObject)), part + " is under the prompt");
        }

        var screen = new Rect(0, 0, width, height);
        foreach (var name in (string[])["GiveStar", "EmailUs", "Later"])
        {
            var button = RectOf(In(prompt, name).SceneObject);
            // One pixel is taken off the far corner, so a button flush with the screen edge passes
            // whether or not Contains counts that edge. At a width of 540, x is tested at 539.
            Assert.True(screen.Contains(button.Min) && screen.Contains(button.Max - new System.Numerics.Vector2(1f)), name + " is off screen");
        }
    }

    [Fact]
    public void TheKeysReachBothThePromptAndTheGameOverWindow()
    {
        using var scene = AtFifthGameOver(540, 960);
        var navigator = SceneObject.FindObjectOfType<Pitchwing.Presentation.KeyboardNavigator>()!;
        var reached = new HashSet<string>();
        // Nine presses in all, one Tab and eight Downs. The empty sample after each key releases
        // it, so that repeated Downs count as separate presses.
        foreach (var key in (Key[])[Key.Tab, .. Enumerable.Repeat(Key.Down, 8)])
        {
            scene.Script.Add(new PointerSample(false, default, key));
            scene.Host.Step();
            scene.Script.Add(new PointerSample(false, default));
            scene.Host.Step();
            if (navigator.Focused is { } focused) reached.Add(focused.SceneObject.Name);
        }

        // The first set is the required part, so focus may also land on other controls without
        // failing the test.
        Assert.Superset(new HashSet<string> { "Retry", "Menu", "GiveStar", "EmailUs", "Later" }, reached);
    }

    [Fact]
    public void PlayAgainStillWorksWhileThePromptShows()
    {
        using var scene = AtFifthGameOver(540, 960);
        var first = GameManager.instance;

        Press(scene, In(GameManager.instance!.gameOverWindow!, "Retry"));
        scene.Host.StepFrames(3);

        // Play again replaces the whole manager, which is why the old instance is kept for
        // comparison and the new one is read afresh.
        Assert.NotSame(first, GameManager.instance);
        Assert.False(GameManager.instance!.gameOver);
    }

    [Fact]
    public void StarsFromThePromptRunTheWindowReviewToItsEndAfterThePromptIsGone()
    {
        using var log = new LogCapture();
        var settings = new MemorySettings();
        // The window client needs the runtime of this very scene, so it is built inside the
        // callback that receives it.
        using var scene = AtFifthGameOver(540, 960, runtime => PlatformServices.ReviewClients = () => new WindowReviewClient(runtime, settings));
        var prompt = GameManager.instance!.rateUsPanel!;

        Press(scene, In(prompt, "GiveStar"));
        // The prompt is already inactive here while the review still has to run over later frames,
        // so the flow must not depend on the prompt staying active.
        Assert.False(prompt.ActiveSelf);
        Assert.Equal(1, PrefKeys.RateUsRingsSet.Get());
        Wait.Until(scene.Host, () => SceneObject.FindObjectOfType<ReviewDialog>() is not null, "the review dialog opened");
        var dialog = SceneObject.FindObjectOfType<ReviewDialog>()!;
        // Stars is indexed from zero, so index 4 is the fifth star and 5 is the value stored at
        // the end.
        Press(scene, dialog.Stars[4]);
        Press(scene, dialog.Submit);

        Wait.Until(scene.Host, () => log.Contains(LogLevel.Information, "End of coroutine 2"), "the review ended");
        Assert.Equal(5, settings.GetInt(WindowReviewClient.StarsKey, 0));
    }

    [Theory]
    [InlineData("EmailUs", 1, 1)]
    [InlineData("Later", 0, 0)]
    public void FeedbackFromThePromptAnswersItAndLaterDoesNot(string button, int answered, int mails)
    {
        using var scene = AtFifthGameOver(540, 960);
        var links = new RecordingUrlOpener();
        PlatformServices.UrlOpener = links;
        var prompt = GameManager.instance!.rateUsPanel!;

        Press(scene, In(prompt, button));

        Assert.False(prompt.ActiveSelf);
        Assert.Equal(answered, PrefKeys.RateUsRingsSet.Get());
        // Only the start of the link is compared, because the text after "body=" is not fixed by
        // this test. The match is ordinal, so even the lower-case "%2f" has to stay as it is.
        Assert.Equal(mails, links.Opened.Count(l => l.StartsWith("mailto:" + OutreachSettings.FeedbackMailDefault + "?subject=FEEDBACK%2fSUGGESTION&body=", StringComparison.Ordinal)));
        Assert.True(GameManager.instance.gameOverWindow!.ActiveSelf);
    }
}
