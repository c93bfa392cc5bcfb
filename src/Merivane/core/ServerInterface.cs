using Merivane.Engine;
using VTCore.SaveData;

namespace VTCore;

/// <summary>
/// The scene component of a backend module. Only the part the save data manager uses is here: the cloud-save flag,
/// bucket registration and the cloud routines.
/// </summary>
public abstract class ServerInterface : Behaviour
{
    [SerializeField] bool m_remoteBuckets;

    /// <summary>Scene-set: the first module with this set carries cloud save.</summary>
    public bool RemoteBuckets
    {
        get => m_remoteBuckets;
        set => m_remoteBuckets = value;
    }

    /// <summary>Registers the module's own buckets while the core buckets are created.</summary>
    public abstract void RegisterBuckets(SaveDataManager saveDataManager);

    /// <summary>Restores buckets from the backend; null when the module has no cloud protocol.</summary>
    public abstract Task? LoadFromCloudServer(List<BucketBase> buckets, Dictionary<string, BucketBase> bucketDictionary);

    /// <summary>Saves buckets to the backend; null when the module has no cloud protocol.</summary>
    public abstract Task? SaveOnCloudServer(List<BucketBase> buckets, Dictionary<string, BucketBase> bucketDictionary, bool init = false);

    /// <summary>The module calls <paramref name="callback"/> once it is ready for cloud save.</summary>
    public abstract void RegisterInitialisationCallback(Action callback);

    /// <summary>The module calls <paramref name="callback"/> when a restore from the backend is asked for.</summary>
    public abstract void RegisterRestoreCallback(Action callback);
}
