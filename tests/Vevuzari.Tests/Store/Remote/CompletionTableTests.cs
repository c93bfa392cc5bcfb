/*
 * Drives the purchase front with a ScriptedStore, whose pending orders, entitlements, failures and
 * fetch answers the tests raise by hand. Scripted builds a RemoteStoreWorld around that store; the
 * tests buy through the world, raise the store's answer, then compare the callback, the product
 * record, the cache text, the sent statistics and the store's confirmed orders. A purchase holds a
 * single slot until it is answered, and much of the checking turns on who holds it. Anything that
 * must be in place at start-up, such as the listing or saved data, has to be set before Start.
 */
using System.Text.Json;
using Merivane.Platform.Store;
using VTCore;
using VTFirebase;

namespace VevuzariTests.Store.Remote;

/// <summary>How each kind of completion ends, against a store the test answers for.</summary>
public sealed class CompletionTableTests
{
    const string Coins = "merivane.coins.500";
    const string NoAds = "no_ads";
    const string Weekly = "vip_weekly";

    /// <summary>
    /// The last product is listed but cannot be bought; it serves the "not available" failure,
    /// which also adds it to the configuration.
    /// </summary>
    static readonly StoreProduct[] s_listing =
    {
        new(NoAds, StoreProductType.NonConsumable, "No ads", 3.99m, "$3.99", "USD"),
        new(Weekly, StoreProductType.Subscription, "VIP weekly", 4.99m, "$4.99", "USD"),
        new(Coins, StoreProductType.Consumable, "500 coins", 0.99m, "$0.99", "USD"),
        new("unlisted_elsewhere", StoreProductType.NonConsumable, "Off sale", 1m, "$1", "USD", availableToPurchase: false),
    };

    sealed class Scripted : IDisposable
    {
        public readonly RemoteStoreWorld World;
        public readonly ScriptedStore Store = new();

        /// <summary>
        /// The listing is filled first and prepare runs after it, so prepare can empty or alter it
        /// before the world exists. Wrap ignores the store it is given and returns the scripted
        /// one. Pass start: false to set BeforeStart or to start by hand.
        /// </summary>
        public Scripted(string configuration = RemoteStoreWorld.ConfigurationWithCoins, bool start = true, Action<ScriptedStore>? prepare = null)
        {
            Store.Listing.AddRange(s_listing);
            prepare?.Invoke(Store);
            World = new RemoteStoreWorld(configuration, start: false) { Wrap = _ => Store };
            if (start) Start();
        }

        /// <summary>
        /// Callers pass storeStarts: false for the cases in which the front must end up not
        /// initialised.
        /// </summary>
        public void Start(bool storeStarts = true)
        {
            World.Start();
            World.CompleteLoading(storeStarts);
        }

        public StoreProduct Listed(string id) => s_listing.Single(p => p.Id == id);

        /// <summary>
        /// Without expiresAt the item carries no expiry, and without a receipt the order gets a
        /// well-formed one for a single unit.
        /// </summary>
        public static StoreOrder Order(string transaction, string id, long? expiresAt = null, string? receipt = null) =>
            new(transaction, 1, OrderState.Pending, new[] { new StoreOrderItem(id, 1, expiresAt) }, receipt ?? Receipt(transaction, id, 1));

        /// <summary>
        /// Reads the saved cache text, not the front's record, so it shows what a restart would
        /// find. An id missing from the cache counts as not owned.
        /// </summary>
        public bool CachedOwned(string id) => IAPCacheManager.Parse(World.CacheText).TryGetValue(id, out var p) && p.OwnedFlag;

        public void Dispose() => World.Dispose();
    }

    /// <summary>The store's purchase data text: its wrapper, a payload, and the JSON details with the quantity.</summary>
    static string Receipt(string transaction, string id, int quantity) =>
        JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["Store"] = "Scripted",
            ["TransactionID"] = transaction,
            ["Payload"] = JsonSerializer.Serialize(new Dictionary<string, object>
            {
                ["json"] = JsonSerializer.Serialize(new Dictionary<string, object> { ["orderId"] = transaction, ["productId"] = id, ["quantity"] = quantity }),
            }),
        });

    /// <summary>
    /// Three waiting states, three products and three kinds make 27 rows; the test market drops the
    /// "nothing" and "other" rows, 6 in all, which leaves 21.
    /// </summary>
    public static TheoryData<string, string, string> Completions()
    {
        var data = new TheoryData<string, string, string>();
        foreach (string waiting in new[] { "nothing", "same", "other" })
        foreach (string id in new[] { Coins, NoAds, Weekly })
        foreach (string kind in new[] { "pending order", "entitlement", "test market" })
        {
            // The test market completes only the purchase the player made.
            if (kind == "test market" && waiting != "same") continue;
            data.Add(waiting, id, kind);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Completions))]
    public void ACompletionIsThePlayersPurchaseOnlyForTheWaitingProductsOwnOrder(string waiting, string id, string kind)
    {
        using var s = new Scripted();
        var w = s.World;
        if (kind == "test market")
        {
            // The developer tools come first, because the test market cannot be toggled while they
            // are off.
            DeveloperTools.Enabled = true;
            w.Front.ToggleFakeMarket();
        }
        // Always differs from id: no-ads stands in for coins and weekly, and weekly for no-ads.
        string other = id == NoAds ? Weekly : NoAds;
        var results = waiting switch
        {
            "same" => w.Purchase(id),
            "other" => w.Purchase(other),
            _ => new List<PurchaseResult>(),
        };
        // Seven days after the world's clock in epoch milliseconds, the form in which the record
        // keeps its expiry.
        long expiry = w.Now.AddDays(7).ToUnixTimeMilliseconds();
        switch (kind)
        {
            case "pending order":
                s.Store.RaisePurchasePending(Scripted.Order("T-1", id, id == Weekly ? expiry : null));
                break;
            case "entitlement":
                s.Store.RaiseEntitlement(s.Listed(id), EntitlementStatus.FullyEntitled);
                break;
        }

        // An entitlement is not taken as the answer to a purchase, even when that same product
        // waits. So "same / no_ads / entitlement" grants the product but leaves the callback
        // unanswered.
        bool players = waiting == "same" && kind != "entitlement";
        string label = waiting + " / " + id + " / " + kind;
        Assert.True(players == (results.Count == 1 && results[0].IsSuccessful), label + ": callback " + results.Count);
        if (!players && waiting != "nothing") Assert.Empty(results);
        var record = w.Front.GetProduct(id)!;
        Assert.True(record.IsOwned, label);
        // Coins are owned in the live record but not in the cache, where an owned flag would
        // survive a restart. They appear in the purchased consumables instead.
        Assert.Equal(id != Coins, s.CachedOwned(id));
        Assert.Equal(id == Coins ? new[] { Coins } : Array.Empty<string>(), w.Front.GetPurchasedConsumables().Select(p => p.Id));
        var complete = Assert.Single(w.Sent("iap_complete"));
        // The restore flag is the reverse of players: "nothing / no_ads / pending order" is sent
        // with restore true and PRODUCTION, while a test market purchase has restore false and
        // SANDBOX.
        Assert.Equal((id, !players, kind == "test market" ? "SANDBOX" : "PRODUCTION"),
            ((string?)complete["app_iap_id"], (bool?)complete["app_iap_restore"], (string?)complete["app_iap_context"]));
        // Revenue is counted just for the player's own order from the store; restores,
        // entitlements and test market purchases add none.
        Assert.Equal(players && kind == "pending order" ? 1 : 0, w.Revenue.Count);
        Assert.Equal(new[] { id }, w.Purchased);
        Assert.Equal(1, w.CorePurchases);
        Assert.Empty(w.Sent("iap_failed"));
        if (kind == "pending order") Assert.Equal(new[] { "T-1" }, s.Store.Confirmed.Select(o => o.TransactionId));
        if (kind == "pending order" && id == Weekly) Assert.Equal(expiry, record.ExpireDuration);
        if (kind == "test market") Assert.DoesNotContain("Purchase:" + id, s.Store.Calls);

        // The slot is free after the player's purchase, still held otherwise.
        var next = w.Purchase(Coins);
        // A free slot shows as no answer yet, since the store now has the purchase, or as
        // immediate success in the test market. A held slot gives one failed result, as after
        // "same" with an entitlement or after "other".
        Assert.Equal(players || waiting == "nothing", next.Count == 0 || next[0].IsSuccessful);
        if (waiting == "other") Assert.Equal(FirebaseIAPManager.PURCHASE_IN_PROGRESS, Assert.Single(next).ErrorMessage);
    }

    [Fact]
    public void APurchaseWhileOneWaitsFailsAtOnceAndTheFirstKeepsTheSlot()
    {
        using var s = new Scripted();
        var first = s.World.Purchase(NoAds);
        var second = s.World.Purchase(Weekly);
        Assert.Equal((false, FirebaseIAPManager.PURCHASE_IN_PROGRESS), (Assert.Single(second).IsSuccessful, second[0].ErrorMessage));
        // The second purchase was refused before it reached the store.
        Assert.Equal(new[] { "Purchase:" + NoAds }, s.Store.Calls.Where(c => c.StartsWith("Purchase:")));
        s.Store.RaisePurchasePending(Scripted.Order("T-9", NoAds));
        Assert.True(Assert.Single(first).IsSuccessful);
        // Still one result: completing the first purchase does not answer the refused one again.
        Assert.Single(second);
    }

    /// <summary>
    /// Each row gives a name, the receipt, the warning expected in the log (null for none) and the
    /// quantity. The rows break the nesting one layer at a time, and each break falls back to 1. A
    /// quantity written as the string "4" also gives 1, because it must be a JSON number.
    /// </summary>
    public static TheoryData<string, string, string?, int> Receipts() => new()
    {
        { "three units", Receipt("T", "p", 3), null, 3 },
        { "no quantity", JsonSerializer.Serialize(new { Payload = JsonSerializer.Serialize(new { json = "{\"orderId\":\"T\"}" }) }),
            "Receipt does not contain quantity field, using default value: 1", 1 },
        { "not JSON", "<receipt/>", "Receipt parsing error for quantity extraction: Failed to decode receipt.. Using default quantity: 1", 1 },
        { "payload not JSON", "{\"Payload\":\"[oops\"}", "Failed to decode payload.", 1 },
        { "no payload", "{\"Store\":\"x\"}", "Failed to decode payload.", 1 },
        { "details not JSON", JsonSerializer.Serialize(new { Payload = JsonSerializer.Serialize(new { json = "quantity=4" }) }), "Failed to decode JSON details.", 1 },
        { "quantity not a number", JsonSerializer.Serialize(new { Payload = JsonSerializer.Serialize(new { json = "{\"quantity\":\"4\"}" }) }),
            "Receipt does not contain quantity field", 1 },
    };

    [Theory]
    [MemberData(nameof(Receipts))]
    public void TheQuantityComesFromTheReceiptsInnermostDetails(string name, string receipt, string? warning, int quantity)
    {
        using var s = new Scripted();
        var results = s.World.Purchase(Coins);
        // In the first row the receipt names transaction T and product p while the order is T-1
        // for coins, yet 3 is still taken: the quantity does not depend on those ids matching.
        s.Store.RaisePurchasePending(Scripted.Order("T-1", Coins, receipt: receipt));
        Assert.True(Assert.Single(results).IsSuccessful, name);
        Assert.Equal(quantity, s.World.Front.GetProduct(Coins)!.Quantity);
        if (warning != null) Assert.Contains(s.World.Log.Lines, l => l.Contains(warning));
        else Assert.DoesNotContain(s.World.Log.Lines, l => l.Contains("Receipt parsing") || l.Contains("Receipt does not"));
        // A damaged text costs only the quantity.
        Assert.Single(s.Store.Confirmed);
    }

    [Fact]
    public void ASubscriptionOrderWithoutItsInformationKeepsItsExpiry()
    {
        using var s = new Scripted();
        var w = s.World;
        long first = w.Now.AddDays(7).ToUnixTimeMilliseconds();
        s.Store.RaisePurchasePending(Scripted.Order("T-1", Weekly, first));
        // The second order has no expiry, and the one from the first must stay; overwriting it
        // would cut short a subscription already paid for.
        s.Store.RaisePurchasePending(Scripted.Order("T-2", Weekly));
        Assert.Equal(first, w.Front.GetProduct(Weekly)!.ExpireDuration);
        Assert.Contains(w.Log.Lines, l => l.Contains("No subscription info available for " + Weekly));
    }

    [Fact]
    public void APendingOrderWithTwoProductsCompletesBothAndIsConfirmedOnce()
    {
        using var s = new Scripted();
        // Completion follows the order of the items, while confirmation belongs to the order as a
        // whole, hence two purchases and one confirmation.
        s.Store.RaisePurchasePending(new StoreOrder("T-2", 1, OrderState.Pending, new[] { new StoreOrderItem(NoAds), new StoreOrderItem(Coins) }, ""));
        Assert.Equal(new[] { NoAds, Coins }, s.World.Purchased);
        Assert.Single(s.Store.Confirmed);
        Assert.True(Vevuzari.Market!.HasPurchasedNoAds());
    }

    [Fact]
    public void OneOrderDeliveredTwiceIsGrantedOnceAndConfirmedEachTime()
    {
        using var s = new Scripted();
        var results = s.World.Purchase(Coins);
        var order = Scripted.Order("T-1", Coins);
        s.Store.RaisePurchasePending(order);
        // The repeat adds no callback, consumable, statistic or revenue, but it is confirmed
        // again, so the store gets an answer to each delivery.
        s.Store.RaisePurchasePending(order);
        Assert.Single(results);
        Assert.Single(s.World.Front.GetPurchasedConsumables());
        Assert.Single(s.World.Sent("iap_complete"));
        Assert.Single(s.World.Revenue);
        Assert.Equal(new[] { Coins }, s.World.Purchased);
        Assert.Equal(2, s.Store.Confirmed.Count);
    }

    [Fact]
    public void TheStoreProductsRebuildTheTableWithTheStoresPricesAndOnlySubscriptionsKeepTheNoAdsFlag()
    {
        using var s = new Scripted();
        var w = s.World;
        Assert.True(w.Front.IsStoreInitialised());
        Assert.Equal("$3.99", Vevuzari.Market!.GetNoAdsPrice());
        Assert.Equal(4.99f, Vevuzari.Market.GetPriceWithProductClientID(Weekly));
        // The flag is false on the no-ads product itself; the weekly subscription is the one that
        // carries it.
        Assert.False(w.Front.GetProduct(NoAds)!.IsNoAdsIncluded);
        Assert.True(w.Front.GetProduct(Weekly)!.IsNoAdsIncluded);
        Assert.All(w.Front.GetAllProducts(), p => Assert.True(p.HasPurchaser));
        // Every record is written to the cache at the store's start.
        Assert.Equal(new[] { Coins, NoAds, Weekly }, IAPCacheManager.Parse(w.CacheText).Keys.OrderBy(k => k, StringComparer.Ordinal));
    }

    [Fact]
    public void AStoreListingNothingLeavesTheFrontNotStartedAndPurchasesRefused()
    {
        using var s = new Scripted(start: false, prepare: store => store.Listing.Clear());
        s.Start(storeStarts: false);
        // Shows that the start got as far as asking for products, so the failure comes from the
        // empty listing and not from the connection.
        Assert.Contains("FetchProducts", s.Store.Calls);
        Assert.False(s.World.Front.IsStoreInitialised());
        Assert.Contains(s.World.Log.Lines, l => l.Contains("No products found in the collection."));
        Assert.All(s.World.Front.GetAllProducts(), p => Assert.False(p.HasPurchaser));
        Assert.Equal(new[] { "failed" }, s.World.Buy(NoAds));
        var restored = new List<bool>();
        s.World.Front.RestorePurchases(restored.Add);
        // A restore on a front that has not started answers false at once and does not wait for a
        // store.
        Assert.Equal(new[] { false }, restored);
    }

    /// <summary>
    /// The last column says whether an iap_failed statistic is sent. "Store not initialized"
    /// appears twice because it is reached in two ways: after a failed start it is recorded, before
    /// loading has completed it is not.
    /// </summary>
    public static TheoryData<string, string, string, bool> Failures() => new()
    {
        { "unknown id", "nope", "No product exists with the provided product code: nope", false },
        { "not initialised", NoAds, "Store not initialized", true },
        { "not available", "unlisted_elsewhere", "Product not available", true },
        { "cancelled", NoAds, "UserCancelled", true },
        { "store gone before starting", NoAds, "Store not initialized", false },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AFailedPurchaseAnswersOnceWithItsReason(string name, string id, string reason, bool failedRecord)
    {
        // Adds the unavailable product at the end of the configured list. Replace acts on every
        // closing bracket, so this relies on the configuration having just one.
        string configuration = RemoteStoreWorld.ConfigurationWithCoins.Replace("]", ", { \"productId\": \"unlisted_elsewhere\", \"productType\": 1 } ]");
        using var s = new Scripted(configuration, start: false, prepare: store => store.CanConnect = name != "not initialised");
        // Start without CompleteLoading leaves the front in the state before its store has
        // started.
        if (name == "store gone before starting") s.World.Start();
        else s.Start(storeStarts: name != "not initialised");
        var results = s.World.Purchase(id);
        if (name == "cancelled") s.Store.RaisePurchaseFailed(new StoreOrder("", 0, OrderState.Pending, new[] { new StoreOrderItem(id) }), PurchaseFailureReason.UserCancelled);

        var result = Assert.Single(results);
        Assert.Equal((false, reason), (result.IsSuccessful, result.ErrorMessage));
        var failed = s.World.Sent("iap_failed");
        if (failedRecord) Assert.Equal(reason, Assert.Single(failed)["app_iap_context"]);
        else Assert.Empty(failed);
        // Only a cancelled purchase got as far as the store.
        Assert.Equal(name == "cancelled", s.Store.Calls.Contains("Purchase:" + id));
        // No answer means the purchase was passed on and is waiting, so the cancelled one gave up
        // its slot; a held slot would have refused at once.
        if (name == "cancelled") Assert.Empty(s.World.Purchase(Coins));
        Assert.Empty(s.World.Sent("iap_complete"));
    }

    [Fact]
    public void ARestoreSucceedsOnlyOnceTheStoreHasAnsweredItsPurchasesFetch()
    {
        using var s = new Scripted();
        // Holds back the store's answers so the test can look at the restore while it is still
        // waiting.
        s.Store.AnswerAtOnce = false;
        var restored = new List<string>();
        Vevuzari.Market!.RestorePurchases(() => restored.Add("restored"));
        Assert.Empty(restored);
        s.Store.Entitlements[NoAds] = EntitlementStatus.FullyEntitled;
        // The order arrives Confirmed, not Pending. It is granted as a restore, with the flag set
        // and no revenue, and the fetch is what lets the callback run.
        s.Store.RaisePurchasesFetched(new[] { new StoreOrder("T-1", 1, OrderState.Confirmed, new[] { new StoreOrderItem(NoAds) }) });
        Assert.Equal(new[] { "restored" }, restored);
        Assert.True(Vevuzari.Market.HasPurchasedNoAds());
        Assert.True((bool?)Assert.Single(s.World.Sent("iap_complete"))["app_iap_restore"]);
        Assert.Empty(s.World.Revenue);

        // A connection that drops before the answer fails the restore, which the front keeps to itself.
        var answers = new List<bool>();
        // The front's own method reports true or false; the market's method used above takes an
        // action with no result, so a failure can be seen only here.
        s.World.Front.RestorePurchases(answers.Add);
        s.Store.RaiseDisconnected("gone");
        Assert.Equal(new[] { false }, answers);
    }

    [Fact]
    public void TheTestMarketWorksOnlyWithTheDeveloperToolsWhateverItsStoredSwitchSays()
    {
        using var s = new Scripted(start: false);
        // The stored switch is on before start-up reads it, while the developer tools are off.
        s.World.BeforeStart = () => VTCore.SaveData.BucketFirebaseMarket.SetFakeMarketEnabled(true);
        DeveloperTools.Enabled = false;
        s.Start();
        Assert.False(s.World.Manager.Store!.IsFakeMarketEnabled());
        s.World.Front.ToggleFakeMarket();
        // With the tools off the toggle changes nothing, so the stored value stays true. Both
        // reads of it pass the opposite of the expected value, so a mere echo of the argument
        // would fail.
        Assert.True(VTCore.SaveData.BucketFirebaseMarket.GetFakeMarketEnabled(false));
        var results = s.World.Purchase(NoAds);
        // No result yet, because the purchase went to the real store path and waits there; the
        // test market would have answered at once.
        Assert.Empty(results);
        Assert.Contains("Purchase:" + NoAds, s.Store.Calls);

        DeveloperTools.Enabled = true;
        Assert.True(s.World.Manager.Store.IsFakeMarketEnabled());
        s.World.Front.ToggleFakeMarket();
        Assert.False(VTCore.SaveData.BucketFirebaseMarket.GetFakeMarketEnabled(true));
        // The switch is static, so it is turned off again for later tests.
        DeveloperTools.Enabled = false;
    }

    [Fact]
    public void AnOwnerStaysOwnedWhileTheStoreAnswersUntilItSaysTheProductNoLongerEntitles()
    {
        using var s = new Scripted(start: false);
        // The cache says no-ads is owned before the store starts, while the scripted store has no
        // entitlement set for it. Ownership must survive that start.
        s.World.BeforeStart = () => VTCore.SaveData.BucketFirebaseMarket.SetCachedAllProductInfoKey(
            "{\"products\":[{\"Id\":\"no_ads\",\"IsOwned\":true,\"Price\":3.99,\"LocalizePriceString\":\"$3.99\",\"CurrencyCode\":\"USD\",\"Quantity\":1,\"ExpireDuration\":0}]}");
        int changes = 0;
        // Subscribed before Start so that the start's own announcement is counted: one for the
        // start, a second when ownership is lost.
        VTMarket.MarketEvents.ProductsFetched += () => changes++;
        s.Start();
        Assert.True(s.World.Front.IsStoreInitialised());
        Assert.True(Vevuzari.Market!.HasPurchasedNoAds());
        Assert.Equal(1, changes);

        s.Store.RaiseEntitlement(s.Listed(NoAds), EntitlementStatus.NotEntitled);
        Assert.False(Vevuzari.Market.HasPurchasedNoAds());
        Assert.False(s.CachedOwned(NoAds));
        Assert.Equal(2, changes);
        // Neither the ownership read from the cache nor its loss is reported as a completed
        // purchase.
        Assert.Empty(s.World.Sent("iap_complete"));
    }

    [Fact]
    public void AnExpiredSubscriptionIsAnnouncedAtEveryResume()
    {
        using var s = new Scripted();
        var w = s.World;
        s.Store.RaisePurchasePending(Scripted.Order("T-1", Weekly, w.Now.AddDays(7).ToUnixTimeMilliseconds()));
        // False means the application resumes and true that it pauses. The subscription has seven
        // days left, so this resume announces nothing.
        VTCore.Events.CoreEvents.SendLowPriorityOnApplicationPauseEvent(false);
        Assert.Empty(w.Expired);
        // Eight days pass a seven-day expiry. GetSubscribed turns false from the clock alone,
        // without word from the store.
        w.Now = w.Now.AddDays(8);
        Assert.False(Vevuzari.Market!.GetSubscribed());
        VTCore.Events.CoreEvents.SendLowPriorityOnApplicationPauseEvent(true);
        Assert.Empty(w.Expired);
        VTCore.Events.CoreEvents.SendLowPriorityOnApplicationPauseEvent(false);
        VTCore.Events.CoreEvents.SendLowPriorityOnApplicationPauseEvent(false);
        // Two resumes give two announcements: the expiry is not remembered as already told, so
        // listeners must bear repeats.
        Assert.Equal(new[] { Weekly, Weekly }, w.Expired);
    }
}
