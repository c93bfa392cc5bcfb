using Merivane.Game.UI;
using G = Merivane.Game.UI.PopUpPicker.GridGroup;

namespace Merivane.Game.Tests.UI;

public sealed class PickerGridOrderTests
{
    static G GroupOf(string item) => item[0] switch
    {
        'l' => G.Level,
        'r' => G.Video,
        'c' => G.Coin,
        'v' => G.Vip,
        _ => G.Unlocked,
    };

    static string Order(string source) =>
        string.Join(" ", PopUpPicker.OrderDecorationsForGrid(source.Split(' ', StringSplitOptions.RemoveEmptyEntries), GroupOf));

    [Theory]
    // Ten unlocked: the last five form the bottom row in their source order.
    [InlineData("u1 u2 u3 u4 u5 u6 u7 u8 u9 u10", "u1 u6 u2 u7 u3 u8 u4 u9 u5 u10")]
    // Bottom row 5 of 8: the first coin item moves up, before the level-locked one.
    [InlineData("u1 u2 l1 c1 c2 c3 c4 c5", "u1 c2 u2 c3 c1 c4 l1 c5")]
    // Without coin items an oversized bottom row stays.
    [InlineData("u1 r1 r2 v1 v2", "u1 r1 r2 v1 v2")]
    // Source order is kept inside each group whatever the input order.
    [InlineData("c1 u1 r1 l1 u2 v1", "u1 r1 u2 c1 l1 v1")]
    // Unlocked items move down until the top row holds half, even below level-locked ones.
    [InlineData("u1 u2 u3 l1 l2 l3 l4", "l1 u1 l2 u2 l3 u3 l4")]
    [InlineData("", "")]
    public void RowsAreBalancedAndInterleavedByColumn(string source, string expected) =>
        Assert.Equal(expected, Order(source));

    [Fact]
    public void EveryItemAppearsExactlyOnceWhateverTheMix()
    {
        var rng = new Random(7);
        const string kinds = "ulrcv";
        for (int run = 0; run < 40; run++)
        {
            var items = Enumerable.Range(0, rng.Next(1, 16)).Select(i => kinds[rng.Next(kinds.Length)] + i.ToString()).ToArray();
            var ordered = PopUpPicker.OrderDecorationsForGrid(items, GroupOf);
            Assert.Equal(items.OrderBy(s => s, StringComparer.Ordinal), ordered.OrderBy(s => s, StringComparer.Ordinal));
        }
    }
}
