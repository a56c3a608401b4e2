namespace Cellblock.Desktop.Hosting;

/// <summary>
/// Watches what each frame allocates on the main thread: a frame that allocated more than the young generation's
/// budget loaded something (a level and its merged meshes), and what it left behind is given back at the start of the
/// next frame, which has the time (a settle takes a few milliseconds). Main thread only.
/// </summary>
internal sealed class LoadSettle(Action settle)
{
    // The same figure as System.GC.Gen0MaxBudget in the desktop project: change them together.
    public const long LoadBytes = 4 << 20;

    private long _allocatedAtStart;
    private bool _due;

    public LoadSettle()
        : this(MemorySettle.Now)
    {
    }

    /// <summary>At the start of a frame's work: settles when the last frame loaded.</summary>
    public void FrameStarts()
    {
        if (_due)
        {
            _due = false;
            settle();
        }

        _allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>At the end of a frame's work.</summary>
    public void FrameEnds() => _due = GC.GetAllocatedBytesForCurrentThread() - _allocatedAtStart > LoadBytes;
}
