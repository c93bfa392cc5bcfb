using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Engine.Physics;
using Merivane.Engine.Rendering;
using Merivane.Engine.Slicing;

namespace Merivane.Game.Cake.Dough;

/// <summary>
/// The height map under the dough surface: a grid of X by Y cells with one height per vertex, the template mask
/// that says where dough may go, the blob imprint, the bake rise and the height queries. Local space: the grid is
/// centred on the origin, x across columns and z across rows.
/// </summary>
public class DoughHeightField
{
    public const int LUT_RESOLUTION = 256;
    public const float TERRAIN_MASK_BLUR = 1.5f;
    public const float BUMP_HEIGHT_MAGNITUDE = 10f;
    public const float EDGE_RADIUS = 0.1f;
    public const float BUMPINESS_MAGNITUDE = 0.25f;
    public const float BUMPINESS_RADIUS = 1.25f;
    public const float HEIGHTMAP_OVERSIZE = 1.2f;
    public const int MASK_KERNEL_SIZE = 9;
    public const float INSIDE_MASK_LEVEL = 0.9f;

    readonly int m_x, m_y;
    readonly Vector3[] m_vertices;
    readonly float[] m_mask;
    readonly float[] m_lut = new float[LUT_RESOLUTION];
    Vector2 m_size;
    Vector2 m_holeSize;
    float[]? m_growIn, m_growOut;
    // Vertices changed since the last upload (an index range, empty when first > last), or all of them; and the
    // mesh that upload went to with its version then, so an edit of that mesh by anyone else means a whole upload.
    bool m_changedAll = true;
    int m_changedFirst = int.MaxValue, m_changedLast = -1;
    Mesh? m_uploadedTo;
    int m_uploadedVersion;

    public DoughHeightField(int columns, int rows, Vector2 size, AnimationCurve? crossSection = null)
    {
        if (columns <= 0 || rows <= 0) throw new ArgumentOutOfRangeException(nameof(columns), "grid dims must be positive");
        m_x = columns;
        m_y = rows;
        m_size = size;
        m_vertices = new Vector3[(columns + 1) * (rows + 1)];
        m_mask = new float[m_vertices.Length];
        BuildLut(crossSection);
        ResetHeights();
    }

    public int Columns => m_x;
    public int Rows => m_y;
    public Vector2 Size => m_size;
    public Vector2 HoleSize => m_holeSize;
    /// <summary>The heights, for reading or editing in place: whoever takes them may change any, so the next upload is whole.</summary>
    public Vector3[] Vertices
    {
        get
        {
            m_changedAll = true;
            return m_vertices;
        }
    }
    public float[] Mask => m_mask;
    public IReadOnlyList<float> CurveLut => m_lut;
    public int Stride => m_x + 1;

    /// <summary>The blob profile used when the level gives none: 1 at the centre easing to 0 at the rim.</summary>
    public static AnimationCurve DefaultCrossSection() => new(
        new Keyframe(0.0083313f, 1.00236f, 0f, 0f),
        new Keyframe(0.99995f, 0.00234985f, -2.43587f, -2.43587f));

    void BuildLut(AnimationCurve? curve)
    {
        if (curve == null || curve.Length == 0) curve = DefaultCrossSection();
        var keys = curve.Keys;
        for (int i = 0; i < LUT_RESOLUTION; i++) m_lut[i] = EvaluateHermite(keys, i / (float)(LUT_RESOLUTION - 1));
    }

    /// <summary>Cubic Hermite between keys with their tangents; the end values hold outside the keys.</summary>
    public static float EvaluateHermite(Keyframe[] keys, float t)
    {
        if (keys.Length == 0) return 0f;
        if (t <= keys[0].time) return keys[0].value;
        if (t >= keys[^1].time) return keys[^1].value;
        int k = 0;
        while (k < keys.Length - 2 && t > keys[k + 1].time) k++;
        var a = keys[k];
        var b = keys[k + 1];
        float dt = b.time - a.time;
        if (dt <= 0f) return b.value;
        float s = (t - a.time) / dt, s2 = s * s, s3 = s2 * s;
        return (2 * s3 - 3 * s2 + 1) * a.value + (s3 - 2 * s2 + s) * dt * a.outTangent + (-2 * s3 + 3 * s2) * b.value + (s3 - s2) * dt * b.inTangent;
    }

    /// <summary>Flat grid at height 0, vertices laid out over the size.</summary>
    public void ResetHeights()
    {
        m_changedAll = true;
        for (int i = 0; i <= m_y; i++)
            for (int j = 0; j <= m_x; j++)
                m_vertices[i * (m_x + 1) + j] = new Vector3(m_size.X / m_x * j - m_size.X / 2f, 0f, m_size.Y / m_y * i - m_size.Y / 2f);
    }

    public void SetSize(Vector2 size)
    {
        m_size = size;
        m_changedAll = true;
        for (int i = 0; i <= m_y; i++)
            for (int j = 0; j <= m_x; j++)
            {
                ref var v = ref m_vertices[i * (m_x + 1) + j];
                v = new Vector3(size.X / m_x * j - size.X / 2f, v.Y, size.Y / m_y * i - size.Y / 2f);
            }
    }

    /// <summary>
    /// Builds the template mask from a picture: 1 where a texel is not fully transparent, then blurred, so the
    /// edges are soft and fade towards the grid border. A missing picture leaves no place to pipe.
    /// </summary>
    public void BuildMask(Texture2D? texture, Vector2 trayCentreOffset)
    {
        int w = m_x + 1, h = m_y + 1;
        var raw = new float[w * h];
        if (texture != null && texture.Width > 0 && texture.Height > 0)
        {
            for (int i = 0; i < h; i++)
                for (int j = 0; j < w; j++)
                {
                    float u = (j / (float)(m_x + 1) - 0.5f) * -HEIGHTMAP_OVERSIZE + 0.5f - trayCentreOffset.X / m_size.X;
                    float v = (i / (float)(m_y + 1) - 0.5f) * -HEIGHTMAP_OVERSIZE + 0.5f - trayCentreOffset.Y / m_size.Y;
                    if (u >= 0f && u < 1f && v >= 0f && v < 1f)
                        raw[i * w + j] = texture.GetPixel32((int)(u * texture.Width), (int)(v * texture.Height)).a > 0 ? 1f : 0f;
                }
        }
        SetRawMask(raw);
    }

    /// <summary>Blurs a raw 0/1 mask (one value per vertex) into the template mask.</summary>
    public void SetRawMask(float[] raw)
    {
        if (raw.Length != m_mask.Length) throw new ArgumentException("mask must hold one value per vertex", nameof(raw));
        var kernel = Convolution.GenerateGaussianKernel(MASK_KERNEL_SIZE, TERRAIN_MASK_BLUR);
        Convolution.Convolve(raw, m_mask, m_x + 1, m_y + 1, kernel, MASK_KERNEL_SIZE, MASK_KERNEL_SIZE);
    }

    /// <summary>Surface coordinates of a point in the field's local space.</summary>
    public Vector2 UVFromLocal(Vector3 local) => new(local.X / m_size.X + 0.5f, local.Z / m_size.Y + 0.5f);

    public (int cx, int cy) CellOf(Vector2 uv) => ((int)(uv.X * m_x), (int)(uv.Y * m_y));

    /// <summary>Inside when the cell is on the grid (the last vertex row and column have no cell) and the mask is high there.</summary>
    public bool IsInsideTemplate(Vector2 uv)
    {
        if (!float.IsFinite(uv.X) || !float.IsFinite(uv.Y)) return false;
        // Truncation maps -0.5 to 0, so check the sign before casting.
        if (uv.X < 0f || uv.Y < 0f) return false;
        var (cx, cy) = CellOf(uv);
        return cx >= 0 && cx < m_x && cy >= 0 && cy < m_y && m_mask[cy * (m_x + 1) + cx] > INSIDE_MASK_LEVEL;
    }

    /// <summary>
    /// Presses one blob into the surface: heights rise to the blob's profile scaled by the mask and never fall.
    /// Rows and columns are clipped to the grid so blobs at the edge only touch what is on it.
    /// </summary>
    public void DeformSurface(Vector2 uv, float ballSize, float magnitude)
    {
        // A point that maps nowhere (no size, a broken transform) presses nothing.
        if (!float.IsFinite(uv.X) || !float.IsFinite(uv.Y) || !float.IsFinite(ballSize) || ballSize <= 0f) return;
        var hole = new Vector2(ballSize, ballSize) / m_size;
        m_holeSize = hole;
        int rowMin = (int)(MathF.Max(uv.Y - hole.Y / 2f, 0f) * m_y);
        int rowMax = (int)(MathF.Min(uv.Y + hole.Y / 2f, 1f) * m_y);
        int colMin = (int)(MathF.Max(uv.X - hole.X / 2f, 0f) * m_x);
        int colMax = (int)(MathF.Min(uv.X + hole.X / 2f, 1f) * m_x);
        float r = hole.X / 2f;
        float minRadius = MathF.Max(r - EDGE_RADIUS, 0f);
        float spreadRange = r - minRadius;
        float inverseSpread = spreadRange > 0f ? 1f / spreadRange : 0f;
        float inverseBumpiness = r > 0f ? 1f / (r * BUMPINESS_RADIUS) : 0f;
        int stride = m_x + 1;
        if (rowMin <= rowMax && colMin <= colMax)
        {
            m_changedFirst = Math.Min(m_changedFirst, rowMin * stride + colMin);
            m_changedLast = Math.Max(m_changedLast, rowMax * stride + colMax);
        }
        for (int row = rowMin; row <= rowMax; row++)
        {
            float oy = row / (float)m_y - uv.Y;
            for (int col = colMin; col <= colMax; col++)
            {
                float ox = col / (float)m_x - uv.X;
                float d = MathF.Sqrt(ox * ox + oy * oy);
                float a = Math.Clamp((d > minRadius ? d - minRadius : 0f) * inverseSpread, 0f, 1f);
                float b = Math.Clamp(d * inverseBumpiness, 0f, 1f);
                float bump = m_lut[(int)(a * (LUT_RESOLUTION - 1))] + BUMPINESS_MAGNITUDE * m_lut[(int)(b * (LUT_RESOLUTION - 1))];
                int index = row * stride + col;
                float h = bump * BUMP_HEIGHT_MAGNITUDE * m_mask[index] * magnitude;
                ref var v = ref m_vertices[index];
                if (h > v.Y) v.Y = h;
            }
        }
    }

    /// <summary>Planar interpolation of the heights around the cell of <paramref name="uv"/>.</summary>
    public float DoughHeightAtUV(Vector2 uv)
    {
        var (cx, cy) = ClampedCell(uv);
        int stride = m_x + 1;
        float h0 = m_vertices[cx + cy * stride].Y;
        float hx = cx < m_x ? m_vertices[cx + 1 + cy * stride].Y : h0;
        float hy = cy < m_y ? m_vertices[cx + (cy + 1) * stride].Y : h0;
        float fx = Math.Clamp(uv.X * m_x - cx, 0f, 1f);
        float fy = Math.Clamp(uv.Y * m_y - cy, 0f, 1f);
        return h0 + fx * (hx - h0) + fy * (hy - h0);
    }

    /// <summary>Height of the vertex at the truncated cell corner.</summary>
    public float SurfaceDepth(Vector2 uv)
    {
        var (cx, cy) = ClampedCell(uv);
        return m_vertices[cx + cy * (m_x + 1)].Y;
    }

    // Points off the grid read the nearest edge vertex rather than memory outside the map.
    (int, int) ClampedCell(Vector2 uv)
    {
        float u = float.IsFinite(uv.X) ? uv.X : 0f, v = float.IsFinite(uv.Y) ? uv.Y : 0f;
        return (Math.Clamp((int)(Math.Clamp(u, 0f, 1f) * m_x), 0, m_x), Math.Clamp((int)(Math.Clamp(v, 0f, 1f) * m_y), 0, m_y));
    }

    /// <summary>One bake growth step over the heights.</summary>
    public void Grow(float growthRate, float growthSpread, float growthDifferential, bool allowShrinkage, float edgeRoundingStrength, float edgeRoundingThreshold)
    {
        int n = m_vertices.Length;
        m_changedAll = true;
        m_growIn ??= new float[n];
        m_growOut ??= new float[n];
        for (int i = 0; i < n; i++) m_growIn[i] = m_vertices[i].Y;
        Convolution.Grow(m_growIn, m_growOut, m_x + 1, m_y + 1, growthRate, growthSpread, growthDifferential, allowShrinkage,
            edgeRoundingStrength, edgeRoundingThreshold);
        for (int i = 0; i < n; i++) m_vertices[i].Y = m_growOut[i];
    }

    /// <summary>Raises every height below the plane to it.</summary>
    public void FlattenBottom(float bottomPlane)
    {
        m_changedAll = true;
        for (int i = 0; i < m_vertices.Length; i++)
            if (m_vertices[i].Y < bottomPlane) m_vertices[i].Y = bottomPlane;
    }

    /// <summary>
    /// Lifts the rim of the baked top: each vertex with mask at or above <paramref name="maskLevel"/> takes the
    /// highest height of such vertices within <paramref name="radius"/> (world units). The blurred mask makes the
    /// dough slope off towards the tin's wall; a baked cake meets its wall at full height.
    /// </summary>
    public void LiftRim(float maskLevel, float radius)
    {
        int stride = m_x + 1;
        m_changedAll = true;
        int rx = Math.Max(1, (int)MathF.Ceiling(radius / (m_size.X / m_x)));
        int ry = Math.Max(1, (int)MathF.Ceiling(radius / (m_size.Y / m_y)));
        var heights = new float[m_vertices.Length];
        for (int i = 0; i < heights.Length; i++) heights[i] = m_vertices[i].Y;
        // Rows first, then columns: a square window, the two passes together its maximum.
        var rowMax = new float[heights.Length];
        for (int r = 0; r <= m_y; r++)
            for (int c = 0; c <= m_x; c++)
            {
                float best = float.MinValue;
                for (int k = Math.Max(0, c - rx); k <= Math.Min(m_x, c + rx); k++)
                    if (m_mask[r * stride + k] >= maskLevel) best = MathF.Max(best, heights[r * stride + k]);
                rowMax[r * stride + c] = best;
            }
        for (int r = 0; r <= m_y; r++)
            for (int c = 0; c <= m_x; c++)
            {
                int i = r * stride + c;
                if (m_mask[i] < maskLevel) continue;
                float best = heights[i];
                for (int k = Math.Max(0, r - ry); k <= Math.Min(m_y, r + ry); k++) best = MathF.Max(best, rowMax[k * stride + c]);
                m_vertices[i].Y = best;
            }
    }

    /// <summary>Lowers every height above the cap to it (the levelled cake).</summary>
    public void FlattenTop(float cap)
    {
        m_changedAll = true;
        for (int i = 0; i < m_vertices.Length; i++)
            if (m_vertices[i].Y > cap) m_vertices[i].Y = cap;
    }

    /// <summary>A vertex chosen uniformly among those well inside the template, in local space; none when the template is empty.</summary>
    public Vector3? RandomPointInsideTemplate(Func<int, int> nextIndex)
    {
        int count = 0;
        for (int i = 0; i < m_mask.Length; i++) if (m_mask[i] > INSIDE_MASK_LEVEL) count++;
        if (count == 0) return null;
        int pick = nextIndex(count);
        for (int i = 0; i < m_mask.Length; i++)
        {
            if (m_mask[i] <= INSIDE_MASK_LEVEL) continue;
            if (pick-- == 0) return m_vertices[i];
        }
        return null;
    }

    /// <summary>The flat grid mesh: two triangles per cell, texture coordinates (j/X, i/Y).</summary>
    public Mesh BuildMesh(string name = "PlaneMesh")
    {
        int stride = m_x + 1;
        var mesh = new Mesh(name);
        mesh.MarkDynamic();
        var uv = new Vector2[m_vertices.Length];
        for (int i = 0; i <= m_y; i++)
            for (int j = 0; j <= m_x; j++) uv[i * stride + j] = new Vector2(j / (float)m_x, i / (float)m_y);
        // Only the cells the template's mask reaches are drawn: the grid is larger than the tin, and its flat rim
        // would otherwise show around the cake. Without any mask the whole grid is kept.
        bool masked = Array.Exists(m_mask, m => m > MESH_MASK_LEVEL);
        var tris = new List<int>(m_x * m_y * 6);
        for (int row = 0; row < m_y; row++)
            for (int col = 0; col < m_x; col++)
            {
                int a = col + 1 + row * stride;
                if (masked && !CellTouchesMask(a - 1, stride)) continue;
                tris.Add(a - 1); tris.Add(a + m_x); tris.Add(a);
                tris.Add(a + m_x); tris.Add(a + m_x + 1); tris.Add(a);
            }
        mesh.Vertices = (Vector3[])m_vertices.Clone();
        mesh.UV = uv;
        mesh.Triangles = tris.ToArray();
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>Mask level above which a cell corner counts as part of the template for the drawn mesh.</summary>
    public const float MESH_MASK_LEVEL = 0.001f;

    bool CellTouchesMask(int corner, int stride) =>
        m_mask[corner] > MESH_MASK_LEVEL || m_mask[corner + 1] > MESH_MASK_LEVEL
        || m_mask[corner + stride] > MESH_MASK_LEVEL || m_mask[corner + stride + 1] > MESH_MASK_LEVEL;

    /// <summary>
    /// Writes the heights into a mesh built by <see cref="BuildMesh"/>. When that mesh still holds this field's last
    /// upload and only blobs were pressed since, just the rows they touched (and one each side, whose normals read
    /// them) are written and marked, so a collider on the mesh refits only those; else everything is written.
    /// </summary>
    public void UploadTo(Mesh mesh)
    {
        int n = m_vertices.Length;
        bool ranged = !m_changedAll && ReferenceEquals(mesh, m_uploadedTo) && mesh.Version == m_uploadedVersion
            && mesh.VertexCount == n && mesh.Normals.Length == n;
        if (ranged && m_changedLast < m_changedFirst) return;
        if (ranged)
        {
            int stride = m_x + 1;
            int rowFirst = Math.Max(m_changedFirst / stride - 1, 0), rowLast = Math.Min(m_changedLast / stride + 1, m_y);
            int first = rowFirst * stride, count = (rowLast - rowFirst + 1) * stride;
            Array.Copy(m_vertices, first, mesh.Vertices, first, count);
            ComputeNormals(mesh.Normals, rowFirst, rowLast);
            mesh.MarkVerticesModified(first, count);
            mesh.MarkModified(MeshChannel.Normals);
        }
        else
        {
            var verts = mesh.Vertices;
            if (verts.Length != n) verts = new Vector3[n];
            Array.Copy(m_vertices, verts, n);
            mesh.Vertices = verts;
            var normals = mesh.Normals;
            if (normals.Length != n) normals = new Vector3[n];
            ComputeNormals(normals);
            mesh.Normals = normals;
        }
        mesh.RecalculateBounds();
        m_uploadedTo = mesh;
        m_uploadedVersion = mesh.Version;
        m_changedAll = false;
        m_changedFirst = int.MaxValue;
        m_changedLast = -1;
    }

    /// <summary>
    /// Normals of the height grid from the height differences across each vertex (one-sided at the border): the
    /// grid is regular, so this matches averaging the faces closely at a fraction of the cost.
    /// </summary>
    public void ComputeNormals(Vector3[] normals) => ComputeNormals(normals, 0, m_y);

    void ComputeNormals(Vector3[] normals, int rowFirst, int rowLast)
    {
        int stride = m_x + 1;
        float cellX = m_size.X / m_x, cellZ = m_size.Y / m_y;
        for (int i = rowFirst; i <= rowLast; i++)
        {
            int up = Math.Min(i + 1, m_y), down = Math.Max(i - 1, 0);
            float dz = (up - down) * cellZ;
            for (int j = 0; j <= m_x; j++)
            {
                int right = Math.Min(j + 1, m_x), left = Math.Max(j - 1, 0);
                float dx = (right - left) * cellX;
                float sx = (m_vertices[i * stride + right].Y - m_vertices[i * stride + left].Y) / dx;
                float sz = (m_vertices[up * stride + j].Y - m_vertices[down * stride + j].Y) / dz;
                normals[i * stride + j] = Vector3.Normalize(new Vector3(-sx, 1f, -sz));
            }
        }
    }
}
