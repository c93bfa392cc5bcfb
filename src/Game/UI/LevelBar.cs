/*
 * Shows progress towards the next player level and, once it is full, a level-up call to action
 * with an occasional hint. SetBar is the centre: Start, money changes and level-ups call it, and
 * it shows or hides the call to action by the normalised progress. While the hint is up, the bar
 * may sit under another parent and HideLevelUpButton does nothing; pressing the upgrade button
 * ends the hint, and OnLevelUp moves the bar back. The hint's counters live in the gameplay save.
 * A second component chooses between two groups of objects when it wakes.
 */
using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Game.Level;
using Merivane.Game.Meta;
using Merivane.Game.Meta.Save;
using VTCore.UI;
using VTGameCore.Events;

namespace Merivane.Game.UI;

/// <summary>Progress towards the next player level, with its level-up call to action and first-time hint.</summary>
public class LevelBar : Behaviour
{
    public const string ANIM_DEFAULT = "Default";
    public const string ANIM_LEVELUPIN = "LevelUpIn";
    public const string ANIM_LEVELUPIDLE = "LevelUpIdle";
    public const string ANIM_DISABLE = "Disable";

    [SerializeField] Image? m_fillBar;
    [SerializeField] GameObject? m_ftue;
    [SerializeField] UIAnimator? m_anim;
    [SerializeField] Transform? m_ftueParent;
    [SerializeField] Text? m_amountNeeded;

    bool m_showingLevelUpButton;
    /// <summary>
    /// Blocks HideLevelUpButton while set; only the upgrade button's event clears it.
    /// </summary>
    bool m_showingFtue;
    /// <summary>
    /// Where the bar sat before the hint; null until a hint has shown, in which case OnLevelUp
    /// leaves the bar where it is.
    /// </summary>
    Transform? m_oldParent;
    bool m_subscribed;

    public Image? FillBar { get => m_fillBar; set => m_fillBar = value; }
    public GameObject? Ftue { get => m_ftue; set => m_ftue = value; }
    public UIAnimator? Anim { get => m_anim; set => m_anim = value; }
    public Transform? FtueParent { get => m_ftueParent; set => m_ftueParent = value; }
    public Text? AmountNeeded { get => m_amountNeeded; set => m_amountNeeded = value; }
    public bool ShowingLevelUpButton => m_showingLevelUpButton;
    public bool ShowingFtue => m_showingFtue;

    static PlayerLevelManager? Levels => PlayerLevelManager.Instance;

    protected override void Awake()
    {
        m_subscribed = true;
        GameplayEvents.LevelUp += OnLevelUp;
        GameplayEvents.StudioUpgradeButtonPressed += OnStudioUpgradeButtonPressed;
        GameCoreEvents.MoneyValueChanged += OnMoneyChanged;
    }

    protected override void OnDestroy()
    {
        if (!m_subscribed) return;
        m_subscribed = false;
        GameplayEvents.LevelUp -= OnLevelUp;
        GameplayEvents.StudioUpgradeButtonPressed -= OnStudioUpgradeButtonPressed;
        GameCoreEvents.MoneyValueChanged -= OnMoneyChanged;
    }

    protected override void Start()
    {
        SetBar(true);
        SetText();
        SetVisibility();
    }

    void Play(string state) => m_anim?.PlayAnimation(state, null, 0f, false, 0f, 0);

    void SetBar(bool tryShowFtue)
    {
        // Without a level manager the progress is 0, so the call to action is hidden.
        float progress = Levels?.NormalisedProgress() ?? 0f;
        if (m_fillBar != null) m_fillBar.FillAmount = progress;
        if (progress >= 1f) ShowLevelUpButton(tryShowFtue);
        else HideLevelUpButton();
    }

    void ShowLevelUpButton(bool tryShowFtue)
    {
        if (!m_showingLevelUpButton)
        {
            m_showingLevelUpButton = true;
            string current = m_anim?.GetCurrentAnim() ?? "";
            // The flag may have been cleared while the animation went on, as in a money change
            // with the bar still full. Checking the current state keeps the intro from starting
            // over.
            if (current != ANIM_LEVELUPIDLE && current != ANIM_LEVELUPIN) Play(ANIM_LEVELUPIN);
        }
        if (tryShowFtue) TryShowFtue();
    }

    void HideLevelUpButton()
    {
        if (m_showingFtue) return;
        m_showingLevelUpButton = false;
        // The flag is cleared in any case, but the disable state plays only when the bar is not
        // full.
        if ((Levels?.NormalisedProgress() ?? 0f) < 1f) Play(ANIM_DISABLE);
    }

    void SetText()
    {
        if (m_amountNeeded != null) m_amountNeeded.Value = (Levels?.LevelMax() ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Hides the whole bar once everything is unlocked; a missing upgrade manager counts as that
    /// too.
    /// </summary>
    void SetVisibility() => GameObject.SetActive(!(StudioUpgradeManager.Instance?.HasAllUnlocks() ?? true));

    /// <summary>The hint shows on the first visit, then only after more than the configured visits without it.</summary>
    void TryShowFtue()
    {
        var bucket = GameSaves.Gameplay();
        if (bucket == null) return;
        int visits = GameSaves.GameSettings()?.gameplaySettings?.showUpgradeFTUEVisits ?? 0;
        int notSeen = bucket.GetInt(BucketGameplay.TIMES_NOT_SEEN_UPGRADE_FTUE, 0);
        bool seen = bucket.GetBool(BucketGameplay.SEEN_PLAYER_LEVEL_FTUE, false);
        bool freeBake = GameHub.Game?.IsShopLevel() ?? false;
        bool allUnlocked = StudioUpgradeManager.Instance?.HasAllUnlocks() ?? true;
        // With 3 configured visits, the hint resets the count to 0; the next four calls find 0, 1,
        // 2 and 3 and raise it to 4, and the fifth shows the hint again. A free bake or a full set
        // of unlocks only counts up, even before the first hint.
        if ((seen && notSeen <= visits) || freeBake || allUnlocked)
        {
            bucket.SetInt(BucketGameplay.TIMES_NOT_SEEN_UPGRADE_FTUE, notSeen + 1);
        }
        else
        {
            m_showingFtue = true;
            m_oldParent = Transform.Parent;
            m_ftue?.SetActive(true);
            if (m_ftueParent != null)
            {
                Transform.SetParent(m_ftueParent, false);
                Transform.SetAsFirstSibling();
            }
            bucket.SetInt(BucketGameplay.TIMES_NOT_SEEN_UPGRADE_FTUE, 0);
            bucket.SetBool(BucketGameplay.SEEN_PLAYER_LEVEL_FTUE, true);
        }
        // Both branches change the counter, so both are saved.
        Vantoro.Save();
    }

    void OnMoneyChanged(long balance, string currency, long delta)
    {
        HideLevelUpButton();
        // Passing false keeps a money change from bringing up the hint or adding to its count.
        SetBar(false);
        SetText();
    }

    void OnLevelUp(int level)
    {
        m_ftue?.SetActive(false);
        SetText();
        // The bar goes home before SetBar, which may show the hint again and then records the
        // current parent as the one to return to.
        if (m_oldParent != null) Transform.SetParent(m_oldParent, false);
        SetBar(true);
        SetText();
        SetVisibility();
    }

    void OnStudioUpgradeButtonPressed()
    {
        // Must be cleared before HideLevelUpButton, which returns at once while the hint is marked
        // as showing.
        m_showingFtue = false;
        m_ftue?.SetActive(false);
        HideLevelUpButton();
        SetVisibility();
    }
}

/// <summary>Shows the studio-upgrade progress bar or the coin button, as the post settings choose.</summary>
public class StartScreenStudioUpgradeSwapper : Behaviour
{
    [SerializeField] GameObject? m_progressBarGroup;
    [SerializeField] GameObject? m_buttonGroup;

    public GameObject? ProgressBarGroup { get => m_progressBarGroup; set => m_progressBarGroup = value; }
    public GameObject? ButtonGroup { get => m_buttonGroup; set => m_buttonGroup = value; }

    protected override void Awake()
    {
        // One setting drives both groups in opposite directions, so exactly one of them is
        // switched on.
        bool bar = GameSaves.UseProgressBar();
        m_progressBarGroup?.SetActive(bar);
        m_buttonGroup?.SetActive(!bar);
    }
}
