using System.Numerics;
using System.Runtime.CompilerServices;

namespace BrickVolley.Game.Art;

internal static class Jit
{
    /// <summary>
    /// For the per-pixel code: the whole atlas is drawn once at start-up, long before tiered
    /// compilation would get round to optimising these, so they are compiled fully up front.
    /// </summary>
    public const MethodImplOptions Eager = MethodImplOptions.AggressiveOptimization;
}

/// <summary>A straight (non-premultiplied) colour with channels in 0..1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba White = new(1f, 1f, 1f);
    public static readonly Rgba Black = new(0f, 0f, 0f);

    public static Rgba Gray(float value, float alpha = 1f) => new(value, value, value, alpha);

    /// <summary>Colour from 0xRRGGBB.</summary>
    public static Rgba Hex(uint rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);

    public Rgba WithAlpha(float alpha) => this with { A = alpha };

    public static Rgba Lerp(Rgba a, Rgba b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}

/// <summary>Axis-aligned bounds in pixel coordinates (x grows right, y grows down).</summary>
public readonly record struct Box(float X0, float Y0, float X1, float Y1)
{
    public static readonly Box Empty = new(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);

    public Box Inflate(float by) => new(X0 - by, Y0 - by, X1 + by, Y1 + by);
    public Box Union(Box o) => new(MathF.Min(X0, o.X0), MathF.Min(Y0, o.Y0), MathF.Max(X1, o.X1), MathF.Max(Y1, o.Y1));
    public Box Intersect(Box o) => new(MathF.Max(X0, o.X0), MathF.Max(Y0, o.Y0), MathF.Min(X1, o.X1), MathF.Min(Y1, o.Y1));

    public static Box Around(ReadOnlySpan<Vector2> points)
    {
        var box = Empty;
        foreach (var p in points) box = box.Union(new Box(p.X, p.Y, p.X, p.Y));
        return box;
    }
}

/// <summary>
/// A shape given by its signed distance in pixels (negative inside) plus conservative bounds,
/// so a fill only visits the pixels it can touch. A distance may understate but must never
/// overstate how far the outline is: fills skip ahead along a row by it.
/// </summary>
public sealed class Shape
{
    private readonly Func<float, float, float> _distance;

    public Shape(Func<float, float, float> distance, Box bounds)
    {
        _distance = distance;
        Bounds = bounds;
    }

    public Box Bounds { get; }

    public float Distance(float x, float y) => _distance(x, y);

    public static Shape Circle(float cx, float cy, float radius) =>
        new([MethodImpl(Jit.Eager)] (x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - radius,
            new Box(cx - radius, cy - radius, cx + radius, cy + radius));

    /// <summary>Ellipse; the distance is approximate but smooth, which is all anti-aliasing needs.</summary>
    public static Shape Ellipse(float cx, float cy, float rx, float ry)
    {
        float k = MathF.Min(rx, ry);
        return new([MethodImpl(Jit.Eager)] (x, y) =>
        {
            float u = (x - cx) / rx, v = (y - cy) / ry;
            return (MathF.Sqrt(u * u + v * v) - 1f) * k;
        }, new Box(cx - rx, cy - ry, cx + rx, cy + ry));
    }

    public static Shape RoundRect(float x, float y, float width, float height, float radius)
    {
        float hx = width / 2, hy = height / 2, cx = x + hx, cy = y + hy;
        radius = MathF.Min(radius, MathF.Min(hx, hy));
        return new([MethodImpl(Jit.Eager)] (px, py) =>
        {
            float qx = MathF.Abs(px - cx) - hx + radius, qy = MathF.Abs(py - cy) - hy + radius;
            float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
            return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
        }, new Box(x, y, x + width, y + height));
    }

    /// <summary>A segment with round ends: lines, bars and strokes.</summary>
    public static Shape Capsule(float ax, float ay, float bx, float by, float radius)
    {
        float ex = bx - ax, ey = by - ay, len2 = MathF.Max(ex * ex + ey * ey, 1e-6f);
        return new([MethodImpl(Jit.Eager)] (x, y) =>
        {
            float wx = x - ax, wy = y - ay;
            float t = Math.Clamp((wx * ex + wy * ey) / len2, 0f, 1f);
            float dx = wx - ex * t, dy = wy - ey * t;
            return MathF.Sqrt(dx * dx + dy * dy) - radius;
        }, new Box(MathF.Min(ax, bx), MathF.Min(ay, by), MathF.Max(ax, bx), MathF.Max(ay, by)).Inflate(radius));
    }

    /// <summary>A joined stroke through the points, round caps and joins.</summary>
    public static Shape Polyline(float radius, params Vector2[] points)
    {
        var shape = Capsule(points[0].X, points[0].Y, points[1].X, points[1].Y, radius);
        for (int i = 2; i < points.Length; i++)
            shape = shape.Union(Capsule(points[i - 1].X, points[i - 1].Y, points[i].X, points[i].Y, radius));
        return shape;
    }

    /// <summary>
    /// A circular arc stroke with round caps. Angles are in radians, measured clockwise on screen
    /// from the +x axis; the arc runs from <paramref name="start"/> over <paramref name="sweep"/>.
    /// </summary>
    public static Shape Arc(float cx, float cy, float radius, float start, float sweep, float thickness)
    {
        if (sweep < 0) { start += sweep; sweep = -sweep; }
        float half = thickness / 2;
        float ax = cx + MathF.Cos(start) * radius, ay = cy + MathF.Sin(start) * radius;
        float bx = cx + MathF.Cos(start + sweep) * radius, by = cy + MathF.Sin(start + sweep) * radius;
        return new([MethodImpl(Jit.Eager)] (x, y) =>
        {
            float dx = x - cx, dy = y - cy;
            float a = MathF.Atan2(dy, dx) - start;
            a -= MathF.Floor(a / MathF.Tau) * MathF.Tau;
            if (a <= sweep) return MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - radius) - half;
            float da = MathF.Sqrt((x - ax) * (x - ax) + (y - ay) * (y - ay));
            float db = MathF.Sqrt((x - bx) * (x - bx) + (y - by) * (y - by));
            return MathF.Min(da, db) - half;
        }, new Box(cx - radius, cy - radius, cx + radius, cy + radius).Inflate(half));
    }

    /// <summary>
    /// A simple polygon (convex or not). <paramref name="rounding"/> rounds the convex corners with
    /// that radius while keeping the edges where they are.
    /// </summary>
    public static Shape Polygon(float rounding, params Vector2[] points)
    {
        var bounds = Box.Around(points);
        var v = rounding > 0 ? Inset(points, rounding) : (Vector2[])points.Clone();
        int n = v.Length;
        float[] vx = v.Select(p => p.X).ToArray(), vy = v.Select(p => p.Y).ToArray();
        return new([MethodImpl(Jit.Eager)] (x, y) =>
        {
            float best = float.MaxValue;
            bool inside = false;
            for (int i = 0, j = n - 1; i < n; j = i++)
            {
                float ex = vx[j] - vx[i], ey = vy[j] - vy[i], wx = x - vx[i], wy = y - vy[i];
                float t = Math.Clamp((wx * ex + wy * ey) / (ex * ex + ey * ey), 0f, 1f);
                float bx = wx - ex * t, by = wy - ey * t;
                best = MathF.Min(best, bx * bx + by * by);
                bool c1 = y >= vy[i], c2 = y < vy[j], c3 = ex * wy > ey * wx;
                if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) inside = !inside;
            }
            return (inside ? -1f : 1f) * MathF.Sqrt(best) - rounding;
        }, bounds);
    }

    public static Shape Triangle(Vector2 a, Vector2 b, Vector2 c, float rounding = 0f) => Polygon(rounding, a, b, c);

    /// <summary>A star with one point straight up; <paramref name="innerRatio"/> sets the depth of the valleys.</summary>
    public static Shape Star(float cx, float cy, float outerRadius, float innerRatio = 0.5f, float rounding = 0f, int pointCount = 5)
    {
        var points = new Vector2[pointCount * 2];
        for (int i = 0; i < points.Length; i++)
        {
            float r = i % 2 == 0 ? outerRadius : outerRadius * innerRatio;
            float a = -MathF.PI / 2 + i * MathF.PI / pointCount;
            points[i] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        return Polygon(rounding, points);
    }

    /// <summary>A plus sign: two crossing bars of the given thickness.</summary>
    public static Shape Plus(float cx, float cy, float size, float thickness, float rounding = 0f)
    {
        float h = size / 2, t = thickness / 2;
        return RoundRect(cx - h, cy - t, size, thickness, rounding)
            .Union(RoundRect(cx - t, cy - h, thickness, size, rounding));
    }

    /// <summary>A straight arrow from the tail to the tip with a triangular head.</summary>
    public static Shape Arrow(Vector2 tail, Vector2 tip, float shaftWidth, float headLength, float headWidth, float rounding = 0f)
    {
        var u = Vector2.Normalize(tip - tail);
        var n = new Vector2(-u.Y, u.X);
        var neck = tip - u * headLength;
        float s = shaftWidth / 2, h = headWidth / 2;
        return Polygon(rounding,
            tail + n * s, neck + n * s, neck + n * h, tip, neck - n * h, neck - n * s, tail - n * s);
    }

    public Shape Union(Shape other) =>
        new([MethodImpl(Jit.Eager)] (x, y) => MathF.Min(Distance(x, y), other.Distance(x, y)), Bounds.Union(other.Bounds));

    public Shape Intersect(Shape other) =>
        new([MethodImpl(Jit.Eager)] (x, y) => MathF.Max(Distance(x, y), other.Distance(x, y)), Bounds.Intersect(other.Bounds));

    public Shape Subtract(Shape other) =>
        new([MethodImpl(Jit.Eager)] (x, y) => MathF.Max(Distance(x, y), -other.Distance(x, y)), Bounds);

    /// <summary>Grows the shape outward (negative shrinks it), rounding its corners on the way out.</summary>
    public Shape Grow(float by) => new([MethodImpl(Jit.Eager)] (x, y) => Distance(x, y) - by, Bounds.Inflate(MathF.Max(by, 0f)));

    /// <summary>A band of the given width centred on the outline.</summary>
    public Shape Outline(float width) =>
        new([MethodImpl(Jit.Eager)] (x, y) => MathF.Abs(Distance(x, y)) - width / 2, Bounds.Inflate(width / 2));

    public Shape Offset(float dx, float dy) =>
        new([MethodImpl(Jit.Eager)] (x, y) => Distance(x - dx, y - dy), new Box(Bounds.X0 + dx, Bounds.Y0 + dy, Bounds.X1 + dx, Bounds.Y1 + dy));

    /// <summary>Turns the shape clockwise on screen by <paramref name="angle"/> radians around (cx, cy).</summary>
    public Shape Rotate(float angle, float cx, float cy)
    {
        float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
        Span<Vector2> corners =
        [
            new(Bounds.X0, Bounds.Y0), new(Bounds.X1, Bounds.Y0), new(Bounds.X0, Bounds.Y1), new(Bounds.X1, Bounds.Y1),
        ];
        for (int i = 0; i < 4; i++)
        {
            float dx = corners[i].X - cx, dy = corners[i].Y - cy;
            corners[i] = new Vector2(cx + dx * cos - dy * sin, cy + dx * sin + dy * cos);
        }
        return new([MethodImpl(Jit.Eager)] (x, y) =>
        {
            float dx = x - cx, dy = y - cy;
            return Distance(cx + dx * cos + dy * sin, cy - dx * sin + dy * cos);
        }, Box.Around(corners));
    }

    /// <summary>Moves every edge inward by <paramref name="by"/>; a corner moves along its bisector.</summary>
    private static Vector2[] Inset(Vector2[] points, float by)
    {
        int n = points.Length;
        float area = 0;
        for (int i = 0, j = n - 1; i < n; j = i++) area += points[j].X * points[i].Y - points[i].X * points[j].Y;
        float side = area > 0 ? 1f : -1f; // which hand of an edge the inside is on
        var result = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            Vector2 prev = points[(i + n - 1) % n], cur = points[i], next = points[(i + 1) % n];
            Vector2 n1 = InwardNormal(prev, cur, side), n2 = InwardNormal(cur, next, side);
            float k = 1f + Vector2.Dot(n1, n2);
            result[i] = cur + (n1 + n2) * (by / MathF.Max(k, 1e-3f));
        }
        return result;
    }

    private static Vector2 InwardNormal(Vector2 a, Vector2 b, float side)
    {
        var e = Vector2.Normalize(b - a);
        return new Vector2(-e.Y, e.X) * side;
    }
}

/// <summary>What a fill puts down: one colour or a colour that depends on the position.</summary>
public readonly struct Paint
{
    private readonly Rgba _color;
    private readonly Func<float, float, Rgba>? _shader;

    private Paint(Rgba color, Func<float, float, Rgba>? shader)
    {
        _color = color;
        _shader = shader;
    }

    public Rgba At(float x, float y) => _shader is null ? _color : _shader(x, y);

    public static implicit operator Paint(Rgba color) => new(color, null);

    public static Paint Custom(Func<float, float, Rgba> shader) => new(default, shader);

    /// <summary>Top colour at <paramref name="y0"/>, bottom colour at <paramref name="y1"/>, clamped outside.</summary>
    public static Paint Vertical(Rgba top, Rgba bottom, float y0, float y1) =>
        new(default, [MethodImpl(Jit.Eager)] (_, y) => Rgba.Lerp(top, bottom, Math.Clamp((y - y0) / (y1 - y0), 0f, 1f)));

    /// <summary>Inner colour at the centre, outer colour at <paramref name="radius"/> and beyond.</summary>
    public static Paint Radial(Rgba inner, Rgba outer, float cx, float cy, float radius) =>
        new(default, [MethodImpl(Jit.Eager)] (x, y) =>
        {
            float dx = x - cx, dy = y - cy;
            return Rgba.Lerp(inner, outer, Math.Clamp(MathF.Sqrt(dx * dx + dy * dy) / radius, 0f, 1f));
        });
}

/// <summary>
/// An RGBA8 image, top row first, straight alpha, drawn with anti-aliased distance-field shapes.
/// Pixel (i, j) is sampled at its centre (i + 0.5, j + 0.5).
/// </summary>
public sealed class Canvas
{
    public Canvas(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    /// <summary>
    /// Fills the shape. Coverage is clamp(0.5 - d / softness): a one-pixel ramp at softness 1,
    /// wider ramps for deliberately soft edges.
    /// </summary>
    public void Fill(Shape shape, Paint paint, float softness = 1f) =>
        Rasterize(shape, paint, Mode.Fill, softness, 0f);

    /// <summary>Full colour inside the shape, fading out to nothing <paramref name="radius"/> pixels outside it.</summary>
    public void Glow(Shape shape, float radius, Paint paint, float falloffPower = 2f) =>
        Rasterize(shape, paint, Mode.Glow, radius, falloffPower);

    /// <summary>Removes coverage (destination-out), for cut-outs through what is already drawn.</summary>
    public void Erase(Shape shape, float softness = 1f) =>
        Rasterize(shape, default, Mode.Erase, softness, 0f);

    /// <summary>Draws another canvas on top of this one at an integer offset ("over").</summary>
    public void Composite(Canvas source, int dx, int dy, float opacity = 1f) => Composite(source, dx, dy, Rgba.White, opacity);

    /// <summary>Draws another canvas on top of this one, its colours multiplied by <paramref name="tint"/> as the game tints a sprite.</summary>
    public void Composite(Canvas source, int dx, int dy, Rgba tint, float opacity = 1f)
    {
        for (int y = 0; y < source.Height; y++)
        {
            int ty = y + dy;
            if (ty < 0 || ty >= Height) continue;
            for (int x = 0; x < source.Width; x++)
            {
                int tx = x + dx;
                if (tx < 0 || tx >= Width) continue;
                int s = (y * source.Width + x) * 4;
                byte[] p = source.Pixels;
                if (p[s + 3] == 0) continue;
                Blend(tx, ty, new Rgba(p[s] / 255f * tint.R, p[s + 1] / 255f * tint.G, p[s + 2] / 255f * tint.B, p[s + 3] / 255f * tint.A), opacity);
            }
        }
    }

    /// <summary>Puts <paramref name="color"/> over the pixel with the given coverage, in straight alpha.</summary>
    [MethodImpl(Jit.Eager)]
    public void Blend(int x, int y, Rgba color, float coverage)
    {
        float sa = color.A * coverage;
        if (sa <= 0f) return;
        int i = (y * Width + x) * 4;
        float da = Pixels[i + 3] / 255f;
        float keep = da * (1f - sa);
        float oa = sa + keep;
        if (oa <= 0f) return;
        // Straight colours are weighted by their alpha so a transparent pixel's colour never leaks in.
        float inv = 1f / oa;
        Pixels[i] = ToByte((color.R * sa + Pixels[i] / 255f * keep) * inv);
        Pixels[i + 1] = ToByte((color.G * sa + Pixels[i + 1] / 255f * keep) * inv);
        Pixels[i + 2] = ToByte((color.B * sa + Pixels[i + 2] / 255f * keep) * inv);
        Pixels[i + 3] = ToByte(oa);
    }

    public Rgba GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Rgba(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }

    public void FillCircle(float cx, float cy, float radius, Paint paint) => Fill(Shape.Circle(cx, cy, radius), paint);

    public void FillRing(float cx, float cy, float radius, float width, Paint paint) =>
        Fill(Shape.Circle(cx, cy, radius).Outline(width), paint);

    public void FillRoundRect(float x, float y, float w, float h, float radius, Paint paint) =>
        Fill(Shape.RoundRect(x, y, w, h, radius), paint);

    /// <summary>An outline lying just inside the rectangle, so it never spills past the given bounds.</summary>
    public void StrokeRoundRect(float x, float y, float w, float h, float radius, float width, Paint paint) =>
        Fill(Shape.RoundRect(x, y, w, h, radius).Grow(-width / 2).Outline(width), paint);

    public void Line(float ax, float ay, float bx, float by, float width, Paint paint) =>
        Fill(Shape.Capsule(ax, ay, bx, by, width / 2), paint);

    /// <summary>
    /// Gives fully transparent pixels next to visible ones the colour of those neighbours (alpha stays 0),
    /// so bilinear filtering of the straight-alpha texture does not pull dark fringes in from the outside.
    /// </summary>
    [MethodImpl(Jit.Eager)]
    public void BleedEdges(int passes)
    {
        var next = (byte[])Pixels.Clone();
        var known = new bool[Width * Height];
        for (int k = 0; k < known.Length; k++) known[k] = Pixels[k * 4 + 3] > 0;
        var newly = new List<int>();
        for (int pass = 0; pass < passes; pass++)
        {
            newly.Clear();
            for (int y = 0; y < Height; y++)
                for (int x = 0; x < Width; x++)
                {
                    int k = y * Width + x;
                    if (known[k]) continue;
                    int r = 0, g = 0, b = 0, count = 0;
                    for (int oy = -1; oy <= 1; oy++)
                    {
                        int ny = y + oy;
                        if (ny < 0 || ny >= Height) continue;
                        for (int ox = -1; ox <= 1; ox++)
                        {
                            int nx = x + ox;
                            if (nx < 0 || nx >= Width || !known[ny * Width + nx]) continue;
                            int s = (ny * Width + nx) * 4;
                            r += next[s]; g += next[s + 1]; b += next[s + 2];
                            count++;
                        }
                    }
                    if (count == 0) continue;
                    next[k * 4] = (byte)(r / count);
                    next[k * 4 + 1] = (byte)(g / count);
                    next[k * 4 + 2] = (byte)(b / count);
                    newly.Add(k);
                }
            if (newly.Count == 0) break;
            foreach (int k in newly) known[k] = true;
        }
        Buffer.BlockCopy(next, 0, Pixels, 0, Pixels.Length);
    }

    private enum Mode { Fill, Glow, Erase }

    /// <param name="reach">Softness for fills and erasing, the falloff radius for glows.</param>
    [MethodImpl(Jit.Eager)]
    private void Rasterize(Shape shape, Paint paint, Mode mode, float reach, float power)
    {
        var box = Clip(shape.Bounds.Inflate(reach));
        float inv = 1f / reach;
        // Beyond this distance nothing is drawn.
        float none = mode == Mode.Glow ? reach : 0.5f * reach;
        for (int y = box.y0; y < box.y1; y++)
        {
            float py = y + 0.5f;
            for (int x = box.x0; x < box.x1; x++)
            {
                float px = x + 0.5f;
                float d = shape.Distance(px, py);
                if (d >= none)
                {
                    // The outline is at least d away, so the next pixels up to that far are empty too.
                    x += (int)(d - none);
                    continue;
                }
                float cov = mode switch
                {
                    Mode.Glow => d <= 0f ? 1f : MathF.Pow(1f - d * inv, power),
                    _ => Math.Clamp(0.5f - d * inv, 0f, 1f),
                };
                if (mode == Mode.Erase)
                {
                    int i = (y * Width + x) * 4 + 3;
                    Pixels[i] = ToByte(Pixels[i] / 255f * (1f - cov));
                }
                else Blend(x, y, paint.At(px, py), cov);
            }
        }
    }

    private (int x0, int y0, int x1, int y1) Clip(Box b) =>
        ((int)MathF.Floor(Math.Clamp(b.X0, 0f, Width)), (int)MathF.Floor(Math.Clamp(b.Y0, 0f, Height)),
         (int)MathF.Ceiling(Math.Clamp(b.X1 + 1f, 0f, Width)), (int)MathF.Ceiling(Math.Clamp(b.Y1 + 1f, 0f, Height)));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}
