/*
 * Forwards haptic requests and settings to the haptics manager. The one choice made here is the
 * flat intensity of the shortest burst overload; everything else passes through as given.
 * InitialiseHapticsVevuzari creates the instance and keeps the first one, so callers check the
 * facade's Haptics property for null, not the single answers.
 */
using VTHaptics.Haptics;
using HapticIntensityDir = VTHaptics.Haptics.HapticsManager.HapticIntensityDir;
using HapticType = VTHaptics.Haptics.HapticsManager.HapticType;

namespace VTCore;

public static partial class Vevuzari
{
    /// <summary>Access to haptics; it exists only together with the haptics manager.</summary>
    public sealed class HapticsAccess
    {
        readonly IHapticsManager m_hapticsManager;

        /// <summary>
        /// Null is refused here, so the methods below call the manager without checking.
        /// </summary>
        public HapticsAccess(IHapticsManager hapticsManager) =>
            m_hapticsManager = hapticsManager ?? throw new ArgumentNullException(nameof(hapticsManager));

        public void Trigger(HapticType type) => m_hapticsManager.Trigger(type);

        public void TriggerForDuration(HapticType type, float totalDuration, float burstDuration, float delay, bool useRealTime, Action? callback) =>
            m_hapticsManager.TriggerForDuration(type, totalDuration, burstDuration, delay, useRealTime, callback);

        public void StopContinousHaptics() => m_hapticsManager.StopContinuousHaptics();

        public void StopBurstHaptics() => m_hapticsManager.StopBurstHaptics();

        /// <summary>
        /// Reaches a different manager method from the one StopContinousHaptics uses, despite the
        /// similar name.
        /// </summary>
        public void StopAllHaptics() => m_hapticsManager.StopAllContinousHaptics();

        /// <summary>A burst of single pulses of one flat intensity.</summary>
        public void TriggerBurst(int hapticBurstAmount, float timeBetweenHapticsBurst, HapticType hapticType, bool useRealTime, Action? onComplete) =>
            m_hapticsManager.TriggerBurst(hapticBurstAmount, timeBetweenHapticsBurst, hapticType, HapticIntensityDir.Flat, useRealTime, onComplete);

        /// <summary>
        /// The caller picks the intensity direction; passing HapticIntensityDir.Flat gives the same
        /// call as the overload above.
        /// </summary>
        public void TriggerBurst(int hapticBurstAmount, float timeBetweenHapticsBurst, HapticType hapticType, HapticIntensityDir intensityDir,
            bool useRealTime, Action? onComplete) =>
            m_hapticsManager.TriggerBurst(hapticBurstAmount, timeBetweenHapticsBurst, hapticType, intensityDir, useRealTime, onComplete);

        /// <summary>
        /// The extra length comes before the time between pulses. Both are floats, so swapping them
        /// still compiles.
        /// </summary>
        public void TriggerBurst(int hapticBurstAmount, float length, float timeBetweenHapticsBurst, HapticType hapticType,
            HapticIntensityDir intensityDir, bool useRealTime, Action? onComplete) =>
            m_hapticsManager.TriggerBurst(hapticBurstAmount, length, timeBetweenHapticsBurst, hapticType, intensityDir, useRealTime, onComplete);

        public bool GetSupported() => m_hapticsManager.Supported;

        /// <summary>
        /// Separate from GetSupported, and the two are not combined here, so a caller that needs
        /// both must ask both.
        /// </summary>
        public bool GetEnabled() => m_hapticsManager.Enabled;

        public void SetEnabled(bool enabled) => m_hapticsManager.SetHapticsEnable(enabled);

        public void SetAutoTriggerOnUIClick(bool enabled) => m_hapticsManager.AutoTriggerOnUIClicks = enabled;
    }
}
