using BenchmarkDotNet.Attributes;
using Cellblock.Engine;
using Cellblock.Engine.Content;
using Cellblock.Game.Levels;
using Cellblock.Game.Scene;

namespace Cellblock.Bench;

/// <summary>
/// One headless frame (World.Step of 1/60 s) of the whole game scene on the largest shipped level with 0, 1, 2, 4
/// and 8 guard groups of three bodies walking, deciding, chasing their slots and testing the catch. The prisoner
/// stands still and cannot be caught (catch distance 0), so every measured frame does the same kind of work; the
/// zero-group row is the rest of the frame.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class GuardFrameBenchmarks
{
    private const float FrameTime = 1f / 60f;
    private World _world = null!;
    private ManualClock _clock = null!;

    [Params(0, 1, 2, 4, 8)]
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
        foreach (var group in controller.CurrentLevel!.Enemies)
        {
            group.MinDistanceToCatch = 0f;
        }

        _world.Tweens.Kill(controller.Player.Transform);
        for (var i = 0; i < 300; i++)
        {
            Step();
        }

        if (controller.CurrentLevel.Enemies.Count != Groups || controller.CurrentLevel.Enemies.Any(g => !g.CanCatchPlayer))
        {
            throw new InvalidOperationException($"Expected {Groups} walking guard groups on {largest.Name}.");
        }
    }

    [Benchmark]
    public void Frame() => Step();

    private void Step()
    {
        _clock.Advance(FrameTime);
        _world.Step(FrameTime);
    }
}
