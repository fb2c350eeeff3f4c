/*
 * Covers the way from the game-over window to the shop and back, and the coins that fly after a
 * game with a goal. Both tests score once, lose every life and step past the delay before the
 * window. Leaving the shop must bring back the game-over window with the same GameManager, which
 * shows that no new game was started on the way.
 */
using System.Numerics;
using Pitchwing.Engine;
using Pitchwing.Match;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Match;

public sealed class GameOverShopTests
{
    private static void PlayToGameOver(GoalScenario run)
    {
        run.Score();
        while (run.Manager.totalLifeHaving > 0) run.Miss();
        run.Scene.Host.StepSeconds(2.2);
    }

    private static Button ShopButton(SceneObject window)
    {
        var buttons = new List<Button>();
        window.GetComponentsInChildren(buttons);
        // Single throws when there is no Shop button or more than one, so the click cannot land on
        // the wrong one.
        return buttons.Single(b => b.SceneObject.Name == "Shop");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheShopOpensFromTheGameOverAndClosingItReturnsThere(bool byBackKey)
    {
        using var scene = new MatchScene();
        var run = new GoalScenario(scene);
        PlayToGameOver(run);
        var ui = GameOverUI.share!;
        var manager = GameManager.instance!;
        Assert.True(ui.gameOverWindow!.ActiveSelf);

        ShopButton(ui.gameOverWindow).Click();
        scene.Host.Step();
        Assert.True(ui.shopWindow!.ActiveSelf);
        Assert.False(ui.gameOverWindow.ActiveSelf);

        if (byBackKey)
        {
            // The sample has no press and carries only Escape; it takes a step for the game to
            // read it.
            scene.Script.Add(new PointerSample(false, new Vector2(5f, 5f), Key.Escape));
            scene.Host.Step();
        }
        else
        {
            // Here nothing but the window's own state changes, so the return must follow from the
            // shop going inactive.
            ui.shopWindow.SetActive(false);
        }

        scene.Host.Step();
        Assert.False(ui.shopWindow.ActiveSelf);
        Assert.True(ui.gameOverWindow.ActiveSelf);
        Assert.Same(manager, GameManager.instance);
    }

    [Fact]
    public void TheFlyingCoinsAreSpritesThatCarryTheirAnimation()
    {
        using var scene = new MatchScene();
        var run = new GoalScenario(scene);
        run.Score();
        while (run.Manager.totalLifeHaving > 0) run.Miss();
        // At 2.1 seconds the window has just opened and the coins are still in the air; about 1.5
        // seconds later they would be gone.
        scene.Host.StepSeconds(2.1);
        var coins = scene.Runtime.Objects.Where(o => o.Name.StartsWith("FlyingCoin(Clone)", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(coins);
        Assert.All(coins, c => Assert.NotNull(c.GetComponent<CoinAnimation>()));
    }
}
