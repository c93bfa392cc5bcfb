using Merivane.Engine;
using VTCore;
using VTCore.Debugging;
using VTCore.Utils;
using VTGameSettings;
using static VTAnalytics.AnalyticParameterTypes;

namespace VTAnalytics;

/// <summary>
/// The schema pipeline's collector provider ("Firehose" in its logs). It adds its own four keys to every record,
/// keeps records in memory until the settings' count is reached or the session is flushed, and then hands them to
/// its store and its delivery, which posts them to the collector and takes them out only once it has answered 2xx.
/// Records made while offline, or before network time is known (and not yet given up), wait in the store for
/// the next batch.
/// </summary>
public class RedshiftAnalyticsProvider : BaseProvider
{
    /// <summary>The preference entry that overrides the collector address.</summary>
    public const string API_END_POINT_KEY = "API_END_POINT";

    public const string ENVIRONMENT = "live";

    const int Channel = (int)SharedSystems.Systems.ANALYTICS_V2;

    readonly LegacyAnalyticProviderLocalStorage m_localStorage = new();
    readonly List<Dictionary<string, object?>> m_eventCache = new();
    readonly AnalyticsDelivery m_delivery;
    bool m_suspendHasBegun;
    string? m_liveEndPoint;
    bool m_listensForSettings;

    public RedshiftAnalyticsProvider()
    {
        m_delivery = new AnalyticsDelivery(m_localStorage, new AnalyticsDelivery.Endpoint
        {
            Name = "Firehose",
            Address = GetLiveAPIEndPoint,
            Headers = GenerateAnalyticsHeaders,
            NameKey = "event_info_type",
            Prepare = PrepareForSending,
            Error = EventErrorCallback,
        }, routine => StartCoroutine(routine));
    }

    public LegacyAnalyticProviderLocalStorage LocalStorage => m_localStorage;

    public AnalyticsDelivery Delivery => m_delivery;

    public bool SuspendHasBegun => m_suspendHasBegun;

    /// <summary>The records waiting in memory for the next post.</summary>
    public int CachedCount => m_eventCache.Count;

    /// <summary>The collector of the network settings; empty posts nothing.</summary>
    public static string LiveApiEndPoint => NetworkEndpointSettings.Current.AnalyticsCollectorUrl;

    protected override void Start()
    {
        m_localStorage.Initialise();
        if (m_listensForSettings) return;
        m_listensForSettings = true;
        GameSettingsEvents.GameSettingsUpdated += UpdateLiveAPIEndPoint;
    }

    protected override void Update() => m_delivery.Tick();

    protected override void OnDestroy()
    {
        if (m_listensForSettings) GameSettingsEvents.GameSettingsUpdated -= UpdateLiveAPIEndPoint;
        m_listensForSettings = false;
    }

    public override void StartSession() { }

    public override void FlushSession() => FlushCache();

    public override void LogEventInternal(AnalyticEvent analyticEvent) { }

    public override void AppSuspendHasBegun(bool suspend) => m_suspendHasBegun = suspend;

    public override void AddProviderParameters(BaseSchema schema)
    {
        schema.SetDictValue<GameInfoID>(AnalyticsBuildSettings.GAME_ID);
        // Without usage statistics there is no install id and the key stays out.
        if (AnalyticsSources.InstallId() is { } installId) schema.SetDictValue<AppInstallID>(installId);
        schema.SetDictValue<GameDeviceVersion>(Application.Version);
        schema.SetDictValue<GameDevicePlatform>(AnalyticsBuildSettings.DEVICE_PLATFORM);
    }

    public override void LogEventInternal(BaseSchema schema)
    {
        CacheEvent(schema);
        TryFlushCacheOnNewEvents();
    }

    public override List<Dictionary<string, object?>>? GetAllEventsFromStorage() => m_localStorage.GetAllEvents(false);

    // ---- the collector's address ------------------------------------------------------------------------

    /// <summary>
    /// The settings' remote address goes to the preference entry once, on the first settings update; it is used
    /// from the next read of the address (the next run once a post has happened in this one).
    /// </summary>
    public void UpdateLiveAPIEndPoint()
    {
        GameSettingsEvents.GameSettingsUpdated -= UpdateLiveAPIEndPoint;
        m_listensForSettings = false;
        string? remote = AnalyticsSources.AnalyticsSettings()?.ApiEndPoint;
        if (string.IsNullOrEmpty(remote)) return;
        if (!IsUsableRemoteAddress(remote, LiveApiEndPoint))
        {
            WarnIgnored("the settings' collector address");
            return;
        }
        Preferences.SetString(API_END_POINT_KEY, remote);
    }

    public string GetAPIEndPoint() => GetLiveAPIEndPoint();

    /// <summary>
    /// The address read once per run: the preference entry when it is usable, else the configured collector.
    /// Empty when no collector is configured.
    /// </summary>
    public string GetLiveAPIEndPoint()
    {
        if (m_liveEndPoint != null) return m_liveEndPoint;
        string configured = LiveApiEndPoint;
        string stored = Preferences.GetString(API_END_POINT_KEY, "");
        if (stored.Length > 0 && IsUsableRemoteAddress(stored, configured)) m_liveEndPoint = stored;
        else
        {
            if (stored.Length > 0) WarnIgnored("the stored collector address");
            m_liveEndPoint = configured;
        }
        return m_liveEndPoint;
    }

    /// <summary>
    /// A remote address is used only when it is http or https, carries no user info and names the configured
    /// collector's host, so the settings cannot send the records anywhere else.
    /// </summary>
    public static bool IsUsableRemoteAddress(string? remote, string? configured) =>
        NetworkEndpointSettings.IsHttpAddress(remote) && NetworkEndpointSettings.IsHttpAddress(configured)
        && string.Equals(new Uri(remote!).Host, new Uri(configured!).Host, StringComparison.OrdinalIgnoreCase);

    // The address itself stays out of the log: it may hold anything.
    static void WarnIgnored(string what) =>
        Debugger.Warning("Firehose " + what + " is not an http or https address on the configured collector's host; it is ignored", Channel);

    public string GetBuildEnvironment() => ENVIRONMENT;

    public string GetDevicePlatform() => AnalyticsBuildSettings.DEVICE_PLATFORM;

    public bool IsDebugEvent() => false;

    // ---- caching and posting ----------------------------------------------------------------------------

    void CacheEvent(BaseSchema schema)
    {
        var table = schema.GetDataHastable();
        Debugger.Log("Firehose CacheEvent() json: " + JsonSerializer.JsonEncode(table), Channel, Debugger.Colour.WHITE);
        bool waitsForTime = !(table.TryGetValue("event_info_created_ntp", out var ntp) && ntp != null)
                            && !NTPServerTimeManager.HasExceededMaxRetries();
        if (waitsForTime || Application.InternetReachability == NetworkReachability.NotReachable)
        {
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
        Debugger.Log("Firehose SendEventsToHTTP() m_eventCache.Count: " + m_eventCache.Count, Channel, Debugger.Colour.WHITE);
        var cached = new List<Dictionary<string, object?>>(m_eventCache);
        m_eventCache.Clear();
        m_delivery.Deliver(cached);
    }

    /// <summary>The creation time on the network clock and the player id, set on the copy that is sent.</summary>
    static void PrepareForSending(Dictionary<string, object?> record)
    {
        if (!record.TryGetValue("event_info_created_ntp", out var ntp) || ntp == null)
        {
            long created = record.TryGetValue("event_info_created", out var c) && c is long l ? l : 0;
            long elapsed = TimeUtils.GetEpochTimeMills() - created;
            record["event_info_created_ntp"] = TimeUtils.GetEpochTimeMillsNTP() is long now ? now - elapsed : null;
        }
        if (!record.TryGetValue("game_player_id", out var player))
        {
            record["game_player_id"] = AnalyticsSources.PlayerId();
        }
        else if (player is null or "")
        {
            Debugger.Log("FlushCache() updating event with PlayerID", Channel, Debugger.Colour.WHITE);
            record["game_player_id"] = AnalyticsSources.PlayerId();
        }
    }

    /// <summary>The collector's headers after "Content-Type", in its order.</summary>
    public static List<KeyValuePair<string, string>> GenerateAnalyticsHeaders(IReadOnlyList<Dictionary<string, object?>> records)
    {
        var headers = new List<KeyValuePair<string, string>>
        {
            new("Content-Type", "application/json"),
            new("Environment", ENVIRONMENT),
            new("Game", AnalyticsBuildSettings.GAME_ID),
            new("Platform", AnalyticsBuildSettings.DEVICE_PLATFORM),
        };
        if (records.Count > 1) headers.Add(new("Is-Multiple-Events", "1"));
        else if (ExtractEventInfoType(records) is { Length: > 0 } type) headers.Add(new("Event-Info-Type", type));
        return headers;
    }

    static string? ExtractEventInfoType(IReadOnlyList<Dictionary<string, object?>> events)
    {
        if (events.Count == 0) return null;
        if (events[0].TryGetValue("event_info_type", out var type) && type != null) return Convert.ToString(type, System.Globalization.CultureInfo.InvariantCulture);
        Debugger.Error("Firehose ExtractEventInfoType() no EventInfoType found in the first event");
        return null;
    }

    static void EventErrorCallback(long errorCode, string error)
    {
        Log.Error("EventErrorCallback");
        AnalyticsSources.CrashLog("EventErrorCallback error: " + error + ", vendorID: " + AnalyticsSources.VendorIdForLogs());
        if (errorCode != 0) AnalyticsSources.NonFatal(new InvalidOperationException("EventErrorCallback Error: " + error));
    }
}
