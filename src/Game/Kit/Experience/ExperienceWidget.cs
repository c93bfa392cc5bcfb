/*
 * Shows the level and XP progress held by ExperienceManager, following its two static events. A
 * level-up reloads the texts and snaps the bar, while an XP change only moves the target. The Bar
 * coroutine then brings the shown fill towards that target in small steps, so m_value is where the
 * bar is heading and m_followValue is what is drawn.
 */
using System.Collections;
using Merivane.Engine;
using Merivane.Engine.UI;
using Text = Merivane.Engine.UI.Text;

namespace VTGameplay;

/// <summary>The level, the next level and a progress bar that eases up towards the progress and drops at once.</summary>
public class ExperienceWidget : Behaviour
{
    [SerializeField] Text? m_levelText;
    [SerializeField] Text? m_nextLevelText;
    [SerializeField] Image? m_progressImage;
    [SerializeField] string m_prefix = "";
    [SerializeField] string m_suffix = "";
    [SerializeField] int m_valueInterpSpeed = 4;
    [SerializeField] float m_valueDelay = 0.03f;
    [SerializeField] float m_stepValue = 0.02f;
    float m_value;
    float m_followValue;
    Action<float>? m_onXP;
    Action<int, int>? m_onLevelUp;

    public Text? LevelText { get => m_levelText; set => m_levelText = value; }
    public Text? NextLevelText { get => m_nextLevelText; set => m_nextLevelText = value; }
    public Image? ProgressImage { get => m_progressImage; set => m_progressImage = value; }
    public string Prefix { get => m_prefix; set => m_prefix = value ?? ""; }
    public string Suffix { get => m_suffix; set => m_suffix = value ?? ""; }
    public float Target => m_value;
    public float Shown => m_followValue;

    protected override void Awake()
    {
        m_onXP = v => SetValue(v, true);
        m_onLevelUp = (_, _) => Initialise();
        ExperienceManager.XPChanged += m_onXP;
        ExperienceManager.LevelUp += m_onLevelUp;
        Initialise();
        StartCoroutine(Bar());
    }

    protected override void OnDestroy()
    {
        // The events are static and outlive this widget, so the stored delegates are needed to
        // remove exactly what Awake added.
        if (m_onXP != null) ExperienceManager.XPChanged -= m_onXP;
        if (m_onLevelUp != null) ExperienceManager.LevelUp -= m_onLevelUp;
        m_onXP = null;
        m_onLevelUp = null;
    }

    void Initialise()
    {
        var manager = ExperienceManager.Instance;
        int level = manager?.Level ?? 0;
        // Levels count from 0 but are shown from 1: level 0 reads 1 here and 2 as the next level.
        if (m_levelText != null) m_levelText.Value = m_prefix + " " + (level + 1) + " " + m_suffix;
        if (m_nextLevelText != null) m_nextLevelText.Value = m_prefix + " " + (level + 2) + " " + m_suffix;
        m_value = manager?.CurrentXPNormalized ?? 0f;
        SetValue(m_value, false);
    }

    public void SetValue(float value, bool animate)
    {
        // A new target first completes the previous easing by jumping to the old target; an
        // unchanged target leaves a running easing alone.
        if (!animate) m_followValue = value;
        else if (!Mathf.Approximately(value, m_value)) m_followValue = m_value;
        m_value = value;
        if (m_progressImage != null) m_progressImage.FillAmount = m_followValue;
    }

    IEnumerator Bar()
    {
        while (true)
        {
            yield return new WaitForSeconds(m_valueDelay);
            float d = m_value - m_followValue;
            // A gap below one step, including a negative one, closes at once, which also makes the
            // bar drop without easing. Otherwise it moves by a fraction of the gap but at least
            // one step: with the defaults, a gap of 0.4 moves 0.1, and a gap of 0.06 moves 0.02
            // rather than 0.015. Neither can overshoot.
            if (Mathf.Approximately(m_value, m_followValue) || d < m_stepValue || m_valueInterpSpeed <= 0) m_followValue = m_value;
            else m_followValue += Math.Max(d / m_valueInterpSpeed, m_stepValue);
            if (m_progressImage != null) m_progressImage.FillAmount = m_followValue;
        }
    }
}
