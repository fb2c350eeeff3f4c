using Pitchwing.Engine;
using Pitchwing.Match;
using Pitchwing.Platform;

namespace Pitchwing.Shop;

/// <summary>
/// The start-up controller: shows the privacy-policy panel until the player has accepted it
/// once. One per run; it survives scene loads, and a copy made by a later menu removes itself.
/// </summary>
public sealed class LoadGame : Component
{
    private static readonly RuntimeLocal<LoadGame> InstanceSlot = new();

    private static LoadGame? instance { get => InstanceSlot.Value; set => InstanceSlot.Value = value; }

    public SceneObject? privacyPolicyText;

    /// <summary>The notice shown while the launch ad is fetched; no launch ad is built yet, so scenes leave it empty.</summary>
    public SceneObject? loadingAdText;

    /// <summary>Runs after acceptance; the launch-ad flow hooks in here once it exists.</summary>
    public event Action? Accepted;

    /// <summary>The live start-up controller of the current runtime.</summary>
    public static LoadGame? Instance => instance is { IsDestroyed: false } live ? live : null;

    protected override void Awake()
    {
        if (Instance is not null && !ReferenceEquals(Instance, this))
        {
            Destroy(this);
            return;
        }

        instance = this;
        SceneObject.KeepAcrossScenes = true;
    }

    protected override void Start()
    {
        if (!ReferenceEquals(instance, this)) return;
        bool accepted = PrefKeys.PrivacyPolicy.Get() != 0;
        privacyPolicyText?.SetActive(!accepted);
        loadingAdText?.SetActive(accepted);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public bool IsPolicyShowing => privacyPolicyText is { ActiveInHierarchy: true };

    public void OnClick()
    {
        Log.Info("Clicked on button");
        PrefKeys.PrivacyPolicy.Set(1);
        // Acceptance is asked once per install: keep it even if the game is closed at once.
        Preferences.Save();
        privacyPolicyText?.SetActive(false);
        loadingAdText?.SetActive(true);
        Accepted?.Invoke();
    }

    public void Links(string link)
    {
        if (!PlatformServices.IsWebAddress(link, out _))
        {
            Log.Warning("refused to open a link that is not a web address: " + link);
            return;
        }

        if (!PlatformServices.UrlOpener.Open(link)) Log.Warning("could not open " + link);
    }
}
