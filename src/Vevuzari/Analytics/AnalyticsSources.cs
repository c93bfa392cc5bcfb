using Merivane.Engine;
using VTCore;
using VTCore.Debugging;
using VTGameSettings;

namespace VTAnalytics;

/// <summary>What usage statistics tell analytics.</summary>
public interface IAnalyticsUsageStats
{
    string? GetInstallId();
    int GetNumberOfBoots();
    string? GetPreviousInstallVersion();
    string? LevelClientId { get; }
    int LevelAttemptCount { get; }
    /// <summary>Milliseconds of gameplay in this session.</summary>
    long GetSessionGameplayDuration();
    /// <summary>Milliseconds of ads watched in this session.</summary>
    long GetSessionAdWatchedDuration();
    float GetAverageFPSPerStage();
    float GetDownloadSpeed();
    int GetAvailableDiskSpaceInMB();
    int GetAvailableRAMSpaceInMB();
}

/// <summary>What the main server module tells analytics.</summary>
public interface IAnalyticsServer
{
    bool HasPlayer();
    string? GetPlayerID();
    string? GetBackendName();
    string? GetGameSegmentId();
    string? GetGameSegmentName();
    string? GetGameSegmentedSessionId();
}

/// <summary>What the device services tell analytics.</summary>
public interface IAnalyticsDevice
{
    string? GetVendorId();
    /// <summary>The mobile network's region in capitals, or null.</summary>
    string? GetRegion();
    float GetPhysicalDiagonalScreenSizeInInches();
    bool IsDeviceTablet();
    /// <summary>How the app was installed, as the platform names it; null when it does not say.</summary>
    string? GetInstallMode();
    /// <summary>The installer's package name as the platform reports it; null when it does not say.</summary>
    string? GetInstallerName();
}

/// <summary>A server module that adds its own parameters to every schema record.</summary>
public interface IAnalyticsCustomParams
{
    void AddCustomAnalyticsParams(BaseSchema schema);
}

/// <summary>
/// Where analytics reads the facts that other services own. Level progress and the core settings come through the
/// service facade; the other sources are null until their service plugs itself in here. A missing source leaves
/// its keys out of the records, or gives the neutral value a record names (0, "between"). Every read is guarded:
/// a failing source is logged and counts as missing, so a record is always built.
/// </summary>
public static class AnalyticsSources
{
    const int Channel = (int)SharedSystems.Systems.ANALYTICS_V2;

    static IAnalyticsUsageStats? s_usageStats;
    static IAnalyticsServer? s_mainServer;
    static IAnalyticsDevice? s_device;
    static Func<bool>? s_termsOfUseAccepted;
    static Func<string?>? s_attributionDeviceId;
    static Func<long>? s_engineSessionNumber;
    static Action<Exception>? s_reportNonFatal;
    static Action? s_loadingCompleted;
    static long s_runSessionNumber;

    static AnalyticsSources() => StaticReset.Register(() =>
    {
        s_usageStats = null;
        s_mainServer = null;
        s_device = null;
        s_termsOfUseAccepted = null;
        s_attributionDeviceId = null;
        s_engineSessionNumber = null;
        s_reportNonFatal = null;
        s_loadingCompleted = null;
        s_runSessionNumber = 0;
    });

    public static IAnalyticsUsageStats? UsageStats { get => s_usageStats; set => s_usageStats = value; }
    public static IAnalyticsServer? MainServer { get => s_mainServer; set => s_mainServer = value; }
    public static IAnalyticsDevice? Device { get => s_device; set => s_device = value; }

    /// <summary>Whether the player accepted the terms of use; the vendor id is stamped only then.</summary>
    public static Func<bool>? TermsOfUseAccepted { get => s_termsOfUseAccepted; set => s_termsOfUseAccepted = value; }

    /// <summary>The attribution SDK's device id.</summary>
    public static Func<string?>? AttributionDeviceId { get => s_attributionDeviceId; set => s_attributionDeviceId = value; }

    /// <summary>The engine analytics service's session number; without one, a number fixed for the run stands in.</summary>
    public static Func<long>? EngineSessionNumber { get => s_engineSessionNumber; set => s_engineSessionNumber = value; }

    /// <summary>Reports a non-fatal exception to the crash reporter.</summary>
    public static Action<Exception>? ReportNonFatal { get => s_reportNonFatal; set => s_reportNonFatal = value; }

    /// <summary>Raised once start-up loading has completed; the loading gate's completion is forwarded here.</summary>
    public static event Action? LoadingCompleted
    {
        add => s_loadingCompleted += value;
        remove => s_loadingCompleted -= value;
    }

    public static void SendLoadingCompleted() => s_loadingCompleted?.Invoke();

    // ---- guarded reads ----------------------------------------------------------------------------------

    internal static T Read<T>(Func<T> read, T fallback, string what)
    {
        try
        {
            return read();
        }
        catch (Exception e)
        {
            Debugger.Error("Analytics could not read " + what + ": " + e.Message);
            return fallback;
        }
    }

    internal static string? VendorId() => s_device is { } d ? Read(d.GetVendorId, null, "the vendor id") : null;

    internal static string? InstallId() => s_usageStats is { } u ? Read(u.GetInstallId, null, "the install id") : null;

    internal static bool TermsAccepted() => s_termsOfUseAccepted is { } f && Read(f, false, "the terms-of-use answer");

    internal static GameSettings? Settings() => Vevuzari.GameSettings is { } access ? Read(access.GetCoreSettings, null, "the core settings") : null;

    internal static Analytics? AnalyticsSettings() => Settings() is { } s ? Read(() => s.Analytics, null, "the analytics settings") : null;

    internal static bool HasPlayer() => s_mainServer is { } s && Read(s.HasPlayer, false, "whether there is a player");

    internal static string? PlayerId() => s_mainServer is { } s ? Read(s.GetPlayerID, null, "the player id") : null;

    internal static string? BackendName() => s_mainServer is { } s ? Read(s.GetBackendName, "", "the backend name") : "";

    internal static string? SegmentId() => s_mainServer is { } s ? Read(s.GetGameSegmentId, "", "the segment id") : "";

    internal static string? SegmentName() => s_mainServer is { } s ? Read(s.GetGameSegmentName, "", "the segment name") : "";

    internal static string? SegmentedSessionId() =>
        s_mainServer is { } s ? Read(s.GetGameSegmentedSessionId, "", "the segmented session id") : "";

    static Vevuzari.GameCoreAccess.ProgressManagerAccess? Progress => Vevuzari.GameCore?.ProgressManager;

    internal static int CurrentLevel() => Progress is { } p ? Read(p.GetCurrentLevel, 0, "the current level") : 0;

    internal static int CurrentStage() => Progress is { } p ? Read(p.GetCurrentStage, 0, "the current stage") : 0;

    internal static int LastActiveLevel() => Progress is { } p ? Read(p.GetLastActiveLevel, 0, "the last active level") : 0;

    internal static int LastActiveStage() => Progress is { } p ? Read(p.GetLastActiveStage, 0, "the last active stage") : 0;

    internal static bool IsStageActive() => Progress is { } p && Read(p.IsStageActive, false, "whether a stage is active");

    internal static string? Region() => s_device is { } d ? Read(d.GetRegion, null, "the region") : null;

    internal static string? AttributionId() => s_attributionDeviceId is { } f ? Read(f, null, "the attribution id") : null;

    internal static long EngineSession()
    {
        if (s_engineSessionNumber is { } f) return Read(f, 0L, "the engine session number");
        // Stable for the run: the moment analytics first asked, in seconds.
        if (s_runSessionNumber == 0) s_runSessionNumber = VTCore.Utils.TimeUtils.GetEpochTimeSeconds();
        return s_runSessionNumber;
    }

    /// <summary>The vendor id for crash-log lines: only once the terms of use are accepted, else empty.</summary>
    internal static string VendorIdForLogs() => TermsAccepted() ? VendorId() ?? "" : "";

    /// <summary>Adds a line to the crash reporter's log, when one is attached.</summary>
    internal static void CrashLog(string line)
    {
        try
        {
            VTFirebase.FirebaseManager.AttachedCrashReporter?.Log(line);
        }
        catch (Exception e)
        {
            Debugger.Warning("Writing to the crash log failed: " + e.Message, Channel);
        }
    }

    internal static void NonFatal(Exception e)
    {
        if (s_reportNonFatal is not { } report) return;
        try
        {
            report(e);
        }
        catch (Exception inner)
        {
            Debugger.Warning("Reporting a non-fatal exception failed: " + inner.Message, Channel);
        }
    }
}
