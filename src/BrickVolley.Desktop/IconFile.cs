using BrickVolley.Game.Art;
using Raylib_cs;

namespace BrickVolley.Desktop;

/// <summary>
/// Writes the application's icon as a PNG file, for the desktop release's menu entry. Needs no window:
/// Raylib's image functions run on the processor alone.
/// </summary>
public static unsafe class IconFile
{
    /// <summary>Writes the icon to <paramref name="path"/> through a file beside it, so a failed write leaves no half a picture; false with a message when it cannot.</summary>
    public static bool Write(string path, TextWriter error)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var icon = AppIcon.Draw();
        var full = Path.GetFullPath(path);
        // the name keeps the .png ending: Raylib picks the format from it
        var partial = Path.Combine(Path.GetDirectoryName(full) ?? ".", $".{Path.GetFileNameWithoutExtension(full)}.{Environment.ProcessId}.partial.png");
        try
        {
            bool written;
            fixed (byte* pixels = icon.Pixels)
            {
                var image = new Image { Data = pixels, Width = icon.Width, Height = icon.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                written = Raylib.ExportImage(image, partial);
            }
            if (!written)
            {
                error.WriteLine($"brickvolley: the icon could not be written to {full}");
                return false;
            }
            File.Move(partial, full, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"brickvolley: the icon could not be written to {full}: {e.Message}");
            return false;
        }
        finally
        {
            try { File.Delete(partial); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
