/*
 * Checks the prize box from its key rules up to the opened pop-up. The first class calls
 * PrizeManager directly: which levels give a key, how positions map to prizes, how amounts scale
 * and when the box may open. The second opens the pop-up with three keys, then reads or taps its
 * chests. Both put the rules in the world's PrizeBox settings and the player's progress in the
 * saved Bucket counters, so these are written before the manager is asked or the box is opened.
 * xUnit builds a new instance for each test case, so no case sees another's world.
 */
using Merivane.Engine;
using Merivane.Game.Meta.Save;
using VTGameplay;
using static Merivane.Game.Tests.Kit.CosmeticWorld;

namespace Merivane.Game.Tests.Kit;

public sealed class PrizeRulesTests : IDisposable
{
    readonly CosmeticWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// Looked up on each use instead of being kept in a static field, which would outlive the world
    /// of the test case that filled it.
    /// </summary>
    static PrizeManager Prizes => PrizeManager.Instance!;

    /// <summary>
    /// A key needs a positive interval and a non-zero level that it divides evenly: 9 with interval
    /// 3 gives one, 4 leaves a remainder of 1. Level 0 is refused although 0 % 3 is 0, and
    /// intervals of 0 or below give nothing, even for 4 with -2.
    /// </summary>
    [Theory]
    [InlineData(3, 3, true)]
    [InlineData(3, 6, true)]
    [InlineData(3, 9, true)]
    [InlineData(3, 4, false)]
    [InlineData(3, 0, false)]
    [InlineData(1, 1, true)]
    [InlineData(0, 3, false)]
    [InlineData(0, 0, false)]
    [InlineData(-2, 4, false)]
    public void LevelsThatAreANonZeroMultipleOfTheIntervalGiveAKey(int every, int level, bool gives)
    {
        m_world.PrizeBox.giveKeyEveryX = every;
        Assert.Equal(gives, Prizes.WillLevelGiveKey(level));
        // TryGiveKey applies the same rule as the question above but also adds the key. The count
        // of 1 afterwards shows that asking alone adds none.
        Assert.Equal(gives, Prizes.TryGiveKey(level));
        Assert.Equal(gives ? 1 : 0, Prizes.GetKeyCount());
        Assert.Equal(gives ? 1 : 0, Bucket.GetInt(BucketGameplaySubmodule.PRIZE_BOX_KEYS));

        // Switched off, no level gives a key.
        m_world.PrizeBox.enabled = false;
        Assert.False(Prizes.TryGiveKey(level));
        Assert.Equal(gives ? 1 : 0, Prizes.GetKeyCount());
    }

    /// <summary>
    /// Positions inside the list stand for themselves; later ones cycle through the last entries.
    /// With 5 entries and a repeat of 2, position 1000 is 995 past the end, 995 % 2 is 1, and the
    /// cycle starts at entry 3, so entry 4 comes out. A negative position gives entry 0, as does
    /// position 6 with a repeat of 7, longer than the list.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 0)]
    [InlineData(4, 2, 4)]
    [InlineData(5, 2, 3)]
    [InlineData(6, 2, 4)]
    [InlineData(7, 2, 3)]
    [InlineData(1000, 2, 4)]
    [InlineData(1001, 2, 3)]
    [InlineData(9, 1, 4)]
    [InlineData(5, 5, 0)]
    [InlineData(6, 7, 0)]
    [InlineData(-3, 2, 0)]
    [InlineData(int.MaxValue, 2, 3)]
    public void PositionsPastTheEndRepeatTheLastEntries(int index, int repeat, int entry)
    {
        m_world.PrizeBox.prizeOrder = new[] { 10, 20, 30, 40, 50 };
        m_world.PrizeBox.repeatLastXPrizeOrder = repeat;
        // A scalar of 1 with no visits counted leaves amounts unscaled, so the prize names its
        // entry: entry 3 is 40.
        m_world.PrizeBox.prizeOrderScalar = 1f;
        Assert.Equal(entry, PrizeManager.WrapIndex(index, 5, repeat));
        Assert.Equal((entry + 1) * 10, Prizes.GetWrappedPrize(index));
    }

    /// <summary>
    /// The amount is multiplied by the scalar and by the visits plus one: 3 * 0.5 * 5 is 7.5, which
    /// becomes 8. Halves go to the even neighbour, so 37.5 becomes 38 but 22.5 becomes 22.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 0, 25, 38)]
    [InlineData(1.5f, 0, 15, 22)]
    [InlineData(1.5f, 1, 25, 75)]
    [InlineData(0.5f, 4, 3, 8)]
    [InlineData(1f, 2, 50, 150)]
    public void AmountsScaleWithTheVisitsAndRoundHalfToEven(float scalar, int visits, int amount, int scaled)
    {
        m_world.PrizeBox.prizeOrderScalar = scalar;
        Bucket.SetInt(BucketGameplaySubmodule.VISITS_TO_PRIZE_BOX_SCREEN, visits);
        Assert.Equal(scaled, Prizes.GetPrizeAmountScaled(amount));
    }

    /// <summary>
    /// From position 3 the chests cover positions 3 to 11. The first two are the list's own 40 and
    /// 50, and the other seven alternate between them through the repeat of 2.
    /// </summary>
    [Fact]
    public void TheNineChestsOfAVisitStartAtTheSavedPosition()
    {
        m_world.PrizeBox.prizeOrder = new[] { 10, 20, 30, 40, 50 };
        m_world.PrizeBox.repeatLastXPrizeOrder = 2;
        m_world.PrizeBox.prizeOrderScalar = 1f;
        Bucket.SetInt(BucketGameplaySubmodule.PRIZE_BOX_CURRENT_INDEX, 3);
        Assert.Equal(new[] { 40, 50, 40, 50, 40, 50, 40, 50, 40 }, Prizes.GetNextUnlocks());
    }

    [Fact]
    public void UnusableNumbersNeitherThrowNorHang()
    {
        m_world.PrizeBox.prizeOrder = Array.Empty<int>();
        Assert.Equal(0, Prizes.GetWrappedPrize(12));
        m_world.PrizeBox.prizeOrder = new[] { 10, 20 };
        // A repeat of 0 leaves no entries to cycle through, so positions past the end stay on the
        // last entry instead of dividing by zero.
        m_world.PrizeBox.repeatLastXPrizeOrder = 0;
        Assert.Equal(20, Prizes.GetWrappedPrize(int.MaxValue));
        m_world.PrizeBox.prizeOrderScalar = float.NaN;
        Assert.Equal(0, Prizes.GetWrappedPrize(1));
        // A product too large for an int stops at int.MaxValue; it does not wrap to a negative
        // prize.
        m_world.PrizeBox.prizeOrderScalar = 1e30f;
        Assert.Equal(int.MaxValue, Prizes.GetWrappedPrize(1));
    }

    /// <summary>
    /// A refused try runs the callback at once, so the caller's flow goes on without a box. A
    /// successful try returns true and leaves the callback uncalled while the box shows.
    /// </summary>
    [Fact]
    public void TheBoxOpensOnlyWhenOnWithThreeKeysAndNotTwice()
    {
        int called = 0;
        Bucket.SetInt(BucketGameplaySubmodule.PRIZE_BOX_KEYS, 2);
        Assert.False(Prizes.TryDoUnlockFlow(() => called++));
        Assert.Equal(1, called);
        Assert.False(PopUpPrizeBox.IsShowing());

        Bucket.SetInt(BucketGameplaySubmodule.PRIZE_BOX_KEYS, 3);
        m_world.PrizeBox.enabled = false;
        Assert.False(Prizes.TryDoUnlockFlow(() => called++));
        Assert.Equal(2, called);

        m_world.PrizeBox.enabled = true;
        Assert.True(Prizes.TryDoUnlockFlow(() => called++));
        Assert.True(PopUpPrizeBox.IsShowing());
        Assert.Equal(2, called);
        // While it shows, another try neither opens a second box nor calls back.
        Assert.False(Prizes.TryDoUnlockFlow(() => called++));
        Assert.Equal(2, called);
        Assert.Single(EngineObject.FindObjectsOfType<PopUpPrizeBox>());
    }
}

/// <summary>The box's chests and buttons, driven by its handlers on a catalogue of plain items.</summary>
public sealed class PrizeBoxScreenTests : IDisposable
{
    readonly CosmeticWorld m_world = new();

    public PrizeBoxScreenTests()
    {
        m_world.PrizeBox.prizeOrder = new[] { 10, 20, 30, 40, 50 };
        m_world.PrizeBox.repeatLastXPrizeOrder = 2;
        m_world.PrizeBox.prizeOrderScalar = 1f;
        // Chest for the cosmetic by visit: chest 4 on visit 0, 6 on visit 1, and chest 2 from then
        // on because only the last entry repeats. Three or more visits without a cosmetic override
        // this and force it.
        m_world.PrizeBox.cosmeticUnlockOrder = new[] { 4, 6, 2 };
        m_world.PrizeBox.repeatLastCosmeticUnlockOrder = 1;
        m_world.PrizeBox.forceCosmeticAfterX = 3;
        // Only the box: items the progress reward has begun are not passed over.
        m_world.ProgressReward.isEnabled = false;
    }

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// Gives exactly the three keys the box asks for and lets half a second pass so it can set
    /// itself up. Catalogue, settings and counters have to be in place before this call.
    /// </summary>
    PopUpPrizeBox Open()
    {
        Bucket.SetInt(BucketGameplaySubmodule.PRIZE_BOX_KEYS, 3);
        Assert.True(PrizeManager.Instance!.TryDoUnlockFlow(null));
        m_world.Host.RunSeconds(0.5f);
        return EngineObject.FindObjectOfType<PopUpPrizeBox>()!;
    }

    /// <summary>The values of the nine chests in the order they are opened.</summary>
    static int[] Values(PopUpPrizeBox box) => Enumerable.Range(0, 9).Select(_ => box.GetNextUnlockValue()).ToArray();

    [Theory]
    [InlineData(0, 0, 4)]
    [InlineData(1, 0, 6)]
    [InlineData(2, 0, 2)]
    [InlineData(7, 0, 2)]
    [InlineData(0, 3, 0)]
    [InlineData(1, 5, 0)]
    [InlineData(0, 2, 4)]
    public void TheCosmeticComesOutOnceAtItsScheduledChestOrFirstAfterEnoughVisitsWithoutOne(int visits, int visitsWithout, int cosmeticAt)
    {
        m_world.Catalogue("a", "b", "c");
        Bucket.SetInt(BucketGameplaySubmodule.VISITS_TO_PRIZE_BOX_SCREEN, visits);
        Bucket.SetInt(BucketGameplaySubmodule.VISITS_TO_PRIZE_BOX_SCREEN_NO_COSMETIC, visitsWithout);
        var box = Open();
        // Each call for a value moves on to the next chest, so all nine are read once into an
        // array before anything is checked.
        var values = Values(box);
        Assert.Equal(-1, values[cosmeticAt]);
        Assert.Single(values, v => v < 0);
        // The cosmetic takes the place of its chest's coins and does not push them along: with the
        // cosmetic at chest 4, chest 5 still holds Unlocks[5].
        for (int i = 0; i < 9; i++)
            if (i != cosmeticAt) Assert.Equal(box.Unlocks[i], values[i]);
    }

    /// <summary>
    /// Nine visits without a cosmetic would force one, but the schedule already puts it in chest 0.
    /// Both rules meet in the same chest and must yield a single -1.
    /// </summary>
    [Fact]
    public void AScheduledFirstChestIsNotFollowedByAForcedOne()
    {
        m_world.PrizeBox.cosmeticUnlockOrder = new[] { 0 };
        m_world.Catalogue("a", "b", "c");
        Bucket.SetInt(BucketGameplaySubmodule.VISITS_TO_PRIZE_BOX_SCREEN_NO_COSMETIC, 9);
        var values = Values(Open());
        Assert.Equal(-1, values[0]);
        Assert.Single(values, v => v < 0);
    }

    [Fact]
    public void WithEveryCosmeticUnlockedTheScheduledChestHoldsCoins()
    {
        var manager = m_world.Catalogue("a", "b");
        // Unlocking "b" is enough to use up the catalogue, since "a" is not offered as a prize.
        // Ten visits without a cosmetic then force nothing.
        manager.UnlockItemWithClientID("b", false);
        Bucket.SetInt(BucketGameplaySubmodule.VISITS_TO_PRIZE_BOX_SCREEN_NO_COSMETIC, 10);
        var box = Open();
        Assert.Equal(box.Unlocks, Values(box));
        // The best prize on show is the fallback.
        Assert.Same(box.BestFallback, box.BestUnlock!.Sprite);
    }

    [Fact]
    public void TheBoxMadeNineChestsAndThreeKeysShowsTheNextItemAndWaitsForKeysToBeUsed()
    {
        var manager = m_world.Catalogue("a", "b", "c");
        var b = manager.GetCosmeticFromClientID("b")!;
        b.displayImage = Merivane.Game.Content.Prizes.PrizePictures.Coin;
        var box = Open();
        Assert.Equal(9, box.Cells.Count);
        Assert.Equal(3, box.Keys.Count);
        Assert.All(box.Keys, k => Assert.True(k.IsShown));
        Assert.Same(b.displayImage, box.BestUnlock!.Sprite);
        Assert.False(box.MoreKeys!.ActiveSelf);
        Assert.False(box.CloseButton!.ActiveSelf);
        Assert.Equal(new[] { 10, 20, 30, 40, 50, 40, 50, 40, 50 }, box.Unlocks);
    }

    /// <summary>The close button's wait: whole seconds of the setting, counted once the chests have settled.</summary>
    [Theory]
    [InlineData(2500, 2f)]
    [InlineData(999, 0f)]
    [InlineData(3000, 3f)]
    public void OutOfKeysTheMoreKeysOfferShowsAndTheCloseButtonFollowsAfterWholeSeconds(long noThanksMs, float wait)
    {
        m_world.PrizeBox.timeBeforeNoThanksAppears = noThanksMs;
        m_world.Catalogue("a", "b", "c");
        var box = Open();
        // Each opened chest uses up a key and the index counts down with them, so -1 means none is
        // left.
        for (int i = 0; i < 3; i++) m_world.Tap(box.Cells[i].GameObject);
        Assert.Equal(-1, box.KeyIndex);
        Assert.All(box.Keys, k => Assert.False(k.IsShown));
        // Further chests stay shut.
        m_world.Tap(box.Cells[5].GameObject);
        Assert.False(box.Cells[5].IsOpen);

        Assert.True(m_world.Host.RunUntil(() => box.MoreKeys!.ActiveSelf, 120), "the more-keys offer did not show");
        Assert.True(box.IsScreenResolved());
        // Under a second of wait is no wait at all.
        Assert.Equal(wait == 0f, box.CloseButton!.ActiveSelf);
        if (wait == 0f) return;
        // Stops just short of the wait and then steps just past it, which pins the moment to about
        // a tenth of a second. 2500 ms counts as 2 seconds because the fraction is dropped.
        m_world.Host.RunSeconds(wait - 0.05f);
        Assert.False(box.CloseButton.ActiveSelf);
        m_world.Host.RunSeconds(0.1f);
        Assert.True(box.CloseButton.ActiveSelf);
    }
}
