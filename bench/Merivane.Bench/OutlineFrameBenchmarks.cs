using System.Numerics;
using BenchmarkDotNet.Attributes;
using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Game.Content.EndLevel;
using VTCore.UI;
using V = Merivane.Game.Content.EndLevel.CustomerFigureValues;

namespace Merivane.Bench;

/// <summary>
/// A steady engine frame with the shop's customer figures in front of the camera, outlined as the game outlines
/// them (each queues its fill and mask draws in the frame's begin notification), against the same frame with the
/// outlines switched off. The outlined frame should allocate no more than the plain one.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(600)]
public class OutlineFrameBenchmarks
{
    HeadlessHost m_host = null!;
    string m_dataDir = null!;
    readonly List<MeshOutline> m_outlines = new();

    [Params(true, false)]
    public bool Outlined { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        m_dataDir = Path.Combine(Path.GetTempPath(), "merivane-bench-outline-" + Guid.NewGuid().ToString("N"));
        m_host = new HeadlessHost(new HostOptions { DataDir = m_dataDir });
        m_host.Start();
        MeshOutline.RegisterMaterials();
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 1.2f, -6f);
        camera.Transform.LookAt(new Vector3(0f, 1f, 0f));
        for (int i = 0; i < V.CustomerIds.Length; i++)
        {
            var figure = EngineObject.Instantiate(CustomerFigures.Build(V.CustomerIds[i], V.Looks[i], false));
            figure.Transform.Position = new Vector3((i - V.CustomerIds.Length / 2f) * 0.8f, 0f, 0f);
            m_outlines.Add(CustomerOutlines.Outline(figure, CustomerOutlineValues.Colour, CustomerOutlineValues.Width)!);
        }
        var billionaire = EngineObject.Instantiate(CustomerFigures.Build(V.BillionaireCustomerId, V.BillionaireLook, true));
        billionaire.Transform.Position = new Vector3(0f, 0f, 1f);
        m_outlines.Add(CustomerOutlines.Outline(billionaire, CustomerOutlineValues.BillionaireColour, CustomerOutlineValues.BillionaireWidth)!);
        foreach (var outline in m_outlines) outline.Enabled = Outlined;
        // Past the first frames (materials copied, normals smoothed) and the figures' first animation cycles, which
        // grow the engine's queues and pools to their size once.
        for (int i = 0; i < 1200; i++) m_host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_host.Dispose();
        StaticReset.ResetAll();
        try { Directory.Delete(m_dataDir, true); } catch (IOException) { }
    }

    [Benchmark]
    public void Frame() => m_host.Step();
}
