namespace Cellblock.Engine.Physics;

/// <summary>One broad-phase cell and the colliders whose bounds touch it.</summary>
internal sealed class GridCell
{
    public int X { get; set; }

    public int Y { get; set; }

    public int Z { get; set; }

    public List<Collider> Members { get; } = new(8);
}
