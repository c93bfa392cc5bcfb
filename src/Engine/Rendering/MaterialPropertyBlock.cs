namespace Merivane.Engine.Rendering;

/// <summary>Shader property names as small numbers, resolved once and the same for the whole run.</summary>
public static class ShaderIds
{
    static readonly object s_gate = new();
    static readonly Dictionary<string, int> s_ids = new(StringComparer.Ordinal);
    static readonly List<string> s_names = new();

    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (s_gate)
        {
            if (s_ids.TryGetValue(name, out int id)) return id;
            id = s_names.Count;
            s_names.Add(name);
            s_ids[name] = id;
            return id;
        }
    }

    /// <summary>The property name of an id, or null for an id never given out.</summary>
    public static string? NameOf(int id)
    {
        lock (s_gate) return id >= 0 && id < s_names.Count ? s_names[id] : null;
    }
}

/// <summary>
/// Values that one draw uses instead of its material's (colour, width), so many objects can share a material and
/// still differ. Setting a value that is already there allocates nothing.
/// </summary>
public sealed class MaterialPropertyBlock
{
    readonly Dictionary<int, float> m_floats = new();
    readonly Dictionary<int, Color> m_colors = new();

    public bool IsEmpty => m_floats.Count == 0 && m_colors.Count == 0;

    public void SetFloat(int id, float value) => m_floats[id] = value;

    public void SetFloat(string name, float value) => SetFloat(ShaderIds.PropertyToID(name), value);

    public void SetColor(int id, Color value) => m_colors[id] = value;

    public void SetColor(string name, Color value) => SetColor(ShaderIds.PropertyToID(name), value);

    public bool TryGetFloat(int id, out float value) => m_floats.TryGetValue(id, out value);

    public bool TryGetColor(int id, out Color value) => m_colors.TryGetValue(id, out value);

    public float GetFloat(int id) => m_floats.TryGetValue(id, out var v) ? v : 0f;

    public Color GetColor(int id) => m_colors.TryGetValue(id, out var v) ? v : Color.Clear;

    public void Clear()
    {
        m_floats.Clear();
        m_colors.Clear();
    }
}
