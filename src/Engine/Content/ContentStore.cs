using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Cellblock.Engine.Logging;

namespace Cellblock.Engine.Content;

/// <summary>
/// Authored content under one root folder. Paths are relative to the root with "/" between folders and may not leave
/// it. Named settings records live in "settings/&lt;name&gt;.json"; an absent file means "no asset" (null), a
/// malformed one is a <see cref="ContentFormatException"/>. Immutable and safe to use from any thread.
/// </summary>
public sealed class ContentStore
{
    public const string FolderName = "content";
    public const string SettingsFolder = "settings";

    private static readonly Lazy<ContentStore> LazyDefault = new(FindDefault);

    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        AllowDuplicateProperties = false,
    };

    private const string ByReflection = "Reads the record's type by reflection; use the overload with the type's generated metadata (RecordOptions) in a trimmed or native build.";

    private readonly string _rootWithSeparator;

    public ContentStore(string root)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        Root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        _rootWithSeparator = Path.EndsInDirectorySeparator(Root) ? Root : Root + Path.DirectorySeparatorChar;
    }

    /// <summary>The content folder (full path).</summary>
    public string Root { get; }

    /// <summary>
    /// The content shipped with the application: "content" next to the binaries, else the first "content" folder found
    /// walking up from the current directory (a run from the source tree). Resolved once per process.
    /// </summary>
    public static ContentStore Default => LazyDefault.Value;

    /// <summary>The text of a file under the root, or null when there is no such file.</summary>
    public string? ReadText(string relativePath)
    {
        var path = Resolve(relativePath);
        return File.Exists(path) ? File.ReadAllText(path) : null;
    }

    /// <summary>
    /// The settings record "settings/&lt;name&gt;.json" as a JSON tree (comments and trailing commas allowed), or
    /// null when the file is absent. <paramref name="name"/> may contain folders, e.g. "GDPR/GDPRConfig".
    /// </summary>
    public JsonNode? LoadSettingsJson(string name)
    {
        var path = SettingsPath(name);
        if (!File.Exists(path))
        {
            return null;
        }

        var text = File.ReadAllText(path);
        try
        {
            return JsonNode.Parse(text, documentOptions: DocumentOptions);
        }
        catch (JsonException e)
        {
            throw Malformed(path, e);
        }
    }

    /// <summary>
    /// The options settings records are read with, over <paramref name="generated"/> metadata (a serializer context
    /// generated with <c>IncludeFields = true</c>): field and property names exactly, comments and trailing commas
    /// allowed, a repeated key refused, the members' converter attributes applied, and <paramref name="converters"/>,
    /// e.g. an <see cref="EnumNameConverter{T}"/> with numbers allowed for each enumeration the records hold.
    /// </summary>
    public static JsonSerializerOptions RecordOptions(IJsonTypeInfoResolver generated, params IEnumerable<JsonConverter> converters) =>
        RecordSettings(ContentJson.WithConverterAttributes(generated), converters);

    /// <summary>The settings record deserialised by field and property name, or null when the file is absent.</summary>
    public T? LoadSettings<T>(string name, JsonTypeInfo<T> typeInfo)
        where T : class =>
        TryLoadSettings(name, typeInfo, out var record) ? record : null;

    /// <inheritdoc cref="LoadSettings{T}(string, JsonTypeInfo{T})"/>
    [RequiresUnreferencedCode(ByReflection)]
    [RequiresDynamicCode(ByReflection)]
    public T? LoadSettings<T>(string name)
        where T : class =>
        TryLoadSettings<T>(name, out var record) ? record : null;

    /// <summary>
    /// Loads the settings record; false when the file is absent. A malformed file throws
    /// <see cref="ContentFormatException"/> rather than answering false, since that is an authoring fault.
    /// </summary>
    public bool TryLoadSettings<T>(string name, JsonTypeInfo<T> typeInfo, out T? record)
        where T : class =>
        TryLoad(name, bytes => JsonSerializer.Deserialize(bytes, typeInfo), out record);

    /// <inheritdoc cref="TryLoadSettings{T}(string, JsonTypeInfo{T}, out T)"/>
    [RequiresUnreferencedCode(ByReflection)]
    [RequiresDynamicCode(ByReflection)]
    public bool TryLoadSettings<T>(string name, out T? record)
        where T : class =>
        TryLoad(name, bytes => JsonSerializer.Deserialize<T>(bytes, ReflectionRecords.Options), out record);

    private bool TryLoad<T>(string name, Func<byte[], T?> deserialize, out T? record)
        where T : class
    {
        var path = SettingsPath(name);
        if (!File.Exists(path))
        {
            record = null;
            return false;
        }

        if (typeof(JsonNode).IsAssignableFrom(typeof(T)))
        {
            // JSON trees go through the document reader, which refuses repeated keys; the serialiser's tree does not.
            record = LoadSettingsJson(name) as T ?? throw new ContentFormatException(path, 1, 1, $"the file holds no JSON {(typeof(T) == typeof(JsonArray) ? "array" : "object")}");
            return true;
        }

        var bytes = File.ReadAllBytes(path);
        try
        {
            record = deserialize(bytes)
                ?? throw new ContentFormatException(path, 1, 1, "the file holds null instead of a record");
            return true;
        }
        catch (JsonException e)
        {
            throw Malformed(path, e);
        }
    }

    /// <summary>
    /// The files directly in <paramref name="folder"/> matching <paramref name="pattern"/> ("*.json"), as paths relative
    /// to the root with "/" separators (ready for <see cref="ReadText"/>), sorted ordinal. Empty when the folder is absent.
    /// </summary>
    public IEnumerable<string> ListFiles(string folder, string pattern)
    {
        ArgumentException.ThrowIfNullOrEmpty(pattern);
        if (pattern.Contains('/') || pattern.Contains('\\') || pattern.Contains("..", StringComparison.Ordinal))
        {
            throw new ArgumentException($"File pattern \"{pattern}\" may not contain folders.", nameof(pattern));
        }

        var directory = string.IsNullOrEmpty(folder) || folder == "." ? Root : Resolve(folder);
        if (!Directory.Exists(directory))
        {
            return [];
        }

        var prefix = directory == Root ? string.Empty : Path.GetRelativePath(Root, directory).Replace('\\', '/') + "/";
        var files = Directory.EnumerateFiles(directory, pattern, SearchOption.TopDirectoryOnly)
            .Select(f => prefix + Path.GetFileName(f))
            .ToList();
        files.Sort(StringComparer.Ordinal);
        return files;
    }

    private string SettingsPath(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        return Resolve($"{SettingsFolder}/{name}.json");
    }

    /// <summary>Maps a root-relative path to a full path, refusing anything that could leave the root.</summary>
    private string Resolve(string relativePath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(relativePath);
        if (Path.IsPathRooted(relativePath) || relativePath.Contains('\0'))
        {
            throw new ArgumentException($"Content path \"{relativePath}\" must be relative to the content folder.", nameof(relativePath));
        }

        if (relativePath.Split('/', '\\').Contains(".."))
        {
            throw new ArgumentException($"Content path \"{relativePath}\" may not contain \"..\".", nameof(relativePath));
        }

        var full = Path.GetFullPath(Path.Combine(Root, relativePath));
        if (!full.StartsWith(_rootWithSeparator, StringComparison.Ordinal))
        {
            throw new ArgumentException($"Content path \"{relativePath}\" leaves the content folder.", nameof(relativePath));
        }

        return full;
    }

    // Records are read by their field names exactly, as the original engine's serialiser does.
    private static JsonSerializerOptions RecordSettings(IJsonTypeInfoResolver? resolver, IEnumerable<JsonConverter> converters)
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = false,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            // A key given twice is an authoring fault, refused here with its line rather than met later by a reader.
            AllowDuplicateProperties = false,
            TypeInfoResolver = resolver,
        };
        foreach (var converter in converters)
        {
            options.Converters.Add(converter);
        }

        return options;
    }

    private static ContentFormatException Malformed(string path, JsonException e) => ContentFormatException.FromJson(path, e, "malformed JSON: ");

    private static ContentStore FindDefault()
    {
        var besideBinaries = Path.Combine(AppContext.BaseDirectory, FolderName);
        if (Directory.Exists(besideBinaries))
        {
            return new ContentStore(besideBinaries);
        }

        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, FolderName);
            if (Directory.Exists(candidate))
            {
                return new ContentStore(candidate);
            }
        }

        Log.Warning($"No \"{FolderName}\" folder next to {AppContext.BaseDirectory} or above {Directory.GetCurrentDirectory()}; no authored content will be found.");
        return new ContentStore(besideBinaries);
    }

    [RequiresUnreferencedCode(ByReflection)]
    [RequiresDynamicCode(ByReflection)]
    private static class ReflectionRecords
    {
        public static readonly JsonSerializerOptions Options = RecordSettings(null, [new EnumNameConverter(allowNumbers: true)]);
    }
}
