/*
 * Holds a colour as four floats and does its arithmetic channel by channel, alpha included, each
 * operation returning a new value with nothing clamped.
 */
namespace BrickVolley.Engine;

/// <summary>An RGBA colour with float channels; values outside 0..1 are kept and clamped only when drawn.</summary>
public readonly record struct Color4(float R, float G, float B, float A = 1f)
{
    public static readonly Color4 White = new(1, 1, 1, 1);
    public static readonly Color4 Black = new(0, 0, 0, 1);
    public static readonly Color4 Grey = new(0.5f, 0.5f, 0.5f, 1);
    public static readonly Color4 Red = new(1, 0, 0, 1);
    /// <summary>
    /// Its colour channels are black, so a Lerp from White darkens while it fades: halfway gives
    /// 0.5 in all four channels.
    /// </summary>
    public static readonly Color4 Clear = new(0, 0, 0, 0);

    /// <summary>Builds a colour from 8-bit channels.</summary>
    public static Color4 FromBytes(int r, int g, int b, int a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public Color4 WithAlpha(float a) => new(R, G, B, a);

    public static Color4 operator +(Color4 x, Color4 y) => new(x.R + y.R, x.G + y.G, x.B + y.B, x.A + y.A);
    /// <summary>
    /// Scales alpha too: White * 0.5f is half transparent, so dimming alone needs WithAlpha
    /// afterwards.
    /// </summary>
    public static Color4 operator *(Color4 c, float k) => new(c.R * k, c.G * k, c.B * k, c.A * k);
    public static Color4 operator *(Color4 x, Color4 y) => new(x.R * y.R, x.G * y.G, x.B * y.B, x.A * y.A);

    /// <summary>
    /// A t outside 0..1 extrapolates: from 0 to 1, t = 1.5 gives 1.5.
    /// </summary>
    public static Color4 Lerp(Color4 a, Color4 b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
