using System.Numerics;
using BrickVolley.Engine;

namespace BrickVolley.Game.Frontend;

/// <summary>
/// A vertical list moved by dragging, with a little inertia; given a target and enabled, its spring glides
/// the list there; a mouse wheel notch glides it by one row. A drag longer than a few pixels cancels the
/// press on the button it started on. A panel over the list takes the drag and the wheel. Rows outside the
/// view are switched off so a long list costs only what is on screen.
/// </summary>
public sealed class ScrollList : GameComponent
{
    public const float DragThresholdPixels = 12f;

    /// <summary>List units one wheel notch scrolls: one row of the stage grid.</summary>
    public float wheelStep = 170f;

    /// <summary>The scrolled content; its local y is the scroll offset (0 shows the top).</summary>
    public GameObject content = null!;

    /// <summary>The largest offset.</summary>
    public float maxOffset;

    /// <summary>Top and bottom of the visible band, in the content's parent space.</summary>
    public float viewTop = 440, viewBottom = -560;

    /// <summary>Rows of the content; each row's local y is its place in the list.</summary>
    public List<GameObject> rows = new();

    public float springTarget;
    public bool springOn;

    private bool _held, _dragging;
    private float _lastPointerY, _startPointerY, _velocity;

    public float Offset
    {
        get => content.LocalPosition.Y;
        set => content.LocalPosition = content.LocalPosition with { Y = Math.Clamp(value, 0, Math.Max(0, maxOffset)) };
    }

    /// <summary>Gives the spring a target and lets it move the list there.</summary>
    public void ScrollTo(float target)
    {
        springTarget = target;
        springOn = true;
    }

    protected override void Update()
    {
        var input = World.Input;
        float unitsPerPixel = World.Screen.UnitsPerPixel / MathF.Max(0.0001f, GameObject.WorldMatrix.M22);
        float py = input.PointerPosition.Y;
        bool free = World.PointerFreeFor(GameObject);
        if (input.Wheel != 0 && free && !_held)
        {
            float from = springOn ? springTarget : Offset;
            _velocity = 0;
            ScrollTo(Math.Clamp(from - input.Wheel * wheelStep, 0, Math.Max(0, maxOffset)));
        }
        if (input.PointerPressed && free)
        {
            _held = true;
            _dragging = false;
            _startPointerY = _lastPointerY = py;
            _velocity = 0;
        }
        if (_held && !free) _held = _dragging = false; // a panel came up over the list
        if (_held && input.PointerHeld)
        {
            if (!_dragging && MathF.Abs(py - _startPointerY) > DragThresholdPixels)
            {
                _dragging = true;
                springOn = false;
                World.CancelPointerPress();
            }
            if (_dragging)
            {
                float delta = (py - _lastPointerY) * unitsPerPixel;
                Offset += delta;
                _velocity = delta / MathF.Max(Time.UnscaledDeltaTime, 1e-4f);
            }
            _lastPointerY = py;
        }
        if (input.PointerReleased || (_held && !input.PointerHeld && !input.PointerPressed))
        {
            _held = false;
            _dragging = false;
        }
        float dt = Time.UnscaledDeltaTime;
        if (!_held)
        {
            if (springOn)
            {
                // a critically damped approach: quick at first, gentle at the end
                float k = 1 - MathF.Exp(-10f * dt);
                Offset += (Math.Clamp(springTarget, 0, Math.Max(0, maxOffset)) - Offset) * k;
                if (MathF.Abs(Offset - springTarget) < 0.5f) { Offset = springTarget; springOn = false; }
            }
            else if (MathF.Abs(_velocity) > 1f)
            {
                Offset += _velocity * dt;
                _velocity *= MathF.Exp(-4f * dt);
            }
        }
        Cull();
    }

    /// <summary>Switches off the rows that are out of view.</summary>
    public void Cull()
    {
        float offset = Offset;
        foreach (var row in rows)
        {
            float y = row.LocalPosition.Y + offset;
            bool visible = y < viewTop + 120 && y > viewBottom - 120;
            if (row.ActiveSelf != visible) row.SetActive(visible);
        }
    }
}
