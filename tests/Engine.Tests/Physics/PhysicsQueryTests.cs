/*
 * Checks the ray and overlap queries over primitive and mesh colliders: where they hit, what they
 * filter out, and how they follow changes in the scene. MakeShape builds the colliders with known
 * sizes, and the tables of cases give distances that follow from those sizes. A test opens its own
 * TestWorld first, so colliders and global query flags from one test do not leak into the next.
 * The larger random test asks the colliders one by one and requires the world queries to agree
 * after moves, switches and size changes.
 */
using System.Numerics;
using Merivane.Engine.Physics;
using Merivane.Engine.Tests.Core;
using Merivane.Engine.Tests.Maths;
using Merivane.Engine.Tests.Slicing;
using PhysicsApi = Merivane.Engine.Physics.Physics;

namespace Merivane.Engine.Tests.Physics;

public class PhysicsQueryTests
{
    /// <summary>One unit-ish shape of each kind at a position: sphere r 1, box 2x2x2, capsule r 0.5 height 3 (y), mesh cube 2x2x2.</summary>
    internal static Collider MakeShape(string kind, Vector3 position, int layer = 0, bool trigger = false, Vector3? scale = null, bool convex = false)
    {
        // The sizes set here are what the expected numbers in the tables rest on, so a change to
        // one of them means recalculating the cases. The scale multiplies these sizes, and the
        // convex argument has an effect on the mesh kind alone.
        var go = new GameObject(kind) { Layer = layer };
        go.Transform.Position = position;
        if (scale.HasValue) go.Transform.LocalScale = scale.Value;
        // An unknown kind throws, so a misspelt name in a table fails the test and can't pass as
        // an empty scene.
        Collider c = kind switch
        {
            "sphere" => go.AddComponent<SphereCollider>(),
            "box" => go.AddComponent<BoxCollider>(),
            "capsule" => go.AddComponent<CapsuleCollider>(),
            "mesh" => go.AddComponent<MeshCollider>(),
            _ => throw new ArgumentException(kind),
        };
        switch (c)
        {
            case SphereCollider s: s.Radius = 1f; break;
            case BoxCollider b: b.Size = new Vector3(2f); break;
            case CapsuleCollider cap: cap.Radius = 0.5f; cap.Height = 3f; break;
            case MeshCollider m: m.SharedMesh = TestMeshes.Cube(new Vector3(2f)); m.Convex = convex; break;
        }
        c.IsTrigger = trigger;
        return c;
    }

    /// <summary>
    /// The capsule reaches 1.5 up and down, with cap centres at y = 1 and -1. The ray at y = 1.2
    /// therefore passes 0.2 above a cap centre and meets the cap at x = -sqrt(0.25 - 0.04) =
    /// -0.458, after 4.542 units. The diagonal sphere case is the distance to the centre, sqrt(27),
    /// less the radius 1.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, Vector3> RayCases => new()
    {
        // kind, origin, direction, distance, normal
        { "sphere", new(-5, 0, 0), Vector3.UnitX, 4f, -Vector3.UnitX },
        { "box", new(-5, 0, 0), Vector3.UnitX, 4f, -Vector3.UnitX },
        { "capsule", new(-5, 0, 0), Vector3.UnitX, 4.5f, -Vector3.UnitX },
        { "mesh", new(-5, 0, 0), Vector3.UnitX, 4f, -Vector3.UnitX },
        { "sphere", new(0, 5, 0), -Vector3.UnitY, 4f, Vector3.UnitY },
        { "box", new(0.5f, 5, -0.5f), -Vector3.UnitY, 4f, Vector3.UnitY },
        { "capsule", new(0, 5, 0), -Vector3.UnitY, 3.5f, Vector3.UnitY },
        { "capsule", new(0, -4, 0), Vector3.UnitY, 2.5f, -Vector3.UnitY },
        { "mesh", new(0.5f, -5, 0.5f), Vector3.UnitY, 4f, -Vector3.UnitY },
        { "capsule", new(-5, 1.2f, 0), Vector3.UnitX, 5f - MathF.Sqrt(0.25f - 0.04f), Vector3.Normalize(new Vector3(-MathF.Sqrt(0.25f - 0.04f), 0.2f, 0)) },
        { "sphere", new(3, 3, 3), Vector3.Normalize(new Vector3(-1, -1, -1)), MathF.Sqrt(27f) - 1f, Vector3.Normalize(new Vector3(1, 1, 1)) },
    };

    /// <summary>
    /// The directions have unit length, so the hit point can be checked as origin plus direction
    /// times distance. The last ray is cut 0.01 short of the surface, which shows that the maximum
    /// distance is respected.
    /// </summary>
    [Theory]
    [MemberData(nameof(RayCases))]
    public void RayHitsEachShapeAtItsSurface(string kind, Vector3 origin, Vector3 direction, float distance, Vector3 normal)
    {
        using var w = new TestWorld();
        var c = MakeShape(kind, Vector3.Zero);
        Assert.True(PhysicsApi.Raycast(new Ray(origin, direction), out var hit));
        Assert.Same(c, hit.Collider);
        MathAssert.Near(distance, hit.Distance, 1e-4f);
        MathAssert.Near(origin + direction * distance, hit.Point, 1e-4f);
        MathAssert.Near(normal, hit.Normal, 1e-4f);
        Assert.Same(c.Transform, hit.Transform);
        // Too short a ray stops before the surface.
        Assert.False(PhysicsApi.Raycast(new Ray(origin, direction), out _, distance - 0.01f));
    }

    /// <summary>
    /// A ray that starts inside a shape must not report it, either at distance zero or on the way
    /// out. The box at x = 10 has its near face at 9, and from 0.2 that is 8.8 away.
    /// </summary>
    [Theory]
    [InlineData("sphere")]
    [InlineData("box")]
    [InlineData("capsule")]
    [InlineData("mesh")]
    public void RayStartingInsideIgnoresThatColliderButHitsTheNext(string kind)
    {
        using var w = new TestWorld();
        MakeShape(kind, Vector3.Zero);
        var far = MakeShape("box", new Vector3(10, 0, 0));
        Assert.True(PhysicsApi.Raycast(new Ray(new Vector3(0.2f, 0.1f, 0), Vector3.UnitX), out var hit));
        Assert.Same(far, hit.Collider);
        MathAssert.Near(8.8f, hit.Distance, 1e-4f);
        // The list form follows the same rule: the shape around the origin is left out and the far
        // box is the one entry.
        Assert.Single(PhysicsApi.RaycastAll(new Ray(new Vector3(0.2f, 0.1f, 0), Vector3.UnitX)));
    }

    /// <summary>
    /// Distances are 10 less the scaled half width along x. The sphere takes the largest of its
    /// three scale factors, so (1, 3, 2) gives radius 3 and distance 7, even though x itself is not
    /// scaled. The capsule's radius follows x here: 0.5 * 4 = 2, so the distance is 8.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float> ScaledCases => new()
    {
        // kind, scale, ray origin (towards -x, at the height of the origin), expected distance
        { "sphere", new(1, 3, 2), new(10, 0, 0), 7f },
        { "box", new(3, 1, 1), new(10, 0, 0), 7f },
        { "capsule", new(4, 1, 1), new(10, 0, 0), 8f },
        { "mesh", new(2.5f, 1, 1), new(10, 0, 0), 7.5f },
    };

    [Theory]
    [MemberData(nameof(ScaledCases))]
    public void SizesFollowTheScaleOfTheTransformAndItsParents(string kind, Vector3 scale, Vector3 origin, float distance)
    {
        using var w = new TestWorld();
        var parent = new GameObject("parent");
        parent.Transform.LocalScale = new Vector3(1, 1, 1) * 0.5f;
        // The parent halves everything, so the child's scale is doubled to bring the combined
        // scale back to the value in the table.
        var c = MakeShape(kind, Vector3.Zero, scale: scale * 2f);
        // Passing false keeps the child's local scale as it was set, which lets the parent's
        // factor take effect. Keeping the world scale would leave the shape twice the intended
        // size.
        c.Transform.SetParent(parent.Transform, false);
        Assert.True(PhysicsApi.Raycast(new Ray(origin, -Vector3.UnitX), out var hit));
        MathAssert.Near(distance, hit.Distance, 1e-4f);
        // The bounds must agree with the surface that the ray met: for the first row both lie at x
        // = 3.
        MathAssert.Near(origin.X - distance, c.Bounds.Max.X, 1e-4f);
    }

    [Fact]
    public void RotatedBoxIsHitOnItsTurnedFace()
    {
        using var w = new TestWorld();
        var c = MakeShape("box", Vector3.Zero);
        c.Transform.Rotation = Quat.Euler(0, 45, 0);
        Assert.True(PhysicsApi.Raycast(new Ray(new Vector3(-5, 0, 0), Vector3.UnitX), out var hit));
        // Turned by 45 degrees, the box points an edge at the ray, sqrt(2) from the centre. The
        // ray meets that edge itself, so either adjoining face may supply the normal, and just the
        // x part, which is the same for both, is checked.
        MathAssert.Near(5f - MathF.Sqrt(2f), hit.Distance, 1e-4f);
        // The face met first is one of the two whose normals lean 45 degrees towards the ray.
        MathAssert.Near(-0.7071068f, hit.Normal.X, 1e-4f);
    }

    /// <summary>
    /// The setting passed with a query wins over the global flag in both directions; the flag
    /// counts when the query says UseGlobal.
    /// </summary>
    public static TheoryData<bool, QueryTriggerInteraction, bool> TriggerCases => new()
    {
        // global flag, query setting, trigger hit
        { true, QueryTriggerInteraction.UseGlobal, true },
        { false, QueryTriggerInteraction.UseGlobal, false },
        { true, QueryTriggerInteraction.Ignore, false },
        { false, QueryTriggerInteraction.Collide, true },
    };

    [Theory]
    [MemberData(nameof(TriggerCases))]
    public void TriggersAreHitByFlag(bool global, QueryTriggerInteraction interaction, bool hitsTrigger)
    {
        using var w = new TestWorld();
        PhysicsApi.QueriesHitTriggers = global;
        var trigger = MakeShape("sphere", Vector3.Zero, trigger: true);
        var solid = MakeShape("box", new Vector3(5, 0, 0));
        Assert.True(PhysicsApi.Raycast(new Ray(new Vector3(-5, 0, 0), Vector3.UnitX), out var hit, float.PositiveInfinity, PhysicsApi.AllLayers, interaction));
        Assert.Same(hitsTrigger ? trigger : solid, hit.Collider);
        // The sphere covers x from 0.5 to 4.5, so it touches both the trigger, which ends at 1,
        // and the box, which begins at 4. The count thus depends on the trigger setting alone.
        var overlaps = PhysicsApi.OverlapSphere(new Vector3(2.5f, 0, 0), 2f, PhysicsApi.AllLayers, interaction);
        Assert.Equal(hitsTrigger ? 2 : 1, overlaps.Length);
        Assert.Contains(solid, overlaps);
    }

    [Fact]
    public void GlobalTriggerFlagResetsWithTheWorld()
    {
        // The first world is closed at the end of this statement, before the next one opens.
        // Declaring it with using var would keep both alive to the end of the method and test
        // something else.
        using (new TestWorld()) PhysicsApi.QueriesHitTriggers = false;
        using var w = new TestWorld();
        Assert.True(PhysicsApi.QueriesHitTriggers);
        Assert.Equal(new Vector3(0, -9.81f, 0), PhysicsApi.Gravity);
    }

    [Fact]
    public void MasksSelectLayersAndIgnoreRaycastIsSkippedByDefault()
    {
        using var w = new TestWorld();
        // The layers are defined before their names are looked up, since the shapes and masks
        // below are built from the numbers found.
        TestLayers.Define();
        int cake = LayerMask.NameToLayer("Cake");
        int dough = LayerMask.NameToLayer("Dough");
        Assert.Equal(TestLayers.Cake, cake);
        Assert.Equal(TestLayers.JudgeTriggers, LayerMask.NameToLayer("JudgeTriggers"));
        Assert.Equal(TestLayers.Sprinkle, LayerMask.NameToLayer("Sprinkle"));
        // This box stands nearer than the sphere and on the same line. A query that does not
        // filter it out therefore reports it first, which makes a wrong mask visible.
        var ignored = MakeShape("box", new Vector3(2, 0, 0), layer: PhysicsLayers.IgnoreRaycast);
        var onCake = MakeShape("sphere", new Vector3(6, 0, 0), layer: cake);
        var ray = new Ray(Vector3.Zero, Vector3.UnitX);

        Assert.True(PhysicsApi.Raycast(ray, out var hit));
        Assert.Same(onCake, hit.Collider);
        Assert.True(PhysicsApi.Raycast(ray, out hit, 100f, PhysicsApi.AllLayers));
        Assert.Same(ignored, hit.Collider);
        Assert.False(PhysicsApi.Raycast(ray, out _, 100f, LayerMask.GetMask("Dough")));
        Assert.True(PhysicsApi.Raycast(ray, out hit, 100f, LayerMask.GetMask("Dough", "Cake")));
        Assert.Same(onCake, hit.Collider);
        // "everything except" masks as the game builds them
        int notCake = ~LayerMask.GetMask("Cake", "Ignore Raycast");
        Assert.False(PhysicsApi.Raycast(ray, out _, 100f, notCake));
        // A mask has one bit per layer, so a layer number has to be shifted into place before it
        // is passed; the number itself would select other layers.
        Assert.Empty(PhysicsApi.OverlapSphere(new Vector3(6, 0, 0), 0.5f, 1 << dough));
        Assert.Single(PhysicsApi.OverlapSphere(new Vector3(6, 0, 0), 0.5f, 1 << cake));
    }

    [Fact]
    public void RaycastAllReturnsEveryColliderNearestFirst()
    {
        using var w = new TestWorld();
        // The shapes are created out of order, so a result in order of creation would fail. The
        // box farthest away is a trigger, and it is listed because triggers are hit by default.
        var c3 = MakeShape("mesh", new Vector3(9, 0, 0));
        var c1 = MakeShape("sphere", new Vector3(3, 0, 0));
        var c4 = MakeShape("box", new Vector3(12, 0, 0), trigger: true);
        var c2 = MakeShape("capsule", new Vector3(6, 0, 0));
        MakeShape("sphere", new Vector3(6, 5, 0));
        var hits = PhysicsApi.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitX));
        Assert.Equal(new Collider[] { c1, c2, c3, c4 }, hits.Select(h => h.Collider!).ToArray());
        // These are the near surfaces: 3 - 1, 6 - 0.5, 9 - 1 and 12 - 1. Each collider gives one
        // entry.
        Assert.Equal(new[] { 2f, 5.5f, 8f, 11f }, hits.Select(h => MathF.Round(h.Distance, 3)).ToArray());

        var buffer = new RaycastHit[2];
        // With four colliders on the line and two slots, the call returns the number written, and
        // the slots hold the nearest two.
        Assert.Equal(2, PhysicsApi.RaycastNonAlloc(new Ray(Vector3.Zero, Vector3.UnitX), buffer));
        Assert.Equal(new Collider[] { c1, c2 }, buffer.Select(h => h.Collider!).ToArray());
        // The limit of 10 lies between the third hit at 8 and the fourth at 11.
        Assert.Equal(3, PhysicsApi.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitX), 10f).Length);
    }

    /// <summary>
    /// The three shapes stand in line and are taken out from the front by three different means, so
    /// each query shows whether the last one was really skipped.
    /// </summary>
    [Fact]
    public void DisabledDeactivatedAndDestroyedCollidersAreNotHit()
    {
        using var w = new TestWorld();
        var a = MakeShape("sphere", new Vector3(3, 0, 0));
        var b = MakeShape("box", new Vector3(6, 0, 0));
        var c = MakeShape("capsule", new Vector3(9, 0, 0));
        var ray = new Ray(Vector3.Zero, Vector3.UnitX);
        a.Enabled = false;
        Assert.True(PhysicsApi.Raycast(ray, out var hit));
        Assert.Same(b, hit.Collider);
        b.GameObject.SetActive(false);
        Assert.True(PhysicsApi.Raycast(ray, out hit));
        Assert.Same(c, hit.Collider);
        EngineObject.DestroyImmediate(c.GameObject);
        Assert.False(PhysicsApi.Raycast(ray, out _));
        a.Enabled = true;
        b.GameObject.SetActive(true);
        // Switching two of them back on restores them to the queries, while the destroyed one
        // stays gone, hence 2.
        Assert.Equal(2, PhysicsApi.RaycastAll(ray).Length);
    }

    /// <summary>
    /// Pairs of rows sit just on either side of the touching distance. A sphere of radius 1 meets
    /// another of radius 1 at 2, so 1.9 touches and 2.1 does not; the box face at 1 meets a sphere
    /// of radius 0.5 at 1.5. The corner rows catch a test that merely compares each axis with the
    /// enlarged box, which would accept both.
    /// </summary>
    public static TheoryData<string, Vector3, float, bool> OverlapCases => new()
    {
        // kind at the origin, sphere centre, sphere radius, overlaps
        { "sphere", new(1.9f, 0, 0), 1f, true },
        { "sphere", new(2.1f, 0, 0), 1f, false },
        { "box", new(1.45f, 0, 0), 0.5f, true },
        { "box", new(1.55f, 0, 0), 0.5f, false },
        { "box", new(1.3f, 1.3f, 1.3f), 0.5f, false },   // corner at distance 0.52
        { "box", new(1.3f, 1.3f, 1.3f), 0.55f, true },
        { "capsule", new(0, 2.4f, 0), 1f, true },        // top end cap at y 1.5
        { "capsule", new(0, 2.6f, 0), 1f, false },
        { "capsule", new(0.9f, 0.8f, 0), 0.5f, true },   // side at x 0.5
        { "capsule", new(1.1f, 0.8f, 0), 0.5f, false },
        { "mesh", new(1.45f, 0.2f, 0.3f), 0.5f, true },
        { "mesh", new(1.55f, 0.2f, 0.3f), 0.5f, false },
        { "mesh", Vector3.Zero, 0.2f, false },            // inside a triangle mesh touches no triangle
        { "sphere", Vector3.Zero, 0.2f, true },
        { "box", Vector3.Zero, 0.2f, true },
    };

    [Theory]
    [MemberData(nameof(OverlapCases))]
    public void OverlapSphereFindsShapesItTouches(string kind, Vector3 center, float radius, bool expected)
    {
        using var w = new TestWorld();
        var c = MakeShape(kind, Vector3.Zero);
        var found = PhysicsApi.OverlapSphere(center, radius);
        Assert.Equal(expected, found.Contains(c));
        // The yes-or-no query has to agree with the listing one. The shape is alone in the world,
        // so anything found must be it.
        Assert.Equal(expected, PhysicsApi.CheckSphere(center, radius));
    }

    [Fact]
    public void ConvexMeshColliderAlsoHoldsShapesInside()
    {
        using var w = new TestWorld();
        var c = (MeshCollider)MakeShape("mesh", Vector3.Zero, convex: true);
        Assert.Single(PhysicsApi.OverlapSphere(Vector3.Zero, 0.2f));
        // The change is made after a query has already used the hull, and the next query must
        // treat the mesh as bare triangles again, with nothing at its centre.
        c.Convex = false;
        Assert.Empty(PhysicsApi.OverlapSphere(Vector3.Zero, 0.2f));
    }

    [Fact]
    public void OverlapSphereNonAllocFillsAtMostTheBuffer()
    {
        using var w = new TestWorld();
        // The five spheres stand from x = 0 to 2 and all lie within reach of the query below. The
        // one at 20 must never be counted.
        for (int i = 0; i < 5; i++) MakeShape("sphere", new Vector3(i * 0.5f, 0, 0));
        MakeShape("sphere", new Vector3(20, 0, 0));
        var buffer = new Collider[3];
        // The return value is the number of slots filled, not the number of colliders in reach, so
        // a full buffer may mean that more were there.
        Assert.Equal(3, PhysicsApi.OverlapSphereNonAlloc(Vector3.Zero, 2f, buffer));
        Assert.All(buffer, Assert.NotNull);
        var big = new Collider[10];
        Assert.Equal(5, PhysicsApi.OverlapSphereNonAlloc(Vector3.Zero, 2f, big));
        // Slots beyond the returned count are not filled, so a caller must read just the first
        // five.
        Assert.Null(big[5]);
    }

    [Fact]
    public void RigidbodyTransformIsReportedForChildColliders()
    {
        using var w = new TestWorld();
        var root = new GameObject("body");
        var body = root.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        var c = MakeShape("sphere", new Vector3(4, 0, 0));
        c.Transform.SetParent(root.Transform);
        Assert.Same(body, c.AttachedRigidbody);
        Assert.True(PhysicsApi.Raycast(new Ray(Vector3.Zero, Vector3.UnitX), out var hit));
        Assert.Same(c, hit.Collider);
        // For a collider that belongs to a body, the hit gives the body's transform and not that
        // of the object holding the collider. The collider itself is still the child.
        Assert.Same(root.Transform, hit.Transform);
        Assert.Same(body, hit.Rigidbody);
    }

    /// <summary>
    /// The seed is fixed, so a failure can be repeated. Adding or removing a call to R or to rng
    /// shifts the values after it and so changes the whole scene.
    /// </summary>
    [Fact]
    public void BroadPhaseAgreesWithTestingEveryColliderWhileThingsMove()
    {
        using var w = new TestWorld();
        var rng = new System.Random(3);
        float R() => (float)rng.NextDouble() * 2f - 1f;
        string[] kinds = { "sphere", "box", "capsule", "mesh" };
        var parents = Enumerable.Range(0, 5).Select(i => new GameObject("group" + i)).ToArray();
        var colliders = new List<Collider>();
        for (int i = 0; i < 200; i++)
        {
            // The index spreads kinds, layers and triggers over the shapes in different cycles, so
            // they occur in many combinations. Triggers need no test in the reference below
            // because the global flag is left at its default, which hits them.
            var c = MakeShape(kinds[i % 4], new Vector3(R(), R(), R()) * 20f, layer: i % 7 == 0 ? TestLayers.Cake : 0, trigger: i % 5 == 0);
            c.Transform.LocalScale = new Vector3(0.3f + 0.5f * MathF.Abs(R()));
            // A third of the shapes hang under five group objects, so that moving a group changes
            // their place without touching their own transforms.
            if (i % 3 == 0) c.Transform.SetParent(parents[i % 5].Transform);
            colliders.Add(c);
        }
        for (int round = 0; round < 15; round++)
        {
            for (int k = 0; k < 10; k++)
            {
                var c = colliders[rng.Next(colliders.Count)];
                // One change is drawn at a time: move a shape, switch its collider, alter its size
                // or rotation, move a group, or switch an object. These are the ways in which
                // stored bounds or membership could go stale between queries.
                switch (rng.Next(5))
                {
                    case 0: c.Transform.Position += new Vector3(R(), R(), R()) * 5f; break;
                    case 1: c.Enabled = !c.Enabled; break;
                    case 2: if (c is SphereCollider s) s.Radius = 0.5f + MathF.Abs(R()) * 2f; else c.Transform.Rotation = Quat.Euler(R() * 180, R() * 180, 0); break;
                    case 3: parents[rng.Next(5)].Transform.Position += new Vector3(R(), R(), R()) * 3f; break;
                    case 4: c.GameObject.SetActive(!c.GameObject.ActiveSelf); break;
                }
            }
            for (int r = 0; r < 40; r++)
            {
                var ray = new Ray(new Vector3(R(), R(), R()) * 30f, new Vector3(R(), R(), R()));
                int mask = r % 2 == 0 ? PhysicsApi.AllLayers : ~LayerMask.GetMask("Cake");
                Collider? expected = null;
                float best = float.PositiveInfinity;
                foreach (var c in colliders)
                {
                    // These conditions repeat the filter that the world query has to apply.
                    // Activity is read through the hierarchy, and the layer is tested as a bit in
                    // the mask.
                    if (!c.Enabled || !c.GameObject.ActiveInHierarchy || (mask & (1 << c.GameObject.Layer)) == 0) continue;
                    if (c.Raycast(ray, out var h) && h.Distance < best) { best = h.Distance; expected = c; }
                }
                bool got = PhysicsApi.Raycast(ray, out var hit, float.PositiveInfinity, mask);
                Assert.Equal(expected != null, got);
                // Distances are compared and not colliders, because two overlapping shapes may be
                // met at practically the same distance.
                if (got) MathAssert.Near(best, hit.Distance, 1e-4f);
                int all = PhysicsApi.RaycastAll(ray, float.PositiveInfinity, mask).Length;
                // The count runs over the same filter without keeping the nearest, so it also
                // catches a collider that was lost behind another one.
                Assert.Equal(colliders.Count(c => c.Enabled && c.GameObject.ActiveInHierarchy && (mask & (1 << c.GameObject.Layer)) != 0 && c.Raycast(ray, out _)), all);

                var center = new Vector3(R(), R(), R()) * 20f;
                var overlaps = PhysicsApi.OverlapSphere(center, 3f, mask).ToHashSet();
                var expectedOverlaps = colliders.Where(c => c.Enabled && c.GameObject.ActiveInHierarchy && (mask & (1 << c.GameObject.Layer)) != 0 && c.OverlapsSphere(center, 3f)).ToHashSet();
                // Comparing as sets ignores the order of the overlaps but fails on a missing
                // collider as well as on an extra one.
                Assert.True(expectedOverlaps.SetEquals(overlaps));
            }
        }
    }

    /// <summary>
    /// No simulation step or other call comes between the move and the next query, so the query
    /// itself has to notice the new position. The old place must be empty and the new one occupied.
    /// </summary>
    [Fact]
    public void QueriesSeeObjectsWhereTheyAreNow()
    {
        using var w = new TestWorld();
        var c = MakeShape("box", new Vector3(5, 0, 0));
        Assert.True(PhysicsApi.Raycast(new Ray(Vector3.Zero, Vector3.UnitX), out _));
        c.Transform.Position = new Vector3(5, 10, 0);
        Assert.False(PhysicsApi.Raycast(new Ray(Vector3.Zero, Vector3.UnitX), out _));
        Assert.True(PhysicsApi.CheckSphere(new Vector3(5, 10, 0), 0.1f));
    }
}
