using Cellblock.Engine;

namespace Cellblock.Kit.Shell;

/// <summary>Seconds of real time spent in focus: every interval from a focus loss to the next gain is left out. Main thread.</summary>
public static class GameTimer
{
    private static bool _isInit;
    private static float _focusOutTime;
    private static float _focusInTime;
    private static float _baseTime;

    /// <summary>Seconds since start-up, minus the time without focus.</summary>
    public static float GetTime()
    {
        if (!_isInit)
        {
            Init();
        }

        return Now() - _baseTime;
    }

    /// <summary>Starts listening to focus changes.</summary>
    public static void Init()
    {
        _isInit = true;
        MainThreadExecutor.ExecuteOnNextFocusChange(OnAppFocus);
    }

    public static void OnAppFocus(bool hasFocus)
    {
        var now = Now();
        if (hasFocus)
        {
            _focusInTime = now;
            _baseTime += _focusInTime - _focusOutTime;
        }
        else
        {
            _focusOutTime = now;
        }

        MainThreadExecutor.ExecuteOnNextFocusChange(OnAppFocus);
    }

    /// <summary>Back to the state of a new process. Tests only.</summary>
    internal static void ResetStatics()
    {
        _isInit = false;
        _focusOutTime = 0;
        _focusInTime = 0;
        _baseTime = 0;
    }

    private static float Now() => (float)(World.Current?.Time.RealtimeSinceStartup ?? 0);
}
