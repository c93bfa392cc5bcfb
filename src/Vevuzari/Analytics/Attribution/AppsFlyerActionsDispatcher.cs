/*
 * Two lists take turns here: RunOnMainThread fills s_backlog from whichever thread calls it, and
 * Update swaps the lists under s_lock, then runs the full one with the lock released. Initialize
 * has to make the scene object first, because without it no Update drains the queue. The RunAsync
 * overloads bypass the lists and go straight to the thread pool.
 */
using Merivane.Engine;

namespace VTAnalytics.Attribution;

/// <summary>
/// Runs actions queued from any thread on the main thread, once a frame, in the order queued; also hands actions to
/// the worker pool. Nothing in the game uses it.
/// </summary>
public class AppsFlyerActionsDispatcher : Behaviour
{
    public const string OBJECT_NAME = "AppsFlyerActionsDispatcher";

    static readonly object s_lock = new();
    static List<Action> s_backlog = new(8);
    static List<Action> s_actions = new(8);
    /// <summary>
    /// Volatile, so that Update can test it without taking the lock on frames with nothing queued.
    /// </summary>
    static volatile bool s_queued;
    static AppsFlyerActionsDispatcher? s_instance;

    static AppsFlyerActionsDispatcher() => StaticReset.Register(() =>
    {
        lock (s_lock)
        {
            s_backlog = new List<Action>(8);
            s_actions = new List<Action>(8);
            s_queued = false;
            s_instance = null;
        }
    });

    public static void Initialize()
    {
        if (s_instance) return;
        var go = new GameObject(OBJECT_NAME);
        DontDestroyOnLoad(go);
        s_instance = go.AddComponent<AppsFlyerActionsDispatcher>();
        Log.Info("Initialised AppsFlyerActionsDispatcher");
    }

    public static void RunOnMainThread(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (s_lock)
        {
            s_backlog.Add(action);
            s_queued = true;
        }
    }

    public static void RunAsync(Action action) => ThreadPool.QueueUserWorkItem(_ => action());

    public static void RunAsync(Action<object?> action, object? state) => ThreadPool.QueueUserWorkItem(s => action(s), state);

    protected override void Update()
    {
        if (!s_queued) return;
        // Only the swap is locked. An action that calls RunOnMainThread adds to the other list, so
        // it cannot disturb the loop below and runs at the next Update.
        lock (s_lock)
        {
            (s_backlog, s_actions) = (s_actions, s_backlog);
            s_queued = false;
        }
        foreach (var action in s_actions)
        {
            try { action(); }
            catch (Exception e) { Log.Exception(e, "attribution dispatcher action"); }
        }
        s_actions.Clear();
    }
}
