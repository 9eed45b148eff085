using System.Numerics;

namespace BrickVolley.Engine;

/// <summary>
/// A short fading tail behind a moving object: its last few places (in its parent's space), drawn before the
/// object itself as copies of a sprite that shrink and fade with age. A jump further than
/// <see cref="JumpDistance"/> (a pooled object put somewhere new) starts the tail afresh rather than drawing
/// a streak across the screen. It keeps a fixed number of places, so a frame costs no allocation.
/// </summary>
public sealed class Trail : Drawable
{
    public const int Capacity = 12;

    private readonly Vector2[] _points = new Vector2[Capacity];
    private int _count;

    public string SpriteName { get; set; } = "ball";

    /// <summary>Size of the newest copy; older ones shrink towards <see cref="TailScale"/> of it.</summary>
    public float HeadSize { get; set; } = 20f;

    public float TailScale { get; set; } = 0.35f;

    /// <summary>Opacity of the newest copy; older ones fade towards nothing.</summary>
    public float HeadAlpha { get; set; } = 0.45f;

    /// <summary>Places kept, at most <see cref="Capacity"/>.</summary>
    public int Length { get; set; } = 7;

    public float JumpDistance { get; set; } = 160f;

    /// <summary>The colour comes from this drawable when set (the ball's own sprite, so a new theme recolours the tail too).</summary>
    public Drawable? ColorFrom { get; set; }

    /// <summary>When this says so the tail is not kept (a player who asked for less motion).</summary>
    public Func<bool>? Off { get; set; }

    /// <summary>How many places the tail holds now.</summary>
    public int Count => _count;

    /// <summary>The place <paramref name="i"/> frames back (0 the newest), in the parent's space.</summary>
    public Vector2 Point(int i) => _points[i];

    public Color4 TintColor => ColorFrom?.Color ?? Color;

    /// <summary>Forgets the tail (the object stopped, or was put away).</summary>
    public void Clear() => _count = 0;

    protected internal override void Update()
    {
        if (Off != null && Off())
        {
            if (_count > 0) MarkVisualChange();
            _count = 0;
            return;
        }
        var p = new Vector2(GameObject.LocalPosition.X, GameObject.LocalPosition.Y);
        if (_count > 0 && Vector2.DistanceSquared(p, _points[0]) > JumpDistance * JumpDistance) _count = 0;
        // standing still, the same place goes in again, so the tail gathers in under the object
        int keep = Math.Min(Math.Min(Length, Capacity), _count + 1);
        // the tail still drawn behind an object that stopped must be drawn away too, frame by frame
        bool gathered = keep == _count;
        for (int i = 0; gathered && i < keep; i++) gathered = _points[i] == p;
        if (!gathered) MarkVisualChange();
        for (int i = keep - 1; i > 0; i--) _points[i] = _points[i - 1];
        _points[0] = p;
        _count = keep;
    }
}
