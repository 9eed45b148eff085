/*
 * Measures what the menu screens draw at several portrait sizes and fails when something is cut
 * off at the sides or when texts on the options card collide. DrawnAcross walks an object's tree
 * and gives pixel columns, which AssertOnScreen holds against the screen width. The Block methods
 * give boxes in world units, used to compare texts with the card and with one another. Positions
 * come from M31 and M32 of the world matrix, scales from M11 and M22.
 */
using BrickVolley.Engine;
using BrickVolley.Tests.TestKit;
using Xunit;

namespace BrickVolley.Tests.Frontend;

/// <summary>The menu screens fit the width of every portrait screen: nothing at their sides is cut off.</summary>
public sealed class MenuFitTests
{
    /// <summary>The leftmost and rightmost pixel columns drawn by an object and everything under it.</summary>
    private static (float Left, float Right) DrawnAcross(World world, GameObject o)
    {
        // The view is 1280 units high on every screen, so a narrower shape shows fewer units
        // across: 540 by 960 gives 0.75 pixels a unit and 720 units, 540 by 1260 about 0.98 and
        // 549. The bounds start at opposite extremes so that the first sprite sets both.
        float left = float.MaxValue, right = float.MinValue, perUnit = world.Screen.Height / 1280f;
        void Visit(GameObject x)
        {
            // An inactive object ends the walk here, so its children are not measured either.
            if (!x.ActiveInHierarchy) return;
            foreach (var c in x.Components)
            {
                if (c is not Sprite s) continue;
                var m = x.WorldMatrix;
                float half = s.Size.X / 2 * MathF.Abs(m.M11);
                // World x 0 is the middle of the screen. A centred sprite 600 units wide runs from
                // pixel 45 to 495 at 540 by 960, but starts near -25 at 540 by 1260, which the
                // check reports.
                left = MathF.Min(left, world.Screen.Width / 2f + (m.M31 - half) * perUnit);
                right = MathF.Max(right, world.Screen.Width / 2f + (m.M31 + half) * perUnit);
            }
            foreach (var child in x.Children) Visit(child);
        }
        Visit(o);
        return (left, right);
    }

    private static void AssertOnScreen(World world, string name, string? part = null)
    {
        var o = world.Find(name) ?? throw new Xunit.Sdk.XunitException(name + " not found");
        if (part != null) o = o.FindChild(part)!;
        var (left, right) = DrawnAcross(world, o);
        // Half a pixel of leeway keeps float rounding at the very edge from failing the test.
        Assert.True(left >= -0.5f && right <= world.Screen.Width + 0.5f, $"{name} drawn from {left} to {right} on a screen {world.Screen.Width} wide");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(540, 1260)] // 9:21
    [InlineData(1080, 2340)]
    public void The_stage_list_and_the_settings_card_fit_the_screen(int width, int height)
    {
        var h = Harness.Bare(width, height);
        h.World.LoadSceneNow("STAGE");
        h.Frames(2);
        foreach (var name in new[] { "STAGE 1", "STAGE 4", "Wallet", "RewardAdBtn", "BackBtn", "PromotionBtn" })
            AssertOnScreen(h.World, name);

        h.World.LoadSceneNow("TITLE");
        h.Frames(2);
        h.TitleManager.openOption();
        h.TitleManager.openSettings();
        h.Frames(1);
        AssertOnScreen(h.World, "SettingsPanel", "card"); // the card, not the shade over the screen
        AssertOnScreen(h.World, "Totals");
    }

    /// <summary>A label's block of lines in world units: as wide as its widest line, a font size high per line.</summary>
    private static (float Left, float Right, float Bottom, float Top) Block(Label l)
    {
        var m = l.GameObject.WorldMatrix;
        float k = MathF.Abs(m.M22);
        var lines = l.Text.Split('\n');
        // Three lines at size 20 and scale 1 make a box 60 high, 30 above and 30 below the label's
        // position. The vertical scale serves for the width too, so the box is right for evenly
        // scaled labels.
        float w = lines.Max(x => BrickVolley.Game.Playfield.LabelLayout.TextWidth(x, l.FontSize)) * k, h = lines.Length * l.FontSize * k;
        return (m.M31 - w / 2, m.M31 + w / 2, m.M32 - h / 2, m.M32 + h / 2);
    }

    private static (float Left, float Right, float Bottom, float Top) Block(Sprite s)
    {
        var m = s.GameObject.WorldMatrix;
        float hw = s.Size.X / 2 * MathF.Abs(m.M11), hh = s.Size.Y / 2 * MathF.Abs(m.M22);
        return (m.M31 - hw, m.M31 + hw, m.M32 - hh, m.M32 + hh);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(540, 1260)] // 9:21
    public void The_options_list_the_play_and_the_editor_keys_inside_the_card(int width, int height)
    {
        var h = Harness.Bare(width, height);
        h.World.LoadSceneNow("TITLE");
        h.Frames(2);
        h.TitleManager.openOption();
        h.Frames(1);
        var card = h.World.Find("OptionPanel")!.FindChild("card")!;
        var keys = card.FindChild("editorKeys")!.GetComponent<Label>()!;
        foreach (var k in new[] { "CTRL+Z", "CTRL+Y", "M: MIRROR", "F: FILL", "P: PAINT", "E: ERASER", "COMMA, PERIOD", "T: TEST PLAY" })
            Assert.Contains(k, keys.Text);
        Assert.Contains("CTRL+V", card.FindChild("keys")!.GetComponent<Label>()!.Text);

        var edge = Block(card.GetComponent<Sprite>()!);
        var blocks = new List<(string Name, (float Left, float Right, float Bottom, float Top) Box)>();
        foreach (var name in new[] { "keysTitle", "keys", "editorKeysTitle", "editorKeys" })
            blocks.Add((name, Block(card.FindChild(name)!.GetComponent<Label>()!)));
        blocks.Add(("CloseBtn", Block(card.FindChild("CloseBtn")!.GetComponent<Sprite>()!)));
        // Several children may share the name hint, so they are gathered by a filter instead of a
        // single lookup by name.
        foreach (var hint in card.Children.Where(c => c.Name == "hint")) blocks.Add(("hint", Block(hint.GetComponent<Label>()!)));
        for (int i = 0; i < blocks.Count; i++)
        {
            var (name, b) = blocks[i];
            // The margin is 10 world units on all four sides, so a text that just touches the
            // card's edge already fails.
            Assert.True(b.Left >= edge.Left + 10 && b.Right <= edge.Right - 10 && b.Bottom >= edge.Bottom + 10 && b.Top <= edge.Top - 10, $"{name} runs past the card");
            // Starting at i + 1 compares each pair once and keeps a block from being compared with
            // itself.
            for (int j = i + 1; j < blocks.Count; j++)
            {
                var o = blocks[j].Box;
                // Two boxes overlap when their ranges cross on both axes. The comparisons are
                // strict, so a block whose bottom is exactly the top of the next one passes.
                bool overlap = b.Left < o.Right && o.Left < b.Right && b.Bottom < o.Top && o.Bottom < b.Top;
                Assert.False(overlap, $"{name} lies on {blocks[j].Name}");
            }
        }
        AssertOnScreen(h.World, "OptionPanel", "card");
    }
}
