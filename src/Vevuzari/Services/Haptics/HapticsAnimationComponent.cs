using VTCore;
using VTCore.Utils;
using HapticType = VTHaptics.Haptics.HapticsManager.HapticType;

namespace VTHaptics.Haptics;

/// <summary>Pulses for animation beats: animations call these at their key frames.</summary>
public class HapticsAnimationComponent : BaseBehaviour
{
    public void HeavyHaptic() => Vevuzari.Haptics?.Trigger(HapticType.HEAVY);

    public void MediumHaptic() => Vevuzari.Haptics?.Trigger(HapticType.MEDIUM);

    public void LightHaptic() => Vevuzari.Haptics?.Trigger(HapticType.LIGHT);
}
