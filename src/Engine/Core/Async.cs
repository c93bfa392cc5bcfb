using System.Runtime.CompilerServices;

namespace Merivane.Engine;

/// <summary>Anything a routine can yield on and an async method can await: it completes on the main thread.</summary>
public interface IAwaitable
{
    bool IsDone { get; }
}

/// <summary>Progress of work that completes in a later frame (scene loads, asset loads).</summary>
public class AsyncOperation : YieldInstruction, IAwaitable
{
    Action<AsyncOperation>? m_completed;
    public bool IsDone { get; private set; }
    public float Progress { get; internal set; }
    public bool AllowSceneActivation { get; set; } = true;
    public int Priority { get; set; }

    /// <summary>Raised once when done; a handler added after completion runs at once.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone) value(this);
            else m_completed += value;
        }
        remove => m_completed -= value;
    }

    internal protected void Complete()
    {
        if (IsDone) return;
        IsDone = true;
        Progress = 1f;
        var handlers = m_completed;
        m_completed = null;
        try { handlers?.Invoke(this); }
        catch (Exception e) { Log.Exception(e, "async operation completion"); }
    }

    public OperationAwaiter GetAwaiter() => new(this);

    public readonly struct OperationAwaiter(AsyncOperation op) : INotifyCompletion
    {
        public bool IsCompleted => op.IsDone;
        public void GetResult() { }
        public void OnCompleted(Action continuation) => op.Completed += _ => continuation();
    }
}

/// <summary>
/// Single-threaded context pumped once per frame, so awaits in game code resume on the main thread.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    public static MainThreadContext Instance { get; } = new();

    readonly object m_gate = new();
    List<(SendOrPostCallback cb, object? state)> m_queue = new();
    List<(SendOrPostCallback cb, object? state)> m_running = new();
    static bool s_unobservedHooked;

    MainThreadContext() { }

    static MainThreadContext() => StaticReset.Register(() => { lock (Instance.m_gate) Instance.m_queue.Clear(); });

    public int PendingCount { get { lock (m_gate) return m_queue.Count; } }

    /// <summary>Installs the context on the calling (main) thread and logs unobserved task failures.</summary>
    public static void Install()
    {
        SetSynchronizationContext(Instance);
        if (s_unobservedHooked) return;
        s_unobservedHooked = true;
        TaskScheduler.UnobservedTaskException += (_, e) =>
        {
            Log.Exception(e.Exception, "unobserved task failure");
            e.SetObserved();
        };
    }

    public override void Post(SendOrPostCallback d, object? state)
    {
        lock (m_gate) m_queue.Add((d, state));
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (EngineLoop.IsMainThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception e) { failure = e; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (failure != null) throw new AggregateException(failure);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was posted before this call; work posted meanwhile waits for the next frame.</summary>
    public void Pump()
    {
        lock (m_gate)
        {
            if (m_queue.Count == 0) return;
            (m_queue, m_running) = (m_running, m_queue);
        }
        var previous = Current;
        SetSynchronizationContext(this);
        try
        {
            foreach (var (cb, state) in m_running)
            {
                try { cb(state); }
                catch (Exception e) { Log.Exception(e, "main-thread continuation"); }
            }
        }
        finally
        {
            m_running.Clear();
            SetSynchronizationContext(previous);
        }
    }
}
