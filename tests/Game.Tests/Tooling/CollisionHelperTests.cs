/*
 * Checks an overlap test between a target object and a list of others, using real colliders placed
 * in an engine world. Cube builds a collider-bearing object at a given x and turn, and the tests
 * pass such objects to the helper and compare its yes or no answer. The world and the console
 * capture are made for each test and released in Dispose.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Physics;
using Merivane.Engine.Rendering;
using Merivane.Game.Tooling;
using Merivane.TestSupport;

namespace Merivane.Game.Tests.Tooling;

public sealed class CollisionHelperTests : IDisposable
{
    readonly World m_world = new();
    readonly ConsoleCapture m_console = new();

    public CollisionHelperTests() => m_console.Attach();

    public void Dispose()
    {
        m_console.Dispose();
        m_world.Dispose();
    }

    static GameObject Cube(string name, float x, float turn = 0f)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(x, 0f, 0f);
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathF.PI / 180f);
        go.AddComponent<BoxCollider>();
        return go;
    }

    /// <summary>
    /// At x 1.3 unturned cubes leave a gap, since each reaches 0.5. Turned by 45 degrees each
    /// reaches half its diagonal, about 0.707, and 1.414 together spans the 1.3.
    /// </summary>
    [Theory]
    // the other unit cube's x, both turned by degrees about y, the distance checked -> intersects
    [InlineData(0.8f, 0f, 5f, true)]       // overlapping
    [InlineData(1.0f, 0f, 5f, true)]       // faces touching
    [InlineData(1.3f, 0f, 5f, false)]      // apart
    [InlineData(1.3f, 45f, 5f, true)]      // turned, their corners reach each other
    [InlineData(0.8f, 0f, 0.8f, false)]    // overlapping, but not strictly within the distance
    [InlineData(0.8f, 0f, 0.5f, false)]
    public void BoxesNearerThanTheDistanceAreTestedWhereAndAsTheyStand(float x, float turn, float distance, bool intersects)
    {
        var target = Cube("Target", 0f, turn);
        var other = Cube("Other", x, turn);
        Assert.Equal(intersects, CollisionHelper.DoesIntersectWithOtherSpawnedObjects(target, new[] { other }, distance));
    }

    [Fact]
    public void ATargetWithoutAColliderAlwaysIntersects()
    {
        var target = new GameObject("Bare");
        Assert.True(CollisionHelper.DoesIntersectWithOtherSpawnedObjects(target, Array.Empty<GameObject>(), 1f));
    }

    [Fact]
    public void TheTargetItselfMissingObjectsAndObjectsWithoutCollidersAreLeftOut()
    {
        var target = Cube("Target", 0f);
        var bare = new GameObject("Bare");
        var gone = Cube("Gone", 0.2f);
        // Destroyed while its reference stays in the array. At 0.2 it would overlap the target if
        // it still counted, as would the target against itself.
        EngineObject.DestroyImmediate(gone);
        Assert.False(CollisionHelper.DoesIntersectWithOtherSpawnedObjects(target, new GameObject?[] { target, null, gone, bare }, 5f));
    }

    [Fact]
    public void ANonConvexMeshIsSkippedWithALineAndTheRestAreStillTested()
    {
        var target = Cube("Target", 0f);
        var mesh = new GameObject("Rock");
        mesh.Transform.Position = new Vector3(0.5f, 0f, 0f);
        // A unit box at 0.5 overlaps the target, so the false below can only come from the skip.
        mesh.AddComponent<MeshCollider>().SharedMesh = MeshBuilder.Box(Vector3.One);
        Assert.False(CollisionHelper.DoesIntersectWithOtherSpawnedObjects(target, new[] { mesh }, 5f));
        Assert.Contains(("Overlapping will happen. Rock needs a convex mesh collider"), m_console.Lines.Select(l => l.Text));

        // The mesh comes first in the array, so a true shows that the loop goes on past it.
        var box = Cube("Crate", 0.9f);
        Assert.True(CollisionHelper.DoesIntersectWithOtherSpawnedObjects(target, new[] { mesh, box }, 5f));

        mesh.GetComponent<MeshCollider>()!.Convex = true;
        Assert.True(CollisionHelper.DoesIntersectWithOtherSpawnedObjects(target, new[] { mesh }, 5f));
    }
}
