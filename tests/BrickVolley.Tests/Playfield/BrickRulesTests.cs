using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Game.Playfield;
using BrickVolley.Game.Scenes;
using BrickVolley.Game.State;
using BrickVolley.Tests.TestKit;
using Xunit;

namespace BrickVolley.Tests.Playfield;

public sealed class BrickRulesTests
{
    private static BRICK Piece(Harness h, int code, int column = 5, int row = 5)
    {
        Vars.bricksArr = new BRICK?[11, 14];
        var b = h.Gm.MakePiece(code, column, row)!;
        h.World.RunPendingStarts();
        return b;
    }

    /// <summary>A piece in a world of its own, for the contact rules alone: it never starts.</summary>
    private static BRICK Loose() => Harness.Bare().World.CreateObject("piece").AddComponent<BRICK>();

    private static void Contact(float bx, float by, float cx, float cy)
    {
        TRIGGER_VARS.ballx = bx; TRIGGER_VARS.bally = by; TRIGGER_VARS.brickx = cx; TRIGGER_VARS.bricky = cy;
    }

    [Theory]
    [InlineData(10, 40, 1)]
    [InlineData(10, -40, 3)]
    [InlineData(40, 10, 2)]
    [InlineData(-40, 0, 4)]
    [InlineData(30, 30, 13)]   // exactly on the band's edge is outside it: a corner
    [InlineData(-31, -31, 11)]
    [InlineData(31, -31, 14)]
    [InlineData(-31, 31, 12)]
    public void Square_rule_names_the_face_or_corner(float dx, float dy, int code)
    {
        var piece = Loose();
        Contact(dx, 100 + dy, 0, 100);
        Assert.Equal(code, piece.getBounce());
    }

    [Theory]
    [InlineData(-357, -33, 3)]  // beside the left wall the bands widen: a face, not the corner 11
    [InlineData(-362, 40, 0)]   // past the wall line and outside both widened bands: nothing
    [InlineData(-357, 33, 1)]
    public void Beside_a_side_wall_the_face_bands_widen(float bx, float dy, int code)
    {
        var piece = Loose();
        Contact(bx, 100 + dy, -325, 100);
        Assert.Equal(code, piece.getBounce());
    }

    [Theory]
    [InlineData(1, 0, -40, 21)]   // from below inside the x band: the slope, never the bottom face
    [InlineData(1, 0, 40, 1)]     // above the top edge: the flat top
    [InlineData(1, 40, 0, 2)]
    [InlineData(1, -40, 0, 21)]
    [InlineData(2, 0, -40, 3)]
    [InlineData(2, 0, 40, 22)]
    [InlineData(3, -40, 0, 4)]
    [InlineData(3, 40, 0, 23)]
    [InlineData(4, 0, 40, 1)]
    [InlineData(4, 40, 0, 24)]
    [InlineData(4, 35, 35, 13)]   // outside both bands: the corner codes of a square
    public void Triangle_rule_names_flat_faces_and_slopes(int kind, float dx, float dy, int code)
    {
        var piece = Loose();
        Contact(dx, 50 + dy, 0, 50);
        Assert.Equal(code, piece.getBounceTriangle(kind));
    }

    [Theory]
    // cell code, power, hits, hit points left, reported destroyed
    [InlineData(1005, 1, 2, 3, false)]
    [InlineData(1001, 2, 1, 0, true)]    // power 2 at 1 hit point: 0, not -1
    [InlineData(25000, 1, 3, 0, false)]  // a lock never loses hit points
    [InlineData(22004, 1, 2, 4, false)]  // a closed opening brick bounces balls but takes no damage
    [InlineData(23004, 1, 2, 2, false)]  // one that starts open does
    [InlineData(17003, 1, 2, 3, false)]  // inert items keep their hit points
    public void Damage_follows_the_kind_of_piece(int code, int power, int hits, int hpLeft, bool destroyed)
    {
        var h = Harness.Stage();
        var b = Piece(h, code);
        h.Gm.brickArr.Add(b.GameObject);
        int scoreBefore = h.Gm.score;
        for (int i = 0; i < hits; i++) b.remove(power);
        if (destroyed) b.remove(power); // a piece at 0 is never reported twice
        Assert.Equal(hpLeft, b.hp);
        Assert.Equal(destroyed, h.Gm.score > scoreBefore);
        if (destroyed) Assert.Equal(10, h.Gm.score);
    }

    [Fact]
    public void Opening_bricks_toggle_at_once_and_change_pictures_over_a_second()
    {
        var h = Harness.Stage();
        var b = Piece(h, 22007);
        Assert.False(b.isOpen);
        Assert.Equal(22, b.type);
        b.setOpen();
        Assert.True(b.isOpen); // damage follows the flag at once
        b.remove(1);
        Assert.Equal(6, b.hp);
        var pictures = new List<string>();
        for (int i = 0; i < 90; i++)
        {
            h.Frames(1);
            if (pictures.Count == 0 || pictures[^1] != b.lockImg.SpriteName) pictures.Add(b.lockImg.SpriteName);
        }
        Assert.Equal(new[] { "brick_close", "brick_close2", "brick_close3", "brick_close4", "brick_open" }, pictures);

        b.setOpen();
        pictures.Clear();
        for (int i = 0; i < 90; i++)
        {
            h.Frames(1);
            if (pictures.Count == 0 || pictures[^1] != b.lockImg.SpriteName) pictures.Add(b.lockImg.SpriteName);
        }
        Assert.Equal(new[] { "brick_open", "brick_close4", "brick_close3", "brick_close2", "brick_close" }, pictures);

        // a door opens and closes while the balls fly: its pictures, once shown, make no garbage
        b.setOpen();
        long before = GC.GetAllocatedBytesForCurrentThread();
        h.Frames(90);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("brick_open", b.lockImg.SpriteName);

        var fixedOne = Piece(h, 27003, 2, 2);
        Assert.Equal(26, fixedOne.type);
        Assert.Equal("brick_block_open", fixedOne.lockImg.SpriteName);
    }

    [Fact]
    public void A_ball_flying_into_a_brick_bounces_and_damages_it_once_per_contact()
    {
        var h = Harness.Stage();
        var b = Piece(h, 1010, 5, 5); // at (0, -15)
        h.Gm.brickArr.Add(b.GameObject);
        var ballObj = ObjectPool.Instance!.popBall();
        ballObj.LocalPosition = new Vector3(0, -200, 0);
        var ball = ballObj.GetComponent<BallScript>()!;
        ball.setVelocity(90);
        h.World.RunPendingStarts();
        for (int i = 0; i < 30 && ball.velocity.Y > 0; i++) h.World.FixedStep();
        Assert.True(ball.velocity.Y < 0);
        Assert.Equal(9, b.hp);
    }

    [Theory]
    // cell code, ball centre after one step relative to the piece's corner (30, 30), meets the piece
    [InlineData(12000, 7f, true)]    // the ball's edge crosses the square's corner: it meets the row beam
    [InlineData(14000, 7f, true)]    // and the bounce-up piece
    [InlineData(12000, 9f, false)]   // 12.7 from the corner, more than the ball's radius: it passes by
    public void A_ball_grazing_an_item_squares_corner_meets_it(int code, float beyond, bool meets)
    {
        var h = Harness.Stage();
        var item = Piece(h, code, 5, 5); // at (0, -15)
        var c = item.GameObject.LocalPosition;
        var ballObj = ObjectPool.Instance!.popBall();
        // one 14-unit step down and to the left brings the ball to (corner + beyond) on both axes
        float step = 14f / MathF.Sqrt(2f);
        ballObj.LocalPosition = new Vector3(c.X + 30 + beyond + step, c.Y + 30 + beyond + step, 0);
        var ball = ballObj.GetComponent<BallScript>()!;
        ball.setVelocity(225);
        h.World.RunPendingStarts();
        h.World.FixedStep();
        Assert.Equal(c.X + 30 + beyond, ballObj.LocalPosition.X, 2);
        Assert.Equal(meets, item.isUsed);
    }

    [Theory]
    // the second piece a swallowed ball touches in the same step: a bounce-up, or another hole
    [InlineData(14000)]
    [InlineData(16000)]
    public void A_ball_a_hole_swallowed_stays_swallowed_whatever_else_it_touched_in_that_step(int second)
    {
        var h = Harness.Stage();
        Vars.bricksArr = new BRICK?[11, 14];
        // side by side at (0, -15) and (65, -15): a ball rising at x = 32.5 meets both in one step, the hole first
        var hole = h.Gm.MakePiece(16000, 5, 5)!;
        var other = h.Gm.MakePiece(second, 6, 5)!;
        h.World.RunPendingStarts();
        var ballObj = ObjectPool.Instance!.popBall();
        ballObj.LocalPosition = new Vector3(32.5f, -15 - 30 - 12, 0);
        var ball = ballObj.GetComponent<BallScript>()!;
        ball.setVelocity(90);
        int landed = h.Gm.removeBallCount;
        h.World.RunPendingStarts();
        h.World.FixedStep();
        Assert.True(hole.isUsed);
        Assert.True(other.isUsed);
        // counted back once and at rest: a ball thrown up or swallowed again after that would be counted twice,
        // and the turn, which ends when as many balls are back as were fired, would never end
        Assert.Equal(landed + 1, h.Gm.removeBallCount);
        Assert.False(ball.isSet);
        for (int i = 0; i < 30; i++) h.World.FixedStep();
        Assert.Equal(landed + 1, h.Gm.removeBallCount);
    }

    [Fact]
    public void An_item_is_drawn_on_a_tile_the_size_of_its_square_trigger()
    {
        var h = Harness.Stage();
        var item = Piece(h, 13000);
        var trigger = item.GameObject.GetComponent<BoxCollider>();
        Assert.NotNull(trigger);
        Assert.Equal(new Vector2(60, 60), trigger!.Size);
        var tile = item.GameObject.Components.OfType<Sprite>().Single(s => s.SpriteName == "item_tile");
        Assert.Equal(trigger.Size, tile.Size);
        Assert.True(tile.Enabled);
    }
}
