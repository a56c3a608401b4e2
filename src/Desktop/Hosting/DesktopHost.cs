using System.Diagnostics;
using Cellblock.Engine;
using Cellblock.Engine.Animation;
using Cellblock.Engine.Content;
using Cellblock.Engine.Logging;
using Cellblock.Engine.Storage;
using Cellblock.Game.Scene;
using Cellblock.Game.Themes;
using Cellblock.Kit.Composition;

namespace Cellblock.Desktop.Hosting;

/// <summary>
/// Composes one run: the world (clock, seed, stored preferences, content), the scene from the given builder, and the
/// loop that steps it, in a window (opened first) or headless. Writes the report when asked. Runs on the thread that calls
/// <see cref="Run"/>, which becomes the world's main thread.
/// </summary>
internal sealed class DesktopHost : IDisposable
{
    public const float HeadlessFrameTime = 1f / 60f;

    private readonly CommandLine _options;
    private readonly SceneRecipe _buildScene;
    private readonly StoredPreferences _preferences;
    private readonly string _dataDir;
    private readonly ManualClock? _manualClock;
    private readonly WindowLoop? _window;
    private bool _stopRequested;

    public DesktopHost(CommandLine options, SceneRecipe buildScene)
    {
        _options = options;
        _buildScene = buildScene;
        _dataDir = Path.GetFullPath(options.DataDir ?? DataFolders.Default);
        // The content readers' JSON metadata is built on a worker meanwhile, so the scene's first reads find it made
        // (a reader the worker could not prepare is prepared by its first read, which reports any fault).
        _ = Task.Run(PrepareContentReaders);
        if (options.Headless)
        {
            _preferences = OpenDataFolder(_dataDir);
        }
        else
        {
            // Start-up: the window opens on this thread while a worker opens the stored preferences (and another
            // rasterises the fonts); the world and its scene follow once both are there.
            var preferences = Task.Run(() => OpenDataFolder(_dataDir));
            _window = new WindowLoop(this, options);
            try
            {
                _window.Open();
            }
            catch
            {
                _window.Dispose();
                preferences.GetAwaiter().GetResult().Dispose();
                throw;
            }

            _preferences = preferences.GetAwaiter().GetResult();
        }

        // Headless runs use a manual clock moved by the fixed frame time, so a seeded run replays exactly; real-time
        // runs keep the real clock, whose dates and delays the kit's requests need.
        _manualClock = options.Headless && !options.Realtime ? new ManualClock() : null;
        var content = ContentFor(options);
        World = new World(new WorldOptions
        {
            Clock = _manualClock ?? (IClock)new SystemClock(),
            Seed = options.Seed,
            Preferences = _preferences,
            Content = content,
        });
        World.Input.SetScreen(options.Width, options.Height, 96f);
        Report = new RunReport
        {
            Mode = options.Headless ? "headless" : "window",
            Seed = options.Seed,
            Width = options.Width,
            Height = options.Height,
        };
        Log.Info($"Cellblock {World.Application.Version} starting ({Report.Mode}); data in {_dataDir}, content in {content.Root}.");
    }

    public World World { get; }

    public RunReport Report { get; }

    public string DataDir => _dataDir;

    /// <summary>Set from another thread (Ctrl+C) to end the run after the current frame; read by the loop each frame.</summary>
    public bool StopRequested
    {
        get => Volatile.Read(ref _stopRequested);
        set => Volatile.Write(ref _stopRequested, value);
    }

    /// <summary>The content folder a run with these options reads.</summary>
    public static ContentStore ContentFor(CommandLine options) =>
        options.ContentDir is { } dir ? new ContentStore(dir) : ContentStore.Default;

    /// <summary>Builds the scene, runs the loop and writes the report; returns the process exit code.</summary>
    public int Run()
    {
        using (World.Construct())
        {
            _buildScene(new SceneContext(World, _options, Report));
        }

        MemorySettle.Now();

        try
        {
            if (_options.Headless)
            {
                if (_options.Screenshots.Count > 0)
                {
                    Log.Warning("--screenshot needs a window; ignored in headless mode.");
                }

                new HeadlessLoop(this, _options.Realtime, _manualClock).Run();
            }
            else
            {
                using var window = _window!;
                window.Run();
            }
        }
        finally
        {
            // Even when the loop fails, quitting saves what the player changed since the last save.
            Quit();
        }

        Report.Memory = MemorySummary.Measure();
        return _options.ReportPath is { } path ? WriteReport(path) : 0;
    }

    public void Dispose()
    {
        // Closes the window when the run ended before its loop (a fault while building the scene).
        _window?.Dispose();
        _preferences.Dispose();
        Log.CloseFile(_dataDir);
    }

    /// <summary>Builds the JSON metadata of everything read at start; any thread, any number at once.</summary>
    internal static void PrepareContentReaders()
    {
        SceneSettings.PrepareReader();
        ThemeLibrary.PrepareReader();
        AnimatorLibrary.PrepareReader();
        KitBootstrap.PrepareReaders();
    }

    // The folder is checked once here: when it cannot be written, the run still plays, with preferences in memory and
    // the log on standard error only, and one line says why.
    private static StoredPreferences OpenDataFolder(string dataDir)
    {
        if (OutputPaths.FolderProblem(dataDir) is { } problem)
        {
            Log.Warning($"Data folder {dataDir} cannot be used ({problem}); this run keeps preferences in memory and logs to standard error only.");
            return StoredPreferences.InMemory();
        }

        try
        {
            Log.OpenFile(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Log file in {Path.Combine(dataDir, "logs")} cannot be opened ({e.Message}); this run logs to standard error only.");
        }

        return StoredPreferences.Open(dataDir);
    }

    private int WriteReport(string path)
    {
        var full = Path.GetFullPath(path);
        try
        {
            Report.Write(full);
            Log.Info($"Report written to {full}.");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Report could not be written to {full} ({e.Message}).");
            return Program.FailureExitCode;
        }
    }

    /// <summary>
    /// Quits as a phone leaves an application: focus goes first, so the kit stores what it would store on a loss of
    /// focus (its open batch, its caches), then the world quits.
    /// </summary>
    internal void Quit()
    {
        if (World.IsQuitting)
        {
            return;
        }

        World.SetFocus(false);
        World.Quit();
    }

    /// <summary>True once the frame limit is reached, the world quits or a stop was requested.</summary>
    internal bool ShouldStop(int framesRun) =>
        StopRequested || World.IsQuitting || (_options.Frames is { } limit && framesRun >= limit);

    internal void MarkFirstFrame()
    {
        if (Report.StartupMs == 0)
        {
            using var process = Process.GetCurrentProcess();
            Report.StartupMs = Math.Round((DateTime.Now - process.StartTime).TotalMilliseconds, 1);
        }
    }
}
