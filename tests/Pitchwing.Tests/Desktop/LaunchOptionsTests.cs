/*
 * Checks LaunchOptions.Parse from both sides: command lines it must refuse, and those it must
 * accept with the right settings. A refusal is a null result plus an error text, while an accepted
 * line gives an options object. The two tables, Refused and Settled, feed the theories of the same
 * purpose, so a new rule for a flag usually needs just a new row.
 */
using Pitchwing.Desktop;

namespace Pitchwing.Tests.Desktop;

public sealed class LaunchOptionsTests
{
    /// <summary>
    /// The second value is matched as a substring, so a row may quote just the part that matters.
    /// The rows cover missing values, values of the wrong form, and flags that contradict each
    /// other.
    /// </summary>
    public static TheoryData<string[], string> Refused() => new()
    {
        // the command line, a part of the message
        { ["--data-dir", "--headless"], "--data-dir needs a folder, but is followed by the flag '--headless'" },
        { ["--data-dir"], "--data-dir needs a folder" },
        { ["--screenshot", "--frames", "5"], "--screenshot needs a file name, but is followed by the flag '--frames'" },
        { ["--seed", "--mute"], "--seed needs a whole number, but is followed by the flag '--mute'" },
        { ["--size", "--fullscreen"], "--size needs WIDTHxHEIGHT" },
        { ["--frames", "--stats"], "--frames needs a positive number, but is followed" },
        { ["--scene", "--demo-swipe"], "--scene needs a scene number" },
        { ["--save-loop", "0"], "--save-loop needs a positive number" },
        { ["--seed", "abc", "--mute"], "--seed needs a whole number" },
        { ["--screenshot", "a.png"], "--screenshot needs --frames N" },
        { ["--demo-swipe", "--scene", "0"], "--demo-swipe plays in the match" },
        { ["--demo-miss", "--scene", "99"], "--demo-miss plays in the match" },
        { ["--save-loop", "3", "--demo-swipe"], "do not go together" },
        { ["--wat\nwarning: forged"], "unknown option '--wat\\nwarning: forged'" },
        { ["--export-replay"], "--export-replay needs a file name" },
        { ["--export-replay", "a.mp4", "--headless"], "--export-replay draws the video: it needs a window" },
        { ["--export-replay", "a.mp4", "--scene", "0"], "--export-replay plays in the match" },
        { ["--video-size", "10x10"], "--video-size needs WIDTHxHEIGHT" },
        { ["--video-size", "--ffmpeg"], "--video-size needs WIDTHxHEIGHT, for example 720x1280, but is followed by the flag '--ffmpeg'" },
        { ["--ffmpeg", "--mute"], "--ffmpeg needs a program, or none, but is followed" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void ABadCommandLineIsRefusedWithAClearMessage(string[] args, string message)
    {
        Assert.Null(LaunchOptions.Parse(args, out string? error));
        Assert.Contains(message, error, StringComparison.Ordinal);
        // An unknown option is echoed in the message, so a line break inside it must come out
        // escaped. Otherwise the argument with "\nwarning: forged" would print a second line that
        // looks like a real warning.
        Assert.DoesNotContain('\n', error!);
        // Only a flag that stood where the value should be is named as one.
        if (!message.Contains("followed", StringComparison.Ordinal) && args.Length > 1 && !args[1].StartsWith("--", StringComparison.Ordinal))
            Assert.DoesNotContain("followed by the flag", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Two leading dashes mark a flag, one does not: "-x" is taken as the folder. In "./--headless"
    /// the flag's name is part of a path, so headless stays false.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--data-dir", "./--headless" }, "./--headless", false)]
    [InlineData(new[] { "--data-dir", "-x", "--headless" }, "-x", true)]
    [InlineData(new[] { "--headless", "--data-dir", "d" }, "d", true)]
    public void AValueMayStartWithOneDashOrAPath(string[] args, string dataDir, bool headless)
    {
        var o = LaunchOptions.Parse(args, out string? error);

        // The parser's own message is passed along, so a wrongly refused line fails with its
        // reason.
        Assert.True(o is not null, error);
        Assert.Equal(dataDir, o.DataDir);
        Assert.Equal(headless, o.Headless);
    }

    [Theory]
    [InlineData(new[] { "--seed", "-5" }, -5)]
    [InlineData(new[] { "--seed", "7" }, 7)]
    public void ANegativeNumberIsAValueNotAFlag(string[] args, int seed)
    {
        Assert.Equal(seed, LaunchOptions.Parse(args, out _)!.Seed);
    }

    /// <summary>
    /// A demo shot moves the start to scene 1, and --save-loop turns headless on without being
    /// asked. A screenshot changes neither, so its headless value follows the flag.
    /// </summary>
    public static TheoryData<string[], int, bool> Settled() => new()
    {
        // the command line, the scene it starts in, headless
        { ["--demo-swipe"], 1, false },
        { ["--demo-miss", "--headless"], 1, true },
        { ["--demo-swipe", "--scene", "1"], 1, false },
        { ["--save-loop", "5"], 0, true },
        { ["--screenshot", "a.png", "--frames", "3"], 0, false },
        { ["--screenshot", "a.png", "--headless"], 0, true },
    };

    [Theory]
    [MemberData(nameof(Settled))]
    public void FlagsThatImplyOthersSettleThem(string[] args, int scene, bool headless)
    {
        var o = LaunchOptions.Parse(args, out string? error);

        Assert.True(o is not null, error);
        Assert.Equal(scene, o.Scene);
        Assert.Equal(headless, o.Headless);
    }
}
