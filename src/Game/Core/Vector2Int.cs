namespace Cellblock.Game.Core;

/// <summary>A pair of ints, used for authored (min, max) ranges.</summary>
public readonly record struct Vector2Int(int x, int y);
