using System.Collections;
using System.Numerics;
using Merivane.Engine;

namespace Merivane.Game.Level;

public partial class GameManager
{
    /// <summary>Scaled seconds between the start of the end sequence and the cake's spin.</summary>
    public const float END_SEQUENCE_DELAY = 0.5f;
    public const int END_SEQUENCE_HAPTIC_PULSES = 4;
    public const float END_SEQUENCE_HAPTIC_INTERVAL = 0.175f;
    /// <summary>The spin's top speed in degrees per second, reached after <see cref="SPIN_RAMP_TIME"/>.</summary>
    public const float SPIN_DEGREES_PER_SECOND = 60f;
    public const float SPIN_RAMP_TIME = 0.4f;
    /// <summary>The share of the top speed the spin starts at.</summary>
    public const float SPIN_START_SHARE = 0.1f;

    CancellationTokenSource? m_stageLoopCancel;
    Task m_stageLoop = Task.CompletedTask;
    Coroutine? m_endSequence;
    int m_stageLoopRuns;

    /// <summary>The running (or last) stage loop; it never faults.</summary>
    public Task StageLoop => m_stageLoop;

    /// <summary>How many stage loops have started since the manager was created.</summary>
    public int StageLoopRuns => m_stageLoopRuns;

    public bool IsEndSequenceRunning => m_endSequence is { IsDone: false };

    /// <summary>Degrees the cake turns in a frame of <paramref name="deltaTime"/> when the spin has run <paramref name="elapsed"/> seconds.</summary>
    public static float SpinDegrees(float deltaTime, float elapsed) =>
        deltaTime * SPIN_DEGREES_PER_SECOND * MathF.Max(MathF.Min(elapsed / SPIN_RAMP_TIME, 1f), SPIN_START_SHARE);

    /// <summary>Starts the level's one stage loop; a loop still running is cancelled first.</summary>
    void StartStageLoop()
    {
        CancelStageLoop(true);
        var cancel = new CancellationTokenSource();
        m_stageLoopCancel = cancel;
        m_stageLoopRuns++;
        m_stageLoop = SetUpStage(cancel.Token);
    }

    void CancelStageLoop(bool log)
    {
        if (m_endSequence != null)
        {
            StopCoroutine(m_endSequence);
            m_endSequence = null;
        }
        var cancel = m_stageLoopCancel;
        m_stageLoopCancel = null;
        if (cancel == null) return;
        if (log && !m_stageLoop.IsCompleted) Log.Warning("A new level start cancels the stage loop still running");
        cancel.Cancel();
        cancel.Dispose();
    }

    async Task SetUpStage(CancellationToken cancel)
    {
        if (!Application.IsPlaying) return;
        try
        {
            var arrived = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            m_cameraTransitionToGameplayTask = arrived;
            GameplayEvents.TransitionPointDelegate? onArrival = null;
            onArrival = (type, point) =>
            {
                if (type != CameraController.CameraTransitionType.TO_BAKING_STATION || point != CameraController.CameraTransitionPoint.ENDED) return;
                GameplayEvents.CameraTransition -= onArrival;
                arrived.TrySetResult(true);
            };
            GameplayEvents.CameraTransition += onArrival;
            using var unhook = cancel.Register(() => GameplayEvents.CameraTransition -= onArrival);

            var levels = Levels();
            if (levels != null) await levels.EnsurePreloadComplete().WaitAsync(cancel);
            cancel.ThrowIfCancellationRequested();

            var level = Levels()?.CurrentLevel;
            if (level == null)
            {
                Log.Error("The stage loop has no level to play");
                return;
            }
            var instance = CurrentInstance();
            level.Init(level, instance?.Nozzle, instance, m_postVexaGameSettings);
            SetStageFromLevelStep(level);
            // The record names the stage the level starts with.
            ProjectAnalyticsHandler.StageStartedEvent(Stage);

            foreach (var step in level.steps.ToArray())
            {
                try
                {
                    await step.Play().WaitAsync(cancel);
                }
                catch (Exception e) when (e is not OperationCanceledException || !cancel.IsCancellationRequested)
                {
                    Log.Exception(e, "stage " + step.StepType + ": the step's play failed");
                }

                try
                {
                    await ShowInterstitialAdAfterStage().WaitAsync(cancel);
                }
                catch (Exception e) when (e is not OperationCanceledException || !cancel.IsCancellationRequested)
                {
                    Log.Exception(e, "stage " + step.StepType + ": the interstitial after it failed");
                }

                await CheckIncreaseStage(level, cancel);
            }

            var nozzle = CurrentInstance()?.Nozzle;
            if (nozzle != null && nozzle.IsAlive) LevelInstance.DestroyCustom(nozzle);
            cancel.ThrowIfCancellationRequested();
            m_endSequence = StartCoroutine(EndOfLevelSequence());
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            Log.Info("Stage loop cancelled");
        }
        catch (Exception e)
        {
            Log.Exception(e, "stage loop");
        }
    }

    void SetStageFromLevelStep(Level level) => Stage = level.CurrentStep()?.StepType ?? StageType.END;

    /// <summary>Waits for the interstitial after the stage just played; completes at once after the end.</summary>
    public Task ShowInterstitialAdAfterStage()
    {
        var placement = AdLocations.AfterStage(Stage);
        if (placement == null) return Task.CompletedTask;
        var manager = InterstitialManager.Instance;
        return manager != null ? manager.ShowAdAsync(placement) : Task.CompletedTask;
    }

    /// <summary>Ends the current step and moves to the next; a failing end is logged and the level moves on anyway.</summary>
    async Task CheckIncreaseStage(Level level, CancellationToken cancel)
    {
        var step = level.CurrentStep();
        try
        {
            if (step != null) await step.OnStepEnd().WaitAsync(cancel);
        }
        catch (Exception e) when (e is not OperationCanceledException || !cancel.IsCancellationRequested)
        {
            Log.Exception(e, "stage " + (step?.StepType.ToString() ?? "none") + ": the step's end failed");
        }
        cancel.ThrowIfCancellationRequested();
        level.StepIndex++;
        SetStageFromLevelStep(level);
    }

    IEnumerator EndOfLevelSequence()
    {
        // Cleared before the wait, so that a finish arriving during it still stops the spin.
        m_endSequenceFinished = false;
        try { GameplayEvents.SendStartEndSequenceEvent(); }
        catch (Exception e) { Log.Exception(e, "end sequence start"); }
        yield return new WaitForSeconds(END_SEQUENCE_DELAY);

        try { ShowTrayTemplate(false); }
        catch (Exception e) { Log.Exception(e, "end sequence, tray"); }
        if (m_cakeRoot != null && m_cakeRoot.IsAlive) m_cakeRoot.LocalRotation = Quaternion.Identity;
        VTCore.Vevuzari.Haptics?.TriggerBurst(END_SEQUENCE_HAPTIC_PULSES, END_SEQUENCE_HAPTIC_INTERVAL,
            VTHaptics.Haptics.HapticsManager.HapticType.HEAVY, false, null);
        float elapsed = 0f;
        while (!m_endSequenceFinished)
        {
            float dt = Time.DeltaTime;
            if (m_cakeRoot != null && m_cakeRoot.IsAlive) m_cakeRoot.Rotate(Vector3.UnitY, SpinDegrees(dt, elapsed), Space.Self);
            elapsed += dt;
            yield return null;
        }
        m_endSequence = null;
    }
}
