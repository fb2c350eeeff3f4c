using System.Collections;
using System.Text;
using System.Web;
using Pitchwing.Engine;
using Pitchwing.Match;
using Pitchwing.Platform;

namespace Pitchwing.Services.Outreach;

/// <summary>
/// The rating prompt's buttons: write to us (a pre-filled mail with the device's details), give
/// stars (the store's review, or its page when the remote configuration says so), or later.
/// Answering either way ends the prompt for good.
/// </summary>
public sealed class SendMail : Component
{
    public const string Subject = "FEEDBACK/SUGGESTION";
    public const int StorePageMode = 2;

    public string PackageName = FixedAppInfo.GamePackage;

    /// <summary>The feedback mailbox; the installation's setting unless a scene sets one.</summary>
    public string? email;

    internal IReviewClient? _reviewManager;
    internal PlayReviewInfo? _playReviewInfo;

    public void EmailUs()
    {
        PrefKeys.RateUsRingsSet.Set(1);
        Preferences.Save();
        HideRatePanel();
        var app = PlatformServices.AppInfo;
        PlatformServices.UrlOpener.Open(FeedbackLink(email ?? OutreachSettings.FeedbackMail, app.ProductName, app.Version, app.DeviceModel, app.OperatingSystem));
    }

    /// <summary>The "mailto:" address of a feedback mail, subject and body escaped.</summary>
    public static string FeedbackLink(string mailbox, string productName, string version, string deviceModel, string operatingSystem)
    {
        string os = operatingSystem.Split('/')[0];
        var words = deviceModel.Split(' ');
        string brand = words[0];
        string model = words.Length > 1 ? words[1] : "";
        string body = "Please Enter your message here\n\n\n\n________________________________\n\nDevice details:\n\nGame Name:" + productName
            + "\n\nBrand: " + brand + "\n\nModel: " + model + "\n\nAndroid Version: " + os + "\n\nGame Version: " + version
            + "\n\n________________________________\n\n";
        return "mailto:" + mailbox + "?subject=" + MyEscapeURL(Subject) + "&body=" + MyEscapeURL(body);
    }

    /// <summary>Form escaping (UTF-8, a space as "+", a literal plus as "%2b"), then every "+" as "%20".</summary>
    public static string MyEscapeURL(string url) => HttpUtility.UrlEncode(url, Encoding.UTF8).Replace("+", "%20", StringComparison.Ordinal);

    public void GiveStar()
    {
        PrefKeys.RateUsRingsSet.Set(1);
        Preferences.Save();
        if (PrefKeys.RateusPanelMode.Get() == StorePageMode)
        {
            StoreLinks.Open(StoreLinks.Market(PackageName));
        }
        else
        {
            _reviewManager = PlatformServices.ReviewClients();
            StartRoutine(ShowPlayStorePopup());
        }

        Log.Info("Playstore popup");
        HideRatePanel();
    }

    /// <summary>
    /// The prompt this component answers for. The component itself sits beside it, not on it:
    /// its review routines must run on after the prompt is hidden.
    /// </summary>
    public SceneObject? panel;

    /// <summary>Closes the prompt (the component's own object when no prompt is set).</summary>
    public void HidePanel() => (panel ?? SceneObject).SetActive(false);

    private void HideRatePanel() => (GameManager.instance?.rateUsPanel ?? panel)?.SetActive(false);

    public IEnumerator ShowPlayStorePopup()
    {
        Log.Info("Playstore popup coroutine");
        var request = _reviewManager!.RequestReviewFlowAsync();
        yield return new WaitUntil(() => request.IsCompleted);
        var (ticket, error) = request.IsCompletedSuccessfully ? request.Result : new ReviewFlowRequest(null, ReviewErrorCode.ErrorRequestingFlow);
        if (error != ReviewErrorCode.NoError || ticket is null)
        {
            Log.Info("error message = " + (error == ReviewErrorCode.NoError ? ReviewErrorCode.ErrorRequestingFlow : error));
            yield break;
        }

        _playReviewInfo = ticket;
        Log.Info("End of coroutine");
        StartRoutine(NextFlow());
    }

    public IEnumerator NextFlow()
    {
        Log.Info("Playstore popup nextflow");
        var launch = _reviewManager!.LaunchReviewFlowAsync(_playReviewInfo!);
        yield return new WaitUntil(() => launch.IsCompleted);
        _playReviewInfo = null;
        var error = launch.IsCompletedSuccessfully ? launch.Result : ReviewErrorCode.ErrorLaunchingFlow;
        Log.Info(error != ReviewErrorCode.NoError ? "error message = " + error : "End of coroutine 2");
    }
}
