using System.Text.Json;
using System.Text.Json.Serialization;

namespace Cellblock.Engine.Content;

/// <summary>
/// Reads an enumeration by its exact names (case-sensitive), one name per value: the standard converter would also
/// take combinations such as "Box, Sphere" of an enumeration that is no set of flags. Numbers are taken only when
/// <paramref name="allowNumbers"/> is set, and then only defined ones. Writes names.
/// </summary>
public sealed class EnumNameConverter<T>(bool allowNumbers = false) : JsonConverter<T>
    where T : struct, Enum
{
    public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.String && reader.GetString() is { } name && Enum.GetNames<T>().Contains(name, StringComparer.Ordinal))
        {
            return Enum.Parse<T>(name);
        }

        if (allowNumbers && reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var number)
            && Enum.IsDefined(typeof(T), Enum.ToObject(typeof(T), number)))
        {
            return (T)Enum.ToObject(typeof(T), number);
        }

        var given = reader.TokenType == JsonTokenType.String ? $"\"{reader.GetString()}\"" : "the value";
        throw new JsonException($"{given} is not one of {string.Join(", ", Enum.GetNames<T>())}");
    }

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) => writer.WriteStringValue(value.ToString());
}
