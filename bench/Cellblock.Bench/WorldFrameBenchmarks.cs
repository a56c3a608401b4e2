/*
 * Times World.Step over a scene of spinning objects. Setup builds the world and runs ten frames;
 * each Frame call then advances the manual clock and steps once, so the same world keeps turning
 * from call to call.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Cellblock.Engine;

namespace Cellblock.Bench;

/// <summary>One frame of a world with 1,000 components that each do a little work per Update.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class WorldFrameBenchmarks
{
    private World _world = null!;
    private ManualClock _clock = null!;

    [Params(1000)]
    public int Components { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _clock = new ManualClock();
        _world = new World(new WorldOptions { Clock = _clock, Seed = 1 });
        for (var i = 0; i < Components; i++)
        {
            var go = _world.Create($"spinner {i}");
            // Lays the objects on a grid 40 wide and 5 units apart; i / 40 is integer division, so
            // number 85 lands at x = 25, z = 10.
            go.Transform.Position = new Vector3(i % 40 * 5, 0, i / 40 * 5);
            go.AddComponent<Spinner>();
        }

        // Let Start run and lists settle before measuring.
        for (var i = 0; i < 10; i++)
        {
            _world.Step(1f / 60f);
        }
    }

    [Benchmark]
    public void Frame()
    {
        _clock.Advance(1.0 / 60.0);
        _world.Step(1f / 60f);
    }

    private sealed class Spinner : Component
    {
        protected override void Update() =>
            Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, Time.DeltaTime);
    }
}
