using System.Text.Json.Nodes;
using Cellblock.Engine.Content;

namespace Cellblock.Kit.Shell;

/// <summary>
/// Which back-office environment the kit talks to, and how. Authored as content/settings/WorkspaceSettings.json
/// (or ShellData/WorkspaceSettings.json); the defaults apply without one. Main thread.
/// </summary>
public sealed class WorkspaceSettings : AssetSingleton<WorkspaceSettings>, IAssetSingleton
{
    /// <summary>Data-cache key that is never qualified by environment.</summary>
    public const string CACHE_KEY = "WORKSPACE_SETTINGS";

    public ENVIRONMENT Environment = ENVIRONMENT.PRODUCTION;

    public string? LocalIP = string.Empty;

    /// <summary>Port of the local development server.</summary>
    [InRange(1, 65_535)]
    public int LocalPort = 3000;

    [InRange(0, 600_000)]
    public int RequestTimeout = 5000;

    public List<string> CustomSymbols = [];

    /// <summary>Host of the production back office, used by <see cref="GetUrl"/>.</summary>
    public string ProductionHost = string.Empty;

    public enum ENVIRONMENT
    {
        PRODUCTION = 0,
        LOCAL = 1,
    }

    /// <summary>The instance, after its symbols were recorded.</summary>
    public static WorkspaceSettings Get()
    {
        Instance.Save(null);
        return Instance;
    }

    /// <summary>The environment the kit runs against: always production in this product, whatever the record holds.</summary>
    public static ENVIRONMENT GetEnvironment() => ENVIRONMENT.PRODUCTION;

    /// <summary>The back-office base address of <paramref name="environment"/> (this record's own when absent).</summary>
    public string GetUrl(ENVIRONMENT? environment = null)
    {
        var env = environment ?? Environment;
        return env switch
        {
            ENVIRONMENT.LOCAL => "http://" + LocalIP + ":" + LocalPort.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ENVIRONMENT.PRODUCTION => string.IsNullOrWhiteSpace(ProductionHost)
                ? throw new InvalidOperationException("The production back-office host is not set (WorkspaceSettings.ProductionHost).")
                : "https://" + ProductionHost,
            _ => throw new InvalidOperationException("You have to specify your environment in the Korvel Admin Editor Settings Window."),
        };
    }

    /// <summary>Takes the members present in <paramref name="json"/>; an unknown environment name is ignored.</summary>
    public void Init(JsonObject? json)
    {
        if (json is null)
        {
            return;
        }

        if (json["environment"] is JsonValue env && env.TryGetValue<string>(out var name)
            && Enum.GetNames<ENVIRONMENT>().Contains(name, StringComparer.Ordinal))
        {
            Environment = Enum.Parse<ENVIRONMENT>(name);
        }

        if (json.ContainsKey("localIP"))
        {
            LocalIP = TextOf(json["localIP"]);
        }

        if (json["requestTimeout"] is JsonValue timeout)
        {
            RequestTimeout = Milliseconds(timeout) ?? RequestTimeout;
        }

        if (json["customSymbols"] is JsonArray symbols)
        {
            CustomSymbols = [.. symbols.Select(TextOf)];
        }
    }

    public JsonObject ToJSON()
    {
        var json = new JsonObject
        {
            ["environment"] = Environment.ToString(),
            ["requestTimeout"] = RequestTimeout,
            ["customSymbols"] = new JsonArray([.. CustomSymbols.Select(s => (JsonNode?)JsonValue.Create(s))]),
        };
        if (LocalIP is not null)
        {
            json["localIP"] = LocalIP;
        }

        return json;
    }

    /// <summary>Takes <paramref name="json"/> when given, then records the build symbols of the development tools.</summary>
    public void Save(JsonObject? json)
    {
        if (json is not null)
        {
            Init(json);
        }

        BuildSymbols.Set("ENVIRONMENT", GetEnvironmentSymbol());
        BuildSymbols.Remove("QZ_AMPLITUDE");
        BuildSymbols.Remove("QZ_KINESIS");
        if (json?["customSymbols"] is JsonObject custom)
        {
            foreach (var old in CustomSymbols)
            {
                if (!custom.ContainsKey(old))
                {
                    BuildSymbols.Switch(old, false);
                }
            }

            CustomSymbols = [.. custom.Select(p => p.Key)];
            foreach (var (symbol, on) in custom)
            {
                BuildSymbols.Switch(symbol, on is JsonValue v && v.TryGetValue<bool>(out var b) && b);
            }
        }

        SaveAssets();
    }

    public string GetEnvironmentSymbol() => Environment switch
    {
        ENVIRONMENT.PRODUCTION => "QZ_PRODUCTION",
        ENVIRONMENT.LOCAL => "QZ_LOCAL",
        _ => string.Empty,
    };

    public void OnInit()
    {
    }

    // 7000, 7000.0 and "7000" all mean 7000 ms; anything else (a fraction, text, a negative) keeps the current value.
    private static int? Milliseconds(JsonValue value)
    {
        var number = value.TryGetValue<double>(out var d) ? d
            : double.TryParse(TextOf(value), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out d) ? d
            : double.NaN;
        if (number >= 0 && number <= int.MaxValue && number == Math.Floor(number))
        {
            return (int)number;
        }

        ShellLog.LogWarning(ShellLog.LogSource.Shell, $"WorkspaceSettings: requestTimeout {value.ToJsonString()} is not a whole number of milliseconds; it is ignored.");
        return null;
    }

    private static string TextOf(JsonNode? node) => node switch
    {
        null => string.Empty,
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        _ => node.ToJsonString(),
    };
}
