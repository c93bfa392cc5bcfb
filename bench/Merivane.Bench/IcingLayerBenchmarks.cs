using System.Numerics;
using BenchmarkDotNet.Attributes;
using Merivane.Game.Cake.Icing;

namespace Merivane.Bench;

/// <summary>
/// Creating one icing layer over a round cake: heights sampled on a 200 x 200 cell grid (201 x 201 vertices), the two
/// raw masks, the triangles of the top, and each mask smoothed by two separable 9-tap passes. The blur alone is
/// measured too.
/// </summary>
[MemoryDiagnoser]
public class IcingLayerBenchmarks
{
    const int Cells = 200;
    static readonly Vector2 s_size = new(120f, 120f);

    IcingLayerBase m_base = null!;
    float[] m_raw = null!, m_out = null!, m_scratch = null!;

    static float Height(Vector2 uv)
    {
        float d = Vector2.Distance(uv, new Vector2(0.5f, 0.5f));
        return d <= 0.3f ? 9f : d >= 0.33f ? 0f : 9f * (0.33f - d) / 0.03f;
    }

    [GlobalSetup]
    public void Setup()
    {
        m_base = new IcingLayerBase(s_size, Height,
            p => new Vector2(p.X / s_size.X, p.Z / s_size.Y).Length() < 0.33f,
            p => p.X < 0f);
        int n = (Cells + 1) * (Cells + 1);
        m_raw = new float[n];
        m_out = new float[n];
        m_scratch = new float[n];
        var rng = new System.Random(3);
        for (int i = 0; i < n; i++) m_raw[i] = rng.NextDouble() < 0.5 ? 1f : 0f;
    }

    [Benchmark]
    public IcingLayerGrid CreateLayer() => IcingLayerGrid.Build(Cells, Cells, m_base);

    [Benchmark]
    public float[] SmoothOneMask()
    {
        IcingMaskBlur.Blur(m_raw, m_out, Cells + 1, Cells + 1, m_scratch);
        return m_out;
    }
}
