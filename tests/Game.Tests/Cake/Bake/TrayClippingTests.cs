using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Physics;
using Merivane.Engine.Rendering;
using Merivane.Game.Cake.Bake;

namespace Merivane.Game.Tests.Cake.Bake;

/// <summary>A dough height field clipped against tray walls.</summary>
public sealed class TrayClippingTests : IDisposable
{
    public TrayClippingTests() => StaticReset.ResetAll();

    public void Dispose() => StaticReset.ResetAll();

    // A 20 x 20 field over -10..10 whose height rises with x, so walls cut it unevenly.
    static Mesh Field(int cells = 20)
    {
        var mesh = MeshBuilder.PlaneGrid(20f, 20f, cells, cells);
        var v = mesh.Vertices;
        for (int i = 0; i < v.Length; i++) v[i].Y = 2f + 0.1f * (v[i].X + 10f);
        mesh.Vertices = v;
        mesh.RecalculateNormals();
        return mesh;
    }

    // A plane through `point` whose normal (the transform's down) is `normal`.
    static ClipPlane Plane(Vector3 point, Vector3 normal) => new(point, normal);

    static TrayClipSet Set(params ClipPlane[] planes)
    {
        var set = new TrayClipSet { AntiClippingPlane = Plane(new Vector3(0f, 1f, 0f), Vector3.UnitY) };
        set.ClippingPlanes.AddRange(planes);
        return set;
    }

    [Fact]
    public void ClipPlaneFacesTheTransformsDown()
    {
        using var host = new HeadlessHost();
        host.Start();
        var t = new GameObject("plane").Transform;
        t.Position = new Vector3(0f, 3f, 0f);
        t.Rotation = Quat.Euler(0f, 0f, 90f); // up turns to -x, so down faces +x
        var plane = ClipPlane.FromTransform(t);
        Assert.Equal(1f, plane.Normal.X, 4);
        Assert.True(plane.SignedDistance(new Vector3(2f, 3f, 0f)) > 0f);
        Assert.True(plane.SignedDistance(new Vector3(-2f, 3f, 0f)) < 0f);
    }

    [Fact]
    public void FirstPlaneCutsAwayWhatLiesPastIt()
    {
        var mesh = Field();
        var before = mesh.Vertices.ToArray();
        // Cut at x = 5.5: everything from there on goes (moved onto the plane or collapsed).
        TrayClipping.ClipMesh(mesh, Matrix4x4.Identity, Set(Plane(new Vector3(5.5f, 0f, 0f), Vector3.UnitX)));

        var after = mesh.Vertices;
        var triangles = mesh.Triangles;
        for (int i = 0; i < after.Length; i++)
        {
            if (before[i].X <= 5.5f) Assert.Equal(before[i], after[i]); // kept vertices stay put
        }
        // Every triangle still drawn lies on the kept side, and the cut edge sits on the plane.
        bool anyOnPlane = false;
        int drawn = 0;
        for (int t = 0; t < triangles.Length; t += 3)
        {
            if (triangles[t] == 0 && triangles[t + 1] == 0 && triangles[t + 2] == 0) continue;
            drawn++;
            for (int k = 0; k < 3; k++)
            {
                var p = after[triangles[t + k]];
                Assert.True(p.X <= 5.5f + 1e-3f, $"vertex at x {p.X} survived the cut");
                anyOnPlane |= MathF.Abs(p.X - 5.5f) < 1e-3f;
            }
        }
        Assert.True(anyOnPlane);
        Assert.InRange(drawn, 1, triangles.Length / 3 - 1);
        // A moved vertex slid along its edge: its height is still on the field's slope.
        for (int i = 0; i < after.Length; i++)
            if (before[i].X > 5.5f && MathF.Abs(after[i].X - 5.5f) < 1e-3f)
                Assert.Equal(2f + 0.1f * (5.5f + 10f), after[i].Y, 3);
    }

    [Fact]
    public void FurtherPlanesPressVerticesBackAboveTheRimOnly()
    {
        var mesh = Field();
        var before = mesh.Vertices.ToArray();
        // The first plane is far away (cuts nothing); the second presses everything past z = 6 onto it.
        var set = Set(Plane(new Vector3(100f, 0f, 0f), Vector3.UnitX), Plane(new Vector3(0f, 0f, 6f), Vector3.UnitZ));
        set.AntiClippingPlane = Plane(new Vector3(0f, 3f, 0f), Vector3.UnitY); // only what stands above y = 3
        TrayClipping.ClipMesh(mesh, Matrix4x4.Identity, set);

        var after = mesh.Vertices;
        var normals = mesh.Normals;
        for (int i = 0; i < after.Length; i++)
        {
            bool aboveRim = before[i].Y > 3f;
            bool past = before[i].Z > 6f;
            if (aboveRim && past)
            {
                Assert.Equal(6f, after[i].Z, 4);
                Assert.Equal(before[i].X, after[i].X, 4);
                // Normal leans toward the wall's normal by (height above rim) / 60.
                Assert.True(normals[i].Z > 0f);
            }
            else Assert.Equal(before[i], after[i]);
        }
    }

    [Fact]
    public void NothingIsClippedWithoutAnAntiClippingPlane()
    {
        var mesh = Field();
        var before = mesh.Vertices.ToArray();
        var set = new TrayClipSet();
        set.ClippingPlanes.Add(Plane(Vector3.Zero, Vector3.UnitX));
        TrayClipping.ClipMesh(mesh, Matrix4x4.Identity, set);
        Assert.Equal(before, mesh.Vertices);
    }

    [Fact]
    public void ClippingWorksInTheMeshsOwnSpace()
    {
        // The same field placed 100 units right and scaled twice: the world cut at x = 111 is local x = 5.5.
        var mesh = Field();
        var before = mesh.Vertices.ToArray();
        var toWorld = Matrix4x4.CreateScale(2f) * Matrix4x4.CreateTranslation(100f, 0f, 0f);
        TrayClipping.ClipMesh(mesh, toWorld, Set(Plane(new Vector3(111f, 0f, 0f), Vector3.UnitX)));
        var after = mesh.Vertices;
        var triangles = mesh.Triangles;
        for (int i = 0; i < after.Length; i++)
            if (before[i].X <= 5.5f) Assert.Equal(before[i], after[i]);
        for (int t = 0; t < triangles.Length; t += 3)
        {
            if (triangles[t] == 0 && triangles[t + 1] == 0 && triangles[t + 2] == 0) continue;
            for (int k = 0; k < 3; k++) Assert.True(after[triangles[t + k]].X <= 5.5f + 1e-3f);
        }
    }

    // An inward-facing ring wall of radius 8 on the "Default" layer, like a round tin's side.
    static void RingWall(float radius)
    {
        var mesh = MeshBuilder.Cylinder(radius, 40f, 64, 1, false);
        var tris = mesh.Triangles;
        for (int t = 0; t < tris.Length; t += 3) (tris[t + 1], tris[t + 2]) = (tris[t + 2], tris[t + 1]);
        mesh.Triangles = tris;
        var wall = new GameObject("wall");
        wall.Transform.Position = new Vector3(0f, -5f, 0f);
        wall.AddComponent<MeshCollider>().SharedMesh = mesh;
    }

    [Fact]
    public void RadialClipPullsVerticesOntoTheRoundWall()
    {
        using var host = new HeadlessHost();
        host.Start();
        RingWall(8f);
        host.Step();

        var mesh = Field();
        var before = mesh.Vertices.ToArray();
        var set = Set();
        set.Radial = new RadialClip(Vector3.Zero, 8f);
        TrayClipping.ClipMesh(mesh, Matrix4x4.Identity, set);

        var after = mesh.Vertices;
        int pulled = 0;
        for (int i = 0; i < after.Length; i++)
        {
            float r0 = new Vector2(before[i].X, before[i].Z).Length();
            float r1 = new Vector2(after[i].X, after[i].Z).Length();
            if (r0 > 8.05f)
            {
                // On the polygonal wall: within its chord error of radius 8, same height, same bearing.
                Assert.InRange(r1, 7.95f, 8.01f);
                Assert.Equal(before[i].Y, after[i].Y, 3);
                Assert.Equal(MathF.Atan2(before[i].Z, before[i].X), MathF.Atan2(after[i].Z, after[i].X), 3);
                pulled++;
            }
            else if (r0 < 7.9f) Assert.Equal(before[i], after[i]);
        }
        Assert.True(pulled > 0);
    }

    public static TheoryData<Vector3[], int?> RadialCases => new()
    {
        { new[] { new Vector3(1f, 0f, 0f), new Vector3(2f, 0f, 0f) }, 0 },     // inside the first only
        { new[] { new Vector3(31f, 5f, 0f) }, 1 },                             // inside the second (height ignored)
        { new[] { new Vector3(1f, 0f, 0f), new Vector3(31f, 0f, 0f) }, null }, // in both: no radial clip
        { new[] { new Vector3(15f, 0f, 0f) }, null },                          // in neither
    };

    [Theory]
    [MemberData(nameof(RadialCases))]
    public void RadialClipIsUsedOnlyWhenExactlyOneHoldsTheRope(Vector3[] nodes, int? expected)
    {
        var clips = new[] { new RadialClip(Vector3.Zero, 10f), new RadialClip(new Vector3(30f, 0f, 0f), 10f) };
        Assert.Equal(expected is { } i ? clips[i] : null, TrayClipping.PickRadialClip(clips, nodes));
    }
}
