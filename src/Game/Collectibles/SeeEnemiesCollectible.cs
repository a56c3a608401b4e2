namespace Cellblock.Game.Collectibles;

/// <summary>A pick-up that acts as a coin the level never counts (it is never placed in the coin list).</summary>
public sealed class SeeEnemiesCollectible : Collectible
{
    public override void Collect() => base.Collect();
}
