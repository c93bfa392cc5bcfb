/*
 * Pairs a template's kind with its id; LevelObject points to such a document by object id, as in
 * glazePrefabReferenceId.
 */
using VTServer.Requests;

namespace GameRequests;

/// <summary>One asset template by kind and id.</summary>
[Serializable]
public class PrefabReference : ServerObjectDocument
{
    public string? prefabType;
    public string? prefabId;

    public override void AddMappings()
    {
        base.AddMappings();
        AddMapping("prefab_type", nameof(prefabType));
        AddMapping("prefab_id", nameof(prefabId));
    }
}
