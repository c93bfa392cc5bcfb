/*
 * Declares single, timed and burst haptics, with separate stops for continuous and burst effects.
 */
namespace VTHaptics.Haptics;

/// <summary>What the facade forwards to haptics.</summary>
public interface IHapticsManager
{
    bool Supported { get; }
    /// <summary>
    /// Read-only; the switch is changed through SetHapticsEnable.
    /// </summary>
    bool Enabled { get; }
    bool AutoTriggerOnUIClicks { get; set; }
    void Trigger(HapticsManager.HapticType type);
    void TriggerForDuration(HapticsManager.HapticType type, float totalDuration, float burstDuration, float delay, bool useRealTime, Action? callback);
    void TriggerBurst(int hapticBurstAmount, float timeBetweenHapticsBurst, HapticsManager.HapticType hapticType,
        HapticsManager.HapticIntensityDir intensityDir, bool useRealTime, Action? onComplete);
    /// <summary>
    /// A second float picks this overload and shifts the meaning: in (3, 0.5f, 0.1f, ...) the
    /// length is 0.5 and the gap 0.1.
    /// </summary>
    void TriggerBurst(int hapticBurstAmount, float length, float timeBetweenHapticsBurst, HapticsManager.HapticType hapticType,
        HapticsManager.HapticIntensityDir intensityDir, bool useRealTime, Action? onComplete);
    void StopContinuousHaptics();
    void StopBurstHaptics();
    void StopAllContinousHaptics();
    void SetHapticsEnable(bool enableHaptics);
}
