/*
 * Checks that a mesh's derived data keeps up when its vertices, triangles or sub-meshes change.
 * The tests follow one pattern: assign arrays through the mesh's properties, ask for a
 * recalculation where one is needed, then read the result back. Height and AnalyticNormal give the
 * grid test a surface whose exact normal is known, while the others use small hand-built meshes or
 * a box. Bad input is expected to leave the mesh as it was.
 */
using System.Numerics;
using Merivane.Engine.Rendering;
using Merivane.Engine.Tests.Core;

namespace Merivane.Engine.Tests.Rendering;

public class MeshUpdateTests
{
    /// <summary>
    /// A wave with a height of at most 0.3, moved along by t. AnalyticNormal holds the derivatives
    /// of this formula, so the two must be changed together.
    /// </summary>
    static float Height(float x, float z, float t) => 0.3f * MathF.Sin(1.3f * x + t) * MathF.Cos(0.9f * z - t);

    /// <summary>
    /// For a surface y = h(x, z) the normal is (-dh/dx, 1, -dh/dz), normalised. At x = z = t = 0
    /// the slope along x is 0.3 * 1.3 = 0.39, which gives the direction (-0.39, 1, 0).
    /// </summary>
    static Vector3 AnalyticNormal(float x, float z, float t)
    {
        float dx = 0.3f * 1.3f * MathF.Cos(1.3f * x + t) * MathF.Cos(0.9f * z - t);
        // The minus sign comes from differentiating the cosine factor of Height.
        float dz = -0.3f * 0.9f * MathF.Sin(1.3f * x + t) * MathF.Sin(0.9f * z - t);
        return Vector3.Normalize(new Vector3(-dx, 1f, -dz));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1.7f)]
    public void ADeformedGridGetsTheSurfacesNormalsAndBounds(float t)
    {
        var mesh = MeshBuilder.PlaneGrid(4f, 4f, 80, 80);
        mesh.MarkDynamic();
        var v = mesh.Vertices;
        // X and Z stay put, so the grid keeps its outline and the height can be worked out from
        // them again later.
        for (int i = 0; i < v.Length; i++) v[i].Y = Height(v[i].X, v[i].Z, t);
        // Read before the vertices are assigned, so the later check covers the assignment and the
        // recalculation together.
        int before = mesh.GetChannelVersion(MeshChannel.Normals);
        mesh.Vertices = v;
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        Assert.True(mesh.GetChannelVersion(MeshChannel.Normals) > before);

        // Inside the grid the averaged normals match the surface's own to a fraction of a degree.
        for (int i = 0; i < v.Length; i += 97)
        {
            var p = v[i];
            // Vertices on the border have faces on one side only, so their average leans away from
            // the true normal. The limit below, 0.9995, is the cosine of about 1.8 degrees.
            if (MathF.Abs(p.X) > 1.9f || MathF.Abs(p.Z) > 1.9f) continue;
            Assert.True(Vector3.Dot(AnalyticNormal(p.X, p.Z, t), mesh.Normals[i]) > 0.9995f, $"normal at {p} is {mesh.Normals[i]}");
        }
        float maxY = v.Max(p => p.Y), minY = v.Min(p => p.Y);
        Near.Equal(new Vector3(-2f, minY, -2f), mesh.Bounds.Min);
        Near.Equal(new Vector3(2f, maxY, 2f), mesh.Bounds.Max);
    }

    [Fact]
    public void NormalsOfAVertexAreWeightedByTheAngleOfEachFace()
    {
        // The corner of a cube split unevenly: two triangles on the top face, one on each side face.
        // Angle weighting gives the true diagonal; counting faces would lean towards the top.
        var mesh = new Mesh
        {
            Vertices = new[]
            {
                Vector3.Zero,
                new Vector3(-1, 0, 0), new Vector3(-1, 0, -1), new Vector3(0, 0, -1), // top (y = 0)
                new Vector3(-1, -1, 0), new Vector3(0, -1, -1), new Vector3(0, -1, 0),
            },
        };
        // At vertex 0 the top contributes 45 + 45 degrees and each side 90, so the weighted sum
        // points along (1, 1, 1). Counting triangles would give (1, 2, 1). The second triangle of
        // each side does not touch vertex 0.
        mesh.Triangles = new[]
        {
            0, 2, 1, 0, 3, 2, // top: two triangles of 45 degrees at the corner
            0, 6, 3, 3, 6, 5, // the x = 0 side: one triangle of 90 degrees there
            0, 1, 6, 1, 4, 6, // the z = 0 side: the same
        };
        mesh.RecalculateNormals();
        var n = mesh.Normals[0];
        Near.Equal(Vector3.Normalize(new Vector3(1, 1, 1)), n, 1e-4f);
    }

    [Fact]
    public void SubMeshesKeepTheirOwnTrianglesAndTogetherMakeTheWhole()
    {
        var mesh = MeshBuilder.Box(Vector3.One);
        var all = mesh.Triangles;
        // Taken from the middle of the array, so rest followed by top is a different order from
        // the box's own. The check on the joined array therefore fails if the split is ignored.
        var top = all[24..30];
        var rest = all[..24].Concat(all[30..]).ToArray();
        mesh.SubMeshCount = 2;
        mesh.SetTriangles(rest, 0);
        mesh.SetTriangles(top, 1);

        Assert.Equal(2, mesh.SubMeshCount);
        Assert.Equal(rest, mesh.GetTriangles(0));
        Assert.Equal(top, mesh.GetTriangles(1));
        Assert.Equal(rest.Concat(top), mesh.Triangles);
        // Sub-meshes lie back to back in one index array: the first takes 0 to 29, so the second
        // starts at 30.
        Assert.Equal((0, 30), (mesh.GetIndexStart(0), mesh.GetIndexCount(0)));
        Assert.Equal((30, 6), (mesh.GetIndexStart(1), mesh.GetIndexCount(1)));
        Assert.Equal(12, mesh.TriangleCount);

        // Replacing the first moves the second along.
        mesh.SetTriangles(rest[..12], 0);
        Assert.Equal(top, mesh.GetTriangles(1));
        Assert.Equal(12, mesh.GetIndexStart(1));

        // Growing adds empty sub-meshes; SetTriangles past the end grows too.
        mesh.SetTriangles(new[] { 0, 1, 2 }, 3);
        Assert.Equal(4, mesh.SubMeshCount);
        Assert.Empty(mesh.GetTriangles(2));
        Assert.Equal(new[] { 0, 1, 2 }, mesh.GetTriangles(3));

        // Shrinking drops the last ones with their triangles; Triangles = makes a single sub-mesh again.
        mesh.SubMeshCount = 2;
        // 12 indices of the first and 6 of the second remain; the three of the last sub-mesh are
        // gone.
        Assert.Equal(18, mesh.Triangles.Length);
        mesh.Triangles = all;
        Assert.Equal(1, mesh.SubMeshCount);
        Assert.Equal(all, mesh.GetTriangles(0));
        // Same, not Equal: the very array that was assigned comes back, so the caller and the mesh
        // share it.
        Assert.Same(all, mesh.Triangles);

        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.GetTriangles(1));
        var copy = mesh.Copy();
        Assert.Equal(mesh.SubMeshCount, copy.SubMeshCount);
    }

    [Fact]
    public void InvalidSubMeshTrianglesAreRefused()
    {
        using var world = new TestWorld();
        using var log = new LogLines();
        var mesh = MeshBuilder.Box(Vector3.One);
        // Index 99 lies beyond the box's vertices. The refusal comes before any growth, so the
        // count stays at 1 although sub-mesh 1 was asked for.
        mesh.SetTriangles(new[] { 0, 1, 99 }, 1);
        Assert.Equal(1, mesh.SubMeshCount);
        // Two indices do not make a triangle. The 36 old ones stay, and the refusal shows as a
        // logged error instead of an exception.
        mesh.SetTriangles(new[] { 0, 1 }, 0);
        Assert.Equal(36, mesh.Triangles.Length);
        Assert.Equal(2, log.Lines.Count(l => l.level == LogLevel.Error));
    }

    [Fact]
    public void BoneWeightsFollowTheVertexCountAndAreCopied()
    {
        using var world = new TestWorld();
        var mesh = new Mesh { Vertices = new Vector3[3] };
        mesh.BoneWeights = new[] { BoneWeight.Single(0), BoneWeight.Single(1), BoneWeight.Single(1) };
        mesh.BindPoses = new[] { Matrix4x4.Identity, Matrix4x4.CreateTranslation(1, 0, 0) };
        var copy = mesh.Copy();
        // Writes straight into the copy's array; were it shared with the source, the source would
        // now read bone 5.
        copy.BoneWeights[0] = BoneWeight.Single(5);
        Assert.Equal(0, mesh.BoneWeights[0].BoneIndex0);
        Assert.Equal(mesh.BindPoses, copy.BindPoses);

        mesh.BoneWeights = new BoneWeight[2]; // wrong length: refused
        Assert.Equal(3, mesh.BoneWeights.Length);
        // Going from 3 to 4 vertices drops the weights, so weights have to be assigned after the
        // vertices they belong to.
        mesh.Vertices = new Vector3[4];
        Assert.Empty(mesh.BoneWeights);
    }
}
