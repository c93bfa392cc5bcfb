using System.Numerics;

namespace Merivane.Engine.Rendering;

/// <summary>
/// Draws many copies of one mesh with one material in a single instanced draw: sprinkles, crumbs, candles.
/// Each copy has a matrix relative to this object; moving the object moves them all. Every material pass draws
/// all copies (the first sub-mesh, or <see cref="SubMesh"/>).
/// </summary>
public sealed class MeshInstancer : Renderer
{
    [SerializeField] Mesh? m_mesh;
    [SerializeField] int m_subMesh;
    [SerializeField] List<Matrix4x4> m_local = new();
    Matrix4x4[] m_world = Array.Empty<Matrix4x4>();
    int m_version;
    int m_boundsVersion = -1;
    int m_meshVersion = -1;
    Bounds m_localBounds;

    public Mesh? Mesh { get => m_mesh; set { m_mesh = value; m_version++; } }

    public int SubMesh { get => m_subMesh; set => m_subMesh = Math.Max(0, value); }

    public int Count => m_local.Count;

    /// <summary>Grows on every change of the copies.</summary>
    public int Version => m_version;

    public void Add(Matrix4x4 localMatrix)
    {
        m_local.Add(localMatrix);
        m_version++;
    }

    public void Add(Vector3 position, Quaternion rotation, Vector3 scale) => Add(Matrices.TRS(position, rotation, scale));

    public void SetMatrix(int index, Matrix4x4 localMatrix)
    {
        m_local[index] = localMatrix;
        m_version++;
    }

    public Matrix4x4 GetMatrix(int index) => m_local[index];

    public void SetMatrices(ReadOnlySpan<Matrix4x4> localMatrices)
    {
        m_local.Clear();
        foreach (var m in localMatrices) m_local.Add(m);
        m_version++;
    }

    public void RemoveAt(int index)
    {
        m_local.RemoveAt(index);
        m_version++;
    }

    public void Clear()
    {
        m_local.Clear();
        m_version++;
    }

    /// <summary>The copies' world matrices as of now (valid until the next call).</summary>
    public ReadOnlySpan<Matrix4x4> GetWorldMatrices()
    {
        int n = m_local.Count;
        if (m_world.Length < n) m_world = new Matrix4x4[Math.Max(n, m_world.Length * 2)];
        var toWorld = Transform.LocalToWorldMatrix;
        for (int i = 0; i < n; i++) m_world[i] = m_local[i] * toWorld;
        return m_world.AsSpan(0, n);
    }

    public override Bounds Bounds
    {
        get
        {
            var mesh = m_mesh;
            if (mesh == null || !mesh.IsAlive || m_local.Count == 0) return new Bounds(Transform.Position, Vector3.Zero);
            if (m_boundsVersion != m_version || m_meshVersion != mesh.Version)
            {
                var b = TransformBounds(mesh.Bounds, m_local[0]);
                for (int i = 1; i < m_local.Count; i++) b.Encapsulate(TransformBounds(mesh.Bounds, m_local[i]));
                m_localBounds = b;
                m_boundsVersion = m_version;
                m_meshVersion = mesh.Version;
            }
            return TransformBounds(m_localBounds, Transform.LocalToWorldMatrix);
        }
    }

    /// <summary>The mesh drawn; the copies' matrices come from <see cref="GetWorldMatrices"/>.</summary>
    public override bool GetDrawData(Camera camera, out Mesh mesh, out Matrix4x4 localToWorld)
    {
        mesh = m_mesh!;
        localToWorld = Transform.LocalToWorldMatrix;
        return mesh != null && mesh.IsAlive && m_local.Count > 0;
    }
}
