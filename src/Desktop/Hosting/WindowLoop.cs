using System.Diagnostics;
using Cellblock.Desktop.Audio;
using Cellblock.Desktop.DevConsole;
using Cellblock.Desktop.Rendering;
using Cellblock.Desktop.Screens;
using Cellblock.Engine.Audio;
using Cellblock.Engine.Logging;
using Cellblock.Engine.UI;
using Cellblock.Kit.Analytics.Providers;
using Cellblock.Kit.Shell.Backoffice;
using Raylib_cs;

namespace Cellblock.Desktop.Hosting;

/// <summary>
/// The window's drive of the host loop: opens the window (<see cref="Open"/>, before the world and its scene exist, so
/// the fonts' rasterising and the stored preferences' opening on workers overlap it), then per frame feeds input,
/// steps the world with the measured frame time, renders the target cameras, the screen cameras and the UI, and saves
/// the screenshots asked for. Closing the window quits the world.
/// </summary>
internal sealed class WindowLoop : HostLoop, IDisposable
{
    private const int DefaultFrameRate = 60;

    private readonly CommandLine _options;
    private readonly Dictionary<int, List<string>> _screenshots = [];
    private readonly WorkParts _parts = new();
    private readonly LoadSettle _loadSettle = new();
    private readonly Task<UiFontAtlases> _fonts;
    private SceneRenderer? _scene;
    private UiRenderer? _ui;
    private RaylibSoundOutput? _audio;
    private WindowInput? _input;
    private int _rate = DefaultFrameRate;
    private bool _disposed;

    /// <summary>Starts rasterising the UI's fonts on a worker; the window opens with <see cref="Open"/>.</summary>
    public WindowLoop(DesktopHost host, CommandLine options)
        : base(host)
    {
        _options = options;
        _fonts = UiRenderer.RasteriseFonts();
        foreach (var shot in options.Screenshots)
        {
            if (!_screenshots.TryGetValue(shot.Frame, out var paths))
            {
                _screenshots[shot.Frame] = paths = [];
            }

            paths.Add(shot.Path);
        }
    }

    /// <summary>Opens the window and its GL context on this thread, the world's main thread to be. Needs no world.</summary>
    public void Open()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(_options.Width, _options.Height, "Cellblock");
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened (no display or no OpenGL 3.3).");
        }

        // Escape belongs to the game, not to Raylib's close shortcut.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(160, 160);
    }

    /// <summary>Runs the frames of the opened window over the built scene.</summary>
    public void Run()
    {
        var world = Host.World;
        _rate = world.Application.TargetFrameRate > 0 ? world.Application.TargetFrameRate : DefaultFrameRate;
        Raylib.SetTargetFPS(_rate);
        _scene = new SceneRenderer();
        _ui = new UiRenderer(_fonts);
        _audio = RaylibSoundOutput.Open();
        WorldAudio.For(world).Output = _audio;
        // Host-owned overlays on top of whatever scene was built: the pause screen and the debug console.
        world.Create("Pause Overlay").AddComponent<PauseOverlay>();
        var console = world.Create("Debug Console").AddComponent<ConsoleOverlay>();
        var collector = _options.CollectorUrl is { } url ? new CollectorTotalsView(url) : null;
        console.AddPage("Analytics", () => collector is null
            ? AnalyticsProvidersView.Describe(8).Split('\n')
            : [.. AnalyticsProvidersView.Describe(8).Split('\n'), "", .. collector.Lines()]);
        console.AddPage("Back office", BackofficeView.Describe);
        // Under --autoplay the bot owns the pointer; the real mouse would move its taps.
        _input = new WindowInput(world, console, feedPointer: !_options.Autoplay);
        MemorySettle.Now();

        RunFrames();
        Host.Report.WorkPartsMs = _parts.Summarise();
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (_audio is not null)
        {
            WorldAudio.For(Host.World).Output = SilentSoundOutput.Instance;
            _audio.Dispose();
        }

        _ui?.Dispose();
        _scene?.Dispose();
        if (Raylib.IsWindowReady())
        {
            Raylib.CloseWindow();
        }
    }

    protected override bool MeasuresFrameIntervals => true;

    protected override bool BeginFrame(Stopwatch clock)
    {
        if (!Raylib.WindowShouldClose())
        {
            return true;
        }

        Host.Quit();
        return false;
    }

    // The first frame has no interval before it: it steps as one frame at the target rate.
    protected override float FrameTime(int frame, TimeSpan sinceLast) => frame == 0 ? 1f / _rate : (float)sinceLast.TotalSeconds;

    protected override void BeforeStep()
    {
        // A level loaded in the last frame leaves its garbage and the deleted meshes' driver memory behind.
        _loadSettle.FrameStarts();
        _input!.Feed();
    }

    protected override void Present(int frame, Stopwatch clock, TimeSpan start, TimeSpan stepped)
    {
        var (targets, view) = Draw(frame, clock);
        var end = clock.Elapsed;
        _loadSettle.FrameEnds();
        _parts.Add((stepped - start).TotalMilliseconds, (targets - stepped).TotalMilliseconds,
            (view - targets).TotalMilliseconds, (end - view).TotalMilliseconds);
    }

    protected override void EndFrame() => Raylib.EndDrawing();

    /// <summary>Draws the frame; returns the clock when the target cameras and when the screen's view were done.</summary>
    private (TimeSpan Targets, TimeSpan View) Draw(int frame, Stopwatch clock)
    {
        var world = Host.World;
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        _scene!.RenderTargets(world);
        var targets = clock.Elapsed;
        Raylib.BeginDrawing();
        _scene.RenderScreen(world, width, height);
        // The view's batched draws go out here, so their cost is not counted as the UI's.
        Rlgl.DrawRenderBatchActive();
        var view = clock.Elapsed;
        _ui!.Draw(UiSystem.For(world).BuildDrawList(), height, _scene);
        if (_screenshots.TryGetValue(frame, out var paths))
        {
            foreach (var path in paths)
            {
                SaveScreenshot(path);
            }
        }

        if (_input!.TakeScreenshotRequest())
        {
            SaveScreenshot(Path.Combine(Host.DataDir, $"screenshot-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png"));
        }

        return (targets, view);
    }

    // A screenshot that cannot be saved costs one log line; play goes on.
    private static void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Screenshot could not be saved to {full} ({e.Message}).");
            return;
        }

        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (Raylib.ExportImage(image, full))
            {
                Log.Info($"Screenshot saved to {full}.");
            }
            else
            {
                Log.Error($"Screenshot could not be saved to {full}.");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
