using Pitchwing.Desktop.Hosting;
using Pitchwing.Tests.Support;
using Pitchwing.Tests.UI;

namespace Pitchwing.Tests.Desktop;

/// <summary>
/// The GL driver stays where it loaded after a window closes, so the next window's first GL call
/// does not jump into a library that was unloaded and mapped again elsewhere.
/// </summary>
[Collection(GameProcesses.Name)]
public sealed class GlDriverPinWindowTests
{
    [SkippableFact]
    public void TheDriverOfAClosedWindowIsStillMappedWhereItWas()
    {
        using var display = DisplayServer.Require();
        Skip.IfNot(OperatingSystem.IsLinux(), "the driver's mapping is read from /proc");
        using (new RaylibHost(new WindowOptions(64, 64, Unthrottled: true)))
        {
        }

        var held = GlDriverPin.Libraries;
        Assert.Contains(held, p => Path.GetFileName(p).Contains("_dri.so", StringComparison.Ordinal) || Path.GetFileName(p).Contains("libgallium", StringComparison.Ordinal));
        var maps = File.ReadAllText("/proc/self/maps");
        Assert.All(held, p => Assert.Contains(p, maps));
    }
}
