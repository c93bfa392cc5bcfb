/*
 * Implements the collider queries for an oriented box. Rays are moved into local space and clipped
 * against the three pairs of faces, while overlaps build a world-space convex shape and go through
 * Gjk. Setters call ShapeChanged so that cached bounds and the collider tree do not keep the old
 * box.
 */
using System.Numerics;

namespace Merivane.Engine.Physics;

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/>, both local: it turns and scales with the transform.</summary>
public sealed class BoxCollider : Collider
{
    [SerializeField] Vector3 m_center;
    [SerializeField] Vector3 m_size = Vector3.One;

    public Vector3 Center
    {
        get => m_center;
        set { m_center = value; ShapeChanged(); }
    }

    public Vector3 Size
    {
        get => m_size;
        set { m_size = value; ShapeChanged(); }
    }

    /// <summary>
    /// Abs keeps min below max for a negative size, which the bounds and ray tests rely on.
    /// </summary>
    Vector3 Half => Vector3.Abs(m_size) * 0.5f;

    internal override Bounds ComputeBounds(Matrix4x4 localToWorld) =>
        TransformBounds(m_center - Half, m_center + Half, localToWorld);

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        // A transform without an inverse, such as one with a zero scale, cannot be hit.
        if (!Matrices.TryInverse(Transform.LocalToWorldMatrix, out var inv)) return false;
        // In box space the ray keeps its parameter: t is still the world distance.
        var o = Vector3.Transform(origin, inv);
        // Must not be normalised, or t would stop being world distance.
        var d = Vector3.TransformNormal(direction, inv);
        var min = m_center - Half;
        var max = m_center + Half;
        if (o.X > min.X && o.X < max.X && o.Y > min.Y && o.Y < max.Y && o.Z > min.Z && o.Z < max.Z) return false;
        float enter = float.NegativeInfinity, exit = maxDistance;
        int axis = -1;
        for (int k = 0; k < 3; k++)
        {
            float ok = o[k], dk = d[k];
            // Parallel to these faces: the ray misses unless it already runs between them.
            if (MathF.Abs(dk) < 1e-20f)
            {
                if (ok < min[k] || ok > max[k]) return false;
                continue;
            }
            float t1 = (min[k] - ok) / dk;
            float t2 = (max[k] - ok) / dk;
            if (t1 > t2) (t1, t2) = (t2, t1);
            // The last face pair entered decides the hit and its normal. From x = -3 along +X, a
            // unit box gives enter 2.5, exit 3.5 and normal -X.
            if (t1 > enter) { enter = t1; axis = k; }
            if (t2 < exit) exit = t2;
        }
        if (axis < 0 || enter > exit || enter < 0f) return false;
        var n = Vector3.Zero;
        n[axis] = d[axis] > 0f ? -1f : 1f;
        hit = MakeHit(origin, direction, enter, NormalToWorld(n, inv));
        return true;
    }

    internal override bool OverlapsShape(in ConvexShape shape)
    {
        TryGetConvex(out var mine);
        return Gjk.Overlap(mine, shape);
    }

    internal override bool TryGetConvex(out ConvexShape shape)
    {
        var m = Transform.LocalToWorldMatrix;
        var h = Half;
        // The matrix rows are the local axes in world space, so each vector is a half edge with
        // rotation and scale included.
        shape = ConvexShape.Box(Vector3.Transform(m_center, m),
            new Vector3(m.M11, m.M12, m.M13) * h.X,
            new Vector3(m.M21, m.M22, m.M23) * h.Y,
            new Vector3(m.M31, m.M32, m.M33) * h.Z);
        return true;
    }
}
