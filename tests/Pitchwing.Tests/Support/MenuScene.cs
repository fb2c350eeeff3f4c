using Pitchwing.Engine;
using Pitchwing.Match;
using Pitchwing.Platform;
using Pitchwing.Presentation;
using Pitchwing.Scenes;
using Pitchwing.Shop;

namespace Pitchwing.Tests.Support;

/// <summary>Records the addresses the game asks to open instead of starting a browser.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = [];

    public bool Open(string url)
    {
        Opened.Add(url);
        return true;
    }
}

/// <summary>The real menu scene in a headless host, with the pointer and the back key scripted.</summary>
public sealed class MenuScene : IDisposable
{
    /// <param name="accepted">Whether the privacy policy was accepted in an earlier run.</param>
    /// <param name="services">Installs platform services in the new runtime before the menu is built.</param>
    public MenuScene(bool accepted = true, PreferenceStore? preferences = null, Action<PreferenceStore>? setUp = null, Action<Runtime>? services = null, ISettings? settings = null)
    {
        Host = new HeadlessHost();
        if (settings is not null) PlatformServices.Settings = settings;
        services?.Invoke(Host.Runtime);
        Store = preferences ?? new PreferenceStore();
        if (accepted) Store.SetInt(PrefKeys.PrivacyPolicy.Key, 1);
        setUp?.Invoke(Store);
        Host.Runtime.Preferences = Store;
        PlatformServices.UrlOpener = Links;
        GameSetup.Install(Host.Runtime);
        Host.Runtime.Scenes.LoadImmediately(GameSetup.MenuScene);
        Script = Host.UseScript();
        Host.StepFrames(2);
    }

    public HeadlessHost Host { get; }
    public ScriptedInput Script { get; }
    public PreferenceStore Store { get; }
    public RecordingUrlOpener Links { get; } = new();
    public Runtime Runtime => Host.Runtime;
    public MainUI Main => MainUI.instance ?? throw new InvalidOperationException("No menu controller.");
    public InApp Shop => InApp.instance ?? throw new InvalidOperationException("No shop.");

    public static Button ButtonNamed(string name) =>
        SceneObject.Find(name)?.GetComponent<Button>() ?? throw new InvalidOperationException($"No button {name}.");

    public static Button ButtonIn(SceneObject panel, string name) =>
        panel.Node.Find(name)?.SceneObject.GetComponent<Button>() ?? throw new InvalidOperationException($"No button {name} in {panel.Name}.");

    /// <summary>A pointer press and release at the button's centre, as a player clicks.</summary>
    public void Press(Button button)
    {
        var centre = button.GetComponent<UIRect>()!.GetScreenRect().Center;
        Script.Add(PointerSample.Hold(centre.X, centre.Y));
        Host.Step();
        Script.Add(PointerSample.Release(centre.X, centre.Y));
        Host.Step();
    }

    public void Press(string buttonName) => Press(ButtonNamed(buttonName));

    public void PressBack() => PressKey(Key.Escape);

    /// <summary>One key down for a frame, then up, so the next press is a new one.</summary>
    public void PressKey(Key key)
    {
        Script.Add(new PointerSample(false, default, key));
        Host.Step();
        // Let the key come up so the next press is a new one.
        Script.Add(new PointerSample(false, default));
        Host.Step();
    }

    /// <summary>Opens the shop with its button and presses card <paramref name="ball"/>.</summary>
    public void BuyOrSelect(int ball)
    {
        if (!Main.shopWindow!.ActiveSelf) Press("Shop");
        Press(Card(ball));
    }

    /// <summary>The button face of shop card <paramref name="ball"/>.</summary>
    public Button Card(int ball) =>
        Main.shopWindow!.Node.Find("Ball" + ball)?.Find("Background")?.SceneObject.GetComponent<Button>()
        ?? throw new InvalidOperationException($"No card {ball}.");

    public void Dispose()
    {
        Host.Dispose();
    }
}
