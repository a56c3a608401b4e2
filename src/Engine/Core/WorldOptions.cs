using Cellblock.Engine.Content;
using Cellblock.Engine.Storage;

namespace Cellblock.Engine;

/// <summary>What a world is built with; everything left null gets the default.</summary>
public sealed record WorldOptions
{
    public IClock? Clock { get; init; }

    /// <summary>Seed of the engine generator; null seeds from the clock.</summary>
    public int? Seed { get; init; }

    public StoredPreferences? Preferences { get; init; }

    public ContentStore? Content { get; init; }

    public ApplicationInfo? Application { get; init; }
}
