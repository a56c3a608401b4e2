using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Cellblock.Engine.Content;

/// <summary>
/// <see cref="EnumNameConverter{T}"/> for every enumeration, made as each is met: for readers that go by reflection.
/// Readers over generated metadata name one <see cref="EnumNameConverter{T}"/> per enumeration instead.
/// </summary>
public sealed class EnumNameConverter : JsonConverterFactory
{
    private readonly bool _allowNumbers;

    [RequiresDynamicCode("Makes a converter type per enumeration at run time; name an EnumNameConverter<T> per enumeration instead.")]
    public EnumNameConverter(bool allowNumbers = false) => _allowNumbers = allowNumbers;

    public override bool CanConvert(Type typeToConvert) => typeToConvert.IsEnum;

    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "The constructor requires dynamic code, so an instance exists only where it is available.")]
    [UnconditionalSuppressMessage("Trimming", "IL2071", Justification = "The type is an enumeration: a value type, whose default construction cannot be trimmed away.")]
    public override JsonConverter? CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (JsonConverter?)Activator.CreateInstance(typeof(EnumNameConverter<>).MakeGenericType(typeToConvert), [_allowNumbers]);
}
