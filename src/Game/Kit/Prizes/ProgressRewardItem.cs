using System.Collections;
using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Game.Meta;
using VTCore;
using VTCore.UI;
using VTHaptics.Haptics;
using Image = Merivane.Engine.UI.Image;
using Text = Merivane.Engine.UI.Text;

namespace VTGameplay;

/// <summary>
/// The item of the progress reward: the next cosmetic's picture and its bar, which fills from the saved percent by
/// the level's gain over the fill time of real time, then tells its pop-up whether the item is won.
/// </summary>
public class ProgressRewardItem : Behaviour
{
    public const string UNLOCKED_ANIM = "Unlocked";
    public const string STILL_LOCKED_ANIM = "StillLocked";
    public const float LERP_WAIT = 0.5f;
    public const int UNLOCK_HAPTIC_PULSES = 15;
    public const float UNLOCK_HAPTIC_INTERVAL = 0.1f;

    [SerializeField] Image? m_displayImage;
    [SerializeField] Image? m_fillImageDisplay;
    [SerializeField] Image? m_fillImageBar;
    [SerializeField] Text? m_progressDisplayText;
    [SerializeField] UIAnimator? m_uiAnimator;
    [SerializeField] string m_percentageFormat = "{0}%";

    PopUpProgressReward? m_progressRewardPopup;
    CosmeticData? m_cosmeticData;
    float m_currentProgress;
    int m_levelForOverride;

    public Image? DisplayImage { get => m_displayImage; set => m_displayImage = value; }
    public Image? FillImageDisplay { get => m_fillImageDisplay; set => m_fillImageDisplay = value; }
    public Image? FillImageBar { get => m_fillImageBar; set => m_fillImageBar = value; }
    public Text? ProgressDisplayText { get => m_progressDisplayText; set => m_progressDisplayText = value; }
    public UIAnimator? Animator { get => m_uiAnimator; set => m_uiAnimator = value; }
    public string PercentageFormat { get => m_percentageFormat; set => m_percentageFormat = value ?? "{0}%"; }

    public CosmeticData? CosmeticData => m_cosmeticData;
    public float CurrentProgress => m_currentProgress;
    /// <summary>Set once the fill has ended and the pop-up has been told.</summary>
    public bool FillEnded { get; private set; }

    /// <summary>Takes the next item (skipping one already full), shows it and starts the fill; false when there is none.</summary>
    public bool Config(PopUpProgressReward popup, int levelForOverride)
    {
        m_progressRewardPopup = popup;
        m_levelForOverride = levelForOverride;
        var cosmetics = CosmeticManager.Instance;
        var progress = ProgressRewardManager.Instance;
        if (cosmetics == null || progress == null) return false;
        m_cosmeticData = cosmetics.GetNextUnlock(false);
        // A full bar that was never taken is skipped; the catalogue bounds the walk however the save reads.
        for (int guard = cosmetics.GetAllCosmetics().Count; m_cosmeticData != null && guard >= 0; guard--)
        {
            m_currentProgress = progress.GetRewardProgressFromClientID(m_cosmeticData.clientID);
            if (m_currentProgress < ProgressRewardManager.TARGET_PERCENT) break;
            cosmetics.SkipItemWithClientID(m_cosmeticData.clientID);
            progress.SetNewProgressForClientID(m_cosmeticData.clientID, 0f);
            m_cosmeticData = cosmetics.GetNextUnlock(false);
        }
        if (m_cosmeticData == null) return false;
        m_currentProgress = Math.Clamp(progress.GetRewardProgressFromClientID(m_cosmeticData.clientID), 0f, ProgressRewardManager.TARGET_PERCENT);
        if (m_displayImage != null) m_displayImage.Sprite = m_cosmeticData.displayImage;
        UpdateDisplay(m_currentProgress);
        StartCoroutine(Fill());
        return true;
    }

    /// <summary>The percent as text, rounded half to even; the bar fills to it and the cover over the picture shrinks.</summary>
    public void UpdateDisplay(float progress)
    {
        int rounded = (int)MathF.Round(progress, MidpointRounding.ToEven);
        if (m_progressDisplayText != null) m_progressDisplayText.Value = FormatPercent(m_percentageFormat, rounded);
        if (m_fillImageBar != null) m_fillImageBar.FillAmount = progress / 100f;
        if (m_fillImageDisplay != null) m_fillImageDisplay.FillAmount = 1f - progress / 100f;
    }

    static string FormatPercent(string format, int value)
    {
        try
        {
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, format, value);
        }
        catch (FormatException)
        {
            return value.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        }
    }

    IEnumerator Fill()
    {
        yield return new WaitForSecondsRealtime(LERP_WAIT);
        var progress = ProgressRewardManager.Instance;
        if (progress == null || m_cosmeticData == null) yield break;
        progress.SendItemFillStartedEvent();
        float duration = (ProgressRewardManager.Settings()?.fillLerpTime ?? 0) / 1000f;
        float start = m_currentProgress;
        float target = Math.Min(start + progress.GetRewardIncreaseForLevel(m_levelForOverride), ProgressRewardManager.TARGET_PERCENT);
        float elapsed = 0f;
        while (elapsed < duration)
        {
            yield return null;
            elapsed += Time.UnscaledDeltaTime;
            m_currentProgress = start + (target - start) * Math.Clamp(elapsed / duration, 0f, 1f);
            UpdateDisplay(m_currentProgress);
        }
        // The gain lands exactly, and at once when there is no fill time.
        m_currentProgress = target;
        UpdateDisplay(m_currentProgress);

        string id = m_cosmeticData.clientID;
        progress.SetNewProgressForClientID(id, m_currentProgress);
        progress.SendItemFillEndedEvent(id);
        bool unlocked = progress.HasProgressedEnoughToUnlock(id);
        m_progressRewardPopup?.SetUnlockID(id);
        FillEnded = true;
        if (unlocked)
        {
            Vevuzari.Haptics?.TriggerBurst(UNLOCK_HAPTIC_PULSES, UNLOCK_HAPTIC_INTERVAL, HapticsManager.HapticType.MEDIUM, true, null);
            if (m_uiAnimator == null || !m_uiAnimator.PlayAnimation(UNLOCKED_ANIM, () => m_progressRewardPopup?.ProgressFlowComplete(true)))
                m_progressRewardPopup?.ProgressFlowComplete(true);
        }
        else
        {
            m_progressRewardPopup?.ProgressFlowComplete(false);
            m_uiAnimator?.PlayAnimation(STILL_LOCKED_ANIM);
        }
    }
}
