using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.UI;
using Text = Merivane.Engine.UI.Text;

namespace VTCore.Loading;

/// <summary>
/// Shown when start-up cannot go on: a full-screen card with the failure's message, drawn over everything on a canvas
/// of its own, so it needs nothing of the start-up it reports on. A second failure replaces the message.
/// </summary>
public class StartupErrorScreen : Behaviour
{
    public const string OBJECT_NAME = "StartupErrorScreen";
    public const string TITLE = "The bakery could not open";
    public const string HINT = "Please close the game and start it again.";

    /// <summary>Above every canvas the game makes.</summary>
    public const int SORTING_ORDER = 30000;

    static StartupErrorScreen? s_current;

    static StartupErrorScreen() => StaticReset.Register(() => s_current = null);

    [SerializeField] Text? m_message;

    /// <summary>The screen on show, or null.</summary>
    public static StartupErrorScreen? Current => s_current ? s_current : null;

    /// <summary>The message on show.</summary>
    public string Message => m_message != null ? m_message.Value : "";

    /// <summary>Shows the screen with <paramref name="message"/>, or replaces the message of the one on show.</summary>
    public static StartupErrorScreen Show(string message)
    {
        var screen = Current ?? Build();
        if (screen.m_message != null) screen.m_message.Value = message ?? "";
        return screen;
    }

    static StartupErrorScreen Build()
    {
        var root = new GameObject(OBJECT_NAME, typeof(RectTransform));
        DontDestroyOnLoad(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = SORTING_ORDER;
        root.AddComponent<CanvasScaler>();

        // The backdrop takes every touch, so nothing under it can be used.
        SplashParts.Image(SplashParts.Stretch("Backdrop", root.Transform), SplashParts.Blush);
        var card = SplashParts.Image(SplashParts.Rect("Card", root.Transform, new Vector2(0, 40), new Vector2(940, 1100)),
            SplashParts.Cream, Sprite.CreateRounded(70));
        card.RaycastTarget = false;
        var badge = SplashParts.Image(SplashParts.Rect("Badge", card.Transform, new Vector2(0, 380), new Vector2(190, 190)),
            SplashParts.Rose, Sprite.CreateCircle());
        badge.RaycastTarget = false;
        SplashParts.Label(SplashParts.Rect("Mark", badge.Transform, Vector2.Zero, new Vector2(190, 190)), "!", 130, SplashParts.White, true);
        SplashParts.Label(SplashParts.Rect("Title", card.Transform, new Vector2(0, 190), new Vector2(840, 130)), TITLE, 64, SplashParts.Cocoa, true);

        var message = SplashParts.Label(SplashParts.Rect("Message", card.Transform, new Vector2(0, -120), new Vector2(820, 460)), "", 40, SplashParts.Cocoa);
        message.Alignment = TextAnchor.UpperCenter;
        message.HorizontalOverflow = HorizontalWrapMode.Wrap;
        message.VerticalOverflow = VerticalWrapMode.Truncate;
        message.Color = new Color(SplashParts.Cocoa.r, SplashParts.Cocoa.g, SplashParts.Cocoa.b, 0.85f);

        SplashParts.Label(SplashParts.Rect("Hint", card.Transform, new Vector2(0, -440), new Vector2(840, 100)), HINT, 40, SplashParts.DeepRose);

        var screen = root.AddComponent<StartupErrorScreen>();
        screen.m_message = message;
        s_current = screen;
        return screen;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_current, this)) s_current = null;
    }
}
