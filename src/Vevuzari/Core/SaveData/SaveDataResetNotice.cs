using VTCore.Debugging;
using VTLocalisation.Localisation;

namespace VTCore.SaveData;

/// <summary>
/// Tells the player, once the game is on screen, that saved progress could not be read and starts again, instead of
/// letting it silently start over. Shown through the information pop-up with its own body text.
/// </summary>
public static class SaveDataResetNotice
{
    public const string BODY_KEY = "PopUpInfo.SaveDataReset";
    public const string DEFAULT_BODY = "Some of your saved progress could not be read, so it starts over.";

    public static string GetBodyText()
    {
        string? text = Vevuzari.Localisation?.GetLocalisedString(BODY_KEY);
        return string.IsNullOrEmpty(text) || text == LocalisationManager.FALLBACK_TEXT ? DEFAULT_BODY : text;
    }

    /// <summary>Shows the notice when <paramref name="manager"/> found progress reset at this start; true when it was shown.</summary>
    public static bool ShowIfNeeded(SaveDataManager? manager)
    {
        if (manager == null || !manager.ProgressWasReset) return false;
        if (Vevuzari.Core?.ShowPopUpInfo(null, GetBodyText()) == null)
        {
            Debugger.Warning("Saved progress was reset, but the information pop-up could not be shown", (int)SharedSystems.Systems.SAVE_DATA);
            return false;
        }
        Debugger.Log("Saved progress was reset: the player was told", (int)SharedSystems.Systems.SAVE_DATA, Debugger.Colour.WHITE);
        return true;
    }
}
