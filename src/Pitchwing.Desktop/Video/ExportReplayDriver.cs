using Pitchwing.Engine;
using Pitchwing.Replay;
using Pitchwing.Shot;

namespace Pitchwing.Desktop.Video;

/// <summary>For --export-replay: once the demo shot has been played and the next turn is ready, saves its replay and quits.</summary>
internal sealed class ExportReplayDriver : Component
{
    /// <summary>A bound against a run that never gets there, in frames.</summary>
    public int FrameLimit { get; set; } = 60 * 90;

    private bool _started;
    private int _frames;

    public string? Result { get; private set; }
    public string? Error { get; private set; }

    protected override void Update()
    {
        var export = ReplayVideoExport.share;
        if (export is null) return;
        if (++_frames > FrameLimit)
        {
            Error ??= "the replay was not saved in time";
            SceneObject.Runtime.RequestQuit();
            return;
        }

        if (!_started)
        {
            if (!export.CanSave || Shoot.share is not { _isShoot: false }) return;
            _started = true;
            export.SaveVideo();
            return;
        }

        if (export.IsBusy) return;
        Result = export.LastResult;
        Error = export.LastResult is null ? export.LastError ?? "the replay was not saved" : null;
        SceneObject.Runtime.RequestQuit();
    }
}
