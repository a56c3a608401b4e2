namespace Cellblock.Kit.Analytics.Providers;

/// <summary>One call a desktop analytics library received: its name, arguments and the world clock's time.</summary>
public sealed record ProviderCall(string Name, IReadOnlyList<object?> Arguments, DateTimeOffset Time);
