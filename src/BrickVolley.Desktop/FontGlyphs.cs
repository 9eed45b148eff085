using BrickVolley.Game.State;
using Raylib_cs;

namespace BrickVolley.Desktop;

/// <summary>
/// The characters the game's font is rendered for: printable ASCII, Latin-1 and Latin Extended-A (names
/// such as "Zoë the Great" or "Łukasz") and every letter of the country names. A character the font file
/// has no glyph for is left out of the atlas; labels show <see cref="Fallback"/> in its place, a hollow box
/// made here, since a missing glyph would otherwise be drawn as nothing at all.
/// </summary>
public static unsafe class FontGlyphs
{
    /// <summary>The replacement character: the mark drawn for a character the font lacks.</summary>
    public const int Fallback = 0xFFFD;

    /// <summary>The codepoints to render, ascending and without repeats.</summary>
    public static int[] Wanted()
    {
        var set = new SortedSet<int>();
        for (int c = 0x20; c <= 0x7E; c++) set.Add(c);
        for (int c = 0xA1; c <= 0x17F; c++) set.Add(c); // no-break space draws as a space (see GlyphMap)
        foreach (var code in Settings.Countries)
            foreach (char ch in Settings.CountryName(code))
                if (!char.IsControl(ch) && !char.IsSurrogate(ch) && !char.IsWhiteSpace(ch)) set.Add(ch);
        return set.ToArray();
    }

    /// <summary>
    /// Renders the wanted glyphs of a font file at <paramref name="size"/> pixels: the ones the file has, the
    /// space, and the fallback box. The array is Raylib's to free (with the font). Null when the file gives nothing.
    /// </summary>
    public static GlyphInfo* Load(byte[] file, int size, out int count)
    {
        count = 0;
        var wanted = Wanted();
        GlyphInfo* loaded;
        fixed (byte* data = file)
        fixed (int* codepoints = wanted)
            loaded = Raylib.LoadFontData(data, file.Length, size, codepoints, wanted.Length, FontType.Default);
        if (loaded == null) return null;

        var kept = (GlyphInfo*)Raylib.MemAlloc((uint)((wanted.Length + 1) * sizeof(GlyphInfo)));
        int n = 0, capital = -1;
        for (int i = 0; i < wanted.Length; i++)
        {
            var g = loaded[i];
            // Raylib keeps a glyph the file lacks, with no image and no advance: it would draw as nothing
            if (g.Image.Data == null && g.Value != ' ') continue;
            if (g.Value == 'H') capital = n;
            kept[n++] = g;
        }
        Raylib.MemFree(loaded);
        if (n == 0)
        {
            Raylib.MemFree(kept);
            return null;
        }
        kept[n++] = FallbackGlyph(capital >= 0 ? kept[capital] : default, size);
        count = n;
        return kept;
    }

    /// <summary>A hollow box the height of a capital letter, on the baseline, as wide as a narrow capital.</summary>
    private static GlyphInfo FallbackGlyph(GlyphInfo capital, int size)
    {
        int h = capital.Image.Height > 0 ? capital.Image.Height : (int)(size * 0.66f);
        int top = capital.Image.Height > 0 ? capital.OffsetY : (int)(size * 0.2f);
        int w = Math.Max(4, (int)(h * 0.62f));
        int stroke = Math.Max(2, size / 14);
        var pixels = (byte*)Raylib.MemAlloc((uint)(w * h));
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                pixels[y * w + x] = x < stroke || y < stroke || x >= w - stroke || y >= h - stroke ? (byte)255 : (byte)0;
        int side = Math.Max(1, size / 16);
        return new GlyphInfo
        {
            Value = Fallback,
            OffsetX = side,
            OffsetY = top,
            AdvanceX = w + 2 * side,
            Image = new Image { Data = pixels, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale },
        };
    }
}

/// <summary>
/// What a label can draw with the loaded font: each character the font has stays, white space it lacks
/// (a no-break space, a tab) becomes a space, and anything else becomes the font's fallback mark (or "?"
/// in a font without one), one mark per character, the same in every label.
/// </summary>
public sealed class GlyphMap
{
    private readonly bool[] _low = new bool[0x180];
    private readonly HashSet<int> _high = new();
    private char[] _buffer = new char[64];

    public GlyphMap(IEnumerable<int> codepoints)
    {
        foreach (int c in codepoints)
        {
            if (c >= 0 && c < _low.Length) _low[c] = true;
            else _high.Add(c);
        }
        FallbackChar = Has(FontGlyphs.Fallback) ? (char)FontGlyphs.Fallback : '?';
    }

    public char FallbackChar { get; }

    public bool Has(int c) => c >= 0 && c < _low.Length ? _low[c] : _high.Contains(c);

    /// <summary>The line as the font can draw it; the line itself when it needs no change (the usual case, no copy).</summary>
    public ReadOnlySpan<char> Map(ReadOnlySpan<char> line)
    {
        int i = 0;
        while (i < line.Length && Has(line[i])) i++;
        if (i == line.Length) return line;

        if (_buffer.Length < line.Length) _buffer = new char[Math.Max(line.Length, _buffer.Length * 2)];
        line[..i].CopyTo(_buffer);
        int n = i;
        for (; i < line.Length; i++)
        {
            char c = line[i];
            if (Has(c)) _buffer[n++] = c;
            else if (char.IsWhiteSpace(c)) _buffer[n++] = ' ';
            else
            {
                // a character beyond the basic plane is two chars: it still gets one mark
                if (char.IsHighSurrogate(c) && i + 1 < line.Length && char.IsLowSurrogate(line[i + 1])) i++;
                _buffer[n++] = FallbackChar;
            }
        }
        return _buffer.AsSpan(0, n);
    }

    /// <summary>The map of a loaded Raylib font: the codepoints of its glyphs.</summary>
    public static unsafe GlyphMap Of(Font font)
    {
        var codepoints = new List<int>(font.GlyphCount);
        for (int i = 0; i < font.GlyphCount; i++) codepoints.Add(font.Glyphs[i].Value);
        return new GlyphMap(codepoints);
    }
}
