/*
 * Checks the rules Mesh keeps when its arrays are replaced: what is refused, what is dropped, when
 * bounds change and how versions move. Most tests start from Roof, with six vertices and four
 * triangles, and assign to it step by step. Refused assignments throw nothing, so the tests
 * compare the arrays and the version before and after. Near, at the top, compares floats and
 * vectors within a tolerance and also serves the other rendering tests.
 */
using System.Numerics;
using Merivane.Engine.Rendering;

namespace Merivane.Engine.Tests.Rendering;

static class Near
{
    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        // Written as a negated <= so that NaN fails: any comparison with NaN is false, and a plain
        // > would let it pass.
        if (!(Vector3.Distance(expected, actual) <= tolerance))
            Assert.Fail($"expected {expected} but got {actual} (tolerance {tolerance})");
    }

    public static void Equal(float expected, float actual, float tolerance = 1e-4f)
    {
        if (!(MathF.Abs(expected - actual) <= tolerance))
            Assert.Fail($"expected {expected} but got {actual} (tolerance {tolerance})");
    }
}

public class MeshTests
{
    // A roof: two slopes meeting at a ridge along Z, both facing up and out.
    static Mesh Roof()
    {
        var mesh = new Mesh("roof")
        {
            Vertices = new[]
            {
                new Vector3(0, 1, 0), new Vector3(0, 1, 1),   // ridge
                new Vector3(-1, 0, 0), new Vector3(-1, 0, 1), // left eave
                new Vector3(1, 0, 0), new Vector3(1, 0, 1),   // right eave
            },
        };
        // Set after the vertices, because indices are checked against the current vertex count.
        // The first two triangles form the left slope, the last two the right.
        mesh.Triangles = new[] { 2, 3, 0, 0, 3, 1, 0, 1, 4, 4, 1, 5 };
        return mesh;
    }

    [Fact]
    public void RecalculatedNormalsAverageTheFacesAroundEachVertex()
    {
        var mesh = Roof();
        mesh.RecalculateNormals();
        var n = mesh.Normals;
        float s = MathF.Sqrt(0.5f);
        // Vertex 0 touches two left triangles but only one right one, so a plain average over
        // triangles would lean left. Weighting by corner angle gives straight up: 35.3 + 54.7
        // degrees on the left against 90 on the right.
        Near.Equal(Vector3.UnitY, n[0]);
        Near.Equal(Vector3.UnitY, n[1]);
        Near.Equal(new Vector3(-s, s, 0), n[2]);
        Near.Equal(new Vector3(-s, s, 0), n[3]);
        Near.Equal(new Vector3(s, s, 0), n[4]);
        Near.Equal(new Vector3(s, s, 0), n[5]);
    }

    [Fact]
    public void NormalsFollowTheClockwiseFrontFaceRule()
    {
        // Seen from above (+Y), this triangle runs clockwise in the left-handed space: it faces up.
        var mesh = new Mesh { Vertices = new[] { Vector3.Zero, new Vector3(0, 0, 1), new Vector3(1, 0, 0) } };
        mesh.Triangles = new[] { 0, 1, 2 };
        mesh.RecalculateNormals();
        Assert.All(mesh.Normals, n => Near.Equal(Vector3.UnitY, n));

        // Swapping two indices reverses the winding. Normals do not follow by themselves, hence
        // the second recalculation.
        mesh.Triangles = new[] { 0, 2, 1 };
        mesh.RecalculateNormals();
        Assert.All(mesh.Normals, n => Near.Equal(-Vector3.UnitY, n));
    }

    [Fact]
    public void BoundsFollowTheVerticesAndAreRecalculatedWithTriangles()
    {
        var mesh = Roof();
        // Roof never asks for bounds, so these come from assigning the triangles.
        Assert.Equal(new Vector3(-1, 0, 0), mesh.Bounds.Min);
        Assert.Equal(new Vector3(1, 1, 1), mesh.Bounds.Max);

        // Moving vertices alone leaves the bounds until asked.
        var v = mesh.Vertices;
        v[0] = new Vector3(0, 3, 0);
        mesh.Vertices = v;
        Assert.Equal(1f, mesh.Bounds.Max.Y);
        mesh.RecalculateBounds();
        Assert.Equal(3f, mesh.Bounds.Max.Y);

        // A mesh without vertices gets default bounds instead of an error.
        mesh.Clear();
        mesh.RecalculateBounds();
        Assert.Equal(default, mesh.Bounds);
    }

    /// <summary>
    /// Roof has six vertices, so 6 is the first index out of range.
    /// </summary>
    public static TheoryData<int[]> BadTriangles => new()
    {
        new[] { 0, 1 },            // not whole triangles
        new[] { 0, 1, 6 },         // past the last vertex
        new[] { 0, -1, 2 },        // negative
    };

    [Theory]
    [MemberData(nameof(BadTriangles))]
    public void InvalidTrianglesAreRefusedAndTheMeshKeepsItsOwn(int[] triangles)
    {
        var mesh = Roof();
        var before = mesh.Triangles;
        int version = mesh.Version;
        mesh.Triangles = triangles;
        // The very same array must still be in place, and the version must not move, so a refused
        // assignment does not look like a change.
        Assert.Same(before, mesh.Triangles);
        Assert.Equal(version, mesh.Version);
    }

    [Fact]
    public void AttributesOfTheWrongLengthAreRefused()
    {
        var mesh = Roof();
        int version = mesh.Version;
        // Too short, too long and far too short for six vertices: per-vertex arrays must match the
        // count exactly, or they stay as they were, here empty.
        mesh.Normals = new Vector3[5];
        mesh.Colors = new Color[7];
        mesh.UV = new Vector2[1];
        Assert.Empty(mesh.Normals);
        Assert.Empty(mesh.Colors);
        Assert.Empty(mesh.UV);
        Assert.Equal(version, mesh.Version);
    }

    /// <summary>
    /// The steps build on each other with one mesh. The highest index in use is 5, which still fits
    /// eight vertices but not three, and then all the triangles go, not just the ones out of range.
    /// </summary>
    [Fact]
    public void ResizingTheVerticesDropsWhatNoLongerFits()
    {
        var mesh = Roof();
        mesh.RecalculateNormals();
        mesh.Colors = Enumerable.Repeat(Color.Red, 6).ToArray();

        // Same count: everything stays.
        mesh.Vertices = (Vector3[])mesh.Vertices.Clone();
        Assert.Equal(6, mesh.Normals.Length);
        Assert.Equal(12, mesh.Triangles.Length);

        // Growing keeps triangles (still in range) but drops per-vertex arrays of the old size.
        mesh.Vertices = new Vector3[8];
        Assert.Empty(mesh.Normals);
        Assert.Empty(mesh.Colors);
        Assert.Equal(12, mesh.Triangles.Length);

        // Shrinking below what the triangles use drops them too.
        mesh.Vertices = new Vector3[3];
        Assert.Empty(mesh.Triangles);
    }

    [Fact]
    public void EveryChangeMovesTheVersionAndMarksItsChannel()
    {
        var mesh = Roof();
        // The actions run in this order on one mesh. The new arrays keep six entries, because a
        // different vertex count would drop other arrays as well and move their channels too. The
        // last entry covers reporting a change by hand.
        var changes = new (MeshChannel channel, Action change)[]
        {
            (MeshChannel.Vertices, () => mesh.Vertices = (Vector3[])mesh.Vertices.Clone()),
            (MeshChannel.Normals, () => mesh.RecalculateNormals()),
            (MeshChannel.Colors, () => mesh.Colors = new Color[6]),
            (MeshChannel.UV, () => mesh.UV = new Vector2[6]),
            (MeshChannel.Triangles, () => mesh.Triangles = new[] { 0, 1, 2 }),
            (MeshChannel.Vertices, () => mesh.MarkModified(MeshChannel.Vertices)),
        };
        foreach (var (channel, change) in changes)
        {
            int before = mesh.Version;
            // Remembers the versions of the other channels, which must stay put; the changed
            // channel must take on the mesh's new version.
            var others = Enum.GetValues<MeshChannel>().Where(c => c != channel).ToDictionary(c => c, mesh.GetChannelVersion);
            change();
            Assert.True(mesh.Version > before, $"{channel} change did not move the version");
            Assert.Equal(mesh.Version, mesh.GetChannelVersion(channel));
            foreach (var (c, v) in others) Assert.Equal(v, mesh.GetChannelVersion(c));
        }
    }

    [Fact]
    public void CopyOwnsItsArrays()
    {
        var mesh = Roof();
        mesh.RecalculateNormals();
        mesh.MarkDynamic();
        var copy = mesh.Copy();
        // Writes through the copy's array, which must not reach the source's vertices. The dynamic
        // mark is carried over as well.
        copy.Vertices[0] = new Vector3(9, 9, 9);
        Assert.Equal(new Vector3(0, 1, 0), mesh.Vertices[0]);
        Assert.Equal(mesh.Triangles, copy.Triangles);
        Assert.Equal(mesh.Normals, copy.Normals);
        Assert.True(copy.IsDynamic);
    }
}
