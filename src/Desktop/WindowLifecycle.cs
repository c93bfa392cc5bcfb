using Merivane.Engine;

namespace Merivane.Desktop;

/// <summary>
/// Turns the window's minimised state into the world's lifecycle: minimising loses focus and pauses, restoring
/// resumes and regains focus. Keyboard focus moving to another window is deliberately not a lifecycle event.
/// </summary>
public sealed class WindowLifecycle
{
    bool m_minimised;

    public bool IsMinimised => m_minimised;

    /// <summary>Called once per frame with the window's state; raises the transitions only.</summary>
    public void Observe(Host host, bool minimised)
    {
        if (minimised == m_minimised) return;
        m_minimised = minimised;
        if (minimised) host.Minimise();
        else host.Restore();
    }
}
