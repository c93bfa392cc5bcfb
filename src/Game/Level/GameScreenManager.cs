/*
 * Turns a screen id into a prefab path and hands it to the screen manager, which owns the stack;
 * without a screen manager instance, pushing and replacing return null and popping does nothing.
 */
using VTCore.UI;

namespace Merivane.Game.Level;

/// <summary>The game's screens by id, pushed, replaced and popped over the screen stack.</summary>
public static class GameScreenManager
{
    public enum ScreenID
    {
        NONE = 0,
        START_SCREEN = 1,
        GAMEPLAY_SCREEN = 2,
        LEVEL_COMPLETE = 3,
        GAME_OVER = 4,
        LEVEL_SELECT = 5,
    }

    /// <summary>
    /// A new id needs an entry here, or GetScreenDir treats it as NONE.
    /// </summary>
    public static readonly IReadOnlyDictionary<ScreenID, string> ScreenDir = new Dictionary<ScreenID, string>
    {
        [ScreenID.NONE] = "NONE",
        [ScreenID.START_SCREEN] = "Prefabs/Screens/StartScreen",
        [ScreenID.GAMEPLAY_SCREEN] = "Prefabs/Screens/GameScreen",
        [ScreenID.LEVEL_COMPLETE] = "Prefabs/Screens/LevelCompleteScreen",
        // The resource's own name has the doubled n.
        [ScreenID.GAME_OVER] = "Prefabs/Screens/GameOverScreenn",
        [ScreenID.LEVEL_SELECT] = "Prefabs/Screens/LevelSelectScreen",
    };

    /// <summary>
    /// An id outside the table, such as (ScreenID)99, yields the text "NONE" instead of throwing.
    /// </summary>
    public static string GetScreenDir(ScreenID screen) => ScreenDir.TryGetValue(screen, out var path) ? path : ScreenDir[ScreenID.NONE];

    /// <summary>
    /// The previous screen is disabled whatever pushBehind says, because that argument is fixed
    /// here.
    /// </summary>
    public static Screen? PushScreen(ScreenID screen, bool pushBehind) =>
        ScreenManager.Instance?.PushScreen(GetScreenDir(screen), pushBehind, disablePreviousScreen: true);

    public static Screen? ReplaceScreen(ScreenID screen, bool pushBehind) =>
        ScreenManager.Instance?.ReplaceScreen(GetScreenDir(screen), pushBehind);

    public static void PopScreen() => ScreenManager.Instance?.PopScreen();
}
