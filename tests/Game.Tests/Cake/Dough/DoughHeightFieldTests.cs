/*
 * Checks the grid of heights that dough is piped onto: imprinting blobs under a template mask,
 * reading heights back, baking, and turning the grid into a mesh. A field of X by Y cells has (X +
 * 1) * (Y + 1) vertices stored row by row, so tests index them as row * (X + 1) + column, and
 * surface coordinates run from 0 to 1 across the field. The second class compares repeated uploads
 * to one mesh with a mesh built whole from a twin field that receives the same edits.
 */
using Merivane.TestSupport;
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Physics;
using Merivane.Engine.Rendering;
using Merivane.Game.Cake.Dough;

namespace Merivane.Game.Tests.Cake.Dough;

public sealed class DoughHeightFieldTests
{
    // A synthetic template: the mask is forced to a value per vertex so imprints can be checked exactly.
    static DoughHeightField FieldWithMask(int x, int y, float maskValue, float size = 100f)
    {
        var field = new DoughHeightField(x, y, new Vector2(size, size));
        Array.Fill(field.Mask, maskValue);
        return field;
    }

    [Fact]
    public void DefaultProfileRunsFromOneToZero()
    {
        var field = new DoughHeightField(10, 10, new Vector2(10, 10));
        // The profile is sampled into 256 entries whose ends are only near 1 and 0. The loop
        // allows a rise of 1e-6 for rounding.
        Assert.Equal(256, field.CurveLut.Count);
        Assert.Equal(1.00236f, field.CurveLut[0], 4);
        Assert.Equal(0.00234985f, field.CurveLut[255], 4);
        for (int i = 1; i < 256; i++) Assert.True(field.CurveLut[i] <= field.CurveLut[i - 1] + 1e-6f, $"profile rises at {i}");
    }

    [Fact]
    public void TheHalfMaskHalvesTheImprintAndHeightsNeverFall()
    {
        var field = FieldWithMask(100, 100, 0.5f);
        int centre = 50 * 101 + 50;
        field.DeformSurface(new Vector2(0.5f, 0.5f), 20f, 1f);
        // The size given to DeformSurface is the blob's full width, so 20 yields a height of 10 at
        // the centre. That is scaled by the profile's start, the largest bump, and the mask of
        // 0.5.
        float bumpMax = field.CurveLut[0] * (1f + DoughHeightField.BUMPINESS_MAGNITUDE);
        Assert.Equal(bumpMax * 10f * 0.5f, field.Vertices[centre].Y, 4);
        var before = field.Vertices.Select(v => v.Y).ToArray();
        // A weaker imprint aims below the present height and must change nothing, as an imprint
        // raises a vertex only up to its target. Strength 2 then cancels the half mask, 2 * 0.5 =
        // 1, and the full height is reached.
        field.DeformSurface(new Vector2(0.5f, 0.5f), 20f, 0.3f);
        Assert.Equal(before, field.Vertices.Select(v => v.Y).ToArray());
        field.DeformSurface(new Vector2(0.5f, 0.5f), 20f, 2f);
        Assert.Equal(bumpMax * 10f, field.Vertices[centre].Y, 4);
    }

    [Fact]
    public void NothingRisesWhereTheMaskIsZero()
    {
        var field = new DoughHeightField(40, 40, new Vector2(40, 40));
        var raw = new float[41 * 41];
        for (int i = 0; i < 41; i++)
            for (int j = 0; j < 20; j++) raw[i * 41 + j] = 1f;
        field.SetRawMask(raw);
        // The blob spans columns 5 to 35, so it crosses the end of the filled columns at 20. The
        // check reads the finished Mask and not raw, so it holds however SetRawMask shapes that
        // edge.
        field.DeformSurface(new Vector2(0.5f, 0.5f), 30f, 1f);
        for (int i = 0; i < 41; i++)
            for (int j = 0; j < 41; j++)
                if (field.Mask[i * 41 + j] == 0f) Assert.Equal(0f, field.Vertices[i * 41 + j].Y);
        Assert.True(field.Vertices[20 * 41 + 15].Y > 0f);
    }

    /// <summary>
    /// Corners and edges, centres just off the grid, one far off, and a NaN that must not turn into
    /// an index.
    /// </summary>
    public static IEnumerable<object[]> EdgePoints() => new[]
    {
        new object[] { 0f, 0f }, new object[] { 1f, 1f }, new object[] { 0f, 1f }, new object[] { 1f, 0.5f },
        new object[] { -0.2f, 0.5f }, new object[] { 1.3f, 1.3f }, new object[] { 0.5f, -0.4f },
        new object[] { float.NaN, 0.5f }, new object[] { 40f, -40f },
    };

    [Theory]
    [MemberData(nameof(EdgePoints))]
    public void ImprintsAtTheGridEdgeStayOnTheGrid(float u, float v)
    {
        var field = FieldWithMask(30, 20, 1f, 60f);
        field.DeformSurface(new Vector2(u, v), 20f, 1f);
        // Only vertices within the blob's square (clipped to the grid) may rise.
        var hole = 20f / 60f;
        for (int row = 0; row <= 20; row++)
            for (int col = 0; col <= 30; col++)
            {
                float y = field.Vertices[row * 31 + col].Y;
                // The square is widened by one cell for rounding to a vertex. With NaN the
                // comparisons are false, so no vertex counts as inside and the whole grid has to
                // stay flat; the point (40, -40) ends the same way.
                bool inSquare = col / 30f >= MathF.Max(u - hole / 2, 0) - 1f / 30f && col / 30f <= MathF.Min(u + hole / 2, 1) + 1f / 30f
                    && row / 20f >= MathF.Max(v - hole / 2, 0) - 1f / 20f && row / 20f <= MathF.Min(v + hole / 2, 1) + 1f / 20f;
                if (!inSquare) Assert.Equal(0f, y);
            }
        // Blobs whose centre is on the grid raise the nearest vertex.
        if (u is >= 0 and <= 1 && v is >= 0 and <= 1)
            Assert.True(field.Vertices[(int)MathF.Round(v * 20) * 31 + (int)MathF.Round(u * 30)].Y > 0f);
    }

    /// <summary>
    /// On 10 cells, 0.999 falls in cell 9 and 1 in cell 10, which does not exist. The value -0.001
    /// must count as cell -1, where cutting off the fraction would give cell 0 and let it in.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, true)]
    [InlineData(0.999f, 0.5f, true)]
    [InlineData(1f, 0.5f, false)] // cell index X: the last vertex column has no cell
    [InlineData(0.5f, 1f, false)]
    [InlineData(-0.001f, 0.5f, false)]
    [InlineData(0.5f, -0.3f, false)]
    [InlineData(float.NaN, 0.5f, false)]
    public void InsideTestUsesTheCellUnderThePoint(float u, float v, bool inside)
    {
        // A mask of 1 everywhere leaves the cell's position as the only thing that decides.
        var field = FieldWithMask(10, 10, 1f);
        Assert.Equal(inside, field.IsInsideTemplate(new Vector2(u, v)));
    }

    [Fact]
    public void MaskFromATemplatePictureIsSoftAndFollowsItsAlpha()
    {
        // Left half of the picture opaque. The mask mirrors the picture (the template plane faces the camera).
        var texture = new Texture2D(64, 64);
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++) texture.SetPixel32(x, y, new Color32(255, 255, 255, x < 32 ? (byte)255 : (byte)0));
        var field = new DoughHeightField(100, 100, new Vector2(120, 120));
        field.BuildMask(texture, Vector2.Zero);
        int row = 50 * 101;
        // The opaque half is at low x in the picture, but column 80 of 100 is filled and column 20
        // is empty, which shows the mirroring.
        Assert.True(field.Mask[row + 80] > 0.9f);
        Assert.True(field.Mask[row + 20] < 0.01f);
        // The edge is blurred: values strictly between near the boundary.
        Assert.Contains(Enumerable.Range(40, 20), j => field.Mask[row + j] is > 0.1f and < 0.9f);
    }

    [Fact]
    public void NoTemplatePictureMeansNowhereToPipe()
    {
        var field = new DoughHeightField(20, 20, new Vector2(20, 20));
        field.BuildMask(null, Vector2.Zero);
        Assert.All(field.Mask, m => Assert.Equal(0f, m));
        // With no vertex to choose from the result is null, so callers must be ready for it.
        Assert.Null(field.RandomPointInsideTemplate(n => 0));
    }

    [Fact]
    public void HeightUnderAPointInterpolatesPlanarly()
    {
        var field = FieldWithMask(4, 4, 1f, 4f);
        // Heights rising by 1 per column and 2 per row.
        for (int i = 0; i <= 4; i++)
            for (int j = 0; j <= 4; j++) field.Vertices[i * 5 + j].Y = j + 2 * i;
        // Column 1.25 and row 2.5 give 1.25 + 5 = 6.25. SurfaceDepth does not interpolate: it
        // reads the vertex at the cell's lower corner, column 1 and row 2, which is 5.
        Assert.Equal(1.25f + 2 * 2.5f, field.DoughHeightAtUV(new Vector2(1.25f / 4, 2.5f / 4)), 4);
        Assert.Equal(1f + 2 * 2f, field.SurfaceDepth(new Vector2(1.25f / 4, 2.5f / 4)));
        // On the last column there is no next vertex: x contributes nothing more.
        Assert.Equal(4f + 2 * 1f, field.DoughHeightAtUV(new Vector2(1f, 0.25f)), 4);
        // Points off the grid read the edge instead of failing.
        Assert.Equal(field.Vertices[0].Y, field.DoughHeightAtUV(new Vector2(-3f, -3f)));
    }

    [Fact]
    public void LocalPointsMapToSurfaceCoordinatesAroundTheCentre()
    {
        var field = new DoughHeightField(10, 10, new Vector2(50, 20));
        Assert.Equal(new Vector2(0.5f, 0.5f), field.UVFromLocal(Vector3.Zero));
        // X is 25 / 50 + 0.5 = 1 and Z is -10 / 20 + 0.5 = 0; the height of 7 plays no part.
        Assert.Equal(new Vector2(1f, 0f), field.UVFromLocal(new Vector3(25, 7, -10)));
        Assert.Equal(new Vector3(-25, 0, -10), field.Vertices[0]);
        Assert.Equal(new Vector3(25, 0, 10), field.Vertices[^1]);
    }

    [Fact]
    public void RandomPointsComeOnlyFromWellInsideTheTemplate()
    {
        var field = new DoughHeightField(10, 10, new Vector2(10, 10));
        field.Mask[3 * 11 + 4] = 0.95f;
        field.Mask[7 * 11 + 2] = 0.91f;
        field.Mask[5 * 11 + 5] = 0.9f; // not above 0.9
        // The callback receives the number of candidates and returns the index of one. They are in
        // vertex order, so 0 picks the vertex in row 3 and n - 1 the one in row 7.
        Assert.Equal(field.Vertices[3 * 11 + 4], field.RandomPointInsideTemplate(n => 0));
        Assert.Equal(field.Vertices[7 * 11 + 2], field.RandomPointInsideTemplate(n => n - 1));
    }

    [Fact]
    public void BakingAFlatGridDoesNothingAndAMoundRises()
    {
        var field = FieldWithMask(100, 100, 1f);
        // Heights of 0 are under the growth threshold of 3, so baking leaves the grid flat. The
        // blob below is about 15 high at its centre and passes the threshold.
        field.Grow(2.4f, 3f, 1f, true, 0.5f, 2f);
        Assert.All(field.Vertices, v => Assert.Equal(0f, v.Y));
        field.DeformSurface(new Vector2(0.5f, 0.5f), 30f, 1f);
        float before = field.Vertices[50 * 101 + 50].Y;
        field.Grow(2.4f, 3f, 1f, true, 0.5f, 2f);
        Assert.True(field.Vertices[50 * 101 + 50].Y > before);
    }

    [Fact]
    public void TheMeshHasTwoTrianglesPerCellAndTakesTheHeights()
    {
        var field = FieldWithMask(3, 2, 1f, 6f);
        var mesh = field.BuildMesh();
        Assert.Equal(12, mesh.VertexCount);
        Assert.Equal(3 * 2 * 6, mesh.Triangles.Length);
        // With 4 vertices in a row, vertex 4 lies straight above vertex 0 in Z. The order 0, 4, 1
        // turns from +Z to +X, so the face points up.
        Assert.Equal(new[] { 0, 4, 1, 4, 5, 1 }, mesh.Triangles.Take(6).ToArray());
        Assert.Equal(new Vector2(1f, 1f), mesh.UV[^1]);
        field.Vertices[5].Y = 3f;
        // Writing to Vertices does not reach the mesh by itself; UploadTo carries the height over
        // and renews the bounds.
        field.UploadTo(mesh);
        Assert.Equal(3f, mesh.Vertices[5].Y);
        Assert.Equal(3f, mesh.Bounds.Max.Y, 4);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void OnlyCellsTheMaskReachesAreDrawnUnlessThereIsNoMask(bool withMask)
    {
        // A 4x4 grid whose mask touches only the vertex at (1, 1): the four cells around it are drawn.
        var field = FieldWithMask(4, 4, 0f);
        if (withMask) field.Mask[1 * 5 + 1] = 0.5f;
        var mesh = field.BuildMesh();
        var cells = new HashSet<int>();
        for (int t = 0; t < mesh.Triangles.Length; t += 6)
        {
            int corner = mesh.Triangles[t]; // each cell's first triangle starts at its lower-left corner
            // Turns a vertex index, counted 5 to a row, into a cell index, counted 4 to a row:
            // vertex 6 is row 1, column 1, which is cell 5.
            cells.Add(corner / 5 * 4 + corner % 5);
        }
        // A mask of zeros all over counts as no mask, so all 16 cells are drawn instead of none.
        var expected = withMask ? new HashSet<int> { 0, 1, 4, 5 } : Enumerable.Range(0, 16).ToHashSet();
        Assert.Equal(expected, cells);
        Assert.Equal(25, mesh.VertexCount); // the vertices stay, so the heights still line up with the grid
    }

    [Fact]
    public void GridNormalsAgreeWithFaceAveragedNormals()
    {
        var field = FieldWithMask(60, 60, 1f, 60f);
        field.DeformSurface(new Vector2(0.5f, 0.5f), 30f, 1f);
        field.DeformSurface(new Vector2(0.3f, 0.6f), 12f, 0.6f);
        var mesh = field.BuildMesh();
        // A copy is taken now because UploadTo later replaces the mesh's normals with those of
        // ComputeNormals.
        var reference = mesh.Normals.ToArray();
        var fast = new Vector3[reference.Length];
        field.ComputeNormals(fast);
        // On the steep rims of the blobs the two forms differ a little; a flipped or swapped axis would not be close anywhere.
        var dots = new List<float>();
        // Border vertices are left out, as they lack a neighbour on one side and the two methods
        // need not agree there.
        for (int i = 1; i < 60; i++)
            for (int j = 1; j < 60; j++)
            {
                int k = i * 61 + j;
                dots.Add(Vector3.Dot(fast[k], reference[k]));
                Assert.True(dots[^1] > 0.9f, $"vertex ({j},{i}): {fast[k]} vs {reference[k]}");
            }
        Assert.True(dots.Average() > 0.995f, $"average agreement {dots.Average()}");
        field.UploadTo(mesh);
        Assert.Equal(fast, mesh.Normals);
    }
}

/// <summary>
/// Uploads after blobs write only the rows the blobs touched: the mesh, and a collider on it, must end up as a whole
/// upload of the same heights leaves them, whatever else changed the field or the mesh in between.
/// </summary>
public sealed class DoughUploadTests : IDisposable
{
    readonly StartedHost m_world = new("merivane-dough-upload-tests");

    public void Dispose()
    {
        m_world.Dispose();
    }

    static DoughHeightField Field()
    {
        var field = new DoughHeightField(60, 60, new Vector2(60f, 60f));
        Array.Fill(field.Mask, 1f);
        return field;
    }

    /// <summary>
    /// The collider is tied to the mesh object itself, so later uploads to that mesh have to show
    /// up in its raycasts.
    /// </summary>
    static MeshCollider Collider(Mesh mesh)
    {
        var collider = new GameObject("surface").AddComponent<MeshCollider>();
        collider.SharedMesh = mesh;
        return collider;
    }

    [Fact]
    public void RowUploadsLeaveTheMeshAndItsColliderAsAWholeUploadDoes()
    {
        var field = Field();
        var twin = Field();
        var mesh = field.BuildMesh();
        field.UploadTo(mesh);
        // Created once, before the edits, so it lives through all of them; the comparison collider
        // is built anew after each one.
        var collider = Collider(mesh);
        // What changes both fields alike between uploads (the mesh edit only touches the uploaded mesh).
        var edits = new[]
        {
            ("blob", new Vector2(0.5f, 0.5f), 12f), ("blob", new Vector2(0.3f, 0.62f), 8f), ("blob at an edge", new Vector2(0.01f, 0.99f), 10f),
            ("blob off the grid", new Vector2(1.4f, 0.5f), 10f), ("blob that raises nothing", new Vector2(0.5f, 0.5f), 12f),
            ("blob", new Vector2(0.7f, 0.2f), 6f), ("write through the heights", new Vector2(0.2f, 0.2f), 0f),
            ("blob", new Vector2(0.22f, 0.25f), 5f), ("bake step", default, 0f), ("blob", new Vector2(0.8f, 0.8f), 9f),
            ("mesh edited elsewhere", new Vector2(0.6f, 0.4f), 0f), ("blob", new Vector2(0.55f, 0.45f), 7f),
        };
        foreach (var (what, uv, size) in edits)
        {
            // Both fields get the same change, which keeps their heights equal, but only field is
            // uploaded to the long-lived mesh.
            foreach (var f in new[] { field, twin })
            {
                switch (what)
                {
                    // Raises a height directly, without DeformSurface, so the upload must notice a
                    // change that no blob announced. The next blob in the list lands close by.
                    case "write through the heights": f.Vertices[f.Stride * 12 + 12].Y += 3f; break;
                    case "bake step": f.Grow(0.2f, 0.5f, 0.1f, false, 0f, 0f); break;
                    // Strength 0.1 on the spot of the first blob stays under the heights already
                    // there, so this tests an upload after a blob that moved no vertex.
                    case "blob that raises nothing": f.DeformSurface(uv, size, 0.1f); break;
                    case "mesh edited elsewhere": break;
                    default: f.DeformSurface(uv, size, 1f); break;
                }
            }
            if (what == "mesh edited elsewhere")
            {
                // The mesh alone is changed here, through its Vertices property. The fields are
                // untouched, so the next upload has to bring the moved vertex back although no
                // blob has touched its row.
                var moved = (Vector3[])mesh.Vertices.Clone();
                moved[mesh.VertexCount / 2].Y += 5f;
                mesh.Vertices = moved;
            }
            field.UploadTo(mesh);

            // Built from nothing after each edit, with cloned arrays, so no state from an earlier
            // upload can leak into the expected result.
            var whole = new Mesh("whole") { Vertices = (Vector3[])twin.Vertices.Clone() };
            whole.Triangles = (int[])mesh.Triangles.Clone();
            whole.Normals = new Vector3[whole.VertexCount];
            twin.ComputeNormals(whole.Normals);
            whole.RecalculateBounds();
            // Vertices and normals must match exactly, with no tolerance: a row upload has to
            // compute the same numbers as a whole one, including the normals in rows next to those
            // a blob raised.
            Assert.True(mesh.Vertices.SequenceEqual(whole.Vertices), "vertices after " + what);
            Assert.True(mesh.Normals.SequenceEqual(whole.Normals), "normals after " + what);
            Assert.Equal(whole.Bounds, mesh.Bounds);

            var fresh = Collider(whole);
            // Rays go straight down from height 50, 1.5 units apart, and stay one unit inside the
            // field's half width of 30. Hit or miss must agree first, and distances are compared
            // only on a hit.
            for (float x = -29f; x <= 29f; x += 1.5f)
                for (float z = -29f; z <= 29f; z += 1.5f)
                {
                    var ray = new Ray(new Vector3(x, 50f, z), -Vector3.UnitY);
                    bool hit = collider.Raycast(ray, out var got, 100f);
                    Assert.Equal(fresh.Raycast(ray, out var expected, 100f), hit);
                    if (hit) Assert.True(MathF.Abs(expected.Distance - got.Distance) < 1e-4f, $"{what}: ray at ({x}, {z}) hits at {got.Distance}, a whole upload at {expected.Distance}");
                }
            // Removed at once, so the comparison colliders do not pile up over the twelve edits.
            EngineObject.DestroyImmediate(fresh.GameObject);
        }
    }
}
