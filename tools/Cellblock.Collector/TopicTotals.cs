namespace Cellblock.Collector;

/// <summary>Counts for one topic; the delay is arrival time minus the payload's "client_ts" (the moment the event was made).</summary>
public sealed record TopicTotals(long Received, long Duplicates, long? LongestDelayMs);
