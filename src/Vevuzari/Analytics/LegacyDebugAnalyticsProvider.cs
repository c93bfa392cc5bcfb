namespace VTAnalytics;

/// <summary>
/// Keeps a copy of every schema record of the run for in-app inspection and announces each one.
/// The copy is bounded like the local stores, so a long session cannot grow it without end.
/// </summary>
public class LegacyDebugAnalyticsProvider : BaseProvider
{
    public const int MAX_KEPT_RECORDS = AnalyticsSlotStorage.MAX_STORED_RECORDS;

    static Action<Dictionary<string, object?>>? s_debugAnalyticSent;

    static LegacyDebugAnalyticsProvider() => Merivane.Engine.StaticReset.Register(() => s_debugAnalyticSent = null);

    readonly List<Dictionary<string, object?>> m_eventList = new();

    /// <summary>Raised with each record the provider receives.</summary>
    public static event Action<Dictionary<string, object?>>? DebugAnalyticSent
    {
        add => s_debugAnalyticSent += value;
        remove => s_debugAnalyticSent -= value;
    }

    /// <summary>The records received this run, oldest first.</summary>
    public IReadOnlyList<Dictionary<string, object?>> EventList => m_eventList;

    public override void StartSession() { }

    public override void FlushSession() { }

    public override void LogEventInternal(AnalyticEvent analyticEvent) { }

    public override void AppSuspendHasBegun(bool suspend) { }

    public override void LogEventInternal(BaseSchema schema)
    {
        var table = schema.GetDataHastable();
        if (m_eventList.Count >= MAX_KEPT_RECORDS) m_eventList.RemoveAt(0);
        m_eventList.Add(table);
        s_debugAnalyticSent?.Invoke(table);
    }
}
