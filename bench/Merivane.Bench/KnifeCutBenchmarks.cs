/*
 * Cuts the same dough and icing disc on every invocation, then puts the scene back for the next
 * one. Setup builds both objects and stores their sliceables and names; the benchmark cuts them,
 * destroys the pieces and restores the two originals. That restoring runs inside the benchmark
 * method, so it is part of the measured time and allocation.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Engine.Slicing;
using Merivane.Game.Cake;
using Merivane.Game.Cake.Knife;
using Plane = Merivane.Engine.Plane;

namespace Merivane.Bench;

/// <summary>
/// One cut-the-cake cut through the middle of a levelled cake (the dough below the levelling cut, 60 across on a
/// 100 x 100 grid) and an icing disc on top of it, with the pieces named and marked as the knife leaves them.
/// </summary>
[MemoryDiagnoser]
public class KnifeCutBenchmarks
{
    HeadlessHost m_host = null!;
    string m_dataDir = null!;
    GameObject m_dough = null!;
    GameObject m_icing = null!;
    Sliceable[] m_sliceables = null!;
    readonly string[] m_names = new string[2];
    int m_id;

    [GlobalSetup]
    public void Setup()
    {
        m_dataDir = Path.Combine(Path.GetTempPath(), "merivane-bench-knife-" + Guid.NewGuid().ToString("N"));
        m_host = new HeadlessHost(new HostOptions { DataDir = m_dataDir });
        m_host.Start();
        var cake = CubeSlicingBenchmarks.Cake();
        // The plane's normal points down, so the positive piece is the dough below the cut height.
        var levelled = MeshSlicer.Slice(cake, new Plane(-Vector3.UnitY, new Vector3(0f, CubeSlicingBenchmarks.SliceHeight, 0f)), null);
        m_dough = levelled.Positive!;
        m_dough.AddComponent<CakeSliceSegment>();
        var layer = new GameObject("Icing").AddComponent<TerrainIcing>();
        m_icing = new GameObject("IcingSurface(Clone)");
        m_icing.Transform.SetParent(layer.Transform, false);
        m_icing.Transform.LocalPosition = new Vector3(0f, CubeSlicingBenchmarks.SliceHeight + 0.5f, 0f);
        m_icing.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Cylinder(18f, 1f, 96);
        m_icing.AddComponent<MeshRenderer>().SharedMaterial = new Material(Material.LitShader);
        m_icing.AddComponent<Sliceable>();
        // Nothing here adds a Sliceable to the dough, so the levelled piece must already carry one
        // from the slicing.
        m_sliceables = new[] { m_dough.GetComponent<Sliceable>()!, m_icing.GetComponent<Sliceable>()! };
        m_names[0] = m_dough.Name;
        m_names[1] = m_icing.Name;
        m_host.Step();
    }

    [Benchmark]
    public int CutThroughDoughAndIcing()
    {
        // A vertical, diagonal cut that passes 0.5 / √2, about 0.35 units, from the cake's axis.
        // The id goes up with each cut, so no two invocations share one.
        var slices = KnifeSlicer.CutThrough(new Plane(Vector3.Normalize(new Vector3(1f, 0f, 1f)), new Vector3(0.5f, 0f, 0f)), m_sliceables, ++m_id);
        // Counted before the clean-up. The pieces are destroyed at once because no frame runs
        // between invocations to carry out a deferred destruction, and leftovers would pile up in
        // the search.
        int made = slices.Count;
        // Back to the uncut cake for the next invocation.
        foreach (var piece in EngineObject.FindObjectsOfType<Sliceable>(true))
            if (piece.GameObject != m_dough && piece.GameObject != m_icing) EngineObject.DestroyImmediate(piece.GameObject);
        // The same two objects are cut again next time, so they must get back their names and be
        // active whatever the cut did to them.
        m_dough.Name = m_names[0];
        m_icing.Name = m_names[1];
        m_dough.SetActive(true);
        m_icing.SetActive(true);
        return made;
    }

    [GlobalCleanup]
    public void TearDown()
    {
        // The host goes first, before the static state is reset and its data folder is deleted. An
        // I/O failure in the deletion is ignored and leaves the temporary folder behind.
        m_host.Dispose();
        StaticReset.ResetAll();
        try { Directory.Delete(m_dataDir, true); } catch (IOException) { }
    }
}
