using VTServer.Requests;

namespace GameRequests;

/// <summary>The backend's level documents in play order.</summary>
[Serializable]
public class LevelOrder : ServerObjectDocument
{
    public string[]? orderedLevelIDs;

    public override void AddMappings()
    {
        base.AddMappings();
        AddMapping("ordered_level_ids", nameof(orderedLevelIDs));
    }
}
