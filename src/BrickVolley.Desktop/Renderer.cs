using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using BrickVolley.Engine;
using BrickVolley.Game.Art;
using Raylib_cs;

namespace BrickVolley.Desktop;

/// <summary>
/// Draws a world's object tree into the current render target: depth first, parents before children,
/// siblings and components in list order. Sprites all come from the one atlas texture, so Raylib keeps
/// consecutive sprites in one draw call; labels use the game's font.
/// </summary>
/// <remarks>
/// Every quad is built in its object's own space (field units, y up) and pushed through the object's
/// matrix composed with the world-to-pixel mapping. That keeps rotation, scale and mirroring exactly as
/// the object tree says, and lets nine-patch cells and fill crops be cut in the sprite's own units.
/// </remarks>
public sealed unsafe class Renderer
{
    private readonly World _world;
    private readonly SpriteAtlas _atlas;
    private readonly uint _atlasTextureId;
    private readonly float _texelU, _texelV;
    private readonly Font _font;
    private readonly GlyphMap _glyphs;
    private readonly HashSet<string> _missingSprites = new(StringComparer.Ordinal);
    private byte[] _utf8 = new byte[256];
    private bool _inSpriteRun;

    public Renderer(World world, SpriteAtlas atlas, Texture2D atlasTexture, Font font)
    {
        _world = world;
        _atlas = atlas;
        _atlasTextureId = atlasTexture.Id;
        _texelU = 1f / atlas.Width;
        _texelV = 1f / atlas.Height;
        _font = font;
        _glyphs = GlyphMap.Of(font);
    }

    /// <summary>Sprite quads drawn in the last frame (nine-patch cells count one each).</summary>
    public int QuadsDrawn { get; private set; }

    /// <summary>Text runs drawn in the last frame (each outline and shadow copy counts).</summary>
    public int TextRunsDrawn { get; private set; }

    /// <summary>Drawn a touch larger and lighter: the button under the mouse.</summary>
    public const float HoverScale = 1.04f, HoverLight = 0.18f;

    private GameObject? _hovered;
    private long _drawnVersion = -1;

    /// <summary>
    /// The last frame drawn shows the world as it is now: nothing drawn changed since (see
    /// <see cref="World.VisualVersion"/>), so that frame may be shown again instead of drawing a new one.
    /// </summary>
    public bool IsCurrent => _drawnVersion == _world.VisualVersion;

    /// <summary>The next frame is drawn whatever changed: the target held another picture meanwhile.</summary>
    public void Invalidate() => _drawnVersion = -1;

    /// <summary>
    /// Draws the whole tree; call between BeginTextureMode and EndTextureMode of a target of the logical
    /// screen's shape, <paramref name="scaleX"/> by <paramref name="scaleY"/> target pixels per logical pixel
    /// (drawing at the target's own resolution keeps a large window sharp).
    /// </summary>
    public void Draw(float scaleX = 1f, float scaleY = 1f)
    {
        _drawnVersion = _world.VisualVersion;
        QuadsDrawn = 0;
        TextRunsDrawn = 0;
        _inSpriteRun = false;
        _hovered = _world.HoveredButton?.GameObject;
        var toPixels = WorldToRaylib(_world.Screen) * Matrix3x2.CreateScale(scaleX, scaleY);
        // a mirrored object turns its quads' winding around; nothing here needs face culling
        Rlgl.DisableBackfaceCulling();
        var roots = _world.Roots;
        for (int i = 0; i < roots.Count; i++) DrawObject(roots[i], toPixels, 1f);
        EndSprites();
    }

    /// <summary>
    /// World units to Raylib pixels. <see cref="ScreenInfo.WorldToPixel"/> counts rows from the bottom;
    /// Raylib counts them from the top, so y is flipped against the height.
    /// </summary>
    public static Matrix3x2 WorldToRaylib(ScreenInfo screen)
    {
        var o = screen.WorldToPixel(Vector2.Zero);
        var ex = screen.WorldToPixel(Vector2.UnitX) - o;
        var ey = screen.WorldToPixel(Vector2.UnitY) - o;
        return new Matrix3x2(ex.X, -ex.Y, ey.X, -ey.Y, o.X, screen.Height - o.Y);
    }

    private void DrawObject(GameObject o, in Matrix3x2 parent, float parentAlpha)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        float alpha = parentAlpha * o.Alpha;
        // opacity only multiplies down the tree: nothing below a see-through object can show
        if (!(alpha > 0f)) return;
        var m = o.LocalMatrix * parent;
        bool hovered = o == _hovered;
        if (hovered) m = Matrix3x2.CreateScale(HoverScale) * m;

        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Enabled || c.Destroyed) continue;
            if (c is Sprite s) DrawSprite(s, m, alpha, hovered);
            else if (c is Label l) DrawLabel(l, m, alpha);
            else if (c is Trail t) DrawTrail(t, parent, alpha);
        }

        var children = o.Children;
        for (int i = 0; i < children.Count; i++) DrawObject(children[i], m, alpha);
    }

    // ---- trails ----

    /// <summary>
    /// A trail's places are in the parent's space; each is one quad of its sprite, oldest first so the newer
    /// ones lie on top, shrinking and fading with age.
    /// </summary>
    private void DrawTrail(Trail t, in Matrix3x2 parent, float alpha)
    {
        int n = t.Count;
        if (n < 2 || !_atlas.TryGet(t.SpriteName, out var r) || r.IsNinePatch) return;
        var colour = t.TintColor;
        float u0 = (r.X + 0.5f) * _texelU, u1 = (r.X + r.Width - 0.5f) * _texelU;
        float vTop = (r.Y + 0.5f) * _texelV, vBottom = (r.Y + r.Height - 0.5f) * _texelV;
        BeginSprites();
        for (int i = n - 1; i >= 1; i--)
        {
            float age = i / (float)n; // 0 newest .. 1 oldest
            float a = alpha * colour.A * t.HeadAlpha * (1 - age);
            if (a <= 0.004f) continue;
            float half = t.HeadSize * 0.5f * (1 - (1 - t.TailScale) * age);
            var p = t.Point(i);
            var m = Matrix3x2.CreateTranslation(p) * parent;
            var tint = ToColor(colour, a / MathF.Max(colour.A, 1e-4f));
            Rlgl.CheckRenderBatchLimit(4);
            FastRlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
            Cell(m, -half, half, -half, half, u0, u1, vBottom, vTop, half, half);
        }
    }

    // ---- sprites ----

    private void DrawSprite(Sprite s, in Matrix3x2 m, float alpha, bool lighten = false)
    {
        var size = s.Size;
        if (!(size.X > 0f && size.Y > 0f)) return;
        float fill = s.FillAmount;
        if (!(fill > 0f)) return;
        if (fill > 1f) fill = 1f;
        var tint = ToColor(s.Color, alpha);
        if (tint.A == 0) return;
        if (lighten)
        {
            tint.R = (byte)(tint.R + (255 - tint.R) * HoverLight);
            tint.G = (byte)(tint.G + (255 - tint.G) * HoverLight);
            tint.B = (byte)(tint.B + (255 - tint.B) * HoverLight);
        }
        // a zero scale on either axis (a glide starting from nothing) leaves no area to draw
        float det = m.M11 * m.M22 - m.M12 * m.M21;
        if (det == 0f || !float.IsFinite(det)) return;
        if (!_atlas.TryGet(s.SpriteName, out var r))
        {
            if (_missingSprites.Add(s.SpriteName)) Log.Warn($"no sprite named \"{s.SpriteName}\" in the atlas (object {s.GameObject.Name})");
            return;
        }

        float hw = size.X * 0.5f, hh = size.Y * 0.5f;
        // the fill keeps the left part (horizontal) or the bottom part (vertical) of the sprite
        float clipX = hw, clipY = hh;
        if (fill < 1f)
        {
            if (s.FillVertical) clipY = -hh + size.Y * fill;
            else clipX = -hw + size.X * fill;
        }

        // The outer edges sample the centres of the sprite's edge texels. Sampling the very edge would
        // blend in half a texel of the transparent padding, which a sprite stretched far beyond its size
        // (a few white texels across the screen) shows as a wide blurred rim.
        float u0 = (r.X + 0.5f) * _texelU, u1 = (r.X + r.Width - 0.5f) * _texelU;
        float vTop = (r.Y + 0.5f) * _texelV, vBottom = (r.Y + r.Height - 0.5f) * _texelV; // the atlas stores its top row first

        BeginSprites();
        // Room for every quad of the sprite; when the batch is full Raylib draws it and carries on with the
        // same texture and mode.
        Rlgl.CheckRenderBatchLimit(r.IsNinePatch ? 36 : 4);
        FastRlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        if (!r.IsNinePatch)
        {
            Cell(m, -hw, hw, -hh, hh, u0, u1, vBottom, vTop, clipX, clipY);
        }
        else
        {
            // Borders keep their size in field units (one atlas pixel each) while the middle stretches.
            // A sprite smaller than its borders shrinks them all by one factor, so round ends stay round.
            float left = r.BorderLeft, right = r.BorderRight, top = r.BorderTop, bottom = r.BorderBottom;
            float k = 1f;
            if (left + right > size.X) k = MathF.Min(k, size.X / (left + right));
            if (top + bottom > size.Y) k = MathF.Min(k, size.Y / (top + bottom));

            Span<float> xs = stackalloc float[] { -hw, -hw + left * k, hw - right * k, hw };
            Span<float> us = stackalloc float[] { u0, (r.X + left) * _texelU, (r.X + r.Width - right) * _texelU, u1 };
            Span<float> ys = stackalloc float[] { -hh, -hh + bottom * k, hh - top * k, hh };
            Span<float> vs = stackalloc float[] { vBottom, (r.Y + r.Height - bottom) * _texelV, (r.Y + top) * _texelV, vTop };
            for (int row = 0; row < 3; row++)
            {
                if (!(ys[row + 1] > ys[row])) continue;
                for (int col = 0; col < 3; col++)
                {
                    if (!(xs[col + 1] > xs[col])) continue;
                    Cell(m, xs[col], xs[col + 1], ys[row], ys[row + 1], us[col], us[col + 1], vs[row], vs[row + 1], clipX, clipY);
                }
            }
        }
    }

    /// <summary>
    /// Consecutive sprites share one texture and one quad primitive, so the texture and the mode are set
    /// once per run of sprites rather than once per sprite; a label in between ends the run.
    /// </summary>
    private void BeginSprites()
    {
        if (_inSpriteRun) return;
        Rlgl.SetTexture(_atlasTextureId);
        Rlgl.Begin(DrawMode.Quads);
        _inSpriteRun = true;
    }

    private void EndSprites()
    {
        if (!_inSpriteRun) return;
        Rlgl.End();
        _inSpriteRun = false;
    }

    /// <summary>
    /// One textured quad from x0..x1, y0..y1 (object units, y0 the bottom), cut back to end at clipX and
    /// clipY with its texture coordinates cut in proportion.
    /// </summary>
    private void Cell(in Matrix3x2 m, float x0, float x1, float y0, float y1,
        float u0, float u1, float vBottom, float vTop, float clipX, float clipY)
    {
        if (x0 >= clipX || y0 >= clipY) return;
        if (x1 > clipX)
        {
            u1 = u0 + (u1 - u0) * (clipX - x0) / (x1 - x0);
            x1 = clipX;
        }
        if (y1 > clipY)
        {
            vTop = vBottom + (vTop - vBottom) * (clipY - y0) / (y1 - y0);
            y1 = clipY;
        }
        // corners in Raylib's order: top-left, bottom-left, bottom-right, top-right
        Vertex(m, x0, y1, u0, vTop);
        Vertex(m, x0, y0, u0, vBottom);
        Vertex(m, x1, y0, u1, vBottom);
        Vertex(m, x1, y1, u1, vTop);
        QuadsDrawn++;
    }

    private static void Vertex(in Matrix3x2 m, float x, float y, float u, float v)
    {
        FastRlgl.TexCoord2f(u, v);
        FastRlgl.Vertex2f(x * m.M11 + y * m.M21 + m.M31, x * m.M12 + y * m.M22 + m.M32);
    }

    // ---- labels ----

    private void DrawLabel(Label l, in Matrix3x2 m, float alpha)
    {
        var text = l.Chars; // a number shown by the label is drawn from its digits: no string per new score
        if (text.IsEmpty) return;
        var tint = ToColor(l.Color, alpha);
        if (tint.A == 0) return;
        EndSprites();

        // The label's up axis in pixels gives both the text size and its turn. Taking the turn from the up
        // axis rather than the x axis keeps text readable under a left-right mirror.
        float upX = m.M21, upY = m.M22;
        float pixelsPerUnit = MathF.Sqrt(upX * upX + upY * upY);
        float size = l.FontSize * pixelsPerUnit;
        if (!(size >= 1f) || !float.IsFinite(size)) return;
        float rotation = MathF.Atan2(upX, -upY) * (180f / MathF.PI); // Raylib turns clockwise on screen
        var position = new Vector2(m.M31, m.M32);
        float spacing = size / 30f;

        int lines = 1;
        foreach (char ch in text) if (ch == '\n') lines++;
        float blockTop = -lines * size * 0.5f; // the block of lines is centred on the object

        float outline = l.OutlineWidth > 0f ? l.OutlineWidth * pixelsPerUnit : 0f;
        var outlineTint = outline > 0f ? ToColor(l.OutlineColor, alpha * Clamp01(l.Color.A)) : default;
        var shadowTint = new Color(0, 0, 0, (int)(tint.A * 0.35f + 0.5f));
        float shadowOffset = MathF.Max(1f, size * 0.06f);

        var rest = text;
        for (int line = 0; line < lines; line++)
        {
            int cut = rest.IndexOf('\n');
            var part = cut < 0 ? rest : rest[..cut];
            rest = cut < 0 ? ReadOnlySpan<char>.Empty : rest[(cut + 1)..];
            if (part.Length > 0 && part[^1] == '\r') part = part[..^1];
            if (part.IsEmpty) continue;

            fixed (byte* utf8 = Encode(_glyphs.Map(part)))
            {
                var s = (sbyte*)utf8;
                float width = Raylib.MeasureTextEx(_font, s, size, spacing).X;
                float left = l.Align switch
                {
                    TextAlign.Left => 0f,
                    TextAlign.Right => -width,
                    _ => -width * 0.5f,
                };
                // DrawTextPro puts the text's top-left corner at position - origin (turned with the text)
                var origin = new Vector2(-left, -(blockTop + line * size));

                if (l.Shadow && shadowTint.A > 0)
                    Run(s, position, origin - new Vector2(shadowOffset, shadowOffset), rotation, size, spacing, shadowTint);
                if (outline > 0f && outlineTint.A > 0)
                {
                    for (int k = 0; k < 8; k++)
                    {
                        var (sin, cos) = MathF.SinCos(k * (MathF.PI / 4f));
                        Run(s, position, origin - new Vector2(cos * outline, sin * outline), rotation, size, spacing, outlineTint);
                    }
                }
                Run(s, position, origin, rotation, size, spacing, tint);
            }
        }
    }

    private void Run(sbyte* text, Vector2 position, Vector2 origin, float rotation, float size, float spacing, Color color)
    {
        Raylib.DrawTextPro(_font, text, position, origin, rotation, size, spacing, color);
        TextRunsDrawn++;
    }

    /// <summary>The line as null-terminated UTF-8 in a buffer reused from frame to frame.</summary>
    private byte[] Encode(ReadOnlySpan<char> line)
    {
        int need = Encoding.UTF8.GetMaxByteCount(line.Length) + 1;
        if (_utf8.Length < need) _utf8 = new byte[Math.Max(need, _utf8.Length * 2)];
        int n = Encoding.UTF8.GetBytes(line, _utf8);
        _utf8[n] = 0;
        return _utf8;
    }

    // ---- colour ----

    /// <summary>Channels clamped to 0..1; the alpha also carries the opacity of the object and its parents.</summary>
    public static Color ToColor(Color4 c, float alpha) =>
        new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(Clamp01(c.A) * Clamp01(alpha)));

    private static float Clamp01(float v) => v > 0f ? (v < 1f ? v : 1f) : 0f; // NaN counts as 0

    private static byte ToByte(float v) => (byte)(Clamp01(v) * 255f + 0.5f);
}

/// <summary>
/// The three Raylib calls made for every vertex, bound without the usual managed-to-native transition.
/// They only store a value in Raylib's vertex batch (the batch is made room for beforehand, so they never
/// draw or log), which is what makes skipping the transition safe; with thousands of sprites a frame the
/// transition would otherwise cost more than the drawing.
/// </summary>
internal static class FastRlgl
{
    [DllImport(Rlgl.NativeLibName, EntryPoint = "rlTexCoord2f", CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    [SuppressGCTransition]
    public static extern void TexCoord2f(float x, float y);

    [DllImport(Rlgl.NativeLibName, EntryPoint = "rlVertex2f", CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    [SuppressGCTransition]
    public static extern void Vertex2f(float x, float y);

    [DllImport(Rlgl.NativeLibName, EntryPoint = "rlColor4ub", CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    [SuppressGCTransition]
    public static extern void Color4ub(byte r, byte g, byte b, byte a);
}
