namespace VTServer.Requests;

/// <summary>A category of inventory items; items refer to it by its object id, listings by its code.</summary>
[Serializable]
public class InventoryCategory : ServerObjectDocument
{
    public string? name;
    public string? code;

    public override void AddMappings()
    {
        base.AddMappings();
        AddMapping("name", nameof(name));
        AddMapping("code", nameof(code));
    }
}
