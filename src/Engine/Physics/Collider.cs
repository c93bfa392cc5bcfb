using System.Numerics;
using System.Runtime.CompilerServices;

namespace Merivane.Engine.Physics;

/// <summary>
/// A shape that ray casts, overlaps and triggers see. Colliders on active objects are kept in the physics world;
/// sizes follow the transform's scale. Changing <see cref="Enabled"/> or <see cref="IsTrigger"/> takes effect at once.
/// </summary>
public abstract class Collider : Component
{
    [SerializeField] bool m_enabled = true;
    [SerializeField] bool m_isTrigger;

    internal int m_worldIndex = -1;
    internal int m_stamp;               // last physics step that refreshed the cached rigid body
    internal Rigidbody? m_stepBody;
    int m_shapeVersion;
    int m_boundsShapeVersion = -1;
    int m_boundsTransformVersion = -1;

    /// <summary>A disabled collider is skipped by queries and ends its trigger contacts.</summary>
    public bool Enabled
    {
        get => m_enabled;
        set
        {
            if (m_enabled == value) return;
            m_enabled = value;
            if (!value) PhysicsWorld.BreakContacts(this);
        }
    }

    public bool IsTrigger
    {
        get => m_isTrigger;
        set => m_isTrigger = value;
    }

    /// <summary>In the world, enabled and alive.</summary>
    internal bool IsLive => m_enabled && m_worldIndex >= 0 && !m_destroyed;

    /// <summary>The rigid body on this object or the nearest parent, if any.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
            {
                var body = t.GameObject.GetComponent<Rigidbody>();
                if (body is not null && body.IsRegistered) return body;
            }
            return null;
        }
    }

    /// <summary>World-space box around the shape.</summary>
    public Bounds Bounds
    {
        get
        {
            RefreshBounds();
            return Bounds.FromMinMax(m_min, m_max);
        }
    }

    // The world box, cached until the transform (or an ancestor) moves or the shape changes.
    internal Vector3 m_min, m_max;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void RefreshBounds()
    {
        int tv = m_gameObject.m_transform.Version;
        if (tv == m_boundsTransformVersion && CurrentShapeVersion == m_boundsShapeVersion) return;
        RecomputeBounds();
    }

    void RecomputeBounds()
    {
        var b = ComputeBounds(Transform.LocalToWorldMatrix);
        m_min = b.Min;
        m_max = b.Max;
        m_boundsTransformVersion = Transform.Version;
        m_boundsShapeVersion = CurrentShapeVersion;
    }

    /// <summary>Casts a ray against this collider alone (enabled or not, trigger or not).</summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity)
    {
        hitInfo = default;
        if (ray.Direction == Vector3.Zero || !(maxDistance >= 0f)) return false;
        return RaycastShape(ray.Origin, ray.Direction, maxDistance, out hitInfo);
    }

    /// <summary>True when this collider and a sphere touch or overlap.</summary>
    public bool OverlapsSphere(Vector3 center, float radius) => OverlapsShape(ConvexShape.Sphere(center, MathF.Max(0f, radius)));

    /// <summary>Sizes changed: bounds and cached world shapes must be rebuilt.</summary>
    protected void ShapeChanged()
    {
        m_shapeVersion++;
        ColliderTree.Invalidate();
    }

    internal virtual int CurrentShapeVersion => m_shapeVersion;

    internal abstract Bounds ComputeBounds(Matrix4x4 localToWorld);

    /// <summary>Ray with a unit direction. A ray that starts inside the shape does not hit it.</summary>
    internal abstract bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit);

    internal abstract bool OverlapsShape(in ConvexShape shape);

    /// <summary>The shape as one convex piece in world space; false for triangle meshes.</summary>
    internal abstract bool TryGetConvex(out ConvexShape shape);

    internal bool Overlaps(Collider other)
    {
        if (TryGetConvex(out var mine)) return other.OverlapsShape(mine);
        if (other.TryGetConvex(out var theirs)) return OverlapsShape(theirs);
        return ((MeshCollider)this).OverlapsMesh((MeshCollider)other);
    }

    internal protected override void OnEngineEnable() => PhysicsWorld.Add(this);
    internal protected override void OnEngineDisable() => PhysicsWorld.Remove(this);
    internal protected override void OnEngineDestroy() => PhysicsWorld.Remove(this);

    internal RaycastHit MakeHit(Vector3 origin, Vector3 direction, float distance, Vector3 normal) => new()
    {
        Point = origin + direction * distance,
        Normal = normal,
        Distance = distance,
        Collider = this,
        TriangleIndex = -1,
    };

    /// <summary>The world box around a local box moved by an affine matrix.</summary>
    internal static Bounds TransformBounds(Vector3 localMin, Vector3 localMax, in Matrix4x4 m)
    {
        var center = (localMin + localMax) * 0.5f;
        var e = (localMax - localMin) * 0.5f;
        var c = Vector3.Transform(center, m);
        var x = new Vector3(MathF.Abs(m.M11), MathF.Abs(m.M12), MathF.Abs(m.M13)) * e.X;
        var y = new Vector3(MathF.Abs(m.M21), MathF.Abs(m.M22), MathF.Abs(m.M23)) * e.Y;
        var z = new Vector3(MathF.Abs(m.M31), MathF.Abs(m.M32), MathF.Abs(m.M33)) * e.Z;
        return new Bounds(c, (x + y + z) * 2f);
    }

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    /// <summary>A mesh-space normal carried to world space (inverse transpose), unit length.</summary>
    internal static Vector3 NormalToWorld(Vector3 localNormal, in Matrix4x4 worldToLocal) =>
        Vector3.Normalize(new Vector3(
            localNormal.X * worldToLocal.M11 + localNormal.Y * worldToLocal.M12 + localNormal.Z * worldToLocal.M13,
            localNormal.X * worldToLocal.M21 + localNormal.Y * worldToLocal.M22 + localNormal.Z * worldToLocal.M23,
            localNormal.X * worldToLocal.M31 + localNormal.Y * worldToLocal.M32 + localNormal.Z * worldToLocal.M33));
}
