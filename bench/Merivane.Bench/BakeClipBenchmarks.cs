/*
 * Setup builds a tin wall as a mesh collider in a headless host, shapes a dough field around it
 * and keeps that field as master arrays. Each benchmark call copies the masters into working
 * arrays and clips those against one shared set of planes and a radial limit. The wall, the radial
 * limit and the field's centre all sit on the same axis, so their sizes and offsets must change
 * together.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Merivane.Engine;
using Merivane.Engine.Physics;
using Merivane.Engine.Rendering;
using Merivane.Game.Cake.Bake;

namespace Merivane.Bench;

/// <summary>
/// The end-of-bake clip of the dough height field against a round tin: 101 x 101 vertices, all above the rim, so
/// every vertex casts its horizontal ray at the wall (10,201 rays), after the cut and three side planes.
/// </summary>
[MemoryDiagnoser]
public class BakeClipBenchmarks
{
    HeadlessHost m_host = null!;
    string m_dataDir = null!;
    Vector3[] m_source = null!;
    Vector3[] m_sourceNormals = null!;
    int[] m_sourceTriangles = null!;
    Vector3[] m_vertices = null!;
    Vector3[] m_normals = null!;
    int[] m_triangles = null!;
    TrayClipSet m_set = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_dataDir = Path.Combine(Path.GetTempPath(), "merivane-bench-bake-" + Guid.NewGuid().ToString("N"));
        m_host = new HeadlessHost(new HostOptions { DataDir = m_dataDir });
        m_host.Start();

        // The tin's side: an inward-facing ring of radius 25 on the default layer.
        var wall = MeshBuilder.Cylinder(25f, 80f, 96, 1, false);
        var tris = wall.Triangles;
        // Swapping the last two corners of each triangle, (0, 1, 2) to (0, 2, 1), reverses its
        // winding and turns the wall's faces towards the axis, where the dough lies.
        for (int t = 0; t < tris.Length; t += 3) (tris[t + 1], tris[t + 2]) = (tris[t + 2], tris[t + 1]);
        wall.Triangles = tris;
        var tin = new GameObject("Tin");
        tin.Transform.Position = new Vector3(0f, -20f, 0f);
        tin.AddComponent<MeshCollider>().SharedMesh = wall;
        // Runs one frame with the collider in place before anything is clipped.
        m_host.Step();

        // A risen dome of dough 60 across, centred on the tin.
        var field = PhysicsBenchmarks.HeightField(100, 60f);
        var v = field.Vertices;
        // Shifting by half of the 60 width centres the field, so x = 60 becomes 30. Heights are
        // scaled by 10 and lifted by 5, which is why the normals are recalculated afterwards.
        for (int i = 0; i < v.Length; i++) v[i] = new Vector3(v[i].X - 30f, 5f + 10f * v[i].Y, v[i].Z - 30f);
        field.Vertices = v;
        field.RecalculateNormals();
        m_source = field.Vertices.ToArray();
        m_sourceNormals = field.Normals.ToArray();
        m_sourceTriangles = field.Triangles.ToArray();
        // Working arrays are allocated once here, so the memory figures leave them out.
        m_vertices = new Vector3[m_source.Length];
        m_normals = new Vector3[m_source.Length];
        m_triangles = new int[m_sourceTriangles.Length];

        m_set = new TrayClipSet { AntiClippingPlane = new ClipPlane(new Vector3(0f, 1f, 0f), Vector3.UnitY) };
        // The field reaches 30 each way, so this plane at 28 and the three at 26 all cross it near
        // its edges.
        m_set.ClippingPlanes.Add(new ClipPlane(new Vector3(0f, 0f, 28f), Vector3.UnitZ));
        m_set.ClippingPlanes.Add(new ClipPlane(new Vector3(26f, 0f, 0f), Vector3.UnitX));
        m_set.ClippingPlanes.Add(new ClipPlane(new Vector3(-26f, 0f, 0f), -Vector3.UnitX));
        m_set.ClippingPlanes.Add(new ClipPlane(new Vector3(0f, 0f, -26f), -Vector3.UnitZ));
        // The radius equals the wall's 25, while the field's corners lie about 42 from the axis.
        m_set.Radial = new RadialClip(Vector3.Zero, 25f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_host.Dispose();
        try { Directory.Delete(m_dataDir, true); } catch (IOException) { }
    }

    [Benchmark(Description = "End-of-bake clip, 10,201 vertices, 10,201 wall rays")]
    public bool ClipHeightField()
    {
        // Clipping works on the arrays it is given, so all three are restored first; otherwise
        // later calls would measure dough that was already clipped. The copying is part of the
        // measured time.
        Array.Copy(m_source, m_vertices, m_source.Length);
        Array.Copy(m_sourceNormals, m_normals, m_sourceNormals.Length);
        Array.Copy(m_sourceTriangles, m_triangles, m_sourceTriangles.Length);
        // The identity matrix means the vertices are already in the space of the planes and the
        // wall.
        return TrayClipping.ClipVertices(m_vertices, m_normals, m_triangles, Matrix4x4.Identity, m_set);
    }
}
