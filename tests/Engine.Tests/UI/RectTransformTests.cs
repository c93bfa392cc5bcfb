/*
 * Checks the geometry of rect transforms: how anchors, pivot, size delta and anchored position
 * combine into a world rect, and how those values behave when a parent is resized or changed, or
 * when an object is copied. Most cases hang a child on one centred panel and compare hand-computed
 * world edges, read back through the corner query. Nearly all of them read the result straight
 * after the change, without running a frame. The safe area case is the exception, as it needs one
 * to notice a later screen change.
 */
using System.Numerics;
using Merivane.Engine.Tests.Core;
using Merivane.Engine.UI;

namespace Merivane.Engine.Tests.UI;

public class RectTransformTests
{
    // On a 540x960 screen at one unit per pixel, the panel spans x 70..470 and y 380..580.
    static RectTransform Panel(out Canvas canvas)
    {
        canvas = UiKit.Canvas();
        return UiKit.Rect("Panel", canvas.Transform, Vector2.Zero, new Vector2(400, 200));
    }

    static Rect WorldRect(RectTransform rt)
    {
        // Corner 0 is the bottom-left and corner 2 the top-right, which is enough to describe the
        // rect because nothing here is rotated.
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        return Rect.MinMaxRect(c[0].X, c[0].Y, c[2].X, c[2].Y);
    }

    static void AssertRect(Rect expected, Rect actual)
    {
        // Edges are compared to three decimals, since anchor fractions and pivots go through float
        // arithmetic.
        Assert.Equal(expected.XMin, actual.XMin, 3);
        Assert.Equal(expected.YMin, actual.YMin, 3);
        Assert.Equal(expected.XMax, actual.XMax, 3);
        Assert.Equal(expected.YMax, actual.YMax, 3);
    }

    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Placements => new()
    {
        // name, anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition, expected world rect
        { "centred", new(.5f, .5f), new(.5f, .5f), new(.5f, .5f), new(100, 50), new(10, 20), Rect.MinMaxRect(230, 475, 330, 525) },
        { "stretched", new(0, 0), new(1, 1), new(.5f, .5f), new(-40, -60), Vector2.Zero, Rect.MinMaxRect(90, 410, 450, 550) },
        { "top right corner", new(1, 1), new(1, 1), new(1, 1), new(50, 50), new(-5, -5), Rect.MinMaxRect(415, 525, 465, 575) },
        { "horizontal stretch", new(0, .5f), new(1, .5f), new(.5f, .5f), new(-20, 30), new(0, -10), Rect.MinMaxRect(80, 455, 460, 485) },
        { "bottom left pivot", new(0, 0), new(0, 0), new(0, 0), new(30, 40), new(5, 6), Rect.MinMaxRect(75, 386, 105, 426) },
        { "partial anchors, top-left pivot", new(.25f, 0), new(.75f, 1), new(0, 1), new(10, -20), new(3, -4), Rect.MinMaxRect(173, 396, 383, 576) },
    };

    /// <summary>
    /// The size is the anchor span plus the size delta, and the pivot lands at the anchored
    /// position measured from the pivot's share of the anchor span. For the partial anchors row the
    /// span is x 170..370, so the width is 200 + 10 = 210 and the left edge 170 + 3 = 173. Its
    /// height is 200 - 20 = 180, hanging from 580 - 4 = 576 down to 396.
    /// </summary>
    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_pivot_size_and_position_place_the_rect(string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot,
        Vector2 sizeDelta, Vector2 anchored, Rect expected)
    {
        using var world = new TestWorld();
        var panel = Panel(out _);
        // Position comes before size in this call, the reverse of the order in the table rows;
        // both are Vector2, so a swap would still compile.
        var child = UiKit.Rect(name, panel, anchored, sizeDelta, anchorMin, anchorMax, pivot);

        AssertRect(expected, WorldRect(child));
        Assert.Equal(expected.Width, child.Rect.Width, 3);
        // The local rect has its origin at the pivot, so its minimum is minus the pivot fraction
        // of the size: a 50 wide rect with pivot 1 starts at -50.
        Assert.Equal(-pivot.X * expected.Width, child.Rect.X, 3);
        Assert.Equal(-pivot.Y * expected.Height, child.Rect.Y, 3);
        Assert.Equal(anchored, child.AnchoredPosition);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0f)]
    public void Offsets_set_the_corners_relative_to_the_anchors_whatever_the_pivot(float px, float py)
    {
        using var world = new TestWorld();
        var panel = Panel(out _);
        var child = UiKit.Rect("c", panel, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One, new Vector2(px, py));

        child.OffsetMin = new Vector2(10, 20);
        child.OffsetMax = new Vector2(-30, -40);

        // Each offset is added to the matching panel corner: 70 + 10 and 380 + 20 for the minimum,
        // 470 - 30 and 580 - 40 for the maximum.
        AssertRect(Rect.MinMaxRect(80, 400, 440, 540), WorldRect(child));
        Assert.Equal(new Vector2(10, 20), child.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), child.OffsetMax);
        // The size delta is the maximum offset minus the minimum: -30 - 10 = -40 and -40 - 20 =
        // -60.
        Assert.Equal(new Vector2(-40, -60), child.SizeDelta);
    }

    [Fact]
    public void Size_helpers_work_against_the_current_anchors()
    {
        using var world = new TestWorld();
        var panel = Panel(out _);
        var stretched = UiKit.Rect("s", panel, Vector2.Zero, new Vector2(-50, -50), Vector2.Zero, Vector2.One);
        // On stretched anchors the size delta is relative to the parent, so a real width of 123 in
        // a 400 wide panel needs a delta of -277.
        stretched.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 123f);
        stretched.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, 45f);
        Assert.Equal(new Vector2(123f, 45f), stretched.Size);

        var edged = UiKit.Rect("e", panel, Vector2.Zero, new Vector2(20, 20));
        edged.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Left, 10, 50);
        edged.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Top, 5, 30);
        // The left edge is 70 + 10 = 80 with a width of 50, and the top is 580 - 5 = 575 with a
        // height of 30.
        AssertRect(Rect.MinMaxRect(80, 545, 130, 575), WorldRect(edged));
    }

    [Fact]
    public void Resizing_a_parent_moves_and_stretches_children_by_their_anchors()
    {
        using var world = new TestWorld();
        var panel = Panel(out _);
        var stretched = UiKit.Rect("s", panel, Vector2.Zero, new Vector2(-20, -20), Vector2.Zero, Vector2.One);
        var corner = UiKit.Rect("c", panel, new Vector2(-5, -5), new Vector2(10, 10), Vector2.One, Vector2.One, Vector2.One);
        // A grandchild with full stretch and no offsets must match its parent exactly, which shows
        // the resize reaches deeper than direct children.
        var grandchild = UiKit.Rect("g", stretched, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One);

        panel.SizeDelta = new Vector2(200, 100); // now x 170..370, y 430..530

        AssertRect(Rect.MinMaxRect(180, 440, 360, 520), WorldRect(stretched));
        // The child is pinned by its own top right corner, so that corner sits at (370 - 5, 530 -
        // 5) and the 10 by 10 size is unchanged.
        AssertRect(Rect.MinMaxRect(355, 515, 365, 525), WorldRect(corner));
        AssertRect(Rect.MinMaxRect(180, 440, 360, 520), WorldRect(grandchild));
        Assert.Equal(new Vector2(-5, -5), corner.AnchoredPosition);
    }

    [Fact]
    public void Moving_the_transform_directly_changes_the_anchored_position()
    {
        using var world = new TestWorld();
        var panel = Panel(out _);
        var child = UiKit.Rect("c", panel, new Vector2(10, 10), new Vector2(20, 20), Vector2.One, Vector2.One);

        // Writing the local position has to feed back into the anchored one: (10, 10) + (7, -3) =
        // (17, 7). Otherwise the later parent resize would put the child back at its earlier
        // offset.
        child.LocalPosition += new Vector3(7, -3, 0);

        Assert.Equal(new Vector2(17, 7), child.AnchoredPosition);
        panel.SizeDelta = new Vector2(100, 100);
        Assert.Equal(new Vector2(17, 7), child.AnchoredPosition);
    }

    [Fact]
    public void Reparenting_keeps_the_anchored_position_without_world_stays_and_the_world_position_with_it()
    {
        using var world = new TestWorld();
        var panel = Panel(out var canvas);
        var other = UiKit.Rect("Other", canvas.Transform, new Vector2(0, -300), new Vector2(100, 100));
        var a = UiKit.Rect("a", panel, new Vector2(-4, -6), new Vector2(20, 20), Vector2.One, Vector2.One);
        var b = UiKit.Rect("b", panel, new Vector2(-4, -6), new Vector2(20, 20), Vector2.One, Vector2.One);
        // Taken before the move, since it is the reference for the child that keeps its world
        // place.
        var bWorld = WorldRect(b);

        a.SetParent(other, false);
        b.SetParent(other, true);

        Assert.Equal(new Vector2(-4, -6), a.AnchoredPosition);
        // Its centre is the new parent's top right corner (320, 230) plus (-4, -6), which is (316,
        // 224), with 10 on each side.
        AssertRect(Rect.MinMaxRect(306, 214, 326, 234), WorldRect(a)); // other spans x 220..320, y 130..230
        AssertRect(bWorld, WorldRect(b));
    }

    [Fact]
    public void Copies_keep_rect_values_and_place_themselves_in_the_new_parent()
    {
        using var world = new TestWorld();
        var panel = Panel(out var canvas);
        var template = Template.Create("Badge", go =>
        {
            // The values are set while the template has no panel above it, so the copy must work
            // out its place only once it has a parent.
            var rt = go.AddComponent<RectTransform>();
            rt.AnchorMin = rt.AnchorMax = Vector2.One;
            rt.Pivot = Vector2.One;
            rt.SizeDelta = new Vector2(30, 10);
            rt.AnchoredPosition = new Vector2(-2, -3);
        });

        var copy = (RectTransform)EngineObject.Instantiate(template, panel, false).Transform;

        Assert.Equal(Vector2.One, copy.AnchorMin);
        Assert.Equal(new Vector2(30, 10), copy.SizeDelta);
        Assert.Equal(new Vector2(-2, -3), copy.AnchoredPosition);
        // The copy's top right corner is the panel's (470, 580) plus (-2, -3), and its 30 by 10
        // size extends left and down from there.
        AssertRect(Rect.MinMaxRect(438, 567, 468, 577), WorldRect(copy));
    }

    [Fact]
    public void Swapping_in_a_rect_transform_keeps_the_tree_and_the_place()
    {
        using var world = new TestWorld();
        var panel = Panel(out _);
        var go = new GameObject("plain");
        go.Transform.SetParent(panel, false);
        go.Transform.LocalPosition = new Vector3(12, 34, 0);
        var child = new GameObject("child");
        child.Transform.SetParent(go.Transform, false);

        // Adding this component replaces the object's plain transform. Links in both directions
        // have to follow: the parent's child list, the child's parent and the object's own
        // reference.
        var rt = go.AddComponent<RectTransform>();

        Assert.Same(rt, go.Transform);
        Assert.Same(panel, rt.Parent);
        Assert.Contains(rt, panel.Cast<Transform>());
        Assert.Same(rt, child.Transform.Parent);
        Assert.Equal(new Vector2(12, 34), rt.AnchoredPosition);
        // The panel's centre (270, 480) plus the earlier local position (12, 34).
        Assert.Equal(new Vector3(282, 514, 0), rt.Position);
    }

    [Fact]
    public void Safe_area_fits_the_rect_to_the_screen_safe_area()
    {
        using var world = new TestWorld();
        var canvas = UiKit.Canvas();
        var rt = UiKit.Rect("Safe", canvas.Transform, new Vector2(50, 50), new Vector2(10, 10));
        // Set before the component is added, because the first assertion expects the rect to fit
        // at once, without a frame. The rect's initial offset and size are overridden.
        Screen.SafeArea = new Rect(0, 40, 540, 860);
        rt.GameObject.AddComponent<SafeArea>();

        AssertRect(Rect.MinMaxRect(0, 40, 540, 900), WorldRect(rt));

        Screen.SafeArea = new Rect(20, 0, 500, 960);
        // A later change to the safe area is picked up only when a frame runs.
        world.Frames(1);
        AssertRect(Rect.MinMaxRect(20, 0, 520, 960), WorldRect(rt));
    }
}
