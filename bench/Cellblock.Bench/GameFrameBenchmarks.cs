using BenchmarkDotNet.Attributes;
using Cellblock.Engine;
using Cellblock.Engine.Content;
using Cellblock.Game.Core;
using Cellblock.Game.Levels;
using Cellblock.Game.Scene;

namespace Cellblock.Bench;

/// <summary>
/// One headless frame of the largest shipped level as authored (all its guard groups, its pick-ups spinning) with the
/// prisoner running. Guards walk and chase but cannot catch him (catch distance 0): a catch would turn the measured
/// frames into the capture screen's. The clean-up refuses a run that left play, so the figure is always a play frame.
/// </summary>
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
        foreach (var group in _controller.CurrentLevel!.Enemies)
        {
            group.MinDistanceToCatch = 0f;
        }

        for (var i = 0; i < 30; i++)
        {
            Step();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (!_controller.IsLevelPlaying || _controller.Player.IsCaught)
        {
            throw new InvalidOperationException("The measured frames left play (level over or prisoner caught); the figure is not a play frame.");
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
