using System.Runtime.CompilerServices;
using Merivane.Engine.Animation;

namespace Merivane.Engine.Tweening;

public enum LoopType
{
    /// <summary>Each pass starts again from the start value.</summary>
    Restart,
    /// <summary>Passes alternate forwards and backwards.</summary>
    Yoyo,
    /// <summary>Each pass goes on from where the last one ended, by the same change.</summary>
    Incremental,
}

/// <summary>
/// A running animation of one value (a <see cref="Tweener{T}"/>) or of a timeline of them (a <see cref="Sequence"/>).
/// Tweens play as soon as they are made and are stepped once per frame after the animators, on scaled time unless
/// set to unscaled. They start (take their start values and raise OnStart) once their delay has passed. A finished
/// tween is killed unless auto-kill is off; a killed tween does nothing more. The target of a tween that has been
/// destroyed kills it. Await a tween, yield it from a routine or yield <see cref="WaitForCompletion"/>.
/// </summary>
public abstract class Tween : IAwaitable
{
    internal float m_delay;
    internal float m_duration;
    internal int m_loops = 1;
    internal LoopType m_loopType;
    internal Ease m_ease;
    internal float m_overshoot = EaseFunctions.DefaultOvershoot;
    internal float m_period;
    internal AnimationCurve? m_curve;
    internal Func<float, float>? m_customEase;
    internal bool m_unscaled;
    internal bool m_autoKill = true;
    internal object? m_target;
    internal object? m_id;
    internal GameObject? m_link;

    internal Action? m_onStart, m_onUpdate, m_onComplete, m_onKill, m_onStepComplete, m_onPlay, m_onPause;
    List<Action>? m_waiters;

    // Double, so n frames of 1/60 s add up to at least n/60 s and a tween ends on the frame it should.
    internal double m_position;
    internal bool m_started;
    internal bool m_playing = true;
    internal bool m_complete;
    internal bool m_killed;
    internal int m_completedLoops;
    internal Sequence? m_parent;
    internal bool m_inRunner;

    internal Tween(Ease defaultEase) => m_ease = defaultEase;

    public object? Target => m_target;
    public object? Id => m_id;
    public float Delay => m_delay;
    public int Loops => m_loops;
    public LoopType LoopType => m_loopType;
    public bool IsUnscaled => m_unscaled;
    public bool IsNested => m_parent != null;

    /// <summary>Length of one pass, or of all passes (infinity for endless loops).</summary>
    public float Duration(bool includeLoops = true) =>
        !includeLoops ? m_duration : m_loops < 0 ? float.PositiveInfinity : m_duration * m_loops;

    /// <summary>Seconds played since the delay passed (within the current pass unless includeLoops).</summary>
    public float Elapsed(bool includeLoops = true)
    {
        float t = (float)Math.Max(0.0, m_position - m_delay);
        if (m_loops >= 0) t = MathF.Min(t, m_duration * m_loops);
        if (includeLoops || m_duration <= 0f) return t;
        if (m_complete) return m_duration;
        return t - MathF.Floor(t / m_duration) * m_duration;
    }

    public int CompletedLoops => m_completedLoops;

    public bool IsActive() => !m_killed;
    public bool IsPlaying() => !m_killed && m_playing && !m_complete;
    public bool IsComplete() => m_complete;

    /// <summary>Whether the delay has passed and the tween has taken its start values.</summary>
    public bool IsStarted => m_started;

    bool IAwaitable.IsDone => m_killed || m_complete;

    // ---- control ----

    /// <summary>Stops the tween for good; with complete, first jumps to its end and raises OnComplete.</summary>
    public void Kill(bool complete = false)
    {
        if (m_killed) return;
        if (m_parent != null)
        {
            Log.Warning("a tween inside a sequence is controlled by its sequence; kill the sequence instead");
            return;
        }
        if (complete && !m_complete) CompleteNow();
        KillNow();
    }

    public void Pause()
    {
        if (m_killed || m_parent != null || !m_playing) return;
        m_playing = false;
        Invoke(m_onPause, "OnPause");
    }

    public void Play()
    {
        if (m_killed || m_parent != null || m_playing) return;
        m_playing = true;
        Invoke(m_onPlay, "OnPlay");
    }

    public void TogglePause()
    {
        if (m_playing) Pause();
        else Play();
    }

    /// <summary>Back to the start values and playing again (from before the delay unless told otherwise).</summary>
    public void Restart(bool includeDelay = true)
    {
        if (m_killed || m_parent != null) return;
        Rewind(includeDelay);
        bool wasPlaying = m_playing;
        m_playing = true;
        if (!wasPlaying) Invoke(m_onPlay, "OnPlay");
    }

    /// <summary>Back to the start values, paused.</summary>
    public void Rewind(bool includeDelay = true)
    {
        if (m_killed || m_parent != null) return;
        RewindNow(includeDelay);
        m_playing = false;
    }

    /// <summary>Jumps to the end, raising OnComplete (and killing the tween unless auto-kill is off).</summary>
    public void Complete()
    {
        if (m_killed || m_parent != null || m_complete) return;
        CompleteNow();
        if (m_autoKill) KillNow();
    }

    /// <summary>Jumps to a time (seconds after the delay, counting passes).</summary>
    public void Goto(float time, bool andPlay = false)
    {
        if (m_killed || m_parent != null) return;
        m_complete = false;
        m_position = m_delay + MathF.Max(0f, time);
        GotoPosition(m_position, silentStart: false);
        m_playing = andPlay && !m_complete;
        if (m_complete && m_autoKill) KillNow();
    }

    // ---- waiting ----

    public CustomYieldInstruction WaitForCompletion() => new WaitUntil(() => m_killed || m_complete);
    public CustomYieldInstruction WaitForKill() => new WaitUntil(() => m_killed);

    /// <summary>Completes when the tween completes or is killed.</summary>
    public Task AsyncWaitForCompletion()
    {
        if (m_killed || m_complete) return Task.CompletedTask;
        var tcs = new TaskCompletionSource();
        AddWaiter(() => tcs.TrySetResult());
        return tcs.Task;
    }

    public TweenAwaiter GetAwaiter() => new(this);

    public readonly struct TweenAwaiter : INotifyCompletion
    {
        readonly Tween m_tween;
        internal TweenAwaiter(Tween tween) => m_tween = tween;
        public bool IsCompleted => m_tween.m_killed || m_tween.m_complete;
        public void GetResult() { }
        public void OnCompleted(Action continuation) => m_tween.AddWaiter(continuation);
    }

    void AddWaiter(Action waiter)
    {
        if (m_killed || m_complete)
        {
            waiter();
            return;
        }
        (m_waiters ??= new()).Add(waiter);
    }

    void ReleaseWaiters()
    {
        var waiters = m_waiters;
        if (waiters == null) return;
        m_waiters = null;
        foreach (var w in waiters)
        {
            try { w(); }
            catch (Exception e) { Log.Exception(e, "tween continuation"); }
        }
    }

    // ---- stepping ----

    /// <summary>True when the tween's target or linked object has been destroyed.</summary>
    internal bool TargetLost =>
        (m_target is EngineObject eo && !eo.IsAlive) || (m_link is not null && !m_link.IsAlive);

    internal void Advance(float dt)
    {
        if (m_killed || !m_playing || m_complete) return;
        if (TargetLost)
        {
            KillNow();
            return;
        }
        m_position += dt;
        GotoPosition(m_position, silentStart: false);
        if (m_complete && m_autoKill) KillNow();
    }

    /// <summary>Applies the tween at a position on its own timeline (delay included) and raises what was crossed.</summary>
    internal void GotoPosition(double position, bool silentStart)
    {
        if (position < m_delay && !m_started) return;
        if (!m_started)
        {
            m_started = true;
            try { Startup(); }
            catch (Exception e) { Log.Exception(e, "tween start-up"); KillNow(); return; }
            if (!silentStart) Invoke(m_onStart, "OnStart");
            if (m_killed) return;
        }
        double t = Math.Max(0.0, position - m_delay);
        bool done;
        int cycle;
        float local;
        if (m_duration <= 0f)
        {
            done = m_loops >= 0;
            cycle = done ? Math.Max(0, m_loops - 1) : 0;
            local = 1f;
        }
        else
        {
            double total = m_loops < 0 ? double.PositiveInfinity : (double)m_duration * m_loops;
            done = t >= total;
            if (done)
            {
                cycle = Math.Max(0, m_loops - 1);
                local = m_duration;
            }
            else
            {
                cycle = (int)Math.Min(int.MaxValue, Math.Floor(t / m_duration));
                local = (float)(t - (double)cycle * m_duration);
            }
        }
        int completed = done ? Math.Max(1, m_loops) : cycle;
        float fraction = m_duration <= 0f ? 1f : local / m_duration;
        ApplyCycle(cycle, fraction);
        Invoke(m_onUpdate, "OnUpdate");
        if (m_killed) return;
        for (int guard = 0; m_completedLoops < completed && guard < 1000; guard++)
        {
            m_completedLoops++;
            Invoke(m_onStepComplete, "OnStepComplete");
            if (m_killed) return;
        }
        if (completed < m_completedLoops) m_completedLoops = completed;
        if (done) MarkComplete();
    }

    void ApplyCycle(int cycle, float fraction)
    {
        bool backwards = m_loopType == LoopType.Yoyo && (cycle & 1) == 1;
        if (backwards) fraction = 1f - fraction;
        int increment = m_loopType == LoopType.Incremental ? cycle : 0;
        float eased = EaseAt(fraction);
        try { Apply(fraction, eased, increment); }
        catch (Exception e) { Log.Exception(e, "tween update"); KillNow(); }
    }

    internal float EaseAt(float fraction)
    {
        if (m_customEase != null) return m_customEase(fraction);
        if (m_curve != null) return m_curve.Evaluate(fraction);
        return EaseFunctions.Evaluate(m_ease, fraction, m_overshoot, m_period);
    }

    void MarkComplete()
    {
        if (m_complete) return;
        m_complete = true;
        Invoke(m_onComplete, "OnComplete");
        ReleaseWaiters();
    }

    internal void CompleteNow()
    {
        if (m_complete || m_killed) return;
        // An endless tween completes at the end of its current pass.
        if (m_loops < 0) m_loops = m_completedLoops + 1;
        m_position = m_delay + (m_duration <= 0f ? 0.0 : (double)m_duration * m_loops);
        GotoPosition(m_position, silentStart: false);
        MarkComplete();
    }

    internal void RewindNow(bool includeDelay)
    {
        m_complete = false;
        m_completedLoops = 0;
        if (m_started) OnRewind();
        m_position = includeDelay ? 0f : m_delay;
    }

    internal void KillNow()
    {
        if (m_killed) return;
        m_killed = true;
        m_playing = false;
        OnKilled();
        Invoke(m_onKill, "OnKill");
        ReleaseWaiters();
    }

    internal void Invoke(Action? callback, string what)
    {
        if (callback == null) return;
        try { callback(); }
        catch (Exception e) { Log.Exception(e, $"tween {what}"); }
    }

    /// <summary>Takes the start values; runs once, when the delay has passed.</summary>
    internal abstract void Startup();

    /// <summary>Sets the value for a fraction of one pass (raw and eased), shifted by whole passes for incremental loops.</summary>
    internal abstract void Apply(float fraction, float eased, int increment);

    /// <summary>Puts the start values back (a sequence puts back its children instead).</summary>
    internal virtual void OnRewind() => ApplyCycle(0, 0f);

    internal virtual void OnKilled() { }

    /// <summary>The whole length on a parent's timeline: delay, then every pass (an endless tween counts once).</summary>
    internal float TimelineLength => m_delay + m_duration * Math.Max(1, m_loops);
}
