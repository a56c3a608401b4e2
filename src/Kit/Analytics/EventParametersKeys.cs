namespace Cellblock.Kit.Analytics;

/// <summary>The center's own parameter names, and the renaming of reserved keys that the Telvane client uses.</summary>
public static class EventParametersKeys
{
    public const string MENU = "menu";
    public const string LEVEL = "level";
    public const string MODE = "mode";
    public const string EVENT_OCC = "occurence";
    public const string DEVICE_ID = "korvel_device_id";
    public const string ID = "id";
    public const string DATE = "date";
    public const string CLIENT_TMSTP = "client_ts";

#pragma warning disable IDE1006 // the kit's names
    internal static readonly string[] eventReservedKeys = [MENU, LEVEL, MODE, EVENT_OCC, DEVICE_ID, ID, DATE, CLIENT_TMSTP];

    // Reused key list of RenameForbiddenKeys, guarded by a lock on itself.
    private static readonly string?[] parameterKeys = new string?[64];
#pragma warning restore IDE1006

    /// <summary>
    /// Moves every key equal (ordinal) to one of <paramref name="reservedKeys"/> to "custom_" + key, replacing any value
    /// there. More than 64 parameters fail with an argument error. Any thread.
    /// </summary>
    public static void RenameForbiddenKeys(string eventName, Dictionary<string, object?> parameters, string[] reservedKeys)
    {
        _ = eventName;
        lock (parameterKeys)
        {
            var count = parameters.Count;
            parameters.Keys.CopyTo(parameterKeys!, 0);
            try
            {
                for (var i = 0; i < count; i++)
                {
                    var key = parameterKeys[i]!;
                    foreach (var reserved in reservedKeys)
                    {
                        if (string.Equals(key, reserved, StringComparison.Ordinal))
                        {
                            if (parameters.TryGetValue(key, out var value))
                            {
                                parameters["custom_" + key] = value;
                                parameters.Remove(key);
                            }

                            break;
                        }
                    }
                }
            }
            finally
            {
                Array.Clear(parameterKeys, 0, count);
            }
        }
    }
}
