using Cellblock.Engine;

namespace Cellblock.Kit.Telvane.PubSub;

/// <summary>The desktop's reachability: the running world's application facts (a network interface is up, or the host's fixed answer).</summary>
public sealed class DesktopInternetReachability : IInternetReachability
{
    public bool IsInternetReachable => World.Current?.Application.InternetReachable ?? false;
}
