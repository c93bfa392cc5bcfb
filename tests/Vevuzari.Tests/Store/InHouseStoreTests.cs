/*
 * Runs the in-house store front on a small hand-written catalogue and checks its start-up,
 * look-ups, ownership, prices and balances. Each StoreWorld-based test acts through the world's
 * Front, Inventory or Journal, then reads back the answers, the captured log lines or the records
 * sent. Currency balances and item counts are sums over the journal, while ownership also looks at
 * a set of granted codes kept for the run, so a test must know which of the two it feeds. Restart
 * starts the world again on the same data folder, which shows what is stored and what lives just
 * for one run.
 */
using Merivane.Engine;
using Merivane.TestSupport;
using VTCore;
using VTMarket;
using VTServer.Requests;

namespace VevuzariTests.Store;

/// <summary>The in-house front's catalogue, balances, ownership and look-ups, on a catalogue of every record kind.</summary>
public sealed class InHouseStoreTests
{
    /// <summary>Every record kind, a base inventory, an unknown kind, and rarities and categories that look alike.</summary>
    public const string Catalogue = """
        {"cacheObjects":[
          {"objectType":"currency","objectID":"cur_coin","code":"coin","name":"Coin"},
          {"objectType":"base_inventory","objectID":"base","balances":{"hat":1}},
          {"objectType":"item_rarity","objectID":"r1","code":"common"},
          {"objectType":"item_rarity","objectID":"r2","code":"rare"},
          {"objectType":"item_rarity","objectID":"r3","code":"common"},
          {"objectType":"inventory_category","objectID":"cat_a","code":"hats"},
          {"objectType":"inventory_item_category","objectID":"cat_b","code":"shoes"},
          {"objectType":"inventory_group","objectID":"g1","name":"Headwear"},
          {"objectType":"inventory_item","objectID":"i1","code":"hat","clientID":"hat_c","categoryID":"cat_a","itemRarityID":"r1","groupId":"g1"},
          {"objectType":"inventory_item","objectID":"i2","code":"cap","clientID":"hat_c","categoryID":"cat_a","itemRarityID":"r3"},
          {"objectType":"inventory_item","objectID":"i3","code":"boot","clientID":"boot_c","categoryID":"cat_b","itemRarityID":"nowhere"},
          {"objectType":"bank","objectID":"old_bank","balances":{"coin":900}},
          {"objectType":"currency","objectID":"cur_gem","code":"gem","name":"Gem"},
          {"objectType":"product_category","objectID":"pc1","code":"outfits"},
          {"objectType":"product","objectID":"p_outfit","code":"outfit","clientID":"outfit_c","consumable":false,"active":true,"showInShop":true,
           "sideEffects":[{"quantity":1,"relatedObjectType":"inventory_item","relatedCode":"hat"},{"quantity":1,"relatedObjectType":"inventory_item","relatedCode":"boot"}]},
          {"objectType":"product_special_offer","objectID":"o1","productCode":"outfit"}
        ]}
        """;


    /// <summary>The bank manager, the inventory manager and the product manager read the catalogue at start-up.</summary>
    const int CatalogueReaders = 3;

    /// <summary>
    /// Builds a consumable whose code is fixed to "pack"; the check on the context of the game_item
    /// records relies on that code. The effect type is passed through as written, so a test can
    /// give a type in the wrong case.
    /// </summary>
    static Product Pack(params (string type, string code, int quantity)[] effects) => new()
    {
        code = "pack",
        consumable = true,
        sideEffects = effects.Select(e => new Product.SideEffect { relatedObjectType = e.type, relatedCode = e.code, quantity = e.quantity }).ToArray(),
    };

    /// <summary>
    /// Builds a product whose grants are all inventory items of quantity 1. Being non-consumable is
    /// what lets AddProductSideEffectsToPlayerInventory put the codes into the run's set; the same
    /// effects on a consumable add nothing there.
    /// </summary>
    static Product NonConsumable(string code, params string[] grants) => new()
    {
        code = code,
        consumable = false,
        sideEffects = grants.Select(g => new Product.SideEffect { relatedObjectType = "inventory_item", relatedCode = g, quantity = 1 }).ToArray(),
    };

    [Fact]
    public void BothFormsOfTheCatalogueGiveEveryKindInTextOrder()
    {
        var fromArray = CatalogueRecords.Read(Catalogue);
        // The catalogue has sixteen entries and fifteen come back: old_bank is missing because
        // "bank" is not a known kind, and it leaves no null or gap behind. Entries that share a
        // code, such as r1 and r3, are both kept.
        Assert.Equal(new[] { "cur_coin", "base", "r1", "r2", "r3", "cat_a", "cat_b", "g1", "i1", "i2", "i3", "cur_gem", "pc1", "p_outfit", "o1" },
            fromArray.Select(r => r.objectID));
        // Two spellings of the category kind, inventory_category and inventory_item_category, both
        // become InventoryCategory, and base_inventory becomes an Inventory.
        Assert.Equal(new[] { typeof(Currency), typeof(Inventory), typeof(ItemRarity), typeof(ItemRarity), typeof(ItemRarity), typeof(InventoryCategory),
            typeof(InventoryCategory), typeof(InventoryGroup), typeof(InventoryItem), typeof(InventoryItem), typeof(InventoryItem), typeof(Currency),
            typeof(ProductCategory), typeof(Product), typeof(ProductSpecialOffer) }, fromArray.Select(r => r.GetType()));

        // The object form: member names are not read, and the text's order wins over the names' order.
        var fromObject = CatalogueRecords.Read("""
            {"cacheObjects":{"zz":{"objectType":"currency","code":"coin"},"aa":{"objectType":"item_rarity","code":"common"},
             "mm":{"objectType":"currency","code":"gem"}}}
            """);
        // Sorting by member name would give aa, mm, zz, that is common, gem, coin. The text's
        // order gives coin, common, gem, so this list tells the two apart.
        Assert.Equal(new object?[] { "coin", "common", "gem" }, fromObject.Select(r => r switch { Currency c => c.code, ItemRarity i => (object?)i.code, _ => null }));
    }

    /// <summary>
    /// The rows fail at different depths: text that does not parse, a root that is an array, an
    /// object without the expected member, and a member that is neither an array nor an object. The
    /// last three share one message.
    /// </summary>
    [Theory]
    [InlineData("not json at all", "The store catalogue is not JSON")]
    [InlineData("[1,2,3]", "The store catalogue has no \"cacheObjects\"")]
    [InlineData("{\"objects\":[{\"objectType\":\"currency\",\"code\":\"coin\"}]}", "The store catalogue has no \"cacheObjects\"")]
    [InlineData("{\"cacheObjects\":\"coin\"}", "The store catalogue has no \"cacheObjects\"")]
    public void ACatalogueThatIsNoCatalogueGivesAnEmptyStoreAndAnErrorLine(string text, string line)
    {
        using var world = new StoreWorld(text);
        // Each reader of the catalogue reads it for itself and says so.
        Assert.Equal(CatalogueReaders, world.Log.Count(line));
        // The bank manager still exists and its list is empty rather than null, so callers can
        // enumerate it after a failed read.
        Assert.Empty(world.Front.BankManager!.Currencies);
        Assert.False(world.Inventory.HasInventory());
        // The journal still works without a catalogue.
        world.Front.DoCurrencyTransaction("coin", 5, "none");
        // The code "coin" is in no catalogue here, yet the 5 is booked and summed: the journal
        // does not check codes against the currencies.
        Assert.Equal(5, world.Coins);
    }

    [Fact]
    public void EntriesWithoutAnObjectTypeOrThatDoNotFitTheirRecordAreLoggedAndSkipped()
    {
        // This world is needed for its log. Its own start-up reads the well-formed catalogue, so
        // the lines counted below come from the explicit Read call.
        using var w = new StoreWorld(Catalogue);
        var records = CatalogueRecords.Read("""
            {"cacheObjects":[
              {"objectType":"currency","code":"coin"},
              {"code":"gem"},
              {"objectType":7,"code":"x"},
              {"objectType":"inventory_item","code":"hat","maxQuantity":"lots"},
              {"objectType":"product","code":"p","costs":{"value":1}},
              {"objectType":"currency","code":"ruby"}
            ]}
            """);
        // Entry numbers count from zero: coin is #0, the entry without a type is #1, and the entry
        // whose type is the number 7 is #2, treated just like a missing type.
        Assert.Equal(new[] { "coin", "ruby" }, records.OfType<Currency>().Select(c => c.code));
        Assert.Equal(2, records.Count);
        Assert.Equal(1, w.Log.Count("Catalogue entry #1 has no \"objectType\"; skipped"));
        Assert.Equal(1, w.Log.Count("Catalogue entry #2 has no \"objectType\"; skipped"));
        // One member of the wrong shape drops the whole entry: text where maxQuantity wants a
        // number, or an object where costs wants an array. Reading goes on afterwards, which is
        // why ruby, the last entry, is still returned.
        Assert.Equal(1, w.Log.Count("Catalogue entry #3 does not fit InventoryItem"));
        Assert.Equal(1, w.Log.Count("Catalogue entry #4 does not fit Product"));
    }

    [Fact]
    public void StartUpLoadsTheJournalThenTheCurrenciesThenTheInventoryAndRegistersTheFrontLast()
    {
        // The start is held back so that BeforeStart can fill the preference store and subscribe
        // its handlers; in a world already started, the events would have passed unheard.
        using var world = new StoreWorld(Catalogue, start: false);
        var heard = new List<string>();
        // Marks an event that is heard once the front is registered. The expected names below
        // carry no mark, which proves that all three events come before registration.
        void Note(string what) => heard.Add(what + (Vevuzari.VexaMarket == null ? "" : " (registered)"));
        world.BeforeStart = () =>
        {
            // Writes one journal entry by hand, as an earlier run would have left it: entry 1
            // worth 70 coins, and 2 as the next free index. Both keys are needed, since the stored
            // index tells the journal how far its entries go.
            Preferences.SetString(MutationHistoryManager.EntryKey(1),
                """{"mutationIndex":1,"amount":70,"type":"transaction","description":"none","objectType":0,"objectKey":"coin"}""");
            Preferences.SetInt(MutationHistoryManager.TRANSACTION_ID_KEY, 2);
            MarketEvents.CurrencyUpdated += () => Note("CurrencyUpdated");
            MarketEvents.InventoryFetched += () => Note("InventoryFetched");
            MarketEvents.InventoryItemsFetched += () => Note("InventoryItemsFetched");
        };
        world.Start();

        Assert.Equal(new[] { "CurrencyUpdated", "InventoryFetched", "InventoryItemsFetched" }, heard);
        Assert.NotNull(Vevuzari.VexaMarket);
        // The 70 comes from the entry written by hand, so the journal was loaded by the time the
        // front could be reached.
        Assert.Equal(70, Vevuzari.VexaMarket!.GetBalanceForCurrency("coin"));
        Assert.Equal(new[] { "coin", "gem" }, world.Front.BankManager!.Currencies.Select(c => c.code));
        var lines = world.Log.Lines.ToList();
        int loaded = lines.FindIndex(l => l.Contains("Loaded currencies: 2"));
        int items = lines.FindIndex(l => l.Contains("Event InventoryItemsFetched sent"));
        // FindIndex gives -1 for a line that was not logged, so the lower bound of 0 also fails
        // the test when the currencies line is missing, not just when it comes too late.
        Assert.InRange(loaded, 0, items - 1);
        // A second start-up call changes nothing.
        world.Front.Initialise(world.Front);
        // The handlers are still subscribed, so a repeated load would have pushed the count past
        // three.
        Assert.Equal(3, heard.Count);
    }

    [Fact]
    public void AnItemIsOwnedWhenItsJournalSumIsAboveZeroOrItIsInTheRunsSet()
    {
        using var w = new StoreWorld(Catalogue);
        var inventory = w.Inventory;
        var hat = inventory.GetInventoryItem("hat")!;
        // Answers are gathered and compared in one go, so a failure shows the whole sequence. The
        // journal sum runs 0, then 1 - 1 = 0, then 2, then 2 - 3 = -1.
        var cases = new List<(string what, bool owned)>();

        // The catalogue's base inventory holds a hat, but it is parsed and dropped.
        cases.Add(("nothing", w.Front.PlayerOwnsInventoryItem(hat)));
        w.Front.DoInventoryTransaction(hat, 1);
        w.Front.DoInventoryTransaction(hat, -1);
        cases.Add(("sum 0", w.Front.PlayerOwnsInventoryItem(hat)));
        w.Front.DoInventoryTransaction(hat, 2);
        cases.Add(("sum 2", w.Front.PlayerOwnsInventoryItem(hat)));
        w.Front.DoInventoryTransaction(hat, -3);
        cases.Add(("sum -1", w.Front.PlayerOwnsInventoryItem(hat)));
        // Puts hat into the run's set without touching the journal. The sum stays at -1, so the
        // true answer that follows can come from the set alone.
        inventory.AddProductSideEffectsToPlayerInventory(NonConsumable("outfit", "hat"));
        cases.Add(("in the run's set", w.Front.PlayerOwnsInventoryItem(hat)));

        Assert.Equal(new[] { ("nothing", false), ("sum 0", false), ("sum 2", true), ("sum -1", false), ("in the run's set", true) }, cases);
        // The item quantity is the raw sum and may be negative, unlike a currency balance, which
        // the front reads as zero in that case.
        Assert.Equal(-1, w.Front.GetPlayerInventoryQuantityOfInventoryItem(hat));
        // A missing item changes nothing.
        w.Front.DoInventoryTransaction(null!, 5);
        // Four item changes were written, so the next free index is 5. Neither the grant to the
        // run's set nor the change for a null item used up an index.
        Assert.Equal(5, w.Journal.CurrentMutationIndex);
    }

    [Fact]
    public void AProductIsOwnedOnlyWhenEveryCodeItGrantsIsOwnedAndACoinPackNeverIs()
    {
        using var w = new StoreWorld(Catalogue);
        var inventory = w.Inventory;
        var hat = w.Front.GetInventoryItemWithCode("hat")!;
        var product = NonConsumable("outfit", "hat", "boot");
        // The player gets 1000 coins, more than the 500 in the pack, and the pack still does not
        // count as purchased: holding a currency is no proof of ownership.
        var coins = Pack(("currency", "coin", 500));
        w.Front.DoCurrencyTransaction("coin", 1000, "none");

        Assert.False(w.Front.HasPurchasedProduct(coins));
        // With no side effects there is nothing to check, and the answer is false rather than true
        // by default. A null product is answered the same way.
        Assert.False(w.Front.HasPurchasedProduct(new Product { code = "empty" }));
        Assert.False(inventory.HasPurchasedProduct(null));
        // The journal now covers hat but nothing covers boot, so one of the two grants is not
        // enough.
        w.Front.DoInventoryTransaction(hat, 1);
        Assert.False(w.Front.HasPurchasedProduct(product));
        // A consumable grants nothing to the run's set.
        inventory.AddProductSideEffectsToPlayerInventory(new Product { code = "boots", consumable = true, sideEffects = product.sideEffects });
        Assert.False(w.Front.HasPurchasedProduct(product));
        inventory.AddProductSideEffectsToPlayerInventory(NonConsumable("boots", "boot"));
        // The two sources combine: hat is owned through its journal sum of 1 and boot through the
        // run's set.
        Assert.True(w.Front.HasPurchasedProduct(product));
        Assert.Equal(1, w.Log.Count("HasPurchasedProduct() m_clientNonConsumablePurchases.Contains(code): True"));
        // Asked again with the same answer, as timers do, it says nothing more.
        int said = w.Log.Count("HasPurchasedProduct code: outfit");
        for (int i = 0; i < 20; i++) Assert.True(w.Front.HasPurchasedProduct(product));
        // The line is written when the answer changes, not on each call, so twenty more calls with
        // the answer True leave the count as it was. The False after the removal below adds
        // exactly one line.
        Assert.Equal(said, w.Log.Count("HasPurchasedProduct code: outfit"));

        inventory.RemoveProductSideEffectsFromPlayerInventory(NonConsumable("boots", "boot"));
        Assert.False(w.Front.HasPurchasedProduct(product));
        Assert.Equal(said + 1, w.Log.Count("HasPurchasedProduct code: outfit"));
        // The set is empty because it held boot alone; hat was owned through the journal and never
        // entered it.
        Assert.Empty(inventory.ClientNonConsumablePurchases);
    }

    [Fact]
    public void APacksSideEffectsGoToTheJournalEachWithAGameItemRecord()
    {
        using var w = new StoreWorld(Catalogue);
        int updates = 0;
        // Subscribed once start-up is over, so the event raised while loading is not counted.
        MarketEvents.CurrencyUpdated += () => updates++;
        // The third effect spells its type "Currency" on purpose. The comparison is
        // case-sensitive, so the 3 gems are booked as an inventory item and the gem balance stays
        // at zero.
        var pack = Pack(("currency", "coin", 500), ("inventory_item", "hat", 2), ("Currency", "gem", 3));

        w.Inventory.PurchaseInventoryItemsAndCurrenciesFromProduct(pack);

        Assert.Equal(500, w.Coins);
        // Currency from a pack is booked with the description "none"; the product's code appears
        // in the game_item record, not in the journal.
        Assert.Equal("none", w.Journal.GetMutations("coin", MutationHistoryManager.ObjectType.BANK).Single().description);
        Assert.Equal(2, w.Journal.GetInventoryItemBalance("hat"));
        // Only the exact "currency" names a currency.
        Assert.Equal(3, w.Journal.GetInventoryItemBalance("gem"));
        Assert.Equal(0, w.Front.GetBalanceForCurrency("gem"));
        // Of the three effects just the coin one reaches the bank, and only a bank change raises
        // CurrencyUpdated.
        Assert.Equal(1, updates);
        var records = w.Sent("game_item");
        // One record is sent per side effect, in the product's order, whether it was booked as
        // currency or as an item.
        Assert.Equal(new[] { ("coin", 500L), ("hat", 2L), ("gem", 3L) },
            records.Select(r => ((string)r["game_item_type"]!, Convert.ToInt64(r["game_item_value"]))));
        Assert.All(records, r => Assert.Equal("purchase from product pack", r["game_item_context"]));
        // A product without side effects changes nothing.
        w.Inventory.PurchaseInventoryItemsAndCurrenciesFromProduct(new Product { code = "bare" });
        Assert.Equal(3, w.Sent("game_item").Count);
    }

    [Fact]
    public void TheLookUpsKeepTheirQuirks()
    {
        // The answers below rest on clashes in the catalogue. Items hat and cap share the client
        // id hat_c, and rarities r1 and r3 share the code common. Hat points to r1 and cap to r3,
        // so asking for common resolves to r3 and finds cap but not hat.
        using var w = new StoreWorld(Catalogue);
        var front = w.Front;
        Assert.Equal("hat", front.GetInventoryItemWithClientID("hat_c")!.code);
        Assert.Equal("g1", front.GetInventoryItemGroupWithGroupID("g1")!.objectID);
        Assert.Null(front.GetInventoryItemGroupWithGroupID("Headwear"));
        // Categories are asked by object id: their code finds nothing.
        Assert.Equal(new[] { "hat", "cap" }, front.GetInventoryItemsByCategory("cat_a").Select(i => i.code));
        Assert.Empty(front.GetInventoryItemsByCategory("hats"));
        Assert.Equal("shoes", front.GetInventoryCategoryCode("cat_b"));
        // An unknown category id gives an empty string, while the look-ups that return a record
        // give null when nothing matches.
        Assert.Equal("", front.GetInventoryCategoryCode("nowhere"));
        // Rarities are asked by code, and the last rarity with the code wins.
        Assert.Equal(new[] { "cap" }, front.GetInventoryItemsByRarity("common").Select(i => i.code));
        Assert.Empty(front.GetInventoryItemsByRarity("epic"));
        // Unlike the look-up by rarity code, this one takes the object id, so it can tell r1 and
        // r3 apart.
        Assert.Equal("r2", front.GetInventoryItemRarietyWithID("r2")!.objectID);
        // The first item with the client id whose rarity exists.
        Assert.Equal("r1", front.GetInventoryItemRarietyWithClientID("hat_c")!.objectID);
        // The item boot exists, but its rarity id "nowhere" matches no rarity record, so the
        // result is null rather than an error.
        Assert.Null(front.GetInventoryItemRarietyWithClientID("boot_c"));
        Assert.Equal("gem", front.GetCurrencyWithCode("gem")!.code);
        Assert.Null(front.GetCurrencyWithCode("Gem"));
        Assert.True(front.ShowIAPS());
    }

    /// <summary>
    /// Costs are summed per currency before they are compared with the balance, and costs with an
    /// empty code are left out. So 60 + 60 = 120 fails against 100, although each part alone would
    /// pass, and 60 + 40 = 100 passes with the 500 ignored. A product left with no real cost counts
    /// as not affordable rather than free.
    /// </summary>
    public static TheoryData<string, (string code, int value)[], long, bool> Affordability => new()
    {
        { "no costs", Array.Empty<(string, int)>(), 1000, false },
        { "empty codes only", new[] { ("", 1), ("", 5) }, 1000, false },
        { "cost equal to the balance", new[] { ("coin", 100) }, 100, true },
        { "cost one above", new[] { ("coin", 101) }, 100, false },
        { "60 + 60 against 100", new[] { ("coin", 60), ("coin", 60) }, 100, false },
        { "60 + 40 against 100", new[] { ("coin", 60), ("", 500), ("coin", 40) }, 100, true },
        { "a currency not held", new[] { ("coin", 10), ("gem", 1) }, 100, false },
    };

    [Theory]
    [MemberData(nameof(Affordability))]
    public void APriceIsAffordableWhenEachCurrencysCostsTogetherAreCovered(string what, (string code, int value)[] costs, long balance, bool affordable)
    {
        using var w = new StoreWorld(Catalogue);
        // The balance is booked for coin alone, so in the row that also asks for one gem the gem
        // balance is 0 and the price is refused.
        w.Front.DoCurrencyTransaction("coin", balance, "none");
        var product = new Product { code = what, costs = costs.Select(c => new Product.Cost { relatedCode = c.code, value = c.value }).ToArray() };
        Assert.Equal(affordable, w.Front.CanAffordProduct(product));
    }

    [Fact]
    public void ABalanceIsTheJournalSumReadAsZeroWhenNegativeAndEachTransactionSendsItsRecord()
    {
        using var w = new StoreWorld(Catalogue);
        var front = w.Front;
        front.DoCurrencyTransaction("coin", 10, "level_complete");
        front.DoCurrencyTransaction("coin", -15, "Studio-Upgrade");
        // The journal keeps the debt, 10 - 15 = -5, and the zero appears just in the front's
        // answer. A later gain therefore pays off the debt first: 3,000,000,000 - 5 =
        // 2,999,999,995, a sum that also needs more than 32 bits.
        Assert.Equal(-5, w.Journal.GetBankMutation("coin"));
        Assert.Equal(0, front.GetBalanceForCurrency("coin"));
        front.DoCurrencyTransaction("coin", 3_000_000_000, "a lot");
        Assert.Equal(2_999_999_995, front.GetBalanceForCurrency("coin"));

        var records = w.Sent("currency_transaction");
        // Each record pairs the change as requested with the balance after it. That balance is the
        // one the front reports, so the second record says 0 and not -5.
        Assert.Equal(new[] { (10L, 10L, "level_complete"), (-15L, 0L, "Studio-Upgrade"), (3_000_000_000L, 2_999_999_995L, "a lot") },
            records.Select(r => (Convert.ToInt64(r["game_currency_adjustment"]), Convert.ToInt64(r["game_currency_balance"]), (string)r["game_currency_context"]!)));
        // The record's currency type is the currency code behind a fixed prefix.
        Assert.All(records, r => Assert.Equal("soft_currency_coin", r["game_currency_type"]));
    }

    [Fact]
    public void JunkOldCacheFilesAreNeverOpenedAndChangeNoAnswer()
    {
        using var w = new StoreWorld(Catalogue);
        // The junk is written after the first start-up, so the restart that follows is what gives
        // the store a chance to meet these files.
        foreach (var name in new[] { "vexa_cache.dat", "vexa_cache.dat.bz", "vexa_cache.dat.gz1", "vexa_cache.dat.gz2" })
            File.WriteAllBytes(Path.Combine(w.DataDir, name), new byte[] { 0xFF, 0xFF, 0xFF, 0x7F, 1, 2, 3 });
        w.Restart();

        // The cache look-up gives null and does not throw, and the inventory manager passes that
        // null on. Hat is then not owned, since neither the journal nor the run's set knows it.
        Assert.Null(VTServer.Server.ServerCacheUtils.GetFromCache<Inventory>("base_inventory"));
        Assert.Null(w.Inventory.GetInventoryObjectFromCache());
        Assert.False(w.Front.PlayerOwnsInventoryItem(w.Inventory.GetInventoryItem("hat")!));
        // The old bank is not found either: the migrator sets no flag and changes no balance.
        var migrator = new GameObject("Migrator").AddComponent<BankDataMigrator>();
        // The migrator is a component, so it gets its turn when the host runs frames; checking
        // straight after AddComponent would prove nothing.
        w.Host.RunFrames(2);
        Assert.False(Preferences.HasKey(BankDataMigrator.VEXA_BANK_MIGRATION));
        Assert.Equal(0, w.Coins);
        Assert.True(migrator);
        // The file still has the seven bytes written above, so the store neither rewrote nor
        // deleted it. A missing file would throw here.
        Assert.Equal(7, new FileInfo(Path.Combine(w.DataDir, "vexa_cache.dat")).Length);
    }

    [Fact]
    public void TheDataFolderHoldsTheJournalAndTheStoresBuckets()
    {
        using var w = new StoreWorld(Catalogue);
        w.Front.DoCurrencyTransaction("coin", 250, "level_complete");
        w.Restart();

        // Reads the preference file itself instead of asking Preferences, so the keys are checked
        // as they lie on disk after the restart.
        var entries = SaveFixture.ReadPreferenceFile(w.DataDir);
        // The first key holds the next free index and the second is the journal's first entry.
        // Renaming either would cut existing players off from their balance.
        Assert.Contains("transhist_transaction_id", entries.Keys);
        Assert.Contains("transhist_transaction_1", entries.Keys);
        foreach (var bucket in new[] { "BUCKET_PRODUCTS", "BUCKET_SPECIAL_OFFER", "BUCKET_VEXA_MARKET_SYSTEM" })
            Assert.Contains(bucket, entries.Keys);
        // After the restart the balance has to come from the stored entry, so this also shows that
        // the file can be read back.
        Assert.Equal(250, w.Coins);
    }
}
