using System.Globalization;
using Merivane.Engine;
using Merivane.Platform.Store;
using VTAnalytics;
using VTCore;
using VTCore.Debugging;
using VTCore.Events;
using VTCore.SaveData;
using VTFirebase;
using VTServer.Requests;
using PurchaseCallback = System.Action<VTServer.Requests.Product?, VTMarket.ProductManager.PurchaseResult>;

namespace VTMarket;

/// <summary>
/// The in-house front's products and their purchase, one at a time: with soft currency from the journal, or through
/// the platform's store. Completed store purchases are kept in the restore list "products_restore", one entry per
/// transaction, so non-consumables are owned again at the next start and nothing bought is granted twice.
/// Every purchase request ends with exactly one callback.
/// </summary>
public class ProductManager : AppStore.IDelegate, FakeMarket.IDelegate
{
    public enum PurchaseResult
    {
        NONE = 0,
        SUCCESS = 1,
        SUCCESS_APP_STORE = 2,
        CANNOT_AFFORD = 3,
        ERROR = 4,
    }

    /// <summary>One completed store purchase.</summary>
    [Serializable]
    public class ProductData
    {
        public string? productDefID;
        public bool restore;
        public string? localisedPrice;
        public string? currencyCode;
        public bool subscription;
        public string? transactionID;
    }

    /// <summary>The restore list as stored.</summary>
    [Serializable]
    public class RestoreProductsData
    {
        public List<ProductData> products = new();
    }

    public const string PRODUCTS_RESTORE_KEY = "products_restore";
    public const string CORRUPT_SUFFIX = ".corrupt";
    public const string SUBSCRIPTION_PRODUCT_TYPE = "subscription";
    public const string SOFT_CURRENCY_PURCHASE_DESCRIPTION = "purchase_with_soft_currency";
    const int Channel = (int)SharedSystems.Systems.MARKET;
    const decimal PLACEHOLDER_PRICE = 0.01m;

    List<Product> m_vexaProducts = new();
    List<Product> m_storeVerifiedProducts = new();
    readonly Dictionary<string, ProductCategory> m_productCategories = new(StringComparer.Ordinal);
    Product? m_purchaseInProgress;
    PurchaseCallback? m_finishedCallback;
    PurchaseCallback? m_restoreCallback;
    RestoreProductsData? m_productsToRestore;
    AppStore? m_appStore;
    InventoryItemManager? m_inventoryItemManager;
    SpecialOfferManager? m_specialOfferManager;
    readonly HashSet<string> m_confirmedTransactions = new(StringComparer.Ordinal);
    readonly HashSet<string> m_revenueTransactions = new(StringComparer.Ordinal);

    public IReadOnlyList<Product> Products => m_vexaProducts;
    public IReadOnlyList<Product> StoreVerifiedProducts => m_storeVerifiedProducts;
    public Product? PurchaseInProgress => m_purchaseInProgress;
    public RestoreProductsData? ProductsToRestore => m_productsToRestore;
    public AppStore? AppStore => m_appStore;

    /// <summary>The restore list, the store wrapper, then the catalogue (which starts the store connection).</summary>
    public void Initialise(InventoryItemManager inventoryItemManager, SpecialOfferManager? specialOfferManager)
    {
        m_inventoryItemManager = inventoryItemManager ?? throw new ArgumentNullException(nameof(inventoryItemManager));
        m_specialOfferManager = specialOfferManager;
        m_productsToRestore = LoadRestoreList();
        m_appStore = new AppStore();
        m_appStore.Initialise(this);
        GetProductsFromBake();
    }

    // ---- the catalogue --------------------------------------------------------------------------------

    public void GetProductsFromBake()
    {
        Log("GetProductsFromBake() ");
        m_productCategories.Clear();
        m_vexaProducts = new List<Product>();
        var nonConsumables = new List<string>();
        var consumables = new List<string>();
        var subscriptions = new List<string>();
        var categories = new List<ProductCategory>();
        var specialOffers = new List<ProductSpecialOffer>();
        foreach (var record in CatalogueRecords.Load())
        {
            switch (record)
            {
                case Product product:
                    if (product.requiresStoreReceipt)
                    {
                        string code = product.code ?? "";
                        if (product.productType == SUBSCRIPTION_PRODUCT_TYPE) subscriptions.Add(code);
                        else if (product.consumable) consumables.Add(code);
                        else nonConsumables.Add(code);
                        if (string.IsNullOrEmpty(product.localizedPrice) || product.price == PLACEHOLDER_PRICE) product.localizedPrice = MarketAccessPrice.NONE;
                    }
                    m_vexaProducts.Add(product);
                    break;
                case ProductCategory category:
                    categories.Add(category);
                    break;
                case ProductSpecialOffer offer:
                    specialOffers.Add(offer);
                    break;
            }
        }
        m_specialOfferManager?.SetSpecialOffers(specialOffers);
        foreach (var category in categories)
            if (category.objectID != null) m_productCategories[category.objectID] = category;
        m_appStore?.FetchProducts(nonConsumables, consumables, subscriptions);
        AddAllRestoreDataToClientInventory();
        TryToRestoreSavedRestores();
    }

    void AddAllRestoreDataToClientInventory()
    {
        Log("AddAllRestoreDataToClientInventory()");
        if (m_productsToRestore == null || m_productsToRestore.products.Count == 0) return;
        foreach (var data in m_productsToRestore.products)
        {
            Log("AddAllRestoreDataToClientInventory() data.productDefID: " + data.productDefID);
            var product = GetProductWithCode(data.productDefID ?? "");
            if (product == null) continue;
            Log("AddAllRestoreDataToClientInventory() - add product side effects to player. " + product.code);
            m_inventoryItemManager?.AddProductSideEffectsToPlayerInventory(product);
        }
    }

    public void TryToRestoreSavedRestores() => Log("TryToRestoreSavedRestores()");

    public bool HasProducts() => m_vexaProducts.Count > 0;

    public Product? GetProductWithClientID(string clientID) =>
        m_vexaProducts.FirstOrDefault(p => string.Equals(p.clientID, clientID, StringComparison.Ordinal));

    public Product? GetProductWithCode(string code) =>
        m_vexaProducts.FirstOrDefault(p => string.Equals(p.code, code, StringComparison.Ordinal));

    public Product? GetStoreVerifiedProduct(string productCode) =>
        m_storeVerifiedProducts.FirstOrDefault(p => string.Equals(p.code, productCode, StringComparison.Ordinal));

    /// <summary>The shop's products (active ones unless asked otherwise), by ascending order.</summary>
    public List<Product> GetAllShopProducts(bool includeInactive) =>
        m_vexaProducts.Where(p => p.showInShop && (includeInactive || p.active)).OrderBy(p => p.order).ToList();

    /// <summary>As <see cref="GetAllShopProducts(bool)"/>, of the category with that code.</summary>
    public List<Product> GetAllShopProducts(string category, bool includeInactive) =>
        GetAllShopProducts(includeInactive).Where(p => p.category != null && m_productCategories.TryGetValue(p.category, out var c)
                                                       && string.Equals(c.code, category, StringComparison.Ordinal)).ToList();

    // ---- buying ---------------------------------------------------------------------------------------

    /// <summary>
    /// Buys with soft currency at once, or through the store. The callback hears exactly once: at once for a missing
    /// product, while another purchase runs, for a store product the store did not list or could not start, and
    /// for a soft-currency purchase; otherwise when the store's outcome arrives.
    /// </summary>
    public void BuyProduct(Product? product, PurchaseCallback? finishedCallback)
    {
        if (product == null)
        {
            finishedCallback?.Invoke(null, PurchaseResult.ERROR);
            return;
        }
        Log("BuyProduct " + product.code);
        FirebaseManager.LogMessage("Purchase initiated for product " + product.code);
        if (m_purchaseInProgress != null)
        {
            Debugger.Error("Another purchase still in progress, aborting purchase of " + product.code);
            finishedCallback?.Invoke(product, PurchaseResult.ERROR);
            return;
        }
        if (product.requiresStoreReceipt)
        {
            if (GetStoreVerifiedProduct(product.code ?? "") == null)
            {
                Log("Store product not listed by the store: " + product.code);
                finishedCallback?.Invoke(product, PurchaseResult.ERROR);
                return;
            }
            m_finishedCallback = finishedCallback;
            m_purchaseInProgress = product;
            Log("app store buy product id: " + product.code);
            if (m_appStore == null || !m_appStore.BuyProductID(product.code!))
            {
                m_purchaseInProgress = null;
                m_finishedCallback = null;
                finishedCallback?.Invoke(product, PurchaseResult.ERROR);
            }
            return;
        }
        BuyWithSoftCurrency(product, finishedCallback);
    }

    void BuyWithSoftCurrency(Product product, PurchaseCallback? finishedCallback)
    {
        var market = Vevuzari.VexaMarket;
        Product? bought = null;
        var result = PurchaseResult.CANNOT_AFFORD;
        if (market != null && market.CanAffordProduct(product))
        {
            m_purchaseInProgress = product;
            m_inventoryItemManager?.PurchaseInventoryItemsAndCurrenciesFromProduct(product);
            foreach (var cost in product.costs ?? Array.Empty<Product.Cost>())
                if (cost != null) market.DoCurrencyTransaction(cost.relatedCode ?? "", -cost.value, product.name ?? "");
            string firstCurrency = product.GetCostCurrency();
            Vevuzari.Analytics?.AddEvent(new CurrencyTransactionSchema(CurrencyTransactionSchema.CurrencyType.SOFT, product.currencyCode,
                -product.GetCost(), market.GetBalanceForCurrency(firstCurrency), SOFT_CURRENCY_PURCHASE_DESCRIPTION));
            bought = product;
            result = PurchaseResult.SUCCESS;
        }
        m_purchaseInProgress = null;
        finishedCallback?.Invoke(bought, result);
    }

    /// <summary>Asks the store to report the account's purchases again; the callback hears each restored one. Nothing while a purchase runs.</summary>
    public void RestorePurchases(PurchaseCallback? finishedCallback)
    {
        if (m_purchaseInProgress != null || m_appStore == null) return;
        // A restore the store does not carry out keeps no callback; one that ends at once has already dropped it.
        m_restoreCallback = finishedCallback;
        if (!m_appStore.RestorePurchases()) m_restoreCallback = null;
    }

    /// <summary>Ends the purchase in progress with <paramref name="result"/>.</summary>
    public void FinishedPurchaseRoutine(PurchaseResult result)
    {
        var product = m_purchaseInProgress;
        m_purchaseInProgress = null;
        if (result == PurchaseResult.NONE) return;
        var callback = m_finishedCallback;
        m_finishedCallback = null;
        callback?.Invoke(product, result);
    }

    public void SendSoftCurrencyPurchaseEvent(string productID, string currencyType, int amount) { }

    // ---- the store's answers --------------------------------------------------------------------------

    public void OnFetchedAppStoreProducts(IReadOnlyList<StoreProduct> products)
    {
        if (SafeBucket(BucketProducts.GetUpgradeRestoreRequired)) RestorePurchases(null);
        CoreEvents.SendOnIAPStoreInitialized(products.Count > 0 ? products[0].IsoCurrencyCode : null!);
        Log("Found app store products, total: " + products.Count);
        m_storeVerifiedProducts = new List<Product>();
        foreach (var storeProduct in products)
        {
            Log("id: " + storeProduct.StoreSpecificId);
            Log("availableToPurchase: " + (storeProduct.AvailableToPurchase ? "True" : "False"));
            Log("product type: " + storeProduct.Type);
            if (!storeProduct.AvailableToPurchase) continue;
            var product = GetProductWithCode(storeProduct.Id);
            if (product == null) continue;
            product.localizedPrice = storeProduct.LocalizedPriceString;
            product.currencyCode = storeProduct.IsoCurrencyCode;
            product.price = storeProduct.Price;
            bool hasInventory = m_inventoryItemManager?.HasInventory() ?? false;
            Log("vexaProduct.productType: " + product.productType);
            Log("m_inventoryItemManager.HasInventory(): " + (hasInventory ? "True" : "False"));
            Log("m_inventoryItemManager.HasPurchasedProduct(vexaProduct): " + ((m_inventoryItemManager?.HasPurchasedProduct(product) ?? false) ? "True" : "False"));
            if (!hasInventory) Debugger.Error("NO INVENTORY!");
            Log("added to m_storeVerifiedProducts, id: " + storeProduct.StoreSpecificId + ", vexaProduct.localizedPrice: " + product.localizedPrice);
            m_storeVerifiedProducts.Add(product);
            m_vexaProducts.Remove(product);
            m_vexaProducts.Add(product);
        }
        MarketEvents.SendProductsFetchedEvent();
    }

    public void OnFetchedAppStoreProductsFailed(string failureReason) => Log("AppStore products failed to fetch: " + failureReason);

    /// <summary>
    /// Grants a purchase the store reports as paid, once per transaction: a consumable's side effects go to the
    /// journal and a non-consumable's codes to this run's owned set, and the transaction goes into the restore
    /// list in the same save. A transaction already listed is not granted again. Only a pending order of the
    /// product in progress answers the purchase's callback; every other completion counts as a restore.
    /// </summary>
    public bool OnAppStorePurchasedComplete(StoreProduct storeProduct, bool pendingOrder)
    {
        Log("OnAppStorePurchasedComplete" + storeProduct.StoreSpecificId);
        if (SafeBucket(BucketProducts.GetUpgradeRestoreRequired)) SafeBucketSet(false);
        var product = GetProductWithCode(storeProduct.Id);
        if (product == null)
        {
            Debugger.Error("OnAppStorePurchasedComplete: no catalogue product has the code " + storeProduct.Id + "; the order is kept");
            return false;
        }
        string transaction = storeProduct.TransactionId;
        // Without a transaction, an entitlement of a product already listed is that purchase again.
        bool listed = transaction.Length > 0 ? IsListed(transaction)
            : !pendingOrder && (m_productsToRestore?.products.Any(d => string.Equals(d.productDefID, storeProduct.Id, StringComparison.Ordinal)) ?? false);
        if (listed)
        {
            // Granted before (earlier in this run, or before a restart that came ahead of the confirmation).
            m_inventoryItemManager?.AddProductSideEffectsToPlayerInventory(product);
            return true;
        }
        // Consumables are credited only from their pending order; a consumed one is never handed out again.
        if (product.consumable && !pendingOrder) return true;

        bool forInProgress = pendingOrder && m_purchaseInProgress != null && string.Equals(m_purchaseInProgress.code, product.code, StringComparison.Ordinal);
        if (product.consumable) m_inventoryItemManager?.PurchaseInventoryItemsAndCurrenciesFromProduct(product);
        else m_inventoryItemManager?.AddProductSideEffectsToPlayerInventory(product);

        m_productsToRestore ??= new RestoreProductsData();
        var data = new ProductData
        {
            productDefID = storeProduct.Id,
            restore = !forInProgress,
            localisedPrice = storeProduct.Price.ToString(CultureInfo.InvariantCulture),
            currencyCode = storeProduct.IsoCurrencyCode,
            subscription = storeProduct.Type == StoreProductType.Subscription,
            transactionID = transaction,
        };
        m_productsToRestore.products.Add(data);
        Log("OnAppStorePurchasedComplete() prodData.productDefID: " + data.productDefID);
        // Unsaved, the order stays unconfirmed and comes back at the next connection; the listed transaction keeps
        // it from being granted twice, and the next save that succeeds writes the grant and the list together.
        bool saved = SaveRestoreList();
        if (!saved) Debugger.Error("OnAppStorePurchasedComplete: the purchase of " + product.code + " could not be saved; the order is kept");

        if (forInProgress)
        {
            var callback = m_finishedCallback;
            m_finishedCallback = null;
            callback?.Invoke(product, PurchaseResult.SUCCESS);
        }
        else m_restoreCallback?.Invoke(null, PurchaseResult.SUCCESS);

        if (pendingOrder && transaction.Length > 0 && m_revenueTransactions.Add(transaction))
        {
            float usd = Vevuzari.Core?.ConvertToUSD((float)storeProduct.Price, storeProduct.IsoCurrencyCode) ?? 0f;
            CoreEvents.SendOnRevenuePaidEvent(usd);
        }
        CoreEvents.SendProductPurchasedEvent();
        MarketEvents.SendProductPurchasedEvent();
        MarketEvents.SendProductPurchasedWithProduct(product);
        // No confirmation will end this purchase now.
        if (!saved && forInProgress) m_purchaseInProgress = null;
        return saved;
    }

    /// <summary>
    /// The store confirmed a pending order: its "iap_complete" record goes out once per transaction, the purchase
    /// in progress ends when it was this product, and the products are announced as changed.
    /// </summary>
    public void OnAppStorePurchaseConfirmed(StoreProduct storeProduct, long firstPurchaseTimeMs)
    {
        Log("PurchaseSuccess()");
        var product = GetProductWithCode(storeProduct.Id);
        Log("PurchaseSuccess() Vexa product code : " + product?.code);
        if (product == null) return;
        string transaction = storeProduct.TransactionId;
        if (transaction.Length > 0 && !m_confirmedTransactions.Add(transaction)) return;
        bool inProgress = m_purchaseInProgress != null && string.Equals(m_purchaseInProgress.code, product.code, StringComparison.Ordinal);
        long installTime = Vevuzari.Core?.GetUseStats()?.GetInstallTime() ?? 0;
        bool restore = !inProgress || firstPurchaseTimeMs < installTime;
        Vevuzari.Analytics?.AddEvent(new IAPCompleteSchema(product.code, product.currencyCode, (float)product.price, restore, false));
        Log("PurchaseSuccess() Sending IAP Complete for : " + product.code);
        if (inProgress)
        {
            m_purchaseInProgress = null;
            m_finishedCallback = null;
        }
        MarketEvents.SendProductsFetchedEvent();
    }

    public void OnAppStorePurchasedFailed(string failureReason)
    {
        var product = m_purchaseInProgress;
        if (product == null)
        {
            if (failureReason == "restore purchase")
            {
                var restore = m_restoreCallback;
                m_restoreCallback = null;
                restore?.Invoke(null, PurchaseResult.ERROR);
            }
            return;
        }
        Log("OnAppStorePurchasedFailed:" + failureReason);
        m_purchaseInProgress = null;
        var callback = m_finishedCallback;
        m_finishedCallback = null;
        callback?.Invoke(product, PurchaseResult.ERROR);
        Vevuzari.Analytics?.AddEvent(new IAPFailedSchema(product.code, failureReason, product.currencyCode, (float)product.price));
    }

    /// <summary>
    /// A listed purchase the store no longer entitles to leaves the restore list, and its codes this run's owned set
    /// unless another listed purchase grants them. Until the store answers, the list stands.
    /// </summary>
    public void OnAppStoreProductNotEntitled(StoreProduct storeProduct)
    {
        if (m_productsToRestore == null) return;
        int removed = m_productsToRestore.products.RemoveAll(d => string.Equals(d.productDefID, storeProduct.Id, StringComparison.Ordinal));
        if (removed == 0) return;
        SaveRestoreList();
        var product = GetProductWithCode(storeProduct.Id);
        if (product != null && m_inventoryItemManager != null)
        {
            m_inventoryItemManager.RemoveProductSideEffectsFromPlayerInventory(product);
            foreach (var data in m_productsToRestore.products)
                m_inventoryItemManager.AddProductSideEffectsToPlayerInventory(GetProductWithCode(data.productDefID ?? ""));
        }
        MarketEvents.SendProductsFetchedEvent();
    }

    public void OnAppStoreRestoreFinished(bool success) => m_restoreCallback = null;

    /// <summary>A test-market purchase: the product's codes for this run, the callback, then the product events.</summary>
    public void OnFakePurchaseCompleted(Product product, PurchaseCallback? callback)
    {
        m_inventoryItemManager?.AddProductSideEffectsToPlayerInventory(product);
        callback?.Invoke(product, PurchaseResult.SUCCESS);
        MarketEvents.SendProductPurchasedEvent();
        MarketEvents.SendProductsFetchedEvent();
    }

    // ---- the restore list -----------------------------------------------------------------------------

    bool IsListed(string transaction) =>
        m_productsToRestore?.products.Any(d => string.Equals(d.transactionID, transaction, StringComparison.Ordinal)) ?? false;

    /// <summary>The stored restore list; a damaged one is kept as "products_restore.corrupt" and the list starts empty.</summary>
    static RestoreProductsData? LoadRestoreList()
    {
        if (!Preferences.HasKey(PRODUCTS_RESTORE_KEY)) return null;
        string text = Preferences.GetString(PRODUCTS_RESTORE_KEY, "");
        RestoreProductsData? list = null;
        string? problem = null;
        using (var watch = new JsonFitWatch())
        {
            if (text.Length > 0) list = Json.FromJson(text, typeof(RestoreProductsData)) as RestoreProductsData;
            problem = watch.Problem;
        }
        if (list != null && problem == null && list.products != null && list.products.All(d => d != null))
            return list;
        Debugger.Error("The restore list \"" + PRODUCTS_RESTORE_KEY + "\" cannot be read (" + (problem ?? "not a list") + "); it is kept as \""
                       + PRODUCTS_RESTORE_KEY + CORRUPT_SUFFIX + "\" and the list starts empty");
        Preferences.SetString(PRODUCTS_RESTORE_KEY + CORRUPT_SUFFIX, text);
        Preferences.DeleteKey(PRODUCTS_RESTORE_KEY);
        return new RestoreProductsData();
    }

    // The list and whatever the grant wrote go to storage in one save.
    bool SaveRestoreList()
    {
        try
        {
            Preferences.SetString(PRODUCTS_RESTORE_KEY, Json.ToJson(m_productsToRestore!));
            var core = Vevuzari.Core;
            if (core != null) core.SaveBucketData();
            else Preferences.Save();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Debugger.Error("The restore list could not be saved: " + e.Message);
            return false;
        }
    }

    static bool SafeBucket(Func<bool, bool> read)
    {
        try { return read(false); }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException) { return false; }
    }

    static void SafeBucketSet(bool value)
    {
        try { BucketProducts.SetUpgradeRestoreRequired(value); }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException) { }
    }

    static void Log(string text) => Debugger.Log(text, Channel, Debugger.Colour.WHITE);

    /// <summary>The price text of a store product with no price yet.</summary>
    static class MarketAccessPrice
    {
        public const string NONE = "-";
    }
}
