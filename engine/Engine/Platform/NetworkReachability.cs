namespace Engine;

/// <summary>How the device can reach the internet; the names are sent as analytics text.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}
