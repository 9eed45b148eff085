using BrickVolley.Engine;

namespace BrickVolley.Game.State;

/// <summary>
/// The eight colour themes of the playfield and the rule that colours a brick by its hit points: a straight
/// line from the theme's colour at no hit points to its colour at the board's highest hit points. The tables
/// are the game's; the range and its step are one world's (the theme is that world's saved choice).
/// </summary>
public sealed class ColorManager
{
    private readonly Vars _vars;

    public ColorManager(Vars vars) => _vars = vars;

    public int startNum;
    public int endNum;

    public static readonly Color4[] minColor = Table(1f,
        (144, 157, 183), (210, 160, 140), (232, 184, 240), (193, 206, 73), (168, 168, 168), (144, 182, 171), (255, 159, 170), (147, 154, 116));

    public static readonly Color4[] maxColor = Table(1f,
        (53, 79, 130), (140, 70, 40), (144, 39, 133), (73, 81, 60), (68, 68, 68), (13, 73, 56), (92, 5, 14), (66, 54, 6));

    public static readonly Color4[] bgColor = Table(0.6f,
        (45, 71, 77), (140, 70, 40), (144, 39, 133), (73, 81, 60), (68, 68, 68), (13, 73, 56), (92, 5, 14), (66, 54, 6));

    public static readonly Color4[] ballColor = Table(0.85f,
        (255, 195, 63), (128, 212, 255), (143, 227, 221), (218, 197, 255), (229, 234, 178), (255, 195, 63), (152, 244, 204), (239, 163, 255));

    public static readonly Color4[] scoreColor = Table(1f,
        (122, 171, 197), (210, 160, 140), (232, 184, 240), (193, 206, 73), (168, 168, 168), (144, 182, 171), (255, 159, 170), (147, 154, 116));

    public Color4 stepColor = new(0, 0, 0, 1);
    public float r, g, b;

    public static int ThemeCount => minColor.Length;

    private static Color4[] Table(float alpha, params (int R, int G, int B)[] rows) =>
        rows.Select(c => new Color4(c.R / 255f, c.G / 255f, c.B / 255f, alpha)).ToArray();

    private int Theme => Math.Clamp(_vars.colorNum, 0, minColor.Length - 1);

    /// <summary>Recomputes the colour change per hit point for the current theme and range.</summary>
    public void makeColor()
    {
        int t = Theme;
        // a board without counted bricks has no range: keep a zero step rather than one divided by zero
        float n = endNum;
        if (n == 0) { stepColor = new Color4(0, 0, 0, 1); return; }
        stepColor = new Color4((maxColor[t].R - minColor[t].R) / n, (maxColor[t].G - minColor[t].G) / n, (maxColor[t].B - minColor[t].B) / n, 1);
    }

    /// <summary>The body colour of a brick with <paramref name="hp"/> hit points; alpha comes out at 1 + hp (opaque).</summary>
    public Color4 BrickColor(int hp)
    {
        var m = minColor[Theme];
        return new Color4(m.R + stepColor.R * hp, m.G + stepColor.G * hp, m.B + stepColor.B * hp, m.A + stepColor.A * hp);
    }

    /// <summary>
    /// The body colour a brick of <paramref name="hp"/> hit points would take on this board: a brick above the
    /// board's highest raises the range to its own hit points, so it takes the theme's deepest colour.
    /// </summary>
    public Color4 BrickColorOnBoard(int hp) => endNum > 0 && hp <= endNum ? BrickColor(hp) : maxColor[Theme];

    public Color4 BallColor => ballColor[Theme];
}
