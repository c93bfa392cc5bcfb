/*
 * Pins down the numeric behaviour of the VTEase easing functions and of the GetEase lookups that
 * hand them out. Most tests ask GetEase for a kind and call the returned function, while the
 * bounce, expo and out-of-range tests call the static functions directly. Expected results come
 * from three tables (exact values, written-out formulas, and the place and height of overshoots)
 * and from literals in the tests. Comparisons are exact or bit for bit where the result must not
 * drift, and use a tolerance where the expected number is rounded.
 */
using Merivane.Engine.Animation;
using VTGameCore;

namespace VevuzariTests.UI.Tweens;

public class VTEaseTests
{
    /// <summary>
    /// Casts 1 to 30 straight to the enum, so a kind numbered outside that range is not reached by
    /// the loops over this sequence.
    /// </summary>
    static IEnumerable<VTEase.Type> EasedKinds => Enumerable.Range(1, 30).Select(i => (VTEase.Type)i);

    [Fact]
    public void EveryFunctionMapsZeroToZeroAndOneToOneExactly()
    {
        foreach (var type in EasedKinds.Append(VTEase.Type.LINEAR))
        {
            var f = VTEase.GetEase(type);
            // Uses == rather than a tolerance, so an animation must land on its end value with no
            // residue; a negative zero would still pass.
            Assert.True(f(0f) == 0f, $"{type}(0) = {f(0f):R}");
            Assert.True(f(1f) == 1f, $"{type}(1) = {f(1f):R}");
        }
    }

    [Fact]
    public void EachKindGetsTheFunctionOfItsName()
    {
        // GetMethods returns public methods only, and the return type filter drops GetEase.
        // ToDictionary throws on a repeated name, so a second public static float overload with
        // one parameter would break this test.
        var byName = typeof(VTEase).GetMethods()
            .Where(m => m.IsStatic && m.ReturnType == typeof(float) && m.GetParameters().Length == 1)
            .ToDictionary(m => m.Name);
        foreach (var type in EasedKinds)
        {
            // IN_OUT_QUAD splits into IN, OUT and QUAD, becomes InOutQuad, and is looked up as
            // EaseInOutQuad. An enum name that breaks this pattern fails with a missing key.
            string name = "Ease" + string.Concat(type.ToString().Split('_').Select(p => p[0] + p[1..].ToLowerInvariant()));
            var expected = byName[name];
            var f = VTEase.GetEase(type);
            // Interior points are needed because the functions agree at 0 and 1. They cover both
            // halves and the split at 0.5.
            foreach (float x in new[] { 0.1f, 0.37f, 0.5f, 0.83f })
                Assert.Equal((float)expected.Invoke(null, new object[] { x })!, f(x));
        }
    }

    /// <summary>
    /// These results are exact binary fractions, so no tolerance is needed. For example,
    /// IN_OUT_QUINT at 0.25 is 16 * 0.25^5 = 16/1024 = 0.015625.
    /// </summary>
    public static IEnumerable<object[]> Exact => new[]
    {
        new object[] { VTEase.Type.OUT_EXPO, 0.5f, 0.96875f },
        new object[] { VTEase.Type.IN_EXPO, 0.5f, 0.03125f },
        new object[] { VTEase.Type.IN_QUAD, 0.5f, 0.25f },
        new object[] { VTEase.Type.OUT_QUAD, 0.5f, 0.75f },
        new object[] { VTEase.Type.IN_OUT_QUAD, 0.5f, 0.5f },
        new object[] { VTEase.Type.IN_CUBIC, 0.5f, 0.125f },
        new object[] { VTEase.Type.IN_OUT_QUINT, 0.25f, 0.015625f },
        new object[] { VTEase.Type.OUT_BOUNCE, 0.5f, 0.765625f },
        new object[] { VTEase.Type.IN_OUT_EXPO, 0.5f, 0.5f },
    };

    // Written out as the published equations, where a rewritten form would round differently.
    static readonly float s_c4 = 2f * MathF.PI / 3f, s_c5 = 2f * MathF.PI / 4.5f;

    /// <summary>
    /// Operand order and the choice between MathF.Pow and plain multiplication are part of the
    /// expectation, since regrouping can change the last bit.
    /// </summary>
    public static TheoryData<VTEase.Type, Func<float, float>> Formulas => new()
    {
        { VTEase.Type.OUT_CUBIC, x => 1f - MathF.Pow(1f - x, 3f) },
        { VTEase.Type.IN_OUT_QUART, x => x < 0.5f ? 8f * x * x * x * x : 1f - MathF.Pow(2f - 2f * x, 4f) / 2f },
        { VTEase.Type.OUT_QUINT, x => 1f - MathF.Pow(1f - x, 5f) },
        { VTEase.Type.OUT_BACK, x => 1f + VTEase.OUT_BACK_C3 * MathF.Pow(x - 1f, 3f) + VTEase.OUT_BACK_C1 * ((x - 1f) * (x - 1f)) },
        { VTEase.Type.IN_OUT_BACK, x => x < 0.5f
            ? (2f * x) * (2f * x) * ((VTEase.IN_OUT_BACK_C2 + 1f) * 2f * x - VTEase.IN_OUT_BACK_C2) / 2f
            : ((2f * x - 2f) * (2f * x - 2f) * ((VTEase.IN_OUT_BACK_C2 + 1f) * (2f * x - 2f) + VTEase.IN_OUT_BACK_C2) + 2f) / 2f },
        { VTEase.Type.IN_ELASTIC, x => -float.Exp2(10f * x - 10f) * MathF.Sin((10f * x - 10.75f) * s_c4) },
        { VTEase.Type.OUT_ELASTIC, x => float.Exp2(-10f * x) * MathF.Sin((10f * x - 0.75f) * s_c4) + 1f },
        { VTEase.Type.IN_OUT_ELASTIC, x => x < 0.5f
            ? -(float.Exp2(20f * x - 10f) * MathF.Sin((20f * x - 11.125f) * s_c5)) / 2f
            : float.Exp2(10f - 20f * x) * MathF.Sin((20f * x - 11.125f) * s_c5) / 2f + 1f },
    };

    [Theory]
    [MemberData(nameof(Formulas))]
    public void TheFunctionsFollowTheirFormulasToTheLastBit(VTEase.Type type, Func<float, float> formula)
    {
        var f = VTEase.GetEase(type);
        // Covers -0.5 to 1.5. Dividing an integer avoids accumulated error and makes 0 and 1 come
        // out exactly, which the skip below depends on.
        for (int i = -50; i <= 150; i++)
        {
            float x = i / 100f;
            // The raw formulas can miss the ends: IN_ELASTIC at 0 gives about -0.00049, yet
            // GetEase's function must return exactly 0 there.
            if (x == 0f || x == 1f) continue;
            Assert.Equal(BitConverter.SingleToInt32Bits(formula(x)), BitConverter.SingleToInt32Bits(f(x)));
        }
    }

    [Theory]
    [MemberData(nameof(Exact))]
    public void KnownValues(VTEase.Type type, float x, float expected)
    {
        Assert.Equal(expected, VTEase.GetEase(type)(x));
    }

    [Theory]
    [InlineData(VTEase.Type.NONE)]
    [InlineData(VTEase.Type.LINEAR)]
    [InlineData((VTEase.Type)32)]
    [InlineData((VTEase.Type)(-1))]
    [InlineData((VTEase.Type)int.MinValue)]
    public void NoneLinearAndUnknownKindsLeaveTheValueAlone(VTEase.Type type)
    {
        var f = VTEase.GetEase(type);
        // Inputs beyond 0 to 1 would reveal a clamp as well as a curve.
        foreach (float x in new[] { -2f, 0f, 0.3f, 1f, 7.5f })
            Assert.Equal(x, f(x));
    }

    [Fact]
    public void ANullCurveIsLinearAndACurveIsHeldByReference()
    {
        var linear = VTEase.GetEase((AnimationCurve?)null);
        Assert.Equal(0.3f, linear(0.3f));

        var curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        var f = VTEase.GetEase(curve);
        Assert.Equal(0.5f, f(0.5f), 5);
        // Both keys are now 2, so getting 2 instead of the earlier 0.5 shows that f reads the live
        // curve on each call.
        curve.Keys = new[] { new Keyframe(0f, 2f), new Keyframe(1f, 2f) };
        Assert.Equal(2f, f(0.5f));
        Assert.NotSame(VTEase.GetEase(VTEase.Type.IN_SINE), VTEase.GetEase(VTEase.Type.IN_SINE));
    }

    [Fact]
    public void TheNamedConstantsHaveTheirSinglePrecisionValues()
    {
        // The formula table borrows its back constants from VTEase, so a changed constant would
        // shift both sides there; these literals do not move with it.
        Assert.Equal(2.70158f, VTEase.IN_BACK_C3);
        Assert.Equal(2.70158f, VTEase.OUT_BACK_C3);
        Assert.Equal(2.5949094f, VTEase.IN_OUT_BACK_C2);
        Assert.Equal(3.5949094f, VTEase.IN_OUT_BACK_C2 + 1f);
        Assert.Equal(7.5625f, VTEase.OUT_BOUNCE_N1);
        Assert.Equal(2.75f, VTEase.OUT_BOUNCE_D1);
    }

    /// <summary>The extreme of a function over a range, found on a fine grid.</summary>
    static (float x, float y) Extreme(VTEase.EaseFunction f, float from, float to, bool max)
    {
        float bestX = from, bestY = f(from);
        for (int i = 0; i <= 20000; i++)
        {
            // Computing x from the index keeps rounding from building up, and the last step lands
            // on the upper bound. Over 0 to 1 the spacing is 0.00005.
            float x = from + (to - from) * i / 20000f;
            float y = f(x);
            if (max ? y > bestY : y < bestY) { bestX = x; bestY = y; }
        }
        return (bestX, bestY);
    }

    /// <summary>
    /// Columns are kind, range, whether to seek the maximum, expected x and expected peak. IN_OUT
    /// kinds dip in the first half and overshoot in the second, so each half is searched
    /// separately.
    /// </summary>
    public static IEnumerable<object[]> Swings => new[]
    {
        new object[] { VTEase.Type.IN_BACK, 0f, 1f, false, 0.420f, -0.1000f },
        new object[] { VTEase.Type.OUT_BACK, 0f, 1f, true, 0.580f, 1.1000f },
        new object[] { VTEase.Type.IN_OUT_BACK, 0f, 0.5f, false, 0.241f, -0.1002f },
        new object[] { VTEase.Type.IN_OUT_BACK, 0.5f, 1f, true, 0.759f, 1.1002f },
        new object[] { VTEase.Type.OUT_ELASTIC, 0f, 1f, true, 0.135f, 1.373f },
        new object[] { VTEase.Type.IN_ELASTIC, 0f, 1f, false, 0.865f, -0.373f },
        new object[] { VTEase.Type.IN_OUT_ELASTIC, 0f, 0.5f, false, 0.404f, -0.118f },
        new object[] { VTEase.Type.IN_OUT_ELASTIC, 0.5f, 1f, true, 0.596f, 1.118f },
    };

    [Theory]
    [MemberData(nameof(Swings))]
    public void BackAndElasticFunctionsSwingPastTheEndsWhereExpected(VTEase.Type type, float from, float to, bool max, float atX, float peak)
    {
        var (x, y) = Extreme(VTEase.GetEase(type), from, to, max);
        // The x tolerance is wider because a curve is nearly flat around its extreme.
        Assert.InRange(x, atX - 0.002f, atX + 0.002f);
        Assert.InRange(y, peak - 0.0006f, peak + 0.0006f);
    }

    [Theory]
    [InlineData(1f / 2.75f)]
    [InlineData(2f / 2.75f)]
    [InlineData(2.5f / 2.75f)]
    public void TheBounceTouchesOneAtEachBreakpointFromBothSides(float breakpoint)
    {
        // BitDecrement gives the nearest float below the breakpoint, to approach it from the left.
        Assert.Equal(1f, VTEase.EaseOutBounce(MathF.BitDecrement(breakpoint)), 5);
        Assert.Equal(1f, VTEase.EaseOutBounce(breakpoint), 5);
        // Between breakpoints it dips back down: 0.75 half way between the first two.
        Assert.Equal(0.75f, VTEase.EaseOutBounce(1.5f / 2.75f), 6);
        Assert.Equal(1f, VTEase.EaseOutBounce(1f));
    }

    [Fact]
    public void TheExpoFunctionsJumpJustInsideTheirEnds()
    {
        Assert.Equal(0f, VTEase.EaseInExpo(0f));
        // Just above 0 the result is already about 2^-10 = 0.000977, so the exact 0 is a jump, not
        // a limit.
        Assert.Equal(0.000977f, VTEase.EaseInExpo(1e-7f), 6);
        Assert.Equal(1f, VTEase.EaseOutExpo(1f));
        Assert.Equal(0.999023f, VTEase.EaseOutExpo(MathF.BitDecrement(1f)), 6);
    }

    [Fact]
    public void ArgumentsOutsideZeroToOneAreNotClamped()
    {
        Assert.Equal(4f, VTEase.EaseInQuad(2f));
        Assert.Equal(-3f, VTEase.EaseOutQuad(-1f));
        // The square makes a negative input bounce upwards, to 1.890625.
        Assert.Equal(7.5625f * 0.25f, VTEase.EaseOutBounce(-0.5f));
        Assert.Equal(7.5625f * (1.5f - 2.625f / 2.75f) * (1.5f - 2.625f / 2.75f) + 0.984375f, VTEase.EaseOutBounce(1.5f), 5);
        Assert.True(float.IsNaN(VTEase.EaseInCirc(1.5f)));
        Assert.True(float.IsNaN(VTEase.EaseOutCirc(-0.1f)));
        Assert.True(float.IsNaN(VTEase.EaseOutCirc(2.1f)));
        // The square root stays real for x from 0 to 2 here, and from -0.5 to 1.5 for
        // EaseInOutCirc, so NaN does not begin right at 1.
        Assert.False(float.IsNaN(VTEase.EaseOutCirc(1.9f)));
        Assert.True(float.IsNaN(VTEase.EaseInOutCirc(-0.6f)));
        Assert.True(float.IsNaN(VTEase.EaseInOutCirc(1.6f)));
        Assert.False(float.IsNaN(VTEase.EaseInOutCirc(1.4f)));
        Assert.True(float.IsNaN(VTEase.Linear(float.NaN)));
        // A NaN takes the second branch of a split function.
        Assert.True(float.IsNaN(VTEase.EaseInOutQuad(float.NaN)));
    }
}
