using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Game.Playfield;
using BrickVolley.Game.State;

namespace BrickVolley.Game.Modes;

/// <summary>
/// A built-in player: whenever the running controller lets it aim, it drags to a seeded pseudo-random
/// angle inside the aiming band and releases. It is an input source that moves the pointer as a finger
/// would, so the game sees nothing different from a person playing; keys (the back key, say) can still
/// come from another source, the window's, beside it.
/// </summary>
public sealed class AutoPlayer : IInputSource
{
    private readonly Random _random;
    private readonly IInputSource? _keys;
    private int _phase; // 0 idle, 1 pressed, 2 dragging
    private Vector2 _target;
    private int _wait;
    private int _turnFrames;
    private int _replayWait;
    // the pointer as it stays between frames: where it was last put and whether it is held
    private Vector2 _position;
    private bool _held;

    /// <summary>
    /// A volley that has run this long is called home, as a player does when a ball keeps circling
    /// between pieces that cannot break.
    /// </summary>
    public const int RecallAfterFrames = 45 * 60;

    /// <summary>Frames a result with a replay button stays up before the player presses it.</summary>
    public const int ReplayAfterFrames = 60;

    /// <param name="keys">Where the frame's keys, text and focus come from; the pointer is always the player's own.</param>
    public AutoPlayer(int seed, IInputSource? keys = null)
    {
        _random = new Random(seed);
        _keys = keys;
    }

    /// <summary>How many more times it presses a result's replay; unlimited unless set.</summary>
    public int ReplaysLeft { get; set; } = int.MaxValue;

    /// <summary>Angles it fires at, oldest first.</summary>
    public List<float> Shots { get; } = new();

    /// <summary>This frame's input: the keys source's, with the pointer where the player puts it.</summary>
    public bool Next(World world, ref float delta, out FrameInput input)
    {
        FrameInput from = default;
        if (_keys != null && !_keys.Next(world, ref delta, out from)) from = default;
        bool pressed = false, released = false;
        Drive(world, ref pressed, ref released);
        var pointer = FrameInput.PointerFlags.None;
        if (pressed) pointer |= FrameInput.PointerFlags.Pressed;
        if (_held) pointer |= FrameInput.PointerFlags.Held;
        if (released) pointer |= FrameInput.PointerFlags.Released;
        input = from.WithPointer(_position, pointer);
        return true;
    }

    private void Drive(World world, ref bool pressed, ref bool released)
    {
        var c = GameState.Of(world).Vars.RunningController();
        if (_phase == 0 && ReplaysLeft > 0 && c?.AutoReplayButton is { } again)
        {
            // a result with a replay (a battle's): a second's look at it, then another round
            if (++_replayWait < ReplayAfterFrames) return;
            _replayWait = 0;
            ReplaysLeft--;
            _position = c.View.PixelOf(again);
            pressed = true;
            released = true;
            return;
        }
        _replayWait = 0;
        if (_phase == 0 && c != null && c.TurnInProgress)
        {
            if (++_turnFrames == RecallAfterFrames) PressRecall(world, c, ref pressed, ref released);
            return;
        }
        _turnFrames = 0;
        switch (_phase)
        {
            case 0:
                if (c == null || !c.CanAim) { _wait = 0; return; }
                if (++_wait < 20) return; // a short look at the board, as a player would
                _wait = 0;
                float angle = 10 + (float)_random.NextDouble() * 160;
                _target = c.View.FieldToPixel(c.LauncherX + 300 * MathF.Cos(angle * MathF.PI / 180), FieldLines.FloorY + 300 * MathF.Sin(angle * MathF.PI / 180));
                Shots.Add(angle);
                _position = _target;
                pressed = true;
                _held = true;
                _phase = 1;
                break;
            case 1:
                _position = _target;
                _held = true;
                _phase = 2;
                break;
            default:
                _position = _target;
                _held = false;
                released = true;
                _phase = 0;
                break;
        }
    }

    /// <summary>Clicks the recall button where it stands on screen (press and release in one frame).</summary>
    private void PressRecall(World world, ModeController c, ref bool pressed, ref bool released)
    {
        var button = c.RecallButton;
        if (button == null || !button.ActiveInHierarchy) return;
        _position = c.View.PixelOf(button);
        pressed = true;
        released = true;
    }

    /// <summary>The pixel (origin bottom-left) over this field point of the running mode's playfield.</summary>
    public static Vector2 FieldToPixel(World world, float x, float y) =>
        (GameState.Of(world).Vars.RunningController() ?? throw new InvalidOperationException("no play mode is running"))
            .View.FieldToPixel(x, y);
}
