/*
 * Covers what SendMail does once the player answers the rating prompt: open the store page, run
 * the two-step in-app review, or just hide the panel. Prompt builds a host with recording services
 * and a chosen panel mode, and each test then calls SendMail directly and steps frames until an
 * expected log line or dialog appears. The log lines serve as the trace of the flow, so their
 * wording and order are part of what is checked. ScriptedReview fixes how the two steps end, while
 * WindowReviewClient brings in the real dialog.
 */
using Pitchwing.Desktop.Services;
using Pitchwing.Engine;
using Pitchwing.Match;
using Pitchwing.Platform;
using Pitchwing.Services.Outreach;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Outreach;

public sealed class RatingTests
{
    /// <summary>A review client whose two steps end as the test says, counting what it was asked.</summary>
    private sealed class ScriptedReview(ReviewErrorCode request, ReviewErrorCode launch, bool throws = false) : IReviewClient
    {
        public int Requests, Launches;

        public Task<ReviewFlowRequest> RequestReviewFlowAsync()
        {
            Requests++;
            // The failure travels in the returned task instead of being thrown by the call, so the
            // flow meets it only when it looks at the task's result.
            if (throws) return Task.FromException<ReviewFlowRequest>(new InvalidOperationException("store gone"));
            // The ticket exists only on success; with an error code it is null, so a flow that
            // went on to launch would have nothing to pass.
            return Task.FromResult(new ReviewFlowRequest(request == ReviewErrorCode.NoError ? new PlayReviewInfo() : null, request));
        }

        public Task<ReviewErrorCode> LaunchReviewFlowAsync(PlayReviewInfo ticket)
        {
            Launches++;
            // Ends on a pool thread some 20 ms later, so the flow has to wait across frames
            // instead of finding the task already complete.
            return Task.Run(async () =>
            {
                await Task.Delay(20);
                return launch;
            });
        }
    }

    private static (HeadlessHost Host, SendMail Mail, SceneObject Panel, RecordingUrlOpener Links, List<IReviewClient> Made) Prompt(int mode, Func<IReviewClient> client)
    {
        var host = new HeadlessHost();
        var links = new RecordingUrlOpener();
        var made = new List<IReviewClient>();
        PlatformServices.UrlOpener = links;
        // Records every client the factory hands out, so an empty list proves that no review was
        // even begun.
        PlatformServices.ReviewClients = () =>
        {
            var c = client();
            made.Add(c);
            return c;
        };
        // The mode and the services are in place before SendMail exists, and the panel is assigned
        // before the first step, so its start sees the finished setup.
        PrefKeys.RateusPanelMode.Set(mode);
        var panel = new SceneObject("RateUs");
        var mail = new SceneObject("SendMail").AddComponent<SendMail>();
        mail.panel = panel;
        host.Step();
        return (host, mail, panel, links, made);
    }

    /// <summary>
    /// Matches by prefix and keeps the order of the log.
    /// </summary>
    private static List<string> Lines(LogCapture log, params string[] wanted) =>
        log.Lines.Select(l => l.Message).Where(m => wanted.Any(w => m.StartsWith(w, StringComparison.Ordinal))).ToList();

    /// <summary>
    /// As prefixes these also catch the longer lines: "End of coroutine" matches "End of coroutine
    /// 2", and "Playstore popup" matches "Playstore popup nextflow".
    /// </summary>
    private static readonly string[] Steps = ["Playstore popup", "End of coroutine", "error message = "];

    /// <summary>
    /// Only mode 2 leads to the store page; 3 and -2 show that values outside the usual ones fall
    /// through to the review.
    /// </summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(3, false)]
    [InlineData(-2, false)]
    public void StarsGoToTheStorePageInModeTwoAndToTheInAppReviewOtherwise(int mode, bool storePage)
    {
        using var log = new LogCapture();
        var (host, mail, panel, links, made) = Prompt(mode, () => new ScriptedReview(ReviewErrorCode.NoError, ReviewErrorCode.NoError));
        using var _ = host;

        mail.GiveStar();
        // In store mode the condition holds from the start, since no review flow will ever log its
        // end.
        Wait.Until(host, () => storePage || Lines(log, "End of coroutine 2").Count == 1, "the review flow ended");

        Assert.Equal(1, PrefKeys.RateUsRingsSet.Get());
        Assert.False(panel.ActiveSelf);
        if (storePage)
        {
            Assert.Empty(made);
            Assert.Equal([OutreachSettings.StoreWebDetailsDefault + FixedAppInfo.GamePackage], links.Opened);
            Assert.Equal(["Playstore popup"], Lines(log, Steps));
            return;
        }

        var review = (ScriptedReview)Assert.Single(made);
        Assert.Equal((1, 1), (review.Requests, review.Launches));
        Assert.Empty(links.Opened);
        Assert.Equal(["Playstore popup coroutine", "Playstore popup", "End of coroutine", "Playstore popup nextflow", "End of coroutine 2"], Lines(log, Steps));
        // The ticket is dropped once the flow is over.
        Assert.Null(mail._playReviewInfo);
    }

    /// <summary>
    /// A failed request must leave the launch count at 0, and a failed launch comes after exactly
    /// one. In the last case the request throws, which is reported as ErrorRequestingFlow although
    /// the scripted code is NoError.
    /// </summary>
    [Theory]
    [InlineData(ReviewErrorCode.PlayStoreNotFound, ReviewErrorCode.NoError, false, "error message = PlayStoreNotFound", 0)]
    [InlineData(ReviewErrorCode.ErrorRequestingFlow, ReviewErrorCode.NoError, false, "error message = ErrorRequestingFlow", 0)]
    [InlineData(ReviewErrorCode.NoError, ReviewErrorCode.ErrorLaunchingFlow, false, "error message = ErrorLaunchingFlow", 1)]
    [InlineData(ReviewErrorCode.NoError, ReviewErrorCode.NoError, true, "error message = ErrorRequestingFlow", 0)]
    public void ReviewErrorsAreOnlyLoggedAndThePromptStaysAnswered(ReviewErrorCode request, ReviewErrorCode launch, bool throws, string line, int launches)
    {
        using var log = new LogCapture();
        var (host, mail, _, _, made) = Prompt(0, () => new ScriptedReview(request, launch, throws));
        using var _ = host;

        mail.GiveStar();
        Wait.Until(host, () => Lines(log, "error message = ").Count == 1, "the error was logged");
        // Extra frames give a second error line or a late launch the chance to show up before the
        // counts are checked.
        host.StepFrames(5);

        Assert.Equal([line], Lines(log, "error message = "));
        Assert.Equal(launches, ((ScriptedReview)made[0]).Launches);
        Assert.Equal(1, PrefKeys.RateUsRingsSet.Get());
        Assert.Equal(0, log.Errors);
    }

    [Theory]
    [InlineData(4, true)]
    [InlineData(0, false)]
    public void TheWindowReviewShowsStarsAndEndsTheSecondStepWhenAnswered(int stars, bool submit)
    {
        using var log = new LogCapture();
        var settings = new MemorySettings();
        HeadlessHost? hostRef = null;
        // Prompt creates the host whose runtime the client needs, so the lambda reads hostRef only
        // when it is called. That works because the client is made on GiveStar, after the
        // assignment below; a client made inside Prompt would meet null.
        var (host, mail, panel, _, _) = Prompt(1, () => new WindowReviewClient(hostRef!.Runtime, settings));
        hostRef = host;
        using var _ = host;

        mail.GiveStar();
        Wait.Until(host, () => SceneObject.FindObjectOfType<ReviewDialog>() is not null, "the review dialog opened");
        var dialog = SceneObject.FindObjectOfType<ReviewDialog>()!;
        Assert.False(panel.ActiveSelf);
        Assert.False(dialog.Submit.Interactable);
        if (submit)
        {
            // The fourth star sits at index 3. Choosing it is what enables Submit.
            dialog.Stars[stars - 1].Click();
            Assert.True(dialog.Submit.Interactable);
            dialog.Submit.Click();
        }
        else
        {
            dialog.NotNow.Click();
        }

        Wait.Until(host, () => Lines(log, "End of coroutine 2").Count == 1, "the second step ended");
        host.StepFrames(2);
        Assert.Null(SceneObject.FindObjectOfType<ReviewDialog>());
        // The default of -1 tells "nothing stored" from a stored 0, so declining must leave no
        // rating at all.
        Assert.Equal(submit ? stars : -1, settings.GetInt(WindowReviewClient.StarsKey, -1));
    }

    [Fact]
    public void LaterHidesThePromptWithoutAnsweringIt()
    {
        var (host, mail, panel, links, made) = Prompt(0, () => new NoStoreReviewClient());
        using var _ = host;

        mail.HidePanel();

        Assert.False(panel.ActiveSelf);
        // Still 0, so putting the prompt off does not count as an answer.
        Assert.Equal(0, PrefKeys.RateUsRingsSet.Get());
        Assert.Empty(made);
        Assert.Empty(links.Opened);
    }
}
