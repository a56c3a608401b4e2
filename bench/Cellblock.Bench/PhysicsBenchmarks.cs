using System.Numerics;
using BenchmarkDotNet.Attributes;
using Cellblock.Engine;
using Cellblock.Engine.Physics;

namespace Cellblock.Bench;

/// <summary>
/// One fixed step (World.Step of exactly 0.02 s) of a 15 × 10-cell maze, 5 units per cell: a trigger pick-up on
/// each of the 150 cells and 50 guard bodies walking their rows through them. The baseline is the same world
/// with the colliders left out, so the difference is the physics step.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class PhysicsBenchmarks
{
    private const float CellSize = 5f;
    private World _world = null!;
    private ManualClock _clock = null!;

    [Params(true, false)]
    public bool WithColliders { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _clock = new ManualClock();
        _world = new World(new WorldOptions { Clock = _clock, Seed = 1 });
        for (var i = 0; i < 150; i++)
        {
            var coin = _world.Create($"coin {i}");
            coin.Tag = "Collectible";
            coin.Layer = Layers.Collectible;
            coin.Transform.Position = new Vector3(i % 15 * CellSize, 0.7f, i / 15 * CellSize);
            if (WithColliders)
            {
                coin.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(1, 1.4f, 1); });
            }
        }

        for (var i = 0; i < 50; i++)
        {
            var guard = _world.Create($"guard {i}");
            guard.Layer = Layers.Enemy;
            guard.Transform.Position = new Vector3(i * 7 % 75, 1, i % 10 * CellSize);
            guard.AddComponent<Rigidbody>();
            guard.AddComponent<Walker>(w => w.Phase = i);
            if (WithColliders)
            {
                guard.AddComponent<CapsuleCollider>(c => { c.Radius = 0.4f; c.Height = 1.8f; });
            }
        }

        for (var i = 0; i < 50; i++)
        {
            Step();
        }
    }

    [Benchmark]
    public void FixedStep() => Step();

    [Benchmark]
    public int RepulseQuery()
    {
        var hits = new Collider[16];
        return _world.Physics.OverlapBoxNonAlloc(new Vector3(37, 1, 27), new Vector3(5), Layers.GetMask("Enemy"), hits);
    }

    private void Step()
    {
        _clock.Advance(0.02);
        _world.Step(0.02f);
    }

    /// <summary>Walks its row back and forth at 5 units per second, one MovePosition per fixed step.</summary>
    private sealed class Walker : Component
    {
        private Rigidbody _body = null!;
        private float _direction = 1;

        public int Phase { get; set; }

        protected override void Start()
        {
            _body = GetComponent<Rigidbody>()!;
            _direction = Phase % 2 == 0 ? 1 : -1;
        }

        protected override void FixedUpdate()
        {
            var next = _body.Position + new Vector3(_direction * 5 * Time.FixedDeltaTime, 0, 0);
            if (next.X is < 0 or > 70)
            {
                _direction = -_direction;
            }

            _body.MovePosition(next);
        }
    }
}
