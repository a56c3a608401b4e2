using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Cellblock.Engine.Content;

/// <summary>
/// Compiled JSON metadata for authored content. Reading content through a generated serializer context spares the
/// start-up the reflection and emitted accessors the default resolver builds for every type; the readers keep their
/// options (comments, trailing commas, duplicate keys refused, their converters) and their error messages.
/// </summary>
public static class ContentJson
{
    /// <summary>
    /// <paramref name="generated"/> with the converters of <see cref="InRangeAttribute"/>, <see cref="HexColorAttribute"/>
    /// and any other attribute derived from <see cref="JsonConverterAttribute"/> put on the members they mark, as the
    /// default resolver does: the source generator leaves derived converter attributes out.
    /// </summary>
    public static IJsonTypeInfoResolver WithConverterAttributes(IJsonTypeInfoResolver generated) =>
        generated.WithAddedModifier(ApplyConverterAttributes);

    /// <summary>
    /// Builds and configures the metadata of <paramref name="root"/> and of every type reachable from it under
    /// <paramref name="options"/> (members, elements, keys), converters included, as a first read would. Lets a
    /// start-up do that on a worker before the first file is read. Any thread.
    /// </summary>
    public static void Prepare(JsonSerializerOptions options, Type root)
    {
        ArgumentNullException.ThrowIfNull(options);
        // As the serializer's first call would: options without a resolver read by reflection.
        options.MakeReadOnly(populateMissingResolver: true);
        var seen = new HashSet<Type>();
        var pending = new Stack<Type>([root]);
        while (pending.TryPop(out var type))
        {
            if (!seen.Add(type))
            {
                continue;
            }

            var info = options.GetTypeInfo(type);
            foreach (var property in info.Properties)
            {
                pending.Push(property.PropertyType);
            }

            if (info.ElementType is { } element)
            {
                pending.Push(element);
            }

            if (info.KeyType is { } key)
            {
                pending.Push(key);
            }
        }
    }

    private static void ApplyConverterAttributes(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object)
        {
            return;
        }

        foreach (var property in info.Properties)
        {
            if (property.CustomConverter is null
                && property.AttributeProvider?.GetCustomAttributes(typeof(JsonConverterAttribute), inherit: false) is [JsonConverterAttribute attribute, ..]
                && attribute.GetType() != typeof(JsonConverterAttribute))
            {
                property.CustomConverter = ForMember(attribute.CreateConverter(property.PropertyType), property.PropertyType);
            }
        }
    }

    // The default resolver lifts a converter of T to a T? member itself; a converter set on the member must fit it.
    private static JsonConverter? ForMember(JsonConverter? converter, Type memberType) =>
        converter is not null && Nullable.GetUnderlyingType(memberType) is { } underlying && converter.Type == underlying
            ? (JsonConverter?)Activator.CreateInstance(typeof(NullableOf<>).MakeGenericType(underlying), converter)
            : converter;

    private sealed class NullableOf<T>(JsonConverter<T> value) : JsonConverter<T?>
        where T : struct
    {
        public override bool HandleNull => true;

        public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.TokenType == JsonTokenType.Null ? null : value.Read(ref reader, typeof(T), options);

        public override void Write(Utf8JsonWriter writer, T? item, JsonSerializerOptions options)
        {
            if (item is { } present)
            {
                value.Write(writer, present, options);
            }
            else
            {
                writer.WriteNullValue();
            }
        }
    }
}
