/*
 * Checks the tubes that TubeMesh builds along a spline: their vertex and triangle counts,
 * closedness, volume, normals, texture coordinates and frames. Some tests build a new mesh, others
 * pass an existing one through reuse and look at what happens to its arrays and contents. Vertex
 * positions within a ring are found by index, which relies on each ring holding one vertex more
 * than it has sides. TestMeshes supplies the edge and volume measurements.
 */
using System.Numerics;
using Merivane.Engine.Rendering;
using Merivane.Engine.Splines;
using Merivane.Engine.Tests.Maths;
using Merivane.Engine.Tests.Slicing;

namespace Merivane.Engine.Tests.Splines;

public class TubeMeshTests
{
    /// <summary>
    /// Bends along all three axes. Each call gives a new Spline, so a test may move its points
    /// without touching another test.
    /// </summary>
    static Spline Curve() => new(new[] { new Vector3(0, 0, 0), new Vector3(2, 1, 0), new Vector3(4, 1, 2), new Vector3(5, 3, 3) });

    [Theory]
    [InlineData(8, 4f, true, true)]
    [InlineData(12, 10f, false, false)]
    [InlineData(3, 1f, true, false)]
    [InlineData(16, 0.1f, false, true)]
    public void VertexAndTriangleCountsFollowRingsAndSides(int sides, float samplesPerUnit, bool capStart, bool capEnd)
    {
        var spline = Curve();
        var mesh = TubeMesh.Build(spline, sides, 0.3f, samplesPerUnit, capStart, capEnd);
        // One ring per started sample step plus one to close the last step, and at least two. A
        // length of 5 at 4 samples per unit gives 21 rings.
        int rings = Math.Max(2, (int)MathF.Ceiling(spline.Length * samplesPerUnit) + 1);
        Assert.Equal(TubeMesh.RingCount(spline.Length, samplesPerUnit), rings);
        int caps = (capStart ? 1 : 0) + (capEnd ? 1 : 0);
        // A ring repeats its first vertex at the seam, and a cap brings sides + 1 vertices of its
        // own. Two rings of 8 sides with both caps make 18 + 18 = 36 vertices and 16 + 16 = 32
        // triangles.
        Assert.Equal(rings * (sides + 1) + caps * (sides + 1), mesh.VertexCount);
        Assert.Equal((rings - 1) * sides * 2 + caps * sides, mesh.TriangleCount);
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        Assert.Equal(mesh.VertexCount, mesh.UV.Length);
        // Open ends leave one rim each.
        Assert.Equal((2 - caps) * sides, TestMeshes.OpenEdges(mesh).Count);
    }

    [Fact]
    public void CappedTubeIsClosedAndEnclosesItsVolume()
    {
        var spline = new Spline(new[] { new Vector3(0, 0, 0), new Vector3(5, 0, 0) });
        const int sides = 24;
        const float r = 0.5f;
        // The cap arguments are left out, so the closedness check also pins down that both ends
        // are capped by default.
        var mesh = TubeMesh.Build(spline, sides, r, 4f);
        TestMeshes.AssertWatertight(mesh);
        // The cross-section is a regular polygon inside the circle, so its area is slightly
        // smaller: about 0.776 for 24 sides, against 0.785 for the circle. Comparing with the
        // circle would fail the tolerance.
        float polygon = sides / 2f * r * r * MathF.Sin(MathF.Tau / sides);
        MathAssert.Near(polygon * 5f, TestMeshes.SignedVolume(mesh), 1e-3f);

        var curved = TubeMesh.Build(Curve(), 10, t => 0.2f + 0.3f * t, 6f);
        TestMeshes.AssertWatertight(curved);
        Assert.True(TestMeshes.SignedVolume(curved) > 0f);
    }

    [Fact]
    public void NormalsAreSmoothAndLeanWithTheRadius()
    {
        var spline = new Spline(new[] { new Vector3(0, 0, 0), new Vector3(4, 0, 0) });
        var cone = TubeMesh.Build(spline, 16, t => 1f - 0.5f * t, 2f, capStart: false, capEnd: false);
        // With 16 sides a ring has 17 vertices, so vertices i and i + 16 of a ring lie at the same
        // place; the seam loop below steps by 17 for that reason.
        var n = cone.Normals;
        var v = cone.Vertices;
        for (int i = 0; i < v.Length; i++)
        {
            // Dropping X leaves the direction away from the axis. The radius never falls below
            // 0.5, so there is a length to normalise.
            var radial = Vector3.Normalize(v[i] with { X = 0 });
            // Radius shrinks by 0.5 over 4 units: the surface leans forward by atan(1/8).
            MathAssert.Near(Vector3.Normalize(radial + new Vector3(0.125f, 0, 0)), n[i], 1e-3f);
        }
        // Seam copies share their normal, so the seam does not show.
        for (int i = 0; i < v.Length; i += 17)
            MathAssert.Near(n[i], n[i + 16], 1e-6f);
        // u goes round, v runs along the path in length units.
        MathAssert.Near(new Vector2(0, 0), cone.UV[0]);
        // The last vertex is the seam copy of the last ring: once round, and 4 units along.
        MathAssert.Near(new Vector2(1, 4), cone.UV[^1], 1e-4f);
    }

    [Fact]
    public void FramesDoNotTwistAlongAStraightPath()
    {
        var spline = new Spline(new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 3), new Vector3(0, 0, 9) });
        var mesh = TubeMesh.Build(spline, 8, 1f, 3f, false, false);
        var v = mesh.Vertices;
        // Eight sides make 9 vertices per ring, and without caps the count divides evenly, so v[i
        // * 9] is the first vertex of ring i.
        int rings = mesh.VertexCount / 9;
        for (int i = 1; i < rings; i++)
            MathAssert.Near(v[0] with { Z = 0 }, v[i * 9] with { Z = 0 }, 1e-4f);
    }

    [Fact]
    public void RebuildingIntoTheSameMeshReusesItsArraysWithoutAllocating()
    {
        var spline = Curve();
        // Created once, ahead of the measurement, so the measured call is not charged for making a
        // delegate.
        Func<float, float> radius = t => 0.3f + 0.1f * MathF.Sin(t * 6f);
        var mesh = TubeMesh.Build(spline, 12, radius, 5f);
        var verts = mesh.Vertices;
        var tris = mesh.Triangles;
        int version = mesh.Version;
        // This first rebuild is a warm-up that keeps one-time allocations out of the measurement.
        // The point moves so little that the ring count, and with it the array sizes, stays the
        // same.
        spline[3] = new Vector3(5, 3.05f, 3);
        TubeMesh.Build(spline, 12, radius, 5f, reuse: mesh);

        spline[3] = new Vector3(5, 3.1f, 3);
        // Counts this thread alone, so allocations by tests running in parallel do not disturb the
        // zero.
        long before = GC.GetAllocatedBytesForCurrentThread();
        TubeMesh.Build(spline, 12, radius, 5f, reuse: mesh);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Same(verts, mesh.Vertices);
        Assert.Same(tris, mesh.Triangles);
        Assert.True(mesh.Version > version);
        Assert.True(mesh.GetChannelVersion(MeshChannel.Vertices) > version);
        Assert.True(mesh.Bounds.Max.Y >= 3.1f);

        // A longer path needs more rings: new arrays, still consistent.
        spline.AddPoint(new Vector3(8, 3, 3));
        // The added stretch is about 3 units long, roughly 15 more rings at 5 samples per unit.
        TubeMesh.Build(spline, 12, radius, 5f, reuse: mesh);
        Assert.NotSame(verts, mesh.Vertices);
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        TestMeshes.AssertWatertight(mesh);
    }

    /// <summary>
    /// Collects messages of level Warning and above and lets lower ones pass unrecorded.
    /// </summary>
    sealed class Warnings : ILogSink
    {
        public readonly List<string> Lines = new();
        public void Write(LogLevel level, string text, Exception? exception)
        {
            if (level >= LogLevel.Warning) Lines.Add(text);
        }
    }

    [Fact]
    public void RebuildingAShorterPathIntoTheSameMeshWarnsOfNothingAndStaysWhole()
    {
        var spline = Curve();
        var mesh = TubeMesh.Build(spline, 12, 0.3f, 5f);
        var warnings = new Warnings();
        // The sink is registered with the static Log, so it is removed in a finally block;
        // otherwise a failing build would leave it attached for later tests.
        Log.AddSink(warnings);
        try
        {
            // About 1.12 units long, which needs 7 rings, far fewer than the mesh already holds.
            var shorter = new Spline(new[] { new Vector3(0, 0, 0), new Vector3(1, 0.5f, 0) });
            TubeMesh.Build(shorter, 12, 0.3f, 5f, reuse: mesh);
        }
        finally
        {
            Log.RemoveSink(warnings);
        }
        Assert.Empty(warnings.Lines);
        Assert.True(mesh.TriangleCount > 0);
        // Indices left over from the longer tube would point past the shorter vertex array.
        Assert.True(mesh.Triangles.Max() < mesh.VertexCount);
        TestMeshes.AssertWatertight(mesh);
    }

    [Fact]
    public void ShortOrEmptySplinesGiveAnEmptyMesh()
    {
        var mesh = TubeMesh.Build(Curve(), 8, 0.5f, 2f);
        Assert.True(mesh.VertexCount > 0);
        // A single point has no length to sweep along. The mesh was filled just before, so this
        // shows that reuse clears old contents.
        TubeMesh.Build(new Spline(new[] { Vector3.One }), 8, 0.5f, 2f, reuse: mesh);
        Assert.Equal(0, mesh.VertexCount);
        Assert.Equal(0, mesh.TriangleCount);
        // Fewer than three sides cannot enclose anything and are refused with an exception.
        Assert.Throws<ArgumentOutOfRangeException>(() => TubeMesh.Build(Curve(), 2, 0.5f, 2f));
    }
}
