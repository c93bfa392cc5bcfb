/*
 * Work handed over from other threads waits in a backlog list until the next Update on the
 * component that Initialize creates. Update swaps the backlog with the empty working list under
 * the lock, then runs and clears the batch outside it. Initialize has to run first, because it
 * sets both the instance and the main thread's id.
 */
using Merivane.Engine;

namespace VTCore.Utils;

/// <summary>Moves work from other threads onto the main thread, one batch per frame.</summary>
public sealed class ActionsDispatcher : Behaviour
{
    static ActionsDispatcher? s_instance;
    static int s_mainThreadId;

    static ActionsDispatcher() => StaticReset.Register(() =>
    {
        s_instance = null;
        s_mainThreadId = 0;
    });

    readonly object m_lock = new();
    volatile bool m_queued;
    List<Action> m_backlog = new(8);
    List<Action> m_actions = new(8);

    public static ActionsDispatcher? Instance => s_instance;

    [BeforeFirstSceneLoad]
    public static void Initialize()
    {
        if (s_instance != null) return;
        var go = new GameObject("ActionsDispatcher");
        s_instance = go.AddComponent<ActionsDispatcher>();
        DontDestroyOnLoad(go);
        s_mainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>
    /// A call on the main thread runs the action at once, ahead of anything queued, and its
    /// exception reaches the caller. From other threads the action is only queued.
    /// </summary>
    public static void RunOnMainThread(Action action)
    {
        if (Environment.CurrentManagedThreadId == s_mainThreadId)
        {
            action();
            return;
        }
        var dispatcher = s_instance ?? throw new InvalidOperationException("the dispatcher is not initialised");
        lock (dispatcher.m_lock)
        {
            dispatcher.m_backlog.Add(action);
            dispatcher.m_queued = true;
        }
    }

    public static void RunAsync(Action action) => Task.Run(action);

    public static void RunAsync(Action<object?> action, object? state) => Task.Run(() => action(state));

    /// <summary>
    /// Needs m_lock held, since other threads append to m_backlog.
    /// </summary>
    public void SwapBacklog() => (m_backlog, m_actions) = (m_actions, m_backlog);

    public void ExecuteActions()
    {
        foreach (var action in m_actions)
        {
            // One failing action must not take the rest of its batch down with it.
            try { action(); }
            catch (Exception e) { Log.Exception(e, "dispatched action"); }
        }
    }

    public void ClearActions() => m_actions.Clear();

    protected override void Update()
    {
        // The volatile flag lets idle frames skip the lock.
        if (!m_queued) return;
        lock (m_lock)
        {
            SwapBacklog();
            m_queued = false;
        }
        // Running outside the lock lets actions and other threads queue more work, which waits for
        // the next Update. Clearing in finally ensures the next swap hands back an empty backlog.
        try { ExecuteActions(); }
        finally { ClearActions(); }
    }
}
