/*
 * Splits an indexed triangle mesh by a plane into two closed-off pieces. Cut measures each vertex
 * against the plane, answers at once when nothing lies strictly on one of the sides, and otherwise
 * lets Cutter.Run hand whole or split triangles to two Side collectors. Cutter and both sides
 * share one integer code space for points: source vertex indices first, then points made on
 * crossing edges. While polygons arrive, each Side also records which plane edges stay unmatched,
 * so Run has to complete before Finish chains those edges into rings, has CapTriangulator fill
 * them, and packs the arrays.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Merivane.Engine.Slicing;

/// <summary>The mesh arrays to cut, often the mesh's own: the cut only reads them.</summary>
sealed class MeshData
{
    public Vector3[] Vertices = Array.Empty<Vector3>();
    /// <summary>
    /// Used as given when its length equals that of Vertices; null or any other length makes the
    /// cut compute normals from the triangles.
    /// </summary>
    public Vector3[]? Normals;
    /// <summary>
    /// Carried into the pieces when its length equals that of Vertices, otherwise dropped without
    /// an error. Colors follows the same rule.
    /// </summary>
    public Vector2[]? UV;
    public Color[]? Colors;
    public int[] Triangles = Array.Empty<int>();
    /// <summary>Per triangle: 0 for the surface, 1 for a cut face from an earlier cut. Null means all surface.</summary>
    public byte[]? Tags;
}

/// <summary>One side of a cut: surface triangles first, then cut faces from <see cref="CapStart"/> on.</summary>
sealed class PieceData
{
    /// <summary>
    /// Surface vertices come first and new cap vertices after them, so a cap never shares a vertex
    /// with the surface and the edge between them keeps a hard normal.
    /// </summary>
    public Vector3[] Vertices = Array.Empty<Vector3>();
    public Vector3[] Normals = Array.Empty<Vector3>();
    public Vector2[]? UV;
    public Color[]? Colors;
    public int[] Triangles = Array.Empty<int>();
    /// <summary>
    /// An offset into Triangles, counted in indices and not in triangles: with 10 surface triangles
    /// it is 30. It equals Triangles.Length when the piece has no cut faces.
    /// </summary>
    public int CapStart;
}

/// <summary>
/// The two All values leave both pieces null. Even with Cut a piece can be null, when a side holds
/// vertices that no triangle uses.
/// </summary>
enum SliceOutcome { Cut, AllPositive, AllNegative }

/// <summary>
/// Cuts a triangle mesh by a plane in mesh space. Triangles that cross are split along the plane with the new
/// points shared between neighbours (computed the same way from either side, so even seam copies of a vertex
/// meet exactly). Each side's open boundary on the plane is then filled: closed loops directly (holes
/// included), and open chains, where an open mesh such as a height field crosses the plane, are closed down
/// to the base (the lowest mesh-space y of its faces) before filling. Thread-safe: works on its own copies only.
/// The heavy loops are compiled optimised at once (see <see cref="CapTriangulator"/>).
/// </summary>
static class SliceGeometry
{
    /// <summary>
    /// The plane is the set of points p where dot(planeNormal, p) + planeDistance is zero, and
    /// positive is the side the normal points to. The normal need not have unit length but must not
    /// be zero, since it is divided by its length.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static SliceOutcome Cut(MeshData mesh, Vector3 planeNormal, float planeDistance, out PieceData? positive, out PieceData? negative)
    {
        positive = negative = null;
        var verts = mesh.Vertices;
        int vertexCount = verts.Length;
        var n = Vector3.Normalize(planeNormal);
        // Scaling the distance with the normal keeps the plane in place: normal (0,2,0) with
        // distance -4 becomes (0,1,0) with -2, both meaning y = 2.
        float d = planeDistance / planeNormal.Length();

        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var v in verts) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        var size = vertexCount > 0 ? max - min : Vector3.Zero;
        float extent = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        // The tolerance grows with the mesh: an extent of 10 gives 0.0001, while an extent of 0.01
        // would give 1e-7 and is held at 1e-6.
        float eps = MathF.Max(1e-6f, 1e-5f * extent);

        var dist = new float[vertexCount];
        var side = new sbyte[vertexCount];
        bool anyPos = false, anyNeg = false;
        for (int i = 0; i < vertexCount; i++)
        {
            float s = Vector3.Dot(n, verts[i]) + d;
            dist[i] = s;
            // Vertices within eps count as on the plane and keep their position. This avoids
            // sliver triangles beside the cut, and it guarantees that a crossing edge has ends of
            // strictly opposite sign.
            side[i] = s > eps ? (sbyte)1 : s < -eps ? (sbyte)-1 : (sbyte)0;
            anyPos |= side[i] > 0;
            anyNeg |= side[i] < 0;
        }
        // Vertices on the plane don't count for either side, so a mesh that merely touches it is
        // not cut. An empty mesh also ends here: its facing sum is 0, which gives AllPositive.
        if (!anyPos || !anyNeg)
        {
            if (anyPos) return SliceOutcome.AllPositive;
            if (anyNeg) return SliceOutcome.AllNegative;
            // Flat in the plane: it lies on the side its faces look away from.
            return FacingSum(mesh, n) > 0f ? SliceOutcome.AllNegative : SliceOutcome.AllPositive;
        }

        // The base is the lowest point of the faces: vertices no triangle uses (a layer's grid beyond its shape)
        // must not pull an open sheet's cut face down below what it covers.
        float baseY = float.PositiveInfinity;
        foreach (int t in mesh.Triangles) baseY = MathF.Min(baseY, verts[t].Y);
        // Without triangles the minimum stays infinite, so the lowest vertex stands in.
        if (!float.IsFinite(baseY)) baseY = min.Y;
        var cutter = new Cutter(mesh, n, dist, side, baseY, eps, extent);
        cutter.Run();
        // Finish only reads the cutter's shared points and welds, so the two calls don't depend on
        // each other's order, but both need Run to be done.
        positive = cutter.Positive.Finish(cutter);
        negative = cutter.Negative.Finish(cutter);
        return SliceOutcome.Cut;
    }

    /// <summary>
    /// Sums twice the signed area of the triangles as seen along n. A positive result means that
    /// the faces look mostly along n.
    /// </summary>
    static float FacingSum(MeshData mesh, Vector3 n)
    {
        float sum = 0f;
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
            sum += Vector3.Dot(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]), n);
        return sum;
    }

    /// <summary>Area-weighted vertex normals, for meshes that come without any.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Vector3[] ComputeNormals(Vector3[] v, int[] t)
    {
        // The cross product's length is twice the triangle's area, so adding it without
        // normalising gives larger faces more weight.
        var normals = new Vector3[v.Length];
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            var f = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            normals[t[i]] += f;
            normals[t[i + 1]] += f;
            normals[t[i + 2]] += f;
        }
        for (int i = 0; i < normals.Length; i++)
        {
            float len = normals[i].Length();
            // Vertices that no triangle uses, or whose faces cancel out, would divide by zero and
            // get straight up instead.
            normals[i] = len > 1e-20f ? normals[i] / len : Vector3.UnitY;
        }
        return normals;
    }

    /// <summary>
    /// Owns what the two sides have in common. A code below VertexCount is a source vertex; a
    /// higher one indexes the New lists after subtracting VertexCount, so those lists must grow in
    /// step.
    /// </summary>
    sealed class Cutter
    {
        public readonly MeshData Mesh;
        public readonly Vector3 N;
        public readonly float[] Dist;
        public readonly sbyte[] Side;
        public readonly float BaseY, Eps, Extent;
        public readonly Vector3[] Normals;
        public readonly Side Positive, Negative;

        // Points made on crossing edges; their codes follow the source vertex indices.
        public readonly List<Vector3> NewPositions = new();
        public readonly List<Vector3> NewNormals = new();
        public readonly List<Vector2> NewUV = new();
        public readonly List<Color> NewColors = new();
        /// <summary>
        /// Keyed by the two source indices of an edge, smaller one first, so both triangles at an
        /// edge get the same new point.
        /// </summary>
        readonly Dictionary<long, int> m_edgePoints = new();

        // Points on the plane, welded by exact position: weld id -> a code carrying its attributes.
        readonly Dictionary<Vector3, int> m_weld = new();
        /// <summary>
        /// The first code seen at a position represents the weld, and later codes there map to the
        /// same id. The list grows during Run and stays fixed while the sides finish.
        /// </summary>
        public readonly List<int> WeldCode = new();
        readonly Dictionary<int, int> m_weldOfCode = new();

        public Cutter(MeshData mesh, Vector3 n, float[] dist, sbyte[] side, float baseY, float eps, float extent)
        {
            Mesh = mesh;
            N = n;
            Dist = dist;
            Side = side;
            BaseY = baseY;
            Eps = eps;
            Extent = extent;
            Normals = mesh.Normals is { } given && given.Length == mesh.Vertices.Length ? given : ComputeNormals(mesh.Vertices, mesh.Triangles);
            Positive = new Side(this, true);
            Negative = new Side(this, false);
        }

        public int VertexCount => Mesh.Vertices.Length;

        public Vector3 PositionOf(int code) => code < VertexCount ? Mesh.Vertices[code] : NewPositions[code - VertexCount];

        /// <summary>
        /// New points count as on the plane by construction, without measuring them again, so
        /// rounding in their position can't break the boundary.
        /// </summary>
        public bool OnPlane(int code) => code >= VertexCount || Side[code] == 0;

        /// <summary>
        /// Looks the code up first and hashes the position only the first time a code is seen. Seam
        /// copies with different codes but equal positions thus end in one id, which lets their
        /// boundary edges connect.
        /// </summary>
        public int WeldOf(int code)
        {
            if (m_weldOfCode.TryGetValue(code, out int id)) return id;
            var p = PositionOf(code);
            if (!m_weld.TryGetValue(p, out id))
            {
                id = WeldCode.Count;
                WeldCode.Add(code);
                m_weld.Add(p, id);
            }
            m_weldOfCode.Add(code, id);
            return id;
        }

        /// <summary>
        /// Sorts each triangle into one of four cases: flat in the plane, wholly on either side, or
        /// crossing. Indices left over after the last full triangle are ignored.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Run()
        {
            var tris = Mesh.Triangles;
            var tags = Mesh.Tags;
            // Four slots are enough: a plane cuts a triangle into at most a triangle and a quad.
            // With a positive and b, c negative, pos gets a, ab, ca and neg gets ab, b, c, ca.
            Span<int> pos = stackalloc int[4];
            Span<int> neg = stackalloc int[4];
            for (int t = 0, ti = 0; ti + 2 < tris.Length; t++, ti += 3)
            {
                int a = tris[ti], b = tris[ti + 1], c = tris[ti + 2];
                int sa = Side[a], sb = Side[b], sc = Side[c];
                byte tag = tags != null && t < tags.Length ? tags[t] : (byte)0;
                // Must come before the next test, which would also accept three zeros and send the
                // triangle to the positive side regardless of facing. A face looking along N
                // closes off material behind the plane, so it goes to the negative side.
                if (sa == 0 && sb == 0 && sc == 0)
                {
                    var v = Mesh.Vertices;
                    var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
                    var target = Vector3.Dot(face, N) > 0f ? Negative : Positive;
                    pos[0] = a; pos[1] = b; pos[2] = c;
                    target.AddPolygon(pos[..3], tag);
                    continue;
                }
                if (sa >= 0 && sb >= 0 && sc >= 0)
                {
                    pos[0] = a; pos[1] = b; pos[2] = c;
                    Positive.AddPolygon(pos[..3], tag);
                    continue;
                }
                if (sa <= 0 && sb <= 0 && sc <= 0)
                {
                    neg[0] = a; neg[1] = b; neg[2] = c;
                    Negative.AddPolygon(neg[..3], tag);
                    continue;
                }
                // What remains has at least one corner strictly on each side. Walking the edges in
                // order keeps the original winding in both parts.
                int np = 0, nn = 0;
                Walk(a, b, pos, neg, ref np, ref nn);
                Walk(b, c, pos, neg, ref np, ref nn);
                Walk(c, a, pos, neg, ref np, ref nn);
                Positive.AddPolygon(pos[..np], tag);
                Negative.AddPolygon(neg[..nn], tag);
            }
        }

        /// <summary>
        /// Emits the start corner p, then the crossing point if the edge changes sides; q is left
        /// to the next call. A corner on the plane goes to both parts: for sides 0, +, - the
        /// results are a, b, bc and a, bc, c.
        /// </summary>
        void Walk(int p, int q, Span<int> pos, Span<int> neg, ref int np, ref int nn)
        {
            int sp = Side[p], sq = Side[q];
            if (sp >= 0) pos[np++] = p;
            if (sp <= 0) neg[nn++] = p;
            if (sp > 0 && sq < 0 || sp < 0 && sq > 0)
            {
                int x = EdgePoint(p, q);
                pos[np++] = x;
                neg[nn++] = x;
            }
        }

        int EdgePoint(int p, int q)
        {
            // Ordering the indices makes p,q and q,p the same key: edges 3,7 and 7,3 both store 3
            // in the high half and 7 in the low half.
            long key = p < q ? ((long)p << 32) | (uint)q : ((long)q << 32) | (uint)p;
            if (m_edgePoints.TryGetValue(key, out int code)) return code;
            var verts = Mesh.Vertices;
            // Interpolate from the lesser position so seam copies of an edge give bit-identical points.
            int u = p, w = q;
            if (Less(verts[q], verts[p])) (u, w) = (q, p);
            // The ends have strictly opposite signs, so the divisor is not zero and t lies between
            // 0 and 1. Distances 3 and -1 give 3 / 4 = 0.75 of the way from u to w.
            float t = Dist[u] / (Dist[u] - Dist[w]);
            NewPositions.Add(verts[u] + (verts[w] - verts[u]) * t);
            var nrm = Normals[u] + (Normals[w] - Normals[u]) * t;
            float len = nrm.Length();
            // Opposite normals can cancel on the way; the normal of u then stands in for a
            // direction that can't be normalised.
            NewNormals.Add(len > 1e-20f ? nrm / len : Normals[u]);
            // The same length test as in Finish: NewUV stays empty when it fails, so UVOf may be
            // called only where it passed. NewColors and ColorOf work alike.
            if (Mesh.UV is { } uv && uv.Length == verts.Length) NewUV.Add(uv[u] + (uv[w] - uv[u]) * t);
            if (Mesh.Colors is { } colors && colors.Length == verts.Length) NewColors.Add(Color.LerpUnclamped(colors[u], colors[w], t));
            code = verts.Length + NewPositions.Count - 1;
            m_edgePoints.Add(key, code);
            return code;
        }

        static bool Less(Vector3 a, Vector3 b) => a.X != b.X ? a.X < b.X : a.Y != b.Y ? a.Y < b.Y : a.Z < b.Z;

        public Color ColorOf(int code)
        {
            var colors = Mesh.Colors!;
            return code < VertexCount ? colors[code] : NewColors[code - VertexCount];
        }

        public Vector2 UVOf(int code)
        {
            var uv = Mesh.UV!;
            return code < VertexCount ? uv[code] : NewUV[code - VertexCount];
        }

        public Vector3 NormalOf(int code) => code < VertexCount ? Normals[code] : NewNormals[code - VertexCount];
    }

    /// <summary>
    /// Gathers the polygons of one side, renumbers their points densely, and keeps the unmatched
    /// edges on the plane from which the cap is built.
    /// </summary>
    sealed class Side
    {
        readonly Cutter m_cut;
        readonly bool m_positive;
        readonly int[] m_sourceRemap;            // source vertex -> piece vertex + 1 (0: not used yet)
        readonly Dictionary<int, int> m_newRemap = new();
        readonly List<int> m_codes = new();      // piece vertex -> code (surface vertices)
        readonly List<int> m_surface = new();    // triangles of the surface (tag 0)
        readonly List<int> m_cutFaces = new();   // triangles of cut faces (tag 1), as piece vertices
        /// <summary>
        /// Directed edge between weld ids, from in the high half and to in the low half, mapped to
        /// how many times it is still unmatched.
        /// </summary>
        readonly Dictionary<long, int> m_planeEdges = new();
        int m_triangleCount;

        public Side(Cutter cut, bool positive)
        {
            m_cut = cut;
            m_positive = positive;
            m_sourceRemap = new int[cut.VertexCount];
        }

        /// <summary>
        /// Returns the piece vertex for a code, adding it on first use. Source vertices go through
        /// an array for speed; new points, whose codes lie past its end, go through a dictionary.
        /// </summary>
        int Ref(int code)
        {
            int index;
            if (code < m_sourceRemap.Length)
            {
                index = m_sourceRemap[code] - 1;
                if (index >= 0) return index;
                index = m_codes.Count;
                m_codes.Add(code);
                m_sourceRemap[code] = index + 1;
                return index;
            }
            if (m_newRemap.TryGetValue(code, out index)) return index;
            index = m_codes.Count;
            m_codes.Add(code);
            m_newRemap.Add(code, index);
            return index;
        }

        /// <summary>
        /// Takes a convex polygon in winding order and splits it into a fan around its first
        /// corner: a quad 0,1,2,3 becomes 0,1,2 and 0,2,3. Fewer than three corners adds nothing.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void AddPolygon(ReadOnlySpan<int> poly, byte tag)
        {
            if (poly.Length < 3) return;
            // Faces of an earlier cut are kept apart so they end up behind CapStart, but they use
            // the same vertex table and so keep their own normals and texture coordinates.
            var into = tag == 0 ? m_surface : m_cutFaces;
            int first = Ref(poly[0]);
            for (int k = 1; k + 1 < poly.Length; k++)
            {
                into.Add(first);
                into.Add(Ref(poly[k]));
                into.Add(Ref(poly[k + 1]));
                m_triangleCount++;
            }
            // Only the polygon's outline is recorded. An edge counts when both ends are on the
            // plane, and it runs in the polygon's winding, so two neighbours with matching winding
            // record opposite directions.
            for (int k = 0; k < poly.Length; k++)
            {
                int p = poly[k], q = poly[(k + 1) % poly.Length];
                if (!m_cut.OnPlane(p) || !m_cut.OnPlane(q)) continue;
                int wp = m_cut.WeldOf(p), wq = m_cut.WeldOf(q);
                // Two codes at one position make an edge of no length, which would stall the
                // boundary as a link from a weld to itself.
                if (wp == wq) continue;
                AddPlaneEdge(wp, wq);
            }
        }

        // Directed edges on the plane; an edge and its reverse cancel, what is left is this side's open boundary.
        void AddPlaneEdge(int from, int to)
        {
            // Looks for the opposite edge first: after 5 to 8 is stored, 8 to 5 removes it and
            // stores nothing. The count keeps repeated edges in one direction apart, so each needs
            // its own reverse to vanish.
            long reverse = ((long)to << 32) | (uint)from;
            if (m_planeEdges.TryGetValue(reverse, out int count))
            {
                if (count == 1) m_planeEdges.Remove(reverse);
                else m_planeEdges[reverse] = count - 1;
                return;
            }
            long key = ((long)from << 32) | (uint)to;
            m_planeEdges[key] = m_planeEdges.TryGetValue(key, out count) ? count + 1 : 1;
        }

        /// <summary>
        /// Builds the caps first because their size sets the array lengths, then writes surface
        /// vertices, cap vertices and the three groups of triangles. Returns null when no triangle
        /// reached this side.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public PieceData? Finish(Cutter cut)
        {
            if (m_triangleCount == 0) return null;
            // The cap must face out of the piece: the positive piece lies on the side N points to,
            // so its cap looks along -N.
            var capNormal = m_positive ? -cut.N : cut.N;
            var capPoints = new List<(Vector3 pos, int code)>();
            var capTriangles = new List<int>();
            BuildCaps(cut, capNormal, capPoints, capTriangles);

            int surfaceVerts = m_codes.Count;
            int total = surfaceVerts + capPoints.Count;
            var piece = new PieceData
            {
                Vertices = new Vector3[total],
                Normals = new Vector3[total],
            };
            bool hasUV = cut.Mesh.UV is { } uv && uv.Length == cut.VertexCount;
            bool hasColors = cut.Mesh.Colors is { } colors && colors.Length == cut.VertexCount;
            if (hasUV) piece.UV = new Vector2[total];
            if (hasColors) piece.Colors = new Color[total];
            for (int i = 0; i < surfaceVerts; i++)
            {
                int code = m_codes[i];
                piece.Vertices[i] = cut.PositionOf(code);
                piece.Normals[i] = cut.NormalOf(code);
                if (hasUV) piece.UV![i] = cut.UVOf(code);
                if (hasColors) piece.Colors![i] = cut.ColorOf(code);
            }
            // Cut faces: flat, planar texture coordinates over the object's size, colour of the cut edge.
            var u = AnyPerpendicular(capNormal);
            var v = Vector3.Cross(capNormal, u);
            float uvScale = cut.Extent > 0f ? 1f / cut.Extent : 1f;
            for (int i = 0; i < capPoints.Count; i++)
            {
                var (p, code) = capPoints[i];
                int at = surfaceVerts + i;
                piece.Vertices[at] = p;
                piece.Normals[at] = capNormal;
                if (hasUV) piece.UV![at] = new Vector2(Vector3.Dot(p, u) * uvScale, Vector3.Dot(p, v) * uvScale);
                if (hasColors) piece.Colors![at] = cut.ColorOf(code);
            }

            piece.Triangles = new int[m_surface.Count + m_cutFaces.Count + capTriangles.Count];
            m_surface.CopyTo(piece.Triangles, 0);
            // Faces of earlier cuts start here and the new cap follows them, so both count as cut
            // faces.
            piece.CapStart = m_surface.Count;
            m_cutFaces.CopyTo(piece.Triangles, m_surface.Count);
            int w = m_surface.Count + m_cutFaces.Count;
            // Cap triangles index the cap's own point list, which sits after the surface vertices,
            // hence the offset.
            foreach (int i in capTriangles) piece.Triangles[w++] = surfaceVerts + i;
            return piece;
        }

        /// <summary>
        /// Goes from loose edges to chains and loops, then to rings of cap points, then to outer
        /// rings with their holes, and last to triangles. Leaves both lists empty when the side has
        /// no open edges on the plane.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        void BuildCaps(Cutter cut, Vector3 capNormal, List<(Vector3 pos, int code)> capPoints, List<int> capTriangles)
        {
            if (m_planeEdges.Count == 0) return;
            // The cap runs against the boundary: reverse every leftover edge.
            var from = new List<int>();
            var to = new List<int>();
            foreach (var (key, count) in m_planeEdges)
            {
                int a = (int)(key >> 32), b = (int)(uint)key;
                for (int c = 0; c < count; c++) { from.Add(b); to.Add(a); }
            }
            int weldCount = cut.WeldCode.Count;
            // The edges leaving a weld form a linked list: head gives the first edge and nextEdge
            // the following one, with -1 as the end. Filling it backwards makes each list run in
            // ascending edge order.
            var head = new int[weldCount];
            Array.Fill(head, -1);
            var nextEdge = new int[from.Count];
            var inDegree = new int[weldCount];
            for (int e = from.Count - 1; e >= 0; e--)
            {
                nextEdge[e] = head[from[e]];
                head[from[e]] = e;
                inDegree[to[e]]++;
            }
            var used = new bool[from.Count];
            var loops = new List<List<int>>();
            var chains = new List<List<int>>();
            // Starts with welds that no edge enters, as those can only begin a chain. Starting in
            // the middle instead would break one open chain into two.
            for (int e = 0; e < from.Count; e++)
                if (!used[e] && inDegree[from[e]] == 0) chains.Add(WalkChain(e, from, to, head, nextEdge, used, out _));
            for (int e = 0; e < from.Count; e++)
            {
                if (used[e]) continue;
                var chain = WalkChain(e, from, to, head, nextEdge, used, out bool closed);
                if (closed) loops.Add(chain);
                else chains.Add(chain);
            }

            JoinNearlyTouchingChains(cut, chains, loops);

            // Rings of cap point indices.
            var weldToCap = new Dictionary<int, int>();
            // Gives each weld one cap point however many rings pass through it. The code stays
            // with the point so that Finish can fetch the colour of the cut edge.
            int CapPointOfWeld(int weld)
            {
                if (weldToCap.TryGetValue(weld, out int idx)) return idx;
                int code = cut.WeldCode[weld];
                idx = capPoints.Count;
                capPoints.Add((cut.PositionOf(code), code));
                weldToCap.Add(weld, idx);
                return idx;
            }
            var rings = new List<(List<int> ring, bool open)>();
            foreach (var loop in loops)
            {
                if (loop.Count < 3) continue;
                var ring = new List<int>(loop.Count);
                foreach (int w in loop) ring.Add(CapPointOfWeld(w));
                rings.Add((ring, false));
            }
            foreach (var chain in chains)
            {
                if (chain.Count < 2) continue;
                var ring = new List<int>(chain.Count + 2);
                foreach (int w in chain) ring.Add(CapPointOfWeld(w));
                CloseAlongBase(cut, ring, capPoints);
                if (ring.Count >= 3) rings.Add((ring, true));
            }
            if (rings.Count == 0) return;

            // Into the plane's own 2D frame, where a ring facing along the cap normal runs counter-clockwise.
            var u = AnyPerpendicular(capNormal);
            var v = Vector3.Cross(capNormal, u);
            var xs = new double[capPoints.Count];
            var ys = new double[capPoints.Count];
            for (int i = 0; i < capPoints.Count; i++)
            {
                // In double: rounding here must not bend straight runs of the boundary.
                var p = capPoints[i].pos;
                xs[i] = (double)p.X * u.X + (double)p.Y * u.Y + (double)p.Z * u.Z;
                ys[i] = (double)p.X * v.X + (double)p.Y * v.Y + (double)p.Z * v.Z;
            }
            var outers = new List<(List<int> ring, double area, List<List<int>> holes)>();
            var holes = new List<List<int>>();
            // Rings with an area up to the square of the tolerance are treated as flat and
            // dropped.
            double tiny = (double)cut.Eps * cut.Eps;
            foreach (var (ring, open) in rings)
            {
                double area = CapTriangulator.SignedArea(ring, xs, ys);
                if (Math.Abs(area) <= tiny) continue;
                // Loops keep the direction of the surface around them, so a counter-clockwise ring
                // bounds material and a clockwise closed one is a hole in it.
                if (area > 0) outers.Add((ring, area, new List<List<int>>()));
                else if (open)
                {
                    // An open rim closed the unexpected way round (faces wound inwards): fill it anyway.
                    ring.Reverse();
                    outers.Add((ring, -area, new List<List<int>>()));
                }
                else holes.Add(ring);
            }
            // Smallest first, so that a hole goes to the innermost outer ring around it: with
            // areas 4 and 100 both containing it, the ring of 4 takes it. One vertex of the hole
            // decides, and a hole inside no outer ring is left out.
            outers.Sort(static (a, b) => a.area.CompareTo(b.area));
            foreach (var hole in holes)
            {
                int probe = hole[0];
                foreach (var outer in outers)
                {
                    if (!Contains(outer.ring, xs, ys, xs[probe], ys[probe])) continue;
                    outer.holes.Add(hole);
                    break;
                }
            }
            var triangulator = new CapTriangulator();
            foreach (var outer in outers) triangulator.Triangulate(outer.ring, outer.holes, xs, ys, capTriangles);

            // Drop cap points no triangle uses (flat leftovers), keeping indices dense.
            var usedPoint = new bool[capPoints.Count];
            foreach (int i in capTriangles) usedPoint[i] = true;
            var remap = new int[capPoints.Count];
            int kept = 0;
            for (int i = 0; i < capPoints.Count; i++)
            {
                remap[i] = usedPoint[i] ? kept : -1;
                // Packing in place works because kept is never ahead of i, so no point is
                // overwritten before it has been read.
                if (usedPoint[i]) capPoints[kept++] = capPoints[i];
            }
            capPoints.RemoveRange(kept, capPoints.Count - kept);
            for (int i = 0; i < capTriangles.Count; i++) capTriangles[i] = remap[capTriangles[i]];
        }

        // Seams whose copies of a vertex differ by rounding break a loop into chains that almost meet: join
        // an end to the nearest start within a hair, closing loops, before anything is treated as an open rim.
        static void JoinNearlyTouchingChains(Cutter cut, List<List<int>> chains, List<List<int>> loops)
        {
            if (chains.Count == 0) return;
            // Ten times wider than the on-plane tolerance for all but tiny meshes: an extent of 10
            // gives 0.001.
            float tolerance = MathF.Max(1e-6f, 1e-4f * cut.Extent);
            float tol2 = tolerance * tolerance;
            bool changed = true;
            while (changed && chains.Count > 0)
            {
                changed = false;
                // A join changes the list being walked, so the search stops after one and starts
                // over. Each join removes a chain, which makes the outer loop end.
                for (int a = 0; a < chains.Count && !changed; a++)
                {
                    var end = cut.PositionOf(cut.WeldCode[chains[a][^1]]);
                    int best = -1;
                    float bestD = tol2;
                    for (int b = 0; b < chains.Count; b++)
                    {
                        float d = Vector3.DistanceSquared(end, cut.PositionOf(cut.WeldCode[chains[b][0]]));
                        if (d <= bestD) { bestD = d; best = b; }
                    }
                    if (best < 0) continue;
                    changed = true;
                    // The chain's own start is among the candidates; when it is the nearest, the
                    // chain has come round and becomes a loop.
                    if (best == a)
                    {
                        loops.Add(chains[a]);
                        chains.RemoveAt(a);
                    }
                    else
                    {
                        chains[a].AddRange(chains[best]);
                        chains.RemoveAt(best);
                    }
                }
            }
        }

        /// <summary>
        /// Follows unused edges from the start edge and marks them, so no edge lands in two chains.
        /// It ends closed on returning to the first weld, which is not repeated in the list, or
        /// open where no unused edge leads on.
        /// </summary>
        static List<int> WalkChain(int start, List<int> from, List<int> to, int[] head, int[] nextEdge, bool[] used, out bool closed)
        {
            var chain = new List<int> { from[start] };
            int origin = from[start];
            int e = start;
            closed = false;
            while (true)
            {
                used[e] = true;
                int at = to[e];
                if (at == origin) { closed = true; break; }
                chain.Add(at);
                int next = -1;
                for (int k = head[at]; k >= 0; k = nextEdge[k])
                    if (!used[k]) { next = k; break; }
                if (next < 0) break;
                e = next;
            }
            return chain;
        }

        // An open chain from s to e (the rim of an open mesh) closes down the plane to the base and back:
        // e -> base(e) -> base(s) -> s. Near-horizontal cuts have no way down and close straight.
        static void CloseAlongBase(Cutter cut, List<int> ring, List<(Vector3 pos, int code)> capPoints)
        {
            var n = cut.N;
            var up = Vector3.UnitY;
            // Straight down with its part along n removed, which leaves the steepest descent
            // within the plane. Its length is the sine of the plane's tilt, so the limit of 0.2
            // below stops at about 11.5 degrees from horizontal.
            var down = -(up - n * Vector3.Dot(n, up));
            float len = down.Length();
            if (len < 0.2f) return;
            down /= len;
            // Both ends are read before anything is appended, since the first added point would
            // change what the last entry is. The end goes down first so that the ring continues
            // without crossing itself.
            int s = ring[0], e = ring[^1];
            AddBasePoint(e);
            AddBasePoint(s);

            void AddBasePoint(int index)
            {
                var (p, code) = capPoints[index];
                float h = p.Y - cut.BaseY;
                // An end already at the base needs no extra point, so a ring can gain two, one or
                // none.
                if (h <= cut.Eps) return;
                // Moves along the slope until the height is used up: with down.Y = -0.8 and h = 4
                // the step is 5 long. Setting Y afterwards removes rounding, so base points are
                // exactly level.
                var b = p + down * (h / -down.Y);
                b.Y = cut.BaseY;
                capPoints.Add((b, code));
                ring.Add(capPoints.Count - 1);
            }
        }

        /// <summary>
        /// Counts how many ring edges a ray from the point towards +x crosses; an odd number means
        /// inside. Edges with both ends on the same side of py are skipped first, which also keeps
        /// level edges from dividing by zero.
        /// </summary>
        static bool Contains(List<int> ring, double[] xs, double[] ys, double px, double py)
        {
            bool inside = false;
            for (int i = 0, j = ring.Count - 1; i < ring.Count; j = i++)
            {
                double xi = xs[ring[i]], yi = ys[ring[i]], xj = xs[ring[j]], yj = ys[ring[j]];
                if (yi > py != yj > py && px < (xj - xi) * (py - yi) / (yj - yi) + xi) inside = !inside;
            }
            return inside;
        }
    }

    /// <summary>
    /// Expects a unit vector. The axis changes to X when n is nearly vertical, because the cross
    /// product with Y would then be close to zero. With v = cross(n, result), the pair forms a
    /// right-handed frame around n.
    /// </summary>
    static Vector3 AnyPerpendicular(Vector3 n)
    {
        var axis = MathF.Abs(n.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        return Vector3.Normalize(Vector3.Cross(axis, n));
    }
}
