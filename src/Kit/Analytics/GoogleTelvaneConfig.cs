namespace Cellblock.Kit.Analytics;

/// <summary>Configuration kind of the Telvane provider: gameplay and user-acquisition by default.</summary>
public sealed class GoogleTelvaneConfig : AnalyticsConfigTemplate
{
#pragma warning disable IDE1006 // authored record fields, under the kit's names
    /// <summary>Enables the client's debug lines.</summary>
    public bool debugLogEvents;

    /// <summary>Seconds between a batch's first event and its hand-over; at most 90.</summary>
    public uint batchingIntervalInSec = 5;

    /// <summary>Stored failed messages that trigger pruning; at most 50000.</summary>
    public uint maxBatchesToKeep = 10000;

    /// <summary>Stored messages removed by one pruning; at most half of <see cref="maxBatchesToKeep"/>.</summary>
    public uint batchesToDeleteAtLimit = 100;
#pragma warning restore IDE1006

    public GoogleTelvaneConfig()
    {
        name = ProvidersNaming.G_TELVANE;
        useForGamePlay = true;
        useForUA = true;
    }
}
