/*
 * Times physics queries inside a headless engine host. Setup puts one height-field mesh on an
 * enabled collider, which the ray and refit benchmarks query, and makes a second, disabled
 * collider that only the tree build uses. Rays and small spheres come from one seeded generator,
 * so each setup gives the same scene. The refit benchmark writes to the shared mesh, and its
 * changes stay in place from one call to the next.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Merivane.Engine;
using Merivane.Engine.Physics;
using Merivane.Engine.Rendering;
using PhysicsApi = Merivane.Engine.Physics.Physics;

namespace Merivane.Bench;

/// <summary>Ray casts against a dough-sized mesh collider, its tree build, and a fixed step with a few hundred colliders.</summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    const int RayCount = 10_000;
    HeadlessHost m_host = null!;
    string m_dataDir = null!;
    Ray[] m_rays = null!;
    Mesh m_field = null!;
    MeshCollider m_collider = null!;
    MeshCollider m_spare = null!;

    /// <summary>Small colliders (sprinkles) scattered over the dough besides it, some of them triggers with bodies.</summary>
    [Params(0, 300)]
    public int OtherColliders { get; set; }

    /// <summary>A bumpy 100 x 100 cell grid: 20,000 triangles.</summary>
    internal static Mesh HeightField(int cells, float size)
    {
        // A side has one more vertex than it has cells: 100 cells give 101 x 101 = 10,201
        // vertices, with vertex (i, j) at j * 101 + i.
        int row = cells + 1;
        var verts = new Vector3[row * row];
        for (int j = 0; j < row; j++)
        for (int i = 0; i < row; i++)
        {
            float x = size * i / cells, z = size * j / cells;
            float y = 1f + 0.5f * MathF.Sin(MathF.PI * x / size) * MathF.Sin(MathF.PI * z / size) + 0.05f * MathF.Sin(x * 3f) * MathF.Cos(z * 2f);
            verts[j * row + i] = new Vector3(x, y, z);
        }
        var tris = new int[cells * cells * 6];
        int k = 0;
        for (int j = 0; j < cells; j++)
        for (int i = 0; i < cells; i++)
        {
            int v00 = j * row + i, v10 = v00 + 1, v01 = v00 + row, v11 = v01 + 1;
            // Both triangles wind so that the cross product of their edges points up (+Y);
            // swapping two indices would turn that face over.
            tris[k++] = v00; tris[k++] = v01; tris[k++] = v10;
            tris[k++] = v10; tris[k++] = v01; tris[k++] = v11;
        }
        var mesh = new Mesh("Field") { Vertices = verts, Triangles = tris };
        mesh.RecalculateNormals();
        return mesh;
    }

    [GlobalSetup]
    public void Setup()
    {
        m_dataDir = Path.Combine(Path.GetTempPath(), "merivane-bench-physics-" + Guid.NewGuid().ToString("N"));
        m_host = new HeadlessHost(new HostOptions { DataDir = m_dataDir });
        m_host.Start();
        m_field = HeightField(100, 60f);
        var go = new GameObject("Dough");
        m_collider = go.AddComponent<MeshCollider>();
        m_collider.SharedMesh = m_field;
        // Switched off, so the rays ignore it.
        m_spare = new GameObject("Spare").AddComponent<MeshCollider>();
        m_spare.Enabled = false;

        // Mostly straight down onto the dough (as the game aims), the rest at random angles.
        var rng = new System.Random(1);
        // Numbers are drawn in a fixed order, rays before spheres, so the rays are the same
        // whether OtherColliders is 0 or 300.
        float R() => (float)rng.NextDouble();
        m_rays = new Ray[RayCount];
        for (int i = 0; i < RayCount; i++)
        {
            var origin = new Vector3(R() * 60f, 10f, R() * 60f);
            // Every fourth ray leans by up to 0.5 per axis for each unit of drop, so one that
            // starts near the edge can pass the dough by and not count as a hit.
            var dir = i % 4 == 0 ? Vector3.Normalize(new Vector3(R() - 0.5f, -1f, R() - 0.5f)) : -Vector3.UnitY;
            m_rays[i] = new Ray(origin, dir);
        }

        for (int i = 0; i < OtherColliders; i++)
        {
            var s = new GameObject("Sprinkle" + i);
            s.Transform.Position = new Vector3(R() * 60f, 3f + R() * 5f, R() * 60f);
            var c = s.AddComponent<SphereCollider>();
            c.Radius = 0.3f;
            // Of 300 spheres 100 are triggers, 150 get a body and 50 (every sixth) have both.
            c.IsTrigger = i % 3 == 0;
            if (i % 2 == 0) s.AddComponent<Rigidbody>().UseGravity = false;
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_host.Dispose();
        try { Directory.Delete(m_dataDir, true); } catch (IOException) { }
    }

    [Benchmark(Description = "10,000 rays, 20,000-triangle mesh collider")]
    public int Raycast10kRays()
    {
        int hits = 0;
        var rays = m_rays;
        for (int i = 0; i < rays.Length; i++)
            if (PhysicsApi.Raycast(rays[i], out _, 100f, 1 << PhysicsLayers.Default)) hits++;
        return hits;
    }

    [Benchmark(Description = "Tree build, 20,000 triangles")]
    public Bounds BuildTree()
    {
        m_spare.SharedMesh = m_field;
        return m_spare.Bounds; // the first query builds the tree
    }

    [Benchmark(Description = "Tree refit after the vertices moved, 20,000 triangles")]
    public Bounds RefitTree()
    {
        // Vertex 5050 is i = 0, j = 50, on the edge at x = 0, z = 30. The step is tiny but far
        // above float precision at height 1, so the value really changes on each call.
        m_field.Vertices[5050].Y += 1e-4f;
        m_field.MarkModified(MeshChannel.Vertices);
        return m_collider.Bounds;
    }

    [Benchmark(Description = "One frame with the colliders (fixed step, triggers)")]
    public bool FrameWithColliders() => m_host.Step();
}
