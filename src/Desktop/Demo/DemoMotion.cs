using System.Numerics;
using Cellblock.Engine;

namespace Cellblock.Desktop.Demo;

/// <summary>Spins and bobs its object with world time, so a run shows something moving.</summary>
internal sealed class DemoMotion : Component
{
    private Vector3 _rest;

    public Vector3 SpinDegreesPerSecond { get; set; }

    public float BobHeight { get; set; }

    public float BobPeriod { get; set; } = 2f;

    protected override void Start() => _rest = Transform.LocalPosition;

    protected override void Update()
    {
        Transform.Rotate(SpinDegreesPerSecond * Time.DeltaTime);
        var phase = Time.Time / BobPeriod * MathF.Tau;
        Transform.LocalPosition = _rest + new Vector3(0, MathF.Sin(phase) * BobHeight, 0);
    }
}
