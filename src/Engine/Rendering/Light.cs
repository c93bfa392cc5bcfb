namespace Merivane.Engine.Rendering;

public enum LightType { Directional }

/// <summary>A light. Directional lights shine along their transform's forward.</summary>
public sealed class Light : Behaviour
{
    [SerializeField] LightType m_type = LightType.Directional;
    [SerializeField] Color m_color = Color.White;
    [SerializeField] float m_intensity = 1f;
    [SerializeField] int m_cullingMask = -1;

    public LightType Type { get => m_type; set => m_type = value; }
    public Color Color { get => m_color; set => m_color = value; }
    public float Intensity { get => m_intensity; set => m_intensity = Math.Max(0f, value); }

    /// <summary>Layers lit, one bit per layer; -1 is every layer.</summary>
    public int CullingMask { get => m_cullingMask; set => m_cullingMask = value; }

    /// <summary>The direction the light travels, in world space.</summary>
    public System.Numerics.Vector3 Direction => Transform.Forward;

    internal protected override void OnEngineEnable() => RenderWorld.Add(this);
    internal protected override void OnEngineDisable() => RenderWorld.Remove(this);
    internal protected override void OnEngineDestroy() => RenderWorld.Remove(this);
}

/// <summary>Scene-wide lighting settings.</summary>
public static class RenderSettings
{
    static readonly Color s_defaultAmbient = new(0.21f, 0.23f, 0.26f, 1f);

    static RenderSettings() => StaticReset.Register(() => AmbientLight = s_defaultAmbient);

    /// <summary>Light that reaches every surface from all sides.</summary>
    public static Color AmbientLight { get; set; } = s_defaultAmbient;
}
