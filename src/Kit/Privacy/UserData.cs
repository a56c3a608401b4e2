using System.Text.Json.Serialization;

namespace Cellblock.Kit.Privacy;

/// <summary>
/// The persisted consent record: at most one answer per consent target. Stored through the data cache as
/// {"_consents":[{"_serviceId":…,"_consentType":n}]}. Any thread.
/// </summary>
public sealed class UserData
{
    // Internal rather than private, so the generated metadata can reach it.
    [JsonInclude]
    [JsonPropertyName("_consents")]
    internal List<Consent> _consents = [];

    /// <summary>True only for an empty record of a user in Europe; a record with any answer never asks the bridge.</summary>
    [JsonIgnore]
    public bool IsGDPRNeeded
    {
        get
        {
            lock (_consents)
            {
                if (_consents.Count > 0)
                {
                    return false;
                }
            }

            return GDPRBridge.Instance.IsUserInEurope;
        }
    }

    /// <summary>True when any answer is not ACCEPTED; false for an empty record.</summary>
    [JsonIgnore]
    public bool NotAllAccepted
    {
        get
        {
            lock (_consents)
            {
                return _consents.Exists(c => c.ConsentType != GDPREvents.CONSENT_TYPE.ACCEPTED);
            }
        }
    }

    /// <summary>Records the answer; false when it was already recorded with that value (nothing changes).</summary>
    public bool SetConsent(string serviceId, GDPREvents.CONSENT_TYPE consentType)
    {
        lock (_consents)
        {
            var found = _consents.Find(c => string.Equals(c.ServiceId, serviceId, StringComparison.Ordinal));
            if (found is null)
            {
                _consents.Add(new Consent(serviceId, consentType));
                return true;
            }

            if (found.ConsentType == consentType)
            {
                return false;
            }

            found.ConsentType = consentType;
            return true;
        }
    }

    /// <summary>ACCEPTED outside Europe whatever is recorded; otherwise the recorded answer or UNKNOWN.</summary>
    public GDPREvents.CONSENT_TYPE GetConsent(string serviceId)
    {
        if (!GDPRBridge.Instance.IsUserInEurope)
        {
            return GDPREvents.CONSENT_TYPE.ACCEPTED;
        }

        lock (_consents)
        {
            return _consents.Find(c => string.Equals(c.ServiceId, serviceId, StringComparison.Ordinal))?.ConsentType
                ?? GDPREvents.CONSENT_TYPE.UNKNOWN;
        }
    }

    /// <summary>A copy of the answers in record order.</summary>
    public List<Consent> Snapshot()
    {
        lock (_consents)
        {
            return [.. _consents.Select(c => new Consent(c.ServiceId, c.ConsentType))];
        }
    }
}
