/*
 * Works the replay through its on-screen controls and checks what the player sees: which buttons
 * show, the cover over the picture, the pause window and the toast that closes a video export.
 * Each scene test builds a ReplayRun, steps 30 frames, plays a kick with KickAndWatch and then
 * presses controls with scripted pointer samples. The video test puts a FakeVideo into
 * PlatformServices.ReplayVideo before stepping any frame. The export then calls Begin, End or
 * Cancel on it, and the test sets State, Result and Error by hand to play the encoder's part.
 */
using System.Numerics;
using Pitchwing.Engine;
using Pitchwing.Platform;
using Pitchwing.Replay;
using Pitchwing.Shop;
using Pitchwing.Shot;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Replay;

/// <summary>The replay as the player meets it: the buttons, the mark over the picture, and the video button.</summary>
public sealed class ReplayScreenTests
{
    /// <summary>A video maker that does what each test tells it to.</summary>
    private sealed class FakeVideo : IReplayVideo
    {
        public bool IsAvailable { get; set; } = true;
        public ReplayVideoState State { get; set; }
        public float EncodeProgress { get; set; }
        public string? Result { get; set; }
        public string? Error { get; set; }
        public string? RefuseWith { get; set; }
        public List<string> Calls { get; } = [];
        public float FrameRate { get; private set; }
        /// <summary>
        /// Stays at −1 until Begin is called, so it cannot be mistaken for a frame number.
        /// </summary>
        public int BeganAtFrame { get; private set; } = -1;

        /// <summary>
        /// The call is logged before the refusal is decided, so a refused start still leaves
        /// "begin" in Calls while State keeps its earlier value.
        /// </summary>
        public bool Begin(float frameRate, out string? error)
        {
            Calls.Add("begin");
            FrameRate = frameRate;
            BeganAtFrame = Runtime.Current.Clock.FrameCount;
            error = RefuseWith;
            if (error is not null) return false;
            State = ReplayVideoState.Capturing;
            return true;
        }

        /// <summary>
        /// Goes only as far as Encoding. Nothing here finishes the file, so a test has to set State
        /// to Done or Failed itself, which lets it look at the time in between.
        /// </summary>
        public void End()
        {
            Calls.Add("end");
            State = ReplayVideoState.Encoding;
        }

        public void Cancel()
        {
            Calls.Add("cancel");
            State = ReplayVideoState.Idle;
        }
    }

    /// <summary>
    /// Reads the objects from the ReplayControls in the current scene, so a ReplayRun must be
    /// alive. Stop has no field of its own and is found by node name under the cover.
    /// </summary>
    private static SceneObject Find(ReplayRun run, string name)
    {
        var controls = SceneObject.FindObjectOfType<ReplayControls>()!;
        return name switch
        {
            "ReplayButton" => controls.replayButton!,
            "VideoButton" => controls.videoButton!,
            "Cover" => controls.overlay!,
            "Stop" => controls.overlay!.Node.Find("Stop")!.SceneObject,
            _ => throw new ArgumentException(name),
        };
    }

    /// <summary>
    /// Queues a press and a release at the middle of the button's screen rectangle, then steps two
    /// frames, one for each sample. The rectangle is read at the moment of the click, so the button
    /// must already be laid out.
    /// </summary>
    private static void Click(ReplayRun run, SceneObject button)
    {
        var centre = button.GetComponent<UIRect>()!.GetScreenRect().Center;
        run.Scene.Script.Add(new PointerSample(true, centre)).Add(new PointerSample(false, centre));
        run.Scene.Host.StepFrames(2);
    }

    [Fact]
    public void TheReplayButtonShowsTheShotUnderAReplayMarkAndStopGivesTheGameBack()
    {
        using var run = new ReplayRun();
        var replay = Find(run, "ReplayButton");
        var cover = Find(run, "Cover");
        run.Scene.Host.StepFrames(30);
        // No shot has been played yet, so there is nothing to offer.
        Assert.False(replay.ActiveInHierarchy);

        run.KickAndWatch(-60f, 230f);
        run.Scene.Host.Step();
        Assert.True(replay.ActiveInHierarchy);
        Assert.False(cover.ActiveInHierarchy);
        // Without a video maker there is no video button.
        Assert.False(Find(run, "VideoButton").ActiveInHierarchy);

        Click(run, replay);
        Assert.True(run.Replays.IsReplaying);
        Assert.True(cover.ActiveInHierarchy);
        Assert.False(replay.ActiveInHierarchy);
        Assert.Equal("● REPLAY", cover.Node.Find("Mark")!.Find("Word")!.SceneObject.GetComponent<Text>()!.Content);
        Assert.True(run.Scene.Host.StepUntil(() => run.Replays.IsPlaying, 200));

        // A swipe over the replay does not kick the ball it is playing.
        int kicks = 0;
        Action onKick = () => kicks++;
        // Subscribed only after KickAndWatch, so the shot that made the recording is not counted.
        Shoot.EventShoot += onKick;
        var from = run.Scene.BallPixel;
        for (int i = 0; i <= 4; i++)
        {
            // The drag goes 0, 60, 120, 180 and 240 pixels from the ball, about as far as the 230
            // that kicked it earlier, so the swipe is not ignored merely for being short.
            run.Scene.Script.Add(new PointerSample(true, from + new Vector2(0f, 60f * i)));
            run.Scene.Host.Step();
        }

        run.Scene.Script.Add(new PointerSample(false, from + new Vector2(0f, 240f)));
        run.Scene.Host.Step();
        Assert.Equal(0, kicks);
        // The swipe must not end the replay either; only Stop does that below.
        Assert.True(run.Replays.IsReplaying);

        Click(run, Find(run, "Stop"));
        Assert.False(run.Replays.IsReplaying);
        Assert.False(cover.ActiveInHierarchy);
        Assert.True(replay.ActiveInHierarchy, "the same shot can be watched again");
    }

    [Fact]
    public void APauseDuringTheReplayCanBeResumedByItsButton()
    {
        using var run = new ReplayRun();
        var cover = Find(run, "Cover");
        var back = Pitchwing.Match.GameOverUI.share!;
        run.Scene.Host.StepFrames(30);
        run.KickAndWatch(-60f, 230f);
        run.Replays.Replay();
        Assert.True(run.Scene.Host.StepUntil(() => run.Replays.IsPlaying, 200));
        back.gamePause();
        // Frames still step while the time scale is 0, and the controls need one to hide the
        // cover.
        run.Scene.Host.Step();
        Assert.False(cover.ActiveInHierarchy);
        Assert.Equal(0f, GameTime.TimeScale);

        // The click has to work with game time stopped, so the pause window's input cannot depend
        // on scaled time.
        Click(run, back.pauseWindow!.Node.Find("Resume")!.SceneObject);
        Assert.False(back.pauseWindow.ActiveSelf);
        Assert.True(GameTime.TimeScale > 0f);
        Assert.True(cover.ActiveInHierarchy, "the replay carries on under its mark");
        Assert.True(run.Replays.IsReplaying);
    }

    /// <summary>
    /// RefusedAtStart and CancelledByStop end inside the switch of the test below; Saved and
    /// FailedWhileWriting play the replay out and part only once the encoder finishes.
    /// </summary>
    public enum Ending { Saved, RefusedAtStart, FailedWhileWriting, CancelledByStop }

    [Theory]
    [InlineData(Ending.Saved)]
    [InlineData(Ending.RefusedAtStart)]
    [InlineData(Ending.FailedWhileWriting)]
    [InlineData(Ending.CancelledByStop)]
    public void SaveVideoPlaysTheReplayIntoTheVideoMakerAndSaysHowItEnded(Ending ending)
    {
        using var run = new ReplayRun();
        var video = new FakeVideo { RefuseWith = ending == Ending.RefusedAtStart ? "no room" : null };
        // Set before the first frames because the video button shows only when there is a video
        // maker, as the first test checks from the other side.
        PlatformServices.ReplayVideo = video;
        run.Scene.Host.StepFrames(30);
        run.KickAndWatch(-60f, 230f);
        run.Scene.Host.Step();
        var button = Find(run, "VideoButton");
        Assert.True(button.ActiveInHierarchy);
        var export = ReplayVideoExport.share!;

        Click(run, button);
        Assert.True(export.IsBusy);
        Assert.True(run.Replays.IsReplaying);
        Assert.Empty(video.Calls);
        // Frames are taken from the first played frame, not the second of waiting before it.
        Assert.True(run.Scene.Host.StepUntil(() => video.Calls.Count > 0, 200));
        Assert.True(run.Replays.IsPlaying);
        Assert.InRange(video.FrameRate, ReplayVideoExport.MinFrameRate, ReplayVideoExport.MaxFrameRate);
        Assert.Equal(60f, video.FrameRate);

        switch (ending)
        {
            case Ending.RefusedAtStart:
                // Begin has returned false by now; one more frame is enough for the export to give
                // up and show the reason. Neither End nor Cancel may follow, because no capture
                // was started.
                run.Scene.Host.Step();
                Assert.False(export.IsBusy);
                Assert.Equal("no room", export.LastError);
                Assert.Equal("Video not saved: no room", Toast.instance!.CurrentText);
                Assert.Equal(["begin"], video.Calls);
                return;
            case Ending.CancelledByStop:
                run.Scene.Host.StepFrames(10);
                Assert.Contains("SAVING VIDEO", export.Status);
                // Stopping during the capture must lead to Cancel and not End, or a cut-off replay
                // would go on to be encoded.
                Click(run, Find(run, "Stop"));
                Assert.False(export.IsBusy);
                Assert.False(run.Replays.IsReplaying);
                Assert.Equal(["begin", "cancel"], video.Calls);
                Assert.Equal("Video not saved", Toast.instance!.CurrentText);
                return;
        }

        // The replay plays to its end here, at most 900 frames, and the second call has to be End.
        Assert.True(run.Scene.Host.StepUntil(() => video.Calls.Count > 1, 60 * 15));
        Assert.Equal(["begin", "end"], video.Calls);
        Assert.False(run.Replays.IsReplaying);
        Assert.True(export.IsBusy, "the file is still being written");
        video.EncodeProgress = 0.5f;
        run.Scene.Host.Step();
        // A half-finished encoder shows as 95%, not 50%, so the figure on screen is not
        // EncodeProgress alone.
        Assert.Equal("SAVING VIDEO 95%", export.Status);
        if (ending == Ending.Saved)
        {
            video.Result = "/tmp/replay.mp4";
            video.State = ReplayVideoState.Done;
        }
        else
        {
            // Result is left null on this path, which is why LastResult is expected to be null
            // below.
            video.Error = "the disk is full";
            video.State = ReplayVideoState.Failed;
        }

        run.Scene.Host.Step();
        Assert.False(export.IsBusy);
        // The count is 1 after a failed encoding as well, so it tells that an export ran to its
        // end, not that a file was saved.
        Assert.Equal(1, export.Completed);
        if (ending == Ending.Saved)
        {
            Assert.Equal("/tmp/replay.mp4", export.LastResult);
            Assert.Equal("Video saved: /tmp/replay.mp4", Toast.instance!.CurrentText);
        }
        else
        {
            Assert.Null(export.LastResult);
            Assert.Equal("Video not saved: the disk is full", Toast.instance!.CurrentText);
        }
    }

    /// <summary>
    /// A rate of 0 or NaN falls back to 60. Others go to a whole number and are held between 24 and
    /// 60: 59.6 gives 60, 30.2 gives 30, 144 is cut to 60 and 12 is raised to 24.
    /// </summary>
    [Theory]
    [InlineData(0f, 60f)]
    [InlineData(float.NaN, 60f)]
    [InlineData(59.6f, 60f)]
    [InlineData(30.2f, 30f)]
    [InlineData(144f, 60f)]
    [InlineData(12f, 24f)]
    public void TheVideoRunsAtTheRateTheShotWasPlayedAt(float recorded, float expected) =>
        Assert.Equal(expected, ReplayVideoExport.ChooseFrameRate(recorded));
}
