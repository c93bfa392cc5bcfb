/*
 * Supplies the colours, interface builders and computed pictures from which the splash, the
 * loading screen and the start-up error screen are put together. A caller makes a RectTransform
 * with Rect or Stretch, then passes it to Image or Label, which adds the visible component to that
 * same object and returns it for further settings. VerticalGradient and LogoTexture compute their
 * pixels anew on each call, the logo by asking LogoAt for the colour at 16 points per pixel.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Engine.UI;
using VTCore.UI;
using Image = Merivane.Engine.UI.Image;
using Text = Merivane.Engine.UI.Text;

namespace VTCore.Loading;

/// <summary>The start-up screens' palette and the small builders their templates share (layout in 1080x1920 units).</summary>
public static class SplashParts
{
    public static readonly Color Cream = UiPalette.Cream;
    /// <summary>
    /// Blush, Mint and Cherry are set here; the other colours follow UiPalette, so a change there
    /// also reaches these screens.
    /// </summary>
    public static readonly Color Blush = new(0.99f, 0.88f, 0.87f);
    public static readonly Color Rose = UiPalette.Strawberry;
    public static readonly Color DeepRose = UiPalette.StrawberryDeep;
    public static readonly Color Cocoa = UiPalette.Cocoa;
    public static readonly Color Butter = UiPalette.Butter;
    public static readonly Color Mint = new(0.74f, 0.90f, 0.84f);
    public static readonly Color Cherry = new(0.86f, 0.22f, 0.32f);
    public static readonly Color White = UiPalette.White;

    public static RectTransform Rect(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).Transform;
        // Parented before size and position are set, so both are laid out against the new parent.
        rt.SetParent(parent, false);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    /// <summary>A rectangle that fills its parent.</summary>
    public static RectTransform Stretch(string name, Transform parent)
    {
        var rt = Rect(name, parent, Vector2.Zero, Vector2.Zero);
        // The size adds to the span between the anchors, so zero size with anchors at opposite
        // corners matches the parent exactly.
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        return rt;
    }

    public static Image Image(RectTransform rt, Color color, Sprite? sprite = null)
    {
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = color;
        image.Sprite = sprite;
        return image;
    }

    public static Text Label(RectTransform rt, string text, int fontSize, Color color, bool bold = false)
    {
        var label = rt.GameObject.AddComponent<Text>();
        label.Value = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Alignment = TextAnchor.MiddleCenter;
        label.RaycastTarget = false;
        if (bold) label.FontStyle = FontStyle.Bold;
        return label;
    }

    /// <summary>A vertical gradient, bottom colour to top colour, as a sprite that stretches over any rectangle.</summary>
    public static Sprite VerticalGradient(Color bottom, Color top)
    {
        const int height = 64;
        var texture = new Texture2D(1, height) { Name = "Gradient", WrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < height; y++)
        {
            // Dividing by 63, not 64, makes the first row exactly the bottom colour and the last
            // row exactly the top one.
            float t = y / (height - 1f);
            // Smoothstep flattens both ends of the ramp: 0.25 becomes 0.0625 * 2.5 = 0.156, while
            // 0, 0.5 and 1 stay put.
            t = t * t * (3f - 2f * t);
            texture.SetPixel(0, y, Color.Lerp(bottom, top, t));
        }
        texture.Apply();
        return Sprite.Create(texture);
    }

    /// <summary>
    /// The splash logo: a rose badge with a cream rim and a cupcake (striped cup, swirled frosting, a cherry),
    /// drawn from distance functions with 4x4 supersampling so its edges are smooth at any size.
    /// </summary>
    public static Texture2D LogoTexture(int size = 256)
    {
        var texture = new Texture2D(size, size) { Name = "SplashLogo" };
        var pixels = new Color[size * size];
        const int samples = 4;
        for (int py = 0; py < size; py++)
            for (int px = 0; px < size; px++)
            {
                Vector4 sum = Vector4.Zero;
                for (int sy = 0; sy < samples; sy++)
                    for (int sx = 0; sx < samples; sx++)
                    {
                        // -1..1 across the texture, y up.
                        float x = ((px + (sx + 0.5f) / samples) / size) * 2f - 1f;
                        float y = ((py + (sy + 0.5f) / samples) / size) * 2f - 1f;
                        var c = LogoAt(x, y);
                        // Colours are weighted by alpha, so the transparent black samples outside
                        // the badge cannot darken its rim. With 8 of 16 samples cream, the
                        // division by W below gives full cream at alpha 0.5.
                        sum += new Vector4(c.r * c.a, c.g * c.a, c.b * c.a, c.a);
                    }
                sum /= samples * samples;
                pixels[py * size + px] = sum.W > 0f ? new Color(sum.X / sum.W, sum.Y / sum.W, sum.Z / sum.W, sum.W) : new Color(0, 0, 0, 0);
            }
        texture.SetPixels(pixels);
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// The first match wins, so the order of the tests is the order of layers, front to back: the
    /// cup hides the lower edge of the frosting, the frosting the foot of the cherry, and the
    /// cherry the start of its stem.
    /// </summary>
    static Color LogoAt(float x, float y)
    {
        float r = MathF.Sqrt(x * x + y * y);
        if (r > 0.98f) return new Color(0, 0, 0, 0);
        if (r > 0.88f) return Cream;
        var color = Color.Lerp(Rose, DeepRose, Mathf.Clamp01((0.2f - y) * 0.6f));

        // The cup: a trapezoid, wider at the top, with soft vertical pleats.
        if (y > -0.58f && y < -0.08f)
        {
            float t = (y + 0.58f) / 0.5f;
            float half = 0.26f + 0.12f * t;
            if (MathF.Abs(x) < half)
            {
                // Dividing by the half width, 0.26 at the foot and 0.38 at the rim, makes the
                // pleats fan out with the cup; 3.5 cosine waves fit across it at any height.
                float pleat = MathF.Cos(x / half * MathF.PI * 3.5f);
                return Color.Lerp(Butter, new Color(0.96f, 0.78f, 0.50f), 0.5f + 0.5f * pleat);
            }
        }

        // The frosting: three stacked puffs, the top one smallest.
        if (Puff(x, y, 0f, -0.02f, 0.44f, 0.17f) || Puff(x, y, 0f, 0.17f, 0.33f, 0.15f) || Puff(x, y, 0f, 0.33f, 0.19f, 0.12f))
        {
            float shade = Mathf.Clamp01(0.5f + 0.9f * (y - 0.05f));
            return Color.Lerp(new Color(0.98f, 0.86f, 0.90f), White, shade);
        }

        // The cherry, with a glint.
        float cx = x - 0.04f, cy = y - 0.55f;
        if (cx * cx + cy * cy < 0.105f * 0.105f)
        {
            float gx = cx + 0.04f, gy = cy - 0.04f;
            return gx * gx + gy * gy < 0.03f * 0.03f ? White : Cherry;
        }
        // The stem leans right, its centre going from x = 0.086 at y = 0.60 to 0.198 at y = 0.76.
        if (MathF.Abs(x - 0.10f - (y - 0.62f) * 0.7f) < 0.015f && y > 0.60f && y < 0.76f) return Cocoa;
        return color;
    }

    static bool Puff(float x, float y, float cx, float cy, float rx, float ry)
    {
        float dx = (x - cx) / rx, dy = (y - cy) / ry;
        return dx * dx + dy * dy < 1f;
    }
}
