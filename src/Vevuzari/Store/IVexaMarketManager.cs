/*
 * Declares the in-house store's calls: currency sums and transactions, product purchases and
 * ownership, and lookups in the inventory catalogue. A nullable return type marks a lookup that
 * may find nothing, while the list queries are declared to return a list.
 */
using VTServer.Requests;

namespace VTMarket;

/// <summary>What the facade forwards to the in-house store front, unchanged.</summary>
public interface IVexaMarketManager
{
    /// <summary>The journal's sum for the currency, never below 0.</summary>
    long GetBalanceForCurrency(string currencyCode);
    bool CanAffordProduct(Product product);
    void DoCurrencyTransaction(string currencyCode, long amount, string description);
    bool HasPurchasedNoAds();
    bool HasPurchasedProduct(Product product);
    bool ShowIAPS();
    bool GetSubscribed();
    bool HasPurchasedProductWithClientID(string clientID);
    Product? GetProductWithClientID(string clientID);
    Product? GetProductWithCode(string code);
    Currency? GetCurrencyWithCode(string code);
    /// <summary>
    /// The callback's product may be null, so read the result before using the product.
    /// </summary>
    void BuyNoAds(Action<Product?, ProductManager.PurchaseResult>? callback);
    void BuyProduct(Product product, Action<Product?, ProductManager.PurchaseResult>? callback);
    void RestorePurchases(Action<Product?, ProductManager.PurchaseResult>? callback);
    bool TryToShowSpecialOfferAtLocation(string location, bool allowOverOtherPopups);
    List<Product> GetAllShopProducts(string category, bool includeInactive);
    void ToggleFakeMarket();
    bool IsFakeMarketEnabled();
    InventoryItem? GetInventoryItemWithClientID(string clientID);
    void DoInventoryTransaction(InventoryItem item, int count);
    bool PlayerOwnsInventoryItem(InventoryItem item);
    /// <summary>
    /// InventoryItemManager's method of this name compares the argument with the category's object
    /// id, despite the parameter's name.
    /// </summary>
    List<InventoryItem> GetInventoryItemsByCategory(string categoryCode);
    InventoryItem? GetInventoryItemWithCode(string code);
    InventoryGroup? GetInventoryItemGroupWithGroupID(string groupID);
    ItemRarity? GetInventoryItemRarietyWithClientID(string clientID);
    ItemRarity? GetInventoryItemRarietyWithID(string id);
    List<InventoryItem> GetInventoryItemsByRarity(string rarityCode);
    /// <summary>
    /// InventoryItemManager.GetCategoryCode gives an empty string for an unknown id, so treat empty
    /// like null here.
    /// </summary>
    string? GetInventoryCategoryCode(string categoryID);
    long GetPlayerInventoryQuantityOfInventoryItem(InventoryItem item);
}
