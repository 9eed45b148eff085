/*
 * Follows one volley from the pointer to the next aim: pixels become field units, the angle is
 * clamped, balls leave one by one, the launcher parks, time speeds up, and the balls return before
 * the turn ends and the board advances. The later tests break into that path with a recall, a
 * pause, the back key or a switch to the background. The harness steps the frames, and the counts
 * of balls fired and returned tell when a phase is over. Durations are measured in unscaled time,
 * because the speed-ups change the time scale.
 */
using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Game.Playfield;
using BrickVolley.Game.State;
using BrickVolley.Tests.TestKit;
using Xunit;

namespace BrickVolley.Tests.Modes;

public sealed class TurnCycleTests
{
    /// <summary>
    /// The origin is the screen's centre. At 1080 by 1920 a unit is 1.5 pixels, so the right edge
    /// gives (1080 - 540) / 1.5 = 360. The wide screen has separate scales, 768 / 360 across and
    /// 1024 / 640 up; the tall one keeps 1.5 both ways, so y = 640 lies 960 pixels above the
    /// centre.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 540, 960, 0, 0)]
    [InlineData(1080, 1920, 1080, 1920, 360, 640)]
    [InlineData(1080, 1920, 0, 0, -360, -640)]
    [InlineData(1536, 2048, 1536, 2048, 360, 640)] // a wide screen spans the field's 720 units
    [InlineData(1080, 2340, 1080, 1170, 360, 0)] // a tall one spans them too, its field shrunk to fit
    [InlineData(1080, 2340, 540, 1170 + 640 * 1080 / 720f, 0, 640)] // ... with square field units
    public void Pointer_pixels_map_to_field_units(int w, int h, float pxX, float pxY, float fx, float fy)
    {
        var game = Harness.Stage(width: w, height: h);
        var f = game.Gm.PixelToField(new Vector2(pxX, pxY));
        Assert.Equal(fx, f.X, 1);
        Assert.Equal(fy, f.Y, 1);
    }

    /// <summary>
    /// Both limits are exclusive. Pixel 1515 is (1515 - 960) / 1.5 = 370 and pixel 216 is -496, the
    /// launcher's height; one pixel further in, the shot goes off.
    /// </summary>
    [Theory]
    [InlineData(1515f, false)] // exactly y = 370
    [InlineData(1514f, true)]  // just inside the band
    [InlineData(216f, false)]  // exactly level with the launcher
    [InlineData(217f, true)]
    public void Only_a_release_inside_the_aiming_band_fires(float pixelY, bool fires)
    {
        var game = Harness.Stage();
        game.World.Input.PointerPosition = new Vector2(700, pixelY);
        game.World.Input.PointerHeld = true;
        // The held frame comes first so that there is an aim to let go of; the release follows in
        // a frame of its own.
        game.World.Frame(Harness.Frame);
        game.World.Input.PointerHeld = false;
        game.World.Input.PointerReleased = true;
        game.World.Frame(Harness.Frame);
        Assert.Equal(fires, game.Gm.isShot);
    }

    /// <summary>
    /// Angles below 7 or above 173 degrees are pulled to those limits, which keeps shots from
    /// running almost level; 60 passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(3f, 0f, 7f)]
    [InlineData(178f, 0f, 173f)]
    [InlineData(60f, 0f, 60f)]
    [InlineData(120f, 45f, 45f)] // a fixed aim angle wins wherever the finger is
    public void The_aim_is_clamped_to_the_band_of_angles(float fingerAngle, float fixedAngle, float expected)
    {
        var game = Harness.Stage();
        game.Gm.aaa = fixedAngle;
        var l = game.Gm.ballPos.LocalPosition;
        // Places the finger 300 units from the launcher in the wanted direction, with the degrees
        // turned into radians.
        game.Hold(l.X + 300 * MathF.Cos(fingerAngle * MathF.PI / 180), l.Y + 300 * MathF.Sin(fingerAngle * MathF.PI / 180));
        Assert.Equal(expected, game.Gm.shotAngle, 1);
        Assert.True(game.Gm.guide.isShow);
    }

    [Fact]
    public void A_volley_counts_down_parks_the_launcher_and_speeds_up_twice()
    {
        var game = Harness.Stage();
        var gm = game.Gm;
        var labels = new List<string>();
        game.Fire(8);
        // The first ball has already left when Fire returns, so the list starts at 49, not 50.
        labels.Add(gm.ballCountTxt.Text);
        double lastBallAt = 0;
        while (gm.c != null)
        {
            game.Frames(1);
            // Keeps each new label once, along with its time, which ends up as the moment the last
            // ball left.
            if (labels[^1] != gm.ballCountTxt.Text) { labels.Add(gm.ballCountTxt.Text); lastBallAt = game.World.Time.UnscaledTime; }
        }
        Assert.Equal(Enumerable.Range(0, 50).Reverse().Select(n => "x   " + n), labels);
        Assert.Equal(GameManagerParked, gm.ballPos.LocalPosition.Y);
        // Firing is over one short interval after the last ball, not in the same frame.
        Assert.InRange(game.World.Time.UnscaledTime - lastBallAt, 0.05, 0.08);

        // freeze the balls in the air (the delayed calls keep running) to see both speed-ups
        Vars.pause = true;
        double parkedAt = game.World.Time.UnscaledTime;
        game.RunUntil(() => game.World.Time.TimeScale > 1.5f, 400);
        // The first speed-up comes three seconds after the launcher parks, the second four seconds
        // after the first.
        Assert.InRange(game.World.Time.UnscaledTime - parkedAt, 2.95, 3.05);
        Assert.Equal(1.6f, game.World.Time.TimeScale);
        double firstAt = game.World.Time.UnscaledTime;
        game.RunUntil(() => game.World.Time.TimeScale > 2f, 400);
        Assert.InRange(game.World.Time.UnscaledTime - firstAt, 3.95, 4.05);
        Assert.Equal(2.2f, game.World.Time.TimeScale);
        // Ten more seconds show that there is no third step.
        game.Frames(600);
        Assert.Equal(2, gm.speedUpTime);
        Assert.Equal(2.2f, game.World.Time.TimeScale);
    }

    /// <summary>
    /// Far above the field, whose upper edge is at 640 units.
    /// </summary>
    private const float GameManagerParked = 2000f;

    [Fact]
    public void A_short_turn_ends_without_speed_up_and_the_first_ball_marks_the_next_launcher()
    {
        var game = Harness.Stage();
        var gm = game.Gm;
        gm.aaa = 90;
        // Straight up from x = 100, the balls come back down at x = 100, so the next launcher
        // position can be compared exactly.
        gm.ballPos.LocalPosition = new Vector3(100, -496, 0);
        game.Fire(90);
        game.RunUntil(() => !gm.isShot, 2000);
        // All balls are home before the first three seconds are up, so the time scale never leaves
        // 1.
        Assert.Equal(0, gm.speedUpTime);
        Assert.Equal(1f, game.World.Time.TimeScale);
        Assert.Equal(new Vector3(100, -496, 0), gm.ballPos.LocalPosition);
        Assert.Equal("x   50", gm.ballCountTxt.Text);
        Assert.Equal(50, gm.removeBallCount);
        Assert.Equal(1, gm.TurnsCompleted);
    }

    [Fact]
    public void The_end_of_turn_waits_a_beat_and_the_advance_another()
    {
        var game = Harness.Stage();
        var gm = game.Gm;
        gm.aaa = 90;
        game.Fire(90);
        game.RunUntil(() => gm.removeBallCount == 50, 2000);
        double backAt = game.World.Time.UnscaledTime;
        game.RunUntil(() => gm.TurnsCompleted == 1, 100);
        // About 0.3 seconds pass between the last ball's return and the end of the turn, then
        // about 0.5 until aiming opens again.
        Assert.InRange(game.World.Time.UnscaledTime - backAt, 0.28, 0.33);
        Assert.True(gm.isShot); // settling: aiming waits for the advance
        Assert.False(gm.resetBallCount.GameObject.ActiveSelf);
        double endAt = game.World.Time.UnscaledTime;
        game.RunUntil(() => !gm.isShot, 100);
        Assert.InRange(game.World.Time.UnscaledTime - endAt, 0.48, 0.53);
        // every ball went back to the pool (balls that came back early were fired again in the same volley)
        var pool = ObjectPool.Instance!;
        // Compared with the number created, not with 50, since a reused ball means fewer objects
        // than shots.
        Assert.Equal(pool.CreatedCount, pool.Waiting.Count());
        Assert.All(pool.Waiting, b => Assert.Equal(BallScript.ParkingSpot, b.LocalPosition));
    }

    [Fact]
    public void A_recall_mid_volley_fires_no_more_and_the_next_volley_is_whole()
    {
        var game = Harness.Stage();
        var gm = game.Gm;
        game.Fire(8);
        // Recalled with 30 balls still unfired; the turn must then settle for 20 returned balls
        // and not wait for 50.
        game.RunUntil(() => gm.isShotCount == 20, 400);
        gm.callBall();
        Assert.Null(gm.c);
        game.RunUntil(() => !gm.isShot, 3000);
        Assert.Equal(20, gm.isShotCount);
        Assert.Equal(20, gm.removeBallCount);
        Assert.Equal("x   50", gm.ballCountTxt.Text);
        game.Fire(60);
        game.RunUntil(() => gm.c == null, 400);
        Assert.Equal(50, gm.isShotCount);
    }

    [Fact]
    public void A_recall_when_every_fired_ball_is_back_still_ends_the_turn()
    {
        var game = Harness.Stage();
        var gm = game.Gm;
        gm.aaa = 90;
        game.Fire(90);
        // Waits for a gap in which nothing is in flight although firing goes on. No later landing
        // can end the turn then, so the recall has to see to it.
        game.RunUntil(() => gm.removeBallCount >= 1 && gm.removeBallCount == gm.isShotCount, 400);
        gm.callBall();
        game.RunUntil(() => !gm.isShot, 600);
        Assert.Equal(gm.isShotCount, gm.removeBallCount);
    }

    [Fact]
    public void Pausing_mid_volley_holds_the_balls_and_keeps_their_numbering()
    {
        var game = Harness.Stage();
        var gm = game.Gm;
        game.Fire(60);
        game.RunUntil(() => gm.isShotCount == 10, 400);
        gm.pause();
        // Balls are numbered from 0, so the tenth is BALL_9; the first one after the pause must be
        // BALL_10, with no number skipped or used twice.
        var names = new List<string> { gm.makeBall!.Name };
        game.Frames(120);
        Assert.Equal(10, gm.isShotCount);
        Assert.True(gm.pausePanel!.ActiveSelf);
        gm.resume();
        game.RunUntil(() => gm.isShotCount == 11, 60);
        names.Add(gm.makeBall!.Name);
        Assert.Equal(new[] { "BALL_9", "BALL_10" }, names);
    }

    [Fact]
    public void Going_to_the_background_pauses_a_running_game_but_not_an_ended_one()
    {
        var game = Harness.Stage();
        // Coming back to the foreground sends the same notice with false, which must not pause.
        game.World.SetApplicationPaused(false);
        Assert.False(game.Gm.isPause);
        game.World.SetApplicationPaused(true);
        Assert.True(game.Gm.isPause);
        game.Gm.resume();
        // An ended game shows its own panels, so the switch to the background must leave it alone.
        game.Gm.gameEnd = true;
        game.World.SetApplicationPaused(true);
        Assert.False(game.Gm.isPause);
    }

    [Fact]
    public void Back_key_pauses_and_resumes()
    {
        var game = Harness.Stage();
        game.PressKey(Key.Back);
        Assert.True(game.Gm.isPause);
        // The controller's flag and the shared one have to change together, as the balls are held
        // by the shared one.
        Assert.True(Vars.pause);
        game.PressKey(Key.Back);
        Assert.False(game.Gm.isPause);
        Assert.False(Vars.pause);
    }
}
