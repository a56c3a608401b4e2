using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Cellblock.Engine.Content;

/// <summary>
/// The valid range of an authored number (or of each number of an array), checked as the file is read: a value
/// outside it, a non-finite one or a fraction where a whole number belongs fails the load with the file, line and
/// position. Works on float, double, int, long, their nullable forms and float arrays.
/// </summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field, AllowMultiple = false)]
public sealed class InRangeAttribute(double min, double max) : JsonConverterAttribute
{
    public double Min { get; } = min;

    public double Max { get; } = max;

    /// <summary>For arrays: the number of elements required; 0 takes any number.</summary>
    public int Count { get; set; }

    // One converter per member type, named here so that a build compiled ahead of time has the code of each.
    public override JsonConverter? CreateConverter(Type typeToConvert) => typeToConvert switch
    {
        _ when typeToConvert == typeof(float[]) => new FloatArray(this),
        _ when typeToConvert == typeof(float) => new Number<float>(this),
        _ when typeToConvert == typeof(double) => new Number<double>(this),
        _ when typeToConvert == typeof(int) => new Number<int>(this),
        _ when typeToConvert == typeof(long) => new Number<long>(this),
        _ when typeToConvert == typeof(float?) => new NullableOf<float>(new Number<float>(this)),
        _ when typeToConvert == typeof(double?) => new NullableOf<double>(new Number<double>(this)),
        _ when typeToConvert == typeof(int?) => new NullableOf<int>(new Number<int>(this)),
        _ when typeToConvert == typeof(long?) => new NullableOf<long>(new Number<long>(this)),
        _ => throw new InvalidOperationException($"{nameof(InRangeAttribute)} does not apply to {typeToConvert}."),
    };

    internal double Read(ref Utf8JsonReader reader, bool whole)
    {
        if (reader.TokenType != JsonTokenType.Number)
        {
            throw new JsonException($"expected a number from {Text(Min)} to {Text(Max)}");
        }

        if (!reader.TryGetDouble(out var value) || !double.IsFinite(value))
        {
            throw new JsonException("the number is not finite");
        }

        if (whole && value != Math.Floor(value))
        {
            throw new JsonException($"{Text(value)} is not a whole number");
        }

        if (value < Min || value > Max)
        {
            throw new JsonException($"{Text(value)} is outside the valid range {Text(Min)} to {Text(Max)}");
        }

        return value;
    }

    private static string Text(double value) => value.ToString("G6", CultureInfo.InvariantCulture);

    private sealed class Number<T>(InRangeAttribute range) : JsonConverter<T>
        where T : struct
    {
        private static readonly bool Whole = typeof(T) == typeof(int) || typeof(T) == typeof(long);

        public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var value = range.Read(ref reader, Whole);
            return (T)Convert.ChangeType(value, typeof(T), CultureInfo.InvariantCulture);
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
            writer.WriteNumberValue(Convert.ToDouble(value, CultureInfo.InvariantCulture));
    }

    // A member of a nullable type takes null as well as the checked number.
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

    private sealed class FloatArray(InRangeAttribute range) : JsonConverter<float[]>
    {
        public override float[] Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartArray)
            {
                throw new JsonException(range.Count > 0 ? $"expected an array of {range.Count} numbers" : "expected an array of numbers");
            }

            var values = new List<float>(Math.Max(range.Count, 4));
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                values.Add((float)range.Read(ref reader, whole: false));
            }

            if (range.Count > 0 && values.Count != range.Count)
            {
                throw new JsonException($"expected {range.Count} numbers, got {values.Count}");
            }

            return [.. values];
        }

        public override void Write(Utf8JsonWriter writer, float[] value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            foreach (var v in value)
            {
                writer.WriteNumberValue(v);
            }

            writer.WriteEndArray();
        }
    }
}
