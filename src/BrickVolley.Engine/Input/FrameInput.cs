using System.Numerics;

namespace BrickVolley.Engine;

/// <summary>What the host tells the game about its window this frame: nothing, it went to the background, or it came back.</summary>
public enum FocusChange : byte { None, Lost, Regained }

/// <summary>
/// Everything one frame of the game hears from the outside, as a value: the primary pointer in screen pixels
/// (origin bottom-left) with its press, hold and release, whether it hovers, the keys that went down, Shift,
/// the wheel, the text typed and a change of the window's focus. An input source makes one per frame and
/// hands it to <see cref="World.Frame(in FrameInput, float)"/>; a record keeps them, so a replay gives the
/// game exactly what it heard the first time.
/// </summary>
public readonly struct FrameInput : IEquatable<FrameInput>
{
    [Flags]
    public enum PointerFlags : byte { None = 0, Pressed = 1, Held = 2, Released = 4, Hovers = 8 }

    public Vector2 PointerPosition { get; init; }
    public PointerFlags Pointer { get; init; }

    /// <summary>The keys that went down in this frame, one bit per <see cref="Key"/>.</summary>
    public uint Keys { get; init; }
    public bool ShiftHeld { get; init; }
    public float Wheel { get; init; }

    /// <summary>The characters typed in this frame; null when none were (the usual case, which makes no string).</summary>
    public string? Text { get; init; }
    public FocusChange Focus { get; init; }

    public bool PointerPressed => (Pointer & PointerFlags.Pressed) != 0;
    public bool PointerHeld => (Pointer & PointerFlags.Held) != 0;
    public bool PointerReleased => (Pointer & PointerFlags.Released) != 0;
    public bool PointerHovers => (Pointer & PointerFlags.Hovers) != 0;

    public bool KeyPressed(Key key) => (Keys & KeyBit(key)) != 0;

    public static uint KeyBit(Key key) => 1u << (int)key;

    /// <summary>The same input with the pointer at <paramref name="position"/> in the given state.</summary>
    public FrameInput WithPointer(Vector2 position, PointerFlags pointer) => this with { PointerPosition = position, Pointer = pointer };

    public bool Equals(FrameInput other) =>
        PointerPosition.Equals(other.PointerPosition) && Pointer == other.Pointer && Keys == other.Keys && ShiftHeld == other.ShiftHeld
        && Wheel.Equals(other.Wheel) && string.Equals(Text ?? "", other.Text ?? "", StringComparison.Ordinal) && Focus == other.Focus;

    public override bool Equals(object? obj) => obj is FrameInput f && Equals(f);

    public override int GetHashCode() => HashCode.Combine(PointerPosition, Pointer, Keys, ShiftHeld, Wheel, Text ?? "", Focus);

    public override string ToString() =>
        $"pointer {PointerPosition.X:0.##},{PointerPosition.Y:0.##} {Pointer}, keys {Keys:x}, shift {ShiftHeld}, wheel {Wheel}, text \"{Text}\", focus {Focus}";
}

/// <summary>
/// Where a frame's input comes from: the live window, the built-in player, a replay, or the world's own
/// <see cref="InputState"/> written by a script.
/// </summary>
public interface IInputSource
{
    /// <summary>
    /// This frame's input. <paramref name="delta"/> comes in as the host's frame time; a source that
    /// keeps its own time (a replay) replaces it. False when the source has no more frames.
    /// </summary>
    bool Next(World world, ref float delta, out FrameInput input);
}

/// <summary>
/// The input of a person at the window: the host latches events into <see cref="Events"/> as they happen,
/// and each frame takes what belongs to it, by the latching rules of <see cref="InputState"/> (a press and a
/// release between two frames still reach the game as a tap; what does not fit waits for the next frame).
/// </summary>
public sealed class LatchedInput : IInputSource
{
    public InputState Events { get; } = new();

    public bool Next(World world, ref float delta, out FrameInput input)
    {
        input = Events.TakeFrame();
        Events.ClearFrameEvents();
        return true;
    }
}
