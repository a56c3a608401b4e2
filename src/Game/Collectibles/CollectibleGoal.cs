namespace Cellblock.Game.Collectibles;

/// <summary>The level's coin goal.</summary>
public static class CollectibleGoal
{
    /// <summary>
    /// Whether the goal is met: with <paramref name="required"/> below 0 when no coin is left, with 0 never, above 0
    /// when at least that many coins were collected.
    /// </summary>
    public static bool IsMet(int required, int collected, int coinsLeft) => required switch
    {
        < 0 => coinsLeft == 0,
        0 => false,
        _ => collected >= required,
    };
}
