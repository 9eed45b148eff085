using System.Text.Json;
using BrickVolley.Desktop;
using Xunit;

namespace BrickVolley.Tests.Desktop;

public sealed class CommandLineTests
{
    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "lots")]
    [InlineData("--window", "10x10")]
    [InlineData("--window", "540by960")]
    [InlineData("--scene", "NOWHERE")]
    [InlineData("--stage", "0")]
    [InlineData("--seed", "x")]
    [InlineData("--screenshot", "shot.jpg")]
    [InlineData("--no-such-flag", "1")]
    public void A_bad_value_is_refused_with_a_message(string flag, string value)
    {
        var (options, _, error) = Cli.Parse(new[] { flag, value });
        Assert.Null(options);
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Theory]
    [InlineData(new string[0], "INTRO")]
    [InlineData(new[] { "--scene", "TITLE" }, "TITLE")]
    [InlineData(new[] { "--scene", "STAGE" }, "STAGE")]
    [InlineData(new[] { "--scene", "GAME" }, "GAME")]
    public void A_plain_start_opens_the_intro_and_scene_starts_anywhere(string[] args, string scene)
    {
        var (o, _, error) = Cli.Parse(args);
        Assert.Null(error);
        Assert.Equal(scene, o!.Scene);
    }

    [Fact]
    public void A_screenshot_needs_a_window()
    {
        var (options, _, error) = Cli.Parse(new[] { "--headless", "--screenshot", "a.png" });
        Assert.Null(options);
        Assert.Contains("headless", error);
    }

    [Fact]
    public void Good_flags_reach_the_options()
    {
        var (o, _, error) = Cli.Parse(new[] { "--headless", "--autoplay", "--frames", "120", "--seed", "9", "--window", "720x1280", "--stage", "4", "--dev", "--scene", "GAME" });
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.True(o!.Headless && o.Autoplay && o.Dev);
        Assert.Equal((120, 9, 720, 1280, 4), (o.Frames!.Value, o.Seed, o.WindowWidth, o.WindowHeight, o.Stage!.Value));
    }

    [Fact]
    public void A_headless_autoplay_run_reports_turns_score_and_every_saved_key()
    {
        var dir = Directory.CreateTempSubdirectory("bv-run-").FullName;
        try
        {
            var report = Path.Combine(dir, "r.json");
            var (o, _, _) = Cli.Parse(new[] { "--headless", "--autoplay", "--scene", "GAME", "--stage", "31", "--frames", "2400", "--seed", "3", "--data-dir", dir, "--report", report });
            Assert.Equal(0, HeadlessHost.Run(o!));
            using var json = JsonDocument.Parse(File.ReadAllText(report));
            var r = json.RootElement;
            Assert.Equal("GAME", r.GetProperty("scene").GetString());
            Assert.Equal(2400, r.GetProperty("frames").GetInt64());
            Assert.True(r.GetProperty("fixedSteps").GetInt64() > 4000);
            Assert.True(r.GetProperty("turns").GetInt32() >= 2);
            Assert.True(r.GetProperty("ballsFired").GetInt32() > 0);
            Assert.True(r.GetProperty("score").GetInt32() > 0);
            Assert.True(r.GetProperty("allocatedBytes").GetInt64() > 0);
            foreach (var key in new[] { "p50", "p95", "p99", "max" }) Assert.True(r.GetProperty("frameMs").TryGetProperty(key, out _));
            Assert.Equal(3, r.GetProperty("saved").GetProperty("undo").GetInt32());
            Assert.True(File.Exists(Path.Combine(dir, "progress.db")));

            // the same seed replays exactly
            var report2 = Path.Combine(dir, "r2.json");
            var dir2 = Path.Combine(dir, "again");
            var (o2, _, _) = Cli.Parse(new[] { "--headless", "--autoplay", "--scene", "GAME", "--stage", "31", "--frames", "2400", "--seed", "3", "--data-dir", dir2, "--report", report2 });
            HeadlessHost.Run(o2!);
            using var json2 = JsonDocument.Parse(File.ReadAllText(report2));
            Assert.Equal(r.GetProperty("score").GetInt32(), json2.RootElement.GetProperty("score").GetInt32());
            Assert.Equal(r.GetProperty("turns").GetInt32(), json2.RootElement.GetProperty("turns").GetInt32());
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
