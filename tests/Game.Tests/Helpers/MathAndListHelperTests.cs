/*
 * Checks the numeric mapping and power helpers as pure functions, and the list extensions inside a
 * test world. The numeric tests compare fixed inputs with worked results. xUnit builds a new
 * ListExtensionsTests for each case, so every list test gets its own InterfaceWorld, whose log
 * lines and frames some tests use, and Dispose ends it afterwards. The shuffle tests seed the
 * engine's random generator first and then judge how often each order turns up.
 */
using Merivane.Engine;
using Merivane.Game.Helpers;
using Merivane.TestSupport;
using EngineRandom = Merivane.Engine.Random;

namespace Merivane.Game.Tests.Helpers;

public class MathHelperTests
{
    /// <summary>
    /// The value's share of the input range is applied to the output range: 2.5 in 0..10 is a
    /// quarter, so 100..200 gives 125. In the reversed row, 15 lies halfway and would give 0.5, but
    /// that is under outMin, so 1 comes back.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 10f, 0f, 1f, 0.5f)]
    [InlineData(20f, 0f, 10f, 0f, 1f, 1f)]
    [InlineData(-5f, 0f, 10f, 0f, 1f, 0f)]
    [InlineData(2.5f, 0f, 10f, 100f, 200f, 125f)]
    [InlineData(15f, 10f, 20f, 1f, 0f, 1f)] // outMin is the lower bound even when above outMax
    public void MapFloatClampedKeepsTheResultInTheOutputRange(float value, float inMin, float inMax, float outMin, float outMax, float expected) =>
        Assert.Equal(expected, MathHelper.MapFloatClamped(value, inMin, inMax, outMin, outMax), 5);

    /// <summary>
    /// The share may leave 0..1 here: 20 in 0..10 is 2, and -10 is -1, which over 0..4 gives -4.
    /// </summary>
    [Theory]
    [InlineData(20f, 0f, 10f, 0f, 1f, 2f)]
    [InlineData(-10f, 0f, 10f, 0f, 4f, -4f)]
    public void MapFloatUnclampedExtrapolates(float value, float inMin, float inMax, float outMin, float outMax, float expected) =>
        Assert.Equal(expected, MathHelper.MapFloatUnclamped(value, inMin, inMax, outMin, outMax), 5);

    /// <summary>
    /// An exponent of 0 gives the empty product, 1. Overflow must wrap and not throw: 63 doublings
    /// of 1 reach the sign bit, and the 64th pushes that bit out and leaves 0.
    /// </summary>
    [Theory]
    [InlineData(2L, 10, 1024L)]
    [InlineData(7L, 0, 1L)]
    [InlineData(-3L, 3, -27L)]
    [InlineData(10L, 18, 1_000_000_000_000_000_000L)]
    [InlineData(2L, 63, long.MinValue)] // wraps around
    [InlineData(2L, 64, 0L)]
    public void LongPowerMultipliesNTimes(long a, int n, long expected) => Assert.Equal(expected, MathHelper.LongPower(a, n));
}

public class ListExtensionsTests : IDisposable
{
    readonly InterfaceWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    [Theory]
    [InlineData(0, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(-1, false)]
    public void IsValidIndexIsInsideTheCount(int index, bool valid) =>
        Assert.Equal(valid, new List<int> { 1, 2, 3 }.IsValidIndex(index));

    [Fact]
    public void NullListsLogAndAnswerFalse()
    {
        List<int>? none = null;
        // Extension methods are static calls, so a null list reaches the helper instead of
        // throwing at the call.
        Assert.False(none.IsValidIndex(0));
        Assert.False(none.AddIfUnique(1));
        bool inNone = ListExtensions.Contains(null, "a");
        Assert.False(inNone);
        Assert.Equal(1, m_world.CountLines("List was null, returning 0"));
        Assert.Equal(2, m_world.CountLines("List was null"));
    }

    [Fact]
    public void AddIfUniqueAddsOnlyAbsentElements()
    {
        var list = new List<string> { "a" };
        Assert.False(list.AddIfUnique("a"));
        Assert.True(list.AddIfUnique("b"));
        Assert.Equal(new[] { "a", "b" }, list);
    }

    [Fact]
    public void StringContainsIsOrdinal()
    {
        var ids = new List<string> { "Sprinkle_Red", "straße" };
        // Called in static form because ids.Contains would bind to the list's own instance method
        // and bypass the extension.
        bool exact = ListExtensions.Contains(ids, "Sprinkle_Red");
        bool otherCase = ListExtensions.Contains(ids, "sprinkle_red");
        bool folded = ListExtensions.Contains(ids, "strasse");
        Assert.True(exact);
        Assert.False(otherCase);
        Assert.False(folded);
    }

    [Fact]
    public void EmptyListsGiveTheDefault()
    {
        var empty = new List<string>();
        Assert.Null(empty.GetRandom());
        Assert.Null(empty.LastItem());
        // The 0 can only be the default, since the predicate accepts nothing below 1.
        Assert.Equal(0, new List<int>().VTFindFirstOrDefault(i => i > 0));
        Assert.Equal(3, new List<int> { 1, 3, 5 }.VTFindFirstOrDefault(i => i > 2));
        Assert.Equal(5, new List<int> { 1, 3, 5 }.LastItem());
    }

    [Fact]
    public void ShuffleOfTwoSwapsAboutHalfTheTime()
    {
        EngineRandom.InitState(1234);
        int swapped = 0;
        const int runs = 4000;
        for (int i = 0; i < runs; i++)
        {
            var list = new List<int> { 0, 1 };
            list.Shuffle();
            if (list[0] == 1) swapped++;
        }
        // A fair shuffle swaps about 2000 times in 4000; the accepted range is 1800 to 2200.
        Assert.InRange(swapped, runs * 0.45, runs * 0.55);
    }

    [Fact]
    public void ShuffleReachesEveryOrderOfThreeAboutEquallyOften()
    {
        EngineRandom.InitState(99);
        var counts = new Dictionary<string, int>();
        const int runs = 6000;
        for (int i = 0; i < runs; i++)
        {
            var list = new List<int> { 0, 1, 2 };
            list.Shuffle();
            var key = string.Join("", list);
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        // Checked apart from the frequencies, because an order that never came up has no entry for
        // the next assertion to test. Three elements have 3 * 2 * 1 = 6 orders.
        Assert.Equal(6, counts.Count);
        // The expected count is 6000 / 6 = 1000 per order, with 850 to 1150 accepted.
        Assert.All(counts.Values, c => Assert.InRange(c, runs / 6 * 0.85, runs / 6 * 1.15));
    }

    [Fact]
    public void DestroyAllAndClearReportsMissingItemsAndEmptiesTheList()
    {
        var a = new GameObject("A");
        var b = new GameObject("B");
        var list = new List<GameObject?> { a, null, b };
        list.DestroyAllAndClear();
        // A frame runs before the checks so that destruction put off until the frame's end has
        // taken place.
        m_world.Frames(1);
        Assert.Empty(list);
        Assert.False(a.IsAlive);
        Assert.False(b.IsAlive);
        // The number in the message is the null entry's zero-based place in the list; b, after it,
        // must still be destroyed.
        Assert.Equal(1, m_world.CountLines("Item: 1 was null."));
    }
}
