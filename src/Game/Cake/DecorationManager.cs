using Merivane.Engine;
using Merivane.Game.Level;
using VTCore.Debugging;

namespace Merivane.Game.Cake;

/// <summary>
/// A catalogue of one decoration kind: a template copied per level instance, loaded by asset label, answering
/// look-ups by client id with a fallback decoration and keeping the kind's current selection.
/// </summary>
public abstract class DecorationManager : DataAsset
{
    protected readonly Dictionary<string, DecorationConfig> m_dict = new(StringComparer.Ordinal);

    /// <summary>The kind's fallback decoration; may be empty.</summary>
    public AssetReference m_backupRef = new();

    [NonSerialized] protected DecorationConfig? m_backup;

    [NonSerialized] protected string m_selected = "";

    /// <summary>Every decoration in the base picker order: unlocked first, then by unlock type.</summary>
    public virtual List<DecorationConfig> AllDecorationsOrdered => OrderForPicker(AllDecorations);

    /// <summary>Loads the catalogue; the level instance awaits every catalogue together.</summary>
    public virtual Task Init() => Task.CompletedTask;

    /// <summary>The catalogue's entry for the id, else <see cref="Backup"/>.</summary>
    public virtual DecorationConfig? GetDecoration(string? clientId) =>
        clientId != null && m_dict.TryGetValue(clientId, out var config) ? config : Backup;

    /// <summary>Whether the catalogue itself holds the id (no fallback).</summary>
    public bool Contains(string? clientId) => clientId != null && m_dict.ContainsKey(clientId);

    /// <summary>The decorations grouped under the kind's single category key.</summary>
    public virtual Dictionary<string, List<DecorationConfig>> GetDecorationsByCategory() =>
        new(StringComparer.Ordinal) { [""] = AllDecorations };

    /// <summary>A new list of every decoration, in insertion order.</summary>
    public List<DecorationConfig> AllDecorations => new(m_dict.Values);

    /// <summary>The number of decorations loaded.</summary>
    public int Count => m_dict.Count;

    /// <summary>
    /// The fallback decoration, loaded on first use (blocking) from <see cref="m_backupRef"/>; null while the
    /// reference is empty or names nothing, and the next call tries again.
    /// </summary>
    public DecorationConfig? Backup
    {
        get
        {
            if (m_backup) return m_backup;
            m_backup = null;
            if (m_backupRef == null || !m_backupRef.RuntimeKeyIsValid()) return null;
            m_backup = m_backupRef.LoadAsset() as DecorationConfig;
            return m_backup;
        }
    }

    /// <summary>The selected client id, stored unchanged (no validation); empty until something is chosen.</summary>
    public string Selected
    {
        get => m_selected;
        set => m_selected = value ?? "";
    }

    public DecorationConfig? SelectedDecoration => GetDecoration(m_selected);

    /// <summary>Adds a decoration unless one with its id is loaded already (the first one stays).</summary>
    protected bool AddDecoration(DecorationConfig? config)
    {
        if (config == null || !config) return false;
        return m_dict.TryAdd(config.m_name ?? "", config);
    }

    /// <summary>Empties the catalogue; the level instance calls it when it destroys the copy.</summary>
    public virtual void Release()
    {
        m_dict.Clear();
        m_backup = null;
        Application.UnloadUnusedAssets();
    }

    /// <summary>
    /// Stable sort: unlocked before locked, then by the rule's type text ("coin" &lt; "level" &lt; "rv" &lt; "vip").
    /// A decoration without a rule sorts as unlocked with an empty type, ahead of the typed ones.
    /// </summary>
    public static List<T> OrderForPicker<T>(IEnumerable<T> decorations) where T : DecorationConfig
    {
        var keyed = decorations.Select((config, index) =>
        {
            var rule = config.UnlockConfigOrReport();
            bool unlocked = rule == null || rule.IsUnlocked();
            return (config, index, unlockedRank: unlocked ? 0 : 1, type: rule?.Type ?? "");
        }).ToList();
        keyed.Sort((a, b) =>
        {
            int c = a.unlockedRank.CompareTo(b.unlockedRank);
            if (c == 0) c = string.CompareOrdinal(a.type, b.type);
            return c != 0 ? c : a.index.CompareTo(b.index);
        });
        return keyed.Select(k => k.config).ToList();
    }
}

/// <summary>A catalogue whose decorations are all <typeparamref name="T"/>, loaded by the kind's asset label.</summary>
public abstract class DecorationManager<T> : DecorationManager where T : DecorationConfig
{
    [NonSerialized] AssetLoad<IList<T>>? m_assetHandle;

    public abstract string AssetLabel { get; }

    public virtual List<T> AllOrdered => OrderForPicker(All);

    /// <summary>
    /// Starts one labelled load; each delivered config is added unless its id is taken (first wins). The task
    /// completes when the load does.
    /// </summary>
    public override Task Init()
    {
        var load = AssetStore.LoadAssetsAsync<T>(AssetLabel, config => AddDecoration(config));
        m_assetHandle = load;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        load.Completed += _ =>
        {
            // A catalogue without decorations is a content fault: the picker would have nothing to show.
            if (m_dict.Count == 0) Debugger.Error("Decoration catalogue '" + AssetLabel + "' is empty");
            done.TrySetResult();
        };
        return done.Task;
    }

    public override void Release()
    {
        m_assetHandle = null;
        base.Release();
    }

    /// <summary>Whether the labelled load has been started and finished.</summary>
    public bool IsLoaded => m_assetHandle is { IsDone: true };

    public List<T> All => m_dict.Values.OfType<T>().ToList();

    public T? SelectedT => SelectedDecoration as T;

    public T? Get(string? clientId) => GetDecoration(clientId) as T;

    /// <summary>Every decoration under the one category key of the kind.</summary>
    protected Dictionary<string, List<DecorationConfig>> SingleCategory(string key) =>
        new(StringComparer.Ordinal) { [key] = AllDecorations };
}
