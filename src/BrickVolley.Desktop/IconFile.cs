using BrickVolley.Engine;
using BrickVolley.Game.Art;
using Raylib_cs;

namespace BrickVolley.Desktop;

/// <summary>
/// Writes the application's icon as a PNG file, for the desktop release's menu entry. Needs no window:
/// Raylib's image functions run on the processor alone.
/// </summary>
public static unsafe class IconFile
{
    /// <summary>
    /// Writes the icon to <paramref name="path"/>, encoded in memory and written whole through a file beside
    /// it like every file the game writes, so a failed write leaves no half a picture; false with a message when it cannot.
    /// </summary>
    public static bool Write(string path, TextWriter error)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var icon = AppIcon.Draw();
        var full = Path.GetFullPath(path);
        byte* png = null;
        try
        {
            int size = 0;
            sbyte* kind = stackalloc sbyte[] { (sbyte)'.', (sbyte)'p', (sbyte)'n', (sbyte)'g', 0 };
            fixed (byte* pixels = icon.Pixels)
            {
                var image = new Image { Data = pixels, Width = icon.Width, Height = icon.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                png = Raylib.ExportImageToMemory(image, kind, &size);
            }
            if (png == null || size <= 0)
            {
                error.WriteLine($"brickvolley: the icon could not be written to {full}");
                return false;
            }
            SafeFile.WriteWhole(full, new ReadOnlySpan<byte>(png, size));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"brickvolley: the icon could not be written to {full}: {e.Message}");
            return false;
        }
        finally
        {
            if (png != null) Raylib.MemFree(png);
        }
    }
}
