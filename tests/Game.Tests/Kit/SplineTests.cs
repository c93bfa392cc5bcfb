/*
 * Checks the spline component from its starting shape through evaluation, handle modes, looping,
 * splitting and world space, down to the static Bezier functions. Points run anchor, handle,
 * handle, anchor, so anchors sit at 0, 3 and 6, and two curves take seven points. Tests that need
 * a component open a World first and then build the spline through Make or Uneven. The shapes are
 * mostly straight lines with evenly spaced handles, so that expected values can be worked out by
 * hand.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.TestSupport;
using VTGameplay;
using static Merivane.Game.Tests.Kit.KitAssert;
using Mode = VTGameplay.Spline.BezierControlPointMode;

namespace Merivane.Game.Tests.Kit;

public class SplineTests
{
    /// <summary>
    /// With no points given, the component keeps the four it starts with, which is how the tests
    /// reach the default curve.
    /// </summary>
    static Spline Make(params Vector3[] points)
    {
        var spline = new GameObject("Spline").AddComponent<Spline>();
        if (points.Length > 0) spline.Points = points;
        return spline;
    }

    /// <summary>Two straight curves along x: 0 to 1, then 1 to 4, handles a third of the way along each.</summary>
    static Spline Uneven() => Make(
        new(0, 0, 0), new(1f / 3f, 0, 0), new(2f / 3f, 0, 0), new(1, 0, 0),
        new(2, 0, 0), new(3, 0, 0), new(4, 0, 0));

    [Fact]
    public void ANewSplineIsOneStraightCurveFromOneToFour()
    {
        using var w = new World();
        var spline = Make();
        Assert.Equal(1, spline.CurveCount);
        Assert.Equal(4, spline.ControlPointCount);
        Assert.Equal(new[] { Mode.Free, Mode.Free }, spline.Modes);
        Near(new Vector3(1, 0, 0), spline.GetPoint(0f));
        Near(new Vector3(2.5f, 0, 0), spline.GetPoint(0.5f));
        Near(new Vector3(4, 0, 0), spline.GetPoint(1f));
        // The anchors at 1 and 4 give length 3. Evenly spaced handles make the speed constant at 3
        // * (2 - 1) = 3, so the velocity is the same at 0.3 as anywhere else on the curve.
        Near(3f, spline.GetLengthApproximately(0f, 1f, 100f), 1e-3f);
        Near(new Vector3(3, 0, 0), spline.GetVelocity(0.3f));

        // Editing and resetting again gives the same straight curve.
        spline.SetControlPoint(2, new Vector3(3, 5, 0));
        // Point 2 raised to y 5 lifts the middle to 3 * 5 / 8 = 1.875, so a middle back at y 0
        // shows that the edit is gone.
        spline.Reset();
        Near(new Vector3(2.5f, 0, 0), spline.GetPoint(0.5f));
    }

    /// <summary>
    /// Parameters are clamped to 0 to 1 rather than extrapolated, with and without distributed
    /// evaluation. The rows at exactly 0 and 1 pin the ends themselves.
    /// </summary>
    [Theory]
    [InlineData(-5f, 0f)]
    [InlineData(-0.01f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(1f, 4f)]
    [InlineData(1.2f, 4f)]
    [InlineData(30f, 4f)]
    public void ParametersOutsideTheRangeGiveTheEndAnchors(float t, float x)
    {
        using var w = new World();
        var spline = Uneven();
        Near(new Vector3(x, 0, 0), spline.GetPoint(t));
        spline.DistributedEvaluation = true;
        Near(new Vector3(x, 0, 0), spline.GetPoint(t));
    }

    [Fact]
    public void DistributedEvaluationMapsEachCurvesShareOfTheLengthOntoIt()
    {
        using var w = new World();
        var spline = Uneven();
        // The curves are 1 and 3 long out of 4, hence shares of 0.25 and 0.75.
        Assert.Equal(2, spline.SegmentDistribution.Count);
        Near(0.25f, spline.SegmentDistribution[0], 1e-3f);
        Near(0.75f, spline.SegmentDistribution[1], 1e-3f);

        // By parameter each curve takes half; by length the first quarter ends at the first curve's end.
        Near(new Vector3(0.5f, 0, 0), spline.GetPoint(0.25f));
        spline.DistributedEvaluation = true;
        Near(new Vector3(1, 0, 0), spline.GetPoint(0.25f), 1e-3f);
        // 0.625 lies (0.625 - 0.25) / 0.75 = 0.5 into the second curve, so x is 1 + 0.5 * 3 = 2.5.
        // Likewise 0.1 lies 0.1 / 0.25 = 0.4 into the first.
        Near(new Vector3(2.5f, 0, 0), spline.GetPoint(0.625f), 1e-3f);
        Near(new Vector3(0.4f, 0, 0), spline.GetPoint(0.1f), 1e-3f);

        // After an edit the shares follow the new shape.
        spline.SetControlPoint(6, new Vector3(10, 0, 0));
        // The anchor has to move before its handle: moving point 6 by 6 also carries point 5 from
        // 3 to 9, and only then can 5 be put at 7. Handles at 4 and 7 keep the thirds even, and
        // lengths 1 and 9 give the first curve a share of 0.1.
        spline.SetControlPoint(5, new Vector3(7, 0, 0));
        spline.SetControlPoint(4, new Vector3(4, 0, 0));
        Near(new Vector3(1, 0, 0), spline.GetPoint(0.1f), 1e-3f);
        Near(0.1f, spline.SegmentDistribution[0], 1e-3f);
    }

    [Fact]
    public void TheClosestPointIsASampleWithAParameterBelowOne()
    {
        using var w = new World();
        var spline = Uneven();
        // Accuracy 100 samples every 0.01. Around the target, 0.67 gives x 2.02 and 0.68 gives
        // 2.08, so 0.67 is nearest to 2.04. The height of 3 adds equally to both and doesn't
        // change the choice.
        var p = spline.FindClosestPoint(new Vector3(2.04f, 3f, 0f), out float t, 100f);
        Near(new Vector3(2f, 0, 0), p, 0.05f);
        Near(0.67f, t, 0.011f);

        spline.FindClosestPoint(new Vector3(-3, 0, 0), out t, 100f);
        Assert.Equal(0f, t);
        // The end itself is not sampled: the last step, about 0.99, lies at x = 1 + 0.98 * 3 =
        // 3.94. The range leaves room for rounding in the parameter.
        p = spline.FindClosestPoint(new Vector3(9, 0, 0), out t, 100f);
        Assert.InRange(t, 0.98f, 0.999f);
        Assert.True(p.X < 4f && p.X > 3.9f, $"the last sample before the end, got {p}");

        // A coarse accuracy samples every fifth of the way.
        spline.FindClosestPoint(new Vector3(9, 0, 0), out t, 0f);
        // Samples fall at 0, 0.2, 0.4, 0.6 and 0.8, so even a target beyond the end gets 0.8.
        Near(0.8f, t, 1e-5f);
    }

    /// <summary>
    /// The step is one over the accuracy, with the accuracy held to 5 to 1000. The row at -3 shows
    /// that the limit belongs on the accuracy: clamping the reciprocal, -0.33, would give the
    /// finest step instead of the coarsest.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.2f)]
    [InlineData(-3f, 0.2f)]
    [InlineData(2f, 0.2f)]
    [InlineData(10f, 0.1f)]
    [InlineData(5000f, 0.001f)]
    public void AccuracyGivesAStepBetweenAThousandthAndAFifth(float accuracy, float step) =>
        Near(step, Spline.AccuracyToStepSize(accuracy), 1e-6f);

    [Fact]
    public void MovingAnAnchorTakesItsHandlesAlong()
    {
        using var w = new World();
        var spline = Uneven();
        // The anchor rises by 2, and handles 2 and 4 rise by the same amount. Point 1 belongs to
        // the first anchor and stays.
        spline.SetControlPoint(3, new Vector3(1, 2, 0));
        Near(new Vector3(2f / 3f, 2, 0), spline.GetControlPoint(2));
        Near(new Vector3(2, 2, 0), spline.GetControlPoint(4));
        Near(new Vector3(1f / 3f, 0, 0), spline.GetControlPoint(1));

        // The open ends have one neighbour each.
        spline.SetControlPoint(6, new Vector3(4, 0, 1));
        Near(new Vector3(3, 0, 1), spline.GetControlPoint(5));
        spline.SetControlPoint(0, new Vector3(0, -1, 0));
        Near(new Vector3(1f / 3f, -1, 0), spline.GetControlPoint(1));
    }

    [Fact]
    public void ModesShapeTheOppositeHandle()
    {
        using var w = new World();
        var spline = Uneven();
        // Anchor 1 (point 3) with handles at 2 and 4; bend the incoming one up.
        spline.SetControlPoint(2, new Vector3(0, 1, 0));
        var free = spline.GetControlPoint(4);
        Near(new Vector3(2, 0, 0), free);

        spline.SetControlPointMode(2, Mode.Aligned);
        // Aligned: opposite direction to the incoming tangent, the outgoing handle's own length (1) kept.
        var incoming = Vector3.Normalize(new Vector3(1, 0, 0) - new Vector3(0, 1, 0));
        // The incoming direction is (0.707, -0.707, 0), which puts point 4 at about (1.707,
        // -0.707, 0).
        Near(new Vector3(1, 0, 0) + incoming, spline.GetControlPoint(4));

        // Setting the mode through point 2 keeps 2 fixed and reshapes 4. Mirrored means twice the
        // anchor minus the handle: (2, 0, 0) - (0, 1, 0) = (2, -1, 0).
        spline.SetControlPointMode(2, Mode.Mirrored);
        Near(new Vector3(2, -1, 0), spline.GetControlPoint(4));

        // Moving the outgoing handle now enforces the incoming one.
        spline.SetControlPoint(4, new Vector3(1, 3, 0));
        Near(new Vector3(1, -3, 0), spline.GetControlPoint(2));

        // Free leaves the other handle where it is.
        spline.SetControlPointMode(2, Mode.Free);
        spline.SetControlPoint(4, new Vector3(5, 5, 5));
        Near(new Vector3(1, -3, 0), spline.GetControlPoint(2));

        // The open ends have nothing to enforce.
        spline.SetControlPointMode(0, Mode.Mirrored);
        spline.SetControlPointMode(6, Mode.Mirrored);
        Near(new Vector3(1f / 3f, 0, 0), spline.GetControlPoint(1));
        Near(new Vector3(3, 0, 0), spline.GetControlPoint(5));
    }

    [Fact]
    public void ALoopSharesItsEndAnchorAndWrapsItsHandles()
    {
        using var w = new World();
        var spline = Make(
            new(0, 0, 0), new(1, 1, 0), new(2, 1, 0), new(3, 0, 0),
            new(2, -1, 0), new(0.5f, -2, 0), new(5, 5, 5));
        // Closing the loop pulls the last point onto the first, so the (5, 5, 5) given above is
        // dropped.
        spline.Loop = true;
        Near(Vector3.Zero, spline.GetControlPoint(6));

        // The first anchor's mode is also the last one's; its enforced handle wraps to count - 2.
        spline.SetControlPointMode(1, Mode.Mirrored);
        Assert.Equal(Mode.Mirrored, spline.GetControlPointMode(6));
        // Handle 1 at (1, 1, 0) is mirrored through the shared anchor at the origin.
        Near(new Vector3(-1, -1, 0), spline.GetControlPoint(5));

        // From the last anchor's side the enforced handle wraps to 1.
        spline.SetControlPoint(5, new Vector3(0, -2, 0));
        Near(new Vector3(0, 2, 0), spline.GetControlPoint(1));

        // Moving the first anchor moves its two handles and the last anchor with it.
        spline.SetControlPoint(0, new Vector3(1, 0, 0));
        Near(new Vector3(1, 0, 0), spline.GetControlPoint(6));
        // The anchor moved by (1, 0, 0), so each handle keeps its offset from it: (0, 2, 0)
        // becomes (1, 2, 0) and (0, -2, 0) becomes (1, -2, 0).
        Near(new Vector3(1, 2, 0), spline.GetControlPoint(1));
        Near(new Vector3(1, -2, 0), spline.GetControlPoint(5));
    }

    [Fact]
    public void AddingAPointSplitsACurveAtItsAnchorsMidpoint()
    {
        using var w = new World();
        var spline = Make();
        // Marks the last anchor before the split, so that its mode can be seen moving from slot 1
        // to slot 2 along with the anchor.
        spline.SetControlPointMode(3, Mode.Aligned);
        spline.AddPointAtIndex(1);
        Assert.Equal(7, spline.ControlPointCount);
        Assert.Equal(2, spline.CurveCount);
        Assert.Equal(3, spline.Modes.Length);
        Assert.Equal(Mode.Aligned, spline.Modes[2]);
        // The new anchor is at (1 + 4) / 2 = 2.5 with its handles one unit to either side. The old
        // handles at 2 and 3 stay where they were and become points 1 and 5.
        Near(new Vector3(2.5f, 0, 0), spline.GetControlPoint(3));
        Near(new Vector3(1.5f, 0, 0), spline.GetControlPoint(2));
        Near(new Vector3(3.5f, 0, 0), spline.GetControlPoint(4));
        Near(new Vector3(2, 0, 0), spline.GetControlPoint(1));
        Near(new Vector3(3, 0, 0), spline.GetControlPoint(5));
        Near(new Vector3(4, 0, 0), spline.GetPoint(1f));

        // A curve that is not there is not split.
        spline.AddPointAtIndex(3);
        spline.AddPointAtIndex(0);
        Assert.Equal(7, spline.ControlPointCount);
    }

    [Fact]
    public void AWorldSpaceSplineIsSetAndReadInTheWorld()
    {
        using var w = new World();
        var spline = Make(new(0, 0, 0), new(1, 0, 0), new(2, 0, 0), new(3, 0, 0));
        spline.Transform.Position = new Vector3(10, 0, 0);
        spline.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        spline.Transform.LocalScale = new Vector3(2, 2, 2);

        // Kept in its own space: the points read as stored, the world helpers carry them out.
        Near(new Vector3(3, 0, 0), spline.GetPoint(1f));
        // Local (3, 0, 0) is scaled to 6, turned by the quarter turn from +x to -z, then shifted
        // by 10 along x. A velocity is scaled and turned but not shifted, so 3 along x becomes (0,
        // 0, -6).
        Near(new Vector3(10, 0, -6), spline.GetWorldPoint(1f));
        Near(new Vector3(0, 0, -6), spline.GetWorldVelocity(0.5f));

        spline.IsInWorldSpace = true;
        Near(new Vector3(10, 0, -6), spline.GetPoint(1f));
        Near(new Vector3(0, 0, -6), spline.GetVelocity(0.5f));
        // The world helper must not apply the transform a second time when the points already read
        // in world space.
        Near(new Vector3(10, 0, -6), spline.GetWorldPoint(1f));
        Near(new Vector3(10, 0, -4), spline.GetControlPoint(2));
        spline.SetControlPoint(3, new Vector3(10, 2, -6));
        // Storage stays local: (10, 2, -6) less the position is (0, 2, -6), turned back (6, 2, 0),
        // and halved (3, 1, 0).
        Near(new Vector3(3, 1, 0), spline.Points[3]);
        spline.FindClosestPoint(new Vector3(10, 0, 0), out float t, 100f);
        // The target is the world place of the start. Taken as a local point it would lie beyond
        // the end and give a parameter near 1.
        Assert.Equal(0f, t);
    }

    [Fact]
    public void BezierFunctionsMatchTheirDefinitions()
    {
        Vector3 p0 = new(0, 0, 0), p1 = new(1, 2, 0), p2 = new(3, 2, 1), p3 = new(4, 0, 0);
        Near(p0, Spline.GetPoint(p0, p1, p2, p3, -1f));
        Near(p3, Spline.GetPoint(p0, p1, p2, p3, 2f));
        // At a half: (p0 + 3 p1 + 3 p2 + p3) / 8.
        Near((p0 + 3 * p1 + 3 * p2 + p3) / 8f, Spline.GetPoint(p0, p1, p2, p3, 0.5f));
        Near(3 * (p1 - p0), Spline.GetFirstDerivative(p0, p1, p2, p3, 0f));
        Near(3 * (p3 - p2), Spline.GetFirstDerivative(p0, p1, p2, p3, 1f));
        // A central difference over 0.002 stands in for the exact slope. Dividing by so small a
        // width magnifies float rounding, hence the wider tolerance of 5e-3.
        float h = 1e-3f;
        var numeric = (Spline.GetPoint(p0, p1, p2, p3, 0.3f + h) - Spline.GetPoint(p0, p1, p2, p3, 0.3f - h)) / (2 * h);
        Near(numeric, Spline.GetFirstDerivative(p0, p1, p2, p3, 0.3f), 5e-3f);

        // Three points select the quadratic overloads. Their parameter is clamped too, so 5 gives
        // the slope at the end.
        Near((p0 + 2 * p1 + p2) / 4f, Spline.GetPoint(p0, p1, p2, 0.5f));
        Near(2 * (p1 - p0), Spline.GetFirstDerivative(p0, p1, p2, 0f));
        Near(2 * (p2 - p1), Spline.GetFirstDerivative(p0, p1, p2, 5f));
    }
}
