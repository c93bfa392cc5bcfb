/*
 * Implements a node of the scene hierarchy: local position, rotation and scale are the stored
 * truth, and world values are derived from them through the parent chain. Every change ends in
 * MarkDirty, which invalidates the cached matrices of the node and its whole subtree; the next
 * read of a matrix rebuilds it, pulling in the parents' matrices first. Parent and child links
 * must agree in both directions, and a node without a parent is registered as a root with
 * SceneManager instead, so relinking goes through SetParent.
 */
using System.Collections;
using System.Numerics;

namespace Merivane.Engine;

public enum Space { World, Self }

/// <summary>Position, rotation and scale in a parent-child tree. World values are cached and rebuilt on demand.</summary>
public class Transform : Component, IEnumerable<Transform>
{
    internal Transform? m_parent;
    /// <summary>
    /// List order is the sibling order that GetSiblingIndex reports.
    /// </summary>
    internal readonly List<Transform> m_children = new();
    Vector3 m_localPosition;
    Quaternion m_localRotation = Quaternion.Identity;
    Vector3 m_localScale = Vector3.One;
    Matrix4x4 m_localToWorld = Matrix4x4.Identity;
    /// <summary>
    /// Starts true so that the first matrix read builds from the local values.
    /// </summary>
    bool m_dirty = true;
    // The inverse is asked for per point by surface queries (thousands a frame): kept until the transform moves.
    Matrix4x4 m_worldToLocal = Matrix4x4.Identity;
    /// <summary>
    /// Tracked apart from m_dirty, so a matrix inversion is paid for only when the inverse is
    /// requested.
    /// </summary>
    bool m_inverseValid;
    int m_version;

    /// <summary>Grows whenever this transform or an ancestor moves; renderers use it to skip unchanged work.</summary>
    public int Version => m_version;
    /// <summary>
    /// Set by MarkDirty and not cleared in this class; whoever consumes the flag resets it.
    /// </summary>
    public bool HasChanged { get; set; }

    public Transform? Parent
    {
        get => m_parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.m_parent != null) t = t.m_parent;
            return t;
        }
    }

    public int ChildCount => m_children.Count;
    public Transform GetChild(int index) => m_children[index];
    /// <summary>
    /// Iterates over a snapshot, so children may be reparented inside a foreach.
    /// </summary>
    public IEnumerator<Transform> GetEnumerator() => ((IEnumerable<Transform>)m_children.ToArray()).GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == m_parent && parent is not null) return;
        if (parent is null && m_parent is null) return;
        // Walks up from the new parent before anything is modified; a cycle would make the upward
        // loops and the recursive matrix rebuild endless. Passing this transform itself is
        // rejected too.
        for (var p = parent; p != null; p = p.m_parent)
            if (p == this) throw new InvalidOperationException("a transform cannot be parented to its own child");

        // World values must be captured while the old parent is still linked, because they are
        // computed through it.
        Vector3 worldPos = Position;
        Quaternion worldRot = Rotation;
        Vector3 worldScale = LossyScale;
        bool wasActive = m_gameObject.ActiveInHierarchy;

        if (m_parent != null) m_parent.m_children.Remove(this);
        else SceneManager.RemoveRoot(m_gameObject);

        m_parent = parent;
        if (parent != null)
        {
            parent.m_children.Add(this);
            m_gameObject.m_scene = null;
        }
        else
        {
            SceneManager.AddRoot(m_gameObject, null);
        }

        if (worldPositionStays)
        {
            // Expresses the saved world placement in the new parent's space. Without
            // worldPositionStays the local values are left alone and the object moves with its new
            // parent.
            m_localPosition = parent == null ? worldPos : parent.InverseTransformPoint(worldPos);
            m_localRotation = parent == null ? worldRot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
            var ps = parent?.LossyScale ?? Vector3.One;
            // Divides per axis: a world scale of 6 under a parent scale of 2 gives a local scale
            // of 3.
            m_localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        MarkDirty();
        OnParentChanged();

        bool isActive = m_gameObject.ActiveInHierarchy;
        // Reparenting can change the effective active state without touching the object's own
        // flag, so the runtime is told only when the before and after values differ.
        if (wasActive != isActive) Runtime.OnHierarchyActiveChanged(m_gameObject, isActive);
    }

    /// <summary>
    /// A divisor near zero returns the dividend unchanged, avoiding infinite or NaN scales under a
    /// flattened parent.
    /// </summary>
    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>Extension point for rect transforms, which recompute layout when reparented.</summary>
    protected virtual void OnParentChanged() { }

    public int GetSiblingIndex() => m_parent != null ? m_parent.m_children.IndexOf(this) : SceneManager.RootIndex(m_gameObject);

    public void SetSiblingIndex(int index)
    {
        if (m_parent == null)
        {
            SceneManager.SetRootIndex(m_gameObject, index);
            return;
        }
        var list = m_parent.m_children;
        list.Remove(this);
        // Count is read after the removal, so the clamp allows appending: with three children,
        // int.MaxValue becomes index 2, the last place.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        OnSiblingOrderChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    protected virtual void OnSiblingOrderChanged() { }

    public bool IsChildOf(Transform parent)
    {
        // Starts at this transform, so a transform counts as a child of itself.
        for (var t = this; t != null; t = t.m_parent)
            if (t == parent) return true;
        return false;
    }

    /// <summary>Finds a descendant by a name path "A/B/C" relative to this transform.</summary>
    public Transform? Find(string path)
    {
        // An empty path yields this transform, and repeated slashes are ignored.
        var t = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            // The first sibling with a matching name wins; there is no backtracking if the rest of
            // the path fails below it.
            foreach (var c in t.m_children)
                if (c.m_gameObject.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public void DetachChildren()
    {
        // Loops over a copy because SetParent removes each child from m_children.
        foreach (var c in m_children.ToArray()) c.SetParent(null, true);
    }

    // Local values.
    public Vector3 LocalPosition
    {
        get => m_localPosition;
        set { m_localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => m_localRotation;
        // Normalised on entry so that repeated multiplication does not let the quaternion drift
        // from unit length.
        set { m_localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => m_localScale;
        set { m_localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Quat.ToEuler(m_localRotation);
        set => LocalRotation = Quat.Euler(value);
    }

    // World values.
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (m_dirty) Rebuild();
            return m_localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            if (m_dirty) Rebuild();
            if (!m_inverseValid)
            {
                // A matrix that cannot be inverted, such as one with a zero scale axis, falls back
                // to identity, so inverse transforms then return their input.
                m_worldToLocal = Matrix4x4.Invert(m_localToWorld, out var inv) ? inv : Matrix4x4.Identity;
                m_inverseValid = true;
            }
            return m_worldToLocal;
        }
    }

    void Rebuild()
    {
        var local = Matrices.TRS(m_localPosition, m_localRotation, m_localScale);
        // System.Numerics uses row vectors, so the local matrix goes on the left and is applied
        // first. Reading the parent's property rebuilds any dirty ancestors on the way.
        m_localToWorld = m_parent == null ? local : local * m_parent.LocalToWorldMatrix;
        m_dirty = false;
    }

    public Vector3 Position
    {
        // Needs only the parent's matrix, so reading a position does not rebuild this transform's
        // own.
        get => m_parent == null ? m_localPosition : m_parent.TransformPoint(m_localPosition);
        set => LocalPosition = m_parent == null ? value : m_parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        // The right-hand quaternion is applied first: local rotation, then the parent's.
        get => m_parent == null ? m_localRotation : Quaternion.Normalize(m_parent.Rotation * m_localRotation);
        set => LocalRotation = m_parent == null ? value : Quaternion.Inverse(m_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Quat.ToEuler(Rotation);
        set => Rotation = Quat.Euler(value);
    }

    public Vector3 LossyScale
    {
        get
        {
            var s = m_localScale;
            // A plain per-axis product that ignores rotation, so it cannot express the skew that a
            // rotated child gets under a non-uniformly scaled parent.
            for (var p = m_parent; p != null; p = p.m_parent) s *= p.m_localScale;
            return s;
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Quat.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        set => Rotation = Quat.FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        set => Rotation = Quat.FromToRotation(Vector3.UnitY, value);
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // Written straight to the field; the LocalRotation setter that follows marks both changes
        // dirty in a single pass.
        m_localPosition = position;
        LocalRotation = rotation;
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);
    /// <summary>
    /// Applies rotation only, so length is kept; TransformVector also applies scale, and
    /// TransformPoint adds translation as well.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, WorldToLocalMatrix);

    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.World) Position += translation;
        else Position += TransformDirection(translation);
    }

    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var q = Quat.Euler(eulers);
        // Multiplying on the right turns about the transform's own axes, on the left about the
        // world axes.
        if (relativeTo == Space.Self) LocalRotation = m_localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        var q = Quat.AngleAxis(angle, relativeTo == Space.Self ? TransformDirection(axis) : axis);
        Rotation = q * Rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = Quat.AngleAxis(angle, axis);
        // Turns the offset from the pivot: half a turn about Y around (1,0,0) takes (3,0,0) to
        // (-1,0,0).
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldPosition, Vector3? worldUp = null)
    {
        var dir = worldPosition - Position;
        // A target at the same position gives no direction, so the rotation is kept.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Quat.LookRotation(dir, worldUp ?? Vector3.UnitY);
    }

    public void LookAt(Transform target, Vector3? worldUp = null) => LookAt(target.Position, worldUp);

    internal void MarkDirty()
    {
        m_dirty = true;
        m_inverseValid = false;
        m_version++;
        HasChanged = true;
        // Recurses even into children that are already dirty, because their Version must grow on
        // every ancestor move. The cost is therefore proportional to the subtree size.
        foreach (var c in m_children) c.MarkDirty();
    }

    /// <summary>Copies local values (and subclass state) from another transform; used by cloning and type swaps.</summary>
    internal protected virtual void CopyFrom(Transform other)
    {
        m_localPosition = other.m_localPosition;
        m_localRotation = other.m_localRotation;
        m_localScale = other.m_localScale;
        // Applies when this transform replaces another on the same game object: it takes over the
        // parent link and the exact slot in the parent's list, which preserves sibling order. A
        // clone has a different game object and skips this.
        if (other.m_parent != null && !ReferenceEquals(other.m_parent, m_parent) && m_parent == null && ReferenceEquals(other.m_gameObject, m_gameObject))
        {
            m_parent = other.m_parent;
            int i = m_parent.m_children.IndexOf(other);
            if (i >= 0) m_parent.m_children[i] = this;
        }
        if (ReferenceEquals(other.m_gameObject, m_gameObject))
        {
            // In a replacement the children move over and are relinked, then the old list is
            // emptied so that no child is listed under two parents.
            foreach (var c in other.m_children) { c.m_parent = this; m_children.Add(c); }
            other.m_children.Clear();
        }
        MarkDirty();
    }
}
