namespace Pitchwing.Platform;

public enum NetworkReachability { NotReachable = 0, ReachableViaCarrierDataNetwork = 1, ReachableViaLocalAreaNetwork = 2 }

/// <summary>What the machine says about its network, without asking the network. Cheap enough to read in a frame.</summary>
public interface IReachability
{
    NetworkReachability InternetReachability { get; }
}

public sealed class FixedReachability(NetworkReachability value) : IReachability
{
    public NetworkReachability InternetReachability { get; set; } = value;
}
