using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Game.Playfield;
using BrickVolley.Game.State;

namespace BrickVolley.Game.Modes;

/// <summary>
/// A built-in player: whenever the running controller lets it aim, it drags to a seeded pseudo-random
/// angle inside the aiming band and releases. It writes the world's input like a finger would, so the
/// game sees nothing different from a person playing.
/// </summary>
public sealed class AutoPlayer
{
    private readonly Random _random;
    private int _phase; // 0 idle, 1 pressed, 2 dragging
    private Vector2 _target;
    private int _wait;
    private int _turnFrames;

    /// <summary>
    /// A volley that has run this long is called home, as a player does when a ball keeps circling
    /// between pieces that cannot break.
    /// </summary>
    public const int RecallAfterFrames = 45 * 60;

    public AutoPlayer(int seed) => _random = new Random(seed);

    /// <summary>Angles it fires at, oldest first.</summary>
    public List<float> Shots { get; } = new();

    /// <summary>Call before each frame: writes this frame's pointer into <paramref name="world"/>'s input.</summary>
    public void Drive(World world)
    {
        var input = world.Input;
        var c = GameState.Of(world).Vars.RunningController();
        if (_phase == 0 && c != null && c.TurnInProgress)
        {
            if (++_turnFrames == RecallAfterFrames) PressRecall(world, c);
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
                input.PointerPosition = _target;
                input.PointerPressed = true;
                input.PointerHeld = true;
                _phase = 1;
                break;
            case 1:
                input.PointerPosition = _target;
                input.PointerHeld = true;
                _phase = 2;
                break;
            default:
                input.PointerPosition = _target;
                input.PointerHeld = false;
                input.PointerReleased = true;
                _phase = 0;
                break;
        }
    }

    /// <summary>Clicks the recall button where it stands on screen (press and release in one frame).</summary>
    private static void PressRecall(World world, ModeController c)
    {
        var button = c.RecallButton;
        if (button == null || !button.ActiveInHierarchy) return;
        world.Input.PointerPosition = c.View.PixelOf(button);
        world.Input.PointerPressed = true;
        world.Input.PointerReleased = true;
    }

    /// <summary>The pixel (origin bottom-left) over this field point of the running mode's playfield.</summary>
    public static Vector2 FieldToPixel(World world, float x, float y) =>
        (GameState.Of(world).Vars.RunningController() ?? throw new InvalidOperationException("no play mode is running"))
            .View.FieldToPixel(x, y);
}
