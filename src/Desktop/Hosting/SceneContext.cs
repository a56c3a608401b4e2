using Cellblock.Engine;

namespace Cellblock.Desktop.Hosting;

/// <summary>What a scene builder gets: the fresh world, the command line (level, autoplay, seed) and the run's report.</summary>
internal sealed record SceneContext(World World, CommandLine Options, RunReport Report);
