using System.Globalization;

namespace Cellblock.Desktop.Hosting;

/// <summary>
/// Memory figures of a run, read as it ends: the process's peak resident set (where the system reports it), the
/// collections per generation, what the run allocated in all, and the managed heap as the last collection left it.
/// </summary>
internal sealed record MemorySummary(
    double? PeakRssMiB,
    int Gen0Collections,
    int Gen1Collections,
    int Gen2Collections,
    double AllocatedMiB,
    double HeapAfterLastGcMiB,
    double GcCommittedMiB)
{
    private const double MiB = 1024 * 1024;

    /// <summary>The figures now; the peak resident set is null where /proc/self/status is not there to read.</summary>
    public static MemorySummary Measure()
    {
        var info = GC.GetGCMemoryInfo();
        return new MemorySummary(
            PeakRss(ReadStatus()),
            GC.CollectionCount(0),
            GC.CollectionCount(1),
            GC.CollectionCount(2),
            Round(GC.GetTotalAllocatedBytes() / MiB),
            Round(info.HeapSizeBytes / MiB),
            Round(info.TotalCommittedBytes / MiB));
    }

    /// <summary>The VmHWM line of a Linux process status text in MiB, or null when it has none.</summary>
    internal static double? PeakRss(string? status)
    {
        foreach (var line in (status ?? "").Split('\n'))
        {
            if (!line.StartsWith("VmHWM:", StringComparison.Ordinal))
            {
                continue;
            }

            var fields = line["VmHWM:".Length..].Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
            return fields is [var kb, "kB"] && long.TryParse(kb, NumberStyles.None, CultureInfo.InvariantCulture, out var value)
                ? Round(value / 1024.0)
                : null;
        }

        return null;
    }

    private static string? ReadStatus()
    {
        try
        {
            return File.Exists("/proc/self/status") ? File.ReadAllText("/proc/self/status") : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static double Round(double value) => Math.Round(value, 1);
}
