/*
 * Builds the records around an app run: session start and end, install, loading, settings arrival,
 * SDK start-up, advertising id and consent answers, test groups and attribution data. Most are
 * closed and complete once constructed. AppInstallSchema is open: its constructor gathers the
 * device facts, and UpdateCountryCode and UpdateAppsFlyerID add what is known only later. Device,
 * statistics, region and settings come through AnalyticsSources, and the code checks for a missing
 * source before using it, leaving keys out or storing a default.
 */
using Merivane.Engine;
using static VTAnalytics.AnalyticParameterTypes;

namespace VTAnalytics;

public class SessionSchema : ClosedSchema
{
    public const string EVENT_NAME = "app_session";

    public enum State
    {
        STARTED = 0,
        ENDED = 1,
    }

    /// <summary>
    /// Both states carry the state and the backend name. ENDED adds play time and ad time; STARTED
    /// adds bandwidth, disk space and memory, and only while the low-end device test is on.
    /// </summary>
    public SessionSchema(State state)
    {
        m_eventName = EVENT_NAME;
        // The state is stored in capitals, as "STARTED" or "ENDED", unlike the lower-cased enum
        // values of the progress records.
        SetDictValue<AppActionContext>(state.ToString());
        SetDictValue<GameBackend>(AnalyticsSources.BackendName());
        var stats = AnalyticsSources.UsageStats;
        // The state and backend are already stored, so a session without usage statistics still
        // gives a usable record.
        if (stats == null) return;
        if (state == State.ENDED)
        {
            // The getter itself is passed, not its result, together with a fallback and a
            // description of what is being read.
            SetDictValue<AppPlayTime>(AnalyticsSources.Read(stats.GetSessionGameplayDuration, 0L, "the session's gameplay time"));
            SetDictValue<AppAdTime>(AnalyticsSources.Read(stats.GetSessionAdWatchedDuration, 0L, "the session's ad time"));
        }
        else if (LowEndDeviceTestEnabled())
        {
            SetDictValue<GameDeviceNetworkBandwidth>(AnalyticsSources.Read(stats.GetDownloadSpeed, 0f, "the download speed"));
            SetDictValue<GameDeviceAvailableDiskSpace>(AnalyticsSources.Read(stats.GetAvailableDiskSpaceInMB, 0, "the free disk space"));
            SetDictValue<GameDeviceAvailableRAM>(AnalyticsSources.Read(stats.GetAvailableRAMSpaceInMB, 0, "the free memory"));
        }
    }

    // Any missing link of the settings chain counts as switched off.
    static bool LowEndDeviceTestEnabled() =>
        AnalyticsSources.Settings() is { } settings &&
        AnalyticsSources.Read(() => settings.XPromo?.EnableLowEndDeviceSupportTest ?? false, false, "the low-end device test switch");
}

/// <summary>The install record: opened once per install, filled with country and attribution id when loading completes.</summary>
public class AppInstallSchema : OpenSchema
{
    public const string EVENT_NAME = "app_install";
    public const string DEVICE_TYPE_TABLET = "TABLET";
    public const string DEVICE_TYPE_MOBILE = "MOBILE";

    public AppInstallSchema()
    {
        m_eventName = EVENT_NAME;
        var device = AnalyticsSources.Device;
        SetDictValue<GameDevicePlatform>(AnalyticsBuildSettings.DEVICE_PLATFORM);
        // The platform may not say how the app was installed; the keys then stay out.
        if (device != null)
        {
            SetDictValueWhenGiven<InstallMode>(AnalyticsSources.Read(device.GetInstallMode, null, "the install mode"));
            SetDictValueWhenGiven<InstallName>(AnalyticsSources.Read(device.GetInstallerName, null, "the installer name"));
        }
        SetDictValue<GameDeviceModel>(SystemInfo.DeviceModel);
        SetDictValue<GameDeviceOS>(SystemInfo.OperatingSystemName);
        // The cast drops the fraction, so a density of 326.7 is stored as 326.
        SetDictValue<GameDeviceScreenDPI>((int)Screen.Dpi);
        SetDictValue<GameDeviceScreenHeight>(Screen.Height);
        SetDictValue<GameDeviceScreenWidth>(Screen.Width);
        SetDictValue<GameDeviceSystemMemory>(SystemInfo.SystemMemorySize);
        SetDictValue<GameDeviceProcessorType>(DeviceInfo.ProcessorType());
        // Unlike the install mode and name, the screen size is stored even without a device
        // source, as 0, so 0 means unknown here.
        SetDictValue<GameDeviceScreenSize>(device == null ? 0f
            : AnalyticsSources.Read(device.GetPhysicalDiagonalScreenSizeInInches, 0f, "the screen size"));
        // Without a device source this is false, so an unknown device is reported as MOBILE.
        bool tablet = device != null && AnalyticsSources.Read(device.IsDeviceTablet, false, "whether the device is a tablet");
        SetDictValue<GameDeviceType>(tablet ? DEVICE_TYPE_TABLET : DEVICE_TYPE_MOBILE);
    }

    /// <summary>
    /// One key for the class, so later code can find the open install record without knowing any of
    /// its values.
    /// </summary>
    public override string GetUniqueKeyForJoin() => GetType().FullName!;

    public void UpdateCountryCode()
    {
        // A null or empty region leaves the country as it was; otherwise "gb" is stored as "GB",
        // with invariant casing so the code does not vary with the device's culture.
        string? region = AnalyticsSources.Region();
        if (!string.IsNullOrEmpty(region)) SetDictValue<GameDeviceCountry>(region.ToUpperInvariant());
    }

    /// <summary>
    /// May be called before the id is known: the when-given call is there for a missing id, and a
    /// later call can still supply it.
    /// </summary>
    public void UpdateAppsFlyerID() => SetDictValueWhenGiven<GameAppsFlyerID>(AnalyticsSources.AttributionId());
}

public class GameLoadedSchema : ClosedSchema
{
    public const string EVENT_NAME = "game_loaded";

    public GameLoadedSchema(int bootCount, bool settingsReceived)
    {
        m_eventName = EVENT_NAME;
        SetDictValue<GameBootCount>(bootCount);
        SetDictValue<GameSettingsReceived>(settingsReceived);
    }
}

public class GameSettingsReceivedSchema : ClosedSchema
{
    public const string EVENT_NAME = "game_settings_received";

    public GameSettingsReceivedSchema(float duration, int bootCount)
    {
        m_eventName = EVENT_NAME;
        SetDictValue<GameSettingsDuration>(duration);
        SetDictValue<GameBootCount>(bootCount);
    }
}

public class SDKInitSchema : ClosedSchema
{
    public const string EVENT_NAME = "sdk_init";

    /// <summary>
    /// The outcome goes under AppActionVerified and the duration is in milliseconds by the
    /// parameter's name, whereas the push records use AppActionDuration for other lengths of time.
    /// </summary>
    public SDKInitSchema(bool initialised, string? context, string? systemStatusReport, long durationMs)
    {
        m_eventName = EVENT_NAME;
        SetDictValue<AppActionVerified>(initialised);
        SetDictValue<AppActionContext>(context);
        SetDictValue<AppActionDuration>(durationMs);
        // The status report is optional and goes in the parameter for very long text, apart from
        // the short context.
        SetDictValueWhenGiven<VeryLongString>(systemStatusReport);
    }
}

public class AppsFlyerStartCalledSchema : ClosedSchema
{
    public const string EVENT_NAME = "game_appsflyer_start_called";

    public AppsFlyerStartCalledSchema()
    {
        m_eventName = EVENT_NAME;
        // The boot count is added only when usage statistics exist; the record itself is built
        // either way.
        if (AnalyticsSources.UsageStats is { } stats)
            SetDictValue<GameBootCount>(AnalyticsSources.Read(stats.GetNumberOfBoots, 0, "the boot count"));
    }
}

public class AdvertisingIDSchema : ClosedSchema
{
    public const string EVENT_NAME = "hashed_ad_id";

    public AdvertisingIDSchema(string? hashedAdvertisingId)
    {
        m_eventName = EVENT_NAME;
        // The id is stored as received; no hashing happens here, so the caller must pass the
        // hashed form.
        SetDictValue<GameAdvertiserID>(hashedAdvertisingId);
    }
}

public class IDFAAnsweredSchema : ClosedSchema
{
    public const string EVENT_NAME = "idfa_answered";

    public IDFAAnsweredSchema(bool accepted, string? context)
    {
        m_eventName = EVENT_NAME;
        SetDictValue<AppActionAccepted>(accepted);
        SetDictValue<AppActionContext>(context);
    }
}

public class OstrelABTestSchema : ClosedSchema
{
    public const string EVENT_NAME = "ostrel_ab_test";

    public OstrelABTestSchema(string? abGroupId, string? abTestId)
    {
        m_eventName = EVENT_NAME;
        // Group and test id are handled separately, so a record can carry either one without the
        // other.
        SetDictValueWhenGiven<AppAdABGroup>(abGroupId);
        SetDictValueWhenGiven<AppAdSegmentName>(abTestId);
    }
}

public class AppsFlyerConversionDataSchema : ClosedSchema
{
    public const string EVENT_NAME = "af_conversion_data";

    /// <summary>
    /// Any argument may be null, and each null leaves its own key out. Eight of the ten are strings
    /// in a row or nearly so, which the compiler cannot tell apart, so named arguments guard
    /// against swapped ids.
    /// </summary>
    public AppsFlyerConversionDataSchema(
        string? mediaSource,
        long? installTime,
        long? clickTime,
        string? status,
        string? siteId,
        string? adGroupId,
        string? adSet,
        string? adSetId,
        string? campaign,
        string? campaignId)
    {
        m_eventName = EVENT_NAME;
        if (mediaSource != null) SetDictValue<AppAFMediaSource>(mediaSource);
        // The pattern unwraps the nullable, so a time of 0 is still stored and only null is
        // skipped.
        if (installTime is long install) SetDictValue<AppAFInstallTime>(install);
        if (clickTime is long click) SetDictValue<AppAFClickTime>(click);
        // Only null is skipped here: an empty text is still passed on, while the region below must
        // be non-empty.
        if (status != null) SetDictValue<AppAFStatus>(status);
        if (siteId != null) SetDictValue<AppAFSiteID>(siteId);
        if (adGroupId != null) SetDictValue<AppAFAdgroupID>(adGroupId);
        if (adSet != null) SetDictValue<AppAFAdset>(adSet);
        if (adSetId != null) SetDictValue<AppAFAdsetID>(adSetId);
        if (campaign != null) SetDictValue<AppAFCampaign>(campaign);
        if (campaignId != null) SetDictValue<AppAFCampaignID>(campaignId);
        // The country does not come from the conversion data but from the device's region, read
        // when the record is built.
        string? region = AnalyticsSources.Region();
        if (!string.IsNullOrEmpty(region)) SetDictValue<GameDeviceCountry>(region.ToUpperInvariant());
    }
}
