/*
 * Checks the sprite atlas that SpriteArt.Build draws in code, together with the Canvas blending
 * beneath it. Nearly all tests read one shared atlas, built when the first of them asks for it,
 * and look at its raw RGBA bytes or at the region rectangles stored by name. They cover the
 * presence of names, the packing and padding, the borders used for stretching, and the solid and
 * empty parts of shapes. Two tests stand apart: one builds a second atlas to compare with the
 * shared one, the other paints small canvases of its own and needs no atlas.
 */
using BrickVolley.Game.Art;
using Xunit;

namespace BrickVolley.Tests.Art;

public sealed class SpriteArtTests
{
    /// <summary>
    /// Static because xUnit creates a new instance of the class for each test case, and the atlas
    /// would otherwise be built again every time. The tests must only read it, since a changed
    /// pixel would show up in the others.
    /// </summary>
    private static readonly Lazy<SpriteAtlas> Atlas = new(SpriteArt.Build);

    private static readonly string[] RequiredNames =
    [
        "white", "ball", "launcher", "point", "guide_dot", "brick",
        "brick_tri_1", "brick_tri_2", "brick_tri_3", "brick_tri_4", "hit",
        "brick_close", "brick_close2", "brick_close3", "brick_close4", "brick_open",
        "brick_block", "brick_block_close", "brick_block_close2", "brick_block_close3", "brick_block_close4",
        "brick_block_open", "brick_lock",
        "brick_item_add", "brick_item_h", "brick_item_v", "brick_item_up", "brick_bomb",
        "hole", "beam", "blast", "pop", "pickup", "item_tile", "ring", "glow", "spark",
        "panel", "button", "button_round", "coin", "star", "star_empty", "star_1", "star_2", "star_3",
        "stage_01", "stage_02", "stage_03", "bar_bg", "bar_fill",
        "icon_pause", "icon_play", "icon_home", "icon_replay", "icon_next", "icon_recall", "icon_undo",
        "icon_powerup", "icon_add30", "icon_hpdown", "icon_theme", "icon_shop", "icon_close", "icon_gift",
        "icon_video", "buttonicon_sound_01", "buttonicon_sound_02",
        "danger", "icon_warning", "speedup", "icon_speed", "vignette",
    ];

    /// <summary>
    /// Pixels are stored row by row, four bytes each, with alpha last. In an atlas 256 wide, pixel
    /// (2, 1) starts at byte (256 + 2) * 4 = 1032 and its alpha is byte 1035.
    /// </summary>
    private static byte AlphaAt(SpriteAtlas atlas, int x, int y) => atlas.Pixels[(y * atlas.Width + x) * 4 + 3];

    [Fact]
    public void Every_sprite_the_game_asks_for_is_present()
    {
        // the intro's tiles: one picture per configured game, named after the third part of its identifier
        var tiles = BrickVolley.Game.Frontend.PromoGames.Ids().Select(BrickVolley.Game.Frontend.PromoGames.PictureOf);
        var front = new[] { "icon_rank", "icon_achieve", "icon_more", "icon_settings", "icon_left", "icon_right", "badge_hot", "installed" };
        // Gathers the absent names first, so that one failure lists them together. Sprites in the
        // atlas that are not listed here do not fail the test.
        var missing = RequiredNames.Concat(tiles).Concat(front).Where(name => !Atlas.Value.TryGet(name, out _)).ToList();
        Assert.Empty(missing);
    }

    [Fact]
    public void Atlas_is_a_power_of_two_and_sprites_keep_their_padding_apart()
    {
        var atlas = Atlas.Value;
        Assert.True(atlas.Width <= 4096 && atlas.Height <= 4096);
        // A power of two has a single bit set, so it shares no bit with the number below it: 1024
        // & 1023 is 0, while 1000 & 999 is 992.
        Assert.Equal(0, atlas.Width & (atlas.Width - 1));
        Assert.Equal(0, atlas.Height & (atlas.Height - 1));
        Assert.Equal(atlas.Width * atlas.Height * 4, atlas.Pixels.Length);

        const int pad = SpriteAtlasBuilder.Padding;
        // Each region is grown by the padding on all four sides, because the region itself holds
        // only the drawn picture. X1 and Y1 lie one past the last pixel.
        var cells = atlas.Regions
            .Select(kv => (kv.Key, X0: kv.Value.X - pad, Y0: kv.Value.Y - pad,
                X1: kv.Value.X + kv.Value.Width + pad, Y1: kv.Value.Y + kv.Value.Height + pad))
            .ToList();
        foreach (var c in cells)
            Assert.True(c.X0 >= 0 && c.Y0 >= 0 && c.X1 <= atlas.Width && c.Y1 <= atlas.Height, $"{c.Key} leaves the atlas");
        for (int i = 0; i < cells.Count; i++)
            for (int j = i + 1; j < cells.Count; j++)
            {
                var (a, b) = (cells[i], cells[j]);
                // The comparisons are strict because the ends are exclusive: a cell ending at 20
                // and another starting at 20 touch without sharing a pixel.
                bool overlap = a.X0 < b.X1 && b.X0 < a.X1 && a.Y0 < b.Y1 && b.Y0 < a.Y1;
                Assert.False(overlap, $"{a.Key} and {b.Key} overlap");
            }
    }

    [Fact]
    public void Padding_is_transparent_but_carries_the_edge_colour()
    {
        var atlas = Atlas.Value;
        foreach (var (name, r) in atlas.Regions)
        {
            // Runs one pixel past both sides so that the corners of the surrounding ring are
            // covered too; the loop over y then needs only the sprite's own rows.
            for (int x = r.X - 1; x <= r.X + r.Width; x++)
            {
                Assert.Equal(0, AlphaAt(atlas, x, r.Y - 1));
                Assert.Equal(0, AlphaAt(atlas, x, r.Y + r.Height));
            }
            for (int y = r.Y; y < r.Y + r.Height; y++)
            {
                Assert.Equal(0, AlphaAt(atlas, r.X - 1, y));
                Assert.Equal(0, AlphaAt(atlas, r.X + r.Width, y));
            }
        }
        // The solid white sprite's neighbours must be white, not black, or filtering darkens its edge.
        Assert.True(atlas.TryGet("white", out var white));
        // Picks the padding pixel just left of the sprite, on its fourth row, away from the
        // corners.
        int i = ((white.Y + 3) * atlas.Width + white.X - 1) * 4;
        Assert.Equal([255, 255, 255, 0], atlas.Pixels[i..(i + 4)]);
    }

    [Fact]
    public void Every_sprite_has_visible_pixels_and_borders_that_fit()
    {
        var atlas = Atlas.Value;
        var blank = new List<string>();
        foreach (var (name, r) in atlas.Regions)
        {
            Assert.True(r.BorderLeft + r.BorderRight <= r.Width && r.BorderTop + r.BorderBottom <= r.Height,
                $"{name} has borders wider than itself");
            Assert.True(r.BorderLeft >= 0 && r.BorderTop >= 0 && r.BorderRight >= 0 && r.BorderBottom >= 0, name);
            bool visible = false;
            // The flag stands in both loop conditions, so the scan ends at the first pixel that is
            // clearly visible. Alpha of 32 or less counts as blank.
            for (int y = r.Y; y < r.Y + r.Height && !visible; y++)
                for (int x = r.X; x < r.X + r.Width && !visible; x++)
                    visible = AlphaAt(atlas, x, y) > 32;
            if (!visible) blank.Add(name);
        }
        Assert.Empty(blank);
    }

    [Theory]
    [InlineData("panel")]
    [InlineData("button")]
    [InlineData("bar_bg")]
    [InlineData("bar_fill")]
    [InlineData("beam")]
    [InlineData("speedup")]
    public void Stretchable_sprites_are_nine_patches(string name)
    {
        Assert.True(Atlas.Value.TryGet(name, out var region));
        Assert.True(region.IsNinePatch);
    }

    [Fact]
    public void Nine_patch_middles_stretch_sideways_without_distortion()
    {
        var atlas = Atlas.Value;
        foreach (var (name, r) in atlas.Regions.Where(kv => kv.Value.BorderLeft + kv.Value.BorderRight > 0))
        {
            // Every column between the side borders must look like the first one, or stretching smears a
            // feature. Compared premultiplied: the colour of a fully transparent pixel does not show.
            for (int x = r.X + r.BorderLeft + 1; x < r.X + r.Width - r.BorderRight; x++)
                for (int y = r.Y; y < r.Y + r.Height; y++)
                {
                    // a is the reference pixel in the first column between the borders, b the
                    // pixel on the same row in the column under test.
                    int a = (y * atlas.Width + r.X + r.BorderLeft) * 4, b = (y * atlas.Width + x) * 4;
                    byte alphaA = atlas.Pixels[a + 3], alphaB = atlas.Pixels[b + 3];
                    bool same = Math.Abs(alphaA - alphaB) <= 1;
                    // The products are colour times alpha, so the limit of 2 * 255 allows about
                    // two colour levels at full opacity. Colour 200 at alpha 128 against 199 at
                    // alpha 129 gives 25600 and 25671, which passes.
                    for (int k = 0; k < 3 && same; k++)
                        same = Math.Abs(atlas.Pixels[a + k] * alphaA - atlas.Pixels[b + k] * alphaB) <= 2 * 255;
                    Assert.True(same, $"{name}: column {x - r.X} differs from column {r.BorderLeft} at row {y - r.Y}");
                }
        }
    }

    // Points are fractions of the sprite's size, measured from its top-left corner.
    [Theory]
    [InlineData("brick", 0.5, 0.5, true)]
    [InlineData("brick", 0.0, 0.0, false)]
    [InlineData("brick", 0.06, 0.5, true)]
    [InlineData("brick_tri_1", 0.9, 0.1, true)]
    [InlineData("brick_tri_1", 0.1, 0.9, false)]
    [InlineData("brick_tri_2", 0.9, 0.9, true)]
    [InlineData("brick_tri_2", 0.1, 0.1, false)]
    [InlineData("brick_tri_3", 0.1, 0.9, true)]
    [InlineData("brick_tri_3", 0.9, 0.1, false)]
    [InlineData("brick_tri_4", 0.1, 0.1, true)]
    [InlineData("brick_tri_4", 0.9, 0.9, false)]
    [InlineData("ball", 0.5, 0.5, true)]
    [InlineData("ball", 0.0, 0.0, false)]
    [InlineData("pickup", 0.5, 0.5, true)]
    public void Shapes_cover_the_right_parts_of_their_square(string name, double fx, double fy, bool solid)
    {
        var atlas = Atlas.Value;
        Assert.True(atlas.TryGet(name, out var r));
        // A fraction of 1.0 would land on the padding just outside the sprite, so the offset is
        // held to the last column.
        int x = r.X + Math.Min((int)(fx * r.Width), r.Width - 1);
        int y = r.Y + Math.Min((int)(fy * r.Height), r.Height - 1);
        byte alpha = AlphaAt(atlas, x, y);
        // Demands exactly 255 or 0, so a sample point must stay clear of the softened edge of its
        // shape.
        if (solid) Assert.True(alpha == 255, $"{name} at ({fx}, {fy}) has alpha {alpha}, expected opaque");
        else Assert.True(alpha == 0, $"{name} at ({fx}, {fy}) has alpha {alpha}, expected transparent");
    }

    [Fact]
    public void Building_twice_gives_the_same_atlas()
    {
        var again = SpriteArt.Build();
        Assert.Equal(Atlas.Value.Width, again.Width);
        Assert.Equal(Atlas.Value.Height, again.Height);
        // Sorted by name so that the order in which the regions are enumerated does not matter.
        Assert.Equal(Atlas.Value.Regions.OrderBy(kv => kv.Key), again.Regions.OrderBy(kv => kv.Key));
        Assert.True(Atlas.Value.Pixels.AsSpan().SequenceEqual(again.Pixels));
    }

    [Fact]
    public void Soft_edges_keep_the_fill_colour_instead_of_darkening()
    {
        var canvas = new Canvas(16, 16);
        canvas.FillCircle(8, 8, 5.3f, Rgba.Hex(0xFF8040));
        // With radius 5.3 the circle's side falls between whole pixels, which leaves a partly
        // covered one on this row. First throws if there is none.
        var edge = Enumerable.Range(0, 16).Select(x => canvas.GetPixel(x, 8)).First(p => p.A is > 0f and < 1f);
        Assert.Equal(Rgba.Hex(0xFF8040).WithAlpha(edge.A), edge);

        // Half-covered red over half-transparent blue mixes by weight, not by dropping to black.
        var layered = new Canvas(1, 1);
        layered.Blend(0, 0, new Rgba(0, 0, 1, 0.5f), 1f);
        layered.Blend(0, 0, new Rgba(1, 0, 0, 1f), 0.5f);
        var p = layered.GetPixel(0, 0);
        // Red arrives with weight 1 * 0.5 = 0.5 and leaves half of the blue's 0.5, so alpha is 0.5
        // + 0.25 = 0.75. Dividing by that gives red 0.5 / 0.75 = 2/3 and blue 0.25 / 0.75 = 1/3.
        Assert.Equal(0.75f, p.A, 0.01f);
        Assert.Equal(2f / 3f, p.R, 0.01f);
        Assert.Equal(1f / 3f, p.B, 0.01f);
    }
}
