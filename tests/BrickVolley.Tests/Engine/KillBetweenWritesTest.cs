using System.Diagnostics;
using BrickVolley.Engine;
using Xunit;

namespace BrickVolley.Tests.Engine;

/// <summary>
/// A child process plays the saves of a first start (first-run undos, the daily present, a bought pack)
/// and is killed right after each row it writes in turn; every group of keys that belongs together is
/// then found whole or not at all, never half.
/// </summary>
public sealed class KillBetweenWritesTest
{
    private static readonly string Child = Path.Combine(AppContext.BaseDirectory, "BrickVolley.StoreChild.dll");

    [Fact]
    public void A_kill_between_writes_leaves_every_group_whole_or_absent()
    {
        var dir = Directory.CreateTempSubdirectory("bv-kill-").FullName;
        try
        {
            var (code, output) = RunChild(Path.Combine(dir, "whole.db"), 0);
            Assert.Equal(0, code);
            int rows = int.Parse(output.Trim());
            Assert.InRange(rows, 9, 40); // undos 2, present 3, pack 4

            for (int n = 1; n <= rows; n++)
            {
                var db = Path.Combine(dir, $"kill-{n}.db");
                var (killed, _) = RunChild(db, n);
                Assert.NotEqual(0, killed);
                using var store = new SqliteKeyValueStore(db);
                string at = $"killed after row {n}";

                // first run: the marker and its three undos
                Assert.True(store.HasKey("firstUndo") == store.HasKey("undo"), at);
                if (store.HasKey("undo")) Assert.Equal(3, store.GetInt("undo"));

                // the daily present (day 1 gives one hit-points-down booster) with its day and its next index
                bool day = store.HasKey("day");
                Assert.True(day == store.HasKey("daily"), at);
                Assert.Equal(day ? 1 : 0, store.GetInt("daily"));
                int presentHp = day ? 1 : 0;

                // the pack: 2000 coins and 15 of each booster, all at once
                bool paid = store.HasKey("coin");
                Assert.True(paid == store.HasKey("addBall") && paid == store.HasKey("powerUp"), at);
                Assert.Equal((paid ? 2000 : 0, paid ? 15 : 0, paid ? 15 : 0, presentHp + (paid ? 15 : 0)),
                    (store.GetInt("coin"), store.GetInt("addBall"), store.GetInt("powerUp"), store.GetInt("hpDown")));
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static (int Code, string Output) RunChild(string db, int killAfter)
    {
        var start = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Child, db, killAfter.ToString() }) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            throw new Xunit.Sdk.XunitException("the child did not finish");
        }
        if (killAfter == 0 && p.ExitCode != 0) throw new Xunit.Sdk.XunitException("the child failed: " + error.Result);
        return (p.ExitCode, output.Result);
    }

    private static string DotnetHost()
    {
        var root = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(root) && File.Exists(root) ? root : "dotnet";
    }
}
