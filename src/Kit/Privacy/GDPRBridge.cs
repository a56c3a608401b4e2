namespace Cellblock.Kit.Privacy;

/// <summary>The location bridge the consent service uses; one instance per run.</summary>
public sealed class GDPRBridge : AndroidGDPRBridge
{
    private static GDPRBridge? _instance;

    private GDPRBridge()
    {
    }

    public static GDPRBridge Instance
    {
        get
        {
            var current = Volatile.Read(ref _instance);
            if (current is not null)
            {
                return current;
            }

            Interlocked.CompareExchange(ref _instance, new GDPRBridge(), null);
            return _instance!;
        }
    }

    /// <summary>Back to the state of a new process: the answer is asked again. Tests only.</summary>
    internal static void ResetStatics()
    {
        _instance = null;
        Library = null;
    }
}
