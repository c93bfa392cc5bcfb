using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Merivane.Engine.UI;

namespace Merivane.Desktop.Tests;

/// <summary>
/// The player's mouse and window under Xvfb: real X pointer events sent with xdotool to the game's window, and the
/// one thing a window manager would do that a bare X server does not: marking the window minimised (iconic) and
/// normal again, which the window library hears as the window being minimised and restored.
/// </summary>
public static class XPointer
{
    public const string NoXdotool = "xdotool is not installed (the window tests that click need it)";

    /// <summary>Whether xdotool can be run here.</summary>
    public static bool Available => Play.XInputBackend.Available();

    /// <summary>The visible window of this process.</summary>
    public static long FindWindow()
    {
        if (Run($"search --onlyvisible --pid {Environment.ProcessId}", out string output) != 0)
            throw new InvalidOperationException("xdotool found no window of this process");
        return long.Parse(output.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim(), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The window pixel of a logical screen point (origin bottom left) through the host's letterbox.</summary>
    public static (int X, int Y) WindowPixel(DesktopHost host, Vector2 screen)
    {
        var box = host.Box;
        int x = box.X + (int)MathF.Round(screen.X * box.Width / Merivane.Engine.Screen.Width);
        int y = box.Y + (int)MathF.Round((Merivane.Engine.Screen.Height - screen.Y) * box.Height / Merivane.Engine.Screen.Height);
        return (x, y);
    }

    /// <summary>The middle of an interface object's rectangle on screen.</summary>
    public static Vector2 ScreenCentre(RectTransform rt)
    {
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f);
    }

    public static void MoveTo(long window, int x, int y) => Must($"mousemove --window {window} {x} {y}");

    public static void Press() => Must("mousedown 1");

    public static void Release() => Must("mouseup 1");

    /// <summary>Marks the window minimised (true) or normal (false), as a window manager does.</summary>
    public static void SetMinimised(long window, bool minimised)
    {
        IntPtr display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero) throw new InvalidOperationException("the X display could not be opened");
        try
        {
            IntPtr wmState = XInternAtom(display, "WM_STATE", false);
            // WM_STATE holds the state (1 normal, 3 iconic) and the icon window (none).
            var data = new long[] { minimised ? 3 : 1, 0 };
            XChangeProperty(display, (IntPtr)window, wmState, wmState, 32, 0, data, data.Length);
            XFlush(display);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    /// <summary>
    /// Gives the keyboard to <paramref name="window"/>, or to no window at all with 0, as another program taking the
    /// keyboard does; the window hears it as losing or gaining the focus without being minimised.
    /// </summary>
    public static void SetKeyboardFocus(long window)
    {
        IntPtr display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero) throw new InvalidOperationException("the X display could not be opened");
        try
        {
            // Reverting to none, at the current time.
            XSetInputFocus(display, (IntPtr)window, 0, IntPtr.Zero);
            XFlush(display);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    static void Must(string arguments)
    {
        if (Run(arguments, out string output) != 0) throw new InvalidOperationException($"xdotool {arguments} failed: {output}");
    }

    static int Run(string arguments, out string output)
    {
        try
        {
            var psi = new ProcessStartInfo("xdotool", arguments) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            using var process = Process.Start(psi)!;
            output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
            process.WaitForExit();
            return process.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            output = e.Message;
            return -1;
        }
    }

    [DllImport("libX11.so.6")]
    static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    static extern IntPtr XInternAtom(IntPtr display, [MarshalAs(UnmanagedType.LPStr)] string name, bool onlyIfExists);

    [DllImport("libX11.so.6")]
    static extern int XChangeProperty(IntPtr display, IntPtr window, IntPtr property, IntPtr type, int format, int mode, long[] data, int count);

    [DllImport("libX11.so.6")]
    static extern int XSetInputFocus(IntPtr display, IntPtr focus, int revertTo, IntPtr time);

    [DllImport("libX11.so.6")]
    static extern int XFlush(IntPtr display);

    [DllImport("libX11.so.6")]
    static extern int XCloseDisplay(IntPtr display);
}
