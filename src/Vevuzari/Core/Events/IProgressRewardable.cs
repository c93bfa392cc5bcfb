using VTServer.Requests;

namespace VTGameCore.Interface;

/// <summary>A source of progress rewards.</summary>
public interface IProgressRewardable
{
    bool HasUnlockedAllProgressRewardItems();

    /// <summary>The next inventory item to unlock.</summary>
    InventoryItem GetNextProgressRewardUnlock();

    void UnlockItemWithClientId(string clientID, bool equip);

    void SkipItemWithClientId(string clientID);

    int GetCurrentOrderedUnlockIndex();
}
