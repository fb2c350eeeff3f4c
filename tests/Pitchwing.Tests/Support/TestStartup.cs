using System.Runtime.CompilerServices;
using Pitchwing.Engine;

namespace Pitchwing.Tests.Support;

internal static class TestStartup
{
    // Tests run side by side and many of them block a thread while they wait (a host stepping,
    // a save waited for). The pool would add threads only slowly, and the loopback servers' and
    // HTTP clients' callbacks would queue behind them for seconds.
    [ModuleInitializer]
    internal static void ReserveThreads()
    {
        ThreadPool.GetMinThreads(out int workers, out int io);
        int wanted = Math.Max(64, Environment.ProcessorCount * 8);
        ThreadPool.SetMinThreads(Math.Max(workers, wanted), Math.Max(io, wanted));
    }

    // Thousands of turns each log their outcome; on the console they bury the one line that
    // explains a failure. Tests read the log through LogCapture, which listens per flow.
    [ModuleInitializer]
    internal static void QuietConsole() => Log.SetSinks();
}
