using Merivane.Engine;
using VTCore;
using VTFirebase;

namespace Merivane.Game.Cake.Decor;

/// <summary>
/// Fetches one of the game's settings records fresh by name from the root folder, not kept in memory. Without
/// the remote-objects server (tools, early start-up) the built-in asset answers alone.
/// </summary>
public static class GameSettingsRecords
{
    public static T? Get<T>(string name) where T : FirebaseScriptableObject
    {
        var server = Vevuzari.Firebase?.Server;
        if (server != null && server.Get<T>(name, "", false) is { } live) return live;
        string path = FirebaseServerManager.CONFIGS_RESOURCES_PATH + "/" + name;
        if (Resources.Load<TextAsset>(path) is not TextAsset text) return null;
        return FirebaseScriptableObject.FromDefaultAsset(typeof(T), path, text.Text) as T;
    }
}
