/*
 * Checks how LaunchOptions.Parse treats --soak, with the same contract as for its other flags:
 * options on success, null and a message on refusal. The refused table covers bad counts and modes
 * that cannot run beside a soak, the accepted one covers the flags that can.
 */
using Pitchwing.Desktop;

namespace Pitchwing.Tests.Desktop;

public sealed class SoakOptionsTests
{
    public static TheoryData<string[], string> Refused() => new()
    {
        { ["--soak"], "--soak needs a number of turns from 1 to 1000000" },
        { ["--soak", "0"], "--soak needs a number of turns" },
        { ["--soak", "-5"], "--soak needs a number of turns" },
        { ["--soak", "1000001"], "--soak needs a number of turns" },
        { ["--soak", "lots"], "--soak needs a number of turns" },
        { ["--soak", "--seed", "3"], "but is followed by the flag '--seed'" },
        { ["--soak", "10", "--simulate", "5"], "--soak runs on its own" },
        { ["--soak", "10", "--demo-swipe"], "--soak runs on its own" },
        { ["--soak", "10", "--save-rates"], "--soak runs on its own" },
        { ["--soak", "10", "--save-loop", "2"], "--soak runs on its own" },
        { ["--soak", "10", "--scene", "2"], "--soak runs on its own" },
        { ["--soak", "10", "--frames", "100"], "--soak runs on its own" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void ABadSoakCommandLineIsRefusedWithAClearMessage(string[] args, string message)
    {
        Assert.Null(LaunchOptions.Parse(args, out string? error));
        Assert.Contains(message, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Both ends of the range, 1 and 1000000, are accepted, while the refused table holds their
    /// neighbours 0 and 1000001. --seed, --headless and --mute may accompany a soak, and --seed may
    /// come first.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--soak", "10000" }, 10000, null)]
    [InlineData(new[] { "--seed", "4", "--soak", "1" }, 1, 4)]
    [InlineData(new[] { "--soak", "1000000", "--headless", "--mute" }, 1000000, null)]
    public void ASoakCommandLineIsRead(string[] args, int turns, int? seed)
    {
        var o = LaunchOptions.Parse(args, out string? error);

        Assert.True(o is not null, error);
        Assert.Equal(turns, o.Soak);
        Assert.Equal(seed, o.Seed);
    }

    /// <summary>
    /// Parse must accept this line: a null result would throw on .Soak and fail the test.
    /// </summary>
    [Fact]
    public void WithoutTheFlagThereIsNoSoak() => Assert.Null(LaunchOptions.Parse(["--headless"], out _)!.Soak);

    [Fact]
    public void TheHelpTellsOfTheSoak() => Assert.Contains("--soak N", LaunchOptions.Usage, StringComparison.Ordinal);
}
