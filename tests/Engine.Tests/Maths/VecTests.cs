/*
 * Checks the Vec helpers and the vector extension methods against values worked out by hand or by
 * a second calculation. The tests share no mutable state, so they can run in any order. Exact
 * comparison is used where a helper must hand back a value untouched or where the float arithmetic
 * comes out whole, and MathAssert.Near takes the results that are open to rounding. Angles are in
 * degrees throughout.
 */
using System.Numerics;

namespace Merivane.Engine.Tests.Maths;

public class VecTests
{
    [Fact]
    public void Named_directions_fit_the_space_convention()
    {
        // Ties the sign of a rotation to the named axes: +90 degrees about up must carry forward
        // onto right. Reversing any one of the three axes alone breaks this line.
        MathAssert.Near(Vec.Right, Quat.AngleAxis(90f, Vec.Up).Rotate(Vec.Forward));
        Assert.Equal(-Vec.Forward, Vec.Back);
        Assert.Equal(-Vec.Up, Vec.Down);
        Assert.Equal(-Vec.Right, Vec.Left);
    }

    [Fact]
    public void Normalized_keeps_zero_at_zero()
    {
        Assert.Equal(Vector3.Zero, Vector3.Zero.Normalized());
        // A length of 1e-7 counts as zero, so the result is exactly zero and not the unit x vector
        // that a plain division would give.
        Assert.Equal(Vector3.Zero, new Vector3(1e-7f, 0f, 0f).Normalized());
        Assert.Equal(Vector2.Zero, Vector2.Zero.Normalized());
        MathAssert.Near(new Vector3(0.6f, 0f, 0.8f), new Vector3(3f, 0f, 4f).Normalized());
        Assert.Equal(5f, new Vector3(3f, 0f, 4f).Magnitude());
        Assert.Equal(25f, new Vector2(3f, 4f).SqrMagnitude());
    }

    [Fact]
    public void With_and_conversions_replace_one_component()
    {
        var v = new Vector3(1f, 2f, 3f);
        Assert.Equal(new Vector3(9f, 2f, 3f), v.WithX(9f));
        Assert.Equal(new Vector3(1f, 9f, 3f), v.WithY(9f));
        Assert.Equal(new Vector3(1f, 2f, 9f), v.WithZ(9f));
        Assert.Equal(new Vector2(1f, 2f), v.ToVector2());
        Assert.Equal(new Vector3(1f, 2f, 7f), new Vector2(1f, 2f).ToVector3(7f));
    }

    /// <summary>
    /// The 0.01 degree row guards precision near zero. Its cosine differs from 1 by about 1.5e-8,
    /// which a float rounds away, so an angle taken from the arc cosine of a dot product would be 0
    /// and miss the 1e-3 tolerance.
    /// </summary>
    [Theory]
    [InlineData(30f, 0f, 1f, 0f)]
    [InlineData(-30f, 0f, 1f, 0f)]
    [InlineData(120f, 1f, 1f, 0f)]
    [InlineData(-170f, 0.3f, -1f, 0.2f)]
    [InlineData(0.01f, 0f, 1f, 0f)]
    public void SignedAngle_agrees_with_turns_about_the_axis(float degrees, float ax, float ay, float az)
    {
        var axis = Vector3.Normalize(new Vector3(ax, ay, az));
        // The cross product makes the start vector perpendicular to the axis. Only then does the
        // angle between the two vectors equal the turn itself; a vector leaning towards the axis
        // would sweep a smaller angle. The helper vector must not be parallel to an axis in the
        // table.
        var from = Vector3.Normalize(Vector3.Cross(axis, new Vector3(0.3f, 0.1f, 1f)));
        var to = Quat.AngleAxis(degrees, axis).Rotate(from);
        MathAssert.Near(degrees, Vec.SignedAngle(from, to, axis), 1e-3f);
        MathAssert.Near(MathF.Abs(degrees), Vec.Angle(from, to), 1e-3f);
    }

    /// <summary>
    /// The half turn is expected as +180, not -180, and the last row shows that lengths play no
    /// part.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 1f, 90f)]
    [InlineData(0f, 1f, 1f, 0f, -90f)]
    [InlineData(1f, 0f, -1f, 0f, 180f)]
    [InlineData(1f, 1f, 2f, 2f, 0f)]
    public void SignedAngle_2d_is_counter_clockwise_positive(float fx, float fy, float tx, float ty, float expected) =>
        MathAssert.Near(expected, Vec.SignedAngle(new Vector2(fx, fy), new Vector2(tx, ty)), 1e-4f);

    [Fact]
    public void Angle_handles_zero_and_opposite_vectors()
    {
        Assert.Equal(0f, Vec.Angle(Vector3.Zero, Vec.Up));
        MathAssert.Near(180f, Vec.Angle(Vec.Up, Vec.Down * 3f));
        // Without an axis the angle has no sign: this clockwise quarter turn still gives +90.
        MathAssert.Near(90f, Vec.Angle(new Vector2(2f, 0f), new Vector2(0f, -1f)));
    }

    /// <summary>
    /// The last two columns add up to the first in every row. For (2, 0, 0) on (1, 1, 0), the dot
    /// product 2 over the squared length 2 gives a factor of 1, so (1, 1, 0) lies along the normal
    /// and (1, -1, 0) remains. The normal need not have unit length, and a zero normal leaves the
    /// whole vector in the plane part.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3> ProjectionCases => new()
    {
        // vector, normal, projected onto normal, projected onto plane
        { new Vector3(3f, 4f, 5f), Vec.Up, new Vector3(0f, 4f, 0f), new Vector3(3f, 0f, 5f) },
        { new Vector3(3f, 4f, 5f), Vec.Up * 10f, new Vector3(0f, 4f, 0f), new Vector3(3f, 0f, 5f) },
        { new Vector3(1f, 1f, 0f), new Vector3(1f, 0f, 0f), new Vector3(1f, 0f, 0f), new Vector3(0f, 1f, 0f) },
        { new Vector3(2f, 0f, 0f), new Vector3(1f, 1f, 0f), new Vector3(1f, 1f, 0f), new Vector3(1f, -1f, 0f) },
        { new Vector3(1f, 2f, 3f), Vector3.Zero, Vector3.Zero, new Vector3(1f, 2f, 3f) },
    };

    [Theory, MemberData(nameof(ProjectionCases))]
    public void Project_and_ProjectOnPlane_split_a_vector(Vector3 v, Vector3 normal, Vector3 onNormal, Vector3 onPlane)
    {
        MathAssert.Near(onNormal, Vec.Project(v, normal));
        MathAssert.Near(onPlane, Vec.ProjectOnPlane(v, normal));
    }

    [Fact]
    public void Reflect_mirrors_off_the_normal()
    {
        // Twice the part along the normal is taken away: (1, -1, 0) - 2 * (-1) * (0, 1, 0) = (1,
        // 1, 0).
        MathAssert.Near(new Vector3(1f, 1f, 0f), Vec.Reflect(new Vector3(1f, -1f, 0f), Vec.Up));
        MathAssert.Near(new Vector2(-2f, 3f), Vec.Reflect(new Vector2(2f, 3f), new Vector2(1f, 0f)));
    }

    [Fact]
    public void ClampMagnitude_only_shortens()
    {
        MathAssert.Near(new Vector3(0.6f, 0.8f, 0f), Vec.ClampMagnitude(new Vector3(3f, 4f, 0f), 1f));
        // A length of 0.5 is under the limit of 1, so the vector must come back bit for bit,
        // without being rescaled.
        Assert.Equal(new Vector3(0.3f, 0.4f, 0f), Vec.ClampMagnitude(new Vector3(0.3f, 0.4f, 0f), 1f));
        MathAssert.Near(new Vector2(0f, 2f), Vec.ClampMagnitude(new Vector2(0f, 7f), 2f));
    }

    [Fact]
    public void MoveTowards_never_overshoots()
    {
        var target = new Vector3(3f, 4f, 0f);
        MathAssert.Near(new Vector3(0.6f, 0.8f, 0f), Vec.MoveTowards(Vector3.Zero, target, 1f));
        // The remaining 0.1 is shorter than the step of 1, so the result is the target exactly.
        // The next line covers a distance of zero, where there is no direction to normalize.
        Assert.Equal(target, Vec.MoveTowards(new Vector3(2.9f, 4f, 0f), target, 1f));
        Assert.Equal(target, Vec.MoveTowards(target, target, 1f));
        MathAssert.Near(new Vector2(0f, -1f), Vec.MoveTowards(Vector2.Zero, new Vector2(0f, -10f), 1f));
    }

    [Theory]
    [InlineData(0.3f, float.PositiveInfinity, 0f)]
    [InlineData(0.1f, 2f, 0f)]
    [InlineData(0.3f, float.PositiveInfinity, 400f)]
    public void SmoothDamp_closes_in_without_passing(float smoothTime, float maxSpeed, float initialSpeed)
    {
        const float dt = 1f / 60f;
        var target = new Vector3(4f, -2f, 1f);
        var current = new Vector3(-1f, 3f, 0.5f);
        var direction = Vector3.Normalize(target - current);
        // In the row with 400 units per second, one unchecked frame would cover 400 / 60 = 6.7 of
        // the 7.09 units to the target, so two would overshoot.
        var velocity = direction * initialSpeed;
        float previousDistance = Vector3.Distance(current, target);
        for (int frame = 0; frame < 900; frame++)
        {
            var before = current;
            current = Vec.SmoothDamp(current, target, ref velocity, smoothTime, maxSpeed, dt);
            float distance = Vector3.Distance(current, target);
            Assert.True(distance <= previousDistance + 1e-6f, $"moved away at frame {frame}");
            // The direction is fixed at the start, so a negative dot product means the point has
            // gone beyond the target.
            Assert.True(Vector3.Dot(target - current, direction) >= -1e-6f, $"passed the target at frame {frame}");
            if (float.IsFinite(maxSpeed)) Assert.True(Vector3.Distance(before, current) <= maxSpeed * dt * 1.01f);
            previousDistance = distance;
        }
        MathAssert.Near(target, current, 1e-3f);

        var v2 = Vector2.Zero;
        var c2 = Vector2.Zero;
        for (int frame = 0; frame < 600; frame++) c2 = Vec.SmoothDamp(c2, new Vector2(5f, 5f), ref v2, smoothTime, maxSpeed, dt);
        MathAssert.Near(new Vector2(5f, 5f), c2, 1e-3f);
    }

    [Fact]
    public void Slerp_turns_direction_and_blends_length()
    {
        // The direction turns by 45 degrees while the length goes halfway from 1 to 3, which makes
        // 2.
        MathAssert.Near(new Vector3(1f, 0f, 1f) / MathF.Sqrt(2f) * 2f, Vec.Slerp(Vec.Right, Vec.Forward * 3f, 0.5f), 1e-5f);
        MathAssert.Near(Vec.Forward * 3f, Vec.Slerp(Vec.Right, Vec.Forward * 3f, 4f), 1e-5f);
        MathAssert.Near(Vec.Left, Vec.SlerpUnclamped(Vec.Right, Vec.Forward, 2f), 1e-5f);

        // Opposite vectors have no single plane to turn in, so the test fixes just the length and
        // the right angle to the start, not which way the turn goes.
        var halfway = Vec.Slerp(Vec.Up, Vec.Down, 0.5f);
        MathAssert.Near(1f, halfway.Length(), 1e-5f);
        MathAssert.Near(0f, Vector3.Dot(halfway, Vec.Up), 1e-5f);
        MathAssert.Near(new Vector3(1f, 0f, 0f), Vec.Slerp(Vector3.Zero, new Vector3(2f, 0f, 0f), 0.5f));
    }

    [Fact]
    public void Lerp_clamps_and_Scale_multiplies_components()
    {
        // The factor 1.5 is cut to 1 here and stops at 10, while the unclamped form below runs on
        // to 15.
        Assert.Equal(new Vector3(10f, 0f, 0f), Vec.Lerp(Vector3.Zero, new Vector3(10f, 0f, 0f), 1.5f));
        Assert.Equal(new Vector3(15f, 0f, 0f), Vec.LerpUnclamped(Vector3.Zero, new Vector3(10f, 0f, 0f), 1.5f));
        Assert.Equal(new Vector3(2f, 6f, -4f), Vec.Scale(new Vector3(1f, 2f, 4f), new Vector3(2f, 3f, -1f)));
        Assert.Equal(5f, Vec.Distance(Vector3.Zero, new Vector3(0f, 3f, 4f)));
    }
}
