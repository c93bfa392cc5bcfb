using System.Numerics;
using BenchmarkDotNet.Attributes;
using Merivane.Engine;
using Merivane.Engine.Physics;
using Merivane.Engine.Rendering;
using Merivane.Engine.Slicing;
using Merivane.Game.Cake;
using Plane = Merivane.Engine.Plane;

namespace Merivane.Bench;

/// <summary>
/// Levelling a baked cake 60 across on a 100 x 100 grid (20,000 triangles): the horizontal cut of the whole surface,
/// a long-ways dicing frame, and the busiest dicing frame: one short-ways cut on each of the strips in parallel.
/// </summary>
[MemoryDiagnoser]
public class CubeSlicingBenchmarks
{
    public const float CakeRadius = 22f;
    public const float SliceHeight = 32f;

    HeadlessHost m_host = null!;
    string m_dataDir = null!;
    GameObject m_surface = null!;
    GameObject m_top = null!;
    readonly List<GameObject> m_strips = new();

    /// <summary>A round cake whose flat top stands at 36 with a dome of 4 above it, as a cut-ready surface.</summary>
    public static GameObject Cake(string name = "PlaneMesh(Clone)")
    {
        var mesh = MeshBuilder.PlaneGrid(60f, 60f, 100, 100);
        var v = mesh.Vertices;
        for (int i = 0; i < v.Length; i++)
        {
            float r = MathF.Sqrt(v[i].X * v[i].X + v[i].Z * v[i].Z);
            float t = r / CakeRadius;
            v[i].Y = r >= CakeRadius ? 0f : 36f + 4f * (1f - t * t);
        }
        mesh.Vertices = v;
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(Material.LitShader);
        go.AddComponent<MeshCollider>().SharedMesh = mesh;
        go.AddComponent<Rigidbody>().IsKinematic = true;
        go.AddComponent<CakeCube>();
        go.AddComponent<Sliceable>();
        return go;
    }

    [GlobalSetup]
    public void Setup()
    {
        m_dataDir = Path.Combine(Path.GetTempPath(), "merivane-bench-cubes-" + Guid.NewGuid().ToString("N"));
        m_host = new HeadlessHost(new HostOptions { DataDir = m_dataDir });
        m_host.Start();
        m_surface = Cake();
        m_surface.SetActive(false);
        var top = MeshSlicer.Slice(m_surface, new Plane(-Vector3.UnitY, new Vector3(0f, SliceHeight, 0f)), null, deactivateOriginal: false);
        m_top = top.Negative!;
        m_top.SetActive(false);
        // The strips of the long-ways pass, as the short-ways routines get them.
        var piece = m_top;
        for (float x = -25f; x < 30f; x += 5f)
        {
            var cut = MeshSlicer.Slice(piece, new Plane(Vector3.UnitX, new Vector3(x, 0f, 0f)), null, deactivateOriginal: false);
            if (cut.Missed || cut.Negative == null || cut.Positive == null) continue;
            cut.Negative.SetActive(false);
            m_strips.Add(cut.Negative);
            piece = cut.Positive;
        }
        piece.SetActive(false);
        m_strips.Add(piece);
        m_host.Step();
    }

    // The pieces go at once (the slicer also removes what it has cut), so every invocation starts alike.
    static void Keep(SliceResult result)
    {
        if (result.Missed) return;
        if (result.Positive != null) EngineObject.DestroyImmediate(result.Positive);
        if (result.Negative != null) EngineObject.DestroyImmediate(result.Negative);
    }

    [Benchmark]
    public int HorizontalCut()
    {
        var result = MeshSlicer.Slice(m_surface, new Plane(-Vector3.UnitY, new Vector3(0f, SliceHeight, 0f)), null, deactivateOriginal: false);
        Keep(result);
        return result.NegativeMesh?.TriangleCount ?? 0;
    }

    /// <summary>A frame of the long-ways pass: one cut across the whole piece above the levelling cut.</summary>
    [Benchmark]
    public int LongWaysFrame()
    {
        var longWays = MeshSlicer.Slice(m_top, new Plane(Vector3.UnitX, new Vector3(0f, 0f, 0f)), null, deactivateOriginal: false);
        Keep(longWays);
        return longWays.PositiveMesh?.TriangleCount ?? 0;
    }

    /// <summary>The busiest frame: once the long-ways pass is done every strip makes its next cut in the same frame.</summary>
    [Benchmark]
    public int DicingFrame()
    {
        int triangles = 0;
        foreach (var strip in m_strips)
        {
            var shortWays = MeshSlicer.Slice(strip, new Plane(Vector3.UnitZ, new Vector3(0f, 0f, 0f)), null, deactivateOriginal: false);
            Keep(shortWays);
            triangles += shortWays.NegativeMesh?.TriangleCount ?? 0;
        }
        return triangles;
    }

    [GlobalCleanup]
    public void TearDown()
    {
        m_host.Dispose();
        StaticReset.ResetAll();
        try { Directory.Delete(m_dataDir, true); } catch (IOException) { }
    }
}
