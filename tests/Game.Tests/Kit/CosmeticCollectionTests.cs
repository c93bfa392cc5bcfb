/*
 * Tests cosmetic ownership on two levels: UnlockManager, which keeps the unlocked, skipped, seen
 * and equipped ids, and the catalogue manager above it, which relates those ids to items, an order
 * and the reward settings. Both work on a CosmeticWorld that is built for a test and disposed
 * after it, and both save through Bucket under SubKey. Because managers read their saved state
 * when they are configured, tests that start from a given save write it first and build the
 * manager afterwards. Settings changed later take effect when they are next read, or through the
 * settings-updated event.
 */
using Merivane.Engine;
using Merivane.Game.Meta;
using Merivane.Game.Meta.Save;
using VTGameSettings;
using VTGameplay;
using VTVexa;
using static Merivane.Game.Tests.Kit.CosmeticWorld;

namespace Merivane.Game.Tests.Kit;

/// <summary>
/// Works on UnlockManager directly, without a catalogue, so an id here needs no item behind it.
/// </summary>
public sealed class UnlockManagerTests : IDisposable
{
    readonly CosmeticWorld m_world = new();
    /// <summary>
    /// Texts such as "unlocked b" in the order the events were raised, so both the number of events
    /// and their sequence can be compared.
    /// </summary>
    readonly List<string> m_events = new();

    /// <summary>
    /// The events are static, so the handlers also hear a manager while it is being configured.
    /// Tests that care only about later operations therefore clear the list after Configured.
    /// </summary>
    public UnlockManagerTests()
    {
        UnlockManager.CosmeticEquipped += id => m_events.Add("equipped " + id);
        UnlockManager.CosmeticUnlocked += id => m_events.Add("unlocked " + id);
        UnlockManager.CosmeticSkipped += id => m_events.Add("skipped " + id);
    }

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// Makes a manager whose default item is "a", saving under SubKey. On an empty save that alone
    /// unlocks, equips and marks "a" as seen.
    /// </summary>
    static UnlockManager Configured()
    {
        var unlocks = new UnlockManager();
        unlocks.ConfigureSystem("a", SubKey);
        return unlocks;
    }

    /// <summary>
    /// Goes through a whole save cycle: a first manager writes, and a second one, with nothing in
    /// common but the Bucket, has to come up in the same state.
    /// </summary>
    [Fact]
    public void TheFirstRunOwnsEquipsAndSeesTheDefaultAndWritesTheFourKeysASecondRunReadsThemBack()
    {
        var first = Configured();
        Assert.Equal(new[] { "a" }, first.GetUnlockedItems());
        Assert.Equal("a", first.GetCurrentCosmetic());
        // The default counts as seen from the start, so the seen count begins at 1, not 0.
        Assert.Equal(1, first.GetSeenCosmeticCount());
        Assert.Equal(0, first.NumberOfCosmeticsSkipped());
        foreach (var key in new[] { BucketGameplaySubmodule.UNLOCKED_ITEMS, BucketGameplaySubmodule.CURRENT_COSMETIC_ITEM, BucketGameplaySubmodule.SKIPPED_ITEMS, BucketGameplaySubmodule.SEEN_COSMETICS })
        {
            Assert.True(Bucket.Contains(key, SubKey), key + " was not written under the sub-key");
            // Both sides are checked because a key written without the sub-key would be shared
            // between collections.
            Assert.False(Bucket.Contains(key), key + " was written without the sub-key");
        }
        Assert.Equal("a", Bucket.GetString(BucketGameplaySubmodule.CURRENT_COSMETIC_ITEM, null, SubKey));

        // These two calls leave a state that differs from a first run in the unlocked, skipped,
        // seen and equipped values, so the second manager cannot pass by merely setting up its
        // defaults.
        first.UnlockItemWithClientID("b", true);
        first.SkipItemWithClientID("c");
        // Drops the events of the first run, so the empty list asserted at the end speaks for the
        // second run alone.
        m_events.Clear();

        // A second run finds the lists: nothing is unlocked again, the equipped item stays.
        var second = new UnlockManager();
        second.ConfigureSystem("a", SubKey);
        Assert.Equal(new[] { "a", "b" }, second.GetUnlockedItems());
        Assert.Equal("b", second.GetCurrentCosmetic());
        Assert.True(second.HasSkippedItem("c"));
        // The three seen ids are the default a, the unlocked b and the skipped c; skipping counts
        // as seeing.
        Assert.Equal(3, second.GetSeenCosmeticCount());
        Assert.Empty(m_events);
    }

    /// <summary>
    /// The rows show the rules: repeating an operation raises nothing more, an owned item cannot be
    /// skipped, and a locked item cannot be equipped. When one call unlocks and equips, the
    /// equipped event comes before the unlocked one.
    /// </summary>
    public static TheoryData<string, string[], string[], string[], string> Operations => new()
    {
        // operation, events, unlocked afterwards, skipped afterwards, equipped afterwards
        { "unlock b", new[] { "unlocked b" }, new[] { "a", "b" }, Array.Empty<string>(), "a" },
        { "unlock b, unlock b", new[] { "unlocked b" }, new[] { "a", "b" }, Array.Empty<string>(), "a" },
        { "unlock+equip b", new[] { "equipped b", "unlocked b" }, new[] { "a", "b" }, Array.Empty<string>(), "b" },
        { "unlock+equip b, unlock+equip b", new[] { "equipped b", "unlocked b" }, new[] { "a", "b" }, Array.Empty<string>(), "b" },
        { "skip b, skip b", new[] { "skipped b" }, new[] { "a" }, new[] { "b" }, "a" },
        { "skip a", Array.Empty<string>(), new[] { "a" }, Array.Empty<string>(), "a" },
        { "equip a", Array.Empty<string>(), new[] { "a" }, Array.Empty<string>(), "a" },
        { "equip b", Array.Empty<string>(), new[] { "a" }, Array.Empty<string>(), "a" },
        { "unlock b, equip b, equip b, equip a", new[] { "unlocked b", "equipped b", "equipped a" }, new[] { "a", "b" }, Array.Empty<string>(), "a" },
        { "unlock , skip , equip ", Array.Empty<string>(), new[] { "a" }, Array.Empty<string>(), "a" },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void UnlockSkipAndEquipHappenOnceEachAndRaiseTheirEventOnce(string operations, string[] events, string[] unlocked, string[] skipped, string equipped)
    {
        var unlocks = Configured();
        // Removes whatever configuring the default raised, so the list holds only the events of
        // the row's operations.
        m_events.Clear();
        foreach (var op in operations.Split(", "))
        {
            // The id is what follows the first space and the operation is what precedes it:
            // "unlock+equip b" gives "unlock+equip" and "b". An operation that ends in its space
            // gives an empty id, which the manager must ignore.
            string id = op[(op.IndexOf(' ') + 1)..];
            switch (op[..op.IndexOf(' ')])
            {
                case "unlock": unlocks.UnlockItemWithClientID(id, false); break;
                case "unlock+equip": unlocks.UnlockItemWithClientID(id, true); break;
                case "skip": unlocks.SkipItemWithClientID(id); break;
                case "equip": unlocks.Equip(id); break;
            }
        }
        Assert.Equal(events, m_events);
        Assert.Equal(unlocked, unlocks.GetUnlockedItems());
        // Filtering the expected ids through HasSkippedItem shows that none of them is missing;
        // the count on the next line rules out extra ones.
        Assert.Equal(skipped, skipped.Where(unlocks.HasSkippedItem));
        Assert.Equal(skipped.Length, unlocks.NumberOfCosmeticsSkipped());
        Assert.Equal(equipped, unlocks.GetCurrentCosmetic());
        // Each id is seen once, however often it was unlocked or skipped.
        Assert.Equal(unlocked.Union(skipped).Count(), unlocks.GetSeenCosmeticCount());
        // And saved as it stands.
        Assert.Equal(unlocked, Bucket.GetList<string>(BucketGameplaySubmodule.UNLOCKED_ITEMS, SubKey));
        // The equipped id is read back from the Bucket because a manager that changed only its
        // memory would pass the earlier assertions.
        Assert.Equal(equipped, Bucket.GetString(BucketGameplaySubmodule.CURRENT_COSMETIC_ITEM, null, SubKey));
    }

    [Fact]
    public void SkippingAnUnlockedItemRaisesNothingButStillSaves()
    {
        var unlocks = Configured();
        // With the key deleted, its presence at the end can only come from the skip call, which
        // proves that the save happens even when the item is refused.
        Bucket.DeleteKey(BucketGameplaySubmodule.SKIPPED_ITEMS, SubKey);
        m_events.Clear();
        unlocks.SkipItemWithClientID("a");
        Assert.Empty(m_events);
        Assert.True(Bucket.Contains(BucketGameplaySubmodule.SKIPPED_ITEMS, SubKey));
    }

    /// <summary>
    /// An unreadable list counts as empty and the default is added to it. A readable one loses
    /// duplicates, empty and null entries, so b, b, c with the default put in front becomes a, b,
    /// c. A default already in the list keeps its place, as in b, a. An equipped id that is not
    /// owned, such as zzz, gives way to the default.
    /// </summary>
    public static TheoryData<string, string?, string[], string> DamagedSaves => new()
    {
        // the stored unlocked list, the stored equipped id; what the run starts with
        { "not a list", null, new[] { "a" }, "a" },
        { "{\"savedList\":7}", "b", new[] { "a" }, "a" },
        { "{\"savedList\":[\"b\",\"b\",\"\",null,\"c\"]}", "c", new[] { "a", "b", "c" }, "c" },
        { "{\"savedList\":[\"b\"]}", "zzz", new[] { "a", "b" }, "a" },
        { "{\"savedList\":[\"b\",\"a\"]}", null, new[] { "b", "a" }, "a" },
    };

    [Theory]
    [MemberData(nameof(DamagedSaves))]
    public void DamagedSavedListsReadAsEmptyOrCleanAndTheEquippedItemIsAlwaysOwned(string unlockedText, string? equipped, string[] unlocked, string current)
    {
        // The damaged texts must be in the Bucket before Configured runs, since that is when the
        // lists are read.
        Bucket.SetString(BucketGameplaySubmodule.UNLOCKED_ITEMS, unlockedText, SubKey);
        // The seen list is broken in all rows; configuring must get through it without throwing.
        Bucket.SetString(BucketGameplaySubmodule.SEEN_COSMETICS, "[[broken", SubKey);
        Bucket.SetString(BucketGameplaySubmodule.SKIPPED_ITEMS, "{\"savedList\":[\"d\",\"d\"]}", SubKey);
        if (equipped != null) Bucket.SetString(BucketGameplaySubmodule.CURRENT_COSMETIC_ITEM, equipped, SubKey);
        var unlocks = Configured();
        Assert.Equal(unlocked, unlocks.GetUnlockedItems());
        Assert.Equal(current, unlocks.GetCurrentCosmetic());
        // The stored skipped list holds d twice, yet counts as one.
        Assert.Equal(1, unlocks.NumberOfCosmeticsSkipped());
    }
}

/// <summary>
/// Works on the catalogue manager, which combines the saved ids with the items that exist and the
/// order in the settings. The first id given to the world's catalogue is the default and is owned
/// from the start.
/// </summary>
public sealed class CosmeticManagerTests : IDisposable
{
    readonly CosmeticWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// The owned items form a ring in catalogue order, a, b, c. From c the next is a and the
    /// previous b; the locked x and y lying between them are passed over.
    /// </summary>
    [Theory]
    [InlineData("c", "a", "b")]
    [InlineData("a", "b", "c")]
    [InlineData("b", "c", "a")]
    public void NextAndPreviousWrapOverTheUnlockedItems(string equipped, string next, string previous)
    {
        var manager = m_world.Catalogue("a", "x", "b", "y", "c");
        manager.UnlockItemWithClientID("b", false);
        manager.UnlockItemWithClientID("c", false);
        manager.EquipCosmetic(equipped);
        Assert.Equal(next, manager.GetNextCosmeticID());
        Assert.Equal(previous, manager.GetPreviousCosmeticID());
        Assert.Equal(next, manager.GetNextCosmetic()!.clientID);

        // One step forwards and two back must end one before the start. From c that goes to a,
        // back to c, then to b.
        manager.CycleForwardsThroughCosmetics();
        Assert.Equal(next, manager.GetClientIDOfCurrentCosmetic());
        manager.CycleBackwardThroughCosmetics();
        manager.CycleBackwardThroughCosmetics();
        Assert.Equal(previous, manager.GetClientIDOfCurrentCosmetic());
    }

    /// <summary>
    /// The state is mixed on purpose: a and c are owned, b is skipped, d is neither, and c is
    /// equipped. The owned list is then a, c and the skippable list a, b, c, so c has index 1 in
    /// the first and 2 in the second.
    /// </summary>
    [Fact]
    public void TheListsAndIndicesFollowTheCatalogueOrder()
    {
        var manager = m_world.Catalogue("a", "b", "c", "d");
        manager.UnlockItemWithClientID("c", true);
        manager.SkipItemWithClientID("b");
        Assert.Equal(new[] { "a", "b", "c", "d" }, Ids(manager.GetAllCosmeticsInGame(false)));
        Assert.Equal(new[] { "a", "c" }, Ids(manager.GetAllCosmeticsInGame(true)));
        Assert.Equal(new[] { "a", "b", "c" }, Ids(manager.GetAllSkippableCosmeticsInGame(true)));
        Assert.Equal(1, manager.GetIndexBasedOnCurrentEquipped(true));
        Assert.Equal(2, manager.GetIndexBasedOnSkippableEquipped(true));
        Assert.Equal("c", manager.ClientIDFromUnlockedIndex(1, true));
        Assert.Equal("b", manager.ClientIDFromUnlockedSkipIndex(1, true));
        // An index past the end or below zero gives an empty id instead of throwing.
        Assert.Equal("", manager.ClientIDFromUnlockedIndex(5, true));
        Assert.Equal("", manager.ClientIDFromUnlockedIndex(-1, false));
        Assert.Equal(3, manager.NumberOfCosmetics());
        Assert.Equal(2, manager.NumberOfUnlocks());
        Assert.Equal("c", manager.GetEquippedCosmetic()!.clientID);
        // The step wraps as well: c is the last of the skippable list, so the next one is a.
        Assert.Equal("a", manager.GetNextSkippableCosmeticID());
        // An unknown id looks up the default.
        Assert.Equal("a", manager.GetCosmeticFromClientID("nope")!.clientID);
    }

    /// <summary>
    /// The walk passes over owned and skipped items: with b owned and c skipped it reaches d. The
    /// last entry is a special case, as it is offered even when skipped, so skipping b, c and d
    /// still yields d. Once d is owned, nothing is offered although b and c are only skipped.
    /// </summary>
    public static TheoryData<string[], string[], string?> Walks => new()
    {
        // unlocked (besides the default "a"), skipped; the item offered (order a, b, c, d)
        { Array.Empty<string>(), Array.Empty<string>(), "b" },
        { Array.Empty<string>(), new[] { "b" }, "c" },
        { new[] { "b" }, new[] { "c" }, "d" },
        { new[] { "b", "c", "d" }, Array.Empty<string>(), null },
        { Array.Empty<string>(), new[] { "b", "c", "d" }, "d" },
        { new[] { "d" }, new[] { "b", "c" }, null },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void TheNextUnlockIsTheFirstFreeItemOfTheOrder(string[] unlocked, string[] skipped, string? offered)
    {
        var manager = m_world.Catalogue("a", "b", "c", "d");
        // Straight to the lists: the catalogue's seen rule would clear a fully skipped collection.
        foreach (var id in unlocked) manager.Unlocks.UnlockItemWithClientID(id, false);
        foreach (var id in skipped) manager.Unlocks.SkipItemWithClientID(id);
        // The conditional access turns an absent offer into null, so the rows without an offer
        // compare like the others.
        Assert.Equal(offered, manager.GetNextUnlock(false)?.clientID);
    }

    /// <summary>
    /// Position 0 holds the owned a, so the walk moves on to b, while position 2 gives c directly.
    /// With three entries, 3 is just past the end and -1 just before the start, and both offer
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(0, "b")]
    [InlineData(2, "c")]
    [InlineData(3, null)]
    [InlineData(-1, null)]
    public void TheWalkStartsAtTheSavedPositionAndOffersNothingFromOutsideTheOrder(int start, string? offered)
    {
        var manager = m_world.Catalogue("a", "b", "c");
        // The position is stored after the catalogue has been built, so GetNextUnlock has to take
        // it from the Bucket when called. Unlike the item lists, it is saved without the sub-key.
        Bucket.SetInt(BucketGameplaySubmodule.COSMETIC_UNLOCK_INDEX, start);
        Assert.Equal(offered, manager.GetNextUnlock(false)?.clientID);
    }

    [Fact]
    public void AnEmptyOrderOffersNothingAndCountsAsAllUnlocked()
    {
        var manager = m_world.Catalogue("a", "b");
        // Empties the order only after the catalogue exists, so the items remain and just the list
        // that the walk follows is gone.
        m_world.Cosmetic.cosmeticOrder = Array.Empty<CosmeticSettings.OrderableClientID>();
        Assert.Null(manager.GetNextUnlock(false));
        Assert.True(manager.HasUnlockedAllItemsInCosmeticOrder());
    }

    /// <summary>
    /// The order comes from the settings and may name items that this catalogue lacks; such ids
    /// must not be offered, unlocked or skipped.
    /// </summary>
    [Fact]
    public void IdsTheCatalogueDoesNotHoldAreOfferedNowhere()
    {
        var manager = m_world.CatalogueKeepingOrder("a", "b");
        m_world.Order("a", "gone", "b", "lost");
        // The order was replaced after the catalogue was built, so it has to be applied by hand;
        // no settings event is sent here.
        manager.ApplyCosmeticOrder();
        // The walk passes the owned a and the unknown gone, and stops at b.
        Assert.Equal("b", manager.GetNextUnlock(false)!.clientID);
        manager.UnlockItemWithClientID("b", true);
        // Only unknown ids are left: nothing is offered (not the default), and unlocking or skipping them is refused.
        Assert.Null(manager.GetNextUnlock(false));
        manager.UnlockItemWithClientID("gone", true);
        manager.SkipItemWithClientID("lost");
        Assert.False(manager.HasUnlockedCosmetic("gone"));
        Assert.False(manager.HasSkippedCosmetic("lost"));
        // The two spaces after the id belong to the logged text.
        Assert.Contains("gone  is not a valid unlock id", m_world.Console.Errors);
        Assert.Contains("lost  is not a valid client id to skip", m_world.Console.Errors);
    }

    /// <summary>
    /// A save can name an item that the catalogue no longer holds. The saved id is kept as it is,
    /// while lookups that need a real item fall back to the default.
    /// </summary>
    [Fact]
    public void AnEquippedItemTheCatalogueLostShowsTheDefaultAndIsNotCycledTo()
    {
        Bucket.SetString(BucketGameplaySubmodule.UNLOCKED_ITEMS, "{\"savedList\":[\"a\",\"gone\",\"b\"]}", SubKey);
        Bucket.SetString(BucketGameplaySubmodule.CURRENT_COSMETIC_ITEM, "gone", SubKey);
        var manager = m_world.Catalogue("a", "b", "c");
        Assert.Equal("gone", manager.GetClientIDOfCurrentCosmetic());
        Assert.Equal("a", manager.GetEquippedCosmetic()!.clientID);
        Assert.Equal(new[] { "a", "b" }, Ids(manager.GetAllCosmeticsInGame(true)));
        // The equipped id is not among the owned items a and b, so stepping forwards enters the
        // ring at its first item and stepping backwards at its last.
        Assert.Equal("a", manager.GetNextCosmeticID());
        Assert.Equal("b", manager.GetPreviousCosmeticID());
        Assert.Equal("c", manager.GetNextUnlock(false)!.clientID);
    }

    [Fact]
    public void TheRemoteOrderSortsTheCatalogueDropsUnnamedItemsAndALaterOrderBringsThemBack()
    {
        // The entries are listed against their order numbers, b with 2 before a with 1, so the
        // result a, b proves that the numbers decide. The item c has no entry and is left out.
        m_world.Cosmetic.cosmeticOrder = new[]
        {
            new CosmeticSettings.OrderableClientID { clientID = "b", order = 2 },
            new CosmeticSettings.OrderableClientID { clientID = "a", order = 1 },
        };
        var manager = m_world.CatalogueKeepingOrder("a", "b", "c");
        Assert.Equal(new[] { "a", "b" }, Ids(manager.GetAllCosmetics()));
        // The sorted order is kept in the settings.
        Assert.Equal(new[] { "a", "b" }, m_world.Cosmetic.cosmeticOrder!.Select(e => e.clientID));

        // Naming c again must bring it back, so the manager has to remember items that an earlier
        // order dropped. The event is what makes it apply the new order.
        m_world.Order("c", "b", "a");
        GameSettingsEvents.SendGameSettingsUpdatedEvent();
        Assert.Equal(new[] { "c", "b", "a" }, Ids(manager.GetAllCosmetics()));

        // Without an order the catalogue stays as it is.
        m_world.Cosmetic.cosmeticOrder = null;
        GameSettingsEvents.SendGameSettingsUpdatedEvent();
        Assert.Equal(new[] { "c", "b", "a" }, Ids(manager.GetAllCosmetics()));
        // A missing order is treated like an empty one: there is nothing left to unlock.
        Assert.True(manager.HasUnlockedAllItemsInCosmeticOrder());

        // A destroyed catalogue no longer listens.
        EngineObject.DestroyImmediate(manager.GameObject);
        m_world.Order("a");
        // No assertion follows: the test passes if sending the event to the destroyed catalogue's
        // former listeners does not throw.
        GameSettingsEvents.SendGameSettingsUpdatedEvent();
    }

    /// <summary>
    /// Keeps a collection from running dry when the player only skips: once all four items are
    /// seen, the skipped marks are cleared and the seen list shrinks to the owned items.
    /// </summary>
    [Fact]
    public void OnceEveryItemHasBeenSeenTheSkippedOnesAreUnseenAndOfferedAgain()
    {
        var manager = m_world.Catalogue("a", "b", "c", "d");
        var unlocks = manager.Unlocks;
        manager.SkipItemWithClientID("b");
        manager.SkipItemWithClientID("c");
        // Seen are the default a and the skipped b and c, which leaves d as the only unseen one.
        Assert.Equal(3, unlocks.GetSeenCosmeticCount());
        Assert.Equal("d", manager.GetNextUnlock(false)!.clientID);

        // The last unseen item is skipped: the whole collection has been seen.
        manager.SkipItemWithClientID("d");
        Assert.Equal(0, unlocks.NumberOfCosmeticsSkipped());
        // After the reset only the owned a still counts as seen, so the walk starts over and
        // offers b again.
        Assert.Equal(1, unlocks.GetSeenCosmeticCount());
        Assert.Equal(Array.Empty<string>(), Bucket.GetList<string>(BucketGameplaySubmodule.SKIPPED_ITEMS, SubKey));
        Assert.Equal("b", manager.GetNextUnlock(false)!.clientID);

        // Unlocking is seeing too; with all seen again the skipped one comes back.
        manager.SkipItemWithClientID("b");
        // Seen now are a, b and c, three of four, so b must stay skipped. Unlocking d completes
        // the set and releases b.
        manager.UnlockItemWithClientID("c", false);
        Assert.True(manager.HasSkippedCosmetic("b"));
        manager.UnlockItemWithClientID("d", false);
        Assert.False(manager.HasSkippedCosmetic("b"));
        Assert.Equal("b", manager.GetNextUnlock(false)!.clientID);
    }

    /// <summary>
    /// The flag passed to GetNextUnlock tells whether the prize box is asking. Only then, and only
    /// with both reward flows on, is an item with progress passed over, so the two flows do not
    /// work towards the same item.
    /// </summary>
    [Fact]
    public void WithBothRewardFlowsOnTheBoxPassesOverItemsTheProgressRewardHasBegun()
    {
        var manager = m_world.Catalogue("a", "b", "c");
        // Progress of 25 marks b as begun. It is neither owned nor skipped, so an ordinary walk
        // still offers it.
        ProgressRewardManager.Instance!.SetNewProgressForClientID("b", 25f);
        Assert.Equal("c", manager.GetNextUnlock(true)!.clientID);
        Assert.Equal("b", manager.GetNextUnlock(false)!.clientID);

        // With either flow off the progress does not matter.
        m_world.PrizeBox.enabled = false;
        Assert.Equal("b", manager.GetNextUnlock(true)!.clientID);
        m_world.PrizeBox.enabled = true;
        m_world.ProgressReward.isEnabled = false;
        Assert.Equal("b", manager.GetNextUnlock(true)!.clientID);

        // The last entry begun offers nothing.
        m_world.ProgressReward.isEnabled = true;
        // With a and c owned, the begun b is the only item left, and the box may not take it.
        manager.UnlockItemWithClientID("c", false);
        Assert.Null(manager.GetNextUnlock(true));
    }

    [Fact]
    public void WithoutSettingsNothingThrowsAndNothingIsOffered()
    {
        // The settings are removed before the catalogue is built, so its set-up has to cope with
        // their absence too.
        m_world.Source.Settings = null;
        var manager = m_world.CatalogueKeepingOrder("a", "b");
        Assert.Null(manager.GetNextUnlock(true));
        Assert.True(manager.HasUnlockedAllItemsInCosmeticOrder());
        Assert.Equal(new[] { "a", "b" }, Ids(manager.GetAllCosmetics()));
        Assert.False(PrizeManager.Instance!.IsEnabled());
        Assert.False(ProgressRewardManager.Instance!.IsEnabled());
        // Without settings the prize box still returns its nine entries, all zero, instead of null
        // or a shorter array.
        Assert.Equal(new int[9], PrizeManager.Instance.GetNextUnlocks());
        Assert.False(PrizeManager.Instance.TryGiveKey(3));
    }
}
