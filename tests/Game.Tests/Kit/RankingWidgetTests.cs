/*
 * Checks how the ranking reaches the screen, from a single cell to the two widgets made of cells.
 * Player and Cell build the parts by hand, and each test runs in its own KitWorld. Players only
 * register and score; the ranking is sorted when the host steps, so a step has to come between
 * changing players and reading rows. RankingWidget makes its rows from a model cell, while
 * RealTimeRankingWidget refills fixed rows as the order changes.
 */
using System.Globalization;
using Merivane.Engine;
using Merivane.Engine.UI;
using VTGameplay;
using Text = Merivane.Engine.UI.Text;

namespace Merivane.Game.Tests.Kit;

/// <summary>The ranking's rows: what a cell shows, the widget built at start and the rows that follow the ranking.</summary>
public class RankingWidgetTests
{
    static RankedPlayer Player(string name, int points, bool local = false)
    {
        var player = new GameObject(name).AddComponent<RankedPlayer>();
        player.Init(name, local);
        player.SetPoints(points);
        return player;
    }

    /// <summary>
    /// Builds the cell switched off and turns it on last, so that its components do not wake before
    /// the labels, images and settings are assigned. The label size of 40 is the base from which
    /// lower positions shrink.
    /// </summary>
    static RankingCell Cell(string name, Transform? parent = null)
    {
        var go = new GameObject(name, typeof(RectTransform));
        if (parent != null) go.Transform.SetParent(parent, false);
        go.SetActive(false);
        var cell = go.AddComponent<RankingCell>();
        Text Label(string n)
        {
            var t = new GameObject(n, typeof(RectTransform)).AddComponent<Text>();
            t.Transform.SetParent(go.Transform, false);
            t.FontSize = 40;
            return t;
        }
        (cell.NameText, cell.PointsText, cell.PositionText) = (Label("Name"), Label("Points"), Label("Position"));
        cell.Background = go.AddComponent<Image>();
        var icon = new GameObject("Icon", typeof(RectTransform));
        icon.Transform.SetParent(go.Transform, false);
        cell.Icon = icon.AddComponent<Image>();
        cell.ColorLocalPlayerDifferent = true;
        cell.FontSizeChangePerPosition = 5;
        go.SetActive(true);
        return cell;
    }

    /// <summary>
    /// Init takes a position counted from zero and shows it plus one. The name shrinks by 5 per
    /// position, so position 2 shows "3" at 40 - 2 * 5 = 30. The local player gets grey in place of
    /// black, and the icon colour goes by position, with black at position 3.
    /// </summary>
    [Fact]
    public void ACellShowsPositionNamePointsAndColours()
    {
        using var w = new KitWorld();
        var cell = Cell("Row");
        cell.Init(Player("Zoe", 12, local: true), 0);
        Assert.Equal(("Zoe", "1", 40), (cell.NameText!.Value, cell.PositionText!.Value, cell.NameText.ResizeTextMaxSize));
        Assert.Equal((Color.Grey, Color.Grey, Color.Yellow), (cell.Background!.Color, cell.NameText.Color, cell.Icon!.Color));
        cell.Init(Player("Dan", 3), 2);
        Assert.Equal(("3", 30), (cell.PositionText.Value, cell.NameText.ResizeTextMaxSize));
        Assert.Equal((Color.Black, Color.Black, Color.Magenta), (cell.Background.Color, cell.NameText.Color, cell.Icon.Color));
        cell.Init(Player("Eve", 1), 3);
        Assert.Equal(Color.Black, cell.Icon.Color);
    }

    [Fact]
    public void TheWidgetBuildsOneRowPerPlayerInRankingOrder()
    {
        using var w = new KitWorld();
        Player("Ana", 5);
        Player("Cal", 9);
        // Sorts the two players before the widget starts, because it builds its rows from the
        // ranking it finds then.
        w.Host.Step();
        var model = Cell("Model");
        model.GameObject.SetActive(false);
        var go = new GameObject("Ranking", typeof(RectTransform));
        go.SetActive(false);
        // The rows get a parent of their own and the model stays outside it, so the search below
        // finds only what the widget built.
        var layoutGo = new GameObject("Rows", typeof(RectTransform));
        var layout = layoutGo.AddComponent<VerticalLayoutGroup>();
        var widget = go.AddComponent<RankingWidget>();
        (widget.CellModel, widget.Layout) = (model, layout);
        go.SetActive(true);
        w.Host.Step();
        var rows = layoutGo.GetComponentsInChildren<RankingCell>();
        Assert.Equal(new[] { ("Cal", "1"), ("Ana", "2") }, rows.Select(r => (r.NameText!.Value, r.PositionText!.Value)));
    }

    /// <summary>Two fixed rows and an extra one: the local player shows in the extra row only when ranked below the fixed rows.</summary>
    [Fact]
    public void TheRealTimeRowsFollowTheRanking()
    {
        using var w = new KitWorld();
        var old = CultureInfo.CurrentCulture;
        // The culture is not part of the world and would outlast it, so the finally block puts it
        // back even when an assertion fails.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            var go = new GameObject("Live", typeof(RectTransform));
            go.SetActive(false);
            var widget = go.AddComponent<RealTimeRankingWidget>();
            widget.Elements = new[] { Cell("First", go.Transform), Cell("Second", go.Transform) };
            widget.ExtraElement = Cell("Extra", go.Transform);
            go.SetActive(true);
            // With no players yet there is nothing to show, so switching the widget on hides its
            // rows.
            Assert.False(widget.Elements[0].GameObject.ActiveSelf);

            var me = Player("Me", 1, local: true);
            var a = Player("Ana", 5);
            w.Host.Step();
            Assert.Equal(("Ana", "Me"), (widget.Elements[0].NameText!.Value, widget.Elements[1].NameText!.Value));
            Assert.False(widget.ExtraElement.GameObject.ActiveSelf);

            // Two better players push the local one from second to fourth. Ana, now third, has no
            // row at all, because the extra row is kept for the local player and shows the real
            // position, 4.
            Player("Bea", 7);
            Player("Cal", 9);
            w.Host.Step();
            Assert.Equal(("Cal", "Bea"), (widget.Elements[0].NameText!.Value, widget.Elements[1].NameText!.Value));
            Assert.True(widget.ExtraElement.GameObject.ActiveSelf);
            Assert.Equal(("Me", "4"), (widget.ExtraElement.NameText!.Value, widget.ExtraElement.PositionText!.Value));

            // 1 + 20 points put the local player above Cal's 9, so a fixed row shows them and the
            // extra row hides again. Ana's 5 points are now the fewest.
            me.AddPoints(20);
            w.Host.Step();
            Assert.Equal("Me", widget.Elements[0].NameText!.Value);
            Assert.False(widget.ExtraElement.GameObject.ActiveSelf);
            Assert.Same(a, Ranking.RankedPlayers[^1]);
        }
        finally
        {
            CultureInfo.CurrentCulture = old;
        }
    }
}
