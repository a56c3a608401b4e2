using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Cellblock.Engine.Logging;

namespace Cellblock.Kit.Telvane.PubSub;

/// <summary>
/// Publish bodies: {"messages":[{"attributes":{…}}…]} with string values only. Every message is made to fit the
/// service's documented limits before it is built, since a refused request would be stored and retried for ever.
/// </summary>
public sealed partial class PubSubWrapper
{
    internal const int MaxAttributes = 100;
    internal const int MaxKeyBytes = 256;
    internal const int MaxValueBytes = 1024;
    internal const int MaxMessagesPerRequest = 1000;
    internal const int MaxRequestBytes = 10_000_000;

    private static readonly byte[] BodyStart = "{\"messages\":["u8.ToArray();
    private static readonly byte[] BodyEnd = "]}"u8.ToArray();

    /// <summary>
    /// The bodies of an event batch, one message per event in the batch's order, split into several requests when
    /// one would pass the service's message-count or size limit. An empty batch has no body.
    /// </summary>
    internal static List<string> GenerateMessages(IReadOnlyList<(string name, float value, Dictionary<string, object?> parameters)> events)
    {
        var bodies = new List<string>(1);
        var body = new ArrayBufferWriter<byte>(4096);
        var element = new ArrayBufferWriter<byte>(1024);
        var attributes = new List<KeyValuePair<string, string>>(64);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        using var writer = new Utf8JsonWriter(element, CompactJson);
        var inBody = 0;
        foreach (var (name, value, parameters) in events)
        {
            attributes.Clear();
            seen.Clear();
            Add(attributes, seen, "name", name);
            Add(attributes, seen, "value", value.ToString(CultureInfo.InvariantCulture));
            foreach (var (key, item) in parameters)
            {
                if (JsonFormatter(item) is { } text)
                {
                    Add(attributes, seen, key, text);
                }
            }

            element.ResetWrittenCount();
            writer.Reset(element);
            GenerateMessage(writer, attributes, name);
            if (inBody > 0 && (inBody == MaxMessagesPerRequest || body.WrittenCount + 1 + element.WrittenCount + BodyEnd.Length > MaxRequestBytes))
            {
                bodies.Add(Close(body));
                inBody = 0;
            }

            body.Write(inBody == 0 ? BodyStart : ","u8);
            body.Write(element.WrittenSpan);
            inBody++;
        }

        if (inBody > 0)
        {
            bodies.Add(Close(body));
        }

        return bodies;
    }

    /// <summary>The body of a user-property payload: one message whose attributes are the payload's entries.</summary>
    internal static string GenerateMessage(Dictionary<string, object?> properties)
    {
        var attributes = new List<KeyValuePair<string, string>>(properties.Count);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (key, item) in properties)
        {
            if (JsonFormatter(item) is { } text)
            {
                Add(attributes, seen, key, text);
            }
        }

        var body = new ArrayBufferWriter<byte>(2048);
        body.Write(BodyStart);
        using (var writer = new Utf8JsonWriter(body, CompactJson))
        {
            GenerateMessage(writer, attributes, "user properties");
        }

        return Close(body);
    }

    /// <summary>A value as attribute text: invariant culture, booleans "True"/"False"; null has no attribute.</summary>
    internal static string? JsonFormatter(object? value) => value switch
    {
        null => null,
        string s => s,
        bool b => b ? "True" : "False",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString(),
    };

    /// <summary>The longest prefix of <paramref name="text"/> whose UTF-8 form fits <paramref name="maxBytes"/>, cut between characters.</summary>
    internal static string CutUtf8(string text, int maxBytes)
    {
        if (Encoding.UTF8.GetMaxByteCount(text.Length) <= maxBytes || Encoding.UTF8.GetByteCount(text) <= maxBytes)
        {
            return text;
        }

        var bytes = 0;
        var end = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            bytes += rune.Utf8SequenceLength;
            if (bytes > maxBytes)
            {
                break;
            }

            end += rune.Utf16SequenceLength;
        }

        return text[..end];
    }

    private static void GenerateMessage(Utf8JsonWriter writer, List<KeyValuePair<string, string>> attributes, string what)
    {
        if (attributes.Count > MaxAttributes)
        {
            var dropped = attributes.Skip(MaxAttributes).Select(static a => a.Key);
            Log.Warning($"PubSubWrapper: {what} has {attributes.Count} attributes, over the {MaxAttributes} a message may carry; sent without {string.Join(", ", dropped)}.");
        }

        writer.WriteStartObject();
        writer.WriteStartObject("attributes");
        for (var i = 0; i < attributes.Count && i < MaxAttributes; i++)
        {
            writer.WriteString(attributes[i].Key, attributes[i].Value);
        }

        writer.WriteEndObject();
        writer.WriteEndObject();
        writer.Flush();
    }

    // Keys are added once each; over-long keys and values are cut at a character boundary, with a warning naming the key.
    private static void Add(List<KeyValuePair<string, string>> attributes, HashSet<string> seen, string key, string value)
    {
        if (key.Length == 0)
        {
            return;
        }

        var fittedKey = CutUtf8(key, MaxKeyBytes);
        if (!ReferenceEquals(fittedKey, key))
        {
            Log.Warning($"PubSubWrapper: attribute key '{fittedKey}…' is over {MaxKeyBytes} bytes and was cut.");
        }

        if (!seen.Add(fittedKey))
        {
            return;
        }

        var fittedValue = CutUtf8(value, MaxValueBytes);
        if (!ReferenceEquals(fittedValue, value))
        {
            Log.Warning($"PubSubWrapper: the value of attribute '{fittedKey}' is over {MaxValueBytes} bytes and was cut.");
        }

        attributes.Add(new(fittedKey, fittedValue));
    }

    private static string Close(ArrayBufferWriter<byte> body)
    {
        body.Write(BodyEnd);
        var text = Encoding.UTF8.GetString(body.WrittenSpan);
        body.ResetWrittenCount();
        return text;
    }
}
