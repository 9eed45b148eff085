/*
 * Decides whether two circles, boxes or triangles placed in one common space overlap. Test picks
 * the routine from the colliders' types, while TriggerWorld calls the same routines directly with
 * placements it has stored. Circle tests compare squared distances with a squared radius; box and
 * triangle pairs look for a separating axis. Shapes with area that merely touch do not count as
 * overlapping. TriggerWorld's NearBoxes and NearTriangles repeat CircleBox and CircleTriangle in
 * four lanes, so a change to either must be made there too.
 */
using System.Numerics;

namespace BrickVolley.Engine;

/// <summary>Exact overlap tests between the three trigger shapes.</summary>
internal static class Overlap
{
    /// <summary>
    /// Placement uses the space offset and scale stored on each collider, so both must be current;
    /// that the two share a space is not checked. Mixed pairs swap their arguments to fit one
    /// routine, so the order of a and b does not matter.
    /// </summary>
    public static bool Test(Collider a, Collider b)
    {
        switch (a)
        {
            case CircleCollider ca:
                return b switch
                {
                    CircleCollider cb => CircleCircle(ca.Center(), ca.WorldRadius, cb.Center(), cb.WorldRadius),
                    BoxCollider bb => CircleBox(ca.Center(), ca.WorldRadius, bb.Center(), bb.HalfExtents),
                    TriangleCollider tb => CircleTriangle(ca.Center(), ca.WorldRadius, tb.Point(0), tb.Point(1), tb.Point(2)),
                    _ => false,
                };
            case BoxCollider ba:
                return b switch
                {
                    CircleCollider cb => CircleBox(cb.Center(), cb.WorldRadius, ba.Center(), ba.HalfExtents),
                    BoxCollider bb => BoxBox(ba.Center(), ba.HalfExtents, bb.Center(), bb.HalfExtents),
                    TriangleCollider tb => BoxTriangle(ba.Center(), ba.HalfExtents, tb.Point(0), tb.Point(1), tb.Point(2)),
                    _ => false,
                };
            case TriangleCollider ta:
                return b switch
                {
                    CircleCollider cb => CircleTriangle(cb.Center(), cb.WorldRadius, ta.Point(0), ta.Point(1), ta.Point(2)),
                    BoxCollider bb => BoxTriangle(bb.Center(), bb.HalfExtents, ta.Point(0), ta.Point(1), ta.Point(2)),
                    TriangleCollider tb => TriangleTriangle(ta.Point(0), ta.Point(1), ta.Point(2), tb.Point(0), tb.Point(1), tb.Point(2)),
                    _ => false,
                };
        }
        return false;
    }

    public static bool CircleCircle(Vector2 a, float ra, Vector2 b, float rb)
    {
        float r = ra + rb;
        return Vector2.DistanceSquared(a, b) < r * r;
    }

    public static bool CircleBox(Vector2 c, float r, Vector2 bc, Vector2 half)
    {
        // Distance from the centre to the box along each axis, zero within its extent. With half
        // (3, 2) and the centre 5 and 4 away, both gaps are 2, so a radius of 3 overlaps at the
        // corner: 8 < 9.
        float dx = MathF.Max(MathF.Abs(c.X - bc.X) - half.X, 0f);
        float dy = MathF.Max(MathF.Abs(c.Y - bc.Y) - half.Y, 0f);
        return dx * dx + dy * dy < r * r;
    }

    public static bool CircleTriangle(Vector2 c, float r, Vector2 p0, Vector2 p1, Vector2 p2)
    {
        // A circle wholly inside may be far from every edge, so the edge distances alone would
        // miss it.
        if (PointInTriangle(c, p0, p1, p2)) return true;
        float r2 = r * r;
        return SegmentDistSq(c, p0, p1) < r2 || SegmentDistSq(c, p1, p2) < r2 || SegmentDistSq(c, p2, p0) < r2;
    }

    public static bool BoxBox(Vector2 a, Vector2 ha, Vector2 b, Vector2 hb) =>
        MathF.Abs(a.X - b.X) < ha.X + hb.X && MathF.Abs(a.Y - b.Y) < ha.Y + hb.Y;

    public static bool BoxTriangle(Vector2 bc, Vector2 h, Vector2 p0, Vector2 p1, Vector2 p2)
    {
        // separating axes: the box's two axes and the triangle's three edge normals
        float minX = MathF.Min(p0.X, MathF.Min(p1.X, p2.X)), maxX = MathF.Max(p0.X, MathF.Max(p1.X, p2.X));
        float minY = MathF.Min(p0.Y, MathF.Min(p1.Y, p2.Y)), maxY = MathF.Max(p0.Y, MathF.Max(p1.Y, p2.Y));
        if (maxX <= bc.X - h.X || minX >= bc.X + h.X || maxY <= bc.Y - h.Y || minY >= bc.Y + h.Y) return false;
        return !SeparatedByEdge(p0, p1, p2, bc, h) && !SeparatedByEdge(p1, p2, p0, bc, h) && !SeparatedByEdge(p2, p0, p1, bc, h);
    }

    private static bool SeparatedByEdge(Vector2 a, Vector2 b, Vector2 opposite, Vector2 bc, Vector2 h)
    {
        var n = new Vector2(b.Y - a.Y, a.X - b.X);
        float side = Vector2.Dot(n, opposite - a);
        if (side > 0) n = -n; // n points away from the triangle
        // Least projection of the box on n, measured from the edge. For an edge (0,0)-(4,0) with
        // the triangle above, n is (0,-4); a box at (2,-2) with half (1,1) gives 8 - 4 = 4, so it
        // is separated. Only the sign counts, so n needs no normalising.
        float boxMin = Vector2.Dot(n, bc - a) - (MathF.Abs(n.X) * h.X + MathF.Abs(n.Y) * h.Y);
        return boxMin >= 0;
    }

    public static bool TriangleTriangle(Vector2 a0, Vector2 a1, Vector2 a2, Vector2 b0, Vector2 b1, Vector2 b2)
    {
        Span<Vector2> pa = stackalloc Vector2[3] { a0, a1, a2 };
        Span<Vector2> pb = stackalloc Vector2[3] { b0, b1, b2 };
        // Both directions are needed: the only separating edge may belong to either triangle.
        return !HasSeparatingEdge(pa, pb) && !HasSeparatingEdge(pb, pa);
    }

    private static bool HasSeparatingEdge(ReadOnlySpan<Vector2> p, ReadOnlySpan<Vector2> q)
    {
        for (int i = 0; i < 3; i++)
        {
            var a = p[i]; var b = p[(i + 1) % 3]; var o = p[(i + 2) % 3];
            var n = new Vector2(b.Y - a.Y, a.X - b.X);
            // The third corner tells which side is inside, so either winding works.
            if (Vector2.Dot(n, o - a) > 0) n = -n;
            bool allOutside = true;
            for (int j = 0; j < 3; j++)
                if (Vector2.Dot(n, q[j] - a) < 0) { allOutside = false; break; }
            if (allOutside) return true;
        }
        return false;
    }

    private static bool PointInTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = Cross(p, a, b), d2 = Cross(p, b, c), d3 = Cross(p, c, a);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0;
        bool pos = d1 > 0 || d2 > 0 || d3 > 0;
        // Mixed signs mean outside; zeros, from a point on an edge, count as inside.
        return !(neg && pos);
    }

    private static float Cross(Vector2 p, Vector2 a, Vector2 b) => (a.X - p.X) * (b.Y - p.Y) - (a.Y - p.Y) * (b.X - p.X);

    private static float SegmentDistSq(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // Clamping keeps the nearest point on the segment; a zero-length one uses a.
        float t = len2 > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.DistanceSquared(p, a + ab * t);
    }
}
