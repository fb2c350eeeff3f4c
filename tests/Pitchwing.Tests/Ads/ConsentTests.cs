/*
 * Checks that the stored consent choice decides whether the house network is asked for ads. Each
 * test starts a menu through AdRun with a choice already stored or with none, then reads
 * Network.Loads, which must stay at zero until consent is given. The form's test goes through two
 * starts, passing the choice saved by the first into the second.
 */
using Pitchwing.Desktop.Services.Ads;
using Pitchwing.Platform;
using Pitchwing.Services.Ads;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Ads;

[Collection(GameProcesses.Name)]
public sealed class ConsentTests
{
    /// <summary>
    /// Searches the scene again on every read, so it is null both before the form opens and after
    /// it has closed.
    /// </summary>
    private static ConsentDialog? Dialog => Pitchwing.Engine.SceneObject.FindObjectOfType<ConsentDialog>();

    [Fact]
    public void AnEarlierRefusalMeansNoAdIsEverRequested()
    {
        // AdRun stores an acceptance only when no choice is set, so this refusal stands although
        // its consent argument defaults to true.
        using var run = new AdRun(settings: [$"{WindowConsent.ChoiceKey}={WindowConsent.Declined}"]);
        run.Until(() => InterstitialAds.Instance is not null && AppOpenAds.Instance is not null, "the launch phase ended");
        run.Host.StepFrames(60);
        // Asking outright for a rewarded video and an interstitial must not get round the refusal
        // either.
        RewardVideoAds.Instance!.ShowRewardedVideo();
        InterstitialAds.Instance!.ShowInterstitialAd();
        run.Host.StepFrames(30);

        Assert.Equal(0, run.Network.Loads);
        Assert.Null(Dialog);
        Assert.Null(AdRun.Card);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheFormAsksAtFirstStartAndItsAnswerDecidesAndIsRemembered(bool accept)
    {
        var settings = new List<string>();
        int loadsBefore;
        ISettings kept;
        // The first run is disposed at the end of this block, before the second start is built;
        // only its settings object is kept.
        using (var run = new AdRun(consent: false, launchAd: false))
        {
            run.Until(() => Dialog is not null, "the consent form showed");
            run.Host.StepFrames(30);
            // Nothing is asked of the network before the answer.
            Assert.Equal(0, run.Network.Loads);
            Assert.False(GDPRScript.Instance!.ShowLaunchAds);

            run.Menu.Press(accept ? Dialog!.Accept : Dialog!.Decline);
            run.Until(() => GDPRScript.Instance!.ShowLaunchAds, "the question settled");
            run.Host.StepFrames(30);
            loadsBefore = run.Network.Loads;
            Assert.Null(Dialog);
            Assert.Equal(accept ? WindowConsent.Accepted : WindowConsent.Declined, run.Settings.Get(WindowConsent.ChoiceKey));
            if (accept)
            {
                // The components that found no consent at their start ask now.
                run.Until(() => RewardVideoAds.Instance!.IsRewardedAdLoaded() && InterstitialAds.Instance!.IsAdLoaded(), "ads loaded after the answer");
            }
            else
            {
                Assert.Equal(0, loadsBefore);
            }

            kept = run.Settings;
        }

        settings.Add($"{WindowConsent.ChoiceKey}={kept.Get(WindowConsent.ChoiceKey)}");
        using var next = new AdRun(settings: [.. settings], consent: false, launchAd: false);
        next.Until(() => GDPRScript.Instance is { ShowLaunchAds: true }, "the question settled without asking");
        next.Host.StepFrames(30);
        Assert.Null(Dialog);
        // An acceptance must lead to at least one load without a new question, and a refusal to
        // none.
        Assert.Equal(accept, next.Network.Loads > 0);
    }

    [Fact]
    public void ALaunchAdThatLoadsWhileTheQuestionIsOpenIsGivenUp()
    {
        // The form is left unanswered throughout, so the launch phase has to end by itself.
        using var run = new AdRun(consent: false, launchTimeout: 10);
        run.Until(() => Dialog is not null, "the consent form showed");
        // No consent yet: the launch phase does not wait for an ad it may not request.
        run.Until(() => !run.LoadingUp && InterstitialAds.Instance is not null, "the launch phase ended");
        Assert.Equal(0, run.Network.Loads);
        Assert.Null(AdRun.Card);
    }
}
