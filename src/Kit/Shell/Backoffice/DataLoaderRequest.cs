using System.Text.Json.Nodes;
using static Cellblock.Kit.Shell.WorkspaceSettings;

namespace Cellblock.Kit.Shell.Backoffice;

/// <summary>What one <see cref="DataLoader"/> call asks for.</summary>
public sealed record DataLoaderRequest
{
    /// <summary>The back-office route.</summary>
    public required string Route { get; init; }

    /// <summary>The member of the answer's data that holds the payload (required for lists).</summary>
    public string? DataKey { get; init; }

    /// <summary>The server of an administrator request; the environment's when absent.</summary>
    public string? ServerUrl { get; init; }

    public JsonObject? Parameters { get; init; }

    /// <summary>The data-cache key of the answer; none means no caching.</summary>
    public string? CacheKey { get; init; }

    public bool UseOrgSlug { get; init; }

    public bool UseAppSlug { get; init; }

    /// <summary>The key of a JSON text in <see cref="ShellStaticData"/> to fall back to.</summary>
    public string? PathInStreamingAssets { get; init; }

    public bool AdminUse { get; init; }

    /// <summary>Retry the pooled requests first, and pool this one when its host cannot be resolved.</summary>
    public bool PoolRequest { get; init; }

    /// <summary>With <see cref="AdminUse"/>: ignore the cache and the shipped data.</summary>
    public bool ForceReset { get; init; }

    public bool NeedSDKInitialized { get; init; }

    public FormFile? File { get; init; }

    /// <summary>Lifetime of the cached answer, in <see cref="TimeUnit"/>s; negative is forever.</summary>
    public int NbCacheTime { get; init; } = 1;

    public TIME_UNIT TimeUnit { get; init; } = TIME_UNIT.Hours;

    /// <summary>The environment of the cache keys.</summary>
    public ENVIRONMENT? Environment { get; init; }

    internal bool SkipsCache => AdminUse && ForceReset;
}
