using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Tests.TestKit;
using Xunit;

namespace BrickVolley.Tests.Modes;

/// <summary>
/// What the player sees while aiming, in screen pixels: the ring sits under the cursor and the game aims, and
/// the guide points, along the line from the launcher to the cursor, on every portrait shape of screen.
/// Pixels come from the layout (the field's 720 units span the width, floor line at y = -496), and drawn
/// positions from the screen rule (its height spans 1280 world units), never from the game's own mapping.
/// </summary>
public sealed class AimOnScreenTests
{
    /// <summary>Where an object is drawn, in pixels (origin bottom-left).</summary>
    private static Vector2 Drawn(World world, GameObject o)
    {
        float perUnit = world.Screen.Height / 1280f;
        var p = o.WorldPosition;
        return new Vector2(world.Screen.Width / 2f + p.X * perUnit, world.Screen.Height / 2f + p.Y * perUnit);
    }

    private static float Degrees(Vector2 from, Vector2 to) => MathF.Atan2(to.Y - from.Y, to.X - from.X) * 180 / MathF.PI;

    [Theory]
    [InlineData(540, 960)]
    [InlineData(540, 1260)] // 9:21
    [InlineData(576, 1024)]
    [InlineData(1080, 1920)]
    public void The_ring_the_aim_and_the_guide_follow_the_cursor(int width, int height)
    {
        var h = Harness.Stage(width: width, height: height);
        var gm = h.Gm;
        var launcher = Harness.ScreenPixel(width, height, 0, -496);
        Assert.True(Vector2.Distance(launcher, Drawn(h.World, gm.ballPos)) < 0.5f, "the launcher stands on the floor line");

        foreach (float angle in new[] { 20f, 61f, 90f, 148f })
        {
            float reach = 0.35f * width, t = angle * MathF.PI / 180;
            var cursor = launcher + reach * new Vector2(MathF.Cos(t), MathF.Sin(t));
            h.World.Input.PointerPosition = cursor;
            h.World.Input.PointerHeld = true;
            h.World.Frame(Harness.Frame);

            Assert.True(gm.point.ActiveInHierarchy);
            var ring = Drawn(h.World, gm.point);
            Assert.True(Vector2.Distance(cursor, ring) < 0.5f, $"{angle} degrees: ring drawn at {ring}, cursor at {cursor}");
            Assert.InRange(gm.shotAngle, angle - 0.05f, angle + 0.05f);
            Assert.True(gm.guide.isShow);
            // the first dot, before any wall turns the line, lies on the way to the cursor
            var dot = Drawn(h.World, gm.guide.points[0]);
            Assert.InRange(Degrees(launcher, dot), angle - 0.1f, angle + 0.1f);
        }
    }
}
