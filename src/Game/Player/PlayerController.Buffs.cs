using Cellblock.Engine.Physics;
using Cellblock.Engine.Rendering;
using Cellblock.Engine.Tweens;
using Cellblock.Game.Collectibles;
using Cellblock.Game.Core;
using Cellblock.Game.Haptics;

namespace Cellblock.Game.Player;

/// <summary>The prisoner's pick-ups and buffs: shield, berserk and its lightning wave.</summary>
public sealed partial class PlayerController
{
    // The wave reaches at most 11 levels of the depth-first walk, a quarter second apart, each effect jittered.
    private const int LightningMaxDepth = 10;
    private const float LightningStepDelay = 0.25f;
    private const float LightningJitter = 0.15f;
    private const float LightningSpread = 1.5f;
    private const float LightningHeight = 3f;
    private const float LightningLifetime = 2f;

    /// <summary>Seconds of either buff.</summary>
    public float BuffDuration = 5f;

    /// <summary>The body's renderer, whose materials the shield swaps.</summary>
    public MeshRenderer? Renderer;

    /// <summary>The single material the body shows while shielded.</summary>
    public Material? ShieldMat;

    /// <summary>The lightning effect spawned by the berserk wave.</summary>
    public Template? LightningFX;

    /// <summary>The active buffs; emptied by <see cref="Init"/>.</summary>
    public HashSet<Buff> PlayerBuff = [];

    private Material[] _characterMatArray = [];
    private Tween? _berserkTween;
    private Tween? _shieldTween;

    public bool HasBuff(Buff buff) => PlayerBuff.Contains(buff);

    /// <summary>Stuns every guard group for <see cref="BuffDuration"/>; a second pick-up restarts the duration.</summary>
    public void StartBerserkMode()
    {
        _berserkTween?.Kill();
        PlayerBuff.Add(Buff.Berserk);
        Ui.AddBuff(Buff.Berserk, BuffDuration);
        SpawnStunFX(_curCell, 0, []);
        _level.StunAllEnemies(BuffDuration);
        _berserkTween = World.Tweens.DelayedCall(BuffDuration, EndBerserk, ignoreTimeScale: true);
    }

    /// <summary>No life is lost for <see cref="BuffDuration"/>; a second pick-up restarts the duration.</summary>
    public void StartShieldMode()
    {
        _shieldTween?.Kill();
        PlayerBuff.Add(Buff.Shield);
        Ui.AddBuff(Buff.Shield, BuffDuration);
        if (Renderer is not null && ShieldMat is not null)
        {
            Renderer.Materials = [ShieldMat];
        }

        _shieldTween = World.Tweens.DelayedCall(BuffDuration, EndShield, ignoreTimeScale: true);
    }

    /// <summary>
    /// The lightning wave: 2 or 3 effects over <paramref name="startCell"/>, later the deeper the walk, then the
    /// same for every neighbour in list order. Depth first with one shared set, so a cell keeps the delay of the
    /// first path that reached it; nothing beyond depth 10.
    /// </summary>
    public void SpawnStunFX(Cell startCell, int iteration, HashSet<Cell> alreadyPassedCells)
    {
        if (iteration > LightningMaxDepth || !alreadyPassedCells.Add(startCell))
        {
            return;
        }

        var random = World.Random;
        var count = random.Range(2, 4);
        var centre = startCell.Transform.Position;
        for (var i = 0; i < count; i++)
        {
            var r = random.InsideUnitSphere;
            var at = new Vector3(centre.X + LightningSpread * r.X, LightningHeight, centre.Z + LightningSpread * r.Z);
            var delay = MathF.Max(0f, LightningStepDelay * iteration + random.Range(-LightningJitter, LightningJitter));
            World.Tweens.DelayedCall(delay, () => SpawnLightning(at), ignoreTimeScale: true);
        }

        foreach (var neighbour in startCell.Neighbours)
        {
            SpawnStunFX(neighbour, iteration + 1, alreadyPassedCells);
        }
    }

    /// <summary>
    /// Keeps the body's own materials for the end of a shield. Called by <see cref="Init"/>; when a level loads while
    /// the shield still shows (an escape within the buff's time), the kept materials come back instead of the
    /// shield being taken for the body's look.
    /// </summary>
    internal void StoreCharacterMaterials()
    {
        if (Renderer is null)
        {
            return;
        }

        if (_characterMatArray.Length > 0 && ShieldMat is not null && Renderer.Materials is [var only] && only == ShieldMat)
        {
            Renderer.Materials = [.. _characterMatArray];
            return;
        }

        _characterMatArray = [.. Renderer.Materials];
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // A pick-up touched by two of his colliders in one step is counted once.
        if (other.GameObject.Tag != Collectible.CollectibleTag || other.GetComponent<Collectible>() is not { } collectible || collectible.GameObject.IsDestroyed)
        {
            return;
        }

        collectible.Collect();
        GameController.Instance.TriggerHaptics(HapticFeedbackType.SelectionChange);
    }

    private void SpawnLightning(Vector3 at)
    {
        if (LightningFX is null)
        {
            return;
        }

        var fx = World.Instantiate(LightningFX, null, at, Quaternion.Identity);
        World.Tweens.DelayedCall(LightningLifetime, () => fx.Destroy(), ignoreTimeScale: true);
    }

    private void EndBerserk()
    {
        PlayerBuff.Remove(Buff.Berserk);
        _isImmune = false;
    }

    private void EndShield()
    {
        if (Renderer is not null && _characterMatArray.Length > 0)
        {
            Renderer.Materials = [.. _characterMatArray];
        }

        PlayerBuff.Remove(Buff.Shield);
        _isImmune = false;
    }
}
