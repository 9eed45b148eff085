using System.Numerics;

namespace BrickVolley.Engine;

/// <summary>
/// A trigger shape. Shapes live in the space of the nearest ancestor marked as a physics space (the playfield
/// panel holds the balls, the pieces and the walls): two colliders meet only when they share that space.
/// Positions and scales between the space and the collider count; rotations do not.
/// </summary>
public abstract class Collider : Component
{
    internal int Id = -1;
    internal bool Toggled;          // switched off (or deactivated) since the last trigger pass
    internal int PassIndex = -1;    // index in the current pass, -1 when not taking part

    /// <summary>Offset of the shape from the object's position, in the object's units.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>Bit of this collider's layer (0-31).</summary>
    public int Layer { get; set; }

    /// <summary>Layers this collider meets; a pair meets only if each side accepts the other.</summary>
    public uint Mask { get; set; } = uint.MaxValue;

    protected override void OnEnabledChanged(bool enabled)
    {
        if (!enabled) Toggled = true;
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
    public float Radius { get; set; } = 10f;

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
    public Vector2 Size { get; set; } = new(60, 60);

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
