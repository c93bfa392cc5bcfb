/*
 * Checks floats, vectors, colours and quaternions against a tolerance and fails the running test
 * with the offending values in the message. The conditions are negated "within tolerance" tests,
 * because comparisons with NaN are false: a NaN result therefore fails instead of slipping
 * through. SameRotation first demands a unit quaternion through Unit and then measures the angle
 * between the two rotations.
 */
using System.Numerics;

namespace Merivane.Engine.Tests.Maths;

static class MathAssert
{
    public static void Near(float expected, float actual, float tolerance = 1e-5f)
    {
        if (!(MathF.Abs(expected - actual) <= tolerance))
            Assert.Fail($"expected {expected:R} but got {actual:R} (tolerance {tolerance})");
    }

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-5f)
    {
        // The tolerance bounds the straight-line distance, not each component: an error of 1e-5 on
        // all three axes is about 1.7e-5 away and fails the default.
        if (!(Vector3.Distance(expected, actual) <= tolerance))
            Assert.Fail($"expected {expected} but got {actual} (tolerance {tolerance})");
    }

    public static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-5f)
    {
        if (!(Vector2.Distance(expected, actual) <= tolerance))
            Assert.Fail($"expected {expected} but got {actual} (tolerance {tolerance})");
    }

    /// <summary>Same rotation (q and -q are the same rotation), within degrees.</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float degrees = 0.01f)
    {
        MathAssert.Unit(actual);
        float angle = Quat.Angle(expected, actual);
        if (!(angle <= degrees))
            Assert.Fail($"expected rotation {expected} but got {actual}: {angle} degrees apart");
    }

    public static void Unit(Quaternion q)
    {
        if (!(MathF.Abs(q.Length() - 1f) < 1e-4f)) Assert.Fail($"{q} is not a unit quaternion");
    }

    public static void Near(Color expected, Color actual, float tolerance = 1e-5f)
    {
        if (!(MathF.Abs(expected.r - actual.r) <= tolerance && MathF.Abs(expected.g - actual.g) <= tolerance
            && MathF.Abs(expected.b - actual.b) <= tolerance && MathF.Abs(expected.a - actual.a) <= tolerance))
            Assert.Fail($"expected {expected:F5} but got {actual:F5}");
    }
}
