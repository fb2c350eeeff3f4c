/*
 * Checks that the integer totals of a match stop at the ends of int instead of wrapping round. The
 * first test calls Tally.Add directly; the others put a stored preference or the live score at the
 * top and let a played game or setScore add to it.
 */
using Pitchwing.Engine;
using Pitchwing.Match;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Match;

public sealed class CoinLimitTests
{
    /// <summary>
    /// 2147483640 + 10 would be three past int.MaxValue, so the sum is held there. The two ends
    /// added together give -1, which fits and passes through unclamped.
    /// </summary>
    [Theory]
    [InlineData(2147483640, 10, int.MaxValue)]
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    [InlineData(int.MinValue, -1, int.MinValue)]
    [InlineData(-2147483640, -500, int.MinValue)]
    [InlineData(int.MaxValue, int.MinValue, -1)]
    [InlineData(100, -500, -400)]
    [InlineData(0, 25, 25)]
    public void SumsStopAtTheEndsOfInt(int value, int amount, int expected)
    {
        Assert.Equal(expected, Tally.Add(value, amount));
    }

    public static TheoryData<string, int, int> NearTheTop() => new()
    {
        // key, value before the game, value after a game of one goal
        { "Coins", 2147483640, int.MaxValue },
        { "Coins", int.MaxValue, int.MaxValue },
        { "RateLogic", int.MaxValue, int.MaxValue },
    };

    [Theory]
    [MemberData(nameof(NearTheTop))]
    public void AGameOverNearTheTopOfIntNeverWrapsRound(string key, int before, int after)
    {
        var store = new PreferenceStore();
        store.SetInt(key, before);
        using var scene = new MatchScene(preferences: store);
        var run = new GoalScenario(scene);

        // The goal is needed for the Coins rows: a game without one pays no coins, and the total
        // would never be pushed against the limit.
        run.Score();
        while (run.Manager.totalLifeHaving > 0) run.Miss();
        scene.Host.StepSeconds(2.2);

        Assert.True(run.Manager.gameOverWindow!.ActiveSelf);
        Assert.Equal(after, store.GetInt(key));
    }

    [Fact]
    public void AScoreAtTheTopOfIntStaysThere()
    {
        using var scene = new MatchScene();
        var run = new GoalScenario(scene);
        run.Manager.score = int.MaxValue;

        run.Manager.setScore(1);

        Assert.Equal(int.MaxValue, run.Manager.score);
    }
}
