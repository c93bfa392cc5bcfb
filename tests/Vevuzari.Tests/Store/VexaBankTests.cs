/*
 * Tests the journal-backed bank on top of the currency front of a StoreWorld. A test may put money
 * in through m_world.Front, starts a bank with the currencies it should track, and then changes
 * balances through the bank or directly through the front. The world records each announced change
 * as amount, currency and difference, and the tests compare that list with the balances and the
 * journal. Because starting a bank announces too, tests that look at a single operation clear the
 * list first.
 */
using Merivane.Engine;
using VTCore.SaveData;
using VTGameCore.Bank;
using VTMarket;

namespace VevuzariTests.Store;

/// <summary>The journal bank: balances through the in-house front, one announcement per change with its true difference.</summary>
public sealed class VexaBankTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of this class for each test case, so each case gets its own
    /// world, and Dispose takes it down afterwards.
    /// </summary>
    readonly StoreWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// This is the world's own list, not a copy, so Changes.Clear() empties what the world goes on
    /// recording into.
    /// </summary>
    List<(long Amount, string Currency, long Difference)> Changes => m_world.MoneyChanges;

    /// <summary>What a listener that adds up the differences of a currency believes its balance is.</summary>
    long Summed(string currency) => Changes.Where(c => c.Currency == currency).Sum(c => c.Difference);

    [Fact]
    public void StartingAppendsTheRewardCurrencyAndAnnouncesEachTrackedBalanceInFull()
    {
        // The money is there before the bank starts, and these two transactions leave no entry.
        // The list below therefore holds just the starting announcements, whose difference equals
        // the whole balance.
        m_world.Front.DoCurrencyTransaction("gem", 7, "none");
        m_world.Front.DoCurrencyTransaction("coin", 40, "none");
        var bank = m_world.StartBank("gem");

        Assert.Equal(new[] { "gem", "coin" }, bank.Currencies);
        Assert.Equal(new[] { (7L, "gem", 7L), (40L, "coin", 40L) }, Changes);
        Assert.Equal("coin", bank.GetGameRewardCurrencyID());
        // Null and the empty string both stand for the reward currency, here coin with 40, even
        // though gem comes first in the list.
        Assert.Equal(40, bank.FetchCurrentMoney(null));
        Assert.Equal(40, bank.FetchCurrentMoney(""));
        Assert.Equal(7, bank.FetchCurrentMoney("gem"));
    }

    [Fact]
    public void EveryOperationAnnouncesOnceWithTheDifferenceTheBalanceReallyMoved()
    {
        var bank = m_world.StartBank("coin");
        Changes.Clear();

        bank.AddMoney(100, "level_complete", "collect", null);
        Assert.Equal(new[] { (100L, "coin", 100L) }, Changes);
        Assert.Equal("level_complete", m_world.Journal.LastMutation!.description);

        Changes.Clear();
        Assert.True(bank.Purchase(30, "Studio-Upgrade", "coin"));
        Assert.Equal(new[] { (70L, "coin", -30L) }, Changes);

        Changes.Clear();
        bank.OverrideMoney(40, null);
        Assert.Equal(new[] { (40L, "coin", -30L) }, Changes);
        Assert.Equal(40, m_world.Coins);
        Assert.EndsWith("OverrideMoney;OverrideMoney", m_world.Journal.LastMutation!.description);

        Changes.Clear();
        Assert.True(bank.Purchase(40, "Unlock", ""));
        Assert.Equal(0, m_world.Coins);
        Assert.False(bank.Purchase(1, "Unlock", null));
        // The purchase of 40 with exactly 40 left succeeds and leaves 0. The refused purchase of 1
        // adds no entry, unlike the refused gain below, so one entry covers both calls.
        Assert.Equal(new[] { (0L, "coin", -40L) }, Changes);

        // A refused gain still says so once, with no difference.
        Changes.Clear();
        bank.AddMoney(0, "none", "collect", null);
        Assert.Equal(new[] { (0L, "coin", 0L) }, Changes);

        // A change made in the store, not through the bank, is announced once too.
        Changes.Clear();
        m_world.Front.DoCurrencyTransaction("coin", 500, "store");
        Assert.Equal(new[] { (500L, "coin", 500L) }, Changes);
    }

    [Fact]
    public void ListenersThatAddUpDifferencesAlwaysHoldTheBalance()
    {
        var bank = m_world.StartBank("coin");
        m_world.Front.DoCurrencyTransaction("coin", 250, "none");
        // This takes the balance to 3,000,000,250, beyond the int maximum of 2,147,483,647, so
        // amounts and differences have to stay long all the way through.
        bank.AddMoney(3_000_000_000, "level_complete", "collect", null);
        bank.Purchase(1_000, "Unlock", null);
        bank.OverrideMoney(12, null);
        bank.AddMoney(-5, "none", "collect", null);
        bank.OverrideMoney(2_500_000_000, "coin");
        // The price is one more than the balance of 2,500,000,000, so the purchase is refused. The
        // store's transaction of -1 then gives the final 2,499,999,999.
        bank.Purchase(2_500_000_001, "Too much", null);
        m_world.Front.DoCurrencyTransaction("coin", -1, "store");

        Assert.Equal(2_499_999_999, m_world.Coins);
        Assert.Equal(m_world.Coins, Summed("coin"));
        Assert.Equal(m_world.Coins, Changes.Last().Amount);
        Assert.Equal(2_499_999_999, bank.FetchCurrentMoney(null));
    }

    [Fact]
    public void ACurrencyTheSceneDidNotListStillPaysAndIsAnnouncedByTheOperationAlone()
    {
        var bank = m_world.StartBank("coin");
        Changes.Clear();
        var console = new List<string>();
        var sink = new Sink(console);
        Log.AddSink(sink);

        bank.AddMoney(8, "none", "collect", "ruby");
        m_world.Front.DoCurrencyTransaction("ruby", 2, "store");

        // The sink is removed before the assertions, so a failing one cannot leave it registered
        // in the shared log.
        Log.RemoveSink(sink);
        // The bank announces its own 8 ruby, but the store's later 2 ruby produce no entry because
        // ruby is not tracked. The balance still counts both: 8 + 2 = 10.
        Assert.Equal(new[] { (8L, "ruby", 8L) }, Changes);
        Assert.Equal(10, bank.FetchCurrentMoney("ruby"));
        Assert.Contains("CurrencyID not found in the m_currencies array. Make sure to include all currencies used.", console);
    }

    [Fact]
    public void AfterDisposeTheStoresNotificationsAreNoLongerAnnounced()
    {
        var bank = m_world.StartBank("coin");
        bank.SetStageStartingMoney("coin");
        bank.AddMoney(50, "level_complete", "collect", null);
        // The stage baseline was taken at 0 coins, so the 50 added since then are what the stage
        // earned.
        Assert.Equal(50, bank.GetMoneyEarnedOnCurrentStage("coin"));
        bank.Dispose();
        Changes.Clear();
        m_world.Front.DoCurrencyTransaction("coin", 5, "store");
        Assert.Empty(Changes);
    }

    /// <summary>
    /// The three rows cover a balance that moves, one with nothing to move, and a negative one that
    /// becomes 0 instead of a debt. The marker is set in each case, so a start with nothing to move
    /// also counts as done.
    /// </summary>
    [Theory]
    [InlineData(250, 250)]
    [InlineData(0, 0)]
    [InlineData(-40, 0)]
    public void ALocalBankBalanceMovesIntoTheJournalOnceAndItsBucketEntryStays(long local, long expected)
    {
        BucketGameCore.SetSimpleBankMoneyCore("", local);
        var bank = m_world.StartBank("coin");
        Assert.Equal(expected, bank.FetchCurrentMoney(null));
        Assert.Equal(new[] { (expected, "coin", expected) }, Changes);
        Assert.Equal(1, Preferences.GetInt(VexaBank.LOCAL_BANK_MIGRATED, 0));
        if (expected > 0)
        {
            var entry = Assert.Single(m_world.Journal.GetMutations("coin", MutationHistoryManager.ObjectType.BANK));
            Assert.Equal((expected, VexaBank.LOCAL_BANK_MIGRATION_DESCRIPTION), (entry.amount, entry.description));
        }
        else Assert.Equal(1, m_world.Journal.CurrentMutationIndex);

        // The next start finds it done: the coins are not counted twice.
        m_world.Restart();
        Assert.Equal(local, BucketGameCore.GetSimpleBankMoneyCore(""));
        // The local bucket still holds its old value, so only the stored marker prevents a second
        // move. Without it 250 would become 500.
        Assert.Equal(expected, m_world.StartBank("coin").FetchCurrentMoney(null));
        Assert.Equal(expected, m_world.Coins);
    }

    /// <summary>
    /// Keeps the text of each line whatever its level, in the list the test handed over, so the
    /// test can read it directly.
    /// </summary>
    sealed class Sink(List<string> lines) : ILogSink
    {
        public void Write(LogLevel level, string text, Exception? exception) => lines.Add(text);
    }
}
