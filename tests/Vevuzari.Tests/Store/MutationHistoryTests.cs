/*
 * Exercises MutationHistoryManager, a journal of signed amounts from which currency balances and
 * item counts are summed. Entries live as JSON in Preferences, one key per index, beside a key for
 * the next free index and one for the last cleared index. The tests change the journal through its
 * bank and inventory transactions, then compare the entries in memory, the stored text and the
 * sums. A restart is played by loading a second manager over the same preferences, and some tests
 * damage or rewrite the stored text before that.
 */
using Merivane.Engine;
using Merivane.TestSupport;
using VTMarket;
using static VTMarket.MutationHistoryManager;

namespace VevuzariTests.Store;

public sealed class MutationHistoryTests : IDisposable
{
    readonly World m_world = new();
    readonly LogCapture m_log = new();
    /// <summary>
    /// Counts CurrencyUpdated from the constructor on and is not reset within a test, so tests
    /// compare it with a value taken beforehand.
    /// </summary>
    int m_currencyUpdates;

    public MutationHistoryTests() => MarketEvents.CurrencyUpdated += () => m_currencyUpdates++;

    public void Dispose()
    {
        m_log.Dispose();
        m_world.Dispose();
    }

    /// <summary>
    /// Initialise reads whatever Preferences holds at that moment. A first call in a test gives an
    /// empty journal, and a further call acts as a new run.
    /// </summary>
    static MutationHistoryManager Load()
    {
        var journal = new MutationHistoryManager();
        journal.Initialise();
        return journal;
    }

    /// <summary>The run's last entry before the change, made through the journal itself.</summary>
    public static TheoryData<string, string, long, bool, long> Merges => new()
    {
        // last entry, change, amount, merged, amount of the last entry afterwards
        { "none", "coin", 15, false, 15 },
        { "none", "coin", -5, false, -5 },
        { "none", "inventory", 1, false, 1 },
        { "+10 coin", "coin", 15, true, 25 },
        { "+10 coin", "coin", -5, false, -5 },
        { "+10 coin", "inventory", 1, false, 1 },
        { "-30 coin", "coin", 15, true, -15 },
        { "-30 coin", "coin", -5, false, -5 },
        { "-30 coin", "inventory", 1, false, 1 },
        { "+10 gem", "coin", 15, false, 15 },
        { "+10 gem", "coin", -5, false, -5 },
        { "+10 gem", "inventory", 1, false, 1 },
        { "inventory", "coin", 15, false, 15 },
        { "inventory", "coin", -5, false, -5 },
        { "inventory", "inventory", 1, false, 1 },
    };

    /// <summary>
    /// Goes through the journal's own methods because merging depends on the last entry made in
    /// this run, which loaded entries do not provide. The value "none" matches no case and leaves
    /// the journal empty.
    /// </summary>
    static void MakeLast(MutationHistoryManager journal, string last)
    {
        switch (last)
        {
            case "+10 coin": journal.DoBankTransaction("coin", 10, "first"); break;
            case "-30 coin": journal.DoBankTransaction("coin", -30, "first"); break;
            case "+10 gem": journal.DoBankTransaction("gem", 10, "first"); break;
            case "inventory": journal.DoInventoryTransaction("vip_access", 1); break;
        }
    }

    [Theory]
    [MemberData(nameof(Merges))]
    public void OnlyAGainOfTheLastBankEntrysCurrencyMergesIntoIt(string last, string change, long amount, bool merged, long lastAmount)
    {
        var journal = Load();
        MakeLast(journal, last);
        // CurrentMutationIndex is the next free index and starts at 1, so one less is the number
        // of entries written.
        int entriesBefore = journal.CurrentMutationIndex - 1;
        int updatesBefore = m_currencyUpdates;

        // An inventory change uses the same key that MakeLast uses, so the
        // inventory-after-inventory row shows that even a gain for the same item gets its own
        // entry.
        bool written = change == "coin" ? journal.DoBankTransaction("coin", amount, "second") : journal.DoInventoryTransaction("vip_access", amount);

        Assert.True(written);
        Assert.Equal(entriesBefore + (merged ? 0 : 1), journal.CurrentMutationIndex - 1);
        // The default of -1 makes the check fail if the index was never stored.
        Assert.Equal(journal.CurrentMutationIndex, Preferences.GetInt(TRANSACTION_ID_KEY, -1));
        var entry = journal.LastMutation!;
        Assert.Equal(lastAmount, entry.amount);
        // A merge joins both descriptions with a semicolon, and an inventory entry carries none at
        // all.
        Assert.Equal(change == "coin" ? (merged ? "first;second" : "second") : null, entry.description);
        Assert.Equal(change == "coin" ? ObjectType.BANK : ObjectType.INVENTORY, entry.objectType);
        Assert.Equal(change == "coin" ? 1 : 0, m_currencyUpdates - updatesBefore);
        // What is stored is what the journal holds.
        Assert.Equal(Json.ToJson(entry), Preferences.GetString(EntryKey(entry.mutationIndex), ""));
        // Works out the expected sum apart from the entry's amount. After -30 and +15 both are
        // -15, as the gain merged; after +10 and -5 the last entry is -5 but the sum is 5. Gems
        // and items add nothing to coins.
        long coins = last switch { "+10 coin" => 10, "-30 coin" => -30, _ => 0 } + (change == "coin" ? amount : 0);
        Assert.Equal(coins, journal.GetBankMutation("coin"));
    }

    [Theory]
    [InlineData("none")]
    [InlineData("+10 coin")]
    [InlineData("inventory")]
    public void AZeroChangeIsRefusedAndLeavesNoTrace(string last)
    {
        var journal = Load();
        MakeLast(journal, last);
        // ToList takes the copy now. Without it the sorted query would run at the assertion and
        // compare the keys with themselves.
        var keys = Preferences.Keys.OrderBy(k => k).ToList();
        string? stored = journal.LastMutation == null ? null : Preferences.GetString(EntryKey(journal.LastMutation.mutationIndex), "");
        int updates = m_currencyUpdates;

        // False means that nothing was written: no key added, the last entry's text unchanged and
        // no event raised, even where a gain of the same currency could have merged.
        Assert.False(journal.DoBankTransaction("coin", 0, "nothing"));
        Assert.False(journal.DoInventoryTransaction("vip_access", 0));

        Assert.Equal(keys, Preferences.Keys.OrderBy(k => k));
        if (stored != null) Assert.Equal(stored, Preferences.GetString(EntryKey(journal.LastMutation!.mutationIndex), ""));
        Assert.Equal(updates, m_currencyUpdates);
    }

    [Fact]
    public void TheStoredEntryIsThePlainRecordTextAndTheIndexCountsFromOne()
    {
        var journal = Load();
        Assert.Equal(1, journal.CurrentMutationIndex);
        // A fresh journal does not store its index until the first entry is written.
        Assert.False(Preferences.HasKey(TRANSACTION_ID_KEY));
        journal.DoInventoryTransaction("no_ads_access", 1);
        journal.DoBankTransaction("gem", -20, "Studio-Upgrade");
        // The gain follows a spend of another currency, so it becomes entry 3 instead of merging.
        // Its null description is stored as "none", whereas the inventory entry keeps a real null.
        journal.DoBankTransaction("coin", 50, null);

        Assert.Equal("""{"mutationIndex":1,"amount":1,"type":"transaction","description":null,"objectType":1,"objectKey":"no_ads_access"}""",
            Preferences.GetString("transhist_transaction_1"));
        Assert.Equal("""{"mutationIndex":2,"amount":-20,"type":"transaction","description":"Studio-Upgrade","objectType":0,"objectKey":"gem"}""",
            Preferences.GetString("transhist_transaction_2"));
        Assert.Equal("""{"mutationIndex":3,"amount":50,"type":"transaction","description":"none","objectType":0,"objectKey":"coin"}""",
            Preferences.GetString("transhist_transaction_3"));
        Assert.Equal(4, Preferences.GetInt(TRANSACTION_ID_KEY));
        Assert.Equal(1, m_log.Count("Added mutation:3 objectKey:coin amount:50"));
    }

    [Fact]
    public void TheJournalSurvivesARestartAndTheFirstGainAfterItIsANewEntry()
    {
        var journal = Load();
        journal.DoBankTransaction("coin", 100, "level_complete");
        // Merges into the gain before it, giving one entry of 125. With the spend, the gem gain
        // and the item that makes four entries, so the next index is 5.
        journal.DoBankTransaction("coin", 25, "ad_break_popup");
        journal.DoBankTransaction("coin", -40, "Studio-Upgrade");
        journal.DoBankTransaction("gem", 3, "none");
        journal.DoInventoryTransaction("vip_access", 1);
        Preferences.Save();

        // A new run reads the same journal from the preference store.
        var again = Load();
        Assert.Equal(85, again.GetBankMutation("coin"));
        Assert.Equal(3, again.GetBankMutation("gem"));
        Assert.Equal(1, again.GetInventoryItemBalance("vip_access"));
        Assert.Equal(5, again.CurrentMutationIndex);
        // Loading restores the entries but not the merge target, so the next gain opens entry 5
        // and no entry of the earlier run is altered. The coin sum goes from 125 - 40 = 85 to 95.
        Assert.Null(again.LastMutation);
        Assert.Equal(new[] { 125L, -40L }, again.GetMutations("coin", ObjectType.BANK).Select(m => m.amount));

        again.DoBankTransaction("coin", 10, "level_complete");
        Assert.Equal(5, again.LastMutation!.mutationIndex);
        Assert.Equal(95, again.GetBankMutation("coin"));
    }

    [Fact]
    public void AmountsAndSumsBeyondThirtyTwoBitsKeepTheirValueAcrossARestart()
    {
        var journal = Load();
        journal.DoBankTransaction("coin", 2_000_000_000, "a");
        // Merges into an entry of 4,000,000,000, past the 32-bit limit of 2,147,483,647, so the
        // stored amount is tested as well as the sum.
        journal.DoBankTransaction("coin", 2_000_000_000, "b");
        journal.DoBankTransaction("coin", -1, "c");
        // A quarter of the largest long is huge but leaves room for the rest of the sum, so the
        // total does not overflow.
        journal.DoBankTransaction("coin", long.MaxValue / 4, "d");

        Assert.Contains("\"amount\":4000000000,", Preferences.GetString(EntryKey(1)));
        long expected = 3_999_999_999L + long.MaxValue / 4;
        Assert.Equal(expected, journal.GetBankMutation("coin"));
        Assert.Equal(expected, Load().GetBankMutation("coin"));
    }

    [Fact]
    public void AMergedDescriptionStopsGrowingAtTwoHundredFiftySixCharactersWhileTheAmountStillMerges()
    {
        var journal = Load();
        journal.DoBankTransaction("coin", 1, "level_complete");
        for (int i = 0; i < 40; i++) journal.DoBankTransaction("coin", 1, "level_complete");

        var entry = Assert.Single(journal.GetMutations("coin", ObjectType.BANK));
        Assert.Equal(41, entry.amount);
        // Seventeen copies of the 14-letter word with their separators take 17 * 15 - 1 = 254
        // characters. The length is exactly the limit of 256, so the text is cut in the middle of
        // a word, not at the last whole one.
        Assert.Equal(MAX_DESCRIPTION_LENGTH, entry.description!.Length);
        Assert.StartsWith("level_complete;level_complete;", entry.description);
        // All 41 gains ended up in entry 1, so the next index is still 2.
        Assert.Equal(2, journal.CurrentMutationIndex);
    }

    [Fact]
    public void OfflineACapLimitsGainsAndNeverSpendsOnlineItDoesNothing()
    {
        var journal = Load();
        journal.DoBankTransaction("coin", 90, "a");
        journal.SetMutationCap("coin", ObjectType.BANK, 100);
        Assert.Equal(100, journal.GetMutationCap("coin", ObjectType.BANK));
        // A cap belongs to a key and an object type together, and a pair without a cap reads as 0.
        Assert.Equal(0, journal.GetMutationCap("coin", ObjectType.INVENTORY));

        Application.InternetReachability = NetworkReachability.NotReachable;
        // Only 10 of the 20 fit below the cap. The gain is trimmed and still reported as written,
        // while the next one finds no room left and is refused like a zero change.
        Assert.True(journal.DoBankTransaction("coin", 20, "b"));
        Assert.Equal(100, journal.GetBankMutation("coin"));
        Assert.False(journal.DoBankTransaction("coin", 5, "c"));
        Assert.Equal(100, journal.GetBankMutation("coin"));
        Assert.True(journal.DoBankTransaction("coin", -30, "d"));
        Assert.Equal(70, journal.GetBankMutation("coin"));
        // Uncapped keys are not limited offline.
        Assert.True(journal.DoBankTransaction("gem", 1000, "e"));

        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        Assert.True(journal.DoBankTransaction("coin", 500, "f"));
        // Online the cap is still set but not applied: 70 + 500 = 570.
        Assert.Equal(570, journal.GetBankMutation("coin"));
        journal.SetMutationCap("coin", ObjectType.BANK, 0);
        Assert.Equal(0, journal.GetMutationCap("coin", ObjectType.BANK));
    }

    [Fact]
    public void ADamagedEntryIsLoggedByKeySkippedAndKept()
    {
        var journal = Load();
        journal.DoBankTransaction("coin", 100, "a");
        journal.DoInventoryTransaction("vip_access", 1);
        journal.DoBankTransaction("coin", -30, "b");
        journal.DoBankTransaction("coin", -20, "c");
        // Three kinds of damage: text that breaks off, an amount that is not a number, and a sound
        // record whose index 9 disagrees with its key 4.
        Preferences.SetString(EntryKey(2), "{\"mutationIndex\":2,\"amount\":");
        Preferences.SetString(EntryKey(3), "{\"mutationIndex\":3,\"amount\":\"lots\",\"type\":\"transaction\",\"objectType\":0,\"objectKey\":\"coin\"}");
        Preferences.SetString(EntryKey(4), "{\"mutationIndex\":9,\"amount\":-20,\"type\":\"transaction\",\"objectType\":0,\"objectKey\":\"coin\"}");
        Preferences.Save();

        var again = Load();
        // Entry 1 alone is readable, so the sum is 100 and not 100 - 30 - 20 = 50. One bad entry
        // does not stop the load.
        Assert.Equal(100, again.GetBankMutation("coin"));
        Assert.Equal(0, again.GetInventoryItemBalance("vip_access"));
        foreach (var index in new[] { 2, 3, 4 })
            Assert.Equal(1, m_log.Count("Journal entry transhist_transaction_" + index + " cannot be read"));
        // Nothing is overwritten: the next entry takes the next index, and the damaged ones stay in the store.
        again.DoBankTransaction("coin", 1, "d");
        // The index comes from the stored counter, not from the number of entries that could be
        // read; otherwise the new entry would land on a damaged one.
        Assert.Equal(5, again.LastMutation!.mutationIndex);
        Assert.StartsWith("{\"mutationIndex\":2,\"amount\":", Preferences.GetString(EntryKey(2)));
        Assert.True(Preferences.HasKey(EntryKey(3)) && Preferences.HasKey(EntryKey(4)));
    }

    [Fact]
    public void ClearedEntriesAreNotLoadedAndClearingRemovesThem()
    {
        var journal = Load();
        journal.DoBankTransaction("coin", 10, "a");
        journal.DoBankTransaction("coin", -3, "b");
        journal.DoInventoryTransaction("vip_access", 1);
        journal.DoBankTransaction("coin", -2, "c");

        // Clears entries 1 and 2, the index given included. Entry 4 then makes up the coin sum of
        // -2, and the item in entry 3 stays.
        journal.ClearQueue(2);
        Assert.Equal(2, Preferences.GetInt(LAST_TRANSACTION_ID_KEY));
        Assert.False(Preferences.HasKey(EntryKey(1)) || Preferences.HasKey(EntryKey(2)));
        Assert.Equal(-2, journal.GetBankMutation("coin"));
        Assert.Equal(1, journal.GetInventoryMutation("vip_access"));

        // An entry at or below the cleared index is not loaded even when it is still stored.
        Preferences.SetString(EntryKey(1), Json.ToJson(new Mutation { mutationIndex = 1, amount = 500, type = "transaction", objectKey = "coin" }));
        // Had the stored entry 1 been loaded, the sum would be 498. The cleared index decides, not
        // the presence of the key.
        Assert.Equal(-2, Load().GetBankMutation("coin"));
        // An entry with an empty type is skipped.
        Preferences.SetString(EntryKey(4), Json.ToJson(new Mutation { mutationIndex = 4, amount = 9, type = "", objectKey = "coin" }));
        // Entry 4 was the last coin entry still counting, so skipping it leaves a sum of 0.
        Assert.Equal(0, Load().GetBankMutation("coin"));
    }

    [Fact]
    public void SetLastMutationChoosesWhatTheNextGainMergesInto()
    {
        var journal = Load();
        journal.DoBankTransaction("coin", 10, "a");
        var first = journal.LastMutation!;
        journal.DoBankTransaction("gem", 10, "b");
        // Points the merge back at entry 1, although the gem entry is newer. Without this call the
        // coin gain would open entry 3.
        journal.SetLastMutation(first);
        journal.DoBankTransaction("coin", 5, "c");
        // The journal changes the very object it was handed, 10 + 5 = 15, and stores it again
        // under its own index, so no new index is used.
        Assert.Equal(15, first.amount);
        Assert.Equal(3, journal.CurrentMutationIndex);
        Assert.Contains("\"amount\":15", Preferences.GetString(EntryKey(1)));
    }
}
