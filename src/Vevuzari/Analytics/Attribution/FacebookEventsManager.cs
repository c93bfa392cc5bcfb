/*
 * Turns revenue notifications into social-network events. The constructor subscribes to the ad and
 * core hubs; each notification converts a running total to cents, asks RevenueCents.Reached which
 * configured thresholds are newly passed, and hands them to SendFacebookEvent one by one. Settings
 * decide which thresholds exist and whether an event is on. BucketCore carries the last threshold
 * across runs, while m_completedEvents blocks repeats within one run.
 */
using System.Globalization;
using Merivane.Platform.Social;
using VTAds.Ads;
using VTAnalytics.Attribution;
using VTCore.Debugging;
using VTCore.Events;
using VTCore.SaveData;
using VTGameSettings;
using SocialEvents = VTCore.Facebook.CustomEvents;

namespace VTCore.Facebook;

/// <summary>
/// Sends the social-network revenue events: thresholds of ad revenue and of ad plus purchase revenue in US cents,
/// each at most once per install (the last one reached is kept in the core bucket, even when its event is off).
/// </summary>
public class FacebookEventsManager
{
    public const string PLACEHOLDER = "{0}";
    public const string EVENT_PARAM_CURRENCY = "EVENT_PARAM_CURRENCY";
    public const string CURRENCY = "USD";
    public const string IN_HOUSE_MEDIATOR = "TAMRIN";

    const int Channel = (int)SharedSystems.Systems.CORE;

    double m_totalAdRevenue;
    int m_lastAdRevenueEventFired;
    int m_lastTotalRevenueEventFired;
    /// <summary>
    /// Holds full names with the threshold filled in, not the templates, so each threshold of the
    /// same event is tracked separately.
    /// </summary>
    readonly List<string> m_completedEvents;

    readonly ISocialSdk m_sdk;

    public FacebookEventsManager() : this(null) { }

    public FacebookEventsManager(ISocialSdk? sdk)
    {
        m_sdk = sdk ?? SocialSdks.Sdk;
        m_completedEvents = new List<string>();
        Log("Facebook :: FacebookEventsManager initialised");
        // Subscribing happens in the constructor, so each further instance would also react to
        // every revenue notification; FacebookManager creates its instance only while it has none.
        AdEvents.OnMediatorRevenuePaidEvent += OnMediatorRevenuePaidEvent;
        CoreEvents.OnCombinedRevenuePaidEvent += HandleCombinedRevenuePaid;
    }

    public double TotalAdRevenue => m_totalAdRevenue;

    public FacebookSettings? GetCustomEventSettings() => Vevuzari.GameSettings?.GetCoreSettings()?.Facebook;

    /// <summary>
    /// The first record whose name matches exactly, case included, wins; names are compared as
    /// templates, with "{0}" still in them. Missing settings give null.
    /// </summary>
    FacebookCustomEventSettings? Record(string eventName) =>
        GetCustomEventSettings()?.CustomEvents?.FirstOrDefault(e => e != null && string.Equals(e.EventName, eventName, StringComparison.Ordinal));

    /// <summary>
    /// An event without a record counts as on, but a threshold event still needs configured values
    /// to go out.
    /// </summary>
    public bool ShouldSendEvent(string eventName) => Record(eventName)?.Enabled ?? true;

    public List<int> GetEventValuesByEventName(string eventName) => Record(eventName)?.EventValues?.ToList() ?? new List<int>();

    /// <summary>The event name with its threshold written in at least five digits.</summary>
    public static string FormatName(string eventName, int value) =>
        eventName.Replace(PLACEHOLDER, value.ToString("D5", CultureInfo.InvariantCulture), StringComparison.Ordinal);

    public void SendFacebookEvent(string eventName, int? valueToSum = null, Dictionary<string, object?>? parameters = null)
    {
        if (!ShouldSendEvent(eventName))
        {
            Log("Facebook :: FacebookEventsManager event is turned off and will not be sent: " + eventName);
            return;
        }
        parameters ??= new Dictionary<string, object?>();
        // Written into the caller's own dictionary when one is passed, replacing any currency
        // already there.
        parameters[EVENT_PARAM_CURRENCY] = CURRENCY;
        string name = eventName;
        if (eventName.Contains(PLACEHOLDER, StringComparison.Ordinal))
        {
            int value = valueToSum ?? 0;
            name = FormatName(eventName, value);
            var values = GetEventValuesByEventName(eventName);
            // A threshold event goes out only if its value is configured and its name was not sent
            // in this run. For example, 50 becomes "fb_ad_revenue_spend_00050_cents" and passes
            // once if 50 is listed. Names without the placeholder skip these checks and may
            // repeat.
            if (values.Count == 0 || !values.Contains(value) || m_completedEvents.Contains(name)) return;
            m_completedEvents.Add(name);
        }
        Log("Facebook :: FacebookEventsManager  - Sending event: " + name);
        m_sdk.LogAppEvent(name, valueToSum, parameters);
        FacebookEvents.SendFacebookRegisteredEvent(name, parameters);
    }

    public void OnMediatorRevenuePaidEvent(CoreMediatorImpressionData? impression)
    {
        if (impression == null || impression.MediatorName == IN_HOUSE_MEDIATOR) return;
        VerifyAndSendAdRevenueEvent();
    }

    void VerifyAndSendAdRevenueEvent()
    {
        // The impression only triggers the check; the amount is the accumulated total from the
        // usage statistics, or zero when those are missing.
        m_totalAdRevenue = Vevuzari.Core?.GetUseStats()?.GetTotalAdRevenue() ?? 0f;
        Log("Facebook ::  totalAdRevenue: " + m_totalAdRevenue.ToString(CultureInfo.InvariantCulture));
        m_lastAdRevenueEventFired = BucketCore.LastFiredAdRevenueEventThreshold;
        int cents = RevenueCents.FromDollarsDouble(m_totalAdRevenue);
        // With thresholds 50, 100 and 200, a total of 1.20 dollars (120 cents) and a last
        // threshold of 50, only 100 is reached.
        foreach (int v in RevenueCents.Reached(GetEventValuesByEventName(SocialEvents.FB_AD_REVENUE_Xc), cents, m_lastAdRevenueEventFired).ToList())
        {
            SendFacebookEvent(SocialEvents.FB_AD_REVENUE_Xc, v);
            m_lastAdRevenueEventFired = v;
            Log(string.Format(CultureInfo.InvariantCulture, "Facebook :: Fired Ad Revenue event for threshold {0}", v));
            // Saved after every threshold, not once at the end, so if a later one throws, those
            // already handled stay recorded.
            BucketCore.LastFiredAdRevenueEventThreshold = v;
        }
    }

    public void OnCombinedRevenuePaidEvent(float totalRevenue)
    {
        Log("Facebook ::  totalCombinedRevenue: " + totalRevenue.ToString(CultureInfo.InvariantCulture));
        // Kept apart from the ad revenue threshold, so progress in one series does not hold back
        // the other.
        m_lastTotalRevenueEventFired = BucketCore.LastFiredTotalRevenueEventThreshold;
        int cents = RevenueCents.FromDollarsSingle(totalRevenue);
        foreach (int v in RevenueCents.Reached(GetEventValuesByEventName(SocialEvents.FB_TOTAL_REVENUE_Xc), cents, m_lastTotalRevenueEventFired).ToList())
        {
            SendFacebookEvent(SocialEvents.FB_TOTAL_REVENUE_Xc, v);
            m_lastTotalRevenueEventFired = v;
            Log(string.Format(CultureInfo.InvariantCulture, "Facebook :: Fired Total Revenue event for threshold {0}", v));
            BucketCore.LastFiredTotalRevenueEventThreshold = v;
        }
    }

    // The core hub does not catch: a failure here never reaches the usage statistics that raised it.
    void HandleCombinedRevenuePaid(float totalRevenue)
    {
        try { OnCombinedRevenuePaidEvent(totalRevenue); }
        catch (Exception e) { Debugger.Error("Facebook :: combined revenue handling failed: " + e); }
    }

    static void Log(string text) => Debugger.Log(text, Channel, Debugger.Colour.WHITE);
}
