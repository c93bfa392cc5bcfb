/*
 * Compares floats and vectors within an absolute tolerance, vectors by their distance, and reports
 * both values on failure.
 */
using System.Numerics;

namespace Merivane.Game.Tests.Kit;

static class KitAssert
{
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// NaN fails too, as no comparison with it holds.
    /// </summary>
    public static void Near(float expected, float actual, float tolerance = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");
}
