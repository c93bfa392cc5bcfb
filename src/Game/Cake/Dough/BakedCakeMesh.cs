using System.Numerics;
using Merivane.Engine.Rendering;

namespace Merivane.Game.Cake.Dough;

/// <summary>
/// The baked cake as a closed solid: the dough's heights as its top, cut along the template's outline (traced
/// between the grid's vertices, so the edge is smooth rather than stepped), straight walls down to a flat base.
/// The height field alone is an open sheet that slopes down to nothing at the tin's edge; once the tin is gone
/// that reads as a cone with a ragged hem.
/// </summary>
public static class BakedCakeMesh
{
    /// <summary>Mask level along which the outline runs (the blurred template's half-way edge).</summary>
    public const float OUTLINE_LEVEL = 0.7f;
    /// <summary>Least thickness of the cake above its base, so no part of the top meets the base.</summary>
    public const float MIN_THICKNESS = 0.5f;
    const float EDGE_CLEARANCE = 1e-3f;
    /// <summary>How far (in cells) a point may sit below its neighbours' mean before it counts as a pit; passes of filling.</summary>
    const float PIT_DEPTH_CELLS = 1f;
    const int PIT_PASSES = 3;
    /// <summary>Wall points closer than this (world units) shade as one.</summary>
    const float WELD_DISTANCE = 0.05f;

    /// <summary>
    /// Builds the solid in the field's space. <paramref name="inside"/>, when given, is a signed distance in the
    /// horizontal plane (x, z), positive inside, that trims the outline further (the tin's own wall).
    /// </summary>
    public static Mesh Build(DoughHeightField field, float baseY, Func<Vector2, float>? inside = null, string name = "PlaneMesh") =>
        ToMesh(Compute(field, baseY, inside), name);

    /// <summary>The solid's arrays, made from the field alone and touching no engine object, so a worker can make them.</summary>
    public sealed record Solid(Vector3[] Vertices, Vector3[] Normals, Vector2[] Uv, int[] Triangles);

    /// <inheritdoc cref="Build"/>
    public static Solid Compute(DoughHeightField field, float baseY, Func<Vector2, float>? inside = null)
    {
        var b = new Builder(field, baseY, inside);
        b.Run();
        return new Solid(b.Positions.ToArray(), b.Normals.ToArray(), b.Uvs.ToArray(), b.Triangles.ToArray());
    }

    public static Mesh ToMesh(Solid solid, string name = "PlaneMesh")
    {
        var mesh = new Mesh(name);
        mesh.Vertices = solid.Vertices;
        mesh.Normals = solid.Normals;
        mesh.UV = solid.Uv;
        mesh.Triangles = solid.Triangles;
        mesh.RecalculateBounds();
        return mesh;
    }

    sealed class Builder
    {
        public readonly List<Vector3> Positions = new();
        public readonly List<Vector3> Normals = new();
        public readonly List<Vector2> Uvs = new();
        public readonly List<int> Triangles = new();

        readonly DoughHeightField m_field;
        readonly float m_base;
        readonly int m_stride;
        readonly float[] m_value;
        readonly float[] m_height;
        readonly Vector3[] m_gridNormals;
        readonly Vector2[] m_gradient;
        // Points of the outline and of the grid, keyed so neighbouring cells share them: top, base, wall top, wall base.
        readonly Dictionary<long, int> m_top = new(), m_bottom = new(), m_wallTop = new(), m_wallBottom = new();
        // The wall's columns (a crossing of the outline, its top and base points) with the sides that meet there.
        readonly Dictionary<long, WallColumn> m_columns = new();

        sealed class WallColumn(Vector2 at)
        {
            public readonly Vector2 At = at;
            public Vector3 Sum;
            public readonly List<int> Vertices = new(2);
        }

        public Builder(DoughHeightField field, float baseY, Func<Vector2, float>? inside)
        {
            m_field = field;
            m_base = baseY;
            m_stride = field.Stride;
            var verts = field.Vertices;
            m_value = new float[verts.Length];
            var mask = field.Mask;
            // The mask is in mask units; the wall's distance is in world units: a unit of mask spans about the
            // blur's width, so the wall's distance is scaled down to compare like with like.
            float cell = field.Size.X / field.Columns;
            for (int i = 0; i < verts.Length; i++)
            {
                float v = mask[i] - OUTLINE_LEVEL;
                if (inside != null) v = MathF.Min(v, inside(new Vector2(verts[i].X, verts[i].Z)) / (cell * 4f));
                // Keep the outline off the vertices themselves, or it crosses edges at their ends and leaves
                // walls and triangles of no width.
                m_value[i] = MathF.Abs(v) < EDGE_CLEARANCE ? EDGE_CLEARANCE : v;
            }
            m_height = FilledHeights();
            m_gridNormals = TopNormals();
            m_gradient = new Vector2[verts.Length];
            for (int r = 0; r <= field.Rows; r++)
                for (int c = 0; c <= field.Columns; c++)
                {
                    int l = Math.Max(c - 1, 0), rt = Math.Min(c + 1, field.Columns);
                    int d = Math.Max(r - 1, 0), u = Math.Min(r + 1, field.Rows);
                    m_gradient[r * m_stride + c] = new Vector2(
                        m_value[r * m_stride + rt] - m_value[r * m_stride + l],
                        m_value[u * m_stride + c] - m_value[d * m_stride + c]);
                }
        }

        // Normals of the top from the heights inside the outline only: the slumped dough outside would tilt the
        // rim's normals out and shade a dark band along the top edge.
        Vector3[] TopNormals()
        {
            var verts = m_field.Vertices;
            var normals = new Vector3[verts.Length];
            int cols = m_field.Columns, rows = m_field.Rows;
            float cellX = m_field.Size.X / cols, cellZ = m_field.Size.Y / rows;
            float H(int i, int fallback) => m_value[i] >= 0f ? Height(i) : Height(fallback);
            for (int r = 0; r <= rows; r++)
                for (int c = 0; c <= cols; c++)
                {
                    int i = r * m_stride + c;
                    int l = r * m_stride + Math.Max(c - 1, 0), rt = r * m_stride + Math.Min(c + 1, cols);
                    int d = Math.Max(r - 1, 0) * m_stride + c, u = Math.Min(r + 1, rows) * m_stride + c;
                    float sx = (H(rt, i) - H(l, i)) / (2f * cellX);
                    float sz = (H(u, i) - H(d, i)) / (2f * cellZ);
                    normals[i] = Vector3.Normalize(new Vector3(-sx, 1f, -sz));
                }
            return normals;
        }

        float Height(int i) => m_height[i];

        // A grid point the dough missed sits far below its neighbours; at the rim its triangles cut a notch down
        // the side that shades as a thin line on the wall. Such pits are filled up to their neighbours' level.
        float[] FilledHeights()
        {
            var verts = m_field.Vertices;
            int cols = m_field.Columns, rows = m_field.Rows;
            var h = new float[verts.Length];
            for (int i = 0; i < h.Length; i++) h[i] = MathF.Max(verts[i].Y, m_base + MIN_THICKNESS);
            float tolerance = PIT_DEPTH_CELLS * m_field.Size.X / cols;
            var next = (float[])h.Clone();
            for (int pass = 0; pass < PIT_PASSES; pass++)
            {
                for (int r = 0; r <= rows; r++)
                    for (int c = 0; c <= cols; c++)
                    {
                        int i = r * m_stride + c;
                        if (m_value[i] < 0f) continue;
                        float sum = 0f;
                        int count = 0;
                        for (int dr = -1; dr <= 1; dr++)
                            for (int dc = -1; dc <= 1; dc++)
                            {
                                int nr = r + dr, nc = c + dc;
                                if ((dr == 0 && dc == 0) || nr < 0 || nc < 0 || nr > rows || nc > cols) continue;
                                int j = nr * m_stride + nc;
                                if (m_value[j] < 0f) continue;
                                sum += h[j];
                                count++;
                            }
                        if (count >= 3 && h[i] < sum / count - tolerance) next[i] = sum / count;
                    }
                Array.Copy(next, h, h.Length);
            }
            return h;
        }

        Vector2 Uv(int i) => new(i % m_stride / (float)m_field.Columns, i / m_stride / (float)m_field.Rows);

        // A corner of a clipped triangle: a grid vertex (b < 0) or the outline's crossing of the edge a-b.
        readonly record struct Corner(int A, int B, float T);

        long Key(Corner c) => c.B < 0 ? c.A : ((long)Math.Min(c.A, c.B) + 1) * m_field.Vertices.Length * 4L + Math.Max(c.A, c.B);

        Vector3 Position(Corner c, float? y = null)
        {
            var a = m_field.Vertices[c.A];
            if (c.B < 0) return new Vector3(a.X, y ?? Height(c.A), a.Z);
            var b = m_field.Vertices[c.B];
            // The wall rises to the height of the corner inside: the one outside has slumped off the tin.
            float h = y ?? Height(m_value[c.A] >= 0f ? c.A : c.B);
            return new Vector3(a.X + (b.X - a.X) * c.T, h, a.Z + (b.Z - a.Z) * c.T);
        }

        Vector2 UvOf(Corner c) => c.B < 0 ? Uv(c.A) : Vector2.Lerp(Uv(c.A), Uv(c.B), c.T);

        int Vertex(Dictionary<long, int> cache, Corner c, Func<Vector3> position, Func<Vector3> normal)
        {
            long key = Key(c);
            if (cache.TryGetValue(key, out int index)) return index;
            index = Positions.Count;
            Positions.Add(position());
            Normals.Add(normal());
            Uvs.Add(UvOf(c));
            cache[key] = index;
            return index;
        }

        int Top(Corner c) => Vertex(m_top, c, () => Position(c), () =>
            c.B < 0 ? m_gridNormals[c.A] : Vector3.Normalize(Vector3.Lerp(m_gridNormals[c.A], m_gridNormals[c.B], c.T)));

        int Bottom(Corner c) => Vertex(m_bottom, c, () => Position(c, m_base), () => -Vector3.UnitY);

        Vector3 Outward(Corner c)
        {
            var g = c.B < 0 ? m_gradient[c.A] : Vector2.Lerp(m_gradient[c.A], m_gradient[c.B], c.T);
            var n = new Vector3(-g.X, 0f, -g.Y);
            return n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitX;
        }

        public void Run()
        {
            int cols = m_field.Columns, rows = m_field.Rows;
            for (int r = 0; r < rows; r++)
                for (int c = 0; c < cols; c++)
                {
                    int a = r * m_stride + c;
                    // Same split and winding as the open surface: (a, a+row, a+1) and (a+row, a+row+1, a+1).
                    Triangle(a, a + m_stride, a + 1);
                    Triangle(a + m_stride, a + m_stride + 1, a + 1);
                }
            WeldWallNormals();
        }

        // Where the outline passes next to a grid point it crosses two edges at almost the same place: the columns
        // there share one normal, or the wall shows a crease. A column's top and base take the same normal (the
        // wall is upright), so the tops' uneven heights can't shade a line that fades down the side.
        void WeldWallNormals()
        {
            var cells = new Dictionary<(int, int), List<WallColumn>>();
            (int, int) CellOf(Vector2 p) => ((int)MathF.Floor(p.X / WELD_DISTANCE), (int)MathF.Floor(p.Y / WELD_DISTANCE));
            foreach (var column in m_columns.Values)
            {
                var cell = CellOf(column.At);
                if (!cells.TryGetValue(cell, out var list)) cells[cell] = list = new List<WallColumn>();
                list.Add(column);
            }
            foreach (var column in m_columns.Values)
            {
                var (cx, cz) = CellOf(column.At);
                var sum = Vector3.Zero;
                for (int dz = -1; dz <= 1; dz++)
                    for (int dx = -1; dx <= 1; dx++)
                        if (cells.TryGetValue((cx + dx, cz + dz), out var near))
                            foreach (var other in near)
                                if (Vector2.DistanceSquared(other.At, column.At) <= WELD_DISTANCE * WELD_DISTANCE) sum += other.Sum;
                if (sum.LengthSquared() <= 1e-12f) continue;
                var normal = Vector3.Normalize(sum);
                foreach (int index in column.Vertices) Normals[index] = normal;
            }
        }

        void Triangle(int i0, int i1, int i2)
        {
            Span<int> idx = [i0, i1, i2];
            int insideCount = 0;
            foreach (int i in idx) if (m_value[i] >= 0f) insideCount++;
            if (insideCount == 0) return;
            var poly = new List<Corner>(4);
            Corner? enter = null, leave = null;
            for (int k = 0; k < 3; k++)
            {
                int p = idx[k], q = idx[(k + 1) % 3];
                bool pin = m_value[p] >= 0f, qin = m_value[q] >= 0f;
                if (pin) poly.Add(new Corner(p, -1, 0f));
                if (pin != qin)
                {
                    float t = m_value[p] / (m_value[p] - m_value[q]);
                    var cross = new Corner(p, q, Math.Clamp(t, 0f, 1f));
                    poly.Add(cross);
                    if (pin) leave = cross;
                    else enter = cross;
                }
            }
            for (int k = 1; k + 1 < poly.Count; k++)
            {
                Triangles.Add(Top(poly[0])); Triangles.Add(Top(poly[k])); Triangles.Add(Top(poly[k + 1]));
                Triangles.Add(Bottom(poly[0])); Triangles.Add(Bottom(poly[k + 1])); Triangles.Add(Bottom(poly[k]));
            }
            if (leave is { } l && enter is { } e) Wall(l, e);
        }

        void AddToColumn(Corner corner, Vector3 side, int top, int bottom)
        {
            long key = Key(corner);
            if (!m_columns.TryGetValue(key, out var column))
            {
                var p = Position(corner, m_base);
                m_columns[key] = column = new WallColumn(new Vector2(p.X, p.Z));
            }
            column.Sum += side;
            if (!column.Vertices.Contains(top)) column.Vertices.Add(top);
            if (!column.Vertices.Contains(bottom)) column.Vertices.Add(bottom);
        }

        // The wall under the outline's segment from where the boundary leaves the triangle's inside to where it comes back.
        void Wall(Corner from, Corner to)
        {
            int t0 = Vertex(m_wallTop, from, () => Position(from), () => Outward(from));
            int t1 = Vertex(m_wallTop, to, () => Position(to), () => Outward(to));
            int b0 = Vertex(m_wallBottom, from, () => Position(from, m_base), () => Outward(from));
            int b1 = Vertex(m_wallBottom, to, () => Position(to, m_base), () => Outward(to));
            // Face the quad away from the inside (the outward normal), whatever order the walk gave.
            var p0 = Positions[t0];
            var p1 = Positions[t1];
            var face = Vector3.Cross(p1 - p0, Positions[b0] - p0);
            bool flip = Vector3.Dot(face, Outward(from) + Outward(to)) < 0f;
            // The wall's normals are the outline's own, averaged over the segments that meet at each point and
            // weighted by their length, so the side shades as one smooth surface: the slivers where the outline
            // passes next to a grid point would otherwise tilt their points' normals and draw a crease.
            var side = new Vector3(face.X, 0f, face.Z);
            if (side.LengthSquared() > 1e-12f)
            {
                side = flip ? -side : side;
                AddToColumn(from, side, t0, b0);
                AddToColumn(to, side, t1, b1);
            }
            if (!flip)
            {
                Triangles.Add(t0); Triangles.Add(t1); Triangles.Add(b0);
                Triangles.Add(t1); Triangles.Add(b1); Triangles.Add(b0);
            }
            else
            {
                Triangles.Add(t0); Triangles.Add(b0); Triangles.Add(t1);
                Triangles.Add(t1); Triangles.Add(b0); Triangles.Add(b1);
            }
        }
    }
}
