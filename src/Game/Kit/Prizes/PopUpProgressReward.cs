using System.Collections;
using Merivane.Engine;
using Merivane.Game.Level;
using Merivane.Game.Meta;
using VTCore.UI;
using Result = Merivane.Game.Meta.ProgressRewardManager.Result;

namespace VTGameplay;

/// <summary>
/// The progress reward: the next cosmetic's bar fills by the level's gain. A full bar offers the item for a rewarded
/// video (or gives it at once without one) beside a "no thanks" that comes a moment later; a bar still short closes
/// by itself. The caller hears how it ended.
/// </summary>
public class PopUpProgressReward : PopUpBase
{
    public const string PREFAB_NAME = "Prefabs/Popups/PopUpProgressReward";
    public const float CONTINUE_DELAY = 2.0f;

    static bool s_isShowing;

    static PopUpProgressReward() => StaticReset.Register(() => s_isShowing = false);

    [SerializeField] ProgressRewardItem? m_progressRewardItem;
    [SerializeField] GameObject? m_rewardedVideoButton;
    [SerializeField] GameObject? m_noThanksButton;

    string m_unlockClientID = "";
    Action<Result>? m_levelCompleteCallback;
    bool m_showing;
    bool m_finished;

    public ProgressRewardItem? Item { get => m_progressRewardItem; set => m_progressRewardItem = value; }
    public GameObject? RewardedVideoButton { get => m_rewardedVideoButton; set => m_rewardedVideoButton = value; }
    public GameObject? NoThanksButton { get => m_noThanksButton; set => m_noThanksButton = value; }
    public string UnlockClientID => m_unlockClientID;

    public static bool IsShowing() => s_isShowing;

    public void Config(int levelForOverride, Action<Result>? callback)
    {
        m_levelCompleteCallback = callback;
        m_showing = true;
        s_isShowing = true;
        m_rewardedVideoButton?.SetActive(false);
        m_noThanksButton?.SetActive(false);
        // Nothing to fill after all: the caller is told the pop-up did not run.
        if (m_progressRewardItem == null || !m_progressRewardItem.Config(this, levelForOverride)) CloseWithResult(Result.PopupNotShown);
    }

    public void SetUnlockID(string clientID) => m_unlockClientID = clientID ?? "";

    /// <summary>The fill has ended: a full bar offers the item, a short one closes after a moment.</summary>
    public virtual void ProgressFlowComplete(bool hasUnlocked)
    {
        if (m_finished || IsClosing) return;
        if (!hasUnlocked)
        {
            StartCoroutine(CloseAfter(CONTINUE_DELAY, Result.RewardInProgress));
            return;
        }
        m_rewardedVideoButton?.SetActive(true);
        Vantoro.IncreaseRewardAdOfferedCount();
        var settings = ProgressRewardManager.Settings();
        if (settings?.useRewardAd ?? false)
        {
            StartCoroutine(ShowNoThanksAfter(settings.timeBeforeNoThanksShown / 1000f));
        }
        else
        {
            m_rewardedVideoButton?.SetActive(false);
            Award();
            m_noThanksButton?.SetActive(true);
        }
    }

    IEnumerator CloseAfter(float seconds, Result result)
    {
        yield return new WaitForSecondsRealtime(seconds);
        CloseWithResult(result);
    }

    IEnumerator ShowNoThanksAfter(float seconds)
    {
        if (seconds > 0f) yield return new WaitForSecondsRealtime(seconds);
        if (!m_finished) m_noThanksButton?.SetActive(true);
    }

    public virtual void OnRewardVideoClicked()
    {
        if (m_finished || IsClosing) return;
        Vantoro.ShowRewardAd(ProgressRewardManager.Settings()?.adLocation ?? "", () =>
        {
            if (this && !m_finished) Award();
        });
    }

    /// <summary>Unlocks and equips the item, and closes as a reward shown.</summary>
    void Award()
    {
        if (m_unlockClientID.Length > 0) CosmeticManager.Instance?.UnlockItemWithClientID(m_unlockClientID, true);
        CloseWithResult(Result.AdRewardShown);
    }

    public virtual void OnNoThanksPressed()
    {
        if (m_finished || IsClosing) return;
        string id = m_unlockClientID.Length > 0 ? m_unlockClientID : m_progressRewardItem?.CosmeticData?.clientID ?? "";
        if (id.Length > 0)
        {
            CosmeticManager.Instance?.SkipItemWithClientID(id);
            ProgressRewardManager.Instance?.UserSkippedReward(id);
        }
        CloseWithResult(Result.RewardRejected);
    }

    /// <summary>Tells the caller once, then closes.</summary>
    void CloseWithResult(Result result)
    {
        if (m_finished) return;
        m_finished = true;
        var callback = m_levelCompleteCallback;
        m_levelCompleteCallback = null;
        try
        {
            callback?.Invoke(result);
        }
        finally
        {
            if (this && !IsClosing) Close(result != Result.PopupNotShown);
        }
    }

    protected override bool AllowHardBackButtonPress() => false;

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (!m_showing) return;
        m_showing = false;
        s_isShowing = false;
    }
}
