using BenchmarkDotNet.Attributes;
using Cellblock.Engine;
using Cellblock.Engine.Content;
using Cellblock.Game.Core;
using Cellblock.Game.Scene;

namespace Cellblock.Bench;

/// <summary>
/// One headless frame of a generated maze with the prisoner running and 8 guard groups walking (catching off, so
/// every frame does the same kind of work): the cost per cell should stay flat, since still colliders and idle
/// spins cost next to nothing.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class LargeLevelFrameBenchmarks
{
    private const float FrameTime = 1f / 60f;
    private World _world = null!;
    private ManualClock _clock = null!;
    private GameController _controller = null!;

    [Params(20, 60)]
    public int Side { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var content = ContentStore.Default;
        _clock = new ManualClock();
        _world = new World(new WorldOptions { Clock = _clock, Seed = 7, Content = content });
        _controller = SceneBuilder.Build(_world, SceneSettings.Load(content), [GeneratedLevel.Square(Side, 8)]);
        _clock.Advance(FrameTime);
        _world.Step(FrameTime);
        _controller.BeginCurrentLevel();
        foreach (var group in _controller.CurrentLevel!.Enemies)
        {
            group.MinDistanceToCatch = 0f;
        }

        for (var i = 0; i < 300; i++)
        {
            Frame();
        }
    }

    [Benchmark]
    public void Frame()
    {
        _clock.Advance(FrameTime);
        _world.Step(FrameTime);
        if (_controller.Player.IsStopped)
        {
            _controller.Player.GoBack();
        }
    }
}
