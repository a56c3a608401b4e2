namespace Cellblock.Engine.Animation;

/// <summary>A layer of a controller: its states, the state it starts in and its starting weight.</summary>
public sealed record AnimatorLayer(string Name, float DefaultWeight, string DefaultState, IReadOnlyList<AnimatorState> States);
