/*
 * Implements the collider queries for a capsule, treated as a segment with a radius. GetWorld
 * turns the local settings and the transform into world end points and a radius, and the bounds,
 * ray and overlap code all start from it. The ray test solves for the cylindrical side and both
 * end spheres and keeps the nearest hit; overlaps go through Gjk. Setters call ShapeChanged so
 * cached bounds are rebuilt.
 */
using System.Numerics;

namespace Merivane.Engine.Physics;

/// <summary>
/// A capsule around <see cref="Center"/> along the local axis <see cref="Direction"/> (0 = x, 1 = y, 2 = z).
/// <see cref="Height"/> includes the two half-sphere ends; it scales with that axis, the radius with the larger
/// of the other two.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    [SerializeField] Vector3 m_center;
    [SerializeField] float m_radius = 0.5f;
    [SerializeField] float m_height = 2f;
    [SerializeField] int m_direction = 1;

    public Vector3 Center
    {
        get => m_center;
        set { m_center = value; ShapeChanged(); }
    }

    public float Radius
    {
        get => m_radius;
        set { m_radius = value; ShapeChanged(); }
    }

    public float Height
    {
        get => m_height;
        set { m_height = value; ShapeChanged(); }
    }

    public int Direction
    {
        get => m_direction;
        set
        {
            // GetWorld indexes the scale vector with this value, so only 0 to 2 may be stored
            // here.
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), value, "the capsule axis is 0 (x), 1 (y) or 2 (z)");
            m_direction = value;
            ShapeChanged();
        }
    }

    internal void GetWorld(out Vector3 a, out Vector3 b, out float radius)
    {
        var scale = Vector3.Abs(Transform.LossyScale);
        var axisLocal = m_direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };
        float axisScale = scale[m_direction];
        float radiusScale = m_direction switch
        {
            0 => MathF.Max(scale.Y, scale.Z),
            2 => MathF.Max(scale.X, scale.Y),
            _ => MathF.Max(scale.X, scale.Z),
        };
        radius = MathF.Abs(m_radius) * radiusScale;
        // Half the length of the inner segment, without the round ends: height 2 and radius 0.5 at
        // scale 1 give 0.5. A height below the diameter clamps to 0, which puts a and b together
        // and makes the shape a sphere.
        float half = MathF.Max(0f, MathF.Abs(m_height) * axisScale * 0.5f - radius);
        var c = Transform.TransformPoint(m_center);
        var axis = Transform.TransformDirection(axisLocal);
        a = c - axis * half;
        b = c + axis * half;
    }

    internal override Bounds ComputeBounds(Matrix4x4 localToWorld)
    {
        // Works from the Transform itself; the matrix argument is not used.
        GetWorld(out var a, out var b, out float r);
        var rv = new Vector3(r);
        return Bounds.FromMinMax(Vector3.Min(a, b) - rv, Vector3.Max(a, b) + rv);
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        GetWorld(out var a, out var b, out float r);
        var nearest = Gjk.ClosestPointSegment(origin, a, b, out _);
        // An origin inside the capsule or on its surface counts as no hit, as the base class
        // requires.
        if ((origin - nearest).LengthSquared() <= r * r) return false;

        float best = float.PositiveInfinity;
        Vector3 normal = default;
        var ba = b - a;
        var oa = origin - a;
        float baba = Vector3.Dot(ba, ba);
        float bard = Vector3.Dot(ba, direction);
        float baoa = Vector3.Dot(ba, oa);
        // Close to zero when the ray runs along the axis, given a unit direction. The side cannot
        // be solved for then, and only the end spheres are tested.
        float qa = baba - bard * bard;
        if (baba > 1e-20f && qa > 1e-12f * baba)
        {
            float qb = baba * Vector3.Dot(direction, oa) - baoa * bard;
            float qc = baba * Vector3.Dot(oa, oa) - baoa * baoa - r * r * baba;
            // The quadratic is kept in half-b form, so the roots are (-qb ± sqrt(h)) / qa; a
            // negative h means the ray misses the infinite cylinder.
            float h = qb * qb - qa * qc;
            if (h >= 0f)
            {
                float t = (-qb - MathF.Sqrt(h)) / qa;
                // Position along the segment scaled by baba: 0 is at a and baba at b. Outside that
                // span the point belongs to an end sphere, not the side.
                float y = baoa + t * bard;
                if (t >= 0f && y > 0f && y < baba)
                {
                    best = t;
                    var p = origin + direction * t;
                    normal = Vector3.Normalize(p - (a + ba * (y / baba)));
                }
            }
        }
        // Whole spheres can be tested because their inner halves lie within the capsule, where a
        // ray from outside has already met a nearer surface.
        if (SphereCollider.RaySphere(origin, direction, a, r, out float ta) && ta < best)
        {
            best = ta;
            normal = Vector3.Normalize(origin + direction * ta - a);
        }
        if (SphereCollider.RaySphere(origin, direction, b, r, out float tb) && tb < best)
        {
            best = tb;
            normal = Vector3.Normalize(origin + direction * tb - b);
        }
        // The negated comparison also rejects a NaN distance.
        if (float.IsPositiveInfinity(best) || !(best <= maxDistance)) return false;
        hit = MakeHit(origin, direction, best, normal);
        return true;
    }

    internal override bool OverlapsShape(in ConvexShape shape)
    {
        TryGetConvex(out var mine);
        return Gjk.Overlap(mine, shape);
    }

    internal override bool TryGetConvex(out ConvexShape shape)
    {
        GetWorld(out var a, out var b, out float r);
        shape = ConvexShape.Capsule(a, b, r);
        return true;
    }
}
