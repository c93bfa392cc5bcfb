using Merivane.Engine;
using VTCore.SaveData;

namespace VTCore;

/// <summary>
/// The static service facade: callers ask it for an access object and call that, holding no references to
/// services. A property is null until its service has registered. Partial so each service's access can be
/// added beside its own code.
/// </summary>
public static partial class Vevuzari
{
    // Each part of the facade registers the reset of its own fields through a field initialiser like this one,
    // so that no part has to own the one static constructor.
    static readonly bool s_coreResetRegistered = RegisterReset(() => s_coreAccess = null);

    static CoreAccess? s_coreAccess;

    static bool RegisterReset(Action reset)
    {
        StaticReset.Register(reset);
        return true;
    }

    /// <summary>The core services; null until <see cref="InitialiseCoreVevuzari"/> has run.</summary>
    public static CoreAccess? Core
    {
        get
        {
            _ = s_coreResetRegistered;
            return s_coreAccess;
        }
    }

    /// <summary>Registers the core services; the first registration wins and later ones are ignored.</summary>
    public static void InitialiseCoreVevuzari(SaveDataManager? saveDataManager)
    {
        _ = s_coreResetRegistered;
        s_coreAccess ??= new CoreAccess(saveDataManager);
    }

    /// <summary>Access to the core services. So far: the save buckets.</summary>
    public sealed partial class CoreAccess
    {
        readonly SaveDataManager? m_saveDataManager;

        public CoreAccess(SaveDataManager? saveDataManager) => m_saveDataManager = saveDataManager;

        /// <summary>The registered bucket of class <typeparamref name="T"/>; fails for a class that was never registered.</summary>
        public T GetBucket<T>() where T : BucketBase => SaveData.GetBucket<T>();

        /// <summary>The bucket stored under <paramref name="key"/>, or null.</summary>
        public BucketBase? GetBucketForKey(string key) => SaveData.GetBucketForKey(key);

        public void DoNotSave() => SaveData.DoNotSave();

        /// <summary>Writes every changed bucket now; nothing without save data.</summary>
        public void SaveBucketData() => m_saveDataManager?.Save();

        SaveDataManager SaveData =>
            m_saveDataManager ?? throw new InvalidOperationException("The core services were registered without save data.");
    }
}
