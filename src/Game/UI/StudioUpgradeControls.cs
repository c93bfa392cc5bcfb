/*
 * Presents the studio upgrades a player buys with coins or earns by completing levels, and the
 * pop-up shown after an unlock. Both controls run the same cycle: Configure reads saves and
 * settings, raises the control above the start screen when an upgrade is obtainable, then waits
 * for a studio-upgrade pop-up to close. A press needs PlayerLevelManager to accept it, then
 * unlocks, ends the forced presentation and goes through AfterUnlock, which configures again and
 * opens the pop-up later. The save bucket carries the bar's progress and last unlock level between
 * configurations.
 */
using Merivane.Engine;
using Merivane.Engine.Tweening;
using Merivane.Engine.UI;
using Merivane.Game.Level;
using Merivane.Game.Meta;
using Merivane.Game.Meta.Save;
using VTCore;
using VTCore.Events;
using VTCore.UI;
using VTCore.Utils;

namespace Merivane.Game.UI;

/// <summary>
/// What the coin button and the free progress bar share: the forced presentation above the start screen's
/// blocker, the claim-another handling and the waits for a studio-upgrade pop-up to close.
/// </summary>
public abstract class StudioUpgradeControl : Behaviour
{
    public const float POPUP_WAIT_TIME = 1.0f;

    [SerializeField] protected AnimatorHelper? m_animator;
    [SerializeField] protected Transform? m_forceUpgradeBackground;
    [SerializeField] protected GameObject? m_forceUpgradeMask;
    [SerializeField] protected Transform? m_parentTransform;

    // Every wait has its own signal: a later configuration never strands an earlier waiter.
    readonly List<(TaskCompletionSource tcs, Action<PopUpBase> handler)> m_popupWaits = new();
    bool m_listening;

    public AnimatorHelper? Animator { get => m_animator; set => m_animator = value; }
    public Transform? ForceUpgradeBackground { get => m_forceUpgradeBackground; set => m_forceUpgradeBackground = value; }
    public GameObject? ForceUpgradeMask { get => m_forceUpgradeMask; set => m_forceUpgradeMask = value; }

    /// <summary>Waits for a studio-upgrade pop-up to close that have not ended yet.</summary>
    public int PendingPopupWaits => m_popupWaits.Count;

    public bool IsForced => m_forceUpgradeMask != null && m_forceUpgradeMask.ActiveSelf;

    protected static StudioUpgradeManager? Upgrades => StudioUpgradeManager.Instance;

    /// <summary>
    /// A missing manager counts as everything unlocked, so the controls hide instead of failing; it
    /// is also why code past a false result can use Upgrades without a null check.
    /// </summary>
    protected static bool AllUnlocked() => Upgrades?.HasAllUnlocks() ?? true;

    protected override void Start()
    {
        if (m_listening) return;
        m_listening = true;
        GameplayEvents.ClaimAnotherStudioUpgradeClaimed += OnClaimAnother;
    }

    protected override void OnDisable() => StopListening();

    /// <summary>
    /// Ending the waits lets a Configure call still awaiting a pop-up finish; OnDisable drops only
    /// the event subscription and leaves the waits pending.
    /// </summary>
    protected override void OnDestroy()
    {
        StopListening();
        CompletePopupWaits();
    }

    void StopListening()
    {
        if (!m_listening) return;
        m_listening = false;
        GameplayEvents.ClaimAnotherStudioUpgradeClaimed -= OnClaimAnother;
    }

    void OnClaimAnother()
    {
        if (AllUnlocked()) GameObject.SetActive(false);
        else _ = Configure();
    }

    /// <summary>Configures the control for the next upgrade.</summary>
    public abstract Task Configure();

    /// <summary>
    /// Records the home parent only once and has to run before ShowForced. Recording again while
    /// the control sits under the forced background would make that background its home, and
    /// EndForced could not move it back.
    /// </summary>
    protected void RememberParent()
    {
        if (m_parentTransform == null) m_parentTransform = Transform.Parent;
    }

    protected void ShowForced()
    {
        m_forceUpgradeMask?.SetActive(true);
        if (m_forceUpgradeBackground == null) return;
        m_forceUpgradeBackground.GameObject.SetActive(true);
        Transform.SetParent(m_forceUpgradeBackground, false);
        Transform.SetAsFirstSibling();
    }

    protected void EndForced()
    {
        m_forceUpgradeMask?.SetActive(false);
        // The control leaves the background before the background is switched off; as its child it
        // would go inactive along with it.
        if (m_parentTransform != null && Transform.Parent != m_parentTransform) Transform.SetParent(m_parentTransform, false);
        m_forceUpgradeBackground?.GameObject.SetActive(false);
    }

    /// <summary>Completes when a studio-upgrade pop-up closes (or when every upgrade is unlocked).</summary>
    protected Task WaitForStudioUpgradePopupClosed()
    {
        // Continuations run asynchronously so that the awaiting configuration does not resume
        // inside the PopupClosed dispatch or the loop of CompletePopupWaits.
        var tcs = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Action<PopUpBase>? handler = null;
        handler = popup =>
        {
            // Other pop-ups leave the wait in place. The first match removes both the subscription
            // and the list entry; several waits can be open together, and one closing ends them
            // all.
            if (popup is not PopUpStudioUpgradeBase) return;
            CoreEvents.PopupClosed -= handler;
            m_popupWaits.RemoveAll(w => w.tcs == tcs);
            tcs.TrySetResult();
        };
        m_popupWaits.Add((tcs, handler));
        CoreEvents.PopupClosed += handler;
        return tcs.Task;
    }

    protected void CompletePopupWaits()
    {
        foreach (var (tcs, handler) in m_popupWaits.ToArray())
        {
            CoreEvents.PopupClosed -= handler;
            tcs.TrySetResult();
        }
        m_popupWaits.Clear();
    }

    /// <summary>After an unlock: hide for good when none is left, else configure again and show the pop-up a second later.</summary>
    protected void AfterUnlock()
    {
        if (AllUnlocked())
        {
            GameObject.SetActive(false);
            CompletePopupWaits();
            return;
        }
        // Configure runs up to its first await before the pop-up is scheduled, so the coin
        // button's new wait is already listening when the pop-up closes. The progress bar is
        // normally still inside the configuration that offered the claim, so this call only queues
        // another pass, which runs once the pop-up has closed.
        _ = Configure();
        Tweens.DelayedCall(POPUP_WAIT_TIME, ShowPopUp, false);
    }

    static void ShowPopUp()
    {
        PlayerLevelManager.Instance?.ShowStudioUpgradePopUp();
    }

    protected static void SetStartScreenBlocker(bool active)
    {
        if (ScreenManager.Instance?.GetCurrentScreen() is StartScreen start) start.SetInputBlockerActive(active);
    }
}

/// <summary>The coin-priced studio upgrade on the start screen.</summary>
public class StudioUpgradeButton : StudioUpgradeControl
{
    public const string ANIM_LEVELUPIDLE = "LevelUpIdle";
    public const string ANIM_DISABLE = "Disable";

    [SerializeField] Text? m_amount;
    [SerializeField] Button? m_button;

    public Text? Amount { get => m_amount; set => m_amount = value; }
    public Button? Button { get => m_button; set => m_button = value; }

    /// <summary>The price shown, which is the price a press charges; -1 while none is shown.</summary>
    public int ShownPrice { get; private set; } = -1;

    public bool CanPress => ShownPrice >= 0 && GameObject.ActiveSelf && GameSaves.CanAfford(ShownPrice);

    public override Task Configure() => ConfigUpgradeButton();

    public async Task ConfigUpgradeButton()
    {
        if (AllUnlocked())
        {
            GameObject.SetActive(false);
            return;
        }
        RememberParent();
        int price = Upgrades!.GetCoinValueForUpgrade();
        // Without the price settings nothing can be sold: the button shows disabled rather than free.
        bool priced = GameSaves.GameSettings()?.levelUnlockSettings != null;
        ShownPrice = priced ? price : -1;
        if (m_amount != null) m_amount.Value = price.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (priced && GameSaves.CanAfford(price))
        {
            if (m_button != null) m_button.Interactable = true;
            m_animator?.Play(ANIM_LEVELUPIDLE);
            ShowForced();
            // The task stays open until the pop-up closes, so a caller that awaits Configure also
            // waits for the player; the disabled branch completes at once.
            await WaitForStudioUpgradePopupClosed();
        }
        else
        {
            // The disabled look stops presses; the button itself does too, so it holds without its animation.
            if (m_button != null) m_button.Interactable = false;
            m_animator?.Play(ANIM_DISABLE);
            m_forceUpgradeMask?.SetActive(false);
            m_forceUpgradeBackground?.GameObject.SetActive(false);
        }
    }

    /// <summary>Buys the next upgrade at the shown price; nothing is granted when the coins cannot be taken.</summary>
    public void OnPressed()
    {
        if (AllUnlocked() || ShownPrice < 0) return;
        var levels = PlayerLevelManager.Instance;
        // OnStudioUpgrade has to return true before anything is unlocked; a refusal leaves the
        // button and its forced presentation as they were.
        if (levels == null || !levels.OnStudioUpgrade(ShownPrice)) return;
        Upgrades!.UnlockNextUpgrade(false);
        GameplayEvents.SendStudioUpgradeButtonPressed();
        // Runs before AfterUnlock because configuring again may raise the control for the next
        // upgrade, and ending afterwards would undo that.
        EndForced();
        AfterUnlock();
    }
}

/// <summary>The free studio upgrade that fills as levels are completed.</summary>
public class StudioUpgradeProgressBar : StudioUpgradeControl
{
    public const float MAX_FILL = 0.875f;
    public const float FILL_TIME = 0.755f;
    public const string ANIM_STUDIOUPGRADE_PROGRESSBAR_CLAIM_INTRO = "StudioUpgrade-ProgressBar-Claim-Intro";
    public const string ANIM_STUDIOUPGRADE_PROGRESSBAR_CLAIM_IDLE = "StudioUpgrade-ProgressBar-Claim-Idle";
    public const string ANIM_STUDIOUPGRADE_PROGRESSBAR_NOCLAIM_IDLE = "StudioUpgrade-ProgressBar-NoClaim-Idle";

    [SerializeField] Image? m_barFill;
    [SerializeField] Text? m_progressText;
    [SerializeField] GameObject? m_uiBlocker;

    bool m_isConfiguringProgressBar;
    bool m_pendingConfigProgressBar;
    /// <summary>
    /// Keeps the claim intro to one start per configuration, as the fill tween checks the mark on
    /// each step.
    /// </summary>
    bool m_claimShown;
    Tween? m_fillTween;

    public Image? BarFill { get => m_barFill; set => m_barFill = value; }
    public Text? ProgressText { get => m_progressText; set => m_progressText = value; }
    public GameObject? UiBlocker { get => m_uiBlocker; set => m_uiBlocker = value; }
    public bool IsConfiguring => m_isConfiguringProgressBar;

    /// <summary>
    /// With no image assigned the fill reads 0 and writes are dropped, so the bar never becomes
    /// claimable.
    /// </summary>
    float Fill
    {
        get => m_barFill != null ? m_barFill.FillAmount : 0f;
        set { if (m_barFill != null) m_barFill.FillAmount = value; }
    }

    public override Task Configure() => ConfigProgressBar();

    static int CurrentLevelNumber() => Vevuzari.GameCore?.ProgressManager.GetCurrentLevel() ?? 0;

    public async Task ConfigProgressBar()
    {
        if (m_isConfiguringProgressBar)
        {
            m_pendingConfigProgressBar = true;
            return;
        }
        m_isConfiguringProgressBar = true;
        try
        {
            do
            {
                // Cleared before the pass, so a request that arrives while it is awaited survives
                // to the loop test; several such requests collapse into one further pass.
                m_pendingConfigProgressBar = false;
                await ConfigureOnce();
            }
            while (m_pendingConfigProgressBar);
        }
        finally
        {
            // Reset even when a pass throws; otherwise later calls would only queue and the bar
            // would stop updating.
            m_isConfiguringProgressBar = false;
        }
    }

    /// <summary>The bar's target fill: the share of the levels needed since the last unlock, up to the claim mark.</summary>
    public static float TargetFill(int since, int needed)
    {
        if (needed <= 0) return 0f;
        // With 2 levels needed, 1 gives 0.5 * 0.875 = 0.4375, while 3 gives 1.5, capped to 1, so
        // 0.875. A needed count of 0 or less has already returned 0, which offers no claim.
        float share = since / (float)needed;
        if (share < 0f) return 0f;
        return MathF.Min(share, 1f) * MAX_FILL;
    }

    async Task ConfigureOnce()
    {
        if (AllUnlocked())
        {
            GameObject.SetActive(false);
            return;
        }
        GameObject.SetActive(true);
        RememberParent();
        var bucket = GameSaves.Gameplay();
        int level = CurrentLevelNumber();
        int last = bucket?.GetInt(BucketGameplay.STUDIO_UPGRADE_LAST_UNLOCK_LEVEL, 0) ?? 0;
        Fill = bucket?.GetFloat(BucketGameplay.STUDIO_UPGRADE_LAST_PROGRESS_AMOUNT, 0f) ?? 0f;
        var settings = GameSaves.PostSettings()?.studioUpgradeSettings?.progressBarSettings;
        int since = Math.Max(0, level - last);
        // A last unlock level of 0 selects the first-upgrade count, anything else the repeating
        // one, with 1 and 2 as fallbacks. Last unlock 5 at level 6 with 2 needed shows 1/2.
        int needed = last == 0 ? settings?.firstUpgradeAfterXLevels ?? 1 : settings?.freeUpgradeEveryXLevels ?? 2;
        if (m_progressText != null) m_progressText.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}", since, needed);
        float target = TargetFill(since, needed);
        // Saved before the animation, so if that is cut short the next pass starts at the target
        // instead of replaying the movement.
        bucket?.SetFloat(BucketGameplay.STUDIO_UPGRADE_LAST_PROGRESS_AMOUNT, target);
        m_claimShown = false;

        // A bar that starts below the mark animates to its target. One that starts at the mark
        // holds an unclaimed upgrade or one just claimed, and skips the tween: after a claim the
        // saved 0.875 meets a target of 0 and the bar drops straight to empty.
        if (Fill < MAX_FILL)
        {
            if (NearlyEqual(target, Fill))
            {
                m_uiBlocker?.SetActive(false);
                return;
            }
            m_uiBlocker?.SetActive(true);
            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            m_fillTween?.Kill();
            m_fillTween = Tweens.Float(Fill, target, FILL_TIME, v =>
            {
                Fill = v;
                CheckIfProgressBarFillAmountIsMax();
            }).SetEase(Ease.InOutSine);
            // A killed tween also has to release the await below, or the configuration would hang;
            // TrySetResult tolerates both callbacks firing.
            _ = m_fillTween.OnKill(() => done.TrySetResult());
            _ = m_fillTween.OnComplete(() => { m_uiBlocker?.SetActive(false); done.TrySetResult(); });
            await done.Task;
            if (Fill < MAX_FILL) return;
            await WaitForStudioUpgradePopupClosed();
            m_uiBlocker?.SetActive(false);
            return;
        }

        m_uiBlocker?.SetActive(true);
        Fill = target;
        bool claimable = target >= MAX_FILL;
        m_forceUpgradeMask?.SetActive(claimable);
        m_animator?.Play(claimable ? ANIM_STUDIOUPGRADE_PROGRESSBAR_CLAIM_IDLE : ANIM_STUDIOUPGRADE_PROGRESSBAR_NOCLAIM_IDLE);
        if (!claimable)
        {
            m_uiBlocker?.SetActive(false);
            return;
        }
        ShowForced();
        SetStartScreenBlocker(false);
        await WaitForStudioUpgradePopupClosed();
        m_uiBlocker?.SetActive(false);
    }

    /// <summary>
    /// The tolerance is one millionth of the larger value, with a tiny floor so that two zeros
    /// compare equal; without it the test would be 0 &lt; 0.
    /// </summary>
    static bool NearlyEqual(float a, float b) =>
        MathF.Abs(a - b) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    public void CheckIfProgressBarFillAmountIsMax()
    {
        if (m_claimShown || Fill < MAX_FILL) return;
        m_claimShown = true;
        SetStartScreenBlocker(false);
        // The idle look and forced presentation follow the intro, or come at once when there is no
        // animator or Play returns false.
        if (m_animator == null || !m_animator.Play(ANIM_STUDIOUPGRADE_PROGRESSBAR_CLAIM_INTRO, OnClaimIntroDone)) OnClaimIntroDone();
    }

    void OnClaimIntroDone()
    {
        m_animator?.Play(ANIM_STUDIOUPGRADE_PROGRESSBAR_CLAIM_IDLE);
        ShowForced();
    }

    public bool CanClaim => Fill >= MAX_FILL && !AllUnlocked();

    public void OnPressed()
    {
        if (!CanClaim) return;
        var levels = PlayerLevelManager.Instance;
        if (levels == null || !levels.OnStudioUpgrade()) return;
        Upgrades!.UnlockNextUpgrade(false);
        GameplayEvents.SendStudioUpgradeButtonPressed();
        EndForced();
        m_animator?.Play(ANIM_STUDIOUPGRADE_PROGRESSBAR_NOCLAIM_IDLE);
        // Has to be stored before AfterUnlock: the next pass counts levels from it, so at the same
        // level the count is 0 and the bar empties.
        GameSaves.Gameplay()?.SetInt(BucketGameplay.STUDIO_UPGRADE_LAST_UNLOCK_LEVEL, CurrentLevelNumber());
        AfterUnlock();
    }

    protected override void OnDestroy()
    {
        // Killing the tween first releases a pass that is awaiting the fill; the base then ends
        // the pop-up waits.
        m_fillTween?.Kill();
        base.OnDestroy();
    }
}

/// <summary>Shows the upgrade just unlocked and offers another for a rewarded video.</summary>
public class PopUpStudioUpgrade : PopUpStudioUpgradeBase
{
    [SerializeField] Image? m_upgrade;
    [SerializeField] GameObject? m_claimAnother;
    [SerializeField] GameObject? m_missOut;

    public Image? Upgrade { get => m_upgrade; set => m_upgrade = value; }
    public GameObject? ClaimAnother { get => m_claimAnother; set => m_claimAnother = value; }
    public GameObject? MissOut { get => m_missOut; set => m_missOut = value; }

    protected override void Start()
    {
        var upgrades = StudioUpgradeManager.Instance;
        // Closes at once when there is no upgrade to show or the unlocked count exceeds the list,
        // before the image lookup, the sound and the ad offer.
        if (upgrades == null || upgrades.Upgrades.Length == 0 || StudioUpgradeManager.UnlockedCount() > upgrades.Upgrades.Length)
        {
            Close(false);
            return;
        }
        if (m_upgrade != null) m_upgrade.Sprite = upgrades.GetImageForPreviousUnlock();
        GameSounds.OneShot(l => l.popUpSound);
        m_missOut?.SetActive(false);

        bool left = !upgrades.HasAllUnlocks();
        m_claimAnother?.SetActive(left);
        if (left) Vantoro.IncreaseRewardAdOfferedCount();
        int ms = GameSaves.GameSettings()?.gameplaySettings?.cosmeticSettings?.timeBeforeMissOutShown ?? 1000;
        // The pop-up can be gone before the delay ends, hence the check of this inside the
        // callback.
        Tweens.DelayedCall(ms / 1000, () => { if (this) m_missOut?.SetActive(true); }, false);
    }

    /// <summary>
    /// Upgrades are checked again when the reward arrives because the state may have changed during
    /// the video. The unlock does not depend on the pop-up still existing; only the closing does.
    /// </summary>
    public void OnClaimAnotherPressed() =>
        Vantoro.ShowRewardAd(AdLocations.Reward.CLAIM_ANOTHER_UPGRADE, () =>
        {
            var upgrades = StudioUpgradeManager.Instance;
            if (upgrades != null && !upgrades.HasAllUnlocks()) upgrades.UnlockNextUpgrade(true);
            if (this && !IsClosing) Close(true);
        });

    public void OnMissOutPressed()
    {
        if (!IsClosing) Close(true);
    }
}
