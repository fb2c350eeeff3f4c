/*
 * Runs the consent step as a chain of callbacks: update the information, load the form, show it,
 * settle. Awake starts the chain at once if the privacy policy is accepted, or polls until it is.
 * Each answer from the consent service is posted to the main thread before it touches this
 * component. Errors settle the question just as an answer does, and Settle then offers the launch
 * ad, wakes the other ad components and switches this object off.
 */
using System.Collections;
using Pitchwing.Engine;
using Pitchwing.Match;
using Pitchwing.Platform;

namespace Pitchwing.Services.Ads;

/// <summary>
/// The consent step at start: brings the consent information up to date, asks with the form
/// when consent is required, and lets the launch ad show once the question is settled.
/// </summary>
public sealed class GDPRScript : Component
{
    /// <summary>Debug geography of the European Economic Area.</summary>
    public const int DebugGeographyEea = 1;

    private static readonly RuntimeLocal<GDPRScript> InstanceSlot = new();

    public static GDPRScript? Instance { get => InstanceSlot.Value; private set => InstanceSlot.Value = value; }

    public ConsentShowType ConsentShowType = ConsentShowType.Release;
    public bool ShowLaunchAds;
    public SceneObject? NotificationObj;

    private IConsentForm? _consentForm;
    private MainThreadDispatcher _main = null!;

    /// <summary>How many times the question was settled in this run (the form can be answered again).</summary>
    public int Settled { get; private set; }

    protected override void Awake()
    {
        if (!KeepOnlyInstance(InstanceSlot)) return;
        _main = SceneObject.Runtime.Dispatcher;
        // Used in the request only in Testing, where it marks this installation as the test
        // device.
        string hashId = AdSettings.DeviceId().ToUpperInvariant();
        Log.Info("hashId: " + hashId);
        ConsentRequestParameters request;
        switch (ConsentShowType)
        {
            case ConsentShowType.Release:
                request = new ConsentRequestParameters(false);
                break;
            case ConsentShowType.Testing:
                request = new ConsentRequestParameters(false, new ConsentDebugSettings(DebugGeographyEea, [hashId]));
                break;
            default:
                return;
        }

        // The ads question comes after the privacy policy: one question at a time, in the order they make sense.
        if (PrefKeys.PrivacyPolicy.Get() == 1) RequestConsentInfo(request);
        else StartRoutine(AfterThePolicy(request));
    }

    /// <summary>
    /// Checks the preference once a frame and sends the request on the first frame it reads 1.
    /// </summary>
    private IEnumerator AfterThePolicy(ConsentRequestParameters request)
    {
        while (PrefKeys.PrivacyPolicy.Get() != 1) yield return null;
        RequestConsentInfo(request);
    }

    private void RequestConsentInfo(ConsentRequestParameters request) =>
        PlatformServices.Consent.Update(request, error => _main.Post(() => OnConsentInfoUpdated(error)));

    protected override void OnDestroy()
    {
        // Only the holder of the slot empties it, so destroying a duplicate leaves the real
        // instance in place.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>
    /// An error or any status other than Required settles at once. With Required, settling is left
    /// to the form's own callbacks.
    /// </summary>
    public void OnConsentInfoUpdated(AdError? error)
    {
        // Written on every call, also when error is null, so this line in the log does not by
        // itself mean a failure.
        Log.Info("gdpr error");
        if (error is not null)
        {
            Log.Error(error.GetMessage());
            Settle();
            return;
        }

        var consent = PlatformServices.Consent;
        Log.Info("ConsentInformation.ConsentStatus === " + consent.ConsentStatus);
        if (consent.ConsentStatus == ConsentStatus.Required)
        {
            if (consent.IsConsentFormAvailable()) LoadConsentForm();
            return;
        }

        Settle();
    }

    public void LoadConsentForm()
    {
        Log.Info("Loadconsent form()");
        PlatformServices.Consent.LoadConsentForm((form, error) => _main.Post(() => OnLoadConsentForm(form, error)));
    }

    public void OnLoadConsentForm(IConsentForm? consentForm, AdError? error)
    {
        Log.Info("loadconsent form error");
        if (error is not null || consentForm is null)
        {
            Log.Error(AdEvents.Describe(error));
            Settle();
            return;
        }

        _consentForm = consentForm;
        // The status is read again because this also runs for the form reloaded after an answer.
        // If consent is no longer required, that form is only kept, not shown.
        if (PlatformServices.Consent.ConsentStatus == ConsentStatus.Required) _consentForm.Show(shown => _main.Post(() => OnShowForm(shown)));
    }

    public void OnShowForm(AdError? error)
    {
        Log.Info("show form() error");
        if (error is not null)
        {
            Log.Error(error.GetMessage());
            Settle();
            return;
        }

        // Settling comes before the reload. If the status is still Required, the reloaded form is
        // shown again and its answer raises Settled from 1 to 2.
        Settle();
        LoadConsentForm();
    }

    /// <summary>
    /// Shows the launch ad only if it is loaded and showable, its remote-config preference is at
    /// least 1 and the game is in the foreground. Otherwise it does nothing and does not try again
    /// by itself.
    /// </summary>
    public void ShowLaunchAdIfItsLoaded()
    {
        if (LaunchAds.Instance is not { } launch) return;
        if (launch.Interstitial is { } ad && ad.CanShowAd() && PrefKeys.LaunchAdStatusInRemoteConfig.Get() >= 1
            && launch.CurrentAppState == CurrentAppState.Foreground)
        {
            ad.Show();
        }
    }

    /// <summary>
    /// Settled does not mean consent was given: it is also reached after errors and refusals.
    /// AdGate.ConsentSettled therefore checks CanRequestAds itself before any component requests an
    /// ad.
    /// </summary>
    private void Settle()
    {
        ShowLaunchAds = true;
        Settled++;
        if (NotificationObj is null) Log.Info("notificationObj not exists");
        else NotificationObj.SetActive(true);
        ShowLaunchAdIfItsLoaded();
        AdGate.ConsentSettled();
        SceneObject.SetActive(false);
    }
}
