using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.UI;
using Image = Merivane.Engine.UI.Image;
using Text = Merivane.Engine.UI.Text;

namespace VTCore.UI;

/// <summary>
/// Builders for the interface's look: rounded panels with soft shadows, candy-like buttons that sink when pressed,
/// labels, badges and sprinkles. Sizes are canvas units of a portrait 1080 x 1920 layout. They work inside a
/// template scope as well as in a live scene.
/// </summary>
public static class UiKit
{
    public const float ButtonHeight = 160f;
    public const float ButtonPressScale = 0.92f;
    const float ButtonDepth = 12f;

    /// <summary>A new interface object under <paramref name="parent"/>, centred at <paramref name="position"/>.</summary>
    public static RectTransform Node(string name, Transform? parent, Vector2 position, Vector2 size)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).Transform;
        if (parent != null) rt.SetParent(parent, false);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    /// <summary>A new interface object filling <paramref name="parent"/>.</summary>
    public static RectTransform Stretch(string name, Transform? parent)
    {
        var rt = Node(name, parent, Vector2.Zero, Vector2.Zero);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        return rt;
    }

    public static Image Image(RectTransform rt, Color color, Sprite? sprite = null, bool raycast = false)
    {
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = color;
        image.Sprite = sprite;
        image.RaycastTarget = raycast;
        return image;
    }

    /// <summary>A soft shadow under a rectangle of <paramref name="size"/>, spread by <paramref name="spread"/> and dropped by <paramref name="drop"/>.</summary>
    public static Image Shadow(string name, Transform parent, Vector2 position, Vector2 size, float spread = 36f, float drop = 22f)
    {
        var rt = Node(name, parent, position + new Vector2(0, -drop), size + new Vector2(spread * 2f));
        var image = Image(rt, UiPalette.Shadow, UiArt.SoftShadow);
        image.Type = ImageType.Sliced;
        return image;
    }

    /// <summary>A rounded panel with its soft shadow (drawn first, so behind it).</summary>
    public static Image Panel(string name, Transform parent, Vector2 position, Vector2 size, Color color, float radius = 72f)
    {
        Shadow(name + " Shadow", parent, position, size);
        var rt = Node(name, parent, position, size);
        return Image(rt, color, UiArt.Rounded(radius), raycast: true);
    }

    public static Text Label(string name, Transform parent, Vector2 position, Vector2 size, string text, int fontSize, Color color,
        TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false)
    {
        var rt = Node(name, parent, position, size);
        var label = rt.GameObject.AddComponent<Text>();
        label.Value = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Alignment = alignment;
        label.FontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        label.RaycastTarget = false;
        label.ResizeTextForBestFit = true;
        label.ResizeTextMinSize = Math.Max(12, fontSize / 2);
        label.ResizeTextMaxSize = fontSize;
        return label;
    }

    /// <summary>A label with a soft drop of darker colour behind it, for titles on coloured ribbons.</summary>
    public static Text Title(string name, Transform parent, Vector2 position, Vector2 size, string text, int fontSize, Color color, Color drop)
    {
        Label(name + " Drop", parent, position + new Vector2(0, -5), size, text, fontSize, drop, TextAnchor.MiddleCenter, true);
        return Label(name, parent, position, size, text, fontSize, color, TextAnchor.MiddleCenter, true);
    }

    /// <summary>
    /// A big pill button: a darker base under a lighter face with a gloss line, a bold white label, and the
    /// engine's press animation (the face sinks while held). Returns the button; its label is its first text.
    /// </summary>
    public static Button CandyButton(string name, Transform parent, Vector2 position, Vector2 size, string text, Color face, Color edge)
    {
        Shadow(name + " Shadow", parent, position + new Vector2(0, -ButtonDepth), size, 26f, 14f);
        var baseRt = Node(name + " Base", parent, position + new Vector2(0, -ButtonDepth), size);
        Image(baseRt, edge, UiArt.Pill);

        var rt = Node(name, parent, position, size);
        var image = Image(rt, face, UiArt.Pill, raycast: true);
        var gloss = Node("Gloss", rt, new Vector2(0, size.Y * 0.33f), new Vector2(size.X - size.Y * 1.3f, size.Y * 0.11f));
        Image(gloss, UiPalette.White.WithAlpha(0.3f), UiArt.Pill);
        var label = Label("Label", rt, new Vector2(0, 4), new Vector2(size.X - 80f, size.Y - 30f), text, 64, UiPalette.White, TextAnchor.MiddleCenter, true);
        label.RaycastTarget = false;

        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.PressScale = ButtonPressScale;
        button.PressDuration = 0.07f;
        var colors = ColorBlock.Default;
        colors.HighlightedColor = new Color(1.03f, 1.03f, 1.03f, 1f);
        colors.PressedColor = new Color(0.92f, 0.92f, 0.92f, 1f);
        colors.DisabledColor = new Color(0.85f, 0.85f, 0.85f, 0.6f);
        button.Colors = colors;
        return button;
    }

    /// <summary>A round badge with a white rim holding a tinted icon.</summary>
    public static Image Badge(string name, Transform parent, Vector2 position, float diameter, Color fill, Sprite icon, Color iconColor)
    {
        Shadow(name + " Shadow", parent, position, new Vector2(diameter + 28f), 30f, 16f);
        var rim = Node(name + " Rim", parent, position, new Vector2(diameter + 28f));
        Image(rim, UiPalette.White, UiArt.Pill);
        var disc = Node(name, parent, position, new Vector2(diameter));
        var image = Image(disc, fill, UiArt.Pill);
        var glyph = Node("Icon", disc, Vector2.Zero, new Vector2(diameter * 0.62f));
        var glyphImage = Image(glyph, iconColor, icon);
        glyphImage.PreserveAspect = true;
        return image;
    }

    /// <summary>
    /// A frosting edge: a row of overlapping discs hanging below a band, like icing running over a cake's side.
    /// </summary>
    public static void Drips(string name, Transform parent, float y, float width, float size, Color color, int count)
    {
        var row = Node(name, parent, new Vector2(0, y), new Vector2(width, size));
        for (int i = 0; i < count; i++)
        {
            float t = count == 1 ? 0.5f : i / (float)(count - 1);
            float x = (t - 0.5f) * (width - size);
            float d = size * (i % 2 == 0 ? 1f : 0.72f);
            var drop = Node("Drip " + (i + 1), row, new Vector2(x, (size - d) * 0.5f), new Vector2(d));
            Image(drop, color, UiArt.Pill);
        }
    }

    /// <summary>
    /// A few sprinkles scattered over an area, placed the same way on every build, leaving a band of
    /// <paramref name="clearWidth"/> free in the middle.
    /// </summary>
    public static void Sprinkles(string name, Transform parent, Vector2 centre, Vector2 area, int count, int seed, float clearWidth = 0f)
    {
        var group = Node(name, parent, centre, area);
        var rng = new System.Random(seed);
        float side = MathF.Max(0f, (area.X - clearWidth) * 0.5f);
        for (int i = 0; i < count; i++)
        {
            float along = (float)rng.NextDouble() * side;
            float x = (i % 2 == 0 ? -1f : 1f) * (clearWidth * 0.5f + along);
            var p = new Vector2(x, (float)(rng.NextDouble() - 0.5) * area.Y);
            var rt = Node("Sprinkle " + (i + 1), group, p, new Vector2(34f, 12f));
            rt.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (float)(rng.NextDouble() * Math.PI));
            Image(rt, UiPalette.Sprinkles[i % UiPalette.Sprinkles.Length], UiArt.Pill);
        }
    }
}

/// <summary>Three dots that bob in turn, on real time so they move while the game is paused.</summary>
public sealed class BouncingDots : Behaviour
{
    [SerializeField] float m_height = 18f;
    [SerializeField] float m_speed = 6f;
    Vector2[] m_rest = Array.Empty<Vector2>();

    public static BouncingDots Create(Transform parent, Vector2 position, Color color, float dotSize = 34f)
    {
        var row = UiKit.Node("Dots", parent, position, new Vector2(dotSize * 5f, dotSize * 2f));
        for (int i = 0; i < 3; i++)
        {
            var dot = UiKit.Node("Dot " + (i + 1), row, new Vector2((i - 1) * dotSize * 1.6f, 0), new Vector2(dotSize));
            UiKit.Image(dot, color, UiArt.Pill);
        }
        return row.GameObject.AddComponent<BouncingDots>();
    }

    protected override void Start()
    {
        m_rest = new Vector2[Transform.ChildCount];
        for (int i = 0; i < m_rest.Length; i++)
            if (Transform.GetChild(i) is RectTransform rt) m_rest[i] = rt.AnchoredPosition;
    }

    protected override void Update()
    {
        float t = Time.UnscaledTime * m_speed;
        for (int i = 0; i < m_rest.Length && i < Transform.ChildCount; i++)
        {
            if (Transform.GetChild(i) is not RectTransform rt) continue;
            float lift = MathF.Max(0f, MathF.Sin(t - i * 0.9f));
            rt.AnchoredPosition = m_rest[i] + new Vector2(0, lift * m_height);
        }
    }
}
