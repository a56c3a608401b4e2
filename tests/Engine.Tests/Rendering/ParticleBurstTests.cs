/*
 * Exercises a particle burst inside a small test world, from spawning through motion and fading to
 * death and restart. Spawn places an object and adds the burst with its settings, and Positions
 * takes a snapshot that later frames cannot change. Tests of normal play advance time with
 * RunFrames. The motion test switches PlayOnEnable off and calls Play and Simulate itself, and the
 * colour test passes in a hand-made particle. Each run builds its own TestHost, so nothing carries
 * over between them.
 */
using System.Numerics;
using Cellblock.Engine.Rendering;
using Cellblock.Testing;

namespace Cellblock.Engine.Tests.Rendering;

public sealed class ParticleBurstTests
{
    private static ParticleBurst Spawn(TestHost host, Vector3 at, Action<ParticleBurst>? configure = null)
    {
        var go = host.World.Create("burst");
        // The position must be set before the component is added: with PlayOnEnable left on, the
        // particles appear during AddComponent, at the place the object has then.
        go.Transform.Position = at;
        return go.AddComponent<ParticleBurst>(b => configure?.Invoke(b));
    }

    private static Vector3[] Positions(ParticleBurst burst) => burst.Particles.ToArray().Select(p => p.Position).ToArray();

    [Fact]
    public void Same_seed_replays_the_same_burst_and_another_seed_differs()
    {
        Vector3[] Run(int seed)
        {
            var host = new TestHost(new WorldOptions { Seed = seed });
            var burst = Spawn(host, new Vector3(1, 2, 3), b => b.Count = 12);
            host.RunFrames(20);
            return Positions(burst);
        }

        Assert.Equal(Run(7), Run(7));
        Assert.NotEqual(Run(7), Run(8));
    }

    [Fact]
    public void Spawns_count_particles_at_the_origin_flying_at_jittered_speed()
    {
        var host = new TestHost();
        var origin = new Vector3(4, 1, -2);
        var burst = Spawn(host, origin, b => { b.Count = 50; b.Speed = 2f; b.SpeedJitter = 0.25f; });

        Assert.Equal(50, burst.AliveCount);
        foreach (var p in burst.Particles)
        {
            Assert.Equal(origin, p.Position);
            var speed = p.Velocity.Length();
            // Jitter only slows particles down: the range runs from 2 * (1 - 0.25) = 1.5 up to 2,
            // with a little room for rounding.
            Assert.InRange(speed, 1.5f - 1e-4f, 2f + 1e-4f);
        }

        // Directions are spread, not all alike.
        var mean = Vector3.Zero;
        foreach (var p in burst.Particles)
        {
            // Each unit direction weighs 1/50, so identical directions would give a mean of length
            // 1, while well spread ones largely cancel out.
            mean += Vector3.Normalize(p.Velocity) / 50f;
        }

        Assert.True(mean.Length() < 0.5f, $"mean direction {mean} is too one-sided");
    }

    [Fact]
    public void Motion_follows_velocity_and_gravity()
    {
        var host = new TestHost();
        var burst = Spawn(host, Vector3.Zero, b => { b.Count = 1; b.Gravity = 10f; b.Lifetime = 5f; b.PlayOnEnable = false; });
        burst.Play();
        var start = burst.Particles[0];

        burst.Simulate(0.5f);

        var p = burst.Particles[0];
        // Gravity of 10 over 0.5 s takes 5 off the upward speed.
        Assert.Equal(start.Velocity.Y - 5f, p.Velocity.Y, 4);
        Assert.Equal(start.Velocity.X, p.Velocity.X, 4);
        // The step moves by the velocity already changed by gravity. Using the starting velocity
        // instead would put Y off by 5 * 0.5 = 2.5.
        Assert.Equal(p.Velocity * 0.5f, p.Position - start.Position);
        Assert.Equal(0.5f, p.Age, 4);
    }

    [Fact]
    public void Particles_die_at_their_lifetime_and_the_object_goes_when_asked()
    {
        var host = new TestHost();
        var keep = Spawn(host, Vector3.Zero, b => { b.Lifetime = 0.5f; });
        var transient = Spawn(host, Vector3.Zero, b => { b.Lifetime = 0.5f; b.DestroyWhenDone = true; });

        // The frame counts bracket the 0.5 s lifetime: still alive after 29 frames, gone after 31.
        host.RunFrames(29);
        Assert.True(keep.IsPlaying);

        host.RunFrames(2);
        Assert.False(keep.IsPlaying);
        Assert.Equal(0, keep.AliveCount);
        Assert.False(keep.GameObject.IsDestroyed);
        Assert.True(transient.GameObject.IsDestroyed);
    }

    [Fact]
    public void Paused_time_freezes_the_burst_and_play_restarts_it()
    {
        var host = new TestHost();
        var burst = Spawn(host, Vector3.Zero, b => b.Count = 5);
        host.RunFrames(10);
        var before = Positions(burst);

        host.World.Time.Paused = true;
        host.RunFrames(10);
        Assert.Equal(before, Positions(burst));

        host.World.Time.Paused = false;
        host.RunFrames(60);
        Assert.False(burst.IsPlaying);
        burst.Play();
        Assert.Equal(5, burst.AliveCount);
        Assert.All(burst.Particles.ToArray(), p => Assert.Equal(0f, p.Age));
    }

    [Theory]
    [InlineData(0f, 1f, 0.2f)]
    [InlineData(0.5f, 0.5f, 0.15f)]
    [InlineData(1f, 0f, 0.1f)]
    public void Colour_fades_and_size_shrinks_with_age(float progress, float alpha, float size)
    {
        var host = new TestHost();
        var burst = Spawn(host, Vector3.Zero, b => { b.Size = 0.2f; b.Color = Color.Red; b.PlayOnEnable = false; });
        // The age is the given share of a 2 s lifetime. Alpha is 1 - progress, while size only
        // falls to half: at 0.5 it is 0.2 * 0.75 = 0.15.
        var particle = new Particle(Vector3.Zero, Vector3.Zero, progress * 2f, 2f);

        Assert.Equal(alpha, burst.ColorOf(particle).A, 4);
        Assert.Equal(1f, burst.ColorOf(particle).R);
        Assert.Equal(size, burst.SizeOf(particle), 4);
    }
}
