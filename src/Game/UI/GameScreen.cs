/*
 * Runs the in-level screen by listening to gameplay events from Awake until OnDestroy. Baking,
 * stage ends and step starts play the screen's in and out states, and each new ingredient sends
 * the feed a comment whose stars depend on the current step's target. When the end sequence
 * starts, the star result appears at once and a delayed callback runs ShowEarnings, which leads a
 * free-bake level to the level-complete screen and any other to the customer end screen. SetHeader
 * brings the tray header up, and ScreenIntro takes it away before the progress bar shows.
 */
using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Game.Cake;
using Merivane.Game.Level;
using Merivane.Game.Meta;
using Merivane.Game.Meta.Customers;
using VTCore.Debugging;
using VTCore.UI;
using GameplayDelay = VTGameplay.CoroutineUtils;
using Screen = VTCore.UI.Screen;

namespace Merivane.Game.UI;

/// <summary>
/// The in-level screen under the step pop-ups: the step progress bar and title, the tray-selection header, the
/// undo, the fake comments, and at the end the star result before the hand-over to the level-complete flow.
/// </summary>
public class GameScreen : Screen
{
    public const float SHOW_EARNINGS_DELAY = 3.5f;
    public const string ANIM_IN = "In";
    public const string ANIM_OUT = "Out";
    public const string ANIM_NULL = "Null";

    /// <summary>What configures the level-complete screen of a free-bake level once it is shown; none until that screen exists.</summary>
    public static Action<Screen?, int>? ConfigureShopLevelComplete { get; set; }

    /// <summary>
    /// The callback is static and so outlives any one screen; the reset keeps a stale one from
    /// being called later.
    /// </summary>
    static GameScreen() => StaticReset.Register(() => ConfigureShopLevelComplete = null);

    [SerializeField] GameObject? m_traySelectHeader;
    [SerializeField] Text? m_traySelectHeaderText;
    [SerializeField] ProgressBar? m_levelProgressBar;
    [SerializeField] LevelCompleteUI? m_bakeCompleteStarFeedbackUI;
    [SerializeField] UndoButton? m_undoButton;
    [SerializeField] FakeInstaFeed? m_fakeInstaFeed;
    [SerializeField] InstagramFeedWidget? m_instagramFeedWidgetPrefab;
    [SerializeField] Transform? m_instagramFeedWidgetParent;
    [SerializeField] AnimatorHelper? m_trayHeaderAnimator;

    VTFirebase.VexaGameSettings? m_vexaGameSettings;
    bool m_bakingAnimIsPlaying;
    bool m_showingContinueButton;
    bool m_subscribed;
    /// <summary>
    /// Non-null only while the earnings are still to come; EarningsPending reads it and the delayed
    /// callback clears it.
    /// </summary>
    Coroutine? m_earningsDelay;

    public GameObject? TraySelectHeader { get => m_traySelectHeader; set => m_traySelectHeader = value; }
    public Text? TraySelectHeaderText { get => m_traySelectHeaderText; set => m_traySelectHeaderText = value; }
    public ProgressBar? LevelProgressBar { get => m_levelProgressBar; set => m_levelProgressBar = value; }
    public LevelCompleteUI? StarFeedback { get => m_bakeCompleteStarFeedbackUI; set => m_bakeCompleteStarFeedbackUI = value; }
    public UndoButton? UndoButton { get => m_undoButton; set => m_undoButton = value; }
    public FakeInstaFeed? FakeInstaFeed { get => m_fakeInstaFeed; set => m_fakeInstaFeed = value; }
    public InstagramFeedWidget? InstagramFeedWidgetPrefab { get => m_instagramFeedWidgetPrefab; set => m_instagramFeedWidgetPrefab = value; }
    public Transform? InstagramFeedWidgetParent { get => m_instagramFeedWidgetParent; set => m_instagramFeedWidgetParent = value; }
    public AnimatorHelper? TrayHeaderAnimator { get => m_trayHeaderAnimator; set => m_trayHeaderAnimator = value; }

    public bool EarningsPending => m_earningsDelay != null;

    VTFirebase.VexaGameSettings? Settings => m_vexaGameSettings ??= GameSaves.GameSettings();

    protected override void Awake()
    {
        m_bakingAnimIsPlaying = false;
        m_showingContinueButton = false;
        m_subscribed = true;
        // These events are static, so each subscription needs its match in OnDestroy; a handler
        // left behind would keep being called on a destroyed screen.
        GameplayEvents.StartBaking += OnStartBaking;
        GameplayEvents.EndBaking += OnEndBaking;
        GameplayEvents.StartEndSequence += OnStartEndSequence;
        GameplayEvents.EndStageEvent += OnEndStage;
        GameplayEvents.CameraTransition += OnCameraTransition;
        GameplayEvents.OnNewIngredientUsed += OnNewIngredientUsed;
        GameplayEvents.OnStepStarted += OnStepStarted;
    }

    protected override void OnDestroy()
    {
        if (!m_subscribed) return;
        m_subscribed = false;
        GameplayEvents.StartBaking -= OnStartBaking;
        GameplayEvents.EndBaking -= OnEndBaking;
        GameplayEvents.StartEndSequence -= OnStartEndSequence;
        GameplayEvents.EndStageEvent -= OnEndStage;
        GameplayEvents.CameraTransition -= OnCameraTransition;
        GameplayEvents.OnNewIngredientUsed -= OnNewIngredientUsed;
        GameplayEvents.OnStepStarted -= OnStepStarted;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        GameSounds.PlayMusic();
    }

    protected override void Start()
    {
        // All three start hidden: ScreenIntro brings the progress bar back, and SetHeader the tray
        // header.
        m_levelProgressBar?.GameObject.SetActive(false);
        m_traySelectHeader?.SetActive(false);
        if (m_undoButton != null && m_undoButton.Button != null) m_undoButton.Button.GameObject.SetActive(false);
    }

    void PlayScreen(string state) => Animator?.Play(state);

    void OnStartBaking()
    {
        m_bakingAnimIsPlaying = true;
        PlayScreen(ANIM_OUT);
    }

    void OnEndBaking()
    {
        m_bakingAnimIsPlaying = false;
        PlayScreen(ANIM_IN);
    }

    void OnEndStage(StageType stage)
    {
        m_showingContinueButton = false;
        PlayScreen(ANIM_IN);
    }

    /// <summary>
    /// The task is not awaited, so whoever raises the event does not wait for the header's exit
    /// animation.
    /// </summary>
    void OnStepStarted(LevelStep step) => _ = ScreenIntro();

    void OnCameraTransition(CameraController.CameraTransitionType type, CameraController.CameraTransitionPoint point)
    {
        // Waits for the camera to arrive, so the star result stays visible during the move to the
        // shop.
        if (type == CameraController.CameraTransitionType.TO_SHOP && point == CameraController.CameraTransitionPoint.ENDED)
            m_bakeCompleteStarFeedbackUI?.GameObject.SetActive(false);
    }

    static Level.Level? CurrentLevel() => LevelManager.Exist ? LevelManager.Instance?.CurrentLevel : null;

    /// <summary>The star count of the comment for an ingredient: 1 for a judged decoration other than the step's target, else 3.</summary>
    public static int CommentStarsFor(DecorationConfig used)
    {
        var level = CurrentLevel();
        // A free bake has no wrong choice here, so it gets 3 stars, as does a missing level.
        if (level == null || level.IsFreeBake()) return 3;
        // The step must offer a non-null target that counts in judging, or the result is 3. The
        // comparison is by reference: using the very target object gives 3, any other decoration
        // gives 1.
        if (level.CurrentStep() is IDecorationProvider { DecorationConfig: { } target } && target.IsUsedInJudging && !ReferenceEquals(target, used))
            return 1;
        return 3;
    }

    void OnNewIngredientUsed(DecorationConfig? decoration)
    {
        if (decoration == null) return;
        m_fakeInstaFeed?.SendNewCommentToStack(CommentStarsFor(decoration));
    }

    /// <summary>
    /// Gives 0 when any link from the level manager to the judging system is missing.
    /// </summary>
    static int Stars() => LevelManager.Exist ? LevelManager.Instance?.LevelInstance?.JudgingSystemManager?.NumStars() ?? 0 : 0;

    void OnStartEndSequence()
    {
        int stars = Stars();
        PlayScreen(ANIM_OUT);
        m_earningsDelay = StartCoroutine(GameplayDelay.Delay(SHOW_EARNINGS_DELAY, () =>
        {
            // Cleared first, so EarningsPending is already false while ShowEarnings runs.
            m_earningsDelay = null;
            ShowEarnings();
        }));
        // Runs straight away, not in the delayed callback, so the stars are up for the 3.5 seconds
        // before the earnings.
        if (m_bakeCompleteStarFeedbackUI != null)
        {
            m_bakeCompleteStarFeedbackUI.GameObject.SetActive(true);
            m_bakeCompleteStarFeedbackUI.ConfigLevelCompleteVisuals(stars);
        }
    }

    public static void ShowEarnings()
    {
        GameSounds.OneShot(l => l.threeStarResult);
        GameplayEvents.SendLevelCompletedEvent();
        // With no game manager the level counts as an ordinary one and goes to the customer end
        // screen.
        if (GameHub.Game?.IsShopLevel() ?? false) SetUpShopLevel();
        else CustomerManager.TryShowCustomerEndScreen();
    }

    public static void SetUpShopLevel()
    {
        // Read afresh, because this static method has no access to the count that
        // OnStartEndSequence took.
        int stars = Stars();
        var screen = GameScreenManager.ReplaceScreen(GameScreenManager.ScreenID.LEVEL_COMPLETE, false);
        // The screen has already been replaced by now; without a callback it stays up unconfigured
        // and an error is logged.
        if (ConfigureShopLevelComplete != null) ConfigureShopLevelComplete(screen, stars);
        else Debugger.Error("GameScreen - the level-complete screen of the free bake is not configured");
    }

    /// <summary>Shows the tray-selection header with a localised text.</summary>
    public void SetHeader(string localizationKey)
    {
        if (m_traySelectHeader == null) return;
        m_traySelectHeader.SetActive(true);
        if (m_traySelectHeaderText != null) m_traySelectHeaderText.Value = Vantoro.GetLocalisedText(localizationKey);
        m_trayHeaderAnimator?.Play(ANIM_IN);
    }

    /// <summary>Puts the tray header away, then shows the progress bar and plays the screen's intro.</summary>
    public async Task ScreenIntro()
    {
        // When the header is not visible there is nothing to wait for, and the bar and intro
        // follow within the same call.
        if (m_traySelectHeader != null && m_traySelectHeader.ActiveInHierarchy)
        {
            float wait = 0f;
            if (m_trayHeaderAnimator != null && m_trayHeaderAnimator.Play(ANIM_OUT))
            {
                var animator = m_trayHeaderAnimator.Animator;
                // Waits as long as the reported state lasts. If the exit cannot play, the wait
                // stays 0 and the header disappears at once.
                wait = animator != null ? animator.GetCurrentAnimatorStateInfo(0).Length : 0f;
            }
            if (wait > 0f) await Delay(wait);
            // The screen may have been destroyed during the wait; nothing on it may be touched
            // after that.
            if (!this) return;
            m_traySelectHeader.SetActive(false);
        }
        m_levelProgressBar?.GameObject.SetActive(true);
        PlayScreen(ANIM_IN);
    }

    Task Delay(float seconds)
    {
        var tcs = new TaskCompletionSource();
        // If the coroutine cannot start, its callback would never come, so the task is completed
        // here and ScreenIntro does not hang.
        if (StartCoroutine(GameplayDelay.Delay(seconds, () => tcs.TrySetResult())) == null) tcs.TrySetResult();
        return tcs.Task;
    }

    public void OnBakePressed() => GameHub.Game?.PressedContinue();

    public void OnUndoPressed()
    {
        // A press does nothing when there is no level or the level has no dough controller.
        var dough = LevelManager.Exist ? LevelManager.Instance?.LevelInstance?.DoughController : null;
        dough?.Undo();
    }

    /// <summary>Whether the bake step's baking animation is showing.</summary>
    public bool BakingAnimIsPlaying => m_bakingAnimIsPlaying;

    public bool ShowingContinueButton => m_showingContinueButton;
}
