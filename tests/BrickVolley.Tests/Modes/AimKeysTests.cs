/*
 * Aims with keys, wheel and pointer on a stage harness and reads the angle from the game, and in
 * one test from the velocity of the first ball. A key press or wheel step turns the aim by 0.5
 * degrees, or by 0.1 with shift, and the result is held between 7 and 173. Wheel steps add up to a
 * nudge on top of the dragged angle, which lasts until a new drag begins.
 */
using BrickVolley.Engine;
using BrickVolley.Game.Modes;
using BrickVolley.Game.State;
using BrickVolley.Tests.TestKit;
using Xunit;

namespace BrickVolley.Tests.Modes;

/// <summary>Aiming with the wheel and the keys, and the field's fast-forward button.</summary>
public sealed class AimKeysTests
{
    /// <summary>
    /// Shift is set before each press and dropped at the end, so it cannot slip into a later key
    /// such as the Space that fires.
    /// </summary>
    private static void Press(Harness h, Key key, int times = 1, bool shift = false)
    {
        for (int i = 0; i < times; i++)
        {
            h.World.Input.ShiftHeld = shift;
            h.PressKey(key);
        }
        h.World.Input.ShiftHeld = false;
    }

    /// <summary>
    /// From 90, three presses right give 90 - 1.5 = 88.5 and four left with shift give 90.4. 400
    /// presses would turn by 200 degrees, so they end at the clamp.
    /// </summary>
    [Theory]
    // key, presses, with shift -> angle
    [InlineData(Key.Left, 1, false, 90.5f)]
    [InlineData(Key.Right, 3, false, 88.5f)]
    [InlineData(Key.Left, 4, true, 90.4f)]
    [InlineData(Key.Left, 400, false, 173f)]
    [InlineData(Key.Right, 400, false, 7f)]
    public void The_keys_start_the_aim_straight_up_and_turn_it_inside_the_clamp(Key key, int presses, bool shift, float angle)
    {
        var h = Harness.Stage();
        var gm = h.Gm;
        // The first key only starts the aim at 90; the turning is counted from there.
        Press(h, Key.Up);
        Assert.True(gm.keyAiming);
        Assert.Equal(90f, gm.shotAngle);
        Assert.True(gm.guide.isShow);
        Assert.Equal("90.0", gm.aimAngleTxt!.Text);
        Press(h, key, presses, shift);
        Assert.Equal(angle, gm.shotAngle, 3);
        Assert.False(gm.isShot);

        Press(h, Key.Space);
        Assert.True(gm.isShot);
        var v = gm.ballList[0].velocity;
        Assert.Equal(angle, MathF.Atan2(v.Y, v.X) * 180 / MathF.PI, 2); // the first ball left at the shown angle
        Assert.False(gm.aimAngleTxt.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_wheel_nudges_a_drag_and_the_clamp_still_holds()
    {
        var h = Harness.Stage();
        var gm = h.Gm;
        var l = gm.ballPos.LocalPosition;
        h.Hold(l.X, l.Y + 300); // straight up
        Assert.Equal(90f, gm.shotAngle, 2);
        h.World.Input.Wheel = 3;
        h.Hold(l.X, l.Y + 300);
        // Three steps of 0.5 on a drag at 90.
        Assert.Equal(91.5f, gm.shotAngle, 2);
        h.World.Input.Wheel = 1;
        h.World.Input.ShiftHeld = true;
        h.Hold(l.X, l.Y + 300);
        h.World.Input.ShiftHeld = false;
        // The 0.1 joins the 1.5 already there: 90 + 1.6.
        Assert.Equal(91.6f, gm.shotAngle, 2);
        // far over to the left: the clamp wins over the nudge
        h.Hold(l.X - 600, l.Y + 20);
        // The drag alone points to about 178 degrees, so the clamp has to act after drag and nudge
        // are added.
        Assert.Equal(173f, gm.shotAngle, 2);
        h.World.Input.Wheel = -400;
        h.Hold(l.X, l.Y + 300);
        Assert.Equal(7f, gm.shotAngle, 2);
        // a new drag starts without the last one's nudge
        h.Release(l.X, l.Y + 300);
        h.RunUntil(() => !gm.isShot, 20000);
        // The press marks a new drag and drops the nudge. The launcher's X is read again below
        // because the volley may have moved it.
        h.World.Input.PointerPressed = true;
        h.Hold(gm.ballPos.LocalPosition.X, l.Y + 300);
        Assert.Equal(90f, gm.shotAngle, 2);
    }

    [Fact]
    public void Holding_the_field_button_fast_forwards_only_while_it_is_held_in_a_volley()
    {
        var h = Harness.Stage();
        var gm = h.Gm;
        Assert.False(gm.fastBtn!.ActiveSelf);
        gm.aaa = 90;
        h.Fire(90);
        // The button is hidden before the shot, so the volley must be under way before it can be
        // found and pressed.
        h.Frames(30);
        Assert.True(gm.fastBtn.ActiveInHierarchy);
        var at = h.World.Screen.WorldToPixel(new System.Numerics.Vector2(gm.fastBtn.WorldPosition.X, gm.fastBtn.WorldPosition.Y));
        h.World.Input.PointerPosition = at;
        h.World.Input.PointerPressed = true;
        h.World.Input.PointerHeld = true;
        h.Frames(1);
        Assert.True(h.World.FastForward);
        h.World.Input.PointerHeld = false;
        h.World.Input.PointerReleased = true;
        h.Frames(1);
        Assert.False(h.World.FastForward);
    }
}
