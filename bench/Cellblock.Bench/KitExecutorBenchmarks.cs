using BenchmarkDotNet.Attributes;
using Cellblock.Engine;
using Cellblock.Engine.Logging;
using Cellblock.Kit.Shell;

namespace Cellblock.Bench;

/// <summary>
/// The main-thread executor: 100,000 actions posted from four threads and run by one frame's dispatch (figures are
/// per action), and the per-frame dispatch with nothing queued, which every frame pays.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class KitExecutorBenchmarks
{
    private const int Actions = 100_000;
    private const int Threads = 4;

    private World _world = null!;
    private MainThreadExecutor _executor = null!;
    private Action _action = null!;
    private int _ran;

    [GlobalSetup]
    public void Setup()
    {
        Log.StandardErrorEnabled = false;
        MainThreadExecutor.ResetStatics();
        _world = new World(new WorldOptions { Clock = new ManualClock(), Seed = 1 });
        MainThreadExecutor.initOrbThread(true);
        _executor = MainThreadExecutor.instance!;
        _action = () => _ran++;
    }

    [GlobalCleanup]
    public void Cleanup() => MainThreadExecutor.ResetStatics();

    [Benchmark(OperationsPerInvoke = Actions)]
    public int PostFromFourThreadsAndDispatch()
    {
        _ran = 0;
        Parallel.For(0, Threads, new ParallelOptions { MaxDegreeOfParallelism = Threads }, _ =>
        {
            for (var i = 0; i < Actions / Threads; i++)
            {
                MainThreadExecutor.ExecuteInUpdate(_action);
            }
        });
        _executor.DispatchUpdate();
        return _ran;
    }

    [Benchmark]
    public void EmptyPerFrameDispatch() => _executor.DispatchUpdate();
}
