/*
 * Finds which colliders a ray or box may meet by walking a binary tree of world boxes instead of
 * testing each collider. Sync compares stored versions with the current ones and calls Build when
 * something differs; Build records the versions and boxes, then Split divides the items
 * recursively. The queries walk the nodes with a fixed stack and give way to a plain list of
 * colliders when it runs out. All state is static, and the tree holds indices, not colliders, so
 * Sync must run first and a query must get the same colliders in the same order.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Merivane.Engine.Physics;

/// <summary>
/// The broad phase of queries: a box tree over the world boxes of the colliders. It is rebuilt (a few
/// microseconds for hundreds of colliders) before a query whenever a collider was added, removed, resized or
/// moved since the last build; telling whether anything moved costs one version read per collider.
/// </summary>
static class ColliderTree
{
    /// <summary>
    /// Each Vector3 is followed by an int, which packs a node into 32 bytes. Count decides how
    /// Start is read: as a position in s_items when positive, as a node index when zero.
    /// </summary>
    struct Node
    {
        public Vector3 Min;
        public int Start;  // first item of a leaf, or the left child (right = Start + 1)
        public Vector3 Max;
        public int Count;  // 0 for inner nodes
    }

    const int LeafSize = 2;

    static Node[] s_nodes = new Node[16];
    static int s_nodeCount;
    static int[] s_items = new int[8];        // tree order -> collider index
    /// <summary>
    /// This array and the four below are indexed by collider index, not by tree order, so they stay
    /// put while Split reorders s_items.
    /// </summary>
    static Transform?[] s_transforms = new Transform?[8];
    static int[] s_transformVersions = new int[8];
    static int[] s_shapeVersions = new int[8];
    static bool[] s_isMesh = new bool[8];
    static Vector3[] s_centers = new Vector3[8];
    static int s_count;
    static bool s_dirty = true;

    /// <summary>
    /// The callback drops the transform references and empties the tree. With s_nodeCount at zero
    /// the queries find nothing until the next Sync, which s_dirty forces to build.
    /// </summary>
    static ColliderTree() => StaticReset.Register(() =>
    {
        s_dirty = true;
        s_count = 0;
        s_nodeCount = 0;
        Array.Clear(s_transforms);
    });

    /// <summary>Something changed that no version shows: a collider came, went or changed size.</summary>
    public static void Invalidate() => s_dirty = true;

    /// <summary>Makes the tree match the colliders as they are now.</summary>
    public static void Sync(ReadOnlySpan<Collider> colliders)
    {
        // The length test comes first because the loop reads stored entries by collider index;
        // equal lengths mean that each entry was filled by the last Build.
        if (!s_dirty && colliders.Length == s_count)
        {
            for (int i = 0; i < colliders.Length; i++)
            {
                // The version is read from the transform stored at build time, not from
                // colliders[i], so swapping one collider for another at equal length needs
                // Invalidate. The shape version counts only for mesh colliders, since && binds
                // before ||.
                if (s_transforms[i]!.Version != s_transformVersions[i] || s_isMesh[i] && colliders[i].CurrentShapeVersion != s_shapeVersions[i])
                {
                    s_dirty = true;
                    break;
                }
            }
            if (!s_dirty) return;
        }
        Build(colliders);
    }

    static void Build(ReadOnlySpan<Collider> colliders)
    {
        int n = colliders.Length;
        if (s_items.Length < n)
        {
            int size = Math.Max(n, s_items.Length * 2);
            s_items = new int[size];
            s_transforms = new Transform?[size];
            s_transformVersions = new int[size];
            s_shapeVersions = new int[size];
            s_isMesh = new bool[size];
            s_centers = new Vector3[size];
        }
        // Leaves are never empty, so n items need at most 2n - 1 nodes: 5 colliders give at most 9
        // nodes and get 11 slots. Split relies on this, as it takes new nodes without a bounds
        // check and keeps a ref into the array.
        if (s_nodes.Length < 2 * n + 1) s_nodes = new Node[2 * n + 1];
        for (int i = 0; i < n; i++)
        {
            var c = colliders[i];
            // Must come before m_min and m_max are read, both for the centre below and later in
            // Split.
            c.RefreshBounds();
            s_items[i] = i;
            s_transforms[i] = c.Transform;
            s_transformVersions[i] = c.Transform.Version;
            s_shapeVersions[i] = c.CurrentShapeVersion;
            s_isMesh[i] = c is MeshCollider;
            s_centers[i] = (c.m_min + c.m_max) * 0.5f;
        }
        // Entries past n are left from a larger set; clearing them keeps the tree from holding
        // transforms of removed colliders.
        Array.Clear(s_transforms, n, s_transforms.Length - n);
        s_count = n;
        s_nodeCount = 0;
        s_dirty = false;
        if (n == 0) return;
        s_nodeCount = 1;
        Split(colliders, 0, 0, n);
    }

    /// <summary>
    /// Fits the node to items start..end - 1 of s_items, then either makes it a leaf or partitions
    /// that range in place and recurses, so every subtree owns one contiguous run of s_items.
    /// </summary>
    static void Split(ReadOnlySpan<Collider> colliders, int nodeIndex, int start, int end)
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        var cmin = min;
        var cmax = max;
        for (int i = start; i < end; i++)
        {
            var c = colliders[s_items[i]];
            min = Vector3.Min(min, c.m_min);
            max = Vector3.Max(max, c.m_max);
            cmin = Vector3.Min(cmin, s_centers[s_items[i]]);
            cmax = Vector3.Max(cmax, s_centers[s_items[i]]);
        }
        ref var node = ref s_nodes[nodeIndex];
        node.Min = min;
        node.Max = max;
        int count = end - start;
        if (count <= LeafSize)
        {
            node.Start = start;
            node.Count = count;
            return;
        }
        var extent = cmax - cmin;
        // Splits along the axis where the centres, not the boxes, spread widest. Ties go to the
        // earlier axis: extents (2, 5, 5) choose Y.
        int axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
        float mid = (cmin[axis] + cmax[axis]) * 0.5f;
        int i0 = start, j = end - 1;
        while (i0 <= j)
        {
            // Centres below the middle stay on the left. After a swap i0 does not advance, because
            // the item just brought in from the right end is still untested.
            if (s_centers[s_items[i0]][axis] < mid) i0++;
            else
            {
                (s_items[i0], s_items[j]) = (s_items[j], s_items[i0]);
                j--;
            }
        }
        int split = i0;
        // When all centres coincide none lies below mid and one side would be empty, so the range
        // is halved by count: start 4, end 9 gives split 6. This keeps both children non-empty and
        // ends the recursion.
        if (split == start || split == end) split = start + count / 2;
        // Both children are reserved together before recursing, which is what makes the right
        // child Start + 1.
        int left = s_nodeCount;
        s_nodeCount += 2;
        node.Start = left;
        node.Count = 0;
        Split(colliders, left, start, split);
        Split(colliders, left + 1, split, end);
    }

    /// <summary>The nearest hit along a ray among the colliders a filter accepts.</summary>
    public static bool Raycast(ReadOnlySpan<Collider> colliders, Vector3 origin, Vector3 direction, float maxDistance,
        int layerMask, bool triggers, out RaycastHit best)
    {
        best = default;
        if (s_nodeCount == 0) return false;
        var inv = InverseDirection(direction);
        // Shrinks to the distance of each accepted hit, so later nodes and colliders beyond it are
        // culled.
        float limit = maxDistance;
        bool found = false;
        Span<int> stack = stackalloc int[64];
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            ref var node = ref s_nodes[stack[--sp]];
            if (!RayHitsBox(node.Min, node.Max, origin, inv, limit)) continue;
            if (node.Count == 0)
            {
                // Two free slots are needed for the children. Without them the whole search starts
                // again as a linear scan with the original maxDistance, overwriting any hit found
                // so far.
                if (sp > stack.Length - 2) return RaycastAllLeaves(colliders, origin, direction, maxDistance, layerMask, triggers, out best);
                stack[sp++] = node.Start + 1;
                stack[sp++] = node.Start;
                continue;
            }
            for (int k = node.Start; k < node.Start + node.Count; k++)
            {
                var c = colliders[s_items[k]];
                if (!c.Enabled || !RayHitsBox(c.m_min, c.m_max, origin, inv, limit) || !Physics.Accepts(c, layerMask, triggers)) continue;
                // A hit at exactly the current limit is accepted, so among equal distances the
                // last one visited wins.
                if (!c.RaycastShape(origin, direction, limit, out var hit) || hit.Distance > limit) continue;
                limit = hit.Distance;
                best = hit;
                found = true;
            }
        }
        return found;
    }

    /// <summary>
    /// Applies the same tests as the leaf loop of Raycast to each collider, without using the
    /// nodes.
    /// </summary>
    static bool RaycastAllLeaves(ReadOnlySpan<Collider> colliders, Vector3 origin, Vector3 direction, float maxDistance,
        int layerMask, bool triggers, out RaycastHit best)
    {
        best = default;
        bool found = false;
        float limit = maxDistance;
        var inv = InverseDirection(direction);
        foreach (var c in colliders)
        {
            if (!c.Enabled || !RayHitsBox(c.m_min, c.m_max, origin, inv, limit) || !Physics.Accepts(c, layerMask, triggers)) continue;
            if (!c.RaycastShape(origin, direction, limit, out var hit) || hit.Distance > limit) continue;
            limit = hit.Distance;
            best = hit;
            found = true;
        }
        return found;
    }

    /// <summary>Indices of the colliders whose boxes the ray meets within maxDistance.</summary>
    public static void CollectRay(Vector3 origin, Vector3 direction, float maxDistance, List<int> into)
    {
        if (s_nodeCount == 0) return;
        var inv = InverseDirection(direction);
        Span<int> stack = stackalloc int[64];
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            ref var node = ref s_nodes[stack[--sp]];
            // Only node boxes are tested. A leaf adds all its items, so a collider can be listed
            // because its leaf neighbour's box was met; the result is a list of candidates, with
            // no filter for enabled state or layer.
            if (!RayHitsBox(node.Min, node.Max, origin, inv, maxDistance)) continue;
            if (!Descend(ref node, stack, ref sp, into)) return;
        }
    }

    /// <summary>Indices of the colliders whose boxes touch [min, max].</summary>
    public static void CollectBox(Vector3 min, Vector3 max, List<int> into)
    {
        if (s_nodeCount == 0) return;
        Span<int> stack = stackalloc int[64];
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            ref var node = ref s_nodes[stack[--sp]];
            // The comparisons are strict, so boxes that merely share a face count as touching.
            if (node.Min.X > max.X || node.Max.X < min.X || node.Min.Y > max.Y || node.Max.Y < min.Y || node.Min.Z > max.Z || node.Max.Z < min.Z)
                continue;
            if (!Descend(ref node, stack, ref sp, into)) return;
        }
    }

    // Pushes the children of an inner node or adds the items of a leaf; false (with every item added) when the
    // tree is too deep for the stack.
    static bool Descend(ref Node node, Span<int> stack, ref int sp, List<int> into)
    {
        if (node.Count > 0)
        {
            for (int k = node.Start; k < node.Start + node.Count; k++) into.Add(s_items[k]);
            return true;
        }
        if (sp > stack.Length - 2)
        {
            // Clearing first avoids listing indices twice that this walk already added, but it
            // also removes whatever the list held before the query.
            into.Clear();
            for (int i = 0; i < s_count; i++) into.Add(i);
            return false;
        }
        stack[sp++] = node.Start + 1;
        stack[sp++] = node.Start;
        return true;
    }

    public static Vector3 InverseDirection(Vector3 d) => new(SafeInverse(d.X), SafeInverse(d.Y), SafeInverse(d.Z));

    /// <summary>
    /// Components near zero become 1e-30 in size, giving a finite 1e30. A true infinity times a
    /// zero offset, with the origin on a box plane, would give NaN in the slab test.
    /// </summary>
    static float SafeInverse(float f) => 1f / (MathF.Abs(f) < 1e-30f ? (f < 0f ? -1e-30f : 1e-30f) : f);

    /// <summary>Slab test of a ray (origin, 1 / direction) against a box, for distances 0..maxDistance.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool RayHitsBox(Vector3 min, Vector3 max, Vector3 origin, Vector3 inv, float maxDistance)
    {
        var t1 = (min - origin) * inv;
        var t2 = (max - origin) * inv;
        var near = Vector3.Min(t1, t2);
        var far = Vector3.Max(t1, t2);
        // Clamping the entry to 0 accepts an origin inside the box and rejects boxes behind it.
        // With origin 0 and direction +X, a box spanning X 2..4 gives enter 2 and exit 4, a hit
        // only if maxDistance is at least 2.
        float enter = MathF.Max(MathF.Max(near.X, near.Y), MathF.Max(near.Z, 0f));
        float exit = MathF.Min(MathF.Min(far.X, far.Y), MathF.Min(far.Z, maxDistance));
        return enter <= exit;
    }
}
