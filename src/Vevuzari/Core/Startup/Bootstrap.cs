using System.Globalization;
using Merivane.Engine;
using Merivane.Platform.CrashReporting;
using VTAds.Ads;
using VTAnalytics;
using VTAnalytics.Attribution;
using VTAudio;
using VTCore.Debugging;
using VTCore.Device;
using VTCore.Events;
using VTCore.Facebook;
using VTCore.Loading;
using VTCore.Requests;
using VTCore.SaveData;
using VTCore.UI;
using VTCore.UseStats;
using VTCore.Utils;
using VTFirebase;
using VTGDPR.GDPR;
using VTGameCore.Bank;
using VTGameCore.Interface;
using VTGameCore.Progress;
using VTGameSettings;
using VTHaptics.Haptics;
using VTLocalisation.Localisation;
using VTMarket;
using VTRating.Rating;
using EngineLog = Merivane.Engine.Log;

namespace VTCore;

/// <summary>
/// The one component of the first scene that turns a bare engine start into a running SDK. It builds every service in
/// a fixed order, registers them with the facade, reports each system to the start-up analytics and starts the
/// loading gate; just before the game scene loads the gate calls <see cref="InitAfterLoading"/>, which builds what can
/// wait until then. For the rest of the run it forwards focus changes and quit to the services in a fixed order.
/// Services that are not part of this build yet have no step.
/// </summary>
public class Bootstrap : Behaviour
{
    public const string EXCEPTION_TYPE_KEY = "exception_type";
    public const string EXCEPTION_TYPE = "bootstrap_initialisation";
    public const string CONTEXT_BEFORE_LOADING = "before_loading";
    public const string CONTEXT_AFTER_LOADING = "after_loading";
    public const string FAILURE_FORMAT = "Bootstrap initialisation failed with exception: {0}";
    public const string MISSING_BANK_ERROR =
        "m_marketInterface.GetServerBank() = null, please make sure you have a bank system setup in your server submodule.";

    // The system names reported to the start-up analytics.
    public const string SYSTEM_DEBUGGER = "debugger";
    public const string SYSTEM_NTP_TIME = "NTPTime";
    public const string SYSTEM_CORE = "core";
    public const string SYSTEM_ANALYTICS = "analytics";
    public const string SYSTEM_ATTRIBUTION = "attribution";
    public const string SYSTEM_FIREBASE = "firebase";
    public const string SYSTEM_LOADING = "loadingSystem";
    public const string SYSTEM_GDPR = "gdpr";
    public const string SYSTEM_SERVER_SYSTEMS = "serverSystems";
    public const string SYSTEM_GAME_CORE = "gameCore";
    public const string SYSTEM_LOCALISATION = "localisation";
    public const string SYSTEM_ADS = "adsManager";
    public const string SYSTEM_FACEBOOK = "facebook";
    public const string SYSTEM_RATING = "rating";
    public const string SYSTEM_AUDIO = "audio";
    public const string SYSTEM_HAPTICS = "haptics";

    const int Channel = (int)SharedSystems.Systems.CORE;

    static Bootstrap? s_instance;

    static Bootstrap() => StaticReset.Register(() => s_instance = null);

    // ---- scene-set values ----------------------------------------------------------------------------------

    [SerializeField] CoreUIInterface? m_coreUIInterface;
    [SerializeField] CoreInputInterface? m_inputInterface;
    [SerializeField] List<ServerInterface?> m_serverInterfaces = new();
    [SerializeField] GameSettingsInterface? m_gameSettingsInterface;
    [SerializeField] MarketInterface? m_marketInterface;
    [SerializeField] SaveDataInterface? m_saveDataInterface;
    [SerializeField] BaseProvider? m_legacyAnalyticsProvider;
    [SerializeField] BaseProvider? m_analyticsProvider;
    [SerializeField] AudioInterface? m_audioInterface;
    [SerializeField] GameCoreInterface? m_gameCoreInterface;
    [SerializeField] LoadingInterface? m_loadingInterface;
    [SerializeField] GameObject?[] m_sceneExecutionOrder = Array.Empty<GameObject?>();
    [SerializeField] float m_watchdogSeconds = StartupWatchdog.DEFAULT_SECONDS;

    public CoreUIInterface? CoreUIInterface { get => m_coreUIInterface; set => m_coreUIInterface = value; }
    public CoreInputInterface? InputInterface { get => m_inputInterface; set => m_inputInterface = value; }
    public List<ServerInterface?> ServerInterfaces { get => m_serverInterfaces; set => m_serverInterfaces = value ?? new(); }
    public GameSettingsInterface? GameSettingsInterface { get => m_gameSettingsInterface; set => m_gameSettingsInterface = value; }
    public MarketInterface? MarketInterface { get => m_marketInterface; set => m_marketInterface = value; }
    public SaveDataInterface? SaveDataInterface { get => m_saveDataInterface; set => m_saveDataInterface = value; }
    public BaseProvider? LegacyAnalyticsProvider { get => m_legacyAnalyticsProvider; set => m_legacyAnalyticsProvider = value; }
    public BaseProvider? AnalyticsProvider { get => m_analyticsProvider; set => m_analyticsProvider = value; }
    public AudioInterface? AudioInterface { get => m_audioInterface; set => m_audioInterface = value; }
    public GameCoreInterface? GameCoreInterface { get => m_gameCoreInterface; set => m_gameCoreInterface = value; }
    public LoadingInterface? LoadingInterface { get => m_loadingInterface; set => m_loadingInterface = value; }

    /// <summary>Objects activated, in this order, at the end of the second half.</summary>
    public GameObject?[] SceneExecutionOrder { get => m_sceneExecutionOrder; set => m_sceneExecutionOrder = value ?? Array.Empty<GameObject?>(); }

    /// <summary>How long loading may take, not counting time a start-up pop-up waits for the player, before the error screen shows.</summary>
    public float WatchdogSeconds { get => m_watchdogSeconds; set => m_watchdogSeconds = value; }

    // ---- services ------------------------------------------------------------------------------------------

    SDKInitAnalyticsUtils? m_sdkInitAnalyticsUtils;
    NTPServerTimeManager? m_ntpServerTimeManager;
    CoreRequestsHandler? m_coreRequestsHandler;
    EventsQueue? m_eventsQueue;
    SaveDataManager? m_saveDataManager;
    UseStatsManager? m_useStatsManager;
    CoreUI? m_coreUI;
    VTInputController? m_inputController;
    NetworkSettingsManager? m_networkSettingsManager;
    VTIDFAManager? m_idfaManager;
    VTTermsOfUsePopupManager? m_termsOfUseManager;
    ServerInterface? m_mainServer;
    LegacyAnalyticsManager? m_legacyAnalyticsManager;
    AnalyticsManager? m_analyticsManager;
    EventValidator? m_eventValidator;
    AttributionManager? m_attributionManager;
    FacebookManager? m_facebookManager;
    bool m_revenueSubscribed;
    LoadingManager? m_loadingManager;
    GDPRManager? m_gdprManager;
    ServerManager? m_serverManager;
    GameSettingsManager? m_gameSettingsManager;
    MarketManager? m_marketManager;
    ProgressManager? m_progressManager;
    BaseBank? m_bank;
    SubscriptionManager? m_subscriptionManager;
    TextManager? m_textManager;
    VTSocialFollowPopupManager? m_socialFollowPopupManager;
    RatingsManager? m_ratingsManager;
    AudioManager? m_audioManager;
    AdsManager? m_adsManager;
    bool m_adEventsSubscribed;
    HapticsManager? m_hapticsManager;
    AppDelegateLoudspeaker? m_appDelegateLoudspeaker;
    DeviceSettingsManager? m_deviceSettingsManager;
    HuqManager? m_huqManager;
    FirebaseManager? m_firebaseManager;
    StartupWatchdog? m_watchdog;
    bool m_initAfterLoadingRan;

    /// <summary>The running instance.</summary>
    public static Bootstrap? Instance => s_instance ? s_instance : null;

    /// <summary>The systems started so far, in order (the last one is the one a failure happened in).</summary>
    public IReadOnlyList<string> InitialisedSystems => m_sdkInitAnalyticsUtils?.InitialisedSystems ?? Array.Empty<string>();

    public SDKInitAnalyticsUtils? SdkInitAnalytics => m_sdkInitAnalyticsUtils;
    public EventsQueue? EventsQueue => m_eventsQueue;
    public LoadingManager? LoadingManager => m_loadingManager;
    public GDPRManager? GDPRManager => m_gdprManager;
    public AttributionManager? AttributionManager => m_attributionManager;
    public FacebookManager? FacebookManager => m_facebookManager;
    public VTTermsOfUsePopupManager? TermsOfUseManager => m_termsOfUseManager;
    public RatingsManager? RatingsManager => m_ratingsManager;
    public VTSocialFollowPopupManager? SocialFollowPopupManager => m_socialFollowPopupManager;
    public SaveDataManager? SaveDataManager => m_saveDataManager;
    public CoreUI? CoreUI => m_coreUI;
    public ServerInterface? MainServer => m_mainServer;
    public ServerManager? ServerManager => m_serverManager;
    public BaseBank? Bank => m_bank;
    public StartupWatchdog? Watchdog => m_watchdog;

    /// <summary>The second half has run (it runs once).</summary>
    public bool HasInitialisedAfterLoading => m_initAfterLoadingRan;

    protected override void Awake()
    {
        if (s_instance != null && !ReferenceEquals(s_instance, this))
        {
            // The first scene was entered again: start-up already ran.
            Destroy(GameObject);
            return;
        }
        s_instance = this;
        Transform.SetParent(null);
        DontDestroyOnLoad(GameObject);
        Init();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this)) s_instance = null;
        UnsubscribeAdEvents();
        if (m_revenueSubscribed) AdEvents.OnMediatorRevenuePaidEvent -= HandleAdRevenuePaid;
        m_revenueSubscribed = false;
        LoadingManager.OnLoadingCompleted -= ShowSaveDataResetNotice;
    }

    // The usage statistics time ads and the input gate pauses touch while a full-screen ad is up.
    void SubscribeAdEvents()
    {
        if (m_adEventsSubscribed) return;
        m_adEventsSubscribed = true;
        AdEvents.OnFullscreenAdStartedEvent += HandleFullscreenAdStarted;
        AdEvents.OnFullscreenAdFinishedEvent += HandleFullscreenAdFinished;
        AdEvents.AdStartedShow += HandleAdStartedShow;
        AdEvents.AdShown += HandleAdShown;
        AdEvents.AdFailedShow += HandleAdFailedShow;
    }

    void UnsubscribeAdEvents()
    {
        if (!m_adEventsSubscribed) return;
        m_adEventsSubscribed = false;
        AdEvents.OnFullscreenAdStartedEvent -= HandleFullscreenAdStarted;
        AdEvents.OnFullscreenAdFinishedEvent -= HandleFullscreenAdFinished;
        AdEvents.AdStartedShow -= HandleAdStartedShow;
        AdEvents.AdShown -= HandleAdShown;
        AdEvents.AdFailedShow -= HandleAdFailedShow;
    }

    void HandleFullscreenAdStarted(string providerName) => m_useStatsManager?.HandleAdStartedEvent(providerName);

    void HandleFullscreenAdFinished(VTAds.AdType adType) => m_useStatsManager?.HandleAdCompletedEvent((int)adType);

    void HandleAdRevenuePaid(CoreMediatorImpressionData data) => m_useStatsManager?.HandleAdRevenuePaid(data);

    void HandleAdStartedShow()
    {
        m_inputController?.OnAdStartedShow();
        m_audioManager?.HandleAdStartedShow();
    }

    void HandleAdShown(string location)
    {
        m_inputController?.OnAdShown(location);
        m_audioManager?.HandleAdShown(location);
    }

    void HandleAdFailedShow()
    {
        m_inputController?.OnAdFailedShow();
        m_audioManager?.HandleAdFailedShow();
    }

    // ---- first half ---------------------------------------------------------------------------------------

    /// <summary>The first half of start-up: everything up to starting the loading gate.</summary>
    public void Init()
    {
        try
        {
            m_sdkInitAnalyticsUtils = new SDKInitAnalyticsUtils(DateTime.Now);

            Step(SYSTEM_DEBUGGER, () =>
            {
                Debugger.SettingsLoader = () => Resources.Load<DebuggerSettingsScriptable>(DebuggerSettingsScriptable.ResourcePath);
                Debugger.Init(typeof(SharedSystems.Systems));
            });
            Log("Bootstrap - Init");

            Step(SYSTEM_NTP_TIME, () =>
            {
                m_ntpServerTimeManager ??= new NTPServerTimeManager();
                m_ntpServerTimeManager.Initialise();
            });

            Step(SYSTEM_CORE, InitCore);
            Step(SYSTEM_ANALYTICS, InitAnalytics);
            Step(SYSTEM_ATTRIBUTION, InitAttribution);
            Step(SYSTEM_FIREBASE, InitPlatformServices);
            Step(SYSTEM_LOADING, InitLoadingSystems);
            Step(SYSTEM_GDPR, InitGDPR);
            Step(SYSTEM_SERVER_SYSTEMS, InitServerSystems);
            Step(SYSTEM_GAME_CORE, InitGameCore);
            // Social follow: no log and no system report.
            m_socialFollowPopupManager = new VTSocialFollowPopupManager(m_coreUIInterface);
            Step(SYSTEM_LOCALISATION, InitLocalisation);

            m_eventsQueue!.Initialise();
            m_watchdog = GetComponent<StartupWatchdog>() ?? GameObject.AddComponent<StartupWatchdog>();
            m_watchdog.Begin(m_loadingManager!, m_watchdogSeconds);
            m_loadingManager!.Initialise();
        }
        catch (Exception e)
        {
            Fail(e, CONTEXT_BEFORE_LOADING);
            throw;
        }
    }

    void InitCore()
    {
        Log("Bootstrap - InitCore");
        m_coreRequestsHandler = new CoreRequestsHandler();
        m_coreRequestsHandler.Initialise();

        Log("Bootstrap - InitEventsQueue");
        m_eventsQueue = new EventsQueue(m_coreUIInterface != null ? m_coreUIInterface.GetQueuePriorityOrder() : null);
        // The splash, the consent form and the rest would close early on the back button and stall the gate.
        var queue = m_eventsQueue;
        PopUpBase.BackButtonBlocked = () => queue.IsRunningClients;

        Log("Bootstrap - InitSaveDataManager");
        m_saveDataManager = new SaveDataManager();
        m_saveDataManager.Initialise(m_saveDataInterface, m_serverInterfaces, m_marketInterface);
        m_useStatsManager = new UseStatsManager();
        // The usage statistics hear a paid impression before anyone who reads their revenue totals.
        AdEvents.OnMediatorRevenuePaidEvent += HandleAdRevenuePaid;
        m_revenueSubscribed = true;
        Step("appDelegateLoudspeaker", () =>
        {
            m_appDelegateLoudspeaker = AppDelegateLoudspeaker.Create();
            m_appDelegateLoudspeaker.SetReadyForMessages();
            AppDelegateLoudspeaker.ReceivedMemoryWarning += HandleRecievedMemoryWarning;
        });
        m_deviceSettingsManager = DeviceSettingsManager.Create();

        m_coreUI = new CoreUI(m_coreUIInterface);
        if (m_inputInterface != null) m_inputController = VTInputController.Create(m_inputInterface);
        m_networkSettingsManager = new NetworkSettingsManager();
        m_networkSettingsManager.Initialise(m_coreUIInterface);
        m_idfaManager = new VTIDFAManager();
        m_idfaManager.Initialise(m_deviceSettingsManager, m_eventsQueue);
        m_termsOfUseManager = new VTTermsOfUsePopupManager();
        m_termsOfUseManager.Initialise(m_coreUIInterface!, m_eventsQueue);
        // The install id and the device id reach the crash reporter and the records only once the terms are accepted.
        FirebaseManager.TermsOfUseAccepted = m_termsOfUseManager.AreTermsOfUseAccepted;
        AnalyticsSources.TermsOfUseAccepted = m_termsOfUseManager.AreTermsOfUseAccepted;

        m_mainServer = m_serverInterfaces.FirstOrDefault(s => s != null && s.IsMainServer);

        Vevuzari.InitialiseCoreVevuzari(m_saveDataManager);
        Vevuzari.InitialiseCoreNetworkVevuzari(m_coreRequestsHandler, m_deviceSettingsManager);
        AnalyticsSources.Device = new DeviceAnalyticsSource();
        Vevuzari.InitialiseEventsQueueVevuzari(m_eventsQueue);
        Vevuzari.InitialiseUseStatsVevuzari(m_useStatsManager);
        Vevuzari.Core!.AttachInterfaceServices(m_coreUI, m_networkSettingsManager, m_inputController);
        Vevuzari.InitialiseCoreConsentVevuzari(m_idfaManager, m_termsOfUseManager);

        m_useStatsManager.Initialise();
        m_deviceSettingsManager.Initialise();
        m_idfaManager.SetExistingTrackingEnabled();
    }

    void InitAnalytics()
    {
        Log("Bootstrap - InitAnalytics");
        m_legacyAnalyticsManager = new LegacyAnalyticsManager();
        m_analyticsManager = new AnalyticsManager();
        m_eventValidator = new EventValidator();
        m_eventValidator.Initialize();
        Vevuzari.InitialiseAnalyticsVevuzari(m_legacyAnalyticsManager, m_analyticsManager, m_eventValidator);
        m_analyticsManager.Initialise(m_analyticsProvider);
        m_legacyAnalyticsManager.Initialize(m_serverInterfaces, m_legacyAnalyticsProvider, null);
    }

    void InitAttribution()
    {
        Log("Bootstrap - InitAttribution");
        // The attribution and social-network SDKs follow the consent manager's decisions once consent is known.
        TrackingConsent.IsConsentKnown = () => m_gdprManager?.IsConsentKnown ?? false;
        TrackingConsent.Listen();
        m_attributionManager = new AttributionManager();
        m_attributionManager.Initialise();
        Vevuzari.InitialiseAttributionVevuzari(m_attributionManager);
    }

    // Until the platform services are built, this step starts the desktop crash reporter, so that every SDK log line
    // from here on reaches the crash log.
    void InitPlatformServices()
    {
        Log("Bootstrap - InitFirebase");
        // A crash-report folder that cannot be used leaves the reporter off with one warning; the game runs on.
        if (!FirebaseManager.IsCrashReporterInitialised)
            StartupCrashReporter.Attach(new FileCrashReporter(Application.DataPath, backgroundKeyWrites: true));
        m_firebaseManager = new FirebaseManager();
    }

    void InitLoadingSystems()
    {
        Log("Bootstrap - InitLoadingSystems");
        var coreCanvas = m_coreUI?.GetCoreCanvas();
        if (coreCanvas != null) DontDestroyOnLoad((coreCanvas.Transform.Parent ?? coreCanvas.Transform).GameObject);
        m_loadingManager = new LoadingManager(m_loadingInterface, InitAfterLoading);
        Vevuzari.InitialiseLoading(m_loadingManager);
        // The services that wait for the end of loading listen to the analytics sources' relay of it.
        LoadingManager.OnLoadingCompleted += AnalyticsSources.SendLoadingCompleted;
        LoadingManager.OnLoadingCompleted += ShowSaveDataResetNotice;
    }

    // Once the game is on screen, the player hears about progress that could not be read.
    void ShowSaveDataResetNotice()
    {
        LoadingManager.OnLoadingCompleted -= ShowSaveDataResetNotice;
        SaveDataResetNotice.ShowIfNeeded(m_saveDataManager);
    }

    void InitGDPR()
    {
        Log("Bootstrap - InitGDPR");
        m_gdprManager = new GDPRManager();
        m_gdprManager.Initialise(m_deviceSettingsManager, m_serverInterfaces);
        Vevuzari.InitialiseGDPRVevuzari(m_gdprManager);
    }

    void InitServerSystems()
    {
        Log("Bootstrap - InitServerSystems");
        if (m_serverInterfaces.Count > 0)
        {
            m_serverManager = new ServerManager();
            foreach (var server in m_serverInterfaces)
                if (server != null) m_serverManager.RegisterServerInterface(server, m_deviceSettingsManager);
        }
        m_gameSettingsManager = new GameSettingsManager();
        if (m_gameSettingsInterface != null) m_gameSettingsManager.Initialise(m_gameSettingsInterface);
        Vevuzari.InitialiseGameSettingsVevuzari(m_gameSettingsManager);
        if (m_marketInterface != null)
        {
            m_marketManager = new MarketManager();
            m_marketManager.Initialise(m_marketInterface);
        }
    }

    void InitGameCore()
    {
        Log("Bootstrap - InitGameCore");
        m_progressManager = new ProgressManager();
        m_bank = CreateBank();
        m_subscriptionManager = new SubscriptionManager(m_gameCoreInterface);
        if (m_bank == null) Debugger.Error(MISSING_BANK_ERROR);
        Vevuzari.InitialiseGameCoreVevuzari(m_progressManager, m_bank);
        Vevuzari.InitialiseGameCoreMarket(m_marketManager, m_subscriptionManager);
    }

    void InitLocalisation()
    {
        Log("Bootstrap - InitLocalisation");
        m_textManager = new TextManager();
        m_textManager.Initialise();
        Vevuzari.InitialiseLocalisationVevuzari(m_textManager);
    }

    /// <summary>The bank named by the game-core interface; null for no name or a name that is not a bank.</summary>
    public BaseBank? CreateBank()
    {
        string? bankType = m_gameCoreInterface != null ? m_gameCoreInterface.GetBankType() : null;
        if (string.IsNullOrEmpty(bankType)) return null;
        return BaseBank.CreateBank(bankType);
    }

    // ---- second half --------------------------------------------------------------------------------------

    void SetCrossLinks()
    {
        if (m_adsManager) m_adsManager!.CoreInitialisationCompleted();
        m_bank?.InitialiseBank(m_gameCoreInterface);
    }

    /// <summary>The second half: run once by the loading gate just before the game scene loads.</summary>
    public void InitAfterLoading()
    {
        if (m_initAfterLoadingRan) return;
        m_initAfterLoadingRan = true;
        try
        {
            Log("Bootstrap - Init after loading");

            Step(SYSTEM_ADS, () =>
            {
                Log("Bootstrap - InitAds");
                var adsObject = new GameObject("AdsManager");
                adsObject.Transform.SetParent(Transform.Parent);
                DontDestroyOnLoad(adsObject);
                m_adsManager = adsObject.AddComponent<AdsManager>();
                m_adsManager.Initialise();
                Vevuzari.InitialiseAdsVevuzari(m_adsManager);
                SubscribeAdEvents();
            });

            if (m_huqManager == null)
                Step("huq", () =>
                {
                    Log("Bootstrap - InitHuq");
                    m_huqManager = new HuqManager();
                });

            Step(SYSTEM_FACEBOOK, () =>
            {
                Log("Bootstrap - InitFacebook");
                m_facebookManager = new FacebookManager();
            });

            Step(SYSTEM_RATING, () =>
            {
                Log("Bootstrap - InitRating");
                m_ratingsManager = new RatingsManager();
                Vevuzari.InitialiseRatingVevuzari(m_ratingsManager);
            });

            Step(SYSTEM_AUDIO, () =>
            {
                Log("Bootstrap - InitAudio");
                m_audioManager = new AudioManager();
                m_audioManager.Initialise(m_audioInterface);
                Vevuzari.InitialiseAudioVevuzari(m_audioManager);
            });

            Step(SYSTEM_HAPTICS, () =>
            {
                Log("Bootstrap - InitHaptics");
                m_hapticsManager = HapticsManager.Create();
                m_hapticsManager.Initialise();
                Vevuzari.InitialiseHapticsVevuzari(m_hapticsManager);
            });

            // Until the start screen has its settings button, a key opens the settings pop-up.
            var shortcut = new GameObject("SettingsShortcut");
            shortcut.AddComponent<SettingsKeyShortcut>();
            DontDestroyOnLoad(shortcut);

            // Cross links: the ad systems learn that the core is up, then the bank binds to the game core.
            SetCrossLinks();

            foreach (var sceneObject in m_sceneExecutionOrder)
                if (sceneObject != null) sceneObject.SetActive(true);

            CoreEvents.SendOnSdkInitialisedEvent();
            m_sdkInitAnalyticsUtils!.SendSDKInitEvent(true, CONTEXT_AFTER_LOADING);
        }
        catch (Exception e)
        {
            Fail(e, CONTEXT_AFTER_LOADING);
            throw;
        }
    }

    // ---- failure ------------------------------------------------------------------------------------------

    void Fail(Exception e, string context)
    {
        string text = string.Format(CultureInfo.InvariantCulture, FAILURE_FORMAT, e);
        Debugger.Error(text);
        StartupCrashReporter.SetCustomKey(EXCEPTION_TYPE_KEY, EXCEPTION_TYPE);
        try
        {
            m_sdkInitAnalyticsUtils?.SendSDKInitEvent(false, context);
        }
        catch (Exception reportFailure)
        {
            EngineLog.Exception(reportFailure, "sending the failed start-up record");
        }
        // The SDK's own log reaches only the crash reporter: the console and the player are told here.
        EngineLog.Error(text);
        StartupErrorScreen.Show(e.GetType().Name + ": " + e.Message);
    }

    // ---- pause and quit -----------------------------------------------------------------------------------

    protected override void OnApplicationFocus(bool hasFocus) => ApplicationPause(!hasFocus);

    /// <summary>
    /// Forwards a pause or resume to every service in the fixed order, between the two pause events. A service that
    /// fails is logged and the fan-out goes on.
    /// </summary>
    public void ApplicationPause(bool pause)
    {
        Guard("suspend notice", () => m_legacyAnalyticsManager?.AppSuspendHasBegun(pause));
        Guard("high priority pause", () => CoreEvents.SendHighPriorityOnApplicationPauseEvent(pause));
        Guard("use stats pause", () => m_useStatsManager?.DoOnApplicationPause(pause));
        Guard("progress pause", () => m_progressManager?.DoOnApplicationPause(pause));
        Guard("attribution pause", () => m_attributionManager?.DoOnApplicationPause(pause));
        Guard("legacy analytics pause", () => m_legacyAnalyticsManager?.DoOnApplicationPause(pause));
        Guard("analytics pause", () => m_analyticsManager?.DoOnApplicationPause(pause));
        Guard("save data pause", () => m_saveDataManager?.DoOnApplicationPause(pause));
        Guard("ads pause", () => m_adsManager?.DoOnApplicationPause(pause));
        Guard("market pause", () => m_marketManager?.DoOnApplicationPause(pause));
        Guard("game settings pause", () => m_gameSettingsManager?.DoOnApplicationPause(pause));
        Guard("consent pause", () => m_gdprManager?.DoOnApplicationPause(pause));
        Guard("requests pause", () => m_coreRequestsHandler?.DoOnApplicationPause(pause));
        Guard("server pause", () => m_serverManager?.DoOnApplicationPause(pause));
        Guard("facebook pause", () => m_facebookManager?.DoOnApplicationPause(pause));
        Guard("firebase pause", () => m_firebaseManager?.DoOnApplicationPause(pause));
        Guard("use stats pause completed", () => m_useStatsManager?.DoOnApplicationPauseCompleted(pause));
        Guard("low priority pause", () => CoreEvents.SendLowPriorityOnApplicationPauseEvent(pause));
        Guard("social follow pause", () => m_socialFollowPopupManager?.DoOnApplicationPause(pause));
    }

    protected override void OnApplicationQuit() => ApplicationQuit();

    /// <summary>
    /// Forwards quit to every service in the fixed order, between the two quit events; the bank goes after the save.
    /// A service that fails is logged and the fan-out goes on.
    /// </summary>
    public void ApplicationQuit()
    {
        Guard("suspend notice", () => m_legacyAnalyticsManager?.AppSuspendHasBegun(true));
        Guard("network time quit", () => m_ntpServerTimeManager?.DoOnApplicationQuit());
        Guard("high priority quit", CoreEvents.SendHighPriorityOnApplicationQuitEvent);
        Guard("save data quit", () => m_saveDataManager?.DoOnApplicationQuit());
        Guard("legacy analytics quit", () => m_legacyAnalyticsManager?.DoOnApplicationQuit());
        Guard("analytics quit", () => m_analyticsManager?.DoOnApplicationQuit());
        Guard("requests quit", () => m_coreRequestsHandler?.DoOnApplicationQuit());
        Guard("server quit", () => m_serverManager?.DoOnApplicationQuit());
        Guard("bank quit", () => m_bank?.Dispose());
        Guard("low priority quit", CoreEvents.SendLowPriorityOnApplicationQuitEvent);
        StartupCrashReporter.Close();
    }

    static void Guard(string step, Action work)
    {
        try
        {
            work();
        }
        catch (Exception e)
        {
            string text = "Bootstrap - " + step + " failed: " + e.GetType().Name + ": " + e.Message;
            Debugger.Error(text);
            EngineLog.Exception(e, "Bootstrap - " + step);
        }
    }

    /// <summary>Asks the engine to let go of assets nothing uses.</summary>
    public void HandleRecievedMemoryWarning() => Application.UnloadUnusedAssets();

    // ---- helpers ------------------------------------------------------------------------------------------

    // A step names its system before the work and reports it after.
    void Step(string system, Action work)
    {
        m_sdkInitAnalyticsUtils!.AddInitialisedSystem(system);
        work();
        m_sdkInitAnalyticsUtils.SendSystemInitializedEvent(system);
    }

    static void Log(string text) => Debugger.Log(text, Channel, Debugger.Colour.WHITE);
}
