/*
 * Feeds status texts to the peak memory reader, which gives null for any it cannot use.
 */
using Cellblock.Desktop.Hosting;

namespace Cellblock.Desktop.Tests.Hosting;

public sealed class MemorySummaryTests
{
    /// <summary>
    /// 81644 kB / 1024 is 79.73, expected as 79.7; a missing VmHWM line, a non-number or another
    /// unit gives null.
    /// </summary>
    [Theory]
    [InlineData("Name:\tCellblock.Deskt\nVmPeak:\t 3000000 kB\nVmHWM:\t   81644 kB\nVmRSS:\t   70000 kB\n", 79.7)]
    [InlineData("VmHWM: 1024 kB", 1.0)]
    [InlineData("Name:\tx\nVmRSS:\t   70000 kB\n", null)]
    [InlineData("VmHWM:\t   lots kB\n", null)]
    [InlineData("VmHWM:\t   81644 MB\n", null)]
    [InlineData(null, null)]
    public void The_peak_resident_set_is_read_from_the_status_text(string? status, double? expected) =>
        Assert.Equal(expected, MemorySummary.PeakRss(status));
}
