namespace Merivane.Game.Cake.Dough;

/// <summary>
/// Numeric operations on row-major height maps and masks: a Gaussian kernel, a normalised correlation that fades
/// towards the border, and one growth step of a height map (the rise of baking dough).
/// </summary>
public static class Convolution
{
    const int BatchSize = 64;
    const float TwoPi = 6.2831855f;

    /// <summary>A size-by-size Gaussian; not normalised (<see cref="Convolve"/> divides by the weights' sum).</summary>
    public static float[] GenerateGaussianKernel(int size, float sigma)
    {
        if (size <= 0) throw new ArgumentOutOfRangeException(nameof(size));
        var kernel = new float[size * size];
        int half = size / 2;
        float twoSigmaSq = 2f * sigma * sigma;
        float norm = TwoPi * sigma * sigma;
        for (int i = -half; i <= half; i++)
            for (int j = -half; j <= half; j++)
                kernel[(i + half) * size + (j + half)] = MathF.Exp(-(i * i + j * j) / twoSigmaSq) / norm;
        return kernel;
    }

    /// <summary>
    /// Correlates <paramref name="inArray"/> with the kernel into <paramref name="outArray"/>. Taps outside the map
    /// are skipped but the divisor stays the full kernel total, so values fade near the border; the masks built
    /// from templates rely on that for their rounded edges.
    /// </summary>
    public static void Convolve(float[] inArray, float[] outArray, int sourceXDim, int sourceYDim, float[] kernel, int kernelXDim, int kernelYDim)
    {
        CheckMap(inArray, outArray, sourceXDim, sourceYDim);
        if (kernel.Length < kernelXDim * kernelYDim) throw new ArgumentException("kernel is smaller than its dimensions", nameof(kernel));
        float total = 0f;
        for (int k = 0; k < kernelXDim * kernelYDim; k++) total += kernel[k];
        int hx = kernelXDim / 2, hy = kernelYDim / 2;
        int w = sourceXDim, h = sourceYDim;
        for (int y = 0; y < h; y++)
        {
            int dyMin = Math.Max(-hy, -y), dyMax = Math.Min(kernelYDim - hy - 1, h - y - 1);
            for (int x = 0; x < w; x++)
            {
                int dxMin = Math.Max(-hx, -x), dxMax = Math.Min(kernelXDim - hx - 1, w - x - 1);
                float sum = 0f;
                for (int dy = dyMin; dy <= dyMax; dy++)
                {
                    int row = (y + dy) * w + x;
                    int krow = (dy + hy) * kernelXDim + hx;
                    for (int dx = dxMin; dx <= dxMax; dx++) sum += inArray[row + dx] * kernel[krow + dx];
                }
                outArray[y * w + x] = sum / total;
            }
        }
    }

    /// <summary>Maps with fewer elements than this are grown on the calling thread.</summary>
    public const int ParallelMinElements = 65536;

    /// <summary>Side of the growth step's box window for a map <paramref name="sourceXDim"/> wide: 2·(W/40)+3.</summary>
    public static int GrowKernelSize(int sourceXDim) => 2 * (sourceXDim / 40) + 3;

    /// <summary>Builds the work record of one growth step.</summary>
    public static GrowJob CreateGrowJob(float[] inArray, float[] outArray, int sourceXDim, int sourceYDim, float growthRate,
        float growthSpread, float growthDifferential, bool allowShrinkage, float edgeRoundingStrength, float edgeRoundingThreshold)
    {
        CheckMap(inArray, outArray, sourceXDim, sourceYDim);
        int k = GrowKernelSize(sourceXDim);
        int half = k / 2;
        return new GrowJob
        {
            inArray = inArray,
            outArray = outArray,
            sourceXDim = sourceXDim,
            sourceYDim = sourceYDim,
            growthRate = growthRate,
            growthThreshold = growthSpread,
            growthDifferential = growthDifferential,
            allowShrinkage = allowShrinkage,
            edgeRoundingStrength = edgeRoundingStrength,
            edgeRoundingThreshold = edgeRoundingThreshold,
            kernelXDim = k,
            kernelYDim = k,
            minKernelX = -half,
            maxKernelX = k - half - 1,
            minKernelY = -half,
            maxKernelY = k - half - 1,
            kernelSum = k * k,
        };
    }

    /// <summary>
    /// One growth step into <paramref name="outArray"/>, in parallel over rows of elements; returns when every
    /// element is written. The window sums come from a summed-area table built once per call.
    /// </summary>
    public static void Grow(float[] inArray, float[] outArray, int sourceXDim, int sourceYDim, float growthRate, float growthSpread,
        float growthDifferential, bool allowShrinkage, float edgeRoundingStrength, float edgeRoundingThreshold)
    {
        var job = CreateGrowJob(inArray, outArray, sourceXDim, sourceYDim, growthRate, growthSpread, growthDifferential,
            allowShrinkage, edgeRoundingStrength, edgeRoundingThreshold);
        int count = sourceXDim * sourceYDim;
        int batches = (count + BatchSize - 1) / BatchSize;
        // Each worker takes a run of consecutive batches: one task per batch would cost more than the batch.
        int perWorker = Math.Max(1, (batches + Environment.ProcessorCount - 1) / Environment.ProcessorCount);
        // A map as small as the dough's (about 10,000 elements, tens of microseconds) is done sooner by the caller,
        // with running window sums, than workers can be woken for it.
        if (batches <= perWorker || count < ParallelMinElements)
        {
            job.ExecuteSliding();
            return;
        }
        var table = System.Buffers.ArrayPool<double>.Shared.Rent((sourceXDim + 1) * (sourceYDim + 1));
        try
        {
            job.BuildSummedAreaTable(table);
            Parallel.ForEach(System.Collections.Concurrent.Partitioner.Create(0, batches, perWorker), range =>
            {
                for (int b = range.Item1; b < range.Item2; b++) job.ExecuteRange(b * BatchSize, Math.Min(count, (b + 1) * BatchSize));
            });
        }
        finally
        {
            System.Buffers.ArrayPool<double>.Shared.Return(table);
        }
    }

    /// <summary>The same step with the window summed tap by tap on the calling thread; the reference form.</summary>
    public static void GrowPlain(float[] inArray, float[] outArray, int sourceXDim, int sourceYDim, float growthRate, float growthSpread,
        float growthDifferential, bool allowShrinkage, float edgeRoundingStrength, float edgeRoundingThreshold)
    {
        var job = CreateGrowJob(inArray, outArray, sourceXDim, sourceYDim, growthRate, growthSpread, growthDifferential,
            allowShrinkage, edgeRoundingStrength, edgeRoundingThreshold);
        int count = sourceXDim * sourceYDim;
        for (int i = 0; i < count; i++) job.Execute(i);
    }

    static void CheckMap(float[] inArray, float[] outArray, int w, int h)
    {
        ArgumentNullException.ThrowIfNull(inArray);
        ArgumentNullException.ThrowIfNull(outArray);
        if (w <= 0 || h <= 0) throw new ArgumentOutOfRangeException(nameof(w), "map dimensions must be positive");
        if (inArray.Length < w * h || outArray.Length < w * h) throw new ArgumentException("map arrays are smaller than W·H");
        if (ReferenceEquals(inArray, outArray)) throw new ArgumentException("the output map must be distinct from the input");
    }

    /// <summary>Work record of one growth step; <see cref="Execute"/> computes one element.</summary>
    public struct GrowJob
    {
        public float[] inArray;
        public float[] outArray;
        public int sourceXDim;
        public int sourceYDim;
        public float growthRate;
        public float growthThreshold;
        public float growthDifferential;
        public bool allowShrinkage;
        public float edgeRoundingStrength;
        public float edgeRoundingThreshold;
        public int kernelXDim, kernelYDim;
        public int minKernelX, maxKernelX;
        public int minKernelY, maxKernelY;
        public float kernelSum;

        // Summed-area table of inArray, (W+1)·(H+1), in doubles so the differences keep float accuracy on large maps.
        double[]? m_sat;

        /// <summary>Prepares the summed-area table (in <paramref name="sat"/>, at least (W+1)·(H+1) long) so each window sum costs four reads.</summary>
        public void BuildSummedAreaTable(double[] sat)
        {
            int w = sourceXDim, h = sourceYDim, sw = w + 1;
            if (sat.Length < sw * (h + 1)) throw new ArgumentException("summed-area table is too small", nameof(sat));
            Array.Clear(sat, 0, sw);
            for (int y = 1; y <= h; y++) sat[y * sw] = 0;
            for (int y = 0; y < h; y++)
            {
                double rowSum = 0;
                int src = y * w, dst = (y + 1) * sw + 1, above = y * sw + 1;
                for (int x = 0; x < w; x++)
                {
                    rowSum += inArray[src + x];
                    sat[dst + x] = sat[above + x] + rowSum;
                }
            }
            m_sat = sat;
        }

        /// <summary>
        /// Elements [<paramref name="start"/>, <paramref name="end"/>) with the summed-area table: as <see cref="Execute"/>,
        /// walking the rows instead of dividing each index.
        /// </summary>
        public readonly void ExecuteRange(int start, int end)
        {
            if (m_sat is not { } sat)
            {
                for (int i = start; i < end; i++) Execute(i);
                return;
            }
            int w = sourceXDim, h = sourceYDim, sw = w + 1;
            var input = inArray;
            var output = outArray;
            float kSum = kernelSum, threshold = growthThreshold, differential = growthDifferential, rate = growthRate;
            float roundThreshold = edgeRoundingThreshold, roundStrength = edgeRoundingStrength;
            bool shrink = allowShrinkage;
            int kxMin = minKernelX, kxMax = maxKernelX;
            int index = start;
            while (index < end)
            {
                int y = index / w, x = index - y * w;
                int rowEnd = Math.Min(end, (y + 1) * w);
                int y0 = (y + Math.Max(minKernelY, -y)) * sw, y1 = (y + Math.Min(maxKernelY, h - y - 1) + 1) * sw;
                for (; index < rowEnd; index++, x++)
                {
                    int x0 = x + kxMin, x1 = x + kxMax + 1;
                    if (x0 < 0) x0 = 0;
                    if (x1 > w) x1 = w;
                    float sum = (float)(sat[y1 + x1] - sat[y0 + x1] - sat[y1 + x0] + sat[y0 + x0]);
                    float avg = sum / kSum;
                    float t = input[index];
                    if (avg > threshold || t > threshold)
                    {
                        float diff = avg - t;
                        float weight = roundThreshold <= 0f ? 1f : Math.Clamp(MathF.Abs(diff) / roundThreshold, 0f, 1f);
                        float change = (differential + (t + weight * diff * roundStrength)) - t;
                        if (change > 0f || shrink) t += change * rate;
                    }
                    output[index] = t;
                }
            }
        }

        /// <summary>
        /// Every element on the calling thread, the window sums kept running: per column over the window's rows,
        /// then along each row (in doubles, as the summed-area table).
        /// </summary>
        public readonly void ExecuteSliding()
        {
            int w = sourceXDim, h = sourceYDim;
            var input = inArray;
            var output = outArray;
            float kSum = kernelSum, threshold = growthThreshold, differential = growthDifferential, rate = growthRate;
            float roundThreshold = edgeRoundingThreshold, roundStrength = edgeRoundingStrength;
            bool shrink = allowShrinkage;
            float inverseSum = 1f / kSum;
            float inverseRound = roundThreshold <= 0f ? 0f : 1f / roundThreshold;
            int kxMin = minKernelX, kxMax = maxKernelX;
            var columns = System.Buffers.ArrayPool<double>.Shared.Rent(w);
            try
            {
                Array.Clear(columns, 0, w);
                // Rows [0, maxKernelY] form the first window.
                for (int r = 0; r <= Math.Min(maxKernelY, h - 1); r++)
                    for (int x = 0; x < w; x++) columns[x] += input[r * w + x];
                for (int y = 0; y < h; y++)
                {
                    if (y > 0)
                    {
                        int enter = y + maxKernelY, leave = y - 1 + minKernelY;
                        if (enter < h) for (int x = 0; x < w; x++) columns[x] += input[enter * w + x];
                        if (leave >= 0) for (int x = 0; x < w; x++) columns[x] -= input[leave * w + x];
                    }
                    double run = 0;
                    for (int x = 0; x <= Math.Min(kxMax, w - 1); x++) run += columns[x];
                    int row = y * w;
                    for (int x = 0; x < w; x++)
                    {
                        if (x > 0)
                        {
                            int enter = x + kxMax, leave = x - 1 + kxMin;
                            if (enter < w) run += columns[enter];
                            if (leave >= 0) run -= columns[leave];
                        }
                        float avg = (float)run * inverseSum;
                        float t = input[row + x];
                        if (avg > threshold || t > threshold)
                        {
                            float diff = avg - t;
                            float weight = roundThreshold <= 0f ? 1f : MathF.Min(MathF.Abs(diff) * inverseRound, 1f);
                            float change = (differential + (t + weight * diff * roundStrength)) - t;
                            if (change > 0f || shrink) t += change * rate;
                        }
                        output[row + x] = t;
                    }
                }
            }
            finally
            {
                System.Buffers.ArrayPool<double>.Shared.Return(columns);
            }
        }

        public readonly void Execute(int index)
        {
            int w = sourceXDim, h = sourceYDim;
            int x = index % w, y = index / w;
            float t = inArray[index];
            int dyMin = Math.Max(minKernelY, -y), dyMax = Math.Min(maxKernelY, h - y - 1);
            int dxMin = Math.Max(minKernelX, -x), dxMax = Math.Min(maxKernelX, w - x - 1);
            float sum;
            if (m_sat is { } sat)
            {
                int sw = w + 1;
                int x0 = x + dxMin, x1 = x + dxMax + 1, y0 = y + dyMin, y1 = y + dyMax + 1;
                sum = (float)(sat[y1 * sw + x1] - sat[y0 * sw + x1] - sat[y1 * sw + x0] + sat[y0 * sw + x0]);
            }
            else
            {
                sum = 0f;
                for (int dy = dyMin; dy <= dyMax; dy++)
                {
                    int row = (y + dy) * w + x;
                    for (int dx = dxMin; dx <= dxMax; dx++) sum += inArray[row + dx];
                }
            }
            float avg = sum / kernelSum;
            if (avg > growthThreshold || t > growthThreshold)
            {
                float diff = avg - t;
                float weight = edgeRoundingThreshold <= 0f ? 1f : Math.Clamp(MathF.Abs(diff) / edgeRoundingThreshold, 0f, 1f);
                float change = (growthDifferential + (t + weight * diff * edgeRoundingStrength)) - t;
                if (change > 0f || allowShrinkage) t += change * growthRate;
            }
            outArray[index] = t;
        }
    }
}
