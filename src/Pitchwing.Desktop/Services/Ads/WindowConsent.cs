using Pitchwing.Engine;
using Pitchwing.Platform;
using Pitchwing.Services.Ads;

namespace Pitchwing.Desktop.Services.Ads;

/// <summary>
/// Consent to ads asked in the game's window and kept in the desktop settings: until the player
/// has answered, consent is required; accept allows ad requests, decline keeps them away.
/// </summary>
internal sealed class WindowConsent(ISettings settings, Runtime runtime) : IConsentInformation
{
    public const string ChoiceKey = "ads.consent";
    public const string Accepted = "accepted";
    public const string Declined = "declined";

    private volatile string? _choice = Normalise(settings.Get(ChoiceKey));
    private ConsentDialog? _open;

    public ConsentStatus ConsentStatus => _choice is null ? ConsentStatus.Required : ConsentStatus.Obtained;

    public bool CanRequestAds() => _choice == Accepted;

    public bool IsConsentFormAvailable() => true;

    public void Update(ConsentRequestParameters parameters, Action<AdError?> updated) => Task.Run(() => updated(null));

    public void LoadConsentForm(Action<IConsentForm?, AdError?> loaded) => Task.Run(() => loaded(new Form(this), null));

    private void ShowForm(Action<AdError?> shown) => runtime.Dispatcher.Post(() =>
    {
        // Answered already, or asked right now: nothing new to show.
        if (_choice is not null || _open is { IsDestroyed: false })
        {
            Task.Run(() => shown(null));
            return;
        }

        _open = ConsentDialog.Open(runtime, accepted =>
        {
            _choice = accepted ? Accepted : Declined;
            settings.Set(ChoiceKey, _choice);
            _open = null;
            Task.Run(() => shown(null));
        });
    });

    private static string? Normalise(string? stored) => stored switch
    {
        Accepted => Accepted,
        Declined => Declined,
        _ => null,
    };

    private sealed class Form(WindowConsent owner) : IConsentForm
    {
        public void Show(Action<AdError?> shown) => owner.ShowForm(shown);
    }
}
