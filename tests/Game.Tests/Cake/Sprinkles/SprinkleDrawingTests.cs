/*
 * Checks that spawned sprinkle pieces are drawn through the controller's instanced renderer, by
 * comparing the world matrices held in its batches with the transforms of the pieces. The tests
 * spawn pieces through the controller of a fresh SprinkleWorld, then bring the batches up to date
 * by stepping the host or by calling Refresh, and read them after that. A template, its spawned
 * pieces and their batch are matched by mesh reference, which works because the pieces share their
 * template's mesh.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Game.Cake;
using Merivane.Game.Cake.Sprinkles;

namespace Merivane.Game.Tests.Cake.Sprinkles;

public sealed class SprinkleDrawingTests : IDisposable
{
    readonly SprinkleWorld m_world = new();

    /// <summary>
    /// The field initializer has run before this body, so the host is already started when the slab
    /// is built. The dough spans -40 to 40 on x and z, with the shaker above its centre.
    /// </summary>
    public SprinkleDrawingTests() => SprinkleWorld.Slice("Cake", 0f, 0f, 80f);

    public void Dispose() => m_world.Dispose();

    SprinkleInstancedRenderer Drawer => m_world.Controller.Drawer;

    /// <summary>The copies the engine will draw for a mesh, as world matrices.</summary>
    Matrix4x4[] DrawnCopies(Mesh mesh)
    {
        // Assert.Single fails on two matches as well as on none, so a look split over several
        // batches is caught too.
        var batch = Assert.Single(Drawer.Batches, b => ReferenceEquals(b.Mesh, mesh));
        var instancer = Assert.Single(batch.Instancers);
        Assert.Same(mesh, instancer.Mesh);
        return instancer.GetWorldMatrices().ToArray();
    }

    static Mesh MeshOf(Sprinkle template) => template.GetComponent<MeshFilter>()!.SharedMesh!;

    [Fact]
    public void PiecesAreDrawnInOneInstancedDrawPerLookAtTheirOwnPlaces()
    {
        var dots = SprinkleWorld.Piece("dot");
        var rods = SprinkleWorld.Piece("rod", rod: true);
        var controller = m_world.Controller;
        controller.m_sprinklePrefabs = new[] { dots, rods };
        var pieces = Enumerable.Range(0, 120).Select(_ => controller.SpawnSprinkle(m_world.ShakerPosition)!).ToList();
        int dotCount = pieces.Count(p => ReferenceEquals(p.GetComponent<MeshFilter>()!.SharedMesh, MeshOf(dots)));
        // The prefab is picked by chance per spawn, so both looks must have turned up before two
        // batches can be expected.
        Assert.InRange(dotCount, 1, 119);

        m_world.Host.Step();

        Assert.Equal(2, Drawer.Batches.Count);
        Assert.All(pieces, p => Assert.False(p.GetComponent<MeshRenderer>()!.Enabled)); // no draw of their own
        var dotCopies = DrawnCopies(MeshOf(dots));
        Assert.Equal((dotCount, 120 - dotCount), (dotCopies.Length, DrawnCopies(MeshOf(rods)).Length));
        var expected = pieces.Where(p => ReferenceEquals(p.GetComponent<MeshFilter>()!.SharedMesh, MeshOf(dots)))
            .Select(p => p.Transform.LocalToWorldMatrix).ToHashSet();
        // The set comparison ignores the order of the copies. Equal matrices would collapse in it,
        // which is why the lengths are compared separately above.
        Assert.True(expected.SetEquals(dotCopies));

        // Once everything has landed, frames with nothing moving hand nothing new to the engine.
        m_world.RunUntilLanded(pieces);
        // One more frame lets the changes of the landing frame reach the engine before the upload
        // count is taken as the baseline.
        m_world.Host.Step();
        int uploads = Drawer.Uploads;
        m_world.Host.RunFrames(10);
        Assert.Equal(uploads, Drawer.Uploads);
    }

    [Fact]
    public void RemovedHiddenAndMovedPiecesAreDrawnAsTheyAreNow()
    {
        var controller = m_world.Controller;
        controller.m_sprinklePrefabs = new[] { SprinkleWorld.Piece("dot") };
        var pieces = Enumerable.Range(0, 10).Select(_ => controller.SpawnSprinkle(m_world.ShakerPosition)!).ToList();
        var mesh = pieces[0].GetComponent<MeshFilter>()!.SharedMesh!;

        EngineObject.DestroyImmediate(pieces[2].GameObject);
        EngineObject.DestroyImmediate(pieces[0].GameObject);
        pieces[5].GameObject.SetActive(false);
        pieces[7].Transform.Position += new Vector3(0f, 0f, 9f);
        // Refresh is called without stepping the host, so no piece falls between the changes above
        // and the comparison below.
        Drawer.Refresh();

        var copies = DrawnCopies(mesh);
        var expected = pieces.Where((p, i) => i is not (0 or 2 or 5)).Select(p => p.Transform.LocalToWorldMatrix).ToHashSet();
        Assert.Equal(7, copies.Length);
        Assert.True(expected.SetEquals(copies));
        // The hidden piece still counts: ten less the two destroyed leaves 8, of which 7 are
        // drawn.
        Assert.Equal(8, Drawer.Count);

        // The finished cake goes onto the cake layer for its photo: the copies go with it.
        foreach (var p in pieces.Where(p => p.IsAlive)) p.GameObject.Layer = GameLayers.Cake;
        Drawer.Refresh();
        Assert.Equal(GameLayers.Cake, Drawer.Batches[0].Instancers[0].GameObject.Layer);

        // Moving the controller (the finished cake carried to a shelf) carries the copies along.
        controller.Transform.Position += new Vector3(20f, 0f, 0f);
        Drawer.Refresh();
        // M41 is the x translation of the matrix. The shaker stands at x 0, so an x above 10 shows
        // that the shift of 20 reached the piece as well as its copy.
        Assert.Contains(DrawnCopies(mesh), m => Math.Abs(m.M41 - (pieces[7].Transform.Position.X)) < 1e-4f && pieces[7].Transform.Position.X > 10f);
    }

    [Fact]
    public void PiecesOutlivingTheDrawerDrawThemselvesAgain()
    {
        var controller = m_world.Controller;
        controller.m_sprinklePrefabs = new[] { SprinkleWorld.Piece("dot") };
        var piece = controller.SpawnSprinkle(m_world.ShakerPosition)!;
        var shelf = new GameObject("Shelf");
        // Taking the piece out from under the controller keeps it from being destroyed along with
        // the controller's object; the true argument keeps its world position.
        piece.Transform.SetParent(shelf.Transform, true);

        var instancer = Drawer.Batches[0].Instancers[0];
        EngineObject.DestroyImmediate(controller.GameObject);
        m_world.Host.Step();

        Assert.True(piece.IsAlive);
        Assert.True(piece.GetComponent<MeshRenderer>()!.Enabled);
        Assert.False(instancer.IsAlive);
    }
}
