using System.Numerics;

namespace Merivane.Engine.UI;

/// <summary>
/// A transform that places a rectangle inside its parent's rectangle: anchors (normalised points of the parent rect),
/// a pivot (normalised point of this rect), a size relative to the anchors and a position of the pivot relative to
/// the anchors' reference point. Units are canvas units; under a root canvas the world is logical screen pixels.
/// </summary>
/// <remarks>
/// The local position stays the stored truth, so anything that moves the transform directly (tweens, game code)
/// simply changes the anchored position. The reference point the local position is measured from is kept in
/// <see cref="m_appliedRef"/>; when the parent's rect or this rect's anchors change, the local position is shifted
/// by the change of that point, which keeps the anchored position.
/// </remarks>
public class RectTransform : Transform
{
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Edge { Left = 0, Right = 1, Top = 2, Bottom = 3 }

    [SerializeField] Vector2 m_anchorMin = new(0.5f, 0.5f);
    [SerializeField] Vector2 m_anchorMax = new(0.5f, 0.5f);
    [SerializeField] Vector2 m_pivot = new(0.5f, 0.5f);
    [SerializeField] Vector2 m_sizeDelta = new(100f, 100f);
    [SerializeField] Vector2 m_appliedRef;
    // The local position right after this class last placed it; used to tell the two kinds of reparenting apart.
    [SerializeField] Vector3 m_placedLocal;

    public Vector2 AnchorMin
    {
        get => m_anchorMin;
        set { if (m_anchorMin == value) return; m_anchorMin = value; Changed(); }
    }

    public Vector2 AnchorMax
    {
        get => m_anchorMax;
        set { if (m_anchorMax == value) return; m_anchorMax = value; Changed(); }
    }

    public Vector2 Pivot
    {
        get => m_pivot;
        set { if (m_pivot == value) return; m_pivot = value; Changed(); }
    }

    /// <summary>The size minus the part the anchors span of the parent.</summary>
    public Vector2 SizeDelta
    {
        get => m_sizeDelta;
        set { if (m_sizeDelta == value) return; m_sizeDelta = value; Changed(); }
    }

    /// <summary>The pivot's position relative to the anchors' reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            Sync();
            var p = LocalPosition;
            return new Vector2(p.X, p.Y) - m_appliedRef;
        }
        set
        {
            Sync();
            var p = LocalPosition;
            Place(new Vector3(m_appliedRef + value, p.Z));
        }
    }

    public Vector3 AnchoredPosition3D
    {
        get { var a = AnchoredPosition; return new Vector3(a, LocalPosition.Z); }
        set { AnchoredPosition = new Vector2(value.X, value.Y); Place(LocalPosition with { Z = value.Z }); }
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - m_sizeDelta * m_pivot;
        set
        {
            var offset = value - OffsetMin;
            var anchored = AnchoredPosition;
            m_sizeDelta -= offset;
            Changed();
            AnchoredPosition = anchored + offset * (Vector2.One - m_pivot);
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + m_sizeDelta * (Vector2.One - m_pivot);
        set
        {
            var offset = value - OffsetMax;
            var anchored = AnchoredPosition;
            m_sizeDelta += offset;
            Changed();
            AnchoredPosition = anchored + offset * m_pivot;
        }
    }

    /// <summary>The rectangle in local space: its origin is at minus pivot times size.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-m_pivot * size, size);
        }
    }

    /// <summary>The current width and height.</summary>
    public Vector2 Size => ParentSize() * (m_anchorMax - m_anchorMin) + m_sizeDelta;

    /// <summary>Corners in world space: bottom left, top left, top right, bottom right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        GetLocalCorners(corners);
        var m = LocalToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    /// <summary>Corners in local space: bottom left, top left, top right, bottom right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners == null || corners.Length < 4) throw new ArgumentException("corners needs four elements", nameof(corners));
        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0f);
        corners[1] = new Vector3(r.XMin, r.YMax, 0f);
        corners[2] = new Vector3(r.XMax, r.YMax, 0f);
        corners[3] = new Vector3(r.XMax, r.YMin, 0f);
    }

    /// <summary>Makes the size along one axis <paramref name="size"/>, whatever the anchors span.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        int i = (int)axis;
        var span = ParentSize() * (m_anchorMax - m_anchorMin);
        var delta = m_sizeDelta;
        if (i == 0) delta.X = size - span.X;
        else delta.Y = size - span.Y;
        SizeDelta = delta;
    }

    /// <summary>Anchors to one edge of the parent, <paramref name="inset"/> from it, with the given size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        bool horizontal = edge is Edge.Left or Edge.Right;
        bool far = edge is Edge.Right or Edge.Top;
        float anchor = far ? 1f : 0f;
        var anchorMin = m_anchorMin;
        var anchorMax = m_anchorMax;
        var sizeDelta = m_sizeDelta;
        if (horizontal) { anchorMin.X = anchor; anchorMax.X = anchor; sizeDelta.X = size; }
        else { anchorMin.Y = anchor; anchorMax.Y = anchor; sizeDelta.Y = size; }
        m_anchorMin = anchorMin;
        m_anchorMax = anchorMax;
        m_sizeDelta = sizeDelta;
        Changed();
        var anchored = AnchoredPosition;
        float pivot = horizontal ? m_pivot.X : m_pivot.Y;
        float along = far ? -inset - size * (1f - pivot) : inset + size * pivot;
        if (horizontal) anchored.X = along;
        else anchored.Y = along;
        AnchoredPosition = anchored;
    }

    /// <summary>Brings this rect and everything below it up to date with their parents' rects.</summary>
    public void ForceUpdateRectTransforms() => SyncTree(this);

    /// <summary>True when the world-space point lies inside this rect.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        var local = InverseTransformPoint(new Vector3(screenPoint, 0f));
        return Rect.Contains(new Vector2(local.X, local.Y));
    }

    // ---- internals ----

    Vector2 ParentSize() => m_parent is RectTransform p ? p.Size : Vector2.Zero;

    /// <summary>The point of the parent (in its local space) the anchored position is measured from.</summary>
    Vector2 ComputeReference()
    {
        if (m_parent is not RectTransform p) return Vector2.Zero;
        var pr = p.Rect;
        var t = Vector2.Lerp(m_anchorMin, m_anchorMax, m_pivot);
        return pr.Position + t * pr.Size;
    }

    void Place(Vector3 local)
    {
        // Layout passes place things where they already are every frame; that must not dirty the subtree.
        if (LocalPosition != local) LocalPosition = local;
        m_placedLocal = local;
    }

    /// <summary>Shifts the local position when the reference point moved, so the anchored position stays.</summary>
    internal void Sync()
    {
        var r = ComputeReference();
        if (r == m_appliedRef) return;
        var shift = r - m_appliedRef;
        m_appliedRef = r;
        var p = LocalPosition;
        Place(new Vector3(p.X + shift.X, p.Y + shift.Y, p.Z));
    }

    void Changed()
    {
        Sync();
        foreach (var c in m_children)
            if (c is RectTransform rc) SyncTree(rc);
    }

    static void SyncTree(RectTransform t)
    {
        t.Sync();
        foreach (var c in t.m_children)
            if (c is RectTransform rc) SyncTree(rc);
    }

    protected override void OnParentChanged()
    {
        var r = ComputeReference();
        // An unchanged local position means the parent changed without keeping the world position:
        // keep the anchored position. Otherwise the world position was kept: measure from the new point as it is.
        if (LocalPosition == m_placedLocal)
        {
            Sync();
        }
        else
        {
            m_appliedRef = r;
            m_placedLocal = LocalPosition;
        }
        foreach (var c in m_children)
            if (c is RectTransform rc) SyncTree(rc);
    }

    internal protected override void CopyFrom(Transform other)
    {
        base.CopyFrom(other);
        if (other is RectTransform o)
        {
            m_anchorMin = o.m_anchorMin;
            m_anchorMax = o.m_anchorMax;
            m_pivot = o.m_pivot;
            m_sizeDelta = o.m_sizeDelta;
            m_appliedRef = o.m_appliedRef;
            m_placedLocal = o.m_placedLocal;
        }
        else
        {
            // A plain transform becoming a rect keeps its place: its local position is where its pivot is.
            m_appliedRef = ComputeReference();
            m_placedLocal = LocalPosition;
        }
    }
}
