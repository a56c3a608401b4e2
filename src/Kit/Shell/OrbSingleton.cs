using Cellblock.Engine;
using Cellblock.Engine.Logging;

namespace Cellblock.Kit.Shell;

/// <summary>
/// A scene component that exists once per type: found in the scene or created on demand, kept for the whole run,
/// and never created again once the application quits. <see cref="Instance"/> is read on the main thread.
/// </summary>
public abstract class OrbSingleton<T> : Component where T : OrbSingleton<T>, new()
{
    private const string SurviveMarking = "DontDestroyOnLoad";

    private static readonly Lock _lock = new();
    private static T? _instance;

    // Set when the application quits or a kept-for-the-run singleton is destroyed (which happens when the run ends).
#pragma warning disable IDE1006 // the kit's callers know it by this name
    protected static bool applicationIsQuitting;
#pragma warning restore IDE1006

    private bool _keptForRun;

    /// <summary>The singleton, or null once the application has begun quitting.</summary>
    public static T? Instance
    {
        get
        {
            var world = World.Current;
            if (applicationIsQuitting || world?.IsQuitting == true)
            {
                Log.Warning("[OrbSingleton] Instance '" + typeof(T).FullName + "' already destroyed on application quit. Won't create again - returning null.");
                return null;
            }

            if (world is null)
            {
                return null;
            }

            lock (_lock)
            {
                if (_instance is null || _instance.IsDestroyed || _instance.World != world)
                {
                    var found = world.FindAll<T>();
                    _instance = found.Count > 0 ? found[0] : null;
                    if (found.Count > 1)
                    {
                        Log.Error("[OrbSingleton] Something went really wrong  - there should never be more than 1 singleton! Reopenning the scene might fix it.");
                        return _instance;
                    }

                    if (_instance is null)
                    {
                        var singleton = world.Create("~" + typeof(T).FullName);
                        _instance = singleton.AddComponent<T>();
                        _instance._keptForRun = true;
                        Log.Info("[OrbSingleton] An instance of " + typeof(T).FullName + " is needed in the scene, so '" + singleton.Name + "' was created with " + SurviveMarking + ".");
                    }
                    else
                    {
                        _instance._keptForRun = true;
                        Log.Info("[OrbSingleton] Using instance already created: " + _instance.GameObject.Name);
                    }
                }

                return _instance;
            }
        }

        set
        {
            lock (_lock)
            {
                _instance = value;
            }
        }
    }

    /// <summary>Back to the state of a new process for this type. Tests only.</summary>
    internal static void ResetStatics()
    {
        lock (_lock)
        {
            _instance = null;
            applicationIsQuitting = false;
        }
    }

    protected override void OnDestroy()
    {
        if (_keptForRun)
        {
            applicationIsQuitting = true;
        }

        lock (_lock)
        {
            if (_instance == this)
            {
                _instance = null;
            }
        }
    }

    protected override void OnApplicationQuit() => applicationIsQuitting = true;
}
