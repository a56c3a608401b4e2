/*
 * Checks authored colour text as it is deserialised: the converter made for a marked member runs
 * the string through Color.FromHex and, if it parses, stores the text itself, not a Color.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Cellblock.Engine.Content;

/// <summary>An authored colour "#rrggbb" or "#rrggbbaa", checked as the file is read (file, line and position on a fault).</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field, AllowMultiple = false)]
public sealed class HexColorAttribute : JsonConverterAttribute
{
    /// <summary>Whether null stands for "no colour" rather than being a fault.</summary>
    public bool Optional { get; set; }

    public override JsonConverter? CreateConverter(Type typeToConvert) => new Converter(Optional);

    private sealed class Converter(bool optional) : JsonConverter<string?>
    {
        /// <summary>
        /// Without this the serializer would assign null to the string member itself, and Read
        /// could not refuse it when Optional is false.
        /// </summary>
        public override bool HandleNull => true;

        public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Null)
            {
                return optional ? null : throw new JsonException("a colour \"#rrggbb\" is required, not null");
            }

            var text = reader.TokenType == JsonTokenType.String ? reader.GetString()! : throw new JsonException("expected a colour \"#rrggbb\" or \"#rrggbbaa\"");
            try
            {
                // Called only for its FormatException, rethrown as JsonException because
                // ContentStore catches that type to report the file. The '#' is optional here, so
                // "ff8000" passes too.
                Color.FromHex(text);
            }
            catch (FormatException)
            {
                throw new JsonException($"\"{text}\" is not a colour \"#rrggbb\" or \"#rrggbbaa\"");
            }

            return text;
        }

        public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options) => writer.WriteStringValue(value);
    }
}
