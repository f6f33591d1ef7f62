using System.Globalization;
using Microsoft.Data.Sqlite;

namespace CountlyDesktop;

/// <summary>
/// The SDK's persistent store, one SQLite file: events waiting to be batched, the request queue (oldest first)
/// and a few remembered values (device id, first start). Every change is committed before the call returns, so a
/// killed program loses nothing it was told about. Thread-safe; callers are the SDK's worker threads.
/// </summary>
internal sealed class CountlyStore : IDisposable
{
    private readonly object _gate = new();
    private readonly SqliteConnection _db;

    private CountlyStore(SqliteConnection db) => _db = db;

    public string Path { get; private init; } = "";

    /// <summary>Opens (or creates) the store. A file that is not a sound database is renamed aside and a new one started.</summary>
    public static CountlyStore Open(string path, Action<string> warn)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        try
        {
            return new CountlyStore(Connect(path)) { Path = path };
        }
        catch (SqliteException e)
        {
            SqliteConnection.ClearAllPools();
            var aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            foreach (var suffix in new[] { "", "-wal", "-shm" })
                if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix, overwrite: true);
            warn($"The analytics queue {path} could not be read ({e.Message.TrimEnd('.')}); it was kept as {aside} and a new queue started.");
            return new CountlyStore(Connect(path)) { Path = path };
        }
    }

    private static SqliteConnection Connect(string path)
    {
        var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        try
        {
            db.Open();
            // WAL with NORMAL sync survives a killed process (not a power cut) without a disk flush per event.
            Exec(db, "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL;");
            var check = Scalar(db, "PRAGMA quick_check;");
            if (!string.Equals(check, "ok", StringComparison.OrdinalIgnoreCase))
                throw new SqliteException("integrity check says: " + check, 11);
            Exec(db, """
                CREATE TABLE IF NOT EXISTS meta (key TEXT PRIMARY KEY, value TEXT NOT NULL);
                CREATE TABLE IF NOT EXISTS events (id INTEGER PRIMARY KEY AUTOINCREMENT, is_view INTEGER NOT NULL, json TEXT NOT NULL);
                CREATE TABLE IF NOT EXISTS requests (id INTEGER PRIMARY KEY AUTOINCREMENT, query TEXT NOT NULL);
                """);
            return db;
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    public string? GetMeta(string key)
    {
        lock (_gate)
        {
            using var cmd = Command("SELECT value FROM meta WHERE key = $k", ("$k", key));
            return cmd.ExecuteScalar() as string;
        }
    }

    public void SetMeta(string key, string value)
    {
        lock (_gate)
        {
            using var cmd = Command("INSERT INTO meta(key, value) VALUES($k, $v) ON CONFLICT(key) DO UPDATE SET value = $v", ("$k", key), ("$v", value));
            cmd.ExecuteNonQuery();
        }
    }

    public void DeleteMeta(string key)
    {
        lock (_gate)
        {
            using var cmd = Command("DELETE FROM meta WHERE key = $k", ("$k", key));
            cmd.ExecuteNonQuery();
        }
    }

    /// <summary>Stores an event; returns how many view and other events now wait.</summary>
    public (int Views, int Others) AddEvent(bool isView, string json)
    {
        lock (_gate)
        {
            using (var cmd = Command("INSERT INTO events(is_view, json) VALUES($v, $j)", ("$v", isView ? 1 : 0), ("$j", json)))
                cmd.ExecuteNonQuery();
            return EventCountsLocked();
        }
    }

    public (int Views, int Others) EventCounts()
    {
        lock (_gate) return EventCountsLocked();
    }

    private (int Views, int Others) EventCountsLocked()
    {
        using var cmd = Command("SELECT COALESCE(SUM(is_view), 0), COUNT(*) FROM events");
        using var r = cmd.ExecuteReader();
        r.Read();
        var views = r.GetInt32(0);
        return (views, r.GetInt32(1) - views);
    }

    /// <summary>
    /// Turns every waiting event into one request, in one transaction, so an event is either still waiting or in
    /// the queue, never lost or sent twice. Returns the requests dropped to keep within the limit (0 when none).
    /// </summary>
    public int MoveEventsToRequest(Func<IReadOnlyList<string>, string> buildQuery, int limit, out bool moved)
    {
        lock (_gate)
        {
            using var tx = _db.BeginTransaction();
            var events = new List<string>();
            long last = 0;
            using (var cmd = Command("SELECT id, json FROM events ORDER BY id"))
            using (var r = cmd.ExecuteReader())
                while (r.Read())
                {
                    last = r.GetInt64(0);
                    events.Add(r.GetString(1));
                }
            moved = events.Count > 0;
            if (!moved) return 0;
            using (var cmd = Command("DELETE FROM events WHERE id <= $last", ("$last", last))) cmd.ExecuteNonQuery();
            InsertRequestLocked(buildQuery(events));
            var dropped = TrimLocked(limit);
            tx.Commit();
            return dropped;
        }
    }

    /// <summary>Appends a request; returns how many of the oldest were dropped to keep within <paramref name="limit"/>.</summary>
    public int AddRequest(string query, int limit)
    {
        lock (_gate)
        {
            using var tx = _db.BeginTransaction();
            InsertRequestLocked(query);
            var dropped = TrimLocked(limit);
            tx.Commit();
            return dropped;
        }
    }

    private void InsertRequestLocked(string query)
    {
        using var cmd = Command("INSERT INTO requests(query) VALUES($q)", ("$q", query));
        cmd.ExecuteNonQuery();
    }

    private int TrimLocked(int limit)
    {
        var excess = CountLocked() - limit;
        if (excess <= 0) return 0;
        using var cmd = Command("DELETE FROM requests WHERE id IN (SELECT id FROM requests ORDER BY id LIMIT $n)", ("$n", excess));
        return cmd.ExecuteNonQuery();
    }

    /// <summary>The oldest request, or null when the queue is empty.</summary>
    public (long Id, string Query)? PeekRequest()
    {
        lock (_gate)
        {
            using var cmd = Command("SELECT id, query FROM requests ORDER BY id LIMIT 1");
            using var r = cmd.ExecuteReader();
            return r.Read() ? (r.GetInt64(0), r.GetString(1)) : null;
        }
    }

    public void RemoveRequest(long id)
    {
        lock (_gate)
        {
            using var cmd = Command("DELETE FROM requests WHERE id = $id", ("$id", id));
            cmd.ExecuteNonQuery();
        }
    }

    public int RequestCount()
    {
        lock (_gate) return CountLocked();
    }

    private int CountLocked()
    {
        using var cmd = Command("SELECT COUNT(*) FROM requests");
        return Convert.ToInt32(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    private SqliteCommand Command(string sql, params (string Name, object Value)[] args)
    {
        var cmd = _db.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value);
        return cmd;
    }

    private static void Exec(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static string? Scalar(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar()?.ToString();
    }

    public void Dispose()
    {
        lock (_gate) _db.Dispose();
    }
}
