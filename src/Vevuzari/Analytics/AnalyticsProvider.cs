using VTCore.Debugging;
using VTCore.Utils;

namespace VTAnalytics;

/// <summary>
/// The event pipeline's provider. Each event is kept in local storage, marked as sent later ("update"); posting
/// to the events endpoint takes the stored events from there once the request path exists.
/// </summary>
public class AnalyticsProvider : BaseProvider
{
    public const string SEND_CONTEXT_STORED = "update";

    const int Channel = (int)SharedSystems.Systems.ANALYTICS_V2;

    readonly AnalyticsLocalStorage m_localStorage = new();
    bool m_suspendHasBegun;

    public AnalyticsLocalStorage LocalStorage => m_localStorage;

    public bool SuspendHasBegun => m_suspendHasBegun;

    protected override void Start() => CheckLocalStorage();

    protected override void OnApplicationFocus(bool hasFocus) => m_suspendHasBegun = !hasFocus;

    public override void StartSession() { }

    public override void FlushSession() =>
        Debugger.Log("Firehose FlushCache() m_eventCache.Count: 0", Channel, Debugger.Colour.WHITE);

    public override void LogEventInternal(BaseSchema schema) { }

    public override void LogEventInternal(AnalyticEvent analyticEvent) => CacheEvent(analyticEvent);

    public override void LogEventImmediate(AnalyticEvent analyticEvent) => CacheEvent(analyticEvent);

    public override List<Dictionary<string, object?>>? GetAllEventsFromStorage() => m_localStorage.GetAllEvents(false);

    /// <summary>Announces every stored event once at start; they stay stored for the next post.</summary>
    public void CheckLocalStorage()
    {
        if (m_localStorage.GetAllEvents(false).Count == 0) return;
        foreach (var stored in m_localStorage.GetAllEvents(false)) AnalyticsEvents.SendOnStoredAnalyticsLogged(stored);
    }

    void CacheEvent(AnalyticEvent analyticEvent)
    {
        var table = analyticEvent.GetEventHashTable(true);
        Debugger.Log("CacheEvent() json: " + JsonSerializer.JsonEncode(table), Channel, Debugger.Colour.WHITE);
        table[AnalyticEvent.KEY_EVENT_SEND_CONTEXT] = SEND_CONTEXT_STORED;
        m_localStorage.SaveEvent(table);
    }
}
