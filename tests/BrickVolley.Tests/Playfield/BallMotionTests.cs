/*
 * Checks the flight of one ball on an empty stage: free steps, side lines, the floor, contacts
 * with bricks, the glide home and the pause. Launched prepares the ball, then a test either
 * advances the world with FixedStep or calls the ball's contact methods itself. Contacts arrive as
 * number codes through bounce. Face contacts are gathered and turn the ball at the next step,
 * while corners and slopes put their result in velocity_edge at once.
 */
using System.Numerics;
using BrickVolley.Game.Playfield;
using BrickVolley.Game.State;
using BrickVolley.Tests.TestKit;
using Xunit;

namespace BrickVolley.Tests.Playfield;

public sealed class BallMotionTests
{
    /// <summary>A ball from the pool on the empty stage field, at a point, launched at an angle.</summary>
    private static (Harness h, BallScript ball) Launched(float x, float y, float angle)
    {
        // The stage has to exist first, because the pool is then reached through its static
        // Instance. Pending starts run last, after position and velocity are set, so the first
        // FixedStep meets a started ball.
        var h = Harness.Stage();
        var obj = ObjectPool.Instance!.popBall();
        obj.LocalPosition = new Vector3(x, y, 0);
        var ball = obj.GetComponent<BallScript>()!;
        ball.setVelocity(angle);
        h.World.RunPendingStarts();
        return (h, ball);
    }

    /// <summary>
    /// Degrees from -180 to 180, counted from the positive x axis; the factor is 180 / pi.
    /// </summary>
    private static float Direction(Vector3 v) => MathF.Atan2(v.Y, v.X) * 57.29578f;

    private static void AssertAngle(float expected, float actual)
    {
        // Wraps the difference into -180 to 180, so that equal directions written differently
        // match. Expected 180 and actual -180 differ by -360; the remainder is 0, adding 540 and
        // taking the remainder gives 180, and subtracting 180 leaves 0. The 540 also lifts
        // negative remainders above zero.
        float d = ((actual - expected) % 360 + 540) % 360 - 180;
        Assert.InRange(d, -0.01f, 0.01f);
    }

    [Fact]
    public void Straight_up_from_the_middle_comes_down_where_it_left_in_steps_of_14()
    {
        var (h, ball) = Launched(0, -496, 90);
        var last = ball.GameObject.LocalPosition;
        int steps = 0;
        // The cap ends the loop if the ball never lands, and the isSet check below then fails.
        while (ball.isSet && steps < 1000)
        {
            h.World.FixedStep();
            var now = ball.GameObject.LocalPosition;
            // The landing step is left out, since it is cut short at the floor line.
            if (ball.isSet) Assert.Equal(14f, Vector3.Distance(last, now), 3);
            last = now;
            steps++;
        }
        Assert.False(ball.isSet);
        Assert.Equal(0f, ball.GameObject.LocalPosition.X, 3);
        Assert.Equal(-496f, ball.GameObject.LocalPosition.Y);
        Assert.Equal(1, h.Gm.removeBallCount);
        Assert.True(last.Y < 0);
    }

    [Fact]
    public void Past_the_side_line_the_ball_is_not_pulled_back_and_turns_at_the_next_step()
    {
        // One step of 14 takes the ball from 347 to 361, where it stays with isSide set. The next
        // step turns it first and then moves it, back to 347, and clears the flag.
        var (h, ball) = Launched(347, 0, 0);
        h.World.FixedStep();
        Assert.Equal(361f, ball.GameObject.LocalPosition.X, 3);
        Assert.True(ball.isSide);
        ball.triggerSide(); // the wall trigger reporting too sets the same flag
        h.World.FixedStep();
        Assert.Equal(347f, ball.GameObject.LocalPosition.X, 3);
        Assert.True(ball.velocity.X < 0);
        Assert.False(ball.isSide);
    }

    [Fact]
    public void Crossing_the_floor_lands_once_at_the_floor_line()
    {
        // A full step would end at -504, so the ball is set back to the floor line at -496.
        var (h, ball) = Launched(40, -490, -90);
        h.World.FixedStep();
        Assert.Equal(new Vector3(40, -496, 0), ball.GameObject.LocalPosition);
        Assert.False(ball.isSet);
        // Further steps must neither move the landed ball nor count it again.
        for (int i = 0; i < 5; i++) h.World.FixedStep();
        Assert.Equal(new Vector3(40, -496, 0), ball.GameObject.LocalPosition);
        Assert.Equal(1, h.Gm.removeBallCount);
    }

    /// <summary>
    /// At -60 the ball moves right and down: flipping y gives 60, flipping both axes gives 120. At
    /// 135 it moves left and up: the right face flips x to give 45, the bottom face flips y to give
    /// -135.
    /// </summary>
    [Theory]
    // angle, codes sent in one step, expected direction after the next step (null: unchanged)
    [InlineData(-60f, new[] { 1 }, 60f)]              // moving down onto a top face: y flips
    [InlineData(60f, new[] { 1 }, null)]              // already leaving the top face: ignored
    [InlineData(-60f, new[] { 1, 4 }, 120f)]          // top and left faces together flip both
    [InlineData(-60f, new[] { 1, 1 }, 60f)]           // two bricks' tops in one step flip once
    [InlineData(135f, new[] { 13, 14 }, 45f)]         // two right corners act as the right face
    [InlineData(135f, new[] { 14, 11 }, -135f)]       // two bottom corners act as the bottom face
    [InlineData(-135f, new[] { 14, 11 }, null)]       // ...which a ball moving down is already leaving
    public void Face_contacts_of_one_step_combine(float angle, int[] codes, float? expected)
    {
        var (h, ball) = Launched(0, 0, angle);
        // The method is addressed by its name as text, so renaming bounce means changing this
        // string as well.
        foreach (var code in codes) ball.GameObject.SendMessage("bounce", code);
        h.World.FixedStep();
        AssertAngle(expected ?? angle, Direction(ball.velocity));
    }

    [Fact]
    public void A_side_wall_contact_before_a_face_in_the_same_step_blocks_the_face()
    {
        var (h, ball) = Launched(0, 0, -60);
        // The order is the point of the test: with the side contact first, the face adds nothing
        // to velocity_normal.
        ball.triggerSide();
        ball.bounce(1);
        Assert.Equal(Vector3.Zero, ball.velocity_normal);
        Assert.Equal(1, ball.collCount);
    }

    /// <summary>
    /// The reflection mirrors the direction across the corner's diagonal. Code 13 faces up and
    /// right, so a ball moving along (1, 0) leaves along (0, -1), from 0 to -90. Straight right is
    /// still reflected at codes 13 and 14, while 90 at code 13 and -90 at code 14 are not.
    /// </summary>
    [Theory]
    // corner code, direction before, direction after (null: the corner only sounds)
    [InlineData(11, 45f, -135f)]
    [InlineData(11, -135f, null)]
    [InlineData(12, -45f, 135f)]
    [InlineData(12, 90f, null)]
    [InlineData(13, -135f, 45f)]
    [InlineData(13, 0f, -90f)]
    [InlineData(13, 90f, null)]
    [InlineData(14, 135f, -45f)]
    [InlineData(14, 0f, 90f)]
    [InlineData(14, -90f, null)]
    public void Corners_reflect_a_ball_coming_at_them(int code, float before, float? after)
    {
        var (h, ball) = Launched(0, 0, before);
        ball.bounce(code);
        if (after is float a)
        {
            AssertAngle(a, Direction(ball.velocity_edge));
            // A corner stores a bare direction of length 1, not a velocity of 14 per step.
            Assert.Equal(1f, ball.velocity_edge.Length(), 4);
            Assert.False(ball.coll.Enabled);
        }
        else
        {
            Assert.Equal(Vector3.Zero, ball.velocity_edge);
        }
    }

    [Theory]
    // slope code, direction before, expected x and y multipliers of the old velocity (0, 0: a reflection to `reflected`)
    [InlineData(21, 150f, 1f, 0.5f, 0f)]
    [InlineData(21, -60f, 0.5f, 1f, 0f)]
    [InlineData(21, 45f, 0f, 0f, -135f)]
    [InlineData(22, -150f, 1f, 0.5f, 0f)]
    [InlineData(22, 60f, 0.5f, 1f, 0f)]
    [InlineData(22, 0f, 0f, 0f, 90f)]
    [InlineData(23, -30f, 1f, 0.5f, 0f)]
    [InlineData(23, 60f, 0.5f, 1f, 0f)]
    [InlineData(23, -90f, 0f, 0f, 0f)]
    [InlineData(24, 30f, 1f, 0.5f, 0f)]
    [InlineData(24, -60f, 0.5f, 1f, 0f)]
    [InlineData(24, 90f, 0f, 0f, 0f)]
    public void Slopes_reflect_or_slow_the_ball(int code, float before, float kx, float ky, float reflected)
    {
        var (h, ball) = Launched(0, 0, before);
        // Kept from before the contact, because the multipliers apply to the old velocity. At 150
        // degrees it is about (-12.12, 7), and code 21 turns that into (-12.12, 3.5).
        var v = ball.velocity;
        // Switched on beforehand, so that the check after a slowing contact shows that bounce left
        // it on.
        ball.coll.Enabled = true;
        ball.bounce(code);
        if (kx == 0)
        {
            AssertAngle(reflected, Direction(ball.velocity_edge));
        }
        else
        {
            Assert.Equal(v.X * kx, ball.velocity_edge.X, 5);
            Assert.Equal(v.Y * ky, ball.velocity_edge.Y, 5);
            Assert.True(ball.coll.Enabled); // slowing is no bounce: the collider stays on
        }
    }

    [Fact]
    public void A_ball_called_home_twice_glides_once_and_lands_where_it_was_sent()
    {
        var (h, ball) = Launched(0, 0, 90);
        var home = new Vector3(120, -496, 0);
        ball.callHome(home);
        float first = ball.calltime;
        // The second call names another target but must change neither the glide time nor the
        // goal: the ball ends at x = 120, not -300.
        ball.callHome(new Vector3(-300, -496, 0));
        Assert.Equal(first, ball.calltime);
        h.RunUntil(() => h.Gm.removeBallCount == 1, 200);
        Assert.Equal(120f, ball.GameObject.LocalPosition.X, 2);
        ball.remove();
        Assert.Equal(0f, ball.calltime);
        Assert.Contains(ball.GameObject, ObjectPool.Instance!.ballList);
    }

    [Fact]
    public void While_paused_balls_stand_still_and_keep_their_counters()
    {
        var (h, ball) = Launched(0, 0, 30);
        // A running step would use up this flag and turn the ball, so finding it still set shows
        // that paused steps skip the side check too.
        ball.isSide = true;
        Vars.pause = true;
        var at = ball.GameObject.LocalPosition;
        for (int i = 0; i < 10; i++) h.World.FixedStep();
        Assert.Equal(at, ball.GameObject.LocalPosition);
        Assert.True(ball.isSide);
    }
}
