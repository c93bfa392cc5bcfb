/*
 * Start and OnEnable each check their own switch and then call IncrementCounter, which other code
 * may also call directly.
 */
using Merivane.Engine;
using VTCore;

namespace VTAnalytics;

/// <summary>Counts one rewarded-ad offer when its object starts and/or each time it is enabled.</summary>
public class RewardAdOfferedTrigger : Behaviour
{
    [SerializeField] bool m_triggerOnStart = true;
    [SerializeField] bool m_triggerOnEnable;

    public bool TriggerOnStart { get => m_triggerOnStart; set => m_triggerOnStart = value; }

    public bool TriggerOnEnable { get => m_triggerOnEnable; set => m_triggerOnEnable = value; }

    protected override void Start()
    {
        if (m_triggerOnStart) IncrementCounter();
    }

    protected override void OnEnable()
    {
        if (m_triggerOnEnable) IncrementCounter();
    }

    public void IncrementCounter()
    {
        // Fetches the shared open record and raises its count from, say, 2 to 3; without analytics
        // or a record the offer goes uncounted.
        if (Vevuzari.Analytics?.GetOrJoinEvent<RewardAdOfferedSchema>() is { } record) record.OfferedCount += 1;
    }
}
