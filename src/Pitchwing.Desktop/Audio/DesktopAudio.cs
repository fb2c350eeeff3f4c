using Pitchwing.Engine;

namespace Pitchwing.Desktop.Audio;

/// <summary>Puts the runtime's sound on the real audio device.</summary>
public static class DesktopAudio
{
    /// <summary>
    /// Opens the audio device (quietly silent without one), makes it the runtime's audio backend
    /// and ties its closing to the runtime's shutdown, and tells the game whether a device was
    /// found. Keep the result for --mute (<see cref="RaylibAudioBackend.Muted"/>). Call once, after the window opens.
    /// </summary>
    public static RaylibAudioBackend Install(Runtime runtime, bool muted)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return Install(runtime, new RaylibAudioBackend(muted));
    }

    /// <summary>The same with a device opened earlier: opening one takes a while, so the start does it beside other work.</summary>
    public static RaylibAudioBackend Install(Runtime runtime, RaylibAudioBackend backend)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(backend);
        // Said here, not when the device is tried, so the line reaches the run's log.
        if (!backend.DeviceReady) Log.Info("audio off: no sound device");
        AudioSystem.Of(runtime).Backend = backend;
        Pitchwing.Presentation.SoundSwitch.SetDeviceAvailable(runtime, backend.DeviceReady);
        var owner = new SceneObject("Audio Device", runtime) { KeepAcrossScenes = true };
        owner.AddComponent<AudioDeviceOwner>().Backend = backend;
        return backend;
    }

    /// <summary>Closes the device when the runtime shuts down (kept objects die only then).</summary>
    internal sealed class AudioDeviceOwner : Component
    {
        public RaylibAudioBackend? Backend { get; set; }

        protected override void OnDestroy()
        {
            if (Backend is null) return;
            var system = AudioSystem.Of(SceneObject.Runtime);
            if (ReferenceEquals(system.Backend, Backend)) system.Backend = new SilentAudioBackend();
            Backend.Dispose();
            Backend = null;
        }
    }
}
