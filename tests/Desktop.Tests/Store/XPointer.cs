using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Merivane.Engine;

namespace Merivane.Desktop.Tests.Store;

/// <summary>
/// The X server's pointer, driven with xdotool: real motion and button events that reach the window the way a
/// mouse's do. Positions are the game's logical screen positions (origin bottom left) in a window that shows the
/// logical screen one to one. A press and a release are xdotool runs that play out on their own clock while the
/// game keeps drawing frames; the caller waits for each to end.
/// </summary>
public sealed class XPointer
{
    static readonly CultureInfo s_inv = CultureInfo.InvariantCulture;
    readonly string m_window;

    XPointer(string window) => m_window = window;

    public static bool Available() => Play.XInputBackend.Available();

    /// <summary>The window whose title is exactly <paramref name="title"/>; null when none is found.</summary>
    public static XPointer? Find(string title)
    {
        var (code, output) = Run("search", "--sync", "--name", "^" + title + "$");
        string? id = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
        return code == 0 && id != null ? new XPointer(id) : null;
    }

    /// <summary>Moves to <paramref name="at"/> and presses, leaving the button down.</summary>
    public Process Press(Vector2 at)
    {
        var args = new List<string>();
        Move(args, at);
        args.AddRange(new[] { "sleep", "0.1", "mousedown", "1" });
        return Start(args);
    }

    public Process Release() => Start(new List<string> { "mouseup", "1" });

    void Move(List<string> args, Vector2 screen)
    {
        int x = (int)MathF.Round(screen.X);
        int y = (int)MathF.Round(Screen.Height - screen.Y);
        args.AddRange(new[] { "mousemove", "--window", m_window, x.ToString(s_inv), y.ToString(s_inv) });
    }

    static Process Start(List<string> args)
    {
        var info = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args) info.ArgumentList.Add(arg);
        return Process.Start(info)!;
    }

    static (int exitCode, string output) Run(params string[] args)
    {
        using var process = Start(args.ToList());
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output);
    }
}
