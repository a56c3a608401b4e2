using BenchmarkDotNet.Attributes;
using Cellblock.Engine;
using Cellblock.Engine.Content;
using Cellblock.Game.Core;
using Cellblock.Game.Scene;

namespace Cellblock.Bench;

/// <summary>
/// Loading a generated maze over the one loaded before (building its objects, unloading the old ones): the time per
/// cell should stay flat from a small maze to nearly the largest grid a level file may hold (128 x 128 cells).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class LevelLoadBenchmarks
{
    private const float FrameTime = 1f / 60f;
    private World _world = null!;
    private ManualClock _clock = null!;
    private GameController _controller = null!;

    [Params(30, 60, 120)]
    public int Side { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var content = ContentStore.Default;
        _clock = new ManualClock();
        _world = new World(new WorldOptions { Clock = _clock, Seed = 7, Content = content });
        _controller = SceneBuilder.Build(_world, SceneSettings.Load(content), [GeneratedLevel.Square(Side, 2)]);
        Step();
    }

    [Benchmark]
    public void LoadOverPrevious()
    {
        _controller.LoadLevel(0);
        Step();
    }

    private void Step()
    {
        _clock.Advance(FrameTime);
        _world.Step(FrameTime);
    }
}
