using System.Numerics;
using BenchmarkDotNet.Attributes;
using Merivane.Engine.Rendering;
using Merivane.Game.Cake.Dough;

namespace Merivane.Bench;

/// <summary>
/// One piping frame on the 100 x 100 dough grid with 12 live blobs: spread, imprint the round-robin batch (all
/// twelve) and upload the heights to the mesh with normals and bounds, as the surface does every piping frame.
/// The plain 7 x 7 growth pass over the same grid runs alongside as the yardstick.
/// </summary>
[MemoryDiagnoser]
public class DoughPipingBenchmarks
{
    DoughHeightField m_field = null!;
    DoughBlobs m_blobs = null!;
    Mesh m_mesh = null!;
    float[] m_heights = null!;
    float[] m_grown = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_field = new DoughHeightField(100, 100, new Vector2(96, 96));
        Array.Fill(m_field.Mask, 1f);
        m_mesh = m_field.BuildMesh();
        m_heights = new float[m_field.Vertices.Length];
        m_grown = new float[m_heights.Length];
        m_blobs = new DoughBlobs();
        for (int i = 0; i < 12; i++)
            m_blobs.Draw(new Vector3(-36 + 13f * (i % 6), 0, i < 6 ? -10 : 10), 1f / 60f);
        // Some dough already down, so the growth pass has a mound to work on.
        for (int f = 0; f < 10; f++) PipingFrameWithTwelveBlobs();
        for (int i = 0; i < m_heights.Length; i++) m_heights[i] = m_field.Vertices[i].Y;
    }

    [Benchmark(Baseline = true)]
    public void PlainSevenBySevenPass() => Convolution.GrowPlain(m_heights, m_grown, 101, 101, 2.4f, 3f, 1f, true, 0.5f, 2f);

    [Benchmark]
    public void PipingFrameWithTwelveBlobs()
    {
        // Keep the blobs fed so every frame has twelve to imprint.
        foreach (var blob in m_blobs.Deformers) blob.m_reservoir = 2000f;
        m_blobs.Tick(1f / 60f, b => m_field.DeformSurface(m_field.UVFromLocal(b.m_centre), MathF.Min(b.m_radius, 30f), 1f));
        m_field.UploadTo(m_mesh);
    }
}
