namespace Pitchwing.Engine;

/// <summary>
/// Tracks the runtime's audio sources, moves their playback on with unscaled time after each
/// frame's logic and forwards everything to the backend. Silent until a host installs a real
/// backend. The listener's pause and the application's pause both hold every voice.
/// </summary>
public sealed class AudioSystem : IEngineSystem
{
    private readonly Runtime _runtime;
    private readonly List<AudioSource> _sources = [];
    private IAudioBackend _backend = new SilentAudioBackend();
    private float _masterVolume = 1f;
    private readonly float[] _groupVolumes = [1f, 1f];
    private bool _listenerPaused;
    private bool _held;

    private AudioSystem(Runtime runtime) => _runtime = runtime;

    public static AudioSystem Of(Runtime runtime)
    {
        var existing = runtime.GetSystem<AudioSystem>();
        if (existing is not null) return existing;
        var system = new AudioSystem(runtime);
        runtime.AddSystem(system);
        return system;
    }

    /// <summary>
    /// Where sound goes. Replacing it stops every voice on the old one (which the caller still
    /// owns) and carries looping clips over to the new one.
    /// </summary>
    public IAudioBackend Backend
    {
        get => _backend;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, _backend)) return;
            RefreshHold();
            double now = Now;
            foreach (var s in _sources)
            {
                s.Advance(now, _held);
                s.Detach(_backend);
            }

            _backend = value;
            value.MasterVolume = _masterVolume;
            value.Paused = _held;
            foreach (var s in _sources) s.Reattach(value);
        }
    }

    /// <summary>Scales every source, 0..1 (<see cref="AudioListener.Volume"/>).</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set
        {
            _masterVolume = AudioMath.Unit(value);
            _backend.MasterVolume = _masterVolume;
        }
    }

    /// <summary>The volume of one mixer group, 0..1; it scales every source of the group.</summary>
    public float GetGroupVolume(AudioGroup group) => (uint)group < (uint)_groupVolumes.Length ? _groupVolumes[(int)group] : 1f;

    public void SetGroupVolume(AudioGroup group, float volume)
    {
        if ((uint)group >= (uint)_groupVolumes.Length) return;
        _groupVolumes[(int)group] = AudioMath.Unit(volume);
        foreach (var s in _sources)
        {
            if (s.Group == group) s.RefreshVolume();
        }
    }

    /// <summary>Holds every source where it is (<see cref="AudioListener.Pause"/>).</summary>
    public bool ListenerPaused
    {
        get => _listenerPaused;
        set
        {
            _listenerPaused = value;
            RefreshHold();
        }
    }

    /// <summary>Nothing sounds or moves on: the listener or the application is paused.</summary>
    public bool IsHeld => _held;

    public IReadOnlyList<AudioSource> Sources => _sources;

    internal double Now => _runtime.Clock.UnscaledTimeAsDouble;

    /// <summary>Takes up a change of pause, crediting the time played up to it first.</summary>
    internal void RefreshHold()
    {
        bool held = _listenerPaused || _runtime.IsPaused;
        if (held == _held) return;
        double now = Now;
        foreach (var s in _sources) s.Advance(now, _held);
        _held = held;
        _backend.Paused = held;
    }

    void IEngineSystem.ComponentAdded(Component component)
    {
        if (component is not AudioSource source || _sources.Contains(source)) return;
        _sources.Add(source);
        source.Attach(this);
    }

    void IEngineSystem.ComponentRemoved(Component component)
    {
        if (component is not AudioSource source) return;
        source.StopAll();
        _sources.Remove(source);
    }

    void IEngineSystem.EndOfLogic()
    {
        RefreshHold();
        double now = Now;
        foreach (var s in _sources) s.Advance(now, _held);
        _backend.Update();
    }
}
