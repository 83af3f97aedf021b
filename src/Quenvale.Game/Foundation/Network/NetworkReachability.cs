namespace Quenvale.Game.Foundation.Network;

/// <summary>What the operating system says about the network; only "none" versus the rest matters.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}
