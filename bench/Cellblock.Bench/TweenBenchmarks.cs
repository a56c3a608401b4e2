using System.Numerics;
using BenchmarkDotNet.Attributes;
using Cellblock.Engine;
using Cellblock.Engine.Tweens;

namespace Cellblock.Bench;

/// <summary>
/// One frame with many endless tweens running: a mix of transform moves, additive spins, value tweens and
/// small sequences, as a level full of spinning pick-ups and walking guards produces. Goal: 10,000 in ≤ 1 ms, 0 bytes.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class TweenBenchmarks
{
    private World _world = null!;
    private TweenEngine _tweens = null!;
    private float[] _values = null!;

    [Params(1000, 10000)]
    public int Tweens { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new WorldOptions { Clock = new ManualClock(), Seed = 1 });
        _tweens = _world.Tweens;
        _tweens.SetCapacity(Tweens, Tweens / 10);
        _values = new float[Tweens];
        for (var i = 0; i < Tweens; i++)
        {
            var transform = _world.Create($"t{i}").Transform;
            var index = i;
            switch (i % 4)
            {
                case 0:
                    transform.MoveTo(new Vector3(i, 1, 0), 1f + i % 7 * 0.1f).SetLoops(-1, LoopType.Yoyo);
                    break;
                case 1:
                    transform.RotateBy(new Vector3(0, 360, 0), 2f, Space.Self).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
                    break;
                case 2:
                    _tweens.To(() => _values[index], v => _values[index] = v, 1f, 0.5f).SetEase(Ease.InOutCubic).SetLoops(-1, LoopType.Yoyo);
                    break;
                default:
                    _tweens.Sequence()
                        .Append(transform.ScaleTo(1.2f, 0.3f))
                        .Append(transform.ScaleTo(1f, 0.3f))
                        .AppendInterval(0.4f)
                        .SetLoops(-1);
                    break;
            }
        }

        // Let every tween start and the lists settle before measuring.
        for (var i = 0; i < 3; i++)
        {
            _world.Step(1f / 60f);
        }
    }

    /// <summary>A whole world frame; the objects carry no components, so the tween phase is nearly all of it.</summary>
    [Benchmark]
    public void Frame() => _world.Step(1f / 60f);
}
