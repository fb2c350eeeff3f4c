/*
 * Follows audio sources from Play to the voices they hold in a silent backend, with no sound
 * device needed. Each test makes a Rig, which joins a headless host, the runtime's audio system
 * and the backend, then creates sources through it and steps the host to let time pass.
 * Expectations are compared on both sides: what the source reports, and which voices the backend
 * still has. A source's Voice number is the link between the two. Clips hold only zeros, because
 * just their length, name and rate matter here.
 */
using Pitchwing.Engine;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Audio;

public class AudioSourceTests
{
    // Eighths of a second add up exactly, so clip ends land on frame boundaries.
    private const double Frame = 0.125;

    /// <summary>
    /// The cast drops any part of a sample; 0.5 s at 8000 Hz is exactly 4000 samples.
    /// </summary>
    private static AudioClip Clip(double seconds, string name = "tone", int frequency = 8000) =>
        AudioClip.Create(name, new float[(int)(seconds * frequency)], 1, frequency);

    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// The backend is set before any source exists, so the first voice already starts there and
        /// the counts begin at zero.
        /// </summary>
        public Rig()
        {
            Host = new HeadlessHost { FrameDelta = Frame };
            Backend = new SilentAudioBackend();
            Audio = AudioSystem.Of(Host.Runtime);
            Audio.Backend = Backend;
        }

        public HeadlessHost Host { get; }
        public SilentAudioBackend Backend { get; }
        public AudioSystem Audio { get; }

        public AudioSource Source(AudioClip? clip, bool loop = false, SceneObject? on = null)
        {
            var source = (on ?? new SceneObject("speaker")).AddComponent<AudioSource>();
            // Turned off so that a source sounds only when the test calls Play, and not by itself
            // on the first step.
            source.PlayOnAwake = false;
            source.Clip = clip;
            source.Loop = loop;
            return source;
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// A 0.5 s clip lasts 0.5 / (0.125 * pitch) frames: 4 at pitch 1, 2 at pitch 2 and 8 at pitch
    /// 0.5. The pairs of cases sit on the last playing frame and the one that ends it.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 3, true)]
    [InlineData(false, 1f, 4, false)]
    [InlineData(false, 2f, 1, true)]
    [InlineData(false, 2f, 2, false)]
    [InlineData(false, 0.5f, 7, true)]
    [InlineData(false, 0.5f, 8, false)]
    [InlineData(true, 1f, 41, true)]
    public void PlaysForTheClipLengthOnUnscaledTime(bool loop, float pitch, int frames, bool playing)
    {
        using var rig = new Rig();
        // Game time stands still: only unscaled time may move the sound on.
        rig.Host.Runtime.Clock.Policy.RequestTimeScale("test", 0f);
        var source = rig.Source(Clip(0.5), loop);
        source.Pitch = pitch;
        source.Play();
        Assert.True(source.IsPlaying);

        rig.Host.StepFrames(frames);

        Assert.Equal(playing, source.IsPlaying);
        Assert.Equal(playing ? 1 : 0, rig.Backend.VoiceCount);
        Assert.Equal(playing, rig.Backend.IsPlaying(source.Voice));
        // 41 frames are 5.125 s, which is ten full loops and 0.125 s into the next.
        if (loop) Assert.Equal(frames * Frame * pitch % 0.5, source.Time, 6);
    }

    [Fact]
    public void StopAndReplayGoThroughTheBackend()
    {
        using var rig = new Rig();
        var source = rig.Source(Clip(1.0), loop: true);
        source.Volume = 0.4f;
        source.Pitch = 1.5f;
        source.Play();
        // Kept because Play on a sounding source starts a new voice; the old number must then be
        // unknown to the backend, with still only one voice in the count.
        int first = source.Voice;
        Assert.True(rig.Backend.TryGetVoice(first, out var voice));
        Assert.Equal((0.4f, 1.5f, true), (voice.Volume, voice.Pitch, voice.Loop));

        rig.Host.StepFrames(2);
        source.Play();
        Assert.False(rig.Backend.TryGetVoice(first, out _));
        Assert.Equal(0f, source.Time);
        Assert.Equal(1, rig.Backend.VoiceCount);

        // Muting sets the running voice's volume to 0 at once and does not end it, so no step is
        // needed before the check.
        source.Mute = true;
        Assert.True(rig.Backend.TryGetVoice(source.Voice, out voice));
        Assert.Equal(0f, voice.Volume);

        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0, rig.Backend.VoiceCount);
    }

    [Fact]
    public void OneShotsOverlapTheMainClipAndEndOnTheirOwn()
    {
        using var rig = new Rig();
        var source = rig.Source(Clip(1.0, "music"), loop: true);
        source.Volume = 0.8f;
        source.Play();
        int music = source.Voice;
        var kick = Clip(0.25, "kick");

        // A one-shot's scale multiplies the source's volume: 0.8 * 0.5 = 0.4. The one-shots take
        // voices of their own and leave the source's Voice as it was.
        source.PlayOneShot(kick, 0.5f);
        source.PlayOneShot(kick);

        Assert.True(source.IsPlaying);
        Assert.Equal(music, source.Voice);
        Assert.Equal(3, rig.Backend.VoiceCount);
        // Voice numbers go up by one per start, so the first kick is the one right after the
        // music.
        Assert.True(rig.Backend.TryGetVoice(music + 1, out var shot));
        Assert.Equal(("kick", 0.4f, false), (shot.Clip.Name, shot.Volume, shot.Loop));

        // The kicks last 0.25 s, two frames: still heard after the first, gone after the second,
        // while the looping music keeps its voice.
        rig.Host.StepFrames(1);
        Assert.True(source.IsPlayingOneShot);
        rig.Host.StepFrames(1);
        Assert.False(source.IsPlayingOneShot);
        Assert.True(source.IsPlaying);
        Assert.Equal(1, rig.Backend.VoiceCount);
        Assert.True(rig.Backend.TryGetVoice(music, out _));
    }

    [Fact]
    public void OneShotsBeyondTheLimitCutTheOldest()
    {
        using var rig = new Rig();
        var source = rig.Source(null);
        var kick = Clip(1.0, "kick");
        // Three more are started than may sound together, so the three oldest have to make room.
        for (int i = 0; i < AudioSource.MaxOneShots + 3; i++) source.PlayOneShot(kick);

        Assert.Equal(AudioSource.MaxOneShots, rig.Backend.VoiceCount);
        // Numbering starts at 1, so voice 1 is the oldest, and VoicesStarted is the number of the
        // newest.
        Assert.False(rig.Backend.TryGetVoice(1, out _));
        Assert.True(rig.Backend.TryGetVoice(rig.Backend.VoicesStarted, out _));
    }

    /// <summary>
    /// The ways a source can go away, directly or through its parent. The parent cases need a
    /// source whose node has a parent, which the test below sets up.
    /// </summary>
    public static TheoryData<string, Action<AudioSource>> Silencers() => new()
    {
        { "component disabled", s => s.Enabled = false },
        { "object deactivated", s => s.SceneObject.SetActive(false) },
        { "parent deactivated", s => s.Node.Parent!.SceneObject.SetActive(false) },
        { "component destroyed", s => Component.Destroy(s) },
        { "object destroyed", s => Component.Destroy(s.SceneObject) },
        { "parent destroyed", s => Component.Destroy(s.Node.Parent!.SceneObject) },
    };

    [Theory]
    [MemberData(nameof(Silencers))]
    public void ASourceThatGoesAwayStopsEveryVoice(string how, Action<AudioSource> silence)
    {
        using var rig = new Rig();
        var parent = new SceneObject("stand");
        var child = new SceneObject("speaker");
        child.Node.SetParent(parent.Node, keepWorldPlacement: false);
        var source = rig.Source(Clip(2.0), loop: true, on: child);
        source.Play();
        // Adds a one-shot to the looping clip, so that both kinds of voice have to be stopped.
        // Both clips last 2 s, far beyond the two frames stepped, so neither can end by itself.
        source.PlayOneShot(Clip(2.0, "cheer"));
        rig.Host.Step();
        Assert.Equal(2, rig.Backend.VoiceCount);

        silence(source);
        rig.Host.Step();

        Assert.True(rig.Backend.VoiceCount == 0, how);
        Assert.False(source.IsPlaying, how);
        // A destroyed source must also leave the system's list, or it would be visited in later
        // frames.
        Assert.DoesNotContain(rig.Audio.Sources, s => s.IsDestroyed);
    }

    [Fact]
    public void PlayOnAwakePlaysAtStartAndAgainWhenEnabled()
    {
        using var rig = new Rig();
        var obj = new SceneObject("crowd");
        var source = obj.AddComponent<AudioSource>();
        // The clip is set after the component was added and still plays, because the automatic
        // start waits for the first step.
        source.Clip = Clip(0.25);
        var quiet = obj.AddComponent<AudioSource>();
        quiet.Clip = Clip(0.25);
        quiet.PlayOnAwake = false;

        rig.Host.Step();
        Assert.True(source.IsPlaying);
        Assert.False(quiet.IsPlaying);

        // 0.25 s is two frames, so by now the clip has run out and the source is silent before it
        // is switched off and on.
        rig.Host.StepFrames(2);
        Assert.False(source.IsPlaying);
        obj.SetActive(false);
        obj.SetActive(true);
        // Enabling again starts the clip at once, without a step; the source with PlayOnAwake off
        // stays silent.
        Assert.True(source.IsPlaying);
        Assert.False(quiet.IsPlaying);
    }

    public static TheoryData<string, Action<Runtime, bool>> Holds() => new()
    {
        { "listener", (_, on) => AudioListener.Pause = on },
        { "application", (runtime, on) => runtime.NotifyPause(on) },
        { "source", (runtime, on) =>
            {
                // The test has a single source, so the search can only find that one.
                var s = runtime.FindObjectOfType<AudioSource>()!;
                if (on) s.Pause(); else s.UnPause();
            }
        },
    };

    [Theory]
    [MemberData(nameof(Holds))]
    public void APauseHoldsTheClipWhereItIs(string which, Action<Runtime, bool> pause)
    {
        using var rig = new Rig();
        var source = rig.Source(Clip(0.5));
        source.Play();
        source.PlayOneShot(Clip(0.5, "kick"));
        rig.Host.StepFrames(2);

        pause(rig.Host.Runtime, true);
        // Two frames have played 0.25 s of the clip. The ten held frames would be more than enough
        // to finish it if time still counted.
        rig.Host.StepFrames(10);
        Assert.Equal(0.25f, source.Time);
        Assert.False(rig.Backend.IsPlaying(source.Voice), which);
        // Pausing the listener or the application pauses the whole backend and the source still
        // counts as playing. Pausing the source holds only its own voices and makes IsPlaying
        // false.
        Assert.Equal(which != "source", rig.Backend.Paused);
        Assert.Equal(which != "source", source.IsPlaying);

        pause(rig.Host.Runtime, false);
        Assert.False(rig.Backend.Paused);
        Assert.True(source.IsPlaying);
        Assert.True(rig.Backend.IsPlaying(source.Voice));
        // After the pause 0.25 s is left, so main clip and one-shot both last one more frame and
        // end on the second.
        rig.Host.StepFrames(1);
        Assert.True(source.IsPlaying && source.IsPlayingOneShot, which);
        rig.Host.StepFrames(1);
        Assert.False(source.IsPlaying || source.IsPlayingOneShot, which);
        Assert.Equal(0, rig.Backend.VoiceCount);
    }

    [Fact]
    public void ListenerVolumeAndANewBackendReachTheDevice()
    {
        using var rig = new Rig();
        AudioListener.Volume = 0.3f;
        AudioListener.Pause = true;
        Assert.Equal(0.3f, rig.Backend.MasterVolume);

        var music = rig.Source(Clip(1.0, "music"), loop: true);
        music.Play();
        var jingle = rig.Source(Clip(1.0, "jingle"));
        jingle.Play();
        jingle.PlayOneShot(Clip(1.0, "kick"));

        var next = new SilentAudioBackend();
        // Swapping the backend empties the old one and passes volume and pause on to the new. Of
        // the three sounds only the looping music is started there; the jingle and the one-shot
        // are dropped.
        rig.Audio.Backend = next;

        Assert.Equal(0, rig.Backend.VoiceCount);
        Assert.Equal((0.3f, true), (next.MasterVolume, next.Paused));
        Assert.Equal(1, next.VoiceCount);
        // The voice number is read after the swap, since it has to be one that the new backend
        // knows.
        Assert.True(next.TryGetVoice(music.Voice, out var voice));
        Assert.Equal("music", voice.Clip.Name);
    }

    [Fact]
    public void ACopyOfAPlayingSourceStartsSilent()
    {
        using var rig = new Rig();
        var source = rig.Source(Clip(1.0), loop: true);
        source.Play();
        source.PlayOneShot(Clip(1.0, "kick"));

        // The copy takes over no voices. Voice 0 means none, which fits with numbering that starts
        // at 1.
        var copy = Component.Instantiate(source.SceneObject).GetComponent<AudioSource>()!;
        Assert.False(copy.IsPlaying || copy.IsPlayingOneShot);
        Assert.Equal(0, copy.Voice);

        // Stopping and destroying the copy must not reach the voices of the source it was made
        // from, hence the check that both still sound.
        copy.Stop();
        Component.Destroy(copy.SceneObject);
        rig.Host.Step();
        Assert.True(source.IsPlaying && source.IsPlayingOneShot);
        Assert.Equal(2, rig.Backend.VoiceCount);
    }

    [Fact]
    public void SteadyPlayAllocatesNothing()
    {
        using var rig = new Rig();
        var music = rig.Source(Clip(0.3, "music"), loop: true);
        music.Play();
        var kicker = rig.Source(null);
        var kick = Clip(0.1, "kick");
        IEngineSystem system = rig.Audio;
        var clock = rig.Host.Runtime.Clock;

        // Drives the clock and the audio system by hand and leaves out the rest of a host step, so
        // that what is measured is the audio work alone.
        void Frames(int count)
        {
            for (int i = 0; i < count; i++)
            {
                clock.BeginFrame(1.0 / 60.0);
                // A kick starts every fifth frame but lasts 0.1 s, six frames, so one-shots
                // overlap and voices are started and ended all through the run.
                if (i % 5 == 0) kicker.PlayOneShot(kick, 0.7f);
                // The volume differs on every frame, so the path that passes a change on to the
                // voice is measured too.
                music.Volume = i % 2 == 0 ? 0.5f : 0.6f;
                system.EndOfLogic();
                _ = music.IsPlaying;
            }
        }

        // Runs first so that buffers have grown and code has been compiled before allocation is
        // counted.
        Frames(120);
        Assert.Equal(0, SteadyAllocation.Least(() => Frames(600)));
    }
}
