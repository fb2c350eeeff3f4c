/*
 * Checks that the shop, the menu and the match show the same ball, and that prices and cards
 * follow the balance and the choice. Each test opens a MenuScene whose store is filled through
 * setUp, then presses the shop's own buttons. The agreement test goes on into the match scene,
 * because the ball there is read from the stored choice as well.
 */
using Pitchwing.Content;
using Pitchwing.Engine;
using Pitchwing.Match;
using Pitchwing.Scenes;
using Pitchwing.Shop;
using Pitchwing.Shot;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Shop;

public sealed class BallInPlayTests
{
    /// <summary>
    /// Ball 0 is the default and needs no purchase; the shop's balls count from 1. A stored number
    /// is played only if that ball is owned, so active 4 with only ball 1 owned gives 0, as do −1
    /// and 7.
    /// </summary>
    public static TheoryData<string, int, int[], int> Stores => new()
    {
        // name, ActiveBall, owned, the ball every screen shows
        { "an owned ball is played", 3, [3], 3 },
        { "a ball not owned falls back to the default", 4, [1], 0 },
        { "an unbought ball falls back", 2, [], 0 },
        { "a number past the shop falls back", 7, [1, 2, 3, 4], 0 },
        { "a negative number falls back", -1, [1], 0 },
        { "the default ball is always playable", 0, [], 0 },
    };

    [Theory]
    [MemberData(nameof(Stores))]
    public void ShopMenuAndMatchAgreeOnTheActiveBall(string name, int active, int[] owned, int expected)
    {
        _ = name;
        using var menu = new MenuScene(setUp: store =>
        {
            store.SetInt(PrefKeys.ActiveBall.Key, active);
            foreach (int n in owned) store.SetInt(PrefKeys.Ball(n).Key, 1);
        });

        Assert.Equal(expected, PrefKeys.BallInPlay());
        menu.Press("Shop");
        Assert.Equal(expected == 0 ? "ACTIVE" : "SELECT", menu.Shop.defaultSelectOrActive!.Content);
        // The labels are indexed from zero, so ball n is at n − 1. When 0 is expected, each shop
        // ball must say SELECT.
        for (int n = 1; n <= PrefKeys.BallCount; n++) Assert.Equal(n == expected ? "ACTIVE" : "SELECT", menu.Shop.selectOrActive[n - 1]!.Content);

        var menuBall = SceneObject.Find("Ball")!.GetComponent<MeshRenderer>()!;
        // The texture's name is its skin path, so comparing names shows which skin is really on
        // the mesh.
        Assert.Equal(BallSkins.PathOf(expected), menuBall.SharedMaterial!.MainTexture!.Name);

        menu.Press(MenuScene.ButtonIn(menu.Main.shopWindow!, "Close"));
        menu.Press("Play");
        Assert.True(menu.Host.StepUntil(() => menu.Runtime.Scenes.ActiveSceneIndex == GameSetup.MatchScene, 240));
        // The scene index can change before the new scene's objects are ready, so two more frames
        // pass before Shoot.share is read.
        menu.Host.StepFrames(2);
        Assert.Equal(expected, Shoot.share!.activeball);
        Assert.Equal(BallSkins.PathOf(expected), Shoot.share.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture!.Name);
    }

    [Fact]
    public void APlayerWithAShopBallCanGoBackToTheDefaultBall()
    {
        // Exactly the price of one ball, so the purchase leaves a balance of 0.
        using var menu = new MenuScene(setUp: store => store.SetInt(PrefKeys.Coins.Key, 500));
        menu.BuyOrSelect(2);
        Assert.Equal(2, PrefKeys.ActiveBall.Get());

        menu.Press(menu.Card(0));

        Assert.Equal(0, PrefKeys.ActiveBall.Get());
        // Choosing the default ball must not give up the bought one.
        Assert.True(InApp.IsOwned(PrefKeys.Ball(2)));
        Assert.Equal(0, PrefKeys.Coins.Get());
        // The choice has already been saved, not just held in memory.
        Assert.False(menu.Store.IsDirty);
        Assert.Equal(InApp.BallActivated, Toast.instance!.CurrentText);
        Assert.Equal("ACTIVE", menu.Shop.defaultSelectOrActive!.Content);
        Assert.Equal("SELECT", menu.Shop.selectOrActive[1]!.Content);
        var face = menu.Shop.defaultBallCard!.Node.Find("Background")!.SceneObject.GetComponent<Image>()!;
        Assert.Equal(InApp.ActiveCardColor, face.BorderColor);

        // And back to the bought ball, for free.
        menu.Press(menu.Card(2));
        Assert.Equal(2, PrefKeys.ActiveBall.Get());
        Assert.Equal("SELECT", menu.Shop.defaultSelectOrActive.Content);
        Assert.Equal(InApp.OtherCardColor, face.BorderColor);
    }

    /// <summary>
    /// 499 and 500 sit on either side of the price: a balance equal to it still counts as enough.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(499, false)]
    [InlineData(500, true)]
    [InlineData(2000, true)]
    public void PricesTheBalanceCannotPayAreMuted(int coins, bool affordable)
    {
        using var menu = new MenuScene(setUp: store => store.SetInt(PrefKeys.Coins.Key, coins));
        menu.Press("Shop");
        for (int i = 0; i < PrefKeys.BallCount; i++)
        {
            var amount = menu.Shop.buyText[i]!.Node.Find("Amount")!.SceneObject.GetComponent<Text>()!;
            Assert.Equal(affordable ? menu.Shop.affordablePrice : menu.Shop.unaffordablePrice, amount.Color);
        }
    }

    [Fact]
    public void ABuyThatEmptiesTheBalanceMutesTheOtherPrices()
    {
        using var menu = new MenuScene(setUp: store => store.SetInt(PrefKeys.Coins.Key, 700));
        menu.BuyOrSelect(1);
        // 700 − 500 leaves 200, too little for another ball. Index 2 is ball 3, which was not
        // bought, and its price must change colour without the shop being reopened.
        var amount = menu.Shop.buyText[2]!.Node.Find("Amount")!.SceneObject.GetComponent<Text>()!;
        Assert.Equal(menu.Shop.unaffordablePrice, amount.Color);
    }
}
