using BrickVolley.Engine;
using BrickVolley.Game.Art;
using Raylib_cs;

namespace BrickVolley.Desktop;

/// <summary>
/// The start-up work that needs no window, begun on worker threads before the window opens: reading the
/// saved progress (SQLite's first open loads its native library), synthesising the sound clips, drawing
/// the sprite atlas, and rendering
/// the font's glyphs with their smaller copies (mipmaps) on the processor, which a software GL driver makes
/// far slower when asked to do it. All are ready, or nearly, by the time the window is up. Nothing here
/// touches the GL context; only Raylib's image and font-data functions run off the main thread.
/// </summary>
public sealed unsafe class StartupWork : IDisposable
{
    /// <summary>A font rendered into an image with its mipmaps, waiting to be uploaded as a texture.</summary>
    public sealed class PreparedFont
    {
        public required GlyphInfo* Glyphs;
        public required Rectangle* Recs;
        public required Image Atlas;
        public required int BaseSize, GlyphCount, Padding;
    }

    private const int GlyphPadding = 4;

    private readonly Task<(SqliteKeyValueStore Store, DataFolderLock Lock)> _store;
    private bool _storeTaken;

    private StartupWork(HostOptions options, bool drawSprites, string? fontPath, int fontSize)
    {
        // the sound clips are synthesised, music included: the first scene asks for them
        _ = Task.Run(() =>
        {
            BrickVolley.Game.Sound.SoundSource.Bank();
            StartupClock.Mark("sounds");
        });
        Font = fontPath != null ? Task.Run(() => PrepareFont(fontPath, fontSize)) : null;
        _store = Task.Run(() =>
        {
            var opened = GameSession.OpenStore(Paths.DataDir(options.DataDir));
            StartupClock.Mark("store");
            return opened;
        });
        Atlas = drawSprites
            ? Task.Run(() =>
            {
                var atlas = SpriteArt.Build();
                StartupClock.Mark("sprites");
                return atlas;
            })
            : null;
    }

    /// <summary>The frame after which the garbage of start-up is collected and given back.</summary>
    public const int SettleFrame = 30;

    /// <summary>
    /// Called after every drawn frame: gives back what start-up left behind at <see cref="SettleFrame"/>,
    /// and the C library's free pages once more when play has settled (<see cref="GameSession.SettleFrames"/>),
    /// after the first volley made the driver compile its drawing states.
    /// </summary>
    public static void Settle(long drawnFrames)
    {
        if (drawnFrames == SettleFrame) ReleaseStartupMemory();
        else if (drawnFrames == GameSession.SettleFrames) NativeHeap.Trim();
    }

    /// <summary>
    /// One full, compacting collection that hands the freed memory back to the system: start-up leaves
    /// megabytes of drawing canvases and loader garbage that steady play, allocating nothing, would keep
    /// for the whole run.
    /// </summary>
    public static void ReleaseStartupMemory()
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        NativeHeap.Trim();
    }

    public static StartupWork Begin(HostOptions options, bool drawSprites, string? fontPath = null, int fontSize = 0) =>
        new(options, drawSprites, fontPath, fontSize);

    /// <summary>The font being rendered (window runs only); null inside when the file cannot be read.</summary>
    public Task<PreparedFont?>? Font { get; }

    private static PreparedFont? PrepareFont(string path, int size)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var bytes = File.ReadAllBytes(path);
            var glyphs = FontGlyphs.Load(bytes, size, out int count);
            if (glyphs == null) return null;
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, count, size, GlyphPadding, 0);
            ReleaseGlyphImages(glyphs, count);
            Raylib.ImageMipmaps(&atlas);
            StartupClock.Mark("fontImage");
            return new PreparedFont { Glyphs = glyphs, Recs = recs, Atlas = atlas, BaseSize = size, GlyphCount = count, Padding = GlyphPadding };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"the font {path} could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Frees each glyph's own image. Text is drawn from the atlas texture with the glyphs' rectangles and
    /// metrics only; the images Raylib's font loader keeps beside them are copies on the processor (about
    /// a megabyte at the game's glyph size) that nothing reads once the atlas is made.
    /// </summary>
    public static void ReleaseGlyphImages(GlyphInfo* glyphs, int count)
    {
        for (int i = 0; i < count; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
    }

    /// <summary>The sprite atlas being drawn (window runs only).</summary>
    public Task<SpriteAtlas>? Atlas { get; }

    /// <summary>The opened store and the folder's lock; from here on the caller owns both.</summary>
    public (SqliteKeyValueStore Store, DataFolderLock Lock) TakeStore()
    {
        _storeTaken = true;
        return _store.GetAwaiter().GetResult();
    }

    /// <summary>A run that ends before taking the store closes it here.</summary>
    public void Dispose()
    {
        if (_storeTaken) return;
        _storeTaken = true;
        try
        {
            var (store, folderLock) = _store.GetAwaiter().GetResult();
            store.Dispose();
            folderLock.Dispose();
        }
        catch (Exception e) { Log.Warn("closing the store after an early exit failed: " + e.Message); }
    }
}
