using System.Collections;
using Merivane.Engine;
using Merivane.Platform.CrashReporting;
using VTAds.Ads;
using VTAnalytics;
using VTCore;
using VTCore.Debugging;
using VTCore.Device;
using VTCore.Events;
using VTCore.Loading;
using VTCore.Utils;
using VTGameCore.Events;
using VTGameSettings;

namespace VTFirebase;

/// <summary>
/// Starts the platform's service package (remote configuration, crash reporting, analytics), then sets up the
/// crash reporter: collection on, the user id, eleven context keys kept up to date ("time_since_start_up" every
/// second) and the log relay for the rest of the SDK. Announces readiness through <see cref="OnFirebaseInitialisedEvent"/>.
/// Start-up creates one, after analytics and before the loading gate, and forwards every pause and resume to it.
/// </summary>
public class FirebaseManager
{
    public const string REMOTE_SETTINGS_RECEIVED = "remote_settings_received";
    public const string CURRENT_AD_TYPE = "current_ad_type";
    public const string APP_IN_BACKGROUND = "app_in_background";
    public const string APP_SESSION_ID = "app_session_id";
    public const string GAME_SESSION_ID = "game_session_id";
    public const string LEVEL = "level";
    public const string STAGE = "stage";
    public const string WATERFALL_STATUS = "waterfall_status";
    public const string COUNTRY = "country";
    public const string DEVICE_ID = "device_id";
    public const string TIME_SINCE_STARTUP = "time_since_start_up";
    public const float TIME_SINCE_START_UPDATE_INTERVAL = 1.0f;

    const int Channel = (int)SharedSystems.Systems.FIREBASE;

    static volatile ICrashReporter? s_crashReporter;
    static volatile bool s_isInitialized;
    static Action<bool>? s_onFirebaseInitialised;
    static int s_generation;

    static FirebaseManager() => StaticReset.Register(ResetState);

    readonly int m_generation;
    bool m_initialisationStarted;
    string m_currentAdType = "None";
    bool m_isApplicationPaused;
    bool m_remoteSettingsReceived;
    bool m_countrySubscribed;
    bool m_vendorIdSubscribed;
    bool m_vendorIdWritten;
    bool m_termsSubscribed;
    WaitForSecondsRealtime? m_timeSinceStartUpdateYieldInstruction;
    readonly FirebaseRevenueImpression m_firebaseRevenueImpression;

    public FirebaseManager()
    {
        m_generation = Volatile.Read(ref s_generation);
        m_currentAdType = "None";
        m_firebaseRevenueImpression = new FirebaseRevenueImpression();
        Application.TargetFrameRate = Screen.CurrentRefreshRate;
        GameCoreEvents.LevelCompleted += OnLevelCompleted;
        GameSettingsEvents.GameSettingsUpdated += HandleGameSettingsReceived;
        AdsProviderBase.OnInterstitialAdStartedEvent += HandleInterstitialAdStarted;
        AdsProviderBase.OnRewardedVideoAdStartedEvent += HandleRewardedVideoAdStarted;
        AdsProviderBase.OnInterstitialAdFinishedEvent += OnInterstitialAdFinished;
        AdsProviderBase.OnRewardedVideoAdRewardedEvent += OnRewardedAdFinished;
        InitialiseFirebase();
    }

    /// <summary>The reporter of paid impressions and shown ads to the analytics service.</summary>
    public FirebaseRevenueImpression RevenueImpression => m_firebaseRevenueImpression;

    /// <summary>The service package is ready and the crash reporter is set up.</summary>
    public static bool IsInitialized => s_isInitialized;

    /// <summary>True once a crash reporter takes the relayed lines.</summary>
    public static bool IsCrashReporterInitialised => s_crashReporter != null;

    /// <summary>
    /// Whether the player has accepted the terms of use; "device_id" is not reported before. Answers false until
    /// start-up points it at the terms-of-use service.
    /// </summary>
    public static Func<bool> TermsOfUseAccepted { get; set; } = NotAccepted;

    /// <summary>The crash reporter the relay writes to, or null.</summary>
    public static ICrashReporter? AttachedCrashReporter => s_crashReporter;

    /// <summary>Raised once per run on the main thread: true when the services are ready, false when they could not start.</summary>
    public static event Action<bool>? OnFirebaseInitialisedEvent
    {
        add => Swap(ref s_onFirebaseInitialised, current => (Action<bool>?)Delegate.Combine(current, value));
        remove => Swap(ref s_onFirebaseInitialised, current => (Action<bool>?)Delegate.Remove(current, value));
    }

    /// <summary>Points the log relay at a crash reporter (the service start does this itself).</summary>
    public static void AttachCrashReporter(ICrashReporter reporter)
    {
        ArgumentNullException.ThrowIfNull(reporter);
        s_crashReporter = reporter;
    }

    /// <summary>Writes the crash keys still waiting for a background write, at quit.</summary>
    static void FlushCrashKeys() => (s_crashReporter as FileCrashReporter)?.FlushKeys();

    /// <summary>Adds the line to the crash reporter's log; before the reporter is up the line is dropped.</summary>
    public static void LogMessage(string message)
    {
        s_crashReporter?.Log(message ?? string.Empty);
    }

    /// <summary>Records a non-fatal exception; dropped before the reporter is up.</summary>
    public static void LogException(Exception exception)
    {
        if (exception == null) return;
        s_crashReporter?.RecordException(exception);
    }

    /// <summary>Records a non-fatal report that carries the install id, so a player's message can be matched to it.</summary>
    public static void OnFeedbackButtonClicked() =>
        LogException(new Exception("User Feedback Triggered Exception - Install ID: " + Vevuzari.Core?.GetInstallID()));

    /// <summary>Starts the service package once; its readiness comes back on the main thread.</summary>
    public void InitialiseFirebase()
    {
        if (m_initialisationStarted) return;
        m_initialisationStarted = true;
        PlatformServices.CheckAndFixDependenciesAsync().ContinueWithOnMainThread(task =>
        {
            if (m_generation != Volatile.Read(ref s_generation)) return;
            var status = task.IsCompletedSuccessfully ? task.Result : DependencyStatus.Unavailable;
            var services = PlatformServices.DefaultInstance;
            if (status != DependencyStatus.Available || services == null)
            {
                var shown = status == DependencyStatus.Available ? DependencyStatus.Unavailable : status;
                Debugger.Error(string.Format("Could not resolve all Firebase dependencies: {0}", shown));
                Raise(false);
                return;
            }
            Debugger.Log("Firebase Initialised", Channel, Debugger.Colour.WHITE);
            SetUpCrashReporter(services.CrashReporter);
            s_isInitialized = true;
            Raise(true);
        });
    }

    void SetUpCrashReporter(ICrashReporter reporter)
    {
        if (s_isInitialized) return;
        // The clock key changes every second: it rides along with the next real change instead of writing itself.
        (reporter as FileCrashReporter)?.MarkQuietKey(TIME_SINCE_STARTUP);
        reporter.CollectionEnabled = true;
        AttachCrashReporter(reporter);
        Application.Quitting -= FlushCrashKeys;
        Application.Quitting += FlushCrashKeys;
        m_firebaseRevenueImpression.InitFirebaseRevenueImpression();

        string? region = Vevuzari.Core?.DeviceGetRegion();
        if (string.IsNullOrEmpty(region))
        {
            CoreEvents.OnCountryCodeReceived += SetCountry;
            m_countrySubscribed = true;
        }
        else
        {
            SetCountry(region);
        }

        // Like "device_id", the install id is the player's identity: it waits for the terms of use.
        if (TermsOfUseAccepted()) SetUserId(reporter);
        else
        {
            CoreEvents.OnTermsOfUseAccepted += HandleTermsOfUseAccepted;
            m_termsSubscribed = true;
        }

        WriteKeys(reporter);
        if (!m_vendorIdWritten)
        {
            LoadingManager.OnLoadingCompleted += UpdateVendorIdKey;
            m_vendorIdSubscribed = true;
        }

        ActionsDispatcher.RunOnMainThread(() =>
        {
            m_timeSinceStartUpdateYieldInstruction = new WaitForSecondsRealtime(TIME_SINCE_START_UPDATE_INTERVAL);
            CoroutineHelper.Instance?.Run(UpdateTimeSinceStartUp());
        });
    }

    IEnumerator UpdateTimeSinceStartUp()
    {
        while (m_generation == Volatile.Read(ref s_generation))
        {
            s_crashReporter?.SetCustomKey(TIME_SINCE_STARTUP, Time.RealtimeSinceStartup);
            yield return m_timeSinceStartUpdateYieldInstruction;
        }
    }

    /// <summary>Pause (true) and resume (false): the "app_in_background" key and all other keys.</summary>
    public void DoOnApplicationPause(bool paused)
    {
        m_isApplicationPaused = paused;
        SetKeysAndValues();
    }

    public void SetAdStatus(string adStatus)
    {
        m_currentAdType = adStatus ?? "None";
        SetKeysAndValues();
    }

    /// <summary>Writes every context key; nothing before the services are ready.</summary>
    public void SetKeysAndValues()
    {
        if (!s_isInitialized) return;
        var reporter = s_crashReporter;
        if (reporter != null) WriteKeys(reporter);
    }

    void WriteKeys(ICrashReporter reporter)
    {
        reporter.SetCustomKey(TIME_SINCE_STARTUP, Time.RealtimeSinceStartup);
        reporter.SetCustomKey(REMOTE_SETTINGS_RECEIVED, m_remoteSettingsReceived);
        reporter.SetCustomKey(CURRENT_AD_TYPE, m_currentAdType);
        reporter.SetCustomKey(APP_IN_BACKGROUND, m_isApplicationPaused);
        UpdateVendorIdKey(reporter);
        reporter.SetCustomKey(APP_SESSION_ID, LegacyAnalyticsManager.ENGINE_SESSION_ID ?? "");
        reporter.SetCustomKey(GAME_SESSION_ID, LegacyAnalyticsManager.SESSION_ID ?? "");
        var progress = Vevuzari.GameCore?.ProgressManager;
        if (progress != null)
        {
            reporter.SetCustomKey(LEVEL, progress.GetCurrentLevel());
            reporter.SetCustomKey(STAGE, progress.GetCurrentStage());
        }
        var waterfall = Vevuzari.Ads?.GetProvidersWaterfallStatus();
        if (waterfall is { Count: > 0 })
        {
            string? text = JsonSerializer.JsonEncode(waterfall);
            if (!string.IsNullOrEmpty(text)) reporter.SetCustomKey(WATERFALL_STATUS, text);
        }
    }

    static void SetUserId(ICrashReporter reporter)
    {
        string? installId = Vevuzari.Core?.GetInstallID();
        if (!string.IsNullOrEmpty(installId)) reporter.SetUserId(installId);
    }

    void HandleTermsOfUseAccepted()
    {
        if (m_generation != Volatile.Read(ref s_generation)) return;
        var reporter = s_crashReporter;
        if (reporter == null || !TermsOfUseAccepted()) return;
        if (m_termsSubscribed)
        {
            CoreEvents.OnTermsOfUseAccepted -= HandleTermsOfUseAccepted;
            m_termsSubscribed = false;
        }
        SetUserId(reporter);
        UpdateVendorIdKey(reporter);
    }

    /// <summary>Writes "device_id" once the terms of use are accepted; the handler of loading completion.</summary>
    public void UpdateVendorIdKey()
    {
        var reporter = s_crashReporter;
        if (s_isInitialized && reporter != null) UpdateVendorIdKey(reporter);
    }

    void UpdateVendorIdKey(ICrashReporter reporter)
    {
        if (!TermsOfUseAccepted()) return;
        string vendorId;
        try
        {
            vendorId = VendorID.get();
        }
        catch (InvalidOperationException)
        {
            return; // no save data to keep the id in yet; a later key write tries again
        }
        reporter.SetCustomKey(DEVICE_ID, vendorId);
        m_vendorIdWritten = true;
        if (!m_vendorIdSubscribed) return;
        LoadingManager.OnLoadingCompleted -= UpdateVendorIdKey;
        m_vendorIdSubscribed = false;
    }

    void SetCountry(string countryCode)
    {
        if (m_countrySubscribed)
        {
            CoreEvents.OnCountryCodeReceived -= SetCountry;
            m_countrySubscribed = false;
        }
        s_crashReporter?.SetCustomKey(COUNTRY, countryCode ?? "");
    }

    // The started events carry the ad's impression data, which the status does not need.
    void HandleInterstitialAdStarted(CoreAdImpressionData _) => OnInterstitialAdStarted();

    void HandleRewardedVideoAdStarted(CoreAdImpressionData _) => OnRewardedVideoAdStarted();

    public void OnInterstitialAdStarted() => AdStatus("Interstitial", "Interstitial Ad started.");

    public void OnRewardedVideoAdStarted() => AdStatus("Reward", "Rewarded video ad started.");

    public void OnInterstitialAdFinished(string adUnit) => AdStatus("None", "Interstitial ad finished for Ad unit " + adUnit);

    public void OnRewardedAdFinished() => AdStatus("None", "Rewarded video ad finished");

    void AdStatus(string adType, string line)
    {
        m_currentAdType = adType;
        SetKeysAndValues();
        if (s_isInitialized) LogMessage(line);
    }

    void OnLevelCompleted()
    {
        if (s_isInitialized)
        {
            int level = Vevuzari.GameCore?.ProgressManager.GetCurrentLevel() ?? 0;
            LogMessage(string.Format("User completed level {0}", level - 1));
        }
        SetKeysAndValues();
    }

    void HandleGameSettingsReceived()
    {
        m_remoteSettingsReceived = true;
        SetKeysAndValues();
    }

    static void Raise(bool initialised)
    {
        var handlers = s_onFirebaseInitialised;
        if (handlers == null) return;
        foreach (Action<bool> handler in handlers.GetInvocationList())
        {
            try
            {
                handler(initialised);
            }
            catch (Exception e)
            {
                Debugger.Error("Firebase initialised handler failed: " + e.GetType().Name + ": " + e.Message);
            }
        }
    }

    static void Swap<T>(ref T? field, Func<T?, T?> change) where T : Delegate
    {
        T? seen;
        T? current = Volatile.Read(ref field);
        do
        {
            seen = current;
            current = Interlocked.CompareExchange(ref field, change(seen), seen);
        }
        while (!ReferenceEquals(current, seen));
    }

    static bool NotAccepted() => false;

    static void ResetState()
    {
        Interlocked.Increment(ref s_generation);
        s_crashReporter = null;
        s_isInitialized = false;
        s_onFirebaseInitialised = null;
        TermsOfUseAccepted = NotAccepted;
    }
}
