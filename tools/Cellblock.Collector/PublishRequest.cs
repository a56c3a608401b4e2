/*
 * Turns the JSON body of a publish request into messages, or into a short reason and a longer
 * explanation. Parse checks the body size, the overall shape and the message count, then hands
 * each array element to ReadMessage, which checks its attributes and decodes its data. The first
 * failure ends the work and refuses the whole request, so no partial list is ever returned.
 * Success and failure share one tuple: either the messages are set, or both texts are.
 */
using System.Text;
using System.Text.Json;

namespace Cellblock.Collector;

/// <summary>
/// Reads a Pub/Sub publish body and enforces the service's documented limits: at most 10 MB per request, 1,000
/// messages, 100 attributes per message, attribute keys of at most 256 bytes and values of at most 1,024 bytes, keys
/// not starting with "goog", and every message carrying data or attributes.
/// </summary>
public static class PublishRequest
{
    /// <summary>
    /// Comes to 10,485,760 bytes; like the other limits it is inclusive, so a body of exactly that
    /// size passes.
    /// </summary>
    public const int MaxRequestBytes = 10 * 1024 * 1024;
    public const int MaxMessages = 1000;
    public const int MaxAttributes = 100;
    public const int MaxKeyBytes = 256;
    public const int MaxValueBytes = 1024;

    /// <summary>The messages, or a rejection whose reason is one of the short labels the summary counts.</summary>
    public static (IReadOnlyList<PublishedMessage>? Messages, string? Reason, string? Detail) Parse(byte[] body)
    {
        // Checked before parsing, so an oversized body costs no JSON work.
        if (body.Length > MaxRequestBytes)
        {
            return Reject("request_too_large", $"Request payload size exceeds the limit: {MaxRequestBytes} bytes.");
        }

        try
        {
            using var doc = JsonDocument.Parse(body);
            // The kind test must come first, because TryGetProperty throws on anything but an
            // object, and that exception is not a JsonException.
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("messages", out var messages)
                || messages.ValueKind != JsonValueKind.Array)
            {
                return Reject("malformed", "Invalid JSON payload: \"messages\" must be an array.");
            }

            var count = messages.GetArrayLength();
            if (count == 0) return Reject("no_messages", "The request contains no messages.");
            if (count > MaxMessages)
            {
                return Reject("too_many_messages", $"The value for message_count is too large. You passed {count} in the request, but the maximum value is {MaxMessages}.");
            }

            var list = new List<PublishedMessage>(count);
            foreach (var element in messages.EnumerateArray())
            {
                var (message, reason, detail) = ReadMessage(element);
                // The null-forgiving marks rely on ReadMessage giving both texts whenever it gives
                // no message.
                if (message is null) return Reject(reason!, detail!);
                list.Add(message);
            }

            // The list outlives the JSON document: names and values were read out as strings, so
            // disposing the document does not affect them.
            return (list, null, null);
        }
        catch (JsonException e)
        {
            return Reject("malformed", "Invalid JSON payload received. " + e.Message);
        }
    }

    /// <summary>
    /// Gives the message alone, or null with a reason and a detail. Absent attributes are allowed
    /// here and leave an empty dictionary, which the last check weighs together with the data.
    /// </summary>
    private static (PublishedMessage?, string?, string?) ReadMessage(JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.Object) return (null, "malformed", "Each message must be an object.");
        var attributes = new Dictionary<string, string>(StringComparer.Ordinal);
        if (element.TryGetProperty("attributes", out var attrs))
        {
            if (attrs.ValueKind != JsonValueKind.Object) return (null, "malformed", "\"attributes\" must be an object.");
            foreach (var p in attrs.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String)
                {
                    return (null, "malformed", $"Invalid value at 'messages.attributes[{p.Name}]': expected a string.");
                }

                // Measured in UTF-8 bytes, not characters: 256 plain letters pass, but 129 letters
                // "é" take 258 bytes and fail.
                if (Encoding.UTF8.GetByteCount(p.Name) > MaxKeyBytes)
                {
                    return (null, "attribute_key_too_long", $"An attribute key is longer than {MaxKeyBytes} bytes.");
                }

                if (p.Name.StartsWith("goog", StringComparison.Ordinal))
                {
                    return (null, "reserved_attribute_key", $"Attribute key '{p.Name}' uses the reserved prefix 'goog'.");
                }

                var value = p.Value.GetString()!;
                if (Encoding.UTF8.GetByteCount(value) > MaxValueBytes)
                {
                    return (null, "attribute_value_too_long", $"The value of attribute '{p.Name}' is longer than {MaxValueBytes} bytes.");
                }

                // A name repeated within one object overwrites the earlier value, so the count
                // below is of distinct names.
                attributes[p.Name] = value;
            }

            if (attributes.Count > MaxAttributes)
            {
                return (null, "too_many_attributes", $"A message has {attributes.Count} attributes, but the maximum is {MaxAttributes}.");
            }
        }

        string? data = null;
        // Data that is present but not a string, such as null, is treated as absent; the message
        // then stands or falls by its attributes.
        if (element.TryGetProperty("data", out var d) && d.ValueKind == JsonValueKind.String)
        {
            try
            {
                // The decoded bytes are kept as text, so sequences that are not valid UTF-8 turn
                // into replacement characters.
                data = Encoding.UTF8.GetString(Convert.FromBase64String(d.GetString()!));
            }
            catch (FormatException)
            {
                return (null, "malformed", "\"data\" must be base64.");
            }
        }

        // Tests the decoded text: "data": "" decodes to an empty string and counts as nothing, so
        // it needs at least one attribute beside it.
        if (attributes.Count == 0 && string.IsNullOrEmpty(data))
        {
            return (null, "empty_message", "Some messages are empty: a message needs data or at least one attribute.");
        }

        return (new PublishedMessage(attributes, data), null, null);
    }

    private static (IReadOnlyList<PublishedMessage>?, string?, string?) Reject(string reason, string detail) => (null, reason, detail);
}
