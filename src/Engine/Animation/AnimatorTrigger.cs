namespace Cellblock.Engine.Animation;

/// <summary>A trigger: when set, the next evaluation moves <paramref name="Layer"/> to <paramref name="State"/>, cross-fading over <paramref name="Duration"/> seconds (0 = at once).</summary>
public sealed record AnimatorTrigger(string Name, int Layer, string State, float Duration = 0);
