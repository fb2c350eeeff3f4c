using System.Runtime.CompilerServices;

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
}
