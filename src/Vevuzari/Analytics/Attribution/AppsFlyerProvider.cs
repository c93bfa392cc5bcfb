using Merivane.Engine;
using Merivane.Platform.Attribution;
using VTCore;
using VTCore.Debugging;
using VTCore.Device;
using VTCore.Events;
using VTCore.SaveData;
using VTCore.Utils;

namespace VTAnalytics.Attribution;

/// <summary>
/// The attribution provider. It initialises the SDK at start-up and starts tracking at its start-up queue turn, but
/// only once tracking is allowed (else at the first allowing decision); the turn ends either way. When the SDK
/// answers its start the game-side events manager is made and the device id is reported once per install. The
/// player's ids (the customer user id, the device-id report) wait for the terms of use; log lines name the keys of
/// the customer user id, never the ids.
/// </summary>
public class AppsFlyerProvider : ProviderBase
{
    public const string EVENTS_QUEUE_ID = EventsQueueClients.ATTRIBUTION;
    public const int WAIT_ATT_AUTHORIZATION_TIME_IN_SECONDS = 75;
    public const string PLAYER_ID_TYPE = "appsflyer_id";

    /// <summary>The environment variable that holds the developer key; nothing is built in.</summary>
    public const string DEV_KEY_VARIABLE = "MERIVANE_ATTRIBUTION_DEV_KEY";

    public const string VENDOR_ID_KEY = "vendorID";
    public const string APP_INSTALL_ID_KEY = "app_install_id";
    public const string GAME_PLAYER_ID_KEY = "game_player_id";

    const int Channel = (int)SharedSystems.Systems.ATTRIBUTION;

    AppsFlyerEventsManager? m_appsFlyerEventsManager;
    AppsFlyerCrossPromoManager? m_appsFlyerCrossPromoManager;
#pragma warning disable CS0414 // kept as the SDK has it; nothing reads it on this platform
    bool m_userDeclined;
#pragma warning restore CS0414
    bool m_appsFlyerStarted;
    bool m_appsFlyerStartCallbackCalled;
    readonly string m_appID;
    readonly string m_devKey;

    readonly IAttributionSdk m_sdk;
    bool m_waitingForConsent;
    bool m_waitingForTerms;
    bool m_initialised;

    public AppsFlyerProvider() : this(null) { }

    public AppsFlyerProvider(IAttributionSdk? sdk)
    {
        m_sdk = sdk ?? AttributionSdks.Sdk;
        m_appID = string.Empty;
        m_devKey = Environment.GetEnvironmentVariable(DEV_KEY_VARIABLE) ?? string.Empty;
        m_userDeclined = false;
    }

    public AppsFlyerEventsManager? EventsManager => m_appsFlyerEventsManager;
    public AppsFlyerCrossPromoManager? CrossPromoManager => m_appsFlyerCrossPromoManager;
    public bool IsTrackingStarted => m_appsFlyerStarted;
    public bool IsSdkStarted => m_appsFlyerStartCallbackCalled;

    public override void Initialise()
    {
        if (m_initialised) return;
        m_initialised = true;
        Log("AppsFlyer Initialise");
        m_sdk.SetIsDebug(false);
        AppsFlyerEventsListener.OnAppsFlyerStartedEvent += OnAppsFlyerStarted;
        AppsFlyerEventsListener.OnDeepLinkReceivedEvent += OnDeepLinkReceived;
        AppsFlyerEventsListener.OnConversionDataSuccessEvent += OnConversionDataSuccess;
        AppsFlyerEventsListener.OnConversionDataFailEvent += OnConversionDataFail;
        AppsFlyerEventsListener.OnAppOpenAttributionSuccessEvent += OnAppOpenAttributionSuccess;
        AppsFlyerEventsListener.OnAppOpenAttributionFailEvent += OnAppOpenAttributionFail;
        AppsFlyerEventsListener.Initialise();
        var listener = AppsFlyerEventsListener.Instance;
        m_sdk.InitSdk(m_devKey, m_appID, listener);
        listener?.StartListening(m_sdk);
        m_sdk.EnableTcfDataCollection(true);
        SetCustomerUserID();
        TrackingConsent.Listen();
        Vevuzari.Core?.EventsQueue?.Subscribe(StartAppsFlyer, EVENTS_QUEUE_ID);
        CoreEvents.PlayerCreated += HandlePlayerChanged;
        CoreEvents.PlayerUpdated += HandlePlayerChanged;
        CoreEvents.OnTermsOfUseAccepted += HandleTermsOfUseAccepted;
    }

    // ---- ids -------------------------------------------------------------------------------------------------

    static bool TermsAccepted()
    {
        try { return Vevuzari.Core?.AreTermsOfUseAccepted() ?? false; }
        catch (InvalidOperationException) { return false; }
    }

    /// <summary>Hands the SDK the customer user id, once the terms of use are accepted.</summary>
    public void SetCustomerUserID()
    {
        if (!TermsAccepted())
        {
            Log("SetCustomerUserID() waits for the terms of use");
            return;
        }
        var ids = CustomerUserIdTable();
        if (ids == null) return;
        string? text = JsonSerializer.JsonEncode(ids, true);
        if (string.IsNullOrEmpty(text)) return;
        m_sdk.SetCustomerUserId(text);
        Log("SetCustomerUserID() keys: " + string.Join(", ", ids.Keys));
    }

    /// <summary>The game's ids for attribution; null when the vendor id cannot be had yet.</summary>
    internal static Dictionary<string, object?>? CustomerUserIdTable()
    {
        string vendorId;
        try { vendorId = VendorID.get(); }
        catch (InvalidOperationException)
        {
            return null; // no save data to keep the vendor id in yet
        }
        var ids = new Dictionary<string, object?>
        {
            [VENDOR_ID_KEY] = vendorId,
            [APP_INSTALL_ID_KEY] = Vevuzari.Core?.GetInstallID() ?? "",
        };
        if (AnalyticsSources.HasPlayer()) ids[GAME_PLAYER_ID_KEY] = AnalyticsSources.PlayerId() ?? "";
        return ids;
    }

    void HandlePlayerChanged() => Guard(nameof(SetCustomerUserID), SetCustomerUserID);

    void HandleTermsOfUseAccepted() => Guard(nameof(HandleTermsOfUseAccepted), () =>
    {
        SetCustomerUserID();
        if (m_waitingForTerms) SendAppsFlyerIdEvent();
    });

    // ---- start ------------------------------------------------------------------------------------------------

    /// <summary>The start-up queue turn: tracking starts now when allowed, else at the first allowing decision; the turn ends in every case.</summary>
    public void StartAppsFlyer()
    {
        try
        {
            if (!m_appsFlyerStarted)
            {
                if (TrackingConsent.CanTrack) StartTracking();
                else if (!m_waitingForConsent)
                {
                    m_waitingForConsent = true;
                    TrackingConsent.Decided += HandleTrackingDecided;
                    Log("AppsFlyer - start waits until tracking is allowed");
                }
            }
        }
        finally
        {
            Vevuzari.Core?.EventsQueue?.Unsubscribe(StartAppsFlyer);
        }
    }

    void HandleTrackingDecided(bool canTrack)
    {
        if (!canTrack || m_appsFlyerStarted) return;
        TrackingConsent.Decided -= HandleTrackingDecided;
        m_waitingForConsent = false;
        StartTracking();
    }

    void StartTracking()
    {
        m_sdk.StartSdk();
        m_appsFlyerStarted = true;
        Log("AppsFlyer - AppsFlyer start called");
        SendStartCalledAnalytic();
        m_appsFlyerCrossPromoManager = new AppsFlyerCrossPromoManager(m_sdk);
    }

    public void SendStartCalledAnalytic() => Vevuzari.Analytics?.AddEvent(new AppsFlyerStartCalledSchema());

    /// <summary>The SDK answered its start: only the first answer acts.</summary>
    public void OnAppsFlyerStarted(object sender, EventArgs args)
    {
        if (m_appsFlyerStartCallbackCalled) return;
        Log("AppsFlyer - SDK Started");
        m_appsFlyerStartCallbackCalled = true;
        m_appsFlyerEventsManager = new AppsFlyerEventsManager(m_sdk);
        SendAppsFlyerIdEvent();
    }

    /// <summary>Reports the SDK's device id to the event pipeline once per install, after the terms of use.</summary>
    public void SendAppsFlyerIdEvent()
    {
        if (BucketAttribution.SentAppsflyerIdEvent) return;
        if (!TermsAccepted())
        {
            m_waitingForTerms = true;
            Log("SendAppsFlyerIdEvent() waits for the terms of use");
            return;
        }
        m_waitingForTerms = false;
        string id = m_sdk.GetAppsFlyerId();
        Vevuzari.Analytics?.LogEvent(new UserUpdateEvent(PLAYER_ID_TYPE, id));
        BucketAttribution.SentAppsflyerIdEvent = true;
        Log("SendAppsFlyerIdEvent() sent " + PLAYER_ID_TYPE);
    }

    // ---- callbacks that are only logged -------------------------------------------------------------------------

    void OnDeepLinkReceived(object sender, EventArgs args)
    {
        if (args is DeepLinkEventArgs deepLink) Log("OnDeepLinkReceived status: " + deepLink.Status);
    }

    void OnConversionDataSuccess(string data) => Log("OnConversionDataSuccess data: " + data);

    void OnConversionDataFail(string error) => Log("OnConversionDataFail error: " + error);

    void OnAppOpenAttributionSuccess(string data) => Log("OnAppOpenAttributionSuccess attributionData: " + data);

    void OnAppOpenAttributionFail(string error) => Log("OnAppOpenAttributionFail error: " + error);

    // ---- forwarding -------------------------------------------------------------------------------------------

    public override void DoOnApplicationPause(bool pause) => m_appsFlyerEventsManager?.DoOnApplicationPause(pause);

    public override void SendLevelAchievedEvent(int level, float? score = null) => m_appsFlyerEventsManager?.SendLevelAchievedEvent(level, score);

    public override void SendEvent(string eventName, Dictionary<string, string>? parameters, int value) =>
        m_appsFlyerEventsManager?.SendAppsFlyerEvent(eventName, parameters, value);

    public override void AttributeCrossPromoClick(CrossPromoAttributionInfoBase info, Action<bool, string?>? callback)
    {
        if (m_appsFlyerCrossPromoManager != null) m_appsFlyerCrossPromoManager.AttributeClick(info, callback);
        else callback?.Invoke(false, null);
    }

    public override void AttributeCrossPromoImpression(CrossPromoAttributionInfoBase info) => m_appsFlyerCrossPromoManager?.AttributeImpression(info);

    // Handlers on the core hubs, which do not catch, never throw into the raiser.
    static void Guard(string what, Action work)
    {
        try { work(); }
        catch (Exception e) { Debugger.Error("AppsFlyerProvider - " + what + " failed: " + e); }
    }

    static void Log(string text) => Debugger.Log(text, Channel, Debugger.Colour.WHITE);
}
