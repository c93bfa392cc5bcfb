using VTAnalytics;

namespace VTCore;

/// <summary>
/// Records which start-up systems have been started and reports them to analytics: one "sdk_init" event per system
/// on the event pipeline, and one "sdk_init" record per start-up stage on the schema pipeline. Reports made before
/// the analytics services exist wait and go out, in order, with the first report made once they do.
/// </summary>
public class SDKInitAnalyticsUtils
{
    readonly List<string> m_initialisedSystems = new();
    readonly List<string> m_tempSystemLogger = new();
    readonly DateTime m_initStartTime;

    public SDKInitAnalyticsUtils(DateTime initStartTime) => m_initStartTime = initStartTime;

    /// <summary>The names of the systems started so far, in order.</summary>
    public IReadOnlyList<string> InitialisedSystems => m_initialisedSystems;

    /// <summary>Reports waiting for the analytics services.</summary>
    public IReadOnlyList<string> WaitingReports => m_tempSystemLogger;

    public DateTime InitStartTime => m_initStartTime;

    public void AddInitialisedSystem(string name) => m_initialisedSystems.Add(name);

    /// <summary>Reports a started system, after any reports that were waiting for analytics.</summary>
    public void SendSystemInitializedEvent(string name)
    {
        if (Vevuzari.Analytics == null)
        {
            m_tempSystemLogger.Add(name);
            return;
        }
        foreach (var waiting in m_tempSystemLogger) SendEvent(waiting);
        m_tempSystemLogger.Clear();
        SendEvent(name);
    }

    public void SendEvent(string name) => Vevuzari.Analytics?.LogEvent(new SDKInitEvent(true, name));

    /// <summary>
    /// Sends the stage's record with the elapsed milliseconds; on failure it carries the started and failed systems,
    /// and the failed system is also posted at once. Nothing is sent while analytics does not exist.
    /// </summary>
    public void SendSDKInitEvent(bool isInitialised, string context)
    {
        var analytics = Vevuzari.Analytics;
        if (analytics == null) return;
        long elapsed = (long)(DateTime.Now - m_initStartTime).TotalMilliseconds;
        string report = isInitialised ? "" : GetInitialisedSystems();
        analytics.AddEvent(new SDKInitSchema(isInitialised, context, report.Length == 0 ? null : report, elapsed));
        if (!isInitialised)
            analytics.LogEventImmediate(new SDKInitEvent(false, m_initialisedSystems.Count > 0 ? m_initialisedSystems[^1] : null));
    }

    /// <summary>"sdks_initialised : [a, b ],sdk_failed : [c]": the last system started is taken to be the one that failed.</summary>
    public string GetInitialisedSystems()
    {
        string started = string.Join(", ", m_initialisedSystems.Take(Math.Max(0, m_initialisedSystems.Count - 1)));
        string failed = m_initialisedSystems.Count > 0 ? m_initialisedSystems[^1] : "";
        return "sdks_initialised : [" + started + " ],sdk_failed : [" + failed + "]";
    }
}
