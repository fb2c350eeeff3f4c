namespace Pitchwing.Engine;

public sealed partial class Runtime
{
    /// <summary>The game's random source; a host seeds it for repeatable runs.</summary>
    public GameRandom Random { get; set; } = new(Environment.TickCount);
}

/// <summary>Seedable random numbers with the ranges game code expects.</summary>
public sealed class GameRandom(int seed)
{
    private const int Steps = 1 << 24;
    private readonly Random _random = new(seed);

    /// <summary>Uniform in [min, max], both ends included.</summary>
    public float Range(float min, float max) => min + (max - min) * (_random.Next(0, Steps + 1) / (float)Steps);

    /// <summary>Uniform integer in [min, max), like a die.</summary>
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);

    /// <summary>Uniform in [0, 1].</summary>
    public float Value => Range(0f, 1f);
}

/// <summary>The random source of the running game.</summary>
public static class RandomValues
{
    public static float Range(float min, float max) => Runtime.Current.Random.Range(min, max);
    public static int Range(int min, int max) => Runtime.Current.Random.Range(min, max);
    public static float Value => Runtime.Current.Random.Value;
}
