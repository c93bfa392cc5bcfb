using System.Numerics;
using Merivane.Engine.Rendering;

namespace Merivane.Engine.Physics;

/// <summary>
/// Collides with the triangles of <see cref="SharedMesh"/>, through a bounding volume tree that is built for the
/// mesh assigned and brought up to date whenever the mesh's version has moved on (a refit when only the
/// vertices moved, a rebuild otherwise), in both cases lazily by the next query that needs it. Rays hit front faces only (see <see cref="Physics.QueriesHitBackfaces"/>).
/// A <see cref="Convex"/> collider acts as the convex hull of its vertices: it also overlaps shapes wholly inside it.
/// </summary>
public sealed class MeshCollider : Collider
{
    [SerializeField] Mesh? m_sharedMesh;
    [SerializeField] bool m_convex;

    MeshBvh m_bvh = new();
    Mesh? m_builtMesh;
    int m_builtVersion = -1;
    int m_builtTriangleVersion = -1;
    int m_builtVertexCount = -1;
    Vector3[] m_hull = Array.Empty<Vector3>();
    int m_hullTransformVersion = -1;
    int m_hullShapeVersion = -1;

    // Scratch for triangle queries; physics runs on the main thread only. Two lists because mesh-mesh nests.
    static readonly List<int> s_outer = new(), s_inner = new();
    // The vertex ranges a mesh marked since the tree was last fitted.
    static readonly List<(int First, int Last)> s_ranges = new();

    /// <summary>The mesh collided with; its tree is built on the first query that needs it.</summary>
    public Mesh? SharedMesh
    {
        get => m_sharedMesh;
        set
        {
            m_sharedMesh = value;
            // Assigning (even the same mesh again) always rebuilds, for meshes edited without being marked.
            m_builtMesh = null;
            m_builtVersion = -1;
            ShapeChanged();
        }
    }

    /// <summary>
    /// Assigns a mesh together with a tree already built over its current vertices and triangles (on a worker,
    /// say), so no query has to build it on the main thread. The tree is this collider's from now on.
    /// </summary>
    internal void SetSharedMesh(Mesh mesh, MeshBvh tree)
    {
        m_sharedMesh = mesh;
        m_bvh = tree;
        m_builtMesh = mesh;
        m_builtVersion = mesh.Version;
        m_builtTriangleVersion = mesh.GetChannelVersion(MeshChannel.Triangles);
        m_builtVertexCount = mesh.VertexCount;
        ShapeChanged();
    }

    public bool Convex
    {
        get => m_convex;
        set { m_convex = value; ShapeChanged(); }
    }

    internal override int CurrentShapeVersion
    {
        get
        {
            // The common case (mesh unchanged) without a call.
            var mesh = m_sharedMesh;
            if (mesh is null ? m_builtMesh is not null || m_builtVersion != 0 : !ReferenceEquals(mesh, m_builtMesh) || mesh.Version != m_builtVersion || mesh.m_destroyed)
                EnsureTree();
            return base.CurrentShapeVersion;
        }
    }

    internal MeshBvh Tree
    {
        get
        {
            EnsureTree();
            return m_bvh;
        }
    }

    void EnsureTree()
    {
        var mesh = m_sharedMesh is not null && m_sharedMesh.IsAlive ? m_sharedMesh : null;
        if (mesh is null)
        {
            if (m_builtMesh is null && m_builtVersion == 0) return;
            m_bvh.Build(Array.Empty<Vector3>(), Array.Empty<int>());
            m_builtMesh = null;
            m_builtVersion = 0;
            ShapeChanged();
            return;
        }
        if (ReferenceEquals(mesh, m_builtMesh) && mesh.Version == m_builtVersion) return;
        int triangleVersion = mesh.GetChannelVersion(MeshChannel.Triangles);
        bool sameTopology = ReferenceEquals(mesh, m_builtMesh) && triangleVersion == m_builtTriangleVersion
            && mesh.VertexCount == m_builtVertexCount && !m_bvh.IsEmpty;
        s_ranges.Clear();
        if (sameTopology && mesh.TryGetVertexRangesChangedSince(m_builtVersion, s_ranges))
            m_bvh.Refit(mesh.Vertices, mesh.Triangles, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(s_ranges));
        else if (sameTopology) m_bvh.Refit(mesh.Vertices, mesh.Triangles);
        else m_bvh.Build(mesh.Vertices, mesh.Triangles);
        m_builtMesh = mesh;
        m_builtVersion = mesh.Version;
        m_builtTriangleVersion = triangleVersion;
        m_builtVertexCount = mesh.VertexCount;
        ShapeChanged();
    }

    internal override Bounds ComputeBounds(Matrix4x4 localToWorld)
    {
        EnsureTree();
        if (m_bvh.IsEmpty) return new Bounds(Vector3.Transform(Vector3.Zero, localToWorld), Vector3.Zero);
        var root = m_bvh.RootBounds;
        return TransformBounds(root.Min, root.Max, localToWorld);
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var tree = Tree;
        if (tree.IsEmpty || !Matrices.TryInverse(Transform.LocalToWorldMatrix, out var inv)) return false;
        var o = Vector3.Transform(origin, inv);
        var d = Vector3.TransformNormal(direction, inv);
        float maxT = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        if (!tree.Raycast(o, d, maxT, Physics.QueriesHitBackfaces, out float t, out int triangle, out float u, out float v)) return false;

        var mesh = m_builtMesh!;
        var tris = mesh.Triangles;
        int i0 = tris[3 * triangle], i1 = tris[3 * triangle + 1], i2 = tris[3 * triangle + 2];
        var verts = mesh.Vertices;
        var faceNormal = Vector3.Cross(verts[i1] - verts[i0], verts[i2] - verts[i0]);
        var normal = NormalToWorld(faceNormal, inv);
        // A back face hit (when asked for) reports the side the ray came from.
        if (Vector3.Dot(normal, direction) > 0f) normal = -normal;
        hit = MakeHit(origin, direction, t, normal);
        hit.TriangleIndex = triangle;
        hit.BarycentricCoordinate = new Vector3(1f - u - v, u, v);
        var uv = mesh.UV;
        if (uv.Length == verts.Length) hit.TextureCoord = uv[i0] * (1f - u - v) + uv[i1] * u + uv[i2] * v;
        return true;
    }

    internal override bool OverlapsShape(in ConvexShape shape)
    {
        if (TryGetConvex(out var hull)) return Gjk.Overlap(hull, shape);
        var tree = Tree;
        if (tree.IsEmpty) return false;
        var m = Transform.LocalToWorldMatrix;
        if (!Matrices.TryInverse(m, out var inv)) return false;
        var list = s_outer.Count == 0 ? s_outer : s_inner;
        list.Clear();
        if (shape.Kind == CoreKind.Box)
        {
            // A box tested in the mesh's own space: the tree is pruned by the box itself (a long thin blade
            // across the cake would take in every triangle under its bounds), and no vertex needs moving.
            var local = ConvexShape.Box(Vector3.Transform(shape.A, inv), Vector3.TransformNormal(shape.AxisX, inv),
                Vector3.TransformNormal(shape.AxisY, inv), Vector3.TransformNormal(shape.AxisZ, inv));
            tree.QueryBox(local.A, local.AxisX, local.AxisY, local.AxisZ, list);
            try
            {
                var lv = m_builtMesh!.Vertices;
                var lt = m_builtMesh.Triangles;
                var separated = new BoxSeparation(local);
                foreach (int t in list)
                {
                    Vector3 a = lv[lt[3 * t]], b = lv[lt[3 * t + 1]], c = lv[lt[3 * t + 2]];
                    if (separated.From(a, b, c)) continue;
                    if (Gjk.Overlap(ConvexShape.Triangle(a, b, c), local)) return true;
                }
                return false;
            }
            finally
            {
                list.Clear();
            }
        }
        var wb = shape.GetBounds();
        var lb = TransformBounds(wb.Min, wb.Max, inv);
        tree.Query(lb.Min, lb.Max, list);
        try
        {
            var verts = m_builtMesh!.Vertices;
            var tris = m_builtMesh.Triangles;
            foreach (int t in list)
            {
                var tri = ConvexShape.Triangle(
                    Vector3.Transform(verts[tris[3 * t]], m),
                    Vector3.Transform(verts[tris[3 * t + 1]], m),
                    Vector3.Transform(verts[tris[3 * t + 2]], m));
                if (Gjk.Overlap(tri, shape)) return true;
            }
            return false;
        }
        finally
        {
            list.Clear();
        }
    }

    /// <summary>
    /// Quick separating-axis tests of a box against triangles, before the exact test: the box's three face axes and
    /// the triangle's normal. True only where one of them separates them, so a false answer decides nothing.
    /// </summary>
    readonly struct BoxSeparation
    {
        readonly Vector3 m_centre, m_x, m_y, m_z;
        readonly float m_rx, m_ry, m_rz;

        public BoxSeparation(in ConvexShape box)
        {
            m_centre = box.A;
            m_x = box.AxisX; m_y = box.AxisY; m_z = box.AxisZ;
            m_rx = Reach(m_x); m_ry = Reach(m_y); m_rz = Reach(m_z);
        }

        float Reach(Vector3 u) => MathF.Abs(Vector3.Dot(m_x, u)) + MathF.Abs(Vector3.Dot(m_y, u)) + MathF.Abs(Vector3.Dot(m_z, u));

        static bool Apart(Vector3 u, float reach, Vector3 a, Vector3 b, Vector3 c)
        {
            float pa = Vector3.Dot(a, u), pb = Vector3.Dot(b, u), pc = Vector3.Dot(c, u);
            return MathF.Min(pa, MathF.Min(pb, pc)) > reach || MathF.Max(pa, MathF.Max(pb, pc)) < -reach;
        }

        public bool From(Vector3 a, Vector3 b, Vector3 c)
        {
            a -= m_centre; b -= m_centre; c -= m_centre;
            if (Apart(m_x, m_rx, a, b, c) || Apart(m_y, m_ry, a, b, c) || Apart(m_z, m_rz, a, b, c)) return true;
            var n = Vector3.Cross(b - a, c - a);
            return MathF.Abs(Vector3.Dot(a, n)) > Reach(n);
        }
    }

    internal bool OverlapsMesh(MeshCollider other)
    {
        var tree = Tree;
        if (tree.IsEmpty || other.Tree.IsEmpty) return false;
        var m = Transform.LocalToWorldMatrix;
        if (!Matrices.TryInverse(m, out var inv)) return false;
        var ob = other.Bounds;
        var lb = TransformBounds(ob.Min, ob.Max, inv);
        s_outer.Clear();
        tree.Query(lb.Min, lb.Max, s_outer);
        try
        {
            var verts = m_builtMesh!.Vertices;
            var tris = m_builtMesh.Triangles;
            foreach (int t in s_outer)
            {
                var tri = ConvexShape.Triangle(
                    Vector3.Transform(verts[tris[3 * t]], m),
                    Vector3.Transform(verts[tris[3 * t + 1]], m),
                    Vector3.Transform(verts[tris[3 * t + 2]], m));
                if (other.OverlapsShape(tri)) return true;
            }
            return false;
        }
        finally
        {
            s_outer.Clear();
        }
    }

    internal override bool TryGetConvex(out ConvexShape shape)
    {
        shape = default;
        if (!m_convex) return false;
        EnsureTree();
        var mesh = m_builtMesh;
        if (mesh is null || mesh.VertexCount == 0) return false;
        int tv = Transform.Version, sv = base.CurrentShapeVersion;
        if (tv != m_hullTransformVersion || sv != m_hullShapeVersion || m_hull.Length != mesh.VertexCount)
        {
            var m = Transform.LocalToWorldMatrix;
            var verts = mesh.Vertices;
            if (m_hull.Length != verts.Length) m_hull = new Vector3[verts.Length];
            for (int i = 0; i < verts.Length; i++) m_hull[i] = Vector3.Transform(verts[i], m);
            m_hullTransformVersion = tv;
            m_hullShapeVersion = sv;
        }
        shape = ConvexShape.Hull(m_hull, m_hull.Length);
        return true;
    }
}
