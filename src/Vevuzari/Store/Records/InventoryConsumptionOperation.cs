namespace VTServer.Requests;

/// <summary>The backend's answer to consuming items: what was asked, whether it was accepted and the resulting changes.</summary>
[Serializable]
public class InventoryConsumptionOperation : ServerObjectDocument
{
    public string? itemCode;
    public int consumeCount;
    public bool consumptionSuccessful;
    public InventoryTransaction[]? transactions;

    public override void AddMappings()
    {
        base.AddMappings();
        AddMapping("item_code", nameof(itemCode));
        AddMapping("consume", nameof(consumeCount));
        AddMapping("consumption_successful", nameof(consumptionSuccessful));
        AddMapping("transactions", nameof(transactions));
    }
}
