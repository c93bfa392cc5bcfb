/*
 * Keeps the scaled, unscaled, fixed-step and real-time clocks of the world in static state. A
 * frame starts with BeginFrame, which sets the deltas and advances the clocks; AccumulateFixed
 * then banks the scaled delta, TakeFixedStep spends it one step at a time until it returns false,
 * and EndFixedSteps closes the phase. While a step is in progress, CurrentTime and DeltaTime
 * answer with fixed values, so the same calling code works in either phase.
 */
namespace Merivane.Engine;

/// <summary>The clocks of the running world. The host decides how far a frame advances.</summary>
public static class Time
{
    static double s_time, s_unscaledTime, s_fixedTime, s_fixedAccumulator;
    static float s_delta, s_unscaledDelta, s_smoothDelta = 1f / 60f, s_timeScale = 1f;
    static bool s_inFixedStep;
    static Func<double>? s_realtimeSource;
    static double s_realtimeFallback;

    static Time()
    {
        StaticReset.Register(ResetState);
        // The lambda reads DeltaTime on each call, so it follows the switch between frame and
        // fixed deltas.
        Mathf.DeltaTimeSource = () => DeltaTime;
    }

    static void ResetState()
    {
        s_time = s_unscaledTime = s_fixedTime = s_fixedAccumulator = 0;
        s_delta = s_unscaledDelta = 0;
        s_smoothDelta = 1f / 60f;
        s_timeScale = 1f;
        s_inFixedStep = false;
        s_realtimeSource = null;
        s_realtimeFallback = 0;
        FrameCount = 0;
        FixedDeltaTime = 1f / 60f;
        MaximumDeltaTime = 1f / 3f;
    }

    /// <summary>Scaled seconds since start-up (the game clock).</summary>
    public static float CurrentTime => (float)(s_inFixedStep ? s_fixedTime : s_time);
    public static double CurrentTimeDouble => s_inFixedStep ? s_fixedTime : s_time;
    public static float UnscaledTime => (float)s_unscaledTime;
    public static float FixedTime => (float)s_fixedTime;

    public static float DeltaTime => s_inFixedStep ? FixedDeltaTime : s_delta;
    public static float UnscaledDeltaTime => s_unscaledDelta;
    public static float SmoothDeltaTime => s_smoothDelta;
    public static float FixedDeltaTime { get; set; } = 1f / 60f;
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;
    public static int FrameCount { get; private set; }
    public static bool InFixedTimeStep => s_inFixedStep;

    public static float TimeScale
    {
        get => s_timeScale;
        // Zero freezes the scaled clock and stops fixed time from accumulating, while unscaled
        // time keeps running.
        set => s_timeScale = value < 0 ? 0 : value;
    }

    /// <summary>Real seconds since start-up: the host's clock (wall clock on the desktop, frame clock headless).</summary>
    public static float RealtimeSinceStartup => (float)RealtimeDouble;
    public static double RealtimeDouble => s_realtimeSource?.Invoke() ?? s_realtimeFallback;

    /// <summary>Hosts set where real time comes from; null means it advances with the frames.</summary>
    public static void SetRealtimeSource(Func<double>? source)
    {
        // Read through the old source before replacing it, so that passing null continues from the
        // last reading.
        s_realtimeFallback = RealtimeDouble;
        s_realtimeSource = source;
    }

    internal static void BeginFrame(float unscaledDelta)
    {
        if (unscaledDelta < 0) unscaledDelta = 0;
        FrameCount++;
        // With a 0.5 s frame, the default maximum and a scale of 0.5, the unscaled delta is 0.333
        // and the scaled delta 0.167, while the real-time fallback still gains 0.5.
        s_unscaledDelta = Math.Min(unscaledDelta, MaximumDeltaTime);
        s_delta = s_unscaledDelta * s_timeScale;
        s_time += s_delta;
        s_unscaledTime += s_unscaledDelta;
        if (s_realtimeSource == null) s_realtimeFallback += unscaledDelta;
        // Moves a fifth of the way to the new delta each frame.
        s_smoothDelta += (s_delta - s_smoothDelta) * 0.2f;
    }

    internal static void AccumulateFixed() => s_fixedAccumulator += s_delta;

    internal static bool TakeFixedStep()
    {
        s_inFixedStep = false;
        // The small tolerance keeps rounding error from postponing a step that is due.
        if (s_fixedAccumulator + 1e-7 < FixedDeltaTime) return false;
        s_fixedAccumulator -= FixedDeltaTime;
        s_fixedTime += FixedDeltaTime;
        s_inFixedStep = true;
        return true;
    }

    internal static void EndFixedSteps()
    {
        s_inFixedStep = false;
        // Never let a backlog of fixed steps snowball after a stall.
        if (s_fixedAccumulator > FixedDeltaTime * 4) s_fixedAccumulator = 0;
    }
}
