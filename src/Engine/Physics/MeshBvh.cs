using System.Numerics;
using System.Runtime.CompilerServices;

namespace Merivane.Engine.Physics;

/// <summary>
/// Bounding volume tree over a mesh's triangles in mesh space, built with a binned surface-area split.
/// When only the vertices move (same triangles), <see cref="Refit"/> updates the boxes without rebuilding.
/// </summary>
sealed class MeshBvh
{
    const int LeafSize = 4;
    const int BinCount = 12;

    struct Node
    {
        public Vector3 Min;
        public int Start; // first triangle slot of a leaf, or the left child of an inner node (right = Start + 1)
        public Vector3 Max;
        public int Count; // 0 for inner nodes
    }

    Node[] m_nodes = Array.Empty<Node>();
    int m_nodeCount;
    int[] m_order = Array.Empty<int>();      // slot -> triangle index
    Vector3[] m_corners = Array.Empty<Vector3>(); // three corners per slot
    Vector3[] m_centroids = Array.Empty<Vector3>();
    float[][] m_axisCentroids = { Array.Empty<float>(), Array.Empty<float>(), Array.Empty<float>() };
    Vector3[] m_triMin = Array.Empty<Vector3>(), m_triMax = Array.Empty<Vector3>();

    public int TriangleCount { get; private set; }
    public bool IsEmpty => TriangleCount == 0;

    public Bounds RootBounds => m_nodeCount == 0 ? default : Bounds.FromMinMax(m_nodes[0].Min, m_nodes[0].Max);

    // Trees are built on slicing workers as pieces are made, mostly once each: compiled optimised at once.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Build(Vector3[] vertices, int[] triangles)
    {
        int count = triangles.Length / 3;
        TriangleCount = count;
        m_nodeCount = 0;
        m_rangeMaps = false;
        if (count == 0) return;
        if (m_order.Length != count)
        {
            m_order = new int[count];
            m_corners = new Vector3[count * 3];
            m_centroids = new Vector3[count];
            m_axisCentroids = new[] { new float[count], new float[count], new float[count] };
            m_triMin = new Vector3[count];
            m_triMax = new Vector3[count];
        }
        if (m_nodes.Length < 2 * count) m_nodes = new Node[2 * count];
        for (int i = 0; i < count; i++)
        {
            m_order[i] = i;
            var a = vertices[triangles[3 * i]];
            var b = vertices[triangles[3 * i + 1]];
            var c = vertices[triangles[3 * i + 2]];
            m_triMin[i] = Vector3.Min(a, Vector3.Min(b, c));
            m_triMax[i] = Vector3.Max(a, Vector3.Max(b, c));
            var centroid = (m_triMin[i] + m_triMax[i]) * 0.5f;
            m_centroids[i] = centroid;
            m_axisCentroids[0][i] = centroid.X;
            m_axisCentroids[1][i] = centroid.Y;
            m_axisCentroids[2][i] = centroid.Z;
        }
        m_nodeCount = 1;
        Split(0, 0, count);
        for (int slot = 0; slot < count; slot++) StoreCorners(slot, vertices, triangles);
    }

    /// <summary>Moves the boxes to new vertex positions of the same triangles.</summary>
    public void Refit(Vector3[] vertices, int[] triangles)
    {
        if (m_nodeCount == 0) return;
        for (int slot = 0; slot < TriangleCount; slot++) StoreCorners(slot, vertices, triangles);
        // Children always come after their parent, so one backward pass sees children first.
        for (int n = m_nodeCount - 1; n >= 0; n--)
        {
            ref var node = ref m_nodes[n];
            if (node.Count > 0) FitLeaf(ref node);
            else
            {
                ref var l = ref m_nodes[node.Start];
                ref var r = ref m_nodes[node.Start + 1];
                node.Min = Vector3.Min(l.Min, r.Min);
                node.Max = Vector3.Max(l.Max, r.Max);
            }
        }
    }

    // For refits of a vertex range, made on the first one after a build: the slots using each vertex (offsets into
    // m_vertexSlots), the leaf of each slot, the parent of each node, and marks for the nodes a refit touched.
    int[] m_vertexSlotStart = Array.Empty<int>(), m_vertexSlots = Array.Empty<int>();
    int[] m_slotLeaf = Array.Empty<int>(), m_parent = Array.Empty<int>(), m_nodeMark = Array.Empty<int>();
    int m_markStamp;
    bool m_rangeMaps;
    readonly List<int> m_touchedLeaves = new(), m_touchedInner = new();

    /// <summary>
    /// Moves the boxes of the triangles using vertices <paramref name="first"/>..<paramref name="last"/> and of the
    /// nodes above them; the rest of the tree is left as it is. The same tree as a whole <see cref="Refit"/> when
    /// no other vertex moved.
    /// </summary>
    public void Refit(Vector3[] vertices, int[] triangles, int first, int last) =>
        Refit(vertices, triangles, stackalloc (int, int)[] { (first, last) });

    /// <summary>
    /// <see cref="Refit(Vector3[], int[], int, int)"/> for several vertex ranges at once (they may overlap): each
    /// node above them is fitted once.
    /// </summary>
    public void Refit(Vector3[] vertices, int[] triangles, ReadOnlySpan<(int First, int Last)> ranges)
    {
        if (m_nodeCount == 0) return;
        long total = 0;
        foreach (var (first, last) in ranges)
            total += Math.Max(0, Math.Min(last, vertices.Length - 1) - Math.Max(first, 0) + 1);
        if (total == 0) return;
        // Over much of the mesh the whole pass is as cheap.
        if (total * 4L > vertices.Length) { Refit(vertices, triangles); return; }
        if (!m_rangeMaps) MakeRangeMaps(vertices.Length, triangles);
        if (++m_markStamp == int.MaxValue) { Array.Clear(m_nodeMark); m_markStamp = 1; }
        m_touchedLeaves.Clear();
        m_touchedInner.Clear();
        foreach (var (from, to) in ranges)
        {
            int first = Math.Max(from, 0), last = Math.Min(to, vertices.Length - 1);
            for (int v = first; v <= last; v++)
                for (int k = m_vertexSlotStart[v]; k < m_vertexSlotStart[v + 1]; k++)
                {
                    int leaf = m_slotLeaf[m_vertexSlots[k]];
                    if (m_nodeMark[leaf] == m_markStamp) continue;
                    m_nodeMark[leaf] = m_markStamp;
                    m_touchedLeaves.Add(leaf);
                }
        }
        foreach (int leaf in m_touchedLeaves)
        {
            // A touched leaf takes all its triangles afresh (at most LeafSize), each once however many of its
            // corners moved.
            ref var node = ref m_nodes[leaf];
            for (int slot = node.Start; slot < node.Start + node.Count; slot++) StoreCorners(slot, vertices, triangles);
            FitLeaf(ref node);
            for (int p = m_parent[leaf]; p >= 0 && m_nodeMark[p] != m_markStamp; p = m_parent[p])
            {
                m_nodeMark[p] = m_markStamp;
                m_touchedInner.Add(p);
            }
        }
        // Children are deeper than their parent: deepest first, by a count of the nodes at each depth.
        Array.Clear(m_depthCounts);
        foreach (int n in m_touchedInner) m_depthCounts[m_depth[n]]++;
        for (int d = 1; d < m_depthCounts.Length; d++) m_depthCounts[d] += m_depthCounts[d - 1];
        if (m_byDepth.Length < m_touchedInner.Count) m_byDepth = new int[Math.Max(m_touchedInner.Count, 2 * m_byDepth.Length)];
        foreach (int n in m_touchedInner) m_byDepth[--m_depthCounts[m_depth[n]]] = n;
        for (int i = m_touchedInner.Count - 1; i >= 0; i--) FitInner(ref m_nodes[m_byDepth[i]]);
    }

    // Depth of each node below the root, and scratch for ordering the inner nodes a range refit touched.
    int[] m_depth = Array.Empty<int>(), m_depthCounts = Array.Empty<int>(), m_byDepth = Array.Empty<int>();

    void MakeRangeMaps(int vertexCount, int[] triangles)
    {
        int count = TriangleCount;
        if (m_vertexSlotStart.Length != vertexCount + 1) m_vertexSlotStart = new int[vertexCount + 1];
        else Array.Clear(m_vertexSlotStart);
        if (m_vertexSlots.Length != 3 * count) m_vertexSlots = new int[3 * count];
        for (int slot = 0; slot < count; slot++)
            for (int k = 0; k < 3; k++) m_vertexSlotStart[triangles[3 * m_order[slot] + k] + 1]++;
        for (int v = 0; v < vertexCount; v++) m_vertexSlotStart[v + 1] += m_vertexSlotStart[v];
        var fill = (int[])m_vertexSlotStart.Clone();
        for (int slot = 0; slot < count; slot++)
            for (int k = 0; k < 3; k++)
            {
                int v = triangles[3 * m_order[slot] + k];
                // A triangle using one vertex twice is listed once for it.
                if (fill[v] > m_vertexSlotStart[v] && m_vertexSlots[fill[v] - 1] == slot) continue;
                m_vertexSlots[fill[v]++] = slot;
            }
        // Unused tail entries of a vertex (its repeated corners) point at its last slot again: harmless repeats.
        for (int v = 0; v < vertexCount; v++)
            for (int k = fill[v]; k < m_vertexSlotStart[v + 1]; k++) m_vertexSlots[k] = m_vertexSlots[k - 1];

        if (m_slotLeaf.Length != count) m_slotLeaf = new int[count];
        if (m_parent.Length < m_nodeCount) { m_parent = new int[m_nodes.Length]; m_nodeMark = new int[m_nodes.Length]; }
        m_parent[0] = -1;
        if (m_depth.Length < m_parent.Length) m_depth = new int[m_parent.Length];
        m_depth[0] = 0;
        int deepest = 0;
        for (int n = 0; n < m_nodeCount; n++)
        {
            ref var node = ref m_nodes[n];
            if (node.Count > 0)
                for (int s = node.Start; s < node.Start + node.Count; s++) m_slotLeaf[s] = n;
            else
            {
                m_parent[node.Start] = n;
                m_parent[node.Start + 1] = n;
                m_depth[node.Start] = m_depth[node.Start + 1] = m_depth[n] + 1;
                deepest = Math.Max(deepest, m_depth[n] + 1);
            }
        }
        m_depthCounts = new int[deepest + 1];
        m_rangeMaps = true;
    }

    void FitLeaf(ref Node node)
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (int s = node.Start; s < node.Start + node.Count; s++)
        {
            for (int k = 0; k < 3; k++)
            {
                var p = m_corners[3 * s + k];
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        node.Min = min;
        node.Max = max;
    }

    void FitInner(ref Node node)
    {
        ref var l = ref m_nodes[node.Start];
        ref var r = ref m_nodes[node.Start + 1];
        node.Min = Vector3.Min(l.Min, r.Min);
        node.Max = Vector3.Max(l.Max, r.Max);
    }

    void StoreCorners(int slot, Vector3[] vertices, int[] triangles)
    {
        int t = m_order[slot];
        m_corners[3 * slot] = vertices[triangles[3 * t]];
        m_corners[3 * slot + 1] = vertices[triangles[3 * t + 1]];
        m_corners[3 * slot + 2] = vertices[triangles[3 * t + 2]];
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Split(int nodeIndex, int start, int end)
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        var cmin = new Vector3(float.PositiveInfinity);
        var cmax = new Vector3(float.NegativeInfinity);
        for (int i = start; i < end; i++)
        {
            int t = m_order[i];
            min = Vector3.Min(min, m_triMin[t]);
            max = Vector3.Max(max, m_triMax[t]);
            cmin = Vector3.Min(cmin, m_centroids[t]);
            cmax = Vector3.Max(cmax, m_centroids[t]);
        }
        ref var node = ref m_nodes[nodeIndex];
        node.Min = min;
        node.Max = max;
        int count = end - start;
        if (count <= LeafSize)
        {
            MakeLeaf(ref node, start, count);
            return;
        }

        var extent = cmax - cmin;
        int axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
        float lo = cmin[axis];
        float span = extent[axis];
        int mid;
        if (span <= 1e-12f * MathF.Max(1f, MathF.Abs(lo)))
        {
            mid = start + count / 2;
        }
        else
        {
            Span<int> binCount = stackalloc int[BinCount];
            Span<Vector3> binMin = stackalloc Vector3[BinCount];
            Span<Vector3> binMax = stackalloc Vector3[BinCount];
            binCount.Clear();
            binMin.Fill(new Vector3(float.PositiveInfinity));
            binMax.Fill(new Vector3(float.NegativeInfinity));
            float k = BinCount / span * 0.99999f;
            var along = m_axisCentroids[axis];
            for (int i = start; i < end; i++)
            {
                int t = m_order[i];
                int b = Math.Clamp((int)((along[t] - lo) * k), 0, BinCount - 1);
                binCount[b]++;
                binMin[b] = Vector3.Min(binMin[b], m_triMin[t]);
                binMax[b] = Vector3.Max(binMax[b], m_triMax[t]);
            }
            Span<float> leftCost = stackalloc float[BinCount];
            var accMin = new Vector3(float.PositiveInfinity);
            var accMax = new Vector3(float.NegativeInfinity);
            int acc = 0;
            for (int b = 0; b < BinCount - 1; b++)
            {
                acc += binCount[b];
                if (binCount[b] > 0) { accMin = Vector3.Min(accMin, binMin[b]); accMax = Vector3.Max(accMax, binMax[b]); }
                leftCost[b] = acc == 0 ? 0f : Area(accMin, accMax) * acc;
            }
            accMin = new Vector3(float.PositiveInfinity);
            accMax = new Vector3(float.NegativeInfinity);
            acc = 0;
            float bestCost = float.PositiveInfinity;
            int bestSplit = -1;
            for (int b = BinCount - 1; b >= 1; b--)
            {
                acc += binCount[b];
                if (binCount[b] > 0) { accMin = Vector3.Min(accMin, binMin[b]); accMax = Vector3.Max(accMax, binMax[b]); }
                float cost = leftCost[b - 1] + (acc == 0 ? 0f : Area(accMin, accMax) * acc);
                if (acc > 0 && acc < count && cost < bestCost) { bestCost = cost; bestSplit = b; }
            }
            if (bestSplit < 0)
            {
                mid = start + count / 2;
                SortRangeByAxis(start, end, axis);
            }
            else
            {
                int i = start, j = end - 1;
                while (i <= j)
                {
                    int t = m_order[i];
                    int b = Math.Clamp((int)((along[t] - lo) * k), 0, BinCount - 1);
                    if (b < bestSplit) i++;
                    else
                    {
                        (m_order[i], m_order[j]) = (m_order[j], m_order[i]);
                        j--;
                    }
                }
                mid = i;
                if (mid == start || mid == end) mid = start + count / 2;
            }
        }

        int left = m_nodeCount;
        m_nodeCount += 2;
        node.Start = left;
        node.Count = 0;
        Split(left, start, mid);
        Split(left + 1, mid, end);
    }

    void SortRangeByAxis(int start, int end, int axis)
    {
        var centroids = m_centroids;
        Array.Sort(m_order, start, end - start, Comparer<int>.Create((x, y) => centroids[x][axis].CompareTo(centroids[y][axis])));
    }

    static void MakeLeaf(ref Node node, int start, int count)
    {
        node.Start = start;
        node.Count = count;
    }

    static float Area(Vector3 min, Vector3 max)
    {
        var d = max - min;
        return d.X * d.Y + d.Y * d.Z + d.Z * d.X;
    }

    /// <summary>
    /// Nearest triangle hit along origin + t * dir for t in [0, maxT]. dir need not be unit length.
    /// Back faces (seen from behind, normal = Cross(b - a, c - a)) are skipped unless asked for.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 dir, float maxT, bool hitBackfaces, out float hitT, out int triangle, out float u, out float v)
    {
        hitT = maxT;
        triangle = -1;
        u = v = 0f;
        if (m_nodeCount == 0) return false;
        var inv = new Vector3(SafeInverse(dir.X), SafeInverse(dir.Y), SafeInverse(dir.Z));
        Span<int> stack = stackalloc int[64];
        int sp = 0;
        if (!RayBox(m_nodes[0].Min, m_nodes[0].Max, origin, inv, hitT, out _)) return false;
        stack[sp++] = 0;
        bool found = false;
        while (sp > 0)
        {
            ref var node = ref m_nodes[stack[--sp]];
            if (node.Count > 0)
            {
                for (int s = node.Start, e = node.Start + node.Count; s < e; s++)
                {
                    if (!RayTriangle(origin, dir, m_corners[3 * s], m_corners[3 * s + 1], m_corners[3 * s + 2], hitBackfaces,
                            out float t, out float bu, out float bv)) continue;
                    if (t < 0f || t > hitT) continue;
                    hitT = t;
                    triangle = m_order[s];
                    u = bu;
                    v = bv;
                    found = true;
                }
                continue;
            }
            int l = node.Start, r = node.Start + 1;
            bool hl = RayBox(m_nodes[l].Min, m_nodes[l].Max, origin, inv, hitT, out float tl);
            bool hr = RayBox(m_nodes[r].Min, m_nodes[r].Max, origin, inv, hitT, out float tr);
            if (hl && hr)
            {
                // Visit the nearer child first so the far one is usually culled by the shrinking hitT.
                if (tl <= tr) { stack[sp++] = r; stack[sp++] = l; }
                else { stack[sp++] = l; stack[sp++] = r; }
            }
            else if (hl) stack[sp++] = l;
            else if (hr) stack[sp++] = r;
            if (sp > stack.Length - 2) return RaycastDeep(origin, dir, hitBackfaces, ref hitT, ref triangle, ref u, ref v) || found;
        }
        return found;
    }

    // Fallback for pathological trees deeper than the fixed stack: a plain scan of every slot.
    bool RaycastDeep(Vector3 origin, Vector3 dir, bool hitBackfaces, ref float hitT, ref int triangle, ref float u, ref float v)
    {
        bool found = false;
        for (int s = 0; s < TriangleCount; s++)
        {
            if (!RayTriangle(origin, dir, m_corners[3 * s], m_corners[3 * s + 1], m_corners[3 * s + 2], hitBackfaces,
                    out float t, out float bu, out float bv)) continue;
            if (t < 0f || t > hitT) continue;
            hitT = t;
            triangle = m_order[s];
            u = bu;
            v = bv;
            found = true;
        }
        return found;
    }

    /// <summary>Adds the triangles whose boxes touch [min, max] (in mesh space).</summary>
    public void Query(Vector3 min, Vector3 max, List<int> into) => Collect(new AabbTest(min, max), into);

    /// <summary>
    /// Adds the triangles whose boxes may touch a box of centre <paramref name="center"/> and half axes
    /// <paramref name="ax"/>, <paramref name="ay"/>, <paramref name="az"/> (in mesh space, any lengths, not
    /// necessarily square to each other). Nodes are pruned on the six face axes of both boxes, so a thin box lying
    /// across the mesh visits only the nodes along it, not every node inside its axis-aligned bounds.
    /// </summary>
    public void QueryBox(Vector3 center, Vector3 ax, Vector3 ay, Vector3 az, List<int> into) => Collect(new BoxTest(center, ax, ay, az), into);

    interface INodeTest
    {
        bool Touches(in Node node);
    }

    readonly struct AabbTest(Vector3 min, Vector3 max) : INodeTest
    {
        public bool Touches(in Node node) =>
            !(node.Min.X > max.X || node.Max.X < min.X || node.Min.Y > max.Y || node.Max.Y < min.Y || node.Min.Z > max.Z || node.Max.Z < min.Z);
    }

    readonly struct BoxTest : INodeTest
    {
        readonly Vector3 m_centre, m_x, m_y, m_z, m_absX, m_absY, m_absZ, m_reach;
        // The box's own extent along each of its axes.
        readonly float m_rx, m_ry, m_rz;

        public BoxTest(Vector3 centre, Vector3 ax, Vector3 ay, Vector3 az)
        {
            m_centre = centre;
            m_x = ax; m_y = ay; m_z = az;
            m_absX = Vector3.Abs(ax); m_absY = Vector3.Abs(ay); m_absZ = Vector3.Abs(az);
            m_reach = m_absX + m_absY + m_absZ;
            m_rx = MathF.Abs(Vector3.Dot(ax, ax)) + MathF.Abs(Vector3.Dot(ax, ay)) + MathF.Abs(Vector3.Dot(ax, az));
            m_ry = MathF.Abs(Vector3.Dot(ay, ax)) + MathF.Abs(Vector3.Dot(ay, ay)) + MathF.Abs(Vector3.Dot(ay, az));
            m_rz = MathF.Abs(Vector3.Dot(az, ax)) + MathF.Abs(Vector3.Dot(az, ay)) + MathF.Abs(Vector3.Dot(az, az));
        }

        public bool Touches(in Node node)
        {
            var half = (node.Max - node.Min) * 0.5f;
            var d = m_centre - (node.Min + node.Max) * 0.5f;
            var ad = Vector3.Abs(d);
            if (ad.X > half.X + m_reach.X || ad.Y > half.Y + m_reach.Y || ad.Z > half.Z + m_reach.Z) return false;
            return !(MathF.Abs(Vector3.Dot(d, m_x)) > m_rx + Vector3.Dot(half, m_absX)
                || MathF.Abs(Vector3.Dot(d, m_y)) > m_ry + Vector3.Dot(half, m_absY)
                || MathF.Abs(Vector3.Dot(d, m_z)) > m_rz + Vector3.Dot(half, m_absZ));
        }
    }

    void Collect<T>(T test, List<int> into) where T : struct, INodeTest
    {
        if (m_nodeCount == 0) return;
        Span<int> stack = stackalloc int[64];
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            ref var node = ref m_nodes[stack[--sp]];
            if (!test.Touches(node)) continue;
            if (node.Count > 0)
            {
                for (int s = node.Start; s < node.Start + node.Count; s++) into.Add(m_order[s]);
                continue;
            }
            if (sp > stack.Length - 2)
            {
                // Too deep for the stack: fall back to every triangle in range of the root box.
                into.Clear();
                for (int s = 0; s < TriangleCount; s++) into.Add(m_order[s]);
                return;
            }
            stack[sp++] = node.Start;
            stack[sp++] = node.Start + 1;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float SafeInverse(float f) => 1f / (MathF.Abs(f) < 1e-30f ? (f < 0f ? -1e-30f : 1e-30f) : f);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool RayBox(Vector3 min, Vector3 max, Vector3 origin, Vector3 inv, float maxT, out float tEnter)
    {
        var t1 = (min - origin) * inv;
        var t2 = (max - origin) * inv;
        var tmin = Vector3.Min(t1, t2);
        var tmax = Vector3.Max(t1, t2);
        float enter = MathF.Max(MathF.Max(tmin.X, tmin.Y), MathF.Max(tmin.Z, 0f));
        float exit = MathF.Min(MathF.Min(tmax.X, tmax.Y), MathF.Min(tmax.Z, maxT));
        tEnter = enter;
        return enter <= exit;
    }

    /// <summary>Möller-Trumbore; u and v weigh corners b and c.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool RayTriangle(Vector3 origin, Vector3 dir, Vector3 a, Vector3 b, Vector3 c, bool hitBackfaces, out float t, out float u, out float v)
    {
        t = u = v = 0f;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(dir, e2);
        float det = Vector3.Dot(e1, p);
        // det > 0 means the ray meets the front (normal Cross(e1, e2) faces against dir).
        if (hitBackfaces ? MathF.Abs(det) < 1e-20f : det < 1e-20f) return false;
        float invDet = 1f / det;
        var s = origin - a;
        u = Vector3.Dot(s, p) * invDet;
        if (u < 0f || u > 1f) return false;
        var q = Vector3.Cross(s, e1);
        v = Vector3.Dot(dir, q) * invDet;
        if (v < 0f || u + v > 1f) return false;
        t = Vector3.Dot(e2, q) * invDet;
        return true;
    }
}
