/*
 * Runs iterator-based routines on behalf of behaviours. Start wraps an iterator in a Coroutine,
 * adds it to s_running and steps it at once; after that Runtime.Frame calls Tick once after Update
 * and EndOfFrame once after the Render hooks. Step advances the innermost iterator until it yields
 * something to wait for, and Ready decides on later ticks whether that wait is over. Stopping or
 * finishing only marks a routine done, so the list keeps its length and order while it is being
 * walked, and Sweep removes the marked entries afterwards.
 */
using System.Collections;

namespace Merivane.Engine;

/// <summary>Base of the engine's built-in wait instructions.</summary>
public abstract class YieldInstruction { }

/// <summary>Waits the given seconds of scaled time (never ends while the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits the given seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    /// <summary>
    /// Read once, when the routine yields this object; changing it during the wait doesn't move the
    /// resume time already stored in the Coroutine.
    /// </summary>
    public float Seconds { get; set; } = seconds;
}

/// <summary>Resumes after the frame has been rendered.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction { }

/// <summary>Resumes in the next frame, after the fixed steps.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction { }

/// <summary>A wait decided by the caller: the routine resumes once <see cref="KeepWaiting"/> turns false.</summary>
public abstract class CustomYieldInstruction : IEnumerator
{
    public abstract bool KeepWaiting { get; }
    object? IEnumerator.Current => null;
    /// <summary>
    /// Lets a wait also serve as a routine's root: each MoveNext that returns true yields null, so
    /// the condition is tested again one frame later.
    /// </summary>
    bool IEnumerator.MoveNext() => KeepWaiting;
    void IEnumerator.Reset() { }
}

public sealed class WaitUntil(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool KeepWaiting => !predicate();
}

public sealed class WaitWhile(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool KeepWaiting => predicate();
}

/// <summary>A started routine; yielding it waits until it has finished.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly Behaviour m_host;
    /// <summary>
    /// Kept apart from m_stack, which pops the root at the end, because Stop(host, routine) finds a
    /// routine by this reference.
    /// </summary>
    internal readonly IEnumerator m_root;
    internal readonly Stack<IEnumerator> m_stack = new();
    /// <summary>
    /// What the routine last yielded; null means it waits for the next frame.
    /// </summary>
    internal object? m_wait;
    /// <summary>
    /// A time on the scaled or the real clock, depending on which timed wait m_wait holds;
    /// meaningless for other waits.
    /// </summary>
    internal double m_resumeAt;
    internal int m_stepFrame;
    internal bool m_done;

    internal Coroutine(Behaviour host, IEnumerator root)
    {
        m_host = host;
        m_root = root;
        m_stack.Push(root);
    }

    /// <summary>
    /// Also true after a stop or an exception, so a routine waiting on this one goes on in those
    /// cases too.
    /// </summary>
    public bool IsDone => m_done;
}

static class Routines
{
    static readonly List<Coroutine> s_running = new();
    static bool s_dirty;

    static Routines() => StaticReset.Register(() => { s_running.Clear(); s_dirty = false; });

    public static int RunningCount { get { int n = 0; foreach (var r in s_running) if (!r.m_done) n++; return n; } }

    public static Coroutine? Start(Behaviour host, IEnumerator? routine)
    {
        if (routine == null) return null;
        if (host.m_destroyed || host.m_gameObject == null || !host.m_gameObject.ActiveInHierarchy)
        {
            Log.Warning($"Coroutine couldn't be started because the game object '{host.Name}' is inactive!");
            return null;
        }
        var r = new Coroutine(host, routine);
        s_running.Add(r);
        // The code up to the first real wait runs before Start returns, so the result may already
        // be done. The routine is listed first so that a Stop made during this step can find it.
        Step(r);
        return r;
    }

    public static void Stop(Coroutine r) => Kill(r);

    public static void Stop(Behaviour host, IEnumerator routine)
    {
        foreach (var r in s_running)
            if (!r.m_done && ReferenceEquals(r.m_host, host) && ReferenceEquals(r.m_root, routine)) Kill(r);
    }

    public static void StopAll(Behaviour host)
    {
        foreach (var r in s_running)
            if (!r.m_done && ReferenceEquals(r.m_host, host)) Kill(r);
    }

    static void Kill(Coroutine r)
    {
        if (r.m_done) return;
        r.m_done = true;
        r.m_wait = null;
        s_dirty = true;
    }

    public static void Tick()
    {
        // Routines started during the pass land beyond this count; they have already had their
        // first step in Start.
        int count = s_running.Count;
        for (int i = 0; i < count; i++)
        {
            var r = s_running[i];
            if (r.m_done) continue;
            if (!HostAlive(r)) { Kill(r); continue; }
            if (r.m_wait is WaitForEndOfFrame) continue;
            if (Ready(r)) Step(r);
        }
        Sweep();
    }

    public static void EndOfFrame()
    {
        int count = s_running.Count;
        for (int i = 0; i < count; i++)
        {
            var r = s_running[i];
            if (r.m_done || r.m_wait is not WaitForEndOfFrame) continue;
            if (!HostAlive(r)) { Kill(r); continue; }
            Step(r);
        }
        Sweep();
    }

    /// <summary>
    /// Enabled is not consulted, so a disabled component on an active object passes this check.
    /// </summary>
    static bool HostAlive(Coroutine r) => !r.m_host.m_destroyed && r.m_host.m_gameObject.ActiveInHierarchy;

    static void Sweep()
    {
        if (!s_dirty) return;
        s_running.RemoveAll(r => r.m_done);
        s_dirty = false;
    }

    static bool Ready(Coroutine r)
    {
        // Absorbs rounding: a clock at 0.9999999999999999 satisfies a resume time of 1.0.
        const double slack = 1e-6;
        switch (r.m_wait)
        {
            case null:
            case WaitForFixedUpdate:
                // A routine started in Update of frame 10 is met by Tick in that same frame; 10 >
                // 10 fails, so it resumes in frame 11.
                return Time.FrameCount > r.m_stepFrame;
            case WaitForSeconds:
                return Time.CurrentTimeDouble + slack >= r.m_resumeAt;
            case WaitForSecondsRealtime:
                return Time.RealtimeDouble + slack >= r.m_resumeAt;
            case CustomYieldInstruction custom:
                return !custom.KeepWaiting;
            case Coroutine other:
                // If the other routine stands earlier in s_running, its end is seen in the same
                // Tick, otherwise in the next one.
                return other.m_done;
            case IAwaitable op:
                return op.IsDone;
            case Task task:
                return task.IsCompleted;
            default:
                return Time.FrameCount > r.m_stepFrame;
        }
    }

    static void Step(Coroutine r)
    {
        r.m_stepFrame = Time.FrameCount;
        // Entering or leaving a nested iterator and passing an already satisfied custom wait each
        // use one round without waiting, so this bound ends a routine that would otherwise spin
        // here forever.
        for (int guard = 0; guard < 10000; guard++)
        {
            // The previous MoveNext may have stopped this very routine.
            if (r.m_done) return;
            var top = r.m_stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"routine on {r.m_host.GetType().Name} ({r.m_host.Name})");
                Kill(r);
                return;
            }
            if (!moved)
            {
                // The outer iterator goes on within the same step, so a nested routine that never
                // waits costs no frame.
                r.m_stack.Pop();
                if (r.m_stack.Count == 0)
                {
                    r.m_done = true;
                    s_dirty = true;
                    return;
                }
                continue;
            }
            var y = top.Current;
            switch (y)
            {
                // Must come before the IEnumerator case, since custom waits implement that
                // interface and would be pushed as nested routines.
                case CustomYieldInstruction custom:
                    if (!custom.KeepWaiting) continue;
                    r.m_wait = custom;
                    return;
                case IEnumerator nested:
                    r.m_stack.Push(nested);
                    continue;
                case WaitForSeconds w:
                    r.m_resumeAt = Time.CurrentTimeDouble + w.Seconds;
                    break;
                case WaitForSecondsRealtime w:
                    r.m_resumeAt = Time.RealtimeDouble + w.Seconds;
                    break;
            }
            r.m_wait = y;
            return;
        }
        Log.Error($"routine on {r.m_host.Name} nested too deeply; stopped");
        Kill(r);
    }
}
