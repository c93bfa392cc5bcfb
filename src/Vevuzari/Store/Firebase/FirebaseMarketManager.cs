/*
 * Reads a remote product catalogue and answers the game's questions about ownership, prices and
 * purchases from it. Initialise must run first: it turns the configuration into ProductInfo
 * records and hands them to a FirebaseIAPManager. After that, queries look up those live records,
 * and a buy call goes through ProductInfo.Buy, whose result picks the success or failure callback.
 * The two no-ads ids are kept here because they come from the configuration itself and not from a
 * product's record.
 */
using Merivane.Platform.Store;
using VTCore;
using VTCore.Debugging;
using VTCore.SaveData;
using VTMarket;

namespace VTFirebase;

/// <summary>
/// The store front whose catalogue is the remote-configurable "FirebaseProductConfiguration": every product is sold
/// through the platform's store by the purchase manager, and no-ads, VIP and prices are answered from its records.
/// </summary>
public class FirebaseMarketManager : MarketInterface, IMarket, IFirebaseMarketManager
{
    public const string FIREBASE_PRODUCT_CONFIGS_PATH = "FirebaseProductConfiguration";
    public const string FIREBASE_PRODUCT_CONFIGS_FOLDER = "Products";
    public const string NO_PRICE = "-";
    const int Channel = (int)SharedSystems.Systems.MARKET;

    /// <summary>
    /// Null until a configuration has loaded, and possibly empty after that, since
    /// ProductConfigBase defaults both ids to an empty string. Readers therefore test with
    /// IsNullOrEmpty.
    /// </summary>
    string? m_noAdsProductId;
    string? m_noAdsBannerProductId;
    /// <summary>
    /// Null until Initialise. The queries below then answer with null, false, zero, NO_PRICE or an
    /// empty list instead of throwing.
    /// </summary>
    FirebaseIAPManager? m_iapManager;

    public FirebaseIAPManager? IAPManager => m_iapManager;
    public string? NoAdsProductId => m_noAdsProductId;
    public string? NoAdsBannerProductId => m_noAdsBannerProductId;

    public override IMarket? GetMarketServer() => this;

    public override void RegisterBuckets(SaveDataManager saveDataManager)
    {
        ArgumentNullException.ThrowIfNull(saveDataManager);
        saveDataManager.RegisterBucket<BucketFirebaseMarket>();
    }

    public void Initialise(MarketInterface marketInterface)
    {
        // A second call changes nothing, so the manager and the records callers already hold are
        // not replaced.
        if (m_iapManager != null) return;
        // Loaded before the field is set, so an exception while reading the configuration leaves
        // m_iapManager null and a later call can try again.
        var products = LoadConfiguredProducts();
        m_iapManager = new FirebaseIAPManager();
        m_iapManager.SetProducts(products);
        // The bucket is in the data folder from the first start on.
        if (!Merivane.Engine.Preferences.HasKey(BucketFirebaseMarket.BUCKET_KEY)) BucketFirebaseMarket.GetBucket().SaveToDisk(true);
        Vevuzari.InitialiseFirebaseMarket(this);
    }

    public void DoOnApplicationPause(bool isPaused) { }

    /// <summary>The configured products in order (a later id replaces an earlier one), then the no-ads ids the configuration lacks.</summary>
    List<ProductInfo> LoadConfiguredProducts()
    {
        var config = Vevuzari.Firebase?.Server.Get<ProductConfig>(FIREBASE_PRODUCT_CONFIGS_PATH, FIREBASE_PRODUCT_CONFIGS_FOLDER, false);
        var table = new Dictionary<string, ProductInfo>(StringComparer.Ordinal);
        var order = new List<string>();
        // Without a configuration both no-ads ids keep their null value and the store starts with
        // no products.
        if (config == null) return new List<ProductInfo>();
        m_noAdsProductId = config.noAdsClientId;
        m_noAdsBannerProductId = config.noAdsCloseBannerClientId;
        var items = config.Products;
        if (items == null || items.Count == 0) Debugger.Warning("No products found in ProductConfig.", Channel);
        else
            foreach (var item in items)
            {
                if (string.IsNullOrEmpty(item.productId)) continue;
                // The list holds first-seen order while the table holds the latest record: ids A,
                // B, A give A, B, with A built from the third entry.
                if (!table.ContainsKey(item.productId)) order.Add(item.productId);
                table[item.productId] = new ProductInfo(item.productId, item.productType, item.category, item.CustomData, item.noAdsIncluded);
            }
        // The configuration may name a no-ads id without listing it as a product. Such an id gets
        // a non-consumable record, so that GetProduct can find it for buying and pricing. Its
        // no-ads flag can stay false because HasPurchasedNoAds checks both ids directly. If both
        // ids are equal, the second pass finds the first one's record and skips it.
        foreach (string? id in new[] { m_noAdsProductId, m_noAdsBannerProductId })
        {
            if (string.IsNullOrEmpty(id) || table.ContainsKey(id)) continue;
            order.Add(id);
            table[id] = new ProductInfo(id, StoreProductType.NonConsumable, config.noAdsCategory, null, false);
        }
        return order.Select(id => table[id]).ToList();
    }

    // ---- market contract ------------------------------------------------------------------------------------

    public override bool HasPurchasedNoAds()
    {
        Debugger.Log("m_noAdsProductId: " + m_noAdsProductId + ", m_noAdsBannerId: " + m_noAdsBannerProductId, Channel, Debugger.Colour.WHITE);
        // Ads count as removed through either dedicated id or through a purchased product whose
        // configuration sets noAdsIncluded, such as a bundle.
        return IsOwned(m_noAdsProductId) || IsOwned(m_noAdsBannerProductId) || GetPurchasedProducts().Any(p => p.IsNoAdsIncluded);
    }

    /// <summary>
    /// ProductInfo.IsOwned is false for a subscription whose known expiry has passed, even while
    /// its stored flag is still set.
    /// </summary>
    bool IsOwned(string? id) => !string.IsNullOrEmpty(id) && GetProduct(id)?.IsOwned == true;

    public override void BuyProduct(string productID, Action? onSuccess, Action? onFailed)
    {
        var product = GetProduct(productID);
        if (product == null)
        {
            onFailed?.Invoke();
            return;
        }
        // Before the record has a purchaser, Buy reports failure at once, so onFailed can run
        // before this method returns.
        product.Buy(result => (result.IsSuccessful ? onSuccess : onFailed)?.Invoke());
    }

    public override void BuyNoAds(NoAdsType type, Action? purchaseSuccess, Action? purchaseFailed)
    {
        // Any type other than BANNER_CLOSE buys the main no-ads product.
        string? id = type == NoAdsType.BANNER_CLOSE ? m_noAdsBannerProductId : m_noAdsProductId;
        if (string.IsNullOrEmpty(id)) return;
        var product = GetProduct(id);
        if (product == null)
        {
            purchaseFailed?.Invoke();
            return;
        }
        product.Buy(result => (result.IsSuccessful ? purchaseSuccess : purchaseFailed)?.Invoke());
    }

    public override void RestorePurchases(Action? onSuccess)
    {
        if (m_iapManager == null) return;
        m_iapManager.RestorePurchases(success =>
        {
            if (success) onSuccess?.Invoke();
        });
    }

    /// <summary>
    /// An unknown product costs 0. The cast keeps about seven significant digits, so 1234567.89
    /// becomes 1234567.875; use the localised text for display.
    /// </summary>
    public override float GetPriceWithProductClientID(string productCode) => (float)(GetProduct(productCode)?.Price ?? 0m);

    public override string? GetLocalisedPriceWithProductClientID(string productCode) =>
        GetProduct(productCode)?.LocalizePriceString is { Length: > 0 } text ? text : NO_PRICE;

    /// <summary>
    /// A subscription whose expiry is unknown (0) counts for as long as its owned flag is set.
    /// </summary>
    public override bool GetSubscribed() => m_iapManager != null && GetAllProducts().Any(p => p.IsSubscription() && p.IsOwned);

    public override string? GetNoAdsPrice() =>
        string.IsNullOrEmpty(m_noAdsProductId) ? NO_PRICE : GetLocalisedPriceWithProductClientID(m_noAdsProductId);

    /// <summary>
    /// Needs both a product to sell and the ShowNoAds setting; a missing link anywhere in the
    /// settings chain counts as false.
    /// </summary>
    public override bool CanShowBannerCloseButton() =>
        !string.IsNullOrEmpty(m_noAdsBannerProductId) && (Vevuzari.GameSettings?.GetCoreSettings()?.GameCore?.ShowNoAds ?? false);

    // ---- the purchase manager's records -----------------------------------------------------------------------

    public ProductInfo? GetProduct(string productID) => productID == null ? null : m_iapManager?.GetProduct(productID);

    public List<ProductInfo> GetPurchasedProducts() => m_iapManager?.GetPurchasedProducts() ?? new();

    public List<ProductInfo> GetAllProducts() => m_iapManager?.GetAllProducts() ?? new();

    public List<ProductInfo> GetPurchasedConsumables() => m_iapManager?.GetPurchasedConsumables() ?? new();

    /// <summary>
    /// Unlike the list queries above, this one can return null, so callers must check before
    /// iterating.
    /// </summary>
    public List<ProductInfo>? GetProductsByCategory(string category) => m_iapManager?.GetProductsByCategory(category);

    public bool IsStoreInitialised() => m_iapManager?.IsStoreInitialised() ?? false;

    public void ToggleFakeMarket() => m_iapManager?.ToggleFakeMarket();

    public void RestorePurchases(Action<bool>? callback) => m_iapManager?.RestorePurchases(callback);

}
