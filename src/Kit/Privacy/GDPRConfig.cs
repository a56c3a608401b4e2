using System.Text.Json.Serialization;
using Cellblock.Kit.Shell;

namespace Cellblock.Kit.Privacy;

/// <summary>
/// The consent service's settings, authored in content/settings/GDPR/GDPRConfig.json; the defaults apply when that
/// record is missing. <see cref="PopUpPrefab"/> names the pop-up under content/popup.
/// </summary>
public sealed class GDPRConfig
{
    /// <summary>Name of the settings record under content/settings.</summary>
    public const string SettingsName = "GDPR/GDPRConfig";

    /// <summary>The publisher's privacy-policy page.</summary>
    public const string DefaultPrivacyLink = "https://www.korvel.games/privacy-policy";

    private static readonly Lock Gate = new();
    private static GDPRConfig? _instance;

    private GDPRPopUpTemplate? _popUp;
    private bool _popUpLoaded;

    /// <summary>The editor bridge writes its diagnostic lines.</summary>
    public bool EnableLogs;

    /// <summary>The pop-up's file name under content/popup (without ".json"); empty = no pop-up configured.</summary>
    [JsonPropertyName("PopUpPrefab")]
    public string PopUpPrefabName = string.Empty;

#pragma warning disable IDE1006 // authored field name
    /// <summary>The privacy-policy link the pop-up shows.</summary>
    public string linkToPrivacy = DefaultPrivacyLink;
#pragma warning restore IDE1006

    /// <summary>The record, loaded on first use. Any thread.</summary>
    public static GDPRConfig Instance
    {
        get
        {
            lock (Gate)
            {
                return _instance ??= KitSettings.Load<GDPRConfig>(SettingsName) ?? new GDPRConfig();
            }
        }

        set
        {
            lock (Gate)
            {
                _instance = value;
            }
        }
    }

    /// <summary>
    /// The pop-up template, loaded from content/popup on first use; null when none is named or the file is missing or
    /// malformed (the fault is logged once).
    /// </summary>
    [JsonIgnore]
    public GDPRPopUpTemplate? PopUpPrefab
    {
        get
        {
            lock (Gate)
            {
                if (!_popUpLoaded)
                {
                    _popUpLoaded = true;
                    _popUp = string.IsNullOrWhiteSpace(PopUpPrefabName) ? null : GDPRPopUpTemplate.Load(PopUpPrefabName);
                }

                return _popUp;
            }
        }

        set
        {
            lock (Gate)
            {
                _popUp = value;
                _popUpLoaded = true;
            }
        }
    }

    /// <summary>Forgets the loaded record. Tests only.</summary>
    internal static void ResetStatics()
    {
        lock (Gate)
        {
            _instance = null;
        }
    }
}
