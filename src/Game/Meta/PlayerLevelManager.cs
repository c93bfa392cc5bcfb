using Merivane.Game.Level;
using Merivane.Game.Meta.Save;
using VTCore.UI;
using VTCore.Utils;

namespace Merivane.Game.Meta;

/// <summary>The player's studio level and the coin amount the next level needs.</summary>
public class PlayerLevelManager : MonoSingleton<PlayerLevelManager>
{
    public const string STUDIO_UPGRADE_DESCRIPTION = "Studio-Upgrade";

    protected override void Init() { }

    public int GetCurrentLevel() => GameSaves.Gameplay()?.GetInt(BucketGameplay.PLAYER_LEVEL, 0) ?? 0;

    /// <summary>The coin price of the next upgrade at the player's level.</summary>
    public int LevelMax()
    {
        var unlock = GameSaves.GameSettings()?.levelUnlockSettings;
        return GameSaves.UpgradePrice(unlock?.initialValue ?? 0f, unlock?.levelMult ?? 0f, GetCurrentLevel());
    }

    public long GetCurrentMoney() => GameSaves.Money();

    public float NormalisedProgress()
    {
        int max = LevelMax();
        if (max <= 0) return 1f;
        return Math.Clamp(GetCurrentMoney() / (float)max, 0f, 1f);
    }

    public bool HasSeenFTUE() => GameSaves.Gameplay()?.GetBool(BucketGameplay.SEEN_PLAYER_LEVEL_FTUE, false) ?? false;

    /// <summary>
    /// Takes <paramref name="price"/> coins (the price the button showed; the level's price when none is given),
    /// except in the free progress-bar mode, then raises the level and announces it.
    /// </summary>
    /// <returns>False, changing nothing, when the coins could not be taken.</returns>
    public bool OnStudioUpgrade(int? price = null)
    {
        if (!GameSaves.UseProgressBar() && !GameSaves.Purchase(price ?? LevelMax(), STUDIO_UPGRADE_DESCRIPTION)) return false;
        int level = GetCurrentLevel() + 1;
        GameSaves.Gameplay()?.SetInt(BucketGameplay.PLAYER_LEVEL, level);
        GameplayEvents.SendLevelUp(level);
        return true;
    }

    public PopUpStudioUpgradeBase? ShowStudioUpgradePopUp() =>
        PopUpBase.ShowPopup<PopUpStudioUpgradeBase>(PopUpStudioUpgradeBase.PREFAB_NAME);
}

/// <summary>The type of the studio-upgrade pop-up, which the waits for its closing recognise.</summary>
public abstract class PopUpStudioUpgradeBase : PopUpBase
{
    public const string PREFAB_NAME = "Prefabs/Popups/PopUpStudioUpgrade";
}
