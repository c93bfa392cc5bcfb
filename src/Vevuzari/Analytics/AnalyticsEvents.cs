/*
 * Carries two static notifications, one for a logged event and one for a table read back from
 * storage, from the code that raises them to whoever has subscribed.
 */
using Merivane.Engine;

namespace VTAnalytics;

/// <summary>The event pipeline's static hub.</summary>
public static class AnalyticsEvents
{
    public delegate void AnalyticEventDelegate(AnalyticEvent analyticEvent);

    public delegate void StoredAnalyticDelegate(Dictionary<string, object?> storedEvent);

    static AnalyticEventDelegate? s_onAnalyticsEventLogged;
    static StoredAnalyticDelegate? s_onStoredAnalyticsLogged;

    /// <summary>
    /// Runs before the first use of the class, so the reset that drops both subscriber lists is
    /// registered before anyone can subscribe.
    /// </summary>
    static AnalyticsEvents() => StaticReset.Register(() =>
    {
        s_onAnalyticsEventLogged = null;
        s_onStoredAnalyticsLogged = null;
    });

    public static event AnalyticEventDelegate? OnAnalyticsEventLogged
    {
        add => s_onAnalyticsEventLogged += value;
        remove => s_onAnalyticsEventLogged -= value;
    }

    /// <summary>Raised at start once per event found in local storage.</summary>
    public static event StoredAnalyticDelegate? OnStoredAnalyticsLogged
    {
        add => s_onStoredAnalyticsLogged += value;
        remove => s_onStoredAnalyticsLogged -= value;
    }

    /// <summary>
    /// Subscribers run synchronously on the caller's thread; an exception from one reaches the
    /// caller and skips those after it.
    /// </summary>
    public static void SendOnAnalyticsEventLogged(AnalyticEvent analyticEvent) => s_onAnalyticsEventLogged?.Invoke(analyticEvent);

    public static void SendOnStoredAnalyticsLogged(Dictionary<string, object?> storedEvent) => s_onStoredAnalyticsLogged?.Invoke(storedEvent);
}
