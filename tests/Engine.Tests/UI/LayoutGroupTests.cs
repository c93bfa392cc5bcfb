/*
 * Checks how horizontal, vertical and grid layout groups place their children. Each test builds a
 * group with children under a canvas, then calls the draw list build, which runs the pending
 * layout; positions read before that call would still be the ones given at creation. Results are
 * converted to the group's own top-left, y-down space, so expectations don't depend on where the
 * group sits on screen.
 */
using System.Numerics;
using Merivane.Engine.Tests.Core;
using Merivane.Engine.UI;

namespace Merivane.Engine.Tests.UI;

public class LayoutGroupTests
{
    static Rect Local(RectTransform child, RectTransform group)
    {
        // The child's rect relative to the group's top-left corner, y down, for readable expectations.
        var corners = new Vector3[4];
        // Corners run from bottom-left through top-left and top-right to bottom-right, in a world
        // where y points up. Index 1 is therefore the top-left, and the vertical offset is group
        // minus child so that it grows downwards.
        child.GetWorldCorners(corners);
        var g = new Vector3[4];
        group.GetWorldCorners(g);
        return new Rect(corners[1].X - g[1].X, g[1].Y - corners[1].Y, corners[2].X - corners[1].X, corners[1].Y - corners[0].Y);
    }

    static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Width, actual.Width, 3);
        Assert.Equal(expected.Height, actual.Height, 3);
    }

    [Fact]
    public void A_horizontal_group_shares_the_room_by_flexible_weight_after_padding_and_spacing()
    {
        using var world = new TestWorld();
        var canvas = UiKit.Canvas();
        var row = UiKit.Rect("Row", canvas.Transform, Vector2.Zero, new Vector2(320, 100));
        var group = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        group.Padding = new RectOffset(10, 10, 5, 5);
        group.Spacing = 20;
        // The 50 by 50 size is overwritten, since the group controls child sizes here: widths come
        // from the layout elements and the height fills the 90 left inside the padding.
        var a = UiKit.Rect("a", row, Vector2.Zero, new Vector2(50, 50));
        var b = UiKit.Rect("b", row, Vector2.Zero, new Vector2(50, 50));
        var le = b.GameObject.AddComponent<LayoutElement>();
        le.PreferredWidth = 60;
        le.FlexibleWidth = 3;
        a.GameObject.AddComponent<LayoutElement>().PreferredWidth = 40;

        UiDrawList.Build();

        // Room 300 - 20 spacing - 100 preferred = 180 spare, split 1:3.
        AssertRect(new Rect(10, 5, 85, 90), Local(a, row));
        // The first child gets 40 + 45 = 85 and this one 60 + 135 = 195. It starts at 10 + 85 + 20
        // = 115 and ends at 310, exactly at the right padding.
        AssertRect(new Rect(115, 5, 195, 90), Local(b, row));
    }

    [Fact]
    public void A_vertical_group_without_size_control_stacks_children_at_their_size_aligned()
    {
        using var world = new TestWorld();
        var canvas = UiKit.Canvas();
        var column = UiKit.Rect("Column", canvas.Transform, Vector2.Zero, new Vector2(200, 300));
        var group = column.GameObject.AddComponent<VerticalLayoutGroup>();
        group.ChildControlWidth = group.ChildControlHeight = false;
        group.ChildForceExpandWidth = group.ChildForceExpandHeight = false;
        group.ChildAlignment = TextAnchor.UpperCenter;
        group.Spacing = 10;
        // The offset of 77 must not survive: the group still sets positions even when it leaves
        // sizes alone.
        var a = UiKit.Rect("a", column, new Vector2(77, 77), new Vector2(100, 40));
        var hidden = UiKit.Rect("hidden", column, Vector2.Zero, new Vector2(100, 40));
        // An inactive child takes neither room nor spacing, so the next one starts at 40 + 10 = 50
        // rather than 100.
        hidden.GameObject.SetActive(false);
        var b = UiKit.Rect("b", column, Vector2.Zero, new Vector2(60, 30));

        UiDrawList.Build();

        AssertRect(new Rect(50, 0, 100, 40), Local(a, column));
        AssertRect(new Rect(70, 50, 60, 30), Local(b, column));
    }

    [Fact]
    public void A_grid_fills_rows_of_cells_from_the_top_left()
    {
        using var world = new TestWorld();
        var canvas = UiKit.Canvas();
        var grid = UiKit.Rect("Grid", canvas.Transform, Vector2.Zero, new Vector2(230, 300));
        var layout = grid.GameObject.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(100, 50);
        layout.Spacing = new Vector2(10, 5);
        // The 1 by 1 size is only a placeholder that the cell size replaces.
        var cells = Enumerable.Range(0, 5).Select(i => UiKit.Rect("c" + i, grid, Vector2.Zero, new Vector2(1, 1))).ToArray();

        UiDrawList.Build();

        // Two columns need 100 + 10 + 100 = 210 of the 230 available and a third would need 320,
        // so the third cell wraps. Rows are 50 + 5 apart, which puts the fifth cell at 110.
        AssertRect(new Rect(0, 0, 100, 50), Local(cells[0], grid));
        AssertRect(new Rect(110, 0, 100, 50), Local(cells[1], grid));
        AssertRect(new Rect(0, 55, 100, 50), Local(cells[2], grid));
        AssertRect(new Rect(0, 110, 100, 50), Local(cells[4], grid));

        // Changing the constraint must make the next build lay out again. With one column the
        // fifth cell moves to row 4, at 4 * 55 = 220.
        layout.Constraint = GridConstraint.FixedColumnCount;
        layout.ConstraintCount = 1;
        UiDrawList.Build();
        AssertRect(new Rect(0, 220, 100, 50), Local(cells[4], grid));
    }
}
