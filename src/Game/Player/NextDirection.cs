namespace Cellblock.Game.Player;

/// <summary>The turn booked for the next junction.</summary>
public enum NextDirection
{
    Left = 0,
    Right = 1,
    Forward = 2,
}
