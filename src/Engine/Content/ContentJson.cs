using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Cellblock.Engine.Content;

/// <summary>
/// Compiled JSON metadata for authored content. Reading content through a generated serializer context spares the
/// start-up the reflection and emitted accessors the default resolver builds for every type, and is what a build
/// compiled ahead of time can read at all; the readers keep their options (comments, trailing commas, duplicate keys
/// refused, their converters) and their error messages.
/// </summary>
public static class ContentJson
{
    // Enumerations met in content metadata, by full name, so a fault message can list an enumeration's names.
    private static readonly ConcurrentDictionary<string, Type> Enums = new(StringComparer.Ordinal);

    /// <summary>
    /// <paramref name="generated"/> with the converters of <see cref="InRangeAttribute"/>, <see cref="HexColorAttribute"/>
    /// and any other attribute derived from <see cref="JsonConverterAttribute"/> put on the members they mark, as the
    /// default resolver does: the source generator leaves derived converter attributes out. An enumeration member the
    /// reader's options have no converter for (such as <see cref="EnumNameConverter{T}"/>) fails as its metadata is
    /// made: the standard reading would take names in any case and combinations of names.
    /// </summary>
    public static IJsonTypeInfoResolver WithConverterAttributes(IJsonTypeInfoResolver generated) =>
        generated.WithAddedModifier(ApplyConverterAttributes);

    /// <summary>
    /// Builds and configures the metadata of <paramref name="root"/> and of every type reachable from it under
    /// <paramref name="options"/> (members, elements, keys), converters included, as a first read would. Lets a
    /// start-up do that on a worker before the first file is read. The options must have their resolver. Any thread.
    /// </summary>
    public static void Prepare(JsonSerializerOptions options, Type root)
    {
        ArgumentNullException.ThrowIfNull(options);
        options.MakeReadOnly();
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

    /// <summary>
    /// The metadata of <typeparamref name="T"/> under <paramref name="options"/>, from their resolver: what the
    /// serializer's typed overloads take. A type the resolver does not know throws, in every build alike.
    /// </summary>
    public static JsonTypeInfo<T> InfoOf<T>(JsonSerializerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        return (JsonTypeInfo<T>)options.GetTypeInfo(typeof(T));
    }

    /// <summary>The enumeration of that full name met in content metadata so far, or null.</summary>
    internal static Type? FindEnum(string fullName) => Enums.GetValueOrDefault(fullName);

    private static void ApplyConverterAttributes(JsonTypeInfo info)
    {
        if (info.Type.IsEnum)
        {
            Enums.TryAdd(info.Type.FullName ?? info.Type.Name, info.Type);
        }

        if (info.ElementType is { } element)
        {
            RequireEnumConverter(info, element, "elements");
        }

        if (info.KeyType is { } key)
        {
            RequireEnumConverter(info, key, "keys");
        }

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
                property.CustomConverter = attribute.CreateConverter(property.PropertyType);
            }

            if (property.CustomConverter is null)
            {
                RequireEnumConverter(info, property.PropertyType, property.Name);
            }
        }
    }

    private static void RequireEnumConverter(JsonTypeInfo info, Type member, string memberName)
    {
        var type = Nullable.GetUnderlyingType(member) ?? member;
        if (type.IsEnum && !info.Options.Converters.Any(c => c.CanConvert(type)))
        {
            throw new InvalidOperationException($"{info.Type.Name} {memberName}: the reader has no converter for {type.Name}.");
        }
    }
}
