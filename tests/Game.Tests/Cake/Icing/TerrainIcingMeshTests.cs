/*
 * Checks that an icing layer's mesh bounds and collider stay exact while the icing is pressed
 * again and again. For 30 frames it makes three random presses, calls UpdateMesh, and builds a
 * fresh mesh and collider from the layer's current vertices. The bounds and 80 downward rays must
 * then agree between the two without tolerance.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Physics;
using Merivane.Engine.Rendering;
using Merivane.Game.Cake;

namespace Merivane.Game.Tests.Cake.Icing;

public sealed class TerrainIcingMeshTests : IDisposable
{
    readonly IcingWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void AfterEachFrameTheLayersBoxAndCollidersRaysAreThoseOfItsWholeMesh()
    {
        var layer = new GameObject("TerrainIcing").AddComponent<TerrainIcing>();
        // The grid size is set before Initialise, because the grid already exists when that call
        // returns.
        layer.m_heightMapDimsX = layer.m_heightMapDimsY = 80;
        layer.Initialise(SyntheticCake.Size, null, IcingLayerGridTests.FlatTopRoundTemplate(), 0f);
        // The rim rays below pick from these vertices; with none, rng.Next(0) would give 0 and
        // index past the grid.
        Assert.NotEmpty(layer.Grid!.EdgeVertices);
        // Fetched once, so the checks rely on the layer updating this same mesh and collider in
        // place.
        var surface = layer.MeshObject()!;
        var mesh = surface.GetComponent<MeshFilter>()!.SharedMesh!;
        var collider = surface.GetComponent<MeshCollider>()!;
        // The fixed seed repeats the same presses and rays, so the frame and ray in a failure
        // message can be found again.
        var rng = new System.Random(23);
        for (int frame = 0; frame < 30; frame++)
        {
            for (int k = 0; k < 3; k++)
            {
                // Each coordinate lies from 0.175 to 0.825, so presses reach past the cake's
                // radius of 0.3.
                var uv = new Vector2(0.5f + ((float)rng.NextDouble() - 0.5f) * 0.65f, 0.5f + ((float)rng.NextDouble() - 0.5f) * 0.65f);
                layer.DeformSurface(uv, 1f + (float)rng.NextDouble() * 3f + frame * 0.1f, Color.White, 1f + (float)rng.NextDouble() * 2f);
            }
            layer.UpdateMesh();

            var copy = new Mesh("copy") { Vertices = (Vector3[])mesh.Vertices.Clone(), Triangles = mesh.Triangles };
            copy.RecalculateBounds();
            Assert.Equal(copy.Bounds.Min, mesh.Bounds.Min);
            Assert.Equal(copy.Bounds.Max, mesh.Bounds.Max);

            // The nozzle's ray, straight down, over the cake and its rim: as on a tree built from the mesh as it is.
            var fresh = new GameObject("fresh").AddComponent<MeshCollider>();
            // Both colliders must stand at the same place, or one world ray would meet them at
            // different points.
            fresh.Transform.Position = surface.Transform.Position;
            fresh.SharedMesh = copy;
            var grid = layer.Grid!;
            for (int i = 0; i < 80; i++)
            {
                // Half over the cake, half just inside the outline's vertices, whose triangles make the rim.
                var uv = i % 2 == 0
                    ? new Vector2(0.5f + ((float)rng.NextDouble() - 0.5f) * 0.7f, 0.5f + ((float)rng.NextDouble() - 0.5f) * 0.7f)
                    : Vector2.Lerp(grid.VertexUV(grid.VertexCount + rng.Next(grid.EdgeVertices.Count)), new Vector2(0.5f, 0.5f), 0.01f);
                // For the rim rays, an outline vertex at u 0.8 is drawn one percent inwards, to
                // 0.797.
                var ray = new Ray(SyntheticCake.World(uv) + new Vector3(0f, 50f, 0f), -Vector3.UnitY);
                bool hit = collider.Raycast(ray, out var got);
                Assert.True(hit == fresh.Raycast(ray, out var want), $"frame {frame}: ray {i} hit");
                if (hit) Assert.True(got.Distance == want.Distance, $"frame {frame}: ray {i} at {got.Distance}, a fresh tree says {want.Distance}");
            }
            // Removed at once, so that fresh colliders do not pile up over the frames.
            EngineObject.DestroyImmediate(fresh.GameObject);
        }
        Assert.True(layer.HasBeenDeformed);
    }
}
