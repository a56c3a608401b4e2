using System.Runtime;
using System.Runtime.InteropServices;
using Cellblock.Engine.Logging;

namespace Cellblock.Desktop.Hosting;

/// <summary>
/// Gives memory that loading left behind back to the system at a load boundary, so it does not sit in the process at
/// its peak: a full compacting collection that also returns the freed regions (start-up garbage would otherwise wait in
/// the youngest generation), then a trim of the C heap where the C library has one (the native libraries' start-up
/// scratch). Takes a few milliseconds; call it between loads and play, never per frame. Main thread.
/// </summary>
internal static partial class MemorySettle
{
    private static bool _trimMissing;

    public static void Now()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        TrimNativeHeap();
    }

    private static void TrimNativeHeap()
    {
        if (!OperatingSystem.IsLinux() || _trimMissing)
        {
            return;
        }

        try
        {
            // Returns whether anything was given back; either way there is nothing more to do.
            _ = MallocTrim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc (musl has no trim): nothing to give back this way.
            _trimMissing = true;
            Log.Info($"The C heap cannot be trimmed here ({e.Message}).");
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
