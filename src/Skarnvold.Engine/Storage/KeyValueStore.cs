using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Skarnvold.Engine;

/// <summary>
/// The device's persistent store of integers, floats and strings by key, on SQLite. Every write is
/// committed before the call returns, so a kill loses nothing that was acknowledged. A read of a key
/// stored with another type gives that type's zero value.
/// </summary>
public sealed class KeyValueStore : IDisposable
{
    private enum Kind : long { Int = 1, Float = 2, String = 3 }

    private readonly SqliteConnection _db;
    private readonly Dictionary<string, (Kind Kind, long I, double F, string? S)> _cache = new(StringComparer.Ordinal);
    private readonly LogSink _log;
    private SqliteCommand? _upsert;
    private SqliteCommand? _delete;

    /// <summary>The file behind the store; null for an in-memory store.</summary>
    public string? Path { get; }

    private KeyValueStore(SqliteConnection db, string? path, LogSink log)
    {
        _db = db;
        Path = path;
        _log = log;
    }

    /// <summary>A store that lives only as long as the process (tests, throwaway worlds).</summary>
    public static KeyValueStore InMemory(LogSink? log = null)
    {
        var db = new SqliteConnection("Data Source=:memory:");
        db.Open();
        var store = new KeyValueStore(db, null, log ?? Log.Fallback);
        store.Prepare();
        return store;
    }

    /// <summary>
    /// Opens (or creates) the store at a path. A file that is not a valid store is moved aside with a
    /// time stamp, logged, and replaced by a fresh one.
    /// </summary>
    public static KeyValueStore Open(string path, LogSink? log = null)
    {
        log ??= Log.Fallback;
        path = System.IO.Path.GetFullPath(path);
        var dir = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        try
        {
            return OpenFile(path, log);
        }
        catch (SqliteException e)
        {
            var aside = $"{path}.broken-{DateTime.Now:yyyyMMdd-HHmmss}";
            log.Error($"profile store {path} is unreadable ({e.Message}); moved aside to {aside}, starting a fresh one");
            SqliteConnection.ClearAllPools();
            MoveAside(path, aside);
            MoveAside(path + "-wal", aside + "-wal");
            MoveAside(path + "-shm", aside + "-shm");
            return OpenFile(path, log);
        }
    }

    private static void MoveAside(string from, string to)
    {
        if (File.Exists(from)) File.Move(from, to, overwrite: true);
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
            while (r.Read())
            {
                var kind = (Kind)r.GetInt64(1);
                _cache[r.GetString(0)] = kind switch
                {
                    Kind.Int => (kind, r.IsDBNull(2) ? 0 : r.GetInt64(2), 0, null),
                    Kind.Float => (kind, 0, r.IsDBNull(3) ? 0 : r.GetDouble(3), null),
                    _ => (Kind.String, 0, 0, r.IsDBNull(4) ? "" : r.GetString(4)),
                };
            }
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

    public void SetInt(string key, int value) => Write(key, (Kind.Int, value, 0, null));
    public void SetFloat(string key, float value) => Write(key, (Kind.Float, 0, value, null));
    public void SetString(string key, string? value) => Write(key, (Kind.String, 0, 0, value ?? ""));

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!_cache.Remove(key)) return;
        try
        {
            _delete!.Parameters["$k"].Value = key;
            _delete.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            _log.Error($"profile store: cannot delete '{key}': {e.Message}");
        }
    }

    public void DeleteAll()
    {
        _cache.Clear();
        try { Exec(_db, "DELETE FROM kv;"); }
        catch (SqliteException e) { _log.Error($"profile store: cannot clear: {e.Message}"); }
    }

    /// <summary>Writes are durable when they return; this exists for callers that expect to flush.</summary>
    public void Save() { }

    private void Write(string key, (Kind Kind, long I, double F, string? S) v)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_cache.TryGetValue(key, out var old) && old == v) return;
        try
        {
            var p = _upsert!.Parameters;
            p["$k"].Value = key;
            p["$t"].Value = (long)v.Kind;
            p["$i"].Value = v.Kind == Kind.Int ? v.I : DBNull.Value;
            p["$f"].Value = v.Kind == Kind.Float ? v.F : DBNull.Value;
            p["$s"].Value = v.Kind == Kind.String ? v.S : DBNull.Value;
            _upsert.ExecuteNonQuery();
            _cache[key] = v;
        }
        catch (SqliteException e)
        {
            // Keep the value for this run even if the disk refused it; say so once per write.
            _cache[key] = v;
            _log.Error($"profile store: cannot write '{key}': {e.Message}");
        }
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
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    public static void Save() => S.Save();
}
