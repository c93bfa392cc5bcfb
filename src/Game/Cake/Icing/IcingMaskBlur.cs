namespace Merivane.Game.Cake.Icing;

/// <summary>
/// The Gaussian smoothing of a layer's masks, done as two one-dimensional passes. The 2D kernel
/// exp(-(i²+j²)/2σ²) is the product of two 1D kernels, and taps are skipped by row and by column independently at
/// the border, so the two passes give the full 2D convolution's result (border fading included: the divisor stays
/// the whole kernel's sum) at a fraction of the cost.
/// </summary>
public static class IcingMaskBlur
{
    public const int KERNEL_SIZE = 9;
    public const float SIGMA = 1.5f;

    static readonly float[] s_kernel = BuildKernel(KERNEL_SIZE, SIGMA);

    /// <summary>The normalised 1D kernel (its weights sum to 1).</summary>
    public static float[] BuildKernel(int size, float sigma)
    {
        if (size <= 0 || size % 2 == 0) throw new ArgumentOutOfRangeException(nameof(size), "the kernel size must be odd");
        var kernel = new float[size];
        float sum = 0f;
        int half = size / 2;
        for (int i = 0; i < size; i++)
        {
            int o = i - half;
            kernel[i] = MathF.Exp(-(o * o) / (2f * sigma * sigma));
            sum += kernel[i];
        }
        for (int i = 0; i < size; i++) kernel[i] /= sum;
        return kernel;
    }

    /// <summary>Smooths <paramref name="source"/> (width by height, row-major) into <paramref name="destination"/>.</summary>
    /// <param name="scratch">a buffer of the same length for the intermediate pass; allocated when none.</param>
    public static void Blur(float[] source, float[] destination, int width, int height, float[]? scratch = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        int n = width * height;
        if (width <= 0 || height <= 0 || source.Length < n || destination.Length < n)
            throw new ArgumentException("the arrays do not match the dimensions");
        if (ReferenceEquals(source, destination)) throw new ArgumentException("source and destination must differ");
        scratch ??= new float[n];
        if (scratch.Length < n) throw new ArgumentException("the scratch buffer is too short", nameof(scratch));

        var k = s_kernel;
        int half = KERNEL_SIZE / 2;

        // Rows.
        for (int y = 0; y < height; y++)
        {
            int row = y * width;
            for (int x = 0; x < width; x++)
            {
                int lo = Math.Max(-half, -x), hi = Math.Min(half, width - x - 1);
                float acc = 0f;
                for (int d = lo; d <= hi; d++) acc += source[row + x + d] * k[d + half];
                scratch[row + x] = acc;
            }
        }

        // Columns, walking rows so the inner loop reads contiguous memory.
        Array.Clear(destination, 0, n);
        for (int y = 0; y < height; y++)
        {
            int lo = Math.Max(-half, -y), hi = Math.Min(half, height - y - 1);
            int row = y * width;
            for (int d = lo; d <= hi; d++)
            {
                float w = k[d + half];
                int src = (y + d) * width;
                for (int x = 0; x < width; x++) destination[row + x] += scratch[src + x] * w;
            }
        }
    }
}
