using System.Numerics;

namespace Merivane.Engine.Rendering;

/// <summary>
/// Something drawn with a material. Renderers on active objects are kept in <see cref="RenderWorld"/>, so drawing
/// never walks the scene tree.
/// </summary>
public abstract class Renderer : Component
{
    [SerializeField] bool m_enabled = true;
    [SerializeField] Material? m_sharedMaterial;
    internal int m_registryIndex = -1;

    public bool Enabled
    {
        get => m_enabled;
        set => m_enabled = value;
    }

    /// <summary>Drawn this frame: enabled, alive and on an active object.</summary>
    public bool IsVisible => m_enabled && !m_destroyed && m_registryIndex >= 0;

    /// <summary>The material as assigned, shared with every renderer that uses it.</summary>
    public Material? SharedMaterial
    {
        get => m_sharedMaterial;
        set => m_sharedMaterial = value;
    }

    /// <summary>
    /// This renderer's own material: on first access a copy of the shared one is made and used from then on
    /// (so changing it leaves other renderers alone).
    /// </summary>
    public Material Material
    {
        get
        {
            var shared = m_sharedMaterial;
            if (shared != null && ReferenceEquals(shared.InstanceOwner, this)) return shared;
            var instance = shared != null ? new Material(shared) { Name = shared.Name + " (Instance)" } : new Material();
            instance.InstanceOwner = this;
            m_sharedMaterial = instance;
            return instance;
        }
        set
        {
            m_sharedMaterial = value;
            if (value != null && value.InstanceOwner == null) value.InstanceOwner = this;
        }
    }

    /// <summary>World-space box around what is drawn.</summary>
    public abstract Bounds Bounds { get; }

    internal protected override void OnEngineEnable() => RenderWorld.Add(this);
    internal protected override void OnEngineDisable() => RenderWorld.Remove(this);
    internal protected override void OnEngineDestroy() => RenderWorld.Remove(this);

    /// <summary>The world box around a local box moved by a matrix.</summary>
    protected static Bounds TransformBounds(Bounds local, Matrix4x4 m)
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
}
