using Merivane.Engine;
using Merivane.Scenes;

namespace Merivane;

/// <summary>Where a host starts the game: the scenes it can load and the one it loads first.</summary>
public static class GameEntry
{
    public const string FirstScene = BootScene.Name;

    /// <summary>Registers the game's scenes; hosts call it after the world is reset.</summary>
    public static void Configure()
    {
        SceneManager.RegisterScene(BootScene.Name, BootScene.Build);
    }
}
