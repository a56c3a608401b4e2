using Cellblock.Engine.Rendering;
using Cellblock.Game.Enemies;

namespace Cellblock.Game.Hud;

/// <summary>
/// Lights up the guard group that struck: its figures glow red, pulsing, for a moment of real time, then wear their
/// own materials again. Added to the group's object on its first strike and reused. Main thread only.
/// </summary>
public sealed class HitHighlight : Component
{
    private static readonly Color Glow = Color.FromHex("#ff2a2a");

    private readonly List<(MeshRenderer Renderer, Material Own, Material Lit)> _parts = [];
    private float _left;
    private float _length = 1f;

    /// <summary>True while the group glows.</summary>
    public bool IsLit => _left > 0f;

    public void Flash(float seconds)
    {
        if (_parts.Count == 0)
        {
            Collect();
        }

        _length = Math.Max(seconds, 0.01f);
        _left = _length;
        Apply(1f);
    }

    protected override void Update()
    {
        if (_left <= 0f)
        {
            return;
        }

        _left -= Time.UnscaledDeltaTime;
        if (_left <= 0f)
        {
            Restore();
            return;
        }

        var fade = _left / _length;
        var pulse = 0.6f + 0.4f * MathF.Cos((1f - fade) * MathF.Tau * 3f);
        Apply(fade * pulse);
    }

    protected override void OnDestroy() => Restore();

    private void Collect()
    {
        var marker = GetComponent<EnemyController>()?.MapRenderer;
        foreach (var renderer in GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            // Markers and blob shadows are flat unlit colour; only the figures glow.
            if (renderer != marker && !renderer.Material.Unlit)
            {
                _parts.Add((renderer, renderer.Material, renderer.Material.Clone()));
            }
        }
    }

    private void Apply(float strength)
    {
        foreach (var (renderer, own, lit) in _parts)
        {
            lit.Color = Color.Lerp(own.Color, Glow, 0.5f * strength);
            var k = 0.55f * strength;
            lit.Emission = new Color(Glow.R * k, Glow.G * k, Glow.B * k);
            renderer.Material = lit;
        }
    }

    private void Restore()
    {
        _left = 0f;
        foreach (var (renderer, own, _) in _parts)
        {
            if (!renderer.IsDestroyed)
            {
                renderer.Material = own;
            }
        }
    }
}
