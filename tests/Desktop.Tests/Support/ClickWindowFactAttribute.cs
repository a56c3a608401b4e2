namespace Cellblock.Desktop.Tests.Support;

/// <summary>A fact that clicks in a window on a private Xvfb display: skipped, saying why, without xvfb-run or xdotool.</summary>
public sealed class ClickWindowFactAttribute : FactAttribute
{
    public ClickWindowFactAttribute()
    {
        if (DesktopProcess.XvfbRun is null || !XvfbSession.HasXdotool)
        {
            Skip = "xvfb-run and xdotool are needed to click in the window (.ci/run installs both).";
        }
    }
}
