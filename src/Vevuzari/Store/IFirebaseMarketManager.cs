namespace VTFirebase;

/// <summary>What the facade forwards to the remote-configured store front.</summary>
public interface IFirebaseMarketManager
{
    /// <summary>The live product record, or null for an unknown id.</summary>
    ProductInfo? GetProduct(string productID);
    /// <summary>Calls <paramref name="onSuccess"/> only when the restore succeeded.</summary>
    void RestorePurchases(Action? onSuccess);
    List<ProductInfo> GetAllProducts();
    List<ProductInfo> GetPurchasedProducts();
    List<ProductInfo> GetPurchasedConsumables();
    bool IsStoreInitialised();
    void ToggleFakeMarket();
    /// <summary>The category's products, or null for an empty category or when none match.</summary>
    List<ProductInfo>? GetProductsByCategory(string category);
}
