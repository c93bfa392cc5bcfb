/*
 * Checks the geometry types with small shapes whose answers can be worked out by hand: Bounds,
 * Ray, Plane, Rect and the matrix helpers. Much of it concerns borders, where the types differ:
 * Bounds counts its surface as inside and touching as intersecting, while Rect leaves out its far
 * edges and does not count touching as overlap. Exact equality is used where the numbers come out
 * exactly in floats, and MathAssert.Near where roots or rotations bring rounding.
 */
using System.Numerics;

namespace Merivane.Engine.Tests.Maths;

public class BoundsTests
{
    [Fact]
    public void Min_max_size_and_encapsulate_stay_consistent()
    {
        // The arguments are centre and full size, so the minimum is (1,2,3) - (1,2,3) = 0.
        var b = new Bounds(new Vector3(1f, 2f, 3f), new Vector3(2f, 4f, 6f));
        Assert.Equal(new Vector3(0f, 0f, 0f), b.Min);
        Assert.Equal(new Vector3(2f, 4f, 6f), b.Max);
        Assert.Equal(new Vector3(1f, 2f, 3f), b.Extents);

        // Only the sides that the point lies beyond move: x down to -1 and z up to 10.
        b.Encapsulate(new Vector3(-1f, 1f, 10f));
        Assert.Equal(new Vector3(-1f, 0f, 0f), b.Min);
        Assert.Equal(new Vector3(2f, 4f, 10f), b.Max);

        // This box spans 4 to 6 on each axis, so x and y grow to 6, while z already reaches 10.
        b.Encapsulate(new Bounds(new Vector3(5f, 5f, 5f), Vector3.One * 2f));
        Assert.Equal(new Vector3(6f, 6f, 10f), b.Max);
        Assert.Equal(new Vector3(-1f, 0f, 0f), b.Min);

        // The amount is added to the whole size, so each side moves by half of it, here 1.
        b.Expand(2f);
        Assert.Equal(new Vector3(-2f, -1f, -1f), b.Min);

        // Setting one corner keeps the other in place, so size and centre change: 10 - (-2) = 12
        // and 10 - (-1) = 11.
        b.Max = new Vector3(10f, 10f, 10f);
        Assert.Equal(new Vector3(-2f, -1f, -1f), b.Min);
        Assert.Equal(new Vector3(12f, 11f, 11f), b.Size);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, true)]
    [InlineData(1f, 1f, 1f, true)]
    [InlineData(-1f, 0.5f, 1f, true)]
    [InlineData(1.001f, 0f, 0f, false)]
    [InlineData(0f, -2f, 0f, false)]
    public void Contains_includes_the_surface(float x, float y, float z, bool expected) =>
        Assert.Equal(expected, new Bounds(Vector3.Zero, Vector3.One * 2f).Contains(new Vector3(x, y, z)));

    /// <summary>
    /// Both boxes reach 1 from their centres, so they touch at a distance of exactly 2, which still
    /// counts. Both call directions are checked because the answer must be symmetric.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 0f, 0f, true)]
    [InlineData(2f, 0f, 0f, true)]
    [InlineData(2.01f, 0f, 0f, false)]
    [InlineData(1f, 1f, -2.5f, false)]
    public void Intersects_counts_touching(float x, float y, float z, bool expected)
    {
        var a = new Bounds(Vector3.Zero, Vector3.One * 2f);
        var b = new Bounds(new Vector3(x, y, z), Vector3.One * 2f);
        Assert.Equal(expected, a.Intersects(b));
        Assert.Equal(expected, b.Intersects(a));
    }

    [Fact]
    public void ClosestPoint_and_SqrDistance()
    {
        var b = new Bounds(Vector3.Zero, Vector3.One * 2f);
        // Each coordinate is clamped to -1..1 on its own, so 4 becomes 1, 0.5 stays and -3 becomes
        // -1.
        Assert.Equal(new Vector3(1f, 0.5f, -1f), b.ClosestPoint(new Vector3(4f, 0.5f, -3f)));
        // The point lies 3 away in x and 2 in z: 9 + 4 = 13. A point inside has distance 0.
        Assert.Equal(13f, b.SqrDistance(new Vector3(4f, 0.5f, -3f)));
        Assert.Equal(0f, b.SqrDistance(new Vector3(0.2f, 0.1f, 0f)));
    }

    /// <summary>
    /// The box spans -1 to 1. A ray gliding along the face y = 1 hits, one starting inside enters
    /// at 0, and one pointing away misses. The diagonal ray goes from (-3,-3) to (-1,-1), which is
    /// 2 * sqrt(2) in world units because Ray normalises its direction. The last ray has moved only
    /// 0.4 in z by the time it passes the box in x.
    /// </summary>
    public static TheoryData<Vector3, Vector3, bool, float> RayCases => new()
    {
        { new Vector3(-5f, 0f, 0f), Vector3.UnitX, true, 4f },
        { new Vector3(5f, 0.5f, 0.5f), -Vector3.UnitX, true, 4f },
        { new Vector3(-5f, 0f, 0f), -Vector3.UnitX, false, 0f },
        { new Vector3(-5f, 2f, 0f), Vector3.UnitX, false, 0f },
        { new Vector3(-5f, 1f, 0f), Vector3.UnitX, true, 4f },
        { new Vector3(0f, 0f, 0f), Vector3.UnitZ, true, 0f },
        { new Vector3(-3f, -3f, 0f), new Vector3(1f, 1f, 0f), true, 2f * MathF.Sqrt(2f) },
        { new Vector3(-3f, 0f, -3f), new Vector3(1f, 0f, 0.1f), false, 0f },
    };

    [Theory, MemberData(nameof(RayCases))]
    public void IntersectRay_finds_the_entry_distance(Vector3 origin, Vector3 direction, bool hits, float distance)
    {
        var b = new Bounds(Vector3.Zero, Vector3.One * 2f);
        Assert.Equal(hits, b.IntersectRay(new Ray(origin, direction), out float d));
        // The distance is compared on a hit only, so its value after a miss is left open.
        if (hits) MathAssert.Near(distance, d, 1e-5f);
    }
}

public class RayAndPlaneTests
{
    [Fact]
    public void Ray_direction_is_unit_and_GetPoint_walks_along_it()
    {
        var ray = new Ray(new Vector3(1f, 0f, 0f), new Vector3(0f, 0f, 10f));
        Assert.Equal(Vector3.UnitZ, ray.Direction);
        Assert.Equal(new Vector3(1f, 0f, 3f), ray.GetPoint(3f));
        // A zero direction has no length to divide by; it must stay zero and not turn into NaN.
        ray.Direction = Vector3.Zero;
        Assert.Equal(Vector3.Zero, ray.Direction);
    }

    [Fact]
    public void Plane_forms_agree()
    {
        // The normal comes first and is normalised; the distance is minus the dot product of
        // normal and point, here -2.
        var byPoint = new Plane(new Vector3(0f, 5f, 0f), new Vector3(3f, 2f, -1f));
        // The order of the points decides the side: (0,0,1) x (1,0,0) gives +Y, and swapping the
        // last two points would turn the normal round.
        var byPoints = new Plane(new Vector3(0f, 2f, 0f), new Vector3(0f, 2f, 1f), new Vector3(1f, 2f, 0f));
        Assert.Equal(Vector3.UnitY, byPoint.Normal);
        Assert.Equal(-2f, byPoint.Distance);
        MathAssert.Near(byPoint.Normal, byPoints.Normal);
        MathAssert.Near(byPoint.Distance, byPoints.Distance);
    }

    /// <summary>
    /// The distance is signed and equals y - 2 here. A point on the plane has distance 0 and does
    /// not count as being on the positive side.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f, 0f, 3f, true)]
    [InlineData(7f, -1f, 2f, -3f, false)]
    [InlineData(1f, 2f, 1f, 0f, false)]
    public void Plane_distance_side_and_closest_point(float x, float y, float z, float distance, bool side)
    {
        var plane = new Plane(Vector3.UnitY, new Vector3(0f, 2f, 0f));
        var p = new Vector3(x, y, z);
        Assert.Equal(distance, plane.GetDistanceToPoint(p));
        Assert.Equal(side, plane.GetSide(p));
        Assert.Equal(new Vector3(x, 2f, z), plane.ClosestPointOnPlane(p));
        plane.Flip();
        Assert.Equal(-distance, plane.GetDistanceToPoint(p));
    }

    /// <summary>
    /// Straight down from 10 to 2 is 8. With the plane behind the ray the result is false, but the
    /// out value still carries the signed -8; a parallel ray gives 0. The last ray starts below and
    /// climbs at 45 degrees, so 4 units of height take 4 * sqrt(2).
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0f, 0f, -1f, 0f, true, 8f)]
    [InlineData(0f, 10f, 0f, 0f, 1f, 0f, false, -8f)]
    [InlineData(0f, 10f, 0f, 1f, 0f, 0f, false, 0f)]
    [InlineData(0f, -2f, 0f, 0f, 1f, 1f, true, 5.656854f)]
    public void Plane_raycast(float ox, float oy, float oz, float dx, float dy, float dz, bool hit, float enter)
    {
        var plane = new Plane(Vector3.UnitY, new Vector3(0f, 2f, 0f));
        Assert.Equal(hit, plane.Raycast(new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz)), out float e));
        MathAssert.Near(enter, e, 1e-5f);
    }
}

public class RectTests
{
    /// <summary>
    /// The near edges belong to the rect and the far edges do not, so a point on the border between
    /// two adjacent rects lies in one of them only.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(9.99f, 4.99f, true)]
    [InlineData(10f, 2f, false)]
    [InlineData(5f, 5f, false)]
    [InlineData(-0.01f, 2f, false)]
    public void Contains_is_half_open(float x, float y, bool expected) =>
        Assert.Equal(expected, new Rect(0f, 0f, 10f, 5f).Contains(new Vector2(x, y)));

    [Fact]
    public void Inverted_rect_contains_only_when_allowed()
    {
        // Negative sizes are kept as given: XMin is the starting 10 and XMax is 10 - 10 = 0, so
        // the minimum exceeds the maximum and a plain range check finds nothing.
        var r = new Rect(10f, 5f, -10f, -5f);
        Assert.False(r.Contains(new Vector2(5f, 2f)));
        Assert.True(r.Contains(new Vector2(5f, 2f), allowInverse: true));
        Assert.Equal(10f, r.XMin);
        Assert.Equal(0f, r.XMax);
    }

    /// <summary>
    /// The second rect is 4 by 4. At -4 it ends exactly at 0 and only touches; at -3.9 it reaches
    /// 0.1 inside.
    /// </summary>
    [Theory]
    [InlineData(5f, 2f, true)]
    [InlineData(10f, 0f, false)]
    [InlineData(-4f, -4f, false)]
    [InlineData(-3.9f, -3.9f, true)]
    public void Overlaps_excludes_touching_edges(float x, float y, bool expected)
    {
        var a = new Rect(0f, 0f, 10f, 5f);
        var b = new Rect(x, y, 4f, 4f);
        Assert.Equal(expected, a.Overlaps(b));
        Assert.Equal(expected, b.Overlaps(a));
    }

    [Fact]
    public void Edges_centre_and_min_max_setters()
    {
        var r = Rect.MinMaxRect(1f, 2f, 5f, 8f);
        Assert.Equal(new Rect(1f, 2f, 4f, 6f), r);
        Assert.Equal(new Vector2(3f, 5f), r.Center);
        // Edge setters hold the opposite edge still, so the width grows from 4 to 5. Setting the
        // centre moves the rect and keeps its size.
        r.XMin = 0f;
        Assert.Equal(5f, r.XMax);
        Assert.Equal(5f, r.Width);
        r.YMax = 10f;
        Assert.Equal(2f, r.YMin);
        r.Center = Vector2.Zero;
        Assert.Equal(new Vector2(5f, 8f), r.Size);
        Assert.Equal(new Vector2(-2.5f, -4f), r.Min);
    }

    /// <summary>
    /// The rect starts at (10,20) and measures 10 by 20, so (0.5,0.25) maps to (10 + 5, 20 + 5).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 20f)]
    [InlineData(0.5f, 0.25f, 15f, 25f)]
    [InlineData(1f, 1f, 20f, 40f)]
    public void Normalised_and_point_coordinates_round_trip(float nx, float ny, float px, float py)
    {
        var r = new Rect(10f, 20f, 10f, 20f);
        Assert.Equal(new Vector2(px, py), Rect.NormalizedToPoint(r, new Vector2(nx, ny)));
        Assert.Equal(new Vector2(nx, ny), Rect.PointToNormalized(r, new Vector2(px, py)));
    }

    [Fact]
    public void Normalised_coordinates_clamp_to_the_rect()
    {
        var r = new Rect(10f, 20f, 10f, 20f);
        // Clamping works in both directions: (3,-1) is treated as (1,0), and a point far outside
        // gives fractions within 0 to 1.
        Assert.Equal(new Vector2(20f, 20f), Rect.NormalizedToPoint(r, new Vector2(3f, -1f)));
        Assert.Equal(new Vector2(0f, 1f), Rect.PointToNormalized(r, new Vector2(-50f, 99f)));
    }
}

public class MatricesTests
{
    [Fact]
    public void TRS_scales_then_rotates_then_translates()
    {
        var m = Matrices.TRS(new Vector3(10f, 0f, 0f), Quat.AngleAxis(90f, Vector3.UnitY), new Vector3(2f, 1f, 1f));
        // (1,0,0) scaled to (2,0,0), turned about Y to (0,0,-2), moved to (10,0,-2).
        MathAssert.Near(new Vector3(10f, 0f, -2f), m.MultiplyPoint(Vector3.UnitX));
        MathAssert.Near(new Vector3(10f, 0f, -2f), m.MultiplyPoint3x4(Vector3.UnitX));
        // A vector is a direction and has no place, so the translation by 10 is left out.
        MathAssert.Near(new Vector3(0f, 0f, -2f), m.MultiplyVector(Vector3.UnitX));
    }

    [Theory]
    [InlineData(1f, 2f, 3f, 10f, 20f, 30f, 1f, 2f, 0.5f)]
    [InlineData(-4f, 0f, 9f, 0f, 270f, 45f, 3f, 3f, 3f)]
    public void TRS_matches_its_parts_and_inverts(float px, float py, float pz, float ex, float ey, float ez, float sx, float sy, float sz)
    {
        var position = new Vector3(px, py, pz);
        var rotation = Quat.Euler(ex, ey, ez);
        var scale = new Vector3(sx, sy, sz);
        var m = Matrices.TRS(position, rotation, scale);
        var point = new Vector3(0.3f, -1.7f, 2.2f);
        // Worked out from the parts without a matrix, so a wrong order of steps inside TRS would
        // show up as a difference.
        var expected = rotation.Rotate(point * scale) + position;
        MathAssert.Near(expected, m.MultiplyPoint(point), 1e-4f);

        MathAssert.Near(point, Matrices.Inverse(m).MultiplyPoint(expected), 1e-4f);
        MathAssert.Near(point, Matrices.InverseTRS(position, rotation, scale).MultiplyPoint(expected), 1e-4f);
    }

    [Fact]
    public void Singular_matrices_invert_to_finite_values()
    {
        // A scale of 0 on Y flattens space and leaves no true inverse. TryInverse reports that,
        // and both inverse calls give the zero matrix instead of NaN or infinity.
        var flat = Matrices.TRS(new Vector3(1f, 2f, 3f), Quat.Euler(0f, 90f, 0f), new Vector3(1f, 0f, 1f));
        Assert.False(Matrices.TryInverse(flat, out var inverse));
        Assert.Equal(default, inverse);
        Assert.Equal(default, Matrices.Inverse(flat));

        // Built from the parts, the inverse can treat the flat axis separately and still undo
        // rotation, translation and the other two scales.
        var safe = Matrices.InverseTRS(new Vector3(1f, 2f, 3f), Quat.Euler(0f, 90f, 0f), new Vector3(1f, 0f, 1f));
        var local = safe.MultiplyPoint(flat.MultiplyPoint(new Vector3(4f, 5f, 6f)));
        // The flattened axis is gone; the others come back.
        MathAssert.Near(new Vector3(4f, 0f, 6f), local, 1e-4f);
    }

    [Fact]
    public void MultiplyPoint_divides_by_w_for_projections()
    {
        // A 90 degree field of view leaves x and y unscaled, and w becomes -z = 2, so the division
        // yields 0.5.
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 2f, 1f, 1f, 100f);
        var p = projection.MultiplyPoint(new Vector3(1f, 1f, -2f));
        MathAssert.Near(0.5f, p.X, 1e-5f);
        MathAssert.Near(0.5f, p.Y, 1e-5f);
    }
}
