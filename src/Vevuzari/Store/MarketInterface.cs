using Merivane.Engine;
using VTCore.SaveData;

namespace VTMarket;

/// <summary>
/// The scene component of the store backend. The store fronts override every operation; the defaults describe a
/// store that sells nothing, so a component that only registers buckets still answers sensibly.
/// </summary>
public abstract class MarketInterface : Behaviour
{
    /// <summary>Which product a no-ads purchase is for.</summary>
    public enum NoAdsType
    {
        NO_ADS_BUTTON = 0,
        BANNER_CLOSE = 1,
    }

    /// <summary>The store front's server object; null when the component has none.</summary>
    public virtual IMarket? GetMarketServer() => null;

    public virtual bool HasPurchasedNoAds() => false;

    public virtual void BuyProduct(string productID, Action? onSuccess, Action? onFailed) { }

    public virtual void BuyNoAds(NoAdsType type, Action? purchaseSuccess, Action? purchaseFailed) { }

    public virtual void RestorePurchases(Action? onSuccess) { }

    public virtual float GetPriceWithProductClientID(string productCode) => 0f;

    public virtual string? GetLocalisedPriceWithProductClientID(string productCode) => string.Empty;

    public virtual bool GetSubscribed() => false;

    /// <summary>The no-ads option's price text; null when there is none to show.</summary>
    public virtual string? GetNoAdsPrice() => null;

    public virtual bool CanShowBannerCloseButton() => false;

    /// <summary>Registers the store front's buckets, right after the core buckets.</summary>
    public abstract void RegisterBuckets(SaveDataManager saveDataManager);
}
