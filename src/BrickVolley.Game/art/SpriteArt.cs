/*
 * Paints the game's sprites from shapes and packs them into one atlas. Jobs lists each sprite as a
 * name, a drawing delegate and stretch borders; Build turns the list into an array, runs the
 * delegates in parallel and then adds the canvases to the atlas builder in list order. Each
 * drawing method makes a new canvas and paints from back to front, so the order of fills inside a
 * method matters. The static colours, the door paint and the openness steps are shared by the
 * drawing threads and are only read. Draw uses the same list to produce a single sprite by name.
 */
using System.Numerics;

namespace BrickVolley.Game.Art;

/// <summary>
/// Draws every sprite of the game into one atlas at start-up. Sprites the game tints (bricks, balls,
/// items, panels, icons) are drawn in white with shading as brightness, so a multiplied tint comes
/// through cleanly; coins, stars, flags and the like carry their own colours.
/// </summary>
public static class SpriteArt
{
    /// <summary>
    /// Side of the brick-sized sprites. Many drawings on such a canvas use literals based on 128,
    /// such as the centre 64 and the rivets at 117, so this number cannot be changed alone.
    /// </summary>
    private const int BrickSize = 128;
    private const float BrickCorner = 18f; // ~14% of the side

    private static readonly Rgba SteelLight = Rgba.Hex(0xC3CCD8);
    private static readonly Rgba SteelMid = Rgba.Hex(0x8794A6);
    private static readonly Rgba SteelDark = Rgba.Hex(0x4A5566);
    private static readonly Rgba SteelDeep = Rgba.Hex(0x2C3441);
    private static readonly Rgba GoldLight = Rgba.Hex(0xFFE680);
    /// <summary>The inside of an empty star: navy at 70%, at least 3:1 against the teal and orange stage tiles.</summary>
    public static readonly Rgba EmptyStarFill = Rgba.Hex(0x181E30).WithAlpha(0.7f);
    private static readonly Rgba Gold = Rgba.Hex(0xFFC21F);
    private static readonly Rgba GoldDeep = Rgba.Hex(0xF09A00);
    private static readonly Rgba GoldEdge = Rgba.Hex(0xC97400);

    public static SpriteAtlas Build()
    {
        // The lazy list is run once into an array, so index i means the same job in the drawing
        // loop and in the packing loop.
        var jobs = Jobs().ToArray();
        // Each sprite draws on its own canvas, so they can be drawn side by side without changing the result.
        var images = new Canvas[jobs.Length];
        // Each iteration writes only its own slot, and Parallel.For returns when all have
        // finished, so the next loop finds every canvas in place. If a drawing throws, the
        // exception comes out here wrapped in an AggregateException.
        Parallel.For(0, jobs.Length, i => images[i] = jobs[i].Draw());
        var atlas = new SpriteAtlasBuilder();
        for (int i = 0; i < jobs.Length; i++)
        {
            // The builder is filled on one thread in list order, so the order of sprites does not
            // depend on which drawing finished first.
            var (l, t, r, b) = jobs[i].Borders;
            atlas.Add(jobs[i].Name, images[i], l, t, r, b);
        }
        return atlas.Build();
    }

    /// <summary>One sprite drawn on its own canvas, by its name in the atlas (the application icon is made of them).</summary>
    internal static Canvas Draw(string name) => Jobs().First(j => j.Name == name).Draw();

    /// <summary>
    /// Borders are the left, top, right and bottom margins in pixels that keep their size when the
    /// sprite is stretched; the default is zero on all sides.
    /// </summary>
    private sealed record Job(string Name, Func<Canvas> Draw, (int L, int T, int R, int B) Borders = default);

    /// <summary>
    /// Names are the keys of the atlas, and Draw takes the first match, so a repeated name would
    /// hide the later job from it. Nothing is drawn while the list is enumerated.
    /// </summary>
    private static IEnumerable<Job> Jobs()
    {
        yield return new("white", () =>
        {
            var white = new Canvas(8, 8);
            // Writes the bytes directly rather than filling a shape, so the pixels are full right
            // up to the edge, with no smoothed border.
            Array.Fill(white.Pixels, (byte)255);
            return white;
        });
        yield return new("ball", () => Ball(64, 29.5f));
        yield return new("launcher", Launcher);
        yield return new("point", TouchPoint);
        yield return new("guide_dot", GuideDot);
        yield return new("brick", () => Brick(BrickShape()));
        for (int kind = 1; kind <= 4; kind++)
        {
            // A for loop has one variable for all its closures, and the delegates run after the
            // loop has ended. Without this copy every triangle would ask for kind 5 and
            // TriangleShape would throw.
            int k = kind;
            yield return new($"brick_tri_{k}", () => Brick(TriangleShape(k)));
        }
        yield return new("hit", Hit);

        for (int i = 0; i < DoorOpenness.Length; i++)
        {
            // The first step gets no number and the rest count from 2: brick_close, brick_close2,
            // brick_close3, brick_close4, from shut to 80% open.
            string suffix = i == 0 ? "" : (i + 1).ToString();
            float open = DoorOpenness[i];
            yield return new("brick_close" + suffix, () => Shutter(open, riveted: false));
            yield return new("brick_block_close" + suffix, () => Shutter(open, riveted: true));
        }
        // At openness 1 Shutter skips the doors, so only the frame is left.
        yield return new("brick_open", () => Shutter(1f, riveted: false));
        yield return new("brick_block_open", () => Shutter(1f, riveted: true));
        // Gives the same picture as brick_block_open, since a fully open riveted shutter is just
        // the riveted frame on an empty canvas.
        yield return new("brick_block", () =>
        {
            var block = new Canvas(BrickSize, BrickSize);
            RivetedFrame(block);
            return block;
        });
        yield return new("brick_lock", LockPlate);

        yield return new("brick_item_add", ItemAdd);
        yield return new("brick_item_h", () => ItemArrow(new Vector2(26, 64), new Vector2(102, 64)));
        yield return new("brick_item_v", () => ItemArrow(new Vector2(64, 26), new Vector2(64, 102)));
        yield return new("brick_item_up", ItemUp);
        yield return new("brick_bomb", Bomb);
        yield return new("hole", Hole);
        // The 32-pixel end borders hold the round ends of the core, so a longer beam stretches
        // only the even middle.
        yield return new("beam", Beam, (32, 0, 32, 0));
        yield return new("blast", Blast);
        yield return new("pop", Pop);
        yield return new("item_tile", ItemTile);
        yield return new("ring", Ring);
        yield return new("glow", Glow);
        yield return new("spark", Spark);
        yield return new("pickup", Pickup);

        // The panel's corners have a radius of 24 and start one pixel in, so a border of 32 keeps
        // each whole curve out of the stretched part.
        yield return new("panel", Panel, (32, 32, 32, 32));
        // The bottom border is larger because the lip under the face must keep its thickness. Top
        // and bottom together take 88 of the 96 rows, leaving 8 to stretch.
        yield return new("button", Button, (40, 40, 40, 48));
        yield return new("button_round", RoundButton);
        yield return new("coin", Coin);
        foreach (var (name, draw) in Flags.Sprites()) yield return new(name, draw);
        // Filled and empty star use the same centre and radius, so one can replace the other
        // without a jump.
        yield return new("star", () =>
        {
            var star = new Canvas(96, 96);
            GoldStar(star, 48, 51, 45);
            return star;
        });
        yield return new("star_empty", () =>
        {
            var empty = new Canvas(96, 96);
            EmptyStar(empty, 48, 51, 45);
            return empty;
        });
        for (int n = 1; n <= 3; n++)
        {
            // Copied for the same reason as in the triangle loop: the delegate runs after n has
            // reached 4.
            int filled = n;
            yield return new($"star_{filled}", () => StarBadge(filled));
        }
        yield return new("stage_01", () => StageFace(Rgba.Hex(0x3FD6C6), Rgba.Hex(0x1FB3A5), Rgba.Hex(0x13877D), glow: false));
        yield return new("stage_02", () => StageFace(Rgba.Hex(0xFFB547), Rgba.Hex(0xFF8A1F), Rgba.Hex(0xD0620A), glow: true));
        yield return new("stage_03", LockedStage);
        // The 12-pixel borders match the pill's corner radius. Top and bottom use up the whole
        // height of 24, so only the width has a middle to stretch.
        yield return new("bar_bg", BarTrack, (12, 12, 12, 12));
        yield return new("bar_fill", BarFill, (12, 12, 12, 12));
        yield return new("danger", Danger, (16, 0, 16, 0));
        // The tails reach 54 pixels in from each end, so borders of 56 enclose them.
        yield return new("speedup", Ribbon, (56, 0, 56, 0));
        yield return new("vignette", Vignette);

        // A foreach variable is new in each round, so the closure can use shape directly without a
        // copy.
        foreach (var (name, shape) in IconShapes())
            yield return new(name, () => Icon(shape()));
        yield return new("icon_warning", Warning);

        foreach (var (name, draw) in GameTiles.All()) yield return new(name, draw);
        // The pill's round ends reach 18 pixels in, within the borders of 20.
        yield return new("badge_hot", HotBadge, (20, 0, 20, 0));
        yield return new("installed", Installed);
    }

    // ---------------------------------------------------------------- playfield

    private static Canvas GuideDot()
    {
        var dot = new Canvas(24, 24);
        dot.Glow(Shape.Circle(12, 12, 4.5f), 7f, Rgba.White.WithAlpha(0.45f));
        dot.FillCircle(12, 12, 4.5f, Rgba.White);
        return dot;
    }

    private static Canvas Hit()
    {
        var hit = new Canvas(BrickSize, BrickSize);
        // A 14-pixel margin around the square leaves room on the canvas for the glow of the same
        // size.
        var inner = Shape.RoundRect(14, 14, 100, 100, 10);
        hit.Glow(inner, 14f, Rgba.White.WithAlpha(0.85f), 1.6f);
        // A shrunken, very soft fill keeps the middle dimmer than the edge, so the brick under the
        // flash still shows.
        hit.Fill(inner.Grow(-8), Rgba.White.WithAlpha(0.45f), 16f);
        return hit;
    }

    /// <summary>
    /// The radius must stay below half the size, or the ball is cut by the canvas; 29.5 in a canvas
    /// of 64 leaves 2.5 pixels all round.
    /// </summary>
    private static Canvas Ball(int size, float radius)
    {
        var c = new Canvas(size, size);
        float m = size / 2f;
        var body = Shape.Circle(m, m, radius);
        // The light's centre is about 0.53 radius up and to the left of the middle, so the far rim
        // is about 1.53 radius away. The gradient's 1.5 radius therefore reaches its darkest grey
        // just at the lower right edge.
        c.Fill(body, Paint.Radial(Rgba.White, Rgba.Gray(0.84f), m - radius * 0.35f, m - radius * 0.4f, radius * 1.5f));
        // A soft specular spot, up and to the left.
        c.Fill(Shape.Ellipse(m - radius * 0.36f, m - radius * 0.42f, radius * 0.3f, radius * 0.22f)
            .Rotate(-0.6f, m - radius * 0.36f, m - radius * 0.42f), Rgba.White.WithAlpha(0.9f), radius * 0.2f);
        return c;
    }

    private static Canvas Launcher()
    {
        var c = new Canvas(96, 96);
        // The cup: a darker dish the ball rests in.
        c.Fill(Shape.Circle(48, 48, 45), Paint.Vertical(Rgba.Gray(0.80f), Rgba.Gray(0.62f), 3, 93));
        c.Fill(Shape.Circle(48, 48, 45).Grow(-1.2f).Outline(1.4f), Rgba.Gray(0.9f, 0.7f));
        // The ball in it, a little high so the lower rim shows as the cup's lip.
        var ball = Shape.Circle(48, 45, 36);
        // A black glow acts as the shadow the ball throws on the cup. The ball spans y = 9 to 81
        // and the cup 3 to 93, which leaves 6 pixels of cup above and 12 below.
        c.Glow(ball, 4f, Rgba.Black.WithAlpha(0.25f));
        c.Fill(ball, Paint.Radial(Rgba.White, Rgba.Gray(0.86f), 38, 33, 52));
        c.Fill(Shape.Ellipse(36, 30, 10, 7).Rotate(-0.6f, 36, 30), Rgba.White.WithAlpha(0.95f), 6f);
        return c;
    }

    private static Canvas TouchPoint()
    {
        var c = new Canvas(96, 96);
        c.Fill(Shape.Circle(48, 48, 40), Paint.Custom((x, y) =>
        {
            // Distance from the centre as a share of the radius, 0 in the middle and 1 at the rim.
            float r = MathF.Sqrt((x - 48) * (x - 48) + (y - 48) * (y - 48)) / 40f;
            // The cube keeps the inside almost clear and gathers the light at the rim: halfway out
            // the alpha is only about 0.05, at the edge 0.38.
            return Rgba.White.WithAlpha(0.38f * r * r * r);
        }));
        c.Glow(Shape.Circle(48, 48, 40).Outline(4f), 5f, Rgba.White.WithAlpha(0.35f));
        c.FillRing(48, 48, 40, 4f, Rgba.White);
        c.FillCircle(48, 48, 5f, Rgba.White.WithAlpha(0.9f));
        return c;
    }

    /// <summary>
    /// Fills the canvas from edge to edge. Bricks, shutters, frames and item tiles all start from
    /// this outline, which is what makes them line up when one is drawn over another.
    /// </summary>
    private static Shape BrickShape() => Shape.RoundRect(0, 0, BrickSize, BrickSize, BrickCorner);

    /// <summary>
    /// Right triangle on half of the brick square, named by where its right angle sits:
    /// 1 upper right, 2 lower right, 3 lower left, 4 upper left.
    /// </summary>
    private static Shape TriangleShape(int kind)
    {
        // With y pointing down, kind 3 joins (0, 0), (s, s) and (0, s), so its right angle is at
        // the lower left. A kind outside 1 to 4 throws, and only when the sprite is drawn.
        const float s = BrickSize;
        var (a, b, c) = kind switch
        {
            1 => (new Vector2(0, 0), new Vector2(s, 0), new Vector2(s, s)),
            2 => (new Vector2(s, 0), new Vector2(s, s), new Vector2(0, s)),
            3 => (new Vector2(0, 0), new Vector2(s, s), new Vector2(0, s)),
            4 => (new Vector2(0, 0), new Vector2(s, 0), new Vector2(0, s)),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
        // The square's rounding shapes the right angle; the sharp tips get a small rounding of their own.
        return BrickShape().Intersect(Shape.Triangle(a, b, c, 5f));
    }

    /// <summary>
    /// Lip, bevel and gloss are all derived from the given outline by moving, shrinking and
    /// subtracting it, so squares and triangles share one look and a new shape needs no shading of
    /// its own.
    /// </summary>
    private static Canvas Brick(Shape body)
    {
        var c = new Canvas(BrickSize, BrickSize);
        c.Fill(body, Paint.Vertical(Rgba.Gray(0.94f), Rgba.Gray(0.85f), 0, BrickSize));
        // Lower lip: whatever of the body is not covered by itself lifted a few pixels.
        c.Fill(body.Subtract(body.Offset(0, -6f)), Rgba.Gray(0.72f));
        // A thin lighter bevel just inside the edge, strongest at the top.
        c.Fill(body.Grow(-5f).Outline(2.2f), Paint.Vertical(Rgba.White, Rgba.White.WithAlpha(0.45f), 0, BrickSize));
        // A faint gloss over the upper part.
        c.Fill(body.Grow(-9f), Paint.Vertical(Rgba.White.WithAlpha(0.4f), Rgba.White.WithAlpha(0f), 8, 56), 2f);
        return c;
    }

    // ---------------------------------------------------------------- board objects

    private static readonly float[] DoorOpenness = [0f, 0.22f, 0.5f, 0.8f];

    /// <summary>
    /// The gradient spans the whole brick height whatever part is filled, so separate steel pieces
    /// get the same brightness at the same height.
    /// </summary>
    private static Paint SteelPaint(float alpha) =>
        Paint.Vertical(SteelLight.WithAlpha(alpha), SteelMid.WithAlpha(alpha), 0, BrickSize);

    /// <summary>
    /// Built once and used for both doors. At 90% opacity a little of the brick below still shows
    /// through.
    /// </summary>
    private static readonly Paint DoorPaint =
        Paint.Vertical(Rgba.Hex(0x9AA6B5, 0.9f), Rgba.Hex(0x667285, 0.9f), 0, BrickSize);

    /// <summary>The frame with the doors drawn inside; openness 0 is shut, 1 is fully slid away.</summary>
    private static Canvas Shutter(float openness, bool riveted)
    {
        var c = new Canvas(BrickSize, BrickSize);
        // The 14 must equal the inset in RivetedFrame, which works out its own opening; otherwise
        // the doors would not meet the frame's inner edge.
        float frame = riveted ? 14f : 7f;
        var outer = BrickShape();
        var opening = outer.Grow(-frame);

        // Fully open doors would have no width, so they are left out altogether.
        if (openness < 1f)
        {
            const float mid = BrickSize / 2f;
            // How far each door has moved from the middle. With the 7-pixel frame the full way is
            // 57, so openness 0.5 moves each door 28.5 and puts the leading edges at 35.5 and
            // 92.5.
            float travel = (mid - frame) * openness;
            // The rectangle reaches well past the brick on its outer sides, so only its right
            // side, at mid - travel, shapes the door; the rest of the outline comes from the
            // opening.
            var left = opening.Intersect(Shape.RoundRect(-20, -20, mid - travel + 20, BrickSize + 40, 0));
            var right = opening.Intersect(Shape.RoundRect(mid + travel, -20, BrickSize, BrickSize + 40, 0));
            // Inner shadow where the doors stand over the brick.
            if (openness > 0f)
            {
                // Only needed when the doors stand apart, because shut doors leave no brick
                // visible for a shadow to fall on.
                c.Glow(left, 6f, Rgba.Black.WithAlpha(0.3f));
                c.Glow(right, 6f, Rgba.Black.WithAlpha(0.3f));
            }
            Door(c, left, mid - travel, -1f);
            Door(c, right, mid + travel, 1f);
        }

        // The frame is drawn after the doors so that it covers their outer edges and they seem to
        // slide in behind it.
        if (riveted) RivetedFrame(c);
        else
        {
            // The outer shape minus the opening gives a ring of even width, including around the
            // corners.
            var band = outer.Subtract(opening);
            c.Fill(band, SteelPaint(0.95f));
            c.Fill(opening.Grow(1f).Outline(1.6f), SteelDeep.WithAlpha(0.6f));
            c.Fill(outer.Grow(-1.2f).Outline(1.4f), Rgba.White.WithAlpha(0.45f));
        }
        return c;
    }

    /// <summary>A slatted steel door; <paramref name="edgeX"/> is its leading edge, <paramref name="side"/> -1 for the left door.</summary>
    private static void Door(Canvas c, Shape door, float edgeX, float side)
    {
        // A door with no width has nothing to paint, and skipping it avoids laying a lip at an
        // edge that is not there.
        if (door.Bounds.X1 <= door.Bounds.X0) return;
        c.Fill(door, DoorPaint);
        // Horizontal slats: a dark groove with a light line under it.
        for (float y = 22; y < BrickSize - 14; y += 14)
        {
            // Grooves run at y = 22, 36 and so on to 106. The strips are wider than the brick and
            // cut to the door by Intersect, so one strip fits either door at any openness.
            c.Fill(door.Intersect(Shape.RoundRect(-4, y, BrickSize + 8, 2f, 0)), SteelDark.WithAlpha(0.55f));
            c.Fill(door.Intersect(Shape.RoundRect(-4, y + 2f, BrickSize + 8, 1.5f, 0)), Rgba.White.WithAlpha(0.35f));
        }
        // The leading edge: a raised lip with a highlight.
        float x0 = side < 0 ? edgeX - 6f : edgeX, x1 = x0 + 6f;
        // The lip lies inside its own door: the left door's runs 6 pixels back from the edge and
        // the right door's 6 pixels forward from it.
        c.Fill(door.Intersect(Shape.RoundRect(x0, -4, x1 - x0, BrickSize + 8, 0)), Paint.Vertical(SteelMid, SteelDark, 0, BrickSize));
        c.Fill(door.Intersect(Shape.RoundRect(side < 0 ? x0 + 1f : x0 + 1.5f, -4, 1.5f, BrickSize + 8, 0)), Rgba.White.WithAlpha(0.5f));
        // A dark line right at the leading edge. When shut, the left one covers 62.8 to 64 and the
        // right one 64 to 65.2, so together they form one seam down the middle.
        c.Fill(door.Intersect(Shape.RoundRect(side < 0 ? x1 - 1.2f : x0, -4, 1.2f, BrickSize + 8, 0)), SteelDeep.WithAlpha(0.9f));
    }

    /// <summary>
    /// Paints on a canvas it is given and leaves the middle untouched, so it can go over finished
    /// doors in Shutter or stand alone as brick_block.
    /// </summary>
    private static void RivetedFrame(Canvas c)
    {
        var outer = BrickShape();
        var opening = outer.Grow(-14f);
        var band = outer.Subtract(opening);
        c.Fill(band, Paint.Vertical(SteelMid.WithAlpha(0.96f), SteelDark.WithAlpha(0.96f), 0, BrickSize));
        c.Fill(outer.Grow(-1.2f).Outline(1.6f), Rgba.White.WithAlpha(0.4f));
        // Two lines around the opening, a dark one and a light one a little further out, make the
        // inner edge look stepped.
        c.Fill(opening.Grow(1.5f).Outline(2f), SteelDeep.WithAlpha(0.8f));
        c.Fill(opening.Grow(3.5f).Outline(1.2f), Rgba.White.WithAlpha(0.25f));
        foreach (var (x, y) in new[] { (11f, 11f), (117f, 11f), (11f, 117f), (117f, 117f) })
        {
            // The shadow is shifted down and right while the highlight of the rivet is up and
            // left, in keeping with the light on the balls.
            c.Glow(Shape.Circle(x + 0.8f, y + 1.2f, 4.2f), 2f, Rgba.Black.WithAlpha(0.45f));
            c.FillCircle(x, y, 4.2f, Paint.Radial(Rgba.Hex(0xE8EDF3), SteelDark, x - 1.5f, y - 1.5f, 6f));
        }
    }

    private static Canvas LockPlate()
    {
        var c = new Canvas(BrickSize, BrickSize);
        // The plate leaves 10 pixels free on every side, so the rim of the brick below stays
        // visible.
        var plate = Shape.RoundRect(10, 10, 108, 108, 12);
        c.Fill(plate, Paint.Vertical(SteelMid.WithAlpha(0.9f), SteelDark.WithAlpha(0.9f), 10, 118));
        c.Fill(plate.Grow(-1.2f).Outline(1.5f), Rgba.White.WithAlpha(0.35f));
        foreach (var (x, y) in new[] { (20f, 20f), (108f, 20f), (20f, 108f), (108f, 108f) })
            c.FillCircle(x, y, 3f, Paint.Radial(Rgba.Hex(0xE8EDF3), SteelDark, x - 1, y - 1, 4.5f));
        Padlock(c, 64, 68, 1f, Rgba.Hex(0xFFD23F), Rgba.Hex(0xE29A00), Rgba.Hex(0x5A3A00), Rgba.Hex(0xF4F6F9), Rgba.Hex(0xA3ADBA));
        return c;
    }

    /// <summary>A padlock centred on (cx, cy); the body is 52 x 40 at scale 1.</summary>
    private static void Padlock(Canvas c, float cx, float cy, float scale, Rgba top, Rgba bottom, Rgba hole,
        Rgba shackleTop, Rgba shackleBottom)
    {
        // The body starts lower than a centred one would, to make room for the shackle. At scale 1
        // and cy = 68 it spans 54 to 94 and the shackle tops out at 35, so the whole lock is
        // centred near cy.
        float w = 52 * scale, h = 40 * scale, bodyTop = cy - h / 2 + 6 * scale;
        // From pi, a sweep of pi runs over the top, since y points down. Arc takes a full
        // thickness and Capsule a radius, so 8 and 4 give the same width and the legs continue the
        // bow evenly.
        var shackle = Shape.Arc(cx, bodyTop, 15 * scale, MathF.PI, MathF.PI, 8 * scale)
            .Union(Shape.Capsule(cx - 15 * scale, bodyTop, cx - 15 * scale, bodyTop + 8 * scale, 4 * scale))
            .Union(Shape.Capsule(cx + 15 * scale, bodyTop, cx + 15 * scale, bodyTop + 8 * scale, 4 * scale));
        c.Fill(shackle.Grow(1.5f * scale), Rgba.Black.WithAlpha(0.3f));
        c.Fill(shackle, Paint.Vertical(shackleTop, shackleBottom, bodyTop - 19 * scale, bodyTop + 4 * scale));
        // Drawn after the shackle, so the body covers the lower ends of its legs.
        var body = Shape.RoundRect(cx - w / 2, bodyTop, w, h, 8 * scale);
        c.Glow(body.Offset(0, 2 * scale), 3 * scale, Rgba.Black.WithAlpha(0.35f));
        c.Fill(body, Paint.Vertical(top, bottom, bodyTop, bodyTop + h));
        c.Fill(body.Grow(-2.5f * scale).Outline(1.5f * scale), Rgba.White.WithAlpha(0.45f));
        float kx = cx, ky = bodyTop + h * 0.45f;
        // A round hole joined to a slot that widens from 6.4 to 8.4 pixels at scale 1; as one
        // shape the two leave no seam.
        c.Fill(Shape.Circle(kx, ky, 5.5f * scale)
            .Union(Shape.Polygon(1f * scale, new Vector2(kx - 3.2f * scale, ky), new Vector2(kx + 3.2f * scale, ky),
                new Vector2(kx + 4.2f * scale, ky + 13 * scale), new Vector2(kx - 4.2f * scale, ky + 13 * scale))), hole);
    }

    // ---------------------------------------------------------------- items and effects

    private static Canvas ItemAdd()
    {
        var add = ItemRing();
        // The ring's inner edge is 35 pixels from the centre, and the plus is 40 long in full, so
        // its arms end well inside.
        add.FillRing(64, 64, 38, 6f, Rgba.White);
        add.Fill(Shape.Plus(64, 64, 40, 10, 2.5f), Rgba.White);
        return add;
    }

    /// <summary>
    /// The two points are the tips of the arrow; the horizontal and vertical items differ only in
    /// them.
    /// </summary>
    private static Canvas ItemArrow(Vector2 from, Vector2 to)
    {
        var c = ItemRing();
        c.Fill(DoubleArrow(from, to), Rgba.White);
        return c;
    }

    private static Canvas ItemUp()
    {
        var up = ItemRing();
        up.Fill(Shape.Polyline(7f, new(38, 64), new(64, 40), new(90, 64)), Rgba.White);
        // The lower chevron is the upper one moved down by 24 and made fainter, which gives the
        // pair an upward direction.
        up.Fill(Shape.Polyline(7f, new(38, 88), new(64, 64), new(90, 88)), Rgba.White.WithAlpha(0.7f));
        return up;
    }

    private static Canvas Pickup()
    {
        var pickup = new Canvas(48, 48);
        pickup.Glow(Shape.Circle(24, 24, 10), 13f, Rgba.White.WithAlpha(0.55f));
        pickup.Fill(Shape.Circle(24, 24, 10), Paint.Radial(Rgba.White, Rgba.Gray(0.88f), 21, 21, 14));
        return pickup;
    }

    /// <summary>The canvas an item's icon is drawn on; the tile under the icon shows the piece's square.</summary>
    private static Canvas ItemRing() => new(BrickSize, BrickSize);

    /// <summary>The faint square under an item's icon: exactly the area a ball has to touch to set the item off.</summary>
    private static Canvas ItemTile()
    {
        var c = new Canvas(BrickSize, BrickSize);
        // Uses the brick outline itself, so the item's square is as large as a brick.
        var body = BrickShape();
        c.Fill(body, Rgba.White.WithAlpha(0.13f));
        c.Fill(body.Grow(-1.5f).Outline(3.5f), Rgba.White.WithAlpha(0.55f));
        return c;
    }

    /// <summary>
    /// Tip to tip, with a head at each end. The points must be different, since a zero length
    /// cannot be normalised, and more than 40 apart, or the two heads would overlap.
    /// </summary>
    private static Shape DoubleArrow(Vector2 from, Vector2 to)
    {
        var u = Vector2.Normalize(to - from);
        var n = new Vector2(-u.Y, u.X);
        const float shaft = 5f, head = 15f, headLength = 20f;
        // The bases of the heads. From (26, 64) to (102, 64) they are (46, 64) and (82, 64), with
        // a shaft 10 thick and heads 30 wide.
        var a = from + u * headLength;
        var b = to - u * headLength;
        // The corners go along one side to the far tip and back along the other. Out of this order
        // the outline would cross itself.
        return Shape.Polygon(2.5f,
            from, a + n * head, a + n * shaft, b + n * shaft, b + n * head,
            to, b - n * head, b - n * shaft, a - n * shaft, a - n * head);
    }

    private static Canvas Bomb()
    {
        var c = new Canvas(BrickSize, BrickSize);
        var body = Shape.Circle(58, 74, 42);
        // Fuse first so the cap sits over its root.
        c.Fill(Shape.Arc(106, 40, 15, MathF.PI * 0.95f, MathF.PI * 0.55f, 5f), Rgba.Gray(0.55f));
        // Turned by 45 degrees around its own centre, (89, 41), and drawn before the body so that
        // the ball covers the cap's lower edge.
        var cap = Shape.RoundRect(78, 32, 22, 18, 4).Rotate(MathF.PI / 4, 89, 41);
        c.Fill(cap, Paint.Vertical(Rgba.Gray(0.92f), Rgba.Gray(0.7f), 28, 54));
        c.Fill(body, Paint.Radial(Rgba.White, Rgba.Gray(0.76f), 44, 58, 66));
        c.Fill(Shape.Arc(58, 74, 31, MathF.PI * 1.05f, MathF.PI * 0.4f, 6.5f), Rgba.White);
        // The spark at the fuse's tip.
        float sx = 107, sy = 23;
        // The fuse's arc ends at 1.5 pi, which is (106, 25), so the spark sits almost on its tip;
        // moving the fuse means moving sx and sy too.
        c.Glow(Shape.Circle(sx, sy, 5), 13f, Rgba.Hex(0xFF8A00).WithAlpha(0.75f));
        c.Fill(Shape.Star(sx, sy, 17, 0.36f, 1f, 8), Rgba.Hex(0xFFAA1A));
        // An eight-pointed star repeats every 45 degrees, so a turn of 0.39, about half of that,
        // puts the inner points between the outer ones.
        c.Fill(Shape.Star(sx, sy, 10, 0.45f, 0.8f, 8).Rotate(0.39f, sx, sy), Rgba.Hex(0xFFF1A0));
        c.FillCircle(sx, sy, 3.5f, Rgba.White);
        return c;
    }

    private static Canvas Hole()
    {
        var c = new Canvas(BrickSize, BrickSize);
        const float r = 56;
        c.Glow(Shape.Circle(64, 64, r), 6f, Rgba.Black.WithAlpha(0.3f));
        c.Fill(Shape.Circle(64, 64, r), Paint.Custom((x, y) =>
        {
            float dx = x - 64, dy = y - 64;
            // Runs from 0 at the centre to 1 at the rim.
            float t = MathF.Sqrt(dx * dx + dy * dy) / r;
            // Atan2 jumps from pi to -pi on the left side. The angle is multiplied by a whole
            // number, 3, so the sine agrees on both sides and no seam shows; the same 3 gives
            // three arms. The 0.05 added to t keeps the logarithm finite at the centre.
            float angle = MathF.Atan2(dy, dx);
            // Rings that twist as they fall in, darkening to black at the centre.
            float swirl = 0.5f + 0.5f * MathF.Sin(angle * 3f + MathF.Log(t + 0.05f) * 7f);
            float depth = MathF.Pow(t, 1.4f);
            // Zero at the centre and between 0.32 and 0.44 at the rim, so the hole stays dark
            // everywhere and the swirl fades out with depth.
            float v = depth * (0.32f + 0.12f * swirl);
            return Rgba.Gray(v);
        }));
        c.Fill(Shape.Circle(64, 64, r).Grow(-2f).Outline(4f), Rgba.Gray(0.92f));
        c.Fill(Shape.Circle(64, 64, r).Grow(-5.5f).Outline(2f), Rgba.Black.WithAlpha(0.35f));
        return c;
    }

    /// <summary>A beam in its own colours: a white-hot core in a gold glow (drawn untinted).</summary>
    private static Canvas Beam()
    {
        var c = new Canvas(256, 32);
        // With its round ends the core runs from 9.5 to 246.5, leaving room for glow at both ends
        // of the canvas.
        var core = Shape.Capsule(14, 16, 242, 16, 4.5f);
        // Wide gold first, then narrow pale yellow, then the white core, so the brightest layer
        // ends up on top.
        c.Glow(core, 12f, Rgba.Hex(0xFFC233).WithAlpha(0.95f), 1.5f);
        c.Glow(core, 5f, Rgba.Hex(0xFFF0A8), 1.2f);
        c.Fill(core, Rgba.White, 1.5f);
        return c;
    }

    private static Canvas Blast()
    {
        var c = new Canvas(192, 192);
        const float m = 96;
        // The layers go from large and orange to small and white; in another order the outer
        // colours would lie over the hot centre.
        c.Glow(Shape.Circle(m, m, 30), 64f, Rgba.Hex(0xFF7A1A).WithAlpha(0.55f), 1.8f);
        c.Glow(Shape.Star(m, m, 84, 0.38f, 2f, 12), 8f, Rgba.Hex(0xFF9A2E).WithAlpha(0.9f));
        // The twelve points are 30 degrees apart, so a turn of pi / 12, half of that, sets the
        // inner spikes between the outer ones.
        c.Glow(Shape.Star(m, m, 66, 0.42f, 2f, 12).Rotate(MathF.PI / 12, m, m), 6f, Rgba.Hex(0xFFD24A));
        c.Glow(Shape.Circle(m, m, 22), 22f, Rgba.Hex(0xFFF6C8));
        c.Glow(Shape.Circle(m, m, 12), 10f, Rgba.White);
        return c;
    }

    private static Canvas Pop()
    {
        var c = new Canvas(BrickSize, BrickSize);
        c.Fill(Shape.Circle(64, 64, 42).Outline(2.5f), Rgba.White.WithAlpha(0.35f), 2f);
        // Shards flying out: long and short ones alternate, each a little off the even spacing.
        const int count = 14;
        for (int i = 0; i < count; i++)
        {
            // The formula gives steps of -2 to 2, so a shard moves at most 0.1 radians, well under
            // the spacing of about 0.45. For i = 0, 1, 2 the shifts are -0.1, 0 and +0.1. No
            // random numbers are used, so each run draws the same picture.
            float a = i * MathF.Tau / count + ((i * 7) % 5 - 2) * 0.05f;
            bool big = i % 2 == 0;
            float dist = big ? 46f : 36f, length = big ? 12f : 8f, width = big ? 4.2f : 3.2f;
            float x = 64 + MathF.Cos(a) * dist, y = 64 + MathF.Sin(a) * dist;
            // Built pointing along +x and then turned around its own middle by the same angle that
            // placed it, so the long tip faces outward. The large ones reach 46 + 12 = 58 from the
            // centre, inside the 64 available.
            var shard = Shape.Polygon(0.8f,
                new(x + length, y), new(x - length * 0.2f, y - width), new(x - length * 0.7f, y), new(x - length * 0.2f, y + width))
                .Rotate(a, x, y);
            c.Fill(shard, Rgba.White);
        }
        for (int i = 0; i < 7; i++)
        {
            // The half step keeps the first dot off angle 0, where the first shards lie.
            float a = (i + 0.5f) * MathF.Tau / 7;
            c.FillCircle(64 + MathF.Cos(a) * 25, 64 + MathF.Sin(a) * 25, i % 2 == 0 ? 3.5f : 2.5f, Rgba.White.WithAlpha(0.9f));
        }
        return c;
    }

    /// <summary>A thin bright ring that the break burst throws outward.</summary>
    private static Canvas Ring()
    {
        var c = new Canvas(128, 128);
        c.Glow(Shape.Circle(64, 64, 52).Outline(3f), 7f, Rgba.White.WithAlpha(0.6f));
        c.FillRing(64, 64, 52, 6f, Rgba.White);
        return c;
    }

    /// <summary>A soft round light: the white-hot centre of a burst or a flash.</summary>
    private static Canvas Glow()
    {
        var c = new Canvas(96, 96);
        c.Fill(Shape.Circle(48, 48, 46), Paint.Custom((x, y) =>
        {
            float r = MathF.Sqrt((x - 48) * (x - 48) + (y - 48) * (y - 48)) / 46f;
            // Pixels on the smoothed edge can lie slightly beyond the radius; Max keeps them from
            // getting a negative value.
            float a = MathF.Max(0f, 1f - r);
            // A smoothstep curve: it is level at both ends, so the light has no hard peak and no
            // visible rim. Halfway out the alpha is 0.5.
            return Rgba.White.WithAlpha(a * a * (3 - 2 * a));
        }), 2f);
        return c;
    }

    /// <summary>One shard of a break burst, pointing along +x.</summary>
    private static Canvas Spark()
    {
        var c = new Canvas(64, 24);
        // The widest point is at x = 22 and the tip at 62, so the shard looks thrown to the right
        // and can be rotated into any direction.
        var shard = Shape.Polygon(1.5f, new(62, 12), new(22, 3), new(2, 12), new(22, 21));
        c.Glow(shard, 3f, Rgba.White.WithAlpha(0.5f));
        c.Fill(shard, Rgba.White);
        return c;
    }

    // ---------------------------------------------------------------- interface

    private static Canvas Panel()
    {
        var panel = new Canvas(96, 96);
        var body = Shape.RoundRect(1, 1, 94, 94, 24);
        // The grey shape is covered by a white one 2 pixels smaller, which leaves a thin grey
        // border that darkens with the tint.
        panel.Fill(body, Rgba.Gray(0.78f));
        panel.Fill(body.Grow(-2f), Rgba.White);
        return panel;
    }

    private static Canvas Button()
    {
        var button = new Canvas(128, 96);
        // Lip and face have the same width and corners, but the lip ends at y = 95 and the face at
        // 85, so 10 pixels of darker edge show below it.
        var lip = Shape.RoundRect(2, 10, 124, 85, 34);
        var face = Shape.RoundRect(2, 1, 124, 84, 34);
        button.Glow(lip.Offset(0, 1), 1.5f, Rgba.Black.WithAlpha(0.15f));
        button.Fill(lip, Rgba.Gray(0.70f));
        button.Fill(face, Paint.Vertical(Rgba.White, Rgba.Gray(0.92f), 1, 85));
        // Fades out at y = 30, inside the fixed top border of 40, so the highlight is not
        // stretched with the middle.
        button.Fill(face.Grow(-2.5f).Outline(1.5f), Paint.Vertical(Rgba.White.WithAlpha(0.8f), Rgba.White.WithAlpha(0f), 4, 30));
        return button;
    }

    private static Canvas RoundButton()
    {
        var round = new Canvas(128, 128);
        round.Glow(Shape.Circle(64, 70, 58), 1.5f, Rgba.Black.WithAlpha(0.15f));
        // The lip is the face's circle moved down by 9, which gives the thickness under it.
        round.Fill(Shape.Circle(64, 70, 57), Rgba.Gray(0.70f));
        round.Fill(Shape.Circle(64, 61, 57), Paint.Vertical(Rgba.White, Rgba.Gray(0.92f), 4, 118));
        return round;
    }

    private static Canvas LockedStage()
    {
        // Uses the same face as the open stages in greys, so locked and open tiles have the same
        // outline; the padlock is added afterwards.
        var locked = StageFace(Rgba.Hex(0xBAC2CC), Rgba.Hex(0x9DA6B2), Rgba.Hex(0x737C89), glow: false);
        Padlock(locked, 64, 60, 0.9f, Rgba.Hex(0x7A8491), Rgba.Hex(0x5F6874), Rgba.Hex(0xC9D0D8),
            Rgba.Hex(0x8C96A3), Rgba.Hex(0x646D79));
        return locked;
    }

    private static Canvas BarTrack()
    {
        var track = new Canvas(64, 24);
        var pill = Shape.RoundRect(0, 0, 64, 24, 12);
        track.Fill(pill, Rgba.Black.WithAlpha(0.32f));
        // The pill minus itself moved down by 3 leaves a thin crescent along the top, which reads
        // as the shadow inside a groove.
        track.Fill(pill.Subtract(pill.Offset(0, 3)), Rgba.Black.WithAlpha(0.25f));
        track.Fill(pill.Grow(-0.8f).Outline(1.2f), Paint.Vertical(Rgba.White.WithAlpha(0f), Rgba.White.WithAlpha(0.25f), 12, 22));
        return track;
    }

    private static Canvas BarFill()
    {
        var fill = new Canvas(64, 24);
        // One pixel smaller than the track on each side, so the track stays visible as a rim
        // around the fill.
        var pill = Shape.RoundRect(1, 1, 62, 22, 11);
        fill.Fill(pill, Paint.Vertical(Rgba.White, Rgba.Gray(0.86f), 1, 23));
        // The shine starts and ends 8 pixels from the sides, so its round ends fall inside the
        // fixed borders of 12.
        fill.Fill(Shape.RoundRect(8, 4, 48, 5, 2.5f), Rgba.White.WithAlpha(0.6f));
        return fill;
    }

    private static Canvas Vignette()
    {
        var vignette = new Canvas(256, 256);
        // The rectangle is one pixel larger than the canvas all round, so its smoothed edge falls
        // outside the picture and does not lighten the border.
        vignette.Fill(Shape.RoundRect(-1, -1, 258, 258, 0), Paint.Custom((x, y) =>
        {
            float dx = (x - 128) / 128f, dy = (y - 128) / 128f;
            // Zero within 30% of the half width, 1 at the middle of each side, and capped at 1.2
            // towards the corners, where the raw value would be about 1.59.
            float t = Math.Clamp((MathF.Sqrt(dx * dx + dy * dy) - 0.3f) / 0.7f, 0f, 1.2f);
            // Gives 0.35 at the middle of a side and about 0.5 in the corners. Min stops the last
            // factor at 1; without it the darkening would grow more slowly beyond t = 1.
            return Rgba.Black.WithAlpha(0.35f * t * t * (3f - 2f * MathF.Min(t, 1f)));
        }));
        return vignette;
    }

    private static Canvas Coin()
    {
        var c = new Canvas(64, 64);
        const float m = 32;
        c.FillCircle(m, m, 30.5f, GoldEdge);
        c.FillCircle(m, m - 1, 29f, Paint.Vertical(Gold, GoldDeep, 3, 60));
        // This gradient runs opposite to the one before it, dark at the top and light below, so
        // the inner ring looks sunk into the coin.
        c.FillCircle(m, m - 1, 23f, Paint.Vertical(GoldDeep, Gold, 9, 55));
        c.FillCircle(m, m - 1, 21.5f, Paint.Vertical(GoldLight, Gold, 10, 52));
        var emblem = Shape.Star(m, m, 12, 0.5f, 1.5f);
        // A pale copy 1.2 pixels lower shows under the star as a light edge, which makes the star
        // look engraved.
        c.Fill(emblem.Offset(0, 1.2f), GoldLight.WithAlpha(0.9f));
        c.Fill(emblem, GoldDeep);
        // Shine across the upper left.
        c.Fill(Shape.Arc(m, m - 1, 25.5f, MathF.PI * 1.1f, MathF.PI * 0.35f, 2.6f), Rgba.White.WithAlpha(0.85f));
        c.FillCircle(m + 14, m - 15, 2f, Rgba.White.WithAlpha(0.8f));
        return c;
    }

    /// <summary>
    /// All measures are shares of the radius, so the large star at 45 and the badge stars at 22 and
    /// 26 keep the same proportions.
    /// </summary>
    private static void GoldStar(Canvas c, float cx, float cy, float radius)
    {
        float round = radius * 0.1f;
        var outline = Shape.Star(cx, cy, radius, 0.5f, round);
        c.Fill(outline, GoldEdge);
        var body = outline.Grow(-radius * 0.07f);
        c.Fill(body, Paint.Vertical(Gold, GoldDeep, cy - radius, cy + radius * 0.8f));
        // Bevel: a lighter inner star with a soft edge, lit from above.
        var inner = outline.Grow(-radius * 0.2f);
        // The edge softness is 5% of the radius but at least one pixel; the minimum applies to
        // radii below 20.
        c.Fill(inner, Paint.Vertical(GoldLight, Gold, cy - radius * 0.7f, cy + radius * 0.6f), MathF.Max(1f, radius * 0.05f));
        c.Fill(Shape.Ellipse(cx - radius * 0.18f, cy - radius * 0.3f, radius * 0.12f, radius * 0.2f)
            .Rotate(0.5f, cx - radius * 0.18f, cy - radius * 0.3f), Rgba.White.WithAlpha(0.7f), MathF.Max(1f, radius * 0.06f));
    }

    /// <summary>
    /// Has the same outline and rounding as GoldStar, so earned and missing stars in one badge have
    /// the same silhouette.
    /// </summary>
    private static void EmptyStar(Canvas c, float cx, float cy, float radius)
    {
        // a dark star with a light rim: it reads on a light stage tile or card and on the dark list alike
        var outline = Shape.Star(cx, cy, radius, 0.5f, radius * 0.1f);
        c.Fill(outline, EmptyStarFill);
        c.Fill(outline.Grow(-radius * 0.05f).Outline(MathF.Max(1.5f, radius * 0.1f)), Rgba.White.WithAlpha(0.9f));
    }

    private static Canvas StarBadge(int filled)
    {
        var c = new Canvas(160, 56);
        // The middle star is larger and sits higher than the outer two.
        var spots = new (float X, float Y, float R)[] { (30, 32, 22), (80, 27, 26), (130, 32, 22) };
        for (int i = 0; i < 3; i++)
        {
            // Fills from the left: with 2, the left and middle stars are gold and the right one is
            // empty.
            if (i < filled) GoldStar(c, spots[i].X, spots[i].Y, spots[i].R);
            else EmptyStar(c, spots[i].X, spots[i].Y, spots[i].R);
        }
        return c;
    }

    private static Canvas StageFace(Rgba top, Rgba bottom, Rgba lip, bool glow)
    {
        var c = new Canvas(BrickSize, BrickSize);
        var face = Shape.RoundRect(12, 10, 104, 100, 24);
        // The same shape 8 pixels lower; what shows of it below the face is the tile's lip.
        var under = Shape.RoundRect(12, 18, 104, 100, 24);
        if (glow)
        {
            // Made from face and lip together so the halo follows the outer outline of both. It
            // has to come before them, since they cover its inner part.
            c.Glow(face.Union(under).Grow(3f), 9f, Rgba.Hex(0xFFE27A), 1.3f);
            c.Fill(face.Union(under).Grow(4.5f).Outline(3.5f), Rgba.Hex(0xFFF8E0));
        }
        else c.Glow(under.Offset(0, 2), 3f, Rgba.Black.WithAlpha(0.2f));
        c.Fill(under, lip);
        c.Fill(face, Paint.Vertical(top, bottom, 10, 110));
        // Soft gloss on the upper half and a crisp light line along the top edge.
        c.Fill(face.Grow(-5f), Paint.Vertical(Rgba.White.WithAlpha(0.28f), Rgba.White.WithAlpha(0f), 14, 60), 2f);
        c.Fill(face.Grow(-2.5f).Outline(1.8f), Paint.Vertical(Rgba.White.WithAlpha(0.75f), Rgba.White.WithAlpha(0f), 12, 44));
        return c;
    }

    private static Canvas Danger()
    {
        var c = new Canvas(128, 32);
        // The rectangle sticks out 4 pixels at each end, so the strip has no smoothed ends and is
        // the same along its whole length.
        c.Fill(Shape.RoundRect(-4, 0, 136, 32, 0), Paint.Custom((_, y) =>
        {
            float d = MathF.Abs(y - 16f);
            // A narrow bright line plus a wide faint one. On the centre row they add up to 1.3,
            // which is capped at 1 below; 4 pixels away about 0.46 is left.
            float a = 0.85f * MathF.Exp(-d * d / 8f) + 0.45f * MathF.Exp(-d * d / 60f);
            // Rows 15.5 or more from the centre are set to zero, so the glow does not end in a
            // hard line at the canvas edge.
            return Rgba.White.WithAlpha(MathF.Min(a, 1f) * (d < 15.5f ? 1f : 0f));
        }));
        return c;
    }

    private static Canvas Ribbon()
    {
        var c = new Canvas(256, 72);
        // Swallow-tailed ends tucked behind a rounded band; they stay inside the fixed end borders
        // so stretching the middle leaves them alone.
        var tails = Shape.Polygon(1.5f, new(2, 18), new(54, 18), new(54, 66), new(2, 66), new(18, 42))
            .Union(Shape.Polygon(1.5f, new(254, 18), new(202, 18), new(202, 66), new(254, 66), new(238, 42)));
        c.Fill(tails, Paint.Vertical(Rgba.Gray(0.80f), Rgba.Gray(0.68f), 18, 66));
        // Runs from x = 30 to 226 and so covers the inner ends of the tails, at 54 and 202.
        var band = Shape.RoundRect(30, 4, 196, 54, 12);
        c.Glow(band.Offset(0, 3), 4f, Rgba.Black.WithAlpha(0.25f));
        // What the band covers and its copy 4 pixels higher does not is the lower lip; the next
        // fill paints the remaining face.
        c.Fill(band.Subtract(band.Offset(0, -4)), Rgba.Gray(0.7f));
        c.Fill(band.Intersect(band.Offset(0, -4)), Paint.Vertical(Rgba.White, Rgba.Gray(0.9f), 4, 54));
        c.Fill(band.Grow(-3f).Outline(1.5f), Paint.Vertical(Rgba.White.WithAlpha(0.9f), Rgba.White.WithAlpha(0f), 6, 26));
        return c;
    }

    /// <summary>
    /// Outlines for the single-colour icons, in coordinates of the 96-pixel canvas that Icon
    /// creates. Each is a function, so the shape is built only when its sprite is drawn.
    /// </summary>
    private static IEnumerable<(string Name, Func<Shape> Shape)> IconShapes()
    {
        yield return ("icon_pause", () => Shape.RoundRect(27, 18, 15, 60, 5).Union(Shape.RoundRect(54, 18, 15, 60, 5)));
        yield return ("icon_play", () => Shape.Triangle(new(28, 16), new(80, 48), new(28, 80), 7f));
        yield return ("icon_home", () =>
            Shape.Polygon(4f, new(48, 12), new(86, 46), new(75, 46), new(75, 82), new(21, 82), new(21, 46), new(10, 46))
                .Subtract(Shape.RoundRect(40, 56, 16, 27, 4)));
        yield return ("icon_replay", Replay);
        yield return ("icon_next", () =>
            Shape.Triangle(new(18, 18), new(62, 48), new(18, 78), 6f).Union(Shape.RoundRect(64, 18, 14, 60, 5)));
        yield return ("icon_recall", () =>
            Shape.Polyline(5.5f, new(24, 16), new(48, 36), new(72, 16))
                .Union(Shape.Polyline(5.5f, new(24, 38), new(48, 58), new(72, 38)))
                .Union(Shape.Capsule(16, 78, 80, 78, 5.5f)));
        yield return ("icon_undo", Undo);
        yield return ("icon_powerup", () =>
            Shape.Polygon(3f, new(54, 6), new(18, 54), new(44, 54), new(36, 90), new(78, 38), new(52, 38), new(64, 6)));
        yield return ("icon_add30", () => Shape.Circle(40, 56, 24).Union(Shape.Plus(72, 26, 30, 10, 3)));
        yield return ("icon_hpdown", () =>
            Shape.Arrow(new(48, 8), new(48, 58), 14, 22, 38, 3f).Union(Shape.RoundRect(18, 64, 60, 24, 6)));
        yield return ("icon_theme", Palette);
        // The handle is joined on before the two eyelets are cut, so the cuts go through the
        // finished outline.
        yield return ("icon_shop", () =>
            Shape.Polygon(5f, new(18, 34), new(78, 34), new(82, 86), new(14, 86))
                .Union(Shape.Arc(48, 34, 17, MathF.PI, MathF.PI, 8))
                .Subtract(Shape.Circle(31, 48, 4)).Subtract(Shape.Circle(65, 48, 4)));
        yield return ("icon_close", () => Shape.Capsule(24, 24, 72, 72, 7).Union(Shape.Capsule(72, 24, 24, 72, 7)));
        yield return ("icon_gift", Gift);
        // The screen is hollowed out before the play triangle is added; the other way round the
        // triangle would be cut away with it.
        yield return ("icon_video", () =>
            Shape.RoundRect(10, 18, 76, 60, 12).Subtract(Shape.RoundRect(17, 25, 62, 46, 6))
                .Union(Shape.Triangle(new(40, 34), new(62, 48), new(40, 62), 3f)));
        // Both waves start at -45 degrees and sweep 90, so they open to the right, and they share
        // the centre (44, 48), which keeps them parallel.
        yield return ("buttonicon_sound_01", () => Speaker()
            .Union(Shape.Arc(44, 48, 18, -MathF.PI / 4, MathF.PI / 2, 7))
            .Union(Shape.Arc(44, 48, 32, -MathF.PI / 4, MathF.PI / 2, 7)));
        yield return ("buttonicon_sound_02", () => Speaker()
            .Union(Shape.Capsule(62, 38, 82, 58, 4.5f)).Union(Shape.Capsule(82, 38, 62, 58, 4.5f)));
        yield return ("icon_rank", Trophy);
        yield return ("icon_achieve", Medal);
        yield return ("icon_more", () =>
            Shape.RoundRect(14, 14, 30, 30, 8).Union(Shape.RoundRect(52, 14, 30, 30, 8))
                .Union(Shape.RoundRect(14, 52, 30, 30, 8)).Union(Shape.Plus(67, 67, 30, 10, 3)));
        yield return ("icon_settings", Gear);
        yield return ("icon_check", () => Shape.Polyline(8f, new(18, 50), new(40, 72), new(80, 28)));
        yield return ("icon_left", () => Shape.Polyline(8f, new(60, 18), new(32, 48), new(60, 78)));
        yield return ("icon_right", () => Shape.Polyline(8f, new(36, 18), new(64, 48), new(36, 78)));
        yield return ("buttonicon_music_01", Notes);
        // A wide capsule is cut out first and a thinner one put in its place, so a clear gap of
        // 4.5 pixels separates the stroke from the notes on each side. The order cannot be
        // swapped.
        yield return ("buttonicon_music_02", () =>
            Notes().Subtract(Shape.Capsule(14, 14, 82, 82, 9)).Union(Shape.Capsule(14, 14, 82, 82, 4.5f)));
        yield return ("icon_speed", () =>
            Shape.Polyline(6.5f, new(20, 20), new(44, 48), new(20, 76)).Union(Shape.Polyline(6.5f, new(50, 20), new(74, 48), new(50, 76))));
    }

    /// <summary>
    /// Plain white without shading, so a tint gives the icon exactly that colour.
    /// </summary>
    private static Canvas Icon(Shape shape)
    {
        var c = new Canvas(96, 96);
        c.Fill(shape, Rgba.White);
        return c;
    }

    /// <summary>
    /// Needs several colours of its own, so it draws a canvas itself rather than supplying a shape
    /// to Icon.
    /// </summary>
    private static Canvas Warning()
    {
        var warning = new Canvas(96, 96);
        var sign = Shape.Triangle(new(48, 10), new(90, 84), new(6, 84), 9f);
        warning.Fill(sign, Rgba.Hex(0xE08600));
        warning.Fill(sign.Grow(-4f), Paint.Vertical(Rgba.Hex(0xFFE24D), Rgba.Hex(0xFFBE1A), 14, 80));
        warning.Fill(Shape.Capsule(48, 36, 48, 58, 5.5f), Rgba.Hex(0x3B2A12));
        warning.Fill(Shape.Circle(48, 71, 5.5f), Rgba.Hex(0x3B2A12));
        return warning;
    }

    private static Shape Replay()
    {
        const float cx = 48, cy = 50, r = 27;
        // Runs clockwise round from the upper right and ends at the top, where the head points on to the right.
        float end = -MathF.PI / 2, sweep = MathF.Tau - 1.25f;
        // Starting at end - sweep makes the arc finish exactly at end, where the head goes. The
        // sweep is 1.25 radians short of a full turn, which leaves the gap.
        var arc = Shape.Arc(cx, cy, r, end - sweep, sweep, 10);
        var at = new Vector2(cx + MathF.Cos(end) * r, cy + MathF.Sin(end) * r);
        var radial = new Vector2(MathF.Cos(end), MathF.Sin(end));
        // The direction of travel at the arc's end, at a right angle to radial. At the top it is
        // (1, 0), so the head has its tip at (65, 23) and its base corners at (45, 8) and (45,
        // 38).
        var ahead = new Vector2(-MathF.Sin(end), MathF.Cos(end));
        var head = Shape.Triangle(at + ahead * 17f, at + radial * 15f - ahead * 3f, at - radial * 15f - ahead * 3f, 2f);
        return arc.Union(head);
    }

    private static Shape Undo()
    {
        const float y0 = 30, cy = 52, r = 22;
        // The half circle goes from (50, 30) at the top to (50, 74) at the bottom. Its top meets
        // the upper bar only because cy - r equals y0, so keep that when changing any of the
        // three.
        var path = Shape.Capsule(34, y0, 50, y0, 5)
            .Union(Shape.Arc(50, cy, r, -MathF.PI / 2, MathF.PI, 10))
            .Union(Shape.Capsule(50, cy + r, 26, cy + r, 5));
        var head = Shape.Triangle(new(12, y0), new(34, y0 - 16), new(34, y0 + 16), 2.5f);
        return path.Union(head);
    }

    private static Shape Palette()
    {
        var body = Shape.Ellipse(48, 48, 39, 35).Subtract(Shape.Circle(78, 70, 14));
        // Each pass cuts one more paint well out of the body, so the wells are clear holes and
        // take no colour when the icon is tinted.
        foreach (var (x, y) in new[] { (28f, 44f), (40f, 27f), (60f, 26f), (33f, 64f) })
            body = body.Subtract(Shape.Circle(x, y, 7f));
        return body.Subtract(Shape.Circle(60, 52, 5.5f));
    }

    private static Shape Gift()
    {
        var lid = Shape.RoundRect(12, 32, 72, 18, 4);
        var box = Shape.RoundRect(18, 53, 60, 33, 4);
        // Two 3-pixel cuts leave a 10-pixel strip from x = 43 to 53 between them, which reads as
        // the ribbon.
        var ribbonGaps = Shape.RoundRect(40, 0, 3, 96, 0).Union(Shape.RoundRect(53, 0, 3, 96, 0));
        var bow = Shape.Ellipse(36, 22, 11, 8).Rotate(0.35f, 36, 22).Subtract(Shape.Ellipse(37, 23, 5, 3).Rotate(0.35f, 37, 23))
            .Union(Shape.Ellipse(60, 22, 11, 8).Rotate(-0.35f, 60, 22).Subtract(Shape.Ellipse(59, 23, 5, 3).Rotate(-0.35f, 59, 23)))
            .Union(Shape.Circle(48, 28, 5));
        // The bow is joined on after the cuts; earlier, the cuts would run through it as well.
        return lid.Union(box).Subtract(ribbonGaps).Union(bow);
    }

    private static Shape Trophy()
    {
        var cup = Shape.Polygon(4f, new(24, 12), new(72, 12), new(68, 44), new(58, 56), new(38, 56), new(28, 44));
        // The left arc starts pointing down and passes the left side, the right one starts
        // pointing up and passes the right side, so both handles bulge away from the cup.
        var handles = Shape.Arc(24, 28, 12, MathF.PI * 0.5f, MathF.PI, 6).Union(Shape.Arc(72, 28, 12, -MathF.PI * 0.5f, MathF.PI, 6));
        var stem = Shape.RoundRect(42, 54, 12, 16, 2).Union(Shape.RoundRect(26, 70, 44, 14, 5));
        return cup.Union(handles).Union(stem);
    }

    private static Shape Medal()
    {
        var ribbon = Shape.Polygon(2f, new(26, 6), new(44, 6), new(56, 40), new(40, 44))
            .Union(Shape.Polygon(2f, new(70, 6), new(52, 6), new(40, 40), new(56, 44)));
        var disc = Shape.Circle(48, 62, 26).Subtract(Shape.Star(48, 63, 15, 0.48f, 1.5f));
        // A circle of radius 30 is cut from the ribbon and a disc of 26 put in, leaving a 4-pixel
        // gap that keeps the two apart in one colour.
        return ribbon.Subtract(Shape.Circle(48, 62, 30)).Union(disc);
    }

    private static Shape Gear()
    {
        var gear = Shape.Circle(48, 48, 28);
        // Each tooth is the top one turned by a further 45 degrees. It reaches down to y = 28
        // while the disc begins at 20, so the overlap leaves no crack between them.
        for (int i = 0; i < 8; i++)
            gear = gear.Union(Shape.RoundRect(41, 8, 14, 20, 3).Rotate(i * MathF.PI / 4, 48, 48));
        // The hole is cut last so that it goes through the finished gear.
        return gear.Subtract(Shape.Circle(48, 48, 12));
    }

    private static Canvas HotBadge()
    {
        var c = new Canvas(72, 36);
        // The corner radius of 17 is half the height of 34, so the ends are full half circles.
        var pill = Shape.RoundRect(1, 1, 70, 34, 17);
        c.Fill(pill, Paint.Vertical(Rgba.Hex(0xFF6A4D), Rgba.Hex(0xE0302A), 1, 35));
        c.Fill(pill.Grow(-1.5f).Outline(1.5f), Rgba.White.WithAlpha(0.55f));
        return c;
    }

    private static Canvas Installed()
    {
        var c = new Canvas(64, 64);
        // The shadow's circle is 2 pixels lower than the disc, so more of it shows below.
        c.Glow(Shape.Circle(32, 34, 27), 3f, Rgba.Black.WithAlpha(0.3f));
        c.FillCircle(32, 32, 27, Paint.Vertical(Rgba.Hex(0x4FE0C8), Rgba.Hex(0x1FA897), 5, 59));
        c.FillRing(32, 32, 27, 3f, Rgba.White);
        c.Fill(Shape.Polyline(4.5f, new(19, 33), new(28, 42), new(45, 23)), Rgba.White);
        return c;
    }

    // Two eighth notes under one beam.
    private static Shape Notes() =>
        Shape.Ellipse(28, 72, 13, 9).Rotate(-0.35f, 28, 72)
            .Union(Shape.Ellipse(64, 64, 13, 9).Rotate(-0.35f, 64, 64))
            .Union(Shape.Capsule(38.5f, 70, 38.5f, 22, 3.5f))
            .Union(Shape.Capsule(74.5f, 62, 74.5f, 14, 3.5f))
            .Union(Shape.Polygon(2f, new(35, 16), new(78, 7), new(78, 21), new(35, 30)));

    /// <summary>
    /// Used by both sound icons, so the loudspeaker stays in place when the waves change to a
    /// cross.
    /// </summary>
    private static Shape Speaker() =>
        Shape.Polygon(3f, new(12, 36), new(28, 36), new(48, 18), new(48, 78), new(28, 60), new(12, 60));
}
