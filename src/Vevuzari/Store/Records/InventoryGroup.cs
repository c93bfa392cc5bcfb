namespace VTServer.Requests;

/// <summary>A group of inventory items; items refer to it by its object id.</summary>
[Serializable]
public class InventoryGroup : ServerObjectDocument
{
    public string? name;
    public string? description;
    /// <summary>Client-side only: the backend has no key for it.</summary>
    public bool consumable;
    public string? code;
    public string? imageURL;

    public override void AddMappings()
    {
        base.AddMappings();
        AddMapping("name", nameof(name));
        AddMapping("description", nameof(description));
        AddMapping("code", nameof(code));
        AddMapping("image_url", nameof(imageURL));
    }
}
