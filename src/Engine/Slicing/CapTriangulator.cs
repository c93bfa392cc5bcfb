using System.Runtime.CompilerServices;

namespace Merivane.Engine.Slicing;

/// <summary>
/// Ear clipping of simple polygons with holes, in 2D. Outer rings run counter-clockwise, holes clockwise; holes
/// are bridged into their outer ring first. Every input point is kept (collinear ones too), so the cut faces share
/// every vertex of the cut boundary and the pieces stay watertight. Triangles come out counter-clockwise.
/// The loops are marked for full optimisation at once: a cut is run a few times a level, never long enough for
/// the runtime to get past its unoptimised first tier, where a cake's cap took several times as long.
/// </summary>
sealed class CapTriangulator
{
    sealed class Node
    {
        public int Index;
        public double X, Y;
        public Node Prev = null!, Next = null!;
    }

    readonly List<Node> m_pool = new();
    int m_used;

    Node NewNode(int index, double x, double y)
    {
        Node n;
        if (m_used < m_pool.Count) n = m_pool[m_used];
        else { n = new Node(); m_pool.Add(n); }
        m_used++;
        n.Index = index;
        n.X = x;
        n.Y = y;
        n.Prev = n.Next = n;
        return n;
    }

    /// <summary>Signed area (positive counter-clockwise) of a ring of points.</summary>
    public static double SignedArea(IReadOnlyList<int> ring, double[] xs, double[] ys)
    {
        double sum = 0;
        for (int i = 0, j = ring.Count - 1; i < ring.Count; j = i++)
            sum += (xs[ring[j]] - xs[ring[i]]) * (ys[ring[i]] + ys[ring[j]]);
        return sum * 0.5;
    }

    /// <summary>
    /// Triangulates one outer ring and its holes (rings of indices into xs/ys) and appends index triples to output.
    /// </summary>
    public void Triangulate(List<int> outer, List<List<int>> holes, double[] xs, double[] ys, List<int> output)
    {
        m_used = 0;
        var start = Link(outer, xs, ys);
        if (start == null) return;
        if (holes.Count > 0) start = EliminateHoles(start, holes, xs, ys);
        ClipEars(start, output);
    }

    Node? Link(List<int> ring, double[] xs, double[] ys)
    {
        Node? last = null;
        foreach (int i in ring)
        {
            var n = NewNode(i, xs[i], ys[i]);
            if (last == null) last = n;
            else
            {
                n.Prev = last;
                n.Next = last.Next;
                last.Next.Prev = n;
                last.Next = n;
                last = n;
            }
        }
        if (last == null) return null;
        // Drop a closing point that repeats the first one.
        if (last.Next != last && Same(last, last.Next)) { Remove(last); last = last.Prev; }
        return last.Next;
    }

    Node EliminateHoles(Node outer, List<List<int>> holes, double[] xs, double[] ys)
    {
        var queue = new List<Node>(holes.Count);
        foreach (var h in holes)
        {
            var list = Link(h, xs, ys);
            if (list == null) continue;
            // Bridge from the hole's leftmost point.
            Node best = list, p = list;
            do
            {
                if (p.X < best.X || p.X == best.X && p.Y < best.Y) best = p;
                p = p.Next;
            } while (p != list);
            queue.Add(best);
        }
        queue.Sort(static (a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y));
        foreach (var hole in queue)
        {
            var bridge = FindBridge(hole, outer);
            if (bridge == null) continue;
            Split(bridge, hole);
        }
        return outer;
    }

    // A vertex of the outer ring visible from the hole point, found by casting a ray towards -x
    // (the classic way of bridging holes for ear clipping).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Node? FindBridge(Node hole, Node outer)
    {
        double hx = hole.X, hy = hole.Y;
        double qx = double.NegativeInfinity;
        Node? m = null;
        var p = outer;
        do
        {
            if (hy <= p.Y && hy >= p.Next.Y && p.Next.Y != p.Y)
            {
                double x = p.X + (hy - p.Y) * (p.Next.X - p.X) / (p.Next.Y - p.Y);
                if (x <= hx && x > qx)
                {
                    qx = x;
                    m = p.X < p.Next.X ? p : p.Next;
                    if (x == hx) return m;
                }
            }
            p = p.Next;
        } while (p != outer);
        if (m == null) return null;

        // Points inside the triangle (hole point, ray hit, m) block the view: take the one nearest the ray's angle.
        var stop = m;
        double mx = m.X, my = m.Y;
        double tanMin = double.PositiveInfinity;
        p = m;
        do
        {
            if (hx >= p.X && p.X >= mx && hx != p.X
                && PointInTriangle(hy < my ? hx : qx, hy, mx, my, hy < my ? qx : hx, hy, p.X, p.Y))
            {
                double tan = Math.Abs(hy - p.Y) / (hx - p.X);
                if (LocallyInside(p, hole)
                    && (tan < tanMin || tan == tanMin && (p.X > m.X || p.X == m.X && SectorContainsSector(m, p))))
                {
                    m = p;
                    tanMin = tan;
                }
            }
            p = p.Next;
        } while (p != stop);
        return m;
    }

    static bool LocallyInside(Node a, Node b) =>
        Area(a.Prev, a, a.Next) > 0
            ? Area(a, b, a.Next) <= 0 && Area(a, a.Prev, b) <= 0
            : Area(a, b, a.Prev) > 0 || Area(a, a.Next, b) > 0;

    static bool SectorContainsSector(Node m, Node p) => Area(m.Prev, m, p.Prev) > 0 && Area(p.Next, m, m.Next) > 0;

    // Joins ring a (outer) and ring b (hole) by a two-way bridge a -> b ... b' -> a'.
    void Split(Node a, Node b)
    {
        var a2 = NewNode(a.Index, a.X, a.Y);
        var b2 = NewNode(b.Index, b.X, b.Y);
        var an = a.Next;
        var bp = b.Prev;
        a.Next = b; b.Prev = a;
        a2.Next = an; an.Prev = a2;
        b2.Next = a2; a2.Prev = b2;
        bp.Next = b2; b2.Prev = bp;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void ClipEars(Node ear, List<int> output)
    {
        int remaining = Count(ear);
        var stop = ear;
        while (remaining > 2)
        {
            var prev = ear.Prev;
            var next = ear.Next;
            if (IsEar(ear))
            {
                output.Add(prev.Index);
                output.Add(ear.Index);
                output.Add(next.Index);
                Remove(ear);
                remaining--;
                ear = next;
                stop = next;
                continue;
            }
            ear = next;
            if (ear != stop) continue;

            // A full turn without a clean ear: what is left is a sliver (nearly straight runs) or self-touching.
            // Clip the widest corner anyway so the loop always ends, mending a sliver by an edge flip.
            Node? pick = null;
            double bestArea = 0;
            var p = ear;
            do
            {
                double area = Area(p.Prev, p, p.Next);
                if (area > bestArea) { bestArea = area; pick = p; }
                p = p.Next;
            } while (p != ear);
            if (pick == null) return;
            EmitSliver(pick.Prev, pick, pick.Next, output);
            ear = pick.Next;
            stop = ear;
            Remove(pick);
            remaining--;
        }
    }

    // A triangle whose middle corner b lies almost on the segment ac would have no area. When an emitted
    // triangle (a, c, x) lies across ac, the pair is split along b-x instead: (a, b, x) and (b, c, x).
    static void EmitSliver(Node a, Node b, Node c, List<int> output)
    {
        if (!Convex(a, b, c))
        {
            for (int t = 0; t + 2 < output.Count; t += 3)
            {
                for (int k = 0; k < 3; k++)
                {
                    if (output[t + k] != a.Index || output[t + (k + 1) % 3] != c.Index) continue;
                    int x = output[t + (k + 2) % 3];
                    output[t] = a.Index;
                    output[t + 1] = b.Index;
                    output[t + 2] = x;
                    output.Add(b.Index);
                    output.Add(c.Index);
                    output.Add(x);
                    return;
                }
            }
        }
        output.Add(a.Index);
        output.Add(b.Index);
        output.Add(c.Index);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static bool IsEar(Node ear)
    {
        var a = ear.Prev;
        var b = ear;
        var c = ear.Next;
        if (!Convex(a, b, c)) return false;
        double minX = Math.Min(a.X, Math.Min(b.X, c.X)), maxX = Math.Max(a.X, Math.Max(b.X, c.X));
        double minY = Math.Min(a.Y, Math.Min(b.Y, c.Y)), maxY = Math.Max(a.Y, Math.Max(b.Y, c.Y));
        // Widened by the rounding allowance of InsideOrOnEdge.
        double slack = 2e-6 * Math.Max(maxX - minX, maxY - minY) + 1e-12;
        minX -= slack; maxX += slack; minY -= slack; maxY += slack;
        for (var p = c.Next; p != a; p = p.Next)
        {
            if (p.X < minX || p.X > maxX || p.Y < minY || p.Y > maxY) continue;
            if (Same(p, a) || Same(p, b) || Same(p, c)) continue;
            if (InsideOrOnEdge(a, b, c, p) && !Convex(p.Prev, p, p.Next)) return false;
        }
        return true;
    }

    static int Count(Node start)
    {
        int n = 0;
        var p = start;
        do { n++; p = p.Next; } while (p != start);
        return n;
    }

    static void Remove(Node p)
    {
        p.Next.Prev = p.Prev;
        p.Prev.Next = p.Next;
    }

    static bool Same(Node a, Node b) => a.X == b.X && a.Y == b.Y;

    // A clearly convex corner. Points along a straight run of the boundary (collinear up to rounding) are not
    // ears: clipping one would leave a triangle without area.
    static bool Convex(Node a, Node b, Node c)
    {
        double abx = b.X - a.X, aby = b.Y - a.Y, bcx = c.X - b.X, bcy = c.Y - b.Y;
        double cross = abx * bcy - aby * bcx;
        return cross > 1e-5 * Math.Sqrt((abx * abx + aby * aby) * (bcx * bcx + bcy * bcy));
    }

    // Twice the signed area of triangle (a, b, c): positive when counter-clockwise.
    static double Area(Node a, Node b, Node c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    // Inside the counter-clockwise triangle abc or within rounding distance of it. Points of a straight run of the
    // boundary lie next to a diagonal along that run; they must block it, else the run is left as a sliver.
    static bool InsideOrOnEdge(Node a, Node b, Node c, Node p) =>
        SideOf(a, b, p) && SideOf(b, c, p) && SideOf(c, a, p);

    static bool SideOf(Node u, Node v, Node p)
    {
        double ex = v.X - u.X, ey = v.Y - u.Y;
        double cross = ex * (p.Y - u.Y) - ey * (p.X - u.X);
        // cross / |e| is the signed distance of p from the edge's line (positive inside).
        return cross >= -1e-6 * (ex * ex + ey * ey) - 1e-12;
    }

    // Inclusive of the edges, either winding.
    static bool PointInTriangle(double ax, double ay, double bx, double by, double cx, double cy, double px, double py)
    {
        double d1 = (bx - ax) * (py - ay) - (by - ay) * (px - ax);
        double d2 = (cx - bx) * (py - by) - (cy - by) * (px - bx);
        double d3 = (ax - cx) * (py - cy) - (ay - cy) * (px - cx);
        bool hasNeg = d1 < 0 || d2 < 0 || d3 < 0;
        bool hasPos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(hasNeg && hasPos);
    }
}
