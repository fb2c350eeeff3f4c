using Pitchwing.Engine;
using Pitchwing.Platform;
using Pitchwing.Shop;

namespace Pitchwing.Replay;

/// <summary>
/// Saves the replay as a video to share: plays the replay, has the platform take its frames,
/// and tells the player where the file went. The frames are written away from the frame loop;
/// <see cref="Status"/> says how far it has come.
/// </summary>
public class ReplayVideoExport : Component
{
    public const float FallbackFrameRate = 60f;
    public const float MinFrameRate = 24f, MaxFrameRate = 60f;

    private enum Phase { None, Waiting, Capturing, Finishing }

    private static readonly RuntimeLocal<ReplayVideoExport> ShareSlot = new();

    /// <summary>The live instance in the current runtime.</summary>
    public static ReplayVideoExport? share { get => ShareSlot.Value; set => ShareSlot.Value = value; }

    private Phase _phase;
    private float _frameRate;
    private int _shownPercent = -1;

    /// <summary>A video is being made (from the button until the file is there or has failed).</summary>
    public bool IsBusy => _phase != Phase.None;

    /// <summary>The platform can make videos, none is being made, and there is a shot to replay.</summary>
    public bool CanSave => !IsBusy && PlatformServices.ReplayVideo.IsAvailable && RecordDebug.share is { CanReplay: true };

    /// <summary>What the player reads while the video is made; empty otherwise.</summary>
    public string Status { get; private set; } = "";

    /// <summary>The last video's file, or null when it failed or none was made.</summary>
    public string? LastResult { get; private set; }

    /// <summary>Why the last video failed, or null.</summary>
    public string? LastError { get; private set; }

    /// <summary>Videos finished or failed since the scene began.</summary>
    public int Completed { get; private set; }

    /// <summary>Frames a second of the video being made.</summary>
    public float FrameRate => _frameRate;

    protected override void Awake() => share = this;

    protected override void OnDestroy()
    {
        if (_phase is Phase.Capturing or Phase.Finishing) PlatformServices.ReplayVideo.Cancel();
        if (ReferenceEquals(share, this)) share = null;
    }

    /// <summary>The video plays at the rate the shot was played at, so it runs as fast as the game did.</summary>
    public static float ChooseFrameRate(float recordedRate) =>
        recordedRate > 0f && float.IsFinite(recordedRate) ? Math.Clamp(MathF.Round(recordedRate), MinFrameRate, MaxFrameRate) : FallbackFrameRate;

    public void SaveVideo()
    {
        if (!CanSave) return;
        _frameRate = ChooseFrameRate(GoalKeeperRecord.share?.RecordedFrameRate ?? 0f);
        LastResult = null;
        LastError = null;
        _phase = Phase.Waiting;
        SetStatus("GETTING READY", -1);
        RecordDebug.share!.Replay();
    }

    /// <summary>Drops the video being made; the replay itself is the caller's to stop.</summary>
    public void Cancel()
    {
        if (_phase == Phase.None) return;
        if (_phase != Phase.Waiting) PlatformServices.ReplayVideo.Cancel();
        Finish(null, "cancelled");
        Toast.Show("Video not saved");
    }

    protected override void Update()
    {
        var replay = RecordDebug.share;
        var video = PlatformServices.ReplayVideo;
        switch (_phase)
        {
            case Phase.Waiting:
                if (replay is not { IsReplaying: true })
                {
                    Finish(null, "the replay ended before it played");
                    return;
                }

                if (!replay.IsPlaying) return;
                if (!video.Begin(_frameRate, out string? error))
                {
                    Fail(error ?? "the video could not be started");
                    return;
                }

                _phase = Phase.Capturing;
                SetStatus("SAVING VIDEO", 0);
                break;
            case Phase.Capturing:
                if (video.State == ReplayVideoState.Failed)
                {
                    Fail(video.Error ?? "the video could not be written");
                    return;
                }

                if (replay is { IsReplaying: true })
                {
                    SetStatus("SAVING VIDEO", (int)(replay.Progress * 90f));
                    return;
                }

                video.End();
                _phase = Phase.Finishing;
                break;
            case Phase.Finishing:
                switch (video.State)
                {
                    case ReplayVideoState.Done:
                        Finish(video.Result, null);
                        Toast.Show("Video saved: " + video.Result);
                        return;
                    case ReplayVideoState.Failed:
                        Fail(video.Error ?? "the video could not be written");
                        return;
                    default:
                        SetStatus("SAVING VIDEO", 90 + (int)(video.EncodeProgress * 10f));
                        return;
                }
        }
    }

    private void Fail(string error)
    {
        if (_phase == Phase.Capturing) PlatformServices.ReplayVideo.Cancel();
        Log.Warning("replay video: " + error);
        Finish(null, error);
        Toast.Show("Video not saved: " + error);
    }

    private void Finish(string? result, string? error)
    {
        _phase = Phase.None;
        LastResult = result;
        LastError = error;
        Completed++;
        Status = "";
        _shownPercent = -1;
    }

    // Words change only when the number does, so the label is not rebuilt every frame.
    private void SetStatus(string words, int percent)
    {
        if (percent == _shownPercent && Status.Length > 0) return;
        _shownPercent = percent;
        Status = percent < 0 ? words : $"{words} {Math.Clamp(percent, 0, 100)}%";
    }
}
