using System.Numerics;
using Merivane.Engine.Physics;
using Merivane.Engine.Rendering;
using Merivane.Engine.Tests.Core;
using PhysicsApi = Merivane.Engine.Physics.Physics;

namespace Merivane.Engine.Tests.Physics;

public class PenetrationTests
{
    static BoxCollider Box(string name, Vector3 position, Vector3? size = null)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size ?? Vector3.One;
        return box;
    }

    static readonly Quaternion s_turned45 = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f);

    [Theory]
    // unit boxes' centres along x at the given poses, turned 45 degrees about y or not -> they penetrate
    [InlineData(0.8f, false, false, true)]
    [InlineData(1.0f, false, false, true)]
    [InlineData(1.3f, false, false, false)]
    [InlineData(1.3f, true, false, false)]
    [InlineData(1.3f, true, true, true)]
    [InlineData(1.5f, true, true, false)]
    public void BoxesAreTestedAtTheGivenPosesNotWhereTheyStand(float apart, bool turnA, bool turnB, bool penetrates)
    {
        using var w = new TestWorld();
        // Far from each other where they stand; only the poses given count.
        var a = Box("A", new Vector3(-50f, 0f, 0f));
        var b = Box("B", new Vector3(50f, 20f, 0f));
        b.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f);
        bool result = PhysicsApi.ComputePenetration(a, new Vector3(10f, 5f, 0f), turnA ? s_turned45 : Quaternion.Identity,
            b, new Vector3(10f + apart, 5f, 0f), turnB ? s_turned45 : Quaternion.Identity);
        Assert.Equal(penetrates, result);
        // The colliders themselves stay where they were.
        Assert.Equal(new Vector3(-50f, 0f, 0f), a.Transform.Position);
    }

    [Theory]
    [InlineData(-0.1f, true)]
    [InlineData(0.1f, false)]
    public void ScaleAndCentreComeFromTheColliderAndItsTransform(float height, bool penetrates)
    {
        using var w = new TestWorld();
        // A sphere of radius 0.5 centred one unit up on an object scaled by 2: radius 1 around the pose + (0, 2, 0),
        // so its lowest point is one unit above the pose.
        var go = new GameObject("Ball");
        go.Transform.LocalScale = new Vector3(2f);
        var ball = go.AddComponent<SphereCollider>();
        ball.Radius = 0.5f;
        ball.Center = new Vector3(0f, 1f, 0f);
        // A 2 x 2 x 2 box at the origin: its top face at y = 1.
        var box = Box("Box", new Vector3(0f, -40f, 0f), new Vector3(2f, 2f, 2f));
        Assert.Equal(penetrates, PhysicsApi.ComputePenetration(ball, new Vector3(0f, height, 0f), Quaternion.Identity,
            box, Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void AConvexMeshIsItsHullAtThePoseAndANonConvexMeshNeverPenetrates()
    {
        using var w = new TestWorld();
        var go = new GameObject("Mesh");
        var mesh = go.AddComponent<MeshCollider>();
        mesh.SharedMesh = MeshBuilder.Box(Vector3.One);
        var box = Box("Box", new Vector3(100f, 0f, 0f));

        Assert.False(PhysicsApi.ComputePenetration(mesh, Vector3.Zero, Quaternion.Identity, box, new Vector3(0.5f, 0f, 0f), Quaternion.Identity));
        Assert.False(PhysicsApi.ComputePenetration(box, new Vector3(0.5f, 0f, 0f), Quaternion.Identity, mesh, Vector3.Zero, Quaternion.Identity));

        mesh.Convex = true;
        Assert.True(PhysicsApi.ComputePenetration(mesh, Vector3.Zero, Quaternion.Identity, box, new Vector3(0.5f, 0f, 0f), Quaternion.Identity));
        Assert.False(PhysicsApi.ComputePenetration(mesh, new Vector3(0f, 3f, 0f), Quaternion.Identity, box, new Vector3(0.5f, 0f, 0f), Quaternion.Identity));
        // A later query at the collider's own place still sees its hull there: the pose moved a copy.
        Assert.True(PhysicsApi.OverlapSphere(Vector3.Zero, 0.1f).Contains(mesh));
    }
}
