/*
 * Paints four 256-pixel sprites from distance functions and keeps them in static fields. A getter
 * hands back its stored sprite, or has Painted run a colour function over the pixels. The coin,
 * follow and cross shapes go through Glyph, which turns a distance into an alpha on white, while
 * PaintChest picks its own colours. Distances are negative inside a shape, so Min joins two shapes
 * and Max cuts one by another.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Engine.UI;
using V = Merivane.Game.Content.Popups.SocialFollowPopupValues;

namespace Merivane.Game.Content.Popups;

/// <summary>
/// The social-follow pictures, drawn in code: a treasure chest (in its own colours), and three white glyphs that
/// images tint: a coin, a "follow" person with a plus, and a cross for closing. No platform's logo is drawn.
/// </summary>
public static class SocialFollowArt
{
    const int Size = 256;

    static Sprite? s_chest, s_coin, s_follow, s_cross;

    /// <summary>
    /// Dropping the sprites on a static reset makes the next read of a getter paint them again.
    /// </summary>
    static SocialFollowArt() => StaticReset.Register(() => s_chest = s_coin = s_follow = s_cross = null);

    public static Sprite Chest => s_chest is { } s && s ? s : s_chest = Painted("Chest", PaintChest);

    public static Sprite Coin => s_coin is { } s && s ? s : s_coin = Glyph("Coin", p =>
    {
        // A disc of radius 118 with a see-through groove: at 82 from the centre ring is -9, so
        // -ring is 9 and wins the Max, and radii 73 to 91 stay clear.
        float outer = (p - new Vector2(128f)).Length() - 118f;
        float ring = MathF.Abs((p - new Vector2(128f)).Length() - 82f) - 9f;
        return MathF.Max(outer, -ring);
    });

    public static Sprite Follow => s_follow is { } s && s ? s : s_follow = Glyph("Follow", p =>
    {
        float head = (p - new Vector2(100f, 170f)).Length() - 42f;
        var b = p - new Vector2(100f, 60f);
        // The upper half of an ellipse, y 60 to 122, leaving a gap of 6 under the head. The
        // ellipse term has no unit; the factor 50 brings it near to pixels, so the edge stays
        // sharp.
        float body = MathF.Max((b / new Vector2(78f, 62f)).Length() - 1f, 60f - p.Y) * 50f;
        float plusH = Box(p - new Vector2(196f, 128f), new Vector2(44f, 13f)) - 6f;
        float plusV = Box(p - new Vector2(196f, 128f), new Vector2(13f, 44f)) - 6f;
        return MathF.Min(MathF.Min(head, body), MathF.Min(plusH, plusV));
    });

    public static Sprite Cross => s_cross is { } s && s ? s : s_cross = Glyph("Cross", p =>
    {
        var q = p - new Vector2(128f);
        var a = new Vector2((q.X + q.Y) * 0.7071f, (q.Y - q.X) * 0.7071f);
        return MathF.Min(Box(a, new Vector2(88f, 16f)), Box(a, new Vector2(16f, 88f))) - 10f;
    });

    static float Box(Vector2 p, Vector2 half)
    {
        // With half (44, 13), the point (47, 17) gives d (3, 4) and distance 5, and the centre
        // gives -13. Subtracting a radius from the result grows the box and rounds its corners.
        var d = Vector2.Abs(p) - half;
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f);
    }

    static Sprite Glyph(string name, Func<Vector2, float> distance) => Painted(name, p =>
    {
        // The edge is one pixel wide: distance -0.5 is opaque, 0 is half, 0.5 is clear.
        float a = Mathf.Clamp01(0.5f - distance(p));
        return new Color(1f, 1f, 1f, a);
    });

    static Sprite Painted(string name, Func<Vector2, Color> paint)
    {
        var t = new Texture2D(Size, Size) { Name = name, FilterMode = FilterMode.Bilinear };
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
                t.SetPixel32(x, y, paint(new Vector2(x + 0.5f, y + 0.5f)));
        t.Apply();
        return Sprite.Create(t);
    }

    // The chest: a wooden box with a domed lid, gold bands and a lock; y grows upwards.
    static Color PaintChest(Vector2 p)
    {
        var clear = new Color(0f, 0f, 0f, 0f);
        float body = Box(p - new Vector2(128f, 82f), new Vector2(104f, 58f)) - 10f;
        float lid = MathF.Max(((p - new Vector2(128f, 150f)) / new Vector2(114f, 78f)).Length() - 1f, 150f - p.Y) * 70f;
        lid = MathF.Min(lid, Box(p - new Vector2(128f, 154f), new Vector2(114f, 10f)));
        float shape = MathF.Min(body, lid);
        if (shape > 1f) return clear;
        float edge = Mathf.Clamp01(0.5f - shape);
        Color wood = p.Y > 146f ? V.ChestWoodDark : V.ChestWood;
        // Planks on the body.
        if (p.Y < 146f && MathF.Abs(p.Y - 96f) < 3f) wood = V.ChestWoodDark;
        // From here the later tests paint over the earlier ones: bands, lock, keyhole, then shine.
        bool band = MathF.Abs(p.X - 58f) < 12f || MathF.Abs(p.X - 198f) < 12f || MathF.Abs(p.Y - 146f) < 8f;
        float lockShape = Box(p - new Vector2(128f, 128f), new Vector2(22f, 28f)) - 6f;
        var colour = band ? V.ChestGold : wood;
        if (lockShape < 0f) colour = V.ChestGoldDeep;
        if ((p - new Vector2(128f, 122f)).Length() < 7f) colour = V.ChestWoodDark;
        // A soft shine on the lid.
        float shine = ((p - new Vector2(96f, 190f)) / new Vector2(40f, 14f)).Length();
        if (shine < 1f && p.Y > 160f) colour = Color.Lerp(colour, Color.White, 0.35f * (1f - shine));
        return new Color(colour.r, colour.g, colour.b, edge);
    }
}
