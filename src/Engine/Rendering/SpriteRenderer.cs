using System.Numerics;
using Merivane.Engine.Animation;
using Merivane.Engine.UI;

namespace Merivane.Engine.Rendering;

/// <summary>The materials renderers use when none is assigned; shared, made on first use.</summary>
public static class DefaultMaterials
{
    static Material? s_sprite, s_particle, s_line;
    static Texture2D? s_softDot;

    static DefaultMaterials() => StaticReset.Register(() => { s_sprite = s_particle = s_line = null; s_softDot = null; });

    /// <summary>Unlit, alpha blended, both sides: sprites.</summary>
    public static Material Sprite => s_sprite ??= Blended("Sprite-Default", null);

    /// <summary>Unlit, alpha blended soft round dots: particles.</summary>
    public static Material Particle => s_particle ??= Blended("Particle-Default", SoftDot);

    /// <summary>Unlit, alpha blended, coloured by the line's vertex colours.</summary>
    public static Material Line => s_line ??= Blended("Line-Default", null);

    /// <summary>A white disc fading out towards its edge.</summary>
    public static Texture2D SoftDot => s_softDot ??= MakeSoftDot();

    static Material Blended(string name, Texture? texture)
    {
        var m = new Material(Material.SpriteShader) { Name = name, RenderQueue = Material.TransparentDefaultQueue };
        m.SetFloat(Material.CullProperty, 0f);
        if (texture != null) m.MainTexture = texture;
        return m;
    }

    static Texture2D MakeSoftDot()
    {
        const int size = 64;
        var t = new Texture2D(size, size) { Name = "SoftDot" };
        var pixels = t.GetRawPixels();
        float r = size * 0.5f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float dx = (x + 0.5f - r) / r, dy = (y + 0.5f - r) / r;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            // A solid middle with a smooth falloff: reads as a round crumb, not a fuzzy blob.
            float a = Mathf.Clamp01((1f - d) / 0.35f);
            a = a * a * (3f - 2f * a);
            pixels[y * size + x] = new Color32(255, 255, 255, (byte)MathF.Round(a * 255f));
        }
        t.Apply();
        return t;
    }
}

/// <summary>
/// Draws a sprite as a flat quad in the object's XY plane, facing -Z (towards a camera that looks along +Z),
/// sized by the sprite's rect over its pixels per unit and placed around its pivot, tinted by <see cref="Color"/>.
/// </summary>
public sealed class SpriteRenderer : Renderer, IColorTarget
{
    [SerializeField] Sprite? m_sprite;
    [SerializeField] Color m_color = Color.White;
    [SerializeField] bool m_flipX, m_flipY;

    readonly Mesh m_quad = new("Sprite Quad");
    Sprite? m_builtSprite;
    Color m_builtColor;
    bool m_builtFlipX, m_builtFlipY;
    bool m_built;

    public Sprite? Sprite { get => m_sprite; set => m_sprite = value; }

    /// <summary>The tint, multiplied with the material's colour; animations and tweens may drive it.</summary>
    public Color Color { get => m_color; set => m_color = value; }

    public bool FlipX { get => m_flipX; set => m_flipX = value; }
    public bool FlipY { get => m_flipY; set => m_flipY = value; }

    protected override Material? DefaultMaterial => DefaultMaterials.Sprite;

    /// <summary>The sprite's texture; a solid sprite draws its round mask (rounded) or plain white.</summary>
    public override ISpriteTexture? TextureOverride =>
        m_sprite == null ? null : m_sprite.Texture ?? (m_sprite.IsRounded ? Sprite.RoundMask : Texture2D.WhiteTexture);

    /// <summary>The quad's size in local units.</summary>
    public Vector2 Size => m_sprite == null ? Vector2.Zero : m_sprite.Rect.Size / m_sprite.PixelsPerUnit;

    public override Bounds Bounds
    {
        get
        {
            if (m_sprite == null) return new Bounds(Transform.Position, Vector3.Zero);
            Rebuild();
            return TransformBounds(m_quad.Bounds, Transform.LocalToWorldMatrix);
        }
    }

    public override bool GetDrawData(Camera camera, out Mesh mesh, out Matrix4x4 localToWorld)
    {
        mesh = m_quad;
        localToWorld = Transform.LocalToWorldMatrix;
        if (m_sprite == null || !m_sprite.IsAlive) return false;
        Rebuild();
        return true;
    }

    void Rebuild()
    {
        var sprite = m_sprite!;
        if (m_built && ReferenceEquals(sprite, m_builtSprite) && m_builtColor == m_color && m_builtFlipX == m_flipX && m_builtFlipY == m_flipY) return;
        var size = Size;
        var min = -sprite.Pivot * size;
        var max = min + size;
        if (m_flipX) (min.X, max.X) = (-max.X, -min.X);
        if (m_flipY) (min.Y, max.Y) = (-max.Y, -min.Y);
        var uv = sprite.TextureRect;
        float u0 = m_flipX ? uv.XMax : uv.X, u1 = m_flipX ? uv.X : uv.XMax;
        float v0 = m_flipY ? uv.YMax : uv.Y, v1 = m_flipY ? uv.Y : uv.YMax;
        if (m_quad.VertexCount != 4)
        {
            m_quad.MarkDynamic();
            m_quad.Vertices = new Vector3[4];
            m_quad.Normals = new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ };
            m_quad.UV = new Vector2[4];
            m_quad.Colors = new Color[4];
            // Clockwise seen from -Z: bottom-left, top-left, top-right, bottom-right.
            m_quad.Triangles = new[] { 0, 1, 2, 0, 2, 3 };
        }
        var v = m_quad.Vertices;
        v[0] = new Vector3(min.X, min.Y, 0); v[1] = new Vector3(min.X, max.Y, 0);
        v[2] = new Vector3(max.X, max.Y, 0); v[3] = new Vector3(max.X, min.Y, 0);
        m_quad.Vertices = v;
        var t = m_quad.UV;
        t[0] = new Vector2(u0, v0); t[1] = new Vector2(u0, v1); t[2] = new Vector2(u1, v1); t[3] = new Vector2(u1, v0);
        m_quad.UV = t;
        var c = m_quad.Colors;
        Array.Fill(c, m_color);
        m_quad.Colors = c;
        m_quad.RecalculateBounds();
        m_builtSprite = sprite;
        m_builtColor = m_color;
        m_builtFlipX = m_flipX;
        m_builtFlipY = m_flipY;
        m_built = true;
    }
}
