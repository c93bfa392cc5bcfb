/*
 * Pins down the numeric behaviour of Mathf: clamping, rounding, interpolation, angle wrapping,
 * damping, powers of two, colour curves and noise. Most cases are tables of inputs and expected
 * results, chosen at ties, range ends and wrap points where implementations tend to differ. Exact
 * equality is used where the result must be precise, and MathAssert.Near where float rounding is
 * expected. SmoothDamp and PerlinNoise are also tested by properties over many samples. Only the
 * delta time test changes static state, and it puts the old value back.
 */
namespace Merivane.Engine.Tests.Maths;

public class MathfTests
{
    [Theory]
    [InlineData(5f, 0f, 10f, 5f)]
    [InlineData(-1f, 0f, 10f, 0f)]
    [InlineData(11f, 0f, 10f, 10f)]
    // Inverted ranges: the lower bound is checked first, then the upper one.
    [InlineData(5f, 10f, 0f, 10f)]
    [InlineData(-5f, 10f, 0f, 10f)]
    [InlineData(12f, 10f, 0f, 0f)]
    [InlineData(10f, 10f, 0f, 0f)]
    public void Clamp_checks_min_first_and_never_throws(float value, float min, float max, float expected)
    {
        // With min 10 and max 0, the value 5 is below min and answers 10 at once, although 10 is
        // above max. The value 12 passes the min check and is then cut to 0.
        Assert.Equal(expected, Mathf.Clamp(value, min, max));
        // The table holds whole numbers only, so the casts lose nothing and the int overload must
        // give the same answers.
        Assert.Equal((int)expected, Mathf.Clamp((int)value, (int)min, (int)max));
    }

    /// <summary>
    /// Ties go to the even neighbour, so 1.5 and 2.5 both give 2. The 2.4 and 2.6 rows show that
    /// other values still go to the nearest integer.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f)]
    [InlineData(1.5f, 2f)]
    [InlineData(2.5f, 2f)]
    [InlineData(3.5f, 4f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(-1.5f, -2f)]
    [InlineData(-2.5f, -2f)]
    [InlineData(2.4f, 2f)]
    [InlineData(2.6f, 3f)]
    public void Round_goes_half_to_even(float value, float expected)
    {
        Assert.Equal(expected, Mathf.Round(value));
        Assert.Equal((int)expected, Mathf.RoundToInt(value));
    }

    /// <summary>
    /// The negative row separates floor from truncation: -1.2 floors to -2, while a plain int cast
    /// would give -1.
    /// </summary>
    [Theory]
    [InlineData(1.7f, 1, 2)]
    [InlineData(-1.2f, -2, -1)]
    [InlineData(3f, 3, 3)]
    public void Floor_and_ceil_to_int(float value, int floor, int ceil)
    {
        Assert.Equal(floor, Mathf.FloorToInt(value));
        Assert.Equal(ceil, Mathf.CeilToInt(value));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(3f, 1f)]
    [InlineData(-0.001f, -1f)]
    public void Sign_of_zero_is_one(float value, float expected) => Assert.Equal(expected, Mathf.Sign(value));

    /// <summary>
    /// The allowed gap grows with the operands: 0.5 is accepted at one million (5e-7 relative) but
    /// 2 is not (2e-6 relative). Next to zero a purely relative test would accept nothing but zero,
    /// so the 1e-45 row needs a small absolute allowance.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.0000001f, true)]
    [InlineData(1f, 1.00001f, false)]
    [InlineData(1e6f, 1e6f + 0.5f, true)]
    [InlineData(1e6f, 1e6f + 2f, false)]
    [InlineData(0f, 1e-45f, true)]
    [InlineData(0f, 1e-6f, false)]
    [InlineData(-2f, 2f, false)]
    public void Approximately_is_relative(float a, float b, bool expected)
    {
        Assert.Equal(expected, Mathf.Approximately(a, b));
        // Swapping the arguments must not change the answer, so the tolerance cannot depend on one
        // operand alone.
        Assert.Equal(expected, Mathf.Approximately(b, a));
    }

    [Fact]
    public void Lerp_clamps_and_unclamped_does_not()
    {
        Assert.Equal(10f, Mathf.Lerp(0f, 10f, 2f));
        Assert.Equal(0f, Mathf.Lerp(0f, 10f, -1f));
        Assert.Equal(20f, Mathf.LerpUnclamped(0f, 10f, 2f));
        Assert.Equal(0.25f, Mathf.InverseLerp(2f, 6f, 3f));
        Assert.Equal(1f, Mathf.InverseLerp(2f, 6f, 100f));
        // Equal ends would divide zero by zero; the rule is to answer 0, not NaN.
        Assert.Equal(0f, Mathf.InverseLerp(3f, 3f, 3f));
    }

    /// <summary>
    /// The range includes 0 but not length, so 10 over 5 gives 0. Negative input wraps upward: -370
    /// plus two turns of 360 is 350, where the % operator would leave -10.
    /// </summary>
    [Theory]
    [InlineData(7f, 5f, 2f)]
    [InlineData(-1f, 5f, 4f)]
    [InlineData(10f, 5f, 0f)]
    [InlineData(370f, 360f, 10f)]
    [InlineData(-370f, 360f, 350f)]
    public void Repeat_wraps_into_range(float t, float length, float expected) =>
        MathAssert.Near(expected, Mathf.Repeat(t, length), 1e-4f);

    /// <summary>
    /// The pattern has a period of twice the length. With length 3, 4 is one past the peak and
    /// comes back to 2, while 7.5 is 1.5 into the second period.
    /// </summary>
    [Theory]
    [InlineData(0f, 3f, 0f)]
    [InlineData(2f, 3f, 2f)]
    [InlineData(4f, 3f, 2f)]
    [InlineData(6f, 3f, 0f)]
    [InlineData(7.5f, 3f, 1.5f)]
    public void PingPong_bounces(float t, float length, float expected) =>
        MathAssert.Near(expected, Mathf.PingPong(t, length), 1e-5f);

    /// <summary>
    /// The difference is brought into the half circle on either side of zero, and an exact half
    /// turn comes out as +180. From 720 to -30 is -750, which is -30 after adding two turns.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, 10f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, 540f, 180f)]
    [InlineData(720f, -30f, -30f)]
    public void DeltaAngle_takes_the_short_way(float current, float target, float expected) =>
        MathAssert.Near(expected, Mathf.DeltaAngle(current, target), 1e-3f);

    [Fact]
    public void Angle_interpolation_and_moves_cross_zero()
    {
        // The short way from 350 to 10 is +20, so halfway is 350 + 10 = 360, not the plain average
        // 180.
        MathAssert.Near(360f, Mathf.LerpAngle(350f, 10f, 0.5f), 1e-4f);
        // The result is not wrapped: 365 is 5 degrees.
        MathAssert.Near(365f, Mathf.MoveTowardsAngle(350f, 10f, 15f), 1e-4f);
        // Only 20 degrees remain, so a step of 25 lands on the target exactly as it was passed in:
        // 10, not the equivalent 370.
        Assert.Equal(10f, Mathf.MoveTowardsAngle(350f, 10f, 25f));
        Assert.Equal(3f, Mathf.MoveTowards(0f, 10f, 3f));
        Assert.Equal(10f, Mathf.MoveTowards(9f, 10f, 3f));
        Assert.Equal(-3f, Mathf.MoveTowards(0f, -10f, 3f));
    }

    [Fact]
    public void SmoothStep_eases_and_clamps()
    {
        Assert.Equal(0f, Mathf.SmoothStep(0f, 1f, -1f));
        Assert.Equal(1f, Mathf.SmoothStep(0f, 1f, 2f));
        MathAssert.Near(0.5f, Mathf.SmoothStep(0f, 1f, 0.5f));
        // The curve is 3t² - 2t³; at 0.25 that is 0.1875 - 0.03125 = 0.15625.
        MathAssert.Near(0.15625f, Mathf.SmoothStep(0f, 1f, 0.25f));
    }

    [Theory]
    [InlineData(0f, 10f, 0f, 0.3f, float.PositiveInfinity)]
    [InlineData(10f, -5f, 0f, 0.1f, float.PositiveInfinity)]
    [InlineData(0f, 10f, 0f, 0.3f, 4f)]
    [InlineData(0f, 10f, 500f, 0.3f, float.PositiveInfinity)] // already rushing at the target
    [InlineData(0f, 10f, -50f, 0.2f, float.PositiveInfinity)] // moving away at first
    public void SmoothDamp_converges_without_passing_the_target(float start, float target, float velocity, float smoothTime, float maxSpeed)
    {
        // 600 frames of 1/60 s simulate ten seconds. The row limited to speed 4 needs at least 2.5
        // s for its 10 units, which leaves ample time to settle.
        const float dt = 1f / 60f;
        float current = start;
        // Multiplying the remaining distance by this sign lets one check detect overshoot for both
        // rising and falling moves.
        float direction = MathF.Sign(target - start);
        for (int frame = 0; frame < 600; frame++)
        {
            float before = current;
            // The velocity parameter is the damper's memory: each call reads and updates it, so
            // the same variable must be passed on every frame.
            current = Mathf.SmoothDamp(current, target, ref velocity, smoothTime, maxSpeed, dt);
            Assert.True(float.IsFinite(current) && float.IsFinite(velocity));
            Assert.True((target - current) * direction >= 0f, $"passed the target at frame {frame}: {current}");
            // At speed 4 a frame may cover at most about 0.067 units; the 1% slack absorbs float
            // rounding.
            if (float.IsFinite(maxSpeed))
                Assert.True(MathF.Abs(current - before) <= maxSpeed * dt * 1.01f, $"too fast at frame {frame}");
        }
        MathAssert.Near(target, current, 1e-3f);
    }

    /// <summary>
    /// A velocity computed as distance over time would divide by zero here, so a zero step has to
    /// leave both position and velocity finite and unchanged.
    /// </summary>
    [Fact]
    public void SmoothDamp_with_no_time_step_changes_nothing()
    {
        float velocity = 3f;
        Assert.Equal(5f, Mathf.SmoothDamp(5f, 5f, ref velocity, 0.3f, Mathf.Infinity, 0f));
        Assert.Equal(3f, velocity);
        Assert.Equal(2f, Mathf.SmoothDamp(2f, 5f, ref velocity, 0.3f, Mathf.Infinity, 0f));
    }

    [Fact]
    public void SmoothDamp_without_delta_reads_the_delta_time_source()
    {
        // The source is static and outlives this test, so it is restored in the finally block even
        // when an assertion throws.
        var saved = Mathf.DeltaTimeSource;
        try
        {
            Mathf.DeltaTimeSource = () => 0.1f;
            float v1 = 0f, v2 = 0f;
            float implicitDelta = Mathf.SmoothDamp(0f, 10f, ref v1, 0.5f);
            float explicitDelta = Mathf.SmoothDamp(0f, 10f, ref v2, 0.5f, Mathf.Infinity, 0.1f);
            Assert.Equal(explicitDelta, implicitDelta);
            Assert.Equal(v2, v1);
            Assert.NotEqual(Mathf.SmoothDamp(0f, 10f, ref v2, 0.5f, Mathf.Infinity, 1f / 60f), implicitDelta);
        }
        finally
        {
            Mathf.DeltaTimeSource = saved;
        }
    }

    /// <summary>
    /// Closest breaks ties upward: 3 gives 4 and 6 gives 8, while 5 is nearer to 4. Zero and
    /// negative values are not powers and answer 0 from both searches.
    /// </summary>
    [Theory]
    [InlineData(1, true, 1, 1)]
    [InlineData(2, true, 2, 2)]
    [InlineData(3, false, 4, 4)]
    [InlineData(5, false, 8, 4)]
    [InlineData(6, false, 8, 8)]
    [InlineData(7, false, 8, 8)]
    [InlineData(1000, false, 1024, 1024)]
    [InlineData(0, false, 0, 0)]
    [InlineData(-4, false, 0, 0)]
    public void Powers_of_two(int value, bool isPower, int next, int closest)
    {
        Assert.Equal(isPower, Mathf.IsPowerOfTwo(value));
        Assert.Equal(next, Mathf.NextPowerOfTwo(value));
        Assert.Equal(closest, Mathf.ClosestPowerOfTwo(value));
    }

    [Fact]
    public void NextPowerOfTwo_refuses_values_past_the_largest_int_power()
    {
        // 1 << 30 is the largest power of two an int can hold; doubling it would overflow to a
        // negative number, so larger input must throw.
        Assert.Equal(1 << 30, Mathf.NextPowerOfTwo(1 << 30));
        Assert.Throws<ArgumentOutOfRangeException>(() => Mathf.NextPowerOfTwo((1 << 30) + 1));
    }

    /// <summary>
    /// The 0.04 row lies on the straight part of the curve near black, 0.04 / 12.92, and the 0.5
    /// row on the power part, so both branches are tested in both directions.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 0.21404114f)]
    [InlineData(0.04f, 0.003095975f)]
    public void Gamma_and_linear_follow_the_srgb_curve(float gamma, float linear)
    {
        MathAssert.Near(linear, Mathf.GammaToLinearSpace(gamma), 1e-5f);
        MathAssert.Near(gamma, Mathf.LinearToGammaSpace(linear), 1e-5f);
    }

    [Fact]
    public void Min_and_max_of_many()
    {
        Assert.Equal(-2f, Mathf.Min(3f, -2f, 5f));
        Assert.Equal(5f, Mathf.Max(3f, -2f, 5f));
        Assert.Equal(0f, Mathf.Max(Array.Empty<float>()));
        Assert.Equal(-7, Mathf.Min(3, -7, 1));
    }

    [Fact]
    public void PerlinNoise_is_smooth_bounded_and_varied()
    {
        // Min and max start at the opposite ends of 0..1, so the first samples replace them.
        float min = 1f, max = 0f, sum = 0f, sumSq = 0f;
        int n = 0;
        // The odd step sizes make most samples fall between lattice points, where the noise
        // actually varies.
        for (float y = -20f; y < 20f; y += 0.173f)
        {
            for (float x = -20f; x < 20f; x += 0.119f)
            {
                float v = Mathf.PerlinNoise(x, y);
                Assert.InRange(v, 0f, 1f);
                // Lipschitz: a tiny step gives a tiny change.
                Assert.True(MathF.Abs(Mathf.PerlinNoise(x + 0.001f, y) - v) < 0.01f);
                min = MathF.Min(min, v); max = MathF.Max(max, v);
                sum += v; sumSq += v * v; n++;
            }
        }
        float mean = sum / n;
        float variance = sumSq / n - mean * mean;
        MathAssert.Near(0.5f, mean, 0.05f);
        // A constant 0.5 would pass the range, smoothness and mean checks, so variance and spread
        // are what prove there is any noise.
        Assert.True(variance > 0.005f, $"noise is nearly flat: variance {variance}");
        Assert.True(max - min > 0.5f, $"noise spans only {min}..{max}");
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(3f, 7f)]
    [InlineData(-12f, 5f)]
    public void PerlinNoise_is_one_half_on_lattice_points_and_repeats(float x, float y)
    {
        MathAssert.Near(0.5f, Mathf.PerlinNoise(x, y), 1e-6f);
        float a = Mathf.PerlinNoise(x + 0.37f, y + 0.61f);
        // The pattern repeats every 256 units along x. Adding 256 costs the coordinate some low
        // bits, hence the loose tolerance, whereas the same input must repeat exactly.
        MathAssert.Near(a, Mathf.PerlinNoise(x + 0.37f + 256f, y + 0.61f), 1e-3f);
        Assert.Equal(a, Mathf.PerlinNoise(x + 0.37f, y + 0.61f));
    }
}
