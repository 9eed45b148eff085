namespace BrickVolley.Game.Art;

/// <summary>
/// Where a sprite sits in the atlas, in pixels. Non-zero borders make it a nine-patch: the borders
/// keep their size when the sprite is stretched and only the middle stretches.
/// </summary>
public readonly record struct SpriteRegion(
    int X, int Y, int Width, int Height,
    int BorderLeft, int BorderTop, int BorderRight, int BorderBottom)
{
    public bool IsNinePatch => BorderLeft + BorderTop + BorderRight + BorderBottom > 0;
}

/// <summary>One RGBA8 image (top row first, straight alpha) holding every sprite, with a name for each.</summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, SpriteRegion> _regions;

    public SpriteAtlas(int width, int height, byte[] pixels, IReadOnlyDictionary<string, SpriteRegion> regions)
    {
        if (pixels.Length != width * height * 4)
            throw new ArgumentException("Pixel data does not match the atlas size.", nameof(pixels));
        Width = width;
        Height = height;
        Pixels = pixels;
        _regions = new Dictionary<string, SpriteRegion>(regions, StringComparer.Ordinal);
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>RGBA rows, top first; empty once the host has uploaded them and let them go.</summary>
    public byte[] Pixels { get; private set; }

    /// <summary>Lets go of the pixels once a texture holds them (8 MB the window run has no more use for).</summary>
    public void ReleasePixels() => Pixels = Array.Empty<byte>();
    public IReadOnlyDictionary<string, SpriteRegion> Regions => _regions;

    public bool TryGet(string name, out SpriteRegion region) => _regions.TryGetValue(name, out region);
}

/// <summary>
/// Collects sprites and shelf-packs them into the smallest power-of-two atlas (up to 4096 x 4096)
/// that holds them all, with transparent padding around each so filtering never picks up a neighbour.
/// </summary>
public sealed class SpriteAtlasBuilder
{
    public const int Padding = 2;
    public const int MaxSize = 4096;

    private readonly List<Entry> _entries = [];
    private readonly HashSet<string> _names = new(StringComparer.Ordinal);

    public void Add(string name, Canvas image, int borderLeft = 0, int borderTop = 0, int borderRight = 0, int borderBottom = 0)
    {
        if (!_names.Add(name)) throw new ArgumentException($"Sprite '{name}' was added twice.", nameof(name));
        if (borderLeft < 0 || borderTop < 0 || borderRight < 0 || borderBottom < 0 ||
            borderLeft + borderRight > image.Width || borderTop + borderBottom > image.Height)
            throw new ArgumentException($"Sprite '{name}' has borders that do not fit inside it.", nameof(name));
        _entries.Add(new Entry(name, image, borderLeft, borderTop, borderRight, borderBottom));
    }

    public SpriteAtlas Build()
    {
        // Tallest first keeps shelves tight; the name breaks ties so the layout never changes between runs.
        var order = _entries
            .OrderByDescending(e => e.Image.Height)
            .ThenByDescending(e => e.Image.Width)
            .ThenBy(e => e.Name, StringComparer.Ordinal)
            .ToList();

        foreach (var (w, h) in CandidateSizes())
        {
            var spots = TryPack(order, w, h);
            if (spots is null) continue;
            return Compose(order, spots, w, h);
        }
        throw new InvalidOperationException($"The sprites do not fit in a {MaxSize} x {MaxSize} atlas.");
    }

    private static IEnumerable<(int W, int H)> CandidateSizes()
    {
        for (int w = 64; w <= MaxSize; w *= 2)
        {
            yield return (w, w / 2 >= 64 ? w / 2 : w);
            yield return (w, w);
        }
    }

    private static (int X, int Y)[]? TryPack(List<Entry> order, int width, int height)
    {
        var spots = new (int X, int Y)[order.Count];
        int x = 0, y = 0, shelf = 0;
        for (int i = 0; i < order.Count; i++)
        {
            int w = order[i].Image.Width + 2 * Padding, h = order[i].Image.Height + 2 * Padding;
            if (w > width) return null;
            if (x + w > width)
            {
                y += shelf;
                x = 0;
                shelf = 0;
            }
            if (y + h > height) return null;
            spots[i] = (x, y);
            x += w;
            shelf = Math.Max(shelf, h);
        }
        return spots;
    }

    private static SpriteAtlas Compose(List<Entry> order, (int X, int Y)[] spots, int width, int height)
    {
        var pixels = new byte[width * height * 4];
        var regions = new Dictionary<string, SpriteRegion>(order.Count, StringComparer.Ordinal);
        for (int i = 0; i < order.Count; i++)
        {
            var e = order[i];
            int cellW = e.Image.Width + 2 * Padding, cellH = e.Image.Height + 2 * Padding;
            // The padding stays transparent but takes the colour of the sprite's edge (see BleedEdges).
            var cell = new Canvas(cellW, cellH);
            for (int row = 0; row < e.Image.Height; row++)
                Buffer.BlockCopy(e.Image.Pixels, row * e.Image.Width * 4,
                    cell.Pixels, ((row + Padding) * cellW + Padding) * 4, e.Image.Width * 4);
            cell.BleedEdges(Padding + 1);
            for (int row = 0; row < cellH; row++)
                Buffer.BlockCopy(cell.Pixels, row * cellW * 4,
                    pixels, ((spots[i].Y + row) * width + spots[i].X) * 4, cellW * 4);
            regions[e.Name] = new SpriteRegion(spots[i].X + Padding, spots[i].Y + Padding, e.Image.Width, e.Image.Height,
                e.BorderLeft, e.BorderTop, e.BorderRight, e.BorderBottom);
        }
        return new SpriteAtlas(width, height, pixels, regions);
    }

    private sealed record Entry(string Name, Canvas Image, int BorderLeft, int BorderTop, int BorderRight, int BorderBottom);
}
