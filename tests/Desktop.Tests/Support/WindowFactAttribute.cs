using Cellblock.Testing;
namespace Cellblock.Desktop.Tests.Support;

/// <summary>A fact that needs a window: skipped, saying why, when there is neither a display nor xvfb-run.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!DesktopProcess.HasDisplay && DesktopProcess.XvfbRun is null)
        {
            Skip = "No display (DISPLAY unset) and no xvfb-run on PATH: the window cannot be opened here.";
        }
    }
}
