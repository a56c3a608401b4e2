using BenchmarkDotNet.Attributes;
using Cellblock.Engine;
using Cellblock.Engine.Content;
using Cellblock.Game.Collectibles;
using Cellblock.Game.Levels;
using Cellblock.Game.Player;
using Cellblock.Game.Scene;

namespace Cellblock.Bench;

/// <summary>
/// Steady play on the largest shipped level, measured over many frames: the prisoner runs and builds speed, books a
/// turn now and then and takes another way at every stop; 1, 4 or 8 guard groups walk, turn and chase their slots; the
/// HUD follows (direction arrows, hints, guard detectors). One operation is 600 headless frames (10 s of play), so the
/// memory diagnoser's figure is bytes per frame averaged over them. Guards cannot catch him (catch distance 0) and the
/// pick-ups (coins and power-ups) are removed, so every operation plays the same kind of frames; a pick-up is an event
/// with its own effects.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class SteadyPlayFrameBenchmarks
{
    private const int FramesPerOperation = 600;
    private const int BookEveryFrames = 97;
    private const float FrameTime = 1f / 60f;
    private World _world = null!;
    private ManualClock _clock = null!;
    private PlayerController _player = null!;
    private int _frame;
    private bool _left;

    [Params(1, 4, 8)]
    public int Groups { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var content = ContentStore.Default;
        var largest = LevelCatalog.Load(content).MaxBy(l => l.Cells.Count)! with { EnemyAmount = Groups };
        _clock = new ManualClock();
        _world = new World(new WorldOptions { Clock = _clock, Seed = 7, Content = content });
        var controller = SceneBuilder.Build(_world, SceneSettings.Load(content), [largest]);
        Step();
        controller.BeginCurrentLevel();
        var level = controller.CurrentLevel!;
        foreach (var group in level.Enemies)
        {
            group.MinDistanceToCatch = 0f;
        }

        foreach (var pickup in level.GetComponentsInChildren<Collectible>(includeInactive: true))
        {
            pickup.GameObject.Destroy();
        }

        _player = controller.Player;
        for (var i = 0; i < 10 * FramesPerOperation; i++)
        {
            Frame();
        }

        if (level.Enemies.Count != Groups || level.Enemies.Any(g => !g.CanCatchPlayer) || !controller.IsLevelPlaying)
        {
            throw new InvalidOperationException($"Expected {Groups} walking guard groups on {largest.Name} with the level playing.");
        }
    }

    [Benchmark(OperationsPerInvoke = FramesPerOperation)]
    public void Frames()
    {
        for (var i = 0; i < FramesPerOperation; i++)
        {
            Frame();
        }
    }

    private void Frame()
    {
        Step();
        _frame++;
        if (_player.IsStopped)
        {
            // A dead end or a wall: one open side, else the other, else back the way he came.
            _player.ChangeDirection(_left ? NextDirection.Left : NextDirection.Right);
            if (_player.IsStopped)
            {
                _player.ChangeDirection(_left ? NextDirection.Right : NextDirection.Left);
            }

            if (_player.IsStopped)
            {
                _player.GoBack();
            }

            _left = !_left;
        }
        else if (_frame % BookEveryFrames == 0)
        {
            _player.ChangeDirection(_left ? NextDirection.Left : NextDirection.Right);
            _left = !_left;
        }
    }

    private void Step()
    {
        _clock.Advance(FrameTime);
        _world.Step(FrameTime);
    }
}
