/*
 * Describes convex shapes as a simple core plus a radius and measures how far apart two of them
 * are. ConvexShape supplies what the distance search needs from any shape: a starting point and
 * the furthest point in a direction. Gjk.DistanceSquared uses these to grow a simplex inside the
 * difference of the two cores, moving towards the origin, while the simplex methods reduce it to
 * the part nearest the origin. Overlap then compares the core distance with the summed radii. The
 * triangle and segment helpers also serve as standalone closest-point queries.
 */
using System.Numerics;

namespace Merivane.Engine.Physics;

/// <summary>
/// Point is the zero value, so a default ConvexShape is a point at the world origin with no radius.
/// </summary>
enum CoreKind : byte { Point, Segment, Triangle, Box, Hull }

/// <summary>
/// A convex core (point, segment, triangle, parallelepiped or point hull) in world space, inflated by a radius.
/// Spheres are points with a radius and capsules segments with one, so every pair test is one distance query.
/// </summary>
struct ConvexShape
{
    /// <summary>
    /// Decides which of the fields below have meaning; those of other kinds stay at zero.
    /// </summary>
    public CoreKind Kind;
    public Vector3 A, B, C;
    // Box: half axes in world space (rows of the world matrix scaled by the half size), centre in A.
    public Vector3 AxisX, AxisY, AxisZ;
    /// <summary>
    /// Support and DistanceSquared ignore the radius; only Overlap and GetBounds add it.
    /// </summary>
    public float Radius;
    /// <summary>
    /// Only the first PointCount entries belong to the hull, so the array may be longer. Hull keeps
    /// the caller's array without copying it, and later writes to it change the shape.
    /// </summary>
    public Vector3[]? Points;
    public int PointCount;

    public static ConvexShape Sphere(Vector3 center, float radius) => new() { Kind = CoreKind.Point, A = center, Radius = radius };
    public static ConvexShape Capsule(Vector3 a, Vector3 b, float radius) => new() { Kind = CoreKind.Segment, A = a, B = b, Radius = radius };
    public static ConvexShape Triangle(Vector3 a, Vector3 b, Vector3 c) => new() { Kind = CoreKind.Triangle, A = a, B = b, C = c };

    public static ConvexShape Box(Vector3 center, Vector3 axisX, Vector3 axisY, Vector3 axisZ) =>
        new() { Kind = CoreKind.Box, A = center, AxisX = axisX, AxisY = axisY, AxisZ = axisZ };

    public static ConvexShape Hull(Vector3[] points, int count) => new() { Kind = CoreKind.Hull, Points = points, PointCount = count };

    /// <summary>A point of the core that lies furthest along d.</summary>
    public readonly Vector3 Support(Vector3 d)
    {
        // Only the direction of d matters, not its length, because the cases compare dot products
        // with each other or with zero.
        switch (Kind)
        {
            case CoreKind.Point:
                return A;
            case CoreKind.Segment:
                return Vector3.Dot(B - A, d) > 0f ? B : A;
            case CoreKind.Triangle:
            {
                float da = Vector3.Dot(A, d), db = Vector3.Dot(B, d), dc = Vector3.Dot(C, d);
                if (da >= db && da >= dc) return A;
                return db >= dc ? B : C;
            }
            case CoreKind.Box:
                // Picks one corner by choosing a sign for each axis. With half axes (2,0,0),
                // (0,1,0), (0,0,3) and d = (1,-1,0) the result is A + (2,-1,3), a zero dot product
                // taking the positive side.
                return A
                    + (Vector3.Dot(AxisX, d) >= 0f ? AxisX : -AxisX)
                    + (Vector3.Dot(AxisY, d) >= 0f ? AxisY : -AxisY)
                    + (Vector3.Dot(AxisZ, d) >= 0f ? AxisZ : -AxisZ);
            default:
            {
                var pts = Points!;
                int best = 0;
                float bestDot = float.NegativeInfinity;
                for (int i = 0; i < PointCount; i++)
                {
                    float dot = Vector3.Dot(pts[i], d);
                    if (dot > bestDot) { bestDot = dot; best = i; }
                }
                return pts[best];
            }
        }
    }

    /// <summary>
    /// Seeds the distance search. Any point of the core will do; for a box this is its centre.
    /// </summary>
    public readonly Vector3 AnyPoint => Kind switch
    {
        CoreKind.Hull => PointCount > 0 ? Points![0] : Vector3.Zero,
        _ => A,
    };

    /// <summary>
    /// The shape moved by a rigid transform (rotation and translation only, so the radius holds). Hull points are
    /// copied, never moved in place: they may be a collider's cache.
    /// </summary>
    public readonly ConvexShape Moved(in Matrix4x4 rigid)
    {
        var moved = this;
        moved.A = Vector3.Transform(A, rigid);
        moved.B = Vector3.Transform(B, rigid);
        moved.C = Vector3.Transform(C, rigid);
        // Half axes are directions, so they are rotated without the translation that A receives.
        moved.AxisX = Vector3.TransformNormal(AxisX, rigid);
        moved.AxisY = Vector3.TransformNormal(AxisY, rigid);
        moved.AxisZ = Vector3.TransformNormal(AxisZ, rigid);
        if (Kind == CoreKind.Hull && Points != null)
        {
            var points = new Vector3[PointCount];
            for (int i = 0; i < PointCount; i++) points[i] = Vector3.Transform(Points[i], rigid);
            moved.Points = points;
        }
        return moved;
    }

    /// <summary>World box around the inflated shape.</summary>
    public readonly Bounds GetBounds()
    {
        Vector3 min, max;
        switch (Kind)
        {
            case CoreKind.Point: min = max = A; break;
            case CoreKind.Segment: min = Vector3.Min(A, B); max = Vector3.Max(A, B); break;
            case CoreKind.Triangle: min = Vector3.Min(A, Vector3.Min(B, C)); max = Vector3.Max(A, Vector3.Max(B, C)); break;
            case CoreKind.Box:
            {
                // The reach along a world axis is the sum of the absolute components of the half
                // axes: (1,1,0), (-1,1,0) and (0,0,1) give (2,2,1).
                var e = Vector3.Abs(AxisX) + Vector3.Abs(AxisY) + Vector3.Abs(AxisZ);
                min = A - e;
                max = A + e;
                break;
            }
            default:
            {
                min = new Vector3(float.PositiveInfinity);
                max = new Vector3(float.NegativeInfinity);
                for (int i = 0; i < PointCount; i++) { min = Vector3.Min(min, Points![i]); max = Vector3.Max(max, Points[i]); }
                // Without points the loop leaves an inverted infinite box, so an empty hull gets a
                // zero box at the origin, still widened by the radius below.
                if (PointCount == 0) min = max = Vector3.Zero;
                break;
            }
        }
        var r = new Vector3(Radius);
        return Bounds.FromMinMax(min - r, max + r);
    }
}

/// <summary>Distance between convex cores (GJK with a Voronoi-region simplex solver).</summary>
static class Gjk
{
    const int MaxIterations = 64;

    /// <summary>True when the inflated shapes touch or overlap.</summary>
    public static bool Overlap(in ConvexShape a, in ConvexShape b)
    {
        float r = a.Radius + b.Radius;
        float d2 = DistanceSquared(a, b);
        // Squared lengths avoid a square root. The slack has an absolute part, which lets shapes
        // without a radius touch at about 3e-5 units, and a part relative to r * r for rounding at
        // larger sizes.
        return d2 <= r * r + 1e-9f + 1e-6f * r * r;
    }

    /// <summary>Squared distance between the cores (zero when they intersect).</summary>
    public static float DistanceSquared(in ConvexShape a, in ConvexShape b)
    {
        // Holds points of the difference a - b. The cores intersect exactly when that difference
        // contains the origin, and otherwise its distance from the origin is the distance between
        // them.
        Span<Vector3> simplex = stackalloc Vector3[4];
        int count = 1;
        var v = a.AnyPoint - b.AnyPoint;
        simplex[0] = v;
        // Ties the tolerances below to the squared starting separation, but never below 1, so they
        // do not vanish for close shapes.
        float scale = MathF.Max(1f, v.LengthSquared());
        for (int iter = 0; iter < MaxIterations; iter++)
        {
            float vv = v.LengthSquared();
            if (vv <= 1e-14f * scale) return 0f;
            // The point of the difference furthest towards the origin: a is searched along -v and
            // b along the opposite direction.
            var w = a.Support(-v) - b.Support(v);
            // No support point gets meaningfully closer: v is the closest point of the difference.
            if (vv - Vector3.Dot(v, w) <= 1e-6f * vv) return vv;
            // Getting a corner again means no progress is possible at this precision; adding it
            // would only make the simplex degenerate.
            for (int i = 0; i < count; i++)
                if ((simplex[i] - w).LengthSquared() <= 1e-12f * scale) return vv;
            // There is room for it, because a simplex that stays at four points ends the loop
            // below and any other has been cut to three or fewer.
            simplex[count++] = w;
            v = ClosestOnSimplex(simplex, ref count);
            if (count == 4) return 0f;
        }
        // At the iteration cap v is still a point of the difference, so the result may be somewhat
        // too large but, apart from rounding, not too small.
        return v.LengthSquared();
    }

    // Closest point of the simplex to the origin; shrinks the simplex to the feature that holds it.
    static Vector3 ClosestOnSimplex(Span<Vector3> s, ref int count)
    {
        switch (count)
        {
            case 1: return s[0];
            case 2: return ClosestSegment(s, ref count);
            case 3: return ClosestTriangle(s, ref count);
            default: return ClosestTetrahedron(s, ref count);
        }
    }

    static Vector3 ClosestSegment(Span<Vector3> s, ref int count)
    {
        var a = s[0];
        var ab = s[1] - a;
        float len2 = ab.LengthSquared();
        // Projects the origin onto the segment. For (1,-1,0) and (1,3,0), t is 4 / 16 = 0.25 and
        // the closest point (1,0,0), so both corners are kept.
        float t = len2 > 0f ? -Vector3.Dot(a, ab) / len2 : 0f;
        if (t <= 0f) { count = 1; return a; }
        if (t >= 1f) { s[0] = s[1]; count = 1; return s[0]; }
        return a + ab * t;
    }

    static Vector3 ClosestTriangle(Span<Vector3> s, ref int count)
    {
        Vector3 a = s[0], b = s[1], c = s[2];
        var p = ClosestPointTriangle(Vector3.Zero, a, b, c, out int mask);
        Compact(s, ref count, mask);
        return p;
    }

    static Vector3 ClosestTetrahedron(Span<Vector3> s, ref int count)
    {
        Vector3 a = s[0], b = s[1], c = s[2], d = s[3];
        float best = float.PositiveInfinity;
        Vector3 bestPoint = default;
        int bestMask = 0;
        bool outsideAny = false;
        float scale = MathF.Max((b - a).LengthSquared(), MathF.Max((c - a).LengthSquared(), (d - a).LengthSquared()));
        // Six times the volume, measured against the longest edge from a cubed, so the test does
        // not depend on scale. In a flat simplex the side signs are unreliable.
        bool flat = MathF.Abs(Vector3.Dot(b - a, Vector3.Cross(c - a, d - a))) <= 1e-7f * scale * MathF.Sqrt(scale);
        // Each face: test when the origin lies beyond it (or every face when the simplex is flat).
        TryFace(a, b, c, d, 0, 1, 2);
        TryFace(a, c, d, b, 0, 2, 3);
        TryFace(a, d, b, c, 0, 3, 1);
        TryFace(b, d, c, a, 1, 3, 2);
        // The origin lies beyond no face, so it is enclosed; a count of 4 tells DistanceSquared
        // that the cores intersect.
        if (!outsideAny) { count = 4; return Vector3.Zero; }
        Compact(s, ref count, bestMask);
        return bestPoint;

        void TryFace(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 opposite, int i0, int i1, int i2)
        {
            var n = Vector3.Cross(p1 - p0, p2 - p0);
            float sideOrigin = Vector3.Dot(-p0, n);
            float sideOpposite = Vector3.Dot(opposite - p0, n);
            // Equal signs put the origin on the same side as the opposite corner, so this face
            // cannot be the nearest. Only the sign matters, hence the normal is not normalised.
            if (!flat && sideOrigin * sideOpposite >= 0f) return;
            outsideAny = true;
            var q = ClosestPointTriangle(Vector3.Zero, p0, p1, p2, out int local);
            float d2 = q.LengthSquared();
            if (d2 >= best) return;
            best = d2;
            bestPoint = q;
            // Map the triangle's local corner mask back onto the tetrahedron's slots.
            int m = 0;
            // For the face with slots 0, 3, 1 a local mask of 5 (first and third corner) becomes 1
            // | 2 = 3, which keeps a and b.
            if ((local & 1) != 0) m |= 1 << i0;
            if ((local & 2) != 0) m |= 1 << i1;
            if ((local & 4) != 0) m |= 1 << i2;
            bestMask = m;
        }
    }

    /// <summary>
    /// Keeps the corners whose bit is set, in order: mask 5 moves s[2] into slot 1 and leaves count
    /// 2. Working in place is possible because w never passes i.
    /// </summary>
    static void Compact(Span<Vector3> s, ref int count, int mask)
    {
        int w = 0;
        for (int i = 0; i < count; i++)
            if ((mask & (1 << i)) != 0) s[w++] = s[i];
        count = w;
    }

    /// <summary>Closest point of triangle abc to p; mask tells which corners span the feature it lies on.</summary>
    public static Vector3 ClosestPointTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c, out int mask)
    {
        // Tests the regions in turn, corners and edges before the face, and returns at the first
        // that holds p. Mask bits 1, 2 and 4 stand for a, b and c, so 3, 5 and 6 are edges and 7
        // the face.
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) { mask = 1; return a; }
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) { mask = 2; return b; }
        // The unscaled weight of c: zero or less means p lies on or beyond edge ab. vb and va play
        // the same part for b and a.
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f)
        {
            float v = d1 / (d1 - d3);
            mask = 3;
            return a + ab * v;
        }
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) { mask = 4; return c; }
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f)
        {
            float w = d2 / (d2 - d6);
            mask = 5;
            return a + ac * w;
        }
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f)
        {
            float w = (d4 - d3) / (d4 - d3 + (d5 - d6));
            mask = 6;
            return b + (c - b) * w;
        }
        float denom = va + vb + vc;
        // Written as a negation so that a NaN also takes this branch.
        if (!(MathF.Abs(denom) > 1e-30f))
        {
            // Degenerate triangle: the nearest of its edges.
            var e0 = ClosestPointSegment(p, a, b, out float t0);
            var e1 = ClosestPointSegment(p, a, c, out float t1);
            var e2 = ClosestPointSegment(p, b, c, out float t2);
            float l0 = (e0 - p).LengthSquared(), l1 = (e1 - p).LengthSquared(), l2 = (e2 - p).LengthSquared();
            if (l0 <= l1 && l0 <= l2) { mask = t0 <= 0f ? 1 : t0 >= 1f ? 2 : 3; return e0; }
            if (l1 <= l2) { mask = t1 <= 0f ? 1 : t1 >= 1f ? 4 : 5; return e1; }
            // An end of the edge reduces the mask to that single corner, so the simplex drops the
            // corner that does not matter.
            mask = t2 <= 0f ? 2 : t2 >= 1f ? 4 : 6;
            return e2;
        }
        float inv = 1f / denom;
        // Dividing by the sum turns the weights into fractions for b and c; a implicitly takes the
        // rest.
        float vv = vb * inv, ww = vc * inv;
        mask = 7;
        return a + ab * vv + ac * ww;
    }

    public static Vector3 ClosestPointSegment(Vector3 p, Vector3 a, Vector3 b, out float t)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // A segment of zero length yields t = 0 and thus a, avoiding a division by zero.
        t = len2 > 0f ? Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return a + ab * t;
    }
}
