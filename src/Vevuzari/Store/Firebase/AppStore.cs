/*
 * Drives the platform's store through its events: InitializeStoreAsync subscribes, connects and
 * asks for the listing, the listing's arrival triggers a purchases fetch, and that answer starts
 * the entitlement checks. Results come back through the two delegates, which must both be set
 * before initialisation, rather than as return values. PurchaseProduct chooses between the store
 * and the FakeMarket created at initialisation. RestorePurchases queues its callback in
 * m_restoreCallbacks until the next purchases answer or a disconnection empties the list.
 */
using Merivane.Platform.Store;
using VTCore.Debugging;

namespace VTFirebase;

/// <summary>
/// The platform-store front's connection to the platform's store: it connects, fetches the table's products, starts
/// purchases (or hands them to the test market), checks earlier purchases, and passes every outcome to the purchase
/// manager. A pending order is confirmed only once the manager has granted each of its products.
/// </summary>
public class AppStore
{
    public interface IStoreInitializationDelegate
    {
        void OnStoreInitialized(List<StoreProduct> products);

        /// <summary>
        /// Reached when the listing fails and also on a disconnection, so it can come after
        /// OnStoreInitialized has already delivered products.
        /// </summary>
        void OnStoreInitializationFailed(string message);
    }

    public interface IPurchaseDelegate
    {
        /// <summary>A paid purchase: from a pending order, or an entitlement (no order). False keeps the order unconfirmed.</summary>
        bool OnPurchaseSucceeded(StoreProduct product, StoreOrder? order);

        /// <summary>The test market has completed a purchase of that product.</summary>
        void OnTestMarketPurchaseSucceeded(string productId);

        /// <summary>
        /// Comes once per product id in a failed order, so an order with two ids calls it twice.
        /// </summary>
        void OnPurchaseFail(string productId, string reason);

        /// <summary>The store says an earlier purchase of the product no longer entitles to it.</summary>
        void OnPurchaseNotEntitled(string productId);
    }

    public const string PRODUCT_NOT_AVAILABLE = "Product not available";
    const int Channel = (int)SharedSystems.Systems.MARKET;

    IStoreInitializationDelegate? m_storeDelegate;
    IPurchaseDelegate? m_purchaseDelegate;
    IPlatformStore? m_platform;
    /// <summary>
    /// Null until a connection has succeeded, which makes GetProduct answer null before that. It is
    /// kept after a disconnection, so Connected also asks the store for its present state.
    /// </summary>
    IPlatformStore? m_storeController;
    FakeMarket? m_fakeMarket;
    readonly List<Action<bool>> m_restoreCallbacks = new();

    public FakeMarket? FakeMarket => m_fakeMarket;

    public AppStore SetStoreInitializationDelegate(IStoreInitializationDelegate storeDelegate)
    {
        m_storeDelegate = storeDelegate ?? throw new ArgumentNullException(nameof(storeDelegate));
        return this;
    }

    public AppStore SetPurchaseDelegate(IPurchaseDelegate purchaseDelegate)
    {
        m_purchaseDelegate = purchaseDelegate ?? throw new ArgumentNullException(nameof(purchaseDelegate));
        return this;
    }

    bool Connected => m_storeController is { IsConnected: true };

    /// <summary>Starts the store and returns at once; the products arrive through the delegate.</summary>
    public void InitializeStore(IReadOnlyDictionary<string, ProductInfo> products, IAPCacheManager cache) =>
        _ = InitializeStoreAsync(products, cache);

    /// <summary>
    /// Throws InvalidOperationException when a delegate is missing, since the event handlers report
    /// only through them. Call it once per instance: a second call on the same store would attach
    /// the handlers again, and its events would then be handled twice.
    /// </summary>
    public async Task InitializeStoreAsync(IReadOnlyDictionary<string, ProductInfo> products, IAPCacheManager cache)
    {
        if (m_storeDelegate == null) throw new InvalidOperationException("Store Initialization Delegate is not set.");
        if (m_purchaseDelegate == null) throw new InvalidOperationException("Purchase Delegate is not set.");
        m_fakeMarket = new FakeMarket(cache);
        m_fakeMarket.Initialize(products);

        var store = PlatformStore.Current;
        m_platform = store;
        // The handlers are attached before ConnectAsync, so events raised while the connection is
        // being made are not missed.
        store.Disconnected += OnStoreDisconnected;
        store.PurchasePending += OnPurchasePending;
        store.PurchaseFailed += OnPurchaseFailed;
        store.PurchasesFetched += OnPurchasesFetched;
        store.ProductsFetched += OnProductsFetched;
        store.ProductsFetchFailed += OnProductsFetchFailed;
        store.EntitlementChecked += OnEntitlementChecked;

        await store.ConnectAsync();
        if (!store.IsConnected) return;
        m_storeController = store;
        Log("AppStore: Connected to store");
        var definitions = new List<StoreProductDefinition>();
        foreach (var product in products.Values)
        {
            Log("FetchProducts: " + product.Id);
            definitions.Add(new StoreProductDefinition(product.Id, product.Type));
        }
        store.FetchProducts(definitions);
    }

    /// <summary>Buys through the store, or through the test market while it is on; every refusal reaches the delegate.</summary>
    public void PurchaseProduct(string productId)
    {
        if (m_purchaseDelegate == null)
        {
            Debugger.Error("Purchase Delegate not registered. Cannot proceed with Purchase.");
            return;
        }
        // This check stands before the test market's, so a test purchase is also refused while the
        // store is not connected.
        if (!Connected)
        {
            Log("Purchase failed: Store not initialized.");
            m_purchaseDelegate.OnPurchaseFail(productId, ProductInfo.STORE_NOT_INITIALISED);
            return;
        }
        if (m_fakeMarket != null && m_fakeMarket.Enabled)
        {
            m_fakeMarket.PurchaseProduct(productId, result =>
            {
                if (result.IsSuccessful) m_purchaseDelegate.OnTestMarketPurchaseSucceeded(productId);
                else m_purchaseDelegate.OnPurchaseFail(productId, result.ErrorMessage ?? "");
            });
            return;
        }
        var product = m_storeController!.GetProduct(productId);
        if (product != null && product.AvailableToPurchase)
        {
            m_storeController.Purchase(productId);
            return;
        }
        Log("Product " + productId + " not available for purchase.");
        m_purchaseDelegate.OnPurchaseFail(productId, PRODUCT_NOT_AVAILABLE);
    }

    /// <summary>
    /// Asks the store for the account's purchases again; the callback hears true once the store has answered (their
    /// entitlements checked from that answer), false without a connection or when it drops first.
    /// </summary>
    public void RestorePurchases(Action<bool>? callback)
    {
        if (!Connected)
        {
            Log("AppStore: the store connection is not initialised");
            Debugger.Error("storeController is not Initiating Restore Purchases on iOS...");
            callback?.Invoke(false);
            return;
        }
        Log("Processing restored purchases on Android...");
        // A null callback becomes an empty one so that AnswerRestores can call its entries
        // unchecked. It is added before the fetch so that an answer, however quick, finds it in
        // the list.
        m_restoreCallbacks.Add(callback ?? (_ => { }));
        m_storeController!.FetchPurchases();
    }

    public StoreProduct? GetProduct(string productId) => m_storeController?.GetProduct(productId);

    public void ToggleFakeMarket() => m_fakeMarket?.ToggleFakeMarket();

    public bool IsFakeMarketEnabled() => m_fakeMarket?.Enabled ?? false;

    // ---- store events ----------------------------------------------------------------------------------

    void OnProductsFetched(IReadOnlyList<StoreProduct> products)
    {
        Log("AppStore OnProductsFetched: PASS - Count: " + products.Count);
        // Each listing brings a purchases fetch of its own, so earlier purchases are checked at
        // start without a call to RestorePurchases.
        m_storeController?.FetchPurchases();
        m_storeDelegate?.OnStoreInitialized(products.ToList());
    }

    void OnProductsFetchFailed(string reason)
    {
        m_storeDelegate?.OnStoreInitializationFailed(reason);
        Log("AppStore OnProductsFetchFailed: " + reason);
    }

    void OnStoreDisconnected(string message, bool retryable)
    {
        Log("AppStore: Disconnected - " + message + " Is Retryable - " + (retryable ? "True" : "False"));
        Log("AppStore OnInitializeFailed InitializationFailureReason:" + message);
        m_storeDelegate?.OnStoreInitializationFailed(message);
        // The interrupted fetch may bring no answer, so waiting restores are told false here
        // instead of being left waiting.
        AnswerRestores(false);
    }

    void OnPurchasesFetched(IReadOnlyList<StoreOrder> orders)
    {
        ConfirmedOrders.CheckEntitlements(m_storeController, orders, Log);
        AnswerRestores(true);
    }

    void AnswerRestores(bool success)
    {
        if (m_restoreCallbacks.Count == 0) return;
        // Copied and cleared before the calls because a callback may ask for another restore,
        // which adds to m_restoreCallbacks. With two waiting and the first asking again, both hear
        // this answer and the new request stays queued; looping over the list itself would throw,
        // and clearing it afterwards would lose the request.
        var callbacks = m_restoreCallbacks.ToList();
        m_restoreCallbacks.Clear();
        foreach (var callback in callbacks) callback(success);
    }

    /// <summary>
    /// Acts on two statuses only; with another one the product's ownership stays as it is.
    /// FullyEntitled passes a null order, which the manager completes as a restore, and the
    /// returned bool is ignored because there is no order to confirm.
    /// </summary>
    void OnEntitlementChecked(StoreProduct? product, EntitlementStatus status)
    {
        if (product == null)
        {
            Log("Entitlement check returned null product.");
            return;
        }
        if (status == EntitlementStatus.NotEntitled)
        {
            Log("Product " + product.Id + " not entitled (revoked)");
            m_purchaseDelegate?.OnPurchaseNotEntitled(product.Id);
        }
        else if (status == EntitlementStatus.FullyEntitled) m_purchaseDelegate?.OnPurchaseSucceeded(product, null);
    }

    void OnPurchasePending(StoreOrder order)
    {
        string ids = order.Items.Count == 0 ? "Unknown" : string.Join(", ", order.Items.Select(i => i.ProductId));
        Log("AppStore OnPurchasePending: " + ids);
        // One refusal holds back the whole order, yet the remaining items are still offered. If A
        // is granted and B refused, the order stays unconfirmed; should the store hand it out
        // again in this run, the manager recognises A by its transaction id and answers true
        // without granting it twice, so only B is tried anew.
        bool granted = true;
        foreach (var item in order.Items)
        {
            var listed = m_storeController?.GetProduct(item.ProductId);
            if (listed == null) continue;
            var product = listed.WithTransaction(order.TransactionId, order.Receipt);
            if (m_purchaseDelegate != null && !m_purchaseDelegate.OnPurchaseSucceeded(product, order)) granted = false;
        }
        if (!granted)
        {
            Debugger.Error("AppStore OnPurchasePending: order " + order.TransactionId + " was not delivered; it stays unconfirmed");
            return;
        }
        m_storeController?.ConfirmPurchase(order);
    }

    void OnPurchaseFailed(StoreOrder order, PurchaseFailureReason reason)
    {
        // Empty ids are dropped, and when none remain the failure still goes out under "Unknown",
        // so the delegate hears of it.
        var ids = order.Items.Select(i => i.ProductId).Where(id => !string.IsNullOrEmpty(id)).ToList();
        if (ids.Count == 0)
        {
            Log("AppStore OnPurchaseFailed: No product info found. Reason: " + reason);
            m_purchaseDelegate?.OnPurchaseFail("Unknown", reason.ToString());
            return;
        }
        foreach (var id in ids)
        {
            Log("AppStore OnPurchaseFailed: FAIL. Product: '" + id + "', Reason: " + reason);
            m_purchaseDelegate?.OnPurchaseFail(id, reason.ToString());
        }
    }

    static void Log(string text) => Debugger.Log(text, Channel, Debugger.Colour.WHITE);
}
