using Merivane.Engine;

namespace VTCore.Utils;

/// <summary>
/// A configuration data asset that there is one of: found in the resource store under its type's full name, or
/// under "Configs/" followed by it, on first use (and looked for again on each use while missing).
/// </summary>
public abstract class GenericConfig<T> : DataAsset where T : GenericConfig<T>
{
    public const string CONFIG_LOCATION_OLD = "Configs";

    static T? s_instance;

    static GenericConfig() => StaticReset.Register(() => s_instance = null);

    public static T? Instance
    {
        get
        {
            if (s_instance == null) Load();
            return s_instance;
        }
        set => s_instance = value;
    }

    public static void Load()
    {
        string name = typeof(T).FullName ?? typeof(T).Name;
        s_instance = Resources.Load<T>(name) ?? Resources.Load<T>(CONFIG_LOCATION_OLD + "/" + name);
    }

    /// <summary>Making the asset is an editor task; nothing happens at run time.</summary>
    public static void CreateConfig() { }

    /// <summary>Creates <paramref name="directory"/> when it does not exist.</summary>
    public static void ValidateDirectory(string directory)
    {
        if (!Directory.Exists(directory)) Directory.CreateDirectory(directory);
    }
}
