/*
 * Checks how LaunchOptions.Parse treats --simulate and the flags that go with it. Parse either
 * returns options, or returns null and hands back a message through its out parameter. One table
 * holds refused command lines with a fragment of the expected message, another holds accepted ones
 * with the value each option must take. A last test keeps the help text in step with the flags.
 */
using Pitchwing.Desktop;

namespace Pitchwing.Tests.Desktop;

public sealed class SimulateOptionsTests
{
    /// <summary>
    /// Numbers are tried just outside their limits: 0 and 1000001 for shots, -1 and 4 for the
    /// level, 13 for the keeper. The later rows cover companion flags given without --simulate, and
    /// modes that cannot be combined with it.
    /// </summary>
    public static TheoryData<string[], string> Refused() => new()
    {
        { ["--simulate"], "--simulate needs a number of shots from 1 to 1000000" },
        { ["--simulate", "0"], "--simulate needs a number of shots" },
        { ["--simulate", "-3"], "--simulate needs a number of shots" },
        { ["--simulate", "1000001"], "--simulate needs a number of shots" },
        { ["--simulate", "many"], "--simulate needs a number of shots" },
        { ["--simulate", "--level", "1"], "but is followed by the flag '--level'" },
        { ["--simulate", "10", "--level", "4"], "--level needs a shooter level from 0 to 3" },
        { ["--simulate", "10", "--level", "-1"], "--level needs a shooter level from 0 to 3" },
        { ["--simulate", "10", "--wall", "yes"], "--wall needs on or off" },
        { ["--simulate", "10", "--wall"], "--wall needs on or off" },
        { ["--simulate", "10", "--keeper", "13"], "--keeper needs a keeper level from 0 to 12" },
        { ["--simulate", "10", "--heat-map"], "--heat-map needs a file name" },
        { ["--level", "2"], "--level goes with --simulate N" },
        { ["--wall", "off"], "--wall goes with --simulate N" },
        { ["--keeper", "3"], "--keeper goes with --simulate N" },
        { ["--heat-map", "a.png"], "--heat-map goes with --simulate N" },
        { ["--simulate", "5", "--demo-swipe"], "--simulate runs on its own" },
        { ["--simulate", "5", "--save-rates"], "--simulate runs on its own" },
        { ["--simulate", "5", "--save-loop", "2"], "--simulate runs on its own" },
        { ["--simulate", "5", "--export-replay", "shot.mp4"], "--simulate runs on its own" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void ABadSimulationCommandLineIsRefusedWithAClearMessage(string[] args, string message)
    {
        Assert.Null(LaunchOptions.Parse(args, out string? error));
        Assert.Contains(message, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Flags left out show the defaults: no level, wall on, keeper 0, no heat map. A null level
    /// means the flag was absent, which differs from level 0 in the third row. That row also puts
    /// --wall before --simulate, so order must not matter.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--simulate", "1000" }, 1000, null, true, 0, null)]
    [InlineData(new[] { "--simulate", "20", "--level", "3", "--wall", "off" }, 20, 3, false, 0, null)]
    [InlineData(new[] { "--wall", "on", "--simulate", "1", "--level", "0", "--keeper", "12", "--heat-map", "h.png" }, 1, 0, true, 12, "h.png")]
    [InlineData(new[] { "--simulate", "7", "--seed", "9" }, 7, null, true, 0, null)]
    public void ASimulationCommandLineIsRead(string[] args, int shots, int? level, bool wall, int keeper, string? heatMap)
    {
        var o = LaunchOptions.Parse(args, out string? error);

        // Passing the error as the assertion's message makes a refused line report its reason.
        Assert.True(o is not null, error);
        Assert.Equal(shots, o.Simulate);
        Assert.Equal(level, o.SimulateLevel);
        Assert.Equal(wall, o.SimulateWall);
        Assert.Equal(keeper, o.SimulateKeeper);
        Assert.Equal(heatMap, o.HeatMap);
        Assert.False(o.Headless && o.Simulate is null);
    }

    [Fact]
    public void TheHelpTellsOfTheSimulator()
    {
        foreach (string flag in (string[])["--simulate N", "--level L", "--wall on|off", "--keeper K", "--heat-map FILE"])
        {
            Assert.Contains(flag, LaunchOptions.Usage, StringComparison.Ordinal);
        }
    }
}
