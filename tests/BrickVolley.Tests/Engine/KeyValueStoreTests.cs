/*
 * Runs SqliteKeyValueStore on real files in a temporary folder. xunit builds a new instance of the
 * class for each test and disposes it afterwards, so no two tests share a database. IsPersistent
 * tells the cases apart: true when the store works on its file, false when it holds its values in
 * memory only. Each store is closed by its using before Dispose deletes the folder.
 */
using BrickVolley.Engine;
using Xunit;

namespace BrickVolley.Tests.Engine;

public sealed class KeyValueStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bv-store-").FullName;
    private string DbPath => Path.Combine(_dir, "progress.db");

    public void Dispose()
    {
        // A folder that can't be deleted is left behind rather than failing the test.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Writes_survive_reopening_and_absent_keys_read_empty()
    {
        using (var store = new SqliteKeyValueStore(DbPath))
        {
            store.SetInt("coin", 150);
            store.SetString("star", "3,1,0,");
            store.SetInt("coin", 175); // an overwrite replaces, never duplicates
            store.SetString("mixed", "text");
            store.SetInt("mixed", 4); // the last kind written wins
        }
        using (var again = new SqliteKeyValueStore(DbPath))
        {
            Assert.True(again.IsPersistent);
            Assert.Equal(175, again.GetInt("coin"));
            Assert.Equal("3,1,0,", again.GetString("star"));
            Assert.Equal(4, again.GetInt("mixed"));
            Assert.Equal("", again.GetString("mixed"));
            Assert.Equal(0, again.GetInt("absent"));
            Assert.Equal("", again.GetString("absent"));
            // The three are coin, star and mixed: asking for absent did not create it, and mixed
            // counts once though it was written as both kinds.
            Assert.Equal(3, again.Snapshot().Count);
            again.DeleteAll();
        }
        using var emptied = new SqliteKeyValueStore(DbPath);
        Assert.Empty(emptied.Snapshot());
    }

    [Fact]
    public void A_damaged_file_is_set_aside_and_a_fresh_store_begins()
    {
        // The bytes run 3, 10, 17 and on, wrapping at 256, so the file lacks the header a SQLite
        // database begins with.
        File.WriteAllBytes(DbPath, Enumerable.Range(0, 4096).Select(i => (byte)(i * 7 + 3)).ToArray());
        using var store = new SqliteKeyValueStore(DbPath);
        Assert.True(store.IsPersistent);
        Assert.NotNull(store.SetAsidePath);
        Assert.True(File.Exists(store.SetAsidePath));
        Assert.Empty(store.Snapshot());
        store.SetInt("coin", 9);
        Assert.Equal(9, store.GetInt("coin"));
    }

    [Fact]
    public void A_folder_that_cannot_hold_a_file_leaves_a_working_store_in_memory()
    {
        var blocked = Path.Combine(_dir, "blocked");
        File.WriteAllText(blocked, "a file where a folder should be");
        // The parent of this path is a file, so no database can be created under it.
        using var store = new SqliteKeyValueStore(Path.Combine(blocked, "progress.db"));
        Assert.False(store.IsPersistent);
        store.SetInt("coin", 3);
        Assert.Equal(3, store.GetInt("coin"));
    }
}
