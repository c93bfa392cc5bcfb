/*
 * Builds small meshes in code and measures meshes, so that tests can compare an engine result with
 * geometry worked out by hand. The builders fill vertex and index arrays and hand back a new Mesh;
 * the grid-like shapes also have their normals recalculated, while the random soup does not. The
 * measuring methods read just Vertices and Triangles, and take the winding of a triangle as the
 * side it faces. OpenEdges welds corners by exact position, and AssertWatertight builds on it, so
 * duplicated vertices along a seam or hard edge count as joined when their coordinates are equal.
 * No state is kept between calls.
 */
using System.Numerics;
using Merivane.Engine.Rendering;

namespace Merivane.Engine.Tests.Slicing;

/// <summary>Meshes with known geometry, and checks of closedness and volume.</summary>
static class TestMeshes
{
    /// <summary>A box centred on the origin; each face has its own vertices (as real meshes do at hard edges).</summary>
    public static Mesh Cube(Vector3 size, int divisions = 1)
    {
        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        // Half the size, because the face coordinates below run from -1 to 1: a size of 4 puts
        // opposite faces at -2 and 2.
        var h = size * 0.5f;
        (Vector3 n, Vector3 u, Vector3 v)[] faces =
        {
            (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ),
            (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX),
            (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
            (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
        };
        // In each row u cross v equals n. The index order below depends on that to make the faces
        // point outwards, so a new or changed row must keep it.
        foreach (var (n, u, v) in faces)
        {
            int start = verts.Count;
            for (int j = 0; j <= divisions; j++)
            for (int i = 0; i <= divisions; i++)
            {
                // With two divisions a and b take the values -1, 0 and 1. Divisions must be at
                // least 1, since zero would make this 0 / 0 and give NaN positions.
                float a = -1f + 2f * i / divisions, b = -1f + 2f * j / divisions;
                verts.Add((n + u * a + v * b) * h);
                uvs.Add(new Vector2(i / (float)divisions, j / (float)divisions));
            }
            int row = divisions + 1;
            for (int j = 0; j < divisions; j++)
            for (int i = 0; i < divisions; i++)
            {
                // The faces share one vertex list, so start shifts the grid indices to this face's
                // own block. From p00, p10 lies along u and p01 along v, which winds both
                // triangles around n.
                int p00 = start + j * row + i, p10 = p00 + 1, p01 = p00 + row, p11 = p01 + 1;
                tris.AddRange(new[] { p00, p10, p11, p00, p11, p01 });
            }
        }
        var mesh = new Mesh("Cube") { Vertices = verts.ToArray(), UV = uvs.ToArray(), Triangles = tris.ToArray() };
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>A grid over x, z in [0, size] with y = height(x, z), faces up, the underside open.</summary>
    public static Mesh HeightField(int cells, float size, Func<float, float, float> height, bool colors = false)
    {
        int row = cells + 1;
        var verts = new Vector3[row * row];
        var uvs = new Vector2[row * row];
        var cols = new Color[row * row];
        for (int j = 0; j < row; j++)
        for (int i = 0; i < row; i++)
        {
            // Multiplying before dividing keeps x and z tied to the grid index instead of adding
            // up a step, so rounding does not build up across the grid.
            float x = size * i / cells, z = size * j / cells;
            verts[j * row + i] = new Vector3(x, height(x, z), z);
            uvs[j * row + i] = new Vector2(i / (float)cells, j / (float)cells);
            cols[j * row + i] = new Color(i / (float)cells, j / (float)cells, 0.5f, 1f);
        }
        // Two triangles per cell: a grid of 2 cells a side has 9 vertices and 24 indices.
        var tris = new int[cells * cells * 6];
        int k = 0;
        for (int j = 0; j < cells; j++)
        for (int i = 0; i < cells; i++)
        {
            // v01 lies along +z from v00 and v10 along +x. As z cross x is +y, listing v01 before
            // v10 is what turns the faces up.
            int v00 = j * row + i, v10 = v00 + 1, v01 = v00 + row, v11 = v01 + 1;
            tris[k++] = v00; tris[k++] = v01; tris[k++] = v10;
            tris[k++] = v10; tris[k++] = v01; tris[k++] = v11;
        }
        var mesh = new Mesh("HeightField") { Vertices = verts, UV = uvs, Triangles = tris };
        if (colors) mesh.Colors = cols;
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>A ring torus around the y axis, outward facing; the seams repeat vertices.</summary>
    public static Mesh Torus(float major, float minor, int segments, int sides, bool roundedSeam = false)
    {
        var verts = new List<Vector3>();
        var tris = new List<int>();
        for (int i = 0; i <= segments; i++)
        {
            // A rounded seam recomputes the last ring at a full turn, so its copies differ from the first ring's.
            float theta = MathF.Tau * (roundedSeam ? i : i % segments) / segments;
            for (int j = 0; j <= sides; j++)
            {
                // The modulo makes the last vertex of a ring use the same angle as the first, so
                // the two are equal to the bit and weld in OpenEdges.
                float phi = MathF.Tau * (j % sides) / sides;
                float r = major + minor * MathF.Cos(phi);
                verts.Add(new Vector3(r * MathF.Cos(theta), minor * MathF.Sin(phi), r * MathF.Sin(theta)));
            }
        }
        for (int i = 0; i < segments; i++)
        for (int j = 0; j < sides; j++)
        {
            int a = i * (sides + 1) + j, b = a + 1, c = a + sides + 1, d = c + 1;
            tris.AddRange(new[] { a, b, d, a, d, c });
        }
        var mesh = new Mesh("Torus") { Vertices = verts.ToArray(), Triangles = tris.ToArray() };
        // A negative volume means the triangles face inwards. Swapping two corners of each one
        // reverses its winding, and this is done before the normals are recalculated.
        if (SignedVolume(mesh) < 0f)
        {
            var t = mesh.Triangles;
            for (int i = 0; i < t.Length; i += 3) (t[i + 1], t[i + 2]) = (t[i + 2], t[i + 1]);
            mesh.Triangles = t;
        }
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>
    /// Loose triangles that share no vertices, with centres within spread / 2 of the origin on each
    /// axis and corners within size / 2 of their centre. The result follows from the seed and the
    /// order of the draws, so adding or moving a call to R changes the meshes that existing seeds
    /// give.
    /// </summary>
    public static Mesh RandomSoup(int seed, int triangles, float spread = 10f, float size = 2f)
    {
        var rng = new System.Random(seed);
        float R() => (float)rng.NextDouble();
        var verts = new Vector3[triangles * 3];
        var uvs = new Vector2[triangles * 3];
        for (int t = 0; t < triangles; t++)
        {
            var c = new Vector3(R(), R(), R()) * spread - new Vector3(spread / 2);
            for (int k = 0; k < 3; k++)
            {
                verts[3 * t + k] = c + (new Vector3(R(), R(), R()) - new Vector3(0.5f)) * size;
                uvs[3 * t + k] = new Vector2(R(), R());
            }
        }
        return new Mesh("Soup") { Vertices = verts, UV = uvs, Triangles = Enumerable.Range(0, triangles * 3).ToArray() };
    }

    /// <summary>Enclosed volume of a closed, outward-facing mesh (negative when it faces inwards).</summary>
    public static float SignedVolume(Mesh mesh)
    {
        // Each triangle forms a tetrahedron with the origin, whose signed volume is a sixth of the
        // triple product. On a closed mesh the parts outside cancel; on an open one the result
        // depends on where the origin lies. A cube of side 2 has 12 triangles adding 4 each, and
        // 48 / 6 is 8.
        double sum = 0;
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
            sum += Vector3.Dot(v[t[i]], Vector3.Cross(v[t[i + 1]], v[t[i + 2]]));
        return (float)(sum / 6);
    }

    /// <summary>Directed edges (between vertices welded by position) that have no reverse partner.</summary>
    public static List<(Vector3 a, Vector3 b)> OpenEdges(Mesh mesh)
    {
        // Keys compare exactly, without a tolerance: corners that differ by one rounding step get
        // separate ids and leave their edges open.
        var weld = new Dictionary<Vector3, int>();
        var positions = new List<Vector3>();
        int Id(Vector3 p)
        {
            if (weld.TryGetValue(p, out int id)) return id;
            weld[p] = positions.Count;
            positions.Add(p);
            return positions.Count - 1;
        }
        var counts = new Dictionary<(int, int), int>();
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            int a = Id(v[t[i]]), b = Id(v[t[i + 1]]), c = Id(v[t[i + 2]]);
            foreach (var (p, q) in new[] { (a, b), (b, c), (c, a) })
            {
                // An edge whose ends weld to one point has no direction and nothing to pair with.
                if (p == q) continue;
                // An edge first cancels a waiting reverse edge and is recorded only if there is
                // none. For triangles 0 1 2 and 0 2 3, the edge 2 to 0 waits until 0 to 2 removes
                // it, which leaves the four outer edges.
                if (counts.TryGetValue((q, p), out int back) && back > 0) counts[(q, p)] = back - 1;
                else counts[(p, q)] = counts.GetValueOrDefault((p, q)) + 1;
            }
        }
        var open = new List<(Vector3, Vector3)>();
        // Cancelled edges stay in the dictionary with a count of zero and add nothing; an edge
        // left over twice is listed twice.
        foreach (var ((p, q), n) in counts)
            for (int k = 0; k < n; k++) open.Add((positions[p], positions[q]));
        return open;
    }

    /// <summary>Closed and consistently wound: every edge meets exactly one edge running the other way.</summary>
    public static void AssertWatertight(Mesh mesh)
    {
        var open = OpenEdges(mesh);
        Assert.True(open.Count == 0, $"{mesh.Name}: {open.Count} open edges, e.g. {string.Join("; ", open.Take(4))}");
        // The edge check alone lets a collapsed triangle through, because its edges a to b and b
        // to a cancel each other, so the area is tested as well.
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
            Assert.True(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).LengthSquared() > 0f, $"{mesh.Name}: triangle {i / 3} has no area");
    }

    /// <summary>Area of the triangles whose face normal points along a direction (within a small angle).</summary>
    public static float AreaFacing(Mesh mesh, Vector3 direction, int fromIndex = 0)
    {
        // fromIndex counts entries of Triangles, not triangles, and must be a multiple of three to
        // start on a whole one.
        double sum = 0;
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        for (int i = fromIndex; i < t.Length; i += 3)
        {
            var f = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            float len = f.Length();
            // The cross product is twice the area long, hence the half. Direction must have unit
            // length, for the limit of 0.9999 then means about 0.8 degrees. Triangles without area
            // are passed over before the division.
            if (len > 0f && Vector3.Dot(f / len, direction) > 0.9999f) sum += len * 0.5;
        }
        return (float)sum;
    }
}
