using System.Numerics;
using Merivane.Engine.Rendering;

namespace Merivane.Engine.UI;

/// <summary>
/// Something drawn on a canvas inside its rect: a colour, whether the event system can hit it, and an optional
/// material the renderer may use. Draw order is hierarchy order: later siblings and children draw on top.
/// </summary>
public abstract class Graphic : Behaviour, Merivane.Engine.Animation.IColorTarget
{
    [SerializeField] Color m_color = Color.White;
    [SerializeField] bool m_raycastTarget = true;
    [SerializeField] Material? m_material;

    // The colour transition of a selectable multiplies in here, leaving the authored colour alone.
    internal Color m_tint = Color.White;
    // A toggle shows and hides its checkmark through this, leaving the authored colour alone.
    internal float m_visibility = 1f;

    public Color Color { get => m_color; set => m_color = value; }

    /// <summary>When false the event system looks through this graphic.</summary>
    public bool RaycastTarget { get => m_raycastTarget; set => m_raycastTarget = value; }

    /// <summary>A material for renderers that support one; null draws the default way.</summary>
    public Material? Material { get => m_material; set => m_material = value; }

    /// <summary>The multiplier a selectable's colour transition currently applies.</summary>
    public Color TintColor => m_tint;

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>The nearest enabled canvas at or above this graphic.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var t = Transform; t != null; t = t.m_parent)
                foreach (var c in t.m_gameObject.m_components)
                    if (c is Canvas canvas && !canvas.m_destroyed && canvas.Enabled) return canvas;
            return null;
        }
    }

    internal protected override void OnEngineAwake() => UiUtil.EnsureRect(this);

    /// <summary>True when the screen point is inside this graphic's rect.</summary>
    public virtual bool Raycast(Vector2 screenPoint) => RectTransform.ContainsScreenPoint(screenPoint);

    /// <summary>Appends this graphic's quads and text runs to the draw list.</summary>
    internal abstract void Populate(UiDrawList list, in UiNodeState state);

    /// <summary>The colour every vertex gets before per-run colours: authored colour, tint and group alpha.</summary>
    internal Color FinalColor(in UiNodeState state, Color baseColor)
    {
        var c = baseColor * m_tint;
        c.a *= state.Alpha * m_visibility;
        return c;
    }
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Fill origins: horizontal 0 left, 1 right; vertical 0 bottom, 1 top; radial 0 bottom, 1 right, 2 top, 3 left.</summary>
public static class FillOrigin
{
    public const int Left = 0, Right = 1;
    public const int Bottom = 0, Top = 1;
    public const int RadialBottom = 0, RadialRight = 1, RadialTop = 2, RadialLeft = 3;
}

/// <summary>
/// Draws a sprite (or a solid colour without one) in its rect: stretched, nine-sliced, or partly filled
/// horizontally, vertically or radially. Rounded solid sprites always keep their corners round.
/// </summary>
public sealed class Image : Graphic
{
    [SerializeField] Sprite? m_sprite;
    [SerializeField] ImageType m_type = ImageType.Simple;
    [SerializeField] FillMethod m_fillMethod = FillMethod.Radial360;
    [SerializeField] float m_fillAmount = 1f;
    [SerializeField] int m_fillOrigin;
    [SerializeField] bool m_fillClockwise = true;
    [SerializeField] bool m_fillCenter = true;
    [SerializeField] bool m_preserveAspect;
    [SerializeField] float m_pixelsPerUnitMultiplier = 1f;

    public Sprite? Sprite { get => m_sprite; set => m_sprite = value; }
    public ImageType Type { get => m_type; set => m_type = value; }
    public FillMethod FillMethod { get => m_fillMethod; set => m_fillMethod = value; }
    public float FillAmount { get => m_fillAmount; set => m_fillAmount = Mathf.Clamp01(value); }
    public int FillOrigin { get => m_fillOrigin; set => m_fillOrigin = value; }
    public bool FillClockwise { get => m_fillClockwise; set => m_fillClockwise = value; }

    /// <summary>Whether a sliced image draws its middle part.</summary>
    public bool FillCenter { get => m_fillCenter; set => m_fillCenter = value; }

    /// <summary>Simple and filled images keep the sprite's aspect ratio inside the rect, placed by the pivot.</summary>
    public bool PreserveAspect { get => m_preserveAspect; set => m_preserveAspect = value; }

    /// <summary>Scales sliced borders down (values above one) or up.</summary>
    public float PixelsPerUnitMultiplier { get => m_pixelsPerUnitMultiplier; set => m_pixelsPerUnitMultiplier = MathF.Max(0.01f, value); }

    /// <summary>Sizes the rect to the sprite's pixel size in canvas units.</summary>
    public void SetNativeSize()
    {
        if (m_sprite == null || m_sprite.Texture == null) return;
        float ppu = PixelsPerUnitRatio();
        var size = m_sprite.Rect.Size / ppu;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = size;
    }

    float PixelsPerUnitRatio()
    {
        float reference = Canvas?.ReferencePixelsPerUnit ?? 100f;
        return (m_sprite?.PixelsPerUnit ?? 100f) / reference * m_pixelsPerUnitMultiplier;
    }

    internal override void Populate(UiDrawList list, in UiNodeState state)
    {
        var color = FinalColor(state, Color);
        if (color.a <= 0f) return;
        var rect = RectTransform.Rect;
        if (rect.Width <= 0f || rect.Height <= 0f) return;
        var sprite = m_sprite;

        if (sprite != null && sprite.IsRounded)
        {
            if (m_type == ImageType.Filled && m_fillMethod == FillMethod.Radial360)
                RadialFill(list, state, color, rect, new Rect(0, 0, 1, 1), Sprite.RoundMask);
            else
                NineSlice(list, state, color, rect, RoundedBorder(sprite, rect), new Vector4(0.5f), new Rect(0, 0, 1, 1),
                    Sprite.RoundMask, true, FillClip(rect));
            return;
        }

        var texture = sprite?.Texture;
        var uv = sprite?.TextureRect ?? new Rect(0, 0, 1, 1);
        switch (m_type)
        {
            case ImageType.Sliced when sprite != null && sprite.Texture != null && sprite.Border != Vector4.Zero:
            {
                float ppu = PixelsPerUnitRatio();
                var tex = sprite.Texture;
                var uvBorder = new Vector4(sprite.Border.X / tex.Width, sprite.Border.Y / tex.Height, sprite.Border.Z / tex.Width, sprite.Border.W / tex.Height);
                NineSlice(list, state, color, rect, sprite.Border / ppu, uvBorder, uv, texture, m_fillCenter, null);
                break;
            }
            case ImageType.Filled:
            {
                rect = AspectRect(rect, sprite);
                if (m_fillAmount <= 0f) break;
                if (m_fillMethod == FillMethod.Radial360) RadialFill(list, state, color, rect, uv, texture);
                else list.AddLocalQuad(state, this, ClipToRect(rect, FillClip(rect)!.Value), rect, uv, color, texture);
                break;
            }
            default:
                rect = m_type == ImageType.Simple ? AspectRect(rect, sprite) : rect;
                list.AddLocalQuad(state, this, rect, rect, uv, color, texture);
                break;
        }
    }

    static Vector4 RoundedBorder(Sprite sprite, Rect rect)
    {
        float r = MathF.Min(sprite.CornerRadius, MathF.Min(rect.Width, rect.Height) * 0.5f);
        return new Vector4(r);
    }

    /// <summary>The part of the rect a horizontal or vertical fill shows; null when nothing clips.</summary>
    Rect? FillClip(Rect rect)
    {
        if (m_type != ImageType.Filled || m_fillMethod == FillMethod.Radial360) return null;
        float a = m_fillAmount;
        if (m_fillMethod == FillMethod.Horizontal)
        {
            float w = rect.Width * a;
            return m_fillOrigin == 1 ? new Rect(rect.XMax - w, rect.Y, w, rect.Height) : new Rect(rect.X, rect.Y, w, rect.Height);
        }
        float h = rect.Height * a;
        return m_fillOrigin == 1 ? new Rect(rect.X, rect.YMax - h, rect.Width, h) : new Rect(rect.X, rect.Y, rect.Width, h);
    }

    static Rect ClipToRect(Rect r, Rect clip) =>
        Rect.MinMaxRect(MathF.Max(r.XMin, clip.XMin), MathF.Max(r.YMin, clip.YMin), MathF.Min(r.XMax, clip.XMax), MathF.Min(r.YMax, clip.YMax));

    Rect AspectRect(Rect rect, Sprite? sprite)
    {
        if (!m_preserveAspect || sprite == null || sprite.Texture == null || sprite.Rect.Height <= 0f) return rect;
        float spriteAspect = sprite.Rect.Width / sprite.Rect.Height;
        float rectAspect = rect.Width / rect.Height;
        var pivot = RectTransform.Pivot;
        if (rectAspect > spriteAspect)
        {
            float w = rect.Height * spriteAspect;
            return new Rect(rect.X + (rect.Width - w) * pivot.X, rect.Y, w, rect.Height);
        }
        float h = rect.Width / spriteAspect;
        return new Rect(rect.X, rect.Y + (rect.Height - h) * pivot.Y, rect.Width, h);
    }

    /// <summary>Nine quads; <paramref name="border"/> in local units and <paramref name="uvBorder"/> in texture units (left, bottom, right, top).</summary>
    void NineSlice(UiDrawList list, in UiNodeState state, Color color, Rect rect, Vector4 border, Vector4 uvBorder, Rect uv,
        ISpriteTexture? texture, bool center, Rect? clip)
    {
        // Borders wider than the rect shrink in proportion, as the corners must meet.
        float sx = border.X + border.Z > rect.Width && border.X + border.Z > 0f ? rect.Width / (border.X + border.Z) : 1f;
        float sy = border.Y + border.W > rect.Height && border.Y + border.W > 0f ? rect.Height / (border.Y + border.W) : 1f;
        Span<float> xs = stackalloc float[] { rect.XMin, rect.XMin + border.X * sx, rect.XMax - border.Z * sx, rect.XMax };
        Span<float> ys = stackalloc float[] { rect.YMin, rect.YMin + border.Y * sy, rect.YMax - border.W * sy, rect.YMax };
        Span<float> us = stackalloc float[] { uv.XMin, uv.XMin + uvBorder.X, uv.XMax - uvBorder.Z, uv.XMax };
        Span<float> vs = stackalloc float[] { uv.YMin, uv.YMin + uvBorder.Y, uv.YMax - uvBorder.W, uv.YMax };
        for (int j = 0; j < 3; j++)
        for (int i = 0; i < 3; i++)
        {
            if (i == 1 && j == 1 && !center) continue;
            var cell = Rect.MinMaxRect(xs[i], ys[j], xs[i + 1], ys[j + 1]);
            var cellUv = Rect.MinMaxRect(us[i], vs[j], us[i + 1], vs[j + 1]);
            var shown = clip.HasValue ? ClipToRect(cell, clip.Value) : cell;
            if (shown.Width <= 1e-5f || shown.Height <= 1e-5f) continue;
            list.AddLocalQuad(state, this, shown, cell, cellUv, color, texture);
        }
    }

    /// <summary>A pie of the rect around its centre, as triangles split at the rect's corners.</summary>
    void RadialFill(UiDrawList list, in UiNodeState state, Color color, Rect rect, Rect uv, ISpriteTexture? texture)
    {
        float amount = m_fillAmount;
        if (amount <= 0f) return;
        if (amount >= 1f)
        {
            list.AddLocalQuad(state, this, rect, rect, uv, color, texture);
            return;
        }
        float start = (m_fillOrigin & 3) switch
        {
            RadialRight => 0f,
            RadialTop => MathF.PI * 0.5f,
            RadialLeft => MathF.PI,
            _ => -MathF.PI * 0.5f,
        };
        float dir = m_fillClockwise ? -1f : 1f;
        float sweep = amount * MathF.Tau;
        var c = rect.Center;
        float hw = rect.Width * 0.5f, hh = rect.Height * 0.5f;

        Span<float> cuts = stackalloc float[6];
        int n = 0;
        cuts[n++] = 0f;
        float cornerAngle = MathF.Atan2(hh, hw);
        Span<float> corners = stackalloc float[] { cornerAngle, MathF.PI - cornerAngle, MathF.PI + cornerAngle, MathF.Tau - cornerAngle };
        foreach (float corner in corners)
        {
            // Distance along the sweep from the start to this corner.
            float along = Mathf.Repeat((corner - start) * dir, MathF.Tau);
            if (along > 1e-5f && along < sweep - 1e-5f) cuts[n++] = along;
        }
        cuts[..n].Sort();
        var points = new List<Vector2>(n + 1);
        for (int i = 0; i < n; i++) points.Add(Boundary(c, hw, hh, start + dir * cuts[i]));
        points.Add(Boundary(c, hw, hh, start + dir * sweep));
        for (int i = 0; i + 1 < points.Count; i++)
            list.AddLocalTriangle(state, this, c, points[i], points[i + 1], rect, uv, color, texture);
    }

    const int RadialRight = 1, RadialTop = 2, RadialLeft = 3;

    static Vector2 Boundary(Vector2 c, float hw, float hh, float angle)
    {
        float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
        float tx = MathF.Abs(cos) > 1e-6f ? hw / MathF.Abs(cos) : float.MaxValue;
        float ty = MathF.Abs(sin) > 1e-6f ? hh / MathF.Abs(sin) : float.MaxValue;
        float t = MathF.Min(tx, ty);
        return new Vector2(c.X + cos * t, c.Y + sin * t);
    }
}

/// <summary>Draws a texture (or a solid colour without one) over its rect, with a rect of texture coordinates.</summary>
public sealed class RawImage : Graphic
{
    [SerializeField] ISpriteTexture? m_texture;
    [SerializeField] Rect m_uvRect = new(0, 0, 1, 1);

    public ISpriteTexture? Texture { get => m_texture; set => m_texture = value; }
    public Rect UvRect { get => m_uvRect; set => m_uvRect = value; }

    internal override void Populate(UiDrawList list, in UiNodeState state)
    {
        var color = FinalColor(state, Color);
        if (color.a <= 0f) return;
        var rect = RectTransform.Rect;
        if (rect.Width <= 0f || rect.Height <= 0f) return;
        list.AddLocalQuad(state, this, rect, rect, m_uvRect, color, m_texture);
    }
}
