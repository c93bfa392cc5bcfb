using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Merivane.Engine;

namespace Merivane.Game.Cake.Icing;

/// <summary>What a layer is built on: the dough's extent, its height under a surface coordinate and its template.</summary>
/// <param name="HeightMapSize">the dough's extent in local x and z.</param>
/// <param name="HeightAtUV">the dough's planar-interpolated height at a surface coordinate.</param>
/// <param name="IsInsideTemplate">whether a point (a cell centre in the layer's local space) is inside the dough's template.</param>
/// <param name="IsInsideGuide">whether such a point is inside the tray's guide picture; none means nowhere.</param>
public sealed record IcingLayerBase(
    Vector2 HeightMapSize,
    Func<Vector2, float> HeightAtUV,
    Func<Vector3, bool> IsInsideTemplate,
    Func<Vector3, bool>? IsInsideGuide);

/// <summary>
/// The height field of one glaze or icing layer, apart from any scene object: built over the dough's heights,
/// masked to the top of the cake (and to a custom guide), and raised by disc imprints that never lower it.
/// Grid rules as the dough's: X by Y cells, vertex (j, i) at i·(X+1) + j, texture coordinate (j/X, i/Y).
/// </summary>
public sealed class IcingLayerGrid
{
    public const float STEEP_THRESHOLD_FOR_TEMPLATE = 0.5f;
    public const float HEIGHT_THRESHOLD_FOR_TEMPLATE = 4.0f;
    public const float EDGE_RADIUS = 0.03f;
    public const float BUMPINESS_MAGNITUDE = 0.2f;
    /// <summary>Triangles and the inside test use these thresholds on the raw and the smoothed masks.</summary>
    public const float TRIANGLE_MASK_THRESHOLD = 0.9f;
    public const float INSIDE_MASK_THRESHOLD = 0.5f;

    readonly float[] m_heights;
    readonly float[] m_initialHeights;
    readonly float[] m_maskEdgeOfCake;
    readonly float[] m_maskCustom;
    readonly int[] m_triangles;
    readonly EdgeVertex[] m_edgeVertices;
    // The columns raised in each vertex row since ClearDirty (empty when max < min), and the columns a dirty write
    // rewrote in each row (its neighbours' normals read the raised heights).
    readonly int[] m_rowMin, m_rowMax, m_writeMin, m_writeMax;

    /// <summary>A mesh vertex where the layer's outline crosses a grid edge: at vertex A + (B − A)·T, A &lt; B neighbours.</summary>
    public readonly record struct EdgeVertex(int A, int B, float T);

    IcingLayerGrid(int x, int y, Vector2 size, float[] heights, float[] maskEdge, float[] maskCustom, int[] triangles, EdgeVertex[] edgeVertices)
    {
        m_edgeVertices = edgeVertices;
        XDim = x;
        YDim = y;
        Size = size;
        m_heights = heights;
        m_initialHeights = (float[])heights.Clone();
        m_maskEdgeOfCake = maskEdge;
        m_maskCustom = maskCustom;
        m_triangles = triangles;
        m_rowMin = new int[y + 1];
        m_rowMax = new int[y + 1];
        m_writeMin = new int[y + 1];
        m_writeMax = new int[y + 1];
        ClearDirty();
    }

    public int XDim { get; }
    public int YDim { get; }
    public Vector2 Size { get; }
    public int VertexCount => (XDim + 1) * (YDim + 1);
    /// <summary>The grid's vertices followed by the outline's <see cref="EdgeVertices"/>.</summary>
    public int MeshVertexCount => VertexCount + m_edgeVertices.Length;
    public IReadOnlyList<EdgeVertex> EdgeVertices => m_edgeVertices;

    /// <summary>The surface coordinate of a mesh vertex, grid or outline.</summary>
    public Vector2 VertexUV(int index)
    {
        if (index < VertexCount) return new Vector2(index % (XDim + 1) / (float)XDim, index / (XDim + 1) / (float)YDim);
        var e = m_edgeVertices[index - VertexCount];
        return Vector2.Lerp(VertexUV(e.A), VertexUV(e.B), e.T);
    }

    /// <summary>Current heights, one per vertex; written by <see cref="Deform"/>.</summary>
    public float[] Heights => m_heights;
    public IReadOnlyList<float> InitialHeights => m_initialHeights;
    public IReadOnlyList<float> MaskEdgeOfCake => m_maskEdgeOfCake;
    public IReadOnlyList<float> MaskCustom => m_maskCustom;
    /// <summary>Two triangles per cell on the cake's top, in the dough's winding; cells on the outline cut to its shape.</summary>
    public int[] Triangles => m_triangles;

    public bool HasBeenDeformed { get; private set; }

    /// <summary>The rectangle around the vertices imprints raised since <see cref="ClearDirty"/>; empty when MaxCol &lt; MinCol.</summary>
    public (int MinCol, int MinRow, int MaxCol, int MaxRow) Dirty
    {
        get
        {
            int minCol = int.MaxValue, maxCol = -1, minRow = int.MaxValue, maxRow = -1;
            for (int row = 0; row <= YDim; row++)
            {
                if (m_rowMax[row] < m_rowMin[row]) continue;
                minRow = Math.Min(minRow, row);
                maxRow = row;
                minCol = Math.Min(minCol, m_rowMin[row]);
                maxCol = Math.Max(maxCol, m_rowMax[row]);
            }
            return (minCol, minRow, maxCol, maxRow);
        }
    }

    public void ClearDirty()
    {
        Array.Fill(m_rowMin, int.MaxValue);
        Array.Fill(m_rowMax, -1);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void MarkRaised(int row, int minCol, int maxCol)
    {
        if (minCol < m_rowMin[row]) m_rowMin[row] = minCol;
        if (maxCol > m_rowMax[row]) m_rowMax[row] = maxCol;
    }

    /// <summary>
    /// Writes the heights and normals of the vertices raised since <see cref="ClearDirty"/> and of their four
    /// neighbours (whose normals read them), then clears the marks. The rest of the mesh is left alone: it is what
    /// <see cref="WriteMesh"/> over the whole grid would write there anyway. <paramref name="written"/> gets the mesh
    /// vertex ranges rewritten, grid and outline, in increasing order; false when nothing was raised.
    /// </summary>
    public bool WriteDirtyMesh(Vector3[] vertices, Vector3[] normals, List<(int First, int Last)>? written = null)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(normals);
        int w = XDim + 1;
        bool any = false;
        for (int row = 0; row <= YDim; row++)
        {
            int lo = m_rowMin[row] - 1, hi = m_rowMax[row] + 1;
            if (row > 0) { lo = Math.Min(lo, m_rowMin[row - 1]); hi = Math.Max(hi, m_rowMax[row - 1]); }
            if (row < YDim) { lo = Math.Min(lo, m_rowMin[row + 1]); hi = Math.Max(hi, m_rowMax[row + 1]); }
            lo = Math.Max(lo, 0);
            hi = Math.Min(hi, XDim);
            m_writeMin[row] = lo;
            m_writeMax[row] = hi;
            if (hi < lo) continue;
            any = true;
            WriteRow(vertices, normals, row, lo, hi);
            if (written == null) continue;
            int first = row * w + lo, last = row * w + hi;
            // Rows whose runs nearly meet are one range: fewer marks, a few vertices refitted twice.
            if (written.Count > 0 && first - written[^1].Last <= MERGE_GAP) written[^1] = (written[^1].First, last);
            else written.Add((first, last));
        }
        ClearDirty();
        if (!any) return false;
        int n = VertexCount;
        if (vertices.Length < n + m_edgeVertices.Length) return true;
        for (int k = 0; k < m_edgeVertices.Length; k++)
        {
            var e = m_edgeVertices[k];
            if (!Written(e.A) && !Written(e.B)) continue;
            vertices[n + k] = Vector3.Lerp(vertices[e.A], vertices[e.B], e.T);
            normals[n + k] = Vector3.Normalize(Vector3.Lerp(normals[e.A], normals[e.B], e.T));
            if (written == null) continue;
            if (written.Count > 0 && n + k - written[^1].Last <= MERGE_GAP) written[^1] = (written[^1].First, n + k);
            else written.Add((n + k, n + k));
        }
        return true;

        bool Written(int v)
        {
            int row = v / w, col = v - row * w;
            return col >= m_writeMin[row] && col <= m_writeMax[row];
        }
    }

    /// <summary>Ranges of written vertices this close are reported as one.</summary>
    public const int MERGE_GAP = 16;

    /// <summary>
    /// Writes heights and smooth normals (central differences of the height field) into the mesh arrays, for the
    /// vertices of <paramref name="minCol"/>..<paramref name="maxCol"/> by <paramref name="minRow"/>..<paramref name="maxRow"/>.
    /// Cheaper than recomputing normals from the triangles, and only over the part that changed.
    /// </summary>
    public void WriteMesh(Vector3[] vertices, Vector3[] normals, int minCol, int minRow, int maxCol, int maxRow)
    {
        int w = XDim + 1;
        minCol = Math.Max(minCol, 0); minRow = Math.Max(minRow, 0);
        maxCol = Math.Min(maxCol, XDim); maxRow = Math.Min(maxRow, YDim);
        if (maxCol >= minCol)
            for (int row = minRow; row <= maxRow; row++) WriteRow(vertices, normals, row, minCol, maxCol);
        WriteEdgeVertices(vertices, normals, minCol, minRow, maxCol, maxRow);
    }

    void WriteRow(Vector3[] vertices, Vector3[] normals, int row, int minCol, int maxCol)
    {
        int w = XDim + 1;
        float dx = Size.X / XDim, dz = Size.Y / YDim;
        var h = m_heights;
        int up = Math.Min(row + 1, YDim), down = Math.Max(row - 1, 0);
        float spanZ = (up - down) * dz;
        for (int col = minCol; col <= maxCol; col++)
        {
            int v = row * w + col;
            vertices[v].Y = h[v];
            int right = Math.Min(col + 1, XDim), left = Math.Max(col - 1, 0);
            float gx = (h[row * w + right] - h[row * w + left]) / ((right - left) * dx);
            float gz = (h[up * w + col] - h[down * w + col]) / spanZ;
            normals[v] = Vector3.Normalize(new Vector3(-gx, 1f, -gz));
        }
    }

    /// <summary>The outline's vertices follow the grid vertices they lie between (placed in x and z too).</summary>
    void WriteEdgeVertices(Vector3[] vertices, Vector3[] normals, int minCol, int minRow, int maxCol, int maxRow)
    {
        int w = XDim + 1, n = VertexCount;
        if (vertices.Length < n + m_edgeVertices.Length) return;
        for (int k = 0; k < m_edgeVertices.Length; k++)
        {
            var e = m_edgeVertices[k];
            int col = e.A % w, row = e.A / w;
            if (col < minCol - 1 || col > maxCol || row < minRow - 1 || row > maxRow) continue;
            vertices[n + k] = Vector3.Lerp(vertices[e.A], vertices[e.B], e.T);
            normals[n + k] = Vector3.Normalize(Vector3.Lerp(normals[e.A], normals[e.B], e.T));
        }
    }
    /// <summary>The last imprint's size in surface coordinates.</summary>
    public Vector2 HoleSize { get; private set; }

    /// <summary>Builds the layer: heights from the base, raw masks per cell, triangles where the cake's top is, smoothed masks.</summary>
    public static IcingLayerGrid Build(int xDim, int yDim, IcingLayerBase source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (xDim <= 0 || yDim <= 0) throw new ArgumentOutOfRangeException(nameof(xDim), "the grid needs at least one cell");
        int w = xDim + 1, h = yDim + 1, n = w * h;
        var size = source.HeightMapSize;

        var heights = new float[n];
        for (int i = 0; i < h; i++)
            for (int j = 0; j < w; j++)
                heights[i * w + j] = source.HeightAtUV(new Vector2(j / (float)xDim, i / (float)yDim));

        var rawEdge = new float[n];
        var rawCustom = new float[n];
        var flatTop = new bool[xDim * yDim];
        for (int r = 0; r < yDim; r++)
        {
            for (int c = 0; c < xDim; c++)
            {
                int a = r * w + c;
                float h00 = heights[a], h10 = heights[a + 1], h01 = heights[a + w], h11 = heights[a + w + 1];
                float top = MathF.Max(MathF.Max(h00, h10), MathF.Max(h01, h11));
                float low = MathF.Min(MathF.Min(h00, h10), MathF.Min(h01, h11));
                bool qualifies = top - low <= STEEP_THRESHOLD_FOR_TEMPLATE && top >= HEIGHT_THRESHOLD_FOR_TEMPLATE;
                if (!qualifies) continue;
                flatTop[r * xDim + c] = true;
                var centre = new Vector3((c + 0.5f) * size.X / xDim - size.X / 2f, 0f, (r + 0.5f) * size.Y / yDim - size.Y / 2f);
                if (source.IsInsideTemplate(centre)) rawEdge[a] = 1f;
                if (source.IsInsideGuide != null && source.IsInsideGuide(centre)) rawCustom[a] = 1f;
            }
        }
        var outline = new OutlineBuilder(xDim, yDim, size, source.IsInsideTemplate);
        for (int r = 0; r < yDim; r++)
            for (int c = 0; c < xDim; c++)
                if (flatTop[r * xDim + c]) outline.AddCell(c, r, rawEdge[r * w + c] > TRIANGLE_MASK_THRESHOLD, OnOutline(rawEdge, flatTop, c, r, xDim, yDim));

        var maskEdge = new float[n];
        var maskCustom = new float[n];
        var scratch = new float[n];
        IcingMaskBlur.Blur(rawEdge, maskEdge, w, h, scratch);
        IcingMaskBlur.Blur(rawCustom, maskCustom, w, h, scratch);
        return new IcingLayerGrid(xDim, yDim, size, heights, maskEdge, maskCustom, outline.Triangles.ToArray(), outline.EdgeVertices.ToArray());
    }

    /// <summary>Whether a top cell's neighbours differ from it, inside the template or not: the outline may cross it.</summary>
    static bool OnOutline(float[] rawEdge, bool[] flatTop, int c, int r, int xDim, int yDim)
    {
        int w = xDim + 1;
        bool inside = rawEdge[r * w + c] > TRIANGLE_MASK_THRESHOLD;
        for (int dr = -1; dr <= 1; dr++)
            for (int dc = -1; dc <= 1; dc++)
            {
                int nc = c + dc, nr = r + dr;
                if (nc < 0 || nr < 0 || nc >= xDim || nr >= yDim) return true;
                bool other = flatTop[nr * xDim + nc] && rawEdge[nr * w + nc] > TRIANGLE_MASK_THRESHOLD;
                if (other != inside) return true;
            }
        return false;
    }

    /// <summary>
    /// The layer's triangles: whole cells inside, and along the template's outline each top cell cut to the part
    /// inside, its corners joined by points found on its edges, so the layer's rim follows the shape, not the grid.
    /// </summary>
    sealed class OutlineBuilder(int xDim, int yDim, Vector2 size, Func<Vector3, bool> isInside)
    {
        const int SEARCH_STEPS = 6;
        readonly sbyte[] m_cornerInside = new sbyte[(xDim + 1) * (yDim + 1)];
        readonly Dictionary<long, int> m_edgeIndex = new();
        public readonly List<int> Triangles = new();
        public readonly List<EdgeVertex> EdgeVertices = new();
        readonly int[] m_polygon = new int[8];

        int VertexCount => (xDim + 1) * (yDim + 1);

        Vector3 Position(int v)
        {
            int w = xDim + 1;
            return new Vector3(v % w * size.X / xDim - size.X / 2f, 0f, v / w * size.Y / yDim - size.Y / 2f);
        }

        bool CornerInside(int v)
        {
            if (m_cornerInside[v] == 0) m_cornerInside[v] = isInside(Position(v)) ? (sbyte)1 : (sbyte)-1;
            return m_cornerInside[v] > 0;
        }

        public void AddCell(int c, int r, bool centreInside, bool onOutline)
        {
            int w = xDim + 1, a = r * w + c;
            if (!onOutline)
            {
                if (centreInside) AddQuad(a);
                return;
            }
            // Around the cell in the dough's winding: (c, r), (c, r+1), (c+1, r+1), (c+1, r).
            Span<int> corners = stackalloc int[] { a, a + w, a + w + 1, a + 1 };
            int insideCount = 0;
            foreach (int v in corners) if (CornerInside(v)) insideCount++;
            if (insideCount == 4 || (insideCount == 0 && centreInside))
            {
                // Whole, or a shape narrower than a cell: keep the cell rather than lose it.
                AddQuad(a);
                return;
            }
            if (insideCount == 0) return;
            int count = 0;
            for (int k = 0; k < 4; k++)
            {
                int from = corners[k], to = corners[(k + 1) % 4];
                bool fromIn = CornerInside(from), toIn = CornerInside(to);
                if (fromIn) m_polygon[count++] = from;
                if (fromIn != toIn) m_polygon[count++] = EdgePoint(fromIn ? from : to, fromIn ? to : from);
            }
            for (int k = 1; k + 1 < count; k++)
            {
                Triangles.Add(m_polygon[0]); Triangles.Add(m_polygon[k]); Triangles.Add(m_polygon[k + 1]);
            }
        }

        void AddQuad(int a)
        {
            // The dough's pattern: with b = column + 1 + row·(X+1), (b−1, b+X, b) and (b+X, b+X+1, b).
            int b = a + 1;
            Triangles.Add(b - 1); Triangles.Add(b + xDim); Triangles.Add(b);
            Triangles.Add(b + xDim); Triangles.Add(b + xDim + 1); Triangles.Add(b);
        }

        /// <summary>The point where the outline crosses the edge from an inside corner to an outside one; shared by both cells.</summary>
        int EdgePoint(int inside, int outside)
        {
            int lo = Math.Min(inside, outside), hi = Math.Max(inside, outside);
            long key = (long)lo * VertexCount + hi;
            if (m_edgeIndex.TryGetValue(key, out int index)) return index;
            Vector3 pIn = Position(inside), pOut = Position(outside);
            float tIn = 0f, tOut = 1f;
            for (int i = 0; i < SEARCH_STEPS; i++)
            {
                float mid = (tIn + tOut) / 2f;
                if (isInside(Vector3.Lerp(pIn, pOut, mid))) tIn = mid; else tOut = mid;
            }
            float t = (tIn + tOut) / 2f;
            index = VertexCount + EdgeVertices.Count;
            EdgeVertices.Add(new EdgeVertex(lo, hi, lo == inside ? t : 1f - t));
            m_edgeIndex[key] = index;
            return index;
        }
    }

    /// <summary>The cell of a surface coordinate, (trunc(u·X), trunc(v·Y)).</summary>
    public (int cx, int cy) CellOf(Vector2 uv) => ((int)MathF.Floor(uv.X * XDim), (int)MathF.Floor(uv.Y * YDim));

    /// <summary>Whether the cell of <paramref name="uv"/> is on the grid and the chosen smoothed mask there exceeds 0.5.</summary>
    public bool IsInside(Vector2 uv, bool custom)
    {
        var (cx, cy) = CellOf(uv);
        if (cx < 0 || cx >= XDim || cy < 0 || cy >= YDim) return false;
        var mask = custom ? m_maskCustom : m_maskEdgeOfCake;
        return mask[cy * (XDim + 1) + cx] > INSIDE_MASK_THRESHOLD;
    }

    /// <summary>The height of the vertex at the truncated cell corner; 0 off the grid.</summary>
    public float SurfaceDepth(Vector2 uv)
    {
        var (cx, cy) = CellOf(uv);
        if (cx < 0 || cx > XDim || cy < 0 || cy > YDim) return 0f;
        return m_heights[cy * (XDim + 1) + cx];
    }

    /// <summary>Bilinear height of the point's cell; 0 off the grid (the caller adds the layer's world height on the grid only).</summary>
    public bool TryHeightAt(Vector2 uv, out float height)
    {
        height = 0f;
        var (cx, cy) = CellOf(uv);
        if (cx < 0 || cx >= XDim || cy < 0 || cy >= YDim) return false;
        int w = XDim + 1, a = cy * w + cx;
        float fx = Math.Clamp(uv.X * XDim - cx, 0f, 1f);
        float fy = Math.Clamp(uv.Y * YDim - cy, 0f, 1f);
        float bottom = m_heights[a] + (m_heights[a + 1] - m_heights[a]) * fx;
        float topRow = m_heights[a + w] + (m_heights[a + w + 1] - m_heights[a + w]) * fx;
        height = bottom + (topRow - bottom) * fy;
        return true;
    }

    /// <summary>
    /// One imprint at <paramref name="uv"/>: every vertex in range rises to the bump of the cross-section
    /// (the disc's rim eased over <see cref="EDGE_RADIUS"/>, plus a wider 0.2 bumpiness), scaled by the height factor
    /// and the mask, above the layer's initial height. Heights never fall. Returns the number of vertices visited.
    /// </summary>
    public int Deform(Vector2 uv, float ballSize, float icingHeight, bool customMask, IcingCurveTable curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        HasBeenDeformed = true;
        var hole = new Vector2(ballSize / Size.X, ballSize / Size.Y);
        HoleSize = hole;
        float r = hole.X / 2f;
        // A disc of no size raises nothing (and its profile would divide by zero).
        if (!(r > 0f) || float.IsNaN(uv.X) || float.IsNaN(uv.Y)) return 0;
        float inner = MathF.Max(r - EDGE_RADIUS, 0f);
        float inverseSpread = 1f / (r - inner);
        float inverseRadius = 1f / r;

        int w = XDim + 1;
        int rowStart = (int)(MathF.Max(uv.Y - hole.Y / 2f, 0f) * YDim);
        int rowEnd = (int)(MathF.Min(uv.Y + hole.Y / 2f, 1f) * YDim);
        int colStart = (int)(MathF.Max(uv.X - hole.X / 2f, 0f) * XDim);
        int colEnd = (int)(MathF.Min(uv.X + hole.X / 2f, 1f) * XDim);
        if (rowEnd < rowStart || colEnd < colStart) return 0;

        var mask = customMask ? m_maskCustom : m_maskEdgeOfCake;
        float invX = 1f / XDim, invY = 1f / YDim;
        int visited = (rowEnd - rowStart + 1) * (colEnd - colStart + 1);
        bool skipOutside = curve.ZeroBeyondRim;
        float r2 = r * r;
        // Bounds were checked above; the loop reads the arrays without checks.
        ref float heights = ref MemoryMarshal.GetArrayDataReference(m_heights);
        ref float initial = ref MemoryMarshal.GetArrayDataReference(m_initialHeights);
        ref float masks = ref MemoryMarshal.GetArrayDataReference(mask);
        ref float table = ref MemoryMarshal.GetArrayDataReference(curve.Values);
        // Inside the flat middle the rim term's argument clamps to 0: its value is the curve's first entry.
        float rimAtCentre = table;
        for (int row = rowStart; row <= rowEnd; row++)
        {
            float oy = row * invY - uv.Y;
            float oy2 = oy * oy;
            if (skipOutside && oy2 >= r2) continue;
            int first = colStart, last = colEnd;
            if (skipOutside)
            {
                // The columns this row's chord can reach, one wider each side: the cell test below stays the judge.
                float half = MathF.Sqrt(r2 - oy2);
                first = Math.Max(colStart, (int)MathF.Floor((uv.X - half) * XDim) - 1);
                last = Math.Min(colEnd, (int)MathF.Ceiling((uv.X + half) * XDim) + 1);
            }
            int rowIndex = row * w;
            int raisedMin = int.MaxValue, raisedMax = -1;
            if (s_vectorised && last - first + 1 >= Vector256<float>.Count)
                first = ImprintRow(row, first, last, oy2, uv.X, invX, inner, inverseSpread, inverseRadius, r2, skipOutside, icingHeight, mask, curve.Values,
                    ref raisedMin, ref raisedMax);
            for (int col = first; col <= last; col++)
            {
                int v = rowIndex + col;
                float m = Unsafe.Add(ref masks, v);
                if (m <= 0f) continue;
                float ox = col * invX - uv.X;
                float d2 = ox * ox + oy2;
                // Past the rim both profile terms read the curve's end: with a zero end nothing rises there.
                if (skipOutside && d2 >= r2) continue;
                float d = MathF.Sqrt(d2);
                float rimT = MathF.Max(d - inner, 0f) * inverseSpread;
                float rim = rimT > 0f ? Lookup(ref table, rimT) : rimAtCentre;
                float bump = rim + BUMPINESS_MAGNITUDE * Lookup(ref table, d * inverseRadius);
                ref float height = ref Unsafe.Add(ref heights, v);
                float target = bump * icingHeight * m + Unsafe.Add(ref initial, v);
                if (target > height)
                {
                    height = target;
                    raisedMin = Math.Min(raisedMin, col);
                    raisedMax = col;
                }
            }
            if (raisedMax >= 0) MarkRaised(row, raisedMin, raisedMax);
        }
        return visited;
    }

    /// <summary>Whether imprints take eight cells at a time; the plain loop gives the same heights bit for bit.</summary>
    internal static bool s_vectorised = TableGather.IsAccelerated && Vector256.IsHardwareAccelerated;

    /// <summary>
    /// The imprint over whole runs of eight cells of one row from <paramref name="first"/>, each lane doing the plain
    /// loop's steps in its order; returns the first column left for the plain loop.
    /// </summary>
    int ImprintRow(int row, int first, int last, float oy2, float u, float invX, float inner, float inverseSpread, float inverseRadius,
        float r2, bool skipOutside, float icingHeight, float[] mask, float[] table, ref int raisedMin, ref int raisedMax)
    {
        int rowIndex = row * (XDim + 1);
        var lanes = Vector256.Create(0, 1, 2, 3, 4, 5, 6, 7);
        var vInvX = Vector256.Create(invX);
        var vU = Vector256.Create(u);
        var vOy2 = Vector256.Create(oy2);
        var vR2 = Vector256.Create(r2);
        var vInner = Vector256.Create(inner);
        var vSpread = Vector256.Create(inverseSpread);
        var vRadius = Vector256.Create(inverseRadius);
        var vBumpiness = Vector256.Create(BUMPINESS_MAGNITUDE);
        var vHeight = Vector256.Create(icingHeight);
        ref float heights = ref MemoryMarshal.GetArrayDataReference(m_heights);
        ref float initial = ref MemoryMarshal.GetArrayDataReference(m_initialHeights);
        ref float masks = ref MemoryMarshal.GetArrayDataReference(mask);
        int col = first;
        for (; col + Vector256<float>.Count - 1 <= last; col += Vector256<float>.Count)
        {
            int v = rowIndex + col;
            var m = Vector256.LoadUnsafe(ref masks, (nuint)v);
            var ox = Vector256.ConvertToSingle(Vector256.Create(col) + lanes) * vInvX - vU;
            var d2 = ox * ox + vOy2;
            var active = Vector256.GreaterThan(m, Vector256<float>.Zero);
            if (skipOutside) active &= Vector256.LessThan(d2, vR2);
            if (active == Vector256<float>.Zero) continue;
            var d = Vector256.Sqrt(d2);
            var rim = Lookup8(table, Vector256.Max(d - vInner, Vector256<float>.Zero) * vSpread);
            var bump = rim + vBumpiness * Lookup8(table, d * vRadius);
            var target = bump * vHeight * m + Vector256.LoadUnsafe(ref initial, (nuint)v);
            var height = Vector256.LoadUnsafe(ref heights, (nuint)v);
            var raise = active & Vector256.GreaterThan(target, height);
            Vector256.ConditionalSelect(raise, target, height).StoreUnsafe(ref heights, (nuint)v);
            uint raised = raise.ExtractMostSignificantBits();
            if (raised == 0) continue;
            raisedMin = Math.Min(raisedMin, col + BitOperations.TrailingZeroCount(raised));
            raisedMax = col + 31 - BitOperations.LeadingZeroCount(raised);
        }
        return col;
    }

    /// <summary><see cref="Lookup"/> in eight lanes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector256<float> Lookup8(float[] table, Vector256<float> t)
    {
        const int end = IcingCurveTable.RESOLUTION - 1;
        var x = t * Vector256.Create((float)end);
        // Lanes outside (0, 1) take an end entry below; their index is only kept inside the table.
        var i = Vector256.Min(Vector256.Max(Vector256.ConvertToInt32(x), Vector256<int>.Zero), Vector256.Create(end - 1));
        var f = x - Vector256.ConvertToSingle(i);
        var a = TableGather.Gather(table, i);
        var b = TableGather.Gather(table, i + Vector256<int>.One);
        var inside = a + (b - a) * f;
        var high = Vector256.GreaterThanOrEqual(t, Vector256<float>.One);
        var low = ~Vector256.GreaterThan(t, Vector256<float>.Zero);
        var result = Vector256.ConditionalSelect(high, Vector256.Create(table[end]), inside);
        return Vector256.ConditionalSelect(low, Vector256.Create(table[0]), result);
    }

    /// <summary><see cref="IcingCurveTable.Evaluate"/> on its table, step for step.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Lookup(ref float table, float t)
    {
        if (!(t > 0f)) return table;
        if (t >= 1f) return Unsafe.Add(ref table, IcingCurveTable.RESOLUTION - 1);
        float x = t * (IcingCurveTable.RESOLUTION - 1);
        int i = (int)x;
        float f = x - i;
        float a = Unsafe.Add(ref table, i);
        return a + (Unsafe.Add(ref table, i + 1) - a) * f;
    }
}
