using System.Numerics;
using System.Runtime.InteropServices;
using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Game.Cake;

namespace Merivane.Game.Cake.Sprinkles;

/// <summary>
/// Draws the sprinkle and topping pieces of a level in one instanced draw per mesh and material instead of one draw
/// per piece: a level holds up to a few thousand of them. Each piece keeps its own transform (it moves with its cake
/// slice); only its renderer is switched off while this component draws it. The copies live in engine instancers, so
/// every camera render sees them, photos included.
/// </summary>
public class SprinkleInstancedRenderer : Behaviour
{
    /// <summary>Pieces that look alike: same mesh, same materials, spawned on the same layer.</summary>
    public sealed class Batch
    {
        internal readonly List<Sprinkle> m_pieces = new();
        internal readonly List<MeshRenderer> m_renderers = new();
        internal readonly MeshInstancer[] m_instancers;
        internal Matrix4x4[] m_matrices = new Matrix4x4[64];
        internal Matrix4x4[] m_written = new Matrix4x4[64];
        internal int m_writtenCount;

        internal Batch(Mesh mesh, Material?[] materials, int layer, MeshInstancer[] instancers)
        {
            Mesh = mesh;
            Materials = materials;
            Layer = layer;
            m_instancers = instancers;
        }

        public Mesh Mesh { get; }
        public Material?[] Materials { get; }
        public int Layer { get; }
        public int Count => m_pieces.Count;
        public IReadOnlyList<Sprinkle> Pieces => m_pieces;

        /// <summary>One instancer per material (sub-mesh) of the look.</summary>
        public IReadOnlyList<MeshInstancer> Instancers => m_instancers;

        internal bool Matches(Mesh mesh, Material?[] materials, int layer)
        {
            if (!ReferenceEquals(mesh, Mesh) || layer != Layer || materials.Length != Materials.Length) return false;
            for (int i = 0; i < materials.Length; i++)
                if (!ReferenceEquals(materials[i], Materials[i])) return false;
            return true;
        }
    }

    [NonSerialized] readonly List<Batch> m_batches = new();
    [NonSerialized] int m_drawnLastFrame;
    [NonSerialized] int m_uploads;

    public IReadOnlyList<Batch> Batches => m_batches;

    /// <summary>Pieces drawn as of the last <see cref="Refresh"/>.</summary>
    public int DrawnLastFrame => m_drawnLastFrame;

    /// <summary>How many times copies were handed to an instancer (only when something moved, came or went).</summary>
    public int Uploads => m_uploads;

    public int Count
    {
        get
        {
            int n = 0;
            foreach (var b in m_batches) n += b.Count;
            return n;
        }
    }

    /// <summary>Takes over the drawing of a piece whose own object carries its mesh; other pieces keep drawing themselves.</summary>
    public bool Add(Sprinkle piece)
    {
        if (piece == null || !piece.IsAlive || piece.m_drawBatch >= 0) return false;
        var renderer = piece.GetComponent<MeshRenderer>();
        var mesh = renderer?.Mesh ?? piece.GetComponent<MeshFilter>()?.SharedMesh;
        if (renderer == null || mesh == null || !mesh.IsAlive || renderer.MaterialCount == 0) return false;
        var materials = renderer.SharedMaterials;
        int layer = piece.GameObject.Layer;
        int index = m_batches.FindIndex(b => b.Matches(mesh, materials, layer));
        if (index < 0)
        {
            index = m_batches.Count;
            m_batches.Add(NewBatch(mesh, (Material?[])materials.Clone(), layer));
        }
        var batch = m_batches[index];
        piece.m_drawBatch = index;
        piece.m_drawSlot = batch.m_pieces.Count;
        batch.m_pieces.Add(piece);
        batch.m_renderers.Add(renderer);
        renderer.Enabled = false;
        return true;
    }

    // The instancers sit at the world's origin, unparented, so the pieces' world matrices are their copies' matrices
    // wherever the controller and the slices are moved.
    Batch NewBatch(Mesh mesh, Material?[] materials, int layer)
    {
        var instancers = new MeshInstancer[materials.Length];
        for (int m = 0; m < materials.Length; m++)
        {
            var go = new GameObject("Sprinkles " + mesh.Name + " " + m) { Layer = layer };
            var instancer = go.AddComponent<MeshInstancer>();
            instancer.Mesh = mesh;
            instancer.SubMesh = Math.Min(m, Math.Max(0, mesh.SubMeshCount - 1));
            instancer.SharedMaterial = materials[m];
            instancers[m] = instancer;
        }
        return new Batch(mesh, materials, layer, instancers);
    }

    /// <summary>Stops drawing a piece (it is going away); its slot is filled by the batch's last piece.</summary>
    public void Remove(Sprinkle piece)
    {
        int b = piece.m_drawBatch, slot = piece.m_drawSlot;
        if (b < 0 || b >= m_batches.Count) return;
        var batch = m_batches[b];
        if (slot < 0 || slot >= batch.m_pieces.Count || !ReferenceEquals(batch.m_pieces[slot], piece)) return;
        int last = batch.m_pieces.Count - 1;
        if (slot != last)
        {
            var moved = batch.m_pieces[last];
            batch.m_pieces[slot] = moved;
            batch.m_renderers[slot] = batch.m_renderers[last];
            moved.m_drawSlot = slot;
        }
        batch.m_pieces.RemoveAt(last);
        batch.m_renderers.RemoveAt(last);
        piece.m_drawBatch = -1;
        piece.m_drawSlot = -1;
    }

    protected override void LateUpdate() => Refresh();

    /// <summary>
    /// Brings every instancer up to date with the world matrices of its live, active pieces; a batch whose pieces
    /// have not changed since the last call is left alone (landed pieces mostly stay put).
    /// </summary>
    public void Refresh()
    {
        int drawn = 0;
        foreach (var batch in m_batches)
        {
            var pieces = batch.m_pieces;
            if (batch.m_matrices.Length < pieces.Count)
                batch.m_matrices = new Matrix4x4[Math.Max(pieces.Count, batch.m_matrices.Length * 2)];
            int n = 0, layer = -1;
            for (int i = 0; i < pieces.Count; i++)
            {
                var go = pieces[i].GameObject;
                if (!go.ActiveInHierarchy) continue;
                if (layer < 0) layer = go.Layer;
                batch.m_matrices[n++] = pieces[i].Transform.LocalToWorldMatrix;
            }
            drawn += n;
            // The finished cake is moved onto the cake layer for its photo; the copies follow their pieces there.
            if (layer >= 0)
                foreach (var instancer in batch.m_instancers)
                    if (instancer != null && instancer.IsAlive && instancer.GameObject.Layer != layer) instancer.GameObject.Layer = layer;
            var now = new ReadOnlySpan<Matrix4x4>(batch.m_matrices, 0, n);
            var before = new ReadOnlySpan<Matrix4x4>(batch.m_written, 0, batch.m_writtenCount);
            if (MemoryMarshal.AsBytes(now).SequenceEqual(MemoryMarshal.AsBytes(before))) continue;
            if (batch.m_written.Length < n) batch.m_written = new Matrix4x4[batch.m_matrices.Length];
            now.CopyTo(batch.m_written);
            batch.m_writtenCount = n;
            foreach (var instancer in batch.m_instancers)
                if (instancer != null && instancer.IsAlive) instancer.SetMatrices(now);
            m_uploads++;
        }
        m_drawnLastFrame = drawn;
    }

    protected override void OnDestroy()
    {
        // Pieces that outlive the drawer (moved with their slices) go back to drawing themselves.
        foreach (var batch in m_batches)
        {
            for (int i = 0; i < batch.m_pieces.Count; i++)
            {
                var piece = batch.m_pieces[i];
                if (piece != null && piece.IsAlive)
                {
                    piece.m_drawBatch = -1;
                    piece.m_drawSlot = -1;
                }
                var renderer = batch.m_renderers[i];
                if (renderer != null && renderer.IsAlive) renderer.Enabled = true;
            }
            foreach (var instancer in batch.m_instancers)
                if (instancer != null && instancer.IsAlive) Destroy(instancer.GameObject);
            batch.m_pieces.Clear();
            batch.m_renderers.Clear();
        }
        m_batches.Clear();
    }
}
