namespace Cellblock.Kit.Analytics.Providers;

/// <summary>One provider's line on the analytics page: its name, readiness and the last calls its library received.</summary>
public sealed record ProviderCalls(string Provider, bool IsReady, IReadOnlyList<ProviderCall> Calls);
