/*
 * Follows GameManager from a fresh start to the game over and checks lives, coins, high scores,
 * the rating prompt and what stays in the preferences. Most tests build a MatchScene, drive it
 * through a GoalScenario and step simulated time past the delay before the game-over window. A
 * seeded PreferenceStore has to be filled before the scene is built, because the manager takes its
 * lives from it at the start. GameManager.instance belongs to the current scene, so it is read
 * only once that scene exists.
 */
using Pitchwing.Engine;
using Pitchwing.Match;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Match;

public sealed class GameManagerTests
{
    /// <summary>
    /// Scores first and then misses until no life is left, so the number of goals is exactly the
    /// one asked for. Lives are full while it scores, so a bonus life for goals in a row adds none.
    /// </summary>
    private static void PlayToGameOver(GoalScenario run, int goals)
    {
        for (int i = 0; i < goals; i++) run.Score();
        while (run.Manager.totalLifeHaving > 0) run.Miss();
        // The window opens about two seconds after the last life is lost; 2.2 seconds leaves a
        // small margin.
        run.Scene.Host.StepSeconds(2.2);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 10)]
    [InlineData(4, 10)]
    public void CoinsOnlyForAGameWithAGoal(int goals, int coins)
    {
        using var scene = new MatchScene();
        var run = new GoalScenario(scene);
        PlayToGameOver(run, goals);
        Assert.True(run.Manager.gameOverWindow!.ActiveSelf);
        // The payment is a flat 10 however many goals were scored: one goal and four goals both
        // give 10, none gives 0.
        Assert.Equal(coins, PrefKeys.Coins.Get());
        Assert.Equal(goals.ToString(), run.Manager.scoreText!.Content);
        // The preference is checked as soon as the window is up, but the label only after another
        // 1.5 seconds, when the coins have finished flying.
        scene.Host.StepSeconds(1.5);
        Assert.Equal(coins.ToString(), run.Manager.coinCount!.Content);
        // The flown coins are gone again.
        Assert.DoesNotContain(scene.Runtime.Objects, o => o.Name.StartsWith("FlyingCoin(Clone)", StringComparison.Ordinal));
    }

    /// <summary>
    /// With 2 stored for Easy, two goals leave 2 and three goals store 3. The Medium row shows that
    /// a worse game does not lower a record of 5.
    /// </summary>
    [Theory]
    [InlineData("Easy", 2, 2, 2)]
    [InlineData("Easy", 2, 3, 3)]
    [InlineData("Medium", 5, 1, 5)]
    [InlineData("High", 0, 1, 1)]
    public void HighScoreOnlyWhenStrictlyGreater(string mode, int before, int goals, int after)
    {
        var store = new PreferenceStore();
        store.SetInt(mode, before);
        using var scene = new MatchScene(preferences: store);
        var run = new GoalScenario(scene);
        // The mode names the preference key that the game over compares and writes, so it must
        // match the seeded key before play ends.
        run.Manager.setGameMode(mode);
        PlayToGameOver(run, goals);
        Assert.Equal(after, store.GetInt(mode));
        Assert.Equal(after.ToString(), run.Manager.highScoreText!.Content);
    }

    [Fact]
    public void RatingPromptEveryFifthGameOverUntilAnswered()
    {
        using var scene = new MatchScene();
        var run = new GoalScenario(scene);
        var manager = run.Manager;
        var shown = new List<int>();
        for (int game = 1; game <= 15; game++)
        {
            // Calls the game over directly on one manager, without playing, so only the count of
            // game overs changes between rounds.
            manager.showGameOver();
            scene.Host.StepSeconds(2.1);
            if (manager.rateUsPanel!.ActiveSelf) shown.Add(game);
            // The panel is put away by hand; otherwise it would still be active in the next round
            // and be listed there too.
            manager.rateUsPanel.SetActive(false);
        }

        Assert.Equal([5, 10, 15], shown);
        // Fifteen game overs end at zero, so the count starts again with each prompt instead of
        // running on.
        Assert.Equal(0, PrefKeys.RateLogic.Get());

        PrefKeys.RateUsRingsSet.Set(1);
        // Six rounds rather than five: a count that was still running would be back at zero after
        // five and hide the difference. At six it would stand at 1.
        for (int game = 0; game < 6; game++)
        {
            manager.showGameOver();
            scene.Host.StepSeconds(2.1);
            Assert.False(manager.rateUsPanel!.ActiveSelf);
        }

        Assert.Equal(0, PrefKeys.RateLogic.Get());
    }

    [Fact]
    public void FreshInstallStartsWithThreeLivesAndCreatesTheKeys()
    {
        using var scene = new MatchScene();
        var manager = GameManager.instance!;
        Assert.Equal(3, manager.totalLifeHaving);
        Assert.Equal(0, manager.score);
        foreach (var key in new[] { "Easy", "Medium", "High", "RateLogic", "NoOfLives", "ActiveBall" }) Assert.True(Preferences.HasKey(key), key);
        Assert.Equal(3, Preferences.GetInt("NoOfLives"));
        Assert.Equal(60, GameTime.TargetFrameRate);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void LivesComeFromThePreference(int lives)
    {
        var store = new PreferenceStore();
        store.SetInt("NoOfLives", lives);
        using var scene = new MatchScene(preferences: store);
        var manager = GameManager.instance!;
        Assert.Equal(lives, manager.totalLifeHaving);
        // Child i of lifeObject is the icon of life i + 1. With two lives, children 0 and 1 are
        // active and child 2 is hidden.
        for (int i = 0; i < 3; i++) Assert.Equal(i < lives, manager.lifeObject!.Node.GetChild(i).SceneObject.ActiveSelf);
    }

    [Fact]
    public void NoShotIsTakenOnceTheGameIsOver()
    {
        var store = new PreferenceStore();
        store.SetInt("NoOfLives", 1);
        using var scene = new MatchScene(preferences: store);
        var run = new GoalScenario(scene);
        run.Miss();
        scene.Host.StepSeconds(2.2);
        Assert.True(run.Manager.gameOverWindow!.ActiveSelf);
        // The ball is put back and a frame stepped, so the refusal comes from the finished game
        // and not from a ball still in play. Kick answers -1 when no shot is taken.
        scene.Shoot.reset(0f, -20f);
        scene.Host.Step();
        Assert.Equal(-1, scene.Kick(0f, 160f));
        Assert.Equal(1, run.Manager.GameOverCount);
    }

    [Fact]
    public void PreferencesWrittenByAGameSurviveARestart()
    {
        // The random suffix gives each run its own folder, so no preferences from another run can
        // be read by mistake.
        string folder = Path.Combine(Path.GetTempPath(), "pitchwing-restart-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string file = DataFolder.PreferencesFile(folder);
        try
        {
            // The inner scope disposes the first scene before the file is opened again, so the
            // values below come from disk and not from the store in memory.
            using (var scene = new MatchScene(preferences: PreferenceStore.Open(file)))
            {
                var run = new GoalScenario(scene);
                run.Manager.setGameMode("Medium");
                PlayToGameOver(run, 2);
            }

            var reopened = PreferenceStore.Open(file);
            Assert.Equal(10, reopened.GetInt("Coins"));
            Assert.Equal(2, reopened.GetInt("Medium"));
            Assert.Equal(1, reopened.GetInt("RateLogic"));
            Assert.Equal(3, reopened.GetInt("NoOfLives"));

            using var again = new MatchScene(preferences: reopened);
            Assert.Equal(3, GameManager.instance!.totalLifeHaving);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
