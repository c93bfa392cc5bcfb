using System.Collections;
using Merivane.Engine;

namespace Merivane.TestSupport;

/// <summary>
/// Steps a frame script: an enumerator whose every step is one frame. A script may yield another script, which
/// runs to its end within the parent (in the same frame it was yielded); any other yield ends the frame.
/// </summary>
public sealed class FrameScript
{
    readonly Stack<IEnumerator> m_stack = new();

    public FrameScript(IEnumerator script) => m_stack.Push(script);

    /// <summary>Frames the script has asked for so far.</summary>
    public int Frames { get; private set; }

    public bool IsDone => m_stack.Count == 0;

    /// <summary>Runs the script up to its next frame; false once it has ended.</summary>
    public bool Step()
    {
        while (m_stack.Count > 0)
        {
            var top = m_stack.Peek();
            if (!top.MoveNext())
            {
                m_stack.Pop();
                continue;
            }
            if (top.Current is IEnumerator nested)
            {
                m_stack.Push(nested);
                continue;
            }
            Frames++;
            return true;
        }
        return false;
    }

    /// <summary>Runs <paramref name="script"/> on a headless host, one host frame per script frame; returns the frames run.</summary>
    public static int RunHeadless(HeadlessHost host, IEnumerator script, int maxFrames = 100_000)
    {
        var run = new FrameScript(script);
        while (run.Step())
        {
            if (run.Frames > maxFrames) throw new PlayerInputException("the script ran past " + maxFrames + " frames");
            host.Step();
        }
        return run.Frames;
    }
}
