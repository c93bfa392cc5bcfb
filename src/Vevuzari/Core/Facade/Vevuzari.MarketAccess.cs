using VTMarket;

namespace VTCore;

public static partial class Vevuzari
{
    /// <summary>
    /// Access to the market facade and the subscription offers. Without a market facade the store questions answer
    /// false, 0, the empty text, or "-" for the no-ads price, and purchases do nothing. The subscription operations
    /// go straight to the subscription manager, which always exists with this object.
    /// </summary>
    public sealed class MarketAccess
    {
        public const string NO_PRICE = "-";

        readonly MarketManager? m_marketManager;
        readonly SubscriptionManager m_subscriptionManager;

        public MarketAccess(MarketManager? marketManager, SubscriptionManager subscriptionManager)
        {
            m_marketManager = marketManager;
            m_subscriptionManager = subscriptionManager ?? throw new ArgumentNullException(nameof(subscriptionManager));
        }

        public void BuyProduct(string productID, Action? onSuccess, Action? onFailed) =>
            m_marketManager?.BuyProduct(productID, onSuccess, onFailed);

        public void BuyNoAds(MarketInterface.NoAdsType type, Action? purchaseSuccess, Action? purchaseFailed) =>
            m_marketManager?.BuyNoAds(type, purchaseSuccess, purchaseFailed);

        public void RestorePurchases(Action? onSuccess) => m_marketManager?.RestorePurchases(onSuccess);

        public bool HasPurchasedNoAds() => m_marketManager?.HasPurchasedNoAds() ?? false;

        public float GetPriceWithProductClientID(string productCode) => m_marketManager?.GetPriceWithProductClientID(productCode) ?? 0f;

        public string GetLocalisedPriceWithProductClientID(string productCode) =>
            m_marketManager?.GetLocalisedPriceWithProductClientID(productCode) ?? string.Empty;

        public bool GetSubscriptionsEnabled() => m_subscriptionManager.GetSubscriptionsEnabled();

        public bool GetSubscribed() => m_marketManager?.GetSubscribed() ?? false;

        /// <summary>The no-ads price text; "-" without a market facade or when the store has no price.</summary>
        public string GetNoAdsPrice() => m_marketManager?.GetNoAdsPrice() ?? NO_PRICE;

        public bool CanShowBannerCloseButton() => m_marketManager?.CanShowBannerCloseButton() ?? false;

        /// <summary>The games-played subscription offer; true when shown.</summary>
        public bool TryShowGameSubscriptionPopUp() => m_subscriptionManager.TryShowGamesPlayedPopUp();

        public bool ShowUserRequestedSubscriptionFullScreenPopUp() => m_subscriptionManager.ShowUserRequestedSubscriptionFullScreenPopUp();

        /// <summary>Opens subscription management, only when there is a store to manage it in.</summary>
        public void OpenAppSubscription()
        {
            if (m_marketManager != null) m_subscriptionManager.OpenAppSubscription();
        }
    }
}
