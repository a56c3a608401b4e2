namespace Cellblock.Kit.Telvane.PubSub;

/// <summary>Version of the publisher, sent in every payload.</summary>
public static class GcpPubsubSdkVersion
{
    public const string Version = "2.0.3";
}
