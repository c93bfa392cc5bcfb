/*
 * Runs the invitation once it is on screen. VTSocialFollowPopupManager shows the pop-up and then
 * calls Initialize, which starts the chest, copies in the follow button, fills in the reward and
 * wires the closing buttons. Follow and close presses both go through PressedButton, which plays
 * the press, waits, and only then runs the action; m_pressing blocks further presses meanwhile.
 * Initialize adds a button and listeners on each call, so it must run once per pop-up.
 */
using System.Collections;
using System.Globalization;
using Merivane.Engine;
using Merivane.Engine.Skeletal;
using Merivane.Engine.UI;
using VTCore.Debugging;
using VTLocalisation.Localisation;

namespace VTCore.UI;

/// <summary>
/// The social-follow invitation: an animated chest, the reward ("+" and the amount) when there is one, the follow
/// button of the platform (made from its own template) and a close button; pressing outside the card closes it too.
/// </summary>
public class SocialFollowPopup : PopUpBase
{
    /// <summary>
    /// The platform's name is appended exactly as configured, so "tiktok" loads
    /// "Button-Follow-tiktok".
    /// </summary>
    public const string FOLLOW_BUTTON_PREFAB_NAME_PREFIX = "Button-Follow-";
    public const string BUTTON_ANIMATION_STATE_NAME = "Button-Pressed";
    public const float CLOSE_POPUP_DELAY = 0.2f;
    public const string CHEST_ENTRY_ANIMATION = "Chest_entry";
    public const string CHEST_LOOP_ANIMATION = "Chest_loop";
    public const string TITLE = "Title";
    public const string BODY = "Body";

    [SerializeField] Button? m_closeButton;
    [SerializeField] Button? m_clickOutsideButton;
    [SerializeField] TextWrapper? m_followUsText;
    [SerializeField] TextWrapper? m_rewardText;
    [SerializeField] GameObject? m_rewardContainer;
    [SerializeField] GameObject? m_contentRoot;
    [SerializeField] string m_rewardTextPrefix = "+";
    [SerializeField] SkeletonAnimation? m_chestSkeletonGraphic;
    [SerializeField] TextWrapper? m_titleText;
    [SerializeField] TextWrapper? m_bodyText;

    Button? m_followButton;
    /// <summary>
    /// True from an accepted press until its delay has passed; shared by the follow and closing
    /// buttons, so one cannot interrupt another.
    /// </summary>
    bool m_pressing;

    public Button? CloseButton { get => m_closeButton; set => m_closeButton = value; }
    public Button? ClickOutsideButton { get => m_clickOutsideButton; set => m_clickOutsideButton = value; }
    public TextWrapper? FollowUsText { get => m_followUsText; set => m_followUsText = value; }
    public TextWrapper? RewardText { get => m_rewardText; set => m_rewardText = value; }
    public GameObject? RewardContainer { get => m_rewardContainer; set => m_rewardContainer = value; }
    public GameObject? ContentRoot { get => m_contentRoot; set => m_contentRoot = value; }
    public string RewardTextPrefix { get => m_rewardTextPrefix; set => m_rewardTextPrefix = value ?? ""; }
    public SkeletonAnimation? ChestSkeletonGraphic { get => m_chestSkeletonGraphic; set => m_chestSkeletonGraphic = value; }
    public TextWrapper? TitleText { get => m_titleText; set => m_titleText = value; }
    public TextWrapper? BodyText { get => m_bodyText; set => m_bodyText = value; }

    /// <summary>The follow button made from the platform's template, or null when there was none.</summary>
    public Button? FollowButton => m_followButton;

    protected override void Start()
    {
        LocaliseLabel(m_titleText, TITLE);
        LocaliseLabel(m_bodyText, BODY);
    }

    public void Initialize(bool isSocialPlatformBanned, string? fallbackSocialMediaPlatformName, int rewardAmount, Action? onFollowPressed,
        Action? onClosePressed)
    {
        PlayChest();

        string? platform = Vevuzari.GameSettings?.GetCoreSettings()?.SocialFollow?.SocialPlatform;
        // A ban without a fallback name keeps the configured platform's button.
        if (isSocialPlatformBanned && !string.IsNullOrEmpty(fallbackSocialMediaPlatformName)) platform = fallbackSocialMediaPlatformName;
        string path = FOLLOW_BUTTON_PREFAB_NAME_PREFIX + platform;
        var template = Resources.Load<GameObject>(path);
        // Without a template the pop-up still opens, with its reward and closing buttons but no
        // follow button.
        if (template == null)
        {
            Debugger.Error("SocialFollowPopup - no follow button template at " + path);
        }
        else
        {
            var parent = m_contentRoot != null ? m_contentRoot.Transform : Transform;
            var copy = Instantiate(template, parent, false);
            // The button may sit on the copy's root or anywhere below it, even on an inactive
            // child. Its action does not close the pop-up; the manager does that when the player
            // returns.
            m_followButton = copy.GetComponent<Button>() ?? copy.GetComponentInChildren<Button>(true);
            m_followButton?.OnClick.AddListener(() => PressedButton(m_followButton, onFollowPressed));
        }

        // An amount of zero or less hides both the reward and the follow-us text; 25 with the
        // default prefix reads "+25".
        bool rewarded = rewardAmount > 0;
        if (rewarded && m_rewardText != null)
            m_rewardText.SetText(string.Format(CultureInfo.InvariantCulture, "{0}{1}", m_rewardTextPrefix, rewardAmount));
        m_followUsText?.GameObject.SetActive(rewarded);
        m_rewardContainer?.SetActive(rewarded);

        void Closing()
        {
            // Checked here as well as in PressedButton, because onClosePressed runs at once and
            // would otherwise report a second press during the delay. IsClosing covers the time
            // after the delay, when m_pressing is false again.
            if (m_pressing || IsClosing) return;
            onClosePressed?.Invoke();
            // A press outside the card also plays the close button's animation.
            PressedButton(m_closeButton, () => Close(true));
        }
        m_closeButton?.OnClick.AddListener(Closing);
        m_clickOutsideButton?.OnClick.AddListener(Closing);
    }

    // The entry animation plays once, then the chest idles on its loop.
    void PlayChest()
    {
        var chest = m_chestSkeletonGraphic;
        if (chest == null || chest.SkeletonData == null) return;
        var state = chest.AnimationState;
        // Skeleton data without an entry animation goes straight to the loop.
        if (chest.SkeletonData.FindAnimation(CHEST_ENTRY_ANIMATION) == null)
        {
            state.SetAnimation(0, CHEST_LOOP_ANIMATION, true);
            return;
        }
        var entry = state.SetAnimation(0, CHEST_ENTRY_ANIMATION, false);
        void Completed(TrackEntry _)
        {
            // The handler removes itself first, so the loop is started only once; it then replaces
            // the entry on the same track.
            entry.Complete -= Completed;
            state.SetAnimation(0, CHEST_LOOP_ANIMATION, true);
        }
        entry.Complete += Completed;
    }

    /// <summary>Plays the button's pressed state, then runs <paramref name="then"/> 0.2 s (scaled) later.</summary>
    void PressedButton(Button? button, Action? then)
    {
        // A press during another's delay is dropped, not queued.
        if (m_pressing) return;
        m_pressing = true;
        if (button != null)
        {
            // AnimatorHelper is preferred and UIAnimator is the second choice. If neither has the
            // state, the action still runs after the same delay.
            var helper = button.GetComponent<AnimatorHelper>();
            var animator = button.GetComponent<UIAnimator>();
            if (helper != null && helper.HasAnimationStateWithName(BUTTON_ANIMATION_STATE_NAME)) helper.Play(BUTTON_ANIMATION_STATE_NAME);
            else if (animator != null && animator.HasAnimationStateWithName(BUTTON_ANIMATION_STATE_NAME)) animator.PlayAnimation(BUTTON_ANIMATION_STATE_NAME);
        }
        StartCoroutine(AfterPress(then));
    }

    IEnumerator AfterPress(Action? then)
    {
        yield return new WaitForSeconds(CLOSE_POPUP_DELAY);
        // Cleared before the action, so the buttons answer again after a follow, which leaves the
        // pop-up open, and even if the action throws.
        m_pressing = false;
        then?.Invoke();
    }
}
