using System.Collections;
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.UI;
using VTGameCore;

namespace VTCore.UI;

/// <summary>
/// Fades and scales a panel in and out by code, for pop-ups without animator states. The intro and outro report
/// completion after 0.2 s of scaled time; the intro's fade and scale run on for their full 0.25 s.
/// </summary>
public class PopUpAnimator : Behaviour
{
    public const float ANIM_TIME_INTRO = 0.25f;
    public const float ANIM_TIME_OUTRO = 0.2f;
    const float CompletionTime = 0.2f;

    [SerializeField] Transform? m_scaleObject;
    [SerializeField] CanvasGroup? m_fadeObject;
    [SerializeField] bool m_introOnStart;

    Action? m_introCompleteCallback;
    Action? m_outroCompleteCallback;
    bool m_animating;

    /// <summary>Listeners run after the intro's callback (bound when the pop-up is built).</summary>
    public UiEvent IntroCompleteEvent { get; } = new();

    /// <summary>Listeners run after the outro's callback.</summary>
    public UiEvent OutroCompleteEvent { get; } = new();

    public Transform? ScaleObject { get => m_scaleObject; set => m_scaleObject = value; }
    public CanvasGroup? FadeObject { get => m_fadeObject; set => m_fadeObject = value; }
    public bool IntroOnStart { get => m_introOnStart; set => m_introOnStart = value; }
    public bool IsAnimating => m_animating;

    protected override void Start()
    {
        if (m_fadeObject != null) m_fadeObject.Alpha = 0f;
        if (m_scaleObject != null) m_scaleObject.LocalScale = Vector3.Zero;
        if (m_introOnStart)
        {
            m_introCompleteCallback = null;
            PlayIntro(null);
        }
    }

    /// <summary>Fades to opaque and grows to full size; ignored while another intro or outro runs.</summary>
    public void PlayIntro(Action? onIntroCompleteCallback)
    {
        if (m_animating) return;
        m_introCompleteCallback = onIntroCompleteCallback;
        Run(1f, Vector3.One, ANIM_TIME_INTRO, VTEase.Type.OUT_BACK, () =>
        {
            m_introCompleteCallback?.Invoke();
            IntroCompleteEvent.Invoke();
        });
    }

    /// <summary>Fades out and shrinks to nothing; ignored while another intro or outro runs.</summary>
    public void PlayOutro(Action? onOutroCompleteCallback)
    {
        if (m_animating) return;
        m_outroCompleteCallback = onOutroCompleteCallback;
        Run(0f, Vector3.Zero, ANIM_TIME_OUTRO, VTEase.Type.IN_SINE, () =>
        {
            m_outroCompleteCallback?.Invoke();
            OutroCompleteEvent.Invoke();
        });
    }

    void Run(float alpha, Vector3 scale, float duration, VTEase.Type scaleEase, Action completed)
    {
        if (!GameObject.ActiveInHierarchy) return;
        m_animating = true;
        StartCoroutine(Fade(alpha, duration));
        StartCoroutine(Scale(scale, duration, scaleEase));
        StartCoroutine(Complete(completed));
    }

    IEnumerator Complete(Action completed)
    {
        yield return new WaitForSeconds(CompletionTime);
        m_animating = false;
        completed();
    }

    IEnumerator Fade(float target, float duration)
    {
        var group = m_fadeObject;
        if (group == null) yield break;
        var ease = VTEase.GetEase(VTEase.Type.LINEAR);
        float start = group.Alpha;
        for (float timer = 0f; timer < duration; timer += Time.DeltaTime)
        {
            if (group == null) yield break;
            group.Alpha = Mathf.Clamp01(start + (target - start) * ease(timer / duration));
            yield return null;
        }
        if (group != null) group.Alpha = target;
    }

    IEnumerator Scale(Vector3 target, float duration, VTEase.Type type)
    {
        var t = m_scaleObject;
        if (t == null) yield break;
        var ease = VTEase.GetEase(type);
        var start = t.LocalScale;
        // Not clamped, so the out-back ease overshoots.
        for (float timer = 0f; timer < duration; timer += Time.DeltaTime)
        {
            if (t == null) yield break;
            t.LocalScale = start + (target - start) * ease(timer / duration);
            yield return null;
        }
        if (t != null) t.LocalScale = target;
    }
}
