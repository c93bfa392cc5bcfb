/*
 * Checks ray and box queries on triangle mesh colliders, chiefly that the search tree inside the
 * collider gives the same answers as slower independent calculations. Random triangle soups are
 * compared with a loop over the triangles, and an edited height field is compared with a fully
 * refitted twin and a newly built tree. A test opens a TestWorld before it makes objects, because
 * the queries look at the colliders in the current world. Edits to the vertex array are made in
 * place, so the mesh has to be marked, or assigned again, before the collider is asked about them.
 */
using System.Numerics;
using Merivane.Engine.Physics;
using Merivane.Engine.Rendering;
using Merivane.Engine.Tests.Core;
using Merivane.Engine.Tests.Maths;
using Merivane.Engine.Tests.Slicing;
using PhysicsApi = Merivane.Engine.Physics.Physics;

namespace Merivane.Engine.Tests.Physics;

public class MeshColliderTests
{
    // Independent reference: plane intersection, then the point-in-triangle test by same-side signs.
    static (float distance, int triangle, float minWeight)? BruteForce(Vector3[] world, int[] tris, Vector3 origin, Vector3 dir, bool backfaces)
    {
        (float, int, float)? best = null;
        // The triangles are tried one by one and the nearest hit is kept, with no tree involved.
        // The direction must have unit length for the returned value to be a distance. Null means
        // that no triangle was hit.
        for (int t = 0; t < tris.Length / 3; t++)
        {
            var a = world[tris[3 * t]];
            var b = world[tris[3 * t + 1]];
            var c = world[tris[3 * t + 2]];
            var n = Vector3.Cross(b - a, c - a);
            float facing = Vector3.Dot(n, dir);
            // The normal is left unnormalized, so a zero here means either a ray parallel to the
            // plane or a triangle without area, and both would divide by zero below. A positive
            // value means the ray runs along the normal and meets the back.
            if (facing == 0f || !backfaces && facing > 0f) continue;
            float dist = Vector3.Dot(n, a - origin) / facing;
            if (dist < 0f) continue;
            var p = origin + dir * dist;
            float area = n.Length();
            // Each weight is the signed area of the part opposite a corner, divided by the area of
            // the whole triangle. The three sum to 1 and are all non-negative just when the point
            // lies inside or on the edge.
            float wa = Vector3.Dot(Vector3.Cross(c - b, p - b), n) / (area * area);
            float wb = Vector3.Dot(Vector3.Cross(a - c, p - c), n) / (area * area);
            float wc = 1f - wa - wb;
            float minWeight = MathF.Min(wa, MathF.Min(wb, wc));
            if (minWeight < 0f) continue;
            // The smallest weight is returned too, because a value near zero tells the caller that
            // the ray grazed an edge, where rounding may decide the answer.
            if (best == null || dist < best.Value.Item1) best = (dist, t, minWeight);
        }
        return best;
    }

    /// <summary>A random triangle soup on a turned, moved and unevenly scaled object, with its vertices in world space.</summary>
    static (Mesh mesh, MeshCollider collider, Vector3[] world) TurnedSoup(int seed, int triangles)
    {
        var mesh = TestMeshes.RandomSoup(seed, triangles);
        var go = new GameObject("soup");
        go.Transform.Position = new Vector3(1, -2, 3);
        go.Transform.Rotation = Quat.Euler(20, 35, -10);
        go.Transform.LocalScale = new Vector3(1.5f, 0.7f, 1.2f);
        var collider = go.AddComponent<MeshCollider>();
        collider.SharedMesh = mesh;
        // The matrix is read after position, rotation and scale are set. The reference then works
        // on world-space corners, while the collider has to handle the uneven scale by itself.
        var m = go.Transform.LocalToWorldMatrix;
        return (mesh, collider, mesh.Vertices.Select(v => Vector3.Transform(v, m)).ToArray());
    }

    [Theory]
    [InlineData(11, 400)]
    [InlineData(12, 3000)]
    public void BoxOverlapsAgreeWithEveryTriangleTestedOnItsOwn(int seed, int triangles)
    {
        // Thin boxes turned every way (a blade across a cake) against a turned, unevenly scaled mesh: the tree's
        // pruning by the box must keep every triangle the box touches.
        using var w = new TestWorld();
        var (mesh, collider, world) = TurnedSoup(seed, triangles);
        var tris = mesh.Triangles;
        var bounds = collider.Bounds;

        var rng = new System.Random(seed * 104729);
        float R() => (float)rng.NextDouble() * 2f - 1f;
        int touching = 0, clear = 0;
        for (int k = 0; k < 400; k++)
        {
            // The factor 1.2 lets some centres fall outside the bounds, so the clear answers
            // include boxes beside the mesh as well as boxes in its gaps.
            var centre = bounds.Center + new Vector3(R(), R(), R()) * bounds.Extents * 1.2f;
            var half = new Vector3(MathF.Abs(R()) * 3f + 0.01f, MathF.Abs(R()) * 0.2f + 0.005f, MathF.Abs(R()) * 0.6f + 0.01f);
            // Adding 1.5 keeps W at 0.5 or more, so the quaternion can't have zero length when it
            // is normalized.
            var turn = Quaternion.Normalize(new Quaternion(R(), R(), R(), R() + 1.5f));
            var box = ConvexShape.Box(centre, Vector3.Transform(Vector3.UnitX, turn) * half.X,
                Vector3.Transform(Vector3.UnitY, turn) * half.Y, Vector3.Transform(Vector3.UnitZ, turn) * half.Z);
            // The reference tests the box against the triangles in turn and stops at the first
            // overlap, since one touching triangle settles the answer.
            bool expected = false;
            for (int t = 0; t < tris.Length / 3 && !expected; t++)
                expected = Gjk.Overlap(ConvexShape.Triangle(world[tris[3 * t]], world[tris[3 * t + 1]], world[tris[3 * t + 2]]), box);
            bool found = PhysicsApi.OverlapBox(centre, half, turn).Contains(collider);
            Assert.True(expected == found, $"box {k} at {centre}, half {half}: every triangle says {expected}, the collider {found}");
            if (expected) touching++; else clear++;
        }
        // The table has both answers in it.
        Assert.True(touching > 20 && clear > 20, $"{touching} touching, {clear} clear");
    }

    /// <summary>
    /// The seeds make each row repeatable. The last row also accepts back faces, which changes both
    /// which triangles count and which one is nearest.
    /// </summary>
    [Theory]
    [InlineData(1, 50, false)]
    [InlineData(2, 400, false)]
    [InlineData(3, 3000, false)]
    [InlineData(4, 1000, true)]
    public void TreeRaycastsAgreeWithBruteForceOnRandomMeshes(int seed, int triangles, bool backfaces)
    {
        using var w = new TestWorld();
        PhysicsApi.QueriesHitBackfaces = backfaces;
        var (mesh, collider, world) = TurnedSoup(seed, triangles);

        var rng = new System.Random(seed * 7919);
        float R() => (float)rng.NextDouble() * 2f - 1f;
        int hits = 0;
        for (int i = 0; i < 500; i++)
        {
            var origin = new Vector3(R(), R(), R()) * 20f;
            // Rays are aimed at a region around (1, -2, 3), where the soup stands, so that enough
            // of them hit.
            var target = new Vector3(R(), R(), R()) * 5f + new Vector3(1, -2, 3);
            var dir = Vector3.Normalize(target - origin);
            var expected = BruteForce(world, mesh.Triangles, origin, dir, backfaces);
            bool got = PhysicsApi.Raycast(new Ray(origin, dir), out var hit);
            if (expected == null)
            {
                Assert.False(got, $"ray {i} hit triangle {hit.TriangleIndex} that the reference misses");
                continue;
            }
            if (!got)
            {
                // Only a ray grazing an edge may fall either way.
                Assert.True(expected.Value.minWeight < 1e-4f, $"ray {i} missed triangle {expected.Value.triangle}");
                continue;
            }
            hits++;
            // The tolerance grows with the distance, since float error does too. A different
            // triangle index is accepted just below if the distances agree ten times more closely,
            // as happens where two triangles meet or cross.
            MathAssert.Near(expected.Value.distance, hit.Distance, 1e-3f * MathF.Max(1f, expected.Value.distance));
            if (expected.Value.triangle != hit.TriangleIndex)
                MathAssert.Near(expected.Value.distance, hit.Distance, 1e-4f * MathF.Max(1f, expected.Value.distance));
        }
        Assert.True(hits > 20, $"only {hits} rays hit: the case tests too little");
    }

    [Fact]
    public void HitReportsTriangleBarycentricAndTextureCoordinate()
    {
        using var w = new TestWorld();
        var mesh = new Mesh("quad")
        {
            Vertices = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 2), new Vector3(2, 0, 0), new Vector3(2, 0, 2) },
            UV = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 0), new Vector2(1, 1) },
            Triangles = new[] { 0, 1, 2, 2, 1, 3 },
        };
        var go = new GameObject("quad");
        go.AddComponent<MeshCollider>().SharedMesh = mesh;
        // The triangles split the quad along x + z = 2. The ray comes down where x + z = 2.5,
        // inside the second one, and the texture coordinate is half of x and z: (0.75, 0.5).
        Assert.True(PhysicsApi.Raycast(new Ray(new Vector3(1.5f, 3, 1.0f), -Vector3.UnitY), out var hit));
        Assert.Equal(1, hit.TriangleIndex);
        MathAssert.Near(new Vector2(0.75f, 0.5f), hit.TextureCoord, 1e-5f);
        var bc = hit.BarycentricCoordinate;
        MathAssert.Near(1f, bc.X + bc.Y + bc.Z, 1e-5f);
        var tri = mesh.Triangles;
        // Entries 3 to 5 of the index array are the corners of triangle 1, in the order the
        // weights must follow. Here the weights are 0.5, 0.25 and 0.25, which give back x = 1.5
        // and z = 1. The object has no transform of its own, so mesh and world space agree.
        var p = mesh.Vertices[tri[3]] * bc.X + mesh.Vertices[tri[4]] * bc.Y + mesh.Vertices[tri[5]] * bc.Z;
        MathAssert.Near(hit.Point, p, 1e-5f);
        MathAssert.Near(Vector3.UnitY, hit.Normal, 1e-5f);
        // From below the quad shows its back.
        Assert.False(PhysicsApi.Raycast(new Ray(new Vector3(1.5f, -3, 1.0f), Vector3.UnitY), out _));
    }

    [Fact]
    public void BackFacesAreHitOnlyWhenAskedFor()
    {
        using var w = new TestWorld();
        var go = new GameObject("cube");
        go.AddComponent<MeshCollider>().SharedMesh = TestMeshes.Cube(new Vector3(2f));
        // The ray starts at the centre of the cube, so it can meet nothing but the insides of
        // faces.
        var ray = new Ray(Vector3.Zero, Vector3.UnitX);
        Assert.False(PhysicsApi.Raycast(ray, out _));
        PhysicsApi.QueriesHitBackfaces = true;
        Assert.True(PhysicsApi.Raycast(ray, out var hit));
        MathAssert.Near(1f, hit.Distance, 1e-5f);
        // The face at x = 1 looks outwards along +x, but the hit on its back reports the normal
        // turned against the ray.
        MathAssert.Near(-Vector3.UnitX, hit.Normal, 1e-5f);
    }

    [Fact]
    public void TreeFollowsTheMeshWhenItsVersionMoves()
    {
        using var w = new TestWorld();
        var mesh = TestMeshes.HeightField(20, 10f, (_, _) => 0f);
        var go = new GameObject("field");
        var collider = go.AddComponent<MeshCollider>();
        collider.SharedMesh = mesh;
        var down = new Ray(new Vector3(5.1f, 10, 5.1f), -Vector3.UnitY);
        Assert.True(PhysicsApi.Raycast(down, out var hit));
        MathAssert.Near(10f, hit.Distance, 1e-4f);

        // Edited in place and marked: the tree is refitted.
        var verts = mesh.Vertices;
        for (int i = 0; i < verts.Length; i++) verts[i].Y = 3f;
        // Writing into the array does not tell the mesh anything; this mark does. The surface is
        // now at 3, so the ray from 10 travels 7.
        mesh.MarkModified(MeshChannel.Vertices);
        Assert.True(PhysicsApi.Raycast(down, out hit));
        MathAssert.Near(7f, hit.Distance, 1e-4f);
        MathAssert.Near(3f, collider.Bounds.Max.Y, 1e-4f);

        // Edited without a mark, then assigned again: rebuilt all the same.
        for (int i = 0; i < verts.Length; i++) verts[i].Y = 4f;
        // Assigning the mesh it already has must still rebuild the tree, although no mark was made
        // for the last edit.
        collider.SharedMesh = mesh;
        Assert.True(PhysicsApi.Raycast(down, out hit));
        MathAssert.Near(6f, hit.Distance, 1e-4f);

        // New triangles: the tree is rebuilt (only the left half remains).
        var tris = mesh.Triangles.Where((_, i) => i / 3 % 40 < 20).ToArray();
        // A row of 20 cells has 40 triangles, and the filter keeps the first 20, which is 10 cells
        // or 5 units. The ray at x = 5.1 therefore misses and the one at 4.9 still hits.
        mesh.Triangles = tris;
        Assert.False(PhysicsApi.Raycast(down, out _));
        Assert.True(PhysicsApi.Raycast(new Ray(new Vector3(4.9f, 10, 5.1f), -Vector3.UnitY), out hit));

        // Another mesh altogether.
        collider.SharedMesh = TestMeshes.Cube(new Vector3(2f));
        Assert.True(PhysicsApi.Raycast(new Ray(new Vector3(0.1f, 10, 0.2f), -Vector3.UnitY), out hit));
        MathAssert.Near(9f, hit.Distance, 1e-4f);
        collider.SharedMesh = null;
        Assert.False(PhysicsApi.Raycast(new Ray(new Vector3(0.1f, 10, 0.2f), -Vector3.UnitY), out _));
    }

    /// <summary>
    /// Downward rays over the field, hit or miss with distance and triangle, against a twin collider whose mesh
    /// started the same and is given the same vertices marked as a whole (a full refit), and against a tree built afresh.
    /// </summary>
    static void AssertRaysMatchAWholeRefit(MeshCollider collider, Mesh mesh, MeshCollider twin, string step)
    {
        // The copy goes into the twin's own array, and marking the channel as a whole gives the
        // twin a full refit, whatever ranges were marked on the mesh under test.
        mesh.Vertices.CopyTo(twin.SharedMesh!.Vertices, 0);
        twin.SharedMesh.MarkModified(MeshChannel.Vertices);
        var fresh = new GameObject("fresh").AddComponent<MeshCollider>();
        fresh.SharedMesh = new Mesh("copy") { Vertices = (Vector3[])mesh.Vertices.Clone(), Triangles = mesh.Triangles };
        for (float x = 0.13f; x < 10f; x += 0.37f)
            for (float z = 0.07f; z < 10f; z += 0.41f)
            {
                var ray = new Ray(new Vector3(x, 20f, z), -Vector3.UnitY);
                // The rays go straight to each collider and not through the world, because the
                // three fields lie on top of one another and would hide each other.
                bool hit = collider.Raycast(ray, out var got);
                Assert.True(hit == twin.Raycast(ray, out var want), $"{step}: hit at {x},{z}");
                Assert.True(hit == fresh.Raycast(ray, out var built), $"{step}: hit at {x},{z} in a fresh tree");
                if (!hit) continue;
                // Refitted trees must agree exactly, down to the triangle. With the fresh tree
                // just the distance is compared, since on a shared edge a tree of another shape
                // may name the neighbouring triangle.
                Assert.True(want.Distance == got.Distance && want.TriangleIndex == got.TriangleIndex, $"{step}: {x},{z} {got.Distance} vs {want.Distance}");
                Assert.Equal(built.Distance, got.Distance);
            }
        Assert.Equal(twin.Bounds.Min, collider.Bounds.Min);
        Assert.Equal(twin.Bounds.Max, collider.Bounds.Max);
        // This helper runs many times in one world, so the extra collider is removed at once to
        // keep them from piling up.
        EngineObject.DestroyImmediate(fresh.GameObject);
    }

    [Fact]
    public void RaysFollowVerticesChangedInAMarkedRangeAsIfTheTreeWereBuiltAfresh()
    {
        using var w = new TestWorld();
        const int cells = 40, row = cells + 1;
        var mesh = TestMeshes.HeightField(cells, 10f, (x, z) => 0.1f * MathF.Sin(x) * MathF.Cos(z));
        var collider = new GameObject("field").AddComponent<MeshCollider>();
        collider.SharedMesh = mesh;
        var twin = new GameObject("twin").AddComponent<MeshCollider>();
        twin.SharedMesh = new Mesh("twin") { Vertices = (Vector3[])mesh.Vertices.Clone(), Triangles = mesh.Triangles };
        void Check(string step) => AssertRaysMatchAWholeRefit(collider, mesh, twin, step);
        Check("built");
        var verts = mesh.Vertices;
        var rng = new System.Random(17);

        void Bump(float height)
        {
            // A patch of rows raised in place and marked as the index range that covers it.
            int r0 = rng.Next(0, row - 6), c0 = rng.Next(0, row - 6), size = rng.Next(1, 6);
            for (int r = r0; r < r0 + size; r++)
                for (int c = c0; c < c0 + size; c++) verts[r * row + c].Y += height;
            // The count runs from the first to the last changed vertex, so it also takes in
            // untouched ones between the rows. With r0 = 2, c0 = 3 and size 2 the range starts at
            // 85, ends at 127 and counts 43, though 4 vertices moved.
            mesh.MarkVerticesModified(r0 * row + c0, (r0 + size - 1) * row + c0 + size - 1 - (r0 * row + c0) + 1);
        }

        void BumpRows(float height)
        {
            // A patch raised in place with each row marked on its own, as a height field marks what it rewrote.
            int r0 = rng.Next(0, row - 6), c0 = rng.Next(0, row - 6), size = rng.Next(1, 6);
            for (int r = r0; r < r0 + size; r++)
            {
                for (int c = c0; c < c0 + size; c++) verts[r * row + c].Y += height;
                // The same patch marked by rows gives two short ranges, 85 and 126, each of 2
                // vertices. Four such patches can leave up to 20 ranges waiting for the next
                // query.
                mesh.MarkVerticesModified(r * row + c0, size);
            }
        }

        for (int step = 0; step < 12; step++)
        {
            // The raise grows from 0.5 to 1.6 over the steps, while the row patches go from
            // raising to lowering after step 6, so boxes in the tree have to shrink as well as
            // grow.
            Bump(0.5f + step * 0.1f);
            Check($"bump {step}");
            // Several patches of row marks between two queries: more ranges than a mesh first keeps.
            for (int k = 0; k < 4; k++) BumpRows(0.3f - step * 0.05f);
            Check($"rows {step}");
        }
        // A bump far above the rest grows the tree's root too, and lowering it back shrinks it.
        verts[5 * row + 7].Y = 30f;
        mesh.MarkVerticesModified(5 * row + 7, 1);
        // Reading the bounds here makes the collider take in the spike before it is lowered;
        // without it the shrinking would not be tested. The rays start at height 20, so they are
        // cast after the spike has gone.
        Assert.Equal(30f, collider.Bounds.Max.Y, 1e-4f);
        verts[5 * row + 7].Y = 0f;
        mesh.MarkVerticesModified(5 * row + 7, 1);
        Check("spike gone");

        // More marks than the mesh remembers between two queries, then an edit marked for the whole mesh.
        for (int i = 0; i < Mesh.MaxVertexRanges + 20; i++) Bump(-0.03f);
        Check("many marks");
        for (int i = 0; i < verts.Length; i++) verts[i].Y += 0.25f;
        // The lift of 0.25 touched every vertex, but this marks a small range. The whole-mesh mark
        // that follows must cover the rest and must not be lost when the last bump adds another
        // range after it.
        Bump(1f);
        mesh.MarkModified(MeshChannel.Vertices);
        Bump(0.2f);
        Check("whole edit between marks");
        // A range outside the mesh marks nothing.
        int version = mesh.Version;
        // The start index is one past the last vertex, so the range is empty and the version must
        // stay put.
        mesh.MarkVerticesModified(verts.Length, 4);
        Assert.Equal(version, mesh.Version);
    }

    [Fact]
    public void CopiesShareTheMeshButBuildTheirOwnTree()
    {
        using var w = new TestWorld();
        var go = new GameObject("cube");
        go.AddComponent<MeshCollider>().SharedMesh = TestMeshes.Cube(new Vector3(2f));
        var copy = EngineObject.Instantiate(go);
        copy.Transform.Position = new Vector3(10, 0, 0);
        Assert.Same(go.GetComponent<MeshCollider>()!.SharedMesh, copy.GetComponent<MeshCollider>()!.SharedMesh);
        var hits = PhysicsApi.RaycastAll(new Ray(new Vector3(-5, 0, 0), Vector3.UnitX));
        // The cubes reach from -1 to 1 and from 9 to 11, so from x = -5 their near faces are 4 and
        // 14 away. The far faces show their backs and add no hits.
        Assert.Equal(new[] { 4f, 14f }, hits.Select(h => MathF.Round(h.Distance, 4)).ToArray());
    }
}
