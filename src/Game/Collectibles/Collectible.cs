using Cellblock.Game.Core;
using Cellblock.Engine.Tweens;

namespace Cellblock.Game.Collectibles;

/// <summary>A pick-up lying on a cell; the plain form is the coin that counts toward the level's goal.</summary>
public class Collectible : Component
{
    /// <summary>Tag of the pick-up's trigger collider object.</summary>
    public const string CollectibleTag = "Collectible";

    public float RotationDuration = 2f;
    public Transform? VisualRoot;
    public Template? FXPrefab;

    private bool _spinning;

    /// <summary>Spawns the pick-up effect and hands the pick-up to the level.</summary>
    public virtual void Collect()
    {
        var controller = GameController.Instance;
        if (FXPrefab is not null)
        {
            var forward = controller.Player.VisualRoot.Forward;
            Instantiate(FXPrefab, null, Transform.Position + new Vector3(0f, 0.7f, 0f) + forward, Quaternion.Identity);
        }

        controller.CurrentLevel?.AddCollectible(this);
    }

    protected virtual void SetupSpin()
    {
        if (VisualRoot is null)
        {
            return;
        }

        VisualRoot.RotateBy(new Vector3(0f, VisualRoot.LocalEulerAngles.Y + 360f, 0f), RotationDuration, Space.Self)
            .SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Restart);
    }

    protected override void OnEnable()
    {
        if (_spinning)
        {
            return;
        }

        _spinning = true;
        SetupSpin();
    }
}
