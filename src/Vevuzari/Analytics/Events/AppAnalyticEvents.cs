/*
 * Holds the analytics events about the app itself, such as player ids, start-up, installs, device
 * facts, countries, consents and screens. Each class passes its event name to the AnalyticEvent
 * constructor and then fills its parameter fields, from its arguments or from engine values, so
 * the payload is set once the constructor returns. Event and parameter names appear twice, in the
 * attribute and in the code, as separate literals that have to be kept equal by hand. Arguments
 * are stored without checks, so the caller answers for their content. The static helpers that turn
 * engine values into reported text can be used without building an event.
 */
using System.Runtime.InteropServices;
using Merivane.Engine;

namespace VTAnalytics;

/// <summary>
/// The id travels as a type and value pair, so another kind of id needs only another type text and
/// no new parameter. With PLAYER_ID_TYPE_VENDOR the event reports player_id_type as "vendor_id"
/// beside the id itself.
/// </summary>
[AnalyticsEvent("user_update", "An id of the player became known.")]
public class UserUpdateEvent : AnalyticEvent
{
    /// <summary>
    /// Sent as is in player_id_type. The constructor accepts other texts too, so changing this one
    /// changes what is reported without any compile error.
    /// </summary>
    public const string PLAYER_ID_TYPE_VENDOR = "vendor_id";

    [AnalyticsEventParameter("player_id_type", "Which id of the player this is.")]
    public readonly AnalyticsParameter<string?> playerIdType = new("player_id_type");

    [AnalyticsEventParameter("player_id_value", "The id.")]
    public readonly AnalyticsParameter<string?> playerIdValue = new("player_id_value");

    public UserUpdateEvent(string? playerIdType, string? playerIdValue) : base("user_update")
    {
        // The argument has the same name as the field, so "this." is needed to reach the parameter
        // object instead of the string.
        this.playerIdType.SetValue(playerIdType);
        this.playerIdValue.SetValue(playerIdValue);
    }
}

[AnalyticsEvent("game_loaded", "Start-up loading completed.")]
public class GameLoadedEvent : AnalyticEvent
{
    [AnalyticsEventParameter("game_settings_loaded", "Whether a settings update arrived before loading completed.")]
    public readonly AnalyticsParameter<bool> gameSettingsLoaded = new("game_settings_loaded");

    /// <summary>
    /// The caller decides the flag. A false is set like a true, so "no settings update yet" is
    /// reported and not left out.
    /// </summary>
    public GameLoadedEvent(bool gameSettingsLoaded) : base("game_loaded") => this.gameSettingsLoaded.SetValue(gameSettingsLoaded);
}

[AnalyticsEvent("ab_test", "The player's test segment became known or changed.")]
public class AbTestEvent : AnalyticEvent
{
    [AnalyticsEventParameter("ab_test_name", "The segment's name.")]
    public readonly AnalyticsParameter<string?> abTestName = new("ab_test_name");

    [AnalyticsEventParameter("ab_test_group", "The segment's id.")]
    public readonly AnalyticsParameter<string?> abTestGroup = new("ab_test_group");

    /// <summary>
    /// Both arguments are strings, so swapping them still compiles: the name comes first and the
    /// id, reported as the group, second.
    /// </summary>
    public AbTestEvent(string? abTestName, string? abTestGroup) : base("ab_test")
    {
        this.abTestName.SetValue(abTestName);
        this.abTestGroup.SetValue(abTestGroup);
    }
}

[AnalyticsEvent("session", "A session of the event pipeline started or ended.")]
public class SessionEvent : AnalyticEvent
{
    [AnalyticsEventParameter("session_context", "\"started\" or \"ended\".")]
    public readonly AnalyticsParameter<string?> sessionContext = new("session_context");

    /// <summary>
    /// The text is not checked against the two expected words, so a misspelt context would be
    /// reported as it stands.
    /// </summary>
    public SessionEvent(string? sessionContext) : base("session") => this.sessionContext.SetValue(sessionContext);
}

[AnalyticsEvent("app_lifecycle", "The app started.")]
public class AppLifeCycleEvent : AnalyticEvent
{
    [AnalyticsEventParameter("vtsdk_version", "The SDK's version.")]
    public readonly AnalyticsParameter<string> vtsdkVersion = new("vtsdk_version");

    [AnalyticsEventParameter("connection_type", "How the device reaches the internet: offline, cellular, wifi or unknown.")]
    public readonly AnalyticsParameter<string> connectionType = new("connection_type");

    [AnalyticsEventParameter("session_context", "The life-cycle step, \"started\".")]
    public readonly AnalyticsParameter<string?> sessionContext = new("session_context");

    /// <summary>
    /// Only the life-cycle step comes from the caller. The connection type is worked out during
    /// construction, so it describes the network at the moment the event was built, not when it is
    /// sent.
    /// </summary>
    public AppLifeCycleEvent(string? sessionContext) : base("app_lifecycle")
    {
        vtsdkVersion.SetValue(BaseSchema.SDK_VERSION);
        connectionType.SetValue(ConnectionType(Application.InternetReachability));
        this.sessionContext.SetValue(sessionContext);
    }

    /// <summary>
    /// Depends on its argument alone, so it can be called apart from the event. The last arm turns
    /// an unlisted value into "unknown"; without it the switch would throw and the event could not
    /// be built.
    /// </summary>
    public static string ConnectionType(NetworkReachability reachability) => reachability switch
    {
        NetworkReachability.NotReachable => "offline",
        NetworkReachability.ReachableViaCarrierDataNetwork => "cellular",
        NetworkReachability.ReachableViaLocalAreaNetwork => "wifi",
        _ => "unknown",
    };
}

[AnalyticsEvent("install", "The app was installed (sent once per install).")]
public class InstallEvent : AnalyticEvent
{
    [AnalyticsEventParameter("install_mode", "How the app was installed, as the platform names it.")]
    public readonly AnalyticsParameter<string?> installMode = new("install_mode");

    [AnalyticsEventParameter("install_name", "The installer's package name.")]
    public readonly AnalyticsParameter<string?> installName = new("install_name");

    [AnalyticsEventParameter("install_bundle_id", "The app's package identifier.")]
    public readonly AnalyticsParameter<string> installBundleId = new("install_bundle_id");

    /// <summary>
    /// Takes no arguments because the facts come from the device source and the engine. A missing
    /// device source leaves two of them null and does not stop the event.
    /// </summary>
    public InstallEvent() : base("install")
    {
        var device = AnalyticsSources.Device;
        // The null test comes first because making a delegate from a method of a null object
        // throws. The getter is handed to Read uncalled, together with the fallback null and a
        // label naming the value.
        installMode.SetValue(device == null ? null : AnalyticsSources.Read(device.GetInstallMode, null, "the install mode"));
        installName.SetValue(device == null ? null : AnalyticsSources.Read(device.GetInstallerName, null, "the installer name"));
        // Comes from the engine and not from the device source, so it is set even when that source
        // is null.
        installBundleId.SetValue(Application.Identifier);
    }
}

[AnalyticsEvent("device_info", "The device's facts (sent once per install).")]
public class DeviceInfo : AnalyticEvent
{
    [AnalyticsEventParameter("device_model", "The device model.")]
    public readonly AnalyticsParameter<string?> deviceModel = new("device_model");

    [AnalyticsEventParameter("device_os", "The operating system's name: the first two words of its text.")]
    public readonly AnalyticsParameter<string?> deviceOs = new("device_os");

    [AnalyticsEventParameter("device_os_version", "The operating system's version: the third word of its text.")]
    public readonly AnalyticsParameter<string?> deviceOsVersion = new("device_os_version");

    [AnalyticsEventParameter("device_screen_dpi", "The screen's dots per inch.")]
    public readonly AnalyticsParameter<float> deviceScreenDpi = new("device_screen_dpi");

    [AnalyticsEventParameter("device_screen_width", "The screen's width in pixels.")]
    public readonly AnalyticsParameter<float> deviceScreenWidth = new("device_screen_width");

    [AnalyticsEventParameter("device_screen_height", "The screen's height in pixels.")]
    public readonly AnalyticsParameter<float> deviceScreenHeight = new("device_screen_height");

    /// <summary>
    /// A float holds whole numbers exactly up to 16,777,216, so a size in MB below that is reported
    /// unrounded.
    /// </summary>
    [AnalyticsEventParameter("device_system_memory", "The system memory in MB.")]
    public readonly AnalyticsParameter<float> deviceSystemMemory = new("device_system_memory");

    [AnalyticsEventParameter("device_processor_type", "The processor type.")]
    public readonly AnalyticsParameter<string?> deviceProcessorType = new("device_processor_type");

    [AnalyticsEventParameter("device_gpu_name", "The graphics device's name; absent when the platform does not report one.")]
    public readonly AnalyticsParameter<string?> deviceGpuName = new("device_gpu_name");

    /// <summary>
    /// Reads the engine's values once, at construction. A later change, such as a new screen size,
    /// does not reach an event already built.
    /// </summary>
    public DeviceInfo() : base("device_info")
    {
        deviceModel.SetValue(SystemInfo.DeviceModel);
        // Name and version are cut from one reading of the text, so the two parameters agree with
        // each other.
        var (os, version) = SplitOperatingSystem(SystemInfo.OperatingSystemName);
        deviceOs.SetValue(os);
        deviceOsVersion.SetValue(version);
        deviceScreenDpi.SetValue(Screen.Dpi);
        deviceScreenWidth.SetValue(Screen.Width);
        deviceScreenHeight.SetValue(Screen.Height);
        deviceSystemMemory.SetValue(SystemInfo.SystemMemorySize);
        // This is the architecture the process runs as, not the chip's model name: a 32-bit ARM
        // build on a 64-bit ARM device reports "Arm", not "Arm64".
        deviceProcessorType.SetValue(ProcessorType());
    }

    /// <summary>The processor type as analytics reports it.</summary>
    public static string ProcessorType() => RuntimeInformation.ProcessArchitecture.ToString();

    /// <summary>
    /// "Android OS 13 / API-33" gives ("Android OS", "13"). A text of fewer than three words gives its first word
    /// and, when there is one, its second as the version.
    /// </summary>
    public static (string? os, string? version) SplitOperatingSystem(string? text)
    {
        // Null is treated as empty text, and empty entries are dropped so that doubled or leading
        // spaces do not shift the words. Null, "" and "   " all give zero words.
        string[] words = (text ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // From three words on, the rest is ignored: "Windows 11 (10.0.22631) 64bit" gives
        // ("Windows 11", "(10.0.22631)"). Two words such as "Linux 6.1" give ("Linux", "6.1"), and
        // a single word has a null version.
        return words.Length switch
        {
            0 => (null, null),
            1 => (words[0], null),
            2 => (words[0], words[1]),
            _ => (words[0] + " " + words[1], words[2]),
        };
    }
}

[AnalyticsEvent("app_update", "The app was updated from another version.")]
public class AppUpdateEvent : AnalyticEvent
{
    [AnalyticsEventParameter("previous_app_version", "The version updated from.")]
    public readonly AnalyticsParameter<string?> previousAppVersion = new("previous_app_version");

    /// <summary>
    /// The event does not compare the given version with the running one; the caller has to know
    /// that an update took place.
    /// </summary>
    public AppUpdateEvent(string? previousAppVersion) : base("app_update") => this.previousAppVersion.SetValue(previousAppVersion);
}

[AnalyticsEvent("ntp_time_received", "Network time arrived; the event carries both clocks of the same moment.")]
public class NTPTimeReceivedEvent : AnalyticEvent
{
    /// <summary>
    /// The device clock is read during construction, so the event has to be built right when
    /// network time arrives for both clocks to describe the same moment.
    /// </summary>
    public NTPTimeReceivedEvent() : base("ntp_time_received")
    {
        // The only event with both creation times.
        eventCreatedTimeDevice.SetValue(VTCore.Utils.TimeUtils.GetEpochTimeMills());
    }
}

[AnalyticsEvent("server_country_received", "The publisher server answered the country request.")]
public class ServerCountryReceivedEvent : AnalyticEvent
{
    [AnalyticsEventParameter("install_server_country", "The country code of the server's answer.")]
    public readonly AnalyticsParameter<string?> installServerCountry = new("install_server_country");

    /// <summary>
    /// The country is stored as the caller passes it, null included, with no check of its form.
    /// </summary>
    public ServerCountryReceivedEvent(string? country) : base("server_country_received") => installServerCountry.SetValue(country);
}

[AnalyticsEvent("store_country_received", "The store's country became known.")]
public class StoreCountryReceivedEvent : AnalyticEvent
{
    [AnalyticsEventParameter("install_store_country", "The store's two-letter country code.")]
    public readonly AnalyticsParameter<string?> installStoreCountry = new("install_store_country");

    /// <summary>
    /// Neither the length nor the letter case of the code is checked here. The key differs from the
    /// server's country, so the two answers can be compared.
    /// </summary>
    public StoreCountryReceivedEvent(string? country) : base("store_country_received") => installStoreCountry.SetValue(country);
}

[AnalyticsEvent("google_ump_acceptance", "The consent form was dismissed.")]
public class GoogleUmpAcceptanceEvent : AnalyticEvent
{
    [AnalyticsEventParameter("user_accepted", "Whether the user accepted.")]
    public readonly AnalyticsParameter<bool> userAccepted = new("user_accepted");

    /// <summary>
    /// A refusal is reported as false, which keeps it distinct from a form that was never dismissed
    /// and so sent no event.
    /// </summary>
    public GoogleUmpAcceptanceEvent(bool userAccepted) : base("google_ump_acceptance") => this.userAccepted.SetValue(userAccepted);
}

[AnalyticsEvent("idfa_acceptance", "The tracking prompt was answered.")]
public class IdfaAcceptanceEvent : AnalyticEvent
{
    [AnalyticsEventParameter("user_accepted", "Whether the user accepted tracking.")]
    public readonly AnalyticsParameter<bool> userAccepted = new("user_accepted");

    /// <summary>
    /// Shares the key user_accepted with the other consent events, so only the event name tells
    /// which question was answered.
    /// </summary>
    public IdfaAcceptanceEvent(bool userAccepted) : base("idfa_acceptance") => this.userAccepted.SetValue(userAccepted);
}

[AnalyticsEvent("terms_and_conditions_acceptance", "The player accepted the terms of use.")]
public class TermsAndConditionsAcceptanceEvent : AnalyticEvent
{
    [AnalyticsEventParameter("user_accepted", "Whether the terms were accepted.")]
    public readonly AnalyticsParameter<bool> userAccepted = new("user_accepted");

    /// <summary>
    /// The default is true, so a call without an argument reports acceptance; a refusal has to be
    /// passed as an explicit false.
    /// </summary>
    public TermsAndConditionsAcceptanceEvent(bool userAccepted = true) : base("terms_and_conditions_acceptance") =>
        this.userAccepted.SetValue(userAccepted);
}

[AnalyticsEvent("screen_entered", "A screen loaded.")]
public class ScreenEnteredEvent : AnalyticEvent
{
    [AnalyticsEventParameter("screen_name", "The screen's name.")]
    public readonly AnalyticsParameter<string?> screenName = new("screen_name");

    [AnalyticsEventParameter("screen_transition_id", "An id shared by a screen's entry and exit.")]
    public readonly AnalyticsParameter<string?> screenTransitionId = new("screen_transition_id");

    /// <summary>
    /// The event does not create the transition id. The caller has to make one and keep it until
    /// the screen unloads.
    /// </summary>
    public ScreenEnteredEvent(string? screenName, string? screenTransitionId) : base("screen_entered")
    {
        this.screenName.SetValue(screenName);
        this.screenTransitionId.SetValue(screenTransitionId);
    }
}

[AnalyticsEvent("screen_exited", "A screen unloaded.")]
public class ScreenExitedEvent : AnalyticEvent
{
    [AnalyticsEventParameter("screen_name", "The screen's name.")]
    public readonly AnalyticsParameter<string?> screenName = new("screen_name");

    [AnalyticsEventParameter("screen_transition_id", "An id shared by a screen's entry and exit.")]
    public readonly AnalyticsParameter<string?> screenTransitionId = new("screen_transition_id");

    /// <summary>
    /// Pass the id given to the matching ScreenEnteredEvent; with another id the entry and the exit
    /// can no longer be paired.
    /// </summary>
    public ScreenExitedEvent(string? screenName, string? screenTransitionId) : base("screen_exited")
    {
        this.screenName.SetValue(screenName);
        this.screenTransitionId.SetValue(screenTransitionId);
    }
}

[AnalyticsEvent("sdk_init", "A start-up stage or system finished.")]
public class SDKInitEvent : AnalyticEvent
{
    [AnalyticsEventParameter("sdk_init_success", "Whether the stage or system succeeded.")]
    public readonly AnalyticsParameter<bool> sdkInitSuccess = new("sdk_init_success");

    [AnalyticsEventParameter("sdk_init_stage", "The stage's or system's name.")]
    public readonly AnalyticsParameter<string?> sdkInitStage = new("sdk_init_stage");

    /// <summary>
    /// Failures use the same event with false, so the stage name should be given in both cases to
    /// show what failed.
    /// </summary>
    public SDKInitEvent(bool sdkInitSuccess, string? sdkInitStage) : base("sdk_init")
    {
        this.sdkInitSuccess.SetValue(sdkInitSuccess);
        this.sdkInitStage.SetValue(sdkInitStage);
    }
}
