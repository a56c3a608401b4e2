namespace Cellblock.Engine.Animation;

/// <summary>Which frame delta an <see cref="Animator"/> advances with.</summary>
public enum AnimatorUpdateMode
{
    /// <summary>Scaled time: slows and stops with the time scale.</summary>
    Normal,

    /// <summary>Unscaled time: ignores the time scale.</summary>
    UnscaledTime,
}
