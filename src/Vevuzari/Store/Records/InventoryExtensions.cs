using VTCore.Debugging;

namespace VTServer.Requests;

/// <summary>What the store reads off an inventory.</summary>
public static class InventoryExtensions
{
    const int Channel = (int)SharedSystems.Systems.MARKET;

    /// <summary>The count held under the item code; 0 when the inventory has no such entry.</summary>
    public static int GetInventoryItemBalance(this Inventory inventory, string code)
    {
        ArgumentNullException.ThrowIfNull(inventory);
        Debugger.Log("GetInventoryItemBalance code: " + code, Channel, Debugger.Colour.WHITE);
        int balance = 0;
        if (code != null && inventory.balances != null && inventory.balances.TryGetValue(code, out int held)) balance = held;
        Debugger.Log("GetInventoryItemBalance verified balance: " + balance, Channel, Debugger.Colour.WHITE);
        return balance;
    }
}
