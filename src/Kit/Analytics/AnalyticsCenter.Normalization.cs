using System.Collections.Concurrent;
using System.Globalization;
using System.Runtime.CompilerServices;
using Cellblock.Engine;

namespace Cellblock.Kit.Analytics;

/// <summary>Event normalisation: one form for names and keys, reserved keys moved aside, mandatory parameters, occurrence counts.</summary>
public sealed partial class AnalyticsCenter
{
    /// <summary>Prefix of the stored per-event occurrence counts (in the stored preferences, not the data cache).</summary>
    public const string OccurrenceKeyPrefix = "event_occurence_";

    private const string CustomPrefix = "custom ";

    private static readonly ConcurrentDictionary<string, string> OccurrenceKeys = new(StringComparer.Ordinal);

    // Events are normalised on their callers' threads; the stored count is read, advanced and written as one step.
    private static readonly object OccurrenceGate = new();

#pragma warning disable IDE1006 // the kit's name
    // Reused key list of NormalizeEvent, guarded by a lock on itself.
    internal static readonly string?[] parametersKeys = new string?[64];
#pragma warning restore IDE1006

    /// <summary>
    /// The string with "_" turned into spaces and lower-cased (invariant) when it holds "_" or an ASCII capital;
    /// otherwise null (no change needed).
    /// </summary>
    public static string? HarmonizeString(string str)
    {
        foreach (var c in str)
        {
            if (c == '_' || c is >= 'A' and <= 'Z')
            {
                // One allocation: lower-cased (invariant) and "_" turned into spaces in place.
                return string.Create(str.Length, str, static (span, s) =>
                {
                    s.AsSpan().ToLowerInvariant(span);
                    span.Replace('_', ' ');
                });
            }
        }

        return null;
    }

    /// <summary>
    /// Normalises an event in place: harmonised keys, reserved keys under "custom " + key, absent values dropped, the
    /// harmonised name, the mandatory parameters and the occurrence count. More than 64 parameters fail with an argument
    /// error before anything is counted. Any thread.
    /// </summary>
    public void NormalizeEvent(ref string eventName, Dictionary<string, object?> parameters, DateTimeOffset currentUtcDate)
    {
        if (parameters.Count > 0)
        {
            lock (parametersKeys)
            {
                var count = parameters.Count;
                parameters.Keys.CopyTo(parametersKeys!, 0);

                // Room for the renamed keys and the mandatory pairs, so the map grows once at most.
                parameters.EnsureCapacity(count + 8);
                try
                {
                    for (var i = 0; i < count; i++)
                    {
                        NormalizeKey(parametersKeys[i]!, parameters);
                    }
                }
                finally
                {
                    Array.Clear(parametersKeys, 0, count);
                }
            }
        }

        if (HarmonizeString(eventName) is { } name)
        {
            eventName = name;
        }

        AddingMandatoryInfosToParams(parameters, currentUtcDate);
        IncrementEventOccurence(eventName, parameters);
    }

    /// <summary>Adds id, date, client ts and, when set, menu, mode and level, replacing the caller's values.</summary>
    public void AddingMandatoryInfosToParams(Dictionary<string, object?> parameters, DateTimeOffset currentUtcDate)
    {
        var date = currentUtcDate.UtcDateTime;
        var hash = unchecked(date.GetHashCode() + RuntimeHelpers.GetHashCode(parameters));
        var number = hash == int.MinValue ? hash : Math.Abs(hash);

        // The keys below need no harmonising except client_ts, written straight in its harmonised form.
        parameters[EventParametersKeys.ID] = string.Create(CultureInfo.InvariantCulture, $"{number}_{Guid.NewGuid():N}");
        parameters[EventParametersKeys.DATE] = date.ToString("yyyy-MM-dd'T'HH:mm:ss.ffff", CultureInfo.InvariantCulture);
        parameters["client ts"] = string.Create(CultureInfo.InvariantCulture, $"{currentUtcDate.ToUnixTimeSeconds()}{date:ffff}");
        if (!string.IsNullOrEmpty(lastOpenedMenuName))
        {
            parameters[EventParametersKeys.MENU] = lastOpenedMenuName;
        }

        if (!string.IsNullOrEmpty(lastModeNameStarted))
        {
            parameters[EventParametersKeys.MODE] = lastModeNameStarted;
        }

        if (lastLevelStarted >= 0)
        {
            parameters[EventParametersKeys.LEVEL] = lastLevelStarted;
        }
    }

    /// <summary>Counts the event under "event_occurence_" + name in the stored preferences and adds "occurence".</summary>
    public void IncrementEventOccurence(string eventName, Dictionary<string, object?> parameters)
    {
        var preferences = World.Current?.Preferences;
        var key = OccurrenceKey(eventName);
        int count;
        lock (OccurrenceGate)
        {
            count = (preferences?.GetInt(key, 0) ?? 0) + 1;
            preferences?.SetInt(key, count);
        }

        parameters[EventParametersKeys.EVENT_OCC] = count;
    }

    private static string OccurrenceKey(string eventName)
    {
        // Event names repeat, so their stored keys are kept (a bounded set: names are the game's own).
        if (OccurrenceKeys.TryGetValue(eventName, out var key))
        {
            return key;
        }

        key = OccurrenceKeyPrefix + eventName;
        if (OccurrenceKeys.Count < 512)
        {
            OccurrenceKeys.TryAdd(eventName, key);
        }

        return key;
    }

    private static void NormalizeKey(string key, Dictionary<string, object?> parameters)
    {
        // A key that an earlier rename landed on is no longer there.
        if (!parameters.TryGetValue(key, out var value))
        {
            return;
        }

        if (value is null)
        {
            parameters.Remove(key);
            return;
        }

        if (HarmonizeString(key) is { } harmonized)
        {
            parameters[harmonized] = value;
            parameters.Remove(key);
            key = harmonized;
        }

        foreach (var reserved in EventParametersKeys.eventReservedKeys)
        {
            if (string.Equals(key, reserved, StringComparison.Ordinal))
            {
                parameters[CustomPrefix + key] = value;
                parameters.Remove(key);
                break;
            }
        }
    }
}
