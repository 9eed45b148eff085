using System.Numerics;

namespace BrickVolley.Engine;

/// <summary>Keys the game reads besides the pointer.</summary>
public enum Key { Back, Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9, Backspace, Enter, Left, Right, Up, Space, Home, End, PageUp, PageDown, Down, Undo, Redo, Paste }

/// <summary>
/// This frame's input: the primary pointer in screen pixels with the origin at the bottom-left corner, the
/// keys that went down in this frame and the mouse wheel. A host either writes the frame's state directly
/// before the frame runs, or latches events as they happen (<see cref="LatchPointer"/>, <see cref="LatchKey"/>);
/// latched events are taken at the start of the next frame, so a press and a release that both fall between
/// two frames still reach the game as a tap: a press and a release in one frame. One frame takes at most a
/// press followed by a release, and one press of each key; anything further (a release followed by a new
/// press, a second tap) waits for the next frame rather than being dropped.
/// </summary>
public sealed class InputState
{
    private uint _keysDown;
    private readonly Queue<(bool Down, Vector2 Position)> _pointerEvents = new();
    private readonly Queue<Key> _keyEvents = new();
    private readonly System.Text.StringBuilder _typed = new();

    public Vector2 PointerPosition { get; set; }

    /// <summary>The pointer went down in this frame.</summary>
    public bool PointerPressed { get; set; }

    /// <summary>The pointer is held down in this frame (including the frame it went down).</summary>
    public bool PointerHeld { get; set; }

    /// <summary>The pointer was released in this frame.</summary>
    public bool PointerReleased { get; set; }

    /// <summary>The pointer is a mouse that shows where it is without a press, so buttons can show a hover.</summary>
    public bool PointerHovers { get; set; }

    /// <summary>Mouse wheel notches turned in this frame; positive away from the player (scroll up).</summary>
    public float Wheel { get; set; }

    public bool KeyPressed(Key key) => (_keysDown & (1u << (int)key)) != 0;

    /// <summary>A Shift key is held: aiming keys and the wheel turn in finer steps.</summary>
    public bool ShiftHeld { get; set; }

    public void PressKey(Key key) => _keysDown |= 1u << (int)key;

    /// <summary>A text field is taking the keyboard: digit keys are text, not commands.</summary>
    public bool TextEntry { get; set; }

    /// <summary>The characters typed in this frame, in order (for a text field).</summary>
    public string TypedText => _typed.ToString();

    public void Type(char c) => _typed.Append(c);

    public void Type(string text) => _typed.Append(text);

    /// <summary>Latches a pointer press (<paramref name="down"/>) or release at a position, for the next frame.</summary>
    public void LatchPointer(bool down, Vector2 position) => _pointerEvents.Enqueue((down, position));

    /// <summary>Latches a key that went down, for the next frame.</summary>
    public void LatchKey(Key key) => _keyEvents.Enqueue(key);

    /// <summary>The window lost or regained the focus since the last frame; the world tells the game as the frame begins.</summary>
    public FocusChange Focus { get; set; }

    /// <summary>Latched events not yet taken by a frame.</summary>
    public int PendingEvents => _pointerEvents.Count + _keyEvents.Count;

    /// <summary>
    /// Takes the latched events that belong to this frame and returns the frame's input as a value; what is
    /// left latched waits for the next frame. The per-frame events stay set until <see cref="ClearFrameEvents"/>.
    /// </summary>
    public FrameInput TakeFrame()
    {
        TakeLatched();
        var pointer = FrameInput.PointerFlags.None;
        if (PointerPressed) pointer |= FrameInput.PointerFlags.Pressed;
        if (PointerHeld) pointer |= FrameInput.PointerFlags.Held;
        if (PointerReleased) pointer |= FrameInput.PointerFlags.Released;
        if (PointerHovers) pointer |= FrameInput.PointerFlags.Hovers;
        return new FrameInput
        {
            PointerPosition = PointerPosition, Pointer = pointer, Keys = _keysDown, ShiftHeld = ShiftHeld, Wheel = Wheel,
            Text = _typed.Length > 0 ? _typed.ToString() : null, Focus = Focus,
        };
    }

    /// <summary>Makes <paramref name="input"/> this frame's state (what a frame of the world begins with); latched events wait on.</summary>
    public void Load(in FrameInput input)
    {
        PointerPosition = input.PointerPosition;
        PointerPressed = input.PointerPressed;
        PointerHeld = input.PointerHeld;
        PointerReleased = input.PointerReleased;
        PointerHovers = input.PointerHovers;
        _keysDown = input.Keys;
        ShiftHeld = input.ShiftHeld;
        Wheel = input.Wheel;
        Focus = input.Focus;
        // the same text loaded again (the world's own input taken and loaded back) is kept, not copied
        if (input.Text == null) _typed.Clear();
        else if (!_typed.Equals(input.Text.AsSpan())) _typed.Clear().Append(input.Text);
    }

    private void TakeLatched()
    {
        bool pressed = false, released = false;
        bool held = PointerHeld;
        while (_pointerEvents.Count > 0)
        {
            var (down, position) = _pointerEvents.Peek();
            if (down)
            {
                if (held) { _pointerEvents.Dequeue(); continue; } // already down: nothing new
                // a press after this frame's release (or a second one) begins the next frame's gesture
                if (pressed || released || PointerPressed || PointerReleased) break;
                pressed = true;
                held = true;
            }
            else
            {
                if (!held) { _pointerEvents.Dequeue(); continue; } // already up
                if (released || PointerReleased) break;
                released = true;
                held = false;
            }
            PointerPosition = position;
            _pointerEvents.Dequeue();
        }
        if (pressed || released)
        {
            PointerPressed |= pressed;
            PointerReleased |= released;
            PointerHeld = held;
        }

        while (_keyEvents.Count > 0)
        {
            var key = _keyEvents.Peek();
            if (KeyPressed(key)) break; // the same key twice: the second press is the next frame's
            PressKey(key);
            _keyEvents.Dequeue();
        }
    }

    /// <summary>Forgets the per-frame events (keys that went down, press, release and wheel), keeping the position and the hold.</summary>
    public void ClearFrameEvents()
    {
        _keysDown = 0;
        _typed.Clear();
        PointerPressed = false;
        PointerReleased = false;
        Wheel = 0;
        Focus = FocusChange.None;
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

    /// <summary>Whether a pixel (origin bottom-left) lies on the screen; a drag carried past the window's edge ends outside it.</summary>
    public bool Contains(Vector2 pixel) => pixel.X >= 0 && pixel.Y >= 0 && pixel.X <= Width && pixel.Y <= Height;

    /// <summary>Maps a pixel (origin bottom-left) to world units (origin at the centre, y up).</summary>
    public Vector2 PixelToWorld(Vector2 pixel) =>
        new((pixel.X - Width * 0.5f) * UnitsPerPixel, (pixel.Y - Height * 0.5f) * UnitsPerPixel);

    /// <summary>Maps world units to a pixel (origin bottom-left).</summary>
    public Vector2 WorldToPixel(Vector2 world) =>
        new(world.X / UnitsPerPixel + Width * 0.5f, world.Y / UnitsPerPixel + Height * 0.5f);
}
