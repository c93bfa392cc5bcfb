using Merivane.Engine;
using VTCore;
using VTCore.Utils;
using HapticType = VTHaptics.Haptics.HapticsManager.HapticType;

namespace VTHaptics.Haptics;

/// <summary>Pulses for a rapidly ticking counter, at most once per <see cref="MinHapticGap"/> seconds of game time.</summary>
public class HapticsTickerComponent : BaseBehaviour
{
    [SerializeField] float m_minHapticGap = 0.1f;
    [SerializeField] HapticType m_hapticType = HapticType.MEDIUM;
    float m_lastHapticTimeMS;

    public float MinHapticGap { get => m_minHapticGap; set => m_minHapticGap = value; }
    public HapticType Type { get => m_hapticType; set => m_hapticType = value; }

    public void PlayTickerHaptics()
    {
        float now = Time.CurrentTime;
        if (now - m_lastHapticTimeMS < m_minHapticGap) return;
        m_lastHapticTimeMS = now;
        Vevuzari.Haptics?.Trigger(m_hapticType);
    }
}
