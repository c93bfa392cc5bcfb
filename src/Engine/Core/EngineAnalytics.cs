namespace Merivane.Engine;

/// <summary>
/// The engine's analytics switches. The engine collects nothing of its own; these are settings that services
/// collecting on the app's behalf read before they record anything. All four are off until the app's consent
/// decision sets them.
/// </summary>
public static class EngineAnalytics
{
    static volatile bool s_enabled;
    static volatile bool s_deviceStatsEnabled;
    static volatile bool s_limitUserTracking;
    static volatile bool s_performanceReportingEnabled;

    static EngineAnalytics() => StaticReset.Register(() =>
    {
        s_enabled = false;
        s_deviceStatsEnabled = false;
        s_limitUserTracking = false;
        s_performanceReportingEnabled = false;
    });

    /// <summary>Analytics may be collected.</summary>
    public static bool Enabled { get => s_enabled; set => s_enabled = value; }

    /// <summary>Facts about the device may go with the analytics.</summary>
    public static bool DeviceStatsEnabled { get => s_deviceStatsEnabled; set => s_deviceStatsEnabled = value; }

    /// <summary>The player is not to be tracked across apps.</summary>
    public static bool LimitUserTracking { get => s_limitUserTracking; set => s_limitUserTracking = value; }

    /// <summary>Performance figures may be reported.</summary>
    public static bool PerformanceReportingEnabled { get => s_performanceReportingEnabled; set => s_performanceReportingEnabled = value; }
}
