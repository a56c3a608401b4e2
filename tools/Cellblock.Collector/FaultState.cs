namespace Cellblock.Collector;

/// <summary>The fault switches as they stand, for the summary and the page.</summary>
public sealed record FaultState(int FailNext, int FailStatus, int ResetNext, int DelayMs, double DownSecondsLeft);
