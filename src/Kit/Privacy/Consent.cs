using System.Text.Json.Serialization;

namespace Cellblock.Kit.Privacy;

/// <summary>One recorded answer: the consent target's name (e.g. "ADS") and the answer.</summary>
public sealed class Consent
{
    [JsonInclude]
    [JsonPropertyName("_serviceId")]
    private string _serviceId = string.Empty;

    [JsonInclude]
    [JsonPropertyName("_consentType")]
    private GDPREvents.CONSENT_TYPE _consentType;

    public Consent(string serviceId, GDPREvents.CONSENT_TYPE consentType)
    {
        _serviceId = serviceId;
        _consentType = consentType;
    }

    [JsonConstructor]
    private Consent()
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
