using Microsoft.Data.Sqlite;

namespace Skarnvold.Engine;

/// <summary>
/// The device's persistent store of integers, floats and strings by key, on SQLite. Every write is
/// committed before the call returns, so a kill loses nothing that was acknowledged. A read of a key
/// stored with another type gives that type's zero value.
/// When the profile cannot be written (a read-only folder or file), the store keeps this run's
/// values in memory, says so once in the log and in <see cref="Problem"/>, and its writes report
/// that they were not committed.
/// </summary>
public sealed class KeyValueStore : IDisposable
{
    private enum Kind : long { Int = 1, Float = 2, String = 3 }

    private readonly record struct Entry(Kind Kind, long I, double F, string? S);

    // Primary result codes that mean the file's contents are damaged, as opposed to unreachable.
    private const int SqliteCorrupt = 11, SqliteNotADatabase = 26;

    private readonly SqliteConnection _db;
    private readonly Dictionary<string, Entry> _cache = new(StringComparer.Ordinal);
    private readonly LogSink _log;
    private readonly bool _memoryOnly;
    private SqliteCommand? _upsert;
    private SqliteCommand? _delete;

    /// <summary>The file behind the store; null for an in-memory store.</summary>
    public string? Path { get; }

    /// <summary>Whether writes reach the file at <see cref="Path"/>.</summary>
    public bool IsPersistent => Path is not null && !_memoryOnly && Problem is null;

    /// <summary>Why this run's values are not being saved, in words for the player; null while they are.</summary>
    public string? Problem { get; private set; }

    /// <summary>Raised once, when <see cref="Problem"/> is first set.</summary>
    public event Action<string>? ProblemRaised;

    private KeyValueStore(SqliteConnection db, string? path, LogSink log, bool memoryOnly = false)
    {
        _db = db;
        Path = path;
        _log = log;
        _memoryOnly = memoryOnly;
    }

    /// <summary>A store that lives only as long as the process (tests, throwaway worlds).</summary>
    public static KeyValueStore InMemory(LogSink? log = null)
    {
        var store = new KeyValueStore(OpenMemory(), null, log ?? Log.Fallback);
        store.Prepare();
        return store;
    }

    /// <summary>
    /// Opens (or creates) the store at a path. A file that SQLite calls damaged has what still reads
    /// salvaged into a fresh store, and is moved aside with a time stamp. A profile that cannot be
    /// written is never moved: its values are read, and this run keeps them in memory.
    /// </summary>
    public static KeyValueStore Open(string path, LogSink? log = null)
    {
        log ??= Log.Fallback;
        path = System.IO.Path.GetFullPath(path);
        var dir = System.IO.Path.GetDirectoryName(path);
        try
        {
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return MemoryOnly(path, log, new Dictionary<string, Entry>(), $"cannot be created: its folder cannot be made ({e.Message})");
        }
        try
        {
            return OpenFile(path, log);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
        {
            return ReplaceDamaged(path, log, e);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            // Not damage: a permission, a lock or the disk. The file may be perfectly good, so it stays.
            var values = ReadWhatReads(path, out _);
            return MemoryOnly(path, log, values, $"cannot be written ({e.Message.TrimEnd('.')})");
        }
    }

    private static KeyValueStore ReplaceDamaged(string path, LogSink log, SqliteException damage)
    {
        var salvaged = ReadWhatReads(path, out string? lost);
        var aside = $"{path}.broken-{DateTime.Now:yyyyMMdd-HHmmss}";
        try
        {
            SqliteConnection.ClearAllPools();
            MoveAside(path, aside);
            MoveAside(path + "-wal", aside + "-wal");
            MoveAside(path + "-shm", aside + "-shm");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"profile store {path} is damaged ({damage.Message}) and cannot be moved aside ({e.Message}); {salvaged.Count} value(s) read from it");
            return MemoryOnly(path, log, salvaged, "is damaged and its folder cannot be written");
        }
        var store = OpenFile(path, log);
        store.Import(salvaged);
        string detail = lost is null ? "" : $"; the rest was lost ({lost})";
        log.Error($"profile store {path} is unreadable ({damage.Message}); moved aside to {aside}, starting a fresh one with the {salvaged.Count} value(s) that still read{detail}");
        return store;
    }

    private static KeyValueStore MemoryOnly(string path, LogSink log, Dictionary<string, Entry> values, string why)
    {
        var store = new KeyValueStore(OpenMemory(), path, log, memoryOnly: true);
        store.Prepare();
        store.Import(values);
        store.Report($"Progress is not being saved: the profile {path} {why}. This session keeps its {values.Count} value(s) in memory only.");
        return store;
    }

    private static void MoveAside(string from, string to)
    {
        if (File.Exists(from)) File.Move(from, to, overwrite: true);
    }

    private static SqliteConnection OpenMemory()
    {
        var db = new SqliteConnection("Data Source=:memory:");
        db.Open();
        return db;
    }

    private static KeyValueStore OpenFile(string path, LogSink log)
    {
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString();
        var db = new SqliteConnection(cs);
        try
        {
            db.Open();
            // SQLite quietly opens a file it may not write read-only; that is not a store we can use.
            if (SQLitePCL.raw.sqlite3_db_readonly(db.Handle, "main") == 1)
                throw new UnauthorizedAccessException("the file is read-only");
            Exec(db, "PRAGMA journal_mode=WAL;");
            // FULL makes each commit reach the disk before it returns.
            Exec(db, "PRAGMA synchronous=FULL;");
            Exec(db, "PRAGMA busy_timeout=2000;");
            var store = new KeyValueStore(db, path, log);
            store.Prepare();
            return store;
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Every row that still reads, without writing anything: a scan from the first key until it fails,
    /// then one from the last key backwards, so only the damaged part is lost.
    /// </summary>
    private static Dictionary<string, Entry> ReadWhatReads(string path, out string? lost)
    {
        var rows = new Dictionary<string, Entry>(StringComparer.Ordinal);
        lost = null;
        if (!File.Exists(path)) return rows;
        // Read-only in the normal way first (sees a WAL's newest commits); an immutable read where
        // even that needs a write (the WAL index in a read-only folder).
        string uri = new Uri(path).AbsoluteUri;
        foreach (var source in new[] { $"{uri}?mode=ro", $"{uri}?immutable=1" })
        {
            try
            {
                using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = source, Pooling = false }.ToString());
                db.Open();
                string? forward = Scan(db, "ASC", rows);
                string? backward = forward is null ? null : Scan(db, "DESC", rows);
                lost = forward is null ? null : backward ?? forward;
                return rows;
            }
            catch (SqliteException e)
            {
                lost = e.Message;
            }
        }
        return rows;
    }

    /// <summary>Reads rows in key order into <paramref name="into"/>; gives the damage that stopped it, or null.
    /// Other failures (the file cannot be opened this way) are thrown.</summary>
    private static string? Scan(SqliteConnection db, string order, Dictionary<string, Entry> into)
    {
        try
        {
            using var cmd = db.CreateCommand();
            cmd.CommandText = $"SELECT key, kind, ival, fval, sval FROM kv ORDER BY key {order};";
            using var r = cmd.ExecuteReader();
            while (r.Read()) into[r.GetString(0)] = ReadEntry(r);
            return null;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
        {
            return e.Message;
        }
    }

    private static Entry ReadEntry(SqliteDataReader r)
    {
        var kind = (Kind)r.GetInt64(1);
        return kind switch
        {
            Kind.Int => new(kind, r.IsDBNull(2) ? 0 : r.GetInt64(2), 0, null),
            Kind.Float => new(kind, 0, r.IsDBNull(3) ? 0 : r.GetDouble(3), null),
            _ => new(Kind.String, 0, 0, r.IsDBNull(4) ? "" : r.GetString(4)),
        };
    }

    private static void Exec(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private void Prepare()
    {
        Exec(_db, "CREATE TABLE IF NOT EXISTS kv (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, ival INTEGER, fval REAL, sval TEXT) WITHOUT ROWID;");
        using (var check = _db.CreateCommand())
        {
            // Reading every row proves the file is a database we can use, before the game relies on it.
            check.CommandText = "SELECT key, kind, ival, fval, sval FROM kv;";
            using var r = check.ExecuteReader();
            while (r.Read()) _cache[r.GetString(0)] = ReadEntry(r);
        }
        _upsert = _db.CreateCommand();
        _upsert.CommandText = "INSERT INTO kv(key, kind, ival, fval, sval) VALUES ($k, $t, $i, $f, $s) ON CONFLICT(key) DO UPDATE SET kind=excluded.kind, ival=excluded.ival, fval=excluded.fval, sval=excluded.sval;";
        _upsert.Parameters.Add("$k", SqliteType.Text);
        _upsert.Parameters.Add("$t", SqliteType.Integer);
        _upsert.Parameters.Add("$i", SqliteType.Integer);
        _upsert.Parameters.Add("$f", SqliteType.Real);
        _upsert.Parameters.Add("$s", SqliteType.Text);
        _upsert.Prepare();
        _delete = _db.CreateCommand();
        _delete.CommandText = "DELETE FROM kv WHERE key = $k;";
        _delete.Parameters.Add("$k", SqliteType.Text);
        _delete.Prepare();
    }

    /// <summary>Writes salvaged or read-only values in one transaction.</summary>
    private void Import(Dictionary<string, Entry> values)
    {
        if (values.Count == 0) return;
        using var tx = _db.BeginTransaction();
        _upsert!.Transaction = tx;
        foreach (var (key, v) in values) Upsert(key, v);
        tx.Commit();
        _upsert.Transaction = null;
        foreach (var (key, v) in values) _cache[key] = v;
    }

    private void Report(string problem)
    {
        if (Problem is not null) return;
        Problem = problem;
        _log.Warning(problem);
        ProblemRaised?.Invoke(problem);
    }

    public int Count => _cache.Count;
    public IEnumerable<string> Keys => _cache.Keys;

    public bool HasKey(string key) => _cache.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0)
    {
        if (!_cache.TryGetValue(key, out var v)) return defaultValue;
        return v.Kind == Kind.Int ? (int)v.I : 0;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (!_cache.TryGetValue(key, out var v)) return defaultValue;
        return v.Kind == Kind.Float ? (float)v.F : 0f;
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (!_cache.TryGetValue(key, out var v)) return defaultValue;
        return v.Kind == Kind.String ? v.S ?? "" : "";
    }

    /// <summary>Stores the value; true once it is committed to the profile (always for an in-memory store).</summary>
    public bool SetInt(string key, int value) => Write(key, new(Kind.Int, value, 0, null));
    public bool SetFloat(string key, float value)
    {
        // SQLite cannot hold NaN; a bad number from the caller must not bring the game down.
        if (float.IsNaN(value))
        {
            _log.Warning($"store: \"{key}\" was given NaN; its value is left as it was");
            return false;
        }
        return Write(key, new(Kind.Float, 0, value, null));
    }
    public bool SetString(string key, string? value) => Write(key, new(Kind.String, 0, 0, value ?? ""));

    public bool DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!_cache.Remove(key)) return Committed;
        try
        {
            _delete!.Parameters["$k"].Value = key;
            _delete.ExecuteNonQuery();
            return Committed;
        }
        catch (SqliteException e)
        {
            Report($"Progress is not being saved: the profile {Path} cannot be written ({e.Message.TrimEnd('.')}).");
            return false;
        }
    }

    public bool DeleteAll()
    {
        _cache.Clear();
        try
        {
            Exec(_db, "DELETE FROM kv;");
            return Committed;
        }
        catch (SqliteException e)
        {
            Report($"Progress is not being saved: the profile {Path} cannot be written ({e.Message.TrimEnd('.')}).");
            return false;
        }
    }

    /// <summary>Writes are durable when they return; this exists for callers that expect to flush.</summary>
    public void Save() { }

    /// <summary>A write that went through reached the profile (or there is no profile to reach).</summary>
    private bool Committed => !_memoryOnly;

    private bool Write(string key, Entry v)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_cache.TryGetValue(key, out var old) && old == v) return Committed && Problem is null;
        try
        {
            Upsert(key, v);
            _cache[key] = v;
            return Committed;
        }
        catch (SqliteException e)
        {
            // Keep the value for this run even if the disk refused it; say so once.
            _cache[key] = v;
            Report($"Progress is not being saved: the profile {Path} cannot be written ({e.Message.TrimEnd('.')}). This session keeps its values in memory only.");
            return false;
        }
    }

    private void Upsert(string key, Entry v)
    {
        var p = _upsert!.Parameters;
        p["$k"].Value = key;
        p["$t"].Value = (long)v.Kind;
        p["$i"].Value = v.Kind == Kind.Int ? v.I : DBNull.Value;
        p["$f"].Value = v.Kind == Kind.Float ? v.F : DBNull.Value;
        p["$s"].Value = v.Kind == Kind.String ? v.S : DBNull.Value;
        _upsert.ExecuteNonQuery();
    }

    public override string ToString() => Path ?? ":memory:";

    public void Dispose()
    {
        _upsert?.Dispose();
        _delete?.Dispose();
        _db.Dispose();
    }
}

/// <summary>The current world's store, under the names game code expects.</summary>
public static class Prefs
{
    private static KeyValueStore S => World.RequireCurrent().Store;
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static bool SetInt(string key, int value) => S.SetInt(key, value);
    public static bool SetFloat(string key, float value) => S.SetFloat(key, value);
    public static bool SetString(string key, string value) => S.SetString(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static bool DeleteKey(string key) => S.DeleteKey(key);
    public static bool DeleteAll() => S.DeleteAll();
    public static void Save() => S.Save();
}
