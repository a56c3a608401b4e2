namespace Cellblock.Engine.Content;

/// <summary>The internet reachability as the original platform names it (the names are reported in analytics).</summary>
public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}
