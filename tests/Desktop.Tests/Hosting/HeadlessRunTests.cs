/*
 * Runs the executable headless for 600 frames and reads back the JSON report it writes. Timings
 * and memory differ from run to run, so those are checked by their order and lower bounds, while
 * mode, frame count, seed and level name must match exactly.
 */
using System.Text.Json.Nodes;
using Cellblock.Desktop.Tests.Support;
using Cellblock.Testing;

namespace Cellblock.Desktop.Tests.Hosting;

public sealed class HeadlessRunTests
{
    [Fact]
    public void A_headless_run_steps_the_frames_and_writes_the_report()
    {
        using var temp = new TempFolder();
        var report = temp.File("out/r.json");

        var (code, _, stderr) = DesktopProcess.Run(["--headless", "--frames", "600", "--seed", "5", "--data-dir", temp.File("data"), "--report", report]);

        Assert.True(code == 0, stderr);
        var json = JsonNode.Parse(File.ReadAllText(report))!.AsObject();
        Assert.Equal("headless", (string?)json["mode"]);
        Assert.Equal(600, (int?)json["frames"]);
        Assert.Equal(5, (int?)json["seed"]);
        Assert.True((double)json["startupMs"]! > 0);
        var times = json["frameTimeMs"]!;
        var (median, p95, p99, max) = ((double)times["median"]!, (double)times["p95"]!, (double)times["p99"]!, (double)times["max"]!);
        Assert.True(median > 0 && median <= p95 && p95 <= p99 && p99 <= max, times.ToJsonString());
        var warmUp = json["warmUp"]!;
        // The two warm-up parts split 599 of the 600 frames between them; one frame is counted in
        // neither.
        Assert.Equal(599, (int)warmUp["firstSecond"]!["frames"]! + (int)warmUp["steady"]!["frames"]!);
        Assert.Equal("The Yard", (string?)json["levels"]![0]!["name"]);
        var memory = json["memory"]!;
        Assert.True((double)memory["peakRssMiB"]! > 10, memory.ToJsonString());
        // Collecting a generation also collects the younger ones, so the counts can't rise from
        // gen0 to gen2.
        var (gen0, gen1, gen2) = ((int)memory["gen0Collections"]!, (int)memory["gen1Collections"]!, (int)memory["gen2Collections"]!);
        // The settling collection after loading is a full one, so there is at least one of each.
        Assert.True(gen0 >= gen1 && gen1 >= gen2 && gen2 >= 1, memory.ToJsonString());
        // Allocated memory is a total over the run, so it must exceed what is left on the heap
        // after a collection.
        Assert.True((double)memory["allocatedMiB"]! > (double)memory["heapAfterLastGcMiB"]!, memory.ToJsonString());
        Assert.True((double)memory["heapAfterLastGcMiB"]! > 0, memory.ToJsonString());
        Assert.True(File.Exists(Path.Combine(temp.File("data"), "prefs.db")), "the stored preferences live in --data-dir");
    }
}
