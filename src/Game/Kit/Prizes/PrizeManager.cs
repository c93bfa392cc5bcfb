using Merivane.Game.Level;
using Merivane.Game.Meta.Save;
using VTCore.UI;
using VTCore.Utils;
using VTVexa;

namespace VTGameplay;

/// <summary>
/// The prize box's rules: which levels give a key, what the nine chests of a visit hold, and the entry that opens
/// the box once three keys are held.
/// </summary>
public class PrizeManager : MonoSingleton<PrizeManager>
{
    public const int NUMBER_OF_PRIZES = 9;
    public const int KEYS_NEEDED_FOR_UNLOCK = 3;

    protected override void Init() { }

    public static PrizeBoxSettings? Settings() => Vantoro.GetGameSettings()?.gameplaySettings?.prizeBoxSettings;

    public bool IsEnabled() => Settings()?.enabled ?? false;

    /// <summary>Levels that are a non-zero multiple of the key interval give a key; an interval of 0 gives none.</summary>
    public bool WillLevelGiveKey(int level)
    {
        var settings = Settings();
        if (settings == null || !settings.enabled || level == 0 || settings.giveKeyEveryX <= 0) return false;
        return level % settings.giveKeyEveryX == 0;
    }

    public bool TryGiveKey(int level)
    {
        if (!WillLevelGiveKey(level)) return false;
        SubmoduleSave.Bucket()?.IncrementAndSetInt(BucketGameplaySubmodule.PRIZE_BOX_KEYS, 1);
        return true;
    }

    public int GetKeyCount() => SubmoduleSave.Bucket()?.GetInt(BucketGameplaySubmodule.PRIZE_BOX_KEYS, 0) ?? 0;

    /// <summary>The coins of the nine chests of the next visit, from the saved position in the prize order.</summary>
    public int[] GetNextUnlocks()
    {
        int index = SubmoduleSave.Bucket()?.GetInt(BucketGameplaySubmodule.PRIZE_BOX_CURRENT_INDEX, 0) ?? 0;
        var unlocks = new int[NUMBER_OF_PRIZES];
        for (int i = 0; i < NUMBER_OF_PRIZES; i++) unlocks[i] = GetWrappedPrize(index + i);
        return unlocks;
    }

    /// <summary>
    /// A position past the end of a list steps back by <paramref name="repeatLast"/> until it fits, so the last
    /// entries repeat in a cycle; a negative result counts as 0. A repeat below 1 holds the last entry.
    /// </summary>
    public static int WrapIndex(int index, int length, int repeatLast)
    {
        if (length <= 0 || index <= 0) return 0;
        int last = length - 1;
        if (index <= last) return index;
        if (repeatLast < 1) return last;
        // Stepping back one cycle at a time, done in one step.
        int cycleStart = last - repeatLast + 1;
        int wrapped = cycleStart + (int)(((long)index - cycleStart) % repeatLast);
        return Math.Max(0, wrapped);
    }

    public int GetWrappedPrize(int index)
    {
        var order = Settings()?.prizeOrder;
        if (order == null || order.Length == 0) return 0;
        return GetPrizeAmountScaled(order[WrapIndex(index, order.Length, Settings()!.repeatLastXPrizeOrder)]);
    }

    /// <summary>The scalar × (earlier visits + 1) × the amount, rounded to the nearest integer with halves to even.</summary>
    public int GetPrizeAmountScaled(int prizeAmount)
    {
        float scalar = Settings()?.prizeOrderScalar ?? 1f;
        int visits = SubmoduleSave.Bucket()?.GetInt(BucketGameplaySubmodule.VISITS_TO_PRIZE_BOX_SCREEN, 0) ?? 0;
        double value = Math.Round((double)scalar * ((long)visits + 1) * prizeAmount, MidpointRounding.ToEven);
        return double.IsFinite(value) ? (int)Math.Clamp(value, int.MinValue, int.MaxValue) : 0;
    }

    /// <summary>
    /// Opens the box with <paramref name="callback"/> as its closed action when it is on and three keys are held;
    /// otherwise calls back at once. False, without calling back, while a box is showing.
    /// </summary>
    public bool TryDoUnlockFlow(Action? callback)
    {
        if (PopUpPrizeBox.IsShowing()) return false;
        if (IsEnabled() && GetKeyCount() >= KEYS_NEEDED_FOR_UNLOCK)
        {
            var popup = PopUpBase.ShowPopup<PopUpPrizeBox>(PopUpPrizeBox.PREFAB_NAME, callback);
            if (popup != null)
            {
                popup.Config(GetNextUnlocks());
                return true;
            }
        }
        callback?.Invoke();
        return false;
    }
}
