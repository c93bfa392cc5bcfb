using System.Numerics;
using BenchmarkDotNet.Attributes;
using Merivane.Engine;
using Merivane.Game.Cake;
using Merivane.Game.Cake.Icing;
using Merivane.Game.Content.Icing;

namespace Merivane.Bench;

/// <summary>
/// The worst frame of icing imprints: a full batch of 120 discs whose summed area is the cap, each raising a
/// 200 x 200 cell layer and painting its 512 x 512 colour texture (the colour alternates so every pixel really
/// changes and the texture is uploaded), then the layer's mesh update. The cap is that of the built-in drawing and
/// filling records, on the built-in cake size.
/// </summary>
[MemoryDiagnoser]
public class IcingImprintBenchmarks
{
    HeadlessHost m_host = null!;
    string m_dataDir = null!;
    TerrainIcing m_layer = null!;
    readonly List<IcingDeformer> m_discs = new();
    readonly Color[] m_colours = { new(1f, 0.6f, 0.75f, 1f), new(0.6f, 0.9f, 0.8f, 1f) };
    int m_frame;

    [Params("draw", "fill")]
    public string Record { get; set; } = "draw";

    [GlobalSetup]
    public void Setup()
    {
        m_dataDir = Path.Combine(Path.GetTempPath(), "merivane-bench-icing-" + Guid.NewGuid().ToString("N"));
        m_host = new HeadlessHost(new HostOptions { DataDir = m_dataDir });
        m_host.Start();

        var size = IcingValues.CakeSurfaceSize;
        float top = 9f;
        var layerBase = new IcingLayerBase(size, _ => top, _ => true, null);
        m_layer = new GameObject("Layer").AddComponent<TerrainIcing>();
        m_layer.Initialise(size, null, layerBase, 0f);
        m_layer.MakeIcingTexture();

        var record = Record == "draw" ? IcingContent.DrawingParams() : IcingContent.FillingParams();
        int n = IcingDeformerManager.MAX_DEFORMER_DRAWS_PER_FRAME;
        float diameter = 2f * MathF.Sqrt(record.maxTotalArea / (n * MathF.PI));
        var rng = new System.Random(11);
        for (int i = 0; i < n; i++)
        {
            var disc = new IcingDeformer();
            var at = new Vector3(((float)rng.NextDouble() - 0.5f) * size.X * 0.6f, 0f, ((float)rng.NextDouble() - 0.5f) * size.Y * 0.6f);
            disc.Init(at, 0f, Color.White, 1.8f, m_layer, diameter, 2f);
            m_discs.Add(disc);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_host.Dispose();
        try { Directory.Delete(m_dataDir, true); } catch (IOException) { }
    }

    [Benchmark]
    public bool WorstImprintFrame()
    {
        var colour = m_colours[m_frame++ & 1];
        foreach (var disc in m_discs) m_layer.DrawOnTerrain(disc.GetCentre(), disc.Diameter, colour, disc.Height);
        m_layer.UpdateMesh();
        return m_layer.SetTexturePixels();
    }
}
