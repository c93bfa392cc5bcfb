/*
 * Shows the current step's progress and title, driven by gameplay events between OnEnable and
 * OnDisable. Progress reaches SetFill, which sets the fill image and the bar animator to the same
 * value, at once or through a short tween. Step events change the title and play the in and out
 * animations. Baking and the end sequence hide the object, which also ends its subscriptions, so
 * other code must activate it again.
 */
using Merivane.Engine;
using Merivane.Engine.Tweening;
using Merivane.Engine.UI;
using Merivane.Game.Level;
using VTCore.UI;

namespace Merivane.Game.UI;

/// <summary>The level's step progress bar under the step title.</summary>
public class ProgressBar : Behaviour
{
    public const string ANIM_FILL = "Fill";
    public const string ANIM_IN = "In";
    public const string ANIM_OUT = "Out";
    public const float FILL_TIME = 0.2f;

    [SerializeField] Image? m_fill;
    [SerializeField] AnimatorHelper? m_animator;
    [SerializeField] AnimatorHelper? m_barAnimator;
    [SerializeField] Text? m_currentStepTitle;

    /// <summary>
    /// The running fill tween, if any; SetFill and OnDisable stop it so that no two tweens write
    /// the fill at once.
    /// </summary>
    Tween? m_tween;

    public Image? Fill { get => m_fill; set => m_fill = value; }
    public AnimatorHelper? Animator { get => m_animator; set => m_animator = value; }
    public AnimatorHelper? BarAnimator { get => m_barAnimator; set => m_barAnimator = value; }
    public Text? CurrentStepTitle { get => m_currentStepTitle; set => m_currentStepTitle = value; }

    public float FillAmount
    {
        get => m_fill != null ? m_fill.FillAmount : 0f;
        set { if (m_fill != null) m_fill.FillAmount = value; }
    }

    protected override void OnEnable()
    {
        GameplayEvents.OnStepProgressChanged += SetFill;
        GameplayEvents.StartBaking += Hide;
        GameplayEvents.StartEndSequence += Hide;
        GameplayEvents.OnStepStarted += OnStepStarted;
        GameplayEvents.OnStepEnded += OnStepEnded;
        // At speed 0 the clip does not advance by itself, so the start position passed to Play
        // acts as the shown progress: 0.4 holds the pose at 0.4.
        m_barAnimator?.SetAnimatorSpeed(0f);
        if (BarAnimatorOn()) m_barAnimator!.Play(ANIM_FILL, null, 0f);
        // The step may have started before the bar was enabled, so the title is read here as well
        // as in OnStepStarted.
        var step = LevelManager.Exist ? LevelManager.Instance?.CurrentLevel?.CurrentStep() : null;
        SetTitle(step?.GetLocalisedTitle() ?? "");
    }

    protected override void OnDisable()
    {
        GameplayEvents.OnStepProgressChanged -= SetFill;
        GameplayEvents.StartBaking -= Hide;
        GameplayEvents.StartEndSequence -= Hide;
        GameplayEvents.OnStepStarted -= OnStepStarted;
        GameplayEvents.OnStepEnded -= OnStepEnded;
        // Without this a running tween could go on writing to the hidden bar.
        KillTween();
    }

    void Hide() => GameObject.SetActive(false);

    void SetTitle(string text)
    {
        if (m_currentStepTitle != null) m_currentStepTitle.Value = text;
    }

    void OnStepStarted(LevelStep step)
    {
        SetTitle(step.GetLocalisedTitle());
        if (AnimatorOn()) m_animator!.Play(ANIM_IN);
    }

    void OnStepEnded(LevelStep step)
    {
        if (AnimatorOn()) m_animator!.Play(ANIM_OUT);
    }

    bool AnimatorOn() => m_animator != null && m_animator.Animator != null && m_animator.Animator.Enabled;

    bool BarAnimatorOn() => m_barAnimator != null && m_barAnimator.Animator != null && m_barAnimator.Animator.Enabled;

    public void SetFill(float value, bool instant)
    {
        KillTween();
        value = Math.Clamp(value, 0f, 1f);
        if (instant)
        {
            FillAmount = value;
            if (BarAnimatorOn()) m_barAnimator!.Play(ANIM_FILL, null, value);
            return;
        }
        // Starts from the fill now shown, so an interrupted tween carries on without a jump:
        // stopped at 0.6 by a new value of 1, it runs from 0.6 to 1 in the same FILL_TIME.
        m_tween = Tweens.Float(FillAmount, value, FILL_TIME, v =>
        {
            FillAmount = v;
            if (BarAnimatorOn()) m_barAnimator!.Play(ANIM_FILL, null, v);
        }).SetEase(Ease.OutQuad);
    }

    void KillTween()
    {
        if (m_tween != null && m_tween.IsActive()) m_tween.Kill();
        m_tween = null;
    }
}
