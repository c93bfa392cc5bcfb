/*
 * Measures a cut at two levels on one scene built in Setup. CutGeometry hands the slicer the bare
 * mesh, while CutObject hands it the game object with its renderer, collider and body. CutObject
 * leaves the original active and removes both pieces, so the next call finds the same dough to
 * cut.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Merivane.Engine;
using Merivane.Engine.Physics;
using Merivane.Engine.Rendering;
using Merivane.Engine.Slicing;
using Plane = Merivane.Engine.Plane;

namespace Merivane.Bench;

/// <summary>One vertical cut through a 20,000-triangle height field: the geometry alone, and the whole object cut.</summary>
[MemoryDiagnoser]
public class SlicerBenchmarks
{
    HeadlessHost m_host = null!;
    string m_dataDir = null!;
    Mesh m_field = null!;
    GameObject m_dough = null!;
    Material m_material = null!;
    /// <summary>
    /// Cells are 0.6 wide, so 23.7 / 0.6 = 39.5 puts the cut through the middle of column 39: it
    /// splits the 200 triangles there and passes through no grid vertex.
    /// </summary>
    readonly Plane m_localCut = new(Vector3.UnitX, new Vector3(23.7f, 0, 0));

    [GlobalSetup]
    public void Setup()
    {
        m_dataDir = Path.Combine(Path.GetTempPath(), "merivane-bench-slicer-" + Guid.NewGuid().ToString("N"));
        m_host = new HeadlessHost(new HostOptions { DataDir = m_dataDir });
        m_host.Start();
        m_field = PhysicsBenchmarks.HeightField(100, 60f);
        m_material = new Material { Name = "dough" };
        m_dough = new GameObject("PlaneMesh(Clone)");
        m_dough.AddComponent<MeshFilter>().SharedMesh = m_field;
        m_dough.AddComponent<MeshRenderer>().SharedMaterial = m_material;
        m_dough.AddComponent<MeshCollider>().SharedMesh = m_field;
        m_dough.AddComponent<Rigidbody>().IsKinematic = true;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_host.Dispose();
        try { Directory.Delete(m_dataDir, true); } catch (IOException) { }
    }

    [Benchmark(Description = "Vertical cut, 20,000-triangle height field (geometry)")]
    public int CutGeometry()
    {
        // The plane crosses the field with whole columns on either side, so both halves are
        // expected to exist.
        var (pos, neg) = MeshSlicer.SliceMesh(m_field, m_localCut);
        return pos!.TriangleCount + neg!.TriangleCount;
    }

    [Benchmark(Description = "Vertical cut, 20,000-triangle height field (two objects, colliders)")]
    public int CutObject()
    {
        var result = MeshSlicer.Slice(m_dough, m_localCut, m_material, deactivateOriginal: false);
        int n = result.PositiveMesh!.TriangleCount + result.NegativeMesh!.TriangleCount;
        // The counts are read first, then both pieces go at once; otherwise each call would leave
        // two more objects in the scene.
        EngineObject.DestroyImmediate(result.Positive);
        EngineObject.DestroyImmediate(result.Negative);
        return n;
    }
}
