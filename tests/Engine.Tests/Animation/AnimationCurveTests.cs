/*
 * Pins down AnimationCurve by its results: the values between and outside the keys, and the order
 * of the key list as keys are added, moved and removed. Cases feeds one theory with curves, times
 * and expected values, while the other tests build small curves of their own. No world or host is
 * needed.
 */
using Merivane.Engine.Animation;

namespace Merivane.Engine.Tests.Animation;

public class AnimationCurveTests
{
    /// <summary>
    /// Each row holds a label for the test report, a curve, a time and the expected value. In the
    /// scaled ease, 3 is halfway between the keys at 2 and 4, so the value is halfway from 10 to
    /// 20. A curve without keys gives 0.
    /// </summary>
    public static IEnumerable<object[]> Cases => new[]
    {
        // Linear: a straight line between the keys, ends held outside them.
        new object[] { "linear mid", AnimationCurve.Linear(0f, 2f, 4f, 10f), 1f, 4f },
        new object[] { "linear before first key", AnimationCurve.Linear(0f, 2f, 4f, 10f), -3f, 2f },
        new object[] { "linear after last key", AnimationCurve.Linear(0f, 2f, 4f, 10f), 9f, 10f },
        // Flat tangents: h01(0.25) = -2/64 + 3/16.
        new object[] { "ease in-out quarter", AnimationCurve.EaseInOut(0f, 0f, 1f, 1f), 0.25f, 0.15625f },
        new object[] { "ease in-out half", AnimationCurve.EaseInOut(0f, 0f, 1f, 1f), 0.5f, 0.5f },
        new object[] { "ease in-out scaled", AnimationCurve.EaseInOut(2f, 10f, 4f, 20f), 3f, 15f },
        // An out-tangent of 2 on the first key: 2 * h10(0.5) + h01(0.5) = 0.25 + 0.5.
        new object[] { "own tangents", new AnimationCurve(new Keyframe(0f, 0f, 0f, 2f), new Keyframe(1f, 1f, 0f, 0f)), 0.5f, 0.75f },
        new object[] { "infinite tangent steps", new AnimationCurve(new Keyframe(0f, 3f, 0f, float.PositiveInfinity), new Keyframe(1f, 7f)), 0.99f, 3f },
        new object[] { "at a middle key", new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(1f, 5f), new Keyframe(2f, 1f)), 1f, 5f },
        new object[] { "constant", AnimationCurve.Constant(0f, 1f, 0.4f), 0.7f, 0.4f },
        new object[] { "single key", new AnimationCurve(new Keyframe(1f, 6f)), -10f, 6f },
        new object[] { "no keys", new AnimationCurve(), 0.5f, 0f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EvaluatesHermiteSegmentsAndHoldsTheEnds(string _, AnimationCurve curve, float time, float expected)
    {
        Assert.Equal(expected, curve.Evaluate(time), 5);
    }

    [Fact]
    public void KeysStaySortedAndAddKeyRefusesATakenTime()
    {
        var sorted = new AnimationCurve(new Keyframe(2f, 20f), new Keyframe(0f, 0f), new Keyframe(1f, 3f));
        Assert.Equal(new[] { 0f, 1f, 2f }, sorted.Keys.Select(k => k.time));

        var curve = AnimationCurve.Linear(0f, 0f, 2f, 20f);
        // AddKey returns the new key's index, or -1 when a key already has that time, in which
        // case the curve is unchanged.
        Assert.Equal(1, curve.AddKey(1f, 10f));
        Assert.Equal(-1, curve.AddKey(1f, 99f));
        Assert.Equal(3, curve.Length);
        // The added key takes the slope through its neighbours, so the line stays straight.
        Assert.Equal(10f, curve[1].inTangent, 5);
        // The slope is (20 - 0) / (2 - 0) = 10, so half a unit of time adds 5.
        Assert.Equal(5f, curve.Evaluate(0.5f), 4);
        Assert.Equal(15f, curve.Evaluate(1.5f), 4);
    }

    [Fact]
    public void KeysAreCopiesSoEditingThemNeedsAssignment()
    {
        var curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        var keys = curve.Keys;
        // Changes only the returned array; the curve still gives 1 until the array is assigned
        // back.
        keys[1].value = 5f;
        Assert.Equal(1f, curve.Evaluate(1f));
        curve.Keys = keys;
        Assert.Equal(5f, curve.Evaluate(1f));
    }

    /// <summary>
    /// The line's value equals its time, so each expected value is the wrapped time itself: 2.25
    /// loops to 0.25, 1.25 bounces back to 2 - 1.25 = 0.75, and clamping holds 1.
    /// </summary>
    [Theory]
    [InlineData(CurveWrapMode.Loop, 2.25f, 0.25f)]
    [InlineData(CurveWrapMode.PingPong, 1.25f, 0.75f)]
    [InlineData(CurveWrapMode.Clamp, 1.25f, 1f)]
    public void WrapModesRepeatTheKeyRange(CurveWrapMode mode, float time, float expected)
    {
        var curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        curve.PostWrapMode = mode;
        Assert.Equal(expected, curve.Evaluate(time), 5);
    }

    [Fact]
    public void MoveAndRemoveKeys()
    {
        var curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(1f, 1f), new Keyframe(2f, 2f));
        // Another key already sits at 2, so the move is refused and the keys stay as they were.
        Assert.Equal(-1, curve.MoveKey(0, new Keyframe(2f, 9f)));
        Assert.Equal(new[] { 0f, 1f, 2f }, curve.Keys.Select(k => k.time));
        // Moving the first key past the others changes its index to 2, so the RemoveKey(0) that
        // follows drops the key at time 1.
        Assert.Equal(2, curve.MoveKey(0, new Keyframe(3f, 3f)));
        curve.RemoveKey(0);
        Assert.Equal(new[] { 2f, 3f }, curve.Keys.Select(k => k.time));
    }
}
