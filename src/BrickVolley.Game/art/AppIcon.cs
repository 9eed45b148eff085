using BrickVolley.Engine;
using BrickVolley.Game.State;

namespace BrickVolley.Game.Art;

/// <summary>
/// The application's icon for the desktop's menus and docks: a volley rising from the launcher towards a
/// corner of the board, made of the game's own sprites in the colours of the first theme.
/// </summary>
public static class AppIcon
{
    public const int Size = 512;

    private static readonly Rgba BackTop = Rgba.Hex(0x35586A);
    private static readonly Rgba BackBottom = Rgba.Hex(0x1B2B33);

    private static Rgba Opaque(Color4 c) => new(c.R, c.G, c.B);


    public static Canvas Draw()
    {
        Rgba brickLight = Opaque(ColorManager.minColor[0]), brickDeep = Opaque(ColorManager.maxColor[0]), ballColour = Opaque(ColorManager.ballColor[0]);
        var icon = new Canvas(Size, Size);
        var tile = Shape.RoundRect(8, 8, Size - 16, Size - 16, 92);
        icon.Glow(tile, 6f, Rgba.Black.WithAlpha(0.35f));
        icon.Fill(tile, Paint.Vertical(BackTop, BackBottom, 8, Size - 8));

        // two rows of bricks, darker with more hit points, one corner cut by a slope
        var brick = SpriteArt.Draw("brick");
        var slope = SpriteArt.Draw("brick_tri_4");
        (int X, int Y, float Hp, bool Slope)[] board =
        [
            (44, 44, 1f, false), (192, 44, 0.55f, false), (340, 44, 0.2f, false),
            (44, 192, 0.75f, false), (192, 192, 0.35f, true),
        ];
        foreach (var (x, y, hp, isSlope) in board)
            icon.Composite(isSlope ? slope : brick, x, y, Rgba.Lerp(brickLight, brickDeep, hp));

        // the volley: balls on their way up from the launcher, the aim guide's dots ahead of them
        var ball = SpriteArt.Draw("ball");
        var dot = SpriteArt.Draw("guide_dot");
        float fromX = 256, fromY = 430, toX = 424, toY = 194;
        foreach (float t in new[] { 0.66f, 0.77f, 0.88f, 1f })
            icon.Composite(dot, (int)(fromX + (toX - fromX) * t) - dot.Width / 2, (int)(fromY + (toY - fromY) * t) - dot.Height / 2, 0.85f);
        foreach (float t in new[] { 0.27f, 0.5f })
            icon.Composite(ball, (int)(fromX + (toX - fromX) * t) - ball.Width / 2, (int)(fromY + (toY - fromY) * t) - ball.Height / 2, ballColour);
        var launcher = SpriteArt.Draw("launcher");
        icon.Composite(launcher, (int)fromX - launcher.Width / 2, (int)fromY - launcher.Height / 2, ballColour);
        return icon;
    }
}
