/*
 * Declares level, event and cross-promotion reporting; only the click takes a callback, so an
 * impression gives its caller no result.
 */
namespace VTAnalytics.Attribution;

/// <summary>What the facade forwards to attribution.</summary>
public interface IAttributionManager
{
    void SendLevelAchievedEvent(int level, float? score);
    void SendEvent(string eventName, Dictionary<string, string>? parameters, int value);
    void AttributeCrossPromoClick(CrossPromoAttributionInfoBase info, Action<bool, string?>? callback);
    void AttributeCrossPromoImpression(CrossPromoAttributionInfoBase info);
}
