using Merivane.Engine;
using Merivane.Game.Level;

namespace Merivane.Game.Content.Shop;

/// <summary>Registers what the shop set loads by path. The set, its camera poses and rig clips are built by the game scene.</summary>
public static class ShopContent
{
    public static void Register()
    {
        RegisterPlaceholderScreens();
        StudioUpgradesTemplate.Register();
    }

    /// <summary>
    /// Stand-in start and gameplay screens at the screen table's paths, so a level can be played before the real
    /// screens exist; registering the real templates at the same paths afterwards replaces them.
    /// </summary>
    public static void RegisterPlaceholderScreens()
    {
        Resources.Register(GameScreenManager.GetScreenDir(GameScreenManager.ScreenID.START_SCREEN), () => PlaceholderScreenTemplates.BuildStartScreen());
        Resources.Register(GameScreenManager.GetScreenDir(GameScreenManager.ScreenID.GAMEPLAY_SCREEN), () => PlaceholderScreenTemplates.BuildGameScreen());
    }
}
