namespace VTMarket;

/// <summary>
/// The market facade that start-up wraps around the scene's store component. It adds no checks of its own: each
/// operation goes to the component unchanged, and the component decides what an unknown product gives.
/// </summary>
public class MarketManager
{
    MarketInterface? m_marketInterface;
    IMarket? m_market;

    /// <summary>Keeps the component and its server, then starts the server.</summary>
    public void Initialise(MarketInterface marketInterface)
    {
        ArgumentNullException.ThrowIfNull(marketInterface);
        m_marketInterface = marketInterface;
        m_market = marketInterface.GetMarketServer();
        m_market?.Initialise(marketInterface);
    }

    public void DoOnApplicationPause(bool paused) => m_market?.DoOnApplicationPause(paused);

    public bool HasPurchasedNoAds() => m_marketInterface?.HasPurchasedNoAds() ?? false;

    public void BuyProduct(string productID, Action? onSuccess, Action? onFailed) =>
        m_marketInterface?.BuyProduct(productID, onSuccess, onFailed);

    public void BuyNoAds(MarketInterface.NoAdsType type, Action? purchaseSuccess, Action? purchaseFailed) =>
        m_marketInterface?.BuyNoAds(type, purchaseSuccess, purchaseFailed);

    public void RestorePurchases(Action? onSuccess) => m_marketInterface?.RestorePurchases(onSuccess);

    public float GetPriceWithProductClientID(string productCode) =>
        m_marketInterface?.GetPriceWithProductClientID(productCode) ?? 0f;

    public string? GetLocalisedPriceWithProductClientID(string productCode) =>
        m_marketInterface?.GetLocalisedPriceWithProductClientID(productCode);

    public bool GetSubscribed() => m_marketInterface?.GetSubscribed() ?? false;

    public string? GetNoAdsPrice() => m_marketInterface?.GetNoAdsPrice();

    public bool CanShowBannerCloseButton() => m_marketInterface?.CanShowBannerCloseButton() ?? false;
}
