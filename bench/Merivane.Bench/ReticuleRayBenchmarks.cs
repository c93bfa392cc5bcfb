using System.Numerics;
using BenchmarkDotNet.Attributes;
using Merivane.Engine;
using Merivane.Engine.Physics;
using Merivane.Game.Cake;
using Merivane.Game.Cake.Icing;
using Merivane.Game.Content.Icing;

namespace Merivane.Bench;

/// <summary>
/// A glaze frame as the nozzle makes it: a few discs imprinted around the nozzle on a 200 x 200 cell layer, the
/// layer's mesh updated, then the reticule's one downward ray, which meets the layer's collider changed in that spot.
/// </summary>
[MemoryDiagnoser]
public class ReticuleRayBenchmarks
{
    HeadlessHost m_host = null!;
    string m_dataDir = null!;
    TerrainIcing m_layer = null!;
    int m_frame;

    [GlobalSetup]
    public void Setup()
    {
        m_dataDir = Path.Combine(Path.GetTempPath(), "merivane-bench-ray-" + Guid.NewGuid().ToString("N"));
        m_host = new HeadlessHost(new HostOptions { DataDir = m_dataDir });
        m_host.Start();
        var size = IcingValues.CakeSurfaceSize;
        var layerBase = new IcingLayerBase(size, _ => 9f, _ => true, null);
        m_layer = new GameObject("Layer").AddComponent<TerrainIcing>();
        m_layer.Initialise(size, null, layerBase, 0f);
        m_layer.MakeIcingTexture();
        m_host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_host.Dispose();
        try { Directory.Delete(m_dataDir, true); } catch (IOException) { }
    }

    [Benchmark]
    public bool GlazeFrameWithRay()
    {
        // The nozzle walks a slow circle; each frame's discs land within a small spot under it.
        float a = m_frame++ * 0.05f;
        var size = IcingValues.CakeSurfaceSize;
        var at = new Vector3(MathF.Cos(a) * size.X * 0.25f, 0f, MathF.Sin(a) * size.Y * 0.25f);
        for (int i = 0; i < 4; i++)
            m_layer.DrawOnTerrain(at + new Vector3(i * 0.3f, 0f, -i * 0.2f), size.X * 0.04f, Color.White, 1.5f + (m_frame & 7) * 0.1f);
        m_layer.UpdateMesh();
        return Physics.Raycast(at + new Vector3(0f, 100f, 0f), -Vector3.UnitY, out _, float.PositiveInfinity);
    }
}
