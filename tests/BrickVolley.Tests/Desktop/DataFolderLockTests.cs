using BrickVolley.Desktop;
using BrickVolley.Engine;
using Xunit;

namespace BrickVolley.Tests.Desktop;

public sealed class DataFolderLockTests
{
    [Fact]
    public void A_second_game_on_one_data_folder_plays_but_writes_nothing_over_the_first()
    {
        var dir = Directory.CreateTempSubdirectory("bv-lock-").FullName;
        try
        {
            using (var first = new SqliteKeyValueStore(Paths.StoreFile(dir)))
            {
                first.SetInt("coin", 120);
                first.SetString("star", "3,3,");
            }
            using (var running = DataFolderLock.Acquire(dir))
            {
                Assert.False(running.HeldElsewhere);
                using (var second = DataFolderLock.Acquire(dir)) Assert.True(second.HeldElsewhere);

                // the second game: a whole first run, whose grant and daily present would write keys
                var report = Path.Combine(dir, "r.json");
                var (o, _, _) = Cli.Parse(new[] { "--headless", "--scene", "TITLE", "--frames", "30", "--data-dir", dir, "--report", report });
                Assert.Equal(0, HeadlessHost.Run(o!));
                var shown = File.ReadAllText(report);
                Assert.Contains("\"coin\": 120", shown); // it showed the saved progress
                Assert.Contains("\"firstUndo\": 1", shown); // and played a first run, kept for itself
            }
            using var after = new SqliteKeyValueStore(Paths.StoreFile(dir));
            Assert.Equal(new Dictionary<string, object> { ["coin"] = 120, ["star"] = "3,3," }, after.Snapshot());

            // the first game gone, the folder is free again; a process that another test starts at that
            // moment holds a copy of the lock's descriptor from its fork until it runs its program, so the
            // folder may take a moment to come free on a busy machine
            Assert.True(FreeWithin(dir, TimeSpan.FromSeconds(10)));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static bool FreeWithin(string dir, TimeSpan wait)
    {
        var until = DateTime.UtcNow + wait;
        while (true)
        {
            using (var next = DataFolderLock.Acquire(dir))
                if (!next.HeldElsewhere) return true;
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(20);
        }
    }
}
