using BrickVolley.Game.Playfield;
using BrickVolley.Game.State;
using Xunit;

namespace BrickVolley.Tests.Making;

/// <summary>The editor's draft on a small board: painting, mirror, fill, rows, and taking edits back.</summary>
public sealed class StageDraftTests
{
    private static int Code(int type, int hp) => CellType.Code(type, hp);

    public static TheoryData<int, int, int, int> Mirrors => new()
    {
        // column painted, code painted, column across, code across
        { 1, Code(CellType.Tri1, 7), 9, Code(CellType.Tri4, 7) },
        { 0, Code(CellType.Tri2, 3), 10, Code(CellType.Tri3, 3) },
        { 3, Code(CellType.Tri3, 3), 7, Code(CellType.Tri2, 3) },
        { 2, Code(CellType.Square, 12), 8, Code(CellType.Square, 12) },
        { 4, Code(CellType.RowBeam, 0), 6, Code(CellType.RowBeam, 0) },
        { 5, Code(CellType.Tri1, 2), 5, Code(CellType.Tri1, 2) }, // the middle column is its own mirror: the piece stays as painted
    };

    [Theory]
    [MemberData(nameof(Mirrors))]
    public void Mirror_painting_puts_the_mirrored_piece_across_the_middle_column(int column, int code, int across, int expected)
    {
        var d = new StageDraft(rows: 3, show: 2);
        d.Paint(column, 1, code, mirror: true);
        Assert.Equal(expected, d[across, 1]);
        if (across != column) Assert.Equal(code, d[column, 1]);
        d.Undo();
        Assert.Equal(0, d[column, 1]);
        Assert.Equal(0, d[across, 1]);
    }

    [Fact]
    public void A_stroke_is_one_undo_and_redo_does_it_again_until_a_new_edit()
    {
        var d = new StageDraft(rows: 3, show: 3);
        d.Paint(0, 0, 1001, mirror: false);
        d.BeginEdit();
        for (int c = 1; c <= 3; c++) d.Paint(c, 2, 1005, mirror: false);
        d.EndEdit();
        Assert.True(d.CanUndo);

        d.Undo(); // the whole stroke goes, the first brick stays
        Assert.Equal(new[] { 0, 0, 0 }, new[] { d[1, 2], d[2, 2], d[3, 2] });
        Assert.Equal(1001, d[0, 0]);
        d.Undo();
        Assert.Equal(0, d[0, 0]);
        Assert.False(d.CanUndo);

        d.Redo();
        d.Redo();
        Assert.Equal(new[] { 1005, 1005, 1005 }, new[] { d[1, 2], d[2, 2], d[3, 2] });
        Assert.False(d.CanRedo);

        d.Undo();
        d.Paint(10, 0, 2003, mirror: false); // a new edit drops what could be done again
        Assert.False(d.CanRedo);
        Assert.Equal(0, d[1, 2]);
    }

    [Fact]
    public void An_edit_that_changes_nothing_leaves_no_step_to_undo()
    {
        var d = new StageDraft(rows: 2, show: 2);
        d.Paint(3, 1, 0, mirror: true);
        d.BeginEdit();
        d.EndEdit();
        Assert.False(d.CanUndo);
    }

    [Fact]
    public void Fill_takes_the_joined_cells_of_the_same_code_and_mirrors_them()
    {
        var d = new StageDraft(rows: 3, show: 3);
        // a wall of bricks in column 2 splits the left corner from the rest
        for (int r = 0; r < 3; r++) d.Paint(2, r, 1009, mirror: false);
        d.Fill(0, 0, Code(CellType.Tri1, 4), mirror: true);
        for (int r = 0; r < 3; r++)
        {
            Assert.Equal(Code(CellType.Tri1, 4), d[0, r]);
            Assert.Equal(Code(CellType.Tri1, 4), d[1, r]);
            Assert.Equal(1009, d[2, r]);
            Assert.Equal(0, d[5, r]); // the empty region beyond the wall is another region
            Assert.Equal(Code(CellType.Tri4, 4), d[10, r]);
            Assert.Equal(Code(CellType.Tri4, 4), d[9, r]);
        }
        d.Undo();
        Assert.Equal(0, d[0, 0]);
        Assert.Equal(0, d[10, 2]);

        // a region that spans both halves: the clicked half gets the piece, the other its mirror image
        var open = new StageDraft(rows: 2, show: 2);
        open.Fill(8, 1, Code(CellType.Tri2, 6), mirror: true);
        for (int c = 0; c < 11; c++)
            Assert.Equal(c >= 5 ? Code(CellType.Tri2, 6) : Code(CellType.Tri3, 6), open[c, 0]);
    }

    [Fact]
    public void Rows_added_above_are_hidden_and_the_board_keeps_its_place_from_the_bottom()
    {
        var d = new StageDraft(rows: 3, show: 2);
        d.Paint(4, 2, 1003, mirror: false); // the last row: the lowest one on the board
        d.ResizeTop(2);
        Assert.Equal((5, 2, 3), (d.Rows, d.Show, d.Hidden));
        Assert.Equal(1003, d[4, 4]);
        d.GrowTo(4); // a cell two rows under the stage: the stage shows three rows more
        Assert.Equal((8, 5, 3), (d.Rows, d.Show, d.Hidden));
        d.Undo();
        d.Undo();
        Assert.Equal((3, 2), (d.Rows, d.Show));
        Assert.Equal(1003, d[4, 2]);

        var level = d.ToLevel();
        Assert.Equal(1, level.Hidden);
        Assert.Equal(d.ToLevel().ToText(), Level.Parse(level.ToText()).ToText());
    }

    [Theory]
    [InlineData(10, 20, 30, true)]
    [InlineData(10, 10, 30, false)]
    [InlineData(30, 20, 40, false)]
    [InlineData(-10, 20, 30, false)]
    public void Star_lines_must_rise(int s1, int s2, int s3, bool taken)
    {
        var d = new StageDraft();
        Assert.Equal(taken, d.SetStars(s1, s2, s3));
        Assert.Equal(taken ? (s1, s2, s3) : (10, 20, 30), (d.Star1, d.Star2, d.Star3));
    }
}
