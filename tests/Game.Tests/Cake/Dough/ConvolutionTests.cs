/*
 * Checks the filters behind the dough: the Gaussian kernel, the normalised Convolve and the Grow
 * step that bakes a height map. Expected values are worked out by hand on small maps, while the
 * fast Grow is compared with GrowPlain on seeded random maps. Maps are flat arrays indexed y *
 * width + x, and the window limits come from the job that CreateGrowJob returns.
 */
using Merivane.Game.Cake.Dough;

namespace Merivane.Game.Tests.Cake.Dough;

public sealed class ConvolutionTests
{
    [Fact]
    public void GaussianKernelPeaksAtTheCentreAndIsSymmetric()
    {
        var k = Convolution.GenerateGaussianKernel(9, 1.5f);
        Assert.Equal(81, k.Length);
        // With sigma 1.5 the peak is 1 / (2 pi * 2.25), about 0.0707. The generator leaves the
        // weights unnormalised, so this value holds without dividing by the kernel's sum.
        float centre = 1f / (6.2831855f * 2.25f);
        Assert.Equal(centre, k[4 * 9 + 4], 6);
        Assert.Equal(k.Max(), k[4 * 9 + 4]);
        // A corner lies 4 cells off in both directions, so its squared distance is 32, and 2 *
        // sigma * sigma is 4.5.
        float corner = MathF.Exp(-32f / 4.5f) / (6.2831855f * 2.25f);
        foreach (int i in new[] { 0, 8, 72, 80 }) Assert.Equal(corner, k[i], 9);
        for (int i = 0; i < 9; i++)
            for (int j = 0; j < 9; j++) Assert.Equal(k[i * 9 + j], k[j * 9 + i], 9);
    }

    [Fact]
    public void ConvolvingOnesFadesOnlyNearTheBorder()
    {
        const int w = 20, h = 15;
        var ones = Enumerable.Repeat(1f, w * h).ToArray();
        var output = new float[w * h];
        var k = Convolution.GenerateGaussianKernel(9, 1.5f);
        Convolution.Convolve(ones, output, w, h, k, 9, 9);
        float total = k.Sum();
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // A 9-wide kernel reaches 4 cells each way, so from 4 cells inside the border the
                // whole kernel lies on the map and ones stay 1.
                bool interior = x >= 4 && x < w - 4 && y >= 4 && y < h - 4;
                if (interior) Assert.Equal(1f, output[y * w + x], 5);
                else Assert.True(output[y * w + x] < 1f, $"({x},{y}) should fade");
            }
        // A corner keeps only the quarter of the kernel that lies on the map.
        float quarter = 0f;
        // Offsets 0 to 4 in both directions stay on the map at element 0. The sum takes in the
        // centre row and column, and is divided by the full kernel's sum, not by the part that was
        // used.
        for (int i = 4; i < 9; i++)
            for (int j = 4; j < 9; j++) quarter += k[i * 9 + j];
        Assert.Equal(quarter / total, output[0], 5);
    }

    [Fact]
    public void ConvolveIsACorrelationNotAConvolution()
    {
        // An asymmetric kernel picks the right-hand neighbour: out[x] = in[x+1] when the kernel is (0, 0, 1).
        const int w = 5, h = 1;
        var input = new float[] { 1, 2, 3, 4, 5 };
        var output = new float[w];
        Convolution.Convolve(input, output, w, h, new float[] { 0, 0, 1 }, 3, 1);
        // The last element is 0 because its right-hand neighbour is off the map and adds nothing.
        Assert.Equal(new float[] { 2, 3, 4, 5, 0 }, output);
    }

    /// <summary>
    /// The rows fit 3 + 2 * (width / 40) in whole numbers: 79 gives 5 and 80 gives 7, so that pair
    /// pins down a step.
    /// </summary>
    [Theory]
    [InlineData(101, 7)]
    [InlineData(80, 7)]
    [InlineData(79, 5)]
    [InlineData(39, 3)]
    [InlineData(120, 9)]
    public void GrowWindowWidensWithTheMapWidth(int width, int kernel)
    {
        // The height is 1 here, yet the window's Y size still follows the width.
        var job = Convolution.CreateGrowJob(new float[width], new float[width], width, 1, 1, 0, 0, false, 0, 0);
        Assert.Equal(kernel, job.kernelXDim);
        Assert.Equal(kernel, job.kernelYDim);
        // For a window of 7 the offsets run from -3 to 3, and kernelSum is the full cell count,
        // 49.
        Assert.Equal(-(kernel / 2), job.minKernelX);
        Assert.Equal(kernel - kernel / 2 - 1, job.maxKernelY);
        Assert.Equal(kernel * kernel, job.kernelSum);
    }

    public static IEnumerable<object[]> GrowCases()
    {
        // seed, width, height, rate, spread, differential, shrink, rounding strength, rounding threshold
        yield return new object[] { 1, 101, 101, 2.4f, 3f, 1f, true, 0.5f, 2f };
        yield return new object[] { 2, 101, 101, 0.3f, 3f, 1f, false, 0.5f, 2f };
        yield return new object[] { 3, 64, 33, 1f, 5f, 0.5f, true, 1f, 0f };
        yield return new object[] { 4, 7, 9, 1.5f, 2f, 1f, true, 0.25f, 4f };
        yield return new object[] { 5, 160, 120, 0.8f, 4f, 2f, false, 0.75f, 1f };
        // Large enough to be grown on workers, over the summed-area table.
        yield return new object[] { 6, 301, 260, 1.2f, 3f, 1f, true, 0.5f, 2f };
    }

    [Theory]
    [MemberData(nameof(GrowCases))]
    public void FastGrowMatchesThePlainForm(int seed, int w, int h, float rate, float spread, float differential, bool shrink, float strength, float threshold)
    {
        var rng = new System.Random(seed);
        var input = new float[w * h];
        // Dough-like heights: blobs of 0..12 over a flat floor, so both sides of the threshold occur.
        for (int i = 0; i < input.Length; i++) input[i] = rng.NextDouble() < 0.4 ? (float)(rng.NextDouble() * 12) : 0f;
        var fast = new float[input.Length];
        var plain = new float[input.Length];
        Convolution.Grow(input, fast, w, h, rate, spread, differential, shrink, strength, threshold);
        Convolution.GrowPlain(input, plain, w, h, rate, spread, differential, shrink, strength, threshold);

        // The job is made only to learn the window limits that WindowAverage needs; both results
        // are already computed.
        var job = Convolution.CreateGrowJob(input, plain, w, h, rate, spread, differential, shrink, strength, threshold);
        int compared = 0;
        for (int i = 0; i < input.Length; i++)
        {
            // Near the threshold a rounding difference may flip the branch; those are not compared.
            float avg = WindowAverage(input, w, h, i, job);
            if (MathF.Abs(avg - spread) < 1e-3f || MathF.Abs(input[i] - spread) < 1e-3f) continue;
            Assert.True(MathF.Abs(fast[i] - plain[i]) <= 1e-3f, $"element {i}: fast {fast[i]} plain {plain[i]}");
            compared++;
        }
        // Too many skipped elements would make the comparison empty, so over nine tenths must be
        // compared. The next check demands a visible change, or two forms that merely copy the
        // input would agree.
        Assert.True(compared > input.Length * 9 / 10);
        Assert.Contains(input.Select((v, i) => fast[i] - v), d => MathF.Abs(d) > 0.01f);
    }

    /// <summary>
    /// The sum is clipped to the map but divided by the full window's count, so averages sink near
    /// the border. With a 3 x 3 window in the corner of a map of 9s, four cells give 36 / 9 = 4.
    /// </summary>
    static float WindowAverage(float[] a, int w, int h, int index, Convolution.GrowJob job)
    {
        int x = index % w, y = index / w;
        float sum = 0;
        for (int dy = Math.Max(job.minKernelY, -y); dy <= Math.Min(job.maxKernelY, h - y - 1); dy++)
            for (int dx = Math.Max(job.minKernelX, -x); dx <= Math.Min(job.maxKernelX, w - x - 1); dx++) sum += a[(y + dy) * w + x + dx];
        return sum / job.kernelSum;
    }

    [Fact]
    public void GrowLeavesAMapBelowTheThresholdUnchanged()
    {
        var rng = new System.Random(7);
        // Heights stay within 3, the threshold passed below, so no window average can exceed it
        // and the rate of 5 must have no effect.
        var input = Enumerable.Range(0, 50 * 40).Select(_ => (float)(rng.NextDouble() * 3)).ToArray();
        var output = new float[input.Length];
        Convolution.Grow(input, output, 50, 40, 5f, 3f, 1f, true, 0.5f, 2f);
        Assert.Equal(input, output);
    }

    [Fact]
    public void APlateauRisesByDifferentialTimesRateAwayFromItsEdges()
    {
        const int w = 41, h = 41;
        var input = new float[w * h];
        for (int y = 5; y < 36; y++)
            for (int x = 5; x < 36; x++) input[y * w + x] = 10f;
        var output = new float[input.Length];
        Convolution.Grow(input, output, w, h, 2.5f, 3f, 1.5f, true, 0.5f, 2f);
        // The centre lies 15 cells inside the rim, so its window sees only 10s. The average equals
        // its own height, no rounding applies, and it rises by 1.5 * 2.5 to 13.75.
        Assert.Equal(10f + 1.5f * 2.5f, output[20 * w + 20], 4);
        // Outside the plateau's reach the floor stays.
        Assert.Equal(0f, output[0]);
        // The rim rounds: less than the full rise.
        Assert.True(output[5 * w + 5] < 10f + 1.5f * 2.5f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ShrinkageIsAppliedOnlyWhenAllowed(bool allow)
    {
        // A spike above a plateau: its neighbourhood average is far below it, so its change is negative.
        const int w = 21, h = 21;
        var input = Enumerable.Repeat(5f, w * h).ToArray();
        int spike = 10 * w + 10;
        input[spike] = 50f;
        var output = new float[input.Length];
        // A differential of 0 removes the plain rise, and strength 1 with rounding threshold 0
        // applies the whole difference from the average. The average is 90 / 9 = 10, so the change
        // is -40 and the spike falls from 50 to 10, or stays at 50 when shrinking is off.
        Convolution.Grow(input, output, w, h, 1f, 3f, 0f, allow, 1f, 0f);
        float avg = (8 * 5f + 50f) / 9f; // 21 columns: a 3 x 3 window
        float change = (avg - 50f) * 1f;
        if (allow) Assert.Equal(50f + change, output[spike], 3);
        else Assert.Equal(50f, output[spike]);
    }

    [Fact]
    public void InvalidMapsAreRefused()
    {
        var a = new float[10];
        // Grow refuses to write into its own input, then a map whose 5 x 3 size does not match 10
        // elements. Assert.Throws wants the exact type, so the zero width below must raise
        // ArgumentOutOfRangeException itself and not its base.
        Assert.Throws<ArgumentException>(() => Convolution.Grow(a, a, 5, 2, 1, 0, 0, false, 0, 0));
        Assert.Throws<ArgumentException>(() => Convolution.Grow(a, new float[10], 5, 3, 1, 0, 0, false, 0, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => Convolution.Convolve(a, new float[10], 0, 2, new float[] { 1 }, 1, 1));
    }
}
