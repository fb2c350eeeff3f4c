using Pitchwing.Engine;
using Pitchwing.Platform;

namespace Pitchwing.Desktop.Services.Ads;

/// <summary>
/// The game's foreground state from its window: minimised or without focus is the background.
/// Leaving the window once the Home-key listener runs counts as the Home key. State changes are
/// announced on pool threads, in order.
/// </summary>
internal sealed class WindowAppState : Component, IAppStateNotifier, IHostActivity
{
    private readonly SerialCallbacks _announce = new();
    private volatile bool _listening;
    private volatile bool _homePressed;
    private AppState _state = AppState.Foreground;

    public event Action<AppState>? AppStateChanged;

    public AppState State => _state;

    public bool InForeground => _state == AppState.Foreground;

    protected override void Awake() => Refresh();

    protected override void OnApplicationFocus(bool hasFocus) => Refresh();

    protected override void OnApplicationPause(bool paused) => Refresh();

    private void Refresh()
    {
        var runtime = SceneObject.Runtime;
        var now = runtime.HasFocus && !runtime.IsPaused ? AppState.Foreground : AppState.Background;
        if (now == _state) return;
        _state = now;
        if (now == AppState.Background && _listening) _homePressed = true;
        _announce.Post(() => AppStateChanged?.Invoke(now));
    }

    public void StartHomeButtonListner(object? currentActivity) => _listening = true;

    public bool GetIsHomeButtonPressed() => _homePressed;

    public void ResetIsHomeButtonPressed() => _homePressed = false;

    // The window's loop never stopped: there is nothing to resume.
    public void ResumeVantor() { }

    internal void DrainAnnouncements() => _announce.Drain(TimeSpan.FromSeconds(10));
}
