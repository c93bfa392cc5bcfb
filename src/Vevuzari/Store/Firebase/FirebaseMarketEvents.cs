using Merivane.Engine;
using Merivane.Platform.Store;

namespace VTFirebase;

/// <summary>What the platform-store front announces: its store started, a product bought, a subscription found expired.</summary>
public static class FirebaseMarketEvents
{
    // Field-like events swap their handler list with a compare-and-exchange, so subscribing is safe from any thread.
    public static event Action<List<StoreProduct>>? OnStoreInitialised;
    public static event Action<ProductInfo>? OnProductPurchased;
    public static event Action<ProductInfo>? OnSubscriptionExpired;

    static FirebaseMarketEvents() => StaticReset.Register(() =>
    {
        OnStoreInitialised = null;
        OnProductPurchased = null;
        OnSubscriptionExpired = null;
    });

    public static void SendStoreInitialisedEvent(List<StoreProduct> products) => OnStoreInitialised?.Invoke(products);

    public static void SendProductPurchasedEvent(ProductInfo product) => OnProductPurchased?.Invoke(product);

    public static void SendSubscriptionExpired(ProductInfo product) => OnSubscriptionExpired?.Invoke(product);
}
