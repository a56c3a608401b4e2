using Cellblock.Engine.Content;
namespace Cellblock.Engine.Animation;

/// <summary>
/// Animator controllers of one world, read from <c>animators/&lt;name&gt;.json</c> under the content root on first
/// use and cached. Main thread only.
/// </summary>
public sealed class AnimatorLibrary
{
    public const string Folder = "animators";

    private readonly Dictionary<string, AnimatorController> _cache = new(StringComparer.Ordinal);

    internal AnimatorLibrary(World world) => World = world;

    public World World { get; }

    /// <summary>
    /// The named controller. Throws <see cref="FileNotFoundException"/> naming the file when it is missing and
    /// <see cref="ContentFormatException"/> (file, line, position) when it is malformed.
    /// </summary>
    public AnimatorController Get(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_cache.TryGetValue(name, out var cached))
        {
            return cached;
        }

        // Names come from authored content; keep them inside the animators folder.
        if (name.Contains('/') || name.Contains('\\') || name.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(name))
        {
            throw new ArgumentException($"Animator controller name '{name}' must be a plain file name.", nameof(name));
        }

        var relative = Path.Combine(Folder, name + ".json");
        var path = Path.Combine(World.Content.Root, relative);
        if (!File.Exists(path))
        {
            throw new FileNotFoundException($"Animator controller '{name}' not found: {path} does not exist.", path);
        }

        var controller = AnimatorControllerReader.Read(name, relative.Replace('\\', '/'), File.ReadAllText(path));
        _cache[name] = controller;
        return controller;
    }

    /// <summary>
    /// Builds the reader's JSON metadata ahead of the first file, so a start-up can have it made on a worker while the
    /// window opens. Any thread; the first file needs no call.
    /// </summary>
    public static void PrepareReader() => AnimatorControllerReader.Prepare();

    /// <summary>
    /// Reads and checks every controller file in the animators folder, so a broken one stops the start with its file
    /// and line instead of failing each frame it is used. Throws as <see cref="Get"/> does.
    /// </summary>
    public void LoadAll()
    {
        foreach (var file in World.Content.ListFiles(Folder, "*.json"))
        {
            Get(Path.GetFileNameWithoutExtension(file));
        }
    }

    /// <summary>Makes a controller built in code available under its name (replacing a cached one).</summary>
    public void Register(AnimatorController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        _cache[controller.Name] = controller;
    }
}
