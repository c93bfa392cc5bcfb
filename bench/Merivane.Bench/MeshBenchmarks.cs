using System.Numerics;
using BenchmarkDotNet.Attributes;
using Merivane.Engine;
using Merivane.Engine.Rendering;

namespace Merivane.Bench;

/// <summary>
/// One frame's worth of work on a height-field mesh the size of a dough or icing surface: a 201 x 201 grid
/// (40,401 vertices, 80,000 triangles) whose heights change, with its normals and bounds recalculated; and the
/// CPU side of drawing 2,000 sprinkles instanced, queued for a frame or held by an instancer.
/// </summary>
[MemoryDiagnoser]
public class MeshBenchmarks
{
    const int Cells = 200;

    const int Sprinkles = 2000;

    Mesh m_grid = null!;
    float[] m_shape = null!;
    float m_rise;
    HeadlessHost m_host = null!;
    string m_dataDir = null!;
    Mesh m_sprinkle = null!;
    Material m_sugar = null!;
    Matrix4x4[] m_matrices = null!;
    MeshInstancer m_instancer = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_dataDir = Path.Combine(Path.GetTempPath(), "merivane-bench-mesh-" + Guid.NewGuid().ToString("N"));
        m_host = new HeadlessHost(new HostOptions { DataDir = m_dataDir });
        m_host.Start();
        m_sprinkle = MeshBuilder.Capsule(0.02f, 0.1f, 12, 4);
        m_sugar = new Material();
        m_matrices = new Matrix4x4[Sprinkles];
        var rng = new System.Random(5);
        m_instancer = new GameObject("Sprinkles").AddComponent<MeshInstancer>();
        m_instancer.Mesh = m_sprinkle;
        for (int i = 0; i < Sprinkles; i++)
        {
            var m = Matrices.TRS(new Vector3((float)rng.NextDouble() * 2 - 1, 1f, (float)rng.NextDouble() * 2 - 1),
                Quat.Euler(90, (float)rng.NextDouble() * 360, 0), Vector3.One);
            m_matrices[i] = m;
            m_instancer.Add(m);
        }

        m_grid = MeshBuilder.PlaneGrid(4f, 4f, Cells, Cells);
        m_grid.MarkDynamic();
        var v = m_grid.Vertices;
        m_shape = new float[v.Length];
        // A dome with ripples: normals vary everywhere, as on rising dough.
        for (int i = 0; i < v.Length; i++)
        {
            float r = new Vector2(v[i].X, v[i].Z).Length();
            m_shape[i] = MathF.Max(0f, 1f - r * r / 4f) * (0.4f + 0.03f * MathF.Sin(r * 12f));
        }
    }

    /// <summary>New heights for every vertex, then normals and bounds: what a growing surface does each frame.</summary>
    [Benchmark]
    public Bounds UpdateGridWithNormals()
    {
        m_rise = m_rise >= 1f ? 0.1f : m_rise + 0.01f;
        var v = m_grid.Vertices;
        var shape = m_shape;
        float rise = m_rise;
        for (int i = 0; i < v.Length; i++) v[i].Y = shape[i] * rise;
        m_grid.Vertices = v;
        m_grid.RecalculateNormals();
        m_grid.RecalculateBounds();
        return m_grid.Bounds;
    }

    [Benchmark]
    public void RecalculateNormals() => m_grid.RecalculateNormals();

    /// <summary>2,000 copies queued and one (otherwise empty) headless frame run, which drops the queue.</summary>
    [Benchmark]
    public bool QueueInstancesForAFrame()
    {
        Graphics.DrawMeshInstanced(m_sprinkle, m_sugar, m_matrices);
        return m_host.Step();
    }

    /// <summary>An instancer's 2,000 world matrices, as a renderer fetches them every frame.</summary>
    [Benchmark]
    public Matrix4x4 InstancerWorldMatrices() => m_instancer.GetWorldMatrices()[Sprinkles - 1];

    [GlobalCleanup]
    public void Cleanup()
    {
        m_host.Dispose();
        try { Directory.Delete(m_dataDir, true); } catch (IOException) { }
    }
}
