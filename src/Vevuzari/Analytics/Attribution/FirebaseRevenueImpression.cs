/*
 * Listens to the ad hub and writes to the platform analytics service along two independent paths:
 * paid revenue becomes an impression event, and a shown ad raises a saved counter.
 * InitFirebaseRevenueImpression connects both paths and must run before anything is reported
 * automatically. When no default service instance exists, events are dropped, but the counter
 * still advances.
 */
using System.Globalization;
using VTAds.Ads;
using VTCore.Debugging;
using VTCore.SaveData;

namespace VTFirebase;

/// <summary>
/// Reports every paid ad impression to the platform's analytics service as "ad_impression", and counts the ads
/// shown, sending "ads_watched_" with the count at every fifth (the count is kept in the ads bucket). Switched on by
/// the platform-services manager once its services have started.
/// </summary>
public class FirebaseRevenueImpression
{
    public const string AD_IMPRESSION_EVENT = "ad_impression";
    public const string ADS_WATCHED_EVENT_PREFIX = "ads_watched_";
    public const string AD_PLATFORM = "ad_platform";
    public const string AD_SOURCE = "ad_source";
    public const string AD_UNIT_NAME = "ad_unit_name";
    public const string AD_FORMAT = "ad_format";
    public const string VALUE = "value";
    public const string CURRENCY = "currency";
    public const string USD = "USD";
    public const int ADS_WATCHED_STEP = 5;

    const int Channel = (int)SharedSystems.Systems.FIREBASE;

    bool m_initialised;

    public bool IsInitialised => m_initialised;

    public void InitFirebaseRevenueImpression()
    {
        if (m_initialised) return;
        // Set before subscribing so that a repeated call cannot attach the handlers twice, which
        // would report each impression twice and count each ad twice.
        m_initialised = true;
        AdEvents.OnMediatorRevenuePaidEvent += OnMediatorRevenuePaidEvent;
        AdEvents.AdShown += AdWatchedEvent;
    }

    public void OnMediatorRevenuePaidEvent(CoreMediatorImpressionData? impression)
    {
        if (impression == null) return;
        Log("Logging Firebase ad impression: " + (impression.Revenue?.ToString(CultureInfo.InvariantCulture) ?? ""));
        // Missing texts are sent as empty strings and missing revenue as 0, so all six keys are
        // present in every event.
        var parameters = new List<KeyValuePair<string, object?>>
        {
            new(AD_PLATFORM, impression.MediatorName ?? ""),
            new(AD_SOURCE, impression.AdNetworkName ?? ""),
            new(AD_UNIT_NAME, impression.AdUnitIdentifier ?? ""),
            new(AD_FORMAT, impression.AdFormatStandard ?? ""),
            new(VALUE, impression.Revenue ?? 0.0),
            new(CURRENCY, USD),
        };
        PlatformServices.DefaultInstance?.Analytics.LogEvent(AD_IMPRESSION_EVENT, new OrderedParameters(parameters));
    }

    public void AdWatchedEvent(string location)
    {
        int count = BucketAds.CustomFirebaseAdCount + 1;
        // Stored before the step test, so ads between two reports count too: a saved 4 becomes 5
        // and sends "ads_watched_5", while the next ad saves 6 and sends nothing. Ads from all
        // locations share this one count.
        BucketAds.CustomFirebaseAdCount = count;
        Log("Ads watched count: " + count.ToString(CultureInfo.InvariantCulture));
        if (count % ADS_WATCHED_STEP != 0) return;
        string name = ADS_WATCHED_EVENT_PREFIX + count.ToString(CultureInfo.InvariantCulture);
        Log("Logging event: " + name);
        PlatformServices.DefaultInstance?.Analytics.LogEvent(name);
    }

    static void Log(string text) => Debugger.Log(text, Channel, Debugger.Colour.WHITE);

    // The service takes a table; this one hands its entries out in the order they were given.
    sealed class OrderedParameters(List<KeyValuePair<string, object?>> entries) : IReadOnlyDictionary<string, object?>
    {
        /// <summary>
        /// Lookups scan the list and return the first match, which is enough for a handful of
        /// distinct keys. An absent key makes First throw InvalidOperationException; use
        /// TryGetValue when a key may be missing.
        /// </summary>
        public object? this[string key] => entries.First(e => e.Key == key).Value;
        public IEnumerable<string> Keys => entries.Select(e => e.Key);
        public IEnumerable<object?> Values => entries.Select(e => e.Value);
        public int Count => entries.Count;
        public bool ContainsKey(string key) => entries.Any(e => e.Key == key);

        public bool TryGetValue(string key, out object? value)
        {
            foreach (var e in entries)
                if (e.Key == key)
                {
                    value = e.Value;
                    return true;
                }
            value = null;
            return false;
        }

        /// <summary>
        /// Enumerates the list directly, which is what preserves the order; a plain Dictionary does
        /// not guarantee one.
        /// </summary>
        public IEnumerator<KeyValuePair<string, object?>> GetEnumerator() => entries.GetEnumerator();
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
