using Cellblock.Engine.Logging;

namespace Cellblock.Kit.Privacy;

/// <summary>
/// Where the user is, without a device: in Europe, iso code and time zone "EDITOR". The first in-Europe answer is
/// kept for the rest of the run.
/// </summary>
public abstract class EditorGDPRBridge
{
    private bool? _isUserInEurope;

    public bool IsUserInEurope
    {
        get
        {
            if (_isUserInEurope is { } known)
            {
                return known;
            }

            var answer = IsInEurope();
            _isUserInEurope = answer;
            return answer;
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
