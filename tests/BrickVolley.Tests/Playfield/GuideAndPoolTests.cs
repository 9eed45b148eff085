/*
 * Checks the aiming guide's row of dots and the pool that lends out balls. The guide is shown,
 * given an angle and the launcher's x, and its dots are read back relative to the launcher. The
 * pool tests take balls with popBall and return them through the ball's own remove. They then
 * compare identity, order and CreatedCount to tell reuse from creation.
 */
using BrickVolley.Game.Playfield;
using BrickVolley.Tests.TestKit;
using Xunit;

namespace BrickVolley.Tests.Playfield;

public sealed class GuideAndPoolTests
{
    [Fact]
    public void Straight_up_the_dots_stand_forty_apart()
    {
        var h = Harness.Stage();
        var guide = h.Gm.guide;
        guide.checkShow();
        guide.setAngle(90, 0);
        // Dot i stands at 40 * (i + 1), so the first is at 40 and the twentieth at 800.
        for (int i = 0; i < 20; i++)
        {
            Assert.Equal(0f, guide.points[i].LocalPosition.X, 1);
            Assert.Equal(40f * (i + 1), guide.points[i].LocalPosition.Y, 1);
            Assert.True(guide.points[i].ActiveSelf);
        }
        guide.checkHide();
        Assert.All(guide.points, p => Assert.False(p.ActiveSelf));
    }

    [Fact]
    public void Dots_past_the_fold_line_come_back_once_and_turn()
    {
        var h = Harness.Stage();
        var guide = h.Gm.guide;
        guide.checkShow();
        guide.setAngle(10, 300); // the fold line is 50 units to the right of the launcher
        // At 10 degrees the dots are 40 * cos(10) = 39.39 apart in x. The second would stand at
        // 78.78, past the fold at 50, and is mirrored to 100 - 78.78 = 21.2 with its rotation
        // negated.
        Assert.Equal(39.39f, guide.points[0].LocalPosition.X, 1);
        Assert.Equal(21.2f, guide.points[1].LocalPosition.X, 1);
        Assert.Equal(-10f, guide.points[1].LocalRotation);
        // Later dots keep running left, so there is no second fold back to the right.
        Assert.True(guide.points[19].LocalPosition.X < guide.points[10].LocalPosition.X);
    }

    [Fact]
    public void An_empty_guide_draws_nothing()
    {
        var h = Harness.Stage();
        var guide = h.Gm.guide;
        guide.points = System.Array.Empty<BrickVolley.Engine.GameObject>();
        guide.firstShowNum = 0;
        guide.setAngle(45, 0); // nothing to lay out, nothing fails
        Assert.Equal(0f, guide.posX);
    }

    [Fact]
    public void The_pool_reuses_a_volleys_balls_and_never_hands_out_a_previous_scenes_ball()
    {
        var h = Harness.Stage();
        var pool = ObjectPool.Instance!;
        var first = Enumerable.Range(0, 5).Select(_ => pool.popBall()).ToList();
        Assert.Equal(5, pool.CreatedCount);
        foreach (var b in first) b.GetComponent<BallScript>()!.remove();
        var second = Enumerable.Range(0, 5).Select(_ => pool.popBall()).ToList();
        Assert.Equal(5, pool.CreatedCount); // the second volley of the same size creates none
        Assert.Equal(first, second);        // first in, first out
        foreach (var b in second) b.GetComponent<BallScript>()!.remove();

        // The pool itself outlives the scene change, but the five balls waiting in it belong to
        // the old scene and must not come out again.
        h.World.LoadSceneNow("GAME");
        Assert.Same(pool, ObjectPool.Instance);
        var fresh = pool.popBall();
        Assert.DoesNotContain(fresh, first);
        Assert.True(fresh.IsAlive);
        Assert.Same(Vars.gameManager!.gamePanel, fresh.Parent);
    }

    [Fact]
    public void Balls_made_ahead_wait_switched_off_and_go_out_only_after_every_used_ball()
    {
        var h = Harness.Stage();
        var pool = ObjectPool.Instance!;
        var used = Enumerable.Range(0, 5).Select(_ => pool.popBall()).ToList();
        // Ball 3 goes back before ball 1, and the expected order below depends on that.
        used[3].GetComponent<BallScript>()!.remove();
        used[1].GetComponent<BallScript>()!.remove();
        pool.Reserve(4); // two wait: two more are made
        Assert.Equal(7, pool.CreatedCount);
        // The argument is how many balls should be waiting, not how many to add, so repeating the
        // call creates nothing.
        pool.Reserve(4);
        Assert.Equal(7, pool.CreatedCount); // enough wait: none made
        var ahead = pool.Waiting.Skip(2).ToList();
        Assert.All(ahead, b => Assert.False(b.ActiveSelf));

        used[0].GetComponent<BallScript>()!.remove(); // landed after the balls were made ahead
        var order = Enumerable.Range(0, 5).Select(_ => pool.popBall()).ToList();
        // Used balls come out in the order they returned, 3, 1, 0, even though 0 came back after
        // the spare ones were made. Balls 2 and 4 are still out, which leaves the two spares to
        // complete the five.
        Assert.Equal(new[] { used[3], used[1], used[0], ahead[0], ahead[1] }, order);
        Assert.All(order, b => Assert.True(b.ActiveSelf));
        Assert.All(order, b => Assert.Same(Vars.gameManager!.gamePanel, b.Parent));
        Assert.Equal(7, pool.CreatedCount);
    }
}
