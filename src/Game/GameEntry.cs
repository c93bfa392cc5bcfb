using Merivane.Engine;
using Merivane.Game.Scenes;

namespace Merivane.Game;

/// <summary>Where a host starts the game: the scenes it can load and the one it loads first.</summary>
public static class GameEntry
{
    /// <summary>The boot scene: start-up runs there, then the game scene loads.</summary>
    public const string FirstScene = BootScene.Name;

    /// <summary>Registers the game's scenes and the data they read; hosts call it after the world is reset.</summary>
    public static void Configure()
    {
        BootScene.RegisterResources();
        Content.GameContent.Register();
        Content.EndLevel.CustomerOutlines.Register();
        SceneManager.RegisterScene(BootScene.Name, BootScene.Build);
        SceneManager.RegisterScene(GameScene.Name, GameScene.Build);
    }
}
