/*
 * Checks that a Spline passes through its points, can be sampled evenly by distance, reports a
 * true length and tangent, and keeps these right while points are added and removed. Positions are
 * asked for either by t, where 0 to 1 covers the whole path, or by distance along it, and the two
 * are converted into each other. Two sets of paths feed the theories, the harsher one for
 * interpolation and the milder one for even spacing. The last test moves to SplineComponent, which
 * needs a TestWorld because it works on a GameObject and its transform.
 */
using System.Numerics;
using Merivane.Engine.Splines;
using Merivane.Engine.Tests.Core;
using Merivane.Engine.Tests.Maths;

namespace Merivane.Engine.Tests.Splines;

public class SplineTests
{
    public static TheoryData<Vector3[]> Paths => new()
    {
        new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0) },
        new[] { new Vector3(0, 0, 0), new Vector3(1, 2, 0), new Vector3(3, 2, 1), new Vector3(4, 0, 0) },
        // Very uneven spacing, where a uniform parametrisation would loop.
        new[] { new Vector3(0, 0, 0), new Vector3(0.05f, 0, 0), new Vector3(5, 5, 0), new Vector3(5.1f, 5, 0), new Vector3(10, 0, 3) },
        // Repeated point.
        new[] { new Vector3(0, 0, 0), new Vector3(2, 0, 0), new Vector3(2, 0, 0), new Vector3(2, 3, 0) },
    };

    /// <summary>
    /// Control points are spread evenly over t whatever their spacing in space: with four points
    /// they sit at 0, 1/3, 2/3 and 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(Paths))]
    public void PassesThroughEveryControlPoint(Vector3[] points)
    {
        var spline = new Spline(points);
        int segments = points.Length - 1;
        for (int i = 0; i < points.Length; i++)
            MathAssert.Near(points[i], spline.Evaluate(i / (float)segments), 1e-4f);
        // A t outside 0 to 1 is held at the nearer end and not extrapolated.
        MathAssert.Near(points[0], spline.Evaluate(-1f), 1e-4f);
        MathAssert.Near(points[^1], spline.Evaluate(2f), 1e-4f);
    }

    /// <summary>
    /// Paths without a repeated point and with less extreme gaps, since the test below allows a
    /// chord to fall just 3 percent short of its step.
    /// </summary>
    public static TheoryData<Vector3[]> SmoothPaths => new()
    {
        new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0) },
        new[] { new Vector3(0, 0, 0), new Vector3(1, 2, 0), new Vector3(3, 2, 1), new Vector3(4, 0, 0) },
        new[] { new Vector3(0, 0, 0), new Vector3(0.5f, 0, 0), new Vector3(5, 4, 0), new Vector3(6, 4, 1), new Vector3(10, 0, 3) },
    };

    [Theory]
    [MemberData(nameof(SmoothPaths))]
    public void DistanceSamplingIsUniform(Vector3[] points)
    {
        var spline = new Spline(points);
        float length = spline.Length;
        const int n = 200;
        float step = length / n;
        var prev = spline.EvaluateAtDistance(0f);
        // The walk starts on the first point; the check after the loop makes sure that it also
        // ends on the last one.
        MathAssert.Near(points[0], prev, 1e-5f);
        float walked = 0f;
        for (int i = 1; i <= n; i++)
        {
            var p = spline.EvaluateAtDistance(i * step);
            float chord = Vector3.Distance(prev, p);
            // A chord is never longer than the arc, and at this spacing hardly shorter.
            Assert.InRange(chord, step * 0.97f, step * 1.001f + 1e-5f);
            walked += chord;
            prev = p;
            // Going from distance to t and back must return the same distance. The tolerance grows
            // with the length but never drops below 1e-3.
            MathAssert.Near(i * step, spline.TToDistance(spline.DistanceToT(i * step)), 1e-3f * MathF.Max(1f, length));
        }
        MathAssert.Near(points[^1], prev, 1e-4f);
        MathAssert.Near(length, walked, length * 0.003f);
    }

    [Fact]
    public void LengthOfAStraightRunIsItsDistance()
    {
        // The gaps of 1, 2 and 3 are uneven on purpose to the check: distance 4.5 must give x =
        // 4.5, although that point lies halfway along the last of three segments, at a t of about
        // 5/6.
        var spline = new Spline(new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(3, 0, 0), new Vector3(6, 0, 0) });
        MathAssert.Near(6f, spline.Length, 1e-4f);
        MathAssert.Near(new Vector3(4.5f, 0, 0), spline.EvaluateAtDistance(4.5f), 1e-4f);
        MathAssert.Near(Vector3.UnitX, spline.EvaluateDirection(0.3f), 1e-5f);
    }

    [Fact]
    public void TangentIsTheDerivativeOfTheCurve()
    {
        var spline = new Spline(new[] { new Vector3(0, 0, 0), new Vector3(1, 2, 0), new Vector3(3, 2, 1), new Vector3(4, 0, 0) });
        foreach (float t in new[] { 0.05f, 0.3f, 0.5f, 0.77f, 0.95f })
        {
            const float h = 1e-3f;
            // A central difference over t. The samples stay at least 0.049 away from both ends, so
            // the clamping there cannot distort the slope. The tangent is thus measured per unit
            // of t over the whole path, not per segment.
            var numeric = (spline.Evaluate(t + h) - spline.Evaluate(t - h)) / (2 * h);
            MathAssert.Near(numeric, spline.EvaluateTangent(t), 2e-2f);
        }
    }

    [Fact]
    public void PointsAddedAndRemovedAtBothEndsRebuildTheTable()
    {
        // Without points the spline answers with zero values and does not throw.
        var spline = new Spline();
        Assert.Equal(0f, spline.Length);
        Assert.Equal(Vector3.Zero, spline.Evaluate(0.5f));
        spline.AddPoint(new Vector3(0, 0, 0));
        MathAssert.Near(Vector3.Zero, spline.Evaluate(0.7f));
        spline.AddPoint(new Vector3(2, 0, 0));
        MathAssert.Near(2f, spline.Length, 1e-4f);
        // Version has to rise on an edit, so that a holder of the old number can tell that the
        // curve changed.
        int version = spline.Version;
        spline.AddPoint(new Vector3(4, 0, 0));
        Assert.True(spline.Version > version);
        MathAssert.Near(4f, spline.Length, 1e-4f);
        // The points are now at x = -3, 0, 2 and 4, which makes the length 7.
        spline.InsertFront(new Vector3(-3, 0, 0));
        MathAssert.Near(7f, spline.Length, 1e-4f);
        MathAssert.Near(new Vector3(-3, 0, 0), spline.Evaluate(0f));
        // Drops -3 and 0, so distances are counted from x = 2 and a distance of 1 lands on x = 3.
        spline.RemoveFront(2);
        Assert.Equal(new[] { new Vector3(2, 0, 0), new Vector3(4, 0, 0) }, spline.Points);
        MathAssert.Near(2f, spline.Length, 1e-4f);
        MathAssert.Near(new Vector3(3, 0, 0), spline.EvaluateAtDistance(1f), 1e-4f);
        spline.RemoveBack();
        Assert.Equal(0f, spline.Length);
        // Asking to remove more points than are left empties the spline without an error.
        spline.RemoveFront(10);
        Assert.Equal(0, spline.Count);
    }

    [Fact]
    public void ComponentKeepsItsCurveInLocalSpaceAndCopiesGetTheirOwn()
    {
        using var w = new TestWorld();
        var go = new GameObject("path");
        go.Transform.Position = new Vector3(10, 0, 0);
        go.Transform.LocalScale = new Vector3(2, 2, 2);
        var c = go.AddComponent<SplineComponent>();
        c.AddWorldPoint(new Vector3(10, 0, 0));
        // Stored in local space: 14 less the position 10 is 4, divided by the scale 2 is 2.
        c.AddWorldPoint(new Vector3(14, 0, 0));
        MathAssert.Near(new Vector3(2, 0, 0), c.Spline[1]);
        MathAssert.Near(new Vector3(12, 0, 0), c.EvaluateWorld(0.5f), 1e-4f);
        // The local tangent is 2 per unit of t and the scale doubles it; the position plays no
        // part in a direction.
        MathAssert.Near(new Vector3(4, 0, 0), c.EvaluateTangentWorld(0.5f), 1e-3f);

        var copy = EngineObject.Instantiate(go).GetComponent<SplineComponent>()!;
        Assert.NotSame(c.Spline, copy.Spline);
        // Extends the copy to x = 3. If the two shared a Spline, the original would grow from
        // length 2 as well.
        copy.Spline.AddPoint(new Vector3(3, 0, 0));
        Assert.Equal(2, c.Count);
        Assert.Equal(3, copy.Count);
        MathAssert.Near(3f, copy.Spline.Length, 1e-4f);
        MathAssert.Near(2f, c.Spline.Length, 1e-4f);
    }
}
