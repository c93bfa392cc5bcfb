using Merivane.Engine;
using Merivane.Game.Level;
using Merivane.Game.Meta;
using Merivane.Game.Meta.Save;
using VTCore.Utils;
using VTGameSettings;
using VTVexa;

namespace VTGameplay;

/// <summary>
/// A collection of cosmetic items in the remote order, with the player's unlocked, skipped, seen and equipped items.
/// The scene sets the full list; every remote order rebuilds the catalogue from that list, so an item one order
/// leaves out comes back when a later order names it.
/// </summary>
public class CosmeticManager : MonoSingleton<CosmeticManager>
{
    [SerializeField] string m_subKey = "";
    [SerializeField] List<CosmeticData> m_cosmetics = new();
    [SerializeField] CosmeticData? m_defaultCosmetic;

    UnlockManager m_cosmeticManager = new();
    List<CosmeticData>? m_allCosmetics;
    bool m_configured;
    bool m_subscribed;

    public string SubKey { get => m_subKey; set => m_subKey = value ?? ""; }
    public CosmeticData? DefaultCosmetic { get => m_defaultCosmetic; set => m_defaultCosmetic = value; }

    /// <summary>The scene's full list; the catalogue is rebuilt from it.</summary>
    public List<CosmeticData> Cosmetics
    {
        get => m_allCosmetics ?? m_cosmetics;
        set
        {
            m_cosmetics = (value ?? new List<CosmeticData>()).ToList();
            m_allCosmetics = null;
        }
    }

    public UnlockManager Unlocks
    {
        get
        {
            EnsureConfigured();
            return m_cosmeticManager;
        }
    }

    protected override void Init()
    {
        if (!m_subscribed)
        {
            GameSettingsEvents.GameSettingsUpdated += ApplyCosmeticOrder;
            m_subscribed = true;
        }
        m_cosmeticManager = new UnlockManager();
    }

    protected override void Start() => EnsureConfigured();

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (m_subscribed) GameSettingsEvents.GameSettingsUpdated -= ApplyCosmeticOrder;
        m_subscribed = false;
    }

    /// <summary>The first use, at start or earlier: the order applied once and the saved lists loaded.</summary>
    void EnsureConfigured()
    {
        if (m_configured) return;
        m_configured = true;
        ApplyCosmeticOrder();
        m_cosmeticManager.ConfigureSystem(m_defaultCosmetic?.clientID ?? "", m_subKey);
    }

    static CosmeticSettings? Settings() => Vantoro.GetGameSettings()?.gameplaySettings?.cosmeticSettings;

    static CosmeticSettings.OrderableClientID[]? Order() => Settings()?.cosmeticOrder;

    /// <summary>Sorts the remote order (kept sorted in the settings) and rebuilds the catalogue in it; no order changes nothing.</summary>
    public void ApplyCosmeticOrder()
    {
        var settings = Settings();
        if (settings?.cosmeticOrder == null) return;
        m_allCosmetics ??= m_cosmetics.Where(c => c != null).ToList();
        var sorted = settings.cosmeticOrder.Where(e => e != null).OrderBy(e => e.order).ToArray();
        settings.cosmeticOrder = sorted;
        var catalogue = new List<CosmeticData>();
        foreach (var entry in sorted)
            foreach (var item in m_allCosmetics)
                if (item.clientID == entry.clientID && !catalogue.Contains(item)) catalogue.Add(item);
        m_cosmetics = catalogue;
    }

    bool IsInCatalogue(string? clientID) => !string.IsNullOrEmpty(clientID) && m_cosmetics.Any(c => c.clientID == clientID);

    public void UnlockItemWithClientID(string clientID, bool equip)
    {
        EnsureConfigured();
        if (!IsInCatalogue(clientID))
        {
            Log.Error(clientID + "  is not a valid unlock id");
            return;
        }
        m_cosmeticManager.UnlockItemWithClientID(clientID, equip);
        CheckSeenCosmetics();
    }

    public void SkipItemWithClientID(string clientID)
    {
        EnsureConfigured();
        if (!IsInCatalogue(clientID))
        {
            Log.Error(clientID + "  is not a valid client id to skip");
            return;
        }
        m_cosmeticManager.SkipItemWithClientID(clientID);
        CheckSeenCosmetics();
    }

    /// <summary>
    /// Once the whole catalogue has been seen, skipped items become unseen and unskipped, so they can be offered again.
    /// </summary>
    public void CheckSeenCosmetics()
    {
        EnsureConfigured();
        if (m_cosmetics.Count == 0 || m_cosmeticManager.GetSeenCosmeticCount() == 0) return;
        if (!m_cosmetics.All(c => m_cosmeticManager.HasSeenItem(c.clientID))) return;
        foreach (var item in m_cosmetics)
            if (m_cosmeticManager.HasSkippedItem(item.clientID)) m_cosmeticManager.RemoveFromSeenCosmetics(item.clientID);
        m_cosmeticManager.ClearSkippedItems();
    }

    /// <summary>
    /// The next item to offer, walking the remote order from the saved start: the first that is neither unlocked nor
    /// skipped; when every entry is passed over, the last entry's item if it is only skipped; otherwise none. With
    /// both reward flows on, <paramref name="ignoreAnyItemWithProgress"/> passes over items the progress reward has
    /// begun. Ids the catalogue does not hold are passed over and never offered.
    /// </summary>
    public CosmeticData? GetNextUnlock(bool ignoreAnyItemWithProgress)
    {
        EnsureConfigured();
        var order = Order();
        if (order == null || order.Length == 0) return null;
        int start = SubmoduleSave.Bucket()?.GetInt(BucketGameplaySubmodule.COSMETIC_UNLOCK_INDEX, 0) ?? 0;
        if (start < 0 || start >= order.Length) return null;
        var prizes = PrizeManager.Instance;
        var progress = ProgressRewardManager.Instance;
        bool bothEnabled = prizes != null && prizes.IsEnabled() && progress != null && progress.IsEnabled();
        string? offered = null;
        for (int i = start; i < order.Length; i++)
        {
            string? id = order[i]?.clientID;
            offered = null;
            if (!IsInCatalogue(id)) continue;
            if (bothEnabled && ignoreAnyItemWithProgress && progress!.GetRewardProgressFromClientID(id!) > 0f) continue;
            bool unlocked = m_cosmeticManager.HasUnlockedItem(id!);
            if (!unlocked) offered = id;
            if (!unlocked && !m_cosmeticManager.HasSkippedItem(id!)) break;
        }
        return offered == null ? null : GetCosmeticFromClientID(offered);
    }

    /// <summary>True when every id of the remote order is unlocked (so for an empty or missing order).</summary>
    public bool HasUnlockedAllItemsInCosmeticOrder()
    {
        EnsureConfigured();
        var order = Order();
        if (order == null) return true;
        return order.All(e => e == null || string.IsNullOrEmpty(e.clientID) || m_cosmeticManager.HasUnlockedItem(e.clientID));
    }

    /// <summary>The first catalogue item with the id, else the default item.</summary>
    public CosmeticData? GetCosmeticFromClientID(string clientID)
    {
        foreach (var item in m_cosmetics)
            if (item.clientID == clientID) return item;
        return m_defaultCosmetic;
    }

    public List<CosmeticData> GetAllCosmetics()
    {
        EnsureConfigured();
        return m_cosmetics;
    }

    public List<CosmeticData> GetAllCosmeticsInGame(bool onlyIncludeUnlocked)
    {
        EnsureConfigured();
        return m_cosmetics.Where(c => !onlyIncludeUnlocked || m_cosmeticManager.HasUnlockedItem(c.clientID)).ToList();
    }

    public List<CosmeticData> GetAllSkippableCosmeticsInGame(bool onlyIncludeUnlocked)
    {
        EnsureConfigured();
        return m_cosmetics.Where(c => !onlyIncludeUnlocked || m_cosmeticManager.HasUnlockedItem(c.clientID) || m_cosmeticManager.HasSkippedItem(c.clientID)).ToList();
    }

    /// <summary>The catalogue's size less the default, but at least 1.</summary>
    public int NumberOfCosmetics() => Math.Max(GetAllCosmetics().Count - 1, 1);

    public int NumberOfUnlocks() => Unlocks.NumberOfCosmeticsUnlocked();

    public CosmeticData? GetEquippedCosmetic() => GetCosmeticFromClientID(GetClientIDOfCurrentCosmetic());

    public GameObject? GetEquipped() => GetEquippedCosmetic()?.gameObject;

    public string GetClientIDOfCurrentCosmetic() => Unlocks.GetCurrentCosmetic();

    public int GetIndexBasedOnCurrentEquipped(bool onlyIncludeUnlocked) => IndexOf(GetAllCosmeticsInGame(onlyIncludeUnlocked), GetClientIDOfCurrentCosmetic());

    public int GetIndexBasedOnSkippableEquipped(bool onlyIncludeUnlocked) => IndexOf(GetAllSkippableCosmeticsInGame(onlyIncludeUnlocked), GetClientIDOfCurrentCosmetic());

    public string ClientIDFromUnlockedIndex(int index, bool onlyIncludeUnlocked) => IdAt(GetAllCosmeticsInGame(onlyIncludeUnlocked), index);

    public string ClientIDFromUnlockedSkipIndex(int index, bool onlyIncludeUnlocked) => IdAt(GetAllSkippableCosmeticsInGame(onlyIncludeUnlocked), index);

    static int IndexOf(List<CosmeticData> items, string clientID) => items.FindIndex(c => c.clientID == clientID);

    static string IdAt(List<CosmeticData> items, int index) => index >= 0 && index < items.Count ? items[index].clientID : "";

    /// <summary>Among the unlocked items, the one after the equipped one, wrapping to the first.</summary>
    public string GetNextCosmeticID() => Step(GetAllCosmeticsInGame(true), +1);

    /// <summary>Among the unlocked items, the one before the equipped one, wrapping to the last.</summary>
    public string GetPreviousCosmeticID() => Step(GetAllCosmeticsInGame(true), -1);

    string Step(List<CosmeticData> items, int direction)
    {
        string current = GetClientIDOfCurrentCosmetic();
        if (items.Count == 0) return current;
        int index = IndexOf(items, current);
        // An equipped item outside the list steps to the first or the last.
        if (index < 0) return direction > 0 ? items[0].clientID : items[^1].clientID;
        return items[((index + direction) % items.Count + items.Count) % items.Count].clientID;
    }

    public CosmeticData? GetNextCosmetic() => GetCosmeticFromClientID(GetNextCosmeticID());

    public CosmeticData? GetNextSkippableCosmetic() => GetNextCosmetic();

    /// <summary>Among the unlocked or skipped items, the one after the equipped one, wrapping to the first.</summary>
    public string GetNextSkippableCosmeticID() => Step(GetAllSkippableCosmeticsInGame(true), +1);

    public void CycleForwardsThroughCosmetics() => EquipCosmetic(GetNextCosmeticID());

    public void CycleBackwardThroughCosmetics() => EquipCosmetic(GetPreviousCosmeticID());

    public void EquipCosmetic(string clientID) => Unlocks.Equip(clientID);

    public bool HasUnlockedCosmetic(string clientID) => Unlocks.HasUnlockedItem(clientID);

    public bool HasSkippedCosmetic(string clientID) => Unlocks.HasSkippedItem(clientID);
}
