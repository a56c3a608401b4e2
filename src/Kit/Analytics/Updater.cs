using Cellblock.Engine;

namespace Cellblock.Kit.Analytics;

/// <summary>Drives the frame-rate statistics: reports each frame's real duration to <see cref="GamePerformanceTracker"/>.</summary>
public sealed class Updater : Component
{
    protected override void Update() => GamePerformanceTracker.OnUpdate(Time.UnscaledDeltaTime);
}
