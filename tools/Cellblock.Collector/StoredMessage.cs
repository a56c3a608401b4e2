namespace Cellblock.Collector;

/// <summary>A kept message as the page and the suites read it.</summary>
public sealed record StoredMessage(long Seq, DateTimeOffset Received, bool Duplicate, IReadOnlyDictionary<string, string> Attributes);
