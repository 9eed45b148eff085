using System.Numerics;
using System.Text.Json;
using BrickVolley.Engine;
using BrickVolley.Game.Platform;
using Raylib_cs;

namespace BrickVolley.Desktop;

/// <summary>
/// The Raylib window as the game's settings see it. Requests made during a frame are carried out between
/// frames (<see cref="ApplyRequests"/>), so the window never changes under the drawing. Fullscreen is a
/// borderless window over the whole monitor: the field keeps its shape and is drawn at the monitor's
/// resolution with bars at the sides.
/// </summary>
public sealed class DesktopWindow : IWindowService
{
    private bool? _wantFullscreen;
    private (int Width, int Height)? _wantSize;

    public bool IsFullscreen => _wantFullscreen ?? Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    public void SetFullscreen(bool on) => _wantFullscreen = on;

    public void SetWindowSize(int width, int height)
    {
        if (width < WindowGeometry.MinSide || height < WindowGeometry.MinSide || width > WindowGeometry.MaxSide || height > WindowGeometry.MaxSide)
        {
            Log.Warn($"a window of {width}x{height} was asked for; sizes run from {WindowGeometry.MinSide} to {WindowGeometry.MaxSide}");
            return;
        }
        _wantSize = (width, height);
    }

    public void ToggleFullscreen() => SetFullscreen(!IsFullscreen);

    /// <summary>The longest text taken from the clipboard: the longest code the game reads, with room to spare.</summary>
    public const int ClipboardCap = 64 * 1024;

    public void CopyText(string text)
    {
        try { Raylib.SetClipboardText(text); }
        catch (Exception e) { Log.Warn("the clipboard could not be written: " + e.Message); }
    }

    public string? PasteText()
    {
        try
        {
            string? text = Raylib.GetClipboardText_();
            if (text == null) return null;
            return text.Length > ClipboardCap ? text[..ClipboardCap] : text;
        }
        catch (Exception e)
        {
            Log.Warn("the clipboard could not be read: " + e.Message);
            return null;
        }
    }

    /// <summary>Carries out what was asked for since the last frame.</summary>
    public void ApplyRequests()
    {
        bool now = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (_wantSize is var (w, h))
        {
            _wantSize = null;
            if (now) { Raylib.ToggleBorderlessWindowed(); now = false; } // a size is a windowed size
            int monitor = Raylib.GetCurrentMonitor();
            int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
            if (mw > 0 && mh > 0)
            {
                // a window larger than the monitor keeps its shape and shrinks to fit
                float k = MathF.Min(1f, MathF.Min(mw / (float)w, mh / (float)h));
                w = (int)(w * k);
                h = (int)(h * k);
            }
            Raylib.SetWindowSize(w, h);
            KeepOnMonitor(w, h);
        }
        if (_wantFullscreen is bool on)
        {
            _wantFullscreen = null;
            if (on != now) Raylib.ToggleBorderlessWindowed();
        }
    }

    /// <summary>Moves the window back onto its monitor when part of it would hang off the edge.</summary>
    private static void KeepOnMonitor(int w, int h)
    {
        int monitor = Raylib.GetCurrentMonitor();
        var origin = Raylib.GetMonitorPosition(monitor);
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0) return;
        var at = Raylib.GetWindowPosition();
        int x = (int)Math.Clamp(at.X, origin.X, Math.Max(origin.X, origin.X + mw - w));
        int y = (int)Math.Clamp(at.Y, origin.Y, Math.Max(origin.Y, origin.Y + mh - h));
        if (x != (int)at.X || y != (int)at.Y) Raylib.SetWindowPosition(x, y);
    }
}

/// <summary>
/// Where the window was and how large, kept in a small file beside the saved progress so the next start
/// opens the window the same way. A damaged or implausible file is ignored (with a log line) and the window
/// opens at its default size.
/// </summary>
public sealed record WindowGeometry(int X, int Y, int Width, int Height)
{
    public const int MinSide = 120, MaxSide = 16384;
    public const string FileName = "window.json";

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    [System.Text.Json.Serialization.JsonIgnore]
    public bool Plausible =>
        Width >= MinSide && Height >= MinSide && Width <= MaxSide && Height <= MaxSide
        && Math.Abs((long)X) <= 100_000 && Math.Abs((long)Y) <= 100_000;

    /// <summary>The remembered geometry, or null when there is none or it cannot be used.</summary>
    public static WindowGeometry? Load(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        var text = SafeFile.ReadSmallText(path, out var problem);
        if (problem != null)
        {
            Log.Warn($"{path} is not read: {problem}; the window opens at its default size");
            return null;
        }
        if (text == null) return null;
        try
        {
            var g = JsonSerializer.Deserialize<WindowGeometry>(text);
            if (g is { Plausible: true }) return g;
            Log.Warn($"{path} holds no usable window size ({g}); the window opens at its default size");
            return null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warn($"{path} could not be read ({e.Message}); the window opens at its default size");
            return null;
        }
    }

    public void Save(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        try
        {
            SafeFile.WriteWhole(path, JsonSerializer.Serialize(this, Json)); // a crash mid-write never leaves half a file
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"the window size could not be saved to {path}: {e.Message}");
        }
    }

    /// <summary>The largest side a remembered window opens at when the screen's size is not known (the --window limit).</summary>
    public const int UnknownScreenSide = 8192;

    /// <summary>
    /// The remembered window made safe to open: its shape clamped into portrait between 9:21 and 9:16 (by
    /// shortening the side that is too long), shrunk to fit a screen of
    /// <paramref name="screenWidth"/> x <paramref name="screenHeight"/> (0 when not known), and never
    /// below <see cref="MinSide"/>. Its place is kept; whether that is on a monitor is asked later.
    /// </summary>
    public WindowGeometry Fitted(int screenWidth, int screenHeight)
    {
        double w = Width, h = Height;
        if (w > h * WindowHost.WidestAspect) w = h * WindowHost.WidestAspect;
        else if (w < h * WindowHost.NarrowestAspect) h = w / WindowHost.NarrowestAspect;
        double maxW = screenWidth > 0 ? screenWidth : UnknownScreenSide, maxH = screenHeight > 0 ? screenHeight : UnknownScreenSide;
        double k = Math.Min(1, Math.Min(maxW / w, maxH / h));
        w *= k;
        h *= k;
        double grow = Math.Max(1, MinSide / Math.Min(w, h));
        int fw = (int)Math.Round(w * grow), fh = (int)Math.Round(h * grow);
        return fw == Width && fh == Height ? this : this with { Width = fw, Height = fh };
    }

    /// <summary>Whether a window here would show at least a good part of itself on one of the monitors.</summary>
    public bool OnSomeMonitor()
    {
        int count = Raylib.GetMonitorCount();
        for (int m = 0; m < count; m++)
        {
            var o = Raylib.GetMonitorPosition(m);
            int mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
            float overlapX = MathF.Min(X + Width, o.X + mw) - MathF.Max(X, o.X);
            float overlapY = MathF.Min(Y + Height, o.Y + mh) - MathF.Max(Y, o.Y);
            if (overlapX >= MathF.Min(Width, 100) && overlapY >= MathF.Min(Height, 100)) return true;
        }
        return false;
    }
}

/// <summary>The window's title: the game's name and where the player is.</summary>
public static class WindowTitle
{
    public static string For(string? scene, int stage) => scene switch
    {
        "TITLE" => "BrickVolley",
        "STAGE" => "BrickVolley - Stages",
        // asked every frame: the text of each stage is made once
        "GAME" => stage > 0 ? NumberText.Of("BrickVolley - Stage ", stage) : "BrickVolley - Stage",
        "CLASSIC" => "BrickVolley - Classic",
        "ONESHOT" => "BrickVolley - One Shot",
        "MULTI" => "BrickVolley - Battle",
        null or "" => "BrickVolley",
        _ => "BrickVolley - " + System.Globalization.CultureInfo.InvariantCulture.TextInfo.ToTitleCase(scene.ToLowerInvariant()),
    };
}
