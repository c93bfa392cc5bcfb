using System.Text.Json;
using System.Text.Json.Nodes;
using Merivane.Engine;
using VTFirebase;

namespace Merivane.TestSupport;

/// <summary>
/// Levels laid into the data folder's settings cache before a boot, as the values of an earlier online fetch: the
/// game then loads them through its own level path (the level order and one object per level). The ring tin has no
/// shipped level, so its level stands in for the first one.
/// </summary>
public static class TestLevels
{
    public const string RingLevelName = "Level_Ring";

    /// <summary>The first level's steps on the tall ring tin: bake, knife, a round chocolate glaze.</summary>
    public static readonly string RingLevel = new JsonObject
    {
        ["levelName"] = RingLevelName,
        ["levelType"] = "customer",
        ["levelImageId"] = "Level_001",
        ["levelImageType"] = "ingredients",
        ["steps"] = new JsonArray(
            new JsonObject { ["type"] = "Bake", ["data"] = new JsonObject { ["m_doughConfig"] = "dough_vanilla", ["m_trayConfig"] = "tray_ring" } },
            new JsonObject { ["type"] = "Knife", ["data"] = new JsonObject() },
            new JsonObject { ["type"] = "Glaze", ["data"] = new JsonObject { ["m_glazeConfig"] = "glaze_chocolate", ["m_glazeTemplate"] = "template_round" } }),
    }.ToJsonString();

    /// <summary>
    /// Caches a level order of <paramref name="level"/> alone, so that the start screen offers it first; the ring
    /// level (<see cref="RingLevelName"/>) is cached over the first level's object.
    /// </summary>
    public static void CacheFirst(string level, string? dataFolder = null)
    {
        bool ring = level == RingLevelName;
        string id = ring ? "Level_001" : level;
        Cache("LevelOrder", new JsonObject { ["orderedLevelIDs"] = new JsonArray(id) }.ToJsonString(), dataFolder);
        if (ring) Cache(id, RingLevel, dataFolder);
    }

    static void Cache(string name, string text, string? dataFolder)
    {
        string folder = dataFolder ?? Application.DataPath;
        string path = Path.Combine(folder, FirebaseSettingsCacheManager.CACHE_FILE_NAME);
        var cache = File.Exists(path) ? JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path)) ?? new() : new();
        cache[name] = text;
        Directory.CreateDirectory(folder);
        File.WriteAllText(path, JsonSerializer.Serialize(cache));
    }
}
