using Pitchwing.Engine;
using Pitchwing.Shop;

namespace Pitchwing.Presentation;

/// <summary>
/// The main menu's controller: its panels, the back key that closes them one at a time, and
/// the sound toggle (through the menu's <see cref="MenuSound"/>).
/// </summary>
public sealed class MainUI : Component
{
    public const float FadeSeconds = 0.35f;

    private static readonly RuntimeLocal<MainUI> InstanceSlot = new();

    /// <summary>The live instance in the current runtime.</summary>
    public static MainUI? instance { get => InstanceSlot.Value; set => InstanceSlot.Value = value; }

    private static readonly RuntimeLocal<MainUI> ShareSlot = new();

    /// <summary>The live instance in the current runtime.</summary>
    public static MainUI? share { get => ShareSlot.Value; set => ShareSlot.Value = value; }

    public MenuSound? sound;
    public SceneObject? exitWindow;
    public SceneObject? helpWindow;
    public SceneObject? settingsWindow;

    /// <summary>The shop panel; back closes it before the exit question appears.</summary>
    public SceneObject? shopWindow;

    /// <summary>Labels that mirror the sound state beside the toggle's own.</summary>
    public Text? settingsSoundText;

    public bool moreGamesButtonclicked;

    /// <summary>Full-screen overlay: child 0 fades the menu in, child 1 is the loading picture.</summary>
    public SceneObject? fadeCanvas;

    private float _fade = -1f;

    protected override void Awake()
    {
        instance = this;
        fadeCanvas?.SetActive(true);
        _fade = 0f;
    }

    protected override void Start()
    {
        GameTime.ReleaseAllTimeScales();
        share = this;
        SoundVolumes.Apply();
        checkSound();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
        if (ReferenceEquals(share, this)) share = null;
    }

    public void soundButtonClick()
    {
        sound?.soundButtonClick();
        checkSound();
    }

    public void makeButtonClickSound() => sound?.makeButtonClickSound();

    public void checkSound()
    {
        sound?.checkSound();
        if (settingsSoundText is not null && sound?.soundButtonText is { } main) settingsSoundText.Content = main.Content;
    }

    public void enableSound()
    {
        if (Match.PrefKeys.Sound.Get() != 1) soundButtonClick();
    }

    public void disableSound()
    {
        if (Match.PrefKeys.Sound.Get() == 1) soundButtonClick();
    }

    protected override void Update()
    {
        FadeIn();
        if (Input.GetKeyDown(Key.M)) soundButtonClick();
        if (!Input.BackPressed) return;
        // An ad covers everything: back is its close button, and nothing under it hears the key.
        if (Services.Ads.AdCard.Showing is { } ad)
        {
            ad.BackKey();
            return;
        }

        // The policy must be answered (back asks to quit instead) and a started load cannot be taken back.
        if (LoadGame.Instance?.BackKey() == true) return;
        if (FindLoader() is { IsLoading: true }) return;
        backKey();
    }

    /// <summary>The privacy policy opened from the settings; back closes it before the settings.</summary>
    public SceneObject? policyWindow;

    /// <summary>Windows over the menu's own (other games, their video), top first; back closes them first.</summary>
    public readonly List<SceneObject> overWindows = [];

    /// <summary>One back press closes one panel: help, then the policy, the settings, the shop; else it toggles the exit panel.</summary>
    public void backKey()
    {
        foreach (var window in overWindows) if (Close(window)) return;
        if (Close(helpWindow) || Close(policyWindow) || Close(settingsWindow) || Close(shopWindow)) return;
        exitWindow?.SetActive(!exitWindow.ActiveSelf);
    }

    private static bool Close(SceneObject? panel)
    {
        if (panel is not { ActiveSelf: true }) return false;
        panel.SetActive(false);
        return true;
    }

    private LoadScene? _loader;

    private LoadScene? FindLoader() => _loader ??= GetComponent<LoadScene>();

    private void FadeIn()
    {
        if (_fade < 0f || fadeCanvas is null || fadeCanvas.Node.ChildCount == 0) return;
        var cover = fadeCanvas.Node.GetChild(0).SceneObject;
        _fade += GameTime.UnscaledDeltaTime;
        if (_fade >= FadeSeconds || !cover.ActiveSelf)
        {
            _fade = -1f;
            cover.SetActive(false);
            return;
        }

        if (cover.GetComponent<Image>() is { } image) image.Color = image.Color with { A = 1f - _fade / FadeSeconds };
    }
}
