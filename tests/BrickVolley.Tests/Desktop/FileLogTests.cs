using BrickVolley.Desktop;
using BrickVolley.Engine;
using BrickVolley.Tests.TestKit;
using Xunit;

namespace BrickVolley.Tests.Desktop;

[Collection(ProcessLogCollection.Name)] // every line of the log is counted
public sealed class FileLogTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bv-log-").FullName;
    private string LogPath => Path.Combine(_dir, "brickvolley.log");

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string[] Lines(string path) => File.ReadAllLines(path);

    [Fact]
    public void Two_games_on_one_log_keep_every_line_of_both()
    {
        // two logs on one file in one process: each line reaches both, one after the other
        using (var first = new FileLog(LogPath, TextWriter.Null))
        using (var second = new FileLog(LogPath, TextWriter.Null))
        {
            Assert.True(first.ToFile && second.ToFile);
            for (int i = 0; i < 200; i++) Log.Info($"line {i:000} of the run");
        }
        var lines = Lines(LogPath);
        Assert.Equal(400, lines.Length);
        for (int i = 0; i < 200; i++) Assert.Equal(2, lines.Count(l => l.EndsWith($"INFO line {i:000} of the run", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_message_with_line_breaks_or_control_characters_stays_one_line()
    {
        using (new FileLog(LogPath, TextWriter.Null))
            Log.Warn("data /home/p\n09:00:00.000 ERROR forged\r\u001b[2Jend");
        var line = Assert.Single(Lines(LogPath));
        Assert.EndsWith(@"WARN data /home/p\n09:00:00.000 ERROR forged\x0d\x1b[2Jend", line);
    }

    [Fact]
    public void A_log_past_its_size_moves_to_the_old_logs_and_the_oldest_is_dropped()
    {
        // at the start: a log left too large by earlier runs
        File.WriteAllText(LogPath + ".2", "oldest");
        File.WriteAllText(LogPath + ".1", "older");
        using (var f = File.Create(LogPath)) f.SetLength(FileLog.RotateBytes + 1);
        using (new FileLog(LogPath, TextWriter.Null)) Log.Info("a fresh start");
        Assert.EndsWith("INFO a fresh start", Assert.Single(Lines(LogPath)));
        Assert.Equal(FileLog.RotateBytes + 1, new FileInfo(LogPath + ".1").Length);
        Assert.Equal("older", File.ReadAllText(LogPath + ".2"));

        // during a run: lines go on in a fresh file once the limit is passed
        using (new FileLog(LogPath, TextWriter.Null, rotateBytes: 1000))
            for (int i = 0; i < 40; i++) Log.Info($"line {i:00} " + new string('x', 40));
        var current = Lines(LogPath);
        var previous = Lines(LogPath + ".1");
        Assert.All(new[] { current, previous }, lines => Assert.True(lines.Length > 0));
        Assert.True(new FileInfo(LogPath).Length < 1000);
        Assert.EndsWith("line 39 " + new string('x', 40), current[^1]);
        Assert.Equal(3, Directory.GetFiles(_dir, "brickvolley.log*").Length); // never more than two old logs
    }
}
