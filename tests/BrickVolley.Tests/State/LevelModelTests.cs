/*
 * Checks the level model by turning text into a Level and back, and by comparing a built board
 * with the cell table. A malformed text is given to Level.Parse, which throws with a line and a
 * reason, and then to the game's own loader, which returns false and keeps the same reason in
 * LastError; the two must stay in agreement. The board test lays out the kinds in CellKind.Placed
 * and compares the pieces the game builds with them, so a change to one side needs the other.
 */
using BrickVolley.Game.Playfield;
using BrickVolley.Game.State;
using BrickVolley.LevelTool;
using BrickVolley.Tests.TestKit;
using Xunit;

namespace BrickVolley.Tests.State;

/// <summary>The one level model: read and written back exactly, refused with the line at fault, and the cell table the board follows.</summary>
public sealed class LevelModelTests
{
    private const string Stars = "{\"star_1\":1,\"star_2\":2,\"star_3\":3}";

    [Fact]
    public void Every_shipped_level_is_written_back_byte_for_byte()
    {
        var files = Directory.GetFiles(LevelToolCli.MapDir(null), "*.txt");
        // Guards against a wrong or nearly empty folder, with which the loop would find no
        // differences and pass.
        Assert.True(files.Length > 1000, $"only {files.Length} level files found");
        // Names are gathered so that one run reports all the files that differ.
        var differ = new List<string>();
        foreach (var path in files)
        {
            string text = File.ReadAllText(path);
            if (Level.Parse(text).ToText() != text) differ.Add(Path.GetFileName(path));
        }
        Assert.Empty(differ);
    }

    [Theory]
    [InlineData("", 1, "the header or the star line is missing")]
    [InlineData("{\"w\":11,\"h\":1,\"show\":1}\n", 2, "the header or the star line is missing")]
    [InlineData("[1,2,3]\n" + Stars + "\n", 1, "not a JSON object")]
    [InlineData("{\"w\":11,\"h\":1,\"show\":1\n" + Stars + "\n", 1, "not JSON")]
    [InlineData("{\"w\":11,\"h\":1}\n" + Stars + "\n", 1, "the key \"show\" is missing")]
    [InlineData("{\"w\":11,\"h\":1,\"show\":1.5}\n" + Stars + "\n", 1, "\"show\" is not a whole number")]
    [InlineData("{\"w\":11,\"h\":-1,\"show\":1}\n" + Stars + "\n", 1, "\"h\" is -1")]
    [InlineData("{\"w\":11,\"h\":10001,\"show\":1}\n" + Stars + "\n", 1, "\"h\" is 10001")]
    [InlineData("{\"w\":11,\"h\":1,\"show\":1}\n{\"star_1\":1,\"star_3\":3}\n", 2, "the key \"star_2\" is missing")]
    [InlineData("{\"w\":11,\"h\":2,\"show\":1}\r\n" + Stars + "\r\n1001,\r\n1001,x,\r\n", 4, "\"x\" is not a cell code")]
    [InlineData("{\"w\":11,\"h\":1,\"show\":1}\r" + Stars + "\r1,2,3,4,5,6,7,8,9,10,11,12,\r", 3, "12 values in a row of 11")]
    [InlineData("{\"w\":11,\"h\":1,\"show\":1}\n" + Stars + "\n1001,\n1001,\n", 4, "more rows than the header's h 1")]
    public void A_text_that_is_not_a_level_names_its_line(string text, int line, string reason)
    {
        var e = Assert.Throws<LevelFormatException>(() => Level.Parse(text));
        Assert.Equal(line, e.Line);
        // The expected text is just the start of the reason, since the full one may go on with
        // details.
        Assert.StartsWith(reason, e.Reason);
        Assert.StartsWith($"line {line}: ", e.Message);

        // the game's loader says the same, with the level's number
        Harness.Bare();
        Assert.False(Levels.Instance!.Read(text, 9));
        Assert.StartsWith($"level 9, line {line}: {reason}", Levels.Instance.LastError);
    }

    [Fact]
    public void A_level_made_in_code_reads_back_the_same()
    {
        var cells = new int[Level.Columns, 3];
        cells[0, 0] = 1005;
        cells[10, 2] = 23012;
        cells[4, 1] = 25000;
        var level = new Level(cells, show: 9, startBall: 40) { Star1 = 100, Star2 = 200, Star3 = 300 };
        Assert.Equal(3, level.Show); // never more rows shown than there are
        var again = Level.Parse(level.ToText());
        Assert.Equal(level.Cells, again.Cells);
        // Hidden is the rows left over after Show: 3 - 3 = 0, with Show already cut from 9 to 3.
        Assert.Equal((3, 0, 40, 100, 200, 300), (again.Show, again.Hidden, again.StartBall, again.Star1, again.Star2, again.Star3));
        Assert.Equal(level.ToText(), again.ToText());
        Assert.Equal(2, level.CountedPieces()); // the lock is not counted
        // The last three digits of a counted cell are its hit points: 5 from 1005 and 12 from
        // 23012 make 17, and the lock adds none.
        Assert.Equal(17, level.TotalHp());
    }

    /// <summary>Every kind the table places, on one board: the pieces the game builds are what the table says.</summary>
    [Fact]
    public void The_board_builds_every_piece_as_the_cell_table_says()
    {
        var kinds = CellKind.Placed;
        var rows = new List<int[]>();
        // Kinds fill the board in rows of 11, so kind k lands in column k % 11 and row k / 11:
        // number 13 is at column 2, row 1. Kinds with hit points get 7, the others 0.
        for (int k = 0; k < kinds.Count; k += 11)
            rows.Add(LevelText.Row(kinds.Skip(k).Take(11).Select((kind, c) => (c, CellType.Code(kind.Type, kind.HitPoints ? 7 : 0))).ToArray()));
        var h = Harness.Stage(LevelText.Of(rows.Count, 10, rows.ToArray()));
        for (int k = 0; k < kinds.Count; k++)
        {
            var kind = kinds[k];
            var b = Vars.bricksArr[k % 11, k / 11];
            Assert.NotNull(b);
            // Compared with PlacedAs and not Type, because the table may have a cell placed as
            // another type than its code says.
            Assert.Equal(kind.PlacedAs, b!.type);
            Assert.Equal(kind.Counted, h.Gm.brickArr.Contains(b.GameObject));
            Assert.Equal(kind.Item, BRICK.IsItem(b.type));
            Assert.Equal(kind.Fixed, CellType.StaysPut(b.type));
            // The number shows on pieces with hit points, except on a toggling piece that starts
            // closed.
            Assert.Equal(kind.HitPoints && !(kind.Toggles && !kind.StartsOpen), b.hpTxt.GameObject.ActiveSelf);
            // Pieces that do not toggle count as open.
            Assert.Equal(!kind.Toggles || kind.StartsOpen, b.isOpen);
        }
        // The list is pinned in its order, so adding a placed kind means changing it here too. The
        // types below it lie outside the list and must place nothing.
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 11, 12, 13, 14, 15, 16, 17, 18, 19, 21, 22, 23, 24, 25, 26, 27, 28, 29 }, kinds.Select(k => k.Type));
        Assert.All(new[] { 0, 6, 10, 20, 30, 999 }, t => Assert.False(CellKind.Of(t).Places));
        Assert.False(CellKind.OfCode(-1005).Places);
    }
}
