/*
 * Keeps resource balances in a dictionary backed by preferences, and raises ResourceValueChanged
 * on registration and on each write. An id must go through RegisterResource, which loads its saved
 * balance, before the other methods accept it; until then Known logs an error and they return 0 or
 * false, or do nothing. Add, OverrideValue and Purchase all write through Store.
 */
using Merivane.Engine;
using VTCore.Utils;

namespace VTGameplay;

/// <summary>Named 64-bit balances kept in the preference store, each change announced.</summary>
public class ResourcesManager : MonoSingleton<ResourcesManager>
{
    public const string PREFS_RESOURCE = "Resource_";

    static Action<string, long>? s_resourceValueChanged;

    /// <summary>
    /// The event is static and so outlives an instance; the registered callback drops its
    /// subscribers.
    /// </summary>
    static ResourcesManager() => StaticReset.Register(() => s_resourceValueChanged = null);

    /// <summary>The resource id and its new balance.</summary>
    public static event Action<string, long>? ResourceValueChanged
    {
        add => s_resourceValueChanged += value;
        remove => s_resourceValueChanged -= value;
    }

    readonly Dictionary<string, long> m_resourcesValues = new(StringComparer.Ordinal);

    protected override void Init() { }

    public void RegisterResource(string id)
    {
        if (m_resourcesValues.ContainsKey(id))
        {
            Log.Error("ResourcesManager: " + id + " is registered already; the first registration stays");
            return;
        }
        long value = PrefsExtension.GetLong(PREFS_RESOURCE + id, 0);
        m_resourcesValues[id] = value;
        // Lets listeners that subscribed before the registration pick up the loaded balance.
        s_resourceValueChanged?.Invoke(id, value);
    }

    bool Known(string id)
    {
        // ContainsKey throws on a null key, so a null id is replaced before the lookup.
        if (m_resourcesValues.ContainsKey(id ?? "")) return true;
        Log.Error("ResourcesManager: no resource " + id);
        return false;
    }

    public long GetResource(string id) => Known(id) ? m_resourcesValues[id] : 0;

    public void Add(string id, long value)
    {
        if (Known(id)) Store(id, m_resourcesValues[id] + value);
    }

    public void OverrideValue(string id, long value)
    {
        if (Known(id)) Store(id, value);
    }

    /// <summary>Pays <paramref name="cost"/> when the balance covers it; a negative cost is refused.</summary>
    public bool Purchase(string id, long cost)
    {
        if (!Known(id)) return false;
        if (cost < 0)
        {
            Log.Error("ResourcesManager: a purchase of " + id + " at a negative cost (" + cost + ") is refused");
            return false;
        }
        long balance = m_resourcesValues[id];
        // A cost equal to the balance goes through: with 50 held, 50 is paid and leaves 0, while
        // 51 is refused without a log entry.
        if (balance < cost) return false;
        Store(id, balance - cost);
        return true;
    }

    public bool CanAfford(string id, long cost) => Known(id) && m_resourcesValues[id] >= cost;

    /// <summary>
    /// Both copies are written before the event, so a listener that calls GetResource sees the new
    /// balance.
    /// </summary>
    void Store(string id, long value)
    {
        PrefsExtension.SetLong(PREFS_RESOURCE + id, value);
        m_resourcesValues[id] = value;
        s_resourceValueChanged?.Invoke(id, value);
    }
}
