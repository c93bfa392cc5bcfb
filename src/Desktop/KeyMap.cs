/*
 * Pairs engine key codes with the Raylib keys and mouse buttons that drive them.
 * DesktopHost.FeedInput walks both tables on each frame that is not paused and feeds the engine
 * the held state of every pair, so a key absent from here never reaches the engine as a key code.
 */
using Merivane.Engine;
using Raylib_cs;

namespace Merivane.Desktop;

/// <summary>Which Raylib key or mouse button feeds each engine key code.</summary>
static class KeyMap
{
    /// <summary>
    /// Built once, when the class is initialised. Keep each code to one pair, as a second would
    /// feed it twice in a frame.
    /// </summary>
    public static readonly (KeyCode code, KeyboardKey key)[] Keys = Build();

    public static readonly (KeyCode code, MouseButton button)[] MouseButtons =
    {
        (KeyCode.Mouse0, MouseButton.Left),
        (KeyCode.Mouse1, MouseButton.Right),
        (KeyCode.Mouse2, MouseButton.Middle),
    };

    static (KeyCode, KeyboardKey)[] Build()
    {
        var list = new List<(KeyCode, KeyboardKey)>
        {
            // Escape is the back button; Raylib's own exit key is switched off.
            (KeyCode.Escape, KeyboardKey.Escape),
            (KeyCode.Space, KeyboardKey.Space),
            (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Backspace, KeyboardKey.Backspace),
            (KeyCode.Tab, KeyboardKey.Tab),
            (KeyCode.LeftShift, KeyboardKey.LeftShift),
            (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl),
            (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.UpArrow, KeyboardKey.Up),
            (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.LeftArrow, KeyboardKey.Left),
            (KeyCode.RightArrow, KeyboardKey.Right),
        };
        // Adding i relies on both enums numbering A to Z consecutively; i = 25 gives Z.
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, KeyboardKey.A + i));
        // The digit row above the letters, 0 to 9, again by consecutive values.
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        // i = 11 gives F12.
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        return list.ToArray();
    }
}
