/*
 * Keeps one button in step with gameplay events: drawing and stored step states show it, while a
 * step start, baking or the end sequence hides it. Awake subscribes and OnDestroy unsubscribes, so
 * events still reach the component while the button is hidden. A press locks the button and
 * requests a rewarded video, whose outcome goes to RestoreButton or OnVideoFinished. Wrong
 * ingredients start a wiggle held in m_attentionTween, which the next one replaces.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Tweening;
using Merivane.Engine.UI;
using Merivane.Game.Level;

namespace Merivane.Game.UI;

/// <summary>
/// The gameplay screen's undo: shown while the player pipes or the step has states to go back to, wiggled when a
/// wrong ingredient is used, and paid for with a rewarded video.
/// </summary>
public class UndoButton : Behaviour
{
    public const float WIGGLE_STEP_TIME = 0.08f;
    public const float WIGGLE_START_ANGLE = 12f;

    /// <summary>Raised after every completed undo.</summary>
    public static event Action? OnUndoButtonUsed;

    static UndoButton() => StaticReset.Register(() => OnUndoButtonUsed = null);

    [SerializeField] Button? m_button;
    [SerializeField] GameObject? m_levelCompletePanel;

    Tween? m_attentionTween;
    bool m_subscribed;

    public Button? Button { get => m_button; set => m_button = value; }
    public GameObject? LevelCompletePanel { get => m_levelCompletePanel; set => m_levelCompletePanel = value; }
    public Tween? AttentionTween => m_attentionTween;

    public bool IsShown => m_button != null && m_button.GameObject.ActiveSelf;

    protected override void Awake()
    {
        // The button has to be found before Subscribe, which attaches the click handler to it.
        if (m_button == null) m_button = GetComponent<Button>();
        Subscribe();
    }

    void Subscribe()
    {
        if (m_subscribed) return;
        m_subscribed = true;
        GameplayEvents.LevelStepStatePushed += OnStateCountChanged;
        GameplayEvents.LevelStepStatePopped += OnStateCountChanged;
        GameplayEvents.OnStepStarted += OnStepStarted;
        GameplayEvents.OnStepEnded += OnStepEnded;
        GameplayEvents.StartBaking += Hide;
        GameplayEvents.StartEndSequence += Hide;
        GameplayEvents.NozzleStartedDrawing += Show;
        GameplayEvents.OnIncorrectIngredientUsed += WiggleUndoButton;
        GameplayEvents.OnIncorrectIngredientStillBeingUsed += WiggleUndoButton;
        m_button?.OnClick.AddListener(OnUndoButtonPressed);
    }

    protected override void OnDestroy()
    {
        KillWiggle(false);
        if (!m_subscribed) return;
        m_subscribed = false;
        GameplayEvents.LevelStepStatePushed -= OnStateCountChanged;
        GameplayEvents.LevelStepStatePopped -= OnStateCountChanged;
        GameplayEvents.OnStepStarted -= OnStepStarted;
        GameplayEvents.OnStepEnded -= OnStepEnded;
        GameplayEvents.StartBaking -= Hide;
        GameplayEvents.StartEndSequence -= Hide;
        GameplayEvents.NozzleStartedDrawing -= Show;
        GameplayEvents.OnIncorrectIngredientUsed -= WiggleUndoButton;
        GameplayEvents.OnIncorrectIngredientStillBeingUsed -= WiggleUndoButton;
        m_button?.OnClick.RemoveAllListeners();
    }

    void OnStateCountChanged(LevelStep.StepState state, int count)
    {
        // A pop that leaves 0 states hides the button, as nothing remains to go back to; a push to
        // 1 shows it.
        if (count > 0) Show();
        else Hide();
    }

    void OnStepStarted(LevelStep step) => Hide();

    /// <summary>
    /// Stops a running wiggle without completing it; whether the button is shown is left to the
    /// other handlers.
    /// </summary>
    void OnStepEnded(LevelStep step) => KillWiggle(false);

    void Show() => m_button?.GameObject.SetActive(true);

    void Hide() => m_button?.GameObject.SetActive(false);

    public void OnUndoButtonPressed()
    {
        if (m_button != null && !m_button.Interactable) return;
        // Blocks a second request until one of the two ad callbacks restores the button.
        if (m_button != null) m_button.Interactable = false;
        // The request's fail action gives the button back at once, so a video that does not finish
        // never leaves the undo dead; a finished video undoes.
        Vantoro.ShowRewardAd(AdLocations.Reward.REWARD_UNDO, OnVideoFinished, RestoreButton);
    }

    void RestoreButton()
    {
        if (m_button != null) m_button.Interactable = true;
    }

    void OnVideoFinished()
    {
        // Restored before the undo, so the button works again whatever the undo does. The event
        // below is raised even when no level or step is found.
        RestoreButton();
        var level = LevelManager.Exist ? LevelManager.Instance?.CurrentLevel : null;
        level?.CurrentStep()?.Undo();
        OnUndoButtonUsed?.Invoke();
    }

    public void WiggleUndoButton()
    {
        var level = LevelManager.Exist ? LevelManager.Instance?.CurrentLevel : null;
        if ((level != null && level.IsFreeBake()) || (m_levelCompletePanel != null && m_levelCompletePanel.ActiveInHierarchy))
        {
            Hide();
            KillWiggle(false);
            return;
        }
        Show();
        // Finishes the previous wiggle; the reset to identity below then keeps repeated events
        // from building up a tilt.
        KillWiggle(true);
        var target = m_button != null ? m_button.Transform : Transform;
        target.LocalRotation = Quaternion.Identity;
        var sequence = Tweens.Sequence();
        for (int i = 0; i < 4; i++)
        {
            // Swings shrink by a quarter of the start angle: 12, 9, 6 and 3 degrees, each to both
            // sides. With the return to zero that makes 9 turns of 0.08 s, 0.72 s in all.
            float a = WIGGLE_START_ANGLE * (1f - 0.25f * i);
            sequence.Append(target.DoLocalRotate(new Vector3(0, 0, a), WIGGLE_STEP_TIME).SetEase(Ease.InOutSine));
            sequence.Append(target.DoLocalRotate(new Vector3(0, 0, -a), WIGGLE_STEP_TIME).SetEase(Ease.InOutSine));
        }
        sequence.Append(target.DoLocalRotate(Vector3.Zero, WIGGLE_STEP_TIME).SetEase(Ease.InOutSine));
        m_attentionTween = sequence;
    }

    void KillWiggle(bool complete)
    {
        // A tween that has already ended is only forgotten; for an active one, complete decides
        // whether it jumps to its end first.
        if (m_attentionTween != null && m_attentionTween.IsActive()) m_attentionTween.Kill(complete);
        m_attentionTween = null;
    }
}
