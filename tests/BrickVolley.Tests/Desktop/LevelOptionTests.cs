/*
 * Covers levels that come from outside the game, from the command line to the field. The first
 * class sends bad input through Launcher.Run, checks that a share code and a level file lead to
 * the same level, and plays such a level in a test world to see that it earns no stars and is
 * dropped once a listed stage is chosen. The second class checks how the level's name becomes the
 * heading: StageHeading.Clean reduces it to drawable text and StageHeading.Spaced then spreads its
 * letters over the width there is.
 */
using BrickVolley.Desktop;
using BrickVolley.Engine;
using BrickVolley.Game.Frontend;
using BrickVolley.Game.Platform;
using BrickVolley.Game.State;
using BrickVolley.Tests.TestKit;
using Xunit;

namespace BrickVolley.Tests.Desktop;

/// <summary>--level, --share and --code: a level from outside is played, packed or unpacked, and anything wrong with it is refused up front.</summary>
public sealed class LevelOptionTests
{
    /// <summary>
    /// One row with three cells. 1003 at column 0 becomes a piece with 3 hp, 2005 at column 4 is
    /// gone after removing 5, and 11000 at column 10 does not count as a piece to clear, so the
    /// level is clear once the first two are gone.
    /// </summary>
    private static readonly string GoodText = LevelText.Of(1, 20, LevelText.Row((0, 1003), (4, 2005), (10, 11000)));

    /// <summary>"{good}" is a playable level file, "{bad}" one with a bad cell on line 3, "{none}" one with nothing to clear, "{big}" one over the cap, "{dir}" a folder.</summary>
    [Theory]
    [InlineData("--level|{dir}/missing.txt", "--level: {dir}/missing.txt does not exist")]
    [InlineData("--level|{dir}", "cannot be read: it is a folder")]
    [InlineData("--level|/dev/zero", "cannot be read: it is not a regular file")]
    [InlineData("--level|{big}", "cannot be read: it is larger than 256 KB")]
    [InlineData("--level|{bad}", "--level: {bad}, line 3: \"x\\x07\" is not a cell code")]
    [InlineData("--level|{none}", "--level: {none}: the level has no piece to clear")]
    [InlineData("--share|{bad}", "--share: {bad}, line 3:")]
    [InlineData("--share|{none}", "the level has no piece to clear")]
    [InlineData("--code|not a code", "--code: this is not a BrickVolley share code")]
    [InlineData("--code|BV7AAAA", "--code: the code was made by a newer version of the game")]
    [InlineData("--level|{good}|--code|BV1AAAA", "give one of --level, --share and --code")]
    [InlineData("--level|{good}|--stage|3", "leave out --stage")]
    [InlineData("--level|{good}|--scene|CLASSIC", "the level is played in stage mode")]
    public void Bad_level_input_is_refused_before_anything_runs(string line, string says)
    {
        var dir = Directory.CreateTempSubdirectory("bv-level-").FullName;
        try
        {
            var files = new Dictionary<string, string>
            {
                ["{good}"] = GoodText,
                ["{bad}"] = "{\"w\":11,\"h\":1,\"show\":1}\n{\"star_1\":1,\"star_2\":2,\"star_3\":3}\n1001,x\u0007,\n",
                ["{none}"] = LevelText.Of(1, 20, LevelText.Row((0, 11000), (1, 25000))),
                ["{big}"] = GoodText + new string('\n', Cli.LevelFileCap),
            };
            // Turns placeholders into real paths, for example "{bad}" into bad.txt inside the
            // temporary folder. The file names, the arguments and the expected message all pass
            // through it, so they agree on a folder whose name is known only at run time.
            string Fill(string s)
            {
                foreach (var (name, _) in files) s = s.Replace(name, Path.Combine(dir, name.Trim('{', '}') + ".txt"));
                return s.Replace("{dir}", dir);
            }
            foreach (var (name, text) in files) File.WriteAllText(Fill(name), text);
            var error = new StringWriter();
            var output = new StringWriter();
            // The data folder is named on the command line but not created, so its absence
            // afterwards shows that the refusal came before any game was set up.
            int code = Launcher.Run(line.Split('|').Select(Fill).Concat(new[] { "--data-dir", Path.Combine(dir, "data") }).ToArray(), output, error);
            Assert.True(code == Cli.BadUsage, $"exit {code}: {error}");
            Assert.Contains(Fill(says), error.ToString());
            // Refusals belong on stderr alone; whoever pipes the output of --share must not
            // receive an error text as if it were a code.
            Assert.Equal("", output.ToString());
            Assert.False(Directory.Exists(Path.Combine(dir, "data"))); // nothing ran
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Share_prints_the_code_that_code_and_level_play()
    {
        var dir = Directory.CreateTempSubdirectory("bv-level-").FullName;
        try
        {
            var file = Path.Combine(dir, "mine.txt");
            File.WriteAllText(file, GoodText);
            var output = new StringWriter();
            Assert.Equal(0, Launcher.Run(new[] { "--share", file }, output, new StringWriter()));
            // Trim drops the line end after the code, so a line break found by the check below
            // would be inside the code itself.
            string code = output.ToString().Trim();
            Assert.StartsWith("BV" + ShareCode.Version, code);
            Assert.DoesNotContain('\n', code);

            // Both ways in must give the same level and differ only in the title: a code carries
            // no name and gets a general heading, while mine.txt lends its file name.
            foreach (var (args, heading) in new[] { (new[] { "--code", code }, "SHAREDSTAGE"), (new[] { "--level", file }, "MINE") })
            {
                var (options, _, problem) = Cli.Parse(args);
                Assert.Null(problem);
                Assert.Equal("GAME", options!.Scene);
                // Compared as text, so the trip through the code or the file must bring back the
                // level character for character.
                Assert.Equal(GoodText, options.Level!.ToText());
                Assert.Null(options.Stage);

                // the heading names the level, not stage 1
                var run = new HostOptions { DataDir = Path.Combine(dir, "data"), Scene = options.Scene, Level = options.Level, LevelTitle = options.LevelTitle, Headless = true };
                using var session = GameSession.Create(run, new SilentAudioBackend(), new ScreenInfo(540, 960));
                session.RunFrames(HeadlessHost.FrameDelta);
                // The heading is drawn with spaces between its letters, as in "M   I   N   E", so
                // they are taken out before comparing.
                Assert.Equal(heading, session.Game.Vars.gameManager!.stageTxt.Text.Replace(" ", ""));
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void An_outside_level_is_played_keeps_no_stars_and_gives_way_to_a_stage_from_the_list()
    {
        var h = Harness.Bare();
        // Stage 1 of the list gets a single 9 hp piece at column 7, where the outside level has
        // nothing. Which columns are filled therefore tells which of the two levels was loaded.
        h.World.Resources.SetText("map/1", LevelText.Of(1, 20, LevelText.Row((7, 1009))));
        // Has to be set before the scene is loaded, because the field is built from it during the
        // load.
        Levels.Of(h.World)!.Outside = Level.Parse(GoodText);
        h.World.LoadSceneNow("GAME");
        var vars = h.Game.Vars;
        var gm = h.Gm;
        Assert.Equal(3, vars.bricksArr[0, 0]!.hp);
        Assert.Null(vars.bricksArr[7, 0]);

        // Takes exactly the 3 and 5 hp the two pieces have. The cell at column 10 is left standing
        // and must not keep the level from being clear.
        vars.bricksArr[0, 0]!.remove(3);
        vars.bricksArr[4, 0]!.remove(5);
        Assert.True(gm.isClear);
        gm.resetShot();
        // The result panel does not come up at once, so frames are run before it is checked.
        h.Frames(120);
        Assert.True(gm.result_star!.ActiveSelf);
        // Stars are checked both in memory and in the store, since a result written to just one of
        // them would still show up later.
        Assert.Equal(0, vars.starArr[0]);
        Assert.DoesNotContain(h.Store.GetString("star") ?? "", c => c is '1' or '2' or '3');
        Assert.False(gm.result_star.FindChild("next")!.GetComponent<BrickVolley.Engine.Button>()!.Interactable);
        int stage = vars.selectStage;
        // Called directly although the button is disabled, to show that the method itself also
        // refuses to move on.
        gm.nextStage();
        h.Frames(60);
        Assert.Equal(stage, vars.selectStage); // an outside level has no next stage

        h.World.LoadSceneNow("STAGE");
        // Choosing a stage from the list must clear Outside; if it stayed set, the outside level
        // would hide the chosen stage and column 7 would be empty.
        h.World.Find("SelectStagePanel")!.GetComponent<SelectStagePanel>()!.setStage(1);
        h.Frames(60);
        Assert.Null(Levels.Of(h.World)!.Outside);
        Assert.Equal(9, h.Game.Vars.bricksArr[7, 0]!.hp);
        Assert.Equal("L   E   V   E   L   1", h.Gm.stageTxt.Text);
    }
}

/// <summary>A level's own name as the heading of the field: a file name is outside input and must draw well whatever it holds.</summary>
public sealed class StageHeadingTests
{
    /// <summary>
    /// Letters are upper-cased and each run of unusable characters becomes one space, trimmed at
    /// the ends: "ünïcödé" leaves "N C D". Long names are cut to 20 characters with the dots
    /// included, 17 of the name and 3 dots. A name with nothing left gives null, not an empty
    /// heading.
    /// </summary>
    [Theory]
    [InlineData("my castle", "MY CASTLE")]
    [InlineData("stage-3", "STAGE-3")]
    [InlineData("  two   spaces__and_marks  ", "TWO SPACES AND MARKS")]
    [InlineData("tab\tand\u0007bell", "TAB AND BELL")]
    [InlineData("ünïcödé", "N C D")]
    [InlineData("a stage whose name goes on and on", "A STAGE WHOSE NAM...")]
    [InlineData("___", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void A_name_is_cleaned_for_the_heading(string? name, string? heading)
    {
        Assert.Equal(heading, StageHeading.Clean(name));
    }

    /// <summary>
    /// The rows show the gap shrinking as names grow: 3 spaces between letters for MINE, 2 for TEST
    /// PLAY, 1 for MY OWN STAGE and none for twenty W's. Between words the gap is twice that
    /// between letters, so the words stay apart.
    /// </summary>
    [Theory]
    [InlineData("MINE", "M   I   N   E")]
    [InlineData("TEST PLAY", "T  E  S  T    P  L  A  Y")]
    [InlineData("MY OWN STAGE", "M Y  O W N  S T A G E")]
    [InlineData("WWWWWWWWWWWWWWWWWWWW", "WWWWWWWWWWWWWWWWWWWW")] // no room for spaces at all
    public void Letters_get_as_much_space_as_the_top_bar_has(string name, string spaced)
    {
        string s = StageHeading.Spaced(name, 24, BrickVolley.Game.Modes.GameManager.HeadingWidth);
        Assert.Equal(spaced, s);
        // A name that came back unchanged is left out of the width check, because there were no
        // spaces to give up to make it narrower.
        if (s != name) Assert.InRange(BrickVolley.Game.Playfield.LabelLayout.TextWidth(s, 24), 0, BrickVolley.Game.Modes.GameManager.HeadingWidth);
    }
}
