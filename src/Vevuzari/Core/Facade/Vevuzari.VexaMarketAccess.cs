/*
 * Passes store questions, purchases and inventory calls to the in-house store front, and hands its
 * answers back as they are. InitialiseMarketVevuzari creates the instance from the front and keeps
 * the first one, so the facade's VexaMarket property is null until then. Callers usually look up a
 * product or item by client ID, code or category, then pass the object found to the purchase,
 * ownership and transaction calls. MarketAccess is a separate path that works over the market
 * facade instead.
 */
using VTMarket;
using VTServer.Requests;
using PurchaseCallback = System.Action<VTServer.Requests.Product?, VTMarket.ProductManager.PurchaseResult>;

namespace VTCore;

public static partial class Vevuzari
{
    /// <summary>
    /// Access to the in-house store front. Every call goes to the front unchanged; the front registers this itself,
    /// so it exists only together with the front.
    /// </summary>
    public sealed class VexaMarketAccess
    {
        readonly IVexaMarketManager m_market;

        /// <summary>
        /// InitialiseMarketVevuzari already rejects null; this check covers direct construction,
        /// and lets the methods below skip theirs.
        /// </summary>
        public VexaMarketAccess(IVexaMarketManager market) =>
            m_market = market ?? throw new ArgumentNullException(nameof(market));

        public long GetBalanceForCurrency(string currencyCode) => m_market.GetBalanceForCurrency(currencyCode);

        public bool CanAffordProduct(Product product) => m_market.CanAffordProduct(product);

        /// <summary>
        /// No balance is checked at this level; the amount reaches the front as given, and
        /// CanAffordProduct is a separate question.
        /// </summary>
        public void DoCurrencyTransaction(string currencyCode, long amount, string description) =>
            m_market.DoCurrencyTransaction(currencyCode, amount, description);

        public bool HasPurchasedNoAds() => m_market.HasPurchasedNoAds();

        public bool HasPurchasedProduct(Product product) => m_market.HasPurchasedProduct(product);

        public bool ShowIAPS() => m_market.ShowIAPS();

        public bool GetSubscribed() => m_market.GetSubscribed();

        public bool HasPurchasedProductWithClientID(string clientID) => m_market.HasPurchasedProductWithClientID(clientID);

        /// <summary>
        /// Can return null, while CanAffordProduct, HasPurchasedProduct and BuyProduct take a
        /// non-null Product, so test the result before passing it on.
        /// </summary>
        public Product? GetProductWithClientID(string clientID) => m_market.GetProductWithClientID(clientID);

        public Product? GetProductWithCode(string code) => m_market.GetProductWithCode(code);

        public Currency? GetCurrencyWithCode(string code) => m_market.GetCurrencyWithCode(code);

        /// <summary>
        /// One callback receives both a Product, which may be null, and a PurchaseResult. Unlike
        /// the paired success and failure actions of MarketAccess, being called doesn't mean
        /// success, so the result has to be read.
        /// </summary>
        public void BuyNoAds(PurchaseCallback? callback) => m_market.BuyNoAds(callback);

        public void BuyProduct(Product product, PurchaseCallback? callback) => m_market.BuyProduct(product, callback);

        public void RestorePurchases(PurchaseCallback? callback) => m_market.RestorePurchases(callback);

        public bool TryToShowSpecialOfferAtLocation(string location, bool allowOverOtherPopups) =>
            m_market.TryToShowSpecialOfferAtLocation(location, allowOverOtherPopups);

        public List<Product> GetAllShopProducts(string category, bool includeInactive) =>
            m_market.GetAllShopProducts(category, includeInactive);

        public void ToggleFakeMarket() => m_market.ToggleFakeMarket();

        public bool IsFakeMarketEnabled() => m_market.IsFakeMarketEnabled();

        public InventoryItem? GetInventoryItemWithClientID(string clientID) => m_market.GetInventoryItemWithClientID(clientID);

        public void DoInventoryTransaction(InventoryItem item, int count) => m_market.DoInventoryTransaction(item, count);

        public bool PlayerOwnsInventoryItem(InventoryItem item) => m_market.PlayerOwnsInventoryItem(item);

        public List<InventoryItem> GetInventoryItemsByCategory(string categoryCode) => m_market.GetInventoryItemsByCategory(categoryCode);

        public InventoryItem? GetInventoryItemWithCode(string code) => m_market.GetInventoryItemWithCode(code);

        public InventoryGroup? GetInventoryItemGroupWithGroupID(string groupID) => m_market.GetInventoryItemGroupWithGroupID(groupID);

        public ItemRarity? GetInventoryItemRarietyWithClientID(string clientID) => m_market.GetInventoryItemRarietyWithClientID(clientID);

        /// <summary>
        /// Keyed by a different identifier from the method above. Both are strings, so passing the
        /// wrong one still compiles.
        /// </summary>
        public ItemRarity? GetInventoryItemRarietyWithID(string id) => m_market.GetInventoryItemRarietyWithID(id);

        public List<InventoryItem> GetInventoryItemsByRarity(string rarityCode) => m_market.GetInventoryItemsByRarity(rarityCode);

        public string? GetInventoryCategoryCode(string categoryID) => m_market.GetInventoryCategoryCode(categoryID);

        /// <summary>
        /// The quantity is a long, while DoInventoryTransaction takes an int count, so using one as
        /// the other needs a narrowing cast.
        /// </summary>
        public long GetPlayerInventoryQuantityOfInventoryItem(InventoryItem item) => m_market.GetPlayerInventoryQuantityOfInventoryItem(item);
    }
}
