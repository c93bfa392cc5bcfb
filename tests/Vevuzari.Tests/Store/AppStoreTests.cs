/*
 * Drives the AppStore wrapper through a ScriptedStore placed in the static PlatformStore.Current,
 * and reads the outcome in three places: the strings a Recorder delegate collects, the calls the
 * scripted store remembers, and the captured log lines. The test framework builds a new instance
 * for each test, so the fixture fields start fresh, while PlatformStore.Current is shared and is
 * set again by the constructor. A test fetches products first, usually through Connect, because a
 * purchase is refused until a list has arrived. It then raises store events and compares the
 * recorded strings in order.
 */
using Merivane.Platform.Store;
using Merivane.TestSupport;
using VTMarket;

namespace VevuzariTests.Store;

/// <summary>The store wrapper against a scripted store: what each store event does, and when a purchase can start.</summary>
public sealed class AppStoreTests : IDisposable
{
    readonly World m_world = new();
    readonly LogCapture m_log = new();
    readonly ScriptedStore m_store = new();
    readonly Recorder m_delegate = new();
    readonly AppStore m_wrapper = new();

    /// <summary>
    /// The titles and prices play no part in the assertions; ids, types and availability do.
    /// s_hidden is listed like the others but not available to purchase, so it separates "not
    /// found" from "not for sale".
    /// </summary>
    static readonly StoreProduct s_noAds = new("noads", StoreProductType.NonConsumable, "No ads", 3.99m, "$3.99", "USD");
    static readonly StoreProduct s_coins = new("coins", StoreProductType.Consumable, "Coins", 0.99m, "$0.99", "USD");
    static readonly StoreProduct s_hidden = new("hidden", StoreProductType.NonConsumable, "Hidden", 1m, "$1.00", "USD", availableToPurchase: false);

    /// <summary>
    /// Field initialisers run first, so m_wrapper is constructed before Current points at m_store.
    /// The store and its listing are in place before Initialise, the first call that may need them.
    /// </summary>
    public AppStoreTests()
    {
        PlatformStore.Current = m_store;
        m_store.Listing.AddRange(new[] { s_noAds, s_coins, s_hidden });
        m_wrapper.Initialise(m_delegate);
    }

    /// <summary>
    /// Released in the reverse of the order the fields were created: the log capture goes before
    /// the world it was opened in.
    /// </summary>
    public void Dispose()
    {
        m_log.Dispose();
        m_world.Dispose();
    }

    /// <summary>
    /// Turns each callback into one string in a single list, so an assertion on Heard checks the
    /// order and number of callbacks as well as their arguments.
    /// </summary>
    sealed class Recorder : AppStore.IDelegate
    {
        public readonly List<string> Heard = new();
        /// <summary>
        /// The answer given to the wrapper for a completed purchase. Setting it to false plays a
        /// grant that failed, which must leave the order unconfirmed.
        /// </summary>
        public bool Grant = true;

        public void OnFetchedAppStoreProducts(IReadOnlyList<StoreProduct> products) => Heard.Add("fetched:" + string.Join(",", products.Select(p => p.Id)));
        public void OnFetchedAppStoreProductsFailed(string failureReason) => Heard.Add("fetch failed:" + failureReason);

        public bool OnAppStorePurchasedComplete(StoreProduct product, bool pendingOrder)
        {
            // The transaction id comes last and may be empty: a product reported through an
            // entitlement check here reads "complete:noads:entitled:", with nothing after the
            // final colon.
            Heard.Add("complete:" + product.Id + ":" + (pendingOrder ? "pending" : "entitled") + ":" + product.TransactionId);
            return Grant;
        }

        public void OnAppStorePurchaseConfirmed(StoreProduct product, long firstPurchaseTimeMs) => Heard.Add("confirmed:" + product.Id + ":" + firstPurchaseTimeMs);
        public void OnAppStorePurchasedFailed(string failureReason) => Heard.Add("failed:" + failureReason);
        public void OnAppStoreProductNotEntitled(StoreProduct product) => Heard.Add("not entitled:" + product.Id);
        public void OnAppStoreRestoreFinished(bool success) => Heard.Add("restore finished:" + success);
    }

    /// <summary>
    /// The scripted store answers during the call, so the list has arrived when this returns. Heard
    /// is cleared to drop the "fetched:" entry, which lets later assertions list just the events
    /// they raise.
    /// </summary>
    void Connect()
    {
        m_wrapper.FetchProducts(new[] { "noads", "hidden" }, new[] { "coins" }, Array.Empty<string>());
        m_delegate.Heard.Clear();
    }

    /// <summary>
    /// The purchase time is fixed so that it can be recognised further on: it comes back as
    /// "confirmed:noads:1790000000000". Ids that are not in the listing are accepted, which is how
    /// the tests build orders with an unknown product.
    /// </summary>
    static StoreOrder Order(string transaction, OrderState state, params string[] products) =>
        new(transaction, 1_790_000_000_000, state, products.Select(p => new StoreOrderItem(p)).ToList(), "receipt-" + transaction);

    [Fact]
    public void TheFetchConnectsDefinesTheThreeKindsAndAnArrivedListIsHandedOutWithoutConnectingAgain()
    {
        m_wrapper.FetchProducts(new[] { "noads", "hidden" }, new[] { "coins" }, new[] { "vip" });

        // The order counts: the connection precedes the product fetch, and earlier purchases are
        // asked for last, when there are products to match them with.
        Assert.Equal(new[] { "Connect", "FetchProducts", "FetchPurchases" }, m_store.Calls);
        Assert.Equal(new[] { ("noads", StoreProductType.NonConsumable), ("hidden", StoreProductType.NonConsumable), ("coins", StoreProductType.Consumable),
            ("vip", StoreProductType.Subscription) }, m_store.Definitions.Select(d => (d.Id, d.Type)));
        // The ids come in the order of the store's listing, not of the request. "vip" was
        // requested but is not listed, so it is missing here and the logged count is 3 although
        // four were defined.
        Assert.Equal(new[] { "fetched:noads,coins,hidden" }, m_delegate.Heard);
        Assert.True(m_wrapper.IsInitialized());
        foreach (var line in new[] { "AppStore: Connected to store", "FetchProducts: noads", "FetchConsumableProducts: coins", "FetchSubscriptionProducts: vip",
            "AppStore OnProductsFetched: PASS - Count: 3" })
            Assert.Equal(1, m_log.Count(line));

        // The second call asks for one id and hears that one alone, so the arrived list is
        // filtered by the request. Heard was not cleared, hence the first entry is still in front.
        m_wrapper.FetchProducts(new[] { "noads" }, Array.Empty<string>(), Array.Empty<string>());
        Assert.Equal(new[] { "fetched:noads,coins,hidden", "fetched:noads" }, m_delegate.Heard);
        Assert.Single(m_store.Calls, c => c == "Connect");
    }

    [Fact]
    public void AFailedFetchReachesTheDelegateAndAStoreThatCannotBeReachedStaysUninitialised()
    {
        m_store.FetchFailure = "NoProductsAvailable";
        m_wrapper.FetchProducts(new[] { "noads" }, Array.Empty<string>(), Array.Empty<string>());
        Assert.Equal(new[] { "fetch failed:NoProductsAvailable" }, m_delegate.Heard);
        Assert.Equal(1, m_log.Count("AppStore OnProductsFetchFailed: NoProductsAvailable"));
        // The connection itself worked in this case, so being initialised depends on products
        // having arrived, not on being connected.
        Assert.False(m_wrapper.IsInitialized());

        // A connection that throws is a failed fetch too, not an unobserved task.
        StaticResetStore(new ThrowingStore());
        // A new wrapper is needed because m_wrapper was already initialised while the scripted
        // store was current.
        var wrapper = new AppStore();
        var heard = new Recorder();
        wrapper.Initialise(heard);
        wrapper.FetchProducts(new[] { "noads" }, Array.Empty<string>(), Array.Empty<string>());
        Assert.Equal(new[] { "fetch failed:the store is on fire" }, heard.Heard);
    }

    static void StaticResetStore(IPlatformStore store) => PlatformStore.Current = store;

    /// <summary>
    /// The event accessors are empty, so subscribing is accepted and forgotten, and no event can
    /// ever come from this store. Whatever the delegate hears must therefore come from the failed
    /// connection.
    /// </summary>
    sealed class ThrowingStore : IPlatformStore
    {
        public event Action<string, bool>? Disconnected { add { } remove { } }
        public event Action<StoreOrder>? PurchasePending { add { } remove { } }
        public event Action<StoreOrder, PurchaseFailureReason>? PurchaseFailed { add { } remove { } }
        public event Action<IReadOnlyList<StoreOrder>>? PurchasesFetched { add { } remove { } }
        public event Action<IReadOnlyList<StoreProduct>>? ProductsFetched { add { } remove { } }
        public event Action<string>? ProductsFetchFailed { add { } remove { } }
        public event Action<StoreProduct?, EntitlementStatus>? EntitlementChecked { add { } remove { } }
        public bool IsConnected => false;
        /// <summary>
        /// Returns a task that has already failed instead of throwing. Awaiting a finished task
        /// continues at once, so the test can assert straight after FetchProducts without waiting.
        /// </summary>
        public Task ConnectAsync() => Task.FromException(new InvalidOperationException("the store is on fire"));
        public void FetchProducts(IReadOnlyList<StoreProductDefinition> definitions) { }
        public void FetchPurchases() { }
        public StoreProduct? GetProduct(string productId) => null;
        public void Purchase(string productId) { }
        public void ConfirmPurchase(StoreOrder order) { }
        public void CheckEntitlement(StoreProduct product) { }
        public void RestoreTransactions(Action<bool, string?> callback) { }
    }

    [Fact]
    public void APurchaseStartsOnlyWithAnArrivedListAndAProductTheStoreSells()
    {
        Assert.False(m_wrapper.BuyProductID("noads"));
        Assert.Equal(1, m_log.Count("AppStore BuyProductID FAIL. Not initialized."));
        Connect();
        // "hidden" is listed but not for sale and "nowhere" is not listed. Both take the same
        // refusal and log the same line, which is why the count below is 2.
        foreach (var id in new[] { "hidden", "nowhere" }) Assert.False(m_wrapper.BuyProductID(id));
        Assert.Equal(2, m_log.Count("AppStore BuyProductID: FAIL. Not purchasing product, either is not found or is not available for purchase"));
        // The refusals happen in the wrapper: the store was not asked to buy anything.
        Assert.Empty(m_store.Purchases);

        Assert.True(m_wrapper.BuyProductID("noads"));
        Assert.Equal(new[] { "noads" }, m_store.Purchases);
        Assert.Equal(1, m_log.Count("AppStore Purchasing product asychronously: 'noads'"));
    }

    [Fact]
    public void AConfirmedOrderIsCheckedForEntitlementAndEachAnswerDoesItsOwnThing()
    {
        Connect();
        m_store.Entitlements["noads"] = EntitlementStatus.FullyEntitled;
        m_store.Entitlements["coins"] = EntitlementStatus.NotEntitled;
        m_store.Entitlements["hidden"] = EntitlementStatus.EntitledButNotFinished;
        // The three confirmed orders name four products, but "unknown" is not in the listing, so
        // three checks follow. The pending and deferred orders are counted in the log and go no
        // further here: no completion and no confirmation results from them.
        m_store.RaisePurchasesFetched(new[]
        {
            Order("T-1", OrderState.Confirmed, "noads", "unknown"),
            Order("T-2", OrderState.Confirmed, "coins"),
            Order("T-3", OrderState.Confirmed, "hidden"),
            Order("T-4", OrderState.Pending, "noads"),
            Order("T-5", OrderState.Deferred, "noads"),
        });
        // A check can answer without a product. That must be logged and dropped, as there is
        // nothing to hand to the delegate.
        m_store.RaiseEntitlement(null, EntitlementStatus.FullyEntitled);

        Assert.Equal(1, m_log.Count("AppStore OnPurchasesFetched - Pending: 1, Confirmed: 3, Deferred: 1"));
        Assert.Equal(new[] { "noads", "coins", "hidden" }, m_store.EntitlementChecks.Select(p => p.Id));
        // Three checks give two callbacks: "hidden" is EntitledButNotFinished, which is neither
        // granted nor reported as revoked.
        Assert.Equal(new[] { "complete:noads:entitled:", "not entitled:coins" }, m_delegate.Heard);
        Assert.Equal(1, m_log.Count("Product coins not entitled (revoked)"));
        Assert.Equal(1, m_log.Count("Entitlement check returned null product."));
        Assert.Empty(m_store.Confirmed);
    }

    [Fact]
    public void APendingOrderIsConfirmedOnlyAfterEveryProductItListsWasGranted()
    {
        Connect();
        // "unknown" is not in the listing, so it has no product to grant. It still shows in the
        // log line but does not hold back the confirmation of the order.
        var both = Order("T-10", OrderState.Pending, "noads", "coins", "unknown");
        m_store.RaisePurchasePending(both);
        // Both grants come before the first "confirmed" entry. Confirming product by product would
        // break this, because a later refusal could no longer keep the order open.
        Assert.Equal(new[] { "complete:noads:pending:T-10", "complete:coins:pending:T-10", "confirmed:noads:1790000000000", "confirmed:coins:1790000000000" },
            m_delegate.Heard);
        Assert.Equal(new[] { both }, m_store.Confirmed);
        Assert.Equal(1, m_log.Count("AppStore OnPurchasePending: noads, coins, unknown"));

        // An order that lists nothing is confirmed all the same.
        var empty = new StoreOrder("T-11", 0, OrderState.Pending, Array.Empty<StoreOrderItem>());
        m_store.RaisePurchasePending(empty);
        Assert.Equal(1, m_log.Count("AppStore OnPurchasePending: Unknown"));
        Assert.Contains(empty, m_store.Confirmed);

        // A grant that fails keeps the order for the next connection.
        m_delegate.Heard.Clear();
        m_delegate.Grant = false;
        // With Grant false the delegate is still asked once, but no "confirmed" entry follows and
        // T-12 stays out of the store's confirmed list.
        m_store.RaisePurchasePending(Order("T-12", OrderState.Pending, "coins"));
        Assert.Equal(new[] { "complete:coins:pending:T-12" }, m_delegate.Heard);
        Assert.DoesNotContain(m_store.Confirmed, o => o.TransactionId == "T-12");
    }

    [Fact]
    public void AFailedPurchasePassesTheReasonsNameAndADisconnectionIsOnlyLogged()
    {
        Connect();
        m_store.RaisePurchaseFailed(Order("", OrderState.Pending, "noads"), PurchaseFailureReason.UserCancelled);
        m_store.RaisePurchaseFailed(new StoreOrder("", 0, OrderState.Pending, Array.Empty<StoreOrderItem>()), PurchaseFailureReason.PaymentDeclined);
        // Heard still holds just the two purchase failures afterwards, so a disconnection must not
        // reach the delegate as a failed purchase.
        m_store.RaiseDisconnected("gone fishing");

        Assert.Equal(new[] { "failed:UserCancelled", "failed:PaymentDeclined" }, m_delegate.Heard);
        Assert.Equal(1, m_log.Count("AppStore OnPurchaseFailed: FAIL. Product: 'noads', Reason: UserCancelled"));
        Assert.Equal(1, m_log.Count("AppStore OnPurchaseFailed: FAIL. Product: 'Unknown', Reason: PaymentDeclined"));
        Assert.Equal(1, m_log.Count("AppStore OnInitializeFailed InitializationFailureReason:gone fishing"));
    }
}
