namespace Merivane.Engine.Rendering;

/// <summary>
/// How a surface is drawn: a shader by name, a main colour and named float and colour properties.
/// Shaders the desktop renderer knows: "Lit" (the default; one directional light plus ambient) and "Unlit".
/// </summary>
public sealed class Material : EngineObject
{
    public const string LitShader = "Lit";
    public const string UnlitShader = "Unlit";

    /// <summary>The property name of the main colour.</summary>
    public const string ColorProperty = "_Color";

    /// <summary>Shininess 0..1 of the highlight (lit shader).</summary>
    public const string GlossinessProperty = "_Glossiness";

    /// <summary>Strength 0..1 of the highlight (lit shader).</summary>
    public const string SpecularProperty = "_Specular";

    /// <summary>Render queues from this one up are drawn after opaque ones, back to front, without depth writes.</summary>
    public const int TransparentQueue = 2500;
    public const int DefaultQueue = 2000;

    readonly Dictionary<string, float> m_floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Color> m_colors = new(StringComparer.Ordinal);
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
        ShaderName = source.ShaderName;
        Name = source.Name;
        RenderQueue = source.RenderQueue;
        foreach (var (k, v) in source.m_floats) m_floats[k] = v;
        foreach (var (k, v) in source.m_colors) m_colors[k] = v;
    }

    public string ShaderName { get; set; }

    public int RenderQueue { get; set; } = DefaultQueue;

    public bool IsTransparent => RenderQueue >= TransparentQueue;

    /// <summary>Grows whenever a property changes.</summary>
    public int Version => m_version;

    /// <summary>The main colour (the "_Color" property).</summary>
    public Color Color
    {
        get => m_colors[ColorProperty];
        set => SetColor(ColorProperty, value);
    }

    public void SetFloat(string name, float value)
    {
        m_floats[name] = value;
        m_version++;
    }

    /// <summary>The float property, or 0 when it was never set.</summary>
    public float GetFloat(string name) => m_floats.TryGetValue(name, out var v) ? v : 0f;

    public float GetFloat(string name, float fallback) => m_floats.TryGetValue(name, out var v) ? v : fallback;

    public void SetColor(string name, Color value)
    {
        m_colors[name] = value;
        m_version++;
    }

    /// <summary>The colour property, or clear black when it was never set.</summary>
    public Color GetColor(string name) => m_colors.TryGetValue(name, out var v) ? v : Color.Clear;

    public bool HasProperty(string name) => m_floats.ContainsKey(name) || m_colors.ContainsKey(name);

    public IEnumerable<string> FloatPropertyNames => m_floats.Keys;
    public IEnumerable<string> ColorPropertyNames => m_colors.Keys;

    /// <summary>The renderer that made this material as its own instance (null for a shared one).</summary>
    internal Renderer? InstanceOwner { get; set; }
}
