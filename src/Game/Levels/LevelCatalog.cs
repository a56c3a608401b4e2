/*
 * Reads each matching text file through the content store and parses it on the spot, so one faulty
 * file aborts the whole load.
 */
using Cellblock.Engine.Content;

namespace Cellblock.Game.Levels;

/// <summary>The authored levels: every "levels/*.txt" file, loaded and validated, in file-name order.</summary>
public static class LevelCatalog
{
    public const string Folder = "levels";
    public const string Pattern = "*.txt";

    public static IReadOnlyList<LevelDefinition> Load(ContentStore content)
    {
        var levels = new List<LevelDefinition>();
        foreach (var file in content.ListFiles(Folder, Pattern))
        {
            levels.Add(LevelParser.Load(file, content.ReadText(file) ?? ""));
        }

        // An empty list never reaches the caller: a successful load holds at least one level.
        if (levels.Count == 0)
        {
            throw new FileNotFoundException($"No level files ({Pattern}) in {Path.Combine(content.Root, Folder)}.");
        }

        return levels;
    }
}
