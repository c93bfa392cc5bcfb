using Merivane.Engine;
using Merivane.Platform.Attribution;

namespace Merivane.Platform.Social;

/// <summary>
/// Desktop social-network SDK: every call is one line of "social_events.jsonl" in the data folder (rolled to
/// "social_events.1.jsonl"), {"time", "call", then the call's arguments by name}. Initialising succeeds and calls
/// back on the next frame. While <see cref="TrackingEnabled"/> is off nothing is written, but set-up calls still take
/// effect.
/// </summary>
public class DesktopSocialSdk : ISocialSdk
{
    public const string FileName = "social_events.jsonl";

    readonly JsonLinesCallLog m_log;

    public DesktopSocialSdk(string dataFolder, long maxFileBytes = JsonLinesCallLog.DefaultMaxFileBytes, TimeProvider? time = null) =>
        m_log = new JsonLinesCallLog(dataFolder, FileName, "Social network", maxFileBytes, time);

    public string FilePath => m_log.FilePath;

    public bool TrackingEnabled
    {
        get => m_log.Recording;
        set => m_log.Recording = value;
    }

    public bool IsInitialized { get; private set; }

    public void Init(Action? callback)
    {
        m_log.Write("Init");
        MainThreadContext.Instance.Post(_ =>
        {
            IsInitialized = Initialises();
            callback?.Invoke();
        }, null);
    }

    /// <summary>Whether initialising succeeds; a scripted SDK may refuse.</summary>
    protected virtual bool Initialises() => true;

    public void ActivateApp() => m_log.Write("ActivateApp");

    public void LogAppEvent(string logEvent, float? valueToSum, IReadOnlyDictionary<string, object?>? parameters) =>
        m_log.Write("LogAppEvent", ("log_event", logEvent), ("value_to_sum", valueToSum),
            ("parameters", parameters ?? new Dictionary<string, object?>()));
}

/// <summary>The desktop SDK with a script: it can refuse to initialise, and counts the attempts.</summary>
public sealed class ScriptedSocialSdk(string dataFolder) : DesktopSocialSdk(dataFolder)
{
    public bool RefuseInit { get; set; }

    public int InitCalls { get; private set; }

    protected override bool Initialises()
    {
        InitCalls++;
        return !RefuseInit;
    }
}
