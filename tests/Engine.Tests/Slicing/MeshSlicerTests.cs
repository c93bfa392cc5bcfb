/*
 * Cuts cubes, tori and height fields with planes and checks the pieces by geometry: closed edges,
 * volume, cut face area and the side each vertex lies on. Tests of bare meshes call SliceMesh
 * directly, while those that need scene objects open a TestWorld first and go through Slice,
 * SliceAsync, BeginSlice with Finish, or the Sliceable component. Expected values come from closed
 * formulas, from sampling the same shape numerically, or from a second cut made at once. Height
 * fields are open sheets, so their checks allow open edges on the outline and along the base of
 * the cut face.
 */
using System.Numerics;
using Merivane.Engine.Physics;
using Merivane.Engine.Rendering;
using Merivane.Engine.Slicing;
using Merivane.Engine.Tests.Core;
using Merivane.Engine.Tests.Maths;
using Merivane.Engine.Tests.Physics;
using PhysicsApi = Merivane.Engine.Physics.Physics;

namespace Merivane.Engine.Tests.Slicing;

/// <summary>
/// Carries plain field values on a sliced object, so a test can see whether they arrive on the
/// pieces.
/// </summary>
public class Marker : Behaviour
{
    public int Value;
    public string Label = "";
}

public class MeshSlicerTests
{
    /// <summary>
    /// Filter, renderer and collider are all set up from the one mesh, so a test can check that a
    /// piece replaces it in both filter and collider. The default name matters: the tests look for
    /// pieces by this name plus a suffix.
    /// </summary>
    static GameObject Sliceable(Mesh mesh, string name = "Cake(Clone)", Material? material = null)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material ?? new Material { Name = "dough" };
        go.AddComponent<MeshCollider>().SharedMesh = mesh;
        return go;
    }

    // Volume of the part of the box [-h, h]^3 on the plane's positive side, by a fine midpoint grid.
    static float NumericPositiveVolume(Vector3 h, Plane plane, int n = 120)
    {
        // The count goes up to 120^3 = 1,728,000 samples; the share of samples on the positive
        // side times the box volume 8·h.X·h.Y·h.Z gives the result. A sample exactly on the plane
        // is not counted.
        double count = 0;
        for (int i = 0; i < n; i++)
        for (int j = 0; j < n; j++)
        for (int k = 0; k < n; k++)
        {
            var p = new Vector3(-h.X + 2 * h.X * (i + 0.5f) / n, -h.Y + 2 * h.Y * (j + 0.5f) / n, -h.Z + 2 * h.Z * (k + 0.5f) / n);
            if (plane.GetDistanceToPoint(p) > 0) count++;
        }
        return (float)(count / ((double)n * n * n) * 8 * h.X * h.Y * h.Z);
    }

    /// <summary>
    /// The cube spans -1 to 1. The corner cut x + y + z = 1 takes off a tetrahedron with three
    /// edges of 2 at right angles: 2·2·2/6 = 4/3. The cut x + y = 0.5 leaves a right triangle with
    /// legs of 1.5, extruded over a depth of 2: 1.125·2 = 2.25. The grazing cut leaves a slab 0.001
    /// thick with a 2 by 2 face, 0.004 in volume.
    /// </summary>
    public static TheoryData<string, int, Vector3, Vector3, float> CubeCuts => new()
    {
        // case, divisions, normal, point on plane, positive volume (of 8); NaN: measure numerically
        { "middle", 1, Vector3.UnitX, Vector3.Zero, 4f },
        { "off centre", 1, Vector3.UnitY, new(0, 0.5f, 0), 2f },
        { "facing down", 1, -Vector3.UnitY, new(0, 0.5f, 0), 6f },
        { "diagonal through edges", 1, new(1, -1, 0), Vector3.Zero, 4f },
        { "corner through three vertices", 1, new(1, 1, 1), new(1, 1, -1), 4f / 3f },
        { "along a grid line", 2, Vector3.UnitZ, Vector3.Zero, 4f },
        { "through grid vertices", 4, new(1, 1, 0), new(0.5f, 0, 0), 2.25f },
        { "oblique", 3, new(1, 2, 3), new(0.1f, 0.2f, -0.1f), float.NaN },
        { "nearly grazing", 1, Vector3.UnitX, new(0.999f, 0, 0), 0.004f },
    };

    [Theory]
    [MemberData(nameof(CubeCuts))]
    public void ClosedCubeCutsIntoClosedPiecesOfTheRightVolume(string name, int divisions, Vector3 normal, Vector3 point, float positiveVolume)
    {
        using var w = new TestWorld();
        var cube = Sliceable(TestMeshes.Cube(new Vector3(2f), divisions));
        var plane = new Plane(normal, point);
        // NaN marks the oblique cut; the sampler takes half extents, hence One for a cube of size
        // 2.
        if (float.IsNaN(positiveVolume)) positiveVolume = NumericPositiveVolume(Vector3.One, plane);
        var result = MeshSlicer.Slice(cube, plane, null);
        Assert.True(result.Success, result.Error);
        Assert.False(result.Missed, name);
        TestMeshes.AssertWatertight(result.PositiveMesh!);
        TestMeshes.AssertWatertight(result.NegativeMesh!);
        // The sampled volume is only as good as its grid, so the oblique case gets a wider
        // tolerance than the exact ones.
        float tolerance = name == "oblique" ? 0.03f : 1e-3f;
        MathAssert.Near(positiveVolume, TestMeshes.SignedVolume(result.PositiveMesh!), tolerance);
        MathAssert.Near(8f - positiveVolume, TestMeshes.SignedVolume(result.NegativeMesh!), tolerance);
        // Every vertex of a piece lies on its own side.
        foreach (var v in result.PositiveMesh!.Vertices) Assert.True(plane.GetDistanceToPoint(v) > -1e-4f);
        // Vertices made by the cut lie on the plane itself and may round to either side, which the
        // 1e-4 slack allows.
        foreach (var v in result.NegativeMesh!.Vertices) Assert.True(plane.GetDistanceToPoint(v) < 1e-4f);
        // Cut faces look out of their piece: away from the plane's side.
        Assert.True(TestMeshes.AreaFacing(result.PositiveMesh!, -plane.Normal) > 0f);
        Assert.True(TestMeshes.AreaFacing(result.NegativeMesh!, plane.Normal) > 0f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void RandomPlanesThroughCubesAndToriLeaveWatertightPieces(int seed)
    {
        // A fixed seed repeats the same ten planes. The planes depend on the order and number of
        // R() calls, so adding or moving one changes the later planes of that seed.
        var rng = new System.Random(seed);
        float R() => (float)rng.NextDouble() * 2f - 1f;
        var cube = TestMeshes.Cube(new Vector3(2f), 4);
        var torus = TestMeshes.Torus(1f, 0.4f, 32, 16);
        float torusVolume = TestMeshes.SignedVolume(torus);
        // Rounding puts x on multiples of 0.5, which are the grid planes of a cube of size 2 with
        // 4 divisions. At i = 9 both special cases meet: a snapped point and an axis normal, so
        // the plane coincides with a whole grid plane.
        for (int i = 0; i < 10; i++)
        {
            var normal = Vector3.Normalize(new Vector3(R(), R(), R()));
            // Snap some planes onto the vertex grid to hit vertices and edges exactly.
            var point = i % 3 == 0 ? new Vector3(MathF.Round(R() * 2) / 2, 0, 0) : new Vector3(R(), R(), R()) * 0.6f;
            if (i % 4 == 1) normal = Vector3.UnitX;
            foreach (var (mesh, volume) in new[] { (cube, 8f), (torus, torusVolume) })
            {
                var (pos, neg) = MeshSlicer.SliceMesh(mesh, new Plane(normal, point));
                float sum = 0f;
                foreach (var piece in new[] { pos, neg })
                {
                    // A plane can miss the mesh or just touch it and leave one side null. The
                    // volume check still holds then, because the other piece must account for all
                    // of it.
                    if (piece == null) continue;
                    TestMeshes.AssertWatertight(piece);
                    float v = TestMeshes.SignedVolume(piece);
                    Assert.True(v > 0f);
                    sum += v;
                }
                // The tolerance grows with the volume, and its small constant part covers absolute
                // rounding.
                MathAssert.Near(volume, sum, 1e-3f * volume + 1e-4f);
            }
        }
    }

    /// <summary>
    /// The torus lies around the Y axis, so a cut along its ring plane opens an annulus, while a
    /// cut containing the axis crosses the tube twice.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f)]   // through the ring: each cut face has a hole
    [InlineData(1f, 0f, 0f)]   // through the axis: two separate discs a side
    public void TorusCutsGiveCapsWithHolesOrSeveralParts(float nx, float ny, float nz)
    {
        var torus = TestMeshes.Torus(1f, 0.4f, 32, 16);
        float volume = TestMeshes.SignedVolume(torus);
        var normal = new Vector3(nx, ny, nz);
        var (pos, neg) = MeshSlicer.SliceMesh(torus, new Plane(normal, Vector3.Zero));
        foreach (var piece in new[] { pos!, neg! })
        {
            TestMeshes.AssertWatertight(piece);
            // Both planes pass through the centre of a symmetric shape, so each piece must hold
            // half the volume.
            MathAssert.Near(volume / 2, TestMeshes.SignedVolume(piece), 1e-3f);
        }
        float capArea = TestMeshes.AreaFacing(pos!, -normal);
        // Annulus between radii 0.6 and 1.4 (its polygon), or two polygon discs of radius 0.4.
        float ring = MathF.PI * (1.4f * 1.4f - 0.6f * 0.6f), discs = 2 * MathF.PI * 0.4f * 0.4f;
        // The range is lopsided because a polygon inscribed in a circle is smaller than it: a
        // 16-gon covers about 97.4% of the circle and a 32-gon about 99.4%. The upper bound leaves
        // room for rounding alone.
        Assert.InRange(capArea, (ny > 0 ? ring : discs) * 0.95f, (ny > 0 ? ring : discs) * 1.001f);
    }

    [Fact]
    public void SeamCopiesThatDifferByRoundingStillCloseTheCut()
    {
        var torus = TestMeshes.Torus(1f, 0.4f, 32, 16, roundedSeam: true);
        // Confirms that the seam really is open by exact position; without that gap the test would
        // prove nothing about closing it.
        Assert.NotEmpty(TestMeshes.OpenEdges(torus));
        float volume = TestMeshes.SignedVolume(torus);
        // The seam ring lies in this plane.
        var (pos, neg) = MeshSlicer.SliceMesh(torus, new Plane(Vector3.UnitZ, Vector3.Zero));
        foreach (var (piece, facing) in new[] { (pos!, -Vector3.UnitZ), (neg!, Vector3.UnitZ) })
        {
            // The volume only comes out right if the caps close the tube despite the seam; a
            // missing cap would also show in the area check below.
            MathAssert.Near(volume / 2, TestMeshes.SignedVolume(piece), 2e-3f);
            float discs = 2 * MathF.PI * 0.4f * 0.4f;
            Assert.InRange(TestMeshes.AreaFacing(piece, facing), discs * 0.95f, discs * 1.001f);
        }
    }

    /// <summary>
    /// Side length of the height fields, which span 0 to 10 in x and z. The surface functions and
    /// the outline tests all use it.
    /// </summary>
    const float FieldSize = 10f;

    /// <summary>
    /// The sines vanish on all four sides, so the height is 1 along the outline and rises to 1.5 at
    /// the centre (5, 5).
    /// </summary>
    static float Bump(float x, float z) => 1f + 0.5f * MathF.Sin(MathF.PI * x / FieldSize) * MathF.Sin(MathF.PI * z / FieldSize);
    /// <summary>
    /// Tilts the bump along z. The lowest height is still 1, along z = 0, so both surfaces share
    /// the same base for the cut face.
    /// </summary>
    static float Slope(float x, float z) => Bump(x, z) + 0.1f * z;

    /// <summary>
    /// Looks at one point and accepts any of the four sides, so the two ends of an edge may lie on
    /// different sides. SameOutlineSide is the stricter test for a whole edge.
    /// </summary>
    static bool OnOutline(Vector3 p) =>
        MathF.Abs(p.X) < 1e-4f || MathF.Abs(p.X - FieldSize) < 1e-4f || MathF.Abs(p.Z) < 1e-4f || MathF.Abs(p.Z - FieldSize) < 1e-4f;

    [Fact]
    public void AnOpenSheetsCutFaceReachesDownToItsFacesNotToVerticesNoFaceUses()
    {
        // A layer's grid keeps vertices where it has no faces, parked below: the cut face must not reach them.
        using var w = new TestWorld();
        var sheet = TestMeshes.HeightField(20, FieldSize, Bump);
        // The extra vertex is used by no triangle. Normals and UVs get one more entry too, so the
        // arrays stay the same length.
        var parked = sheet.Vertices.Append(new Vector3(5f, -30f, 5f)).ToArray();
        var normals = sheet.Normals.Append(Vector3.UnitY).ToArray();
        var uv = sheet.UV.Append(Vector2.Zero).ToArray();
        sheet.Vertices = parked;
        sheet.Normals = normals;
        sheet.UV = uv;
        var result = MeshSlicer.Slice(Sliceable(sheet, "IcingSurface"), new Plane(Vector3.UnitX, new Vector3(3.3f, 0, 0)), null);
        Assert.True(result.Success, result.Error);
        foreach (var piece in new[] { result.PositiveMesh!, result.NegativeMesh! })
        {
            // Goes through the triangle indices rather than the vertex list, since a vertex no
            // face uses may lie lower without being part of the surface.
            float lowest = piece.Triangles.Min(t => piece.Vertices[t].Y);
            Assert.True(lowest > 1f - 1e-3f, $"the cut face reaches down to {lowest}; the sheet's lowest face is at 1");
        }
    }

    /// <summary>
    /// An edge counts as outline only if both ends lie on the same side of the field; an edge
    /// cutting across a corner from one side to another does not.
    /// </summary>
    static bool SameOutlineSide(Vector3 a, Vector3 b) =>
        MathF.Abs(a.X) < 1e-4f && MathF.Abs(b.X) < 1e-4f || MathF.Abs(a.X - FieldSize) < 1e-4f && MathF.Abs(b.X - FieldSize) < 1e-4f
        || MathF.Abs(a.Z) < 1e-4f && MathF.Abs(b.Z) < 1e-4f || MathF.Abs(a.Z - FieldSize) < 1e-4f && MathF.Abs(b.Z - FieldSize) < 1e-4f;

    /// <summary>
    /// With 100 cells of 0.1 a side, x = 3.33 and x = 6.05 run between grid columns, z = 5 runs
    /// along a grid line, and x + z = 10.1 goes diagonally through grid vertices such as (7.1, 3).
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> VerticalFieldCuts => new()
    {
        // surface, plane normal, point on the plane
        { "bump", Vector3.UnitX, new(3.33f, 0, 0) },
        { "bump", -Vector3.UnitZ, new(0, 0, 5f) },
        { "slope", Vector3.UnitX, new(6.05f, 0, 0) },
        { "slope", Vector3.Normalize(new Vector3(1, 0, 1)), new(7.1f, 0, 3f) },
    };

    [Theory]
    [MemberData(nameof(VerticalFieldCuts))]
    public void HeightFieldCutVerticallyIsClosedDownToItsBase(string surface, Vector3 normal, Vector3 point)
    {
        using var w = new TestWorld();
        Func<float, float, float> height = surface == "bump" ? Bump : Slope;
        var field = Sliceable(TestMeshes.HeightField(100, FieldSize, height, colors: true), "PlaneMesh(Clone)");
        // 100 by 100 cells of two triangles each; this pins the density that the grid positions of
        // the cuts rely on.
        Assert.Equal(20000, field.GetComponent<MeshFilter>()!.SharedMesh!.TriangleCount);
        var plane = new Plane(normal, point);
        var result = MeshSlicer.Slice(field, plane, null);
        Assert.True(result.Success, result.Error);
        Assert.False(result.Missed);

        foreach (var (piece, capFacing) in new[] { (result.PositiveMesh!, -plane.Normal), (result.NegativeMesh!, plane.Normal) })
        {
            // Vertices added by the cut need a colour and a UV as well, or these arrays would fall
            // out of step with the vertices.
            Assert.Equal(piece.VertexCount, piece.Colors.Length);
            Assert.Equal(piece.VertexCount, piece.UV.Length);
            // The only open edges left are the field's own outline and the cut face's bottom along the base.
            foreach (var (a, b) in TestMeshes.OpenEdges(piece))
            {
                bool outline = SameOutlineSide(a, b);
                // The bottom of the cut face must lie at height 1, the lowest height of either
                // surface, and in the cutting plane; any other open edge inside the field is a
                // gap.
                bool baseLine = MathF.Abs(a.Y - 1f) < 1e-4f && MathF.Abs(b.Y - 1f) < 1e-4f
                    && MathF.Abs(plane.GetDistanceToPoint(a)) < 1e-3f && MathF.Abs(plane.GetDistanceToPoint(b)) < 1e-3f;
                Assert.True(outline || baseLine, $"open edge {a} - {b} is neither outline nor base");
            }

            // The cut face spans from the base up to the surface along the cut line.
            var tangent = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, plane.Normal));
            // The plane is vertical, so setting Y to 0 keeps the point on it. From here the
            // tangent runs along the cut line seen from above.
            var start = plane.ClosestPointOnPlane(new Vector3(0, 0, 0)) with { Y = 0 };
            double expected = 0;
            const int steps = 4000;
            // The field's diagonal is about 14.14, and the start is the cut line's nearest point
            // to the corner at the origin, so a reach of 15 each way covers the whole cut line.
            float reach = FieldSize * 1.5f;
            for (int s = 0; s < steps; s++)
            {
                var p = start + tangent * (-reach + 2 * reach * (s + 0.5f) / steps);
                if (p.X < 0 || p.X > FieldSize || p.Z < 0 || p.Z > FieldSize) continue;
                // Each sample adds a strip 30/4000 = 0.0075 wide, as high as the surface stands
                // above the base at 1. Samples outside the field were skipped above.
                expected += (height(p.X, p.Z) - 1f) * (2 * reach / steps);
            }
            float capArea = TestMeshes.AreaFacing(piece, capFacing);
            // One percent covers the difference between the smooth surface and its flat triangles,
            // and the constant keeps small areas from getting too tight a bound.
            MathAssert.Near((float)expected, capArea, (float)expected * 0.01f + 0.02f);
        }
    }

    [Fact]
    public void HeightFieldCutHorizontallyCapsTheHillAndTheHole()
    {
        using var w = new TestWorld();
        var field = Sliceable(TestMeshes.HeightField(100, FieldSize, Bump), "PlaneMesh(Clone)");
        // Facing down, as the levelling cut: the positive side is below.
        var plane = new Plane(-Vector3.UnitY, new Vector3(0, 1.25f, 0));
        var result = MeshSlicer.Slice(field, plane, null);
        Assert.True(result.Success, result.Error);
        // The normal points down, so the part above the plane is the negative piece.
        var top = result.NegativeMesh!;
        var below = result.PositiveMesh!;
        // The outline lies at height 1, below the cut, so the hill top touches no open border and
        // its cap must close it completely. The lower piece keeps the field's border open.
        TestMeshes.AssertWatertight(top);
        Assert.True(TestMeshes.SignedVolume(top) > 0f);
        foreach (var (a, b) in TestMeshes.OpenEdges(below)) Assert.True(OnOutline(a) && OnOutline(b), $"open edge {a} - {b} inside the field");

        // Both caps cover the region where the bump rises above 1.25: sin(pi x/L) sin(pi z/L) > 0.5.
        double area = 0;
        // Midpoint samples on a 400 by 400 grid, each standing for a square of 0.025 by 0.025.
        const int n = 400;
        for (int i = 0; i < n; i++)
        for (int j = 0; j < n; j++)
        {
            float x = FieldSize * (i + 0.5f) / n, z = FieldSize * (j + 0.5f) / n;
            if (Bump(x, z) > 1.25f) area += FieldSize * FieldSize / (n * (double)n);
        }
        MathAssert.Near((float)area, TestMeshes.AreaFacing(top, -Vector3.UnitY), (float)area * 0.01f);
        // The lower piece also has sheet triangles that face upwards, so only triangles lying in
        // the cutting plane are counted for its cap.
        MathAssert.Near((float)area, AreaOnPlane(below, plane, Vector3.UnitY), (float)area * 0.01f);
        foreach (var v in top.Vertices) Assert.True(v.Y >= 1.25f - 1e-4f);
        foreach (var v in below.Vertices) Assert.True(v.Y <= 1.25f + 1e-4f);
    }

    // Area of the triangles lying wholly in the plane and facing one way.
    static float AreaOnPlane(Mesh mesh, Plane plane, Vector3 facing)
    {
        double sum = 0;
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = v[t[i]]; var b = v[t[i + 1]]; var c = v[t[i + 2]];
            if (MathF.Abs(plane.GetDistanceToPoint(a)) > 1e-4f || MathF.Abs(plane.GetDistanceToPoint(b)) > 1e-4f || MathF.Abs(plane.GetDistanceToPoint(c)) > 1e-4f) continue;
            // The cross product is as long as twice the triangle's area, and its direction follows
            // the winding, so the dot product keeps just the triangles that face the wanted way.
            var f = Vector3.Cross(b - a, c - a);
            if (Vector3.Dot(f, facing) > 0) sum += f.Length() * 0.5;
        }
        return (float)sum;
    }

    /// <summary>
    /// The test builds the plane through normal · offset. In the last row that point is (0, 1, 0)
    /// with the normal facing down: the plane touches the cube's top face and the cube lies on the
    /// positive side.
    /// </summary>
    public static TheoryData<Vector3, float, bool> MissCases => new()
    {
        // normal, offset, object on the positive side
        { Vector3.UnitX, 5f, false },
        { Vector3.UnitX, -5f, true },
        { Vector3.UnitX, 1f, false },   // touching a face: that face lies in the plane
        { -Vector3.UnitY, -1f, true },
    };

    [Theory]
    [MemberData(nameof(MissCases))]
    public void PlaneThatMissesLeavesOnePieceTheOriginal(Vector3 normal, float offset, bool positive)
    {
        using var w = new TestWorld();
        var cube = Sliceable(TestMeshes.Cube(new Vector3(2f)));
        // Counted before and after the cut, to show that a miss creates no objects.
        int objects = EngineObject.FindObjectsOfType<Transform>().Length;
        var result = MeshSlicer.Slice(cube, new Plane(normal, normal * offset), null);
        Assert.True(result.Success);
        Assert.True(result.Missed);
        Assert.Same(positive ? cube : null, result.Positive);
        Assert.Same(positive ? null : cube, result.Negative);
        Assert.True(cube.ActiveSelf);
        Assert.Equal(objects, EngineObject.FindObjectsOfType<Transform>().Length);
    }

    [Fact]
    public void PiecesAreFullCopiesUnderTheSameParent()
    {
        using var w = new TestWorld();
        var parent = new GameObject("Dough");
        parent.Transform.Position = new Vector3(3, 0, 0);
        var cake = Sliceable(TestMeshes.Cube(new Vector3(2f)));
        cake.Layer = TestLayers.Cake;
        cake.Tag = "Slice";
        cake.Transform.SetParent(parent.Transform, false);
        cake.Transform.LocalPosition = new Vector3(0, 1, 0);
        // A turn about Y leaves the horizontal cut unchanged but must still be carried over to the
        // pieces.
        cake.Transform.LocalRotation = Quat.Euler(0, 30, 0);
        var marker = cake.AddComponent<Marker>();
        marker.Value = 7;
        marker.Label = "icing";
        var body = cake.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        // A child of the original, to check that pieces are made without copies of it and that it
        // stays where it was.
        var sprinkle = new GameObject("Sprinkle");
        sprinkle.Transform.SetParent(cake.Transform, false);
        // Cutting with the object's own material keeps the cut faces in the piece's mesh; a
        // different one would add a child and break the ChildCount check below.
        var material = cake.GetComponent<MeshRenderer>()!.SharedMaterial;

        // The cake spans world heights 0 to 2, so this plane lies 0.2 above its centre.
        var worldPlane = new Plane(Vector3.UnitY, new Vector3(0, 1.2f, 0));
        var result = MeshSlicer.Slice(cake, worldPlane, material, new[] { "_3", "_3" });
        Assert.True(result.Success, result.Error);
        foreach (var piece in new[] { result.Positive!, result.Negative! })
        {
            Assert.Equal("Cake(Clone)_3", piece.Name);
            Assert.Same(parent.Transform, piece.Transform.Parent);
            Assert.Equal(cake.Transform.LocalPosition, piece.Transform.LocalPosition);
            Assert.Equal(cake.Transform.LocalRotation, piece.Transform.LocalRotation);
            Assert.Equal(TestLayers.Cake, piece.Layer);
            Assert.Equal("Slice", piece.Tag);
            Assert.True(piece.ActiveInHierarchy);
            var copy = piece.GetComponent<Marker>()!;
            Assert.Equal((7, "icing"), (copy.Value, copy.Label));
            Assert.True(piece.GetComponent<Rigidbody>()!.IsKinematic);
            Assert.Same(material, piece.GetComponent<MeshRenderer>()!.SharedMaterial);
            Assert.Equal(0, piece.Transform.ChildCount);
        }
        Assert.Same(result.PositiveMesh, result.Positive!.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.Same(result.PositiveMesh, result.Positive!.GetComponent<MeshCollider>()!.SharedMesh);
        Assert.Same(result.NegativeMesh, result.Negative!.GetComponent<MeshCollider>()!.SharedMesh);
        Assert.False(cake.ActiveSelf);
        Assert.Same(cake.Transform, sprinkle.Transform.Parent);

        // The pieces' colliders answer rays with their own halves; the original is gone from physics.
        var down = new Ray(new Vector3(3, 5, 0), -Vector3.UnitY);
        // The ray starts at height 5. It meets the upper piece's top at 2, a distance of 3, then
        // the lower piece's cut face at 1.2, a distance of 3.8. A third hit would mean the
        // original still answers rays.
        var hits = PhysicsApi.RaycastAll(down);
        Assert.Equal(2, hits.Length);
        Assert.Same(result.Positive, hits[0].Collider!.GameObject);
        MathAssert.Near(3f, hits[0].Distance, 1e-4f);
        Assert.Same(result.Negative, hits[1].Collider!.GameObject);
        MathAssert.Near(5f - 1.2f, hits[1].Distance, 1e-4f);
    }

    [Fact]
    public void PlaneIsCarriedIntoTheMeshSpaceOfAScaledObject()
    {
        using var w = new TestWorld();
        var cube = Sliceable(TestMeshes.Cube(new Vector3(2f)));
        cube.Transform.LocalScale = new Vector3(2, 1, 1);
        cube.Transform.Rotation = Quat.Euler(0, 0, 90);   // local x now points along world y
        // Passes no suffixes, so the pieces get the default "_pos" and "_neg", and asks for the
        // original to stay active.
        var result = MeshSlicer.Slice(cube, new Plane(Vector3.UnitY, new Vector3(0, 1, 0)), null, deactivateOriginal: false);
        Assert.True(cube.ActiveSelf);
        // World y = 1 is local x = 0.5: the upper piece holds a quarter of the mesh-space cube.
        MathAssert.Near(2f, TestMeshes.SignedVolume(result.PositiveMesh!), 1e-3f);
        MathAssert.Near(6f, TestMeshes.SignedVolume(result.NegativeMesh!), 1e-3f);
        Assert.Equal("Cake(Clone)_pos", result.Positive!.Name);
        Assert.Equal("Cake(Clone)_neg", result.Negative!.Name);
    }

    [Fact]
    public void ADifferentCutFaceMaterialDrawsTheCutFacesFromAChildAndSurvivesRecutting()
    {
        using var w = new TestWorld();
        var dough = new Material { Name = "dough" };
        var inside = new Material { Name = "crumb" };
        var cake = Sliceable(TestMeshes.Cube(new Vector3(2f)), material: dough);
        var first = MeshSlicer.Slice(cake, new Plane(Vector3.UnitX, Vector3.Zero), inside);
        var half = first.Positive!;
        var faces = half.Transform.GetChild(0).GameObject;
        Assert.Equal(CutFaces.ObjectName, faces.Name);
        Assert.NotNull(faces.GetComponent<CutFaces>());
        Assert.Same(inside, faces.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.Same(dough, half.GetComponent<MeshRenderer>()!.SharedMaterial);
        // The object's own filter holds the outer surface without the cut face, and the child's
        // filter holds the cut face. The result's PositiveMesh is the two together, which is why
        // that one is checked for being watertight.
        var surface = half.GetComponent<MeshFilter>()!.SharedMesh!;
        var capMesh = faces.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(0f, TestMeshes.AreaFacing(surface, -Vector3.UnitX));
        MathAssert.Near(4f, TestMeshes.AreaFacing(capMesh, -Vector3.UnitX), 1e-4f);
        TestMeshes.AssertWatertight(first.PositiveMesh!);

        // Cut again across: the old cut faces are cut along and stay with the crumb material.
        var second = MeshSlicer.Slice(half, new Plane(Vector3.UnitZ, Vector3.Zero), inside);
        foreach (var (quarter, mesh) in new[] { (second.Positive!, second.PositiveMesh!), (second.Negative!, second.NegativeMesh!) })
        {
            TestMeshes.AssertWatertight(mesh);
            MathAssert.Near(2f, TestMeshes.SignedVolume(mesh), 1e-4f);
            // Old and new cut faces share a single child, so repeated cuts do not pile up
            // children.
            Assert.Equal(1, quarter.Transform.ChildCount);
            var quarterFaces = quarter.Transform.GetChild(0).GetComponent<MeshFilter>()!.SharedMesh!;
            // The first cut face was 2 by 2; the second cut halves it, leaving 1 by 2 on each
            // quarter.
            MathAssert.Near(2f, TestMeshes.AreaFacing(quarterFaces, -Vector3.UnitX), 1e-4f);
            Assert.Equal(0f, TestMeshes.AreaFacing(quarter.GetComponent<MeshFilter>()!.SharedMesh!, -Vector3.UnitX));
        }
        MathAssert.Near(2f, TestMeshes.AreaFacing(second.PositiveMesh!, -Vector3.UnitZ), 1e-4f);

        // A cut that names no material keeps the one the earlier cut faces were drawn with.
        var third = MeshSlicer.Slice(second.Positive!, new Plane(Vector3.UnitY, Vector3.Zero), null);
        var eighthFaces = third.Positive!.Transform.GetChild(0).GameObject;
        Assert.Same(inside, eighthFaces.GetComponent<MeshRenderer>()!.SharedMaterial);
        // The eighth is a unit cube, so its new cut face has an area of 1.
        MathAssert.Near(1f, TestMeshes.AreaFacing(eighthFaces.GetComponent<MeshFilter>()!.SharedMesh!, -Vector3.UnitY), 1e-4f);
        TestMeshes.AssertWatertight(third.PositiveMesh!);

        // With the object's own material the cut faces stay in the one mesh.
        var same = MeshSlicer.Slice(Sliceable(TestMeshes.Cube(new Vector3(2f)), material: dough), new Plane(Vector3.UnitX, Vector3.Zero), dough);
        Assert.Equal(0, same.Positive!.Transform.ChildCount);
        Assert.Same(same.PositiveMesh, same.Positive.GetComponent<MeshFilter>()!.SharedMesh);
    }

    [Fact]
    public void AsyncCutCallsBackOnTheMainThreadInALaterFrame()
    {
        using var w = new TestWorld();
        var cake = Sliceable(TestMeshes.HeightField(60, FieldSize, Bump));
        SliceResult? got = null;
        bool onMain = false;
        int calls = 0;
        var task = MeshSlicer.SliceAsync(cake, new Plane(Vector3.UnitX, new Vector3(5, 0, 0)), null, r =>
        {
            got = r;
            calls++;
            onMain = EngineLoop.IsMainThread;
        }, id: 42);
        // The callback must not run inside SliceAsync itself, even if the work is already done.
        Assert.Null(got);
        Assert.True(w.Host.PumpUntil(() => got != null, TimeSpan.FromSeconds(10)));
        // Runs on for two frames after the result, so that a callback made twice would show in the
        // count.
        w.Frames(2);
        Assert.Equal(1, calls);
        Assert.True(onMain);
        Assert.True(got!.Success, got.Error);
        Assert.Equal(42, got.Id);
        Assert.True(got.Positive!.ActiveInHierarchy && got.Negative!.ActiveInHierarchy);
        Assert.False(cake.ActiveSelf);
        Assert.True(task.IsCompletedSuccessfully);
#pragma warning disable xUnit1031 // the task has already completed: Result does not block
        Assert.Same(got, task.Result);
#pragma warning restore xUnit1031
    }

    /// <summary>
    /// Text form for exact comparison: two meshes match only if positions, vertex order, triangle
    /// order and submesh count all agree. A missing mesh becomes "none", so an absent side can be
    /// compared too.
    /// </summary>
    static string MeshText(Mesh? mesh) => mesh == null ? "none"
        : string.Join(";", mesh.Vertices.Select(v => v.ToString())) + "|" + string.Join(",", mesh.Triangles) + "|" + mesh.SubMeshCount;

    /// <summary>
    /// The plane passes through normal · at. The first two rows cut the field, at y = 1.2 and x =
    /// 3.33. The last two miss it, at z = -5 and x = 50, since the field spans 0 to 10; they
    /// compare the path on which the original is returned whole.
    /// </summary>
    [Theory]
    [InlineData(0, 1f, 0, 1.2f)]
    [InlineData(1, 0, 0, 3.33f)]
    [InlineData(0, 0, -1, 5f)]
    [InlineData(1, 0, 0, 50f)]
    public void ACutStartedOnAWorkerAndFinishedLaterGivesTheSamePiecesAsACutAtOnce(float nx, float ny, float nz, float at)
    {
        using var w = new TestWorld();
        var normal = new Vector3(nx, ny, nz);
        var plane = new Plane(normal, normal * at);
        var atOnce = MeshSlicer.Slice(Sliceable(TestMeshes.HeightField(40, FieldSize, Slope)), plane, null, id: 7);

        // A second, identical field is needed because the cut at once has already used up the
        // first.
        var cake = Sliceable(TestMeshes.HeightField(40, FieldSize, Slope));
        var pending = MeshSlicer.BeginSlice(cake, plane, null, id: 7);
        // Nothing happens to the object until the pieces are taken.
        Assert.True(cake.ActiveSelf);
        w.Frames(1);
        var later = pending.Finish();
        // Finish may be called again: it hands back the same result and does not make the pieces
        // twice.
        Assert.Same(later, pending.Finish());

        Assert.Equal((atOnce.Success, atOnce.Missed, atOnce.Id), (later.Success, later.Missed, later.Id));
        // On a miss a side can have an object but no piece mesh of its own, so the text falls back
        // to the mesh on the returned object, and to "none" where there is no object.
        Assert.Equal(MeshText(atOnce.PositiveMesh ?? atOnce.Positive?.GetComponent<MeshFilter>()?.SharedMesh),
            MeshText(later.PositiveMesh ?? later.Positive?.GetComponent<MeshFilter>()?.SharedMesh));
        Assert.Equal(MeshText(atOnce.NegativeMesh ?? atOnce.Negative?.GetComponent<MeshFilter>()?.SharedMesh),
            MeshText(later.NegativeMesh ?? later.Negative?.GetComponent<MeshFilter>()?.SharedMesh));
        // A miss leaves the original active, while a real cut switches it off.
        Assert.Equal(atOnce.Missed, cake.ActiveSelf);
    }

    [Fact]
    public void ACutFinishedAfterItsObjectWasDestroyedFailsWithoutPieces()
    {
        using var w = new TestWorld();
        var cake = Sliceable(TestMeshes.HeightField(20, FieldSize, Bump));
        // The cut is under way when the object goes, so its loss has to be noticed in Finish,
        // before any piece is made.
        var pending = MeshSlicer.BeginSlice(cake, new Plane(Vector3.UnitX, new Vector3(5, 0, 0)), null);
        EngineObject.Destroy(cake);
        w.Frames(1);
        var result = pending.Finish();
        Assert.False(result.Success);
        Assert.Null(result.Positive);
        Assert.Null(result.Negative);
    }

    public static TheoryData<string> MeshChanges => new() { "edited in place", "arrays replaced" };

    [Theory]
    [MemberData(nameof(MeshChanges))]
    public void AMeshChangedBeforeItsPiecesAreMadeIsCutAsItStandsThen(string how)
    {
        using var w = new TestWorld();
        var plane = new Plane(Vector3.UnitX, new Vector3(4.5f, 0, 0));
        var cake = Sliceable(TestMeshes.HeightField(20, FieldSize, Bump));
        var pending = MeshSlicer.BeginSlice(cake, plane, null);
        // Waits until the worker has finished with the old heights. If the mesh changed earlier,
        // the worker might read the new ones, and the test would pass without a stale result ever
        // being met.
        Assert.True(w.Host.PumpUntil(() => pending.IsComputed, TimeSpan.FromSeconds(10)));
        // The worker read the old heights; the cake rises by 2 before the pieces are taken.
        var mesh = cake.GetComponent<MeshFilter>()!.SharedMesh!;
        // The first case writes into the mesh's own array and has to announce the change with
        // MarkVerticesModified. The second edits a clone, so the mesh sees nothing until the new
        // array is assigned.
        var raised = how == "edited in place" ? mesh.Vertices : (Vector3[])mesh.Vertices.Clone();
        for (int i = 0; i < raised.Length; i++) raised[i].Y += 2f;
        if (how == "edited in place") mesh.MarkVerticesModified(0, raised.Length);
        else mesh.Vertices = raised;
        var later = pending.Finish();

        // The reference is a fresh field built 2 higher and cut at once, so its cut face also
        // reaches down to 3 instead of 1.
        var expected = MeshSlicer.Slice(Sliceable(TestMeshes.HeightField(20, FieldSize, (x, z) => Bump(x, z) + 2f)), plane, null);
        Assert.True(later.Success, later.Error);
        Assert.Equal(MeshText(expected.PositiveMesh), MeshText(later.PositiveMesh));
        Assert.Equal(MeshText(expected.NegativeMesh), MeshText(later.NegativeMesh));
    }

    [Fact]
    public void APieceFromAWorkerCollidesWithItsOwnHalfAndFollowsItsLaterEdits()
    {
        using var w = new TestWorld();
        // A flat sheet at height 1 makes each hit distance easy to tell: a ray from height 5
        // travels 4.
        var cake = Sliceable(TestMeshes.HeightField(20, FieldSize, (_, _) => 1f));
        var pending = MeshSlicer.BeginSlice(cake, new Plane(Vector3.UnitX, new Vector3(5f, 0, 0)), null);
        w.Frames(1);
        var result = pending.Finish();
        Assert.True(result.Success, result.Error);
        // The cut at x = 5 puts x = 7.5 in the positive piece and 2.5 in the negative. Inside the
        // loop, 10 - x gives the matching point on the other half.
        foreach (var (piece, x) in new[] { (result.Positive!, 7.5f), (result.Negative!, 2.5f) })
        {
            var collider = piece.GetComponent<MeshCollider>()!;
            var down = new Ray(new Vector3(x, 5f, 5f), -Vector3.UnitY);
            Assert.True(collider.Raycast(down, out var hit, 100f));
            MathAssert.Near(4f, hit.Distance, 1e-4f);
            // The other half is not in this piece's tree.
            Assert.False(collider.Raycast(new Ray(new Vector3(10f - x, 5f, 5f), -Vector3.UnitY), out _, 100f));
            // Raising the piece's surface moves what its collider answers.
            var mesh = collider.SharedMesh!;
            var v = mesh.Vertices;
            for (int i = 0; i < v.Length; i++) v[i].Y += 1f;
            // After the rise the surface is at height 2, so the same ray now travels 3. The
            // collider has to pick up the edit through this call, since the mesh object itself
            // stays the same.
            mesh.MarkVerticesModified(0, v.Length);
            Assert.True(collider.Raycast(down, out hit, 100f));
            MathAssert.Near(3f, hit.Distance, 1e-4f);
        }
    }

    public static TheoryData<string> FailureCases => new() { "destroyed meanwhile", "no mesh", "flat scale" };

    [Theory]
    [MemberData(nameof(FailureCases))]
    public void AsyncCutReportsFailureThroughTheCallbackToo(string how)
    {
        using var w = new TestWorld();
        var cake = Sliceable(TestMeshes.Cube(new Vector3(2f)));
        // The first two conditions spoil the object before the cut is asked for. A zero scale on x
        // flattens the object, and such a transform has no inverse to carry the plane into mesh
        // space.
        if (how == "no mesh") cake.GetComponent<MeshFilter>()!.SharedMesh = null;
        if (how == "flat scale") cake.Transform.LocalScale = new Vector3(0, 1, 1);
        SliceResult? got = null;
        MeshSlicer.SliceAsync(cake, new Plane(Vector3.UnitX, Vector3.Zero), null, r => got = r);
        // Destroys the object after the request but before any callback, so the failure arises
        // while the cut is pending.
        if (how == "destroyed meanwhile") EngineObject.DestroyImmediate(cake);
        // Failures that could be known at once must also wait for a later frame, so callers see
        // the same order of events as on success.
        Assert.Null(got);
        Assert.True(w.Host.PumpUntil(() => got != null, TimeSpan.FromSeconds(10)));
        Assert.False(got!.Success);
        Assert.NotNull(got.Error);
        Assert.Null(got.Positive);
        Assert.Null(got.Negative);
        // Piece names add a suffix starting with "_", so this prefix finds leftover pieces without
        // matching the original "Cake(Clone)".
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<MeshFilter>(true), f => f.GameObject.Name.StartsWith("Cake(Clone)_"));
        if (how != "destroyed meanwhile") Assert.True(cake.ActiveSelf);
    }

    [Fact]
    public void SliceableComponentCutsWithItsMaterialAndTravelsWithThePieces()
    {
        using var w = new TestWorld();
        var crumb = new Material { Name = "crumb" };
        var cake = Sliceable(TestMeshes.Cube(new Vector3(2f)));
        var sliceable = cake.AddComponent<Sliceable>();
        sliceable.CutFaceMaterial = crumb;
        SliceResult? got = null;
        // Without spreading over frames the callback has already run when Slice returns, so the
        // result can be checked without pumping the world.
        sliceable.Slice(new Plane(Vector3.UnitY, Vector3.Zero), 5, r => got = r, spreadOverFrames: false);
        Assert.NotNull(got);
        Assert.Equal(5, got!.Id);
        // The piece carries its own copy of the component with the same cut face material, so it
        // can be cut again with no further setup.
        var pieceSliceable = got.Positive!.GetComponent<Sliceable>()!;
        Assert.Same(crumb, pieceSliceable.CutFaceMaterial);

        SliceResult? later = null;
        pieceSliceable.Slice(new Plane(Vector3.UnitX, Vector3.Zero), 6, r => later = r);
        // The default call spreads the work over frames, so the flag is up as soon as it returns
        // and must be down again once the callback has come.
        Assert.True(pieceSliceable.IsSlicing);
        Assert.True(w.Host.PumpUntil(() => later != null, TimeSpan.FromSeconds(10)));
        Assert.False(pieceSliceable.IsSlicing);
        // Two cuts through the centre halve the volume twice: 8, 4, 2.
        MathAssert.Near(2f, TestMeshes.SignedVolume(later!.PositiveMesh!), 1e-4f);
    }
}
