using System.Numerics;

namespace Merivane.Engine;

/// <summary>Axis-aligned box stored as centre and half size.</summary>
public struct Bounds : IEquatable<Bounds>
{
    Vector3 m_center;
    Vector3 m_extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        m_center = center;
        m_extents = size * 0.5f;
    }

    public Vector3 Center { readonly get => m_center; set => m_center = value; }
    public Vector3 Extents { readonly get => m_extents; set => m_extents = value; }
    public Vector3 Size { readonly get => m_extents * 2f; set => m_extents = value * 0.5f; }
    public Vector3 Min { readonly get => m_center - m_extents; set => SetMinMax(value, Max); }
    public Vector3 Max { readonly get => m_center + m_extents; set => SetMinMax(Min, value); }

    public static Bounds FromMinMax(Vector3 min, Vector3 max)
    {
        var b = default(Bounds);
        b.SetMinMax(min, max);
        return b;
    }

    public void SetMinMax(Vector3 min, Vector3 max)
    {
        m_extents = (max - min) * 0.5f;
        m_center = min + m_extents;
    }

    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(Min, point), Vector3.Max(Max, point));

    public void Encapsulate(Bounds bounds)
    {
        Encapsulate(bounds.Center - bounds.Extents);
        Encapsulate(bounds.Center + bounds.Extents);
    }

    /// <summary>Grows the size by amount on every axis (half on each side).</summary>
    public void Expand(float amount) => m_extents += new Vector3(amount * 0.5f);

    public void Expand(Vector3 amount) => m_extents += amount * 0.5f;

    /// <summary>True for points inside or on the surface.</summary>
    public readonly bool Contains(Vector3 point)
    {
        var min = Min;
        var max = Max;
        return point.X >= min.X && point.X <= max.X
            && point.Y >= min.Y && point.Y <= max.Y
            && point.Z >= min.Z && point.Z <= max.Z;
    }

    /// <summary>True when the boxes overlap or touch.</summary>
    public readonly bool Intersects(Bounds other)
    {
        var min = Min;
        var max = Max;
        var omin = other.Min;
        var omax = other.Max;
        return min.X <= omax.X && max.X >= omin.X
            && min.Y <= omax.Y && max.Y >= omin.Y
            && min.Z <= omax.Z && max.Z >= omin.Z;
    }

    /// <summary>The point of the box nearest to point (point itself when inside).</summary>
    public readonly Vector3 ClosestPoint(Vector3 point) => Vector3.Clamp(point, Min, Max);

    public readonly float SqrDistance(Vector3 point) => Vector3.DistanceSquared(ClosestPoint(point), point);

    /// <summary>
    /// Distance along the ray to where it enters the box. A ray starting inside hits at distance 0.
    /// </summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        var min = Min;
        var max = Max;
        float tMin = 0f;
        float tMax = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = ray.Origin[axis];
            float d = ray.Direction[axis];
            float lo = min[axis], hi = max[axis];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi) { distance = 0f; return false; }
                continue;
            }
            float inv = 1f / d;
            float t1 = (lo - o) * inv;
            float t2 = (hi - o) * inv;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tMin) tMin = t1;
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) { distance = 0f; return false; }
        }
        distance = tMin;
        return true;
    }

    public static bool operator ==(Bounds x, Bounds y) => x.Equals(y);
    public static bool operator !=(Bounds x, Bounds y) => !x.Equals(y);
    public readonly bool Equals(Bounds other) => m_center.Equals(other.m_center) && m_extents.Equals(other.m_extents);
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(m_center, m_extents);
    public override readonly string ToString() => $"Center: {m_center}, Extents: {m_extents}";
}

/// <summary>A half line: origin and unit direction.</summary>
public struct Ray
{
    Vector3 m_direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        m_direction = direction.Normalized();
    }

    public Vector3 Origin { readonly get; set; }

    /// <summary>Always unit length (or zero when set to a zero vector).</summary>
    public Vector3 Direction { readonly get => m_direction; set => m_direction = value.Normalized(); }

    public readonly Vector3 GetPoint(float distance) => Origin + m_direction * distance;

    public override readonly string ToString() => $"Origin: {Origin}, Dir: {m_direction}";
}

/// <summary>Plane of points p where Dot(Normal, p) + Distance == 0; the normal side is the positive side.</summary>
public struct Plane
{
    Vector3 m_normal;

    public Plane(Vector3 inNormal, Vector3 inPoint)
    {
        m_normal = inNormal.Normalized();
        Distance = -Vector3.Dot(m_normal, inPoint);
    }

    public Plane(Vector3 inNormal, float distance)
    {
        m_normal = inNormal.Normalized();
        Distance = distance;
    }

    /// <summary>Plane through three points, normal along Cross(b - a, c - a).</summary>
    public Plane(Vector3 a, Vector3 b, Vector3 c)
    {
        m_normal = Vector3.Cross(b - a, c - a).Normalized();
        Distance = -Vector3.Dot(m_normal, a);
    }

    public Vector3 Normal { readonly get => m_normal; set => m_normal = value.Normalized(); }
    public float Distance { readonly get; set; }

    public void SetNormalAndPosition(Vector3 inNormal, Vector3 inPoint) => this = new Plane(inNormal, inPoint);
    public void Set3Points(Vector3 a, Vector3 b, Vector3 c) => this = new Plane(a, b, c);

    /// <summary>Signed distance: positive on the normal side.</summary>
    public readonly float GetDistanceToPoint(Vector3 point) => Vector3.Dot(m_normal, point) + Distance;

    /// <summary>True when the point lies strictly on the normal side.</summary>
    public readonly bool GetSide(Vector3 point) => GetDistanceToPoint(point) > 0f;

    public readonly bool SameSide(Vector3 a, Vector3 b) => GetSide(a) == GetSide(b);

    public readonly Vector3 ClosestPointOnPlane(Vector3 point) => point - m_normal * GetDistanceToPoint(point);

    /// <summary>
    /// Distance along the ray to the plane. False for a parallel ray (enter 0) and for a plane behind the origin
    /// (enter is then the negative distance back to it).
    /// </summary>
    public readonly bool Raycast(Ray ray, out float enter)
    {
        float along = Vector3.Dot(ray.Direction, m_normal);
        float toPlane = -Vector3.Dot(ray.Origin, m_normal) - Distance;
        if (Mathf.Approximately(along, 0f))
        {
            enter = 0f;
            return false;
        }
        enter = toPlane / along;
        return enter > 0f;
    }

    public void Flip()
    {
        m_normal = -m_normal;
        Distance = -Distance;
    }

    public readonly Plane Flipped => new(-m_normal, -Distance);

    public override readonly string ToString() => $"(normal:{m_normal}, distance:{Distance})";
}
