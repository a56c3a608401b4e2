using System.Text.Json;
using System.Text.RegularExpressions;

namespace Cellblock.Engine.Content;

/// <summary>An authored content file that cannot be read as its format demands; the message names file and place.</summary>
public sealed class ContentFormatException : Exception
{
    public ContentFormatException(string filePath, long? lineNumber, long? bytePositionInLine, string reason, Exception? inner = null)
        : base(Describe(filePath, lineNumber, bytePositionInLine, reason), inner)
    {
        FilePath = filePath;
        LineNumber = lineNumber;
        BytePositionInLine = bytePositionInLine;
    }

    /// <summary>The full path of the file.</summary>
    public string FilePath { get; }

    /// <summary>The line of the fault, counted from 1, when known.</summary>
    public long? LineNumber { get; }

    /// <summary>The byte within that line, counted from 1, when known.</summary>
    public long? BytePositionInLine { get; }

    /// <summary>
    /// The fault of a JSON file read into records, said in the file's terms: the key path and what is wrong, with the
    /// line and byte of the fault, never the reader's internal type names.
    /// </summary>
    public static ContentFormatException FromJson(string filePath, JsonException e, string prefix = "")
    {
        ArgumentNullException.ThrowIfNull(e);
        return new ContentFormatException(filePath, e.LineNumber + 1, e.BytePositionInLine + 1, prefix + JsonReason(e), e);
    }

    private static string JsonReason(JsonException e)
    {
        var message = e.Message;
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut < 0)
        {
            cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        }

        message = (cut >= 0 ? message[..cut] : message).TrimEnd(' ', '|');
        var at = string.IsNullOrEmpty(e.Path) || e.Path == "$" ? string.Empty : $" at {e.Path}";
        if (Regex.Match(message, "^The JSON property '(.*)' could not be mapped") is { Success: true } unknown)
        {
            return $"unknown key \"{unknown.Groups[1].Value}\"{at}";
        }

        if (Regex.Match(message, "missing required properties,? including: (.*?)\\.?$") is { Success: true } missing)
        {
            return $"required key {missing.Groups[1].Value.Replace('\'', '"')} missing{at}";
        }

        if (Regex.Match(message, "^The JSON value could not be converted to (.*?)\\.?$") is { Success: true } convert)
        {
            return $"the value{at} is not {Expected(convert.Groups[1].Value)}";
        }

        if (e.InnerException is null && !message.Contains("'Cellblock.", StringComparison.Ordinal) && !message.Contains("System.", StringComparison.Ordinal))
        {
            // Our own converters' reasons and the reader's syntax errors are already plain.
            return at.Length == 0 ? message : $"{e.Path}: {message}";
        }

        return $"the value{at} does not fit its key";
    }

    private static string Expected(string typeName) => typeName switch
    {
        "System.Single" or "System.Double" or "System.Decimal" => "a number",
        "System.Int32" or "System.Int64" or "System.Int16" or "System.Byte" or "System.UInt32" => "a whole number",
        "System.Boolean" => "true or false",
        "System.String" => "a text",
        _ when typeName.StartsWith("System.Collections", StringComparison.Ordinal) || typeName.EndsWith("[]", StringComparison.Ordinal) => "a list",
        _ when ContentJson.FindEnum(typeName) is { } type => "one of " + string.Join(", ", Enum.GetNames(type)),
        _ => "of the right kind",
    };

    private static string Describe(string filePath, long? line, long? position, string reason) =>
        line is null
            ? $"{filePath}: {reason}"
            : $"{filePath}, line {line}, byte {position}: {reason}";
}
