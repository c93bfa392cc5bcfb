using Merivane.Engine;
using VTCore.Debugging;

namespace VTFirebase;

/// <summary>The service package's continuation: a task's completion handled on the main thread.</summary>
public static class MainThreadContinuation
{
    /// <summary>
    /// Runs <paramref name="continuation"/> on the main thread once <paramref name="task"/> has completed, in the
    /// frame after. The returned task completes when the continuation has run (faulted if it threw, after logging).
    /// </summary>
    public static Task ContinueWithOnMainThread<T>(this T task, Action<T> continuation) where T : Task
    {
        ArgumentNullException.ThrowIfNull(task);
        ArgumentNullException.ThrowIfNull(continuation);
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        task.ContinueWith(_ => MainThreadContext.Instance.Post(_ =>
        {
            try
            {
                continuation(task);
                done.SetResult();
            }
            catch (Exception e)
            {
                Debugger.Error("Main-thread continuation failed: " + e.GetType().Name + ": " + e.Message);
                done.SetException(e);
            }
        }, null), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return done.Task;
    }
}
