/*
 * Checks the keeper's difficulty table: which level numbers are accepted, what a level change
 * announces, and how human control borrows a level and gives it back. Each test adds its own
 * GoalKeeperLevel to a fresh scene and reads the outcome from its fields, from the static change
 * event or from the shared keeper.
 */
using Pitchwing.Engine;
using Pitchwing.Keeper;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Keeper;

public sealed class GoalKeeperLevelTests
{
    private static GoalKeeperLevel Levels(MatchScene scene)
    {
        var holder = new SceneObject("Levels");
        var levels = holder.AddComponent<GoalKeeperLevel>();
        // The frame runs before a test attaches its handler, so nothing raised during it is
        // counted.
        scene.Host.Step();
        return levels;
    }

    [Fact]
    public void ALevelPastTheTableChangesNothing()
    {
        using var scene = new MatchScene();
        var levels = Levels(scene);
        // Set before the handler is attached, so this valid change is not counted.
        levels.setLevel(4);
        using var log = new LogCapture();
        int changes = 0;
        Action<LevelGK, int> onChange = (_, _) => changes++;
        GoalKeeperLevel.EventChangeLevel += onChange;
        // Valid levels run from 0 to 13, so 14 is the first one too high and -1 the first one too
        // low.
        levels.setLevel(14);
        levels.setLevel(-1);

        Assert.Equal(4, levels._level);
        Assert.Equal(0, changes);
        Assert.True(log.Contains(LogLevel.Information, "Level value setting14"));
        Assert.True(log.HasWarning("Level 14 excceed tha max level : 14"));
        Assert.Equal(13, levels.getMaxLevel());
    }

    [Fact]
    public void HumanControlRemembersTheComputerLevel()
    {
        using var scene = new MatchScene();
        var levels = Levels(scene);
        levels.setLevel(5);
        levels.setGKControlByHuman();
        Assert.Equal((13, 5), (levels._level, levels._previousLevel));
        // A second call must not store 13 as the level to return to, or the 5 would be lost.
        levels.setGKControlByHuman();
        Assert.Equal(5, levels._previousLevel);
        levels.setGKPreviousLevel();
        Assert.Equal(5, levels._level);
        // Setting the level already in force leaves the remembered level alone.
        levels.setLevel(5);
        Assert.Equal(5, levels._previousLevel);
    }

    /// <summary>
    /// The rows include both ends of the table. Level 13, which human control uses, has a shorter
    /// fly distance and a slower move than level 12, so the values do not simply rise.
    /// </summary>
    [Theory]
    [InlineData(0, 0.3f, 0.5f, 0.2f)]
    [InlineData(1, 0.7f, 0.9f, 0.5f)]
    [InlineData(7, 1f, 1.6f, 2.3f)]
    [InlineData(12, 1f, 2.1f, 3f)]
    [InlineData(13, 1f, 1.1f, 2.6f)]
    public void EachLevelSetsTheKeepersDelayAndRaisesItsRecordOnce(int level, float delay, float fly, float move)
    {
        using var scene = new MatchScene();
        var levels = Levels(scene);
        var raised = new List<(LevelGK, int)>();
        Action<LevelGK, int> onChange = (entry, l) => raised.Add((entry, l));
        GoalKeeperLevel.EventChangeLevel += onChange;
        levels.setLevel(level);

        var (entry, l) = Assert.Single(raised);
        Assert.Equal(level, l);
        Assert.Equal(fly, entry._flyDistance);
        Assert.Equal(move, entry._moveSpeed);
        // Read from the keeper rather than from the record, which proves that setLevel passes the
        // delay on.
        Assert.Equal(delay, GoalKeeper.share!._delayFactor);
    }
}
