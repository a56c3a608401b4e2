using System.Text.Json.Serialization;

namespace Cellblock.Kit.Privacy;

/// <summary>One recorded answer: the consent target's name (e.g. "ADS") and the answer.</summary>
public sealed class Consent
{
    // Internal rather than private, so the generated metadata can reach the stored members.
    [JsonInclude]
    [JsonPropertyName("_serviceId")]
    internal string _serviceId = string.Empty;

    [JsonInclude]
    [JsonPropertyName("_consentType")]
    internal GDPREvents.CONSENT_TYPE _consentType;

    public Consent(string serviceId, GDPREvents.CONSENT_TYPE consentType)
    {
        _serviceId = serviceId;
        _consentType = consentType;
    }

    [JsonConstructor]
    internal Consent()
    {
    }

    [JsonIgnore]
    public string ServiceId => _serviceId;

    [JsonIgnore]
    public GDPREvents.CONSENT_TYPE ConsentType
    {
        get => _consentType;
        set => _consentType = value;
    }
}
