/*
 * Checks two small pieces of tooling: the text and equality of a settings record, and a static
 * name source that hands out entries from two lists. The name source keeps one cursor for both
 * lists, so a read of either changes what the other returns next. Its tests count reads from the
 * first entry and from the stored order, so they depend on starting with the cursor at 0 and the
 * lists unshuffled.
 */
using System.Globalization;
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Physics;
using Merivane.Engine.Rendering;
using Merivane.Game.Tooling;
using Merivane.TestSupport;

namespace Merivane.Game.Tests.Tooling;

public sealed class LevelImageGenerationSettingsTests
{
    [Fact]
    public void ItsTextFormNamesEveryValue()
    {
        // Number formatting follows the current culture, down to the minus sign of -8, so the
        // culture is pinned while the text is compared.
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            var settings = new LevelImageGenerationSettings(new Vector2Int(512, 256), new Vector2Int(64, -8), 1200, 3);
            Assert.Equal("LevelImageGenerationSettings { TextureSize = (512, 256), IcingResolution = (64, -8), Sprinkles = 1200, Toppings = 3 }",
                settings.ToString());
        }
        finally
        {
            // Put back even when the assertion throws, so later tests do not inherit the invariant
            // culture.
            CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// Each false row differs from the first record in exactly one number, so a component left out
    /// of the comparison would fail its own row.
    /// </summary>
    [Theory]
    [InlineData(512, 512, 64, 64, 10, 2, true)]
    [InlineData(256, 512, 64, 64, 10, 2, false)]
    [InlineData(512, 256, 64, 64, 10, 2, false)]
    [InlineData(512, 512, 32, 64, 10, 2, false)]
    [InlineData(512, 512, 64, 32, 10, 2, false)]
    [InlineData(512, 512, 64, 64, 11, 2, false)]
    [InlineData(512, 512, 64, 64, 10, 3, false)]
    public void TwoRecordsAreEqualWhenAllFourValuesAre(int tx, int ty, int ix, int iy, int sprinkles, int toppings, bool equal)
    {
        var a = new LevelImageGenerationSettings(new Vector2Int(512, 512), new Vector2Int(64, 64), 10, 2);
        var b = new LevelImageGenerationSettings(new Vector2Int(tx, ty), new Vector2Int(ix, iy), sprinkles, toppings);
        Assert.Equal(equal, a == b);
        Assert.Equal(equal, a.Equals(b));
        // Equal records must share a hash code. Unequal ones may collide, so nothing is asserted
        // for them.
        if (equal) Assert.Equal(a.GetHashCode(), b.GetHashCode());
    }
}

public sealed class RandomAINameManagerTests : IDisposable
{
    readonly World m_world = new();

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void TheListsHoldTheirEntriesAsStored()
    {
        Assert.Equal(255, RandomAINameManager.NameList.Count);
        Assert.Equal(271, RandomAINameManager.RestrictedNameList.Count);
        Assert.Equal(new[] { "Aiden", "Alex" }, RandomAINameManager.NameList.Take(2));
        Assert.Contains("Whiskers", RandomAINameManager.RestrictedNameList);
        Assert.Contains("Banana", RandomAINameManager.RestrictedNameList);
        // Duplicates and the one entry with a trailing space stay.
        Assert.True(RandomAINameManager.NameList.Count(n => n == "Alex") > 1);
        // Assert.Single requires exactly one match across both lists together, so trimming that
        // entry or adding another with trailing space fails here.
        Assert.Single(RandomAINameManager.NameList.Concat(RandomAINameManager.RestrictedNameList), n => n != n.TrimEnd());
        // The full list mixes scripts; the restricted one is Latin letters, digits and marks only.
        Assert.Contains(RandomAINameManager.NameList, n => n.Any(c => c > 0x3000));
        Assert.All(RandomAINameManager.RestrictedNameList, n => Assert.True(n.All(c => c < 0x250), n));
    }

    [Fact]
    public void ReadingOneListHandsOutItsEntriesInTurnAndStartsAgainAtItsEnd()
    {
        var names = RandomAINameManager.NameList.ToArray();
        // Reads 257 names from 255 entries, so the last two must be the first two again.
        var read = Enumerable.Range(0, names.Length + 2).Select(_ => RandomAINameManager.GetRandomName()).ToArray();
        Assert.Equal(names.Concat(names.Take(2)), read);
    }

    /// <summary>
    /// The restricted list has 271 entries and so does hold an index 255. After 255 full reads the
    /// expected index is still 0, because the cursor wraps at the end of the list being read, here
    /// the full one.
    /// </summary>
    [Theory]
    // reads of the full list, then of the restricted list -> index of the restricted entry read
    [InlineData(0, 0)]
    [InlineData(10, 10)]
    [InlineData(254, 254)]
    [InlineData(255, 0)]
    [InlineData(256, 1)]
    public void TheSharedCursorMovesOnWithEitherList(int fullReads, int restrictedIndex)
    {
        for (int i = 0; i < fullReads; i++) RandomAINameManager.GetRandomName();
        Assert.Equal(RandomAINameManager.RestrictedNameList[restrictedIndex], RandomAINameManager.GetRandomNameRestricted());
    }

    [Fact]
    public void PastTheShorterListsEndTheCursorIsTakenWithinIt()
    {
        var full = RandomAINameManager.NameList;
        var restricted = RandomAINameManager.RestrictedNameList;
        // 260 reads of the restricted list leave the cursor past the full list's end.
        for (int i = 0; i < 260; i++) RandomAINameManager.GetRandomNameRestricted();
        // 260 % 255 = 5, so this read returns full[5] and leaves the cursor at 6. It does not go
        // back to 260, which is why the restricted read after it gives entry 6.
        Assert.Equal(full[260 % 255], RandomAINameManager.GetRandomName());
        Assert.Equal(restricted[6], RandomAINameManager.GetRandomNameRestricted());

        // Alternate reads across both ends: every read stays inside its list and the cursor keeps moving on.
        var seen = new List<string>();
        // 600 reads exceed both lengths, 255 and 271, so the cursor has to wrap along the way.
        // Even turns read the full list and odd turns the restricted one, which the two filters
        // below rely on.
        for (int i = 0; i < 600; i++) seen.Add(i % 2 == 0 ? RandomAINameManager.GetRandomName() : RandomAINameManager.GetRandomNameRestricted());
        Assert.All(seen.Where((_, i) => i % 2 == 0), n => Assert.Contains(n, full));
        Assert.All(seen.Where((_, i) => i % 2 == 1), n => Assert.Contains(n, restricted));
    }

    [Fact]
    public void ShufflingKeepsEveryEntryOfBothLists()
    {
        // Copies are taken first, so the comparisons hold even if the shuffle reorders the lists
        // in place.
        var names = RandomAINameManager.NameList.ToArray();
        var restricted = RandomAINameManager.RestrictedNameList.ToArray();
        RandomAINameManager.ShuffleList(7);
        Assert.NotEqual(names, RandomAINameManager.NameList);
        Assert.NotEqual(restricted, RandomAINameManager.RestrictedNameList);
        // Sorting both sides compares them as collections with repeats. A lost, added or doubled
        // entry shows up, which a check of the count or of distinct names could miss.
        Assert.Equal(names.Order(StringComparer.Ordinal), RandomAINameManager.NameList.Order(StringComparer.Ordinal));
        Assert.Equal(restricted.Order(StringComparer.Ordinal), RandomAINameManager.RestrictedNameList.Order(StringComparer.Ordinal));
    }
}
