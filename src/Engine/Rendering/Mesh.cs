using System.Numerics;

namespace Merivane.Engine.Rendering;

/// <summary>The vertex streams of a mesh, for renderers that upload only what changed.</summary>
public enum MeshChannel { Vertices, Normals, Colors, UV, Triangles }

/// <summary>
/// Triangle mesh kept in CPU arrays. Front faces wind clockwise seen from outside, so a face normal is
/// Cross(b - a, c - a). The arrays handed out are the mesh's own (no copies, so per-frame edits stay cheap):
/// after changing one in place, assign it back or call <see cref="MarkModified"/> so renderers see the change.
/// </summary>
public sealed class Mesh : EngineObject
{
    const int ChannelCount = 5;

    Vector3[] m_vertices = Array.Empty<Vector3>();
    Vector3[] m_normals = Array.Empty<Vector3>();
    Color[] m_colors = Array.Empty<Color>();
    Vector2[] m_uv = Array.Empty<Vector2>();
    int[] m_triangles = Array.Empty<int>();
    Bounds m_bounds;
    int m_version;
    readonly int[] m_channelVersions = new int[ChannelCount];

    public Mesh() : this("Mesh") { }

    public Mesh(string name) => Name = name;

    /// <summary>Grows on every change of the vertex data or triangles.</summary>
    public int Version => m_version;

    /// <summary>The <see cref="Version"/> at which a channel last changed.</summary>
    public int GetChannelVersion(MeshChannel channel) => m_channelVersions[(int)channel];

    /// <summary>Hints that the mesh changes often (renderers keep it in a buffer meant for updates).</summary>
    public bool IsDynamic { get; private set; }

    public void MarkDynamic() => IsDynamic = true;

    public int VertexCount => m_vertices.Length;

    /// <summary>
    /// Positions. Giving a different count drops the attribute arrays that no longer match and the triangles
    /// that reach past the new end.
    /// </summary>
    public Vector3[] Vertices
    {
        get => m_vertices;
        set
        {
            value ??= Array.Empty<Vector3>();
            bool resized = value.Length != m_vertices.Length;
            m_vertices = value;
            Touch(MeshChannel.Vertices);
            if (!resized) return;
            if (m_normals.Length != 0 && m_normals.Length != value.Length) { m_normals = Array.Empty<Vector3>(); Touch(MeshChannel.Normals); }
            if (m_colors.Length != 0 && m_colors.Length != value.Length) { m_colors = Array.Empty<Color>(); Touch(MeshChannel.Colors); }
            if (m_uv.Length != 0 && m_uv.Length != value.Length) { m_uv = Array.Empty<Vector2>(); Touch(MeshChannel.UV); }
            if (m_triangles.Length != 0 && MaxIndex(m_triangles) >= value.Length)
            {
                Log.Warning($"Mesh {Name}: vertex count shrank to {value.Length}; its triangles were dropped");
                m_triangles = Array.Empty<int>();
                Touch(MeshChannel.Triangles);
            }
        }
    }

    /// <summary>One unit normal per vertex, or empty.</summary>
    public Vector3[] Normals
    {
        get => m_normals;
        set
        {
            if (!CheckLength(value?.Length ?? 0, "normals")) return;
            m_normals = value ?? Array.Empty<Vector3>();
            Touch(MeshChannel.Normals);
        }
    }

    /// <summary>One colour per vertex, or empty (drawn white).</summary>
    public Color[] Colors
    {
        get => m_colors;
        set
        {
            if (!CheckLength(value?.Length ?? 0, "colours")) return;
            m_colors = value ?? Array.Empty<Color>();
            Touch(MeshChannel.Colors);
        }
    }

    /// <summary>One texture coordinate per vertex, or empty.</summary>
    public Vector2[] UV
    {
        get => m_uv;
        set
        {
            if (!CheckLength(value?.Length ?? 0, "texture coordinates")) return;
            m_uv = value ?? Array.Empty<Vector2>();
            Touch(MeshChannel.UV);
        }
    }

    /// <summary>Vertex indices, three per triangle. Setting them recalculates the bounds.</summary>
    public int[] Triangles
    {
        get => m_triangles;
        set
        {
            value ??= Array.Empty<int>();
            if (value.Length % 3 != 0)
            {
                Log.Error($"Mesh {Name}: {value.Length} triangle indices is not a multiple of 3; ignored");
                return;
            }
            for (int i = 0; i < value.Length; i++)
            {
                if ((uint)value[i] >= (uint)m_vertices.Length)
                {
                    Log.Error($"Mesh {Name}: triangle index {value[i]} is outside the {m_vertices.Length} vertices; ignored");
                    return;
                }
            }
            m_triangles = value;
            Touch(MeshChannel.Triangles);
            RecalculateBounds();
        }
    }

    public int TriangleCount => m_triangles.Length / 3;

    /// <summary>Local-space box around the vertices, as of the last recalculation.</summary>
    public Bounds Bounds
    {
        get => m_bounds;
        set => m_bounds = value;
    }

    /// <summary>Empties every array.</summary>
    public void Clear()
    {
        m_vertices = Array.Empty<Vector3>();
        m_normals = Array.Empty<Vector3>();
        m_colors = Array.Empty<Color>();
        m_uv = Array.Empty<Vector2>();
        m_triangles = Array.Empty<int>();
        m_bounds = default;
        for (int c = 0; c < ChannelCount; c++) Touch((MeshChannel)c);
    }

    /// <summary>Tells renderers that arrays were edited in place.</summary>
    public void MarkModified(MeshChannel channel) => Touch(channel);

    public void MarkModified()
    {
        for (int c = 0; c < ChannelCount; c++) Touch((MeshChannel)c);
    }

    /// <summary>
    /// Smooth normals: each vertex gets the average of the faces that use it, weighted by the face's angle at the
    /// vertex (so how a surface happens to be split into triangles does not tilt it). Vertices split along a seam
    /// keep separate normals, as their indices differ.
    /// </summary>
    public void RecalculateNormals()
    {
        var normals = m_normals.Length == m_vertices.Length ? m_normals : new Vector3[m_vertices.Length];
        Array.Clear(normals);
        var v = m_vertices;
        var t = m_triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            var ab = v[b] - v[a];
            var ac = v[c] - v[a];
            var bc = v[c] - v[b];
            var face = Vector3.Cross(ab, ac);
            float len = face.Length();
            if (len < 1e-20f) continue;
            face /= len;
            normals[a] += face * Angle(ab, ac);
            normals[b] += face * Angle(-ab, bc);
            normals[c] += face * Angle(-ac, -bc);
        }
        for (int i = 0; i < normals.Length; i++)
        {
            float len = normals[i].Length();
            normals[i] = len > 1e-20f ? normals[i] / len : Vector3.UnitY;
        }
        m_normals = normals;
        Touch(MeshChannel.Normals);
    }

    public void RecalculateBounds()
    {
        var v = m_vertices;
        if (v.Length == 0)
        {
            m_bounds = default;
            return;
        }
        Vector3 min = v[0], max = v[0];
        for (int i = 1; i < v.Length; i++)
        {
            min = Vector3.Min(min, v[i]);
            max = Vector3.Max(max, v[i]);
        }
        m_bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>An independent copy with its own arrays.</summary>
    public Mesh Copy()
    {
        var copy = new Mesh(Name)
        {
            m_vertices = (Vector3[])m_vertices.Clone(),
            m_normals = (Vector3[])m_normals.Clone(),
            m_colors = (Color[])m_colors.Clone(),
            m_uv = (Vector2[])m_uv.Clone(),
            m_triangles = (int[])m_triangles.Clone(),
            m_bounds = m_bounds,
            IsDynamic = IsDynamic,
        };
        copy.MarkModified();
        return copy;
    }

    bool CheckLength(int length, string what)
    {
        if (length == 0 || length == m_vertices.Length) return true;
        Log.Error($"Mesh {Name}: {length} {what} for {m_vertices.Length} vertices; ignored");
        return false;
    }

    void Touch(MeshChannel channel)
    {
        m_version++;
        m_channelVersions[(int)channel] = m_version;
    }

    static float Angle(Vector3 a, Vector3 b) => MathF.Atan2(Vector3.Cross(a, b).Length(), Vector3.Dot(a, b));

    static int MaxIndex(int[] indices)
    {
        int max = -1;
        foreach (int i in indices) if (i > max) max = i;
        return max;
    }
}
