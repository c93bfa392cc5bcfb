using Merivane.Platform.Store;
using VTCore.Debugging;
using VTCore.Utils;

namespace VTFirebase;

/// <summary>The purchase manager's write access to a product record.</summary>
public interface IProductStateSetter
{
    /// <summary>Copies the owned flag, prices and the last purchase's quantity and expiry from a cached record.</summary>
    void UpdateFromCache(ProductInfo cached);
    void SetOwnership(bool isOwned);
    /// <summary>Stores at least 1.</summary>
    void SetQuantity(int quantity);
    void SetExpireDuration(long expireDuration);
    void SetProduct(StoreProduct? product);
    void SetPurchaser(IProductPurchaser? purchaser);
}

/// <summary>Who buys a product through the platform's store.</summary>
public interface IProductPurchaser
{
    void PurchaseProduct(string productId, Action<PurchaseResult>? callback);
}

/// <summary>A product of the platform-store front: what the configuration says of it, what the store lists, and whether it is owned.</summary>
public class ProductInfo : IProductStateSetter
{
    public const string STORE_NOT_INITIALISED = "Store not initialized";

    bool m_isOwned;
    StoreProduct? m_product;
    IProductPurchaser? m_purchaser;

    /// <summary>For the cache reader.</summary>
    public ProductInfo() { }

    /// <summary>A configured product; nothing the store knows is set yet.</summary>
    public ProductInfo(string id, StoreProductType type, string? category, CustomProductData? customData, bool isNoAdsIncluded)
    {
        Id = id ?? throw new ArgumentNullException(nameof(id));
        Type = type;
        Category = category;
        CustomData = customData;
        IsNoAdsIncluded = isNoAdsIncluded;
    }

    /// <summary>A product as the store lists it, owned when the store holds a purchase for it.</summary>
    public ProductInfo(string id, StoreProduct product, bool isNoAdsIncluded, string? category, CustomProductData? customData)
    {
        Id = id ?? throw new ArgumentNullException(nameof(id));
        ArgumentNullException.ThrowIfNull(product);
        Type = product.Type;
        Name = product.Title;
        Price = product.Price;
        LocalizePriceString = product.LocalizedPriceString;
        CurrencyCode = product.IsoCurrencyCode;
        m_isOwned = product.HasReceipt;
        m_product = product;
        Quantity = 1;
        IsNoAdsIncluded = isNoAdsIncluded;
        Category = category;
        CustomData = customData;
    }

    public string Id { get; private set; } = "";
    public string? Name { get; private set; }
    public StoreProductType Type { get; private set; }
    public decimal Price { get; private set; }
    public string? LocalizePriceString { get; private set; }
    public string? CurrencyCode { get; private set; }
    public bool IsNoAdsIncluded { get; private set; }
    public int Quantity { get; private set; }
    /// <summary>Epoch milliseconds at which a subscription ends; 0 when unknown.</summary>
    public long ExpireDuration { get; private set; }
    public string? Category { get; private set; }
    public CustomProductData? CustomData { get; private set; }

    /// <summary>The owned flag as stored, whatever the expiry says.</summary>
    public bool OwnedFlag => m_isOwned;

    public bool IsOwned => m_isOwned && !IsSubscriptionExpired();

    public bool HasPurchasedProduct() => IsOwned;

    public bool IsSubscriptionExpired()
    {
        if (!IsSubscription() || ExpireDuration <= 0) return false;
        long now = TimeUtils.GetEpochTimeMillsNTP() ?? TimeUtils.GetEpochTimeMills();
        return ExpireDuration < now;
    }

    public bool IsConsumable() => Type == StoreProductType.Consumable;
    public bool IsNonConsumable() => Type == StoreProductType.NonConsumable;
    public bool IsSubscription() => Type == StoreProductType.Subscription;
    public StoreProduct? GetProduct() => m_product;
    public bool HasPurchaser => m_purchaser != null;

    /// <summary>Hands the purchase to the store; before the store has started it fails at once.</summary>
    public void Buy(Action<PurchaseResult>? callback)
    {
        if (IsOwned)
            Debugger.Warning("ProductInfo :: Attempted to purchase product with id " + Id + ", but it is already owned.", (int)SharedSystems.Systems.MARKET);
        if (m_purchaser == null)
        {
            callback?.Invoke(new PurchaseResult(false, STORE_NOT_INITIALISED));
            return;
        }
        m_purchaser.PurchaseProduct(Id, callback);
    }

    public ProductInfo Clone() => new()
    {
        Id = Id,
        Name = Name,
        Type = Type,
        Price = Price,
        LocalizePriceString = LocalizePriceString,
        CurrencyCode = CurrencyCode,
        IsNoAdsIncluded = IsNoAdsIncluded,
        Quantity = Quantity,
        ExpireDuration = ExpireDuration,
        Category = Category,
        CustomData = CustomData,
        m_isOwned = m_isOwned,
        m_product = m_product,
        m_purchaser = m_purchaser,
    };

    public void UpdateFromCache(ProductInfo cached)
    {
        ArgumentNullException.ThrowIfNull(cached);
        m_isOwned = cached.m_isOwned;
        Price = cached.Price;
        LocalizePriceString = cached.LocalizePriceString;
        CurrencyCode = cached.CurrencyCode;
        Quantity = cached.Quantity;
        ExpireDuration = cached.ExpireDuration;
    }

    public void SetOwnership(bool isOwned) => m_isOwned = isOwned;

    public void SetQuantity(int quantity) => Quantity = Math.Max(1, quantity);

    public void SetExpireDuration(long expireDuration)
    {
        if (expireDuration < 0) throw new ArgumentException("Expire duration must be non-negative.", nameof(expireDuration));
        ExpireDuration = expireDuration;
    }

    public void SetProduct(StoreProduct? product) => m_product = product;

    public void SetPurchaser(IProductPurchaser? purchaser) => m_purchaser = purchaser;

    /// <summary>A record read from the cache: the seven stored values only.</summary>
    internal static ProductInfo FromCache(string id, bool isOwned, decimal price, string? localizePriceString, string? currencyCode, int quantity,
        long expireDuration) => new()
    {
        Id = id,
        m_isOwned = isOwned,
        Price = price,
        LocalizePriceString = localizePriceString,
        CurrencyCode = currencyCode,
        Quantity = quantity,
        ExpireDuration = expireDuration,
    };
}

/// <summary>How a purchase ended.</summary>
public sealed class PurchaseResult
{
    public PurchaseResult(bool isSuccessful, string? errorMessage)
    {
        IsSuccessful = isSuccessful;
        ErrorMessage = errorMessage;
    }

    public bool IsSuccessful { get; }
    public string? ErrorMessage { get; }
}
