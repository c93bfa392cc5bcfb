using System.Numerics;

namespace Merivane.Engine.Rendering;

/// <summary>
/// How a surface is drawn: a shader by name and named float, colour, vector and texture properties.
/// Shaders the desktop renderer knows (unknown names draw as "Lit"):
/// <list type="bullet">
/// <item>"Lit" (the default): one directional light plus ambient; "_Color" × "_MainTex" × vertex colour,
/// highlight from "_Glossiness" and "_Specular".</item>
/// <item>"Unlit": "_Color" × "_MainTex" × vertex colour, no light.</item>
/// <item>"Cutout": lit, and pixels whose alpha is below "_Cutoff" (default 0.5) are dropped.</item>
/// <item>"CrossFade": lit; two looks, "_Color"/"_MainTex" and "_Color2"/"_MainTex2", mixed by "_Blend"
/// (0 the first, 1 the second): raw dough turning baked.</item>
/// <item>"ProjectedOverlay": lit; "_MainTex" laid over the surface from above, in world x and z: a world point
/// (x, z) is turned by "_OverlayRotation" degrees about y, divided by "_OverlayScale" (a vector, x and y) and moved
/// by "_OverlayOffset" (x and y) to get its texture coordinate; outside 0..1 nothing is drawn, and it fades out on
/// surfaces that do not face up (upright sides show none of it). Meant as an extra
/// (overlay) material over a surface.</item>
/// <item>"HeightFog": lit, then mixed towards "_FogColor" the lower the world height between "_FogTop" (clear)
/// and "_FogBottom" (the fog colour's alpha).</item>
/// <item>"DottedLine": unlit round dots along the texture's u coordinate, "_DotSpacing" apart (in u units),
/// "_DotSize" the dot diameter as a share of the line's width; for line renderers.</item>
/// <item>"Sprite": unlit, "_Color" × "_MainTex" × vertex colour, both sides drawn; for sprite renderers and particles.</item>
/// </list>
/// Materials at <see cref="TransparentQueue"/> and above are alpha blended, drawn after opaque ones back to front.
/// </summary>
public sealed class Material : EngineObject
{
    public const string LitShader = "Lit";
    public const string UnlitShader = "Unlit";
    public const string CutoutShader = "Cutout";
    public const string CrossFadeShader = "CrossFade";
    public const string ProjectedOverlayShader = "ProjectedOverlay";
    public const string HeightFogShader = "HeightFog";
    public const string DottedLineShader = "DottedLine";
    public const string SpriteShader = "Sprite";

    /// <summary>Marks the figure in the stencil (draws no colour); tests depth by "_ZTest".</summary>
    public const string OutlineMaskShader = "MeshOutline/OutlineMask";

    /// <summary>
    /// Draws the figure grown by "_OutlineWidth" along its smoothed normals (the fourth texture-coordinate set, or the
    /// vertex normal where that is zero) in "_OutlineColor", only outside the mask's mark; tests depth by "_ZTest".
    /// </summary>
    public const string OutlineFillShader = "MeshOutline/OutlineFill";

    public const string OutlineColorProperty = "_OutlineColor";
    public const string OutlineWidthProperty = "_OutlineWidth";

    /// <summary>A depth comparison code: 4 less or equal, 5 greater, 8 always (as the outline shaders read it).</summary>
    public const string ZTestProperty = "_ZTest";

    /// <summary>The property name of the main colour.</summary>
    public const string ColorProperty = "_Color";

    /// <summary>The main texture (white when unset).</summary>
    public const string MainTextureProperty = "_MainTex";

    /// <summary>Shininess 0..1 of the highlight (lit shaders).</summary>
    public const string GlossinessProperty = "_Glossiness";

    /// <summary>Strength 0..1 of the highlight (lit shaders).</summary>
    public const string SpecularProperty = "_Specular";

    /// <summary>Strength 0..1 of a wet coat's mirror of the overhead light (lit shaders): glaze shines from above.</summary>
    public const string CoatProperty = "_Coat";

    /// <summary>Alpha below which the cut-out shader drops a pixel.</summary>
    public const string CutoffProperty = "_Cutoff";

    /// <summary>The second look of the cross-fade shader, and the mix between the two.</summary>
    public const string SecondColorProperty = "_Color2";
    public const string SecondTextureProperty = "_MainTex2";
    public const string BlendProperty = "_Blend";

    public const string OverlayScaleProperty = "_OverlayScale";
    public const string OverlayOffsetProperty = "_OverlayOffset";
    public const string OverlayRotationProperty = "_OverlayRotation";

    public const string FogColorProperty = "_FogColor";
    public const string FogTopProperty = "_FogTop";
    public const string FogBottomProperty = "_FogBottom";

    public const string DotSpacingProperty = "_DotSpacing";
    public const string DotSizeProperty = "_DotSize";

    /// <summary>Which faces are skipped: 0 none (both sides drawn), 1 front, 2 back (the default).</summary>
    public const string CullProperty = "_Cull";

    /// <summary>Render queues from this one up are drawn after opaque ones, back to front, without depth writes.</summary>
    public const int TransparentQueue = 2500;
    public const int DefaultQueue = 2000;
    public const int AlphaTestQueue = 2450;
    public const int TransparentDefaultQueue = 3000;

    readonly Dictionary<string, float> m_floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Color> m_colors = new(StringComparer.Ordinal);
    readonly Dictionary<string, Vector4> m_vectors = new(StringComparer.Ordinal);
    readonly Dictionary<string, Texture?> m_textures = new(StringComparer.Ordinal);
    readonly Dictionary<string, (Vector2 scale, Vector2 offset)> m_textureTransforms = new(StringComparer.Ordinal);
    int m_version;

    public Material() : this(LitShader) { }

    public Material(string shaderName)
    {
        ShaderName = shaderName;
        Name = "Material";
        m_colors[ColorProperty] = Color.White;
    }

    /// <summary>A copy of another material's shader and properties.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        ShaderName = source.ShaderName;
        Name = source.Name;
        RenderQueue = source.RenderQueue;
        CopyPropertiesFromMaterial(source);
    }

    public string ShaderName { get; set; }

    public int RenderQueue { get; set; } = DefaultQueue;

    public bool IsTransparent => RenderQueue >= TransparentQueue;

    /// <summary>Grows whenever a property changes.</summary>
    public int Version => m_version;

    /// <summary>The main colour (the "_Color" property).</summary>
    public Color Color
    {
        get => m_colors.TryGetValue(ColorProperty, out var c) ? c : Color.White;
        set => SetColor(ColorProperty, value);
    }

    /// <summary>The main texture (the "_MainTex" property).</summary>
    public Texture? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    public Vector2 MainTextureScale
    {
        get => GetTextureScale(MainTextureProperty);
        set => SetTextureScale(MainTextureProperty, value);
    }

    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(MainTextureProperty);
        set => SetTextureOffset(MainTextureProperty, value);
    }

    public void SetFloat(string name, float value)
    {
        m_floats[name] = value;
        m_version++;
    }

    /// <summary>The float property, or 0 when it was never set.</summary>
    public float GetFloat(string name) => m_floats.TryGetValue(name, out var v) ? v : 0f;

    public float GetFloat(string name, float fallback) => m_floats.TryGetValue(name, out var v) ? v : fallback;

    public void SetInt(string name, int value) => SetFloat(name, value);
    public int GetInt(string name) => (int)MathF.Round(GetFloat(name));

    public void SetColor(string name, Color value)
    {
        m_colors[name] = value;
        m_version++;
    }

    /// <summary>The colour property, or clear black when it was never set.</summary>
    public Color GetColor(string name) => m_colors.TryGetValue(name, out var v) ? v : Color.Clear;

    public void SetVector(string name, Vector4 value)
    {
        m_vectors[name] = value;
        m_version++;
    }

    /// <summary>The vector property, or zero when it was never set.</summary>
    public Vector4 GetVector(string name) => m_vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;

    public Vector4 GetVector(string name, Vector4 fallback) => m_vectors.TryGetValue(name, out var v) ? v : fallback;

    public void SetTexture(string name, Texture? value)
    {
        m_textures[name] = value;
        m_version++;
    }

    /// <summary>The texture property, or null when unset (or destroyed).</summary>
    public Texture? GetTexture(string name) => m_textures.TryGetValue(name, out var t) && t is { IsAlive: true } ? t : null;

    public void SetTextureScale(string name, Vector2 scale)
    {
        m_textureTransforms[name] = (scale, GetTextureOffset(name));
        m_version++;
    }

    public void SetTextureOffset(string name, Vector2 offset)
    {
        m_textureTransforms[name] = (GetTextureScale(name), offset);
        m_version++;
    }

    public Vector2 GetTextureScale(string name) => m_textureTransforms.TryGetValue(name, out var t) ? t.scale : Vector2.One;
    public Vector2 GetTextureOffset(string name) => m_textureTransforms.TryGetValue(name, out var t) ? t.offset : Vector2.Zero;

    public bool HasProperty(string name) =>
        m_floats.ContainsKey(name) || m_colors.ContainsKey(name) || m_vectors.ContainsKey(name) || m_textures.ContainsKey(name);

    public bool HasFloat(string name) => m_floats.ContainsKey(name);
    public bool HasColor(string name) => m_colors.ContainsKey(name);
    public bool HasVector(string name) => m_vectors.ContainsKey(name);
    public bool HasTexture(string name) => m_textures.ContainsKey(name);

    public IEnumerable<string> FloatPropertyNames => m_floats.Keys;
    public IEnumerable<string> ColorPropertyNames => m_colors.Keys;
    public IEnumerable<string> VectorPropertyNames => m_vectors.Keys;
    public IEnumerable<string> TexturePropertyNames => m_textures.Keys;

    /// <summary>Takes over every property of another material (the shader and queue stay).</summary>
    public void CopyPropertiesFromMaterial(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        foreach (var (k, v) in source.m_floats) m_floats[k] = v;
        foreach (var (k, v) in source.m_colors) m_colors[k] = v;
        foreach (var (k, v) in source.m_vectors) m_vectors[k] = v;
        foreach (var (k, v) in source.m_textures) m_textures[k] = v;
        foreach (var (k, v) in source.m_textureTransforms) m_textureTransforms[k] = v;
        m_version++;
    }

    /// <summary>
    /// Sets this material's floats, colours, vectors and texture scales and offsets between those of
    /// <paramref name="start"/> (t = 0) and <paramref name="end"/> (t = 1), t clamped to 0..1. A property only one
    /// of them has is blended from (or towards) this material's own value. Textures, the shader and the queue are
    /// left as they are.
    /// </summary>
    public void Lerp(Material start, Material end, float t)
    {
        ArgumentNullException.ThrowIfNull(start);
        ArgumentNullException.ThrowIfNull(end);
        t = Mathf.Clamp01(t);
        foreach (var name in Union(start.m_floats.Keys, end.m_floats.Keys))
        {
            float own = GetFloat(name);
            m_floats[name] = Mathf.Lerp(start.GetFloat(name, own), end.GetFloat(name, own), t);
        }
        foreach (var name in Union(start.m_colors.Keys, end.m_colors.Keys))
        {
            var own = m_colors.TryGetValue(name, out var c) ? c : Color.Clear;
            var a = start.m_colors.TryGetValue(name, out var ca) ? ca : own;
            var b = end.m_colors.TryGetValue(name, out var cb) ? cb : own;
            m_colors[name] = Color.Lerp(a, b, t);
        }
        foreach (var name in Union(start.m_vectors.Keys, end.m_vectors.Keys))
        {
            var own = GetVector(name);
            m_vectors[name] = Vector4.Lerp(start.GetVector(name, own), end.GetVector(name, own), t);
        }
        foreach (var name in Union(start.m_textureTransforms.Keys, end.m_textureTransforms.Keys))
        {
            var scale = Vector2.Lerp(start.GetTextureScale(name), end.GetTextureScale(name), t);
            var offset = Vector2.Lerp(start.GetTextureOffset(name), end.GetTextureOffset(name), t);
            m_textureTransforms[name] = (scale, offset);
        }
        m_version++;
    }

    // Materialised: start or end may be this very material, whose dictionaries the loops write.
    static List<string> Union(IEnumerable<string> a, IEnumerable<string> b)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var list = new List<string>();
        foreach (var k in a) if (seen.Add(k)) list.Add(k);
        foreach (var k in b) if (seen.Add(k)) list.Add(k);
        return list;
    }

    /// <summary>The renderer that made this material as its own instance (null for a shared one).</summary>
    internal Renderer? InstanceOwner { get; set; }
}
