/*
 * Gives attribution providers a common base in which only start-up must be written; the other
 * calls do nothing until overridden, except the cross-promo click, which still answers its
 * callback.
 */
namespace VTAnalytics.Attribution;

/// <summary>An attribution provider: what the attribution manager forwards to it, with neutral defaults.</summary>
public abstract class ProviderBase
{
    public abstract void Initialise();

    public virtual void DoOnApplicationPause(bool pause) { }

    public virtual void SendPurchaseEvent(string productId, float price, bool isRestored, int quantity, string productCategory, string currencyCode) { }

    public virtual void SendLevelAchievedEvent(int level, float? score = null) { }

    public virtual void SendEvent(string eventName, Dictionary<string, string>? parameters, int value) { }

    /// <summary>
    /// Answers at once with false and null, so a caller waiting on the callback is not left
    /// hanging; an override takes over the duty to invoke it.
    /// </summary>
    public virtual void AttributeCrossPromoClick(CrossPromoAttributionInfoBase info, Action<bool, string?>? callback) => callback?.Invoke(false, null);

    public virtual void AttributeCrossPromoImpression(CrossPromoAttributionInfoBase info) { }
}
