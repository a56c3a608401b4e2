using Cellblock.Testing;
namespace Cellblock.Desktop.Tests.Support;

/// <summary>
/// A fact that drives the real window with xdotool on a private Xvfb display: skipped, saying why, when xvfb-run
/// or xdotool is missing (never run on a person's own display, whose mouse and keyboard it would take over).
/// </summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    public XdotoolFactAttribute()
    {
        if (DesktopProcess.XvfbRun is null || !DesktopProcess.IsOnPath("xdotool"))
        {
            Skip = "Needs xvfb-run and xdotool on PATH to send clicks and keys to the window on a private display.";
        }
    }
}
