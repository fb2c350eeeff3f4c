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

    /// <summary>Asks whether to quit: the back key's answer while the policy waits, since nothing can start before it is accepted.</summary>
    public SceneObject? quitQuestion;

    /// <summary>The published policy's address, opened beside the text in the window; a desktop setting may replace it.</summary>
    public string policyAddress = "";

    /// <summary>Desktop setting that replaces <see cref="policyAddress"/> for a release.</summary>
    public const string PolicyAddressSetting = "privacy.url";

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
        quitQuestion?.SetActive(false);
        loadingAdText?.SetActive(true);
        Accepted?.Invoke();
    }

    /// <summary>The address the policy is published at: the desktop setting when it holds a web address.</summary>
    public string PolicyAddress =>
        PlatformServices.Settings.Get(PolicyAddressSetting) is { } set && PlatformServices.IsWebAddress(set, out _) ? set.Trim() : policyAddress;

    /// <summary>Opens the published policy in the browser; the text itself is always in the window.</summary>
    public void ReadPolicy() => Links(PolicyAddress);

    /// <summary>
    /// The back key while the policy waits for an answer: the first press asks whether to quit,
    /// the next one takes the question back. False when the policy is not showing.
    /// </summary>
    public bool BackKey()
    {
        if (!IsPolicyShowing) return false;
        quitQuestion?.SetActive(!quitQuestion.ActiveSelf);
        return true;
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
