namespace Cellblock.Engine.Animation;

/// <summary>
/// A layer's state as last evaluated. <see cref="NormalizedTime"/> counts cycles for a looping state
/// (2.25 = a quarter into the third cycle) and stops at 1 for a non-looping one. <see cref="Length"/> is in seconds.
/// </summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, bool Loop)
{
    public bool IsName(string name) => string.Equals(Name, name, StringComparison.Ordinal);
}
