using System.Numerics;
using Merivane.Engine.Physics;
using Merivane.Engine.Rendering;

namespace Merivane.Engine.Slicing;

/// <summary>What a cut produced. A side the plane missed is null; when the plane misses altogether the side the
/// object lies on reports the original object itself, untouched.</summary>
public sealed class SliceResult
{
    public int Id { get; init; }

    /// <summary>The object that was cut.</summary>
    public GameObject? Original { get; init; }

    public bool Success { get; init; }

    /// <summary>Why the cut failed (null on success).</summary>
    public string? Error { get; init; }

    /// <summary>True when the plane did not cross the object: nothing was made and the original is left alone.</summary>
    public bool Missed { get; init; }

    /// <summary>The piece on the plane's normal side.</summary>
    public GameObject? Positive { get; init; }

    /// <summary>The piece on the other side.</summary>
    public GameObject? Negative { get; init; }

    /// <summary>The whole closed mesh of each piece (surface and cut faces), as given to its mesh colliders.</summary>
    public Mesh? PositiveMesh { get; init; }

    public Mesh? NegativeMesh { get; init; }

    internal static SliceResult Failed(int id, GameObject? original, string error) =>
        new() { Id = id, Original = original, Success = false, Error = error };
}

/// <summary>
/// Marks the child object that draws a piece's cut faces with the cut-face material when that differs from the
/// piece's own material (a renderer draws one material). The slicer folds it back in when the piece is cut again.
/// </summary>
public sealed class CutFaces : Component
{
    public const string ObjectName = "Cut Faces";
}

/// <summary>
/// Cuts an object by a world plane into two full copies of it (every component, same parent and placement,
/// named after the original plus a suffix per side) whose meshes are the two halves, with the cut faces filled.
/// Mesh colliders on the pieces get the new closed meshes. The original's children stay with the original.
/// Cut faces are flat, take the colour of the cut edge and planar texture coordinates; they are drawn with the
/// cut-face material: in the piece's own mesh when that material is the piece's material (or none is given),
/// else by a child object marked <see cref="CutFaces"/>. Main thread only; <see cref="SliceAsync"/> does the
/// geometry on a worker and always calls back on the main thread, also on failure. A worker reads the mesh's arrays
/// in place (a mesh changed before its pieces are made is cut again, as it then stands) and also builds the trees of
/// the pieces' mesh colliders.
/// </summary>
public static class MeshSlicer
{
    public static readonly IReadOnlyList<string> DefaultSuffixes = new[] { "_pos", "_neg" };

    static int s_generation;

    static MeshSlicer() => StaticReset.Register(() => Interlocked.Increment(ref s_generation));

    /// <summary>Cuts at once. Never throws for a bad target: the result says what went wrong.</summary>
    public static SliceResult Slice(GameObject target, Plane worldPlane, Material? capMaterial, string[]? suffixes = null,
        bool deactivateOriginal = true, int id = 0)
    {
        if (!Prepare(target, worldPlane, suffixes, id, out var job, out var failure)) return failure!;
        try
        {
            job!.Compute();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"slicing {target.Name}");
            return SliceResult.Failed(id, target, e.Message);
        }
        return Complete(job, capMaterial, deactivateOriginal);
    }

    /// <summary>
    /// Cuts on a worker task; the pieces are made and the callback runs on the main thread in a later frame.
    /// The callback always comes (with <see cref="SliceResult.Success"/> false when the target was destroyed
    /// meanwhile or the cut failed); the task completes with the same result.
    /// </summary>
    public static Task<SliceResult> SliceAsync(GameObject target, Plane worldPlane, Material? capMaterial, Action<SliceResult>? callback = null,
        string[]? suffixes = null, bool deactivateOriginal = true, int id = 0)
    {
        var done = new TaskCompletionSource<SliceResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        int generation = Volatile.Read(ref s_generation);

        void Finish(SliceResult result)
        {
            if (callback != null)
            {
                try { callback(result); }
                catch (Exception e) { Log.Exception(e, "slice callback"); }
            }
            done.TrySetResult(result);
        }

        if (!Prepare(target, worldPlane, suffixes, id, out var job, out var failure))
        {
            MainThreadContext.Instance.Post(_ => Finish(failure!), null);
            return done.Task;
        }
        Task.Run(() =>
        {
            Exception? error = null;
            try { job!.Compute(); }
            catch (Exception e) { error = e; }
            MainThreadContext.Instance.Post(_ =>
            {
                // A world reset in between: the objects are gone, and so is whoever asked.
                if (generation != Volatile.Read(ref s_generation)) { done.TrySetCanceled(); return; }
                // An error from reading a mesh that was being changed is mended by cutting it again.
                if (error != null && !(job!.Target.IsAlive && job.Stale))
                {
                    Log.Exception(error, $"slicing {job!.TargetName}");
                    Finish(SliceResult.Failed(id, job.Target, error.Message));
                    return;
                }
                SliceResult result;
                try { result = Complete(job!, capMaterial, deactivateOriginal); }
                catch (Exception e)
                {
                    Log.Exception(e, $"slicing {job!.TargetName}");
                    result = SliceResult.Failed(id, job.Target, e.Message);
                }
                Finish(result);
            }, null);
        });
        return done.Task;
    }

    /// <summary>
    /// Starts a cut whose geometry is computed on a worker; <see cref="PendingSlice.Finish"/> makes the pieces on the
    /// main thread (waiting for the worker if it has not finished yet), so a caller that finishes in its next
    /// frame gets the same pieces as <see cref="Slice"/>, one frame later, whatever the worker's speed.
    /// </summary>
    public static PendingSlice BeginSlice(GameObject target, Plane worldPlane, Material? capMaterial, string[]? suffixes = null,
        bool deactivateOriginal = true, int id = 0)
    {
        if (!Prepare(target, worldPlane, suffixes, id, out var job, out var failure)) return new PendingSlice(failure!);
        var compute = Task.Run(job!.Compute);
        return new PendingSlice(job, compute, capMaterial, deactivateOriginal);
    }

    /// <summary>A cut started by <see cref="BeginSlice"/>.</summary>
    public sealed class PendingSlice
    {
        readonly Job? m_job;
        readonly Task? m_compute;
        readonly Material? m_capMaterial;
        readonly bool m_deactivateOriginal;
        SliceResult? m_result;

        internal PendingSlice(SliceResult failure) => m_result = failure;

        internal PendingSlice(Job job, Task compute, Material? capMaterial, bool deactivateOriginal)
        {
            m_job = job;
            m_compute = compute;
            m_capMaterial = capMaterial;
            m_deactivateOriginal = deactivateOriginal;
        }

        /// <summary>Whether the worker is done (finishing then does not wait).</summary>
        public bool IsComputed => m_compute == null || m_compute.IsCompleted;

        /// <summary>The pieces, made on the first call (main thread); later calls return the same result.</summary>
        public SliceResult Finish()
        {
            if (m_result != null) return m_result;
            var job = m_job!;
            try
            {
                try { m_compute!.GetAwaiter().GetResult(); }
                // Read while the mesh was being changed: the pieces are cut again from the mesh as it stands.
                catch (Exception) when (job.Target.IsAlive && job.Stale) { }
                m_result = Complete(job, m_capMaterial, m_deactivateOriginal);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"slicing {job.TargetName}");
                m_result = SliceResult.Failed(job.Id, job.Target.IsAlive ? job.Target : null, e.Message);
            }
            return m_result;
        }
    }

    /// <summary>Cuts a mesh alone by a plane given in the mesh's own space (no objects involved).</summary>
    public static (Mesh? positive, Mesh? negative) SliceMesh(Mesh mesh, Plane meshPlane)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var data = View(mesh);
        var outcome = SliceGeometry.Cut(data, meshPlane.Normal, meshPlane.Distance, out var pos, out var neg);
        return outcome switch
        {
            SliceOutcome.AllPositive => (mesh.Copy(), null),
            SliceOutcome.AllNegative => (null, mesh.Copy()),
            _ => (pos != null ? ToMesh(pos, mesh.Name + "_pos", 0, pos.Triangles.Length) : null,
                neg != null ? ToMesh(neg, mesh.Name + "_neg", 0, neg.Triangles.Length) : null),
        };
    }

    internal sealed class Job
    {
        public GameObject Target = null!;
        public string TargetName = "";
        public int Id;
        public string[] Suffixes = null!;
        public MeshData Data = null!;
        public Mesh Source = null!;
        public Mesh? CapSource;
        public Matrix4x4 CapToMesh;
        int m_sourceVersion, m_capVersion;
        MeshData? m_source, m_cap;
        public Vector3 LocalNormal;
        public float LocalDistance;
        public string MeshName = "";
        public Material? EarlierCutFaceMaterial;
        public SliceOutcome Outcome;
        public PieceData? Positive, Negative;
        /// <summary>Whether the pieces get mesh colliders, whose trees are then built with the geometry.</summary>
        public bool BuildTrees;
        public MeshBvh? PositiveTree, NegativeTree;

        /// <summary>
        /// Takes the meshes' arrays as they stand, without copying: a worker only reads them, and a mesh changed
        /// before the pieces are made is seen by <see cref="Stale"/>.
        /// </summary>
        public void Capture()
        {
            m_source = View(Source);
            m_sourceVersion = Source.Version;
            m_cap = CapSource != null ? View(CapSource) : null;
            m_capVersion = CapSource?.Version ?? 0;
        }

        public bool Stale => Source.Version != m_sourceVersion || CapSource != null && (!CapSource.IsAlive || CapSource.Version != m_capVersion);

        public void Compute()
        {
            PositiveTree = NegativeTree = null;
            Data = Merge(m_source!, m_cap, CapToMesh);
            Outcome = SliceGeometry.Cut(Data, LocalNormal, LocalDistance, out Positive, out Negative);
            if (!BuildTrees || Outcome != SliceOutcome.Cut) return;
            // The two trees at once: the pieces are waited for as a whole.
            var positive = Positive;
            var negativeTree = Task.Run(() => Tree(Negative));
            PositiveTree = Tree(positive);
            NegativeTree = negativeTree.GetAwaiter().GetResult();
        }

        static MeshBvh? Tree(PieceData? piece)
        {
            if (piece == null) return null;
            var tree = new MeshBvh();
            tree.Build(piece.Vertices, piece.Triangles);
            return tree;
        }
    }

    static bool Prepare(GameObject target, Plane worldPlane, string[]? suffixes, int id, out Job? job, out SliceResult? failure)
    {
        job = null;
        failure = null;
        if (target is null || !target.IsAlive)
        {
            failure = SliceResult.Failed(id, null, "the object to cut is null or destroyed");
            return false;
        }
        if (suffixes != null && suffixes.Length != 2)
        {
            failure = SliceResult.Failed(id, target, "two suffixes are needed: one for each side");
            return false;
        }
        var filter = target.GetComponent<MeshFilter>();
        var mesh = filter?.SharedMesh;
        if (mesh is null || !mesh.IsAlive || mesh.TriangleCount == 0)
        {
            failure = SliceResult.Failed(id, target, $"{target.Name} has no mesh to cut");
            return false;
        }
        var normal = worldPlane.Normal;
        if (!(normal.LengthSquared() > 0.5f) || !float.IsFinite(worldPlane.Distance))
        {
            failure = SliceResult.Failed(id, target, "the cutting plane has no normal");
            return false;
        }

        // The plane in mesh space: the signed distance n.(p M) + d is linear in the local point p.
        var m = target.Transform.LocalToWorldMatrix;
        var localNormal = new Vector3(
            m.M11 * normal.X + m.M12 * normal.Y + m.M13 * normal.Z,
            m.M21 * normal.X + m.M22 * normal.Y + m.M23 * normal.Z,
            m.M31 * normal.X + m.M32 * normal.Y + m.M33 * normal.Z);
        float localDistance = Vector3.Dot(normal, new Vector3(m.M41, m.M42, m.M43)) + worldPlane.Distance;
        float len = localNormal.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len))
        {
            failure = SliceResult.Failed(id, target, $"{target.Name} is scaled flat along the cut");
            return false;
        }

        var cutFaces = FindCutFaces(target);
        Matrix4x4 capToMesh = Matrix4x4.Identity;
        Mesh? capMesh = null;
        if (cutFaces != null)
        {
            capMesh = cutFaces.GetComponent<MeshFilter>()?.SharedMesh;
            capToMesh = cutFaces.Transform.LocalToWorldMatrix * target.Transform.WorldToLocalMatrix;
        }
        job = new Job
        {
            Target = target,
            TargetName = target.Name,
            Id = id,
            Suffixes = suffixes ?? DefaultSuffixes.ToArray(),
            Source = mesh,
            CapSource = capMesh is not null && capMesh.IsAlive && capMesh.TriangleCount > 0 ? capMesh : null,
            CapToMesh = capToMesh,
            LocalNormal = localNormal / len,
            LocalDistance = localDistance / len,
            MeshName = mesh.Name,
            EarlierCutFaceMaterial = cutFaces?.GetComponent<MeshRenderer>()?.SharedMaterial,
            BuildTrees = target.GetComponent<MeshCollider>() != null,
        };
        job.Capture();
        return true;
    }

    static GameObject? FindCutFaces(GameObject target)
    {
        foreach (var child in target.Transform)
            if (child.GameObject.IsAlive && child.GameObject.GetComponent<CutFaces>() != null) return child.GameObject;
        return null;
    }

    // The mesh's own arrays, shared (attributes that do not match the vertex count are left out).
    static MeshData View(Mesh mesh) => new()
    {
        Vertices = mesh.Vertices,
        Normals = mesh.Normals.Length == mesh.VertexCount ? mesh.Normals : null,
        UV = mesh.UV.Length == mesh.VertexCount ? mesh.UV : null,
        Colors = mesh.Colors.Length == mesh.VertexCount ? mesh.Colors : null,
        Triangles = mesh.Triangles,
    };

    // A mesh of earlier cut faces is appended (into new arrays) with its triangles tagged as cut faces.
    static MeshData Merge(MeshData data, MeshData? cap, Matrix4x4 capToMesh)
    {
        if (cap == null || cap.Triangles.Length < 3) return data;

        int nv = data.Vertices.Length, cv = cap.Vertices.Length;
        var verts = new Vector3[nv + cv];
        data.Vertices.CopyTo(verts, 0);
        for (int i = 0; i < cv; i++) verts[nv + i] = Vector3.Transform(cap.Vertices[i], capToMesh);
        var normals = new Vector3[nv + cv];
        var meshNormals = data.Normals ?? SliceGeometry.ComputeNormals(data.Vertices, data.Triangles);
        meshNormals.CopyTo(normals, 0);
        var capNormals = cap.Normals ?? SliceGeometry.ComputeNormals(cap.Vertices, cap.Triangles);
        for (int i = 0; i < cv; i++)
        {
            var nrm = Vector3.TransformNormal(capNormals[i], capToMesh);
            normals[nv + i] = nrm.LengthSquared() > 0f ? Vector3.Normalize(nrm) : Vector3.UnitY;
        }
        var merged = new MeshData { Vertices = verts, Normals = normals };
        if (data.UV != null)
        {
            var uv = new Vector2[nv + cv];
            data.UV.CopyTo(uv, 0);
            cap.UV?.CopyTo(uv, nv);
            merged.UV = uv;
        }
        if (data.Colors != null)
        {
            var colors = new Color[nv + cv];
            data.Colors.CopyTo(colors, 0);
            if (cap.Colors != null) cap.Colors.CopyTo(colors, nv);
            else Array.Fill(colors, Color.White, nv, cv);
            merged.Colors = colors;
        }
        var tris = new int[data.Triangles.Length + cap.Triangles.Length];
        data.Triangles.CopyTo(tris, 0);
        for (int i = 0; i < cap.Triangles.Length; i++) tris[data.Triangles.Length + i] = cap.Triangles[i] + nv;
        var tags = new byte[tris.Length / 3];
        Array.Fill(tags, (byte)1, data.Triangles.Length / 3, cap.Triangles.Length / 3);
        merged.Triangles = tris;
        merged.Tags = tags;
        return merged;
    }

    static SliceResult Complete(Job job, Material? capMaterial, bool deactivateOriginal)
    {
        var target = job.Target;
        if (!target.IsAlive) return SliceResult.Failed(job.Id, null, $"{job.TargetName} was destroyed before its cut was done");
        // The worker read the mesh in place: one changed meanwhile is cut again, as it stands now.
        if (job.Stale)
        {
            job.Capture();
            job.Compute();
        }
        if (job.Outcome != SliceOutcome.Cut || job.Positive == null || job.Negative == null)
        {
            bool positive = job.Outcome == SliceOutcome.AllPositive || job.Outcome == SliceOutcome.Cut && job.Positive != null;
            return new SliceResult
            {
                Id = job.Id,
                Original = target,
                Success = true,
                Missed = true,
                Positive = positive ? target : null,
                Negative = positive ? null : target,
            };
        }

        var renderer = target.GetComponent<MeshRenderer>();
        // Without a material of its own the cut keeps drawing cut faces as earlier cuts of this object did.
        capMaterial ??= job.EarlierCutFaceMaterial;
        bool separateCutFaces = capMaterial is not null && renderer is not null && !ReferenceEquals(renderer.SharedMaterial, capMaterial);
        var positivePiece = MakePiece(target, job.Positive, job.PositiveTree, job.MeshName + job.Suffixes[0], target.Name + job.Suffixes[0], capMaterial, separateCutFaces, out var positiveMesh);
        var negativePiece = MakePiece(target, job.Negative, job.NegativeTree, job.MeshName + job.Suffixes[1], target.Name + job.Suffixes[1], capMaterial, separateCutFaces, out var negativeMesh);
        if (deactivateOriginal) target.SetActive(false);
        return new SliceResult
        {
            Id = job.Id,
            Original = target,
            Success = true,
            Positive = positivePiece,
            Negative = negativePiece,
            PositiveMesh = positiveMesh,
            NegativeMesh = negativeMesh,
        };
    }

    static GameObject MakePiece(GameObject original, PieceData data, MeshBvh? tree, string meshName, string objectName, Material? capMaterial,
        bool separateCutFaces, out Mesh fullMesh)
    {
        var t = original.Transform;
        // Children stay with the original: hiding them from the copy keeps them from being cloned and woken.
        var children = t.m_children.ToArray();
        t.m_children.Clear();
        GameObject copy;
        try
        {
            copy = EngineObject.Instantiate(original, t.Parent, false);
        }
        finally
        {
            t.m_children.Clear();
            t.m_children.AddRange(children);
        }
        copy.Name = objectName;

        fullMesh = ToMesh(data, meshName, 0, data.Triangles.Length);
        var filter = copy.GetComponent<MeshFilter>();
        if (separateCutFaces && data.CapStart < data.Triangles.Length)
        {
            if (filter != null) filter.Mesh = ToMesh(data, meshName, 0, data.CapStart);
            var faces = new GameObject(CutFaces.ObjectName, typeof(MeshFilter), typeof(MeshRenderer), typeof(CutFaces)) { Layer = copy.Layer };
            faces.Transform.SetParent(copy.Transform, false);
            faces.GetComponent<MeshFilter>()!.Mesh = ToMesh(data, meshName + " cut faces", data.CapStart, data.Triangles.Length);
            faces.GetComponent<MeshRenderer>()!.SharedMaterial = capMaterial;
        }
        else if (filter != null) filter.Mesh = fullMesh;
        foreach (var collider in copy.GetComponents<MeshCollider>())
        {
            // The first collider takes the tree built with the geometry; any other builds its own.
            if (tree != null) collider.SetSharedMesh(fullMesh, tree);
            else collider.SharedMesh = fullMesh;
            tree = null;
        }
        return copy;
    }

    // A mesh of the triangles [from, to) of a piece, with only the vertices they use.
    static Mesh ToMesh(PieceData data, string name, int from, int to)
    {
        var mesh = new Mesh(name);
        bool whole = from == 0 && to == data.Triangles.Length;
        if (whole)
        {
            mesh.Vertices = data.Vertices;
            mesh.Normals = data.Normals;
            if (data.UV != null) mesh.UV = data.UV;
            if (data.Colors != null) mesh.Colors = data.Colors;
            mesh.Triangles = data.Triangles;
            return mesh;
        }
        var remap = new int[data.Vertices.Length];
        Array.Fill(remap, -1);
        var tris = new int[to - from];
        int count = 0;
        for (int i = from; i < to; i++)
        {
            int v = data.Triangles[i];
            if (remap[v] < 0) remap[v] = count++;
            tris[i - from] = remap[v];
        }
        var verts = new Vector3[count];
        var normals = new Vector3[count];
        var uv = data.UV != null ? new Vector2[count] : null;
        var colors = data.Colors != null ? new Color[count] : null;
        for (int v = 0; v < remap.Length; v++)
        {
            int r = remap[v];
            if (r < 0) continue;
            verts[r] = data.Vertices[v];
            normals[r] = data.Normals[v];
            if (uv != null) uv[r] = data.UV![v];
            if (colors != null) colors[r] = data.Colors![v];
        }
        mesh.Vertices = verts;
        mesh.Normals = normals;
        if (uv != null) mesh.UV = uv;
        if (colors != null) mesh.Colors = colors;
        mesh.Triangles = tris;
        return mesh;
    }
}
