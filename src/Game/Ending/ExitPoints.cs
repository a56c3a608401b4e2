namespace Cellblock.Game.Ending;

/// <summary>An exit's points in its own frame (x right, y up, z out of the maze), as a level file gives them.</summary>
public sealed record ExitPoints(Vector3 Helicopter, Vector3 EndRunPos, Vector3 JumpPos, Vector3 EnemyEndPos, Vector3 CamPos);
