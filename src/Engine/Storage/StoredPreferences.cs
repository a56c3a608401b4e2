namespace Cellblock.Engine.Storage;

/// <summary>The platform's string-keyed store. Placeholder (in memory) until the SQLite store lands.</summary>
public sealed class StoredPreferences
{
    public static StoredPreferences InMemory() => new();

    public void Save()
    {
    }
}
