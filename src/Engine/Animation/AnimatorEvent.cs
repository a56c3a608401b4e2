namespace Cellblock.Engine.Animation;

/// <summary>An animation event: at normalised <paramref name="Time"/> (0..1) of each cycle, <paramref name="Function"/> is called.</summary>
public sealed record AnimatorEvent(float Time, string Function);
