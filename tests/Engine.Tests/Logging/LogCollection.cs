namespace Cellblock.Engine.Tests.Logging;

/// <summary>Tests that change the log's process-wide state (sinks, standard error, tail) run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LogCollection
{
    public const string Name = "Process-wide log";
}
