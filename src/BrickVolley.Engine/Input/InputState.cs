using System.Numerics;

namespace BrickVolley.Engine;

/// <summary>Keys the game reads besides the pointer.</summary>
public enum Key { Back, Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9, Backspace, Enter }

/// <summary>
/// This frame's input, written by the host before the frame runs: the primary pointer in screen pixels with
/// the origin at the bottom-left corner, and the keys that went down in this frame.
/// </summary>
public sealed class InputState
{
    private uint _keysDown;
    private readonly System.Text.StringBuilder _typed = new();

    public Vector2 PointerPosition { get; set; }

    /// <summary>The pointer went down in this frame.</summary>
    public bool PointerPressed { get; set; }

    /// <summary>The pointer is held down in this frame (including the frame it went down).</summary>
    public bool PointerHeld { get; set; }

    /// <summary>The pointer was released in this frame.</summary>
    public bool PointerReleased { get; set; }

    public bool KeyPressed(Key key) => (_keysDown & (1u << (int)key)) != 0;

    public void PressKey(Key key) => _keysDown |= 1u << (int)key;

    /// <summary>The characters typed in this frame, in order (for a text field).</summary>
    public string TypedText => _typed.ToString();

    public void Type(char c) => _typed.Append(c);

    public void Type(string text) => _typed.Append(text);

    /// <summary>Forgets the per-frame events (keys that went down, press and release), keeping the position.</summary>
    public void ClearFrameEvents()
    {
        _keysDown = 0;
        _typed.Clear();
        PointerPressed = false;
        PointerReleased = false;
    }
}

/// <summary>The logical screen the game draws into, in pixels.</summary>
public sealed class ScreenInfo
{
    public ScreenInfo(int width, int height, float dpi = 160f) { Width = width; Height = height; Dpi = dpi; }

    public int Width { get; set; }
    public int Height { get; set; }
    public float Dpi { get; set; }

    /// <summary>Field units per pixel: the screen's height always spans the field's 1280 units.</summary>
    public float UnitsPerPixel => 1280f / Height;

    /// <summary>Maps a pixel (origin bottom-left) to world units (origin at the centre, y up).</summary>
    public Vector2 PixelToWorld(Vector2 pixel) =>
        new((pixel.X - Width * 0.5f) * UnitsPerPixel, (pixel.Y - Height * 0.5f) * UnitsPerPixel);

    /// <summary>Maps world units to a pixel (origin bottom-left).</summary>
    public Vector2 WorldToPixel(Vector2 world) =>
        new(world.X / UnitsPerPixel + Width * 0.5f, world.Y / UnitsPerPixel + Height * 0.5f);
}
