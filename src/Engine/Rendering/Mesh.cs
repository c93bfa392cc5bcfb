using System.Numerics;

namespace Merivane.Engine.Rendering;

/// <summary>The vertex streams of a mesh, for renderers that upload only what changed.</summary>
public enum MeshChannel { Vertices, Normals, Colors, UV, Triangles, UV4 }

/// <summary>
/// Triangle mesh kept in CPU arrays. Front faces wind clockwise seen from outside, so a face normal is
/// Cross(b - a, c - a). The arrays handed out are the mesh's own (no copies, so per-frame edits stay cheap):
/// after changing one in place, assign it back or call <see cref="MarkModified"/> so renderers see the change.
/// A mesh may hold several sub-meshes (index ranges drawn with their own materials); <see cref="Triangles"/>
/// is all of them one after another.
/// </summary>
public sealed class Mesh : EngineObject
{
    const int ChannelCount = 6;

    Vector3[] m_vertices = Array.Empty<Vector3>();
    Vector3[] m_normals = Array.Empty<Vector3>();
    Color[] m_colors = Array.Empty<Color>();
    Vector2[] m_uv = Array.Empty<Vector2>();
    Vector3[] m_uv4 = Array.Empty<Vector3>();
    int[] m_triangles = Array.Empty<int>();
    // Sub-mesh i is m_triangles[m_subStarts[i] .. m_subStarts[i] + m_subCounts[i]].
    int[] m_subStarts = { 0 };
    int[] m_subCounts = { 0 };
    BoneWeight[] m_boneWeights = Array.Empty<BoneWeight>();
    Matrix4x4[] m_bindPoses = Array.Empty<Matrix4x4>();
    Bounds m_bounds;
    int m_version;
    readonly int[] m_channelVersions = new int[ChannelCount];
    // The last vertex ranges marked, oldest first, and the versions of the last change of all vertices and of the
    // newest range no longer held.
    (int Version, int First, int Last)[] m_vertexRanges = new (int, int, int)[8];
    int m_rangeStart, m_rangeCount;
    int m_wholeVertexVersion, m_forgottenRangeVersion, m_rangesReadAt;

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
            if (m_uv4.Length != 0 && m_uv4.Length != value.Length) { m_uv4 = Array.Empty<Vector3>(); Touch(MeshChannel.UV4); }
            if (m_triangles.Length != 0 && MaxIndex(m_triangles) >= value.Length)
            {
                Log.Warning($"Mesh {Name}: vertex count shrank to {value.Length}; its triangles were dropped");
                m_triangles = Array.Empty<int>();
                Array.Clear(m_subStarts);
                Array.Clear(m_subCounts);
                Touch(MeshChannel.Triangles);
            }
            if (m_boneWeights.Length != 0 && m_boneWeights.Length != value.Length) m_boneWeights = Array.Empty<BoneWeight>();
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

    /// <summary>
    /// The fourth texture-coordinate set (channel 3), three components per vertex, or empty. Shaders read it as
    /// extra vertex data (the outline's smoothed normals).
    /// </summary>
    public Vector3[] UV4
    {
        get => m_uv4;
        set
        {
            if (!CheckLength(value?.Length ?? 0, "fourth texture coordinates")) return;
            m_uv4 = value ?? Array.Empty<Vector3>();
            Touch(MeshChannel.UV4);
        }
    }

    /// <summary>Whether the mesh's arrays may be read (every mesh made in code may).</summary>
    public bool IsReadable { get; set; } = true;

    /// <summary>
    /// Vertex indices, three per triangle, of every sub-mesh in order. Setting them makes the mesh a single
    /// sub-mesh and recalculates the bounds.
    /// </summary>
    public int[] Triangles
    {
        get => m_triangles;
        set
        {
            value ??= Array.Empty<int>();
            if (!CheckIndices(value)) return;
            m_triangles = value;
            m_subStarts = new[] { 0 };
            m_subCounts = new[] { value.Length };
            Touch(MeshChannel.Triangles);
            RecalculateBounds();
        }
    }

    /// <summary>
    /// How many index ranges the mesh is split into, each drawn with its own material. Growing adds empty
    /// sub-meshes; shrinking drops the last ones and their triangles.
    /// </summary>
    public int SubMeshCount
    {
        get => m_subStarts.Length;
        set
        {
            value = Math.Max(1, value);
            int old = m_subStarts.Length;
            if (value == old) return;
            int keep = value < old ? m_subStarts[value] : m_triangles.Length;
            Array.Resize(ref m_subStarts, value);
            Array.Resize(ref m_subCounts, value);
            for (int i = old; i < value; i++) m_subStarts[i] = keep;
            if (keep != m_triangles.Length) Array.Resize(ref m_triangles, keep);
            Touch(MeshChannel.Triangles);
        }
    }

    /// <summary>A copy of one sub-mesh's indices.</summary>
    public int[] GetTriangles(int subMesh)
    {
        CheckSubMesh(subMesh);
        return m_triangles.AsSpan(m_subStarts[subMesh], m_subCounts[subMesh]).ToArray();
    }

    /// <summary>Where a sub-mesh's indices start in <see cref="Triangles"/>.</summary>
    public int GetIndexStart(int subMesh)
    {
        CheckSubMesh(subMesh);
        return m_subStarts[subMesh];
    }

    public int GetIndexCount(int subMesh)
    {
        CheckSubMesh(subMesh);
        return m_subCounts[subMesh];
    }

    /// <summary>Replaces one sub-mesh's indices (growing <see cref="SubMeshCount"/> when needed).</summary>
    public void SetTriangles(int[] triangles, int subMesh, bool calculateBounds = true)
    {
        triangles ??= Array.Empty<int>();
        if (subMesh < 0) throw new ArgumentOutOfRangeException(nameof(subMesh), $"sub-mesh {subMesh} does not exist");
        if (!CheckIndices(triangles)) return;
        if (subMesh >= SubMeshCount) SubMeshCount = subMesh + 1;
        if (SubMeshCount == 1)
        {
            m_triangles = triangles;
            m_subCounts[0] = triangles.Length;
        }
        else
        {
            int start = m_subStarts[subMesh], oldCount = m_subCounts[subMesh];
            var all = new int[m_triangles.Length - oldCount + triangles.Length];
            m_triangles.AsSpan(0, start).CopyTo(all);
            triangles.CopyTo(all, start);
            m_triangles.AsSpan(start + oldCount).CopyTo(all.AsSpan(start + triangles.Length));
            m_triangles = all;
            m_subCounts[subMesh] = triangles.Length;
            for (int i = subMesh + 1; i < m_subStarts.Length; i++) m_subStarts[i] = m_subStarts[i - 1] + m_subCounts[i - 1];
        }
        Touch(MeshChannel.Triangles);
        if (calculateBounds) RecalculateBounds();
    }

    public void SetTriangles(List<int> triangles, int subMesh, bool calculateBounds = true) =>
        SetTriangles(triangles.ToArray(), subMesh, calculateBounds);

    /// <summary>
    /// Per-vertex skinning weights (up to four bones each), or empty for a mesh that is not skinned.
    /// Bone indices point into <see cref="BindPoses"/> and the renderer's bones.
    /// </summary>
    public BoneWeight[] BoneWeights
    {
        get => m_boneWeights;
        set
        {
            if (!CheckLength(value?.Length ?? 0, "bone weights")) return;
            m_boneWeights = value ?? Array.Empty<BoneWeight>();
            m_version++;
        }
    }

    /// <summary>For each bone, the inverse of its local-to-mesh matrix in the pose the mesh was modelled in.</summary>
    public Matrix4x4[] BindPoses
    {
        get => m_bindPoses;
        set
        {
            m_bindPoses = value ?? Array.Empty<Matrix4x4>();
            m_version++;
        }
    }

    public void SetVertices(List<Vector3> vertices) => Vertices = vertices.ToArray();
    public void SetNormals(List<Vector3> normals) => Normals = normals.ToArray();
    /// <summary>Channel 0 is the texture coordinates; channel 3 the fourth set (its third component 0).</summary>
    public void SetUVs(int channel, List<Vector2> uvs)
    {
        switch (channel)
        {
            case 0: UV = uvs.ToArray(); break;
            case 3: UV4 = uvs.Select(u => new Vector3(u, 0f)).ToArray(); break;
            default: throw new ArgumentOutOfRangeException(nameof(channel), "meshes have texture coordinate channels 0 and 3");
        }
    }

    /// <summary>The fourth texture-coordinate set (channel 3), three components per vertex.</summary>
    public void SetUVs(int channel, List<Vector3> uvs)
    {
        if (channel != 3) throw new ArgumentOutOfRangeException(nameof(channel), "only channel 3 holds three components");
        UV4 = uvs.ToArray();
    }

    /// <summary>Copies channel 3 into <paramref name="into"/> (cleared first).</summary>
    public void GetUVs(int channel, List<Vector3> into)
    {
        if (channel != 3) throw new ArgumentOutOfRangeException(nameof(channel), "only channel 3 holds three components");
        into.Clear();
        into.AddRange(m_uv4);
    }
    public void SetColors(List<Color> colors) => Colors = colors.ToArray();

    bool CheckIndices(int[] value)
    {
        if (value.Length % 3 != 0)
        {
            Log.Error($"Mesh {Name}: {value.Length} triangle indices is not a multiple of 3; ignored");
            return false;
        }
        uint n = (uint)m_vertices.Length;
        for (int i = 0; i < value.Length; i++)
        {
            if ((uint)value[i] >= n)
            {
                Log.Error($"Mesh {Name}: triangle index {value[i]} is outside the {m_vertices.Length} vertices; ignored");
                return false;
            }
        }
        return true;
    }

    void CheckSubMesh(int subMesh)
    {
        if ((uint)subMesh >= (uint)m_subStarts.Length)
            throw new ArgumentOutOfRangeException(nameof(subMesh), $"mesh {Name} has {m_subStarts.Length} sub-meshes, not {subMesh + 1}");
        // Arrays edited in place may have shrunk under the ranges.
        if (m_subStarts[subMesh] + m_subCounts[subMesh] > m_triangles.Length) RepairRanges();
    }

    void RepairRanges()
    {
        int n = m_triangles.Length;
        for (int i = 0; i < m_subStarts.Length; i++)
        {
            m_subStarts[i] = Math.Min(m_subStarts[i], n);
            m_subCounts[i] = Math.Min(m_subCounts[i], n - m_subStarts[i]);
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
        m_uv4 = Array.Empty<Vector3>();
        m_triangles = Array.Empty<int>();
        m_subStarts = new[] { 0 };
        m_subCounts = new[] { 0 };
        m_boneWeights = Array.Empty<BoneWeight>();
        m_bounds = default;
        for (int c = 0; c < ChannelCount; c++) Touch((MeshChannel)c);
    }

    /// <summary>Tells renderers that arrays were edited in place.</summary>
    public void MarkModified(MeshChannel channel) => Touch(channel);

    /// <summary>
    /// Tells renderers and colliders that the vertices <paramref name="first"/>..<paramref name="first"/> +
    /// <paramref name="count"/> − 1 were edited in place and no others: a collider then refits only what they touch.
    /// </summary>
    public void MarkVerticesModified(int first, int count)
    {
        int last = Math.Min(first + count, m_vertices.Length) - 1;
        first = Math.Max(first, 0);
        if (last < first) return;
        m_version++;
        m_channelVersions[(int)MeshChannel.Vertices] = m_version;
        if (m_rangeCount == m_vertexRanges.Length && m_vertexRanges.Length < MaxVertexRanges
            && m_vertexRanges[m_rangeStart].Version > m_rangesReadAt)
        {
            // Marked since the last reader looked: a mesh marking several ranges between reads (rows of a height
            // field) keeps more of them, oldest first.
            var more = new (int, int, int)[m_vertexRanges.Length * 2];
            for (int i = 0; i < m_rangeCount; i++) more[i] = m_vertexRanges[(m_rangeStart + i) % m_vertexRanges.Length];
            m_vertexRanges = more;
            m_rangeStart = 0;
        }
        int slot = (m_rangeStart + m_rangeCount) % m_vertexRanges.Length;
        if (m_rangeCount == m_vertexRanges.Length)
        {
            // The oldest range is forgotten: anyone built before it refits everything.
            m_forgottenRangeVersion = m_vertexRanges[m_rangeStart].Version;
            m_rangeStart = (m_rangeStart + 1) % m_vertexRanges.Length;
        }
        else m_rangeCount++;
        m_vertexRanges[slot] = (m_version, first, last);
    }

    /// <summary>The most vertex ranges a mesh remembers; older ones are forgotten (their readers refit everything).</summary>
    public const int MaxVertexRanges = 256;

    /// <summary>
    /// The ranges of vertices changed since <paramref name="version"/>, oldest first, added to <paramref name="ranges"/>,
    /// when every change since was a marked range (none when nothing changed); false when some change since may
    /// have moved any vertex.
    /// </summary>
    internal bool TryGetVertexRangesChangedSince(int version, List<(int First, int Last)> ranges)
    {
        m_rangesReadAt = m_version;
        if (m_wholeVertexVersion > version || m_forgottenRangeVersion > version) return false;
        for (int i = 0; i < m_rangeCount; i++)
        {
            var (at, from, to) = m_vertexRanges[(m_rangeStart + i) % m_vertexRanges.Length];
            if (at > version) ranges.Add((from, to));
        }
        return true;
    }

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
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            var pa = v[a];
            var ab = v[b] - pa;
            var ac = v[c] - pa;
            var face = Vector3.Cross(ab, ac);
            // |ab x ac| is twice the area for every corner, so the corner angles share it:
            // angle = atan2(|cross|, dot), and the third is what the first two leave of pi.
            float len = face.Length();
            if (len < 1e-20f) continue;
            var bc = ac - ab;
            float angleA = FastAtan2(len, Vector3.Dot(ab, ac));
            float angleB = FastAtan2(len, -Vector3.Dot(ab, bc));
            float angleC = MathF.PI - angleA - angleB;
            face /= len;
            normals[a] += face * angleA;
            normals[b] += face * angleB;
            normals[c] += face * angleC;
        }
        for (int i = 0; i < normals.Length; i++)
        {
            var n = normals[i];
            float lenSq = n.LengthSquared();
            normals[i] = lenSq > 1e-30f ? n * (1f / MathF.Sqrt(lenSq)) : Vector3.UnitY;
        }
        m_normals = normals;
        Touch(MeshChannel.Normals);
    }

    /// <summary>
    /// atan2 for y &gt;= 0, good to about 1e-5 radians: plenty for weights, and several times quicker than the
    /// library call in the per-frame normal pass.
    /// </summary>
    static float FastAtan2(float y, float x)
    {
        float ax = MathF.Abs(x);
        if (ax < 1e-30f && y < 1e-30f) return 0f;
        float lo = MathF.Min(ax, y), hi = MathF.Max(ax, y);
        float q = lo / hi;
        float s = q * q;
        // Minimax polynomial for atan on [0, 1].
        float r = ((((((-0.0117212f * s + 0.05265332f) * s - 0.11643287f) * s + 0.19354346f) * s - 0.33262348f) * s + 0.99997723f) * q);
        if (y > ax) r = MathF.PI * 0.5f - r;
        return x < 0f ? MathF.PI - r : r;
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
            m_uv4 = (Vector3[])m_uv4.Clone(),
            m_triangles = (int[])m_triangles.Clone(),
            m_subStarts = (int[])m_subStarts.Clone(),
            m_subCounts = (int[])m_subCounts.Clone(),
            m_boneWeights = (BoneWeight[])m_boneWeights.Clone(),
            m_bindPoses = (Matrix4x4[])m_bindPoses.Clone(),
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
        if (channel == MeshChannel.Vertices) m_wholeVertexVersion = m_version;
    }

    static int MaxIndex(int[] indices)
    {
        int max = -1;
        foreach (int i in indices) if (i > max) max = i;
        return max;
    }
}

/// <summary>How strongly up to four bones move one vertex; the weights add up to one.</summary>
public struct BoneWeight : IEquatable<BoneWeight>
{
    public int BoneIndex0, BoneIndex1, BoneIndex2, BoneIndex3;
    public float Weight0, Weight1, Weight2, Weight3;

    /// <summary>A vertex moved by one bone alone.</summary>
    public static BoneWeight Single(int bone) => new() { BoneIndex0 = bone, Weight0 = 1f };

    public readonly bool Equals(BoneWeight o) =>
        BoneIndex0 == o.BoneIndex0 && BoneIndex1 == o.BoneIndex1 && BoneIndex2 == o.BoneIndex2 && BoneIndex3 == o.BoneIndex3
        && Weight0 == o.Weight0 && Weight1 == o.Weight1 && Weight2 == o.Weight2 && Weight3 == o.Weight3;

    public override readonly bool Equals(object? obj) => obj is BoneWeight b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(BoneIndex0, BoneIndex1, Weight0, Weight1);
    public static bool operator ==(BoneWeight a, BoneWeight b) => a.Equals(b);
    public static bool operator !=(BoneWeight a, BoneWeight b) => !a.Equals(b);
}
