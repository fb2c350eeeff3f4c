namespace Pitchwing.Platform;

public enum ConsentStatus { Unknown = 0, NotRequired = 1, Required = 2, Obtained = 3 }

/// <summary>Debug geography: 1 behaves as a device in the European Economic Area.</summary>
public sealed record ConsentDebugSettings(int DebugGeography, IReadOnlyList<string> TestDeviceHashedIds);

public sealed record ConsentRequestParameters(bool TagForUnderAgeOfConsent, ConsentDebugSettings? DebugSettings = null);

/// <summary>A loaded consent form; showing it ends when the player has answered (or it failed).</summary>
public interface IConsentForm
{
    void Show(Action<AdError?> shown);
}

/// <summary>
/// The player's consent to ads: brought up to date once per run, a form to ask with, and
/// whether ads may be requested. Callbacks may arrive on any thread.
/// </summary>
public interface IConsentInformation
{
    void Update(ConsentRequestParameters parameters, Action<AdError?> updated);

    ConsentStatus ConsentStatus { get; }

    bool IsConsentFormAvailable();

    /// <summary>False until the player has agreed, and after a refusal.</summary>
    bool CanRequestAds();

    void LoadConsentForm(Action<IConsentForm?, AdError?> loaded);
}

/// <summary>Where nobody must be asked: consent is not required and ads may be requested. Answers at once.</summary>
public sealed class NotRequiredConsent : IConsentInformation
{
    public void Update(ConsentRequestParameters parameters, Action<AdError?> updated) => updated(null);

    public ConsentStatus ConsentStatus => ConsentStatus.NotRequired;

    public bool IsConsentFormAvailable() => false;

    public bool CanRequestAds() => true;

    public void LoadConsentForm(Action<IConsentForm?, AdError?> loaded) => loaded(null, new AdError("no consent form is needed"));
}
