using Cellblock.Game.Core;

namespace Cellblock.Game.Collectibles;

/// <summary>The shield pick-up: no life is lost while it lasts.</summary>
public sealed class Collectible_Shield : Collectible
{
    public override void Collect()
    {
        base.Collect();
        GameController.Instance.Player.StartShieldMode();
    }
}
