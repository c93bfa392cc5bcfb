using Merivane.Engine;
using Merivane.Game.Level;
using Merivane.Game.Meta.Save;

namespace VTGameplay;

/// <summary>
/// The player's side of a cosmetic collection: which items are unlocked, skipped and seen, and which one is
/// equipped, saved under the collection's sub-key. Each id is kept once in each list, so counts of seen items mean
/// what they say.
/// </summary>
public class UnlockManager
{
    public static event Action<string>? CosmeticEquipped;
    public static event Action<string>? CosmeticUnlocked;
    public static event Action<string>? CosmeticSkipped;

    static UnlockManager() => StaticReset.Register(() =>
    {
        CosmeticEquipped = null;
        CosmeticUnlocked = null;
        CosmeticSkipped = null;
    });

    string m_defaultCosmetic = "";
    string m_subKey = "";
    List<string> m_unlockedItems = new();
    List<string> m_skippedItems = new();
    List<string> m_seenCosmetics = new();
    string m_currentCosmeticItem = "";

    /// <summary>Loads the lists saved under <paramref name="subKey"/>; on the first run the default is unlocked, equipped, seen and saved.</summary>
    public void ConfigureSystem(string defaultCosmetic, string subKey)
    {
        m_defaultCosmetic = defaultCosmetic ?? "";
        m_subKey = subKey ?? "";
        var bucket = SubmoduleSave.Bucket();
        m_seenCosmetics = Read(bucket, BucketGameplaySubmodule.SEEN_COSMETICS);
        m_unlockedItems = Read(bucket, BucketGameplaySubmodule.UNLOCKED_ITEMS);
        // Read before a first-run save, which writes every list.
        m_skippedItems = Read(bucket, BucketGameplaySubmodule.SKIPPED_ITEMS);
        if (m_unlockedItems.Count > 0)
        {
            // A damaged save must still leave the default owned and an owned item equipped.
            if (m_defaultCosmetic.Length > 0 && !m_unlockedItems.Contains(m_defaultCosmetic)) m_unlockedItems.Insert(0, m_defaultCosmetic);
            string saved = bucket?.GetString(BucketGameplaySubmodule.CURRENT_COSMETIC_ITEM, m_defaultCosmetic, m_subKey) ?? m_defaultCosmetic;
            m_currentCosmeticItem = m_unlockedItems.Contains(saved) ? saved
                : m_unlockedItems.Contains(m_defaultCosmetic) ? m_defaultCosmetic : m_unlockedItems[0];
        }
        else
        {
            if (m_defaultCosmetic.Length > 0)
            {
                m_unlockedItems.Add(m_defaultCosmetic);
                AddOnce(m_seenCosmetics, m_defaultCosmetic);
            }
            m_currentCosmeticItem = m_defaultCosmetic;
            Save();
        }
    }

    /// <summary>A saved list of ids with empty entries and repeats left out; an unreadable list reads as empty.</summary>
    List<string> Read(BucketGameplaySubmodule? bucket, string key)
    {
        var list = new List<string>();
        if (bucket == null) return list;
        foreach (var id in bucket.GetList<string>(key, m_subKey))
            if (!string.IsNullOrEmpty(id)) AddOnce(list, id);
        return list;
    }

    static bool AddOnce(List<string> list, string id)
    {
        if (list.Contains(id)) return false;
        list.Add(id);
        return true;
    }

    public void UnlockItemWithClientID(string clientID, bool equip)
    {
        if (string.IsNullOrEmpty(clientID) || m_unlockedItems.Contains(clientID)) return;
        m_unlockedItems.Add(clientID);
        if (equip) Equip(clientID);
        AddOnce(m_seenCosmetics, clientID);
        CosmeticUnlocked?.Invoke(clientID);
        Save();
    }

    /// <summary>Equips an unlocked item; equipping the item already on changes nothing.</summary>
    public void Equip(string clientID)
    {
        if (string.IsNullOrEmpty(clientID) || !m_unlockedItems.Contains(clientID) || clientID == m_currentCosmeticItem) return;
        m_currentCosmeticItem = clientID;
        CosmeticEquipped?.Invoke(clientID);
        Save();
    }

    public void RemoveUnlock(string clientID)
    {
        if (!m_unlockedItems.Remove(clientID)) return;
        Save();
    }

    /// <summary>Skips an item that is not unlocked; an item skipped before is not skipped again. Saves in every case.</summary>
    public void SkipItemWithClientID(string clientID)
    {
        if (!string.IsNullOrEmpty(clientID) && !m_unlockedItems.Contains(clientID) && AddOnce(m_skippedItems, clientID))
        {
            AddOnce(m_seenCosmetics, clientID);
            CosmeticSkipped?.Invoke(clientID);
        }
        Save();
    }

    public void ClearSkippedItems()
    {
        m_skippedItems.Clear();
        Save();
    }

    /// <summary>Forgets that the item was seen; saved with the next change.</summary>
    public void RemoveFromSeenCosmetics(string clientID) => m_seenCosmetics.Remove(clientID);

    public void Save()
    {
        var bucket = SubmoduleSave.Bucket();
        if (bucket != null)
        {
            bucket.SetList(BucketGameplaySubmodule.UNLOCKED_ITEMS, m_unlockedItems, m_subKey);
            bucket.SetString(BucketGameplaySubmodule.CURRENT_COSMETIC_ITEM, m_currentCosmeticItem, m_subKey);
            bucket.SetList(BucketGameplaySubmodule.SKIPPED_ITEMS, m_skippedItems, m_subKey);
            bucket.SetList(BucketGameplaySubmodule.SEEN_COSMETICS, m_seenCosmetics, m_subKey);
        }
        Vantoro.Save();
    }

    public int NumberOfCosmeticsUnlocked() => m_unlockedItems.Count;

    public int NumberOfCosmeticsSkipped() => m_skippedItems.Count;

    public int GetSeenCosmeticCount() => m_seenCosmetics.Count;

    public string GetCurrentCosmetic() => m_currentCosmeticItem;

    public List<string> GetUnlockedItems() => m_unlockedItems;

    public bool HasUnlockedItem(string clientID) => !string.IsNullOrEmpty(clientID) && m_unlockedItems.Contains(clientID);

    public bool HasSkippedItem(string clientID) => !string.IsNullOrEmpty(clientID) && m_skippedItems.Contains(clientID);

    public bool HasSeenItem(string clientID) => !string.IsNullOrEmpty(clientID) && m_seenCosmetics.Contains(clientID);
}
