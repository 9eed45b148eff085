using Microsoft.Data.Sqlite;

namespace BrickVolley.Engine;

/// <summary>How the store was opened, and what that means for the player.</summary>
public sealed class SqliteStoreOptions
{
    /// <summary>
    /// Why this run must not write the file (another game holds the save folder), or null. The saved
    /// progress is still read, and new saves are kept for the run.
    /// </summary>
    public string? WriteBlockedBecause { get; init; }

    /// <summary>Stands in for the disk in tests: each hook may throw to fail that step, or end the process.</summary>
    public StoreFaults? Faults { get; init; }
}

/// <summary>Points where a test can make the store's file work fail, as a locked, read-only or full disk would.</summary>
public sealed class StoreFaults
{
    /// <summary>Before the file is opened for reading and writing.</summary>
    public Action? OnOpen { get; init; }

    /// <summary>Before each statement that changes the file.</summary>
    public Action? OnWrite { get; init; }

    /// <summary>Before a damaged file is moved aside.</summary>
    public Action? OnSetAside { get; init; }

    /// <summary>After a key's row was handed to the file (inside a group: not yet committed).</summary>
    public Action<string>? OnRowWritten { get; init; }
}

/// <summary>
/// The saved progress in one small SQLite file (WAL journal, synchronous FULL, so a write is on disk when
/// the call returns). Reads come from an in-memory copy. Only a file that opens and fails its integrity
/// check counts as damaged: it is set aside under a name that no earlier set-aside file has, never deleted,
/// and a fresh store begins. A file that is locked, read-only, on a full disk or in a folder that cannot be
/// written is read if it can be and left as it is; saves are then kept in memory for the run. Either way
/// <see cref="Notice"/> tells the player. It never throws at the game.
/// </summary>
public sealed class SqliteKeyValueStore : IKeyValueStore, IDisposable
{
    private const int KindInt = 0, KindString = 1;

    // SQLite result codes the store tells apart
    private const int SqlitePerm = 3, SqliteBusy = 5, SqliteLocked = 6, SqliteReadOnly = 8, SqliteCorrupt = 11,
        SqliteFull = 13, SqliteCantOpen = 14, SqliteNotADb = 26;

    private const string LastsThisRun = "This run's progress lasts until you quit.";

    private readonly string _path;
    private readonly SqliteStoreOptions _options;
    private readonly Dictionary<string, object> _cache = new();
    private SqliteConnection? _db;
    private SqliteTransaction? _group;

    public SqliteKeyValueStore(string path, SqliteStoreOptions? options = null)
    {
        _path = Path.GetFullPath(path);
        _options = options ?? new SqliteStoreOptions();
        Open();
    }

    /// <summary>Where a damaged file was set aside at start-up, if one was.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>True while saves reach the file; false when they are kept in memory for this run only.</summary>
    public bool IsPersistent => _db != null;

    public string? Notice { get; private set; }

    // ---- opening ----

    private void Open()
    {
        // a pipe, a device or a socket in the store's place is never opened: reading one can wait forever
        // or never end; it is left where it is (it holds no saved progress to set aside)
        if (SafeFile.Look(_path) is { Kind: FileKind.Special } odd)
        {
            Log.Error($"saved progress at {_path} is {SafeFile.Describe(odd.Kind)}; it is not opened, and this run is kept in memory");
            _cache.Clear();
            Notice = "Progress cannot be saved: the save file is not a regular file.\n" + LastsThisRun;
            return;
        }
        if (_options.WriteBlockedBecause is { } blocked)
        {
            Log.Warn($"saved progress at {_path} is only read this run: {blocked}");
            ReadOnlyFallback("Progress cannot be saved: " + blocked + ".\n" + LastsThisRun);
            return;
        }
        var opened = TryOpenForWriting();
        if (opened == null) return;

        CloseQuietly();
        if (IsDamage(opened))
        {
            Log.Error($"saved progress at {_path} is damaged ({opened.Message})");
            if (!SetAside())
            {
                _cache.Clear();
                Notice = $"The saved progress is damaged and could not be moved aside; it was left at {_path}.\n" + LastsThisRun;
                return;
            }
            var fresh = TryOpenForWriting();
            if (fresh == null)
            {
                Notice = $"The saved progress was damaged, so a new one was started.\nThe old file was kept as {SetAsidePath}";
                return;
            }
            CloseQuietly();
            _cache.Clear();
            Notice = $"The saved progress was damaged and was kept as {SetAsidePath}.\n{CannotSave(fresh)}\n{LastsThisRun}";
            return;
        }
        Log.Error($"saved progress at {_path} cannot be written ({opened.Message}); it is only read this run");
        ReadOnlyFallback(CannotSave(opened) + "\n" + LastsThisRun);
    }

    /// <summary>Opens the file for reading and writing and loads it; the failure, or null when it is open.</summary>
    private Exception? TryOpenForWriting()
    {
        try
        {
            _options.Faults?.OnOpen?.Invoke();
            var dir = Path.GetDirectoryName(_path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            _db = Connect(_path, SqliteOpenMode.ReadWriteCreate);
            // checked before anything is written, so a file set aside is set aside as it was found
            CheckIntegrity();
            if (HasPrefsTable()) CheckColumns();
            Exec("PRAGMA journal_mode=WAL;");
            Exec("PRAGMA synchronous=FULL;");
            Load(create: true);
            // taking the write lock once shows at start whether another program holds the file
            _options.Faults?.OnWrite?.Invoke();
            using var probe = _db.BeginTransaction(deferred: false);
            probe.Commit();
            return null;
        }
        catch (Exception e) when (IsStoreFailure(e))
        {
            return e;
        }
    }

    /// <summary>Reads what can be read of the file without writing to it, and keeps saves in memory.</summary>
    private void ReadOnlyFallback(string notice)
    {
        CloseQuietly();
        _cache.Clear();
        Notice = notice;
        if (!File.Exists(_path)) return;
        // a WAL file needs its index to be created beside it; an unwritable folder can only be read whole
        foreach (var source in new[] { _path, new Uri(_path).AbsoluteUri + "?immutable=1" })
        {
            try
            {
                _db = Connect(source, SqliteOpenMode.ReadOnly);
                CheckIntegrity();
                Load(create: false);
                CloseQuietly();
                Log.Info($"saved progress read from {_path} ({_cache.Count} keys); new saves are kept for this run");
                return;
            }
            catch (Exception e) when (IsStoreFailure(e))
            {
                Log.Warn($"saved progress at {_path} could not be read either ({e.Message})");
                CloseQuietly();
                _cache.Clear();
            }
        }
    }

    private static SqliteConnection Connect(string source, SqliteOpenMode mode)
    {
        // a short busy wait: a file held by another program must not freeze the start for long
        var cs = new SqliteConnectionStringBuilder { DataSource = source, Mode = mode, Pooling = false, DefaultTimeout = 1 }.ToString();
        var db = new SqliteConnection(cs);
        db.Open();
        return db;
    }

    private void CheckIntegrity()
    {
        using var check = _db!.CreateCommand();
        check.CommandText = "PRAGMA quick_check;";
        var result = check.ExecuteScalar() as string;
        if (result != "ok") throw new StoreDamagedException(result ?? "no answer");
    }

    private void Load(bool create)
    {
        _cache.Clear();
        if (create)
            Exec("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, ivalue INTEGER, svalue TEXT);");
        if (!HasPrefsTable()) return; // a read-only file that never held a save
        CheckColumns();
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

    private bool HasPrefsTable()
    {
        using var exists = _db!.CreateCommand();
        exists.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'prefs';";
        return Convert.ToInt64(exists.ExecuteScalar()) > 0;
    }

    /// <summary>
    /// A prefs table without the store's own columns was made by something else: it can be neither read
    /// nor written, so the file counts as damaged and is set aside like any other.
    /// </summary>
    private void CheckColumns()
    {
        var columns = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        using (var info = _db!.CreateCommand())
        {
            info.CommandText = "SELECT name FROM pragma_table_info('prefs');";
            using var r = info.ExecuteReader();
            while (r.Read()) columns.Add(r.GetString(0));
        }
        var missing = new[] { "key", "kind", "ivalue", "svalue" }.Where(c => !columns.Contains(c)).ToArray();
        if (missing.Length > 0)
            throw new StoreDamagedException($"the prefs table has the columns ({string.Join(", ", columns)}) and lacks {string.Join(", ", missing)}", true);
    }

    private void Exec(string sql)
    {
        using var cmd = _db!.CreateCommand();
        cmd.Transaction = _group;
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static bool IsStoreFailure(Exception e) =>
        e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException or StoreDamagedException;

    /// <summary>Only a file that opened and then failed its check is damaged; every other failure leaves it alone.</summary>
    private static bool IsDamage(Exception e) =>
        e is StoreDamagedException || e is SqliteException { SqliteErrorCode: SqliteCorrupt or SqliteNotADb };

    /// <summary>The plain words for why saves cannot reach the file.</summary>
    private string CannotSave(Exception e) => $"Progress cannot be saved: {WhyNotSaved(e)}.";

    private string WhyNotSaved(Exception e)
    {
        int code = e is SqliteException s ? s.SqliteErrorCode : 0;
        // a full disk often shows as a plain I/O error (the journal's index cannot grow), so the space is asked too
        if (code == SqliteFull || (e is IOException io && (io.HResult & 0xffff) == 28) || NoSpaceLeft()) return "the disk is full"; // 28: ENOSPC
        if (code is SqliteBusy or SqliteLocked) return "another program is using the saved game";
        bool refused = code is SqliteReadOnly or SqlitePerm or SqliteCantOpen || e is UnauthorizedAccessException;
        if (!refused) return "the save file cannot be written";
        if (!FolderTakesFiles()) return "the save folder is read-only";
        return code switch
        {
            SqliteReadOnly => "the save file is read-only",
            SqliteCantOpen => "the save file cannot be opened",
            _ => "the save folder cannot be written",
        };
    }

    /// <summary>Whether a new file can be made beside the store (false in a read-only folder or on a read-only disk).</summary>
    private bool FolderTakesFiles()
    {
        var dir = Path.GetDirectoryName(_path);
        if (dir == null || !Directory.Exists(dir)) return false;
        var probe = Path.Combine(dir, $".write-check-{Environment.ProcessId}");
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private bool NoSpaceLeft()
    {
        try
        {
            var dir = Path.GetDirectoryName(_path);
            return dir != null && Directory.Exists(dir) && new DriveInfo(dir).AvailableFreeSpace < 64 * 1024;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>
    /// Moves the damaged file and its journal files to a name no earlier set-aside file has. False (and
    /// everything left where it was) when the file itself cannot be moved.
    /// </summary>
    private bool SetAside()
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss");
        var companions = new[] { "-wal", "-shm" };
        for (int n = 1; n < 1000; n++)
        {
            string target = $"{_path}.damaged-{stamp}" + (n > 1 ? "-" + n : "");
            if (File.Exists(target) || Directory.Exists(target) || companions.Any(c => File.Exists(target + c))) continue;
            try
            {
                _options.Faults?.OnSetAside?.Invoke();
                File.Move(_path, target, overwrite: false);
            }
            catch (IOException) when (File.Exists(target))
            {
                continue; // taken in the meantime
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"the damaged saved progress at {_path} could not be moved aside: {e.Message}; it is left as it is");
                return false;
            }
            SetAsidePath = target;
            foreach (var c in companions)
            {
                if (!File.Exists(_path + c)) continue;
                try { File.Move(_path + c, target + c, overwrite: false); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // a journal left behind would be read into the fresh store: keep this run in memory instead
                    Log.Error($"could not set aside {_path + c}: {e.Message}");
                    return false;
                }
            }
            Log.Warn($"damaged saved progress kept as {target}");
            return true;
        }
        return false;
    }

    private void CloseQuietly()
    {
        try { _group?.Dispose(); } catch { /* the group dies with its connection */ }
        _group = null;
        try { _db?.Dispose(); } catch { /* closing a broken connection may fail; it is dropped either way */ }
        _db = null;
        SqliteConnection.ClearAllPools();
    }

    // ---- reading and writing ----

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
            _options.Faults?.OnWrite?.Invoke();
            using var cmd = _db.CreateCommand();
            cmd.Transaction = _group;
            cmd.CommandText = "INSERT INTO prefs (key, kind, ivalue, svalue) VALUES ($k, $kind, $i, $s) " +
                              "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, ivalue = excluded.ivalue, svalue = excluded.svalue;";
            cmd.Parameters.AddWithValue("$k", key);
            cmd.Parameters.AddWithValue("$kind", kind);
            cmd.Parameters.AddWithValue("$i", (object?)ivalue ?? DBNull.Value);
            cmd.Parameters.AddWithValue("$s", (object?)svalue ?? DBNull.Value);
            cmd.ExecuteNonQuery();
            _options.Faults?.OnRowWritten?.Invoke(key);
        }
        catch (Exception e) when (IsStoreFailure(e))
        {
            StopSaving($"saving \"{key}\"", e);
        }
    }

    public void Batch(Action writes)
    {
        if (_db == null || _group != null)
        {
            writes();
            return;
        }
        try
        {
            _options.Faults?.OnWrite?.Invoke();
            _group = _db.BeginTransaction(deferred: false);
        }
        catch (Exception e) when (IsStoreFailure(e))
        {
            StopSaving("starting a group of saves", e);
        }
        try
        {
            writes();
        }
        catch
        {
            // a fault in the game's own code: the group's writes do not reach the file
            try { _group?.Rollback(); } catch { /* dropped with the group */ }
            _group?.Dispose();
            _group = null;
            throw;
        }
        if (_group == null) return;
        try
        {
            _group.Commit();
        }
        catch (Exception e) when (IsStoreFailure(e))
        {
            StopSaving("saving a group of keys", e);
        }
        finally
        {
            _group?.Dispose();
            _group = null;
        }
    }

    /// <summary>A save failed: the file keeps its last whole state, and this run goes on in memory.</summary>
    private void StopSaving(string what, Exception e)
    {
        Log.Error($"{what} failed: {e.Message}; saves are kept for this run only");
        try { _group?.Rollback(); } catch { /* a failed group is undone by closing it */ }
        CloseQuietly();
        Notice = CannotSave(e) + "\n" + LastsThisRun;
    }

    public void DeleteAll()
    {
        _cache.Clear();
        if (_db == null) return;
        try { Exec("DELETE FROM prefs;"); }
        catch (Exception e) when (IsStoreFailure(e)) { StopSaving("clearing the store", e); }
    }

    public IReadOnlyDictionary<string, object> Snapshot() => new SortedDictionary<string, object>(_cache, StringComparer.Ordinal);

    public void Dispose() => CloseQuietly();

    private sealed class StoreDamagedException : Exception
    {
        public StoreDamagedException(string check) : base("integrity check said: " + check) { }

        public StoreDamagedException(string what, bool _) : base(what) { }
    }
}
