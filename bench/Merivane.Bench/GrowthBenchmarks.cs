using BenchmarkDotNet.Attributes;
using Merivane.Game.Cake.Dough;

namespace Merivane.Bench;

/// <summary>
/// One bake growth step over the dough's 101 x 101 height map (7 x 7 box window): the summed-area form the game
/// runs (on the calling thread at this size, on workers for large maps) against the plain tap-by-tap form, in the same run.
/// </summary>
[MemoryDiagnoser]
public class GrowthBenchmarks
{
    const int Side = 101;
    float[] m_in = null!;
    float[] m_out = null!;

    [GlobalSetup]
    public void Setup()
    {
        // A baked-looking map: a round mound of dough inside a flat floor.
        m_in = new float[Side * Side];
        m_out = new float[Side * Side];
        for (int y = 0; y < Side; y++)
            for (int x = 0; x < Side; x++)
            {
                float dx = x - 50, dy = y - 50;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                m_in[y * Side + x] = d < 35 ? 12f * (1f - d / 40f) : 0f;
            }
    }

    [Benchmark(Baseline = true)]
    public void PlainSevenBySeven() => Convolution.GrowPlain(m_in, m_out, Side, Side, 2.4f, 3f, 1f, true, 0.5f, 2f);

    [Benchmark]
    public void SummedAreaParallel() => Convolution.Grow(m_in, m_out, Side, Side, 2.4f, 3f, 1f, true, 0.5f, 2f);
}
