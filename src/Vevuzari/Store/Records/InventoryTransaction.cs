namespace VTServer.Requests;

/// <summary>One change of an item's count, as the backend reports it.</summary>
[Serializable]
public class InventoryTransaction : ServerObjectDocument
{
    public string? itemCode;
    public int newQuantity;
    public int originalQuantity;

    public override void AddMappings()
    {
        base.AddMappings();
        AddMapping("resource_code", nameof(itemCode));
        AddMapping("new_quantity", nameof(newQuantity));
        AddMapping("original_quantity", nameof(originalQuantity));
    }
}
