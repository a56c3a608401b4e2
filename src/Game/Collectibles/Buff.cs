namespace Cellblock.Game.Collectibles;

/// <summary>Timed powers granted by pick-ups.</summary>
public enum Buff
{
    Berserk = 0,
    Shield = 1,
}
