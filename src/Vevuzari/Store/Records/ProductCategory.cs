namespace VTServer.Requests;

/// <summary>A shop category; products refer to it by its object id, shop lists filter by its code.</summary>
[Serializable]
public class ProductCategory : ServerObjectDocument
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
