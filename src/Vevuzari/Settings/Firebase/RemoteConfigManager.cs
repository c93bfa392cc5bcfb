using System.Collections;
using System.Globalization;
using Merivane.Engine;
using Merivane.Platform.RemoteConfig;
using VTCore;
using VTCore.Debugging;
using VTCore.Utils;

namespace VTFirebase;

/// <summary>
/// The one owner of the remote-configuration client. Once the platform services are ready it fetches on a worker,
/// activates on the main thread and, when that happened online, raises <see cref="OnRemoteConfigUpdated"/> and
/// rewrites the settings cache file. Offline, or after a failed fetch, it polls connectivity once per second of
/// scaled time and fetches again when the device is reachable. A resume fetches again only after more than an hour
/// since the last online fetch, and never while a fetch runs. Without a configured source it answers from the
/// values stored earlier, with no poll and no update, and leaves the loading gate once they are active. Typed reads
/// answer the caller's default until a fetch has completed.
/// </summary>
public class RemoteConfigManager
{
    /// <summary>The environment reported as the analytics user property "environment".</summary>
    public enum Environment
    {
        PRODUCTION = 0,
        DEVELOPMENT = 1,
    }

    public const float CONNECTION_CHECK_INTERVAL_SECONDS = 1.0f;
    public const float REFETCH_TIME_MINUTES = 60.0f;
    const long REFETCH_COOLDOWN_MS = 3_600_000;
    const int Channel = (int)SharedSystems.Systems.FIREBASE;

    static Action? s_onRemoteConfigUpdated;
    static int s_generation;

    static RemoteConfigManager() => StaticReset.Register(() =>
    {
        Interlocked.Increment(ref s_generation);
        s_onRemoteConfigUpdated = null;
    });

    readonly Environment m_environment;
    readonly FirebaseSettingsCacheManager m_settingsCacheManager;
    readonly int m_generation;
    readonly WaitForSeconds m_connectionCheckWait = new(CONNECTION_CHECK_INTERVAL_SECONDS);
    IRemoteConfigClient? m_client;
    bool m_isInitialized;
    bool m_isConfigInitialized;
    bool m_hasConnectedToRemote;
    long m_lastFetchTimestamp;
    bool m_isInternetAvailable;
    bool m_fetchInFlight;
    bool m_pollRunning;

    public RemoteConfigManager(FirebaseSettingsCacheManager settingsCacheManager, Environment environment)
    {
        m_settingsCacheManager = settingsCacheManager ?? throw new ArgumentNullException(nameof(settingsCacheManager));
        m_environment = environment;
        m_generation = Volatile.Read(ref s_generation);
        Vevuzari.Loading?.Register(this, 1.0f, false, false);
        if (FirebaseManager.IsInitialized) Initialize(true);
        else FirebaseManager.OnFirebaseInitialisedEvent += Initialize;
    }

    /// <summary>Raised on the main thread after each activation that completed while the device was reachable.</summary>
    public static event Action? OnRemoteConfigUpdated
    {
        add => Swap(current => (Action?)Delegate.Combine(current, value));
        remove => Swap(current => (Action?)Delegate.Remove(current, value));
    }

    public bool HasConnectedToRemote => m_hasConnectedToRemote;

    /// <summary>Initialised with the platform services ready.</summary>
    public bool IsInitialized => m_isInitialized;

    /// <summary>A fetch has completed (successfully or not), so typed reads answer the client's values.</summary>
    public bool IsConfigInitialized => m_isConfigInitialized;

    /// <summary>A fetch or its activation is running.</summary>
    public bool IsFetching => m_fetchInFlight;

    /// <summary>Device-clock epoch milliseconds of the last online activation; 0 before one.</summary>
    public long LastFetchTimestamp => m_lastFetchTimestamp;

    /// <summary>The device clock in epoch milliseconds (replaceable so the re-fetch cooldown can be tested).</summary>
    internal Func<long> Clock { get; set; } = TimeUtils.GetEpochTimeMills;

    /// <summary>Handler of the platform services' readiness; runs once.</summary>
    public void Initialize(bool isFirebaseInitialized)
    {
        FirebaseManager.OnFirebaseInitialisedEvent -= Initialize;
        if (!isFirebaseInitialized || m_isInitialized || !IsCurrent) return;
        var client = PlatformServices.DefaultInstance?.RemoteConfig;
        if (client == null) return;
        m_client = client;
        SetEnvironment();
        m_isInitialized = true;
        m_isInternetAvailable = HasInternetConnection();
        Debugger.Log("RemoteConfig initialising, internet connection: " + m_isInternetAvailable, Channel, Debugger.Colour.WHITE);
        if (!client.HasSource)
            Debugger.Log("RemoteConfig - No remote source is configured; using the values stored earlier", Channel, Debugger.Colour.WHITE);
        StartFetch();
    }

    public bool GetBool(string key, bool defaultValue) =>
        TryGetValue(key, out var value) && value.TryGetBoolean(out bool result) ? result : defaultValue;

    public string? GetString(string key, string? defaultValue) =>
        TryGetValue(key, out var value) ? value.StringValue : defaultValue;

    public double GetDouble(string key, double defaultValue) =>
        TryGetValue(key, out var value) && value.TryGetDouble(out double result) ? result : defaultValue;

    public long GetLong(string key, long defaultValue) =>
        TryGetValue(key, out var value) && value.TryGetLong(out long result) ? result : defaultValue;

    /// <summary>A re-fetch on resume, when the cooldown since the last online fetch is over.</summary>
    public void TryRefetchFromRemote()
    {
        long elapsed = Clock() - m_lastFetchTimestamp;
        bool cooldownOver = elapsed > REFETCH_COOLDOWN_MS;
        Debugger.Log(string.Format(CultureInfo.InvariantCulture, "RemoteConfig - Try refetch, cooldown over: {0} ({1}m), ", cooldownOver, elapsed / 60000f)
            + string.Format(CultureInfo.InvariantCulture, "has connected: {0}, connection: {1}", m_hasConnectedToRemote, m_isInternetAvailable),
            Channel, Debugger.Colour.WHITE);
        if (cooldownOver && m_hasConnectedToRemote && m_isInternetAvailable) StartFetch();
    }

    /// <summary>Resume (false) re-fetches when due; pause does nothing.</summary>
    public void DoOnApplicationPause(bool isPaused)
    {
        if (!isPaused && m_isInitialized) TryRefetchFromRemote();
    }

    /// <summary>True when the engine reports any reachability (carrier data or local network).</summary>
    public static bool HasInternetConnection() => Application.InternetReachability != NetworkReachability.NotReachable;

    bool IsCurrent => m_generation == Volatile.Read(ref s_generation);

    bool TryGetValue(string key, out ConfigValue value)
    {
        value = default;
        var client = m_client;
        return m_isConfigInitialized && client != null && key != null && client.TryGetValue(key, out value);
    }

    void SetEnvironment()
    {
        string environment = GetEnvironmentString();
        PlatformServices.DefaultInstance?.Analytics.SetUserProperty("environment", environment);
        Debugger.Log("RemoteConfig environment set to: " + environment, Channel, Debugger.Colour.WHITE);
    }

    string GetEnvironmentString() => m_environment switch
    {
        Environment.PRODUCTION => "production",
        Environment.DEVELOPMENT => "development",
        _ => "unknown",
    };

    void StartFetch()
    {
        var client = m_client;
        if (client == null) return;
        if (m_fetchInFlight)
        {
            Debugger.Log("RemoteConfig - A fetch is already running; not starting another", Channel, Debugger.Colour.WHITE);
            return;
        }
        m_fetchInFlight = true;
        // Written here, on the main thread, before the worker reads it.
        bool fresh = m_isInternetAvailable && client.HasSource;
        Task.Run(() => FetchDataAsync(client, fresh));
    }

    Task FetchDataAsync(IRemoteConfigClient client, bool fresh)
    {
        Debugger.Log("RemoteConfig - Fetching remote config...", Channel, Debugger.Colour.WHITE);
        // A zero span asks the source for fresh values; the largest lets the client answer from what it holds.
        var expiry = fresh ? TimeSpan.Zero : TimeSpan.MaxValue;
        return client.FetchAsync(expiry).ContinueWithOnMainThread(FetchComplete);
    }

    void FetchComplete(Task fetchTask)
    {
        if (!IsCurrent) return;
        var client = m_client!;
        if (!fetchTask.IsCompleted)
        {
            m_fetchInFlight = false;
            Debugger.Error("Firebase RemoteConfig - Fetching hasn't finished.");
            return;
        }
        var status = fetchTask.IsCompletedSuccessfully ? client.LastFetchStatus : FetchStatus.Failure;
        if (status == FetchStatus.Success)
        {
            client.ActivateAsync().ContinueWithOnMainThread(_ => OnActivated(client));
            return;
        }
        m_fetchInFlight = false;
        Debugger.Error(string.Format("Firebase RemoteConfig - Fetch was unsuccessful with status: {0}. ", status)
            + "Cached data will be used until connectivity is restored.");
        m_isConfigInitialized = true;
        if (client.HasSource) StartConnectivityPoll();
    }

    void OnActivated(IRemoteConfigClient client)
    {
        if (!IsCurrent) return;
        m_fetchInFlight = false;
        m_isConfigInitialized = true;
        if (!client.HasSource)
        {
            // Nothing online can ever arrive, so the stored values are final for this run: no poll, no update, no
            // cache write, and nothing for loading to wait for. Offline with a source, by contrast, the registration
            // stays so the gate gives a fresh fetch its countdown.
            Vevuzari.Loading?.Unregister(this);
            return;
        }
        if (m_isInternetAvailable)
        {
            Debugger.Log("RemoteConfig - Fetching remote data completed", Channel, Debugger.Colour.WHITE);
            m_hasConnectedToRemote = true;
            m_lastFetchTimestamp = Clock();
            Vevuzari.Loading?.Unregister(this);
            RaiseRemoteConfigUpdated();
            SaveSettingsToCache(client);
        }
        else
        {
            Debugger.Log("RemoteConfig - Using cached data. Will attempt re-fetch once connectivity is restored.", Channel, Debugger.Colour.WHITE);
            StartConnectivityPoll();
        }
    }

    void SaveSettingsToCache(IRemoteConfigClient client)
    {
        var settings = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var key in client.Keys) settings[key] = client.GetValue(key).StringValue;
        m_settingsCacheManager.SaveSettings(settings);
    }

    void StartConnectivityPoll()
    {
        if (m_pollRunning) return;
        var host = CoroutineHelper.Instance;
        if (host == null) return;
        m_pollRunning = true;
        host.Run(WaitForConnectivityAndRefetch());
    }

    IEnumerator WaitForConnectivityAndRefetch()
    {
        while (true)
        {
            yield return m_connectionCheckWait;
            if (!IsCurrent) yield break;
            if (!HasInternetConnection()) continue;
            m_isInternetAvailable = true;
            m_pollRunning = false;
            Debugger.Log("RemoteConfig - internet connection restored, re-fetching remote config", Channel, Debugger.Colour.WHITE);
            StartFetch();
            yield break;
        }
    }

    static void RaiseRemoteConfigUpdated()
    {
        var handlers = Volatile.Read(ref s_onRemoteConfigUpdated);
        if (handlers == null) return;
        // One failing subscriber must not keep the others, or the cache write, from running.
        foreach (Action handler in handlers.GetInvocationList())
        {
            try
            {
                handler();
            }
            catch (Exception e)
            {
                Debugger.Error("RemoteConfig - an update handler failed: " + e.GetType().Name + ": " + e.Message);
            }
        }
    }

    static void Swap(Func<Action?, Action?> change)
    {
        Action? seen;
        Action? current = Volatile.Read(ref s_onRemoteConfigUpdated);
        do
        {
            seen = current;
            current = Interlocked.CompareExchange(ref s_onRemoteConfigUpdated, change(seen), seen);
        }
        while (!ReferenceEquals(current, seen));
    }
}
