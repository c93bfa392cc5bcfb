using Merivane.Engine;
using VTCore;
using VTCore.Debugging;
using VTCore.Loading;
using VTCore.SaveData;

namespace VTFirebase;

/// <summary>
/// The remote-objects server module: hands out every configuration object by name, as a copy of its built-in
/// asset "FirebaseConfigs/[sub-folder/]name" overwritten on every request by the live remote text of that name
/// or, failing that, by the text cached from the last online fetch. It owns the settings cache and the remote
/// configuration manager, and runs the force-upgrade check against the remote value "minVersion".
/// It has no player, no buckets and no cloud save.
/// </summary>
public class FirebaseServerManager : ServerInterface, IServer, IFirebaseServerManager
{
    public const string BACKEND_NAME = "Firebase";
    public const string AB_GROUP_KEY = "abGroup";
    public const string MIN_VERSION_KEY = "minVersion";
    public const string CONFIGS_RESOURCES_PATH = "FirebaseConfigs";

    const int Channel = (int)SharedSystems.Systems.FIREBASE;

    RemoteConfigManager? m_remoteConfigManager;
    FirebaseSettingsCacheManager? m_cacheSettingsManager;
    RemoteConfigManager.Environment m_environment = RemoteConfigManager.Environment.PRODUCTION;
    bool m_mainSceneLoaded;
    bool m_forceUpgradeShown;
    bool m_subscribed;
    bool m_loadingSubscribed;
    readonly Dictionary<string, FirebaseScriptableObject> m_cachedObjects = new(StringComparer.Ordinal);

    /// <summary>The remote configuration manager, once <see cref="Initialise"/> has run.</summary>
    public RemoteConfigManager? RemoteConfig => m_remoteConfigManager;

    /// <summary>The settings cache, once <see cref="Initialise"/> has run.</summary>
    public FirebaseSettingsCacheManager? SettingsCache => m_cacheSettingsManager;

    /// <summary>The force-upgrade pop-up was shown in this run.</summary>
    public bool ForceUpgradeShown => m_forceUpgradeShown;

    public override IServer GetServer() => this;

    public override string GetBackendName() => BACKEND_NAME;

    public override string? GetBackendEnvironmentName() => m_environment.ToString();

    public override string? GetPlayerID() => null;

    public override string? GetGameSegmentName() => "";

    /// <summary>The live test segment id; null until the first fetch has completed or when the key is absent.</summary>
    public override string? GetGameSegmentId() => m_remoteConfigManager?.GetString(AB_GROUP_KEY, null);

    public override bool HasPlayer() => false;

    public override void UpdateGDPRConsentRecord(string consentID, bool agreed, long timeStamp) { }

    public override void RegisterBuckets(SaveDataManager saveDataManager) { }

    public override string? GetGameSegmentedSessionId() => "";

    public override Task? LoadFromCloudServer(List<BucketBase> buckets, Dictionary<string, BucketBase> bucketDictionary) => null;

    public override Task? SaveOnCloudServer(List<BucketBase> buckets, Dictionary<string, BucketBase> bucketDictionary, bool init = false) => null;

    // No cloud save: neither callback is ever called.
    public override void RegisterInitialisationCallback(Action callback) { }

    public override void RegisterRestoreCallback(Action callback) { }

    /// <summary>
    /// Starts the module: creates the settings cache and the remote configuration manager (which fetches once the
    /// platform services are ready) and registers with the facade. Both arguments are ignored; a second call does nothing.
    /// </summary>
    public void Initialise(ServerInterface? serverInterface = null, object? deviceSettingsManager = null)
    {
        if (m_remoteConfigManager != null) return;
        RemoteConfigManager.OnRemoteConfigUpdated += OnRemoteConfigUpdated;
        m_subscribed = true;
        LoadingManager.OnLoadingCompleted += OnSdkLoaded;
        m_loadingSubscribed = true;
        SetEnvironment();
        m_cacheSettingsManager ??= new FirebaseSettingsCacheManager();
        m_remoteConfigManager = new RemoteConfigManager(m_cacheSettingsManager, m_environment);
        Vevuzari.InitialiseFirebaseServer(this);
    }

    /// <summary>Resume (false) re-fetches the remote values when the cooldown is over; pause does nothing.</summary>
    public void DoOnApplicationPause(bool isPaused)
    {
        if (!isPaused && m_remoteConfigManager is { IsInitialized: true }) m_remoteConfigManager.TryRefetchFromRemote();
    }

    public void DoOnApplicationQuit()
    {
        if (!m_subscribed) return;
        RemoteConfigManager.OnRemoteConfigUpdated -= OnRemoteConfigUpdated;
        m_subscribed = false;
    }

    protected override void OnDestroy()
    {
        DoOnApplicationQuit();
        if (!m_loadingSubscribed) return;
        LoadingManager.OnLoadingCompleted -= OnSdkLoaded;
        m_loadingSubscribed = false;
    }

    public void SetEnvironment() => m_environment = RemoteConfigManager.Environment.PRODUCTION;

    public bool GetBool(string key, bool defaultValue) => m_remoteConfigManager?.GetBool(key, defaultValue) ?? defaultValue;

    public string? GetString(string key, string? defaultValue) => m_remoteConfigManager != null ? m_remoteConfigManager.GetString(key, defaultValue) : defaultValue;

    public double GetDouble(string key, double defaultValue) => m_remoteConfigManager?.GetDouble(key, defaultValue) ?? defaultValue;

    public long GetLong(string key, long defaultValue) => m_remoteConfigManager?.GetLong(key, defaultValue) ?? defaultValue;

    public bool HasConnected() => m_remoteConfigManager?.HasConnectedToRemote ?? false;

    /// <summary>The object of that name as a <typeparamref name="T"/>; an object of another type is an invalid cast.</summary>
    public T? Get<T>(string name, string? subDirectory, bool keepInMemory) where T : FirebaseScriptableObject =>
        (T?)Get(name, typeof(T), subDirectory, keepInMemory);

    /// <summary>
    /// The configuration object of that name: the kept one when there is one, else a new copy of the built-in
    /// asset (kept when <paramref name="keepInMemory"/>), overwritten with the live remote text when it is
    /// non-empty, else with the cached text. Null, with an error line, when the built-in asset is missing.
    /// </summary>
    public FirebaseScriptableObject? Get(string name, Type type, string? subDirectory, bool keepInMemory)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(FirebaseScriptableObject).IsAssignableFrom(type))
            throw new ArgumentException("Type '" + type.FullName + "' must derive from FirebaseScriptableObject.", nameof(type));

        string path = string.IsNullOrEmpty(subDirectory)
            ? CONFIGS_RESOURCES_PATH + "/" + name
            : CONFIGS_RESOURCES_PATH + "/" + subDirectory + "/" + name;

        if (!m_cachedObjects.TryGetValue(name, out var configObject) || !configObject)
        {
            configObject = LoadCopyOfDefault(path, type);
            if (configObject == null)
            {
                Debugger.Error("FirebaseServerManager - Could not find 'Resources/" + path + " scriptable object'!");
                return null;
            }
            configObject.Name = name;
            if (keepInMemory) m_cachedObjects[name] = configObject;
        }

        string? live = m_remoteConfigManager?.GetString(name, null);
        string? cached = (m_cacheSettingsManager ??= new FirebaseSettingsCacheManager()).Get(name);
        string? chosen = !string.IsNullOrEmpty(live) ? live : cached;
        if (!string.IsNullOrEmpty(chosen)) configObject.OverrideValues(chosen);
        return configObject;
    }

    /// <summary>A copy of the built-in asset, so the asset itself never changes; null when there is none.</summary>
    static FirebaseScriptableObject? LoadCopyOfDefault(string path, Type type)
    {
        if (Resources.Load(path, type) is FirebaseScriptableObject shared && shared)
            return EngineObject.Instantiate(shared);
        // Record types without a registered loader are read straight from their data file; that record is new already.
        if (type.IsAbstract || Resources.Load<TextAsset>(path) is not TextAsset text) return null;
        return FirebaseScriptableObject.FromDefaultAsset(type, path, text.Text);
    }

    /// <summary>Handler of each online activation.</summary>
    public void OnRemoteConfigUpdated() => TryShowForceUpgradePopup();

    /// <summary>Handler of loading completion: from now on the force-upgrade pop-up may show.</summary>
    public void OnSdkLoaded()
    {
        if (m_loadingSubscribed)
        {
            LoadingManager.OnLoadingCompleted -= OnSdkLoaded;
            m_loadingSubscribed = false;
        }
        m_mainSceneLoaded = true;
        TryShowForceUpgradePopup();
    }

    /// <summary>Shows the force-upgrade pop-up once per run when the app's version is lower than the live "minVersion".</summary>
    public void TryShowForceUpgradePopup()
    {
        string? minVersion = m_remoteConfigManager?.GetString(MIN_VERSION_KEY, null);
        if (!m_mainSceneLoaded || m_forceUpgradeShown || string.IsNullOrEmpty(minVersion)) return;
        if (!DottedVersion.TryParse(minVersion, out var minimum))
        {
            // A remote text of any length could arrive here; the start is enough to see what was sent.
            Debugger.Log("Invalid minimum version string: " + (minVersion.Length <= 64 ? minVersion : minVersion[..64] + "..."),
                Channel, Debugger.Colour.WHITE);
            return;
        }
        string appVersionText = Application.Version;
        if (!DottedVersion.TryParse(appVersionText, out var appVersion))
        {
            Debugger.Log("Invalid app version string: " + appVersionText, Channel, Debugger.Colour.WHITE);
            return;
        }
        if (appVersion >= minimum) return;
        Debugger.Log(string.Format("Showing Force Upgrade popup, app version: {0}, min version: {1}", appVersionText, minVersion),
            Channel, Debugger.Colour.WHITE);
        Vevuzari.Core?.ShowForceUpgradePopup();
        m_forceUpgradeShown = true;
    }
}
