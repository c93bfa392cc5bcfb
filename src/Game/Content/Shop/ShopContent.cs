using Merivane.Engine;
using Merivane.Game.Level;
using Merivane.Game.Meta.Shop;

namespace Merivane.Game.Content.Shop;

/// <summary>
/// Registers what the shop set loads by path. The set, its camera poses and rig clips are built by the game scene;
/// its shelf wall by <see cref="ShelfWall"/>.
/// </summary>
public static class ShopContent
{
    public static void Register()
    {
        RegisterPlaceholderScreens();
        StudioUpgradesTemplate.Register();
        Resources.Register(PopUpOfflineEarnings.PREFAB_NAME, () => OfflineEarningsPopUpTemplate.Build());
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
