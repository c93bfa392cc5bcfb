/*
 * Passes attribution calls from the game to one AppsFlyerProvider, which Initialise creates and
 * keeps. Calls made before Initialise find no provider, so only a cross-promo click gets an answer
 * and the others are dropped.
 */
namespace VTAnalytics.Attribution;

/// <summary>Owns the attribution provider and forwards to it; without one a click is answered (false, null) and the rest do nothing.</summary>
public class AttributionManager : IAttributionManager
{
    ProviderBase? m_providerBase;

    public ProviderBase? Provider => m_providerBase;

    /// <summary>
    /// Call once: each call builds a new provider, and the provider's own run-once check covers
    /// only that instance, so a second call would subscribe another set of handlers.
    /// </summary>
    public void Initialise()
    {
        var provider = new AppsFlyerProvider();
        m_providerBase = provider;
        provider.Initialise();
    }

    public void DoOnApplicationPause(bool pause) => m_providerBase?.DoOnApplicationPause(pause);

    public void SendLevelAchievedEvent(int level, float? score) => m_providerBase?.SendLevelAchievedEvent(level, score);

    public void SendEvent(string eventName, Dictionary<string, string>? parameters, int value) =>
        m_providerBase?.SendEvent(eventName, parameters, value);

    public void AttributeCrossPromoClick(CrossPromoAttributionInfoBase info, Action<bool, string?>? callback)
    {
        if (m_providerBase == null)
        {
            callback?.Invoke(false, null);
            return;
        }
        m_providerBase.AttributeCrossPromoClick(info, callback);
    }

    public void AttributeCrossPromoImpression(CrossPromoAttributionInfoBase info) => m_providerBase?.AttributeCrossPromoImpression(info);
}
