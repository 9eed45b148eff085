/*
 * Breaks bricks by hand on a staged field and checks the feedback this gives: the shake and flash
 * of a big combo, the flash of a stage clear, and the score numbers left over broken bricks.
 * RowOfBricks lays the board, BRICK.remove breaks one brick and raises the combo by 10, and
 * Flashes counts the flashes now lit. Tests that turn reduced motion on turn it off again in a
 * finally block. Luminance and Contrast reduce two colours to one ratio for the readability
 * checks.
 */
using BrickVolley.Engine;
using BrickVolley.Game.Playfield;
using BrickVolley.Game.Scenes;
using BrickVolley.Game.State;
using BrickVolley.Tests.TestKit;
using Xunit;

namespace BrickVolley.Tests.Playfield;

public sealed class JuiceTests
{
    [Theory]
    [InlineData(0, false)]
    [InlineData(10, false)]
    [InlineData(90, false)]
    [InlineData(100, true)]   // the tenth brick of a volley
    [InlineData(110, false)]
    [InlineData(200, true)]
    public void Every_tenth_brick_of_a_volley_is_a_big_combo(int combo, bool big) =>
        Assert.Equal(big, Juice.IsBigCombo(combo));

    /// <summary>
    /// Fills rows of 11 from the left: of 12 bricks, index 11 lands in column 0 of row 1. Code 1001
    /// is type 1 with 1 hit point.
    /// </summary>
    private static Harness RowOfBricks(int n)
    {
        var cells = Enumerable.Range(0, n).Select(i => (i % 11, i / 11, 1001)).ToArray();
        return Harness.Stage(LevelText.Of(3, 20, LevelText.Grid(3, cells)));
    }

    private static int Flashes(Harness h) => h.Gm.gamePanel.Children.Count(c => c.Name == "FieldFlash" && c.IsAlive && c.ActiveSelf); // a spent flash waits, hidden, to be used again

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_big_combo_shakes_and_flashes_the_field_unless_motion_is_reduced(bool reduced)
    {
        // Eleven of the twelve get broken, so one brick stays and the board is never empty in this
        // test.
        var h = RowOfBricks(12);
        var gm = h.Gm;
        var panel = gm.gamePanel;
        var rest = panel.LocalPosition;
        var animator = panel.GetComponent<Animator>()!;
        Settings.SetReducedMotion(h.Store, reduced);
        try
        {
            // The copy keeps the indexes fixed while bricks are being removed from the board.
            var bricks = gm.brickArr.ToArray();
            for (int i = 0; i < 9; i++) bricks[i].GetComponent<BRICK>()!.remove(1);
            Assert.Equal(0, Flashes(h));
            Assert.NotEqual(Juice.ShakeClip, animator.CurrentClip);

            bricks[9].GetComponent<BRICK>()!.remove(1); // combo 100
            Assert.Equal(reduced ? 0 : 1, Flashes(h));
            // With reduced motion the clip must be null: nothing is played at all, not even a
            // milder shake.
            Assert.Equal(reduced ? null : Juice.ShakeClip, animator.CurrentClip);
            bricks[10].GetComponent<BRICK>()!.remove(1);
            // Combo 110 is no big combo, so the flash lit at 100 must still be the single one.
            Assert.Equal(reduced ? 0 : 1, Flashes(h));

            h.Frames(20);
            Assert.Equal(rest, panel.LocalPosition); // the shake leaves the field exactly where it was
            h.Frames(60);
            Assert.Equal(0, Flashes(h));

            Vars.hpDown = 1;
            gm.hpDown(); // the board-wide hit-points cut shakes the field too
            Assert.Equal(reduced ? null : "hpDown", animator.CurrentClip);
        }
        finally
        {
            // Runs even when an assertion throws, so reduced motion is not left on.
            Settings.SetReducedMotion(h.Store, false);
        }
    }

    [Fact]
    public void The_stage_clear_flashes_the_field_once_unless_motion_is_reduced()
    {
        // One brick brings the combo to 10, too low for a big combo, so a flash here can come from
        // the clear alone.
        var h = RowOfBricks(1);
        h.Gm.brickArr[0].GetComponent<BRICK>()!.remove(1);
        h.Gm.resetShot();
        Assert.Equal(1, Flashes(h));

        var quiet = RowOfBricks(1);
        Settings.SetReducedMotion(quiet.Store, true);
        try
        {
            quiet.Gm.brickArr[0].GetComponent<BRICK>()!.remove(1);
            quiet.Gm.resetShot();
            Assert.Equal(0, Flashes(quiet));
            // Reduced motion drops the flash but must not keep the stage from being cleared.
            Assert.True(quiet.Gm.isClear);
        }
        finally
        {
            Settings.SetReducedMotion(quiet.Store, false);
        }
    }

    /// <summary>
    /// Relative luminance, 0 for black to 1 for white. Alpha is not read, so a translucent colour
    /// counts as if it were opaque.
    /// </summary>
    private static double Luminance(Color4 c)
    {
        static double Lin(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Lin(c.R) + 0.7152 * Lin(c.G) + 0.0722 * Lin(c.B);
    }

    /// <summary>
    /// Takes the colours in either order, as the lighter goes on top. Equal colours give 1; white
    /// on black gives 1.05 / 0.05 = 21.
    /// </summary>
    private static double Contrast(Color4 a, Color4 b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    [Fact]
    public void Score_numbers_and_bursts_read_on_the_field_in_every_theme()
    {
        // the score numbers: well above the contrast asked of body text, at every length of chain
        foreach (int chain in new[] { 1, 5, 10, 30 })
            Assert.True(Contrast(scoreEffect.ColourFor(chain), Ui.Field) >= 7, $"chain {chain}");
        Assert.True(scoreEffect.SizeFor(30) > scoreEffect.SizeFor(1));

        // the burst's ring and shards take each theme's ball colour, which must stand out from the field
        for (int t = 0; t < ColorManager.ThemeCount; t++)
            Assert.True(Contrast(ColorManager.ballColor[t] with { A = 1 }, Ui.Field) >= 4.5, $"theme {t}");
    }

    [Fact]
    public void A_destroyed_bricks_number_shows_its_points_in_a_colour_that_warms_with_the_chain()
    {
        var h = RowOfBricks(10);
        var bricks = h.Gm.brickArr.ToArray();
        foreach (var b in bricks) b.GetComponent<BRICK>()!.remove(1);
        // Children without a scoreEffect give null, which OfType drops. The list keeps child
        // order, so index 0 is the first brick broken and index 9 the tenth.
        var numbers = h.Gm.gamePanel.Children.Select(c => c.GetComponent<scoreEffect>()).OfType<scoreEffect>().ToList();
        Assert.Equal(10, numbers.Count);
        Assert.Equal("10", numbers[0].txt.Text);
        Assert.Equal(scoreEffect.Plain, numbers[0].txt.Color);
        Assert.Equal("100", numbers[9].txt.Text);
        Assert.Equal(scoreEffect.Hot, numbers[9].txt.Color);
        Assert.True(numbers[9].txt.FontSize > numbers[0].txt.FontSize);
    }

    [Fact]
    public void A_number_over_a_brick_at_a_wall_moves_in_to_be_read_whole()
    {
        var h = Harness.Stage(LevelText.Of(1, 20, LevelText.Row((0, 1001), (10, 1001), (5, 1001))));
        var gm = h.Gm;
        // Stands for 99 bricks already broken; the three below then show 1000, 1010 and 1020.
        gm.combo = 990; // a long chain: the widest, biggest numbers
        foreach (var b in gm.brickArr.ToArray()) b.GetComponent<BRICK>()!.remove(1);
        var numbers = gm.gamePanel.Children.Select(c => c.GetComponent<scoreEffect>()).OfType<scoreEffect>().ToList();
        Assert.Equal(3, numbers.Count);
        foreach (var n in numbers)
        {
            // Half the width at the largest scale the number reaches, so it must fit between the
            // walls even at its peak and not just at rest.
            float half = LabelLayout.TextWidth(n.txt.Text, n.txt.FontSize) / 2 * scoreEffect.PeakScale;
            float x = n.GameObject.LocalPosition.X;
            Assert.InRange(x - half, -360f, 360f);
            Assert.InRange(x + half, -360f, 360f);
        }
        Assert.Equal(0f, numbers.Single(n => n.txt.Text == "1010").GameObject.LocalPosition.X); // column 5 (broken second) stays over its brick
    }
}
