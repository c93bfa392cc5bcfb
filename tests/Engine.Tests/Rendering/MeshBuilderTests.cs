/*
 * Checks the geometry that MeshBuilder generates: array sizes, winding, normals, bounds and vertex
 * order. Most theories take a name, look it up in s_builders and build a new mesh from it, so no
 * test sees another's changes. General rules run over all the names, while shapes with a known
 * formula, such as the torus, capsule and sphere, also have their normals compared with the exact
 * direction. The plane grid, lathe and combine tests build their own small meshes, where single
 * vertices can be worked out by hand.
 */
using System.Numerics;
using Merivane.Engine.Rendering;

namespace Merivane.Engine.Tests.Rendering;

public class MeshBuilderTests
{
    /// <summary>
    /// Maps a test name to a function that builds the shape. An entry added here is picked up by
    /// the theories fed from All; the bounds and closed-shape tables list their names by hand. The
    /// round capsule asks for a height of 0.2, less than its two 0.5 caps need, and the lathe
    /// repeats a point for a crease and lowers ring 3 in five places around the axis.
    /// </summary>
    static readonly Dictionary<string, Func<Mesh>> s_builders = new()
    {
        ["cylinder"] = () => MeshBuilder.Cylinder(0.5f, 2f, 32, 3),
        ["open cylinder"] = () => MeshBuilder.Cylinder(0.5f, 2f, 32, 1, capped: false),
        ["sphere"] = () => MeshBuilder.Sphere(1.5f, 40, 20),
        ["box"] = () => MeshBuilder.Box(new Vector3(1, 2, 3)),
        ["torus"] = () => MeshBuilder.Torus(2f, 0.5f, 48, 16),
        ["plane"] = () => MeshBuilder.PlaneGrid(4f, 2f, 8, 4),
        ["capsule"] = () => MeshBuilder.Capsule(0.5f, 3f, 32, 8),
        ["round capsule"] = () => MeshBuilder.Capsule(0.5f, 0.2f, 24, 6),
        ["warped lathe"] = () => MeshBuilder.Lathe(
            new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0.5f, 1.4f), new Vector2(0, 1.5f) },
            64, null, (angle, i, p) => i == 3 ? p with { Y = p.Y - 0.2f * MathF.Max(0, MathF.Cos(5 * angle)) } : p),
    };

    public static TheoryData<string> All => new(s_builders.Keys);

    /// <summary>
    /// Normals and UVs must match the vertex count one to one, each index must name an existing
    /// vertex, normals must have unit length and UVs must stay within 0 to 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(All))]
    public void ArraysAreCompleteAndIndicesInRange(string name)
    {
        var mesh = s_builders[name]();
        Assert.True(mesh.TriangleCount > 0);
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        Assert.Equal(mesh.VertexCount, mesh.UV.Length);
        Assert.All(mesh.Triangles, i => Assert.InRange(i, 0, mesh.VertexCount - 1));
        Assert.All(mesh.Normals, n => Near.Equal(1f, n.Length(), 1e-3f));
        Assert.All(mesh.UV, uv => Assert.True(uv.X is >= 0 and <= 1 && uv.Y is >= 0 and <= 1, $"uv {uv}"));
    }

    /// <summary>
    /// Compares each triangle's cross product with the sum of its three vertex normals; only the
    /// sign matters. This shows that winding and normals agree with each other, and
    /// ClosedShapesFaceOutwards shows that they agree on the outside.
    /// </summary>
    [Theory]
    [MemberData(nameof(All))]
    public void EveryTriangleWindsTheWayItsNormalsFace(string name)
    {
        var mesh = s_builders[name]();
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // Triangles with no area, such as those that collapse to a point on the axis, have no
            // direction to compare.
            if (face.Length() < 1e-9f) continue;
            var smooth = n[t[i]] + n[t[i + 1]] + n[t[i + 2]];
            Assert.True(Vector3.Dot(face, smooth) > 0, $"{name}: triangle {i / 3} winds against its normals");
        }
    }

    /// <summary>
    /// Convex shapes around the origin, where the direction from the centre to a face tells which
    /// way is out. That fails for a torus, whose inner side faces the centre, so it has a test of
    /// its own.
    /// </summary>
    public static TheoryData<string, Vector3> ClosedShapes => new()
    {
        { "cylinder", Vector3.Zero },
        { "sphere", Vector3.Zero },
        { "box", Vector3.Zero },
        { "capsule", Vector3.Zero },
        { "round capsule", Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void ClosedShapesFaceOutwards(string name, Vector3 centre)
    {
        var mesh = s_builders[name]();
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = v[t[i]]; var b = v[t[i + 1]]; var c = v[t[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            if (face.Length() < 1e-9f) continue;
            // The average of the corners is the middle of the triangle; seen from the centre, an
            // outward face points the same way.
            Assert.True(Vector3.Dot(face, (a + b + c) / 3 - centre) > 0, $"{name}: triangle {i / 3} faces inwards");
        }
    }

    [Fact]
    public void TorusFacesAwayFromItsTube()
    {
        var mesh = s_builders["torus"]();
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var p = mesh.Vertices[i];
            // The nearest point on the circle of radius 2 that runs through the middle of the
            // tube. For p = (1.5, 0, 0) it is (2, 0, 0), so the normal must be (-1, 0, 0), towards
            // the hole.
            var ring = Vector3.Normalize(p with { Y = 0 }) * 2f;
            Near.Equal(Vector3.Normalize(p - ring), mesh.Normals[i], 1e-3f);
        }
    }

    /// <summary>
    /// halfSpine is half the height less the radius: 3 / 2 - 0.5 = 1. For the round capsule this
    /// would be negative, so the spine shrinks to a point and the shape becomes a sphere of radius
    /// 0.5.
    /// </summary>
    [Theory]
    [InlineData("capsule", 1f)]
    [InlineData("round capsule", 0f)]
    public void CapsuleNormalsPointAwayFromItsSpine(string name, float halfSpine)
    {
        var mesh = s_builders[name]();
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var p = mesh.Vertices[i];
            // Clamping Y gives the nearest point on the spine. The tip (0, 1.5, 0) maps to (0, 1,
            // 0), which is 0.5 away, with a normal straight up.
            var onSpine = new Vector3(0, Math.Clamp(p.Y, -halfSpine, halfSpine), 0);
            Near.Equal(0.5f, Vector3.Distance(p, onSpine), 1e-4f);
            if (Vector3.Distance(p, onSpine) > 1e-3f) Near.Equal(Vector3.Normalize(p - onSpine), mesh.Normals[i], 2e-3f);
        }
    }

    /// <summary>
    /// A normal that depends only on position is the same for all vertices at one place, so the two
    /// edges of the seam shade alike. Averaging faces per vertex index would see only one side of
    /// the seam.
    /// </summary>
    [Fact]
    public void SphereIsSmoothAcrossItsSeam()
    {
        var mesh = s_builders["sphere"]();
        for (int i = 0; i < mesh.VertexCount; i++)
            Near.Equal(Vector3.Normalize(mesh.Vertices[i]), mesh.Normals[i], 1e-3f);
    }

    [Fact]
    public void CylinderKeepsItsRimCrispAndItsSideRound()
    {
        var mesh = s_builders["cylinder"]();
        var v = mesh.Vertices;
        var n = mesh.Normals;
        for (int i = 0; i < v.Length; i++)
        {
            var p = v[i];
            // The cylinder is 2 high with a radius of 0.5, so the rim is where |Y| is 1 and the
            // distance from the axis is 0.5.
            bool onRim = MathF.Abs(MathF.Abs(p.Y) - 1f) < 1e-5f && MathF.Abs(new Vector2(p.X, p.Z).Length() - 0.5f) < 1e-4f;
            bool isCap = MathF.Abs(n[i].Y) > 0.99f;
            if (!isCap) Near.Equal(Vector3.Normalize(p with { Y = 0 }), n[i], 1e-3f);
            else Assert.True(MathF.Abs(MathF.Abs(p.Y) - 1f) < 1e-5f, "a cap normal away from the caps");
            // A crisp rim needs two vertices at exactly the same position, one with the cap's
            // normal and one with the side's. These are at right angles, so their dot product is
            // near 0.
            if (onRim) Assert.Contains(Enumerable.Range(0, v.Length), j => j != i && v[j] == p && Vector3.Dot(n[j], n[i]) < 0.1f);
        }
    }

    /// <summary>
    /// Shapes are centred on the origin, so each bound is half the size. The torus reaches 2 + 0.5
    /// = 2.5 sideways, and the round capsule measures 0.5 each way whatever its requested height.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> ExpectedBounds => new()
    {
        { "cylinder", new Vector3(-0.5f, -1f, -0.5f), new Vector3(0.5f, 1f, 0.5f) },
        { "sphere", new Vector3(-1.5f), new Vector3(1.5f) },
        { "box", new Vector3(-0.5f, -1f, -1.5f), new Vector3(0.5f, 1f, 1.5f) },
        { "torus", new Vector3(-2.5f, -0.5f, -2.5f), new Vector3(2.5f, 0.5f, 2.5f) },
        { "plane", new Vector3(-2f, 0f, -1f), new Vector3(2f, 0f, 1f) },
        { "capsule", new Vector3(-0.5f, -1.5f, -0.5f), new Vector3(0.5f, 1.5f, 0.5f) },
        { "round capsule", new Vector3(-0.5f), new Vector3(0.5f) },
    };

    [Theory]
    [MemberData(nameof(ExpectedBounds))]
    public void BoundsMatchTheRequestedSize(string name, Vector3 min, Vector3 max)
    {
        var mesh = s_builders[name]();
        Near.Equal(min, mesh.Bounds.Min, 2e-3f);
        Near.Equal(max, mesh.Bounds.Max, 2e-3f);
    }

    [Fact]
    public void PlaneGridLaysOutVerticesRowByRow()
    {
        var mesh = MeshBuilder.PlaneGrid(10f, 4f, 5, 2);
        Assert.Equal(6 * 3, mesh.VertexCount);
        // Vertex (column j, row i) sits at index i * (columns + 1) + j.
        int index = 1 * 6 + 3;
        Near.Equal(new Vector3(10f * 3 / 5 - 5f, 0, 4f * 1 / 2 - 2f), mesh.Vertices[index]);
        Assert.Equal(new Vector2(3f / 5, 1f / 2), mesh.UV[index]);
        Assert.All(mesh.Normals, n => Assert.Equal(Vector3.UnitY, n));
    }

    [Fact]
    public void LatheColoursFollowTheProfileAndARepeatedPointMakesACrease()
    {
        var profile = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) };
        var colors = new[] { Color.Red, Color.Red, Color.Green, Color.Green, Color.Blue };
        var mesh = MeshBuilder.Lathe(profile, 16, colors);
        // One ring has 16 segments plus a repeat of the first vertex to close the seam, so vertex
        // k of profile point i sits at i * 17 + k.
        int stride = 17;
        Assert.Equal(Color.Red, mesh.Colors[1 * stride + 5]);
        Assert.Equal(Color.Green, mesh.Colors[2 * stride + 5]);
        // The two copies of the corner: one belongs to the bottom, one to the side.
        Near.Equal(-Vector3.UnitY, mesh.Normals[1 * stride], 1e-3f);
        // The first vertex of a ring lies along +X, so the side's normal there is +X.
        Near.Equal(Vector3.UnitX, mesh.Normals[2 * stride], 1e-3f);
    }

    [Fact]
    public void LatheRefusesUnusableInput()
    {
        // A single point makes no surface, and colours, when given, must match the profile one to
        // one.
        Assert.Throws<ArgumentException>(() => MeshBuilder.Lathe(new[] { Vector2.One }, 8));
        Assert.Throws<ArgumentException>(() => MeshBuilder.Lathe(new[] { Vector2.Zero, Vector2.One }, 8, new[] { Color.Red }));
    }

    [Fact]
    public void CombineMovesPartsAndTheirNormals()
    {
        var box = MeshBuilder.Box(Vector3.One);
        var turned = Matrices.TRS(new Vector3(5, 0, 0), Quat.Euler(0, 90, 0), Vector3.One);
        var combined = MeshBuilder.Combine(new[] { (box, Matrix4x4.Identity), (box, turned) });
        Assert.Equal(2 * box.VertexCount, combined.VertexCount);
        Assert.Equal(2 * box.Triangles.Length, combined.Triangles.Length);
        // The indices of the second part are shifted by the vertex count of the first; without
        // that both parts would use the first box's vertices.
        Assert.Equal(box.VertexCount, combined.Triangles[box.Triangles.Length]);
        // The +Z face turned a quarter about Y faces +X.
        int plusZ = Array.FindIndex(box.Normals, n => n == Vector3.UnitZ);
        // Parts keep their vertex order, so the same vertex of the turned box sits one box further
        // on.
        Near.Equal(Vector3.UnitX, combined.Normals[box.VertexCount + plusZ]);
        Near.Equal(new Vector3(5.5f, 0.5f, 0.5f), combined.Bounds.Max);
    }
}
