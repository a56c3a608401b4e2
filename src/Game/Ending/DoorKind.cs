namespace Cellblock.Game.Ending;

/// <summary>Which exit door a level uses.</summary>
public enum DoorKind
{
    Basic,
    DarkMaze,
}
