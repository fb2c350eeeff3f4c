/*
 * Follows the bonus heart won by two goals in a row, from its flight to the text shown after
 * landing. GoalScenario plays the misses and goals, and the test then steps through fractions of
 * LifeMoving's timings to look at the heart before and after it lands.
 */
using Pitchwing.Engine;
using Pitchwing.Match;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Match;

public sealed class BonusLifeFlightTests
{
    /// <summary>
    /// Lives before, lives after, and the index of the heart filled, which is lives after minus
    /// one. From 2 lives the third heart, slot 2, fills; at 3 the count stays at 3.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 2)]
    [InlineData(2, 3, 2)]
    [InlineData(1, 2, 1)]
    public void TwoGoalsInARowFlyAVisibleHeartOntoTheHeartItFillsAndSayItWon(int lives, int after, int slot)
    {
        using var scene = new MatchScene();
        var run = new GoalScenario(scene);
        while (run.Manager.totalLifeHaving > lives) run.Miss();
        // A miss took one goal off the count; start the pair afresh.
        run.Goal.lifeCount = 0;
        var icon = run.Manager.lifeIcon!;
        var heart = run.Manager.lifeObject!.Node.GetChild(slot).SceneObject.GetComponent<UIRect>()!;

        run.Score();
        run.Score();
        scene.Host.Step();
        Assert.True(icon.SceneObject.ActiveInHierarchy, "the flying heart is hidden under its holder");
        // At nine tenths of the flight the heart is still moving, so it need only be within 40
        // pixels.
        scene.Host.StepSeconds(LifeMoving.FlightSeconds * 0.9);
        var near = icon.GetComponent<UIRect>()!.GetScreenRect().Center;
        var goal = heart.GetScreenRect().Center;
        Assert.True((near - goal).Length() < 40f, $"the heart flew to {near}, not to {goal}");

        // Brings the total to 1.1 flight times, just past the landing.
        scene.Host.StepSeconds(LifeMoving.FlightSeconds * 0.2);
        Assert.Equal(after, run.Manager.totalLifeHaving);
        Assert.False(icon.SceneObject.ActiveSelf);
        Assert.True(icon.lifeShootText!.ActiveInHierarchy);
        scene.Host.StepSeconds(LifeMoving.ShootTextSeconds + 0.1);
        Assert.False(icon.lifeShootText.ActiveSelf);
    }
}
