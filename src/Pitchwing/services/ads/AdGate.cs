using Pitchwing.Engine;
using Pitchwing.Platform;

namespace Pitchwing.Services.Ads;

/// <summary>
/// Ads are requested only with the player's consent: before an answer, and after a refusal,
/// nothing is asked of the network. Once the answer allows ads, the components that hold none
/// request one.
/// </summary>
public static class AdGate
{
    public static bool MayRequest(string what)
    {
        if (PlatformServices.Consent.CanRequestAds()) return true;
        Log.Info($"ads: no consent to request ads; {what} not requested");
        return false;
    }

    /// <summary>After the consent question is settled: every ad component without an ad asks for one.</summary>
    public static void ConsentSettled()
    {
        if (!PlatformServices.Consent.CanRequestAds()) return;
        if (InterstitialAds.Instance is { SceneObject.ActiveInHierarchy: true } held) held.RequestInterstitial();
        if (RewardVideoAds.Instance is { SceneObject.ActiveInHierarchy: true } rewarded) rewarded.RequestRewardedAd();
        if (AppOpenAds.Instance is { SceneObject.ActiveInHierarchy: true } appOpen) appOpen.RequestAndLoadAppOpenAd();
    }
}
