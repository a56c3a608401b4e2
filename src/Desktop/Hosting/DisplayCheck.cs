using System.Runtime.InteropServices;

namespace Cellblock.Desktop.Hosting;

/// <summary>
/// Finds out, before the window is created, whether there is a display to open it on. Without one the windowing
/// library prints warnings and then crashes the process, so the host asks first and refuses with a plain message.
/// </summary>
internal static class DisplayCheck
{
    /// <summary>Why no window can be opened here, or null when a display is there (or cannot be ruled out).</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        var x11 = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x11))
        {
            return string.IsNullOrEmpty(wayland) ? "no display to open the window on (neither DISPLAY nor WAYLAND_DISPLAY is set)" : null;
        }

        return CanOpenX11Display() == false ? $"the display DISPLAY={x11} cannot be opened" : null;
    }

    // Null when the X library is not there to ask; then the window library gets its own try.
    private static unsafe bool? CanOpenX11Display()
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var library))
        {
            return null;
        }

        // The library stays loaded: the window library loads it again moments later.
        if (!NativeLibrary.TryGetExport(library, "XOpenDisplay", out var open) ||
            !NativeLibrary.TryGetExport(library, "XCloseDisplay", out var close))
        {
            return null;
        }

        var display = ((delegate* unmanaged<IntPtr, IntPtr>)open)(IntPtr.Zero);
        if (display == IntPtr.Zero)
        {
            return false;
        }

        _ = ((delegate* unmanaged<IntPtr, int>)close)(display);
        return true;
    }
}
