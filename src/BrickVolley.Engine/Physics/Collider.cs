using System.Numerics;

namespace BrickVolley.Engine;

/// <summary>
/// A trigger shape. Shapes live in the space of the nearest ancestor marked as a physics space (the playfield
/// panel holds the balls, the pieces and the walls): two colliders meet only when they share that space.
/// Positions and scales between the space and the collider count; rotations do not.
/// </summary>
public abstract class Collider : Component
{
    protected Collider() => Unseen = true; // shapes are never drawn: a ball switching its shape on every step redraws nothing

    // a ball's switch reads its place and its pass, and nothing else of the collider: its place is declared
    // first so that it shares the first cache line with the switch itself
    internal int Place = -1;        // place among the pass's moving shapes, -1 for a static or unregistered one
    internal int Id = -1;
    internal int Rank;              // place in registration order among the registered colliders
    internal bool Toggled;          // switched off (or deactivated) since the last trigger pass
    internal TriggerWorld? Pass;    // the pass it is registered with
    internal long Version;          // the world's transform count when the shape's own settings last changed

    // what the trigger pass keeps between passes: a moving collider's contacts of the last pass (a range
    // of the pass's contact buffer), a static collider's state when the static grid was last built
    internal int ContactPiece, ContactStart, ContactCount;
    internal bool GridLive;
    internal int GridIndex;
    internal long GridStamp;

    private Vector2 _offset;
    private int _layer;
    private uint _mask = uint.MaxValue;
    private bool _isStatic;

    /// <summary>Offset of the shape from the object's position, in the object's units.</summary>
    public Vector2 Offset { get => _offset; set { _offset = value; Changed(); } }

    /// <summary>Bit of this collider's layer (0-31).</summary>
    public int Layer { get => _layer; set { _layer = value; Changed(); LayersChanged(); } }

    /// <summary>Layers this collider meets; a pair meets only if each side accepts the other.</summary>
    public uint Mask { get => _mask; set { _mask = value; Changed(); LayersChanged(); } }

    // the pass sorts its colliders again: which moving shapes can meet each other may have changed
    private void LayersChanged()
    {
        if (Id >= 0) GameObject.World.Physics.ClassesChanged();
    }

    /// <summary>
    /// A shape that stays put while balls fly (pieces, walls). Static shapes sit in a grid that is built
    /// again only when one of them moves, changes, comes or goes; moving shapes look up only the cells they
    /// cover. Either kind meets the other and its own kind; the mark only decides where the work goes.
    /// </summary>
    public bool IsStatic
    {
        get => _isStatic;
        set
        {
            if (_isStatic == value) return;
            _isStatic = value;
            Changed();
            if (Id < 0) return;
            GameObject.World.Physics.ClassesChanged();
            GameObject.World.Physics.MarkToggled(this);
        }
    }

    /// <summary>What the shape belongs to (the ball's script, say), for contact handlers to reach it without a lookup.</summary>
    public Component? Body { get; set; }

    /// <summary>Shape settings changed: a static grid holding this shape must be built again.</summary>
    protected void Changed()
    {
        var o = GameObject;
        if (o != null) Version = ++o.World.TransformEpoch;
        if (Place >= 0) Pass!.MoverChanged(Place);
    }

    protected override void OnEnabledChanged(bool enabled)
    {
        int place = Place;
        if (place >= 0)
        {
            Pass!.MoverSwitched(place, enabled);
            return;
        }
        if (Id >= 0 && !enabled) Pass!.MarkToggled(this);
    }

    /// <summary>The space this collider's shape lives in, found at the start of each pass.</summary>
    internal GameObject? Space;
    internal Vector2 SpaceOffset;
    internal Vector2 SpaceScale = Vector2.One;

    /// <summary>Walks up to the physics space, collecting the positions and scales on the way.</summary>
    internal void ResolveSpace()
    {
        var o = GameObject;
        var offset = Vector2.Zero;
        var scale = Vector2.One;
        var p = o.Parent;
        while (p != null && !p.IsPhysicsSpace)
        {
            offset = new Vector2(p.LocalPosition.X + offset.X * p.LocalScale.X, p.LocalPosition.Y + offset.Y * p.LocalScale.Y);
            scale *= new Vector2(p.LocalScale.X, p.LocalScale.Y);
            p = p.Parent;
        }
        Space = p;
        SpaceOffset = offset;
        SpaceScale = scale;
    }

    internal Vector2 Scale => new(GameObject.LocalScale.X * SpaceScale.X, GameObject.LocalScale.Y * SpaceScale.Y);

    internal Vector2 Center()
    {
        var o = GameObject;
        var local = new Vector2(o.LocalPosition.X + Offset.X * o.LocalScale.X, o.LocalPosition.Y + Offset.Y * o.LocalScale.Y);
        return SpaceOffset + local * SpaceScale;
    }

    internal abstract void Bounds(out Vector2 min, out Vector2 max);
}

/// <summary>A circle trigger (the balls).</summary>
public sealed class CircleCollider : Collider
{
    private float _radius = 10f;

    public float Radius { get => _radius; set { _radius = value; Changed(); } }

    internal float WorldRadius => Radius * MathF.Max(MathF.Abs(Scale.X), MathF.Abs(Scale.Y));

    internal override void Bounds(out Vector2 min, out Vector2 max)
    {
        var c = Center();
        float r = WorldRadius;
        min = new Vector2(c.X - r, c.Y - r);
        max = new Vector2(c.X + r, c.Y + r);
    }
}

/// <summary>An axis-aligned box trigger (square pieces, walls).</summary>
public sealed class BoxCollider : Collider
{
    private Vector2 _size = new(60, 60);

    public Vector2 Size { get => _size; set { _size = value; Changed(); } }

    internal Vector2 HalfExtents => new(MathF.Abs(Size.X * Scale.X) * 0.5f, MathF.Abs(Size.Y * Scale.Y) * 0.5f);

    internal override void Bounds(out Vector2 min, out Vector2 max)
    {
        var c = Center();
        var h = HalfExtents;
        min = c - h;
        max = c + h;
    }
}

/// <summary>A triangle trigger (triangular pieces); the corners are given counter-clockwise or clockwise in object units.</summary>
public sealed class TriangleCollider : Collider
{
    private readonly Vector2[] _points = new Vector2[3];

    public void SetPoints(Vector2 a, Vector2 b, Vector2 c)
    {
        _points[0] = a; _points[1] = b; _points[2] = c;
        Changed();
    }

    internal Vector2 Point(int i)
    {
        var c = Center();
        var s = Scale;
        return new Vector2(c.X + _points[i].X * s.X, c.Y + _points[i].Y * s.Y);
    }

    internal override void Bounds(out Vector2 min, out Vector2 max)
    {
        Vector2 a = Point(0), b = Point(1), c = Point(2);
        min = Vector2.Min(a, Vector2.Min(b, c));
        max = Vector2.Max(a, Vector2.Max(b, c));
    }
}
