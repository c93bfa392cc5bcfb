using System.Numerics;
using Merivane.Engine.Rendering;

namespace Merivane.Engine.UI;

/// <summary>
/// Pixels a renderer can upload: rows bottom-up, texture coordinate (0, 0) at the bottom-left pixel.
/// <see cref="Version"/> grows whenever the pixels change, so a renderer uploads once and again only after a change.
/// </summary>
public interface ISpriteTexture
{
    int Width { get; }
    int Height { get; }
    int Version { get; }
    ReadOnlySpan<Color32> Pixels { get; }

    /// <summary>Bilinear filtering (true) or nearest pixel (false).</summary>
    bool Smooth { get; }
}

/// <summary>
/// A region of a texture drawn by images: its rect in texture pixels, a pivot, a nine-slice border
/// (left, bottom, right, top, in pixels) and pixels per unit. A sprite without a texture is a solid shape:
/// a plain rectangle, or a rectangle with rounded corners when <see cref="CornerRadius"/> is above zero
/// (drawn from a built-in smooth-edged mask, so corners stay round at any size).
/// </summary>
public sealed class Sprite : EngineObject
{
    /// <summary>Size in pixels of the built-in round mask used for rounded shapes.</summary>
    internal const int MaskSize = 128;

    static Texture2D? s_roundMask;

    Sprite(ISpriteTexture? texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border, float cornerRadius)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = MathF.Max(1e-4f, pixelsPerUnit);
        Border = border;
        CornerRadius = cornerRadius;
        Name = "Sprite";
    }

    public ISpriteTexture? Texture { get; }
    public Rect Rect { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    public Vector4 Border { get; }

    /// <summary>For a solid sprite: the corner radius in canvas units (clamped to half the shorter side when drawn).</summary>
    public float CornerRadius { get; }

    public bool IsRounded => Texture == null && CornerRadius > 0f;

    /// <summary>The sprite's rect in texture coordinates (0..1), or the whole unit square for a solid sprite.</summary>
    public Rect TextureRect => Texture == null ? new Rect(0, 0, 1, 1)
        : new Rect(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);

    public static Sprite Create(ISpriteTexture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return new Sprite(texture, rect, pivot, pixelsPerUnit, border, 0f);
    }

    /// <summary>A sprite covering a whole texture, pivot in the centre.</summary>
    public static Sprite Create(ISpriteTexture texture, Vector4 border = default) =>
        Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), 100f, border);

    /// <summary>A solid rectangle with rounded corners of <paramref name="cornerRadius"/> canvas units.</summary>
    public static Sprite CreateRounded(float cornerRadius) =>
        new(null, new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f), 100f, default, MathF.Max(0f, cornerRadius));

    /// <summary>A solid disc (or pill, on a long rect): the rounding is as large as the rect allows.</summary>
    public static Sprite CreateCircle() => CreateRounded(float.MaxValue);

    /// <summary>A plain solid rectangle.</summary>
    public static Sprite CreateSolid() => new(null, new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f), 100f, default, 0f);

    /// <summary>A white disc with a smooth one-pixel edge, filling a square texture; shared by all rounded sprites.</summary>
    public static ISpriteTexture RoundMask => s_roundMask ??= MakeRoundMask();

    static Texture2D MakeRoundMask()
    {
        var t = new Texture2D(MaskSize, MaskSize) { Name = "RoundMask", FilterMode = FilterMode.Bilinear };
        // The edge sits one pixel inside the texture so its smooth ramp is never cut by the border.
        float r = MaskSize * 0.5f, edge = r - 1f;
        for (int y = 0; y < MaskSize; y++)
        for (int x = 0; x < MaskSize; x++)
        {
            float dx = x + 0.5f - r, dy = y + 0.5f - r;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            float a = Mathf.Clamp01(edge - d + 0.5f);
            t.SetPixel32(x, y, new Color32(255, 255, 255, (byte)MathF.Round(a * 255f)));
        }
        t.Apply();
        return t;
    }
}
