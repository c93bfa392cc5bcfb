using System.Collections;
using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Platform.Haptics;
using VTAnalytics;
using VTCore;
using VTCore.Debugging;
using VTCore.SaveData;
using VTCore.Utils;

namespace VTHaptics.Haptics;

/// <summary>
/// Short vibrations: single pulses, bursts and continuous buzzes, gated by the player's switch and the device's
/// support. The timing and completion callbacks run the same whether or not the device can vibrate.
/// </summary>
public class HapticsManager : BaseBehaviour, IHapticsManager
{
    public enum HapticType
    {
        SELECTION = 0,
        LIGHT = 1,
        MEDIUM = 2,
        HEAVY = 3,
        NOTIFICATION = 4,
        SUCCESS = 5,
        WARNING = 6,
        FAIL = 7,
    }

    public enum HapticIntensityDir
    {
        Descending = -1,
        Flat = 0,
        Ascending = 1,
    }

    public const float HAPTICS_INTERVAL = 0.06f;
    public const string OBJECT_NAME = "Haptics";
    public const string DONT_TRIGGER_HAPTIC_TAG = "DontTriggerHaptic";

    const int Channel = (int)SharedSystems.Systems.HAPTICS;

    static Func<HapticsBase?> s_backendFactory = () => new DesktopHaptics();

    /// <summary>Makes the platform's backend; the desktop one unless a platform sets its own.</summary>
    public static Func<HapticsBase?> BackendFactory
    {
        get => s_backendFactory;
        set => s_backendFactory = value ?? throw new ArgumentNullException(nameof(value));
    }

    HapticsBase? m_haptics;
    Coroutine? m_continousHapticsCoroutine;
    Coroutine? m_burstHapticsCoroutine;
    bool m_supported;
    bool m_autoTriggerOnUIClicks = true;

    /// <summary>The player's saved switch (the component's own enabled flag is <see cref="Behaviour.Enabled"/>).</summary>
    public bool HapticsEnabled => BucketHaptic.GetHapticEnabled(true);

    bool IHapticsManager.Enabled => HapticsEnabled;

    public bool Supported => m_supported;

    public bool AutoTriggerOnUIClicks
    {
        get => m_autoTriggerOnUIClicks;
        set => m_autoTriggerOnUIClicks = value;
    }

    /// <summary>The backend in use; null before <see cref="Initialise()"/>.</summary>
    public HapticsBase? Backend => m_haptics;

    /// <summary>A manager on a lasting object named "Haptics", under <paramref name="parent"/> when given.</summary>
    public static HapticsManager Create(Transform? parent = null)
    {
        var go = new GameObject(OBJECT_NAME);
        if (parent != null) go.Transform.SetParent(parent, false);
        else DontDestroyOnLoad(go);
        return go.AddComponent<HapticsManager>();
    }

    public void Initialise() => Initialise(BackendFactory());

    public void Initialise(HapticsBase? backend)
    {
        Log("Initialise()");
        m_haptics = backend;
        m_supported = m_haptics?.IsSupported() ?? false;
        Log("Initialise() m_supported: " + (m_supported ? "True" : "False"));
    }

    public void Trigger(HapticType type)
    {
        Log("Trigger() type: " + type);
        if (m_haptics != null && m_supported && HapticsEnabled) m_haptics.Trigger((int)type);
    }

    public void SetHapticsEnable(bool enableHaptics)
    {
        BucketHaptic.HapticEnabled = enableHaptics;
        Log("Enabled set: " + (enableHaptics ? "True" : "False"));
        Vevuzari.Analytics?.AddEvent(new PlayerInteractionSchema("Haptics", PlayerInteractionSchema.InteractionAction.TOGGLED, enableHaptics ? 1 : 0));
    }

    // ---- continuous --------------------------------------------------------------------------------------

    /// <summary>
    /// Pulses every 0.06 s for <paramref name="burstDuration"/>, rests <paramref name="delay"/>, and again, until
    /// stopped; with a positive <paramref name="totalDuration"/> it stops itself then and calls the callback.
    /// </summary>
    public void TriggerForDuration(HapticType type, float totalDuration, float burstDuration, float delay, bool useRealTime, Action? callback)
    {
        if (m_continousHapticsCoroutine != null)
        {
            Debugger.Error("Haptics already running and cannot start another one");
            return;
        }
        var routine = StartCoroutine(ContinuousHaptics(type, burstDuration, delay, useRealTime));
        // An inactive manager cannot run routines; there is nothing to time then.
        if (routine == null) return;
        m_continousHapticsCoroutine = routine;
        if (totalDuration > 0f) StartCoroutine(StopAfter(routine, totalDuration, callback));
        Log("TriggerWithDuration() and type: " + type + " started");
    }

    IEnumerator ContinuousHaptics(HapticType type, float burstDuration, float delay, bool useRealTime)
    {
        int pulses = 0;
        while (true)
        {
            Trigger(type);
            yield return Wait(HAPTICS_INTERVAL, useRealTime);
            pulses++;
            // Counted in pulses so that summing the interval in floats cannot add an extra pulse to a burst.
            if (burstDuration > pulses * (double)HAPTICS_INTERVAL + 1e-4) continue;
            pulses = 0;
            yield return Wait(delay, useRealTime);
        }
    }

    IEnumerator StopAfter(Coroutine routine, float totalDuration, Action? callback)
    {
        yield return new WaitForSeconds(totalDuration);
        // Only the buzz this timer belongs to is stopped; a later one keeps going.
        if (ReferenceEquals(m_continousHapticsCoroutine, routine)) StopContinuousHaptics();
        callback?.Invoke();
    }

    public void StopContinuousHaptics()
    {
        if (m_continousHapticsCoroutine != null) StopCoroutine(m_continousHapticsCoroutine);
        m_continousHapticsCoroutine = null;
        Log("Stopping Continuous Haptics");
    }

    // ---- bursts ------------------------------------------------------------------------------------------

    public void TriggerBurst(int hapticBurstAmount, float timeBetweenHapticsBurst, HapticType hapticType, bool useRealTime, Action? onComplete) =>
        TriggerBurst(hapticBurstAmount, 0f, timeBetweenHapticsBurst, hapticType, HapticIntensityDir.Flat, useRealTime, onComplete);

    public void TriggerBurst(int hapticBurstAmount, float timeBetweenHapticsBurst, HapticType hapticType, HapticIntensityDir intensityDir,
        bool useRealTime, Action? onComplete) =>
        TriggerBurst(hapticBurstAmount, 0f, timeBetweenHapticsBurst, hapticType, intensityDir, useRealTime, onComplete);

    /// <summary>
    /// <paramref name="hapticBurstAmount"/> steps, each a pulse (or a buzz of <paramref name="length"/> seconds when
    /// positive), then <paramref name="onComplete"/>. A second burst started meanwhile also runs; the newer one is kept.
    /// </summary>
    public void TriggerBurst(int hapticBurstAmount, float length, float timeBetweenHapticsBurst, HapticType hapticType,
        HapticIntensityDir intensityDir, bool useRealTime, Action? onComplete)
    {
        Log("TriggerBurst() hapticBurstAmount: " + hapticBurstAmount + ", timeBetweenHapticsBurst: " + timeBetweenHapticsBurst);
        m_burstHapticsCoroutine = StartCoroutine(PlayBurstSequence(hapticBurstAmount, length, timeBetweenHapticsBurst, hapticType, intensityDir,
            useRealTime, onComplete));
    }

    /// <summary>The type of step <paramref name="index"/>: it moves toward HEAVY or LIGHT only for a graded type and more than one step.</summary>
    internal static HapticType BurstStepType(HapticType type, HapticIntensityDir intensityDir, int index, int count)
    {
        bool graded = type is HapticType.LIGHT or HapticType.MEDIUM or HapticType.HEAVY;
        if (intensityDir == HapticIntensityDir.Flat || count <= 1 || !graded) return type;
        int start = (int)type;
        int end = intensityDir == HapticIntensityDir.Ascending ? (int)HapticType.HEAVY : (int)HapticType.LIGHT;
        double t = Math.Clamp(index / (double)(count - 1), 0.0, 1.0);
        return (HapticType)(int)Math.Round(start + (end - start) * t, MidpointRounding.ToEven);
    }

    IEnumerator PlayBurstSequence(int count, float length, float timeBetween, HapticType type, HapticIntensityDir intensityDir, bool useRealTime,
        Action? onComplete)
    {
        float wait = timeBetween + (length > 0f ? length : 0f);
        for (int i = 0; i < count; i++)
        {
            var stepType = BurstStepType(type, intensityDir, i, count);
            if (length <= 0f) Trigger(stepType);
            else TriggerForDuration(stepType, length, 0f, 0f, false, null);
            yield return Wait(wait, useRealTime);
        }
        onComplete?.Invoke();
    }

    public void StopBurstHaptics()
    {
        if (m_burstHapticsCoroutine != null) StopCoroutine(m_burstHapticsCoroutine);
        m_burstHapticsCoroutine = null;
        Log("Stopping Burst Haptics");
    }

    public void StopAllContinousHaptics()
    {
        StopContinuousHaptics();
        StopBurstHaptics();
    }

    // ---- presses on the interface ------------------------------------------------------------------------

    protected override void LateUpdate()
    {
        if (!m_autoTriggerOnUIClicks || !Input.GetMouseButtonDown(0)) return;
        var eventSystem = EventSystem.Current;
        if (eventSystem == null || !HapticsEnabled) return;
        var selected = eventSystem.CurrentSelectedGameObject;
        if (selected == null || selected.GetComponent<Selectable>() == null || selected.CompareTag(DONT_TRIGGER_HAPTIC_TAG)) return;
        Log("Auto trigger haptic on: " + selected.Name);
        if (Vevuzari.Haptics is { } haptics) haptics.Trigger(HapticType.SELECTION);
        else Trigger(HapticType.SELECTION);
    }

    static object Wait(float seconds, bool useRealTime) =>
        useRealTime ? new WaitForSecondsRealtime(seconds) : new WaitForSeconds(seconds);

    static void Log(string text) => Debugger.Log(text, Channel, Debugger.Colour.WHITE);
}
