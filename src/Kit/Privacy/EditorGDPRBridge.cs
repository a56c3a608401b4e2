using Cellblock.Engine.Logging;

namespace Cellblock.Kit.Privacy;

/// <summary>
/// Where the user is, without a device: in Europe, iso code and time zone "EDITOR". The first in-Europe answer is
/// kept for the rest of the run. Any thread.
/// </summary>
public abstract class EditorGDPRBridge
{
    // 0: not asked yet, 1: outside Europe, 2: in Europe. The first answer stays, also when asked from several threads.
    private int _isUserInEurope;

    public bool IsUserInEurope
    {
        get
        {
            var known = Volatile.Read(ref _isUserInEurope);
            if (known == 0)
            {
                Interlocked.CompareExchange(ref _isUserInEurope, IsInEurope() ? 2 : 1, 0);
                known = Volatile.Read(ref _isUserInEurope);
            }

            return known == 2;
        }
    }

    public virtual bool IsInEurope()
    {
        EditorLog("[Editor] : Maybe in Europe");
        return true;
    }

    public virtual string GetIsoCode()
    {
        EditorLog("[Editor] IsoCode : Don't know bro");
        return "EDITOR";
    }

    public virtual string GetTimeZone()
    {
        EditorLog("[Editor] TimeZone : Don't know bro");
        return "EDITOR";
    }

    private static void EditorLog(string line)
    {
        if (GDPRConfig.Instance.EnableLogs)
        {
            Log.Info(line);
        }
    }
}
