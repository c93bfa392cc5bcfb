using System.Diagnostics;
using System.Numerics;
using Merivane.Engine;
using Merivane.TestSupport;

namespace Merivane.Desktop.Tests.Play;

/// <summary>
/// The window back-end of the player-input driver: real X pointer and key events sent with xdotool to this
/// process's window (under Xvfb in the tests). Screen points become window pixels through the window's letterbox,
/// so the engine reads them back through the same path as a person's mouse.
/// </summary>
public sealed class XInputBackend(DesktopHost host) : IInputBackend
{
    public const string Tool = "xdotool";

    string? m_window;
    (int X, int Y)? m_at;
    bool m_down;

    public bool LandsOnWholePixels => true;

    /// <summary>Whether xdotool can be run here.</summary>
    public static bool Available() => s_available.Value;

    // Whether the program is there, not whether one run of it worked: a run that fails on a busy display must fail
    // the test that needed it, not skip it.
    static readonly Lazy<bool> s_available = new(() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, "xdotool"))));

    /// <summary>The X id of this process's window, found once.</summary>
    public string Window => m_window ??= FindWindow();

    public Vector2 Pointer(Vector2 screen, bool down)
    {
        var box = host.Box;
        int sw = Screen.Width, sh = Screen.Height;
        int x = (int)MathF.Round(box.X + screen.X * box.Width / sw);
        int y = (int)MathF.Round(box.Y + (sh - screen.Y) * box.Height / sh);
        x = Math.Clamp(x, 0, box.WindowWidth - 1);
        y = Math.Clamp(y, 0, box.WindowHeight - 1);
        var args = new List<string>();
        if (m_at != (x, y)) args.AddRange(["mousemove", "--window", Window, x.ToString(), y.ToString()]);
        if (down != m_down) args.AddRange([down ? "mousedown" : "mouseup", "1"]);
        if (args.Count > 0) Must(args.ToArray());
        m_at = (x, y);
        m_down = down;
        return box.WindowToScreen(new Vector2(x, y), sw, sh);
    }

    public void Key(KeyCode key, bool down)
    {
        Must("windowfocus", "--sync", Window);
        Must(down ? "keydown" : "keyup", KeySym(key));
    }

    public void Type(string text)
    {
        Must("windowfocus", "--sync", Window);
        Must("type", "--delay", "15", text);
    }

    string FindWindow()
    {
        var (code, output, error) = Run("search", "--sync", "--onlyvisible", "--pid", Environment.ProcessId.ToString());
        var id = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
        if (code != 0 || id == null) throw new PlayerInputException("no window of this process was found with xdotool: " + error);
        return id;
    }

    static void Must(params string[] args)
    {
        var (code, _, error) = Run(args);
        if (code != 0) throw new PlayerInputException("xdotool " + string.Join(' ', args) + " failed (" + code + "): " + error);
    }

    static (int code, string output, string error) Run(params string[] args)
    {
        var start = new ProcessStartInfo(Tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new PlayerInputException("xdotool did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output.Result, error);
    }

    /// <summary>The X key name of an engine key.</summary>
    public static string KeySym(KeyCode key) => key switch
    {
        KeyCode.Escape => "Escape",
        KeyCode.Space => "space",
        KeyCode.Return => "Return",
        KeyCode.Backspace => "BackSpace",
        KeyCode.Tab => "Tab",
        KeyCode.LeftShift => "Shift_L",
        KeyCode.RightShift => "Shift_R",
        KeyCode.LeftControl => "Control_L",
        KeyCode.RightControl => "Control_R",
        KeyCode.UpArrow => "Up",
        KeyCode.DownArrow => "Down",
        KeyCode.LeftArrow => "Left",
        KeyCode.RightArrow => "Right",
        >= KeyCode.A and <= KeyCode.Z => ((char)('a' + (key - KeyCode.A))).ToString(),
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((char)('0' + (key - KeyCode.Alpha0))).ToString(),
        >= KeyCode.F1 and <= KeyCode.F12 => "F" + (1 + (key - KeyCode.F1)),
        _ => throw new ArgumentOutOfRangeException(nameof(key), key, "no X key for this key"),
    };
}
