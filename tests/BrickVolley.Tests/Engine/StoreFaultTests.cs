/*
 * Exercises SqliteKeyValueStore on real files in a temporary folder while opening, writing or
 * setting the file aside fails. Faults come either from the state of the disk (a lock, a
 * directory, a pipe, bad bytes) or from hooks passed in SqliteStoreOptions that throw at a chosen
 * moment. Each test uses the store under the fault, disposes it, and only then inspects the file,
 * through a second store without faults or as raw bytes. That order matters, because the faulted
 * store answers from what the run has saved even when nothing reached the disk.
 */
using BrickVolley.Engine;
using Microsoft.Data.Sqlite;
using BrickVolley.Tests.TestKit;
using Xunit;

namespace BrickVolley.Tests.Engine;

/// <summary>
/// What the player keeps when the saved progress file is in trouble. Each case starts from a healthy
/// store holding 120 coins and some stars, opens it under the fault, saves 200 coins, and then looks at
/// what the file holds once the fault has gone.
/// </summary>
public sealed class StoreFaultTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets its own folder and no file
    /// leaks from one fault into the next.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("bv-fault-").FullName;
    private string DbPath => Path.Combine(_dir, "progress.db");

    public void Dispose()
    {
        // Pooled connections keep the file open after they are disposed, and an open file blocks
        // the delete on Windows, so the pools are emptied first. A folder that still can't be
        // removed doesn't fail the test.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    public enum Fault { Locked, ReadOnly, FullAtStart, FullLater, Damaged, Directory, SetAsideCollision, SecondGame, ForeignTable, Pipe }

    /// <summary>
    /// Takes the code first, the reverse of SqliteException's own constructor. The codes used here
    /// are SQLite's 8 (read-only) and 13 (full).
    /// </summary>
    private static SqliteException Sqlite(int code, string message) => new(message, code);

    [Theory]
    //          fault                    shows old  notice says                      new save kept on disk
    [InlineData(Fault.Locked,            true,  "another program is using",          false)]
    [InlineData(Fault.ReadOnly,          true,  "the save file is read-only",        false)]
    [InlineData(Fault.FullAtStart,       true,  "the disk is full",                  false)]
    [InlineData(Fault.FullLater,         true,  "the disk is full",                  false)]
    [InlineData(Fault.SecondGame,        true,  "already running",                   false)]
    [InlineData(Fault.Directory,         false, "cannot be opened",                  false)]
    [InlineData(Fault.Damaged,           false, "was kept as",                       true)]
    [InlineData(Fault.SetAsideCollision, false, "was kept as",                       true)]
    [InlineData(Fault.ForeignTable,      false, "was kept as",                       true)]
    [InlineData(Fault.Pipe,              false, "not a regular file",                false)]
    public void A_store_in_trouble_keeps_the_players_progress(Fault fault, bool showsOld, string notice, bool newSaveKept)
    {
        // Disposed before the fault is staged, so the file can then be deleted, moved or
        // overwritten, and the 120 coins come from disk.
        using (var healthy = new SqliteKeyValueStore(DbPath))
        {
            healthy.SetInt("coin", 120);
            healthy.SetString("star", "3,2,");
        }
        // The bytes run 3, 10, 17 and so on, wrapping past 255 (i = 37 gives 262, stored as 6), so
        // the file lacks SQLite's header. ForeignTable puts its own file's bytes here, which lets
        // one comparison at the end serve all three set-aside cases.
        byte[] damagedBytes = Enumerable.Range(0, 4096).Select(i => (byte)(i * 7 + 3)).ToArray();
        var earlierSetAside = new Dictionary<string, string>();
        SqliteConnection? holder = null;
        bool diskFull = false;
        var options = new SqliteStoreOptions();

        switch (fault)
        {
            case Fault.Locked:
                // another program in the middle of its own write
                holder = new SqliteConnection($"Data Source={DbPath};Pooling=False");
                holder.Open();
                // BEGIN IMMEDIATE takes the write lock at once but still lets others read, which
                // is why this case shows the old coins. Disposing the command doesn't end the
                // transaction; the lock lasts until the holder is disposed.
                using (var begin = holder.CreateCommand()) { begin.CommandText = "BEGIN IMMEDIATE;"; begin.ExecuteNonQuery(); }
                break;
            case Fault.ReadOnly:
                // the tests may run as a user that every permission lets through, so the refusal is staged
                options = new SqliteStoreOptions { Faults = new StoreFaults { OnOpen = () => throw Sqlite(8, "attempt to write a readonly database") } };
                break;
            case Fault.FullAtStart:
                // Throws on every write, including the lock probe made while the store opens.
                options = new SqliteStoreOptions { Faults = new StoreFaults { OnWrite = () => throw Sqlite(13, "database or disk is full") } };
                break;
            case Fault.FullLater:
                // The lambda reads the captured variable at each write, so setting diskFull after
                // opening makes the later writes fail.
                options = new SqliteStoreOptions { Faults = new StoreFaults { OnWrite = () => { if (diskFull) throw Sqlite(13, "database or disk is full"); } } };
                break;
            case Fault.SecondGame:
                options = new SqliteStoreOptions { WriteBlockedBecause = "BrickVolley is already running with this save folder" };
                break;
            case Fault.Directory:
                File.Delete(DbPath);
                Directory.CreateDirectory(DbPath);
                // A file inside the directory shows afterwards that the store neither emptied nor
                // replaced it.
                File.WriteAllText(Path.Combine(DbPath, "keep.txt"), "mine");
                break;
            case Fault.ForeignTable:
                // a sound SQLite file whose prefs table some other program made: neither readable nor writable as saves
                File.Delete(DbPath);
                using (var other = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
                {
                    other.Open();
                    using var make = other.CreateCommand();
                    make.CommandText = "CREATE TABLE prefs (k TEXT, v TEXT); INSERT INTO prefs VALUES ('coin', '9');";
                    make.ExecuteNonQuery();
                }
                damagedBytes = File.ReadAllBytes(DbPath);
                break;
            case Fault.Pipe:
                // opening a pipe for reading waits for a writer that never comes
                File.Move(DbPath, DbPath + ".kept");
                Assert.Equal(0, TestFiles.MakePipe(DbPath));
                break;
            case Fault.Damaged:
            case Fault.SetAsideCollision:
                File.WriteAllBytes(DbPath, damagedBytes);
                if (fault == Fault.SetAsideCollision)
                {
                    // files set aside before, under every name this start could pick in the next seconds
                    for (int s = -1; s <= 3; s++)
                    {
                        string name = $"{DbPath}.damaged-{DateTime.Now.AddSeconds(s):yyyyMMdd-HHmmss}";
                        File.WriteAllText(name, "set aside earlier " + s);
                        earlierSetAside[name] = "set aside earlier " + s;
                    }
                }
                break;
        }

        string? setAside;
        using (var store = new SqliteKeyValueStore(DbPath, options))
        {
            if (fault == Fault.FullLater)
            {
                // Opening went well, so the notice checked further down can only come from the
                // failed save.
                Assert.Null(store.Notice);
                diskFull = true;
            }
            Assert.Equal(showsOld ? 120 : 0, store.GetInt("coin"));
            Assert.Equal(showsOld ? "3,2," : "", store.GetString("star"));
            store.SetInt("coin", 200);
            Assert.Equal(200, store.GetInt("coin")); // the run keeps what it saves
            Assert.NotNull(store.Notice);
            Assert.Contains(notice, store.Notice);
            Assert.DoesNotContain("Exception", store.Notice);
            setAside = store.SetAsidePath;
            if (setAside != null) Assert.Contains(setAside, store.Notice);
        }
        // Released only after the store has closed, so the store had no unlocked moment in which
        // to write its 200 coins.
        holder?.Dispose();

        // The path is still a directory, so the reopening below can't apply.
        if (fault == Fault.Directory)
        {
            Assert.Equal("mine", File.ReadAllText(Path.Combine(DbPath, "keep.txt")));
            return;
        }
        if (fault == Fault.Pipe)
        {
            Assert.Equal(FileKind.Special, SafeFile.Look(DbPath).Kind); // left where it was
            File.Delete(DbPath);
            File.Move(DbPath + ".kept", DbPath);
        }
        using var after = new SqliteKeyValueStore(DbPath);
        Assert.Null(after.Notice);
        // ForeignTable must give 200 here, not the 9 in the other program's table: the save went
        // into a new file.
        Assert.Equal(newSaveKept ? 200 : 120, after.GetInt("coin"));
        if (fault is Fault.Damaged or Fault.SetAsideCollision or Fault.ForeignTable)
        {
            Assert.NotNull(setAside);
            Assert.Equal(damagedBytes, File.ReadAllBytes(setAside!)); // set aside whole, never deleted
            foreach (var (name, text) in earlierSetAside) Assert.Equal(text, File.ReadAllText(name));
            Assert.DoesNotContain(setAside, earlierSetAside.Keys);
        }
        else
        {
            Assert.Equal("3,2,", after.GetString("star")); // the file was only read
            Assert.Empty(Directory.GetFiles(_dir, "*.damaged-*"));
        }
    }

    [Fact]
    public void A_damaged_file_that_cannot_be_moved_is_left_where_it_is()
    {
        byte[] bytes = Enumerable.Range(0, 2048).Select(i => (byte)(255 - i % 251)).ToArray();
        File.WriteAllBytes(DbPath, bytes);
        // Makes the set-aside step itself fail, so the store has to run without a usable file and
        // without touching the damaged one.
        var options = new SqliteStoreOptions { Faults = new StoreFaults { OnSetAside = () => throw new IOException("Read-only file system") } };
        using (var store = new SqliteKeyValueStore(DbPath, options))
        {
            Assert.Null(store.SetAsidePath);
            Assert.Contains("could not be moved", store.Notice);
            store.SetInt("coin", 5);
            Assert.Equal(5, store.GetInt("coin"));
        }
        Assert.Equal(bytes, File.ReadAllBytes(DbPath)); // never deleted, never written over
    }

    [Fact]
    public void A_group_that_fails_part_way_leaves_the_file_as_it_was()
    {
        int writes = 0;
        using (var store = new SqliteKeyValueStore(DbPath, new SqliteStoreOptions
               {
                   Faults = new StoreFaults { OnWrite = () => { if (++writes == 4) throw Sqlite(13, "database or disk is full"); } },
               }))
        {
            // writes: 1 the start's lock probe, 2 the group, 3 "day", 4 "daily" fails
            store.Batch(() =>
            {
                store.SetInt("day", 261224);
                store.SetInt("daily", 1);
                store.SetInt("hpDown", 1);
            });
            // The run still sees all three values, although the group failed on disk.
            Assert.Equal((261224, 1, 1), (store.GetInt("day"), store.GetInt("daily"), store.GetInt("hpDown")));
            Assert.Contains("disk is full", store.Notice);
        }
        using var after = new SqliteKeyValueStore(DbPath);
        // "day" was written without error before the failure, so its absence shows that the whole
        // group was rolled back.
        Assert.False(after.HasKey("day") || after.HasKey("daily") || after.HasKey("hpDown"));
    }
}
