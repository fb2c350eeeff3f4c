/*
 * Drives the shop through a headless menu scene and compares what is stored with what the player
 * sees. Most tests seed a preference store in the setUp callback, press a card through
 * BuyOrSelect, then read back the coins, the active ball and ownership. AssertCards is the shared
 * check of the card visuals; it works out the expected look from the active number and the owned
 * list alone. Other tests follow a purchase into the next match and time the toast that reports
 * the result.
 */
using Pitchwing.Content;
using Pitchwing.Engine;
using Pitchwing.Match;
using Pitchwing.Scenes;
using Pitchwing.Shop;
using Pitchwing.Shot;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Shop;

public sealed class BallShopTests
{
    /// <summary>
    /// Balls are numbered from 1, and an active value of 0 means none is chosen. A purchase takes
    /// 500 coins, so 1234 leaves 734, and the bought ball becomes active at once.
    /// </summary>
    public static TheoryData<string, int, int[], int, int, int, int, int[], string> Presses => new()
    {
        // name, coins, owned before, active before, card pressed, coins after, active after, owned after, toast
        { "exactly the price buys and leaves nothing", 500, [], 0, 1, 0, 1, [1], InApp.PurchaseSucceeded },
        { "one coin short buys nothing", 499, [], 0, 2, 499, 0, [], InApp.NeedMoreCoins },
        { "more than enough keeps the change", 1234, [1], 1, 3, 734, 3, [1, 3], InApp.PurchaseSucceeded },
        { "an owned ball is chosen for free", 0, [2, 4], 2, 4, 0, 4, [2, 4], InApp.BallActivated },
        { "the active ball again changes nothing", 80, [2], 2, 2, 80, 2, [2], InApp.BallActivated },
        { "a negative balance never goes further down", -50, [], 0, 1, -50, 0, [], InApp.NeedMoreCoins },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void ACardPressBuysOrSelectsAndSaves(string name, int coins, int[] owned, int active, int card,
        int coinsAfter, int activeAfter, int[] ownedAfter, string toast)
    {
        _ = name;
        using var menu = new MenuScene(setUp: store =>
        {
            // Written under the raw key, so that balances such as -50 can be set up as easily as
            // ordinary ones.
            store.SetInt(PrefKeys.Coins.Key, coins);
            foreach (int n in owned) store.SetInt(PrefKeys.Ball(n).Key, 1);
            store.SetInt(PrefKeys.ActiveBall.Key, active);
        });

        menu.BuyOrSelect(card);

        Assert.Equal(coinsAfter, PrefKeys.Coins.Get());
        Assert.Equal(activeAfter, PrefKeys.ActiveBall.Get());
        // Checks all the balls, not just the pressed one, so a purchase recorded under the wrong
        // number fails too.
        for (int n = 1; n <= PrefKeys.BallCount; n++) Assert.Equal(ownedAfter.Contains(n), InApp.IsOwned(PrefKeys.Ball(n)));
        Assert.Equal(toast, Toast.instance!.CurrentText);
        // A clean store shows that the press left no change waiting to be saved.
        Assert.False(menu.Store.IsDirty);
        // The invariant culture keeps the expected text, including the minus sign of -50,
        // independent of the machine's regional settings.
        Assert.Equal(coinsAfter.ToString(System.Globalization.CultureInfo.InvariantCulture), menu.Shop.coinsCount!.Content);
        AssertCards(menu.Shop, activeAfter, ownedAfter);
    }

    /// <summary>
    /// An ownership value of 2 must not count as 1. With 100 coins the press then falls into the
    /// purchase path and is refused; had 2 counted as owned, ball 3 would have become active for
    /// free.
    /// </summary>
    [Fact]
    public void ADamagedOwnershipValueIsNotOwnership()
    {
        using var menu = new MenuScene(setUp: store =>
        {
            store.SetInt(PrefKeys.Coins.Key, 100);
            store.SetInt(PrefKeys.Ball(3).Key, 2);
        });

        menu.BuyOrSelect(3);

        Assert.Equal(0, PrefKeys.ActiveBall.Get());
        Assert.Equal(100, PrefKeys.Coins.Get());
        Assert.Equal(InApp.NeedMoreCoins, Toast.instance!.CurrentText);
        AssertCards(menu.Shop, 0, []);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(-1)]
    public void ACardNumberOutsideOneToFourChangesNothing(int amount)
    {
        // 5000 coins would pay for any card, so a refusal here can only come from the number
        // itself.
        using var menu = new MenuScene(setUp: store => store.SetInt(PrefKeys.Coins.Key, 5000));
        menu.Shop.SetBall(amount);
        Assert.Equal(5000, PrefKeys.Coins.Get());
        Assert.Equal(0, PrefKeys.ActiveBall.Get());
        // Asks for the deduction directly, with a key past the fourth ball: it must return false
        // and leave the balance alone.
        Assert.False(menu.Shop.reduceCoins(InApp.BallPrice, "Ball5"));
        Assert.Equal(5000, PrefKeys.Coins.Get());
    }

    [Fact]
    public void ChoosingABallBurstsAndBouncesItsCardOnly()
    {
        using var menu = new MenuScene(setUp: store =>
        {
            store.SetInt(PrefKeys.Ball(1).Key, 1);
            store.SetInt(PrefKeys.Ball(2).Key, 1);
        });
        // Lets a second pass before the press, so effects seen afterwards belong to the chosen
        // card.
        menu.Host.StepSeconds(1.0);
        menu.BuyOrSelect(2);

        for (int i = 0; i < PrefKeys.BallCount; i++)
        {
            // The arrays count from 0 and the cards from 1, so card 2 is index 1.
            Assert.Equal(i == 1, menu.Shop.selectedBlast[i]!.IsPlaying);
            Assert.Equal(i == 1, menu.Shop.ballsPrice[i]!.GetComponent<CardAnimation>()!.IsPlaying);
        }

        menu.Host.StepSeconds(1.0);
        Assert.False(menu.Shop.selectedBlast[1]!.IsPlaying);
        // Compared exactly: the bounce has to finish on a scale of one, not merely close to it.
        Assert.Equal(System.Numerics.Vector3.One, menu.Shop.ballsPrice[1]!.Node.LocalScale);
    }

    [Fact]
    public void AFreshInstallShowsEveryPriceNoHighlightAndZeroCoins()
    {
        using var menu = new MenuScene();
        menu.Press("Shop");

        Assert.True(menu.Main.shopWindow!.ActiveSelf);
        // Nothing was seeded, so the key can exist only because the game itself wrote a starting
        // balance.
        Assert.True(PrefKeys.Coins.Has);
        Assert.Equal("0", menu.Shop.coinsCount!.Content);
        AssertCards(menu.Shop, 0, []);
        // AssertCards looks at this label's visibility for owned balls only, so the hidden state
        // is checked here.
        for (int i = 0; i < PrefKeys.BallCount; i++) Assert.False(menu.Shop.selectOrActive[i]!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheBallBoughtInTheShopIsTheBallOfTheNextMatch()
    {
        using var menu = new MenuScene(setUp: store => store.SetInt(PrefKeys.Coins.Key, 600));
        menu.BuyOrSelect(3);
        menu.Press(MenuScene.ButtonIn(menu.Main.shopWindow!, "Close"));
        Assert.False(menu.Main.shopWindow!.ActiveSelf);

        menu.Press("Play");
        Assert.True(menu.Host.StepUntil(() => menu.Runtime.Scenes.ActiveSceneIndex == GameSetup.MatchScene, 240));
        // Two more frames give the match scene time to start up before its ball is read.
        menu.Host.StepFrames(2);

        var shoot = Shoot.share!;
        Assert.Equal(3, shoot.activeball);
        Assert.Equal(BallSkins.PathOf(3), shoot.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture!.Name);
        Assert.Equal(100, PrefKeys.Coins.Get());
    }

    [Fact]
    public void AToastFadesAndGoesByItselfEvenWithTheGamePaused()
    {
        using var menu = new MenuScene();
        Toast.Show("Hello");
        var toast = Toast.instance!;
        Assert.Equal("Hello", toast.CurrentText);
        Assert.True(toast.panel!.SceneObject.ActiveInHierarchy);
        Assert.False(toast.panel.RaycastTarget);

        // With game time stopped, the toast can only run out if it counts unscaled time.
        GameTime.RequestTimeScale("test", 0f);
        // Stops half a fade before the end, where the label must be partly transparent. The full
        // fade stepped next then overshoots the end by the other half.
        menu.Host.StepSeconds(Toast.ShowSeconds - Toast.FadeSeconds * 0.5f);
        Assert.True(toast.IsShowing);
        Assert.InRange(toast.label!.Color.A, 0.01f, 0.99f);
        menu.Host.StepSeconds(Toast.FadeSeconds);
        Assert.False(toast.IsShowing);
        Assert.False(toast.panel.SceneObject.ActiveSelf);
        Assert.Equal("", toast.CurrentText);
    }

    /// <summary>
    /// A card is highlighted only if it is both active and owned. With active 3 and owned [1, 3],
    /// card 1 reads SELECT, card 3 reads ACTIVE, and cards 2 and 4 show their buy text while their
    /// label still holds SELECT.
    /// </summary>
    private static void AssertCards(InApp shop, int active, int[] owned)
    {
        for (int n = 1; n <= PrefKeys.BallCount; n++)
        {
            int i = n - 1;
            bool isOwned = owned.Contains(n), isActive = n == active && isOwned;
            Assert.Equal(!isOwned, shop.buyText[i]!.ActiveSelf);
            if (isOwned) Assert.True(shop.selectOrActive[i]!.SceneObject.ActiveSelf);
            Assert.Equal(isActive ? "ACTIVE" : "SELECT", shop.selectOrActive[i]!.Content);
            var face = shop.ballsPrice[i]!.Node.Find("Background")!.SceneObject.GetComponent<Image>()!;
            var shadow = shop.ballsPrice[i]!.Node.Find("Shadow")!.SceneObject.GetComponent<Image>()!;
            var highlight = isActive ? InApp.ActiveCardColor : InApp.OtherCardColor;
            Assert.Equal(highlight, face.BorderColor);
            Assert.Equal(highlight, shadow.Color);
            Assert.Equal(isActive ? shop.selectedSprite : shop.normalSprite, face.Color);
        }
    }
}
