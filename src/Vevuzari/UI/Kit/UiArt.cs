using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Engine.UI;

namespace VTCore.UI;

/// <summary>
/// Pictures of the interface made in code: a soft shadow for panels and buttons and a few round-stroked icons, all
/// white on transparent so images tint them. Each is made once and shared.
/// </summary>
public static class UiArt
{
    const int IconSize = 256;
    const int ShadowSize = 128;
    /// <summary>Border of the shadow sprite's nine slices, in its own pixels.</summary>
    public const float ShadowBorder = 56f;

    static Sprite? s_shadow, s_info, s_upgrade, s_wifi, s_check;
    static readonly Dictionary<float, Sprite> s_rounded = new();

    static UiArt() => StaticReset.Register(() =>
    {
        s_shadow = s_info = s_upgrade = s_wifi = s_check = null;
        s_rounded.Clear();
    });

    /// <summary>A solid rounded rectangle of the given corner radius (canvas units).</summary>
    public static Sprite Rounded(float radius)
    {
        if (!s_rounded.TryGetValue(radius, out var sprite) || !sprite) s_rounded[radius] = sprite = Sprite.CreateRounded(radius);
        return sprite;
    }

    /// <summary>A disc, or a pill on a long rectangle.</summary>
    public static Sprite Pill => Rounded(float.MaxValue);

    /// <summary>A nine-sliced soft shadow: opaque in the middle, fading over its border.</summary>
    public static Sprite SoftShadow => s_shadow is { } s && s ? s : s_shadow = MakeShadow();

    public static Sprite InfoIcon => s_info is { } s && s ? s : s_info = Icon("Info", InfoShape);
    public static Sprite UpgradeIcon => s_upgrade is { } s && s ? s : s_upgrade = Icon("Upgrade", UpgradeShape);
    public static Sprite WifiIcon => s_wifi is { } s && s ? s : s_wifi = Icon("Wifi", WifiShape);
    public static Sprite CheckIcon => s_check is { } s && s ? s : s_check = Icon("Check", CheckShape);

    static Sprite MakeShadow()
    {
        var t = new Texture2D(ShadowSize, ShadowSize) { Name = "SoftShadow", FilterMode = FilterMode.Bilinear };
        float half = ShadowSize * 0.5f;
        float inner = half - ShadowBorder;
        for (int y = 0; y < ShadowSize; y++)
        for (int x = 0; x < ShadowSize; x++)
        {
            // Distance outside a small core square, eased so the edge fades out smoothly.
            var p = new Vector2(x + 0.5f - half, y + 0.5f - half);
            float d = BoxDistance(p, new Vector2(inner), 0f);
            float k = Mathf.Clamp01(1f - d / ShadowBorder);
            float a = k * k * (3f - 2f * k);
            t.SetPixel32(x, y, new Color32(255, 255, 255, (byte)MathF.Round(a * 255f)));
        }
        t.Apply();
        return Sprite.Create(t, new Vector4(ShadowBorder));
    }

    static Sprite Icon(string name, Func<Vector2, float> distance)
    {
        var t = new Texture2D(IconSize, IconSize) { Name = name, FilterMode = FilterMode.Bilinear };
        for (int y = 0; y < IconSize; y++)
        for (int x = 0; x < IconSize; x++)
        {
            float d = distance(new Vector2(x + 0.5f, y + 0.5f));
            float a = Mathf.Clamp01(0.5f - d);
            t.SetPixel32(x, y, new Color32(255, 255, 255, (byte)MathF.Round(a * 255f)));
        }
        t.Apply();
        return Sprite.Create(t);
    }

    // ---- shapes, as signed distances in pixels of a 256-pixel square (y up) ----

    static float InfoShape(Vector2 p) =>
        MathF.Min(Circle(p, new Vector2(128, 190), 24), Capsule(p, new Vector2(128, 62), new Vector2(128, 136), 22));

    static float UpgradeShape(Vector2 p)
    {
        var tip = new Vector2(128, 206);
        float shaft = Capsule(p, new Vector2(128, 56), tip - new Vector2(0, 20), 22);
        float left = Capsule(p, tip, new Vector2(70, 148), 22);
        float right = Capsule(p, tip, new Vector2(186, 148), 22);
        return MathF.Min(shaft, MathF.Min(left, right));
    }

    static float WifiShape(Vector2 p)
    {
        var c = new Vector2(128, 58);
        float d = Circle(p, c, 22);
        foreach (float r in new[] { 74f, 120f, 166f }) d = MathF.Min(d, Arc(p, c, r, 45f * Mathf.Deg2Rad, 14));
        return d;
    }

    static float CheckShape(Vector2 p) =>
        MathF.Min(Capsule(p, new Vector2(60, 132), new Vector2(108, 82), 22), Capsule(p, new Vector2(108, 82), new Vector2(198, 180), 22));

    static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    static float Capsule(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a;
        var ba = b - a;
        float h = Mathf.Clamp01(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba));
        return (pa - ba * h).Length() - r;
    }

    /// <summary>A round-capped arc about <paramref name="c"/>, opening upwards by <paramref name="halfAngle"/> each side.</summary>
    static float Arc(Vector2 p, Vector2 c, float radius, float halfAngle, float halfWidth)
    {
        var q = p - c;
        float angle = MathF.Atan2(q.X, q.Y);
        if (MathF.Abs(angle) <= halfAngle) return MathF.Abs(q.Length() - radius) - halfWidth;
        var end = new Vector2(MathF.Sin(halfAngle) * MathF.Sign(q.X == 0 ? 1 : q.X), MathF.Cos(halfAngle)) * radius;
        return Vector2.Distance(q, end) - halfWidth;
    }

    static float BoxDistance(Vector2 p, Vector2 half, float r)
    {
        var q = Vector2.Abs(p) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }
}
