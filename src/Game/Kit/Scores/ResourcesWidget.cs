/*
 * Shows one resource's balance and animates changes to it. ResourceValueChanged feeds SetValue,
 * which moves the target m_value, and the Follow coroutine then brings the displayed m_followValue
 * towards it by one Step per delay, with haptic pulses if enabled. Awake subscribes and takes the
 * starting balance without animation; OnDestroy unsubscribes.
 */
using System.Collections;
using System.Globalization;
using Merivane.Engine;
using Merivane.Game.Level;
using VTHaptics.Haptics;
using Text = Merivane.Engine.UI.Text;

namespace VTGameplay;

/// <summary>One resource's balance, counted up or down on screen towards its latest value.</summary>
public class ResourcesWidget : Behaviour
{
    [SerializeField] Text? m_currentValue;
    [SerializeField] string m_resource = "";
    [SerializeField] string m_resourcePrefix = "";
    [SerializeField] string m_resourceSuffix = "";
    [SerializeField] int m_valueInterpSpeed = 4;
    [SerializeField] float m_valueDelay = 0.03f;
    [SerializeField] bool m_hapticsEnabled;
    [SerializeField] float m_timeBetweenHaptics = 0.2f;
    [SerializeField] HapticsManager.HapticType m_hapticType = HapticsManager.HapticType.LIGHT;
    float m_hapticTimer;
    long m_value;
    long m_followValue;
    Action<string, long>? m_onChanged;

    public Text? CurrentValue { get => m_currentValue; set => m_currentValue = value; }
    public string Resource { get => m_resource; set => m_resource = value ?? ""; }
    public string ResourcePrefix { get => m_resourcePrefix; set => m_resourcePrefix = value ?? ""; }
    public string ResourceSuffix { get => m_resourceSuffix; set => m_resourceSuffix = value ?? ""; }
    public int ValueInterpSpeed { get => m_valueInterpSpeed; set => m_valueInterpSpeed = value; }
    public bool HapticsEnabled { get => m_hapticsEnabled; set => m_hapticsEnabled = value; }
    public long Target => m_value;
    public long Shown => m_followValue;

    protected override void Awake()
    {
        m_onChanged = (id, value) =>
        {
            if (id == m_resource) SetValue(value, true);
        };
        ResourcesManager.ResourceValueChanged += m_onChanged;
        // Without a manager the count starts at 0. If the resource is registered later, the event
        // from RegisterResource makes the widget count to the loaded balance.
        SetValue(ResourcesManager.Instance?.GetResource(m_resource) ?? 0, false);
        StartCoroutine(Follow());
    }

    protected override void OnDestroy()
    {
        if (m_onChanged != null) ResourcesManager.ResourceValueChanged -= m_onChanged;
        m_onChanged = null;
    }

    public void SetValue(long value, bool animate)
    {
        // Must run before m_value is replaced. A new target first snaps the display to the old
        // one: while counting from 0 to 100, a change to 150 jumps to 100 and climbs from there.
        // Repeating the same target leaves a running count alone.
        if (!animate) m_followValue = value;
        else if (value != m_value) m_followValue = m_value;
        m_value = value;
        Show();
    }

    void Show()
    {
        if (m_currentValue != null)
            m_currentValue.Value = m_resourcePrefix + string.Format(CultureInfo.CurrentCulture, "{0:n0}", m_followValue) + m_resourceSuffix;
    }

    /// <summary>One step towards the target: a quarter of the gap (by default), at least one.</summary>
    public static long Step(long shown, long target, int divisor)
    {
        long gap = target - shown;
        // Integer division gives 0 for small gaps, so the sign covers the last few units. With
        // divisor 4, 0 to 10 goes 2, 4, 5, 6 and on by ones; a gap of -3 steps by -1. A zero
        // divisor means single steps throughout.
        long step = divisor != 0 ? gap / divisor : 0;
        return step != 0 ? step : Math.Sign(gap);
    }

    IEnumerator Follow()
    {
        while (true)
        {
            yield return new WaitForSeconds(m_valueDelay);
            if (m_followValue == m_value) continue;
            m_followValue += Step(m_followValue, m_value, m_valueInterpSpeed);
            if (m_hapticsEnabled)
            {
                m_hapticTimer += Time.DeltaTime;
                if (m_timeBetweenHaptics > 0f && m_hapticTimer >= m_timeBetweenHaptics)
                {
                    Vantoro.TriggerHaptics(m_hapticType);
                    // Subtracting instead of zeroing carries the excess over: 0.25 against 0.2
                    // leaves 0.05 towards the next pulse.
                    m_hapticTimer -= m_timeBetweenHaptics;
                }
            }
            Show();
        }
    }
}
