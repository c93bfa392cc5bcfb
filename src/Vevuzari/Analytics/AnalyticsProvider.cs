using Merivane.Engine;
using VTCore;
using VTCore.Debugging;
using VTCore.Utils;

namespace VTAnalytics;

/// <summary>
/// The event pipeline's provider. Events wait in memory for the settings' count (or the session flush), then go
/// to the store and the delivery, which posts them to the events endpoint and takes them out only once it has
/// answered 2xx. An event made while offline is stored marked "update" and waits for the next batch; an event
/// that was stored but could not be posted at once is marked "update" as well.
/// </summary>
public class AnalyticsProvider : BaseProvider
{
    public const string SEND_CONTEXT_STORED = "update";
    public const string ENVIRONMENT = "production";

    const int Channel = (int)SharedSystems.Systems.ANALYTICS_V2;

    readonly AnalyticsLocalStorage m_localStorage = new();
    readonly List<Dictionary<string, object?>> m_eventCache = new();
    readonly AnalyticsDelivery m_delivery;
    bool m_suspendHasBegun;

    public AnalyticsProvider()
    {
        m_delivery = new AnalyticsDelivery(m_localStorage, new AnalyticsDelivery.Endpoint
        {
            Name = "Firehose",
            Address = () => API_END_POINT,
            Headers = GenerateAnalyticsHeaders,
            NameKey = AnalyticEvent.KEY_EVENT_TYPE,
            Failed = MarkStoredForLater,
            Error = EventErrorCallback,
        }, routine => StartCoroutine(routine));
    }

    /// <summary>The events endpoint of the network settings, posted to exactly; empty posts nothing.</summary>
    public static string API_END_POINT => NetworkEndpointSettings.Current.AnalyticsEventsUrl;

    public AnalyticsLocalStorage LocalStorage => m_localStorage;

    public AnalyticsDelivery Delivery => m_delivery;

    public bool SuspendHasBegun => m_suspendHasBegun;

    public int CachedCount => m_eventCache.Count;

    protected override void Start() => CheckLocalStorage();

    protected override void Update() => m_delivery.Tick();

    protected override void OnApplicationFocus(bool hasFocus) => m_suspendHasBegun = !hasFocus;

    public override void StartSession() { }

    public override void FlushSession() => FlushCache();

    public override void LogEventInternal(BaseSchema schema) { }

    public override void LogEventInternal(AnalyticEvent analyticEvent)
    {
        CacheEvent(analyticEvent);
        TryFlushCacheOnNewEvents();
    }

    /// <summary>Posts the event by itself as soon as a post may start; offline it is stored for the next batch.</summary>
    public override void LogEventImmediate(AnalyticEvent analyticEvent)
    {
        if (Application.InternetReachability == NetworkReachability.NotReachable)
        {
            CacheEvent(analyticEvent);
            return;
        }
        var table = analyticEvent.GetEventHashTable(true);
        if (m_delivery.IsHeldBack()) table[AnalyticEvent.KEY_EVENT_SEND_CONTEXT] = SEND_CONTEXT_STORED;
        m_delivery.Deliver(new List<Dictionary<string, object?>> { table }, alone: true);
    }

    public override List<Dictionary<string, object?>>? GetAllEventsFromStorage() => m_localStorage.GetAllEvents(false);

    /// <summary>Announces every stored event once at start; they stay stored for the next post.</summary>
    public void CheckLocalStorage()
    {
        if (m_localStorage.Count == 0) return;
        foreach (var stored in m_localStorage.GetAllEvents(false)) AnalyticsEvents.SendOnStoredAnalyticsLogged(stored);
    }

    public string GetBuildEnvironment() => ENVIRONMENT;

    public string GetDevicePlatform() => AnalyticsBuildSettings.DEVICE_PLATFORM;

    public bool IsDebugEvent() => false;

    void CacheEvent(AnalyticEvent analyticEvent)
    {
        var table = analyticEvent.GetEventHashTable(true);
        Debugger.Log("CacheEvent() json: " + JsonSerializer.JsonEncode(table), Channel, Debugger.Colour.WHITE);
        if (Application.InternetReachability == NetworkReachability.NotReachable)
        {
            table[AnalyticEvent.KEY_EVENT_SEND_CONTEXT] = SEND_CONTEXT_STORED;
            m_localStorage.SaveEvent(table);
            return;
        }
        m_eventCache.Add(table);
    }

    void TryFlushCacheOnNewEvents()
    {
        Debugger.Log("Firehose TryFlushCache()", Channel, Debugger.Colour.WHITE);
        if (m_suspendHasBegun) return;
        if (AnalyticsSources.AnalyticsSettings() is { } section && m_eventCache.Count < section.CountToSend) return;
        FlushCache();
    }

    void FlushCache()
    {
        Debugger.Log("Firehose FlushCache() m_eventCache.Count: " + m_eventCache.Count, Channel, Debugger.Colour.WHITE);
        if (m_eventCache.Count == 0) return;
        var cached = new List<Dictionary<string, object?>>(m_eventCache);
        m_eventCache.Clear();
        // Events that cannot go out now are sent later from the store, and say so.
        if (m_delivery.IsHeldBack())
            foreach (var table in cached) table[AnalyticEvent.KEY_EVENT_SEND_CONTEXT] = SEND_CONTEXT_STORED;
        m_delivery.Deliver(cached);
    }

    void MarkStoredForLater(IReadOnlyList<long> ids)
    {
        foreach (long id in ids)
        {
            if (m_localStorage.ReadRecord(id) is not { } table) continue;
            if (table.TryGetValue(AnalyticEvent.KEY_EVENT_SEND_CONTEXT, out var context) && context as string == SEND_CONTEXT_STORED) continue;
            table[AnalyticEvent.KEY_EVENT_SEND_CONTEXT] = SEND_CONTEXT_STORED;
            m_localStorage.ReplaceRecord(id, table);
        }
    }

    /// <summary>The events endpoint's headers, in its order.</summary>
    public static List<KeyValuePair<string, string>> GenerateAnalyticsHeaders(IReadOnlyList<Dictionary<string, object?>> events)
    {
        var headers = new List<KeyValuePair<string, string>>
        {
            new("Content-Type", "application/json"),
            new("App-Version", Application.Version),
            new("Environment", ENVIRONMENT),
            new("Device-Platform", AnalyticsBuildSettings.DEVICE_PLATFORM),
            new("Game-Id", AnalyticsBuildSettings.GAME_ID),
        };
        if (events.Count > 1) headers.Add(new("Is-Multiple-Events", "1"));
        else if (events.Count == 1 && events[0].TryGetValue(AnalyticEvent.KEY_EVENT_TYPE, out var type) && type is string { Length: > 0 } name)
            headers.Add(new("Event-Type", name));
        return headers;
    }

    static void EventErrorCallback(long errorCode, string error)
    {
        string text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "Analytic Event Request Error: {0} - {1}", errorCode, error);
        Log.Error(text);
        AnalyticsSources.CrashLog(text + ", vendorID: " + AnalyticsSources.VendorIdForLogs());
        if (errorCode != 0) AnalyticsSources.NonFatal(new InvalidOperationException(text));
    }
}
