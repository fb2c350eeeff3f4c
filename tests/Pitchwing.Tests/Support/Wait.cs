using System.Diagnostics;
using Pitchwing.Engine;

namespace Pitchwing.Tests.Support;

/// <summary>Steps a host while work on other threads finishes.</summary>
public static class Wait
{
    // A bound against a fault that would hang the run, not a timing expectation.
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);

    public static void Until(HeadlessHost host, Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > Bound) throw new Xunit.Sdk.XunitException("this never happened: " + what);
            host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>A routine's single answer, stepping the host until it comes.</summary>
    public static T For<T>(HeadlessHost host, Func<T?> read, string what) where T : struct
    {
        T? value = null;
        Until(host, () => (value = read()) is not null, what);
        return value!.Value;
    }
}
