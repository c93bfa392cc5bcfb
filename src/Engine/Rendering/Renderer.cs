using System.Numerics;

namespace Merivane.Engine.Rendering;

/// <summary>
/// Something drawn with materials. Renderers on active objects are kept in <see cref="RenderWorld"/>, so drawing
/// never walks the scene tree. Material i draws sub-mesh i; materials past the last sub-mesh draw that last
/// sub-mesh again, each as an overlay pass over it.
/// </summary>
public abstract class Renderer : Component
{
    [SerializeField] bool m_enabled = true;
    [SerializeField] Material?[] m_materials = new Material?[1];
    [SerializeField] int m_sortingOrder;
    internal int m_registryIndex = -1;

    public bool Enabled
    {
        get => m_enabled;
        set => m_enabled = value;
    }

    /// <summary>Drawn this frame: enabled, alive and on an active object.</summary>
    public bool IsVisible => m_enabled && !m_destroyed && m_registryIndex >= 0;

    /// <summary>Among transparent renderers of the same queue, higher orders draw later (over lower ones).</summary>
    public int SortingOrder { get => m_sortingOrder; set => m_sortingOrder = value; }

    /// <summary>The first material as assigned, shared with every renderer that uses it.</summary>
    public Material? SharedMaterial
    {
        get => m_materials.Length > 0 ? m_materials[0] : null;
        set
        {
            if (m_materials.Length == 0) m_materials = new Material?[1];
            m_materials[0] = value;
        }
    }

    /// <summary>A copy of the materials as assigned; assigning copies the array given.</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])m_materials.Clone();
        set => m_materials = value != null ? (Material?[])value.Clone() : Array.Empty<Material?>();
    }

    /// <summary>
    /// This renderer's own first material: on first access a copy of the shared one is made and used from then on
    /// (so changing it leaves other renderers alone).
    /// </summary>
    public Material Material
    {
        get
        {
            if (m_materials.Length == 0) m_materials = new Material?[1];
            return InstanceAt(0);
        }
        set
        {
            SharedMaterial = value;
            if (value != null && value.InstanceOwner == null) value.InstanceOwner = this;
        }
    }

    /// <summary>This renderer's own copies of all its materials (made on first access, as <see cref="Material"/>).</summary>
    public Material[] Materials
    {
        get
        {
            var result = new Material[m_materials.Length];
            for (int i = 0; i < result.Length; i++) result[i] = InstanceAt(i);
            return result;
        }
        set
        {
            m_materials = value != null ? (Material?[])value.Clone() : Array.Empty<Material?>();
            foreach (var m in m_materials)
                if (m != null && m.InstanceOwner == null) m.InstanceOwner = this;
        }
    }

    Material InstanceAt(int i)
    {
        var shared = m_materials[i];
        if (shared != null && shared.IsAlive && ReferenceEquals(shared.InstanceOwner, this)) return shared;
        var instance = shared != null && shared.IsAlive ? new Material(shared) { Name = shared.Name + " (Instance)" } : new Material();
        instance.InstanceOwner = this;
        m_materials[i] = instance;
        return instance;
    }

    /// <summary>How many materials are assigned (draw passes, counting overlays).</summary>
    public int MaterialCount => m_materials.Length;

    /// <summary>The material drawn in pass <paramref name="index"/>: as assigned, else the renderer's default (may be null).</summary>
    public Material? GetDrawMaterial(int index)
    {
        var m = (uint)index < (uint)m_materials.Length ? m_materials[index] : null;
        return m is { IsAlive: true } ? m : DefaultMaterial;
    }

    /// <summary>What a pass without a material draws with; null lets the backend choose.</summary>
    protected virtual Material? DefaultMaterial => null;

    /// <summary>World-space box around what is drawn.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>
    /// For drawing backends: the mesh this renderer draws for <paramref name="camera"/> and where; false when there is
    /// nothing to draw. Camera-facing renderers (lines, particles) build their mesh for the camera given.
    /// </summary>
    public abstract bool GetDrawData(Camera camera, out Mesh mesh, out Matrix4x4 localToWorld);

    /// <summary>A texture that replaces every pass's main texture (a sprite's), or null.</summary>
    public virtual UI.ISpriteTexture? TextureOverride => null;

    internal protected override void OnEngineEnable() => RenderWorld.Add(this);
    internal protected override void OnEngineDisable() => RenderWorld.Remove(this);
    internal protected override void OnEngineDestroy() => RenderWorld.Remove(this);

    /// <summary>The world box around a local box moved by a matrix.</summary>
    protected internal static Bounds TransformBounds(Bounds local, Matrix4x4 m)
    {
        var c = Vector3.Transform(local.Center, m);
        var e = local.Extents;
        // Each world extent is the sum of the absolute projections of the local axes.
        var x = new Vector3(MathF.Abs(m.M11), MathF.Abs(m.M12), MathF.Abs(m.M13)) * e.X;
        var y = new Vector3(MathF.Abs(m.M21), MathF.Abs(m.M22), MathF.Abs(m.M23)) * e.Y;
        var z = new Vector3(MathF.Abs(m.M31), MathF.Abs(m.M32), MathF.Abs(m.M33)) * e.Z;
        return new Bounds(c, (x + y + z) * 2f);
    }
}

/// <summary>Holds the mesh that a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    [SerializeField] Mesh? m_sharedMesh;
    bool m_ownsMesh;

    /// <summary>The mesh as assigned, possibly shared with other filters.</summary>
    public Mesh? SharedMesh
    {
        get => m_sharedMesh;
        set
        {
            m_sharedMesh = value;
            m_ownsMesh = false;
        }
    }

    /// <summary>This filter's own mesh: on first access a copy of the shared one (or a new empty mesh).</summary>
    public Mesh Mesh
    {
        get
        {
            if (m_ownsMesh && m_sharedMesh != null) return m_sharedMesh;
            var copy = m_sharedMesh != null ? m_sharedMesh.Copy() : new Mesh();
            if (m_sharedMesh != null) copy.Name = m_sharedMesh.Name + " (Instance)";
            m_sharedMesh = copy;
            m_ownsMesh = true;
            return copy;
        }
        set
        {
            m_sharedMesh = value;
            m_ownsMesh = value != null;
        }
    }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/>.</summary>
public sealed class MeshRenderer : Renderer
{
    MeshFilter? m_filter;

    /// <summary>The mesh to draw, or null when the object has no filter or the filter no mesh.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (m_filter is null || m_filter.m_destroyed || !ReferenceEquals(m_filter.GameObjectOrNull, GameObjectOrNull))
                m_filter = GameObject.GetComponent<MeshFilter>();
            var mesh = m_filter?.SharedMesh;
            return mesh is not null && mesh.IsAlive ? mesh : null;
        }
    }

    public override Bounds Bounds
    {
        get
        {
            var mesh = Mesh;
            if (mesh == null) return new Bounds(Transform.Position, Vector3.Zero);
            return TransformBounds(mesh.Bounds, Transform.LocalToWorldMatrix);
        }
    }

    public override bool GetDrawData(Camera camera, out Mesh mesh, out Matrix4x4 localToWorld)
    {
        mesh = Mesh!;
        localToWorld = mesh != null ? Transform.LocalToWorldMatrix : default;
        return mesh != null;
    }
}

/// <summary>
/// Draws a mesh bent by bones: each vertex follows up to four bone transforms by its <see cref="Mesh.BoneWeights"/>,
/// relative to the pose in <see cref="Mesh.BindPoses"/>. Skinning runs on the CPU, at most once per frame, when drawn
/// or baked.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    [SerializeField] Mesh? m_sharedMesh;
    [SerializeField] Transform?[] m_bones = Array.Empty<Transform?>();
    [SerializeField] Transform? m_rootBone;
    [SerializeField] bool m_updateWhenOffscreen = true;

    Mesh? m_skinned;
    int m_skinnedFrame = -1;
    Matrix4x4[] m_skin = Array.Empty<Matrix4x4>();
    int m_bakedTopology = -1;
    Mesh? m_bakedSource;

    public Mesh? SharedMesh { get => m_sharedMesh; set { m_sharedMesh = value; m_skinnedFrame = -1; } }

    /// <summary>The bone transforms, one per bind pose.</summary>
    public Transform?[] Bones { get => m_bones; set { m_bones = value ?? Array.Empty<Transform?>(); m_skinnedFrame = -1; } }

    public Transform? RootBone { get => m_rootBone; set => m_rootBone = value; }

    public bool UpdateWhenOffscreen { get => m_updateWhenOffscreen; set => m_updateWhenOffscreen = value; }

    public override Bounds Bounds
    {
        get
        {
            var skinned = Skin();
            if (skinned == null) return new Bounds(Transform.Position, Vector3.Zero);
            return TransformBounds(skinned.Bounds, Transform.LocalToWorldMatrix);
        }
    }

    public override bool GetDrawData(Camera camera, out Mesh mesh, out Matrix4x4 localToWorld)
    {
        mesh = Skin()!;
        localToWorld = Transform.LocalToWorldMatrix;
        return mesh != null;
    }

    /// <summary>
    /// Writes the mesh as the bones pose it now into <paramref name="into"/>, in this renderer's local space
    /// (positions, normals, texture coordinates, colours, sub-meshes; no bone weights).
    /// </summary>
    public void BakeMesh(Mesh into)
    {
        ArgumentNullException.ThrowIfNull(into);
        Bake(into, false);
    }

    void Bake(Mesh into, bool reuseTopology)
    {
        var source = m_sharedMesh;
        if (source == null || !source.IsAlive)
        {
            into.Clear();
            return;
        }
        int n = source.VertexCount;
        var positions = into.VertexCount == n ? into.Vertices : new Vector3[n];
        bool hasNormals = source.Normals.Length == n;
        var normals = hasNormals ? (into.Normals.Length == n ? into.Normals : new Vector3[n]) : Array.Empty<Vector3>();
        SkinInto(source, positions, normals);

        int topology = Math.Max(source.GetChannelVersion(MeshChannel.Triangles),
            Math.Max(source.GetChannelVersion(MeshChannel.UV), source.GetChannelVersion(MeshChannel.Colors)));
        bool sameTopology = reuseTopology && into.VertexCount == n && m_bakedTopology == topology && ReferenceEquals(m_bakedSource, source);
        into.Vertices = positions;
        if (hasNormals) into.Normals = normals;
        if (!sameTopology)
        {
            into.UV = source.UV;
            into.Colors = source.Colors;
            if (source.SubMeshCount == 1) into.Triangles = source.Triangles;
            else
            {
                into.SubMeshCount = source.SubMeshCount;
                for (int s = 0; s < source.SubMeshCount; s++) into.SetTriangles(source.GetTriangles(s), s, false);
            }
        }
        into.RecalculateBounds();
        if (reuseTopology)
        {
            m_bakedTopology = topology;
            m_bakedSource = source;
        }
    }

    Mesh? Skin()
    {
        var source = m_sharedMesh;
        if (source == null || !source.IsAlive) return null;
        int frame = Time.FrameCount;
        if (m_skinned != null && m_skinnedFrame == frame) return m_skinned;
        m_skinned ??= new Mesh(source.Name + " (Skinned)");
        m_skinned.MarkDynamic();
        Bake(m_skinned, true);
        m_skinnedFrame = frame;
        return m_skinned;
    }

    void SkinInto(Mesh source, Vector3[] positions, Vector3[] normals)
    {
        var v = source.Vertices;
        var nrm = source.Normals;
        var weights = source.BoneWeights;
        var bind = source.BindPoses;
        int boneCount = Math.Min(bind.Length, m_bones.Length);
        if (weights.Length != v.Length || boneCount == 0)
        {
            v.CopyTo(positions, 0);
            if (normals.Length > 0) nrm.CopyTo(normals, 0);
            return;
        }
        // Mesh space to the bone, the bone to the world, the world to this renderer.
        if (m_skin.Length < boneCount) m_skin = new Matrix4x4[boneCount];
        var toLocal = Transform.WorldToLocalMatrix;
        for (int b = 0; b < boneCount; b++)
        {
            var bone = m_bones[b];
            m_skin[b] = bone != null && bone.IsAlive ? bind[b] * bone.LocalToWorldMatrix * toLocal : Matrix4x4.Identity;
        }
        for (int i = 0; i < v.Length; i++)
        {
            var w = weights[i];
            var m = Weighted(w.BoneIndex0, w.Weight0, boneCount) + Weighted(w.BoneIndex1, w.Weight1, boneCount)
                + Weighted(w.BoneIndex2, w.Weight2, boneCount) + Weighted(w.BoneIndex3, w.Weight3, boneCount);
            float total = w.Weight0 + w.Weight1 + w.Weight2 + w.Weight3;
            if (total <= 1e-6f) m = Matrix4x4.Identity;
            else if (MathF.Abs(total - 1f) > 1e-4f) m *= 1f / total;
            positions[i] = Vector3.Transform(v[i], m);
            if (normals.Length > 0)
            {
                var n = Vector3.TransformNormal(nrm[i], m);
                float len = n.Length();
                normals[i] = len > 1e-12f ? n / len : nrm[i];
            }
        }
    }

    Matrix4x4 Weighted(int bone, float weight, int boneCount) =>
        weight == 0f || (uint)bone >= (uint)boneCount ? default : m_skin[bone] * weight;
}
