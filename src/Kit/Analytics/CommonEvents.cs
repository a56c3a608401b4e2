using System.Text.Json.Nodes;
using Cellblock.Engine;
using Cellblock.Kit.Shell;

namespace Cellblock.Kit.Analytics;

/// <summary>
/// Menus, network reachability and the session count. The first menu event of a run counts the session (stored under
/// "COMMON_EVENTS_CACHEKEY", kept on logout). Main thread.
/// </summary>
public static class CommonEvents
{
    public const string CACHE_KEY = "COMMON_EVENTS_CACHEKEY";

    private static int _sessionCount;
    private static bool _alreadyInit;
    private static float _lastOpenedMenuTime;

    /// <summary>Sessions counted so far (runs with a menu event).</summary>
    public static int SessionCount => _sessionCount;

    /// <summary>Closes the menu last opened, if any, then reports <paramref name="menu"/> as opened.</summary>
    public static void OpenMenu(string menu)
    {
        Init();
        var center = StandardEvents.Center;
        if (center is not null && !string.IsNullOrEmpty(center.lastOpenedMenuName))
        {
            CloseMenu(center.lastOpenedMenuName);
        }

        if (center is not null)
        {
            center.lastOpenedMenuName = menu;
        }

        _lastOpenedMenuTime = GameTimer.GetTime();
        center?.SendGamePlayEvent("open menu", 1f, new Dictionary<string, object?> { ["menu"] = menu });
    }

    /// <summary>Reports <paramref name="menu"/> as closed with the seconds since the last OpenMenu; the last menu stays recorded.</summary>
    public static void CloseMenu(string menu)
    {
        Init();
        var seconds = GameTimer.GetTime() - _lastOpenedMenuTime;
        StandardEvents.Center?.SendGamePlayEvent("close menu", seconds, new Dictionary<string, object?> { ["menu"] = menu, ["time"] = seconds });
    }

    public static void Reachability()
    {
        var reachable = World.Current?.Application.InternetReachable ?? false;

        // The desktop reaches the network through its local network.
        var status = reachable ? "ReachableViaLocalAreaNetwork" : "NotReachable";
        StandardEvents.Center?.SendGamePlayEvent("reachability", 1f, new Dictionary<string, object?> { ["status"] = status });
    }

    public static void SessionCountEvent()
    {
        var center = StandardEvents.Center;
        if (center is null)
        {
            return;
        }

        var providers = AnalyticsCenter.GetGamePlayProviders(ProvidersNaming.AMPLITUDE);
        center.SendEvent("session count", providers, _sessionCount, []);
        AnalyticsCenter.Background(center.SetUserProperty("session count", _sessionCount, providers));
    }

    public static void SessionTimeEvent() => StandardEvents.Center?.SendGamePlayEvent("session time", GameTimer.GetTime(), []);

    /// <summary>Counts the session, once per run, and reports reachability and the count.</summary>
    public static void Init()
    {
        if (_alreadyInit)
        {
            return;
        }

        _alreadyInit = true;
        var stored = DataCache.GetJSONObject(CACHE_KEY, false, null) ?? new JsonObject();
        _sessionCount = stored["sessionCount"] is JsonValue v && v.TryGetValue<int>(out var n) ? n : 0;
        _sessionCount++;
        Save();
        Reachability();
        SessionCountEvent();
    }

    public static void Save() =>
        DataCache.CacheJSONObject(CACHE_KEY, new JsonObject { ["sessionCount"] = _sessionCount }, -1, TIME_UNIT.Milliseconds, true, null);

    /// <summary>Back to the state of a new run. Tests only.</summary>
    internal static void ResetStatics()
    {
        _sessionCount = 0;
        _alreadyInit = false;
        _lastOpenedMenuTime = 0;
    }
}
