/*
 * Follows the rewarded video from the WatchVideo button, in the shop or the game-over window, to
 * the coins it pays. What a press does depends on the state a test sets up first. A loaded, fresh
 * video is shown; a missing or expired one is requested when the game is online, and a further
 * press shows it; offline without a video there is only a toast. After a video is closed the
 * component requests the next one, so tests keep a reference to the old ad if they want to check
 * its release.
 */
using Pitchwing.Desktop.Services.Ads;
using Pitchwing.Match;
using Pitchwing.Platform;
using Pitchwing.Services.Ads;
using Pitchwing.Shop;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Ads;

[Collection(GameProcesses.Name)]
public sealed class RewardedTests
{
    /// <summary>
    /// The shop is opened only if it is closed, because some tests press twice and the window is
    /// still open the second time.
    /// </summary>
    private static void PressWatchVideo(AdRun run)
    {
        if (!run.Menu.Main.shopWindow!.ActiveSelf) run.Menu.Press("Shop");
        run.Menu.Press(MenuScene.ButtonIn(run.Menu.Main.shopWindow!, "WatchVideo"));
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 25)]
    public void OnlyAVideoWatchedToItsEndPaysAndItPaysTwentyFiveOnce(bool toTheEnd, int coins)
    {
        using var run = new AdRun(launchAd: false, settings: [$"{HouseAdOptions.RewardedSecondsKey}=4"]);
        var rewarded = RewardVideoAds.Instance!;
        run.Until(rewarded.IsRewardedAdLoaded, "a video loaded");
        // Coins are compared as a difference, so the starting balance does not matter.
        int coinsBefore = PrefKeys.Coins.Get();
        PressWatchVideo(run);
        var card = AdRun.Card ?? throw new Xunit.Sdk.XunitException("no video showed");
        Assert.Equal(AdCardKind.Rewarded, ((HouseAd)rewarded.RewardedAd!).Kind);

        if (toTheEnd)
        {
            // Slightly longer than the four-second video, so that the reward is earned before the
            // card is closed.
            run.Seconds(4.2);
            Assert.True(card.RewardEarned);
            Assert.Equal(1f, card.Progress!.FillAmount);
        }
        else
        {
            // Two of four seconds put the bar near 0.5; the wide range leaves room for a few
            // frames either way.
            run.Seconds(2);
            Assert.True(card.Progress!.FillAmount is > 0.3f and < 0.7f);
        }

        var shown = (HouseAd)rewarded.RewardedAd!;
        run.CloseCard();
        run.Until(() => rewarded.Requests == 2 && rewarded.IsRewardedAdLoaded(), "a new video was requested and loaded");
        // Gives a second payment time to turn up before the coins and rewards are counted.
        run.Host.StepFrames(30);

        Assert.Equal(coinsBefore + coins, PrefKeys.Coins.Get());
        Assert.Equal(toTheEnd ? 1 : 0, rewarded.Rewards);
        Assert.True(shown.IsDestroyed);
        Assert.NotSame(shown, rewarded.RewardedAd);
    }

    [Fact]
    public void OfflineWithNoVideoThePressShowsTheToastAndLoadsNothing()
    {
        using var run = new AdRun(launchAd: false, online: false, settings: [$"{HouseAdOptions.FillRateKey}=0"]);
        run.Host.StepFrames(10);
        // Counted after the start-up frames, so that the comparison below covers the press alone.
        int loads = run.Network.Loads;
        PressWatchVideo(run);
        run.Until(() => Toast.instance is { IsShowing: true }, "the toast showed");

        Assert.Equal(RewardVideoAds.NoInternetToast, Toast.instance!.CurrentText);
        Assert.Equal(loads, run.Network.Loads);
        Assert.Null(AdRun.Card);
    }

    [Fact]
    public void OnlineWithNoVideoThePressLoadsOneAndTheNextPressShowsIt()
    {
        using var run = new AdRun(launchAd: false, settings: [$"{HouseAdOptions.FillRateKey}=0"]);
        var rewarded = RewardVideoAds.Instance!;
        // Completed also covers a load that brought no ad: the request is over, and a press may
        // start another.
        run.Until(() => rewarded.AdRequestStatus == AdRequestStatus.AdRequestCompleted, "the first load failed");
        run.Settings.Set(HouseAdOptions.FillRateKey, "1");

        PressWatchVideo(run);
        run.Until(rewarded.IsRewardedAdLoaded, "the press loaded a video");
        // The press that loads a video does not show it on arrival; the player has to press again.
        Assert.Null(AdRun.Card);
        Assert.Equal(2, rewarded.Requests);

        PressWatchVideo(run);
        Assert.NotNull(AdRun.Card);
    }

    [Fact]
    public void AnExpiredVideoIsReleasedAndReplacedOnThePress()
    {
        using var run = new AdRun(launchAd: false, settings: [$"{HouseAdOptions.ExpiryKey}=60"]);
        var rewarded = RewardVideoAds.Instance!;
        run.Until(rewarded.IsRewardedAdLoaded, "a video loaded");
        var stale = (HouseAd)rewarded.RewardedAd!;
        // Two minutes take the loaded video past its expiry setting of 60.
        run.Clock.Advance(TimeSpan.FromMinutes(2));

        PressWatchVideo(run);
        run.Until(() => rewarded.IsRewardedAdLoaded(), "a fresh video loaded");
        Assert.True(stale.IsDestroyed);
        Assert.Null(AdRun.Card);
        PressWatchVideo(run);
        Assert.NotNull(AdRun.Card);
    }

    [Fact]
    public void ThePressDoesNothingWhileTheGameIsInTheBackground()
    {
        using var run = new AdRun(launchAd: false);
        var rewarded = RewardVideoAds.Instance!;
        run.Until(rewarded.IsRewardedAdLoaded, "a video loaded");
        run.Menu.Press("Shop");
        run.Window(inFront: false);
        run.Until(() => run.Launch.CurrentAppState == CurrentAppState.Background, "the background was heard");

        // Calls the component directly, so the refusal comes from its own check and not from the
        // button.
        rewarded.ShowRewardedVideo();
        run.Host.StepFrames(10);
        Assert.Null(AdRun.Card);
        Assert.True(rewarded.IsRewardedAdLoaded());
    }

    [Fact]
    public void TheGameOverButtonPaysTwentyFiveAndTheCoinsFlyOnceTheVideoIsClosed()
    {
        using var run = new AdRun(launchAd: false, settings: [$"{HouseAdOptions.RewardedSecondsKey}=2"]);
        run.Until(() => RewardVideoAds.Instance!.IsRewardedAdLoaded(), "a video loaded");
        // The video loaded in the menu has to survive the change of scene, since the press below
        // expects a card at once.
        run.Runtime.Scenes.LoadImmediately(Pitchwing.Scenes.GameSetup.MatchScene);
        run.Host.StepFrames(5);
        var manager = GameManager.instance!;
        manager.gameOverWindow!.SetActive(true);
        int before = PrefKeys.Coins.Get();

        run.Menu.Press(MenuScene.ButtonIn(manager.gameOverWindow, "WatchVideo"));
        Assert.NotNull(AdRun.Card);
        run.Seconds(2.5);
        // The network hands the reward over on its own thread, as a real one does.
        run.UntilPosted(() => PrefKeys.Coins.Get() == before + 25, "the reward was paid");
        // The coins are already paid at this point, but their animation waits for the card to
        // close.
        Assert.False(manager.temporaryCoins!.ActiveSelf);

        run.CloseCard();
        run.Until(() => manager.temporaryCoins.ActiveSelf, "the coins flew");
        run.Seconds(2);
        // The counter shows the new total once the coins have landed, and the stored balance is
        // still up by 25 only: the animation pays nothing more.
        Assert.Equal((before + 25).ToString(System.Globalization.CultureInfo.InvariantCulture), manager.coinCount!.Content);
        Assert.Equal(before + 25, PrefKeys.Coins.Get());
    }
}
