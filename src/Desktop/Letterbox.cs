using System.Numerics;

namespace Merivane.Desktop;

/// <summary>
/// The largest centred 9:16 area of a window (window pixels, origin top left). The game's logical screen fills it;
/// the rest of the window is bars.
/// </summary>
public readonly record struct Letterbox(int WindowWidth, int WindowHeight, int X, int Y, int Width, int Height)
{
    public const int AspectWidth = 9;
    public const int AspectHeight = 16;

    public static Letterbox Fit(int windowWidth, int windowHeight)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        int width, height;
        if ((long)windowWidth * AspectHeight > (long)windowHeight * AspectWidth)
        {
            // Wider than 9:16: bars left and right.
            height = windowHeight;
            width = Math.Max(1, (int)Math.Round((double)windowHeight * AspectWidth / AspectHeight));
        }
        else
        {
            width = windowWidth;
            height = Math.Max(1, Math.Min(windowHeight, (int)Math.Round((double)windowWidth * AspectHeight / AspectWidth)));
        }
        return new Letterbox(windowWidth, windowHeight, (windowWidth - width) / 2, (windowHeight - height) / 2, width, height);
    }

    /// <summary>
    /// A window pixel position (origin top left) as a logical screen position (origin bottom left) on a screen of the
    /// given size. Points in the bars land outside 0..size.
    /// </summary>
    public Vector2 WindowToScreen(Vector2 window, int screenWidth, int screenHeight)
    {
        float x = (window.X - X) * screenWidth / Width;
        float yDown = (window.Y - Y) * screenHeight / Height;
        return new Vector2(x, screenHeight - yDown);
    }

    public bool Contains(Vector2 window) =>
        window.X >= X && window.X < X + Width && window.Y >= Y && window.Y < Y + Height;
}
