/*
 * Turns a table of country codes into small flag sprites. The table pairs each code with a Design
 * record that holds colours or a drawing method, and is read but not changed after static
 * initialisation. Sprites hands out a name and a delegate for each entry, so painting waits until
 * a caller invokes the delegate. Draw then picks the painting steps by record type, working from
 * the background up, and finishes every flag with the same edge line.
 */
using System.Numerics;

namespace BrickVolley.Game.Art;

/// <summary>
/// Country flags for the battle badges, drawn from simple descriptions: bands, Nordic crosses, discs and a
/// few with a star or a crescent. A flag that is not described here is drawn as a plain white flag, so a
/// badge never shows a wrong one; the badge's name still tells the player apart.
/// </summary>
public static class Flags
{
    /// <summary>
    /// The pixel positions written into the drawing code (bars at 13 and 12, the crescent at 19,
    /// 16) assume this size, so a change here means revisiting them.
    /// </summary>
    public const int Width = 48, Height = 32;

    /// <summary>The sprite a country without a drawn flag gets.</summary>
    public const string Plain = "flag_none";

    /// <summary>
    /// A new kind of design also needs a case in Draw: the switch has no default, so without one
    /// the sprite would be transparent apart from its edge line.
    /// </summary>
    private abstract record Design;
    /// <summary>
    /// Stripes from top to bottom, all equally high. A colour listed twice in a row makes a wider
    /// band: ES has four stripes of 8 pixels, so its middle reads as one of 16.
    /// </summary>
    private sealed record HBands(params uint[] Colors) : Design;
    private sealed record VBands(params uint[] Colors) : Design;
    /// <summary>
    /// Inner 0 means no inner cross, so a black one cannot be expressed.
    /// </summary>
    private sealed record Nordic(uint Field, uint Cross, uint Inner = 0) : Design;
    /// <summary>
    /// Cx is a fraction of the width: 0.45 puts the centre at x = 21.6, a little left of the
    /// middle.
    /// </summary>
    private sealed record Disc(uint Field, uint Mark, float Cx = 0.5f) : Design;
    private sealed record Custom(Action<Canvas> Draw) : Design;

    /// <summary>
    /// Keys are matched case-sensitively. Entries are set through the indexer, so repeating a code
    /// silently replaces the earlier design.
    /// </summary>
    private static readonly Dictionary<string, Design> Designs = new()
    {
        ["DE"] = new HBands(0x000000, 0xDD0000, 0xFFCE00),
        ["RU"] = new HBands(0xFFFFFF, 0x0039A6, 0xD52B1E),
        ["NL"] = new HBands(0xAE1C28, 0xFFFFFF, 0x21468B),
        ["AT"] = new HBands(0xED2939, 0xFFFFFF, 0xED2939),
        ["HU"] = new HBands(0xCE2939, 0xFFFFFF, 0x477050),
        ["BG"] = new HBands(0xFFFFFF, 0x00966E, 0xD62612),
        ["EE"] = new HBands(0x0072CE, 0x000000, 0xFFFFFF),
        ["LT"] = new HBands(0xFDB913, 0x006A44, 0xC1272D),
        ["LU"] = new HBands(0xED2939, 0xFFFFFF, 0x00A1DE),
        ["AM"] = new HBands(0xD90012, 0x0033A0, 0xF2A800),
        ["GA"] = new HBands(0x009E60, 0xFCD116, 0x3A75C4),
        ["SL"] = new HBands(0x1EB53A, 0xFFFFFF, 0x0072C6),
        ["YE"] = new HBands(0xCE1126, 0xFFFFFF, 0x000000),
        ["ES"] = new HBands(0xAA151B, 0xF1BF00, 0xF1BF00, 0xAA151B),
        ["PL"] = new HBands(0xFFFFFF, 0xDC143C),
        ["UA"] = new HBands(0x0057B7, 0xFFD700),
        ["ID"] = new HBands(0xFF0000, 0xFFFFFF),
        ["MC"] = new HBands(0xCE1126, 0xFFFFFF),
        ["FR"] = new VBands(0x0055A4, 0xFFFFFF, 0xEF4135),
        ["IT"] = new VBands(0x009246, 0xFFFFFF, 0xCE2B37),
        ["IE"] = new VBands(0x169B62, 0xFFFFFF, 0xFF883E),
        ["BE"] = new VBands(0x000000, 0xFDDA24, 0xEF3340),
        ["RO"] = new VBands(0x002B7F, 0xFCD116, 0xCE1126),
        ["TD"] = new VBands(0x002664, 0xFECB00, 0xC60C30),
        ["ML"] = new VBands(0x14B53A, 0xFCD116, 0xCE1126),
        ["NG"] = new VBands(0x008751, 0xFFFFFF, 0x008751),
        ["CI"] = new VBands(0xF77F00, 0xFFFFFF, 0x009E60),
        ["GN"] = new VBands(0xCE1126, 0xFCD116, 0x009460),
        ["PE"] = new VBands(0xD91023, 0xFFFFFF, 0xD91023),
        ["SE"] = new Nordic(0x006AA7, 0xFECC00),
        ["DK"] = new Nordic(0xC8102E, 0xFFFFFF),
        ["FI"] = new Nordic(0xFFFFFF, 0x002F6C),
        ["NO"] = new Nordic(0xBA0C2F, 0xFFFFFF, 0x00205B),
        ["IS"] = new Nordic(0x02529C, 0xFFFFFF, 0xDC1E35),
        ["JP"] = new Disc(0xFFFFFF, 0xBC002D),
        ["BD"] = new Disc(0x006A4E, 0xF42A41, 0.45f),
        ["PW"] = new Disc(0x4AADD6, 0xFFDE00, 0.45f),
        ["CH"] = new Custom(SwissCross),
        ["US"] = new Custom(StarsAndStripes),
        ["GB"] = new Custom(UnionFlag),
        ["CN"] = new Custom(c => StarOnRed(c, 0xDE2910, 0xFFDE00, 11, 10, 6.5f)),
        ["VN"] = new Custom(c => StarOnRed(c, 0xDA251D, 0xFFFF00, Width / 2f, Height / 2f, 10)),
        ["TR"] = new Custom(Crescent),
        ["IN"] = new Custom(India),
        ["BR"] = new Custom(Brazil),
    };

    /// <summary>Whether a country has a flag of its own here.</summary>
    public static bool IsDrawn(string code) => Designs.ContainsKey(code);

    /// <summary>Every flag sprite: its name (code followed by "-hd") and how to draw it.</summary>
    public static IEnumerable<(string Name, Func<Canvas> Draw)> Sprites()
    {
        // The fallback keeps its bare name, without the "-hd" that country sprites get.
        yield return (Plain, () => Draw(null));
        foreach (var (code, design) in Designs) yield return (code + "-hd", () => Draw(design));
    }

    private static Canvas Draw(Design? design)
    {
        var c = new Canvas(Width, Height);
        switch (design)
        {
            case null:
                c.Fill(Rect(0, 0, Width, Height), Rgba.Hex(0xF2F4F8));
                break;
            case HBands h:
                // The extra half pixel makes neighbours overlap. With three bands the first
                // boundary is at 10.67; ending there, the first band would cover pixel row 10 by
                // only 0.67 and the seam would stay partly transparent. The last band's excess is
                // clipped by the canvas.
                for (int i = 0; i < h.Colors.Length; i++)
                    c.Fill(Rect(0, Height * i / (float)h.Colors.Length, Width, Height / (float)h.Colors.Length + 0.5f), Rgba.Hex(h.Colors[i]));
                break;
            case VBands v:
                for (int i = 0; i < v.Colors.Length; i++)
                    c.Fill(Rect(Width * i / (float)v.Colors.Length, 0, Width / (float)v.Colors.Length + 0.5f, Height), Rgba.Hex(v.Colors[i]));
                break;
            case Nordic n:
                c.Fill(Rect(0, 0, Width, Height), Rgba.Hex(n.Field));
                // The upright is centred on x = 17, left of the middle at 24, while the crossbar
                // is centred on the height.
                c.Fill(Rect(13, 0, 8, Height), Rgba.Hex(n.Cross));
                c.Fill(Rect(0, 12, Width, 8), Rgba.Hex(n.Cross));
                if (n.Inner != 0)
                {
                    // Bars 4 wide inside bars 8 wide leave 2 pixels of the cross colour on either
                    // side.
                    c.Fill(Rect(15, 0, 4, Height), Rgba.Hex(n.Inner));
                    c.Fill(Rect(0, 14, Width, 4), Rgba.Hex(n.Inner));
                }
                break;
            case Disc d:
                c.Fill(Rect(0, 0, Width, Height), Rgba.Hex(d.Field));
                c.FillCircle(Width * d.Cx, Height / 2f, 9.5f, Rgba.Hex(d.Mark));
                break;
            case Custom custom:
                // The method gets an empty canvas and has to paint the background itself.
                custom.Draw(c);
                break;
        }
        // a faint edge keeps a white flag apart from a light card
        c.Fill(Rect(0, 0, Width, Height).Outline(1f), Rgba.Black.WithAlpha(0.25f));
        // Half of the edge band lies outside the canvas, so border pixels get coverage 0.5 and are
        // darkened by 0.125.
        return c;
    }

    private static Shape Rect(float x, float y, float w, float h) => Shape.RoundRect(x, y, w, h, 0);

    private static void SwissCross(Canvas c)
    {
        c.Fill(Rect(0, 0, Width, Height), Rgba.Hex(0xDA291C));
        c.Fill(Shape.Plus(Width / 2f, Height / 2f, 20, 6), Rgba.White);
    }

    private static void StarsAndStripes(Canvas c)
    {
        // Even stripes are red, so 13 of them start and end red.
        for (int i = 0; i < 13; i++)
            c.Fill(Rect(0, Height * i / 13f, Width, Height / 13f + 0.5f), Rgba.Hex(i % 2 == 0 ? 0xB22234u : 0xFFFFFFu));
        c.Fill(Rect(0, 0, 20, Height * 7 / 13f), Rgba.Hex(0x3C3B6E));
        // Twenty dots stand in for the stars; the last is centred at (17.7, 14.5), still within
        // the 20 by 17.2 blue field.
        for (int row = 0; row < 4; row++)
            for (int col = 0; col < 5; col++)
                c.FillCircle(2.5f + col * 3.8f, 2.5f + row * 4f, 0.8f, Rgba.White);
    }

    private static void UnionFlag(Canvas c)
    {
        c.Fill(Rect(0, 0, Width, Height), Rgba.Hex(0x012169));
        // Order matters: both white diagonals go down before the red ones, so neither cuts the
        // other's red, and the upright cross comes last to cover the centre. Each red line is 4
        // pixels narrower than its white one, leaving a 2-pixel border.
        c.Line(0, 0, Width, Height, 6, Rgba.White);
        c.Line(Width, 0, 0, Height, 6, Rgba.White);
        c.Line(0, 0, Width, Height, 2, Rgba.Hex(0xC8102E));
        c.Line(Width, 0, 0, Height, 2, Rgba.Hex(0xC8102E));
        c.Fill(Rect(Width / 2f - 5, 0, 10, Height), Rgba.White);
        c.Fill(Rect(0, Height / 2f - 5, Width, 10), Rgba.White);
        c.Fill(Rect(Width / 2f - 3, 0, 6, Height), Rgba.Hex(0xC8102E));
        c.Fill(Rect(0, Height / 2f - 3, Width, 6), Rgba.Hex(0xC8102E));
    }

    private static void StarOnRed(Canvas c, uint field, uint star, float x, float y, float r)
    {
        c.Fill(Rect(0, 0, Width, Height), Rgba.Hex(field));
        c.Fill(Shape.Star(x, y, r, 0.4f), Rgba.Hex(star));
    }

    private static void Crescent(Canvas c)
    {
        c.Fill(Rect(0, 0, Width, Height), Rgba.Hex(0xE30A17));
        // The cut-out circle is smaller and shifted right. It leaves 3.7 pixels on the left (10 to
        // 13.7) and reaches 28.8, past the outer edge at 28, which opens the crescent towards the
        // star.
        c.Fill(Shape.Circle(19, 16, 9).Subtract(Shape.Circle(21.5f, 16, 7.3f)), Rgba.White);
        c.Fill(Shape.Star(30, 16, 4.2f, 0.45f), Rgba.White);
    }

    private static void India(Canvas c)
    {
        c.Fill(Rect(0, 0, Width, Height / 3f + 0.5f), Rgba.Hex(0xFF9933));
        c.Fill(Rect(0, Height / 3f, Width, Height / 3f + 0.5f), Rgba.White);
        c.Fill(Rect(0, Height * 2 / 3f, Width, Height / 3f + 0.5f), Rgba.Hex(0x138808));
        // The ring spans radii 3.6 to 4.8, so it fits inside the white band.
        c.FillRing(Width / 2f, Height / 2f, 4.2f, 1.2f, Rgba.Hex(0x000080));
    }

    private static void Brazil(Canvas c)
    {
        c.Fill(Rect(0, 0, Width, Height), Rgba.Hex(0x009C3B));
        // The rhombus edges pass about 10.9 pixels from the centre, so the disc of radius 7.5
        // stays inside them.
        c.Fill(Shape.Polygon(0, new Vector2(Width / 2f, 3), new Vector2(Width - 4, Height / 2f), new Vector2(Width / 2f, Height - 3), new Vector2(4, Height / 2f)), Rgba.Hex(0xFFDF00));
        c.FillCircle(Width / 2f, Height / 2f, 7.5f, Rgba.Hex(0x002776));
    }
}
