using System.Numerics;

namespace Merivane.Engine;

/// <summary>
/// Base of everything the engine owns. A destroyed object compares equal to null and converts to false,
/// so game code can hold references across destruction and test them the cheap way.
/// </summary>
public abstract class EngineObject
{
    string m_name = "";
    internal bool m_destroyed;
    internal bool m_destroyQueued;
    static int s_nextId;
    readonly int m_id = Interlocked.Increment(ref s_nextId);

    public string Name
    {
        get => this is Component c && c.GameObjectOrNull != null ? c.GameObjectOrNull.Name : m_name;
        set
        {
            if (this is Component c && c.GameObjectOrNull != null) c.GameObjectOrNull.Name = value;
            else m_name = value ?? "";
        }
    }

    public bool IsAlive => !m_destroyed;
    public int InstanceId => m_id;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a.m_destroyed;
        bool bNull = b is null || b.m_destroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);
    public static implicit operator bool(EngineObject? o) => o is not null && !o.m_destroyed;
    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && m_destroyed;
    public override int GetHashCode() => m_id;
    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>Destroys at the end of the frame (or after <paramref name="delay"/> seconds of scaled time).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.m_destroyed) return;
        Runtime.QueueDestroy(obj, delay);
    }

    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.m_destroyed) return;
        Runtime.DestroyNow(obj);
    }

    /// <summary>Keeps a root object (and its tree) alive across single-mode scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.GameObject;
        if (go == null) return;
        SceneManager.MoveToPersistent(go.Transform.Root.GameObject);
    }

    public static T Instantiate<T>(T original) where T : EngineObject => Cloner.Instantiate(original, null, null, null, false);

    public static T Instantiate<T>(T original, Transform? parent, bool instantiateInWorldSpace = false) where T : EngineObject =>
        Cloner.Instantiate(original, parent, null, null, instantiateInWorldSpace);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : EngineObject =>
        Cloner.Instantiate(original, parent, position, rotation, true);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in SceneManager.EnumerateComponents(typeof(T), includeInactive)) return c as T;
        return null;
    }

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var c in SceneManager.EnumerateComponents(typeof(T), includeInactive)) list.Add((T)(object)c);
        return list.ToArray();
    }

    public static Component? FindObjectOfType(Type type, bool includeInactive = false)
    {
        foreach (var c in SceneManager.EnumerateComponents(type, includeInactive)) return c;
        return null;
    }

    /// <summary>Called once when the engine destroys this object for good.</summary>
    internal virtual void DestroyInternal() => m_destroyed = true;
}

/// <summary>A shared data object (settings, catalogues). Instantiate makes a deep copy of its serialised fields.</summary>
public abstract class DataAsset : EngineObject
{
    public static T CreateInstance<T>() where T : DataAsset, new()
    {
        var asset = new T { Name = typeof(T).Name };
        asset.OnCreated();
        return asset;
    }

    public static DataAsset CreateInstance(Type type)
    {
        var asset = (DataAsset)Activator.CreateInstance(type, true)!;
        asset.Name = type.Name;
        asset.OnCreated();
        return asset;
    }

    /// <summary>Runs once after creation, in place of a component's Awake.</summary>
    protected virtual void OnCreated() { }
}
