/*
 * Covers a purchase from request to answer: the market front takes BuyProduct, ProductManager
 * holds the running purchase in one slot, and the scripted store raises the event that ends it.
 * The main theory runs a table of sources, waiting purchases and product kinds, and compares
 * callback, grant, restore list, revenue, analytics and confirmations with Expect. The remaining
 * tests cover repeated delivery, requests that fail at once, and products paid for with soft
 * currency. DeveloperTools.Enabled is static, so it has to be off again when a test ends.
 */
using Merivane.Engine;
using Merivane.Platform.Store;
using VTCore;
using VTMarket;
using VTServer.Requests;
using Result = VTMarket.ProductManager.PurchaseResult;

namespace VevuzariTests.Store;

/// <summary>
/// How a completed purchase is taken, by where it comes from (a pending order, an entitlement, the test market),
/// what is waiting (nothing, the same product, another product) and the product's kind.
/// </summary>
public sealed class CompletionTests : IDisposable
{
    readonly StoreWorld m_world;
    readonly ScriptedStore m_store = new();

    /// <summary>
    /// One product code per kind. The keys feed Cases and the values are looked up in the catalogue
    /// and the store's listing, so a code has to exist in both.
    /// </summary>
    static readonly Dictionary<string, string> s_codes = new()
    {
        ["consumable"] = "merivane.coins.500",
        ["non-consumable"] = "merivane.noads",
        ["subscription"] = "merivane.vip.weekly",
    };

    /// <summary>
    /// The listing is filled before the world is built, so the products are there when the world
    /// fetches them. The factory hands out the same m_store whenever it is called, which keeps its
    /// recorded purchases and confirmations in one place.
    /// </summary>
    public CompletionTests()
    {
        m_store.Listing.AddRange(new[]
        {
            new StoreProduct("merivane.coins.500", StoreProductType.Consumable, "500 coins", 0.99m, "$0.99", "USD"),
            new StoreProduct("merivane.coins.3000", StoreProductType.Consumable, "3,000 coins", 4.99m, "$4.99", "USD"),
            new StoreProduct("merivane.noads", StoreProductType.NonConsumable, "No ads", 3.99m, "$3.99", "USD"),
            new StoreProduct("merivane.vip.weekly", StoreProductType.Subscription, "VIP weekly", 4.99m, "$4.99", "USD"),
        });
        m_world = new StoreWorld(store: _ => m_store);
    }

    /// <summary>
    /// Switched off here as well as in the test, because a failed assertion would leave the static
    /// flag on for the tests that follow.
    /// </summary>
    public void Dispose()
    {
        DeveloperTools.Enabled = false;
        m_world.Dispose();
    }

    /// <summary>What one completion should leave behind.</summary>
    public sealed record Expected(string Callback, bool Granted, int Listed, bool ListedAsRestore, int Revenue, int IapComplete, bool IapRestore,
        int Confirmations, string SlotAfter);

    /// <summary>
    /// The full product of three sources, three waiting states and three kinds: 27 rows. A new
    /// source also needs an arm in Expect, which throws for one it does not know.
    /// </summary>
    public static TheoryData<string, string, string> Cases()
    {
        var data = new TheoryData<string, string, string>();
        foreach (var source in new[] { "pending order", "entitlement", "test market" })
        foreach (var waiting in new[] { "nothing", "same", "other" })
        foreach (var kind in s_codes.Keys)
            data.Add(source, waiting, kind);
        return data;
    }

    /// <summary>
    /// What the rows turn on is whether the completion belongs to the waiting request. A pending
    /// order for the same product answers the callback, frees the slot and is listed as a purchase.
    /// With nothing or another product waiting it is still granted, paid and confirmed, but listed
    /// as a restore, and the other request keeps its slot.
    /// </summary>
    static Expected Expect(string source, string waiting, string kind) => (source, waiting) switch
    {
        ("pending order", "nothing") => new("none", true, 1, true, 1, 1, true, 1, "none"),
        ("pending order", "same") => new("SUCCESS", true, 1, false, 1, 1, false, 1, "none"),
        ("pending order", "other") => new("none", true, 1, true, 1, 1, true, 1, "other"),
        // An entitlement is an earlier purchase: never a callback, revenue or completion record; a consumed consumable is not handed out again.
        ("entitlement", var w) => new("none", kind != "consumable", kind != "consumable" ? 1 : 0, true, 0, 0, false, 0,
            w == "nothing" ? "none" : w),
        // The test market grants non-consumable codes only, and touches neither the list nor the store.
        ("test market", var w) => new("SUCCESS", kind != "consumable", 0, false, 0, 0, false, 0, w == "nothing" ? "none" : w),
        _ => throw new ArgumentException(source),
    };

    Product Catalogue(string code) => m_world.Products.GetProductWithCode(code)!;

    /// <summary>
    /// Gives a product that differs from the one under test: coins.3000 is not a value of s_codes,
    /// and the 500 coin pack is paired with no-ads instead.
    /// </summary>
    string Other(string code) => code == "merivane.coins.500" ? "merivane.noads" : "merivane.coins.3000";

    /// <summary>
    /// A consumable leaves no ownership behind, so its grant is read from the balance. Exactly 500
    /// also rules out a double grant, which would show 1000.
    /// </summary>
    bool Granted(string kind, Product product) => kind == "consumable" ? m_world.Coins == 500 : m_world.Front.HasPurchasedProduct(product);

    [Theory]
    [MemberData(nameof(Cases))]
    public void ACompletionIsTakenByWhereItComesFromWhatWaitsAndTheKind(string source, string waiting, string kind)
    {
        var expected = Expect(source, waiting, kind);
        var product = Catalogue(s_codes[kind]);
        var callbacks = new List<string>();
        var otherCallbacks = new List<string>();
        // A precondition: without the store's products BuyProduct would fail at once, and the rows
        // with a waiting purchase would test nothing.
        Assert.True(m_world.Products.StoreVerifiedProducts.Count > 0, "the store's products did not arrive");

        // The scripted store records the purchase but does not answer it, so the request stays in
        // the slot until an event is raised below.
        if (waiting == "same") m_world.Front.BuyProduct(product, (p, r) => callbacks.Add(r.ToString()));
        if (waiting == "other") m_world.Front.BuyProduct(Catalogue(Other(product.code!)), (p, r) => otherCallbacks.Add(r.ToString()));
        var slot = m_world.Products.PurchaseInProgress;

        // The entitlement path receives a product, not an order, so the transaction id is attached
        // to the listed product. Both paths use T-42, which lets one assertion below serve them.
        var stored = m_store.Listing.Single(p => p.Id == product.code).WithTransaction("T-42", "receipt");
        switch (source)
        {
            case "pending order":
                m_store.RaisePurchasePending(new StoreOrder("T-42", 1_790_000_000_000, OrderState.Pending, new[] { new StoreOrderItem(product.code!) }));
                break;
            case "entitlement":
                m_store.RaiseEntitlement(stored, EntitlementStatus.FullyEntitled);
                break;
            default:
                // The developer flag is set before the toggle, and the next assertion makes sure
                // the toggle took effect. Otherwise the purchase would go to the scripted store.
                DeveloperTools.Enabled = true;
                m_world.Front.ToggleFakeMarket();
                Assert.True(m_world.Front.IsFakeMarketEnabled());
                m_world.Front.BuyProduct(product, (p, r) => callbacks.Add(r.ToString()));
                break;
        }

        // In the "test market" and "same" row two requests write to this list. One SUCCESS
        // therefore means that the test purchase was answered and the waiting one was not, which
        // fits the slot still being "same".
        Assert.Equal(expected.Callback == "none" ? Array.Empty<string>() : new[] { expected.Callback }, callbacks);
        Assert.Empty(otherCallbacks);
        if (source == "test market")
        {
            // While the test market is on, ownership is its record.
            Assert.True(m_world.Front.HasPurchasedProduct(product));
            // Turned off before Granted is read, so that ownership no longer comes from the test
            // market's record. A consumable then counts as not granted, since its 500 coins never
            // reached the balance.
            DeveloperTools.Enabled = false;
        }
        Assert.Equal(expected.Granted, Granted(kind, product));
        if (kind == "consumable" && source == "pending order")
            Assert.Equal(500, m_world.Journal.GetMutations("coin", MutationHistoryManager.ObjectType.BANK).Single().amount);
        // The restore list may not exist yet when nothing has been listed; that counts as zero
        // entries.
        var listed = m_world.Products.ProductsToRestore?.products ?? new();
        Assert.Equal(expected.Listed, listed.Count);
        if (expected.Listed > 0)
        {
            Assert.Equal(("T-42", expected.ListedAsRestore, kind == "subscription"), (listed[0].transactionID, listed[0].restore, listed[0].subscription));
            // The entry must also be in the saved preferences, because a list held in memory would
            // be lost on a restart and the order could be granted again.
            Assert.Contains("T-42", Preferences.GetString(ProductManager.PRODUCTS_RESTORE_KEY));
        }
        Assert.Equal(expected.Revenue, m_world.Revenue.Count);
        var iap = m_world.Sent("iap_complete");
        Assert.Equal(expected.IapComplete, iap.Count);
        if (expected.IapComplete > 0) Assert.Equal(expected.IapRestore, iap[0]["app_iap_restore"]);
        Assert.Equal(expected.Confirmations, m_store.Confirmed.Count);
        // Compared by reference: the slot holds the catalogue's own product object, so "same"
        // means that very instance.
        string slotAfter = m_world.Products.PurchaseInProgress == null ? "none"
            : ReferenceEquals(m_world.Products.PurchaseInProgress, product) ? "same" : "other";
        Assert.Equal(expected.SlotAfter, slotAfter);
        // Confirms that the waiting purchase had really taken the slot before the event. Without
        // this, a refused BuyProduct could pass for a valid "other" or "same" row.
        if (waiting != "nothing") Assert.NotNull(slot);
    }

    [Fact]
    public void APendingOrderDeliveredTwiceIsGrantedOnceInARunAndAcrossARestart()
    {
        // The transaction id is what marks the repeat. The same coins bought under another id
        // would be a new purchase.
        var order = new StoreOrder("T-7", 1_790_000_000_000, OrderState.Pending, new[] { new StoreOrderItem("merivane.coins.500") });
        m_store.RaisePurchasePending(order);
        m_store.RaisePurchasePending(order);
        Assert.Equal(500, m_world.Coins);
        Assert.Single(m_world.Products.ProductsToRestore!.products);
        Assert.Single(m_world.Revenue);
        Assert.Single(m_world.Sent("iap_complete"));
        // The repeat is confirmed although it grants nothing. If it were left unconfirmed, the
        // store could go on delivering it.
        Assert.Equal(2, m_store.Confirmed.Count);

        // After the restart the balance and the restore list have to come from saved data. The
        // third delivery finds T-7 there, so the coins stay at 500 and no revenue is reported.
        m_world.Restart();
        m_store.RaisePurchasePending(order);
        Assert.Equal(500, m_world.Coins);
        Assert.Single(m_world.Products.ProductsToRestore!.products);
        Assert.Empty(m_world.Revenue);
    }

    [Fact]
    public void EveryRequestEndsWithExactlyOneAnswer()
    {
        var answers = new List<string>();
        // The label tells the requests apart in one shared list, so the list also shows the order
        // in which they were answered.
        void Note(string what, Product? p, Result r) => answers.Add(what + ":" + r);

        m_world.Front.BuyProduct(Catalogue("merivane.noads"), (p, r) => Note("first", p, r));
        // A request while another runs fails at once; the first keeps the slot.
        m_world.Front.BuyProduct(Catalogue("merivane.coins.500"), (p, r) => Note("second", p, r));
        Assert.Equal(new[] { "second:ERROR" }, answers);
        Assert.Equal(1, m_world.Log.Count("Another purchase still in progress, aborting purchase of merivane.coins.500"));
        Assert.Same(Catalogue("merivane.noads"), m_world.Products.PurchaseInProgress);

        // The store's failure of the running purchase answers it once, with its failure record.
        m_store.RaisePurchaseFailed(new StoreOrder("", 0, OrderState.Pending, new[] { new StoreOrderItem("merivane.noads") }), PurchaseFailureReason.PaymentDeclined);
        // The second report finds the slot already free: it adds neither an answer nor another
        // iap_failed record.
        m_store.RaisePurchaseFailed(new StoreOrder("", 0, OrderState.Pending, new[] { new StoreOrderItem("merivane.noads") }), PurchaseFailureReason.PaymentDeclined);
        Assert.Equal(new[] { "second:ERROR", "first:ERROR" }, answers);
        Assert.Single(m_world.Sent("iap_failed"));

        // Unknown products, a store product the store did not list, and a missing "MarketSettings" fail at once.
        answers.Clear();
        Assert.Equal(new[] { "failed" }, m_world.Buy("no_such_product"));
        // This product is in the catalogue but not in the store's listing, so it fails later than
        // the unknown id above, which already fails at the lookup.
        Assert.Equal(new[] { "failed" }, m_world.Buy("vip_monthly"));
        Assert.Equal(1, m_world.Log.Count("Could not find product for ID - no_such_product"));
        m_world.Front.BuyProduct(null!, (p, r) => Note("null", p, r));
        Assert.Equal(new[] { "null:ERROR" }, answers);
        // Set before Restart so that the rebuilt world starts without the ids. Both no-ads entry
        // points are then tried, as they report failure in different ways: one through a failure
        // action, the other through a result.
        m_world.NoAdsIds = null;
        m_world.Restart();
        var noAds = new List<string>();
        Vevuzari.Market!.BuyNoAds(MarketInterface.NoAdsType.NO_ADS_BUTTON, () => noAds.Add("success"), () => noAds.Add("failed"));
        Vevuzari.VexaMarket!.BuyNoAds((p, r) => noAds.Add(r.ToString()));
        Assert.Equal(new[] { "failed", "ERROR" }, noAds);
        // Only the first request ever reached the store.
        Assert.Equal(new[] { "merivane.noads" }, m_store.Purchases);
    }

    [Fact]
    public void ASoftCurrencyProductIsPaidFromTheJournalOrRefusedWhenTooDear()
    {
        // Gems are both a cost (5) and a grant (20), so the test can tell whether the price is
        // really taken when the same currency is also handed out.
        const string catalogue = """
            {"cacheObjects":[
              {"objectType":"currency","code":"coin"},{"objectType":"currency","code":"gem"},
              {"objectType":"product","objectID":"p","code":"hat_pack","clientID":"hat_pack","name":"Hat pack","currencyCode":"coin",
               "costs":[{"value":100,"relatedCode":"coin"},{"value":5,"relatedCode":"gem"}],
               "sideEffects":[{"quantity":1,"relatedObjectType":"inventory_item","relatedCode":"hat"},{"quantity":20,"relatedObjectType":"currency","relatedCode":"gem"}]}
            ]}
            """;
        using var world = new StoreWorld(catalogue, store: _ => new ScriptedStore());
        var pack = world.Products.GetProductWithCode("hat_pack")!;
        var answers = new List<(Product?, Result)>();
        // One coin short of the price of 100, while the 5 gems are enough. A single currency that
        // falls short must refuse the whole purchase.
        world.Front.DoCurrencyTransaction("coin", 99, "none");
        world.Front.DoCurrencyTransaction("gem", 5, "none");
        world.Front.BuyProduct(pack, (p, r) => answers.Add((p, r)));
        // A refusal passes null instead of the product, so a callback must look at the result
        // before it uses the product.
        Assert.Equal(new (Product?, Result)[] { (null, Result.CANNOT_AFFORD) }, answers);
        Assert.Equal(99, world.Coins);

        // Brings the coins from 99 to exactly 100: a balance equal to the price is enough.
        world.Front.DoCurrencyTransaction("coin", 1, "none");
        world.Front.BuyProduct(pack, (p, r) => answers.Add((p, r)));
        Assert.Equal((pack, Result.SUCCESS), answers[1]);
        Assert.Equal(0, world.Coins);
        // 5 gems held, minus 5 paid, plus 20 granted, gives 20.
        Assert.Equal(20, world.Front.GetBalanceForCurrency("gem"));
        Assert.Equal(1, world.Journal.GetInventoryItemBalance("hat"));
        // The last bank entry for gems is the cost of 5, not the grant of 20. Entering the grant
        // after the cost in that list would break this line.
        Assert.Equal(new[] { -100L, -5L }, new[] { "coin", "gem" }.Select(c => world.Journal.GetMutations(c, MutationHistoryManager.ObjectType.BANK).Last().amount));
        Assert.Equal("Hat pack", world.Journal.GetMutations("gem", MutationHistoryManager.ObjectType.BANK).Last().description);
        Assert.Equal(2, world.Sent("game_item").Count);
        // The three DoCurrencyTransaction calls above (99, 5 and 1) sent one record each and are
        // skipped. Three remain for the purchase: two costs and the gem grant.
        var records = world.Sent("currency_transaction").Skip(3).ToList();
        Assert.Equal(new object?[] { "Hat pack", "Hat pack", "purchase_with_soft_currency" }, records.Select(r => r["game_currency_context"]));
        Assert.Null(world.Products.PurchaseInProgress);
    }
}
