namespace BrickVolley.Game.Playfield;

/// <summary>A stretch of the field's x axis, in field units.</summary>
public readonly record struct XSpan(float Left, float Right)
{
    public float Width => Right - Left;
    public bool Overlaps(XSpan o, float clearance = 0f) => Left < o.Right + clearance && o.Left < Right + clearance;
    public XSpan Union(XSpan o) => new(MathF.Min(Left, o.Left), MathF.Max(Right, o.Right));
}

/// <summary>
/// Where a count label goes beside what it counts (the launcher, the first ball back): the nearest
/// place inside the field that is clear of everything it must avoid, and never past the side walls.
/// </summary>
public static class LabelLayout
{
    /// <summary>The side walls stand at x = -360 and 360.</summary>
    public const float FieldHalfWidth = 360f;

    /// <summary>Room kept between a label and a side wall.</summary>
    public const float WallMargin = 6f;

    /// <summary>Room kept between a label and something it avoids, enough that two counts never read as one.</summary>
    public const float Clearance = 30f;

    /// <summary>
    /// The field x span taken by a label beside <paramref name="anchor"/>, at least <paramref name="gap"/>
    /// away from it: the nearest place on either side that is inside the field and clear of every span in
    /// <paramref name="avoid"/> (just past one of them, when they stand right beside the anchor), the right
    /// side first on a tie.
    /// </summary>
    public static XSpan Beside(XSpan anchor, float width, float gap, ReadOnlySpan<XSpan> avoid, float halfWidth = FieldHalfWidth)
    {
        float min = -halfWidth + WallMargin, max = halfWidth - WallMargin;
        var right = new XSpan(anchor.Right + gap, anchor.Right + gap + width);
        var left = new XSpan(anchor.Left - gap - width, anchor.Left - gap);

        XSpan? best = null;
        float bestDistance = float.MaxValue;
        void Consider(XSpan s, ReadOnlySpan<XSpan> others)
        {
            if (s.Left < min || s.Right > max || !IsClear(s, others)) return;
            float d = MathF.Max(0f, MathF.Max(s.Left - anchor.Right, anchor.Left - s.Right));
            if (d < bestDistance) { best = s; bestDistance = d; }
        }
        Consider(right, avoid);
        Consider(left, avoid);
        foreach (var a in avoid)
        {
            float past = a.Right + Clearance + 0.01f;
            if (past >= right.Left) Consider(new XSpan(past, past + width), avoid);
            float before = a.Left - Clearance - 0.01f;
            if (before <= left.Right) Consider(new XSpan(before - width, before), avoid);
        }
        if (best is { } found) return found;

        // no place is free: still never leave the field, on whichever side has more room
        bool Inside(XSpan s) => s.Left >= min && s.Right <= max;
        var pick = Inside(right) ? right : Inside(left) ? left : (max - anchor.Right >= anchor.Left - min ? right : left);
        float shift = pick.Left < min ? min - pick.Left : pick.Right > max ? max - pick.Right : 0f;
        return new XSpan(pick.Left + shift, pick.Right + shift);
    }

    private static bool IsClear(XSpan s, ReadOnlySpan<XSpan> avoid)
    {
        foreach (var a in avoid) if (s.Overlaps(a, Clearance)) return false;
        return true;
    }

    /// <summary>The size at which <paramref name="text"/> fits <paramref name="maxWidth"/>: <paramref name="fontSize"/>, or smaller when it would not.</summary>
    public static float FitSize(string text, float fontSize, float maxWidth)
    {
        float w = TextWidth(text, fontSize);
        if (w <= maxWidth || w <= 2f) return fontSize;
        // the width grows with the size, plus a fixed 2
        return fontSize * MathF.Max(0f, maxWidth - 2f) / (w - 2f);
    }

    /// <summary>
    /// Width of one line of the game's font at <paramref name="fontSize"/>, in field units: the glyph
    /// advances (fractions of the font's em, which is 1.25 line heights) plus the spacing the renderer puts
    /// between glyphs. Rounded up a little, so a label kept inside by this width is inside on screen.
    /// </summary>
    public static float TextWidth(string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text)) return 0f;
        float em = 0f;
        foreach (char c in text) em += Advance(c);
        return fontSize * (em / 1.25f + (text.Length - 1) / 30f) + 2f;
    }

    private static float Advance(char c) => c switch
    {
        ' ' => 0.28f,
        '1' => 0.37f,
        >= '0' and <= '9' => 0.71f, // the widest digit, so a changing count never outgrows its place
        'x' => 0.49f,
        ':' or '.' or ',' => 0.28f,
        'I' or 'i' or 'l' => 0.3f,
        'M' or 'W' or 'm' or 'w' => 0.95f,
        _ => 0.65f,
    };
}
