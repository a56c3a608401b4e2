using Cellblock.Engine.Logging;

namespace Cellblock.Engine.Storage;

/// <summary>
/// The platform's string-keyed store of 32-bit ints, floats and strings. Reads and writes work on memory and may come
/// from any thread; <see cref="Save"/> commits every change since the last save in one transaction, so changes that
/// are never saved are gone on the next start. Reading a key with another type than it was written with answers the
/// default, as on the original platform.
/// </summary>
public sealed class StoredPreferences : IDisposable
{
    /// <summary>The database file's name inside the data folder.</summary>
    public const string FileName = "prefs.db";

    private readonly object _gate = new();
    private readonly object _saveGate = new();
    private readonly Dictionary<string, PreferenceValue> _values;
    private readonly HashSet<string> _dirty = new(StringComparer.Ordinal);
    private PreferencesDatabase? _database;
    private bool _cleared;
    private bool _disposed;

    private StoredPreferences(Dictionary<string, PreferenceValue> values, PreferencesDatabase? database)
    {
        _values = values;
        _database = database;
    }

    /// <summary>The database file, or null for a store that lives in memory only.</summary>
    public string? FilePath => _database?.FilePath;

    /// <summary>A store that keeps nothing between runs (tests, headless runs without a data folder).</summary>
    public static StoredPreferences InMemory() => new(new Dictionary<string, PreferenceValue>(StringComparer.Ordinal), null);

    /// <summary>
    /// Opens "prefs.db" in <paramref name="dataDir"/> (created when missing). A damaged file is moved aside and a
    /// fresh store started. When the file cannot be used at all (permissions, disk), the error is logged and the
    /// store runs in memory, so the game still starts.
    /// </summary>
    public static StoredPreferences Open(string dataDir)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        var path = Path.GetFullPath(Path.Combine(dataDir, FileName));
        var values = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        try
        {
            return new StoredPreferences(values, PreferencesDatabase.Open(path, values));
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"Stored preferences file {path} cannot be opened ({e.Message}); this run keeps preferences in memory only.");
            return InMemory();
        }
    }

    public void SetInt(string key, int value) => Set(key, PreferenceValue.Of(value));

    public void SetFloat(string key, float value) => Set(key, PreferenceValue.Of(value));

    public void SetString(string key, string value) => Set(key, PreferenceValue.Of(value ?? string.Empty));

    public int GetInt(string key, int def = 0) =>
        TryGet(key, PreferenceKind.Int, out var v) ? v.Int : def;

    public float GetFloat(string key, float def = 0) =>
        TryGet(key, PreferenceKind.Float, out var v) ? v.Float : def;

    public string GetString(string key, string def = "") =>
        TryGet(key, PreferenceKind.String, out var v) ? v.Text ?? string.Empty : def;

    /// <summary>Whether the key holds a value of any type.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _values.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.Remove(key))
            {
                _dirty.Add(key);
            }
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _values.Clear();
            _dirty.Clear();
            _cleared = true;
        }
    }

    /// <summary>
    /// Commits all changes since the last save in one transaction. A failure is logged and the changes stay pending
    /// for the next save; it never throws for disk or database errors, since callers save on focus loss and quit.
    /// </summary>
    public void Save()
    {
        lock (_saveGate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            bool cleared;
            List<KeyValuePair<string, PreferenceValue?>> changes;
            lock (_gate)
            {
                cleared = _cleared;
                changes = new List<KeyValuePair<string, PreferenceValue?>>(_dirty.Count);
                foreach (var key in _dirty)
                {
                    changes.Add(new(key, _values.TryGetValue(key, out var v) ? v : null));
                }

                _dirty.Clear();
                _cleared = false;
            }

            if (_database is null || (!cleared && changes.Count == 0))
            {
                return;
            }

            try
            {
                _database.Commit(cleared, changes);
            }
            catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException)
            {
                Restore(cleared, changes);
                Log.Error($"Stored preferences could not be saved to {_database.FilePath} ({e.Message}); the changes are kept in memory and the next save tries again.");
            }
        }
    }

    /// <summary>Closes the file without saving.</summary>
    public void Dispose()
    {
        lock (_saveGate)
        {
            _disposed = true;
            _database?.Dispose();
            _database = null;
        }
    }

    private void Set(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _values[key] = value;
            _dirty.Add(key);
        }
    }

    private bool TryGet(string key, PreferenceKind kind, out PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _values.TryGetValue(key, out value) && value.Kind == kind;
        }
    }

    // Puts a failed commit's changes back. Keys changed again meanwhile are already dirty and carry newer values; a
    // clear that failed must still happen before them, and a newer clear has already made the old changes moot.
    private void Restore(bool cleared, List<KeyValuePair<string, PreferenceValue?>> changes)
    {
        lock (_gate)
        {
            if (_cleared)
            {
                return;
            }

            _cleared = cleared;
            foreach (var (key, _) in changes)
            {
                _dirty.Add(key);
            }
        }
    }
}
