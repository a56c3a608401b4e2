namespace Cellblock.Engine.Animation;

/// <summary>
/// What the renderer needs to pose a model from one layer: the current state and its normalised time, the
/// layer weight and, during a cross-fade, the state being faded in with its time and its share
/// <see cref="Blend"/> (0 at the start of the fade, 1 at its end). Outside a fade <see cref="NextState"/> is null.
/// </summary>
public readonly record struct AnimatorLayerPose(string State, float NormalizedTime, float Weight, string? NextState, float NextNormalizedTime, float Blend);
