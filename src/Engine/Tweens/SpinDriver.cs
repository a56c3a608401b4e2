using System.Numerics;

namespace Cellblock.Engine.Tweens;

/// <summary>
/// Endless idle spins (pick-ups, props) driven from the world's one scaled clock instead of a tween each: every
/// tween phase, each spinning transform turns by its rate times the frame's scaled delta, about its own axes and on
/// top of whatever else turned it. A spin ends when its object is destroyed or <see cref="Stop"/> is called; it
/// stands still while time is paused or scaled to zero. Main thread only.
/// </summary>
public sealed class SpinDriver
{
    private readonly List<Spin> _spins = new(256);

    /// <summary>Transforms spinning now.</summary>
    public int Count => _spins.Count;

    /// <summary>Spins <paramref name="transform"/> by <paramref name="degreesPerSecond"/> (Euler, local axes) from the next tween phase; a second start replaces the rate.</summary>
    public void Start(Transform transform, Vector3 degreesPerSecond)
    {
        ArgumentNullException.ThrowIfNull(transform);
        Stop(transform);
        if (degreesPerSecond != Vector3.Zero && float.IsFinite(degreesPerSecond.X + degreesPerSecond.Y + degreesPerSecond.Z))
        {
            _spins.Add(new Spin(transform, transform.GameObject, degreesPerSecond));
        }
    }

    public void Stop(Transform transform)
    {
        var index = _spins.FindIndex(s => s.Transform == transform);
        if (index >= 0)
        {
            _spins.RemoveAt(index);
        }
    }

    public bool IsSpinning(Transform transform) => _spins.Exists(s => s.Transform == transform);

    internal void Update(float scaledDelta)
    {
        if (scaledDelta == 0f)
        {
            return;
        }

        // Spins share a few rates (every coin turns alike), so the turn of a rate is worked out once per frame.
        var lastRate = Vector3.Zero;
        var turn = Quaternion.Identity;
        var write = 0;
        for (var read = 0; read < _spins.Count; read++)
        {
            var spin = _spins[read];
            if (spin.Owner.IsDestroyed)
            {
                continue;
            }

            if (spin.Rate != lastRate)
            {
                lastRate = spin.Rate;
                turn = MathX.Euler(spin.Rate * scaledDelta);
            }

            spin.Transform.LocalRotation *= turn;
            // Written back only once an ended spin has opened a gap: the copy carries a reference, so it is not free.
            if (write != read)
            {
                _spins[write] = spin;
            }

            write++;
        }

        if (write < _spins.Count)
        {
            _spins.RemoveRange(write, _spins.Count - write);
        }
    }

    // The object is held beside its transform so the per-frame check does not go through the transform to reach it.
    private readonly record struct Spin(Transform Transform, GameObject Owner, Vector3 Rate);
}
