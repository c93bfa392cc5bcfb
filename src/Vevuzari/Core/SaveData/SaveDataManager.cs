using Merivane.Engine;
using VTCore.Debugging;
using VTMarket;

namespace VTCore.SaveData;

/// <summary>
/// Owns every save bucket of the running app: registers them in a fixed order (the sixteen core buckets, then the
/// server modules' and the market module's, then the game's), loads them once at start, writes the changed ones on
/// pause, on quit and on request with one flush of the preference store per save, and hands the whole set to the
/// first server module that keeps buckets in the cloud.
/// </summary>
public class SaveDataManager
{
    /// <summary>The project's side: registers the game's own buckets.</summary>
    public interface IDelegate
    {
        void RegisterProjectBuckets(SaveDataManager saveDataManager);
    }

    const int SaveDataChannel = (int)SharedSystems.Systems.SAVE_DATA;
    const int ServerChannel = (int)SharedSystems.Systems.SERVER;

    /// <summary>Raised after a cloud initialise or restore has finished.</summary>
    public static event Action? BucketsUpdated;

    static SaveDataManager() => StaticReset.Register(() => BucketsUpdated = null);

    IDelegate? m_delegate;
    List<ServerInterface?> m_serverInterfaces = new();
    MarketInterface? m_marketInterface;
    readonly List<BucketBase> m_buckets = new();
    readonly Dictionary<Type, BucketBase> m_bucketDictionary = new();
    readonly Dictionary<string, BucketBase> m_bucketDictionaryByKey = new(StringComparer.Ordinal);
    ServerInterface? m_loadSaveServerInterface;
    bool m_doNotSave;
    bool m_saveFailing;
    readonly List<string> m_damagedBuckets = new();

    /// <summary>Every registered bucket, in registration order (the order of loading and of saving).</summary>
    public IReadOnlyList<BucketBase> Buckets => m_buckets;

    /// <summary>The server module that carries cloud save; null when cloud save is off.</summary>
    public ServerInterface? CloudServer => m_loadSaveServerInterface;

    /// <summary>Builds the registry, loads every bucket and wires cloud save.</summary>
    public void Initialise(IDelegate? del, IList<ServerInterface?>? serverInterfaces, MarketInterface? marketInterface)
    {
        m_delegate = del;
        m_serverInterfaces = serverInterfaces != null ? new List<ServerInterface?>(serverInterfaces) : new List<ServerInterface?>();
        m_marketInterface = marketInterface;
        m_buckets.Clear();
        m_bucketDictionary.Clear();
        m_bucketDictionaryByKey.Clear();
        m_loadSaveServerInterface = null;

        CreateCoreBuckets();
        CreateProjectBuckets();
        LoadFromDisk();

        Debugger.Log("Initialising cloud save", SaveDataChannel, Debugger.Colour.WHITE);
        foreach (var server in m_serverInterfaces)
        {
            // Engine null: an empty scene slot or a destroyed component.
            if (server == null || !server.RemoteBuckets) continue;
            server.RegisterInitialisationCallback(InitialiseFromServer);
            server.RegisterRestoreCallback(RestoreFromServer);
            m_loadSaveServerInterface = server;
            break;
        }
    }

    protected virtual void CreateCoreBuckets()
    {
        RegisterBucket<BucketDevice>();
        RegisterBucket<BucketUseStats>();
        RegisterBucket<BucketDebug>();
        RegisterBucket<BucketGameCore>();
        RegisterBucket<BucketSubscription>();
        RegisterBucket<BucketCore>();
        RegisterBucket<BucketAds>();
        RegisterBucket<BucketGDPR>();
        RegisterBucket<BucketAudio>();
        RegisterBucket<BucketRating>();
        RegisterBucket<BucketHaptic>();
        RegisterBucket<BucketAnalyticsLocalStorage>();
        RegisterBucket<LegacyBucketAnalyticsProviderLocalStorage>();
        RegisterBucket<BucketAnalytics>();
        RegisterBucket<LegacyBucketAnalytics>();
        RegisterBucket<BucketAttribution>();

        foreach (var server in m_serverInterfaces)
            if (server != null) server.RegisterBuckets(this);
        if (m_marketInterface != null) m_marketInterface.RegisterBuckets(this);
    }

    protected virtual void CreateProjectBuckets()
    {
        m_delegate?.RegisterProjectBuckets(this);
    }

    protected virtual void TransferAnyDataBetweenBuckets()
    {
        foreach (var bucket in m_buckets) bucket.TransferAnyKeysToAnotherBucket(this);
    }

    /// <summary>Creates a new <typeparamref name="T"/> and records it; a second bucket of the class or of its bucket key fails.</summary>
    public void RegisterBucket<T>() where T : BucketBase, new()
    {
        if (m_bucketDictionary.ContainsKey(typeof(T)))
            throw new InvalidOperationException($"The bucket class {typeof(T).Name} is already registered.");
        var bucket = new T();
        string key = bucket.GetBucketKey();
        if (string.IsNullOrEmpty(key))
            throw new InvalidOperationException($"The bucket class {typeof(T).Name} has no bucket key.");
        if (m_bucketDictionaryByKey.TryGetValue(key, out var other))
            throw new InvalidOperationException($"The bucket key '{key}' of {typeof(T).Name} is already used by {other.GetType().Name}.");
        m_buckets.Add(bucket);
        m_bucketDictionary.Add(typeof(T), bucket);
        m_bucketDictionaryByKey.Add(key, bucket);
    }

    /// <summary>The registered bucket of class <typeparamref name="T"/>; a class that was never registered throws <see cref="KeyNotFoundException"/>.</summary>
    public T GetBucket<T>() where T : BucketBase
    {
        if (m_bucketDictionary.TryGetValue(typeof(T), out var bucket)) return (T)bucket;
        throw new KeyNotFoundException($"No bucket of class {typeof(T).Name} is registered.");
    }

    /// <summary>The bucket stored under <paramref name="key"/>, or null.</summary>
    public BucketBase? GetBucketForKey(string key) =>
        key != null && m_bucketDictionaryByKey.TryGetValue(key, out var bucket) ? bucket : null;

    /// <summary>Writes every changed bucket and flushes the store once, then starts a cloud save; nothing after <see cref="DoNotSave"/>.</summary>
    public void Save()
    {
        if (m_doNotSave) return;
        Debugger.Log("Saving data", SaveDataChannel, Debugger.Colour.WHITE);
        SaveToDisk();
        SaveToServer();
    }

    /// <summary>
    /// Every changed bucket into the preference store, then one flush to storage. The store writes its file
    /// atomically, so a save cut short leaves the previous complete save on disk.
    /// </summary>
    public void SaveToDisk()
    {
        foreach (var bucket in m_buckets) bucket.SaveToDisk(false);
        // A failed flush keeps the changes in the store's memory; the next save writes them. It is reported once.
        bool saved = Preferences.Save();
        if (!saved && !m_saveFailing)
            Debugger.Error("Saving data to disk failed: " + (Preferences.LastSaveProblem ?? "the preference store is not open"));
        m_saveFailing = !saved;
    }

    /// <summary>The last save could not be written to storage; the next save tries again.</summary>
    public bool SaveFailing => m_saveFailing;

    /// <summary>Keys of the buckets whose stored entry was found unreadable for the first time at this start.</summary>
    public IReadOnlyList<string> DamagedBuckets => m_damagedBuckets;

    /// <summary>
    /// Some saved progress could not be read at this start and begins again from its defaults: the preference file, or
    /// entries or buckets in it, were damaged. Damage that an earlier start already met and kept aside does not count.
    /// </summary>
    public bool ProgressWasReset =>
        m_damagedBuckets.Count > 0 || (Preferences.LastLoadLostEntries && !Preferences.LastLoadDamageWasKnown);

    /// <summary>Starts the cloud half of a save and returns at once.</summary>
    public void SaveToServer() => _ = SaveToServerAsync();

    internal async Task SaveToServerAsync()
    {
        var server = m_loadSaveServerInterface;
        if (server == null) return;
        try
        {
            // A module without a cloud protocol answers no task: nothing to wait for.
            var task = server.SaveOnCloudServer(m_buckets, m_bucketDictionaryByKey, false);
            if (task != null) await task;
        }
        catch (Exception e)
        {
            Debugger.Warning("Cloud Save - Couldn't save to server: " + e.GetType().Name, SaveDataChannel);
        }
    }

    /// <summary>Loads every bucket, then runs the transfer hooks and the clean-up hooks, each over all buckets.</summary>
    public void LoadFromDisk()
    {
        m_damagedBuckets.Clear();
        foreach (var bucket in m_buckets)
        {
            bucket.LoadFromDisk();
            if (bucket.DamagedAtLoad) m_damagedBuckets.Add(bucket.GetBucketKey());
        }
        TransferAnyDataBetweenBuckets();
        foreach (var bucket in m_buckets) bucket.RemoveAnyOldKeys(this);
    }

    public void DoOnApplicationPause(bool pause)
    {
        if (pause) Save();
    }

    public void DoOnApplicationQuit()
    {
        Debugger.Log("DoOnApplicationQuit", ServerChannel, Debugger.Colour.WHITE);
        Save();
    }

    /// <summary>Switches saving off for the rest of the process.</summary>
    public void DoNotSave() => m_doNotSave = true;

    /// <summary>Empties every bucket so that the next save writes empty tables; outside play, clears the whole store.</summary>
    public void DeleteAll()
    {
        if (Merivane.Engine.Application.IsPlaying)
        {
            foreach (var bucket in m_buckets) bucket.DeleteAll();
        }
        else
        {
            Preferences.DeleteAll();
        }
    }

    /// <summary>Handed to the cloud module: runs when it first connects.</summary>
    public void InitialiseFromServer() => _ = InitialiseFromServerAsync();

    internal async Task InitialiseFromServerAsync()
    {
        Debugger.Log("Cloud Save - Initialise from server", SaveDataChannel, Debugger.Colour.WHITE);
        var server = m_loadSaveServerInterface;
        if (server == null) return;
        try
        {
            var save = server.SaveOnCloudServer(m_buckets, m_bucketDictionaryByKey, true);
            if (save != null) await save;
        }
        catch (Exception)
        {
            // The first cloud save may fail; the load below decides the outcome.
        }
        try
        {
            var load = server.LoadFromCloudServer(m_buckets, m_bucketDictionaryByKey)
                       ?? throw new InvalidOperationException("the server module gave no load task");
            await load;
        }
        catch (Exception e)
        {
            Debugger.Warning("Cloud Save - Couldn't initialise from server: " + e.GetType().Name, SaveDataChannel);
            return;
        }
        BucketsUpdated?.Invoke();
    }

    /// <summary>Handed to the cloud module: runs when the player's data is to be restored from the cloud.</summary>
    public void RestoreFromServer() => _ = RestoreFromServerAsync();

    internal async Task RestoreFromServerAsync()
    {
        Debugger.Log("Cloud Save - Restore from server", SaveDataChannel, Debugger.Colour.WHITE);
        var server = m_loadSaveServerInterface;
        if (server == null) return;
        try
        {
            var load = server.LoadFromCloudServer(m_buckets, m_bucketDictionaryByKey)
                       ?? throw new InvalidOperationException("the server module gave no load task");
            await load;
        }
        catch (Exception e)
        {
            Debugger.Log("Cloud Save - Couldn't restore from server :" + e.Message, SaveDataChannel, Debugger.Colour.WHITE);
        }
        BucketsUpdated?.Invoke();
    }
}
