/*
 * Fixes the rotation conventions of Quat: which factor of a product acts first, which way positive
 * angles turn, and the Z, X, Y order of Euler angles. The early tests establish these with basis
 * vectors and hand-worked images, and later ones build on them with round trips and look, from-to
 * and interpolation cases. Results are mostly compared as rotations or by the vectors they
 * produce, since q and -q, or different Euler triples, can mean the same turn. Degenerate input
 * such as zero vectors, opposite directions and gimbal lock must still give a usable rotation.
 */
using System.Numerics;

namespace Merivane.Engine.Tests.Maths;

public class QuatTests
{
    /// <summary>
    /// Right, up and forward, in that order, as the turn tables below use them.
    /// </summary>
    static readonly Vector3 s_x = Vector3.UnitX, s_y = Vector3.UnitY, s_z = Vector3.UnitZ;

    [Fact]
    public void Product_applies_the_right_factor_first()
    {
        var yaw = Quat.AngleAxis(90f, s_y);
        var pitch = Quat.AngleAxis(90f, s_x);
        // Pitching up-vector Y by +90 about X gives forward; yawing forward by +90 gives right.
        MathAssert.Near(s_x, (yaw * pitch).Rotate(s_y));
        // Swapping the factors changes the result: yaw leaves up where it is, then pitch takes it
        // to forward. The two products together rule out a reversed order.
        MathAssert.Near(s_z, (pitch * yaw).Rotate(s_y));
        MathAssert.Near(yaw.Rotate(pitch.Rotate(s_y)), yaw.Multiply(pitch).Rotate(s_y));
        MathAssert.Near((yaw * pitch).Rotate(s_y), yaw.Multiply(pitch.Multiply(s_y)));
    }

    public static TheoryData<Quaternion, Vector3, Vector3> BasicTurns => new()
    {
        // +90 about Y turns forward to right; about X tips forward down; about Z turns right to up.
        { Quat.AngleAxis(90f, s_y), s_z, s_x },
        { Quat.Euler(0f, 90f, 0f), s_z, s_x },
        { Quat.Euler(90f, 0f, 0f), s_z, -s_y },
        { Quat.Euler(0f, 0f, 90f), s_x, s_y },
        { Quat.Euler(0f, -90f, 0f), s_z, -s_x },
        { Quat.Euler(0f, 180f, 0f), s_x, -s_x },
    };

    [Theory, MemberData(nameof(BasicTurns))]
    public void Turns_follow_the_space_convention(Quaternion rotation, Vector3 input, Vector3 expected) =>
        MathAssert.Near(expected, rotation.Rotate(input));

    /// <summary>
    /// Example for (90, 90, 90) and right: Z takes right to up, X takes up to forward, and Y takes
    /// forward back to right.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> EulerBasisCases => new()
    {
        // Worked by hand: Z first, then X, then Y. Any other order gives different images.
        { new Vector3(90f, 90f, 90f), s_x, s_x },
        { new Vector3(90f, 90f, 90f), s_y, s_z },
        { new Vector3(90f, 90f, 90f), s_z, -s_y },
        { new Vector3(90f, 0f, 90f), s_x, s_z },
        { new Vector3(0f, 90f, 90f), s_x, s_y },
        { new Vector3(90f, 90f, 0f), s_y, s_x },
    };

    [Theory, MemberData(nameof(EulerBasisCases))]
    public void Euler_applies_z_then_x_then_y(Vector3 euler, Vector3 input, Vector3 expected) =>
        MathAssert.Near(expected, Quat.Euler(euler).Rotate(input));

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(-45f, 170f, 300f)]
    [InlineData(89f, -30f, 15f)]
    [InlineData(725f, 1000f, -400f)]
    public void Euler_matches_single_axis_turns_in_order(float x, float y, float z)
    {
        var q = Quat.Euler(x, y, z);
        // The rightmost factor acts first, so this product reads Z, then X, then Y. Angles beyond
        // a full turn, such as 725, must behave like their remainder.
        var composed = Quat.AngleAxis(y, s_y) * Quat.AngleAxis(x, s_x) * Quat.AngleAxis(z, s_z);
        MathAssert.SameRotation(composed, q, 0.001f);
        // The images of three basis vectors determine a rotation completely, so this check does
        // not rely on Quat.Angle being right.
        foreach (var v in new[] { s_x, s_y, s_z })
            MathAssert.Near(Quat.AngleAxis(y, s_y).Rotate(Quat.AngleAxis(x, s_x).Rotate(Quat.AngleAxis(z, s_z).Rotate(v))), q.Rotate(v), 1e-5f);
    }

    /// <summary>
    /// Pitches crowd around -90 and 90, where yaw and roll merge and extraction loses precision.
    /// Values such as 120 and 180 lie outside the range ToEuler may return.
    /// </summary>
    public static IEnumerable<object[]> EulerGrid()
    {
        float[] xs = { -90f, -89.99f, -60f, 0f, 0.001f, 45f, 89.9f, 90f, 120f, 180f, 270f };
        float[] ys = { 0f, 45f, 90f, 179.99f, 180f, 270f, 359.5f };
        float[] zs = { 0f, -45f, 90f, 180f, 333f };
        foreach (var x in xs) foreach (var y in ys) foreach (var z in zs) yield return new object[] { x, y, z };
    }

    [Theory, MemberData(nameof(EulerGrid))]
    public void ToEuler_rebuilds_the_same_rotation(float x, float y, float z)
    {
        var q = Quat.Euler(x, y, z);
        var e = Quat.ToEuler(q);
        foreach (var angle in new[] { e.X, e.Y, e.Z }) Assert.InRange(angle, 0f, 359.99999f);
        // Pitch is kept to a quarter turn either way, with -90..0 reported as 270..360. An input
        // pitch of 120 must therefore return as another triple, which is why the rebuilt rotation
        // is compared and not the angles.
        Assert.True(e.X <= 90f || e.X >= 270f, $"pitch {e.X} outside -90..90");
        MathAssert.SameRotation(q, Quat.Euler(e), 0.01f);
    }

    /// <summary>
    /// Angles come back wrapped, so -10 reads as 350. A pitch of 180 is out of range and is
    /// expressed by the same rotation as yaw 180 with roll 180.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, 30f, 10f, 20f, 30f)]
    [InlineData(-10f, -20f, -30f, 350f, 340f, 330f)]
    [InlineData(0f, 400f, 0f, 0f, 40f, 0f)]
    [InlineData(180f, 0f, 0f, 0f, 180f, 180f)]
    public void ToEuler_reads_canonical_angles(float x, float y, float z, float ex, float ey, float ez)
    {
        var e = Quat.ToEuler(Quat.Euler(x, y, z));
        MathAssert.Near(new Vector3(ex, ey, ez), e, 1e-3f);
    }

    /// <summary>
    /// With pitch at ±90, yaw and roll turn about the same vertical axis, so only their combination
    /// can be recovered. At +90 it is yaw minus roll: (90, 0, 30) becomes yaw 330. At -90 it is the
    /// sum: 10 and 50 become 60.
    /// </summary>
    [Theory]
    [InlineData(90f, 30f, 0f)]
    [InlineData(90f, 0f, 30f)]
    [InlineData(-90f, 10f, 50f)]
    public void ToEuler_at_gimbal_lock_puts_the_turn_on_yaw(float x, float y, float z)
    {
        var q = Quat.Euler(x, y, z);
        var e = Quat.ToEuler(q);
        MathAssert.Near(Mathf.Repeat(x, 360f), e.X, 1e-2f);
        // Angles wrap, so a roll just under 360 is as close to zero as one just above 0.
        Assert.True(e.Z < 1e-3f || e.Z > 360f - 1e-3f, $"roll {e.Z} should be 0 at gimbal lock");
        MathAssert.SameRotation(q, Quat.Euler(e), 0.01f);
    }

    public static TheoryData<Vector3, Vector3> LookCases => new()
    {
        { s_z, s_y },
        { s_x, s_y },
        { -s_z, s_y },
        { new Vector3(1f, 1f, 1f), s_y },
        { new Vector3(3f, 0f, 4f), s_y },
        { new Vector3(0.2f, -5f, 0.1f), s_y },
        { s_z, s_x },
        { new Vector3(0f, 1f, 1f), new Vector3(0f, 0f, -1f) },
    };

    [Theory, MemberData(nameof(LookCases))]
    public void LookRotation_points_forward_and_keeps_up(Vector3 forward, Vector3 up)
    {
        var q = Quat.LookRotation(forward, up);
        MathAssert.Unit(q);
        var f = Vector3.Normalize(forward);
        MathAssert.Near(f, q.Rotate(s_z), 1e-5f);
        // The rotated up is the requested up made perpendicular to forward.
        var expectedUp = Vector3.Normalize(up - Vector3.Dot(up, f) * f);
        MathAssert.Near(expectedUp, q.Rotate(s_y), 1e-5f);
        // Right must equal up cross forward; this fixes the handedness, so a mirrored basis cannot
        // pass.
        MathAssert.Near(Vector3.Cross(q.Rotate(s_y), f), q.Rotate(s_x), 1e-5f);
    }

    /// <summary>
    /// With forward parallel to up, their cross product is zero and gives no right axis. Any roll
    /// is acceptable then, so only a unit result and the forward direction are checked.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0f, -3f, 0f)]
    public void LookRotation_along_up_is_still_a_rotation_to_forward(float fx, float fy, float fz)
    {
        var forward = new Vector3(fx, fy, fz);
        var q = Quat.LookRotation(forward);
        MathAssert.Unit(q);
        MathAssert.Near(Vector3.Normalize(forward), q.Rotate(s_z), 1e-5f);
        Assert.True(float.IsFinite(q.X + q.Y + q.Z + q.W));
    }

    /// <summary>
    /// A zero vector has no direction to normalize; the rule is identity instead of NaN, with or
    /// without an explicit up.
    /// </summary>
    [Fact]
    public void LookRotation_of_zero_is_identity()
    {
        Assert.Equal(Quaternion.Identity, Quat.LookRotation(Vector3.Zero));
        Assert.Equal(Quaternion.Identity, Quat.LookRotation(Vector3.Zero, s_x));
    }

    /// <summary>
    /// Lengths differ on purpose, since only directions count. The last row is almost but not
    /// exactly opposite, where a formula based on the cross product works with a very short axis.
    /// </summary>
    public static TheoryData<Vector3, Vector3> FromToCases => new()
    {
        { s_z, s_x },
        { s_x, s_y },
        { new Vector3(1f, 2f, 3f), new Vector3(-2f, 0.5f, 1f) },
        { s_z, s_z * 5f },
        // Opposite directions need a half turn about some perpendicular axis.
        { s_z, -s_z },
        { s_x, -s_x },
        { s_y, -s_y * 2f },
        { new Vector3(1f, 2f, 3f), new Vector3(-1f, -2f, -3f) },
        { s_x, new Vector3(-1f, 1e-4f, 0f) },
    };

    [Theory, MemberData(nameof(FromToCases))]
    public void FromToRotation_takes_from_onto_to_by_the_shortest_turn(Vector3 from, Vector3 to)
    {
        var q = Quat.FromToRotation(from, to);
        MathAssert.Unit(q);
        MathAssert.Near(Vector3.Normalize(to), q.Rotate(Vector3.Normalize(from)), 1e-4f);
        // Mapping from onto to is not enough: a half turn about the bisector also takes forward to
        // right. Requiring the turn to equal the angle between the vectors, 90 here and not 180,
        // rules that out.
        MathAssert.Near(Vec.Angle(from, to), Quat.Angle(Quaternion.Identity, q), 0.05f);
    }

    [Fact]
    public void Slerp_clamps_and_takes_the_short_arc()
    {
        var a = Quat.AngleAxis(10f, s_y);
        var b = Quat.AngleAxis(70f, s_y);
        // The arc runs from 10 to 70 degrees, so 0.5 gives 40. Unclamped, 2 gives 10 + 2 * 60 =
        // 130.
        MathAssert.SameRotation(Quat.AngleAxis(40f, s_y), Quat.Slerp(a, b, 0.5f));
        MathAssert.SameRotation(b, Quat.Slerp(a, b, 3f));
        MathAssert.SameRotation(a, Quat.Slerp(a, b, -1f));
        MathAssert.SameRotation(Quat.AngleAxis(130f, s_y), Quat.SlerpUnclamped(a, b, 2f));
        // -b is the same rotation; the path must not go the long way round.
        MathAssert.SameRotation(Quat.AngleAxis(40f, s_y), Quat.Slerp(a, -b, 0.5f));
        // Lerp generally moves at uneven speed, but at the midpoint symmetry makes it agree with
        // Slerp.
        MathAssert.SameRotation(Quat.AngleAxis(40f, s_y), Quat.Lerp(a, -b, 0.5f), 0.01f);
        MathAssert.SameRotation(b, Quat.Lerp(a, b, 5f));
    }

    [Fact]
    public void RotateTowards_steps_by_at_most_the_limit_and_lands_exactly()
    {
        var from = Quaternion.Identity;
        var to = Quat.Euler(0f, 100f, 0f);
        var current = from;
        int steps = 0;
        // The comparison is exact, so the loop ends early only if the last step returns the target
        // itself. The cap of 100 turns a near miss into a failure, not an endless loop.
        while (current != to && steps < 100)
        {
            var next = Quat.RotateTowards(current, to, 15f);
            Assert.True(Quat.Angle(current, next) <= 15.001f);
            current = next;
            steps++;
        }
        Assert.Equal(to, current);
        // Six steps of 15 cover 90 degrees and the seventh covers the remaining 10.
        Assert.Equal(7, steps);
    }

    [Theory]
    [InlineData(0.01f)]
    [InlineData(1f)]
    [InlineData(90f)]
    [InlineData(179.5f)]
    public void Angle_is_precise_and_ignores_sign(float degrees)
    {
        var q = Quat.AngleAxis(degrees, new Vector3(1f, 2f, -1f));
        // For 0.01 degrees the cosine of the half angle rounds to 1 in a float, so an arccosine of
        // the dot product would answer 0. The tolerance is relative for large angles, with a floor
        // of 1e-4.
        MathAssert.Near(degrees, Quat.Angle(Quaternion.Identity, q), Math.Max(1e-4f, degrees * 1e-4f));
        MathAssert.Near(degrees, Quat.Angle(Quaternion.Identity, -q), Math.Max(1e-4f, degrees * 1e-4f));
        Assert.Equal(0f, Quat.Angle(q, q));
    }

    [Fact]
    public void AngleAxis_and_ToAngleAxis_round_trip()
    {
        var axis = Vector3.Normalize(new Vector3(1f, -2f, 0.5f));
        // The axis is passed with length 3 and must come back with length 1, so scaling it may not
        // affect the angle.
        Quat.ToAngleAxis(Quat.AngleAxis(75f, axis * 3f), out float angle, out var back);
        MathAssert.Near(75f, angle, 1e-3f);
        MathAssert.Near(axis, back, 1e-5f);
        Assert.Equal(Quaternion.Identity, Quat.AngleAxis(30f, Vector3.Zero));
    }

    [Fact]
    public void Inverse_undoes_and_normalize_survives_zero()
    {
        var q = Quat.Euler(20f, 130f, -40f);
        MathAssert.SameRotation(Quaternion.Identity, q * Quat.Inverse(q), 1e-3f);
        MathAssert.Near(new Vector3(1f, 2f, 3f), Quat.Inverse(q).Rotate(q.Rotate(new Vector3(1f, 2f, 3f))), 1e-4f);
        // The default quaternion has length zero, so dividing by it would give NaN; identity is
        // the required answer.
        Assert.Equal(Quaternion.Identity, Quat.Normalize(default));
        MathAssert.Unit(Quat.Normalize(new Quaternion(1f, 2f, 3f, 4f)));
    }
}
