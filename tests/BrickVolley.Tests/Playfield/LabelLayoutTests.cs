/*
 * Checks that text and markers on the field can be read: labels stay inside the walls, off the
 * buttons and off one another, and colours stand out from what lies behind them. LabelLayout is
 * tried directly with bare spans first, then through staged games in which the launcher, balls and
 * pointer are moved by hand and a frame is run so that the layout can follow. Box and Overlap turn
 * labels, buttons and aim dots into rectangles in world units and compare them. Luminance,
 * Contrast and Over do the same service for colours.
 */
using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Game.Playfield;
using BrickVolley.Game.State;
using BrickVolley.Tests.TestKit;
using Xunit;

namespace BrickVolley.Tests.Playfield;

public sealed class LabelLayoutTests
{
    /// <summary>
    /// The farthest a label's edge may lie from the field's centre, the 354 of the worked row
    /// below.
    /// </summary>
    private const float Inner = LabelLayout.FieldHalfWidth - LabelLayout.WallMargin;

    /// <summary>
    /// In the row with -19 to 79, a label 6 to the left of the anchor would span -68 to -18 and cut
    /// 1 unit into the avoided span, so it has to move further left, past it. In the last row the
    /// avoided span covers both sides, and just the width, the walls and the side are checked.
    /// </summary>
    [Theory]
    // anchor centre, label width, what to keep clear of (left, right; NaN for nothing), expected side, a free place exists
    [InlineData(0f, 50f, float.NaN, float.NaN, "right", true)]
    [InlineData(340f, 50f, float.NaN, float.NaN, "left", true)]   // no room before the right wall
    [InlineData(300f, 50f, float.NaN, float.NaN, "left", true)]   // 300 + 12 + 6 + 50 passes 354
    [InlineData(-348f, 50f, float.NaN, float.NaN, "right", true)] // against the left wall
    [InlineData(0f, 50f, 15f, 80f, "left", true)]                 // the launcher's count stands on the right
    [InlineData(0f, 50f, -19f, 79f, "left", true)]                // a ball back on the launcher: past the launcher
    [InlineData(-340f, 50f, -320f, -250f, "right", true)]         // wall on one side, the launcher on the other
    [InlineData(340f, 50f, 250f, 330f, "left", true)]
    [InlineData(0f, 50f, -350f, 350f, "right", false)]            // nothing free: still inside the field
    public void A_count_goes_beside_its_anchor_inside_the_field(float x, float width, float avoidLeft, float avoidRight, string side, bool free)
    {
        var anchor = new XSpan(x - 12, x + 12);
        // NaN stands for nothing to avoid. It needs IsNaN, since NaN is not equal even to itself.
        ReadOnlySpan<XSpan> avoid = float.IsNaN(avoidLeft) ? [] : [new XSpan(avoidLeft, avoidRight)];
        var s = LabelLayout.Beside(anchor, width, 6, avoid);

        Assert.Equal(width, s.Width, 3);
        Assert.InRange(s.Left, -Inner, Inner);
        Assert.InRange(s.Right, -Inner, Inner);
        // Whatever does not start at or beyond the anchor's right edge counts as left, even a
        // label on top of the anchor; the overlap check below rules that out for the rows with a
        // free place.
        Assert.Equal(side, s.Left >= anchor.Right ? "right" : "left");
        if (!free) return;
        // A little under the gap of 6 asked of Beside, so that float rounding cannot fail a label
        // placed exactly at the gap.
        Assert.False(s.Overlaps(anchor, 5.9f), "the label is on what it counts");
        if (!avoid.IsEmpty) Assert.False(s.Overlaps(avoid[0], LabelLayout.Clearance - 0.001f), "the label is on what it avoids");
    }

    /// <summary>
    /// An estimate that is too short would let labels touch what they should clear, and one that is
    /// too long would push them away for nothing. For 46 drawn units the estimate may be 46 to
    /// 59.8.
    /// </summary>
    [Theory]
    // widths from the advances of the game's font (Quicksand Bold) and the renderer's glyph spacing
    [InlineData("x   22", 22f, 46f)]
    [InlineData("x   150", 22f, 55.2f)]
    [InlineData("x   1", 22f, 32f)]
    public void The_width_estimate_never_falls_short_of_the_drawn_text(string text, float size, float drawn)
    {
        float w = LabelLayout.TextWidth(text, size);
        Assert.InRange(w, drawn, drawn * 1.3f);
    }

    /// <summary>A label's box in world units, from its drawn width and its line height.</summary>
    private static (Vector2 Min, Vector2 Max) Box(Label l)
    {
        var p = l.GameObject.WorldPosition;
        float w = LabelLayout.TextWidth(l.Text, l.FontSize), h = l.FontSize;
        // The alignment says which way the text grows from its position. At x = 100 and width 46,
        // left alignment spans 100 to 146, right 54 to 100, and centre 77 to 123.
        float left = l.Align switch { TextAlign.Left => p.X, TextAlign.Right => p.X - w, _ => p.X - w / 2 };
        return (new Vector2(left, p.Y - h / 2), new Vector2(left + w, p.Y + h / 2));
    }

    /// <summary>
    /// Both axes must overlap, and the comparisons are strict, so boxes that merely share an edge
    /// do not count.
    /// </summary>
    private static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    private static void AssertInsideAndClearOfButtons(Harness h, Label l)
    {
        var box = Box(l);
        Assert.True(box.Min.X >= -360 && box.Max.X <= 360, $"\"{l.Text}\" spans {box.Min.X:0.#} to {box.Max.X:0.#}");
        foreach (var b in h.World.FindObjectsOfType<Button>())
        {
            // Hidden buttons cover nothing, so a label may lie where one will appear later.
            if (!b.GameObject.ActiveInHierarchy) continue;
            var c = b.GameObject.WorldPosition;
            var r = (new Vector2(c.X, c.Y) - b.Size / 2, new Vector2(c.X, c.Y) + b.Size / 2);
            Assert.False(Overlap(box, r), $"\"{l.Text}\" lies on the button {b.GameObject.Name}");
        }
    }

    [Theory]
    [InlineData(-345f, 22)]
    [InlineData(0f, 22)]
    [InlineData(284f, 150)]  // over the undo button's column
    [InlineData(345f, 22)]   // "x   22" used to run past the right wall here
    public void The_ball_counts_stay_inside_the_field_and_off_the_buttons_during_a_volley(float x, int balls)
    {
        // Code 1999 gives the brick 999 hit points, so a few hits cannot clear the stage while the
        // counts are being checked.
        var h = Harness.Stage(LevelText.Of(1, balls, LevelText.Row((5, 1999))));
        var gm = h.Gm;
        // The launcher is moved sideways at its own height; the frame after it lets the count find
        // its new place before it is measured.
        gm.ballPos.LocalPosition = new Vector3(x, gm.ballPos.LocalPosition.Y, 0);
        h.Frames(1);
        AssertInsideAndClearOfButtons(h, gm.ballCountTxt);

        h.Fire(x < 0 ? 60 : 120);
        h.Frames(25); // the recall and undo buttons are up
        // the first ball lands where the launcher stands: its count must not sit on the launcher's
        var landed = ObjectPool.Instance!.popBall();
        // Putting a pooled ball at the launcher's x and handing it to removeBall makes the first
        // landing happen at a known spot, the tightest case for two counts side by side.
        landed.LocalPosition = new Vector3(x, -496, 0);
        gm.removeBall(landed);
        h.Frames(1);
        Assert.True(gm.resetBallCount.GameObject.ActiveInHierarchy);
        AssertInsideAndClearOfButtons(h, gm.resetBallCount);
        AssertInsideAndClearOfButtons(h, gm.ballCountTxt);
        Assert.False(Overlap(Box(gm.resetBallCount), Box(gm.ballCountTxt)), "the two counts overlap");

        // once the launcher is parked for the rest of the volley, the count comes back right beside its ball
        h.RunUntil(() => gm.c == null, 2000);
        h.Frames(2);
        Assert.True(gm.resetBallCount.GameObject.ActiveInHierarchy);
        AssertInsideAndClearOfButtons(h, gm.resetBallCount);
        var back = Box(gm.resetBallCount);
        // The gap between the label and the ball, which spans x - 12 to x + 12. One term is
        // positive when the label is on the right, the other when it is on the left: at x = 0 a
        // label from 18 to 64 gives max(6, -76) = 6. A negative result means they overlap and
        // fails the range.
        float away = MathF.Max(back.Min.X - (x + 12), (x - 12) - back.Max.X);
        Assert.InRange(away, 0f, 8f);
    }

    /// <summary>
    /// Near-flat angles such as 7 and 173 send the dots low past the launcher, where its count
    /// stands; the launchers at 330 and -330 add a wall that limits where the count can go.
    /// </summary>
    [Theory]
    [InlineData(0f, 7f)]
    [InlineData(0f, 173f)]
    [InlineData(330f, 120f)]
    [InlineData(-330f, 9f)]
    public void The_aim_dots_never_run_over_the_launchers_count(float x, float angle)
    {
        var h = Harness.Stage();
        var gm = h.Gm;
        gm.ballPos.LocalPosition = new Vector3(x, gm.ballPos.LocalPosition.Y, 0);
        h.Frames(1);
        var l = gm.ballPos.LocalPosition;
        float rad = angle * MathF.PI / 180;
        // Holds the pointer 200 units from the launcher along the angle: at 7 degrees about 198.5
        // across and 24.4 up.
        h.Hold(l.X + 200 * MathF.Cos(rad), l.Y + 200 * MathF.Sin(rad));
        h.Frames(1);
        var label = Box(gm.ballCountTxt);
        int shown = 0;
        foreach (var dot in gm.guide.points)
        {
            if (!dot.ActiveInHierarchy) continue;
            shown++;
            var p = dot.WorldPosition;
            var size = dot.GetComponent<Sprite>()!.Size;
            var box = (new Vector2(p.X, p.Y) - size / 2, new Vector2(p.X, p.Y) + size / 2);
            Assert.False(Overlap(label, box), $"dot at {p.X:0.#}, {p.Y:0.#} is on the count");
        }
        // Without this the test could pass by hiding the dots that would touch the count.
        Assert.Equal(gm.guide.points.Length, shown);
    }

    [Fact]
    public void The_touch_ring_shows_only_while_the_pointer_is_down()
    {
        var h = Harness.Stage();
        var ring = h.Gm.point;
        h.Hold(100, 0);
        Assert.True(ring.ActiveSelf);
        h.Release(100, 0);
        Assert.False(ring.ActiveSelf);
        // Time passing after the release must not bring the ring back.
        h.Frames(30);
        Assert.False(ring.ActiveSelf);
        h.Hold(-50, 100);
        Assert.True(ring.ActiveSelf);
        h.PressKey(Key.Back); // the pause panel takes the pointer: no ring under it
        h.Hold(-50, 100);
        Assert.False(ring.ActiveSelf);
    }

    [Theory]
    [InlineData("GAME")]
    [InlineData("CLASSIC")]
    [InlineData("ONESHOT")]
    public void Every_panel_draws_over_every_part_of_the_HUD(string scene)
    {
        var h = Harness.Bare();
        // Level texts go in before the scene loads, so that a mode which reads a map while
        // starting finds one.
        h.World.Resources.SetText("map/1", Harness.EmptyLevel);
        for (int i = 0; i < BrickVolley.Game.Modes.OneShotManager.MapCount; i++)
            h.World.Resources.SetText("map/" + (BrickVolley.Game.Modes.OneShotManager.FirstMap + i), Harness.EmptyLevel);
        h.World.LoadSceneNow(scene);
        // children are drawn in order: every panel must come after the last piece of the HUD
        var parts = h.World.Find("UiPanel")!.Children.ToList();
        // A child with a Modal is a panel, and the rest is HUD. If there is no panel at all,
        // firstPanel is -1 and the test fails too.
        int lastHud = parts.FindLastIndex(o => o.GetComponent<Modal>() == null);
        int firstPanel = parts.FindIndex(o => o.GetComponent<Modal>() != null);
        Assert.True(firstPanel > lastHud, $"{parts[lastHud].Name} is drawn over {parts[firstPanel].Name}");
    }

    [Theory]
    [InlineData("Square", 7)]
    [InlineData("Square", 1004)]
    [InlineData("Tri1", 99)]
    [InlineData("Tri2", 212)]
    [InlineData("Tri4", 1004)]
    public void A_piece_keeps_its_hit_points_inside_it(string shape, int hp)
    {
        var h = Harness.Stage();
        BrickVolley.Engine.Prefab prefab = shape switch
        {
            "Tri1" => BrickVolley.Game.Scenes.Templates.Tri1,
            "Tri2" => BrickVolley.Game.Scenes.Templates.Tri2,
            "Tri4" => BrickVolley.Game.Scenes.Templates.Tri4,
            _ => BrickVolley.Game.Scenes.Templates.Square,
        };
        var brick = h.World.Instantiate(prefab, h.Gm.gamePanel).GetComponent<BRICK>()!;
        // The number is set directly and not through a cell code, so 1004 here means 1004 hit
        // points.
        brick.setHp(hp);
        var label = brick.hpTxt;
        var at = label.GameObject.LocalPosition;
        float w = LabelLayout.TextWidth(label.Text, label.FontSize), half = BrickVolley.Game.Scenes.Templates.BrickSide / 2;
        float left = at.X - w / 2, right = at.X + w / 2, bottom = at.Y - label.FontSize / 2, top = at.Y + label.FontSize / 2;
        // Label positions are local to the brick's centre, so its sides lie at plus and minus half
        // a side.
        Assert.InRange(left, -half, half);
        Assert.InRange(right, -half, half);
        if (shape != "Square")
        {
            // the number's box stays on the solid side of the diagonal (the corner it sits in has x and y of its signs)
            float sx = MathF.Sign(at.X), sy = MathF.Sign(at.Y);
            // Picks the corner of the box nearest the diagonal. With the label up and right that
            // is the bottom left one: a box 28 by 20 centred on (14, 14) has it at (0, 4), and 0 +
            // 4 >= 0 keeps it on the solid side.
            float nearX = sx > 0 ? left : right, nearY = sy > 0 ? bottom : top;
            Assert.True(sx * nearX + sy * nearY >= 0, $"{label.Text} crosses the diagonal");
        }
        if (hp < 100) Assert.Equal(brick.hpSize, label.FontSize); // short numbers keep their size
    }

    [Fact]
    public void A_six_digit_coin_count_stays_clear_of_the_plus_button()
    {
        var h = Harness.Stage();
        Vars.coin = 120000;
        h.Frames(2);
        var wallet = h.World.Find("Wallet")!;
        var label = wallet.FindChild("coins")!.GetComponent<Label>()!;
        Assert.Equal("120000", label.Text);
        // The label is centred on its position, so half its width reaches right. Both positions
        // are local to the wallet and can be compared as they are.
        float right = label.GameObject.LocalPosition.X + LabelLayout.TextWidth(label.Text, label.FontSize) / 2;
        var plus = wallet.FindChild("plus")!;
        Assert.True(right <= plus.LocalPosition.X - 20, $"the count reaches {right}, the plus button begins at {plus.LocalPosition.X - 20}");
    }

    private static double Luminance(BrickVolley.Game.Art.Rgba c)
    {
        static double Lin(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Lin(c.R) + 0.7152 * Lin(c.G) + 0.0722 * Lin(c.B);
    }

    private static double Contrast(BrickVolley.Game.Art.Rgba a, BrickVolley.Game.Art.Rgba b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>
    /// Blends a translucent colour onto an opaque one: white at alpha 0.5 over black gives 0.5 in
    /// each channel. Contrast needs this first because Luminance does not read alpha.
    /// </summary>
    private static BrickVolley.Game.Art.Rgba Over(BrickVolley.Game.Art.Rgba top, BrickVolley.Game.Art.Rgba under) =>
        new(top.R * top.A + under.R * (1 - top.A), top.G * top.A + under.G * (1 - top.A), top.B * top.A + under.B * (1 - top.A));

    private static BrickVolley.Game.Art.Rgba Of(Color4 c) => new(c.R, c.G, c.B, c.A);

    public static TheoryData<string, uint> EmptyStarGrounds => new()
    {
        { "cleared tile, light top", 0x3FD6C6 },
        { "cleared tile, dark foot", 0x1FB3A5 },
        { "current tile", 0xFF8A1F },
        { "result card", 0xFFFFFF },
    };

    [Theory]
    [MemberData(nameof(EmptyStarGrounds))]
    public void An_empty_star_reads_at_least_3_to_1_on_what_it_lies_on(string where, uint ground)
    {
        var under = BrickVolley.Game.Art.Rgba.Hex(ground);
        // The star's fill is blended with the ground and the result compared with that same
        // ground, so a fainter fill lowers the ratio.
        Assert.True(Contrast(Over(BrickVolley.Game.Art.SpriteArt.EmptyStarFill, under), under) >= 3, where);
    }

    /// <summary>
    /// The track borders on two colours, the band behind it and the fill over it, so a change that
    /// helps against one can fail against the other.
    /// </summary>
    [Fact]
    public void The_star_bar_track_reads_at_least_3_to_1_on_the_band_and_under_the_fill()
    {
        var band = new BrickVolley.Game.Art.Rgba(0.09f, 0.11f, 0.19f);
        var track = Of(BrickVolley.Game.Scenes.GameScene.StarTrack);
        Assert.True(Contrast(track, band) >= 3);
        Assert.True(Contrast(track, Of(BrickVolley.Game.Scenes.Ui.Accent)) >= 3);
    }
}
