/*
 * Records published messages and refusal counts in a SQLite file and reads them back as lists and
 * totals. Add writes each message together with a mark in the seen table, and that table's primary
 * key is what reveals a repeat. The public methods take the same lock around the single
 * connection, then build their statements through Command and fill them through Set. Results are
 * copied into lists and dictionaries before the lock is released, so callers never hold an open
 * reader.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Cellblock.Collector;

/// <summary>
/// Every accepted message, in SQLite (collector.db in the data folder), with its arrival time and whether it repeats
/// one already seen: an event repeats when its "id" was seen on the same topic, a user-property payload when its
/// "batch_id" was. One connection behind a lock: requests arrive on Kestrel's pool threads.
/// </summary>
public sealed class MessageStore : IDisposable
{
    private readonly Lock _lock = new();
    private readonly SqliteConnection _connection;

    public MessageStore(string dataDir)
    {
        // With pooling off, disposing the connection closes the database file instead of parking
        // the handle for reuse.
        _connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(dataDir, "collector.db"),
            Pooling = false,
        }.ToString());
        _connection.Open();
        // Runs at each start; IF NOT EXISTS leaves earlier rows in place, so repeats are
        // recognised across restarts too. The integer primary key seq grows with each insert,
        // which lets the readers use it as arrival order.
        Execute("""
            PRAGMA journal_mode = WAL;
            CREATE TABLE IF NOT EXISTS messages (
                seq INTEGER PRIMARY KEY, topic TEXT NOT NULL, received_ms INTEGER NOT NULL, batch_id TEXT,
                event_id TEXT, name TEXT, client_ts INTEGER, duplicate INTEGER NOT NULL, attributes TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS seen (topic TEXT NOT NULL, dkey TEXT NOT NULL, PRIMARY KEY (topic, dkey));
            CREATE TABLE IF NOT EXISTS rejects (reason TEXT PRIMARY KEY, count INTEGER NOT NULL);
            """);
    }

    /// <summary>Keeps the messages of one accepted request; gives how many of them repeat earlier ones.</summary>
    public int Add(string topic, IReadOnlyList<PublishedMessage> messages, DateTimeOffset received)
    {
        lock (_lock)
        {
            // Marks and messages are committed together. If an insert throws, disposing the
            // transaction rolls back both, so a resent request is not taken for a repeat of one
            // that was never stored.
            using var tx = _connection.BeginTransaction();
            using var seen = Command("INSERT OR IGNORE INTO seen (topic, dkey) VALUES ($t, $k)", tx, "$t", "$k");
            using var insert = Command(
                "INSERT INTO messages (topic, received_ms, batch_id, event_id, name, client_ts, duplicate, attributes) " +
                "VALUES ($t, $r, $b, $e, $n, $c, $d, $a)", tx, "$t", "$r", "$b", "$e", "$n", "$c", "$d", "$a");
            var duplicates = 0;
            foreach (var m in messages)
            {
                var key = topic == "user_property" ? m.Attribute("batch_id") : m.Attribute("id");
                var duplicate = false;
                // A message without a usable key is still stored, but leaves no mark and never
                // counts as a repeat.
                if (!string.IsNullOrEmpty(key))
                {
                    Set(seen, topic, key);
                    // INSERT OR IGNORE changes no row when the topic and key pair exists. Ids "a",
                    // "b", "a" in one request change 1, 1 and 0 rows, so the third is the
                    // duplicate, even though nothing has been committed yet.
                    duplicate = seen.ExecuteNonQuery() == 0;
                }

                duplicates += duplicate ? 1 : 0;
                var clientTs = ClientTimeMs(topic, m.Attribute("client_ts"));
                Set(insert, topic, received.ToUnixTimeMilliseconds(), m.Attribute("batch_id"), m.Attribute("id"), m.Attribute("name"),
                    clientTs, duplicate ? 1 : 0, JsonSerializer.Serialize(m.Attributes));
                insert.ExecuteNonQuery();
            }

            tx.Commit();
            return duplicates;
        }
    }

    // Events stamp "client_ts" in units of 100 microseconds (seconds then four fraction digits); user properties
    // stamp milliseconds.
    private static long? ClientTimeMs(string topic, string? text)
    {
        // Missing or non-numeric text becomes null and is stored as NULL, which keeps the message
        // but leaves it out of the delay figure.
        if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var ts))
        {
            return null;
        }

        // For example 17000000001234 becomes 1700000000123; the integer division drops the last
        // digit. The result is then in the same unit as received_ms, which Totals subtracts it
        // from.
        return topic == "user_event" ? ts / 10 : ts;
    }

    public void CountRejection(string reason)
    {
        lock (_lock)
        {
            // The first refusal for a reason inserts a row with 1; later ones hit the primary key
            // on reason and raise the stored count instead.
            using var c = Command("INSERT INTO rejects (reason, count) VALUES ($r, 1) ON CONFLICT (reason) DO UPDATE SET count = count + 1", null, "$r");
            Set(c, reason);
            c.ExecuteNonQuery();
        }
    }

    public CollectorTotals Totals()
    {
        lock (_lock)
        {
            // MAX skips NULL, so a topic whose messages all lack a client time has no longest
            // delay. A client clock running ahead gives a negative delay, which is kept as it is.
            using var c = Command(
                "SELECT topic, COUNT(*), SUM(duplicate), MAX(CASE WHEN client_ts IS NULL THEN NULL ELSE received_ms - client_ts END) FROM messages GROUP BY topic", null);
            var perTopic = new Dictionary<string, TopicTotals>(StringComparer.Ordinal);
            using (var r = c.ExecuteReader())
            {
                while (r.Read())
                {
                    perTopic[r.GetString(0)] = new TopicTotals(r.GetInt64(1), r.IsDBNull(2) ? 0 : r.GetInt64(2), r.IsDBNull(3) ? null : r.GetInt64(3));
                }
            }

            using var rc = Command("SELECT reason, count FROM rejects ORDER BY reason", null);
            var rejected = new Dictionary<string, long>(StringComparer.Ordinal);
            using (var r = rc.ExecuteReader())
            {
                while (r.Read()) rejected[r.GetString(0)] = r.GetInt64(1);
            }

            // Max over nullable values passes over nulls and gives null for an empty sequence, so
            // a store without messages yields zero counts and no delay rather than an exception.
            return new CollectorTotals(
                perTopic.Values.Sum(t => t.Received), perTopic.Values.Sum(t => t.Duplicates), rejected.Values.Sum(), perTopic, rejected,
                perTopic.Values.Max(t => t.LongestDelayMs));
        }
    }

    /// <summary>The newest messages of a topic, newest first.</summary>
    public IReadOnlyList<StoredMessage> Recent(string topic, int limit) =>
        Query("SELECT seq, received_ms, duplicate, attributes FROM messages WHERE topic = $t ORDER BY seq DESC LIMIT $l", topic, Math.Clamp(limit, 1, 1000));

    /// <summary>Every message of a topic in arrival order.</summary>
    public IReadOnlyList<StoredMessage> All(string topic) =>
        Query("SELECT seq, received_ms, duplicate, attributes FROM messages WHERE topic = $t ORDER BY seq LIMIT $l", topic, int.MaxValue);

    public void Dispose()
    {
        // Waits for a running call to finish before closing the connection under it.
        lock (_lock) _connection.Dispose();
    }

    /// <summary>
    /// Both callers select the same four columns in the same order, which the reads by index below
    /// depend on; a change to either SELECT must be matched here.
    /// </summary>
    private List<StoredMessage> Query(string sql, string topic, int limit)
    {
        lock (_lock)
        {
            using var c = Command(sql, null, "$t", "$l");
            Set(c, topic, limit);
            var list = new List<StoredMessage>();
            using var r = c.ExecuteReader();
            while (r.Read())
            {
                var attributes = JsonSerializer.Deserialize<Dictionary<string, string>>(r.GetString(3)) ?? [];
                list.Add(new StoredMessage(r.GetInt64(0), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(1)), r.GetInt64(2) != 0, attributes));
            }

            return list;
        }
    }

    private void Execute(string sql)
    {
        using var c = Command(sql, null);
        c.ExecuteNonQuery();
    }

    /// <summary>
    /// The order of the parameter names matters: Set assigns by position, so each name must stand
    /// where its value will stand in the later Set call.
    /// </summary>
    private SqliteCommand Command(string sql, SqliteTransaction? tx, params string[] parameters)
    {
        var c = _connection.CreateCommand();
        c.CommandText = sql;
        c.Transaction = tx;
        foreach (var p in parameters) c.Parameters.Add(new SqliteParameter { ParameterName = p });
        return c;
    }

    /// <summary>
    /// Add reuses its commands for each message, so a null must overwrite the previous value;
    /// DBNull is how the provider takes it. Pass a value for each parameter, or the old one stays.
    /// </summary>
    private static void Set(SqliteCommand c, params object?[] values)
    {
        for (var i = 0; i < values.Length; i++) c.Parameters[i].Value = values[i] ?? DBNull.Value;
    }
}
