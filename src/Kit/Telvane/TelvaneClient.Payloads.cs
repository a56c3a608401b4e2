using System.Globalization;
using Cellblock.Engine.Logging;
using Cellblock.Kit.Analytics;
using Cellblock.Kit.Privacy;
using Cellblock.Kit.Shell;
using Cellblock.Kit.Telvane.PubSub;

namespace Cellblock.Kit.Telvane;

// Payloads and batching: names and keys checked against the backend's vocabulary, the mandatory fields, the event
// batch and its hand-over, transactions and user properties.
public abstract partial class TelvaneClient
{
    private const string CustomPrefix = "custom_";
    private const string ConversionValueUpdate = "conversion value update";

    // Keys holding a space, collected before they are renamed (the map cannot change while it is enumerated).
    [ThreadStatic]
    private static List<string>? t_spacedKeys;

    // The batch's own lock: the list is swapped at every hand-over, so a lock on the list object itself would let an
    // event that waited on the old list land in a batch already handed over.
    private readonly Lock _eventsLock = new();
    private List<(string name, float value, Dictionary<string, object?> parameters)> _eventsList = [];
    private bool _isBatching;

#pragma warning disable IDE1006 // the kit's name
    /// <summary>Seconds from a batch's first event to its hand-over.</summary>
    protected uint _batchInterval = 5;
#pragma warning restore IDE1006

    /// <summary>A batch timer is running.</summary>
    protected bool IsBatching
    {
        get
        {
            lock (_eventsLock)
            {
                return _isBatching;
            }
        }
    }

    /// <summary>Queues one event; the first of a batch starts its timer. Any thread.</summary>
    public override void SendEvent(string key, float value, Dictionary<string, object?> parameters)
    {
        parameters ??= [];
        var name = CheckForEventLockedKeysAndFormat(key, parameters);
        UpdateEventPayloadWithMandatoryParameters(name, parameters);
        RemoveNoneValues(parameters);

        bool startTimer;
        lock (_eventsLock)
        {
            _eventsList.Add((name, value, parameters));
            startTimer = !_isBatching;
            _isBatching = true;
        }

        if (startTimer)
        {
            BatchEvents();
        }
    }

    /// <summary>
    /// A transaction: its fields (unit price and total in hundredths), sent back through the center as the event
    /// "{status} purchase", then the full user properties. The caller's map is left as it was. Main thread.
    /// </summary>
    public override void SendTransaction(PURCHASE_STATUS status, string purchaseFunnelId, string productId, string currencyCode, int quantity, double unitPrice, Dictionary<string, object?>? additionalParameters, string? otherInfos)
    {
        var parameters = additionalParameters is null ? new Dictionary<string, object?>(16) : new Dictionary<string, object?>(additionalParameters);
        parameters[Keys.PROD_ID] = productId;
        parameters[Keys.CURR_CODE] = currencyCode;
        parameters[Keys.QTY] = quantity;
        parameters[Keys.U_PRICE] = unitPrice * 100;
        parameters[Keys.FUNNEL_ID] = purchaseFunnelId;
        parameters[Keys.TRANSAC_OTHER_INFOS] = otherInfos;
        parameters[Keys.IAP_REVENUE] = unitPrice * 100 * quantity;
        parameters[Keys.APP_BUILD] = TelvanePlatform.BuildNumber;

        var name = Keys.TransactionEventName(status);
        OnMainThread(() => Center()?.SendEvent(name, [Name], 0f, parameters));
        SendUserProperties();
    }

    public override void SetUserProperty(string name, int value) => SetUserPropertyText(name, value.ToStringInvariantCulture());

    public override void SetUserProperty(string name, float value) => SetUserPropertyText(name, value.ToStringInvariantCulture());

    public override void SetUserProperty(string name, string value) => SetUserPropertyText(name, value);

    public override void SetUserProperty(string name, bool value) => SetUserPropertyText(name, value.ToStringInvariantCulture());

    /// <summary>
    /// Hands the open batch over now (focus is being lost): the publisher stores it rather than sending it, and the user
    /// properties are sent. With no batch open, only the client's state is stored. Main thread.
    /// </summary>
    public virtual void FlushBatching()
    {
        lock (_eventsLock)
        {
            if (!_isBatching)
            {
                SaveDataStoreState();
                return;
            }

            if (debugLogEvents)
            {
                Log.Info(Name + " - FlushBatching: sending " + _eventsList.Count.ToString(CultureInfo.InvariantCulture) + " events");
            }

            SendBatch(true);
        }
    }

    /// <summary>Hands a batch to the transport; with <paramref name="flushing"/> it is to be stored, not sent.</summary>
    protected abstract void SendFinalEvents(List<(string name, float value, Dictionary<string, object?> parameters)> events, string batchId, bool flushing);

    /// <summary>Hands the full user-property payload to the transport.</summary>
    protected abstract void SendAllUserProperties(Dictionary<string, object?> payload, string batchId);

    /// <summary>
    /// Spaces in keys become underscores, reserved keys move to their "custom_" form, and a transaction name without
    /// its full set of transaction keys becomes "custom_" + name. Answers the event name to use.
    /// </summary>
    protected static string CheckForEventLockedKeysAndFormat(string name, Dictionary<string, object?> parameters)
    {
        ReformatKeysWithUnderscore(parameters);
        EventParametersKeys.RenameForbiddenKeys(name, parameters, Keys.eventReservedKeys);
        var complete = HasAllTransactionKeys(parameters);
        if (Array.IndexOf(Keys.transacPossibleNames, name) >= 0)
        {
            if (complete)
            {
                return name;
            }

            name = CustomPrefix + name;
            EventParametersKeys.RenameForbiddenKeys(name, parameters, Keys.transacReservedKeys);
            return name;
        }

        if (!complete)
        {
            EventParametersKeys.RenameForbiddenKeys(name, parameters, Keys.transacReservedKeys);
        }

        return name;
    }

    /// <summary>The full user-property payload under <paramref name="batchId"/>; none values are left out. Any thread.</summary>
    protected Dictionary<string, object?> GenerateUserPropPayload(string batchId)
    {
        var record = CommonData;
        var payload = new Dictionary<string, object?>(40, StringComparer.Ordinal)
        {
            [Keys.USER_ID] = record.userId,
            [Keys.APP_SLUG] = record.appSlug,
            [Keys.PLATFORM] = TelvanePlatform.Platform,
            [Keys.IDFA] = record.idfa,
            [Keys.COUNTRY] = record.country,
            [Keys.COUNTRY_CODE] = record.countryCode,
            [Keys.CONTINENT] = record.continent,
            [Keys.REGION] = record.region,
            [Keys.CITY] = record.city,
            [Keys.GENDER] = record.gender,
            [Keys.NB_SESSIONS] = record.nb_sessions,
            [Keys.TOTAL_PLAY_TIME] = GetTotalPlayTime(),
            [Keys.LAST_SESSION_DATE] = record.currentSessionDate,
            [Keys.INSTALL_DATE] = record.installDate,
            [Keys.APP_VERSION] = TelvanePlatform.AppVersion,
            [Keys.INSTALL_VERSION] = record.installVersion,
            [EventParametersKeys.CLIENT_TMSTP] = GetCurrentUtcTimestampInMs(),
            [Keys.DEVICE_MODEL] = TelvanePlatform.DeviceModel,
            [Keys.BATCH_ID] = batchId,
            [Keys.OS_VERSION] = TelvanePlatform.OsVersion,
            [Keys.ANALYTICS_VERSION] = AnalyticsCenterVersion.Version,
            [Keys.TELVANE_VERSION] = TelvaneProviderVersion.Version,
            [Keys.PUBSUB_VERSION] = GcpPubsubSdkVersion.Version,
        };

        lock (_userProps)
        {
            // A migrated property that repeats a key of the table never replaces the table's value.
            foreach (var (key, value) in _userProps)
            {
                payload.TryAdd(key, value);
            }
        }

        RemoveNoneValues(payload);
        return payload;
    }

    private static void ReformatKeysWithUnderscore(Dictionary<string, object?> parameters)
    {
        var spaced = t_spacedKeys ??= new List<string>(8);
        spaced.Clear();
        foreach (var key in parameters.Keys)
        {
            if (key.Contains(' ', StringComparison.Ordinal))
            {
                spaced.Add(key);
            }
        }

        foreach (var key in spaced)
        {
            var newKey = key.Replace(' ', '_');
            var value = parameters[key];
            if (parameters.TryGetValue(newKey, out var existing))
            {
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "ReformatKeysWithUnderscore: {0} already exists with value {1}, {2} with {3} value will be removed", newKey, existing, key, value));
            }
            else
            {
                parameters[newKey] = value;
            }

            parameters.Remove(key);
        }

        spaced.Clear();
    }

    private static bool HasAllTransactionKeys(Dictionary<string, object?> parameters)
    {
        foreach (var key in Keys.transacReservedKeys)
        {
            if (!parameters.ContainsKey(key))
            {
                return false;
            }
        }

        return true;
    }

    private static void RemoveNoneValues(Dictionary<string, object?> map)
    {
        // Removing while enumerating is allowed for Dictionary and keeps this free of allocations.
        foreach (var (key, value) in map)
        {
            if (value is null)
            {
                map.Remove(key);
            }
        }
    }

    private static int? ToInt32(object? value)
    {
        try
        {
            return value is IConvertible ? Convert.ToInt32(value, CultureInfo.InvariantCulture) : null;
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            return null;
        }
    }

    private void UpdateEventPayloadWithMandatoryParameters(string name, Dictionary<string, object?> parameters)
    {
        var record = CommonData;
        if (name.StartsWith("ab ", StringComparison.Ordinal))
        {
            var parts = name.Split(' ');
            if (parts.Length == 3)
            {
                record.abTestName = parts[1];
                record.abGroupName = parts[2];
            }
        }

        parameters[Keys.AB_TEST_NAME] = record.abTestName;
        parameters[Keys.AB_GROUP_NAME] = record.abGroupName;

        if (name == ConversionValueUpdate)
        {
            if (parameters.TryGetValue(Keys.CONVERSION_VALUE, out var conversion))
            {
                if (ToInt32(conversion) is { } number)
                {
                    record.conversionValue = number;
                }
                else
                {
                    Log.Warning("Telvane: the conversion value '" + conversion.ToStringInvariantCulture() + "' is not a whole number; the stored one stays.");
                }
            }

            if (parameters.TryGetValue("version", out var version) && version is not null)
            {
                record.conversionValueVersion = version.ToStringInvariantCulture();
            }
        }
        else if (record.conversionValue != -1)
        {
            parameters[Keys.CONV_VALUE_VERSION] = record.conversionValueVersion;
            parameters[Keys.CONVERSION_VALUE] = record.conversionValue;
        }

        parameters[Keys.PLATFORM] = TelvanePlatform.Platform;
        parameters[Keys.APP_SLUG] = record.appSlug;
        parameters[Keys.USER_ID] = record.userId;
        parameters[Keys.IDFA] = record.idfa;
        parameters[EventParametersKeys.DEVICE_ID] = DeviceIdentifierManager.GetDeviceIdentifier();
        parameters[Keys.SESSION_ID] = _sessionId;
        parameters[Keys.SESSION_NB] = record.nb_sessions;
        parameters[Keys.SESSION_PLAY_TIME] = GetSessionPlayTime();
        parameters[Keys.TOTAL_PLAY_TIME] = GetTotalPlayTime();
        parameters[Keys.APP_VERSION] = TelvanePlatform.AppVersion;
        parameters[Keys.APP_BUILD] = TelvanePlatform.BuildNumber;
        parameters[Keys.ANALYTICS_VERSION] = AnalyticsCenterVersion.Version;
        parameters[Keys.TELVANE_VERSION] = TelvaneProviderVersion.Version;
        parameters[Keys.PUBSUB_VERSION] = GcpPubsubSdkVersion.Version;
    }

    /// <summary>Waits the batch interval off the main thread, then hands over whatever the list holds.</summary>
    private void BatchEvents()
    {
        var interval = TimeSpan.FromSeconds(_batchInterval);
        Task.Run(async () =>
        {
            // The wait's end continues on the pool, whichever thread the timer fires on.
            await Task.Delay(interval, Timing).ConfigureAwait(ConfigureAwaitOptions.ForceYielding);
            lock (_eventsLock)
            {
                if (_eventsList.Count > 0)
                {
                    SendBatch(false);
                }
            }
        }).HandleBackgroundException();
    }

    // Called with the batch's lock held.
    private void SendBatch(bool isFlushing)
    {
        var batch = _eventsList;
        _eventsList = [];
        _isBatching = false;
        if (batch.Count > 0)
        {
            var batchId = NewId();
            foreach (var (_, _, parameters) in batch)
            {
                parameters[Keys.BATCH_ID] = batchId;
            }

            SendFinalEvents(batch, batchId, isFlushing);
        }

        if (isFlushing)
        {
            SendUserProperties();
        }

        SaveDataStoreState();
    }

    private void SetUserPropertyText(string name, string? text)
    {
        if (text is not null && !string.IsNullOrEmpty(name))
        {
            var key = name;
            if (Array.IndexOf(Keys.userPropReservedKeys, name) >= 0)
            {
                Log.Warning("The key '" + name + "' can't be used for an user property, it will be renamed 'custom_" + name + "'.");
                key = CustomPrefix + name;
            }

            lock (_userProps)
            {
                _userProps[key] = text;
            }
        }

        SendUserProperties();
    }

    private void SendUserProperties()
    {
        var batchId = NewId();
        SendAllUserProperties(GenerateUserPropPayload(batchId), batchId);
    }
}
