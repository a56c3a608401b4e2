using System.Globalization;
using System.Text;
using Cellblock.Engine;
using Cellblock.Kit.Shell;

namespace Cellblock.Kit.Analytics;

/// <summary>
/// Frame-rate statistics per game context: each new context reports the previous one as "game_performance" (average
/// frame rate, frame count and the share of fast, regular, slow and very slow frames). Main thread.
/// </summary>
public static class GamePerformanceTracker
{
    public const string EVENT_NAME = "game_performance";

    private const float FastLimit = 1f / 60f;
    private const float RegularLimit = 0.04f;
    private const float SlowLimit = 1f / 15f;

    private static bool _hasInitialized;
    private static string _context = string.Empty;
    private static float _contextStartTime;
    private static int _contextStartFrame;
    private static int _verySlowFrameCount;
    private static int _slowFrameCount;
    private static int _regularFrameCount;
    private static int _fastFrameCount;
    private static int _totalFrameCount;

    /// <summary>Ends the current context (reporting it) and starts <paramref name="newContext"/>; the first call only starts.</summary>
    public static void SetNewContext(string newContext)
    {
        var time = GameTimer.GetTime();
        var frame = _totalFrameCount;
        if (!_hasInitialized)
        {
            Init();
            StartNewContext(newContext, time, frame);
            return;
        }

        var data = CollectDataForCurrentContext(time, frame);
        StartNewContext(newContext, time, frame);
        StandardEvents.Center?.SendGamePlayEvent(EVENT_NAME, 1f, data);
    }

    /// <summary>Counts one frame of <paramref name="deltaTime"/> seconds in its bucket. Called by the <see cref="Updater"/>.</summary>
    public static void OnUpdate(float deltaTime)
    {
        if (deltaTime <= FastLimit)
        {
            _fastFrameCount++;
        }
        else if (deltaTime <= RegularLimit)
        {
            _regularFrameCount++;
        }
        else if (deltaTime <= SlowLimit)
        {
            _slowFrameCount++;
        }
        else
        {
            _verySlowFrameCount++;
        }

        _totalFrameCount++;
    }

    /// <summary>Creates the frame counter object "GamePerformanceTracker", which lives for the rest of the run.</summary>
    public static void Init()
    {
        _hasInitialized = true;
        World.Current?.Create("GamePerformanceTracker").AddComponent<Updater>();
    }

    public static void StartNewContext(string newContext, float time, int frame)
    {
        _verySlowFrameCount = 0;
        _slowFrameCount = 0;
        _regularFrameCount = 0;
        _fastFrameCount = 0;
        _context = newContext;
        _contextStartFrame = frame;
        _contextStartTime = time;
    }

    public static Dictionary<string, object?> CollectDataForCurrentContext(float currentTime, int currentFrame)
    {
        var frames = currentFrame - _contextStartFrame;
        var elapsed = currentTime - _contextStartTime;
        float avg = 0, verySlow = 0, slow = 0, regular = 0, fast = 0;
        if (elapsed > 0 && frames > 0)
        {
            avg = frames / elapsed;
            verySlow = _verySlowFrameCount / (float)frames;
            slow = _slowFrameCount / (float)frames;
            regular = _regularFrameCount / (float)frames;
            fast = _fastFrameCount / (float)frames;
        }

        return new Dictionary<string, object?>(7)
        {
            ["context"] = _context,
            ["avg_fps"] = Text(avg),
            ["frame_count"] = frames.ToString(CultureInfo.InvariantCulture),
            ["very_slow_frame_rate"] = Text(verySlow),
            ["slow_frame_rate"] = Text(slow),
            ["regular_frame_rate"] = Text(regular),
            ["fast_frame_rate"] = Text(fast),
        };
    }

    public static void Log(string log) => Cellblock.Engine.Logging.Log.Info("[GamePerformanceTracker]: " + log);

    public static string GetTrackingData(Dictionary<string, object?> data)
    {
        var sb = new StringBuilder();
        foreach (var pair in data)
        {
            sb.Append(pair.Key).Append(": ").Append(Convert.ToString(pair.Value, CultureInfo.InvariantCulture)).Append('\n');
        }

        return sb.ToString();
    }

    /// <summary>Back to the state of a new run. Tests only.</summary>
    internal static void ResetStatics()
    {
        _hasInitialized = false;
        _context = string.Empty;
        _contextStartTime = 0;
        _contextStartFrame = 0;
        _verySlowFrameCount = 0;
        _slowFrameCount = 0;
        _regularFrameCount = 0;
        _fastFrameCount = 0;
        _totalFrameCount = 0;
    }

    private static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);
}
