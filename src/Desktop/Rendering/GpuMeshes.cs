/*
 * Maps each engine mesh to its own set of GPU buffers, created on demand and dropped by age.
 * TryGet compares versions and hands a changed mesh to Refresh, which releases the copy, rewrites
 * it through UpdateChanged, or builds and uploads a new one. The Write helpers fill the CPU-side
 * arrays that both indexed routes send to the GPU. TryGet stamps entries with the frame counter
 * that EndFrame advances, so ageing works only if EndFrame runs once per frame. Uploading,
 * updating and releasing call into OpenGL and need its context current.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Rendering;
using Raylib_cs;
using Color = Merivane.Engine.Color;
using EngineMesh = Merivane.Engine.Rendering.Mesh;
using RMesh = Raylib_cs.Mesh;

namespace Merivane.Desktop.Rendering;

/// <summary>
/// GPU copies of engine meshes. A mesh is uploaded once; when its version moves, only the channels that changed
/// are rewritten in place, and it is uploaded anew only when its vertex or triangle count changed. Copies of
/// meshes that were destroyed or have gone unused for a while are released. All sub-meshes share one index
/// buffer (the mesh's triangles in order), so a sub-mesh draws as a range of it.
/// </summary>
sealed unsafe class GpuMeshes : IDisposable
{
    // 16-bit indices: bigger meshes are drawn as plain triangle lists.
    const int MaxIndexedVertices = 65535;
    const int ReleaseAfterFrames = 600;

    sealed class Entry
    {
        public RMesh Mesh;
        /// <summary>
        /// Mesh version last examined, recorded even when nothing was drawable, so a rejected mesh
        /// is not checked again until its version moves.
        /// </summary>
        public int Version = -1;
        public int VertexCount = -1;
        public int TriangleCount = -1;
        public bool Expanded;
        /// <summary>
        /// True exactly while Mesh holds uploaded buffers; Release relies on it to know whether
        /// there is anything to free.
        /// </summary>
        public bool Drawable;
        public bool HasUv4;
        public long LastUsed;
    }

    /// <summary>
    /// Keyed by object identity, so two meshes with equal contents still get separate buffers.
    /// </summary>
    readonly Dictionary<EngineMesh, Entry> m_entries = new(ReferenceEqualityComparer.Instance);
    readonly List<EngineMesh> m_stale = new();
    long m_frame;

    public int Count => m_entries.Count;
    public int Uploads { get; private set; }
    /// <summary>
    /// Counts in-place refreshes, one per mesh however many channels were rewritten.
    /// </summary>
    public int Updates { get; private set; }

    /// <summary>
    /// The GPU mesh for an engine mesh, brought up to date; false when there is nothing to draw. An expanded mesh
    /// has one GPU vertex per triangle corner and no index buffer (index ranges are then vertex ranges).
    /// </summary>
    public bool TryGet(EngineMesh mesh, out RMesh gpu, out bool expanded)
    {
        if (!m_entries.TryGetValue(mesh, out var e))
        {
            e = new Entry();
            m_entries[mesh] = e;
        }
        // Stamped before drawability is known, so an undrawable mesh that is still asked for keeps
        // its entry and its recorded version.
        e.LastUsed = m_frame;
        if (e.Version != mesh.Version) Refresh(mesh, e);
        // This is a struct copy sharing the entry's buffer ids, valid only until the entry is
        // rebuilt or released; fetch it again each frame.
        gpu = e.Mesh;
        expanded = e.Expanded;
        return e.Drawable;
    }

    public void EndFrame()
    {
        m_frame++;
        // Sweeps run every 120th frame, so release comes later than the limit suggests: a mesh
        // last used at frame 0 has age 600 at frame 600, which is not above the limit, and goes at
        // frame 720.
        if (m_frame % 120 != 0) return;
        m_stale.Clear();
        foreach (var (mesh, e) in m_entries)
            if (!mesh.IsAlive || m_frame - e.LastUsed > ReleaseAfterFrames) m_stale.Add(mesh);
        foreach (var mesh in m_stale)
        {
            // Free the buffers before dropping the entry, because the entry holds the handles
            // needed to unload them.
            Release(m_entries[mesh]);
            m_entries.Remove(mesh);
        }
    }

    void Refresh(EngineMesh mesh, Entry e)
    {
        int vertexCount = mesh.VertexCount;
        int triangleCount = mesh.TriangleCount;
        if (vertexCount == 0 || triangleCount == 0 || !IndicesInRange(mesh))
        {
            Release(e);
            e.Drawable = false;
            e.Version = mesh.Version;
            return;
        }
        bool expanded = vertexCount > MaxIndexedVertices;
        bool hasUv4 = mesh.UV4.Length > 0;
        // An expanded copy is never patched, since its data is laid out by corner rather than by
        // vertex. UV4 must match too: its buffer exists only if the mesh had that channel when it
        // was built.
        bool sameShape = e.Drawable && e.VertexCount == vertexCount && e.TriangleCount == triangleCount && !expanded && !e.Expanded
                         && hasUv4 == e.HasUv4;
        if (sameShape)
        {
            UpdateChanged(mesh, e);
        }
        else
        {
            // Must come before e.Mesh is overwritten, or the old buffers could no longer be freed.
            // It does nothing for a new entry.
            Release(e);
            e.Mesh = expanded ? BuildExpanded(mesh) : BuildIndexed(mesh);
            // Passed by reference because the upload stores the new buffer ids in the struct. The
            // CPU arrays stay allocated and serve UpdateChanged as staging memory.
            Raylib.UploadMesh(ref e.Mesh, mesh.IsDynamic);
            e.VertexCount = vertexCount;
            e.TriangleCount = triangleCount;
            e.Expanded = expanded;
            e.HasUv4 = hasUv4;
            e.Drawable = true;
            Uploads++;
        }
        // Set last, because UpdateChanged compares channel versions with the previous value.
        e.Version = mesh.Version;
    }

    static bool IndicesInRange(EngineMesh mesh)
    {
        // The setters keep indices valid; this guards against arrays edited in place.
        int n = mesh.VertexCount;
        // The unsigned cast catches negative indices in the same test: -1 becomes 4294967295,
        // which is never below n.
        foreach (int i in mesh.Triangles)
            if ((uint)i >= (uint)n) return false;
        return true;
    }

    void UpdateChanged(EngineMesh mesh, Entry e)
    {
        ref var m = ref e.Mesh;
        int n = m.VertexCount;
        // A channel is stale when it changed after the entry's version. With the entry at 5, UV at
        // 7 and colours at 4, only UV is rewritten. The second argument of UpdateMeshBuffer is
        // Raylib's buffer slot: 0 to 4 for the vertex attributes, 6 for indices.
        if (mesh.GetChannelVersion(MeshChannel.Vertices) > e.Version)
        {
            WritePositions(mesh, m.Vertices);
            Raylib.UpdateMeshBuffer(m, 0, m.Vertices, n * 3 * sizeof(float), 0);
        }
        if (mesh.GetChannelVersion(MeshChannel.UV) > e.Version)
        {
            WriteUv(mesh, m.TexCoords);
            Raylib.UpdateMeshBuffer(m, 1, m.TexCoords, n * 2 * sizeof(float), 0);
        }
        if (mesh.GetChannelVersion(MeshChannel.Normals) > e.Version)
        {
            WriteNormals(mesh, m.Normals);
            Raylib.UpdateMeshBuffer(m, 2, m.Normals, n * 3 * sizeof(float), 0);
        }
        if (mesh.GetChannelVersion(MeshChannel.Colors) > e.Version)
        {
            WriteColors(mesh, m.Colors);
            Raylib.UpdateMeshBuffer(m, 3, m.Colors, n * 4, 0);
        }
        if (e.HasUv4 && mesh.GetChannelVersion(MeshChannel.UV4) > e.Version)
        {
            WriteUv4(mesh, m.Tangents);
            Raylib.UpdateMeshBuffer(m, 4, m.Tangents, n * 4 * sizeof(float), 0);
        }
        if (mesh.GetChannelVersion(MeshChannel.Triangles) > e.Version)
        {
            WriteIndices(mesh, m.Indices);
            Raylib.UpdateMeshBuffer(m, 6, m.Indices, m.TriangleCount * 3 * sizeof(ushort), 0);
        }
        Updates++;
    }

    static RMesh BuildIndexed(EngineMesh mesh)
    {
        var m = new RMesh { VertexCount = mesh.VertexCount, TriangleCount = mesh.TriangleCount };
        m.AllocVertices();
        m.AllocTexCoords();
        m.AllocNormals();
        m.AllocColors();
        m.AllocIndices();
        WritePositions(mesh, m.Vertices);
        WriteUv(mesh, m.TexCoords);
        WriteNormals(mesh, m.Normals);
        WriteColors(mesh, m.Colors);
        WriteIndices(mesh, m.Indices);
        // The fourth texture-coordinate set travels as the tangent attribute (only meshes that have one).
        if (mesh.UV4.Length > 0)
        {
            m.AllocTangents();
            WriteUv4(mesh, m.Tangents);
        }
        return m;
    }

    /// <summary>One GPU vertex per triangle corner, for meshes past the 16-bit index range.</summary>
    static RMesh BuildExpanded(EngineMesh mesh)
    {
        var t = mesh.Triangles;
        // Shared vertices are repeated: 70,000 vertices in 100,000 triangles become 300,000 GPU
        // vertices. Corner c becomes vertex c, so a sub-mesh's index start and count work
        // unchanged as a vertex range.
        var m = new RMesh { VertexCount = t.Length, TriangleCount = t.Length / 3 };
        m.AllocVertices();
        m.AllocTexCoords();
        m.AllocNormals();
        m.AllocColors();
        var v = mesh.Vertices;
        var nrm = mesh.Normals;
        var uv = mesh.UV;
        var col = mesh.Colors;
        var uv4 = mesh.UV4;
        if (uv4.Length > 0) m.AllocTangents();
        for (int c = 0; c < t.Length; c++)
        {
            int i = t[c];
            var p = v[i];
            m.Vertices[c * 3] = p.X; m.Vertices[c * 3 + 1] = p.Y; m.Vertices[c * 3 + 2] = p.Z;
            // The fallbacks for missing channels here must match those in the Write helpers, or a
            // mesh would change look on crossing the vertex limit.
            var n = nrm.Length > 0 ? nrm[i] : Vector3.UnitY;
            m.Normals[c * 3] = n.X; m.Normals[c * 3 + 1] = n.Y; m.Normals[c * 3 + 2] = n.Z;
            var q = uv.Length > 0 ? uv[i] : Vector2.Zero;
            m.TexCoords[c * 2] = q.X; m.TexCoords[c * 2 + 1] = q.Y;
            Color32 k = col.Length > 0 ? col[i] : Color.White;
            m.Colors[c * 4] = k.r; m.Colors[c * 4 + 1] = k.g; m.Colors[c * 4 + 2] = k.b; m.Colors[c * 4 + 3] = k.a;
            if (uv4.Length > 0)
            {
                var w = uv4[i];
                m.Tangents[c * 4] = w.X; m.Tangents[c * 4 + 1] = w.Y; m.Tangents[c * 4 + 2] = w.Z; m.Tangents[c * 4 + 3] = 0f;
            }
        }
        return m;
    }

    static void WritePositions(EngineMesh mesh, float* into)
    {
        var v = mesh.Vertices;
        // 12 bytes is one Vector3, three packed floats, the layout Raylib expects, so the block
        // copies without conversion.
        fixed (Vector3* src = v) Buffer.MemoryCopy(src, into, (long)v.Length * 12, (long)v.Length * 12);
    }

    static void WriteNormals(EngineMesh mesh, float* into)
    {
        var n = mesh.Normals;
        if (n.Length == 0)
        {
            // Missing normals point up (0, 1, 0).
            for (int i = 0; i < mesh.VertexCount; i++) { into[i * 3] = 0; into[i * 3 + 1] = 1; into[i * 3 + 2] = 0; }
            return;
        }
        fixed (Vector3* src = n) Buffer.MemoryCopy(src, into, (long)n.Length * 12, (long)n.Length * 12);
    }

    static void WriteUv(EngineMesh mesh, float* into)
    {
        var uv = mesh.UV;
        if (uv.Length == 0)
        {
            // Written explicitly because an in-place update may find coordinates from before the
            // channel was emptied.
            new Span<float>(into, mesh.VertexCount * 2).Clear();
            return;
        }
        fixed (Vector2* src = uv) Buffer.MemoryCopy(src, into, (long)uv.Length * 8, (long)uv.Length * 8);
    }

    static void WriteUv4(EngineMesh mesh, float* into)
    {
        var uv4 = mesh.UV4;
        for (int i = 0; i < uv4.Length; i++)
        {
            var w = uv4[i];
            // Raylib's tangents are four floats wide, so the three components are padded with a
            // zero.
            into[i * 4] = w.X; into[i * 4 + 1] = w.Y; into[i * 4 + 2] = w.Z; into[i * 4 + 3] = 0f;
        }
    }

    static void WriteColors(EngineMesh mesh, byte* into)
    {
        var c = mesh.Colors;
        if (c.Length == 0)
        {
            // All bytes 255 is opaque white, which leaves the colour unchanged when the shader
            // multiplies by it.
            new Span<byte>(into, mesh.VertexCount * 4).Fill(255);
            return;
        }
        for (int i = 0; i < c.Length; i++)
        {
            Color32 k = c[i];
            into[i * 4] = k.r; into[i * 4 + 1] = k.g; into[i * 4 + 2] = k.b; into[i * 4 + 3] = k.a;
        }
    }

    static void WriteIndices(EngineMesh mesh, ushort* into)
    {
        var t = mesh.Triangles;
        // The narrowing loses nothing: Refresh has checked that indices are below the vertex
        // count, which is at most 65535 on this route.
        for (int i = 0; i < t.Length; i++) into[i] = (ushort)t[i];
    }

    static void Release(Entry e)
    {
        if (!e.Drawable) return;
        Raylib.UnloadMesh(e.Mesh);
        // Clearing the handles and the flag makes a second Release harmless.
        e.Mesh = default;
        e.Drawable = false;
    }

    public void Dispose()
    {
        foreach (var e in m_entries.Values) Release(e);
        m_entries.Clear();
    }
}
