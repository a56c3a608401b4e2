namespace Cellblock.Collector;

/// <summary>The JSON summary for scripts and the page.</summary>
public sealed record CollectorSummary(string BaseUrl, CollectorTotals Totals, FaultState Faults);
