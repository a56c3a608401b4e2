using Cellblock.Engine.Logging;
using Microsoft.Data.Sqlite;

namespace Cellblock.Engine.Storage;

/// <summary>
/// The SQLite file behind <see cref="StoredPreferences"/>: one table of key, kind and value. Every commit is one
/// transaction in write-ahead-log mode with full sync, so a crash leaves the old or the new state. Not thread-safe;
/// the owner serialises calls.
/// </summary>
internal sealed class PreferencesDatabase : IDisposable
{
    // SQLite primary result codes that mean the bytes are not a usable preferences database (as opposed to busy,
    // permission or disk errors, which say nothing about the file's contents).
    private const int SqliteError = 1;
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private const string UpsertSql =
        "INSERT INTO prefs (key, kind, value) VALUES ($key, $kind, $value) " +
        "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value";

    private readonly SqliteConnection _connection;

    private PreferencesDatabase(string filePath, SqliteConnection connection)
    {
        FilePath = filePath;
        _connection = connection;
    }

    public string FilePath { get; }

    /// <summary>
    /// Opens (or creates) the file and reads every value. A damaged file is moved aside, reported with one error line,
    /// and replaced by a fresh one. Errors that do not mean damage (permissions, locks, disk) are thrown.
    /// </summary>
    public static PreferencesDatabase Open(string filePath, Dictionary<string, PreferenceValue> values)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(filePath)!);
        try
        {
            return OpenAndLoad(filePath, values);
        }
        catch (Exception e) when (DamageReason(e) is { } reason)
        {
            var movedTo = MoveAside(filePath);
            Log.Error($"Stored preferences file {filePath} is damaged ({reason}); moved it to {movedTo} and started a fresh store.");
            values.Clear();
            return OpenAndLoad(filePath, values);
        }
    }

    /// <summary>Writes the changes in one transaction: a full clear first when asked, then deletes (null) and upserts.</summary>
    public void Commit(bool clearAll, IReadOnlyList<KeyValuePair<string, PreferenceValue?>> changes)
    {
        using var transaction = _connection.BeginTransaction();
        if (clearAll)
        {
            using var clear = Command("DELETE FROM prefs", transaction);
            clear.ExecuteNonQuery();
        }

        using var delete = Command("DELETE FROM prefs WHERE key = $key", transaction);
        var deleteKey = delete.Parameters.Add("$key", SqliteType.Text);
        using var upsert = Command(UpsertSql, transaction);
        var upsertKey = upsert.Parameters.Add("$key", SqliteType.Text);
        var kind = upsert.Parameters.Add("$kind", SqliteType.Integer);
        var value = upsert.Parameters.Add("$value", SqliteType.Text);
        foreach (var (key, change) in changes)
        {
            if (change is not { } v)
            {
                deleteKey.Value = key;
                delete.ExecuteNonQuery();
                continue;
            }

            upsertKey.Value = key;
            kind.Value = (int)v.Kind;
            (value.SqliteType, value.Value) = v.Kind switch
            {
                PreferenceKind.Int => (SqliteType.Integer, (object)v.Int),
                // SQLite stores NaN as NULL; loading maps a NULL float back to NaN.
                PreferenceKind.Float => (SqliteType.Real, float.IsNaN(v.Float) ? DBNull.Value : (double)v.Float),
                _ => (SqliteType.Text, v.Text ?? string.Empty),
            };
            upsert.ExecuteNonQuery();
        }

        transaction.Commit();
    }

    public void Dispose() => _connection.Dispose();

    private static PreferencesDatabase OpenAndLoad(string filePath, Dictionary<string, PreferenceValue> values)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = filePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // A pooled connection would keep the file open after Dispose, which blocks moving a damaged file aside.
            Pooling = false,
        }.ToString());
        try
        {
            connection.Open();
            CheckIntegrity(connection);
            Execute(connection, "CREATE TABLE IF NOT EXISTS prefs (key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, value) WITHOUT ROWID");
            // Read before switching the journal mode, so a file found damaged is moved aside with its bytes untouched.
            Load(connection, values);
            Execute(connection, "PRAGMA journal_mode = WAL");
            Execute(connection, "PRAGMA synchronous = FULL");
            return new PreferencesDatabase(filePath, connection);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static void CheckIntegrity(SqliteConnection connection)
    {
        using var check = connection.CreateCommand();
        check.CommandText = "PRAGMA integrity_check";
        var result = check.ExecuteScalar() as string;
        if (result != "ok")
        {
            // The report spans lines; the log wants one.
            var summary = string.Join("; ", (result ?? "no answer").Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
            throw new DamagedDatabaseException($"integrity check failed: {summary}");
        }
    }

    private static void Load(SqliteConnection connection, Dictionary<string, PreferenceValue> values)
    {
        using var select = connection.CreateCommand();
        select.CommandText = "SELECT key, kind, value FROM prefs";
        using var reader = select.ExecuteReader();
        while (reader.Read())
        {
            // Our own table refuses these; a foreign or hand-edited file may hold them.
            if (reader.IsDBNull(0) || reader.IsDBNull(1))
            {
                throw new DamagedDatabaseException("a row without a key or a kind");
            }

            var key = reader.GetString(0);
            var isNull = reader.IsDBNull(2);
            PreferenceValue? value = (PreferenceKind)reader.GetInt32(1) switch
            {
                PreferenceKind.Int => PreferenceValue.Of(isNull ? 0 : unchecked((int)reader.GetInt64(2))),
                PreferenceKind.Float => PreferenceValue.Of(isNull ? float.NaN : (float)reader.GetDouble(2)),
                PreferenceKind.String => PreferenceValue.Of(isNull ? string.Empty : reader.GetString(2)),
                _ => null, // written by a newer build; leave it alone rather than guess its meaning
            };
            if (value is { } v)
            {
                values[key] = v;
            }
        }
    }

    private static string? DamageReason(Exception e) => e switch
    {
        DamagedDatabaseException d => d.Message,
        SqliteException { SqliteErrorCode: SqliteNotADatabase } => "not a database",
        SqliteException { SqliteErrorCode: SqliteCorrupt } s => $"corrupt: {s.Message}",
        // Plain errors after a clean integrity check mean the file is some other database, not ours.
        SqliteException { SqliteErrorCode: SqliteError } s => $"unexpected contents: {s.Message}",
        _ => null,
    };

    // Moves the file (and its write-ahead log or journal, which belong to those bytes) to a name never used before.
    private static string MoveAside(string filePath)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var baseName = $"{filePath}.damaged-{stamp}";
        for (var attempt = 0; ; attempt++)
        {
            var target = attempt == 0 ? baseName : $"{baseName}-{attempt}";
            if (File.Exists(target) || File.Exists(target + "-wal") || File.Exists(target + "-journal"))
            {
                continue;
            }

            try
            {
                File.Move(filePath, target, overwrite: false);
            }
            catch (IOException) when (File.Exists(target))
            {
                continue; // another process took the name between the check and the move
            }

            MoveIfPresent(filePath + "-wal", target + "-wal");
            MoveIfPresent(filePath + "-journal", target + "-journal");
            // The shared-memory index is rebuilt from the log; a stale one must not meet the fresh file.
            File.Delete(filePath + "-shm");
            return target;
        }
    }

    private static void MoveIfPresent(string from, string to)
    {
        if (File.Exists(from))
        {
            File.Move(from, to, overwrite: false);
        }
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static SqliteCommand Command(string sql, SqliteTransaction transaction)
    {
        var command = transaction.Connection!.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        return command;
    }
}
