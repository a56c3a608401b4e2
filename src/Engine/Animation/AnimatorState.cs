namespace Cellblock.Engine.Animation;

/// <summary>
/// One state of a layer: a clip of <paramref name="Length"/> seconds at <paramref name="Speed"/>, looping or not.
/// A non-looping state holds at its end, or moves on to <paramref name="Next"/> when one is given.
/// </summary>
public sealed record AnimatorState(string Name, float Length, bool Loop, float Speed, IReadOnlyList<AnimatorEvent> Events, string? Next = null);
