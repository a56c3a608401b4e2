using System.Numerics;

namespace Cellblock.Engine.Rendering;

/// <summary>
/// A one-shot spray of small shapes from the object's position (a pick-up sparkle, a hit puff). <see cref="Play"/>
/// spawns <see cref="Count"/> particles flying outward in random directions drawn from the world's generator, so a seeded
/// run replays the same burst; each frame's Update moves them with scaled time under <see cref="Gravity"/>. The host
/// draws the live ones with <see cref="ColorOf"/> and <see cref="SizeOf"/>, which fade and shrink them toward death.
/// </summary>
public sealed class ParticleBurst : Component
{
    private Particle[] _particles = [];
    private int _alive;
    private bool _played;

    public int Count { get; set; } = 20;

    /// <summary>Launch speed in units per second.</summary>
    public float Speed { get; set; } = 3f;

    /// <summary>0 gives every particle <see cref="Speed"/>; up to 1 lets it drop to Speed × (1 − jitter).</summary>
    public float SpeedJitter { get; set; } = 0.5f;

    /// <summary>Seconds a particle lives.</summary>
    public float Lifetime { get; set; } = 1f;

    /// <summary>Diameter at birth, in world units.</summary>
    public float Size { get; set; } = 0.1f;

    public Color Color { get; set; } = Color.White;

    /// <summary>Downward acceleration in units per second squared.</summary>
    public float Gravity { get; set; } = 9.81f;

    /// <summary>How each particle is drawn (a small box or sphere).</summary>
    public PrimitiveShape Shape { get; set; } = PrimitiveShape.Sphere;

    /// <summary>Spawns the burst when the component is first enabled.</summary>
    public bool PlayOnEnable { get; set; } = true;

    /// <summary>Destroys the object once the burst has played out, for effects spawned from templates.</summary>
    public bool DestroyWhenDone { get; set; }

    /// <summary>The live particles; valid until the next frame.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _alive);

    public int AliveCount => _alive;

    public bool IsPlaying => _alive > 0;

    /// <summary>Starts a fresh burst at the object's current position, replacing any live particles.</summary>
    public void Play()
    {
        var count = Math.Max(0, Count);
        if (_particles.Length < count)
        {
            _particles = new Particle[count];
        }

        var random = World.Random;
        var origin = Transform.Position;
        var jitter = Math.Clamp(SpeedJitter, 0f, 1f);
        for (var i = 0; i < count; i++)
        {
            var direction = random.InsideUnitSphere;
            direction = direction.LengthSquared() < 1e-6f ? Vector3.UnitY : Vector3.Normalize(direction);
            var speed = Speed * (1f - jitter * random.Value);
            _particles[i] = new Particle(origin, direction * speed, 0f, Lifetime);
        }

        _alive = count;
    }

    /// <summary>Removes every live particle at once.</summary>
    public void Stop() => _alive = 0;

    /// <summary>The colour to draw a particle with: <see cref="Color"/> fading to transparent over its life.</summary>
    public Color ColorOf(in Particle particle) => Color.WithAlpha(Color.A * (1f - particle.Progress));

    /// <summary>The diameter to draw a particle with: <see cref="Size"/> shrinking to half over its life.</summary>
    public float SizeOf(in Particle particle) => Size * (1f - 0.5f * particle.Progress);

    /// <summary>Advances the particles by <paramref name="dt"/> seconds; the world calls it through Update.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0 || _alive == 0)
        {
            return;
        }

        var fall = new Vector3(0, -Gravity * dt, 0);
        var i = 0;
        while (i < _alive)
        {
            var p = _particles[i];
            var age = p.Age + dt;
            if (age >= p.Lifetime)
            {
                // Swap-remove: order carries no meaning and this keeps the live ones packed.
                _particles[i] = _particles[--_alive];
                continue;
            }

            var velocity = p.Velocity + fall;
            _particles[i] = p with { Position = p.Position + velocity * dt, Velocity = velocity, Age = age };
            i++;
        }
    }

    protected internal override void OnEnable()
    {
        RenderScene.For(World).Add(this);
        if (PlayOnEnable && !_played)
        {
            _played = true;
            Play();
        }
    }

    protected internal override void OnDisable() => RenderScene.For(World).Remove(this);

    protected internal override void Update()
    {
        var wasPlaying = _alive > 0;
        Simulate(Time.DeltaTime);
        if (wasPlaying && _alive == 0 && DestroyWhenDone)
        {
            GameObject.Destroy();
        }
    }
}
