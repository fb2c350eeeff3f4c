using System.Net.NetworkInformation;
using Pitchwing.Platform;

namespace Pitchwing.Desktop.Services;

/// <summary>One network interface as reachability sees it.</summary>
public readonly record struct NetworkLink(NetworkInterfaceType Type, OperationalStatus Status);

/// <summary>
/// Reachable when any interface but loopback is up, as a phone counts a local network. The
/// interfaces are read on a worker every few seconds, so a frame only reads the last answer.
/// The first read starts with the service (it costs the start some 40 ms); asking before it is
/// done waits for it.
/// </summary>
internal sealed class InterfaceReachability : IReachability
{
    private static readonly long StaleAfter = System.Diagnostics.Stopwatch.Frequency * 5;

    private readonly Func<IEnumerable<NetworkLink>> _links;
    private volatile int _value;
    private long _readAt;
    private int _refreshing;
    private readonly Task _firstRead;

    public InterfaceReachability(Func<IEnumerable<NetworkLink>>? links = null)
    {
        _links = links ?? SystemLinks;
        _refreshing = 1;
        _firstRead = Task.Run(Refresh);
    }

    public NetworkReachability InternetReachability
    {
        get
        {
            if (!_firstRead.IsCompleted) _firstRead.GetAwaiter().GetResult();
            if (System.Diagnostics.Stopwatch.GetTimestamp() - Interlocked.Read(ref _readAt) > StaleAfter && Interlocked.Exchange(ref _refreshing, 1) == 0)
            {
                ThreadPool.UnsafeQueueUserWorkItem(static self => self.Refresh(), this, preferLocal: false);
            }

            return (NetworkReachability)_value;
        }
    }

    public static NetworkReachability Judge(IEnumerable<NetworkLink> links)
    {
        foreach (var link in links)
        {
            if (link.Status == OperationalStatus.Up && link.Type != NetworkInterfaceType.Loopback) return NetworkReachability.ReachableViaLocalAreaNetwork;
        }

        return NetworkReachability.NotReachable;
    }

    private void Refresh()
    {
        try
        {
            _value = (int)Judge(_links());
        }
        catch (Exception ex) when (ex is NetworkInformationException or IOException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            // Not knowing is reported as no network; the connectivity check then asks the probe page.
            _value = (int)NetworkReachability.NotReachable;
        }
        finally
        {
            Interlocked.Exchange(ref _readAt, System.Diagnostics.Stopwatch.GetTimestamp());
            Interlocked.Exchange(ref _refreshing, 0);
        }
    }

    private static IEnumerable<NetworkLink> SystemLinks()
    {
        var links = new List<NetworkLink>();
        foreach (var nic in NetworkInterface.GetAllNetworkInterfaces()) links.Add(new NetworkLink(nic.NetworkInterfaceType, nic.OperationalStatus));
        return links;
    }
}
