using VTServer.Requests;

namespace GameRequests;

/// <summary>For one template kind and category, its template references in order.</summary>
[Serializable]
public class PrefabOrder : ServerObjectDocument
{
    public string? prefabType;
    public string? categoryId;
    public string[]? orderedReferenceIds;

    public override void AddMappings()
    {
        base.AddMappings();
        AddMapping("prefab_type", nameof(prefabType));
        AddMapping("category_id", nameof(categoryId));
        AddMapping("ordered_reference_ids", nameof(orderedReferenceIds));
    }
}
