namespace Cellblock.Kit.Telvane;

/// <summary>Version of the Telvane client, sent in every payload.</summary>
public static class TelvaneProviderVersion
{
    public const string Version = "2.4.0";
}
