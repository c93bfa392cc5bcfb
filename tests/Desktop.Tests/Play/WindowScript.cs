using System.Collections;
using Merivane.TestSupport;

namespace Merivane.Desktop.Tests.Play;

/// <summary>
/// Runs a frame script in a window run: a player whose finger and keys are real X events, one script step per
/// drawn frame; the run ends when the script does (or fails).
/// </summary>
public sealed class WindowScript
{
    readonly WindowRun m_run;
    readonly Func<PlayerInput, IEnumerator> m_script;
    FrameScript? m_steps;

    public WindowScript(WindowRun run, Func<PlayerInput, IEnumerator> script)
    {
        Skip.IfNot(XInputBackend.Available(), "xdotool is not installed");
        m_run = run;
        m_script = script;
        run.AfterFrame = Frame;
    }

    /// <summary>The player, once the window is up.</summary>
    public PlayerInput? Player { get; private set; }

    /// <summary>Whether the script ran to its end.</summary>
    public bool Finished { get; private set; }

    /// <summary>Runs before each step, with the frame's number (pictures, checks).</summary>
    public Action<int>? BeforeStep { get; set; }

    void Frame(int frame)
    {
        if (m_steps == null)
        {
            Player = new PlayerInput(new XInputBackend(m_run.Host));
            m_steps = new FrameScript(m_script(Player));
        }
        BeforeStep?.Invoke(frame);
        if (m_steps.Step()) return;
        Finished = true;
        m_run.Finish();
    }
}
