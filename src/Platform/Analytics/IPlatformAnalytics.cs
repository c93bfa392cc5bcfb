namespace Merivane.Platform.Analytics;

/// <summary>
/// The platform's analytics service as the system uses it: named events with parameters, and user properties.
/// Parameter values are text, whole numbers, floating-point numbers or booleans. Safe to call from any thread.
/// </summary>
public interface IPlatformAnalytics
{
    /// <summary>When false, events and properties are dropped.</summary>
    bool CollectionEnabled { get; set; }

    /// <summary>The last value set for each user property.</summary>
    IReadOnlyDictionary<string, string> UserProperties { get; }

    void LogEvent(string name, IReadOnlyDictionary<string, object?>? parameters = null);

    /// <summary>Sets a user property; null clears it.</summary>
    void SetUserProperty(string name, string? value);
}
