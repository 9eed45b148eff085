/*
 * Exercises the command line at three depths: Cli.Parse alone, which hands back options or an
 * error text; Launcher.Run, from arguments to exit code and error output; and HeadlessHost.Run,
 * which plays parsed options and writes a JSON report. In the launcher cases exit code 2 goes with
 * a refused line and 0 with a finished run, even one that had to complain about its log. Tests
 * that write files do so in temporary folders and delete them afterwards. Some cases need symbolic
 * links, /dev/null and /dev/full, so they expect Linux and the right to create links.
 */
using System.Text.Json;
using BrickVolley.Desktop;
using Xunit;

namespace BrickVolley.Tests.Desktop;

public sealed class CommandLineTests
{
    /// <summary>
    /// The whole program from arguments to exit code, in words a player can read: "{dir}" is a fresh data
    /// folder, "{file}" a plain file in it. A refused line writes nothing and never shows a stack trace.
    /// </summary>
    [Theory]
    [InlineData("2", "--data-dir|", "--data-dir: give the name of a folder")]
    [InlineData("2", "--data-dir|{file}", "is a file, not a folder")]
    [InlineData("2", "--frames|lots", "\"lots\" is not a number of frames")]
    [InlineData("2", "--stage|x", "give a whole number from 1 to 1004")]
    [InlineData("2", "--stage|1005", "give a whole number from 1 to 1004")]
    [InlineData("2", "--seed|1.5", "is not a seed")]
    [InlineData("2", "--window|10x10", "not a size like 540x960")]
    [InlineData("2", "--scene|NOWHERE", "unknown scene")]
    [InlineData("2", "--frames", "--frames")]
    [InlineData("2", "@{file}", "@")] // response files are not read
    [InlineData("2", "--data-dir|{dir}|--report|{dir}/progress.db", "is the saved progress")]
    [InlineData("2", "--data-dir|{dir}|--report|{dir}/progress.db-wal", "is the saved progress")]
    [InlineData("2", "--data-dir|{dir}|--report|{dir}/brickvolley.log", "is the game's log")]
    [InlineData("2", "--data-dir|{dir}|--report|{dir}/brickvolley.lock", "is the game's lock file")]
    [InlineData("2", "--data-dir|{dir}|--report|{dir}/link.json", "is the saved progress")] // a link to the store
    [InlineData("2", "--data-dir|{dir}|--screenshot|{dir}/progress.db.damaged-1.png", "is the saved progress")]
    [InlineData("2", "--data-dir|{dir}|--report|{dir}", "is a folder")]
    [InlineData("2", "--data-dir|{dir}|--report|{file}/r.json", "cannot be written")]
    [InlineData("2", "--data-dir|{dir}|--screenshot|{file}/s.png", "cannot be written")]
    [InlineData("2", "--replay|{file}", "cannot be played: it is too short to be a record")]
    [InlineData("2", "--replay|{dir}/none.rec", "there is no such file")]
    [InlineData("2", "--replay|/dev/null", "not a regular file")]
    [InlineData("2", "--replay|{file}|--scene|GAME|--seed|3", "leave out --scene, --seed")]
    [InlineData("2", "--data-dir|{dir}|--record|{dir}/progress.db", "is the saved progress")]
    [InlineData("2", "--data-dir|{dir}|--record|{dir}/r.bin|--report|{dir}/r.bin", "needs a file of its own")]
    [InlineData("2", "--data-dir|{dir}|--write-icon|{dir}/icon.ico", "must end in .png")]
    [InlineData("2", "--data-dir|{dir}|--write-icon|{file}/icon.png", "cannot be written")]
    [InlineData("0", "--headless|--frames|5|--data-dir|{dir}|--report|{dir}/r.json", "")]
    [InlineData("0", "--headless|--frames|5|--data-dir|{dir}|--log-to|/dev/full", "the log file")] // a full disk under the log
    [InlineData("0", "--headless|--frames|5|--data-dir|{dir}|--log-to|folder", "the log file")]   // a log that cannot be opened
    public void The_command_line_answers_in_the_games_words(string exit, string line, string says)
    {
        var dir = Directory.CreateTempSubdirectory("bv-cli-").FullName;
        try
        {
            // "{dir}" stands for this inner folder, while plain.txt lies beside it. A listing of
            // the data folder therefore shows only the links and log set up below and whatever the
            // launcher adds.
            var data = Path.Combine(dir, "data");
            Directory.CreateDirectory(data);
            var file = Path.Combine(dir, "plain.txt");
            // The text reads like arguments, so the "@{file}" case would pick up a frame count if
            // response files were expanded. The same few bytes serve as the record that is too
            // short to replay.
            File.WriteAllText(file, "--frames 3");
            // The link dangles, because progress.db does not exist yet. The launcher can know
            // link.json for the store only by looking at where the link points, not by comparing
            // names or opening a file.
            File.CreateSymbolicLink(Path.Combine(data, "link.json"), Path.Combine(data, "progress.db"));
            // Arguments are parted by bars and the placeholders filled in afterwards, so
            // "--replay|{dir}/none.rec" becomes two arguments, and a space in the temporary path
            // would not split one of them.
            var args = line.Split('|').Select(a => a.Replace("{dir}", data).Replace("{file}", file)).ToList();
            // --log-to is an instruction to this test alone: it is taken out together with its
            // value before the launcher sees the arguments.
            int log = args.IndexOf("--log-to");
            if (log >= 0)
            {
                // the log's own file is what breaks: a full device, or a folder in its place
                var logFile = Path.Combine(data, "brickvolley.log");
                // A folder under the log's name makes opening it fail. A link to /dev/full opens
                // normally and fails only when something is written, so the two cases reach
                // different errors.
                if (args[log + 1] == "folder") Directory.CreateDirectory(logFile);
                else File.CreateSymbolicLink(logFile, args[log + 1]);
                args.RemoveRange(log, 2);
            }
            // Taken after the setup, so the links and the log's replacement count as already
            // there. The entries are sorted because the file system promises no order, and the
            // later comparison is by position.
            var before = Directory.GetFileSystemEntries(data).Order().ToArray();
            var output = new StringWriter();
            var error = new StringWriter();
            int code = Launcher.Run(args.ToArray(), output, error);
            string told = error.ToString();

            // Assert.True is used for its message: on a wrong exit code it shows what the game
            // printed, which a plain comparison of numbers would hide.
            Assert.True(int.Parse(exit) == code, $"exit {code}: {told}");
            Assert.Contains(says, told);
            // "System." would betray a .NET exception's type name and "   at " a line of its stack
            // trace.
            Assert.DoesNotContain("System.", told);
            Assert.DoesNotContain("   at ", told);
            // Only refused lines are held to this, since a run that ends with 0 may create its
            // store, log and report in the data folder.
            if (code == 2)
            {
                Assert.Equal(before, Directory.GetFileSystemEntries(data).Order().ToArray()); // nothing written
                Assert.Equal("--frames 3", File.ReadAllText(file));
            }
        }
        finally
        {
            // A file still held open must not turn a passed test into a failed one, so an
            // IOException while tidying up is dropped.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData("--stage|7", "GAME", 7)]                    // a stage alone starts that stage
    [InlineData("--stage|7|--scene|STAGE", "STAGE", 7)]
    [InlineData("", BrickVolley.Game.GameApp.FirstScene, null)]
    public void A_stage_alone_starts_it(string line, string scene, int? stage)
    {
        // Splitting an empty line would give one empty argument, not none, so the plain start is
        // passed as an empty array.
        var (o, _, error) = Cli.Parse(line.Length == 0 ? Array.Empty<string>() : line.Split('|'));
        Assert.Null(error);
        Assert.Equal((scene, stage), (o!.Scene, o.Stage));
    }

    /// <summary>
    /// Refusal means null options and a text, with nothing thrown. "--battles 2" is a usable count,
    /// refused only because the run would open on INTRO and not on MULTI. "::1:39621" has no
    /// brackets to part the IPv6 address from its port, unlike "[::1]:39641", which is accepted
    /// below.
    /// </summary>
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
    [InlineData("--battle-server", "nowhere")]
    [InlineData("--battle-server", "host:0")]
    [InlineData("--battle-server", "::1:39621")]
    [InlineData("--battles", "0")]
    [InlineData("--battles", "2")] // outside the battle scene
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
        // The name ends in .png as it should, so only the pairing with --headless is left to
        // refuse.
        var (options, _, error) = Cli.Parse(new[] { "--headless", "--screenshot", "a.png" });
        Assert.Null(options);
        Assert.Contains("headless", error);
    }

    [Fact]
    public void A_battle_run_takes_its_server_and_count_and_is_never_recorded()
    {
        var (o, _, error) = Cli.Parse(new[] { "--headless", "--scene", "MULTI", "--battles", "2", "--battle-server", "[::1]:39641" });
        Assert.Null(error);
        // The brackets belong to the written form only: "[::1]:39641" is kept as host "::1" and
        // port 39641.
        Assert.Equal(("::1", 39641, 2), (o!.BattleServer!.Host, o.BattleServer.Port, o.Battles!.Value));
        var (none, _, refused) = Cli.Parse(new[] { "--scene", "MULTI", "--record", Path.Combine(Path.GetTempPath(), "battle.rec") });
        Assert.Null(none);
        Assert.Contains("cannot be recorded", refused);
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
            // The frame count is exact because --frames sets it. The figures that depend on play
            // get lower bounds instead, so tuning the game does not break the test.
            Assert.Equal(2400, r.GetProperty("frames").GetInt64());
            // 4000 steps over 2400 frames is about 1.67 a frame, so this fails if the fixed clock
            // only ticks once per frame.
            Assert.True(r.GetProperty("fixedSteps").GetInt64() > 4000);
            Assert.True(r.GetProperty("turns").GetInt32() >= 2);
            Assert.True(r.GetProperty("ballsFired").GetInt32() > 0);
            Assert.True(r.GetProperty("score").GetInt32() > 0);
            Assert.True(r.GetProperty("allocatedBytes").GetInt64() > 0);
            // Only the presence of the timings is checked, as their values change with the
            // machine.
            foreach (var key in new[] { "p50", "p95", "p99", "max" }) Assert.True(r.GetProperty("frameMs").TryGetProperty(key, out _));
            Assert.Equal(3, r.GetProperty("saved").GetProperty("undo").GetInt32());
            Assert.True(File.Exists(Path.Combine(dir, "progress.db")));

            // the same seed replays exactly
            var report2 = Path.Combine(dir, "r2.json");
            // A folder of its own keeps the first run's saved progress out of the second, which
            // would otherwise start from a different state. It lies inside dir, so the one delete
            // at the end removes both.
            var dir2 = Path.Combine(dir, "again");
            var (o2, _, _) = Cli.Parse(new[] { "--headless", "--autoplay", "--scene", "GAME", "--stage", "31", "--frames", "2400", "--seed", "3", "--data-dir", dir2, "--report", report2 });
            HeadlessHost.Run(o2!);
            using var json2 = JsonDocument.Parse(File.ReadAllText(report2));
            // Score and turns follow from the seed. Timings and allocated bytes need not repeat,
            // so the reports are not compared whole.
            Assert.Equal(r.GetProperty("score").GetInt32(), json2.RootElement.GetProperty("score").GetInt32());
            Assert.Equal(r.GetProperty("turns").GetInt32(), json2.RootElement.GetProperty("turns").GetInt32());
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
