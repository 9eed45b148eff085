/*
 * Checks how a level text becomes board data and how hit points become brick colours. The Read
 * helper hands a text to the shared Levels object as level 7; a test then looks at its fields, or
 * at LastError when the text was refused. Some tests go on to load the play scene and check that
 * the player sees the same reason and cannot aim. The colour tests work on static state: they
 * reset Vars, set ColorManager.endNum and call makeColor before asking for a colour.
 */
using BrickVolley.Engine;
using BrickVolley.Game.State;
using BrickVolley.Tests.TestKit;
using Xunit;

namespace BrickVolley.Tests.State;

public sealed class LevelAndColourTests
{
    /// <summary>
    /// star_2 is quoted on purpose of the checks below: numbers written as text must be read as
    /// numbers too.
    /// </summary>
    private const string Stars = "{\"star_1\":1,\"star_2\":\"2\",\"star_3\":3}";

    /// <summary>
    /// The bare harness comes first because Levels.Instance is read right after it. The number 7 is
    /// what later appears as "level 7" in LastError.
    /// </summary>
    private static Levels Read(string text, out bool announced)
    {
        Harness.Bare();
        var levels = Levels.Instance!;
        announced = levels.Read(text, 7);
        return levels;
    }

    [Fact]
    public void A_level_reads_its_header_stars_and_rows()
    {
        var l = Read("{\"w\":11,\"h\":20,\"show\":9,\"startBall\":\"40\"}\r\n" + Stars + "\r\n" +
                     "1005,2003,0,0,0,0,0,0,0,0,25000,\n" + "0,0,0,0,0,0,0,0,0,0,1001,", out bool ok);
        Assert.True(ok);
        // startLine is the number of rows not yet shown: h 20 minus show 9 gives 11. The quoted
        // startBall comes out as the number 40.
        Assert.Equal((11, 20, 9, 11, 40), (l.w, l.h, l.showLine, l.startLine, l.startBall));
        Assert.Equal((1, 2, 3), (l.star_1, l.star_2, l.star_3));
        // cubes is indexed column first, then row, so the eleventh value of the first row is at
        // [10, 0].
        Assert.Equal(new[] { 1005, 2003, 25000 }, new[] { l.cubes[0, 0], l.cubes[1, 0], l.cubes[10, 0] });
        Assert.Equal(1001, l.cubes[10, 1]); // no final line break: still read
        Assert.Equal(0, l.cubes[0, 19]);    // rows the file leaves out are empty
    }

    [Theory]
    [InlineData("{\"w\":11,\"h\":3,\"show\":8}", 3, 0, 50)]    // show above h shows every row; no startBall: 50
    [InlineData("{\"w\":11,\"h\":3,\"show\":-2}", 0, 3, 50)]   // a negative show shows none
    public void Header_edge_cases(string header, int show, int start, int balls)
    {
        var l = Read(header + "\n" + Stars + "\n1001,\n", out bool ok);
        Assert.True(ok);
        // The start row follows the corrected show value, not the one in the header: 3 - 3 = 0 in
        // the first case and 3 - 0 = 3 in the second.
        Assert.Equal((show, start, balls), (l.showLine, l.startLine, l.startBall));
    }

    [Fact]
    public void A_row_without_its_last_comma_loses_its_last_value_and_a_blank_line_ends_the_level()
    {
        // A value counts once a comma follows it. The first row has eleven values but ten commas,
        // so column 10 stays 0.
        var l = Read("{\"w\":11,\"h\":4,\"show\":4}\n" + Stars + "\n" + string.Concat(Enumerable.Repeat("1001,", 10)) + "1001\n\n1001,1001,", out bool ok);
        Assert.True(ok);
        Assert.Equal(1001, l.cubes[9, 0]);
        Assert.Equal(0, l.cubes[10, 0]);
        Assert.Equal(0, l.cubes[0, 1]); // after the blank line nothing is read
    }

    /// <summary>
    /// Each text breaks one rule, and the reason is a fragment to look for in the message. A header
    /// with no startBall at all gets 50 balls, but one that holds the word just inside another
    /// value is refused, as the first case shows.
    /// </summary>
    [Theory]
    [InlineData("{\"w\":11,\"h\":1,\"show\":1,\"note\":\"startBall\"}\n" + Stars + "\n", "startBall")] // the word only inside a value
    [InlineData("{\"w\":11,\"show\":1}\n" + Stars + "\n", "\"h\"")]
    [InlineData("{\"w\":11,\"h\":1,\"show\":\"x\"}\n" + Stars + "\n", "show")]
    [InlineData("{\"w\":11,\"h\":1,\"show\":1}\n" + Stars + "\n1,2,3,4,5,6,7,8,9,10,11,12,\n", "values")]
    [InlineData("{\"w\":11,\"h\":1,\"show\":1}\n" + Stars + "\n1001,\n1001,\n", "more rows")]
    [InlineData("{\"w\":11,\"h\":1,\"show\":1}\n" + Stars + "\n1,a,\n", "cell code")]
    [InlineData("not json at all\n" + Stars + "\n", "JSON")]
    public void A_malformed_level_is_not_announced_and_says_why(string text, string reason)
    {
        var l = Read(text, out bool ok);
        Assert.False(ok);
        Assert.Contains("level 7", l.LastError);
        Assert.Contains(reason, l.LastError);
    }

    /// <summary>Levels that would be read but could never end: nothing in them, shown or hidden, has to be cleared.</summary>
    [Theory]
    [InlineData("{\"w\":11,\"h\":0,\"show\":0}\n" + Stars + "\n", "no piece to clear")]                   // no rows
    [InlineData("{\"w\":11,\"h\":2,\"show\":2}\n" + Stars + "\n", "no piece to clear")]                   // rows announced, none given
    [InlineData("{\"w\":11,\"h\":2,\"show\":1}\n" + Stars + "\n11000,25000,16000,\n12000,13000,14000,15000,\n", "no piece to clear")] // items and a lock only
    [InlineData("{\"w\":11,\"h\":1,\"show\":1}\n" + Stars + "\n7005,999,30001,-4,\n", "no piece to clear")] // codes that place nothing
    [InlineData("{\"w\":11,\"h\":1,\"show\":1}\n", "the header or the star line is missing")]           // ends right after its header
    public void A_level_with_nothing_to_clear_is_refused_with_the_level_message(string text, string reason)
    {
        var l = Read(text, out bool ok);
        Assert.False(ok);
        Assert.Contains(reason, l.LastError);

        // The same text goes through the play scene, which must show the loader's reason on its
        // message panel and block aiming instead of starting a level that cannot end.
        var h = Harness.Stage(text);
        Assert.True(h.Gm.levelMessage!.ActiveSelf);
        Assert.Contains(reason, h.Gm.levelMessageTxt!.Text);
        Assert.False(h.Gm.CanAim);
    }

    [Fact]
    public void A_counted_piece_still_hidden_is_enough_and_a_brick_without_hit_points_gets_one()
    {
        var lines = new List<string>();
        // The lock guards the list in case a line is logged from another thread while the test
        // reads it.
        Action<string> sink = line => { lock (lines) lines.Add(line); };
        Log.AddSink(sink);
        try
        {
            // With h 3 and show 1 the start row is 2, so the counted bricks in row 0 are still to
            // come. Their codes end in 000, meaning no hit points, and are raised by one: 21000
            // becomes 21001.
            var l = Read("{\"w\":11,\"h\":3,\"show\":1}\n" + Stars + "\n1000,21000,24000,2000,\n0,0,\n11000,25000,17000,\n", out bool ok);
            Assert.True(ok);
            Assert.Equal(new[] { 1001, 21001, 24001, 2001 }, new[] { l.cubes[0, 0], l.cubes[1, 0], l.cubes[2, 0], l.cubes[3, 0] });
            Assert.Equal(new[] { 11000, 25000, 17000 }, new[] { l.cubes[0, 2], l.cubes[1, 2], l.cubes[2, 2] }); // no hit points to give
            lock (lines) Assert.Contains(lines, x => x.Contains("brick 21000 has no hit points; it gets 1"));
        }
        finally
        {
            // The log is shared by the whole process, so a sink left behind would go on collecting
            // lines from later tests.
            Log.RemoveSink(sink);
        }
    }

    [Fact]
    public void Control_bytes_from_a_level_never_reach_the_log_or_the_screen_as_they_are()
    {
        var lines = new List<string>();
        Action<string> sink = line => { lock (lines) lines.Add(line); };
        Log.AddSink(sink);
        try
        {
            var l = Read("{\"w\":11,\"h\":1,\"show\":1}\n" + Stars + "\n1001,7\u001b[2J\u0007\u0000x,\n", out bool ok);
            Assert.False(ok);
            // Control bytes are turned into visible text: byte 1b becomes the four characters
            // \x1b. The printable [2J after it stays as it was.
            Assert.Contains("7\\x1b[2J\\x07\\x00x", l.LastError);
            // A line break is allowed in LastError, but the log lines checked below may not
            // contain even that.
            Assert.DoesNotContain(l.LastError!, c => char.IsControl(c) && c != '\n');
            List<string> mine;
            // The sink may also hold other lines. [2J survives the escaping, so it picks out those
            // that quote this cell.
            lock (lines) mine = lines.Where(x => x.Contains("[2J")).ToList();
            // Without this, the check that follows would pass on an empty list.
            Assert.NotEmpty(mine);
            Assert.All(mine, x => Assert.DoesNotContain(x, c => char.IsControl(c)));
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    [Fact]
    public void A_missing_level_file_shows_a_message_with_a_way_back()
    {
        var h = Harness.Bare();
        // No level text was put into the resources, so the scene starts with nothing to read.
        h.World.LoadSceneNow("GAME");
        Assert.True(h.Gm.levelMessage!.ActiveSelf);
        Assert.Contains("missing", h.Gm.levelMessageTxt!.Text);
        Assert.False(h.Gm.CanAim);
    }

    /// <summary>
    /// Colour moves in equal steps per hit point, from the minimum at 0 to the maximum at endNum.
    /// Red goes from 144 down to 53 over 10 hit points, 9.1 a step, so 5 hit points give 144 - 45.5
    /// = 98.5.
    /// </summary>
    [Theory]
    [InlineData(10, 53f, 79f, 130f)]
    [InlineData(5, 98.5f, 118f, 156.5f)]
    [InlineData(1, 134.9f, 149.2f, 177.7f)]
    public void Brick_colour_runs_from_the_theme_minimum_to_its_maximum(int hp, float r, float g, float b)
    {
        Vars.Reset();
        // endNum has to be set before makeColor, which works out the colour step from it.
        ColorManager.endNum = 10;
        ColorManager.makeColor();
        var c = ColorManager.BrickColor(hp);
        Assert.Equal(r / 255f, c.R, 3);
        Assert.Equal(g / 255f, c.G, 3);
        Assert.Equal(b / 255f, c.B, 3);
        Assert.True(c.A >= 1);
    }

    [Fact]
    public void A_board_without_counted_bricks_gives_no_colour_step()
    {
        Vars.Reset();
        // With no highest value to divide by, the step must come out as zero: the brick keeps the
        // minimum colour whatever its hit points, and no NaN or infinity gets through.
        ColorManager.endNum = 0;
        ColorManager.makeColor();
        var c = ColorManager.BrickColor(7);
        Assert.False(float.IsNaN(c.R) || float.IsInfinity(c.R));
        Assert.Equal(ColorManager.minColor[0].R, c.R);
        Assert.Equal(ColorManager.ballColor[0], ColorManager.ballColor[5]);
        Assert.Equal(0.85f, ColorManager.ballColor[3].A);
    }

    [Fact]
    public void The_theme_button_moves_to_the_next_theme_and_wraps_after_the_last()
    {
        var h = Harness.Stage(LevelText.Of(1, 20, LevelText.Row((0, 1005))));
        // 7 is the last theme, so the next press has to wrap to 0.
        Vars.colorNum = 7;
        h.Gm.changeDay();
        Assert.Equal(0, Vars.colorNum);
        Assert.Equal(0, h.Store.GetInt("colorNum"));
        h.Gm.changeDay();
        // The choice is saved on each press, not just held in Vars, and the ball and bricks
        // already on the board are recoloured at once.
        Assert.Equal(1, h.Store.GetInt("colorNum"));
        Assert.Equal(ColorManager.ballColor[1], h.Gm.ballPos.GetComponent<BrickVolley.Engine.Sprite>()!.Color);
        Assert.Equal(ColorManager.maxColor[1].R, Vars.bricksArr[0, 0]!.img.Color.R, 3); // the only brick has the board's highest hit points
    }
}
