using VTAnalytics;
using VTCore;
using VTCore.SaveData;
using VTServer.Requests;
using PurchaseCallback = System.Action<VTServer.Requests.Product?, VTMarket.ProductManager.PurchaseResult>;

namespace VTMarket;

/// <summary>
/// The store front that runs on the device: its currencies, items and products come from the built-in catalogue,
/// balances and owned items from the transaction journal. It owns the store's managers, wires them together at
/// start-up and registers itself with the facade, where the game reaches balances, transactions and look-ups.
/// </summary>
public class VexaMarketManager : MarketInterface, IMarket, IVexaMarketManager
{
    ProductManager? m_productManager;
    BankManager? m_bankManager;
    InventoryItemManager? m_inventoryItemManager;
    MutationHistoryManager? m_mutationHistoryManager;
    bool m_initialised;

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

    /// <summary>Start-up, once: the managers, the journal, the currencies, the inventory, then the facade.</summary>
    public void Initialise(MarketInterface marketInterface)
    {
        if (m_initialised) return;
        m_initialised = true;
        m_productManager = new ProductManager();
        m_bankManager = new BankManager();
        m_inventoryItemManager = new InventoryItemManager();
        m_mutationHistoryManager = new MutationHistoryManager();

        m_mutationHistoryManager.Initialise();
        m_bankManager.Initialise();
        m_inventoryItemManager.Initialise(m_mutationHistoryManager);
        WriteOwnBuckets();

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

    public bool HasPurchasedProduct(Product product) => m_inventoryItemManager?.HasPurchasedProduct(product) ?? false;

    public bool HasPurchasedProductWithClientID(string clientID)
    {
        var product = GetProductWithClientID(clientID);
        return product != null && HasPurchasedProduct(product);
    }

    public bool ShowIAPS() => true;

    // ---- products and purchases (the purchase flow is not part of this build yet) ---------------------------

    public Product? GetProductWithClientID(string clientID) => null;

    public Product? GetProductWithCode(string code) => null;

    public List<Product> GetAllShopProducts(string category, bool includeInactive) => new();

    public void BuyProduct(Product product, PurchaseCallback? callback) { }

    public void BuyNoAds(PurchaseCallback? callback) { }

    public void RestorePurchases(PurchaseCallback? callback) { }

    public bool TryToShowSpecialOfferAtLocation(string location, bool allowOverOtherPopups) => false;

    public void ToggleFakeMarket() { }

    public bool IsFakeMarketEnabled() => false;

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
