using System.Text.Json;

namespace Cellblock.Collector;

/// <summary>camelCase JSON for the collector's own routes (summary, recent messages, faults).</summary>
public static class CollectorJson
{
    public static readonly JsonSerializerOptions Options = new(JsonSerializerDefaults.Web) { WriteIndented = false };
}
