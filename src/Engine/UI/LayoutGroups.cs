/*
 * Positions child rectangles by rewriting their anchors, size and position on each layout pass.
 * Enabled groups are listed in UiRegistry, and Arrange does the work: Children picks the
 * participants and Place writes the result. The row and column groups share one Arrange, written
 * for a main and a cross axis, which asks Preferred and Flexible what the children want; the grid
 * gives them one cell size instead. Arrange starts from the group's current size, so a nested
 * group has to be laid out after its parent to use the size it was just given.
 */
using System.Numerics;

namespace Merivane.Engine.UI;

/// <summary>Padding inside a layout group, in canvas units.</summary>
[Serializable]
public struct RectOffset
{
    public float Left, Right, Top, Bottom;

    public RectOffset(float left, float right, float top, float bottom)
    {
        Left = left;
        Right = right;
        Top = top;
        Bottom = bottom;
    }
}

/// <summary>Overrides the sizes a layout group gives a child; negative values mean "not set".</summary>
public sealed class LayoutElement : Behaviour
{
    [SerializeField] bool m_ignoreLayout;
    /// <summary>
    /// Zero is a real request here; only a negative value passes the choice on to the child's text
    /// or current size.
    /// </summary>
    [SerializeField] float m_preferredWidth = -1f, m_preferredHeight = -1f;
    /// <summary>
    /// These are shares of the spare room, not sizes. Zero and negative values both leave the
    /// choice to the group's force-expand setting.
    /// </summary>
    [SerializeField] float m_flexibleWidth = -1f, m_flexibleHeight = -1f;

    public bool IgnoreLayout { get => m_ignoreLayout; set => m_ignoreLayout = value; }
    public float PreferredWidth { get => m_preferredWidth; set => m_preferredWidth = value; }
    public float PreferredHeight { get => m_preferredHeight; set => m_preferredHeight = value; }
    public float FlexibleWidth { get => m_flexibleWidth; set => m_flexibleWidth = value; }
    public float FlexibleHeight { get => m_flexibleHeight; set => m_flexibleHeight = value; }
}

/// <summary>
/// Places its active children (except those whose layout element ignores layout) inside its padded rect each
/// layout pass. Children are anchored to the top-left corner of the group and sized and moved from there.
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    [SerializeField] RectOffset m_padding;
    [SerializeField] TextAnchor m_childAlignment = TextAnchor.UpperLeft;

    public RectOffset Padding { get => m_padding; set => m_padding = value; }
    public TextAnchor ChildAlignment { get => m_childAlignment; set => m_childAlignment = value; }

    public RectTransform RectTransform => (RectTransform)Transform;

    internal protected override void OnEngineAwake() => UiUtil.EnsureRect(this);
    internal protected override void OnEngineEnable() => UiRegistry.Add(this);
    internal protected override void OnEngineDisable() => UiRegistry.Remove(this);
    internal protected override void OnEngineDestroy() => UiRegistry.Remove(this);

    /// <summary>Lays the children out now (the interface does it before every raycast and draw).</summary>
    public void LayoutNow() => Arrange();

    internal abstract void Arrange();

    /// <summary>
    /// Returns a fresh list, which callers may reorder without touching the hierarchy. The child's
    /// own active flag is tested, not its parents'.
    /// </summary>
    protected List<RectTransform> Children()
    {
        var list = new List<RectTransform>();
        foreach (var c in Transform.m_children)
        {
            if (c is not RectTransform rt || !c.m_gameObject.ActiveSelf) continue;
            var le = c.m_gameObject.GetComponent<LayoutElement>();
            // A disabled layout element counts as absent, here and in Preferred and Flexible.
            if (le != null && le.Enabled && le.IgnoreLayout) continue;
            list.Add(rt);
        }
        return list;
    }

    /// <summary>The size a child asks for along an axis: its layout element, its text, or its current size.</summary>
    protected static float Preferred(RectTransform child, int axis)
    {
        var le = child.GameObject.GetComponent<LayoutElement>();
        if (le != null && le.Enabled)
        {
            float p = axis == 0 ? le.PreferredWidth : le.PreferredHeight;
            if (p >= 0f) return p;
        }
        var text = child.GameObject.GetComponent<Text>();
        if (text != null && text.Enabled) return axis == 0 ? text.PreferredWidth : text.PreferredHeight;
        var size = child.Size;
        return axis == 0 ? size.X : size.Y;
    }

    protected static float Flexible(RectTransform child, int axis)
    {
        var le = child.GameObject.GetComponent<LayoutElement>();
        if (le == null || !le.Enabled) return -1f;
        return axis == 0 ? le.FlexibleWidth : le.FlexibleHeight;
    }

    /// <summary>Puts a child's top-left corner at (x, y) below the group's top-left, with the given size.</summary>
    protected void Place(RectTransform child, float x, float y, Vector2 size)
    {
        // Anchoring both corners to one point makes SizeDelta the child's full size, whatever the
        // size of the group.
        var topLeft = new Vector2(0f, 1f);
        child.AnchorMin = topLeft;
        child.AnchorMax = topLeft;
        child.SizeDelta = size;
        var pivot = child.Pivot;
        // The position is that of the pivot and Y grows upwards, so the vertical result is
        // negated: y 10, height 40 and pivot 0.5 give -(10 + 20) = -30.
        child.AnchoredPosition = new Vector2(x + size.X * pivot.X, -(y + size.Y * (1f - pivot.Y)));
    }

    /// <summary>
    /// Reads the anchor as a 3 by 3 grid numbered row by row: value 5 is column 2 and row 1, giving
    /// 1 horizontally and 0.5 vertically. The integer division must come before the multiplication.
    /// </summary>
    protected float AlignFactor(int axis) => axis == 0 ? (int)m_childAlignment % 3 * 0.5f : (int)m_childAlignment / 3 * 0.5f;
}

public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    [SerializeField] float m_spacing;
    [SerializeField] bool m_childControlWidth = true, m_childControlHeight = true;
    [SerializeField] bool m_childForceExpandWidth = true, m_childForceExpandHeight = true;
    [SerializeField] bool m_reverseArrangement;

    public float Spacing { get => m_spacing; set => m_spacing = value; }
    public bool ChildControlWidth { get => m_childControlWidth; set => m_childControlWidth = value; }
    public bool ChildControlHeight { get => m_childControlHeight; set => m_childControlHeight = value; }
    public bool ChildForceExpandWidth { get => m_childForceExpandWidth; set => m_childForceExpandWidth = value; }
    public bool ChildForceExpandHeight { get => m_childForceExpandHeight; set => m_childForceExpandHeight = value; }
    public bool ReverseArrangement { get => m_reverseArrangement; set => m_reverseArrangement = value; }

    /// <summary>
    /// 0 for a row, 1 for a column; the cross axis is computed as 1 minus this, so no other value
    /// works.
    /// </summary>
    protected abstract int MainAxis { get; }

    internal override void Arrange()
    {
        var children = Children();
        if (children.Count == 0) return;
        if (m_reverseArrangement) children.Reverse();
        int main = MainAxis, cross = 1 - main;
        var size = RectTransform.Size;
        var pad = Padding;
        var inner = new Vector2(size.X - pad.Left - pad.Right, size.Y - pad.Top - pad.Bottom);
        float innerMain = main == 0 ? inner.X : inner.Y, innerCross = main == 0 ? inner.Y : inner.X;
        bool controlMain = main == 0 ? m_childControlWidth : m_childControlHeight;
        bool controlCross = main == 0 ? m_childControlHeight : m_childControlWidth;
        bool expandMain = main == 0 ? m_childForceExpandWidth : m_childForceExpandHeight;
        bool expandCross = main == 0 ? m_childForceExpandHeight : m_childForceExpandWidth;

        var sizes = new float[children.Count];
        var weights = new float[children.Count];
        float total = m_spacing * (children.Count - 1), weightSum = 0f;
        for (int i = 0; i < children.Count; i++)
        {
            var current = children[i].Size;
            sizes[i] = controlMain ? Preferred(children[i], main) : (main == 0 ? current.X : current.Y);
            float flex = Flexible(children[i], main);
            // A positive flexible value wins; otherwise force-expand gives the child a weight of
            // 1, and without it the child gets no spare room.
            weights[i] = flex > 0f ? flex : expandMain ? 1f : 0f;
            weightSum += weights[i];
            total += sizes[i];
        }
        float free = innerMain - total;
        // Spare room goes to the flexible children when sizes are controlled; otherwise the row is aligned.
        if (controlMain && free > 0f && weightSum > 0f)
        {
            // With 300 inside, spacing 10 and sizes 50 and 100, 140 is free; weights 1 and 3 add
            // 35 and 105, giving 85 and 205, which fill the 300 together with the gap.
            for (int i = 0; i < sizes.Length; i++) sizes[i] += free * weights[i] / weightSum;
            free = 0f;
        }
        else if (!controlMain && expandMain && free > 0f)
        {
            // Without size control, expansion spreads the children over the room instead.
            float slot = (innerMain - m_spacing * (children.Count - 1)) / children.Count;
            // Each child is aligned within an equal slot: 320 of room, spacing 10 and three
            // children make slots of 100, so centred children 60 wide start at 20, 130 and 240.
            float pos = 0f;
            for (int i = 0; i < children.Count; i++)
            {
                PlaceAlong(children[i], main, pos + (slot - sizes[i]) * AlignFactor(main), sizes[i], cross, controlCross, expandCross, innerCross);
                pos += slot + m_spacing;
            }
            return;
        }
        // Children that overflow are not shrunk; they start at the leading edge and run past the
        // end. Without the clamp, centre or end alignment would push the first ones out of the
        // group.
        float at = MathF.Max(0f, free) * AlignFactor(main);
        for (int i = 0; i < children.Count; i++)
        {
            PlaceAlong(children[i], main, at, sizes[i], cross, controlCross, expandCross, innerCross);
            at += sizes[i] + m_spacing;
        }
    }

    void PlaceAlong(RectTransform child, int main, float along, float mainSize, int cross, bool controlCross, bool expandCross, float innerCross)
    {
        var current = child.Size;
        // Force-expand matters across the axis only when the size is controlled; an uncontrolled
        // child keeps its size and is merely aligned.
        float crossSize = controlCross ? (expandCross ? innerCross : Preferred(child, cross)) : (cross == 0 ? current.X : current.Y);
        float crossAt = (innerCross - crossSize) * AlignFactor(cross);
        var pad = Padding;
        if (main == 0) Place(child, pad.Left + along, pad.Top + crossAt, new Vector2(mainSize, crossSize));
        else Place(child, pad.Left + crossAt, pad.Top + along, new Vector2(crossSize, mainSize));
    }
}

/// <summary>Children in a row, left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int MainAxis => 0;
}

/// <summary>Children in a column, top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int MainAxis => 1;
}

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Children in cells of one size, row by row from the top left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    [SerializeField] Vector2 m_cellSize = new(100f, 100f);
    [SerializeField] Vector2 m_spacing;
    [SerializeField] GridConstraint m_constraint = GridConstraint.Flexible;
    [SerializeField] int m_constraintCount = 2;

    public Vector2 CellSize { get => m_cellSize; set => m_cellSize = value; }
    public Vector2 Spacing { get => m_spacing; set => m_spacing = value; }
    public GridConstraint Constraint { get => m_constraint; set => m_constraint = value; }
    /// <summary>
    /// At least 1, because Arrange divides by it when the row count is fixed.
    /// </summary>
    public int ConstraintCount { get => m_constraintCount; set => m_constraintCount = Math.Max(1, value); }

    internal override void Arrange()
    {
        var children = Children();
        if (children.Count == 0) return;
        var size = RectTransform.Size;
        var pad = Padding;
        float innerW = size.X - pad.Left - pad.Right, innerH = size.Y - pad.Top - pad.Bottom;
        int n = children.Count;
        // In the flexible case n cells need n - 1 gaps, hence the gap added before dividing: 320
        // wide, cells of 100 and spacing 10 give 330 / 110 = 3. The small term keeps an exact fit
        // from rounding down to 2, and the divisor's lower bound prevents division by zero. A
        // fixed row count rounds up: 7 children in 3 rows need 3 columns.
        int columns = m_constraint switch
        {
            GridConstraint.FixedColumnCount => m_constraintCount,
            GridConstraint.FixedRowCount => (n + m_constraintCount - 1) / m_constraintCount,
            _ => Math.Max(1, (int)MathF.Floor((innerW + m_spacing.X + 1e-3f) / MathF.Max(1e-3f, m_cellSize.X + m_spacing.X))),
        };
        // With no more columns than children, gridW measures only columns in use, so 2 children
        // under a count of 5 are aligned as a grid two cells wide.
        columns = Math.Clamp(columns, 1, n);
        // Rounds up so that a part-filled last row counts. A fixed row count acts as a maximum: 5
        // children in 4 rows get 2 columns and so only 3 rows.
        int rows = (n + columns - 1) / columns;
        float gridW = columns * m_cellSize.X + (columns - 1) * m_spacing.X;
        float gridH = rows * m_cellSize.Y + (rows - 1) * m_spacing.Y;
        float x0 = pad.Left + MathF.Max(0f, innerW - gridW) * AlignFactor(0);
        float y0 = pad.Top + MathF.Max(0f, innerH - gridH) * AlignFactor(1);
        for (int i = 0; i < n; i++)
        {
            int col = i % columns, row = i / columns;
            Place(children[i], x0 + col * (m_cellSize.X + m_spacing.X), y0 + row * (m_cellSize.Y + m_spacing.Y), m_cellSize);
        }
    }
}
