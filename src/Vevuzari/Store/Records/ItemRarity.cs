namespace VTServer.Requests;

/// <summary>A rarity of inventory items; items refer to it by its object id, listings by its code.</summary>
[Serializable]
public class ItemRarity : ServerObjectDocument
{
    public string? name;
    public string? description;
    public string? code;
    public float weight;
    public int payback;

    public override void AddMappings()
    {
        base.AddMappings();
        AddMapping("name", nameof(name));
        AddMapping("description", nameof(description));
        AddMapping("code", nameof(code));
        AddMapping("weight", nameof(weight));
        AddMapping("payback", nameof(payback));
    }
}
