/*
 * Times an icing grid's own imprint routine against a hand-written loop over the same discs, and
 * times building a grid and blurring one mask. Setup draws the masks and discs from a fixed seed,
 * so repeated runs get identical input, and tabulates the bump profile that the loop reads.
 * Nothing resets m_grid between invocations, so an imprint starts from whatever heights the
 * earlier ones left. The benchmarks return their result so that the work can't be optimised away.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Merivane.Game.Cake.Icing;

namespace Merivane.Bench;

/// <summary>
/// Creating one icing layer over a round cake: heights sampled on a 200 x 200 cell grid (201 x 201 vertices), the two
/// raw masks, the triangles of the top, and each mask smoothed by two separable 9-tap passes. The blur alone is
/// measured too. A frame's worth of imprints (120 discs of radius 20 cells) is measured beside a reference that
/// reads one precomputed profile entry per cell.
/// </summary>
[MemoryDiagnoser]
public class IcingLayerBenchmarks
{
    const int Cells = 200;
    static readonly Vector2 s_size = new(120f, 120f);

    IcingLayerBase m_base = null!;
    float[] m_raw = null!, m_out = null!, m_scratch = null!;
    IcingLayerGrid m_grid = null!;
    IcingCurveTable m_curve = null!;
    Vector2[] m_discs = null!;
    float[] m_profile = null!;

    const int Discs = 120;
    const float DiscRadiusCells = 20f;
    // The bump by squared distance over squared radius, for the reference.
    const int ProfileSteps = 4096;

    /// <summary>
    /// Flat at 9 out to 0.3 from the centre, then a straight slope down to 0 at 0.33. At a distance
    /// of 0.315 this gives 9 * 0.015 / 0.03 = 4.5.
    /// </summary>
    static float Height(Vector2 uv)
    {
        float d = Vector2.Distance(uv, new Vector2(0.5f, 0.5f));
        return d <= 0.3f ? 9f : d >= 0.33f ? 0f : 9f * (0.33f - d) / 0.03f;
    }

    [GlobalSetup]
    public void Setup()
    {
        // The predicates divide by the size without a 0.5 offset, so they take positions centred
        // on the origin, whereas Height takes UVs centred on 0.5. The round one reaches 0.33 * 120
        // = 39.6 units, matching the foot of the slope.
        m_base = new IcingLayerBase(s_size, Height,
            p => new Vector2(p.X / s_size.X, p.Z / s_size.Y).Length() < 0.33f,
            p => p.X < 0f);
        int n = (Cells + 1) * (Cells + 1);
        m_raw = new float[n];
        m_out = new float[n];
        m_scratch = new float[n];
        var rng = new System.Random(3);
        for (int i = 0; i < n; i++) m_raw[i] = rng.NextDouble() < 0.5 ? 1f : 0f;

        m_grid = IcingLayerGrid.Build(Cells, Cells, m_base);
        m_curve = new IcingCurveTable(Merivane.Game.Content.Icing.IcingContent.DefaultCrossSection());
        m_discs = new Vector2[Discs];
        for (int i = 0; i < Discs; i++) m_discs[i] = new Vector2(0.5f + ((float)rng.NextDouble() - 0.5f) * 0.5f, 0.5f + ((float)rng.NextDouble() - 0.5f) * 0.5f);
        // In UV units r is 20 / 200 = 0.1. The clamp keeps inner at zero if the edge band is wider
        // than the disc.
        float r = DiscRadiusCells / Cells, inner = MathF.Max(r - IcingLayerGrid.EDGE_RADIUS, 0f);
        m_profile = new float[ProfileSteps + 1];
        for (int i = 0; i <= ProfileSteps; i++)
        {
            // Entries are spaced evenly in squared distance, so the loop can index them without a
            // square root. Entry 1024 of 4096 stands for half the radius, d = 0.05.
            float d = r * MathF.Sqrt(i / (float)ProfileSteps);
            m_profile[i] = m_curve.Evaluate(MathF.Max(d - inner, 0f) / (r - inner)) + IcingLayerGrid.BUMPINESS_MAGNITUDE * m_curve.Evaluate(d / r);
        }
    }

    /// <summary>
    /// Disc diameter in surface units: 2 * 20 / 200 * 120 = 24.
    /// </summary>
    float DiscBall => 2f * DiscRadiusCells / Cells * s_size.X;

    [Benchmark]
    public int ImprintDiscs()
    {
        int visited = 0;
        float ball = DiscBall;
        foreach (var uv in m_discs) visited += m_grid.Deform(uv, ball, 1.5f, false, m_curve);
        return visited;
    }

    [Benchmark]
    public int ImprintDiscsOneTableReadPerCell()
    {
        var heights = m_grid.Heights;
        var initial = m_grid.InitialHeights;
        var mask = m_grid.MaskEdgeOfCake;
        int w = Cells + 1, visited = 0;
        // scale turns a squared distance into a table index: with r2 = 0.01 it is 409,600, so d2 =
        // 0.0025 reads entry 1024.
        float r = DiscRadiusCells / Cells, r2 = r * r, scale = ProfileSteps / r2, step = 1f / Cells;
        foreach (var uv in m_discs)
        {
            int r0 = Math.Max(0, (int)((uv.Y - r) * Cells)), r1 = Math.Min(Cells, (int)((uv.Y + r) * Cells));
            int c0 = Math.Max(0, (int)((uv.X - r) * Cells)), c1 = Math.Min(Cells, (int)((uv.X + r) * Cells));
            for (int row = r0; row <= r1; row++)
            {
                float oy = row * step - uv.Y;
                for (int col = c0; col <= c1; col++)
                {
                    // Counted before the skip below, so the total covers the disc's whole bounding
                    // square, corners included.
                    visited++;
                    int v = row * w + col;
                    float m = mask[v];
                    float ox = col * step - uv.X, d2 = ox * ox + oy * oy;
                    // Rejecting d2 >= r2 also keeps the index within the table, whose extra last
                    // entry leaves room for rounding.
                    if (m <= 0f || d2 >= r2) continue;
                    float target = m_profile[(int)(d2 * scale)] * 1.5f * m + initial[v];
                    // Keeps the higher value, so overlapping discs merge rather than add up.
                    if (target > heights[v]) heights[v] = target;
                }
            }
        }
        return visited;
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
