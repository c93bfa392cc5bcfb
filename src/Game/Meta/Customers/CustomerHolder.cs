/*
 * Stages one customer's visit on two animators: the holder's UIAnimator, driven through
 * PlayHolder, and the spawned model's Animator, handed over by CustomerManager. Initialise clears
 * what the previous visit left and, except on free-bake levels, starts WalkIn, whose end callback
 * leads to AskForCake. Update then varies the idle until ReactToCake or WalkOut clears
 * m_canRandomIdle. Both of these start ExitWait, which calls CustomerManager.OnCustomerExited
 * after the model's clip and a fixed delay. StopWaits runs before new waits start, so an earlier
 * customer's wait cannot end the current visit.
 */
using System.Collections;
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Game.Level;
using VTCore;
using VTCore.Events;
using VTCore.UI;
using VTHaptics.Haptics;

namespace Merivane.Game.Meta.Customers;

/// <summary>
/// The shop's customer spot: walks the customer in, shows the request, idles it at random while the player bakes,
/// plays its reaction to the served cake and walks it out, telling the manager when the last animation is over.
/// </summary>
public class CustomerHolder : Behaviour
{
    public const float WAIT_UNTIL_EXIT_DELAY = 1.0f;
    public const int NUM_IDLE_ANIMS = 3;
    public const float CROSS_FADE_TIME = 0.25f;
    public const float MIN_IDLE_WAIT_TIME = 2.0f;
    public const float MAX_IDLE_WAIT_TIME = 4.0f;
    public const string WALK_IN_ANIM = "Customer_WalkIn";
    public const string ASK_FOR_CAKE_ANIM = "Customer_AskForCake";
    public const string HIDE_SPEECH_BUBBLE = "Customer_WalkOut";
    public const string REACT_3_STAR = "Anim_Three_Star";
    public const string REACT_2_STAR = "Anim_Two_Star";
    public const string REACT_1_STAR = "Anim_One_Star";
    public const string CUSTOMER_LEAVE = "Anim_Out_01";
    public const string NUM_STARS_ANIM_PARAM = "NumStars";
    public const string IDLE_ANIM_NUM_PARAM = "IdleAnimNum";
    public const string TRIGGER_IDLE_ANIM_PARAM = "UpdateIdleAnim";
    public const string CAN_IDLE_PARAM = "CanIdle";
    public const int REACTION_HAPTIC_PULSES = 5;
    public const float REACTION_HAPTIC_INTERVAL = 0.5f;

    [SerializeField] UIAnimator? m_animator;
    [SerializeField] List<GameObject> m_reactionEffects = new();
    [SerializeField] SpeechBubble? m_speechBubble;
    [SerializeField] List<string> m_inAnimations = new();
    [SerializeField] List<string> m_reactAnimations = new();
    [SerializeField] GameObject? m_billionaireUI;

    Animator? m_customerModelAnimator;
    bool m_canRandomIdle;
    float m_idleAnimTimer;
    /// <summary>
    /// Negative means that no wait has been drawn yet; Update draws one on its first idling frame.
    /// </summary>
    float m_idleWait = -1f;
    Coroutine? m_reactionWait, m_exitWait;
    bool m_subscribed;
    Action<PopUpBase>? m_onPopupClosed;
    GameplayEvents.TransitionPointDelegate? m_onCameraTransition;

    public UIAnimator? Animator { get => m_animator; set => m_animator = value; }
    public List<GameObject> ReactionEffects => m_reactionEffects;
    public SpeechBubble? SpeechBubble { get => m_speechBubble; set => m_speechBubble = value; }
    public List<string> InAnimations => m_inAnimations;
    public List<string> ReactAnimations => m_reactAnimations;
    public GameObject? BillionaireUI { get => m_billionaireUI; set => m_billionaireUI = value; }
    public Animator? CustomerModelAnimator => m_customerModelAnimator;
    public bool CanRandomIdle => m_canRandomIdle;

    /// <summary>The holder state last asked for, whether or not the holder's animator could play it.</summary>
    public string LastHolderAnimation { get; private set; } = "";

    protected override void Awake() => Subscribe();

    void Subscribe()
    {
        // Awake and Initialise both come here, so the handlers are in place whichever runs first.
        // Without the flag they would be added twice and run twice per event.
        if (m_subscribed) return;
        m_subscribed = true;
        // Both delegates are kept in fields so that OnDestroy removes the same instances that were
        // added.
        m_onPopupClosed = popup =>
        {
            // The popup is recognised by its class name alone, so renaming such a class would
            // silently stop this refresh of the picture.
            if (popup != null && popup.GetType().Name.Contains("Subscription", StringComparison.Ordinal)) m_speechBubble?.ConfigImage();
        };
        m_onCameraTransition = OnCameraTransition;
        CoreEvents.PopupClosed += m_onPopupClosed;
        GameplayEvents.CameraTransition += m_onCameraTransition;
    }

    /// <summary>
    /// The events are static and outlive the holder, so handlers left on them would go on being
    /// called for a destroyed object.
    /// </summary>
    protected override void OnDestroy()
    {
        if (!m_subscribed) return;
        m_subscribed = false;
        CoreEvents.PopupClosed -= m_onPopupClosed;
        GameplayEvents.CameraTransition -= m_onCameraTransition;
    }

    static bool IsFreeBake() => LevelManager.Exist && (LevelManager.Instance?.CurrentLevel?.IsFreeBake() ?? false);

    static bool IsBillionaire() => LevelManager.Exist && (LevelManager.Instance?.IsBillionaireLevel() ?? false);

    /// <summary>
    /// A null modelAnimator is accepted: the holder's own states still play and only the model's
    /// animations are skipped.
    /// </summary>
    public void Initialise(Animator? modelAnimator)
    {
        Subscribe();
        // An exit wait left from the previous customer would otherwise report this one as gone.
        StopWaits();
        m_customerModelAnimator = modelAnimator;
        m_speechBubble?.ConfigImage();
        m_billionaireUI?.SetActive(false);
        foreach (var effect in m_reactionEffects) effect?.SetActive(false);
        // A free-bake level has no customer, so only the reset is done; ConfigImage has already
        // hidden the bubble by now.
        if (IsFreeBake()) return;
        GameSounds.OneShot(l => l.shopBell);
        WalkIn();
    }

    /// <summary>
    /// Runs finished at once when the animator is missing, inactive or refuses the state, so the
    /// sequence goes on instead of stalling. Without an animator, for example, WalkIn reaches
    /// AskForCake within the same call.
    /// </summary>
    void PlayHolder(string state, Action? finished = null)
    {
        LastHolderAnimation = state;
        if (m_animator == null || !m_animator.GameObject.ActiveInHierarchy || !m_animator.PlayAnimation(state, finished)) finished?.Invoke();
    }

    public void WalkIn()
    {
        var parent = Transform.Parent;
        // Hidden for the frame before the walk-in pose applies, so the customer does not flash at the counter.
        if (parent != null) parent.LocalScale = new Vector3(float.Epsilon);
        PlayHolder(WALK_IN_ANIM, AskForCake);
        if (m_customerModelAnimator != null && m_inAnimations.Count > 0)
            m_customerModelAnimator.Play(m_inAnimations[Merivane.Engine.Random.Range(0, m_inAnimations.Count)]);
        m_canRandomIdle = true;
        m_customerModelAnimator?.SetBool(CAN_IDLE_PARAM, true);
        m_customerModelAnimator?.SetInteger(IDLE_ANIM_NUM_PARAM, Merivane.Engine.Random.Range(0, NUM_IDLE_ANIMS));
        if (parent != null) StartCoroutine(RestoreScaleNextFrame(parent));
    }

    static IEnumerator RestoreScaleNextFrame(Transform parent)
    {
        // Resumes one frame later, when the parent may already be destroyed; hence the check
        // before its scale is restored.
        yield return null;
        if (parent != null && parent.IsAlive) parent.LocalScale = Vector3.One;
    }

    /// <summary>
    /// Runs as the end callback of the walk-in, so the billionaire UI stays hidden until the
    /// customer has arrived.
    /// </summary>
    public void AskForCake()
    {
        PlayHolder(ASK_FOR_CAKE_ANIM);
        m_billionaireUI?.SetActive(IsBillionaire());
    }

    protected override void Update()
    {
        if (!m_canRandomIdle || m_customerModelAnimator == null || !m_customerModelAnimator.IsAlive) return;
        if (m_idleWait < 0f) m_idleWait = Merivane.Engine.Random.Range(MIN_IDLE_WAIT_TIME, MAX_IDLE_WAIT_TIME);
        // The timer is compared before this frame's time is added. With a wait of 3 s and frames
        // of 0.5 s it reads 3.0 on the seventh frame, which triggers a new idle and draws the next
        // wait.
        if (m_idleAnimTimer >= m_idleWait)
        {
            m_customerModelAnimator.SetInteger(IDLE_ANIM_NUM_PARAM, Merivane.Engine.Random.Range(0, NUM_IDLE_ANIMS));
            m_customerModelAnimator.SetTrigger(TRIGGER_IDLE_ANIM_PARAM);
            m_idleAnimTimer = 0f;
            m_idleWait = Merivane.Engine.Random.Range(MIN_IDLE_WAIT_TIME, MAX_IDLE_WAIT_TIME);
        }
        m_idleAnimTimer += Time.DeltaTime;
    }

    /// <summary>
    /// Any number other than 2 or 3, including 0, gives the one-star state.
    /// </summary>
    public static string ReactionState(int stars) => stars switch
    {
        2 => REACT_2_STAR,
        3 => REACT_3_STAR,
        _ => REACT_1_STAR,
    };

    public void ReactToCake(int stars)
    {
        // Keeps stars - 1 within 0 to 2 for the two lists indexed below and in ReactionWait; 0
        // stars react as 1.
        stars = Math.Clamp(stars, 1, 3);
        m_billionaireUI?.SetActive(false);
        // Cleared first so that Update sends no idle trigger that could interrupt the reaction.
        m_canRandomIdle = false;
        var model = m_customerModelAnimator;
        model?.SetInteger(NUM_STARS_ANIM_PARAM, stars);
        model?.SetBool(CAN_IDLE_PARAM, false);
        PlayHolder(ReactionState(stars));
        // Three stars read index 2. If the list is shorter, the state is empty: the model gets no
        // cross-fade, ClipLength returns 0 and the exit follows after WAIT_UNTIL_EXIT_DELAY alone.
        string state = stars - 1 < m_reactAnimations.Count ? m_reactAnimations[stars - 1] : "";
        if (model != null && state.Length > 0) model.CrossFadeInFixedTime(state, CROSS_FADE_TIME);
        StopWaits();
        m_reactionWait = StartCoroutine(ReactionWait(stars));
        m_exitWait = StartCoroutine(ExitWait(state));
    }

    IEnumerator ReactionWait(int stars)
    {
        // The setting is in milliseconds, so 1500 waits 1.5 s. Zero or a missing setting shows the
        // effect without waiting.
        long delay = GameSaves.GameSettings()?.customerSettings?.customerReactionDelay ?? 0L;
        if (delay > 0) yield return new WaitForSeconds(delay / 1000f);
        // A list too short for the star count skips the effect, but the haptic burst still plays.
        if (stars - 1 < m_reactionEffects.Count) m_reactionEffects[stars - 1]?.SetActive(true);
        Vevuzari.Haptics?.TriggerBurst(REACTION_HAPTIC_PULSES, REACTION_HAPTIC_INTERVAL, HapticsManager.HapticType.MEDIUM, false, null);
    }

    /// <summary>The length of the model's clip of that name; 0 without one.</summary>
    public float ClipLength(string stateName)
    {
        var controller = m_customerModelAnimator?.Controller;
        if (controller == null || stateName.Length == 0) return 0f;
        // The search goes by clip name while callers pass a state name, so the two must match for
        // the length to count. Otherwise the exit comes after the fixed delay only, possibly in
        // the middle of the animation.
        foreach (var clip in controller.AnimationClips)
            if (clip.Name == stateName) return clip.Length;
        return 0f;
    }

    IEnumerator ExitWait(string stateName)
    {
        // A clip of 2.4 s gives a wait of 3.4 s.
        yield return new WaitForSeconds(ClipLength(stateName) + WAIT_UNTIL_EXIT_DELAY);
        // Cleared before the call, because OnCustomerExited moves the game on and a StopWaits
        // reached from there must not try to stop the coroutine that is still running.
        m_exitWait = null;
        CustomerManager.Instance?.OnCustomerExited();
    }

    /// <summary>
    /// Used when the player declines to serve. The holder's animator is not involved: the model
    /// plays its leaving state and the bubble shrinks by its own tween.
    /// </summary>
    public void WalkOut()
    {
        m_canRandomIdle = false;
        m_billionaireUI?.SetActive(false);
        m_customerModelAnimator?.SetBool(CAN_IDLE_PARAM, false);
        m_customerModelAnimator?.Play(CUSTOMER_LEAVE);
        m_speechBubble?.AnimateOut();
        // Replaces any pending exit, so a walk-out during a reaction still reports only one exit.
        StopWaits();
        m_exitWait = StartCoroutine(ExitWait(CUSTOMER_LEAVE));
    }

    void StopWaits()
    {
        if (m_reactionWait != null) StopCoroutine(m_reactionWait);
        if (m_exitWait != null) StopCoroutine(m_exitWait);
        m_reactionWait = m_exitWait = null;
    }

    void OnCameraTransition(CameraController.CameraTransitionType type, CameraController.CameraTransitionPoint point)
    {
        // Waits for the end of the camera move, so the holder's state does not change while the
        // shop may still be in view.
        if (type == CameraController.CameraTransitionType.TO_BAKING_STATION && point == CameraController.CameraTransitionPoint.ENDED)
            PlayHolder(HIDE_SPEECH_BUBBLE);
    }
}
