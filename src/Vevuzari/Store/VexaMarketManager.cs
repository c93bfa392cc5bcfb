using Merivane.Engine;
using VTAnalytics;
using VTCore;
using VTCore.Debugging;
using VTCore.SaveData;
using VTGameSettings;
using VTServer.Requests;
using PurchaseCallback = System.Action<VTServer.Requests.Product?, VTMarket.ProductManager.PurchaseResult>;

namespace VTMarket;

/// <summary>
/// The store front that runs on the device: its currencies, items and products come from the built-in catalogue,
/// balances and owned items from the transaction journal, and real-money products are bought through the
/// platform's store. It owns the store's managers, wires them together at start-up and registers itself with the
/// facade, where the game reaches balances, purchases, transactions and look-ups.
/// </summary>
public class VexaMarketManager : MarketInterface, IMarket, IVexaMarketManager
{
    const int Channel = (int)SharedSystems.Systems.MARKET;

    [SerializeField] GameObject? m_specialOfferTemplate;

    ProductManager? m_productManager;
    BankManager? m_bankManager;
    InventoryItemManager? m_inventoryItemManager;
    MutationHistoryManager? m_mutationHistoryManager;
    SpecialOfferManager? m_specialOfferManager;
    FakeMarket? m_fakeMarket;
    MarketSettingsScriptable? m_marketSettings;
    bool m_marketSettingsRead;
    bool m_initialised;

    public GameObject? SpecialOfferTemplate { get => m_specialOfferTemplate; set => m_specialOfferTemplate = value; }
    public FakeMarket? FakeMarket => m_fakeMarket;

    public ProductManager? ProductManager => m_productManager;
    public BankManager? BankManager => m_bankManager;
    public InventoryItemManager? InventoryItemManager => m_inventoryItemManager;
    public MutationHistoryManager? MutationHistoryManager => m_mutationHistoryManager;

    // ---- market contract ------------------------------------------------------------------------------------

    public override IMarket? GetMarketServer() => this;

    /// <summary>The in-house store's buckets, in this order: products, special offers, the test market.</summary>
    public override void RegisterBuckets(SaveDataManager saveDataManager)
    {
        ArgumentNullException.ThrowIfNull(saveDataManager);
        saveDataManager.RegisterBucket<BucketProducts>();
        saveDataManager.RegisterBucket<BucketSpecialOffer>();
        saveDataManager.RegisterBucket<BucketVexaMarket>();
    }

    /// <summary>"MarketSettings", read once and again after every settings update; null when there is none.</summary>
    public MarketSettingsScriptable? GetMarketSettings()
    {
        if (!m_marketSettingsRead)
        {
            var server = Vevuzari.Firebase?.Server;
            if (server == null) return null;
            m_marketSettingsRead = true;
            m_marketSettings = server.Get<MarketSettingsScriptable>(MarketSettingsScriptable.OBJECT_NAME, null, true);
        }
        return m_marketSettings != null && m_marketSettings ? m_marketSettings : null;
    }

    void ForgetMarketSettings() => m_marketSettingsRead = false;

    protected override void OnDestroy()
    {
        base.OnDestroy();
        GameSettingsEvents.GameSettingsUpdated -= ForgetMarketSettings;
    }

    /// <summary>Owned when either no-ads product of "MarketSettings" is owned; false without settings.</summary>
    public override bool HasPurchasedNoAds()
    {
        var settings = GetMarketSettings();
        if (settings == null) return false;
        return (!string.IsNullOrEmpty(settings.noAdsClientID) && HasPurchasedProductWithClientID(settings.noAdsClientID))
               || (!string.IsNullOrEmpty(settings.noAdsCloseBannerClientID) && HasPurchasedProductWithClientID(settings.noAdsCloseBannerClientID));
    }

    /// <summary>
    /// Buys the product of that client id; <paramref name="onSuccess"/> hears a success, <paramref name="onFailed"/>
    /// everything else, once. An unknown client id fails at once.
    /// </summary>
    public override void BuyProduct(string productID, Action? onSuccess, Action? onFailed)
    {
        var product = GetProductWithClientID(productID);
        if (product == null)
        {
            Debugger.Log("Could not find product for ID - " + productID, Channel, Debugger.Colour.WHITE);
            onFailed?.Invoke();
            return;
        }
        BuyProduct(product, (_, result) => (result == ProductManager.PurchaseResult.SUCCESS ? onSuccess : onFailed)?.Invoke());
    }

    /// <summary>
    /// Buys the no-ads product of the button or of the banner's close button, as "MarketSettings" names it. Without
    /// settings, without a client id or with one no product has, it fails at once.
    /// </summary>
    public override void BuyNoAds(NoAdsType type, Action? purchaseSuccess, Action? purchaseFailed)
    {
        var settings = GetMarketSettings();
        string? clientID = settings == null ? null : type == NoAdsType.BANNER_CLOSE ? settings.noAdsCloseBannerClientID : settings.noAdsClientID;
        var product = string.IsNullOrEmpty(clientID) ? null : GetProductWithClientID(clientID);
        if (product == null)
        {
            Debugger.Log("BuyNoAds: no product for " + type, Channel, Debugger.Colour.WHITE);
            purchaseFailed?.Invoke();
            return;
        }
        BuyProduct(product, (_, result) => (result == ProductManager.PurchaseResult.SUCCESS ? purchaseSuccess : purchaseFailed)?.Invoke());
    }

    /// <summary><paramref name="onSuccess"/> hears each restored purchase, and nothing else.</summary>
    public override void RestorePurchases(Action? onSuccess) =>
        RestorePurchases((_, result) =>
        {
            if (result == ProductManager.PurchaseResult.SUCCESS) onSuccess?.Invoke();
        });

    public override float GetPriceWithProductClientID(string productCode) => (float)(GetProductWithClientID(productCode)?.price ?? 0m);

    /// <summary>The product's price text; "-" for a client id no product has.</summary>
    public override string? GetLocalisedPriceWithProductClientID(string productCode) =>
        GetProductWithClientID(productCode) is { } product ? product.localizedPrice : NO_PRICE;

    /// <summary>Whether the inventory item the subscription settings name is owned; false when no item has that client id.</summary>
    public override bool GetSubscribed()
    {
        string? clientID = Vevuzari.GameSettings?.GetCoreSettings()?.Subscription?.InventoryItemClientID;
        var item = string.IsNullOrEmpty(clientID) ? null : GetInventoryItemWithClientID(clientID);
        return item != null && PlayerOwnsInventoryItem(item);
    }

    public override string? GetNoAdsPrice()
    {
        var settings = GetMarketSettings();
        if (settings == null || string.IsNullOrEmpty(settings.noAdsClientID)) return NO_PRICE;
        return GetLocalisedPriceWithProductClientID(settings.noAdsClientID);
    }

    public override bool CanShowBannerCloseButton()
    {
        var settings = GetMarketSettings();
        return settings != null && !string.IsNullOrEmpty(settings.noAdsCloseBannerClientID)
               && (Vevuzari.GameSettings?.GetCoreSettings()?.GameCore?.ShowNoAds ?? false);
    }

    /// <summary>The price text of something without a price.</summary>
    public const string NO_PRICE = "-";

    /// <summary>Start-up, once: the managers, the journal, the currencies, the inventory, then the facade.</summary>
    public void Initialise(MarketInterface marketInterface)
    {
        if (m_initialised) return;
        m_initialised = true;
        m_productManager = new ProductManager();
        m_bankManager = new BankManager();
        m_inventoryItemManager = new InventoryItemManager();
        m_mutationHistoryManager = new MutationHistoryManager();
        m_specialOfferManager = new SpecialOfferManager();
        m_fakeMarket = new FakeMarket();

        m_mutationHistoryManager.Initialise();
        m_bankManager.Initialise();
        m_inventoryItemManager.Initialise(m_mutationHistoryManager);
        m_specialOfferManager.Initialise(m_productManager, this);
        m_productManager.Initialise(m_inventoryItemManager, m_specialOfferManager);
        m_fakeMarket.Initialise(m_productManager, m_inventoryItemManager);
        WriteOwnBuckets();
        GameSettingsEvents.GameSettingsUpdated += ForgetMarketSettings;

        Vevuzari.InitialiseMarketVevuzari(this);
    }

    public void DoOnApplicationPause(bool isPaused) { }

    // The store's buckets are in the data folder from the first start on, empty until something is kept in them.
    static void WriteOwnBuckets()
    {
        var core = Vevuzari.Core;
        if (core == null) return;
        foreach (var key in new[] { BucketProducts.BUCKET_KEY, BucketSpecialOffer.BUCKET_KEY, BucketVexaMarket.BUCKET_KEY })
            if (!Merivane.Engine.Preferences.HasKey(key)) core.GetBucketForKey(key)?.SaveToDisk(true);
    }

    // ---- balances and transactions ------------------------------------------------------------------------

    /// <summary>The journal's sum for the currency; a negative sum reads 0.</summary>
    public long GetBalanceForCurrency(string currencyCode) =>
        Math.Max(0, m_mutationHistoryManager?.GetBankMutation(currencyCode ?? "") ?? 0);

    /// <summary>
    /// Whether the balances cover the product's costs, summed per currency: false without costs, costs without a
    /// currency code are ignored, and at least one cost must name a currency.
    /// </summary>
    public bool CanAffordProduct(Product product)
    {
        if (product?.costs == null || product.costs.Length == 0) return false;
        var totals = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var cost in product.costs)
        {
            if (cost == null || string.IsNullOrEmpty(cost.relatedCode)) continue;
            totals[cost.relatedCode] = totals.GetValueOrDefault(cost.relatedCode) + cost.value;
        }
        if (totals.Count == 0) return false;
        foreach (var (currency, total) in totals)
            if (total > GetBalanceForCurrency(currency)) return false;
        return true;
    }

    /// <summary>A signed bank change in the journal, then its currency-transaction record with the balance after it.</summary>
    public void DoCurrencyTransaction(string currencyCode, long amount, string description)
    {
        m_mutationHistoryManager?.DoBankTransaction(currencyCode, amount, description);
        Vevuzari.Analytics?.AddEvent(new CurrencyTransactionSchema(CurrencyTransactionSchema.CurrencyType.SOFT, currencyCode, amount,
            GetBalanceForCurrency(currencyCode), description));
    }

    /// <summary>A signed item change in the journal; nothing for a missing item.</summary>
    public void DoInventoryTransaction(InventoryItem item, int count)
    {
        if (item?.code == null) return;
        m_mutationHistoryManager?.DoInventoryTransaction(item.code, count);
    }

    public Currency? GetCurrencyWithCode(string code) => m_bankManager?.GetCurrencyWithCode(code);

    // ---- ownership ------------------------------------------------------------------------------------------

    /// <summary>The test market's record while it is on, else the inventory's.</summary>
    public bool HasPurchasedProduct(Product product)
    {
        if (m_fakeMarket != null && m_fakeMarket.Enabled) return m_fakeMarket.HasPurchasedProduct(product);
        return m_inventoryItemManager?.HasPurchasedProduct(product) ?? false;
    }

    public bool HasPurchasedProductWithClientID(string clientID)
    {
        var product = GetProductWithClientID(clientID);
        return product != null && HasPurchasedProduct(product);
    }

    public bool ShowIAPS() => true;

    // ---- products and purchases -------------------------------------------------------------------------

    public Product? GetProductWithClientID(string clientID) => m_productManager?.GetProductWithClientID(clientID);

    public Product? GetProductWithCode(string code) => m_productManager?.GetProductWithCode(code);

    public List<Product> GetAllShopProducts(string category, bool includeInactive) =>
        m_productManager?.GetAllShopProducts(category, includeInactive) ?? new();

    /// <summary>Through the test market while it is on, else through the product manager.</summary>
    public void BuyProduct(Product product, PurchaseCallback? callback)
    {
        if (m_fakeMarket != null && m_fakeMarket.Enabled && m_fakeMarket.Purchases != null)
        {
            m_fakeMarket.BuyProduct(product, callback);
            return;
        }
        if (m_productManager == null)
        {
            callback?.Invoke(product, ProductManager.PurchaseResult.ERROR);
            return;
        }
        m_productManager.BuyProduct(product, callback);
    }

    /// <summary>The no-ads button's product; it fails at once without settings or a product.</summary>
    public void BuyNoAds(PurchaseCallback? callback)
    {
        var settings = GetMarketSettings();
        var product = settings == null || string.IsNullOrEmpty(settings.noAdsClientID) ? null : GetProductWithClientID(settings.noAdsClientID);
        if (product == null)
        {
            callback?.Invoke(null, ProductManager.PurchaseResult.ERROR);
            return;
        }
        BuyProduct(product, callback);
    }

    public void RestorePurchases(PurchaseCallback? callback) => m_productManager?.RestorePurchases(callback);

    public bool TryToShowSpecialOfferAtLocation(string location, bool allowOverOtherPopups) =>
        m_specialOfferManager?.TryShowSpecialOfferAtLocation(location, allowOverOtherPopups) ?? false;

    public SpecialOfferManager? SpecialOfferManager => m_specialOfferManager;

    public GameObject? GetSpecialOfferTemplate() => m_specialOfferTemplate;

    public void ToggleFakeMarket() => m_fakeMarket?.ToggleFakeMarket();

    public bool IsFakeMarketEnabled() => m_fakeMarket?.Enabled ?? false;

    // ---- inventory look-ups -------------------------------------------------------------------------------

    public InventoryItem? GetInventoryItemWithClientID(string clientID) => m_inventoryItemManager?.GetInventoryItemWithClientID(clientID);

    public InventoryItem? GetInventoryItemWithCode(string code) => m_inventoryItemManager?.GetInventoryItem(code);

    public InventoryGroup? GetInventoryItemGroupWithGroupID(string groupID) => m_inventoryItemManager?.GetInventoryItemGroupWithGroupID(groupID);

    public ItemRarity? GetInventoryItemRarietyWithClientID(string clientID) => m_inventoryItemManager?.GetInventoryItemRarietyWithClientID(clientID);

    public ItemRarity? GetInventoryItemRarietyWithID(string id) => m_inventoryItemManager?.GetInventoryItemRarietyWithID(id);

    public List<InventoryItem> GetInventoryItemsByRarity(string rarityCode) => m_inventoryItemManager?.GetInventoryItemsByRarity(rarityCode) ?? new();

    public List<InventoryItem> GetInventoryItemsByCategory(string categoryCode) => m_inventoryItemManager?.GetInventoryItemsByCategory(categoryCode) ?? new();

    public string? GetInventoryCategoryCode(string categoryID) => m_inventoryItemManager?.GetCategoryCode(categoryID);

    public bool PlayerOwnsInventoryItem(InventoryItem item) => m_inventoryItemManager?.GetPlayerOwnsInventoryItem(item) ?? false;

    public long GetPlayerInventoryQuantityOfInventoryItem(InventoryItem item) =>
        m_inventoryItemManager?.GetPlayerInventoryQuantityOfInventoryItem(item) ?? 0;
}
