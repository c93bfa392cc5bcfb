namespace Merivane.Platform.CrashReporting;

/// <summary>
/// The crash-reporting service as the system uses it: a log of recent lines, custom context keys,
/// the user id and non-fatal exceptions. All values end up as text.
/// </summary>
public interface ICrashReporter
{
    /// <summary>When false, nothing is recorded: lines and exceptions are dropped, keys are only kept in memory.</summary>
    bool CollectionEnabled { get; set; }

    /// <summary>The last value written for each key (already redacted).</summary>
    IReadOnlyDictionary<string, string> CustomKeys { get; }

    void Log(string line);

    void SetCustomKey(string key, string value);
    void SetCustomKey(string key, int value);
    void SetCustomKey(string key, long value);
    void SetCustomKey(string key, float value);
    void SetCustomKey(string key, bool value);

    void SetUserId(string id);

    /// <summary>Records a non-fatal exception with its type, message and stack trace.</summary>
    void RecordException(Exception e);
}
