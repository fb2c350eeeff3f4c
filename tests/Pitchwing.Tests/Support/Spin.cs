using System.Diagnostics;

namespace Pitchwing.Tests.Support;

/// <summary>Waits for work on another thread without a host to step.</summary>
public static class Spin
{
    // A bound against a fault that would hang the run, not a timing expectation.
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);

    public static bool Until(Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > Bound) return false;
            Thread.Sleep(2);
        }

        return true;
    }
}
