using Merivane.Engine;
using Merivane.Game.Level;
using Merivane.Game.Meta.Save;
using VTCore.UI;
using VTCore.Utils;
using VTGameplay;
using VTVexa;

namespace Merivane.Game.Meta;

/// <summary>
/// The game's side of the progress reward: the saved percent per cosmetic, the gain per completed level from the
/// remote settings, the fill events, and the entry that opens the filling pop-up for the next item.
/// </summary>
public class ProgressRewardManager : MonoSingleton<ProgressRewardManager>
{
    public const float TARGET_PERCENT = 100.0f;

    public delegate void BaiscDelegate();
    public delegate void StringDelegate(string clientID);

    public static event BaiscDelegate? ItemFillStartedEvent;
    public static event StringDelegate? ItemFillEndedEvent;

    static ProgressRewardManager() => StaticReset.Register(() =>
    {
        ItemFillStartedEvent = null;
        ItemFillEndedEvent = null;
    });

    /// <summary>What became of the pop-up, told to the caller of <see cref="TryDoUnlockFlow"/>.</summary>
    public enum Result
    {
        AdRewardShown = 0,
        RewardRejected = 1,
        RewardInProgress = 2,
        PopupNotShown = 3,
    }

    protected override void Init() { }

    public static ProgressRewardSettings? Settings() => Vantoro.GetGameSettings()?.gameplaySettings?.progressRewardSettings;

    public bool IsEnabled() => Settings()?.isEnabled ?? false;

    static BucketGameplaySubmodule? Bucket() => SubmoduleSave.Bucket();

    /// <summary>The saved percent of the item; 0 when never saved or unreadable.</summary>
    public float GetRewardProgressFromClientID(string clientID)
    {
        float progress = Bucket()?.GetFloat(BucketGameplaySubmodule.PROGRESS_REWARD_CURRENT_PERCENT, 0f, clientID) ?? 0f;
        return float.IsFinite(progress) ? progress : 0f;
    }

    public void SetNewProgressForClientID(string clientID, float progress) =>
        Bucket()?.SetFloat(BucketGameplaySubmodule.PROGRESS_REWARD_CURRENT_PERCENT, progress, clientID);

    public bool HasProgressedEnoughToUnlock(string clientID) => GetRewardProgressFromClientID(clientID) >= TARGET_PERCENT;

    public void UserSkippedReward(string clientID) => SetNewProgressForClientID(clientID, 0f);

    /// <summary>The override for this completion index when it has one of 0 or more; otherwise the default gain.</summary>
    public int GetRewardIncreaseForLevel(int levelCompletionIndex)
    {
        var overrides = Settings()?.progressTowardsRewardOverride;
        if (overrides != null && levelCompletionIndex >= 0 && levelCompletionIndex < overrides.Length && overrides[levelCompletionIndex] >= 0)
            return overrides[levelCompletionIndex];
        return GetDefaultReward();
    }

    public int GetDefaultReward() => Settings()?.progressTowardsRewardDefault ?? 0;

    public void SendItemFillStartedEvent() => ItemFillStartedEvent?.Invoke();

    public void SendItemFillEndedEvent(string clientID) => ItemFillEndedEvent?.Invoke(clientID);

    /// <summary>
    /// Opens the progress-reward pop-up for the next item, which reports its own result; reports
    /// <see cref="Result.PopupNotShown"/> at once when the reward is off, nothing is left to fill, or a pop-up is
    /// already showing.
    /// </summary>
    public void TryDoUnlockFlow(int levelForOverride, Action<Result>? callback)
    {
        var cosmetics = CosmeticManager.Instance;
        bool nothingLeft = cosmetics == null || cosmetics.HasUnlockedAllItemsInCosmeticOrder() || cosmetics.GetNextUnlock(false) == null;
        if (!nothingLeft && !PopUpProgressReward.IsShowing() && IsEnabled())
        {
            var popup = PopUpBase.ShowPopup<PopUpProgressReward>(PopUpProgressReward.PREFAB_NAME);
            if (popup != null)
            {
                popup.Config(levelForOverride, callback);
                return;
            }
        }
        callback?.Invoke(Result.PopupNotShown);
    }
}
