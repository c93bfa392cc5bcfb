using Merivane.Engine;
using VTCore.SaveData;

namespace VTCore;

/// <summary>
/// The scene component of a backend module. Start-up registers the module it supplies (<see cref="GetServer"/>) with
/// the server registry; the first module marked <see cref="IsMainServer"/> answers the player, segment and backend
/// questions, and the first marked <see cref="RemoteBuckets"/> carries cloud save. The questions answer neutrally
/// (empty, false, nothing) unless a module overrides them. A module that adds its own parameters to analytics
/// records does so through the analytics layer's <c>IAnalyticsCustomParams</c>.
/// </summary>
public abstract class ServerInterface : Behaviour
{
    [SerializeField] bool m_isMainServer;
    [SerializeField] bool m_remoteBuckets;

    /// <summary>Scene-set: the first module with this set is the main server.</summary>
    public bool IsMainServer
    {
        get => m_isMainServer;
        set => m_isMainServer = value;
    }

    /// <summary>Scene-set: the first module with this set carries cloud save.</summary>
    public bool RemoteBuckets
    {
        get => m_remoteBuckets;
        set => m_remoteBuckets = value;
    }

    /// <summary>The module object start-up registers with the server registry; null when the component has none.</summary>
    public virtual IServer? GetServer() => this as IServer;

    public virtual string GetBackendName() => "";

    /// <summary>The backend environment's name; null or empty when there is none.</summary>
    public virtual string? GetBackendEnvironmentName() => "";

    /// <summary>The player's id at the backend; null or empty when there is no player.</summary>
    public virtual string? GetPlayerID() => "";

    public virtual string? GetGameSegmentName() => "";

    public virtual string? GetGameSegmentId() => "";

    public virtual bool HasPlayer() => false;

    /// <summary>Records a consent decision; <paramref name="timeStamp"/> is epoch milliseconds.</summary>
    public virtual void UpdateGDPRConsentRecord(string consentID, bool agreed, long timeStamp) { }

    /// <summary>Registers the module's own buckets while the core buckets are created.</summary>
    public abstract void RegisterBuckets(SaveDataManager saveDataManager);

    public virtual string? GetGameSegmentedSessionId() => "";

    /// <summary>Restores buckets from the backend; null when the module has no cloud protocol.</summary>
    public abstract Task? LoadFromCloudServer(List<BucketBase> buckets, Dictionary<string, BucketBase> bucketDictionary);

    /// <summary>Saves buckets to the backend; null when the module has no cloud protocol.</summary>
    public abstract Task? SaveOnCloudServer(List<BucketBase> buckets, Dictionary<string, BucketBase> bucketDictionary, bool init = false);

    /// <summary>The module calls <paramref name="callback"/> once it is ready for cloud save.</summary>
    public abstract void RegisterInitialisationCallback(Action callback);

    /// <summary>The module calls <paramref name="callback"/> when a restore from the backend is asked for.</summary>
    public abstract void RegisterRestoreCallback(Action callback);
}

/// <summary>A backend module as the server registry drives it.</summary>
public interface IServer
{
    /// <summary>Starts the module with its scene component and the device settings (null until those exist).</summary>
    void Initialise(ServerInterface? serverInterface, object? deviceSettingsManager);

    void DoOnApplicationPause(bool isPaused);

    void DoOnApplicationQuit();
}
