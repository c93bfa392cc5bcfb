using Merivane.Engine;
using VTCore.Debugging;

namespace VTCore.Web;

/// <summary>A wait for routines: runs the action on a new thread at once and keeps the routine waiting until it returns.</summary>
public sealed class WaitForThreadedTask : CustomYieldInstruction
{
    volatile bool m_isRunning = true;

    /// <param name="priority">Accepted for the callers' sake; it has no effect.</param>
    public WaitForThreadedTask(Action task, ThreadPriority priority = ThreadPriority.Normal)
    {
        ArgumentNullException.ThrowIfNull(task);
        _ = priority;
        var thread = new Thread(() =>
        {
            // An escaping exception would end the whole process; it is logged and the wait ends.
            try { task(); }
            catch (Exception e) { Debugger.Error("WaitForThreadedTask the task failed: " + e); }
            finally { m_isRunning = false; }
        })
        {
            IsBackground = true,
            Name = "WaitForThreadedTask",
        };
        thread.Start();
    }

    public override bool KeepWaiting => m_isRunning;
}
