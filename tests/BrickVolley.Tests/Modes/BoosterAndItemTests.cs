/*
 * Checks the special pieces on the board (beams, bombs, holes, extra balls) and the boosters
 * bought with stock or coins. Each test first builds a small stage from level text, then sets
 * stock and coins in the static Vars, and acts by calling a piece or the manager directly or by
 * putting a ball on a piece for one physics step. Board cells are read through Vars.bricksArr,
 * whose rows count only from the first shown row of the level. Tests that need a turn fire a
 * volley and run frames until it is over.
 */
using BrickVolley.Engine;
using System.Numerics;
using BrickVolley.Game.Platform;
using BrickVolley.Game.Playfield;
using BrickVolley.Game.State;
using BrickVolley.Tests.TestKit;
using Xunit;

namespace BrickVolley.Tests.Modes;

public sealed class BoosterAndItemTests
{
    /// <summary>
    /// Looks the board up at each call, so after a board pass a piece is found in its new row. The
    /// result is null for an empty cell.
    /// </summary>
    private static BRICK? Cell(int x, int y) => Vars.bricksArr[x, y];

    /// <summary>Sends a ball through a piece the way a contact report does.</summary>
    private static void Touch(Harness h, BRICK piece)
    {
        var ball = ObjectPool.Instance!.popBall();
        // On the piece's own position the ball overlaps it from the start, so a single physics
        // step reports the contact.
        ball.LocalPosition = piece.GameObject.LocalPosition;
        ball.GetComponent<BallScript>()!.setVelocity(90);
        // The physics step is called without a whole frame around it, so pending starts have to be
        // run by hand first.
        h.World.RunPendingStarts();
        h.World.FixedStep();
    }

    [Fact]
    public void Every_ball_through_a_row_beam_takes_a_hit_point_off_its_row()
    {
        var h = Harness.Stage(LevelText.Of(3, 20, LevelText.Grid(3, (5, 1, 12000), (0, 1, 1010), (10, 1, 1010), (3, 0, 1010), (2, 1, 22010), (4, 1, 25000))));
        var beam = Cell(5, 1)!;
        // Three uses stand for three balls: bricks at both ends of the row go from 10 to 7, while
        // the piece itself stays on the board, marked as used.
        for (int i = 0; i < 3; i++) beam.useItem();
        Assert.Equal(7, Cell(0, 1)!.hp);
        Assert.Equal(7, Cell(10, 1)!.hp);
        Assert.Equal(10, Cell(3, 0)!.hp);   // another row
        Assert.Equal(10, Cell(2, 1)!.hp);   // closed: no damage
        Assert.True(beam.isUsed);
        Assert.Equal(0, beam.hp);
    }

    /// <summary>
    /// The beam hangs on its piece, so when the piece moves down a row the beam's offset must
    /// change by as much the other way. Otherwise it would slide off the middle of the column.
    /// </summary>
    [Fact]
    public void A_column_beam_stays_centred_on_its_line_as_the_board_advances()
    {
        var h = Harness.Stage(LevelText.Of(4, 20, LevelText.Grid(4, (4, 3, 13000), (4, 0, 1005))));
        var beam = Cell(4, 3)!;
        // The beam's position is relative to its piece; the sum gives its height on the board.
        float BeamY() => beam.GameObject.LocalPosition.Y + beam.lazer.GameObject.LocalPosition.Y;
        Assert.Equal(-45f, BeamY(), 2);
        h.Gm.boardPass();
        h.Frames(40); // the half-second glide
        Assert.Equal(4, beam.y);
        Assert.Equal(-45f, BeamY(), 2);
        beam.useItem();
        // This brick began in row 0 and is looked up in row 1 after the pass; one use takes it
        // from 5 to 4.
        Assert.Equal(4, Cell(4, 1)!.hp); // the brick above, moved down with it, is still in the column
    }

    /// <summary>
    /// A corner, an edge and the middle give 3, 5 and 8 neighbours: cells beyond the board are
    /// skipped, not wrapped round to the other side.
    /// </summary>
    [Theory]
    [InlineData(0, 0, new[] { "1,0", "0,1", "1,1" })]
    [InlineData(10, 5, new[] { "9,4", "10,4", "9,5", "9,6", "10,6" })]
    [InlineData(5, 5, new[] { "4,4", "5,4", "6,4", "4,5", "6,5", "4,6", "5,6", "6,6" })]
    public void A_bomb_hits_its_neighbourhood_within_the_board(int bx, int by, string[] hit)
    {
        var cells = new List<(int, int, int)> { (bx, by, 15000) };
        // Fills the other 87 cells with five-point bricks, so a stray hit anywhere would show.
        for (int x = 0; x < 11; x++)
            for (int y = 0; y < 8; y++)
                if ((x, y) != (bx, by)) cells.Add((x, y, 1005));
        var h = Harness.Stage(LevelText.Of(8, 20, LevelText.Grid(8, cells.ToArray())));
        Cell(bx, by)!.useItem();
        var damaged = new List<string>();
        for (int x = 0; x < 11; x++)
            for (int y = 0; y < 8; y++)
                if (Cell(x, y) is { } b && b.type == 1 && b.hp == 4) damaged.Add($"{x},{y}");
        Assert.Equal(hit.OrderBy(s => s), damaged.OrderBy(s => s));
    }

    [Fact]
    public void An_extra_ball_piece_gives_one_ball_that_falls_then_flies_home_once()
    {
        // a level needs a piece to clear: it waits in a hidden row above
        var h = Harness.Stage(LevelText.Of(1, 20, LevelText.Row((0, 1001)), LevelText.Row((5, 11000))));
        var gm = h.Gm;
        var piece = Cell(5, 0)!;
        // Starts the piece close to the floor line at -496 to keep the fall short: 20 units a
        // frame, with the last step cut from -500 to -496.
        piece.GameObject.LocalPosition = new Vector3(piece.GameObject.LocalPosition.X, -400, 0);
        Touch(h, piece);
        Touch(h, piece); // hidden at its first contact: a second ball finds nothing
        Assert.Single(gm.addBallList);
        var pickup = gm.addBallList[0];
        // The pick-up was made by the contact, so its start has to run before the first frame that
        // is measured.
        h.World.RunPendingStarts();
        var ys = new List<float>();
        for (int i = 0; i < 5; i++) { h.World.Frame(Harness.Frame); ys.Add(pickup.LocalPosition.Y); }
        Assert.Equal(new[] { -420f, -440f, -460f, -480f, -496f }, ys);
        var add = pickup.GetComponent<AddBall>()!;
        add.add();
        add.add(); // reached twice, counted once
        Assert.Equal(21, gm.curBallCount);
    }

    [Fact]
    public void A_pick_up_that_flew_home_comes_back_for_the_next_extra_ball_piece_as_a_new_one_would()
    {
        var h = Harness.Stage(LevelText.Of(1, 20, LevelText.Row((0, 1001)), LevelText.Row((3, 11000), (7, 11000))));
        var gm = h.Gm;
        var panel = gm.gamePanel;
        // Records the height after each of five frames, so that the first fall and the one after
        // reuse can be compared step by step.
        List<float> Fall(GameObject pickup)
        {
            var ys = new List<float>();
            for (int i = 0; i < 5; i++) { h.World.Frame(Harness.Frame); ys.Add(pickup.LocalPosition.Y); }
            return ys;
        }
        var first = Cell(3, 0)!;
        var second = Cell(7, 0)!;
        // Both pieces are put at the same height, or the two falls would differ for that reason
        // alone.
        foreach (var piece in new[] { first, second }) piece.GameObject.LocalPosition = piece.GameObject.LocalPosition with { Y = -400 };

        Touch(h, first);
        var pickup = Assert.Single(gm.addBallList);
        var firstFall = Fall(pickup);
        pickup.GetComponent<AddBall>()!.add();
        Assert.Equal(21, gm.curBallCount);
        Assert.False(pickup.ActiveSelf); // resting, hidden, not destroyed
        Assert.True(pickup.IsAlive);
        Assert.Empty(gm.addBallList); // what the list holds alive is still to come

        Touch(h, second);
        Assert.Same(pickup, Assert.Single(gm.addBallList));
        Assert.True(pickup.ActiveSelf);
        // The reused pick-up must start from the second piece, not from where it came to rest the
        // first time.
        Assert.Equal(second.GameObject.LocalPosition, pickup.LocalPosition);
        Assert.Same(pickup, panel.Children[^1]); // drawn over the board, as a new one would be
        Assert.Equal(firstFall, Fall(pickup)); // falls from the next frame, the same way
        var add = pickup.GetComponent<AddBall>()!;
        add.add();
        add.add(); // reached twice, counted once
        // 20 balls and two pick-ups make 22. Had the mark of being counted survived the reuse,
        // this would still be 21.
        Assert.Equal(22, gm.curBallCount);
    }

    [Fact]
    public void A_pick_up_lying_at_the_launcher_at_the_end_of_the_turn_counts_at_once_and_the_turn_goes_on()
    {
        var h = Harness.Stage(LevelText.Of(1, 20, LevelText.Row((0, 1001)), LevelText.Row((5, 11000))));
        var gm = h.Gm;
        Touch(h, Cell(5, 0)!);
        var pickup = Assert.Single(gm.addBallList);
        // Stops its own fall, so that it stays where the next line puts it.
        pickup.GetComponent<AddBall>()!.isMove = false;
        pickup.LocalPosition = gm.ballPos.LocalPosition; // nothing to fly: it arrives while the end of turn sends the pick-ups home
        // The pick-up is counted and leaves addBallList while the end of turn is still sending the
        // list home. The steps after that, down to scheduling moveBricks, must run all the same.
        gm.resetShot();
        Assert.Equal(21, gm.curBallCount);
        Assert.False(pickup.ActiveSelf);
        Assert.True(gm.IsInvoking(nameof(gm.moveBricks))); // the end of turn ran to its end
    }

    [Fact]
    public void Holes_swallow_balls_as_landed_and_bounce_up_pieces_throw_them_up()
    {
        // Three level rows with two shown: level row 0 is hidden, so the hole in level row 1 is
        // board row 0 and the bounce-up piece in row 2 is board row 1.
        var h = Harness.Stage(LevelText.Of(2, 20, LevelText.Grid(3, (0, 0, 1001), (3, 1, 16000), (7, 2, 14000)))); // the brick waits hidden above
        var gm = h.Gm;
        gm.aaa = 90;
        h.Fire(90);
        var hole = Cell(3, 0)!;
        var ball = ObjectPool.Instance!.popBall();
        ball.LocalPosition = hole.GameObject.LocalPosition;
        var script = ball.GetComponent<BallScript>()!;
        script.setVelocity(60);
        h.World.RunPendingStarts();
        h.World.FixedStep();
        Assert.False(script.isSet);
        Assert.True(hole.isUsed);
        // A lower bound only, because balls of the fired volley may have been counted as well.
        Assert.True(gm.removeBallCount >= 1);

        var up = Cell(7, 1)!;
        var other = ObjectPool.Instance!.popBall();
        other.LocalPosition = up.GameObject.LocalPosition;
        var s2 = other.GetComponent<BallScript>()!;
        // Sent downwards, so an upward speed after the step can only come from the piece.
        s2.setVelocity(-60);
        h.World.RunPendingStarts();
        h.World.FixedStep();
        Assert.True(s2.velocity.Y > 0);
        Assert.InRange(s2.upAng, 30, 149);
        Assert.True(up.isUsed);
    }

    /// <summary>
    /// Stock is spent before coins, and a purchase costs 100. With 99 coins nothing is taken, the
    /// shop opens and a message is shown.
    /// </summary>
    [Theory]
    // stock, coins -> stock after, coins after, switched on, shop opened
    [InlineData(2, 0, 1, 0, true, false)]
    [InlineData(0, 150, 0, 50, true, false)]
    [InlineData(0, 99, 0, 99, false, true)]
    public void Boosters_are_paid_from_stock_then_coins_else_the_shop_opens(int stock, int coins, int stockAfter, int coinsAfter, bool on, bool shop)
    {
        var h = Harness.Stage(LevelText.Of(1, 20, LevelText.Row((0, 1005))));
        var gm = h.Gm;
        Vars.powerUp = stock;
        Vars.coin = coins;
        gm.setItem();
        gm.powerUp(gm.item_powerUp!);
        Assert.Equal(stockAfter, Vars.powerUp);
        Assert.Equal(coinsAfter, Vars.coin);
        Assert.Equal(on, gm.isPowerUp);
        Assert.Equal(on ? 2 : 1, Vars.power);
        Assert.Equal(shop, gm.isShop);
        Assert.Equal(shop ? BrickVolley.Game.Modes.PlayfieldController.NotEnoughCoinsText : null, BrickVolley.Game.Frontend.Toast.Current(h.World));
        // What was paid with must also be saved. In the last row nothing is bought, so no saved
        // value is checked.
        if (stock > 0) Assert.Equal(stockAfter, h.Store.GetInt("powerUp"));
        if (coins >= 100) Assert.Equal(coinsAfter, h.Store.GetInt("coin"));
        var label = gm.item_powerUp!.FindChild("itemCountTxt")!.GetComponent<BrickVolley.Engine.Label>()!;
        Assert.Equal(stockAfter > 0 ? "x" + stockAfter : "100", label.Text);
    }

    /// <summary>
    /// Stock goes from 2 to 1 and stays there at the second press. The red balls and the power of 2
    /// belong to one turn; the next volley has the usual colour again.
    /// </summary>
    [Fact]
    public void The_power_up_lasts_exactly_the_next_turn_and_a_second_press_only_clicks()
    {
        var h = Harness.Stage();
        var gm = h.Gm;
        Vars.powerUp = 2;
        gm.powerUp(gm.item_powerUp!);
        gm.powerUp(gm.item_powerUp!);
        Assert.Equal(1, Vars.powerUp);
        gm.aaa = 90;
        h.Fire(90);
        Assert.Equal(BrickVolley.Engine.Color4.Red, gm.ballList[0].sprite!.Color);
        h.RunUntil(() => !gm.isShot, 2000);
        Assert.False(gm.isPowerUp);
        Assert.Equal(1, Vars.power);
        h.Fire(90);
        Assert.Equal(ColorManager.BallColor, gm.ballList[0].sprite!.Color);
    }

    /// <summary>
    /// The stage starts with 50 balls and the booster makes 80, all shot in that turn. Afterwards
    /// 80 - 30 + 2 collected leaves 52.
    /// </summary>
    [Fact]
    public void Thirty_extra_balls_leave_after_the_turn_but_collected_pick_ups_stay()
    {
        var h = Harness.Stage();
        var gm = h.Gm;
        Vars.addBall = 1;
        gm.add30(gm.item_addBall!);
        Assert.Equal("x   80", gm.ballCountTxt.Text);
        gm.aaa = 90;
        // The pick-ups are added after the release, so they join the count for later turns but not
        // the 80 shot in this one.
        h.Fire(90);
        gm.ballAdd();
        gm.ballAdd(); // two pick-ups collected in that turn
        h.RunUntil(() => !gm.isShot, 3000);
        Assert.Equal(80, gm.isShotCount);
        Assert.Equal(52, gm.curBallCount);
    }

    [Fact]
    public void A_replay_ends_the_boosters_of_the_game_before()
    {
        var h = Harness.Stage();
        var gm = h.Gm;
        Vars.addBall = 1;
        Vars.powerUp = 1;
        gm.add30(gm.item_addBall!);
        gm.powerUp(gm.item_powerUp!);
        // The replay begins with both boosters switched on. If the extra-ball mark were kept, the
        // next turn's end would take 30 off and leave 20 instead of 50.
        gm.gameInit();
        Assert.False(gm.isAdd30);
        Assert.False(gm.isPowerUp);
        gm.aaa = 90;
        h.Fire(90);
        h.RunUntil(() => !gm.isShot, 2000);
        Assert.Equal(50, gm.curBallCount);
    }

    /// <summary>
    /// The figures fit a cut of a third, rounded down, but no less than 3: 5 loses 3, 30 loses 10,
    /// and 40 loses 13 to become 27. A brick of 2 falls below 1 and is gone from its cell.
    /// </summary>
    [Theory]
    [InlineData(5, 2)]
    [InlineData(9, 6)]
    [InlineData(30, 20)]
    [InlineData(2, -1)]
    public void Hit_points_down_cuts_every_counted_brick(int before, int after)
    {
        var h = Harness.Stage(LevelText.Of(1, 20, LevelText.Row((0, 1000 + before), (1, 1040), (2, 25000))));
        Vars.hpDown = 1;
        h.Gm.hpDown();
        if (after < 1) Assert.Null(Cell(0, 0));
        else Assert.Equal(after, Cell(0, 0)!.hp);
        Assert.Equal(27, Cell(1, 0)!.hp); // 40 loses a third
        Assert.Equal(0, Cell(2, 0)!.hp); // the lock is not touched
    }

    /// <summary>
    /// Bricks of 2 and 3 points both fall to the smallest cut of 3, scoring 10 + 20. The extra-ball
    /// piece left over does not hold up the clear, which comes without a ball being fired.
    /// </summary>
    [Fact]
    public void Hit_points_down_that_destroys_every_brick_clears_the_stage_at_once()
    {
        var h = Harness.Stage(LevelText.Of(1, 20, LevelText.Row((0, 1002), (1, 1003), (2, 11000))));
        Vars.coin = 100;
        h.Gm.hpDown();
        Assert.True(h.Gm.isClear);
        Assert.True(h.Gm.gameEnd);
        Assert.Equal(30, h.Gm.score);
        Assert.Equal(0, Vars.coin);
    }

    /// <summary>
    /// A press during a turn is dropped altogether: the booster stays off, the stock is untouched
    /// and no shop opens, unlike a press that fails for want of coins.
    /// </summary>
    [Fact]
    public void Boosters_are_refused_during_a_turn()
    {
        var h = Harness.Stage();
        Vars.powerUp = 1;
        h.Gm.aaa = 90;
        h.Fire(90);
        h.Gm.powerUp(h.Gm.item_powerUp!);
        Assert.False(h.Gm.isPowerUp);
        Assert.Equal(1, Vars.powerUp);
        Assert.False(Services.OverlayOpen);
    }
}
