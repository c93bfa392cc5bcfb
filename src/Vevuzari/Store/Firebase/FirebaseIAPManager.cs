/*
 * Keeps one live table of ProductInfo records, m_availableProducts, which SetProducts fills from
 * configuration and cache and OnStoreInitialized rebuilds from the store's listing. SetProducts
 * therefore belongs before InitialiseAppStore, which creates the AppStore with this object as both
 * of its delegates. PurchaseProduct notes the waiting product and callback, and AppStore reports
 * back through OnPurchaseSucceeded, OnTestMarketPurchaseSucceeded or OnPurchaseFail. The success
 * routes meet in CompletePurchase, which stores ownership, answers the waiting callback and sends
 * the events; failures meet in FailWaiting.
 */
using System.Text.Json;
using Merivane.Platform.Store;
using VTAnalytics;
using VTCore;
using VTCore.Debugging;
using VTCore.Events;
using VTCore.Loading;

namespace VTFirebase;

/// <summary>
/// Buys for the platform-store front: it keeps the product table, starts the platform's store once loading has
/// completed, and turns the store's reports into completed or failed purchases. Owned non-consumables and
/// subscriptions go into the purchase cache, consumables into this run's list. One purchase waits at a time; only
/// that product's own order answers it, everything else completes as a restore. Each transaction completes once.
/// </summary>
public class FirebaseIAPManager : IProductPurchaser, AppStore.IStoreInitializationDelegate, AppStore.IPurchaseDelegate
{
    public const string PURCHASE_IN_PROGRESS = "Another purchase is in progress";
    const string NO_PRODUCT = "No product exists with the provided product code: ";
    const int Channel = (int)SharedSystems.Systems.MARKET;

    /// <summary>How a completion reached the manager.</summary>
    enum CompletionKind
    {
        PendingOrder,
        Entitlement,
        TestMarket,
    }

    AppStore? m_store;
    readonly IAPCacheManager m_cache;
    Dictionary<string, ProductInfo> m_availableProducts = new(StringComparer.Ordinal);
    readonly List<ProductInfo> m_purchasedConsumables = new();
    /// <summary>
    /// Keys are the transaction id, a slash and the product id, so an order T1 with products a and
    /// b is remembered as T1/a and T1/b and its items complete separately. The set lives in memory,
    /// for this run only.
    /// </summary>
    readonly HashSet<string> m_completedTransactions = new(StringComparer.Ordinal);
    readonly HashSet<string> m_revenueTransactions = new(StringComparer.Ordinal);
    ProductInfo? m_userTriggeredPurchase;
    Action<PurchaseResult>? m_purchaseCompletionCallback;
    /// <summary>
    /// Set by the first listing that has products and not reset afterwards, not even by a
    /// disconnection.
    /// </summary>
    bool m_isStoreInitialized;
    bool m_loadingSubscribed;

    public FirebaseIAPManager()
    {
        // Both functions read m_availableProducts when called, so the cache keeps seeing the
        // current table after OnStoreInitialized replaces it.
        m_cache = new IAPCacheManager(GetProduct, () => m_availableProducts.Values.ToList());
        CoreEvents.lowPriorityOnApplicationPause += OnApplicationPause;
        LoadingManager.OnLoadingCompleted += InitialiseAppStore;
        m_loadingSubscribed = true;
    }

    public IAPCacheManager Cache => m_cache;
    public AppStore? Store => m_store;

    public void Initialize(List<ProductInfo> definitions) => SetProducts(definitions);

    /// <summary>The configured records, each updated from the cache when it holds that id.</summary>
    public void SetProducts(List<ProductInfo> definitions)
    {
        var cached = m_cache.GetProducts();
        // Adds to the existing table rather than replacing it: a null list changes nothing, null
        // entries are skipped, and a repeated id takes the later definition.
        foreach (var definition in definitions ?? new List<ProductInfo>())
        {
            if (definition == null) continue;
            m_availableProducts[definition.Id] = definition;
            if (cached.TryGetValue(definition.Id, out var record)) definition.UpdateFromCache(record);
        }
    }

    /// <summary>
    /// Runs from the loading event or from a direct call, and only the first call starts a store.
    /// That matters because AppStore attaches its event handlers at each initialisation, so a
    /// second start would have orders handled twice.
    /// </summary>
    public void InitialiseAppStore()
    {
        if (m_loadingSubscribed)
        {
            LoadingManager.OnLoadingCompleted -= InitialiseAppStore;
            m_loadingSubscribed = false;
        }
        if (m_store != null) return;
        m_store = new AppStore().SetStoreInitializationDelegate(this).SetPurchaseDelegate(this);
        m_store.InitializeStore(m_availableProducts, m_cache);
    }

    public bool IsStoreInitialised() => m_isStoreInitialized;

    public void OnStoreInitializationFailed(string message) => Debugger.Error("OnStoreInitializationFailed: " + message);

    /// <summary>
    /// The null test is needed because Dictionary.TryGetValue throws on a null key. The result is
    /// the live record, so changes made to it show in the table.
    /// </summary>
    public ProductInfo? GetProduct(string productId) =>
        productId != null && m_availableProducts.TryGetValue(productId, out var product) ? product : null;

    public List<ProductInfo> GetAllProducts() => m_availableProducts.Values.Select(p => p.Clone()).ToList();

    public List<ProductInfo> GetPurchasedConsumables() => m_purchasedConsumables.Select(p => p.Clone()).ToList();

    public List<ProductInfo> GetPurchasedProducts() =>
        m_availableProducts.Values.Where(p => p.OwnedFlag && !p.IsSubscriptionExpired() && !p.IsConsumable()).Select(p => p.Clone()).ToList();

    /// <summary>
    /// Answers null, not an empty list, both for an empty category and for one without products;
    /// the comparison is case-sensitive.
    /// </summary>
    public List<ProductInfo>? GetProductsByCategory(string category)
    {
        if (string.IsNullOrEmpty(category)) return null;
        var found = m_availableProducts.Values.Where(p => string.Equals(p.Category, category, StringComparison.Ordinal)).Select(p => p.Clone()).ToList();
        return found.Count == 0 ? null : found;
    }

    public void ToggleFakeMarket() => m_store?.ToggleFakeMarket();

    /// <summary>
    /// Forgets the waiting purchase without calling its callback. An order for it that arrives
    /// afterwards completes as a restore and reports no revenue, because CompletePurchase finds
    /// nothing waiting.
    /// </summary>
    public void ClearPurchaseState()
    {
        m_userTriggeredPurchase = null;
        m_purchaseCompletionCallback = null;
    }

    // ---- the store's products ------------------------------------------------------------------------------

    public void OnStoreInitialized(List<StoreProduct> products)
    {
        if (products == null || products.Count == 0)
        {
            Log("No products found in the collection.");
            return;
        }
        FirebaseMarketEvents.SendStoreInitialisedEvent(products);
        CoreEvents.SendOnIAPStoreInitialized(products[0].IsoCurrencyCode);
        bool testMarket = m_store?.IsFakeMarketEnabled() ?? false;
        var details = new System.Text.StringBuilder("App Store Product Details:");
        // The new table is built aside and holds just the listed products: a configured product
        // the store leaves out is no longer found by GetProduct once the table is swapped.
        var table = new Dictionary<string, ProductInfo>(StringComparer.Ordinal);
        foreach (var product in products)
        {
            details.Append("\n----------").Append("\nID: ").Append(product.StoreSpecificId)
                .Append(string.Format("\nHas Receipt: {0}", product.HasReceipt)).Append(string.Format("\nProduct Type: {0}", product.Type))
                .Append("\n----------");
            m_availableProducts.TryGetValue(product.Id, out var configured);
            bool noAds = configured != null && configured.IsNoAdsIncluded && product.Type == StoreProductType.Subscription;
            var record = new ProductInfo(product.Id, product, noAds, configured?.Category ?? "", configured?.CustomData);
            // Owned as the last run left it until the store says otherwise, so an owner never sees ads while it answers.
            if (testMarket) record.SetOwnership(configured != null && configured.IsOwned);
            else if (configured != null && configured.OwnedFlag && !configured.IsConsumable()) record.SetOwnership(true);
            // The store gives no expiry with a listing: the one of the last run stands until an order brings a new one.
            if (configured != null && configured.ExpireDuration > 0) record.SetExpireDuration(configured.ExpireDuration);
            record.SetPurchaser(this);
            table[product.Id] = record;
        }
        Log(details.ToString());
        m_availableProducts = table;
        try
        {
            m_cache.CacheProducts(GetAllProducts());
        }
        catch (IOException e)
        {
            Debugger.Error("FirebaseIAPManager: " + e.Message + "; it is written again after the next purchase");
        }
        m_isStoreInitialized = true;
        // Sent last so that listeners find the new table in place and IsStoreInitialised true.
        VTMarket.MarketEvents.SendProductsFetchedEvent();
    }

    /// <summary>The store no longer entitles to the product (ended, refunded, revoked): it is not owned from now on.</summary>
    public void OnPurchaseNotEntitled(string productId)
    {
        var record = GetProduct(productId);
        // Products that are unknown or already not owned end here, which spares a cache write and
        // an event when the store repeats its answer.
        if (record == null || !record.OwnedFlag) return;
        record.SetOwnership(false);
        try
        {
            m_cache.CacheProducts(GetAllProducts());
        }
        catch (IOException e)
        {
            Debugger.Error("FirebaseIAPManager: " + e.Message);
        }
        VTMarket.MarketEvents.SendProductsFetchedEvent();
    }

    // ---- buying ----------------------------------------------------------------------------------------------

    public void PurchaseProduct(string productId, Action<PurchaseResult>? callback)
    {
        if (m_userTriggeredPurchase != null)
        {
            Log("FirebaseIAPManager: " + PURCHASE_IN_PROGRESS + " (" + m_userTriggeredPurchase.Id + "); " + productId + " is refused");
            callback?.Invoke(new PurchaseResult(false, PURCHASE_IN_PROGRESS));
            return;
        }
        var product = GetProduct(productId);
        if (product == null)
        {
            Log(NO_PRODUCT + productId);
            callback?.Invoke(new PurchaseResult(false, NO_PRODUCT + productId));
            return;
        }
        if (m_store == null)
        {
            Log("Purchase failed: Store not initialized.");
            callback?.Invoke(new PurchaseResult(false, ProductInfo.STORE_NOT_INITIALISED));
            return;
        }
        Log("FirebaseIAPManager: Initiating purchase for " + productId);
        // Noted before the store is called because the answer can come inside that call: a refusal
        // by AppStore or a test-market purchase reports back before PurchaseProduct returns. Set
        // afterwards, these fields would miss that answer and block later purchases as in
        // progress.
        m_userTriggeredPurchase = product;
        m_purchaseCompletionCallback = callback;
        m_store.PurchaseProduct(productId);
    }

    /// <summary>Until the store has answered its purchases fetch, no success is reported.</summary>
    public void RestorePurchases(Action<bool>? callback)
    {
        if (!m_isStoreInitialized || m_store == null)
        {
            Debugger.Log("Store is Not initialized.", Channel, Debugger.Colour.RED);
            callback?.Invoke(false);
            return;
        }
        m_store.RestorePurchases(success =>
        {
            foreach (var product in GetPurchasedProducts()) Log("Restored product: " + product.Id);
            callback?.Invoke(success);
        });
    }

    /// <summary>
    /// Returning true lets AppStore confirm the order, so that happens only after CompletePurchase
    /// has finished or when this transaction was completed earlier. An exception, such as a missing
    /// record or a failed cache write, is turned into false, which leaves the order unconfirmed.
    /// </summary>
    public bool OnPurchaseSucceeded(StoreProduct storeProduct, StoreOrder? order)
    {
        string receipt = order?.Receipt ?? "";
        Log("Purchased Product Info: \nID: " + storeProduct.StoreSpecificId + string.Format("\nHas Order: {0}", order != null)
            + string.Format("\nHas Receipt: {0}", receipt.Length > 0) + string.Format("\nAvailable To Purchase: {0}", storeProduct.AvailableToPurchase)
            + string.Format("\nProduct Type: {0}", storeProduct.Type) + string.Format("\n IsRestore: {0}", m_userTriggeredPurchase == null));
        try
        {
            var record = GetProduct(storeProduct.StoreSpecificId)
                         ?? throw new InvalidOperationException("no product record has the id " + storeProduct.StoreSpecificId);
            // The same order handed out again: delivered already, so only its confirmation is due.
            if (order != null && order.TransactionId.Length > 0 && m_completedTransactions.Contains(order.TransactionId + "/" + record.Id)) return true;
            // Quantity, store product and expiry are set before CompletePurchase, which stores the
            // purchase and passes the record to the events. An entitlement has no order to read
            // and counts as 1.
            record.SetQuantity(order != null && receipt.Length > 0 ? ReadQuantity(receipt) : 1);
            record.SetProduct(storeProduct);
            if (order != null && record.IsSubscription()) TrySetSubscriptionExpiration(record, order);
            CompletePurchase(record, order == null ? CompletionKind.Entitlement : CompletionKind.PendingOrder, order);
            return true;
        }
        catch (Exception e)
        {
            Log("Unexpected error: " + e.Message);
            FailWaiting(e.Message);
            return false;
        }
    }

    /// <summary>
    /// No order exists here, so the completion leaves no transaction id behind and reports no
    /// revenue.
    /// </summary>
    public void OnTestMarketPurchaseSucceeded(string productId)
    {
        var record = GetProduct(productId);
        if (record == null)
        {
            OnPurchaseFail(productId, NO_PRODUCT + productId);
            return;
        }
        try
        {
            record.SetQuantity(1);
            CompletePurchase(record, CompletionKind.TestMarket, null);
        }
        catch (Exception e)
        {
            Log("Unexpected error: " + e.Message);
            FailWaiting(e.Message);
        }
    }

    /// <summary>The quantity of the purchase data text: "Payload", then "json", then "quantity"; 1 when any level is missing.</summary>
    public static int ReadQuantity(string receipt)
    {
        try
        {
            // Each level holds the next one as JSON text inside a string. A number 3 at the
            // innermost level gives 3; the text "3" or the number 2.5 fails the integer test, so
            // the default 1 is used with a warning.
            var details = DecodeObject(DecodeObject(DecodeObject(receipt, "Failed to decode receipt.").GetText("Payload"), "Failed to decode payload.")
                .GetText("json"), "Failed to decode JSON details.");
            if (details.TryGetProperty("quantity", out var quantity) && quantity.ValueKind == JsonValueKind.Number && quantity.TryGetInt32(out int n))
                return n;
            Debugger.Warning(string.Format("Receipt does not contain quantity field, using default value: {0}", 1), Channel);
            return 1;
        }
        catch (FormatException e)
        {
            Debugger.Warning(string.Format("Receipt parsing error for quantity extraction: {0}. Using default quantity: {1}", e.Message, 1), Channel);
            return 1;
        }
    }

    /// <summary>
    /// Empty text, malformed JSON and JSON that is not an object all end as FormatException, the
    /// type ReadQuantity catches, so an unreadable receipt does not stop the purchase.
    /// </summary>
    static JsonElement DecodeObject(string? text, string failure)
    {
        if (string.IsNullOrEmpty(text)) throw new FormatException(failure);
        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException(failure);
            // Cloned because the using statement disposes the document on return, after which its
            // own elements can no longer be read.
            return document.RootElement.Clone();
        }
        catch (JsonException)
        {
            throw new FormatException(failure);
        }
    }

    /// <summary>
    /// A missing or non-positive expiry leaves the record's earlier expiry unchanged, and the
    /// purchase still goes on to complete.
    /// </summary>
    void TrySetSubscriptionExpiration(ProductInfo record, StoreOrder order)
    {
        try
        {
            if (order.Items.Count == 0)
            {
                Debugger.Warning("No purchased product info in order for subscription " + record.Id, Channel);
                return;
            }
            var item = order.Items.FirstOrDefault(i => i.ProductId == record.Id);
            if (item == null || item.SubscriptionExpiresAtMs == null)
            {
                Debugger.Warning("No subscription info available for " + record.Id, Channel);
                return;
            }
            long expiry = item.SubscriptionExpiresAtMs.Value;
            if (expiry <= 0)
            {
                Log("Invalid expiration date for subscription " + record.Id);
                return;
            }
            record.SetExpireDuration(expiry);
            Log("Subscription info set for " + record.Id + " "
                + string.Format("Expires on {0} || Epoch: {1}", DateTimeOffset.FromUnixTimeMilliseconds(expiry).ToString("u"), expiry));
        }
        catch (Exception e) when (e is ArgumentException or ArgumentOutOfRangeException)
        {
            Log("Failed to extract subscription info for " + record.Id + ": " + e.Message);
        }
    }

    /// <summary>
    /// The order of steps matters: ownership is stored first, then the transaction is remembered,
    /// then the waiting callback is answered, and the events come last. If CachePurchase throws,
    /// the transaction is not yet recorded, so the same order can still be completed when it comes
    /// again.
    /// </summary>
    void CompletePurchase(ProductInfo record, CompletionKind kind, StoreOrder? order)
    {
        Log("Completing product purchase: " + record.Id);
        var waiting = m_userTriggeredPurchase;
        // The waiting purchase is matched by id, since a new listing may have replaced its record.
        // If the player is buying a product and an entitlement for that same product arrives, the
        // entitlement completes as a restore and the purchase goes on waiting for its order.
        bool forWaiting = waiting != null && waiting.Id == record.Id && kind != CompletionKind.Entitlement;
        bool isRestore = !forWaiting;
        if (record.IsConsumable())
        {
            record.SetOwnership(true);
            m_purchasedConsumables.Add(record.Clone());
        }
        else m_cache.CachePurchase(record.Id);
        if (order != null && order.TransactionId.Length > 0) m_completedTransactions.Add(order.TransactionId + "/" + record.Id);

        if (forWaiting)
        {
            var callback = m_purchaseCompletionCallback;
            // Cleared before the callback runs, so that the callback can start another purchase
            // without being refused as in progress.
            ClearPurchaseState();
            callback?.Invoke(new PurchaseResult(true, null));
        }
        SendIAPCompletedEvents(record, isRestore, kind == CompletionKind.TestMarket);
        FirebaseMarketEvents.SendProductPurchasedEvent(record);
        CoreEvents.SendProductPurchasedEvent();
        // The store contract's own announcement, which the game's no-ads and VIP controls follow.
        VTMarket.MarketEvents.SendProductPurchasedEvent();
        // Money changes hands only in the player's own order, and each transaction is paid once.
        if (!isRestore && kind == CompletionKind.PendingOrder && order != null && m_revenueTransactions.Add(order.TransactionId + "/" + record.Id))
        {
            float usd = Vevuzari.Core?.ConvertToUSD((float)record.Price, record.CurrencyCode ?? "") ?? 0f;
            CoreEvents.SendOnRevenuePaidEvent(usd);
        }
    }

    public void OnPurchaseFail(string productId, string reason)
    {
        Debugger.Error("Purchase failed for : " + reason);
        // An id without a record, such as "Unknown" from an order that names no product, gets a
        // temporary record so that the failure event can still be sent.
        var record = GetProduct(productId) ?? new ProductInfo(productId ?? "Unknown", StoreProductType.Consumable, "", null, false);
        SendIAPFailedEvents(record, reason);
        FailWaiting(reason);
    }

    void FailWaiting(string reason)
    {
        // Taken out and cleared before the call, as in CompletePurchase, so the callback may buy
        // again. With nothing waiting the callback is null and nothing is called.
        var callback = m_purchaseCompletionCallback;
        ClearPurchaseState();
        callback?.Invoke(new PurchaseResult(false, reason));
    }

    public void SendIAPCompletedEvents(ProductInfo product, bool isRestore, bool isSandbox = false) =>
        Vevuzari.Analytics?.AddEvent(new IAPCompleteSchema(product.Id, product.CurrencyCode, (float)product.Price, isRestore, isSandbox));

    public void SendIAPFailedEvents(ProductInfo product, string error) =>
        Vevuzari.Analytics?.AddEvent(new IAPFailedSchema(product.Id, error, product.CurrencyCode, (float)product.Price));

    void OnApplicationPause(bool paused)
    {
        // Only the return from a pause matters here. Expired subscriptions are then reported from
        // a copy of the table's records, so listeners may change the table during the loop.
        if (paused) return;
        foreach (var product in m_availableProducts.Values.ToList())
            if (product.IsSubscriptionExpired()) FirebaseMarketEvents.SendSubscriptionExpired(product);
    }

    static void Log(string text) => Debugger.Log(text, Channel, Debugger.Colour.WHITE);
}

/// <summary>
/// The element must be a JSON object, as TryGetProperty throws on other kinds; DecodeObject ensures
/// that for ReadQuantity. A missing key or a value that is not a string gives null, which the next
/// DecodeObject turns into its FormatException.
/// </summary>
static class JsonElementText
{
    /// <summary>The string under <paramref name="key"/>, or null.</summary>
    public static string? GetText(this JsonElement element, string key) =>
        element.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
}
