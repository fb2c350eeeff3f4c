namespace Pitchwing.Engine;

/// <summary>No window, no sound: frames are stepped with exact deltas. Tests and soak runs use it.</summary>
public sealed class HeadlessHost : GameHost
{
    public HeadlessHost(int width = 540, int height = 960)
    {
        Runtime.Screen.SetSize(width, height);
        // Same run every time unless a caller seeds it otherwise.
        Runtime.Random = new GameRandom(1);
    }

    /// <summary>Delta used by <see cref="Step()"/>.</summary>
    public double FrameDelta { get; set; } = 1.0 / 60.0;

    public void Step() => Step(FrameDelta);

    public void StepFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Step(FrameDelta);
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void StepSeconds(double seconds)
    {
        double end = Runtime.Clock.RealtimeAsDouble + seconds - 1e-9;
        while (Runtime.Clock.RealtimeAsDouble < end) Step(FrameDelta);
    }

    /// <summary>Steps until the condition holds; false when it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(FrameDelta);
        }

        return condition();
    }

    public ScriptedInput UseScript(ScriptedInput? script = null)
    {
        script ??= new ScriptedInput();
        Runtime.Input.Source = script;
        return script;
    }

    public void Resize(int width, int height) => Runtime.Screen.SetSize(width, height);
}
