namespace Cellblock.Kit.Tests.Telvane.Support;

/// <summary>One publish request as the loopback endpoint received it; not delivered when it was answered with a failure.</summary>
internal sealed record PublishRequest(string Topic, IReadOnlyList<PublishedMessage> Messages, bool Delivered);
