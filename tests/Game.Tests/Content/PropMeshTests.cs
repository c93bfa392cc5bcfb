using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Game.Content;
using Merivane.Game.Content.Decor;
using Merivane.Game.Content.Knife;
using Merivane.Game.Content.Tools;

namespace Merivane.Game.Tests.Content;

/// <summary>
/// The props' meshes as their templates build them: each is a closed surface (every edge between exactly two
/// triangles, so no hole shows through), with unit normals that face the way its triangles wind, no triangle without
/// area, and the bounds the tools are placed and judged by (the plate's top at the turntable's origin, the shaker's lid
/// at the nozzle's tip, the knives' edges where the cuts are).
/// </summary>
public sealed class PropMeshTests : IDisposable
{
    readonly string m_dataDir = Path.Combine(Path.GetTempPath(), "merivane-prop-mesh-tests", Guid.NewGuid().ToString("N"));
    readonly HeadlessHost m_host;

    public PropMeshTests()
    {
        StaticReset.ResetAll();
        Directory.CreateDirectory(m_dataDir);
        m_host = new HeadlessHost(new HostOptions { DataDir = m_dataDir });
        m_host.Start();
    }

    public void Dispose()
    {
        m_host.Dispose();
        StaticReset.ResetAll();
        try { Directory.Delete(m_dataDir, true); } catch (IOException) { }
    }

    static Mesh Part(GameObject root, string path) =>
        (root.Transform.Find(path) ?? throw new InvalidOperationException($"{root.Name} has no {path}")).GameObject.GetComponent<MeshFilter>()!.SharedMesh!;

    /// <summary>The meshes and the box each must fill: (min, max) in the part's own space, to within the tolerance.</summary>
    public static TheoryData<string> Props => new()
    {
        "jug", "default shaker", "sprinkle shaker", "saw blade", "saw grip", "knife blade", "knife grip", "plate", "stand",
        "rounded box",
    };

    static (Mesh Mesh, Vector3 Min, Vector3 Max, float Tolerance) Case(string name) => name switch
    {
        // Its base on the jug's origin, the spout out to -x (it tips that way), the handle out to +x.
        "jug" => (Part(NozzleTemplate.Build().GameObject, "Lift/Geometry/Jug/JugBody"), new(-0.61f, 0f, -0.52f), new(0.825f, 1.12f, 0.52f), 0.02f),
        // Lid down at the nozzle's tip, the jar above it, as wide as the old jar.
        "default shaker" => (Part(NozzleTemplate.Build().GameObject, "Lift/Geometry/DefaultShaker/Shaker"), new(-0.42f, 0f, -0.42f), new(0.42f, 1.105f, 0.42f), 0.01f),
        "sprinkle shaker" => (Shakers.Build("test", new Color(0.5f, 0.8f, 0.7f)).GetComponent<MeshFilter>()!.SharedMesh!, new(-0.42f, 0f, -0.42f), new(0.42f, 1.105f, 0.42f), 0.01f),
        // The teeth reach down to the cut, 1.3 below the blade.
        "saw blade" => (Part(KnifeContent.BuildLevelStepKnifeObjects(), "CakeLeveler/SawPivot/Regular/Blade"), new(-17f, -1.3f, -0.3f), new(17f, 6f, 0.3f), 0.01f),
        "saw grip" => (Part(KnifeContent.BuildLevelStepKnifeObjects(), "CakeLeveler/SawPivot/Regular/Handle"), new(-5f, -2.5f, -1.5f), new(5f, 2.5f, 1.5f), 0.01f),
        // The cutting knife stands on its edge along z, its spine at the part's origin (4.6 above the pivot, so the edge is 8 below it as before).
        "knife blade" => (Part(KnifeContent.BuildKnifeSlicer().GameObject, "Pivot/Regular/Blade"), new(-0.45f, -KnifeValues.KnifeBladeDepth, -28f), new(0.45f, 0f, 28f), 0.01f),
        "knife grip" => (Part(KnifeContent.BuildKnifeSlicer().GameObject, "Pivot/Regular/Handle"), new(-1.3f, -2f, -8f), new(1.3f, 2f, 8f), 0.01f),
        // The plate's flat top is the turntable's origin, where the cake's base rests.
        "plate" => (Part(TurntableTemplate.Build().GameObject, "Plate"), new(-21f, -2.3f, -21f), new(21f, 0f, 21f), 0.05f),
        "stand" => (Part(TurntableTemplate.Build().GameObject, "Pedestal"), new(-12.3f, -8.5f, -12.3f), new(12.3f, -2.2f, 12.3f), 0.05f),
        "rounded box" => (PropMeshes.RoundedBox(new Vector3(2f, 1f, 3f), 0.3f), new(-1f, -0.5f, -1.5f), new(1f, 0.5f, 1.5f), 0.001f),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    [Theory]
    [MemberData(nameof(Props))]
    public void EachPropIsAClosedOutwardFacingSurfaceOfItsSize(string name)
    {
        var (mesh, min, max, tolerance) = Case(name);
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var t = mesh.Triangles;
        Assert.Equal(v.Length, n.Length);
        Assert.True(t.Length > 0 && t.Length % 3 == 0, $"{name}: {t.Length} indices");

        for (int i = 0; i < n.Length; i++)
            Assert.True(MathF.Abs(n[i].Length() - 1f) < 1e-3f, $"{name}: normal {i} is {n[i]}, of length {n[i].Length()}");

        var extent = mesh.Bounds.Size.Length();
        var edges = new Dictionary<(Vector3, Vector3), int>();
        Vector3 Key(Vector3 p) => new(MathF.Round(p.X, 3), MathF.Round(p.Y, 3), MathF.Round(p.Z, 3));
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(face.Length() > 1e-7f * extent * extent, $"{name}: triangle {i / 3} at {a} has no area");
            // Front faces wind so the cross product points out, the way the smooth normals point.
            var smooth = n[t[i]] + n[t[i + 1]] + n[t[i + 2]];
            Assert.True(Vector3.Dot(face, smooth) > 0f, $"{name}: triangle {i / 3} at {a} faces against its normals");
            foreach (var (p, q) in new[] { (a, b), (b, c), (c, a) })
            {
                var (kp, kq) = (Key(p), Key(q));
                var edge = kp.X < kq.X || (kp.X == kq.X && (kp.Y < kq.Y || (kp.Y == kq.Y && kp.Z < kq.Z))) ? (kp, kq) : (kq, kp);
                edges[edge] = edges.GetValueOrDefault(edge) + 1;
            }
        }
        var open = edges.Where(e => e.Value != 2).Take(3).ToList();
        Assert.True(open.Count == 0, $"{name}: edges not between two triangles, e.g. " + string.Join(", ", open.Select(e => $"{e.Key} x{e.Value}")));

        var bounds = mesh.Bounds;
        Assert.True(Vector3.Distance(bounds.Min, min) <= tolerance && Vector3.Distance(bounds.Max, max) <= tolerance,
            $"{name}: bounds {bounds.Min} to {bounds.Max}, expected {min} to {max}");
    }
}
