namespace Pitchwing.Match;

/// <summary>
/// Sums for coins, scores and counters that stop at the ends of int instead of wrapping: a
/// balance near the top must not turn into a large debt after one more game.
/// </summary>
public static class Tally
{
    public static int Add(int value, int amount) => (int)Math.Clamp((long)value + amount, int.MinValue, int.MaxValue);
}
