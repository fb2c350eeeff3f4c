/*
 * Drives one looping source through the desktop backend on a headless host, and checks that game
 * logic sees the same state whether or not the machine has a sound device. The test plays, alters
 * and pauses the source, then branches on DeviceReady to check the backend's own voices. Disposing
 * the host must dispose the backend and leave a silent one in its place.
 */
using Pitchwing.Desktop.Audio;
using Pitchwing.Engine;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Audio;

public class RaylibAudioBackendTests
{
    [Fact]
    public void WithoutASoundDeviceEverythingIsQuietAndNothingThrows()
    {
        using var log = new LogCapture();
        var host = new HeadlessHost { FrameDelta = 0.125 };
        var backend = DesktopAudio.Install(host.Runtime, muted: true);
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        // 4000 stereo frames at 8000 Hz last half a second, less than the five 0.125 s steps
        // below, so the source must loop to be still playing.
        source.Clip = AudioClip.Create("tone", new float[2 * 4000], 2, 8000);
        source.Loop = true;

        host.Step();
        source.PlayOneShot(source.Clip, 0.5f);
        source.Pitch = 1.5f;
        source.Volume = 0.2f;
        backend.Muted = false;
        AudioListener.Pause = true;
        host.Step();
        AudioListener.Pause = false;
        host.StepFrames(3);

        // Game logic sees the same thing with or without a device.
        Assert.True(source.IsPlaying);
        if (backend.DeviceReady)
        {
            Assert.True(backend.IsPlaying(source.Voice));
            Assert.Equal(1, backend.ActiveVoices);
        }
        else
        {
            Assert.Equal(0, source.Voice);
            Assert.Equal(0, backend.ActiveVoices);
            Assert.Equal(1, log.Lines.Count(l => l.Level == LogLevel.Information && l.Message == "audio off: no sound device"));
        }

        host.Dispose();
        Assert.True(backend.IsDisposed);
        Assert.IsType<SilentAudioBackend>(AudioSystem.Of(host.Runtime).Backend);
        // The host has already disposed it, so this covers a second Dispose.
        backend.Dispose();
        Assert.Equal(0, backend.Play(source.Clip, 1f, 1f, false));
        Assert.Equal(0, log.Errors);
    }
}
