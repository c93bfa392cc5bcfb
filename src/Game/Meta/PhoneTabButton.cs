/*
 * Drives one phone tab: its lock, look, press callback and badge. Start settles the lock, for the
 * free-bake tab also from the player's level, and subscribes an unlocked tab to the events that
 * refresh its badge. The phone installs the press callback and calls Select or Deselect as pages
 * change; both leave a locked tab alone. PlayUnlockFreeBake lifts the lock, holds the badge back
 * during the animation and then subscribes. RefreshNotification combines lock, selection,
 * unlocking and PhoneAlerts into the badge's state.
 */
using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Game.Level;
using VTCore.UI;

namespace Merivane.Game.Meta;

/// <summary>One tab of the phone: selects its page, shows a badge when its app has something waiting, and can be locked.</summary>
public class PhoneTabButton : Behaviour
{
    /// <summary>
    /// The type is a serialized field stored by number, so changing a value would change tabs
    /// already set up. The names matter as well: they are sent to analytics as text.
    /// </summary>
    public enum TabType
    {
        CHALLENGES = 0,
        FREE_BAKE = 1,
    }

    public const string ANIM_IDLE_ON = "PhoneTabButton-IdleOn";
    public const string ANIM_IDLE_OFF = "PhoneTabButton-IdleOff";
    public const string ANIM_SELECTED = "PhoneTabButton-Selected";
    public const string ANIM_DESELECTED = "PhoneTabButton-Deselected";
    public const string ANIM_LOCKED = "PhoneTabButton-Locked";
    public const string ANIM_LOCKED_IDLE = "PhoneTabButton-LockedIdle";
    public const string ANIM_UNLOCKED = "PhoneTabButton-Unlocked";

    public static readonly string[] AnimationStates =
        { ANIM_IDLE_ON, ANIM_IDLE_OFF, ANIM_SELECTED, ANIM_DESELECTED, ANIM_LOCKED, ANIM_LOCKED_IDLE, ANIM_UNLOCKED };

    [SerializeField] TabType m_tabType;
    [SerializeField] AnimatorHelper? m_animator;
    [SerializeField] Button? m_button;
    [SerializeField] bool m_isLocked;
    [SerializeField] GameObject? m_notification;
    [SerializeField] CanvasGroup? m_canvasGroup;

    /// <summary>
    /// Stays -1 when no settings are found, and as no level from 0 up is below it, the level test
    /// then locks nothing.
    /// </summary>
    int m_unlockLevel = -1;
    Action? m_onPressed;
    bool m_isSelected;
    /// <summary>
    /// True from the start of the unlock animation until it finishes; the badge stays hidden
    /// meanwhile.
    /// </summary>
    bool m_isUnlocking;
    bool m_badgeSubscribed;

    public TabType Type { get => m_tabType; set => m_tabType = value; }
    public AnimatorHelper? Animator { get => m_animator; set => m_animator = value; }
    public Button? Button { get => m_button; set => m_button = value; }
    public bool IsLocked { get => m_isLocked; set => m_isLocked = value; }
    public GameObject? Notification { get => m_notification; set => m_notification = value; }
    public CanvasGroup? CanvasGroup { get => m_canvasGroup; set => m_canvasGroup = value; }
    public int UnlockLevel => m_unlockLevel;
    public bool IsSelected => m_isSelected;
    public bool IsUnlocking => m_isUnlocking;
    public Action? OnPressed => m_onPressed;

    public void SetOnPressedCallback(Action? callback) => m_onPressed = callback;

    public void ClearOnPressedCallback() => m_onPressed = null;

    protected override void Awake() => m_button?.OnClick.AddListener(ButtonPressed);

    protected override void OnDestroy()
    {
        m_button?.OnClick.RemoveListener(ButtonPressed);
        // The events are static and would otherwise keep calling a destroyed tab.
        UnsubscribeBadge();
    }

    protected override void Start()
    {
        // An unlock can be started before Start runs, as the tutorial does on a fresh copy. The
        // level test must not lock such a tab again.
        if (m_tabType == TabType.FREE_BAKE && !m_isUnlocking)
        {
            m_unlockLevel = ChallengesManager.FetchSettings()?.freeBakeAppSettings?.freeBakeUnlockedAtLevel ?? m_unlockLevel;
            // This only adds a lock: with an unlock level of 12, a player on 11 finds the tab
            // locked. A tab that was set up as locked stays so at 12 too, until
            // PlayUnlockFreeBake.
            if (PhoneAlerts.CurrentLevel() < m_unlockLevel) m_isLocked = true;
        }
        // A locked tab leaves without subscribing; PlayUnlockFreeBake subscribes it later.
        if (m_isLocked)
        {
            Play(ANIM_LOCKED_IDLE);
            ShowNotification(false);
            return;
        }
        SubscribeBadge();
        RefreshNotification();
    }

    protected override void Update()
    {
        // Free-bake earnings grow with time, so its badge is polled.
        if (m_tabType == TabType.FREE_BAKE && !m_isLocked && !m_isUnlocking) RefreshNotification();
    }

    void SubscribeBadge()
    {
        // Both Start and the end of an unlock can get here, and a second round would run each
        // handler twice.
        if (m_badgeSubscribed) return;
        m_badgeSubscribed = true;
        if (m_tabType == TabType.FREE_BAKE)
        {
            GameplayEvents.FreeBakeEarningsClaimed += OnFreeBakeEarningsClaimed;
            return;
        }
        GameplayEvents.ChallengesRefreshed += RefreshNotification;
        GameplayEvents.ChallengeCompleted += OnChallengeCompleted;
        GameplayEvents.ChallengeRefreshed += OnChallengeRefreshed;
    }

    void UnsubscribeBadge()
    {
        if (!m_badgeSubscribed) return;
        m_badgeSubscribed = false;
        // Removes the handlers of both tab types without asking which were added, since removing
        // an absent handler does nothing.
        GameplayEvents.FreeBakeEarningsClaimed -= OnFreeBakeEarningsClaimed;
        GameplayEvents.ChallengesRefreshed -= RefreshNotification;
        GameplayEvents.ChallengeCompleted -= OnChallengeCompleted;
        GameplayEvents.ChallengeRefreshed -= OnChallengeRefreshed;
    }

    void OnFreeBakeEarningsClaimed(int slots) => RefreshNotification();

    void OnChallengeCompleted(ChallengeInstance instance) => RefreshNotification();

    void OnChallengeRefreshed(ChallengeInstance old, ChallengeInstance replacement) => RefreshNotification();

    void Play(string state) => m_animator?.Play(state);

    public void IdleOn() => Play(ANIM_IDLE_ON);

    public void IdleOff() => Play(ANIM_IDLE_OFF);

    public void Select()
    {
        if (m_isLocked) return;
        m_isSelected = true;
        Play(ANIM_SELECTED);
        ShowNotification(false);
    }

    public void Deselect()
    {
        if (m_isLocked) return;
        // Cleared before the refresh, which hides the badge of a selected tab.
        m_isSelected = false;
        Play(ANIM_DESELECTED);
        RefreshNotification();
    }

    public void ShowNotification(bool show) => m_notification?.SetActive(show);

    public void RefreshNotification()
    {
        // Returns without touching the badge, so code that shows a locked look has to hide it
        // itself.
        if (m_isLocked || m_notification == null) return;
        bool alert = m_tabType == TabType.FREE_BAKE ? PhoneAlerts.HasFreeBakeAlert() : PhoneAlerts.HasChallengesAlert();
        ShowNotification(!m_isSelected && !m_isUnlocking && alert);
    }

    public void ButtonPressed()
    {
        // A press on a locked tab gives the locked animation and an analytics event, and never
        // reaches the phone's callback.
        if (m_isLocked)
        {
            Play(ANIM_LOCKED);
            ShowNotification(false);
            DolcoraAnalytics.LockedTabTappedAnalytics.SendEvent(m_tabType.ToString());
            return;
        }
        m_onPressed?.Invoke();
    }

    public void PlayLockedAnim()
    {
        Play(ANIM_LOCKED);
        ShowNotification(false);
    }

    public void PlayLevelLockedAnim()
    {
        Play(ANIM_LOCKED);
        ShowNotification(false);
    }

    public void PlayLockedIdleAnim()
    {
        Play(ANIM_LOCKED_IDLE);
        ShowNotification(false);
    }

    public void PlayUnlockFreeBake(Action? finishCallback)
    {
        // The lock is lifted before the animation ends, so the tab can already be pressed and
        // selected while it plays.
        m_isLocked = false;
        m_isUnlocking = true;
        void Finished()
        {
            // Unlocked for good: the badge follows the app again.
            m_isUnlocking = false;
            SubscribeBadge();
            finishCallback?.Invoke();
        }
        // Without an animator, or when Play returns false, the unlock finishes at once; otherwise
        // m_isUnlocking would stay set and the badge hidden.
        if (m_animator == null || !m_animator.Play(ANIM_UNLOCKED, Finished)) Finished();
    }

    public void TemporarilyHideTab(bool hide)
    {
        // Only the alpha changes. The object stays active and keeps its place, which the
        // tutorial's copy starts from.
        if (m_canvasGroup != null) m_canvasGroup.Alpha = hide ? 0f : 1f;
    }
}
