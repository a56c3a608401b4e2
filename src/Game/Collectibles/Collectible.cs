using Cellblock.Game.Core;
using Cellblock.Engine.Tweens;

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

    /// <summary>The spin loop, once it has been set up.</summary>
    public Tween? SpinTween { get; private set; }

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
        if (VisualRoot is null)
        {
            return;
        }

        SpinTween = VisualRoot.RotateBy(new Vector3(0f, VisualRoot.LocalEulerAngles.Y + 360f, 0f), RotationDuration, Space.Self)
            .SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Restart)
            .SetLink(GameObject);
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
