using Merivane.Engine;
using Merivane.Platform.Store;
using VTCore.Debugging;
using VTCore.Device;

namespace VTMarket;

/// <summary>
/// The in-house front's wrapper of the platform's store: it connects, fetches the catalogue's store products, starts
/// purchases, checks that earlier purchases are still owned, and passes every outcome to its delegate, the product
/// manager. A pending order is confirmed with the store only after the delegate has granted and saved it, so an
/// order whose grant failed is reported again at the next connection.
/// </summary>
public class AppStore
{
    /// <summary>What the product manager hears from the store.</summary>
    public interface IDelegate
    {
        void OnFetchedAppStoreProducts(IReadOnlyList<StoreProduct> products);

        void OnFetchedAppStoreProductsFailed(string failureReason);

        /// <summary>
        /// A purchase the store reports as paid: from a pending order (<paramref name="pendingOrder"/>) or from an
        /// entitlement of an earlier one. True once it is granted and saved, or was already; false keeps a pending
        /// order unconfirmed.
        /// </summary>
        bool OnAppStorePurchasedComplete(StoreProduct product, bool pendingOrder);

        /// <summary>The store has confirmed a pending order of <paramref name="product"/>, first bought at <paramref name="firstPurchaseTimeMs"/>.</summary>
        void OnAppStorePurchaseConfirmed(StoreProduct product, long firstPurchaseTimeMs);

        void OnAppStorePurchasedFailed(string failureReason);

        /// <summary>The store says an earlier purchase of the product no longer entitles to it (revoked, refunded, ended).</summary>
        void OnAppStoreProductNotEntitled(StoreProduct product);

        /// <summary>A restore the store carried out has ended; <paramref name="success"/> tells whether it could.</summary>
        void OnAppStoreRestoreFinished(bool success);
    }

    const int Channel = (int)SharedSystems.Systems.MARKET;

    // One connection per process, shared by every wrapper.
    static IPlatformStore? s_StoreController;
    static AppStore? s_subscriber;

    static AppStore() => StaticReset.Register(() =>
    {
        s_StoreController = null;
        s_subscriber = null;
    });

    IDelegate? m_delegate;
    bool m_isInitialized;

    public void Initialise(IDelegate del) => m_delegate = del ?? throw new ArgumentNullException(nameof(del));

    /// <summary>A connection exists and the product list has arrived.</summary>
    public bool IsInitialized() => s_StoreController != null && m_isInitialized;

    /// <summary>The store's product with that id; none without a connection.</summary>
    public StoreProduct? GetProduct(string productID) => s_StoreController?.GetProduct(productID);

    /// <summary>Starts the connection and the product fetch and returns at once; a failure reaches the delegate.</summary>
    public void FetchProducts(IReadOnlyList<string> productIDs, IReadOnlyList<string> consumableProductIDs, IReadOnlyList<string> subscriptionProductIDs) =>
        _ = FetchProductsObserved(productIDs, consumableProductIDs, subscriptionProductIDs);

    async Task FetchProductsObserved(IReadOnlyList<string> productIDs, IReadOnlyList<string> consumableProductIDs, IReadOnlyList<string> subscriptionProductIDs)
    {
        try
        {
            await FetchProductsAsync(productIDs, consumableProductIDs, subscriptionProductIDs);
        }
        catch (Exception e)
        {
            Debugger.Error("AppStore FetchProducts failed: " + e);
            m_delegate?.OnFetchedAppStoreProductsFailed(e.Message);
        }
    }

    /// <summary>The fetch itself: the products already listed when there is a connection, else connect and ask.</summary>
    public async Task FetchProductsAsync(IReadOnlyList<string> productIDs, IReadOnlyList<string> consumableProductIDs, IReadOnlyList<string> subscriptionProductIDs)
    {
        var existing = s_StoreController;
        if (existing != null && m_isInitialized)
        {
            var listed = new List<StoreProduct>();
            foreach (var id in productIDs.Concat(consumableProductIDs).Concat(subscriptionProductIDs))
                if (existing.GetProduct(id) is { } product) listed.Add(product);
            m_delegate?.OnFetchedAppStoreProducts(listed);
            return;
        }

        var store = PlatformStore.Current;
        s_StoreController = store;
        Subscribe(store);
        await store.ConnectAsync();
        if (!store.IsConnected) return;
        Log("AppStore: Connected to store");

        var definitions = new List<StoreProductDefinition>();
        foreach (var id in productIDs)
        {
            Log("FetchProducts: " + id);
            definitions.Add(new StoreProductDefinition(id, StoreProductType.NonConsumable));
        }
        foreach (var id in consumableProductIDs)
        {
            Log("FetchConsumableProducts: " + id);
            definitions.Add(new StoreProductDefinition(id, StoreProductType.Consumable));
        }
        foreach (var id in subscriptionProductIDs)
        {
            Log("FetchSubscriptionProducts: " + id);
            definitions.Add(new StoreProductDefinition(id, StoreProductType.Subscription));
        }
        store.FetchProducts(definitions);
    }

    /// <summary>Asks the store to sell the product; false, with its log line, when it cannot be started.</summary>
    public bool BuyProductID(string productId)
    {
        var store = s_StoreController;
        if (store == null || !m_isInitialized)
        {
            Log("AppStore BuyProductID FAIL. Not initialized.");
            return false;
        }
        var product = store.GetProduct(productId);
        if (product == null || !product.AvailableToPurchase)
        {
            Log("AppStore BuyProductID: FAIL. Not purchasing product, either is not found or is not available for purchase");
            return false;
        }
        Log(string.Format("AppStore Purchasing product asychronously: '{0}'", product.Id));
        store.Purchase(product.Id);
        return true;
    }

    /// <summary>
    /// Asks the store to report the account's purchases again, only where the platform does restores (an iPhone or
    /// a Mac player); elsewhere purchases come back at the connection. True when the store was asked.
    /// </summary>
    public bool RestorePurchases()
    {
        var store = s_StoreController;
        if (store == null || !m_isInitialized)
        {
            Log("RestorePurchases FAIL. Not initialized.");
            return false;
        }
        var platform = PlatformUtils.GetEffectiveRuntimePlatform();
        if (platform is not (RuntimePlatform.IPhonePlayer or RuntimePlatform.OSXPlayer))
        {
            Log("AppStore RestorePurchases FAIL. Not supported on this platform. Current = " + platform);
            return false;
        }
        Log("AppStore RestorePurchases started ...");
        store.RestoreTransactions((success, _) =>
        {
            Log("AppStore RestorePurchases continuing: " + (success ? "True" : "False") + ". If no further messages, no purchases available to restore.");
            if (!success) m_delegate?.OnAppStorePurchasedFailed("restore purchase");
            m_delegate?.OnAppStoreRestoreFinished(success);
        });
        return true;
    }

    // ---- store events ----------------------------------------------------------------------------------

    void Subscribe(IPlatformStore store)
    {
        if (s_subscriber != null) Unsubscribe(store, s_subscriber);
        s_subscriber = this;
        store.Disconnected += OnStoreDisconnected;
        store.PurchasePending += OnPurchasePending;
        store.PurchaseFailed += OnPurchaseFailed;
        store.PurchasesFetched += OnPurchasesFetched;
        store.ProductsFetched += OnProductsFetched;
        store.ProductsFetchFailed += OnProductsFetchFailed;
        store.EntitlementChecked += OnEntitlementChecked;
    }

    static void Unsubscribe(IPlatformStore store, AppStore wrapper)
    {
        store.Disconnected -= wrapper.OnStoreDisconnected;
        store.PurchasePending -= wrapper.OnPurchasePending;
        store.PurchaseFailed -= wrapper.OnPurchaseFailed;
        store.PurchasesFetched -= wrapper.OnPurchasesFetched;
        store.ProductsFetched -= wrapper.OnProductsFetched;
        store.ProductsFetchFailed -= wrapper.OnProductsFetchFailed;
        store.EntitlementChecked -= wrapper.OnEntitlementChecked;
    }

    void OnProductsFetched(IReadOnlyList<StoreProduct> products)
    {
        Log("AppStore OnProductsFetched: PASS - Count: " + products.Count);
        m_isInitialized = true;
        s_StoreController?.FetchPurchases();
        m_delegate?.OnFetchedAppStoreProducts(products);
    }

    void OnProductsFetchFailed(string reason)
    {
        m_delegate?.OnFetchedAppStoreProductsFailed(reason);
        Log("AppStore OnProductsFetchFailed: " + reason);
    }

    void OnPurchasesFetched(IReadOnlyList<StoreOrder> orders)
    {
        ConfirmedOrders.CheckEntitlements(s_StoreController, orders, Log);
    }

    void OnEntitlementChecked(StoreProduct? product, EntitlementStatus status)
    {
        if (product == null)
        {
            Log("Entitlement check returned null product.");
            return;
        }
        switch (status)
        {
            case EntitlementStatus.NotEntitled:
                Log("Product " + product.Id + " not entitled (revoked)");
                m_delegate?.OnAppStoreProductNotEntitled(product);
                break;
            case EntitlementStatus.FullyEntitled:
                m_delegate?.OnAppStorePurchasedComplete(product, false);
                break;
        }
    }

    void OnPurchasePending(StoreOrder order)
    {
        Log("AppStore OnPurchasePending: " + ProductIds(order));
        var store = s_StoreController;
        var products = new List<StoreProduct>();
        bool granted = true;
        foreach (var item in order.Items)
        {
            var listed = store?.GetProduct(item.ProductId);
            if (listed == null) continue;
            var product = listed.WithTransaction(order.TransactionId, order.Receipt);
            products.Add(product);
            if (m_delegate != null && !m_delegate.OnAppStorePurchasedComplete(product, true)) granted = false;
        }
        if (!granted)
        {
            Debugger.Error("AppStore OnPurchasePending: order " + order.TransactionId + " was not granted; it stays unconfirmed");
            return;
        }
        store?.ConfirmPurchase(order);
        foreach (var product in products) m_delegate?.OnAppStorePurchaseConfirmed(product, order.PurchaseTimeMs);
    }

    void OnPurchaseFailed(StoreOrder order, PurchaseFailureReason reason)
    {
        Log(string.Format("AppStore OnPurchaseFailed: FAIL. Product: '{0}', Reason: {1}", ProductIds(order), reason));
        m_delegate?.OnAppStorePurchasedFailed(reason.ToString());
    }

    void OnStoreDisconnected(string message, bool retryable) => Log("AppStore OnInitializeFailed InitializationFailureReason:" + message);

    static string ProductIds(StoreOrder? order) =>
        order?.Items is { Count: > 0 } items && items.Any(i => i.ProductId.Length > 0) ? string.Join(", ", items.Select(i => i.ProductId)) : "Unknown";

    static void Log(string text) => Debugger.Log(text, Channel, Debugger.Colour.WHITE);
}
