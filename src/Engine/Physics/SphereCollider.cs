/*
 * Answers bounds, ray, overlap and convex-shape queries for a sphere. Each query gets its world
 * centre and radius from GetWorld, which reads the transform afresh, so no world-space value is
 * cached here. The property setters store the local value first and then call ShapeChanged.
 */
using System.Numerics;

namespace Merivane.Engine.Physics;

/// <summary>A sphere around <see cref="Center"/> (local); the radius grows with the largest axis of the scale.</summary>
public sealed class SphereCollider : Collider
{
    [SerializeField] Vector3 m_center;
    [SerializeField] float m_radius = 0.5f;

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

    internal void GetWorld(out Vector3 center, out float radius)
    {
        center = Transform.TransformPoint(m_center);
        // Abs keeps the radius from going negative; a radius of 0.5 under scale (1, 3, 2) gives
        // 1.5.
        radius = MathF.Abs(m_radius) * MaxAbs(Transform.LossyScale);
    }

    internal override Bounds ComputeBounds(Matrix4x4 localToWorld)
    {
        GetWorld(out var c, out float r);
        return new Bounds(c, new Vector3(2f * r));
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        GetWorld(out var c, out float r);
        if (!RaySphere(origin, direction, c, r, out float t) || t > maxDistance) return false;
        var p = origin + direction * t;
        // A zero radius would divide by zero, so the normal then faces back along the ray.
        hit = MakeHit(origin, direction, t, r > 0f ? (p - c) / r : -direction);
        return true;
    }

    /// <summary>Entry distance along a unit ray; false when the origin is inside or the sphere is missed or behind.</summary>
    internal static bool RaySphere(Vector3 origin, Vector3 dir, Vector3 center, float radius, out float t)
    {
        t = 0f;
        var oc = origin - center;
        float c = oc.LengthSquared() - radius * radius;
        if (c <= 0f) return false;
        float b = Vector3.Dot(oc, dir);
        if (b > 0f) return false;
        // Discriminant of t² + 2bt + c = 0, which holds only for a unit dir. From 5 units before
        // the centre with radius 2: c = 21, b = -5, disc = 4, t = 3.
        float disc = b * b - c;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        return t >= 0f;
    }

    internal override bool OverlapsShape(in ConvexShape shape)
    {
        // The result can be ignored because TryGetConvex below always succeeds.
        TryGetConvex(out var mine);
        return Gjk.Overlap(mine, shape);
    }

    internal override bool TryGetConvex(out ConvexShape shape)
    {
        GetWorld(out var c, out float r);
        shape = ConvexShape.Sphere(c, r);
        return true;
    }
}
