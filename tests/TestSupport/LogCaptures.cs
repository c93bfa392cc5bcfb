/*
 * Collects in memory what the code under test emits, so that a test can assert on it afterwards.
 * RecordingProvider is handed analytics records through its overrides, while the two line
 * collectors receive nothing until Attach and stop receiving at Dispose. Both collectors lock
 * their list for each write and read, and return copies; the provider's lists have no lock.
 */
using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Platform.RemoteConfig;
using VTAnalytics;
using VTCore;
using VTCore.Debugging;
using VTCore.Loading;
using VTCore.SaveData;
using VTCore.UI;
using VTFirebase;

namespace Merivane.TestSupport;

/// <summary>An analytics provider that keeps what both pipelines hand it.</summary>
public sealed class RecordingProvider : BaseProvider
{
    public readonly List<BaseSchema> Schemas = new();
    /// <summary>
    /// Immediate tells which method delivered the event: false from LogEventInternal, true from
    /// LogEventImmediate.
    /// </summary>
    public readonly List<(AnalyticEvent Event, bool Immediate)> Events = new();

    public override void StartSession() { }
    public override void FlushSession() { }
    public override void LogEventInternal(BaseSchema schema) => Schemas.Add(schema);
    public override void LogEventInternal(AnalyticEvent analyticEvent) => Events.Add((analyticEvent, false));
    public override void LogEventImmediate(AnalyticEvent analyticEvent) => Events.Add((analyticEvent, true));

    /// <summary>
    /// Evaluated lazily: a result kept and enumerated later also includes schemas logged in
    /// between.
    /// </summary>
    public IEnumerable<BaseSchema> Named(string eventName) => Schemas.Where(s => s.EventName == eventName);

    /// <summary>The stages of the "sdk_init" events, in the order they were logged.</summary>
    public List<(string? Stage, bool Success, bool Immediate)> SdkInitEvents() => Events
        .Where(e => e.Event is SDKInitEvent)
        .Select(e => (((SDKInitEvent)e.Event).sdkInitStage.Value, ((SDKInitEvent)e.Event).sdkInitSuccess.Value, e.Immediate))
        .ToList();
}

/// <summary>Collects the engine console's lines (the console sink). A world reset drops sinks: attach after it.</summary>
public sealed class ConsoleCapture : ILogSink, IDisposable
{
    readonly List<(LogLevel Level, string Text)> m_lines = new();

    public void Attach() => Log.AddSink(this);

    public IReadOnlyList<(LogLevel Level, string Text)> Lines { get { lock (m_lines) return m_lines.ToArray(); } }

    /// <summary>
    /// Filters a copy taken when the property is read, so read it again to see later errors.
    /// </summary>
    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    /// <summary>
    /// Keeps only level and text; the exception is dropped, so tests cannot assert on it.
    /// </summary>
    public void Write(LogLevel level, string text, Exception? exception)
    {
        lock (m_lines) m_lines.Add((level, text));
    }

    public void Dispose() => Log.RemoveSink(this);
}

/// <summary>Collects the logging facade's lines. A world reset drops the subscription: attach after it.</summary>
public sealed class SdkLines : IDisposable
{
    readonly List<string> m_lines = new();

    public void Attach()
    {
        // Removing a handler that is not subscribed does nothing, so calling Attach twice still
        // leaves one subscription and each line is stored once.
        Debugger.LineWritten -= Add;
        Debugger.LineWritten += Add;
    }

    public IReadOnlyList<string> Lines { get { lock (m_lines) return m_lines.ToArray(); } }

    public bool Has(string fragment) => Lines.Any(l => l.Contains(fragment, StringComparison.Ordinal));

    /// <summary>
    /// Counts matching lines, not occurrences: a line holding the fragment twice adds 1.
    /// </summary>
    public int Count(string fragment) => Lines.Count(l => l.Contains(fragment, StringComparison.Ordinal));

    void Add(string line)
    {
        lock (m_lines) m_lines.Add(line);
    }

    public void Dispose() => Debugger.LineWritten -= Add;
}
