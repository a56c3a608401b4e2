namespace Cellblock.Engine.Tweens;

/// <summary>What a tween does when one loop ends and another begins.</summary>
public enum LoopType
{
    /// <summary>Jumps back to the start values and plays again.</summary>
    Restart,

    /// <summary>Plays forward, then backward, alternately.</summary>
    Yoyo,

    /// <summary>Each loop starts where the previous one ended and moves by the same change again.</summary>
    Incremental,
}
