/*
 * Builds dialog cards from plain interface nodes and draws the sprites they need pixel by pixel,
 * without image files. A caller starts with Card, which makes the canvas, optional veil, shadow
 * and card, and then hangs labels, buttons and badges on the returned transform. These all go
 * through Node and Image, and the order of creation matters because shadows and bases are made
 * before what lies on them. Sprites are made on first use, kept in static fields and forgotten on
 * a static reset.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Engine.UI;
using Image = Merivane.Engine.UI.Image;
using Text = Merivane.Engine.UI.Text;

namespace Merivane.Platform.Dialogs;

/// <summary>
/// The small cards that the desktop stand-ins of outside SDKs draw for themselves (the consent form, the review
/// prompt): each on its own canvas above everything the game draws, in the game's soft pastel look, built from the
/// engine's interface pieces only. Sizes are canvas units of a portrait 1080 x 1920 layout.
/// </summary>
internal static class DesktopDialogKit
{
    /// <summary>Above the game's core canvas (100) and anything it puts there.</summary>
    public const int SortingOrder = 1000;

    public static readonly Color Cream = new(1.00f, 0.973f, 0.937f);
    public static readonly Color Vanilla = new(0.996f, 0.925f, 0.851f);
    public static readonly Color VanillaDeep = new(0.925f, 0.835f, 0.741f);
    public static readonly Color Mint = new(0.463f, 0.812f, 0.690f);
    public static readonly Color MintDeep = new(0.329f, 0.655f, 0.553f);
    public static readonly Color Lavender = new(0.741f, 0.682f, 0.929f);
    public static readonly Color Butter = new(1.00f, 0.878f, 0.561f);
    public static readonly Color ButterDeep = new(0.925f, 0.753f, 0.392f);
    public static readonly Color Cocoa = new(0.361f, 0.227f, 0.188f);
    public static readonly Color CocoaSoft = new(0.498f, 0.353f, 0.310f);
    public static readonly Color White = new(1f, 1f, 1f);
    /// <summary>
    /// The alpha of 0.42 lets the game show through while the veil still takes presses.
    /// </summary>
    public static readonly Color Veil = new(0.435f, 0.231f, 0.345f, 0.42f);
    public static readonly Color Shadow = new(0.361f, 0.184f, 0.231f, 0.30f);

    /// <summary>
    /// The glyph shapes are written in pixels of this size, centred near 128, so changing it means
    /// rescaling their numbers too.
    /// </summary>
    const int GlyphSize = 256;
    const int ShadowSize = 128;
    /// <summary>
    /// Both the width of the fade in the shadow texture and its slice border; the two must stay
    /// equal, or part of the fade would be stretched. It leaves 128 - 2 * 56 = 16 pixels in the
    /// middle to stretch.
    /// </summary>
    const float ShadowBorder = 56f;

    static Sprite? s_shadow;
    static Sprite? s_pill;
    static readonly Dictionary<string, Sprite> s_glyphs = new(StringComparer.Ordinal);

    static DesktopDialogKit() => StaticReset.Register(() =>
    {
        s_shadow = null;
        s_pill = null;
        s_glyphs.Clear();
    });

    /// <summary>
    /// A lasting root object with its own canvas (and, when <paramref name="veil"/>, a see-through veil that takes
    /// every press outside the card), holding a card of <paramref name="cardSize"/> at <paramref name="cardPosition"/>.
    /// </summary>
    public static RectTransform Card(string name, Vector2 cardSize, Vector2 cardPosition, bool veil, out GameObject root)
    {
        root = new GameObject(name, typeof(RectTransform));
        // The root outlives scene changes and nothing here destroys it, so the caller has to keep
        // it and remove it when the dialog closes.
        EngineObject.DontDestroyOnLoad(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        root.AddComponent<CanvasScaler>();
        var rootRt = (RectTransform)root.Transform;
        // Made before the shadow and the card so that it lies behind both.
        if (veil) Image(Stretch("Veil", rootRt), Veil, null, raycast: true);
        ShadowUnder("Card Shadow", rootRt, cardPosition, cardSize);
        var card = Node("Card", rootRt, cardPosition, cardSize);
        // Takes presses as well, so that one on an empty part of the card stops there and does not
        // reach what lies behind.
        Image(card, Cream, Sprite.CreateRounded(64f), raycast: true);
        return card;
    }

    public static RectTransform Node(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).Transform;
        rt.SetParent(parent, false);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    /// <summary>
    /// Anchors at opposite corners with zero size and offset make the node fill its parent and
    /// follow its size.
    /// </summary>
    public static RectTransform Stretch(string name, Transform parent)
    {
        var rt = Node(name, parent, Vector2.Zero, Vector2.Zero);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        return rt;
    }

    /// <summary>
    /// Presses pass through unless asked for, so that shadows, rims and gloss cannot block a
    /// button; the veil, the card and a button's face ask for them.
    /// </summary>
    public static Image Image(RectTransform rt, Color color, Sprite? sprite, bool raycast = false)
    {
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = color;
        image.Sprite = sprite;
        image.RaycastTarget = raycast;
        return image;
    }

    public static Text Label(string name, Transform parent, Vector2 position, Vector2 size, string text, int fontSize, Color color, bool bold = false)
    {
        var rt = Node(name, parent, position, size);
        var label = rt.GameObject.AddComponent<Text>();
        label.Value = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Alignment = TextAnchor.MiddleCenter;
        label.FontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        label.RaycastTarget = false;
        label.ResizeTextForBestFit = true;
        // Long text may shrink to half the size but not below 12: a 56 label goes down to 28, a 20
        // label to 12.
        label.ResizeTextMinSize = Math.Max(12, fontSize / 2);
        label.ResizeTextMaxSize = fontSize;
        label.LineSpacing = 1.15f;
        return label;
    }

    /// <summary>A pill button: a darker base under its face, a gloss line and a bold label; the face sinks while held.</summary>
    public static Button PillButton(string name, Transform parent, Vector2 position, Vector2 size, string text, Color face, Color edge, Color labelColor)
    {
        const float depth = 10f;
        ShadowUnder(name + " Shadow", parent, position + new Vector2(0, -depth), size, 24f, 12f);
        // The base sits 10 units lower than the face, so a strip of the edge colour shows below
        // it. As a sibling of the face it stays put when the face is pressed.
        Image(Node(name + " Base", parent, position + new Vector2(0, -depth), size), edge, Pill);
        var rt = Node(name, parent, position, size);
        var image = Image(rt, face, Pill, raycast: true);
        Image(Node("Gloss", rt, new Vector2(0, size.Y * 0.33f), new Vector2(size.X - size.Y * 1.3f, size.Y * 0.11f)), White.WithAlpha(0.3f), Pill);
        Label("Label", rt, new Vector2(0, 3), new Vector2(size.X - 70f, size.Y - 28f), text, 56, labelColor, bold: true);
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.PressScale = 0.92f;
        button.PressDuration = 0.07f;
        var colors = ColorBlock.Default;
        colors.PressedColor = new Color(0.92f, 0.92f, 0.92f, 1f);
        button.Colors = colors;
        return button;
    }

    /// <summary>A round badge with a white rim holding a tinted glyph.</summary>
    public static void Badge(string name, Transform parent, Vector2 position, float diameter, Color fill, Sprite glyph)
    {
        // The rim adds 12 units on each side: a diameter of 150 gives a rim of 174 and a glyph of
        // 96.
        ShadowUnder(name + " Shadow", parent, position, new Vector2(diameter + 24f), 28f, 14f);
        Image(Node(name + " Rim", parent, position, new Vector2(diameter + 24f)), White, Pill);
        var disc = Node(name, parent, position, new Vector2(diameter));
        Image(disc, fill, Pill);
        Image(Node("Glyph", disc, Vector2.Zero, new Vector2(diameter * 0.64f)), White, glyph).PreserveAspect = true;
    }

    public static Sprite Pill => s_pill ??= Sprite.CreateCircle();

    /// <summary>A cookie with a bite out of it and three chips, white on transparent.</summary>
    public static Sprite CookieGlyph => Glyph("Cookie", p =>
    {
        var c = new Vector2(128f, 128f);
        // Signed distance in pixels, negative inside: a disc of radius 104.
        float d = (p - c).Length() - 104f;
        // Taking the larger of the distance and a negated circle cuts that circle out. The bite's
        // centre lies about 116 from the middle, just outside the rim, so it takes a notch from
        // the edge.
        d = MathF.Max(d, -((p - new Vector2(222f, 196f)).Length() - 52f));
        // Chips are holes of radius 14 through which the badge's fill shows; at a chip's centre
        // the distance is +14, hence transparent.
        foreach (var chip in new[] { new Vector2(92f, 150f), new Vector2(150f, 82f), new Vector2(104f, 78f), new Vector2(160f, 146f) })
            d = MathF.Max(d, -((p - chip).Length() - 14f));
        return d;
    });

    /// <summary>A five-pointed star, white on transparent.</summary>
    public static Sprite StarGlyph => Glyph("Star", p =>
    {
        // With the centre at 122, the top point ends at 122 + 120 + 6 = 248, inside the 256 rows.
        var q = p - new Vector2(128f, 122f);
        // Distance to the star polygon: the outer points every 72 degrees, the inner ones between them.
        var points = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Steps of 36 degrees from straight up: corner 0 is (0, 120), corner 1 lies at 126
            // degrees on radius 50, about (-29, 40).
            float a = MathF.PI / 2f + i * MathF.PI / 5f;
            float r = i % 2 == 0 ? 120f : 50f;
            points[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        // Subtracting 6 grows the star by 6 pixels and rounds its outer points.
        return PolygonDistance(q, points) - 6f;
    });

    static Sprite Glyph(string name, Func<Vector2, float> distance)
    {
        // The sprite's own truth value is tested too, so an entry that no longer counts as live is
        // drawn again.
        if (s_glyphs.TryGetValue(name, out var made) && made) return made;
        var t = new Texture2D(GlyphSize, GlyphSize) { Name = name, FilterMode = FilterMode.Bilinear };
        for (int y = 0; y < GlyphSize; y++)
            for (int x = 0; x < GlyphSize; x++)
            {
                // Samples the pixel's centre and turns distance into coverage over a one-pixel
                // edge: -0.5 or less is opaque, 0 gives alpha 128, and 0.5 or more is clear.
                float a = Mathf.Clamp01(0.5f - distance(new Vector2(x + 0.5f, y + 0.5f)));
                t.SetPixel32(x, y, new Color32(255, 255, 255, (byte)MathF.Round(a * 255f)));
            }
        t.Apply();
        return s_glyphs[name] = Sprite.Create(t);
    }

    /// <summary>
    /// Signed distance to a closed polygon, negative inside. Neighbouring corners must differ,
    /// since an edge of zero length would divide zero by zero.
    /// </summary>
    static float PolygonDistance(Vector2 p, Vector2[] v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float sign = 1f;
        // j trails i and starts at the last corner, so the closing edge is covered.
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            // Clamping keeps the nearest point on the edge itself, not on its extension past a
            // corner.
            var b = w - e * Mathf.Clamp01(Vector2.Dot(w, e) / Vector2.Dot(e, e));
            d = MathF.Min(d, b.LengthSquared());
            // Each edge crossed on one side of the point flips the sign, so an odd count means
            // inside. Pairing >= with < counts a corner level with the point only once.
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) sign = -sign;
        }
        return sign * MathF.Sqrt(d);
    }

    /// <summary>
    /// Call it before making the shape it belongs to. With the defaults, an 800 x 600 card gets an
    /// 868 x 668 shadow, 20 units lower.
    /// </summary>
    static void ShadowUnder(string name, Transform parent, Vector2 position, Vector2 size, float spread = 34f, float drop = 20f)
    {
        var rt = Node(name, parent, position + new Vector2(0, -drop), size + new Vector2(spread * 2f));
        var image = Image(rt, Shadow, SoftShadow);
        image.Type = ImageType.Sliced;
    }

    static Sprite SoftShadow
    {
        get
        {
            if (s_shadow is { } s && s) return s;
            var t = new Texture2D(ShadowSize, ShadowSize) { Name = "DialogShadow", FilterMode = FilterMode.Bilinear };
            float half = ShadowSize * 0.5f, inner = half - ShadowBorder;
            for (int y = 0; y < ShadowSize; y++)
                for (int x = 0; x < ShadowSize; x++)
                {
                    // Abs folds the four quadrants into one, and q measures how far the pixel lies
                    // beyond the solid 16 x 16 core.
                    var q = Vector2.Abs(new Vector2(x + 0.5f - half, y + 0.5f - half)) - new Vector2(inner);
                    float d = Vector2.Max(q, Vector2.Zero).Length();
                    float k = Mathf.Clamp01(1f - d / ShadowBorder);
                    // Smoothstep eases both ends of the fade: k = 0.5 gives alpha 128, k = 0.25
                    // only 40.
                    t.SetPixel32(x, y, new Color32(255, 255, 255, (byte)MathF.Round(k * k * (3f - 2f * k) * 255f)));
                }
            t.Apply();
            return s_shadow = Sprite.Create(t, new Vector4(ShadowBorder));
        }
    }

    /// <summary>
    /// Replaces the alpha and does not multiply it.
    /// </summary>
    static Color WithAlpha(this Color c, float alpha) => new(c.r, c.g, c.b, alpha);
}
