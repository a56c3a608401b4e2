using System.Text.Json;
using System.Text.Json.Nodes;

namespace Cellblock.Kit.Shell;

/// <summary>One cached entry of <see cref="DataCache"/>: content, lifetime and the time it was cached.</summary>
public sealed class CachedData : JSONBasedClass
{
    private long _lifetime;
    private double _date;

    public CachedData()
    {
    }

    internal CachedData(JsonArray data, long lifetime, double date)
    {
        Data = data;
        _lifetime = lifetime;
        _date = date;
    }

    /// <summary>The cached content; an array once loaded.</summary>
    public JsonNode? Data { get; set; }

    /// <summary>How long the entry stays valid, in milliseconds; negative means forever.</summary>
    public long Lifetime => _lifetime;

    /// <summary>When the entry was cached, in milliseconds since 1970.</summary>
    public double Date => _date;

    /// <summary>Whether the entry was read back from storage rather than cached in this run.</summary>
    public bool FromCache { get; private set; }

    /// <summary>Valid while its age is strictly below its lifetime (a lifetime of 0 is never valid).</summary>
    public bool IsValid()
    {
        if (Data is null)
        {
            return false;
        }

        if (_lifetime < 0)
        {
            return true;
        }

        return DataCache.GetTimeStamp() - _date < _lifetime;
    }

    public override void Init(JsonObject json)
    {
        var data = json["data"];
        json.Remove("data");
        Data = data;
        _lifetime = WholeNumber(json["lifetime"]);
        _date = json["date"]?.GetValue<double>() ?? 0;
        FromCache = true;
        if (Data is JsonObject obj)
        {
            Data = new JsonArray(obj);
        }
        else if (Data is JsonValue value && value.GetValueKind() == JsonValueKind.String)
        {
            // An entry whose content was stored as a JSON text.
            Data = JsonNode.Parse(value.GetValue<string>());
            if (Data is JsonObject inner)
            {
                Data = new JsonArray(inner);
            }
        }
    }

    // Other writers store 3600000 as 3600000.0; a number with a real fraction, or none at all, is damage.
    private static long WholeNumber(JsonNode? node)
    {
        if (node is null)
        {
            return 0;
        }

        if (node.AsValue().TryGetValue<long>(out var whole))
        {
            return whole;
        }

        var number = node.GetValue<double>();
        return number == Math.Floor(number) && Math.Abs(number) <= long.MaxValue / 2
            ? (long)number
            : throw new FormatException($"the lifetime {number} is not a whole number of milliseconds");
    }

    public override JsonObject ToJSON() => new()
    {
        ["data"] = Data?.DeepClone(),
        ["lifetime"] = _lifetime,
        ["date"] = _date,
    };

    /// <summary>The compact stored text {"data":…,"lifetime":…,"date":…}, written without copying the content.</summary>
    internal string ToStoredText()
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = KitJson.Nodes.Encoder }))
        {
            writer.WriteStartObject();
            writer.WritePropertyName("data");
            if (Data is null)
            {
                writer.WriteNullValue();
            }
            else
            {
                Data.WriteTo(writer);
            }

            writer.WriteNumber("lifetime", _lifetime);
            writer.WriteNumber("date", _date);
            writer.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
