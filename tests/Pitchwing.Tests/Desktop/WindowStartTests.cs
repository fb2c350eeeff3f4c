using Pitchwing.Desktop.Hosting;
using Pitchwing.Engine;
using Pitchwing.Tests.Support;
using Pitchwing.Tests.UI;
using RL = Raylib_cs.Raylib;

namespace Pitchwing.Tests.Desktop;

/// <summary>
/// Work done on a worker while the window opens: it sees the window's size, the host waits for
/// it before touching the runtime again, and its failure closes the window and reaches the caller.
/// </summary>
[Collection(GameProcesses.Name)]
public sealed class WindowStartTests
{
    private const int Width = 320, Height = 480;

    [SkippableFact]
    public void TheHostTouchesTheRuntimeOnlyAfterTheWorkBesideTheWindowIsDone()
    {
        using var display = DisplayServer.Require();
        (int Width, int Height) seen = default;
        bool inputSetMeanwhile = false;
        RaylibHost? host = null;
        try
        {
            host = RaylibHost.OpenWhileSettingUp(new WindowOptions(Width, Height, Unthrottled: true), runtime =>
            {
                seen = (runtime.Screen.Width, runtime.Screen.Height);
                new SceneObject("Built beside the window", runtime);
                // Once the window is up, a host that did not wait would hand the runtime its input now.
                Spin.Until(() => RL.IsWindowReady());
                var until = DateTime.UtcNow + TimeSpan.FromMilliseconds(500);
                while (DateTime.UtcNow < until && !inputSetMeanwhile) inputSetMeanwhile = runtime.Input.Source is not null;
            });

            Assert.Equal((Width, Height), seen);
            Assert.False(inputSetMeanwhile, "the host set the runtime's input while the work beside the window was still running");
            Assert.NotNull(host.Runtime.Input.Source);
            Assert.Contains(host.Runtime.Objects, o => o.Name == "Built beside the window");
            host.Step(1.0 / 60.0);
        }
        finally
        {
            host?.Dispose();
        }
    }

    [SkippableFact]
    public void TheSetUpAndTheWorkItStartsRunInTheRuntimeTheHostThenOwns()
    {
        using var display = DisplayServer.Require();
        Runtime? given = null;
        bool currentInSetUp = false, currentInItsTask = false;
        using var host = RaylibHost.OpenWhileSettingUp(new WindowOptions(Width, Height, Unthrottled: true), runtime =>
        {
            given = runtime;
            // Content loads through the current runtime: a set-up without it would fill another library.
            currentInSetUp = Runtime.HasCurrent && ReferenceEquals(Runtime.Current, runtime);
            currentInItsTask = Task.Run(() => Runtime.HasCurrent && ReferenceEquals(Runtime.Current, runtime)).GetAwaiter().GetResult();
        });

        Assert.Same(given, host.Runtime);
        Assert.True(currentInSetUp, "the set-up ran without its runtime as the current one");
        Assert.True(currentInItsTask, "work started by the set-up ran without its runtime as the current one");
        Assert.Same(host.Runtime, Runtime.Current);
    }

    [SkippableFact]
    public void AFailureBesideTheWindowClosesItAndReachesTheCaller()
    {
        using var display = DisplayServer.Require();
        Runtime? started = null;
        var thrown = Assert.Throws<InvalidOperationException>(() => RaylibHost.OpenWhileSettingUp(new WindowOptions(Width, Height, Unthrottled: true), runtime =>
        {
            started = runtime;
            throw new InvalidOperationException("set-up failed");
        }));

        Assert.Equal("set-up failed", thrown.Message);
        Assert.False(RL.IsWindowReady(), "the window was left open");
        Assert.True(started!.IsShutDown);

        // The next window opens as usual.
        using var again = new RaylibHost(new WindowOptions(Width, Height, Unthrottled: true));
        again.Step(1.0 / 60.0);
        Assert.True(RL.IsWindowReady());
    }
}
