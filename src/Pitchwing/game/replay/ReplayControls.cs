using Pitchwing.Engine;
using Pitchwing.Match;

namespace Pitchwing.Replay;

/// <summary>
/// Shows the replay buttons while a replay can be had, and the replay mark with its stop button
/// (and the video's progress) while one plays.
/// </summary>
public sealed class ReplayControls : Component
{
    public SceneObject? replayButton;
    public SceneObject? videoButton;
    public SceneObject? overlay;
    public SceneObject? statusBacking;
    public Text? statusText;
    public Text? stopLabel;

    private readonly Action<bool> _onReplayChanged;

    public ReplayControls() => _onReplayChanged = _ => Refresh();

    protected override void Start() => RecordDebug.EventReplayChanged += _onReplayChanged;

    protected override void OnDestroy() => RecordDebug.EventReplayChanged -= _onReplayChanged;

    protected override void Update() => Refresh();

    // Also straight away when a replay begins or ends: the cover must not keep the next swipe.
    private void Refresh()
    {
        var replay = RecordDebug.share;
        var export = ReplayVideoExport.share;
        bool playing = replay is { IsReplaying: true } || export is { IsBusy: true };
        bool offer = !playing && replay is { CanReplay: true } && !GameOverUI.GameplayKeysBlocked;
        Show(replayButton, offer);
        Show(videoButton, offer && export is { CanSave: true });
        // A window opened over the replay (pause) must take its own clicks: the cover sits above it.
        Show(overlay, playing && GameOverUI.share is not { IsWindowOpen: true });

        string status = export?.Status ?? "";
        Show(statusBacking, playing && status.Length > 0);
        if (statusText is not null && !ReferenceEquals(statusText.Content, status)) statusText.Content = status;
        if (stopLabel is not null)
        {
            string words = export is { IsBusy: true } ? "CANCEL" : "STOP";
            if (!ReferenceEquals(stopLabel.Content, words)) stopLabel.Content = words;
        }
    }

    /// <summary>The stop button: a video being made is dropped with the replay.</summary>
    public void Stop()
    {
        ReplayVideoExport.share?.Cancel();
        RecordDebug.share?.StopReplay();
    }

    private static void Show(SceneObject? o, bool visible)
    {
        if (o is not null && o.ActiveSelf != visible) o.SetActive(visible);
    }
}
