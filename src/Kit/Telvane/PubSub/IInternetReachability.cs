namespace Cellblock.Kit.Telvane.PubSub;

/// <summary>The platform's answer to "can a request reach the internet now?". Any thread.</summary>
public interface IInternetReachability
{
    bool IsInternetReachable { get; }
}
