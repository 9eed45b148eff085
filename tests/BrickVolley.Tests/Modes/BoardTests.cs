using BrickVolley.Game.Playfield;
using BrickVolley.Game.State;
using BrickVolley.Tests.TestKit;
using Xunit;

namespace BrickVolley.Tests.Modes;

public sealed class BoardTests
{
    private static string Level(int show, int startBall, params int[][] rows) => LevelText.Of(show, startBall, rows);

    private static int[] Row(params (int Column, int Code)[] cells) => LevelText.Row(cells);

    private static BRICK? Cell(int x, int y) => Vars.bricksArr[x, y];

    [Fact]
    public void A_brick_struck_by_several_balls_in_one_step_shows_all_their_hits_when_the_step_is_over()
    {
        var h = Harness.Stage(Level(1, 20, Row((5, 1010), (8, 1002))));
        var brick = Cell(5, 0)!;
        var weak = Cell(8, 0)!;
        void Ball(BRICK at, float dx)
        {
            var ball = ObjectPool.Instance!.popBall();
            ball.LocalPosition = at.GameObject.LocalPosition + new System.Numerics.Vector3(dx, 0, 0);
            ball.GetComponent<BallScript>()!.setVelocity(90);
        }
        for (int i = 0; i < 3; i++) Ball(brick, i * 4 - 4);
        for (int i = 0; i < 2; i++) Ball(weak, i * 4);
        h.World.RunPendingStarts();
        h.World.FixedStep();

        Assert.Equal(7, brick.hp);
        Assert.Equal("7", brick.hpTxt.Text);
        Assert.Equal(ColorManager.BrickColor(7), brick.img.Color);
        Assert.Equal("HIT", brick.brickAnim.CurrentClip);
        // the hit that breaks a brick shows at once, before the brick goes
        Assert.Equal(0, weak.hp);
        Assert.Equal("0", weak.hpTxt.Text);
    }

    [Fact]
    public void Hidden_rows_enter_one_per_turn_from_the_bottom_of_the_hidden_part()
    {
        var rows = Enumerable.Range(0, 20).Select(i => Row((i % 11, 1000 + i + 1))).ToArray();
        var h = Harness.Stage(Level(8, 30, rows));
        var gm = h.Gm;
        Assert.Equal(12, gm.startLine);
        Assert.Equal(13, Cell(1, 0)!.hp);  // board row 0 holds level row 12
        Assert.Equal(20, Cell(8, 7)!.hp);  // board row 7 holds level row 19
        Assert.Equal("L i n e    :  12", gm.remailLine!.GetComponentInChildren<BrickVolley.Engine.Label>()!.Text);
        Assert.Equal("x   30", gm.ballCountTxt.Text);
        Assert.Equal(8, gm.brickArr.Count);

        gm.resetShot();
        gm.moveBricks();
        Assert.Equal(12, Cell(0, 0)!.hp); // level row 11 entered row 0
        Assert.Equal(13, Cell(1, 1)!.hp); // the board moved down a row
        Assert.Equal(1, Cell(1, 1)!.y);
        Assert.Equal("L i n e    :  11", gm.remailLine!.GetComponentInChildren<BrickVolley.Engine.Label>()!.Text);
    }

    [Fact]
    public void Cell_codes_make_their_pieces_and_only_counted_ones_block_the_clear()
    {
        var h = Harness.Stage(Level(1, 20, Row((0, 1005), (1, 23012), (2, 11000), (3, 25000), (4, 7005), (5, 17001), (6, 2004))));
        var gm = h.Gm;
        Assert.Equal((1, 5), (Cell(0, 0)!.type, Cell(0, 0)!.hp));
        Assert.Equal((22, 12, true), (Cell(1, 0)!.type, Cell(1, 0)!.hp, Cell(1, 0)!.isOpen));
        Assert.Equal(11, Cell(2, 0)!.type);
        Assert.Equal(25, Cell(3, 0)!.type);
        Assert.Null(Cell(4, 0)); // a code with no template makes nothing
        Assert.Equal(-2, Cell(6, 0)!.triggerType); // cell kind 2 is triangle kind 1
        // counted: the square, the opening brick, the inert item and the triangle
        Assert.Equal(4, gm.brickArr.Count);
        Assert.Equal("BRICK_6,0", Cell(6, 0)!.GameObject.Name);
    }

    [Fact]
    public void Destroyed_bricks_score_the_turns_combo_and_the_last_one_clears_the_stage()
    {
        var h = Harness.Stage(Level(1, 20, Row((0, 1001), (1, 1001), (2, 1001), (3, 1001), (4, 11000))));
        var gm = h.Gm;
        for (int x = 0; x < 3; x++) Cell(x, 0)!.remove(1);
        Assert.Equal(60, gm.score); // 10 + 20 + 30
        Assert.False(gm.isClear);
        gm.combo = 0; // a release starts a new combo
        Cell(3, 0)!.remove(1);
        Assert.Equal(70, gm.score);
        Assert.True(gm.isClear); // the extra-ball piece left on the board does not count
    }

    [Fact]
    public void The_last_counted_brick_does_not_clear_while_rows_are_hidden()
    {
        var h = Harness.Stage(Level(1, 20, Row((0, 1001)), Row((0, 1001))));
        Cell(0, 0)!.remove(1);
        Assert.False(h.Gm.isClear);
    }

    [Fact]
    public void The_board_pass_moves_columns_around_fixed_pieces_and_ends_the_game_at_row_12()
    {
        var rows = new int[13][];
        for (int i = 0; i < 13; i++) rows[i] = new int[11];
        rows[4][0] = 1003; rows[5][0] = 24003; rows[6][0] = 1003;   // a fixed brick holds the brick above it
        rows[10][1] = 1002;                                         // row 10 -> 11 shows the warning
        rows[11][2] = 11000;                                        // an item moving into row 12 just vanishes
        rows[12][3] = 1004;                                         // a brick in row 12 that cannot move stays
        var h = Harness.Stage(Level(13, 20, rows));
        var gm = h.Gm;
        gm.boardPass();
        Assert.Equal(4, Cell(0, 4)!.y);
        Assert.Equal(24, Cell(0, 5)!.type);
        Assert.Equal(7, Cell(0, 7)!.y);
        Assert.NotNull(Cell(1, 11));
        Assert.True(gm.danger!.ActiveSelf);
        Assert.Null(Cell(2, 12));
        Assert.False(gm.gameEnd);
        gm.danger.SetActive(false);

        gm.boardPass(); // the brick from row 11 reaches the losing row
        Assert.True(gm.gameEnd);
        Assert.False(gm.danger.ActiveSelf);
    }

    [Fact]
    public void A_piece_in_the_last_row_stays_and_an_entering_row_never_replaces_a_standing_piece()
    {
        var rows = new int[15][];
        for (int i = 0; i < 15; i++) rows[i] = new int[11];
        rows[0][0] = 1009;    // hidden: enters over the fixed brick below
        rows[1][0] = 24005;   // shown in board row 0: a fixed brick never moves
        rows[14][5] = 1001;   // shown in board row 13, the last row of the grid
        var h = Harness.Stage(Level(14, 20, rows));
        var gm = h.Gm;
        gm.resetShot();
        Assert.NotNull(Cell(5, 13));
        gm.moveBricks();
        Assert.Equal(24, Cell(0, 0)!.type);
        Assert.Equal(0, gm.startLine);
    }

    [Fact]
    public void A_level_without_balls_starts_with_fifty()
    {
        var h = Harness.Stage(Level(1, 0, Row((0, 1001))));
        Assert.Equal(50, h.Gm.curBallCount);
    }

    [Fact]
    public void Undo_puts_the_board_back_as_it_was_at_the_release()
    {
        var h = Harness.Stage(Level(1, 20, Row((0, 1005), (1, 22003), (2, 23004))));
        var gm = h.Gm;
        Cell(1, 0)!.setOpen(); // the closed one opens
        Cell(2, 0)!.setOpen(); // the open one closes
        gm.aaa = 90;
        h.Fire(90);
        Cell(0, 0)!.remove(3);
        gm.undo();
        Assert.False(gm.isShot);
        Assert.Equal(5, Cell(0, 0)!.hp);
        Assert.True(Cell(1, 0)!.isOpen);
        Assert.False(Cell(2, 0)!.isOpen);
        Assert.Equal(2, Vars.undo);
        Assert.Equal(2, h.Store.GetInt("undo"));
    }
}
