namespace VTFirebase;

/// <summary>The remote object "LevelOrder" (sub-folder "Levels"): the level object names in play order.</summary>
public class LevelOrder : FirebaseScriptableObject
{
    public string[] orderedLevelIDs = Array.Empty<string>();
}
