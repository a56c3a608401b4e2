using Cellblock.Game.Core;

namespace Cellblock.Game.Collectibles;

/// <summary>The berserk pick-up: stuns every guard group for a while.</summary>
public sealed class Collectible_Berserk : Collectible
{
    public override void Collect()
    {
        base.Collect();
        GameController.Instance.Player.StartBerserkMode();
    }
}
