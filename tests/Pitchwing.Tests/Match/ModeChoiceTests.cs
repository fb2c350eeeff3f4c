/*
 * Covers choosing a mode, remembering it and starting a match in it. Choosing another mode builds
 * a new GameManager, so the tests compare instances to tell a new game from a continued one, and
 * anything that held the old manager must be made again. The remembered mode lives in the
 * settings, high scores in the preferences; tests that seed the settings do so before creating the
 * scene.
 */
using Pitchwing.Engine;
using Pitchwing.Keeper;
using Pitchwing.Match;
using Pitchwing.Platform;
using Pitchwing.Scenes;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Match;

public sealed class ModeChoiceTests
{
    /// <summary>
    /// Clicks the button whose object carries the mode's name; the level window is opened first, as
    /// a player would find it. The three frames give a new game time to replace the old one.
    /// </summary>
    private static void Choose(MatchScene scene, string mode)
    {
        GameOverUI.share!.levelWindow!.SetActive(true);
        scene.Runtime.FindByName(mode)!.GetComponent<Button>()!.Click();
        scene.Host.StepFrames(3);
    }

    [Theory]
    [InlineData("Medium")]
    [InlineData("High")]
    public void AnotherModeMidGameStartsANewGameInThatModeAndIsRemembered(string mode)
    {
        var settings = new MemorySettings();
        using var scene = new MatchScene(settings: settings);
        var run = new GoalScenario(scene);
        // A goal and a miss move both score and lives away from their starting values, so the
        // fresh 0 and 3 below prove a new game.
        run.Score();
        run.Miss();
        var before = GameManager.instance!;
        Assert.Equal(1, before.score);

        Choose(scene, mode);

        var now = GameManager.instance!;
        Assert.NotSame(before, now);
        Assert.Equal(0, now.score);
        Assert.Equal(3, now.totalLifeHaving);
        Assert.Equal(mode, now.gameMode);
        Assert.Equal(mode, settings.Get(ModeMemory.SettingKey));
        Assert.Equal(KeeperSetup.LevelOfMode[mode], GoalKeeperLevel.share!._level);
        Assert.Equal(MatchHud.ModeTitle(mode), scene.Runtime.FindByName("ModeName")!.GetComponent<Text>()!.Content);
    }

    [Fact]
    public void TheSameModeAgainKeepsTheGameGoing()
    {
        using var scene = new MatchScene();
        var run = new GoalScenario(scene);
        run.Score();
        var manager = GameManager.instance!;
        Choose(scene, "Easy");
        // The same instance and the kept score show that nothing was restarted, although the
        // window still closes.
        Assert.Same(manager, GameManager.instance);
        Assert.Equal(1, manager.score);
        Assert.False(GameOverUI.share!.levelWindow!.ActiveSelf);
    }

    /// <summary>
    /// A kept value that names no known mode, such as "Expert" or an empty text, falls back to
    /// Easy.
    /// </summary>
    [Theory]
    [InlineData("High", "High")]
    [InlineData("Medium", "Medium")]
    [InlineData("Expert", "Easy")]
    [InlineData("", "Easy")]
    public void AMatchStartsInTheRememberedMode(string kept, string mode)
    {
        var settings = new MemorySettings();
        settings.Set(ModeMemory.SettingKey, kept);
        using var scene = new MatchScene(settings: settings);
        Assert.Equal(mode, GameManager.instance!.gameMode);
        Assert.Equal(KeeperSetup.LevelOfMode[mode], GoalKeeperLevel.share!._level);
    }

    [Fact]
    public void AGameOverInTheNewModeCountsOnlyItsOwnGoals()
    {
        var store = new PreferenceStore();
        using var scene = new MatchScene(preferences: store);
        var run = new GoalScenario(scene);
        run.Score();
        run.Score();
        Choose(scene, "High");
        // A new scenario is needed because the first one still refers to the manager that the mode
        // change replaced.
        var again = new GoalScenario(scene);
        while (again.Manager.totalLifeHaving > 0) again.Miss();
        scene.Host.StepSeconds(2.2);
        // The two goals of the abandoned Easy game are recorded nowhere: not under High, where no
        // goal was scored, nor under Easy, which never reached its game over.
        Assert.Equal(0, store.GetInt("High"));
        Assert.Equal(0, store.GetInt("Easy"));
    }

    [Fact]
    public void AnUnknownModeKeyWarnsWritesNothingAndStillSaves()
    {
        string folder = Path.Combine(Path.GetTempPath(), "pitchwing-mode-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var store = PreferenceStore.Open(Path.Combine(folder, "prefs.json"));
            using var scene = new MatchScene(preferences: store);
            var run = new GoalScenario(scene);
            run.Score();
            // Leaves an unsaved change in the store, so a clean store after the call proves that
            // it saved even though the mode was unknown.
            store.SetInt("Coins", 7);
            Assert.True(store.IsDirty);
            // Capturing starts right before the call, so warnings from building the scene are not
            // counted.
            using var log = new LogCapture();
            run.Manager.setHighScore("Expert");
            Assert.False(store.HasKey("Expert"));
            Assert.False(store.IsDirty);
            Assert.Equal(1, log.Warnings);
            store.Flush();
            Assert.Contains("Coins", File.ReadAllText(Path.Combine(folder, "prefs.json")));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
