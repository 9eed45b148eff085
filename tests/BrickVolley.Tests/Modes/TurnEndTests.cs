using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Game.Modes;
using BrickVolley.Game.Playfield;
using BrickVolley.Game.State;
using BrickVolley.Tests.TestKit;
using Xunit;

namespace BrickVolley.Tests.Modes;

/// <summary>How a volley and an aim end: one volley is one turn, and an aim let go of without firing leaves nothing behind.</summary>
public sealed class TurnEndTests
{
    /// <summary>Tough bricks at both sides, out of the way of a volley fired straight up from the middle.</summary>
    private static readonly string SideBricks = LevelText.Of(3, 10, LevelText.Grid(3, (0, 1, 1050), (10, 1, 1050), (0, 2, 1050)));

    private static PlayfieldController Running => (PlayfieldController)Vars.RunningController()!;

    private static Harness Mode(string scene)
    {
        var h = Harness.Bare();
        h.Game.Services.Ads = new BrickVolley.Tests.Frontend.CountingAds();
        h.World.Resources.SetText("map/1", SideBricks);
        for (int i = 0; i < OneShotManager.MapCount; i++) h.World.Resources.SetText("map/" + (OneShotManager.FirstMap + i), SideBricks);
        h.World.LoadSceneNow(scene);
        h.Frames(5);
        return h;
    }

    private static int Played(Harness h, string clip) => ((SilentAudioBackend)h.World.Audio).Started.Count(p => p.Clip.Name == clip);

    private static Dictionary<BRICK, int> Rows(PlayfieldController c) =>
        c.brickArr.Where(o => o.IsAlive).Select(o => o.GetComponent<BRICK>()!).ToDictionary(b => b, b => b.y);

    [Theory]
    [InlineData("GAME")]
    [InlineData("CLASSIC")]
    [InlineData("ONESHOT")]
    public void A_recall_while_its_button_slides_away_does_nothing_and_the_volley_ends_one_turn(string scene)
    {
        var h = Mode(scene);
        var c = Running;
        var before = Rows(c);
        c.aaa = 90;
        var l = c.ballPos.LocalPosition;
        h.Hold(l.X, l.Y + 300);
        h.Release(l.X, l.Y + 300);
        h.RunUntil(() => c.TurnsCompleted == 1 || c.gameEnd, 8000);
        int calls = Played(h, "snd_call");
        h.Frames(2);
        // a tap on the recall button as it slides out, and the recall itself (a key, a late message)
        var btn = c.callBallBtn.WorldPosition;
        var at = h.World.Screen.WorldToPixel(new Vector2(btn.X, btn.Y));
        h.World.Input.LatchPointer(true, at);
        h.World.Input.LatchPointer(false, at);
        h.Frames(1);
        c.callBall();
        h.Frames(150);

        Assert.Equal(calls, Played(h, "snd_call"));
        // the launcher stays on the field (a second end of turn once put it where spare balls wait)
        Assert.InRange(c.ballPos.LocalPosition.X, -FieldLines.WallX, FieldLines.WallX);
        if (scene == "ONESHOT")
        {
            Assert.True(c.gameEnd);
            Assert.Equal(1, Played(h, "snd_gameOver"));
        }
        else
        {
            Assert.Equal(1, c.TurnsCompleted);
            Assert.All(Rows(c).Where(r => before.ContainsKey(r.Key)), r => Assert.Equal(before[r.Key] + 1, r.Value));
            Assert.True(c.CanAim);
        }
    }

    public static TheoryData<string, float, float> Releases => new()
    {
        // pixels of a 1080x1920 screen, origin bottom-left
        { "past the left edge", -40, 900 },
        { "past the right edge", 1130, 900 },
        { "below the window", 300, -30 },
        { "below the launcher, inside", 300, 60 },
    };

    [Theory]
    [MemberData(nameof(Releases))]
    public void An_aim_let_go_outside_the_window_or_below_the_launcher_fires_nothing_and_leaves_no_guide(string where, float x, float y)
    {
        var h = Harness.Stage();
        var gm = h.Gm;
        var l = gm.ballPos.LocalPosition;
        h.Hold(l.X - 250, l.Y + 200); // aiming up and to the left, the guide drawn
        Assert.True(gm.guide.isShow, where);
        h.World.Input.PointerPosition = new Vector2(x, y);
        h.Frames(1);
        h.World.Input.PointerHeld = false;
        h.World.Input.PointerReleased = true;
        h.Frames(30);
        Assert.False(gm.isShot, where);
        Assert.Equal(0, gm.BallsFired);
        Assert.False(gm.guide.isShow, where);
        Assert.DoesNotContain(gm.guide.points, d => d.ActiveSelf);
        Assert.False(gm.aimAngleTxt!.GameObject.ActiveSelf, where);
        // the next aim fires as usual
        h.Fire(90);
        Assert.True(gm.isShot);
    }
}
