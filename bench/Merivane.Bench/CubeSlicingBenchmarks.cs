using System.Numerics;
using BenchmarkDotNet.Attributes;
using Merivane.Engine;
using Merivane.Engine.Physics;
using Merivane.Engine.Rendering;
using Merivane.Engine.Slicing;
using Merivane.Bench.Frames;
using Merivane.Game.Cake;
using Plane = Merivane.Engine.Plane;

namespace Merivane.Bench;

/// <summary>
/// Levelling a baked cake: the horizontal cut of the whole surface, a long-ways dicing frame, and the busiest dicing
/// frame: one short-ways cut on each of the strips in parallel. <see cref="Source"/> picks the cake: Level_001's own,
/// captured from a headless play the frame before its knife stage cuts it (with the slicer's placement and grid),
/// or the stand-in, a dome 60 across on a 100 x 100 grid (20,000 triangles).
/// </summary>
[MemoryDiagnoser]
public class CubeSlicingBenchmarks
{
    public const string Level001 = "Level_001";
    public const string StandIn = "stand-in";

    [Params(Level001, StandIn)]
    public string Source { get; set; } = Level001;

    public const float CakeRadius = 22f;
    public const float SliceHeight = 32f;

    HeadlessHost m_host = null!;
    string m_dataDir = null!;
    GameObject m_surface = null!;
    GameObject m_top = null!;
    readonly List<GameObject> m_strips = new();
    Plane m_horizontal;
    Vector3 m_centre;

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
        // The capture boots and plays the game in its own host, so it comes before the bench's host.
        var real = Source == Level001 ? RealCake.Level001 : null;
        m_dataDir = Path.Combine(Path.GetTempPath(), "merivane-bench-cubes-" + Guid.NewGuid().ToString("N"));
        m_host = new HeadlessHost(new HostOptions { DataDir = m_dataDir });
        m_host.Start();
        float cube = real?.CubeSize ?? 5f, grid = real?.GridSize ?? 30f;
        if (real != null)
        {
            Console.WriteLine($"// Level_001's cake: {real.Vertices.Length} vertices, {real.Triangles.Length / 3} triangles; its surface had {real.Components}");
            m_surface = real.Build();
            m_horizontal = real.HorizontalCut;
            m_centre = real.SlicerPosition;
        }
        else
        {
            m_surface = Cake();
            m_horizontal = new Plane(-Vector3.UnitY, new Vector3(0f, SliceHeight, 0f));
            m_centre = Vector3.Zero;
        }
        m_surface.SetActive(false);
        var top = MeshSlicer.Slice(m_surface, m_horizontal, null, deactivateOriginal: false);
        m_top = top.Negative ?? throw new InvalidOperationException("the horizontal cut left nothing above it");
        m_top.SetActive(false);
        // The strips of the long-ways pass, as the short-ways routines get them (the slicer's own grid).
        var piece = m_top;
        var at = m_top.Transform.Position;
        for (float x = at.X - grid; x < grid; x += cube)
        {
            var cut = MeshSlicer.Slice(piece, new Plane(Vector3.UnitX, new Vector3(x, at.Y, at.Z)), null, deactivateOriginal: false);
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
    internal static void Keep(SliceResult result)
    {
        if (result.Missed) return;
        if (result.Positive != null) EngineObject.DestroyImmediate(result.Positive);
        if (result.Negative != null) EngineObject.DestroyImmediate(result.Negative);
    }

    [Benchmark]
    public int HorizontalCut()
    {
        var result = MeshSlicer.Slice(m_surface, m_horizontal, null, deactivateOriginal: false);
        Keep(result);
        return result.NegativeMesh?.TriangleCount ?? 0;
    }

    /// <summary>A frame of the long-ways pass: one cut across the whole piece above the levelling cut.</summary>
    [Benchmark]
    public int LongWaysFrame()
    {
        var longWays = MeshSlicer.Slice(m_top, new Plane(Vector3.UnitX, m_centre), null, deactivateOriginal: false);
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
            var shortWays = MeshSlicer.Slice(strip, new Plane(Vector3.UnitZ, m_centre), null, deactivateOriginal: false);
            Keep(shortWays);
            triangles += shortWays.NegativeMesh?.TriangleCount ?? 0;
        }
        return triangles;
    }

    /// <summary>The strips of the long-ways pass, and the centre the dicing cuts run through.</summary>
    internal IReadOnlyList<GameObject> Strips => m_strips;
    internal Vector3 Centre => m_centre;

    [GlobalCleanup]
    public void TearDown()
    {
        m_host.Dispose();
        StaticReset.ResetAll();
        try { Directory.Delete(m_dataDir, true); } catch (IOException) { }
    }
}

/// <summary>
/// The main thread's share of the busiest dicing frame when the cuts run on workers: every strip's short-ways cut is
/// started and computed before the measured call, which only takes the pieces (copies of the objects, their meshes
/// and the colliders' trees built with them), as the slicer's frame after the cuts started does.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class DicingFrameTakenBenchmarks
{
    [Params(CubeSlicingBenchmarks.Level001, CubeSlicingBenchmarks.StandIn)]
    public string Source { get; set; } = CubeSlicingBenchmarks.Level001;

    readonly CubeSlicingBenchmarks m_cake = new();
    readonly List<MeshSlicer.PendingSlice> m_pending = new();

    [GlobalSetup]
    public void Setup()
    {
        m_cake.Source = Source;
        m_cake.Setup();
    }

    [IterationSetup]
    public void StartCuts()
    {
        m_pending.Clear();
        foreach (var strip in m_cake.Strips)
            m_pending.Add(MeshSlicer.BeginSlice(strip, new Plane(Vector3.UnitZ, m_cake.Centre), null, deactivateOriginal: false));
        while (m_pending.Any(p => !p.IsComputed)) Thread.Sleep(1);
    }

    [Benchmark]
    public int DicingFrameTaken()
    {
        int triangles = 0;
        foreach (var pending in m_pending)
        {
            var result = pending.Finish();
            CubeSlicingBenchmarks.Keep(result);
            triangles += result.NegativeMesh?.TriangleCount ?? 0;
        }
        return triangles;
    }

    [GlobalCleanup]
    public void TearDown() => m_cake.TearDown();
}
