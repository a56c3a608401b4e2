using Cellblock.Game.Core;

namespace Cellblock.Game.Collectibles;

/// <summary>
/// A pick-up lying on a cell; the plain form is the coin that counts toward the level's goal. Its trigger collider
/// object carries the tag <see cref="CollectibleTag"/> and this component; the prisoner's trigger contact calls
/// <see cref="Collect"/>. Main thread only.
/// </summary>
public class Collectible : Component
{
    /// <summary>Tag of the pick-up's trigger collider object.</summary>
    public const string CollectibleTag = "Collectible";

    /// <summary>Lift of the pick-up effect above the pick-up, so it shows at eye height in front of him.</summary>
    private static readonly Vector3 FXLift = new(0f, 0.7f, 0f);

    /// <summary>Seconds of one spin loop.</summary>
    public float RotationDuration = 2f;

    /// <summary>The spinning model.</summary>
    public Transform? VisualRoot;

    /// <summary>Effect spawned when collected.</summary>
    public Template? FXPrefab;

    private bool _spinning;

    /// <summary>
    /// Spawns the pick-up effect in front of the prisoner and hands the pick-up to the level, which counts it and
    /// destroys it. Called from the prisoner's trigger contact.
    /// </summary>
    public virtual void Collect()
    {
        var controller = GameController.Instance;
        if (FXPrefab is not null)
        {
            var forward = controller.Player.VisualRoot.Forward;
            World.Instantiate(FXPrefab, null, Transform.Position + FXLift + forward, Quaternion.Identity);
        }

        controller.CurrentLevel?.AddCollectible(this);
    }

    /// <summary>Starts the endless spin of <see cref="VisualRoot"/>; runs once, when the pick-up first becomes active.</summary>
    protected virtual void SetupSpin()
    {
        if (VisualRoot is null || !(RotationDuration > 0f))
        {
            return;
        }

        // One loop turns by (its starting yaw + 360) degrees, linearly and without end: a constant rate, which the
        // world's spin driver applies for every pick-up at once instead of a tween per pick-up.
        World.Spins.Start(VisualRoot, new Vector3(0f, (VisualRoot.LocalEulerAngles.Y + 360f) / RotationDuration, 0f));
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
