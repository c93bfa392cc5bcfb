namespace VTServer.Requests;

/// <summary>The player's item counts as the backend kept them (object type "base_inventory").</summary>
[Serializable]
public class Inventory : ServerObjectDocument
{
    public string? playerID;
    /// <summary>Inventory item code to count held.</summary>
    public Dictionary<string, int>? balances;

    public override void AddMappings()
    {
        base.AddMappings();
        AddMapping("player_id", nameof(playerID));
        AddMapping("balances", nameof(balances));
    }
}
