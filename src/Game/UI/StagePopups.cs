/*
 * Drives the pop-ups of the cake-making stages, from plain prefab-path holders to those that
 * follow the baking, slicing and levelling events. The latter subscribe in Start and unsubscribe
 * in OnDestroy, with flags so that a removal matches an earlier subscription. PopUpBaking leads
 * BakeButton, BakingVignette and OutOfDoughFeedback through start, end, restart and shortage
 * events, while BakeButton also listens to step progress by itself. The cutting and levelling
 * pop-ups show a first-time hint whose completion is stored in the gameplay save under an id.
 * Serialised references are optional, so calls go through null checks.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Tweening;
using Merivane.Engine.UI;
using Merivane.Game.Cake;
using Merivane.Game.Cake.Bake;
using Merivane.Game.Level;
using Merivane.Game.Meta;
using Merivane.Game.Meta.Save;
using VTCore.UI;
using VTGameCore.Events;

namespace Merivane.Game.UI;

/// <summary>Resource paths of the step pop-ups.</summary>
public static class StagePopupPaths
{
    public const string ROOT = "Prefabs/Popups/StagePopups/";
}

/// <summary>
/// Adds only a prefab path to PopUpBase, like the icing, sprinkles and toppings pop-ups below; a
/// separate type lets code tell the stages' pop-ups apart.
/// </summary>
public class PopUpGlazing : PopUpBase
{
    public const string PREFAB_NAME = StagePopupPaths.ROOT + "PopUpGlazing";
}

public class PopUpIcing : PopUpBase
{
    public const string PREFAB_NAME = StagePopupPaths.ROOT + "PopUpIcing";
}

public class PopUpSprinkles : PopUpBase
{
    public const string PREFAB_NAME = StagePopupPaths.ROOT + "PopUpSprinkles";
}

public class PopUpToppings : PopUpBase
{
    public const string PREFAB_NAME = StagePopupPaths.ROOT + "PopUpToppings";
}

/// <summary>The bake (continue) button of the dough stage.</summary>
public class BakeButton : Behaviour
{
    /// <summary>
    /// These strings are passed to the animator as state names, so they must change together with
    /// its states; the idle name is also compared with the current state in PlayIntroAnim.
    /// </summary>
    public const string ANIM_BAKEBUTTON_IN = "Bakebutton_In";
    public const string ANIM_BAKEBUTTON_OUT = "Bakebutton_Out";
    public const string ANIM_BAKEBUTTON_IDLE = "Bakebutton_Idle";
    public const string ANIM_BAKEBUTTON_HIDDEN = "Bakebutton_Transparent_Idle";
    public const string ANIM_BAKEBUTTON_FLASH = "Bakebutton_Flash";

    [SerializeField] AnimatorHelper? m_animator;
    [SerializeField] Button? m_continueButton;

    bool m_listening;

    public AnimatorHelper? Animator { get => m_animator; set => m_animator = value; }
    public Button? ContinueButton { get => m_continueButton; set => m_continueButton = value; }

    /// <summary>
    /// Shown needs both objects active, and without a continue button only this object's own state
    /// counts.
    /// </summary>
    public bool IsEnabledShown => GameObject.ActiveSelf && (m_continueButton == null || m_continueButton.GameObject.ActiveSelf);

    protected override void Start()
    {
        if (m_listening) return;
        m_listening = true;
        GameplayEvents.OnStepProgressChanged += OnStepProgressChanged;
    }

    protected override void OnDestroy()
    {
        if (m_listening) GameplayEvents.OnStepProgressChanged -= OnStepProgressChanged;
        m_listening = false;
    }

    /// <summary>
    /// Shows the button at full progress and hides it below that: 0.99 hides, 1 shows. Hiding
    /// switches off this object too, but the event subscription lives on until OnDestroy, so later
    /// progress can bring it back.
    /// </summary>
    void OnStepProgressChanged(float progress, bool instant) => SetButtonEnabled(progress >= 1f);

    public void SetButtonEnabled(bool enabled)
    {
        m_continueButton?.GameObject.SetActive(enabled);
        GameObject.SetActive(enabled);
    }

    /// <summary>
    /// Checked before each Play, since the helper, its inner animator or the enabled state can be
    /// missing or off; the call is then skipped without an error.
    /// </summary>
    bool AnimatorOn => m_animator != null && m_animator.Animator != null && m_animator.Animator.Enabled;

    public void PlayIntroAnim()
    {
        // Skips the intro when the button already rests in its idle state, so a button in place
        // does not animate in again.
        if (!AnimatorOn || m_animator!.GetCurrentStateName(0) == ANIM_BAKEBUTTON_IDLE) return;
        m_animator.Play(ANIM_BAKEBUTTON_IN);
    }

    public void PlayHiddenAnim()
    {
        if (AnimatorOn) m_animator!.Play(ANIM_BAKEBUTTON_HIDDEN);
    }

    public void PlayOutroAnim()
    {
        if (AnimatorOn) m_animator!.Play(ANIM_BAKEBUTTON_OUT);
    }

    public void PlayFlashAnim()
    {
        if (AnimatorOn) m_animator!.Play(ANIM_BAKEBUTTON_FLASH);
    }
}

/// <summary>The warm vignette over the screen while the cake bakes.</summary>
public class BakingVignette : Behaviour
{
    public const string ANIM_BAKE = "bake";

    [SerializeField] AnimatorHelper? m_animator;
    [SerializeField] CanvasGroup? m_canvasGroup;

    public AnimatorHelper? Animator { get => m_animator; set => m_animator = value; }
    public CanvasGroup? CanvasGroup { get => m_canvasGroup; set => m_canvasGroup = value; }

    public void StartBake() => m_animator?.Play(ANIM_BAKE);

    public void UpdateCanvasGroupAlpha(float alpha)
    {
        if (m_canvasGroup != null) m_canvasGroup.Alpha = alpha;
    }
}

/// <summary>The notice that the current ingredient has run out.</summary>
public class OutOfDoughFeedback : Behaviour
{
    [SerializeField] GameObject? m_outOfDoughMessage;
    [SerializeField] Text? m_outOfDoughText;
    [SerializeField] string m_outOfDoughKey = LocalisationKeys.GameScreen_OutOfDough;
    [SerializeField] string m_outOfGlazingKey = LocalisationKeys.GameScreen_OutOfGlazing;
    [SerializeField] string m_outOfIcingKey = LocalisationKeys.GameScreen_OutOfIcing;
    [SerializeField] string m_outOfSprinklesKey = LocalisationKeys.GameScreen_OutOfSprinkles;

    public GameObject? OutOfDoughMessage { get => m_outOfDoughMessage; set => m_outOfDoughMessage = value; }
    public Text? OutOfDoughText { get => m_outOfDoughText; set => m_outOfDoughText = value; }

    /// <summary>
    /// Reads the same object that ToggleActive switches: the message if assigned, otherwise this
    /// object itself.
    /// </summary>
    public bool IsShown => (m_outOfDoughMessage ?? GameObject).ActiveSelf;

    /// <summary>The text key of a stage, or none for stages without one.</summary>
    public string? KeyFor(StageType stage) => stage switch
    {
        StageType.DOUGH => m_outOfDoughKey,
        StageType.GLAZING => m_outOfGlazingKey,
        StageType.ICING => m_outOfIcingKey,
        StageType.SPRINKLES => m_outOfSprinklesKey,
        _ => null,
    };

    public void DisplayFeedbackForStage(StageType stage)
    {
        var key = KeyFor(stage);
        // For a stage without a key, such as CUT_THE_CAKE or END, the text keeps its former value.
        if (key != null && m_outOfDoughText != null) m_outOfDoughText.Value = Vantoro.GetLocalisedText(key);
    }

    public void ToggleActive(bool active) => (m_outOfDoughMessage ?? GameObject).SetActive(active);
}

/// <summary>The dough stage's pop-up: the bake button, the baking vignette, the gauge and the out-of-dough notice.</summary>
public class PopUpBaking : PopUpBase
{
    public const string PREFAB_NAME = StagePopupPaths.ROOT + "PopUpBaking";

    [SerializeField] BakeButton? m_bakeButton;
    [SerializeField] BakingVignette? m_bakingVignette;
    [SerializeField] OutOfDoughFeedback? m_outOfDoughFeedback;
    [SerializeField] BakeGuage? m_bakeGuage;
    [SerializeField] GameObject? m_headerTitle;

    /// <summary>
    /// Filled in Start; until then, or without settings, InteractiveBake is false.
    /// </summary>
    VTFirebase.VexaGameSettings? m_vexaGameSettings;
    /// <summary>
    /// True from StartBaking until EndBaking or a restart; it gates the alpha updates and the
    /// vignette's removal in OnEndBaking.
    /// </summary>
    bool m_bakingAnimIsPlaying;
    bool m_subscribed;
    /// <summary>
    /// Kept apart from m_subscribed because the progress handler removes itself at the first full
    /// progress, while the others stay until OnDestroy.
    /// </summary>
    bool m_listeningToProgress;

    public BakeButton? BakeButton { get => m_bakeButton; set => m_bakeButton = value; }
    public BakingVignette? BakingVignette { get => m_bakingVignette; set => m_bakingVignette = value; }
    public OutOfDoughFeedback? OutOfDoughFeedback { get => m_outOfDoughFeedback; set => m_outOfDoughFeedback = value; }
    /// <summary>The bake gauge's slot; the gauge itself comes with the bake step.</summary>
    public BakeGuage? BakeGuage { get => m_bakeGuage; set => m_bakeGuage = value; }
    public GameObject? HeaderTitle { get => m_headerTitle; set => m_headerTitle = value; }
    public bool BakingAnimIsPlaying => m_bakingAnimIsPlaying;

    protected override void Start()
    {
        m_vexaGameSettings = GameSaves.GameSettings();
        m_subscribed = true;
        m_listeningToProgress = true;
        GameplayEvents.StartBaking += OnStartBaking;
        GameplayEvents.EndBaking += OnEndBaking;
        GameplayEvents.OnStepProgressChanged += OnStepProgressChanged;
        GameplayEvents.StartEndSequence += OnStartEndSequence;
        GameplayEvents.OutOfDough += OnOutOfDough;
        GameCoreEvents.GameRestarted += OnGameRestarted;
        m_headerTitle?.SetActive(false);
        m_outOfDoughFeedback?.ToggleActive(false);
        m_bakeButton?.SetButtonEnabled(false);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (!m_subscribed) return;
        m_subscribed = false;
        GameplayEvents.StartBaking -= OnStartBaking;
        GameplayEvents.EndBaking -= OnEndBaking;
        if (m_listeningToProgress) GameplayEvents.OnStepProgressChanged -= OnStepProgressChanged;
        m_listeningToProgress = false;
        GameplayEvents.StartEndSequence -= OnStartEndSequence;
        GameplayEvents.OutOfDough -= OnOutOfDough;
        GameCoreEvents.GameRestarted -= OnGameRestarted;
    }

    bool InteractiveBake => m_vexaGameSettings?.interactiveBakeSettings?.enabled ?? false;

    protected override void Update()
    {
        if (InteractiveBake && m_bakingAnimIsPlaying && m_bakeGuage != null) m_bakingVignette?.UpdateCanvasGroupAlpha(m_bakeGuage.GetFillDelta());
    }

    public void ButtonCallback_OnBakeButtonPressed()
    {
        // The start event is sent before the dough bakes. Checking Exist first avoids touching
        // Instance when there is no manager, in which case the event still goes out but no dough
        // is baked from here.
        GameplayEvents.SendStartBakingEvent();
        var dough = LevelManager.Exist ? LevelManager.Instance?.LevelInstance?.DoughController : null;
        dough?.Bake();
        m_bakeButton?.SetButtonEnabled(false);
    }

    void OnStartBaking()
    {
        m_headerTitle?.SetActive(true);
        m_bakeButton?.SetButtonEnabled(false);
        m_bakeButton?.PlayOutroAnim();
        if (m_bakingVignette != null)
        {
            m_bakingVignette.GameObject.SetActive(true);
            m_bakingVignette.StartBake();
        }
        m_outOfDoughFeedback?.ToggleActive(false);
        m_bakingAnimIsPlaying = true;
        if (!InteractiveBake) GameSounds.OneShot(l => l.bakeTime);
    }

    void OnEndBaking()
    {
        m_headerTitle?.SetActive(false);
        m_bakeButton?.SetButtonEnabled(false);
        m_outOfDoughFeedback?.ToggleActive(false);
        // Without a running bake animation the vignette is left untouched; the header, button and
        // notice are hidden in either case.
        if (!m_bakingAnimIsPlaying) return;
        m_bakingAnimIsPlaying = false;
        m_bakingVignette?.GameObject.SetActive(false);
    }

    void OnStepProgressChanged(float progress, bool instant)
    {
        // Reacts to the first full progress alone: with 0.4, 1 and 1 the second value shows the
        // button and the third no longer arrives. The flag is cleared with the unsubscription so
        // that OnDestroy does not remove the handler again.
        if (progress < 1f || !m_listeningToProgress) return;
        m_listeningToProgress = false;
        GameplayEvents.OnStepProgressChanged -= OnStepProgressChanged;
        m_bakeButton?.PlayIntroAnim();
        m_bakeButton?.SetButtonEnabled(true);
    }

    void OnStartEndSequence()
    {
        m_bakeButton?.SetButtonEnabled(false);
        m_outOfDoughFeedback?.ToggleActive(false);
    }

    /// <summary>
    /// Falls back to END without a running game, which has no shortage text and skips the dough
    /// animations.
    /// </summary>
    static StageType Stage => GameHub.Game?.Stage ?? StageType.END;

    void OnGameRestarted()
    {
        m_bakeButton?.SetButtonEnabled(false);
        // Leaving the idle state lets the intro play again at the next full progress, since
        // PlayIntroAnim does nothing while idle.
        if (Stage == StageType.DOUGH) m_bakeButton?.PlayHiddenAnim();
        m_bakingAnimIsPlaying = false;
        m_outOfDoughFeedback?.ToggleActive(false);
    }

    void OnOutOfDough()
    {
        // Serves each stage with a shortage text, not just dough; the flash of the bake button is
        // for dough alone, and the text is set before the notice is shown.
        var stage = Stage;
        if (stage == StageType.DOUGH) m_bakeButton?.PlayFlashAnim();
        m_outOfDoughFeedback?.DisplayFeedbackForStage(stage);
        m_outOfDoughFeedback?.ToggleActive(true);
    }
}

/// <summary>The cut-the-cake pop-up: the slice button, the done button and the first-time hint.</summary>
public class PopUpCutTheCake : PopUpBase
{
    public const string PREFAB_NAME = StagePopupPaths.ROOT + "PopUpCutTheCake";
    /// <summary>
    /// Key of the hint's completion flag in the gameplay save; a new value would show the hint
    /// again to players who have seen it.
    /// </summary>
    public const string CUT_THE_CAKE_FTUE_ID = "CutTheCake";
    public const string ANIM_SLICEBUTTON_IDLE = "SliceButton-Idle";
    public const string ANIM_SLICEBUTTON_IDLE_INACTIVE = "SliceButton-Idle-Inactive";
    public const string ANIM_SLICEBUTTON_INTRO_INACTIVE = "SliceButton-Intro-Inactive";
    public const string ANIM_SLICEBUTTON_PRESSED = "SliceButton-Pressed";
    public const string ANIM_SLICEBUTTON_INTRO_ACTIVE = "SliceButton-Intro-Active";
    public const string ANIM_BAKEBUTTON_INACTIVEIDLE = "Bakebutton_InactiveIdle";
    public const string ANIM_BAKEBUTTON_IN = "Bakebutton_In";
    /// <summary>
    /// Seconds for each fade; with FTUE_SHOW_TIME the hint lasts 0.375 + 4 + 0.375 = 4.75 seconds.
    /// </summary>
    public const float FTUE_FADE_TIME = 0.375f;
    public const float FTUE_SHOW_TIME = 4f;

    [SerializeField] CanvasGroup? m_ftueTextDescription;
    [SerializeField] AnimatorHelper? m_sliceButtonAnimator;
    [SerializeField] AnimatorHelper? m_doneButtonAnimator;
    [SerializeField] Button? m_sliceButton;
    [SerializeField] GameObject? m_doneButton;

    bool m_subscribed;

    public CanvasGroup? FtueTextDescription { get => m_ftueTextDescription; set => m_ftueTextDescription = value; }
    public AnimatorHelper? SliceButtonAnimator { get => m_sliceButtonAnimator; set => m_sliceButtonAnimator = value; }
    public AnimatorHelper? DoneButtonAnimator { get => m_doneButtonAnimator; set => m_doneButtonAnimator = value; }
    public Button? SliceButton { get => m_sliceButton; set => m_sliceButton = value; }
    /// <summary>
    /// Without an assigned object the animator's own object stands in, so either reference is
    /// enough; null if both are missing.
    /// </summary>
    public GameObject? DoneButton { get => m_doneButton ?? m_doneButtonAnimator?.GameObject; set => m_doneButton = value; }

    protected override void Start()
    {
        m_subscribed = true;
        UndoButton.OnUndoButtonUsed += OnUndoUsed;
        GameplayEvents.NextSliceReadyEvent += OnNextSliceReady;
        GameplayEvents.AllSlicesMade += OnAllSlicesMade;
        m_sliceButton?.OnClick.AddListener(OnSliceButtonPressed);
        DoneButton?.SetActive(false);
        ShowFtueText();
        m_sliceButton?.GameObject.SetActive(true);
        m_sliceButtonAnimator?.Play(ANIM_SLICEBUTTON_INTRO_INACTIVE);
    }

    void ShowFtueText()
    {
        var text = m_ftueTextDescription;
        if (text == null) return;
        // Without a save the hint counts as unseen and is shown, and its completion is not stored.
        if (GameSaves.Gameplay() != null && BucketGameplay.GetFtueComplete(CUT_THE_CAKE_FTUE_ID, false))
        {
            text.GameObject.SetActive(false);
            return;
        }
        text.GameObject.SetActive(true);
        text.Alpha = 0f;
        var sequence = Tweens.Sequence();
        sequence.Append(Tweens.To(() => text.Alpha, a => text.Alpha = a, 1f, FTUE_FADE_TIME));
        sequence.AppendInterval(FTUE_SHOW_TIME);
        // Completion is recorded after the fade-in and the wait, 4.375 seconds in; if the sequence
        // ends before that, the flag stays unset and the hint is due again.
        sequence.AppendCallback(() => { if (GameSaves.Gameplay() != null) BucketGameplay.SetFtueComplete(CUT_THE_CAKE_FTUE_ID, true); });
        sequence.Append(Tweens.To(() => text.Alpha, a => text.Alpha = a, 0f, FTUE_FADE_TIME));
        // The sequence can outlast the pop-up, so the text is tested before its object is used.
        sequence.AppendCallback(() => { if (text) text.GameObject.SetActive(false); });
        sequence.SetUpdate(false);
    }

    void OnNextSliceReady() => m_sliceButtonAnimator?.Play(ANIM_SLICEBUTTON_IDLE);

    public void OnSliceButtonPressed()
    {
        // Shows the inactive look until NextSliceReadyEvent, so the player sees that the next cut
        // must wait; the button itself is not disabled here.
        m_sliceButtonAnimator?.Play(ANIM_SLICEBUTTON_IDLE_INACTIVE, null, 0f, false, 0.1f);
        GameplayEvents.SendSliceIntoCakeButtonPressedEvent(null);
    }

    void OnAllSlicesMade()
    {
        m_sliceButton?.GameObject.SetActive(false);
        var done = DoneButton;
        if (done == null) return;
        done.SetActive(true);
        m_doneButtonAnimator?.Play(ANIM_BAKEBUTTON_IN);
        // Set to zero first so that the half-second tween grows the button from nothing to full
        // size.
        done.Transform.LocalScale = Vector3.Zero;
        done.Transform.DoScale(1f, 0.5f);
    }

    void OnUndoUsed()
    {
        var done = DoneButton;
        // An active done button means that the cake was fully cut; the undo takes that back, so
        // the slice button returns in its place.
        if (done != null && done.ActiveSelf)
        {
            done.SetActive(false);
            m_sliceButton?.GameObject.SetActive(true);
        }
        m_sliceButtonAnimator?.Play(ANIM_SLICEBUTTON_IDLE_INACTIVE, null, 0f, false, 0.1f);
    }

    public void OnFinishedButtonPressed()
    {
        GameplayEvents.SendEndStageEvent(StageType.CUT_THE_CAKE);
        // Ending the stage may already have closed or destroyed this pop-up, so both are tested
        // before closing it.
        if (this && !IsClosing) Close(true);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (!m_subscribed) return;
        m_subscribed = false;
        UndoButton.OnUndoButtonUsed -= OnUndoUsed;
        GameplayEvents.NextSliceReadyEvent -= OnNextSliceReady;
        GameplayEvents.AllSlicesMade -= OnAllSlicesMade;
    }
}

/// <summary>The levelling-knife pop-up with its tap-and-drag hint, shown until the knife first touches the cake.</summary>
public class PopUpLevelTheCake : PopUpBase
{
    public const string PREFAB_NAME = StagePopupPaths.ROOT + "PopUpLevelTheCake";
    public const string LEVEL_THE_CAKE_FTUE_ID = "LevelTheCake";

    [SerializeField] CanvasGroup? m_tapDragControlsFtue;

    bool m_listening;

    public CanvasGroup? TapDragControlsFtue { get => m_tapDragControlsFtue; set => m_tapDragControlsFtue = value; }

    protected override void Start()
    {
        bool complete = GameSaves.Gameplay() != null && BucketGameplay.GetFtueComplete(LEVEL_THE_CAKE_FTUE_ID, false);
        if (complete)
        {
            m_tapDragControlsFtue?.GameObject.SetActive(false);
            return;
        }
        if (m_tapDragControlsFtue != null)
        {
            m_tapDragControlsFtue.GameObject.SetActive(true);
            // Starts transparent; OnFtueState raises it to 1 when the control tutorial reports a
            // state other than SHOWING, so that the two hints do not overlap.
            m_tapDragControlsFtue.Alpha = 0f;
        }
        m_listening = true;
        GameplayEvents.CakeLevelerEnteredCakeCube += OnKnifeEnteredCake;
        GameplayEvents.FTUEStateEvent += OnFtueState;
    }

    void OnFtueState(ControlFTUE.FTUEState state)
    {
        if (m_tapDragControlsFtue != null) m_tapDragControlsFtue.Alpha = state == ControlFTUE.FTUEState.SHOWING ? 0f : 1f;
    }

    void OnKnifeEnteredCake()
    {
        // Unsubscribing first means that a further touch cannot restart the fade, nor a tutorial
        // state set the alpha back to 1 while it runs.
        StopListening();
        var hint = m_tapDragControlsFtue;
        if (hint != null) Tweens.To(() => hint.Alpha, a => hint.Alpha = a, 0f, 0.5f);
        if (GameSaves.Gameplay() != null) BucketGameplay.SetFtueComplete(LEVEL_THE_CAKE_FTUE_ID, true);
    }

    /// <summary>
    /// Called on the first touch and from OnDestroy; the flag makes the second call do nothing.
    /// </summary>
    void StopListening()
    {
        if (!m_listening) return;
        m_listening = false;
        GameplayEvents.CakeLevelerEnteredCakeCube -= OnKnifeEnteredCake;
        GameplayEvents.FTUEStateEvent -= OnFtueState;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        StopListening();
    }
}
