/*
 * Paints each game tile as a 128-pixel canvas from code, with no image files. All hands out name
 * and delegate pairs without drawing anything; the work happens when a delegate is called, and it
 * goes through Tile, which paints the body, runs the motif and lays the gloss on top. SpriteArt
 * adds these pairs to its own job list, so the names become sprite names in the atlas. Motifs use
 * plain pixel coordinates with (64, 64) as the centre and y pointing down. Every delegate creates
 * its own canvas and no mutable state is shared, so tiles can be drawn in any order or in
 * parallel.
 */
using System.Numerics;

namespace BrickVolley.Game.Art;

/// <summary>
/// The tile pictures of the publisher's games on the intro screen, one per game, each named after the
/// third part of the game's store identifier. A tile is a glossy rounded square in the game's two
/// colours with a flat white motif, so the grid reads as one family.
/// </summary>
internal static class GameTiles
{
    /// <summary>
    /// Side of a tile in pixels. The body follows this constant, but the motifs, the gloss and
    /// Rotate use literal coordinates around 64, so changing it alone would push the picture off
    /// centre.
    /// </summary>
    public const int Size = 128;

    /// <summary>
    /// An iterator: enumerating it only yields names and delegates. The names are the keys the
    /// pictures get in the atlas, so renaming one breaks lookups by the old name.
    /// </summary>
    public static IEnumerable<(string Name, Func<Canvas> Draw)> All()
    {
        yield return ("brickvolley", () => Tile(0x354F82, 0x1B2540, c =>
        {
            // The bricks start at x = 22, 52 and 82 and are 24 wide, so the row runs from 22 to
            // 106 with 6-pixel gaps and is centred on 64.
            for (int i = 0; i < 3; i++) c.Fill(Shape.RoundRect(22 + i * 30, 30, 24, 24, 5), Light(i == 1 ? 0.75f : 1f));
            // The second row is shifted by 15, half the 30-pixel pitch, so its two bricks sit
            // under the gaps of the row above.
            c.Fill(Shape.RoundRect(37, 58, 24, 24, 5), Light(0.85f));
            c.Fill(Shape.RoundRect(67, 58, 24, 24, 5), Rgba.Hex(0xFF9FAA));
            c.FillCircle(52, 98, 8, Rgba.Hex(0xFFC440));
            // The trail leads from the yellow ball towards the pink brick; Dots leaves out both
            // end points, so nothing lands on either of them.
            Dots(c, new Vector2(58, 92), new Vector2(84, 70), 3);
        }));
        yield return ("stackrush", () => Tile(0xFF8A3D, 0xD4452B, c =>
        {
            // Builds from the bottom up: y goes 88, 71, 54, 37, which leaves 3 pixels between
            // 14-pixel slabs. Widths shrink from 66 to 48, and odd slabs are pushed 8 further
            // right for a staggered look.
            for (int i = 0; i < 4; i++)
                c.Fill(Shape.RoundRect(28 + (i % 2) * 8 + i * 3, 88 - i * 17, 66 - i * 6, 14, 4), Light(1f - i * 0.08f));
        }));
        yield return ("orbitdash", () => Tile(0x2B2F7A, 0x0F1238, c =>
        {
            // The glow goes down before the disc, which then covers its middle and leaves only the
            // halo.
            c.Glow(Shape.Circle(64, 64, 22), 8, Rgba.Hex(0x8FA4FF).WithAlpha(0.6f));
            c.FillCircle(64, 64, 22, Paint.Radial(Rgba.White, Rgba.Hex(0xB6C2FF), 56, 56, 30));
            // The subtracted ellipse sits 6 pixels higher than the ring and cuts away its upper
            // middle, so the ring seems to pass behind the planet. Both are turned around (64, 64)
            // by the same angle and must stay in step.
            c.Fill(Shape.Ellipse(64, 64, 48, 14).Outline(3.5f).Rotate(-0.45f, 64, 64)
                .Subtract(Shape.Ellipse(64, 58, 22, 12).Rotate(-0.45f, 64, 64)), Light(0.95f));
            c.FillCircle(100, 34, 6, Rgba.Hex(0xFFD25A));
        }));
        yield return ("pixelfarm", () => Tile(0x7ED957, 0x3E9B3A, c =>
        {
            // The squares are 11 wide on a 12-pixel column pitch, so a one-pixel gap keeps them
            // apart as separate pixels.
            foreach (var (x, y) in new[] { (60, 84), (60, 72), (60, 60), (48, 52), (36, 44), (72, 48), (84, 40), (96, 32), (48, 40) })
                c.Fill(Shape.RoundRect(x, y, 11, 11, 2), Light(1f));
            c.Fill(Shape.RoundRect(30, 96, 68, 10, 3), Rgba.Hex(0x8A5A2B));
        }));
        yield return ("tinytanks", () => Tile(0x9BA85A, 0x5E6B2E, c =>
        {
            // Drawn from the back forwards: track, wheels, hull, turret, barrel. The hull ends at
            // y = 72, two pixels below the track's top, so no gap shows.
            c.Fill(Shape.RoundRect(26, 70, 76, 22, 11), Rgba.Hex(0x2F3520));
            for (int i = 0; i < 4; i++) c.FillCircle(37 + i * 18, 81, 6, Light(0.8f));
            c.Fill(Shape.RoundRect(32, 54, 64, 18, 6), Light(1f));
            c.Fill(Shape.Circle(58, 50, 14), Light(0.92f));
            c.Fill(Shape.Capsule(64, 46, 102, 36, 4.5f), Light(1f));
        }));
        yield return ("jellyjump", () => Tile(0xFF6FB5, 0xC2357E, c =>
        {
            // Joined into one shape so that the translucent shadow made from it is not darker
            // where the two parts overlap.
            var blob = Shape.Ellipse(64, 74, 34, 26).Union(Shape.Circle(64, 58, 24));
            c.Fill(blob.Offset(0, 3), Rgba.Black.WithAlpha(0.18f), 3);
            c.Fill(blob, Light(1f));
            c.FillCircle(54, 62, 5, Rgba.Hex(0x6A1943));
            c.FillCircle(74, 62, 5, Rgba.Hex(0x6A1943));
            // Starts at 0.3 and ends at pi - 0.3, even on both sides of pi / 2. That angle points
            // down because y grows downwards, so the mouth smiles.
            c.Fill(Shape.Arc(64, 72, 9, 0.3f, MathF.PI - 0.6f, 3), Rgba.Hex(0x6A1943));
        }));
        yield return ("hexmerge", () => Tile(0x35C4B5, 0x167D86, c =>
        {
            // With radius 20 a hexagon is about 34.6 wide, so centres 36 apart leave a gap of
            // about 1.4 pixels; the third one sits in the notch below.
            c.Fill(Hexagon(46, 52, 20), Light(1f));
            c.Fill(Hexagon(82, 52, 20), Light(0.8f));
            c.Fill(Hexagon(64, 84, 20), Light(0.9f));
        }));
        yield return ("rocketpop", () => Tile(0x5B8CFF, 0x2A4BC4, c =>
        {
            // Flame and fins come before the hull, so the ellipse hides the parts of the fins that
            // reach under it.
            c.Fill(Shape.Triangle(new(56, 100), new(72, 100), new(64, 118), 2), Rgba.Hex(0xFFC440));
            c.Fill(Shape.Triangle(new(44, 96), new(54, 70), new(54, 98), 2).Union(Shape.Triangle(new(84, 96), new(74, 70), new(74, 98), 2)), Light(0.8f));
            c.Fill(Shape.Ellipse(64, 62, 15, 38), Light(1f));
            // The window repeats the tile's lower colour and so looks like a hole; change the two
            // together.
            c.FillCircle(64, 54, 7, Rgba.Hex(0x2A4BC4));
        }));
        yield return ("snakeloop", () => Tile(0xB5E655, 0x5DA42B, c =>
        {
            c.Fill(Shape.Polyline(8, new(24, 96), new(48, 96), new(48, 70), new(80, 70), new(80, 44), new(96, 44)), Light(1f));
            c.FillCircle(100, 42, 11, Light(1f));
            c.FillCircle(103, 38, 3, Rgba.Hex(0x2E5A14));
        }));
        yield return ("candychain", () => Tile(0xFF9DD2, 0xE2588F, c =>
        {
            c.Fill(Shape.Triangle(new(30, 46), new(46, 64), new(30, 82), 3).Union(Shape.Triangle(new(98, 46), new(82, 64), new(98, 82), 3)), Light(0.85f));
            var sweet = Shape.Circle(64, 64, 22);
            c.Fill(sweet, Light(1f));
            // Each stripe is a slanted capsule clipped to the sweet by Intersect. The middle one,
            // from (50, 92) to (78, 36), passes through the centre, and its neighbours lie 14
            // pixels to each side.
            for (int i = -1; i <= 1; i++)
                c.Fill(sweet.Intersect(Shape.Capsule(50 + i * 14, 92, 78 + i * 14, 36, 3.5f)), Rgba.Hex(0xE2588F));
        }));
        yield return ("skyhopper", () => Tile(0x7FD3FF, 0x3A8FD9, c =>
        {
            var cloud = Shape.Circle(48, 80, 16).Union(Shape.Circle(68, 72, 20)).Union(Shape.Circle(86, 82, 14))
                .Union(Shape.RoundRect(34, 80, 64, 16, 8));
            c.Fill(cloud, Light(1f));
            c.FillCircle(60, 40, 9, Rgba.Hex(0xFFC440));
            c.Fill(Shape.Arc(60, 58, 26, MathF.PI * 1.15f, MathF.PI * 0.5f, 2.5f), Light(0.7f));
        }));
        yield return ("gemcrush", () => Tile(0xB06CFF, 0x6A2FC4, c =>
        {
            var gem = Shape.Polygon(2, new(40, 48), new(52, 34), new(76, 34), new(88, 48), new(64, 96));
            c.Fill(gem, Light(1f));
            // The facets lie over the full gem and share its bottom point (64, 96). The wide one
            // must come first, or it would cover the narrow one.
            c.Fill(Shape.Polygon(1, new(40, 48), new(88, 48), new(64, 96)), Light(0.82f));
            c.Fill(Shape.Polygon(1, new(52, 48), new(76, 48), new(64, 96)), Light(0.92f));
        }));
        yield return ("neonpong", () => Tile(0x1C1F3A, 0x090B1A, c =>
        {
            var neon = Rgba.Hex(0x5BFFE0);
            c.Glow(Shape.Capsule(28, 44, 28, 80, 5), 8, neon.WithAlpha(0.7f));
            c.Fill(Shape.Capsule(28, 44, 28, 80, 5), neon);
            c.Glow(Shape.Capsule(100, 52, 100, 88, 5), 8, Rgba.Hex(0xFF5BD6).WithAlpha(0.7f));
            c.Fill(Shape.Capsule(100, 52, 100, 88, 5), Rgba.Hex(0xFF5BD6));
            // Gives five dashes, at y = 26, 42, 58, 74 and 90; 106 fails the test.
            for (int y = 26; y < 106; y += 16) c.Fill(Shape.RoundRect(62, y, 4, 9, 2), Light(0.5f));
            c.FillCircle(78, 58, 6, Rgba.White);
        }));
        yield return ("deepdive", () => Tile(0x2FB7D9, 0x115A8C, c =>
        {
            c.Fill(Shape.Triangle(new(84, 66), new(106, 50), new(106, 82), 3), Light(0.85f));
            c.Fill(Shape.Ellipse(62, 66, 28, 18), Light(1f));
            c.FillCircle(48, 62, 4, Rgba.Hex(0x115A8C));
            foreach (var (x, y, r) in new[] { (34f, 40f, 5f), (44f, 28f, 3.5f), (30f, 22f, 2.5f) })
                c.FillRing(x, y, r, 1.8f, Light(0.8f));
        }));
        yield return ("sudokuzen", () => Tile(0xF2E3C6, 0xC9A877, c =>
        {
            var ink = Rgba.Hex(0x5A4424);
            c.StrokeRoundRect(28, 28, 72, 72, 6, 4, ink);
            // The frame is 72 wide, so the cells are 24 and the inner lines fall at about 52 and
            // 76.
            for (int i = 1; i < 3; i++)
            {
                c.Fill(Shape.RoundRect(28 + i * 24 - 1, 30, 2.5f, 68, 1), ink.WithAlpha(0.7f));
                c.Fill(Shape.RoundRect(30, 28 + i * 24 - 1, 68, 2.5f, 1), ink.WithAlpha(0.7f));
            }
            foreach (var (x, y) in new[] { (40, 40), (88, 40), (64, 64), (40, 88), (88, 76) }) c.FillCircle(x, y, 5, ink);
        }));
        yield return ("pinballpark", () => Tile(0xFF5A5A, 0xB3202E, c =>
        {
            foreach (var (x, y) in new[] { (44f, 42f), (84f, 42f), (64f, 66f) })
            {
                c.FillCircle(x, y, 13, Light(1f));
                c.FillCircle(x, y, 6, Rgba.Hex(0xB3202E));
            }
            // The flippers mirror each other around x = 64: 30 pairs with 98 and 56 with 72, each
            // pair adding up to 128.
            c.Fill(Shape.Capsule(30, 92, 56, 102, 5).Union(Shape.Capsule(98, 92, 72, 102, 5)), Light(0.9f));
            c.FillCircle(64, 88, 5, Rgba.Hex(0xFFC440));
        }));
        yield return ("starcatcher", () => Tile(0x3B2A7A, 0x17103D, c =>
        {
            c.Glow(Shape.Star(64, 66, 30, 0.48f, 3), 10, Rgba.Hex(0xFFD25A).WithAlpha(0.6f));
            c.Fill(Shape.Star(64, 66, 30, 0.48f, 3), Rgba.Hex(0xFFD25A));
            c.Fill(Shape.Star(30, 34, 9, 0.45f, 1), Light(0.9f));
            c.Fill(Shape.Star(100, 30, 7, 0.45f, 1), Light(0.8f));
            c.Fill(Shape.Star(98, 98, 8, 0.45f, 1), Light(0.85f));
        }));
        yield return ("wordwheel", () => Tile(0xFFB13B, 0xE07B12, c =>
        {
            c.FillRing(64, 64, 34, 6, Light(1f));
            for (int i = 0; i < 6; i++)
            {
                // Six steps of 60 degrees; subtracting pi / 2 puts the first bead at the top. The
                // beads' distance of 34 equals the ring's radius, so they sit on its line.
                float a = i * MathF.Tau / 6 - MathF.PI / 2;
                c.FillCircle(64 + MathF.Cos(a) * 34, 64 + MathF.Sin(a) * 34, 9, Light(1f));
                c.FillCircle(64 + MathF.Cos(a) * 34, 64 + MathF.Sin(a) * 34, 4, Rgba.Hex(0xE07B12));
            }
            c.Fill(Shape.Polyline(4, new(54, 72), new(64, 50), new(74, 72)).Union(Shape.Capsule(58, 66, 70, 66, 3)), Light(1f));
        }));
        yield return ("dicequest", () => Tile(0x4FD1A0, 0x1E8A6A, c =>
        {
            var die = Shape.RoundRect(36, 36, 56, 56, 12).Rotate(0.25f, 64, 64);
            c.Fill(die.Offset(2, 4), Rgba.Black.WithAlpha(0.2f), 3);
            c.Fill(die, Light(1f));
            // The pips are laid out for an upright die and turned one by one below. Their angle
            // and centre must equal those given to the die, or they would drift off its face.
            var pips = new[] { (50f, 50f), (78f, 50f), (64f, 64f), (50f, 78f), (78f, 78f) };
            foreach (var (x, y) in pips)
            {
                var p = Rotate(new Vector2(x, y), 0.25f);
                c.FillCircle(p.X, p.Y, 5, Rgba.Hex(0x1E8A6A));
            }
        }));
    }

    /// <summary>The motif's white, a shade darker for parts that sit behind.</summary>
    private static Rgba Light(float v) => Rgba.Gray(v);

    /// <summary>
    /// Turns a point around the tile centre, clockwise on screen for a positive angle because y
    /// points down. At 0.25 the pip (50, 50) moves to about (53.9, 47.0).
    /// </summary>
    private static Vector2 Rotate(Vector2 p, float angle)
    {
        float s = MathF.Sin(angle), co = MathF.Cos(angle), dx = p.X - 64, dy = p.Y - 64;
        return new Vector2(64 + dx * co - dy * s, 64 + dx * s + dy * co);
    }

    /// <summary>
    /// Corners start at 30 degrees and step by 60, which puts one at the very top and one at the
    /// bottom and makes the left and right sides vertical.
    /// </summary>
    private static Shape Hexagon(float cx, float cy, float r)
    {
        var pts = new Vector2[6];
        for (int i = 0; i < 6; i++)
        {
            float a = MathF.PI / 6 + i * MathF.PI / 3;
            pts[i] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        return Shape.Polygon(3, pts);
    }

    /// <summary>
    /// Draws n dots evenly spaced strictly between the two points. With n = 3 they fall at 1/4, 1/2
    /// and 3/4 of the way; with n = 0 nothing is drawn.
    /// </summary>
    private static void Dots(Canvas c, Vector2 from, Vector2 to, int n)
    {
        for (int i = 1; i <= n; i++)
        {
            // The cast to float matters: in integer division i / (n + 1) would be 0 for every dot.
            var p = Vector2.Lerp(from, to, i / (float)(n + 1));
            c.FillCircle(p.X, p.Y, 2.2f, Rgba.White.WithAlpha(0.7f));
        }
    }

    /// <summary>The shared tile: a rounded square in the game's colours, the motif, then a gloss over the top.</summary>
    private static Canvas Tile(uint top, uint bottom, Action<Canvas> motif)
    {
        var c = new Canvas(Size, Size);
        var body = Shape.RoundRect(2, 2, Size - 4, Size - 4, 26);
        c.Fill(body, Paint.Vertical(Rgba.Hex(top), Rgba.Hex(bottom), 2, Size - 2));
        // The motif is not clipped to the body, so it has to keep inside the rounded square by its
        // own coordinates. It runs before the gloss so that the shine lies over it too.
        motif(c);
        // The ellipse is centred above the tile and reaches down to y = 46; intersecting it with
        // the body keeps the shine inside the rounded corners.
        c.Fill(body.Intersect(Shape.Ellipse(64, -6, 96, 52)), Rgba.White.WithAlpha(0.10f));
        c.Fill(body.Grow(-1.5f).Outline(2f), Paint.Vertical(Rgba.White.WithAlpha(0.55f), Rgba.White.WithAlpha(0.05f), 2, 64));
        return c;
    }
}
