namespace Cellblock.Collector;

/// <summary>What the collector has taken in since its database was made.</summary>
public sealed record CollectorTotals(
    long Received,
    long Duplicates,
    long Rejected,
    IReadOnlyDictionary<string, TopicTotals> Topics,
    IReadOnlyDictionary<string, long> RejectedByReason,
    long? LongestDelayMs);
