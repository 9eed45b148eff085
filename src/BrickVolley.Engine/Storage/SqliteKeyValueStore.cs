using Microsoft.Data.Sqlite;

namespace BrickVolley.Engine;

/// <summary>
/// The saved progress in one small SQLite file (WAL journal, synchronous FULL, so a write is on disk when
/// the call returns). Reads come from an in-memory copy. A damaged or unreadable file is set aside under a
/// new name, with a log line, and a fresh store begins; if no file can be written at all the store keeps
/// working in memory. It never throws at the game.
/// </summary>
public sealed class SqliteKeyValueStore : IKeyValueStore, IDisposable
{
    private const int KindInt = 0, KindString = 1;

    private readonly string _path;
    private readonly Dictionary<string, object> _cache = new();
    private SqliteConnection? _db;

    public SqliteKeyValueStore(string path)
    {
        _path = Path.GetFullPath(path);
        Open();
    }

    /// <summary>The file that was set aside at start-up because it could not be read, if any.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>False when the store could not open any file and keeps values in memory only.</summary>
    public bool IsPersistent => _db != null;

    private void Open()
    {
        try
        {
            OpenAndLoad();
            return;
        }
        catch (Exception e) when (e is SqliteException or IOException or InvalidOperationException or UnauthorizedAccessException or FormatException)
        {
            Log.Error($"saved progress at {_path} could not be read ({e.Message}); setting it aside and starting a fresh store");
            CloseQuietly();
            SetAside();
        }
        try
        {
            OpenAndLoad();
        }
        catch (Exception e)
        {
            Log.Error($"no store file can be written at {_path} ({e.Message}); progress is kept in memory for this run only");
            CloseQuietly();
            _cache.Clear();
        }
    }

    private void OpenAndLoad()
    {
        _cache.Clear();
        var dir = Path.GetDirectoryName(_path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var cs = new SqliteConnectionStringBuilder { DataSource = _path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString();
        _db = new SqliteConnection(cs);
        _db.Open();
        Exec("PRAGMA journal_mode=WAL;");
        Exec("PRAGMA synchronous=FULL;");
        using (var check = _db.CreateCommand())
        {
            check.CommandText = "PRAGMA quick_check;";
            var result = check.ExecuteScalar() as string;
            if (result != "ok") throw new InvalidOperationException($"integrity check said: {result}");
        }
        Exec("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, ivalue INTEGER, svalue TEXT);");
        using var read = _db.CreateCommand();
        read.CommandText = "SELECT key, kind, ivalue, svalue FROM prefs;";
        using var r = read.ExecuteReader();
        while (r.Read())
        {
            string key = r.GetString(0);
            long kind = r.GetInt64(1);
            if (kind == KindInt && !r.IsDBNull(2)) _cache[key] = (int)Math.Clamp(r.GetInt64(2), int.MinValue, int.MaxValue);
            else if (kind == KindString) _cache[key] = r.IsDBNull(3) ? "" : r.GetString(3);
        }
    }

    private void Exec(string sql)
    {
        using var cmd = _db!.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private void SetAside()
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss");
        string target = $"{_path}.damaged-{stamp}";
        foreach (var suffix in new[] { "", "-wal", "-shm" })
        {
            var from = _path + suffix;
            if (!File.Exists(from)) continue;
            try
            {
                File.Move(from, target + suffix, overwrite: true);
                if (suffix == "") SetAsidePath = target;
            }
            catch (Exception e)
            {
                Log.Error($"could not set aside {from}: {e.Message}");
                try { File.Delete(from); } catch { /* nothing more can be done */ }
            }
        }
        if (SetAsidePath != null) Log.Warn($"damaged saved progress kept as {SetAsidePath}");
    }

    private void CloseQuietly()
    {
        try { _db?.Dispose(); } catch { /* closing a broken connection may fail; it is dropped either way */ }
        _db = null;
        SqliteConnection.ClearAllPools();
    }

    public int GetInt(string key) => _cache.TryGetValue(key, out var v) && v is int i ? i : 0;

    public string GetString(string key) => _cache.TryGetValue(key, out var v) && v is string s ? s : "";

    public bool HasKey(string key) => _cache.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        _cache[key] = value;
        Write(key, KindInt, value, null);
    }

    public void SetString(string key, string value)
    {
        value ??= "";
        _cache[key] = value;
        Write(key, KindString, null, value);
    }

    private void Write(string key, int kind, long? ivalue, string? svalue)
    {
        if (_db == null) return;
        try
        {
            using var cmd = _db.CreateCommand();
            cmd.CommandText = "INSERT INTO prefs (key, kind, ivalue, svalue) VALUES ($k, $kind, $i, $s) " +
                              "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, ivalue = excluded.ivalue, svalue = excluded.svalue;";
            cmd.Parameters.AddWithValue("$k", key);
            cmd.Parameters.AddWithValue("$kind", kind);
            cmd.Parameters.AddWithValue("$i", (object?)ivalue ?? DBNull.Value);
            cmd.Parameters.AddWithValue("$s", (object?)svalue ?? DBNull.Value);
            cmd.ExecuteNonQuery();
        }
        catch (Exception e)
        {
            Log.Error($"saving \"{key}\" failed: {e.Message}; the value is kept for this run");
        }
    }

    public void DeleteAll()
    {
        _cache.Clear();
        if (_db == null) return;
        try { Exec("DELETE FROM prefs;"); }
        catch (Exception e) { Log.Error($"clearing the store failed: {e.Message}"); }
    }

    public IReadOnlyDictionary<string, object> Snapshot() => new SortedDictionary<string, object>(_cache, StringComparer.Ordinal);

    public void Dispose() => CloseQuietly();
}
