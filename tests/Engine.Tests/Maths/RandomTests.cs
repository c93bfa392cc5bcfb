/*
 * Tests the static Random class through its replaceable Source. Scripted sources force the extreme
 * draws, or forbid drawing, so that range ends can be checked exactly and not by luck. The
 * distribution tests instead seed the generator, take 20000 samples and compare the share falling
 * in a region with its area or volume. Because Random.Source is shared static state, Dispose puts
 * a default-seeded source back after each test.
 */
using System.Numerics;

namespace Merivane.Engine.Tests.Maths;

public sealed class RandomTests : IDisposable
{
    /// <summary>Always answers the top (or bottom) of the asked range and records what was asked.</summary>
    sealed class EdgeSource(bool top) : IRandomSource
    {
        /// <summary>
        /// Lets a test verify the bounds that were requested as well as the value that came out.
        /// </summary>
        public readonly List<(int Min, int Max)> IntCalls = new();
        /// <summary>
        /// The top value is the largest float below 1, since a source may approach 1 but not return
        /// it.
        /// </summary>
        public float NextFloat() => top ? 0.99999994f : 0f;
        public int NextInt(int minInclusive, int maxExclusive)
        {
            IntCalls.Add((minInclusive, maxExclusive));
            return top ? maxExclusive - 1 : minInclusive;
        }
    }

    /// <summary>
    /// Throws on any draw, so a test using it proves that the sequence was not advanced.
    /// </summary>
    sealed class RefusingSource : IRandomSource
    {
        public float NextFloat() => throw new InvalidOperationException("no draw expected");
        public int NextInt(int minInclusive, int maxExclusive) => throw new InvalidOperationException("no draw expected");
    }

    /// <summary>
    /// xUnit creates and disposes one instance per test method run, so a scripted or seeded source
    /// does not leak into the next one.
    /// </summary>
    public void Dispose() => Random.Source = new SeededRandomSource(Random.DefaultSeed);

    [Fact]
    public void Value_reaches_both_ends_of_the_unit_interval()
    {
        var top = new EdgeSource(top: true);
        Random.Source = top;
        Assert.Equal(1f, Random.Value);
        // The upper bound is exclusive, so the top draw is 2^24, which must map to exactly 1.
        // Floats represent every integer up to 2^24 without rounding.
        Assert.Equal((0, (1 << 24) + 1), top.IntCalls.Single());

        Random.Source = new EdgeSource(top: false);
        Assert.Equal(0f, Random.Value);
    }

    /// <summary>
    /// Computing min + (max - min) can miss max by a rounding error, so the ends are compared
    /// exactly. In the reversed row 5..1, the top draw still answers max, which is 1.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.7f)]
    [InlineData(-3.3f, 1e-3f)]
    [InlineData(5f, 1f)]
    [InlineData(2f, 2f)]
    public void Float_range_includes_both_ends_exactly(float min, float max)
    {
        Random.Source = new EdgeSource(top: true);
        Assert.Equal(max, Random.Range(min, max));
        Random.Source = new EdgeSource(top: false);
        Assert.Equal(min, Random.Range(min, max));
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(5, 1)]
    public void Int_range_that_is_empty_answers_min_without_drawing(int min, int max)
    {
        Random.Source = new RefusingSource();
        Assert.Equal(min, Random.Range(min, max));
    }

    [Fact]
    public void Int_range_excludes_max()
    {
        Random.Source = new EdgeSource(top: true);
        Assert.Equal(9, Random.Range(2, 10));
        Random.InitState(11);
        var seen = new HashSet<int>();
        // With five possible values, 2000 draws make a missing one practically impossible, and the
        // fixed seed makes the outcome repeatable.
        for (int i = 0; i < 2000; i++) seen.Add(Random.Range(-2, 3));
        Assert.Equal(new[] { -2, -1, 0, 1, 2 }, seen.Order());
    }

    [Fact]
    public void InitState_repeats_the_sequence_for_a_seed()
    {
        Random.InitState(1234);
        var first = Enumerable.Range(0, 20).Select(_ => Random.Value).ToArray();
        Random.InitState(1234);
        var again = Enumerable.Range(0, 20).Select(_ => Random.Value).ToArray();
        Random.InitState(1235);
        var other = Enumerable.Range(0, 20).Select(_ => Random.Value).ToArray();
        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
    }

    [Fact]
    public void World_reset_restores_the_default_seeded_source()
    {
        StaticReset.ResetAll();
        // This baseline must be drawn directly after a reset; the later sequences match it only if
        // they also start from the first draw.
        var fresh = Enumerable.Range(0, 10).Select(_ => Random.Range(0, 1000)).ToArray();

        Random.InitState(99);
        var seeded = Enumerable.Range(0, 10).Select(_ => Random.Range(0, 1000)).ToArray();
        StaticReset.ResetAll();
        Assert.Equal(fresh, Enumerable.Range(0, 10).Select(_ => Random.Range(0, 1000)).ToArray());

        // Reseeding and replacing the source are separate ways to disturb the state, so the reset
        // is checked after each.
        Random.Source = new EdgeSource(top: true);
        StaticReset.ResetAll();
        Assert.IsType<SeededRandomSource>(Random.Source);
        Assert.Equal(fresh, Enumerable.Range(0, 10).Select(_ => Random.Range(0, 1000)).ToArray());
        Assert.NotEqual(seeded, fresh);
    }

    [Fact]
    public void Seeded_source_floats_stay_below_one()
    {
        var source = new SeededRandomSource(7);
        for (int i = 0; i < 100_000; i++) Assert.InRange(source.NextFloat(), 0f, 0.99999994f);
        // An empty integer range answers its lower bound.
        Assert.Equal(4, source.NextInt(4, 4));
    }

    [Fact]
    public void Unit_circle_points_are_inside_and_uniform_by_area()
    {
        Random.InitState(3);
        const int n = 20000;
        int innerQuarter = 0;
        var sum = Vector2.Zero;
        for (int i = 0; i < n; i++)
        {
            var p = Random.InsideUnitCircle;
            Assert.True(p.Length() <= 1f + 1e-6f);
            // Picking the radius uniformly would put half of the points in here instead of a
            // quarter, which is the mistake this count exposes.
            if (p.Length() < 0.5f) innerQuarter++;
            sum += p;
        }
        // A disc of half the radius holds a quarter of the area.
        MathAssert.Near(0.25f, innerQuarter / (float)n, 0.02f);
        // The mean position must be near the centre; a bias towards one side would pass the area
        // check.
        MathAssert.Near(Vector2.Zero, sum / n, 0.02f);
    }

    [Fact]
    public void Sphere_points_are_uniform_on_and_inside()
    {
        Random.InitState(4);
        const int n = 20000;
        int cap = 0, innerBall = 0;
        for (int i = 0; i < n; i++)
        {
            var on = Random.OnUnitSphere;
            MathAssert.Near(1f, on.Length(), 1e-5f);
            // The cap above z = 0.5 is a quarter of the sphere's surface.
            if (on.Z > 0.5f) cap++;
            var inside = Random.InsideUnitSphere;
            Assert.True(inside.Length() <= 1f + 1e-6f);
            // A ball of half the radius holds an eighth of the volume.
            if (inside.Length() < 0.5f) innerBall++;
        }
        // The height of a uniform point on a sphere is itself uniform over -1..1, so 0.5..1 holds
        // a quarter. The tolerance is more than six standard errors at this sample size.
        MathAssert.Near(0.25f, cap / (float)n, 0.02f);
        MathAssert.Near(0.125f, innerBall / (float)n, 0.015f);
    }

    [Fact]
    public void Uniform_rotations_are_unit_and_spread_forward_evenly()
    {
        Random.InitState(5);
        const int n = 20000;
        int cap = 0;
        for (int i = 0; i < n; i++)
        {
            var q = Random.RotationUniform;
            MathAssert.Unit(q);
            // A uniform rotation carries a fixed vector to a uniform point on the sphere, so the
            // same quarter cap applies, here around up.
            if (q.Rotate(Vec.Forward).Y > 0.5f) cap++;
        }
        MathAssert.Near(0.25f, cap / (float)n, 0.02f);
    }

    [Fact]
    public void ColorHSV_draws_within_the_given_ranges()
    {
        Random.InitState(6);
        // The arguments are min and max pairs for hue, saturation, value and alpha. Equal ends
        // leave no freedom, so the result must be pure red.
        MathAssert.Near(Color.Red, Random.ColorHSV(0f, 0f, 1f, 1f, 1f, 1f, 1f, 1f));
        for (int i = 0; i < 200; i++)
        {
            // Hue is free, but at zero saturation it must have no effect on the channels.
            var c = Random.ColorHSV(0f, 1f, 0f, 0f, 0.2f, 0.4f, 0.5f, 0.5f);
            // No saturation: a grey whose value lies in 0.2..0.4.
            Assert.Equal(c.r, c.g);
            Assert.Equal(c.g, c.b);
            Assert.InRange(c.r, 0.2f, 0.4f);
            Assert.Equal(0.5f, c.a);
        }
    }
}
