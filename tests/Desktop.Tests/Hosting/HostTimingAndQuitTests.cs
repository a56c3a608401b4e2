/*
 * Runs a headless host in the test process and checks what a component in its scene observed. Run
 * parses the arguments, lets the host play to its end and returns the probe with the world. The
 * probe notes a timestamp pair per update and a line per focus or quit callback, and the tests
 * read those lists once the run is over.
 */
using System.Diagnostics;
using Cellblock.Desktop.Hosting;
using Cellblock.Desktop.Tests.Support;
using Cellblock.Engine;

namespace Cellblock.Desktop.Tests.Hosting;

/// <summary>The host's clock and pacing for headless runs, and its quit path, seen by a probe in the scene.</summary>
public sealed class HostTimingAndQuitTests
{
    [Fact]
    public void A_realtime_headless_run_is_paced_at_sixty_frames_a_second_on_the_real_clock()
    {
        // 31 frames have 30 gaps between them, so at sixty a second the span should be 0.5 s; the
        // 5 % allowance lowers the bound to 0.475 s.
        var (probe, world) = Run("--realtime", "--frames", "31");

        Assert.Equal(31, probe.Frames.Count);
        var span = probe.Frames[^1].Elapsed - probe.Frames[0].Elapsed;
        Assert.True(span >= TimeSpan.FromSeconds(30 / 60.0 * 0.95), $"31 frames took {span}");
        Assert.IsType<SystemClock>(world.Clock);
        Assert.InRange(probe.Frames[0].WorldNow, DateTimeOffset.UtcNow.AddMinutes(-1), DateTimeOffset.UtcNow);
    }

    [Fact]
    public void A_plain_headless_run_keeps_the_manual_clock_that_replays_exactly()
    {
        var (probe, world) = Run("--frames", "3");

        Assert.Equal(3, probe.Frames.Count);
        Assert.IsType<ManualClock>(world.Clock);
    }

    [Fact]
    public void Quitting_at_the_end_of_the_run_is_a_loss_of_focus_first()
    {
        var (probe, _) = Run("--frames", "3");

        Assert.Equal(["focus True", "focus False", "quit"], probe.Moments);
    }

    private static (Probe Probe, World World) Run(params string[] args)
    {
        using var temp = new TempFolder();
        Probe? probe = null;
        using var host = new DesktopHost(
            CommandLine.Parse(["--headless", "--data-dir", temp.File("data"), .. args]),
            context => probe = context.World.Create("Probe").AddComponent<Probe>());
        // Run blocks until the last frame and the quit callbacks are done, so the lists are
        // complete when the caller reads them.
        Assert.Equal(0, host.Run());
        return (probe!, host.World);
    }

    private sealed class Probe : Component
    {
        private readonly Stopwatch _watch = Stopwatch.StartNew();

        public List<(TimeSpan Elapsed, DateTimeOffset WorldNow)> Frames { get; } = [];

        public List<string> Moments { get; } = [];

        protected override void Update() => Frames.Add((_watch.Elapsed, World.Clock.UtcNow));

        protected override void OnApplicationFocus(bool focus) => Moments.Add("focus " + focus);

        protected override void OnApplicationQuit() => Moments.Add("quit");
    }
}
