using BenchmarkDotNet.Attributes;
using Cellblock.Engine;
using Cellblock.Engine.Content;
using Cellblock.Game.Core;
using Cellblock.Game.Levels;
using Cellblock.Game.Scene;

namespace Cellblock.Bench;

/// <summary>One headless frame of the largest shipped level with the prisoner running and its guards placed.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class GameFrameBenchmarks
{
    private World _world = null!;
    private ManualClock _clock = null!;
    private GameController _controller = null!;

    [GlobalSetup]
    public void Setup()
    {
        _clock = new ManualClock();
        var content = ContentStore.Default;
        _world = new World(new WorldOptions { Clock = _clock, Seed = 7, Content = content });
        var levels = LevelCatalog.Load(content);
        var largest = levels.MaxBy(l => l.Cells.Count)!;
        _controller = SceneBuilder.Build(_world, SceneSettings.Load(content), [largest]);
        Step();
        _controller.BeginCurrentLevel();
        for (var i = 0; i < 30; i++)
        {
            Step();
        }
    }

    [Benchmark]
    public void Frame()
    {
        Step();
        // A run ends at a dead end or corner; set him off again so every frame measures a running prisoner.
        if (_controller.Player.IsStopped)
        {
            _controller.Player.GoBack();
        }
    }

    private void Step()
    {
        _clock.Advance(1.0 / 60.0);
        _world.Step(1f / 60f);
    }
}
