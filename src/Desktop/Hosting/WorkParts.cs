namespace Cellblock.Desktop.Hosting;

/// <summary>
/// The parts of a window frame's work, timed one by one, so a slow frame shows where its time went: the world step,
/// the target cameras (mirror and minimap), the screen's 3D view and the UI; drawing is the last three together.
/// Fixed memory like <see cref="FrameStats"/>.
/// </summary>
internal sealed class WorkParts
{
    private readonly FrameStats _step = new();
    private readonly FrameStats _targets = new();
    private readonly FrameStats _view = new();
    private readonly FrameStats _ui = new();
    private readonly FrameStats _drawing = new();

    public void Add(double stepMs, double targetsMs, double viewMs, double uiMs)
    {
        _step.Add(stepMs);
        _targets.Add(targetsMs);
        _view.Add(viewMs);
        _ui.Add(uiMs);
        _drawing.Add(targetsMs + viewMs + uiMs);
    }

    public WorkPartsSummary Summarise() =>
        new(_step.Summarise(), _targets.Summarise(), _view.Summarise(), _ui.Summarise(), _drawing.Summarise());
}
