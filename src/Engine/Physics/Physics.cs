/*
 * Answers ray, sphere and box queries in two stages: ColliderTree narrows the registered colliders
 * to candidates, then each candidate's own shape test decides. The nearest-hit ray cast is handed
 * to the tree whole, while the other queries go through CollectHits or Overlap, which filter and
 * test candidates themselves. A query syncs the tree with the collider span before searching it,
 * because candidates come back as indices into that span. The scratch lists are static and shared,
 * so one query must be done with them before the next starts.
 */
using System.Numerics;

namespace Merivane.Engine.Physics;

/// <summary>
/// Queries against the colliders of the running world, and the world's settings. Queries read the transforms as
/// they are now, so objects moved in Update are seen at their new place. Main thread only.
/// </summary>
public static partial class Physics
{
    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    /// <summary>Every layer.</summary>
    public const int AllLayers = PhysicsLayers.AllLayers;

    /// <summary>Every layer but "Ignore Raycast"; the default mask of ray casts.</summary>
    public const int DefaultRaycastLayers = PhysicsLayers.DefaultRaycastLayers;

    /// <summary>
    /// A mask, not a layer number: layer 2 gives 1 &lt;&lt; 2 = 4, ready to be combined with other
    /// masks.
    /// </summary>
    public const int IgnoreRaycastLayer = 1 << PhysicsLayers.IgnoreRaycast;

    /// <summary>
    /// Filled and sorted by CollectHits; its callers copy the hits out and clear it, so no collider
    /// stays referenced from here between queries.
    /// </summary>
    static readonly List<RaycastHit> s_hits = new();
    /// <summary>
    /// Indices into the collider span of the current query. They mean nothing once a collider is
    /// added or removed, so each query clears the list before filling it.
    /// </summary>
    static readonly List<int> s_candidates = new();

    static Physics()
    {
        StaticReset.Register(ResetSettings);
    }

    /// <summary>
    /// Repeats the initial values of the three properties below. A new setting needs its default in
    /// both places, or a reset would leave the old value standing.
    /// </summary>
    static void ResetSettings()
    {
        Gravity = DefaultGravity;
        QueriesHitTriggers = true;
        QueriesHitBackfaces = false;
    }

    public static Vector3 Gravity { get; set; } = DefaultGravity;

    /// <summary>Whether queries that say <see cref="QueryTriggerInteraction.UseGlobal"/> see triggers.</summary>
    public static bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Whether rays hit mesh triangles from behind.</summary>
    public static bool QueriesHitBackfaces { get; set; }

    // ---- rays ----

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(new Ray(origin, direction), out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Builds the Ray and forwards, so the argument checks live only in the overload that takes a
    /// Ray.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(new Ray(origin, direction), out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// The nearest hit within maxDistance. A ray never hits a collider it starts inside of; mesh colliders are
    /// hit on their front faces only.
    /// </summary>
    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        // The negated comparison turns away NaN as well as negative distances, which a plain
        // maxDistance < 0 would let through. Zero and positive infinity pass.
        if (ray.Direction == Vector3.Zero || !(maxDistance >= 0f)) return false;
        var colliders = PhysicsWorld.ColliderSpan;
        ColliderTree.Sync(colliders);
        // The trigger option is settled to a plain bool here, so the tree needs no knowledge of
        // the global setting.
        return ColliderTree.Raycast(colliders, ray.Origin, ray.Direction, maxDistance, layerMask, HitsTriggers(queryTriggerInteraction), out hitInfo);
    }

    /// <summary>Every collider the ray hits (its nearest hit each), nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        CollectHits(ray, maxDistance, layerMask, queryTriggerInteraction);
        // The copy must come before the clear, since s_hits is reused by the next query.
        var result = s_hits.ToArray();
        s_hits.Clear();
        return result;
    }

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        RaycastAll(new Ray(origin, direction), maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Like <see cref="RaycastAll(Ray, float, int, QueryTriggerInteraction)"/> into a buffer: the nearest hits that fit; returns their count.</summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        CollectHits(ray, maxDistance, layerMask, queryTriggerInteraction);
        // CollectHits has sorted the hits, so the first n are the nearest. With 5 hits and a
        // buffer of 3, the 3 nearest are written and 3 is returned; slots past n keep their old
        // contents.
        int n = Math.Min(results.Length, s_hits.Count);
        s_hits.CopyTo(0, results, 0, n);
        s_hits.Clear();
        return n;
    }

    /// <summary>
    /// Leaves in s_hits at most one hit per accepted collider, sorted by distance. A zero direction
    /// or an invalid distance leaves the list empty, which callers see as no hits.
    /// </summary>
    static void CollectHits(Ray ray, float maxDistance, int layerMask, QueryTriggerInteraction qti)
    {
        s_hits.Clear();
        if (ray.Direction == Vector3.Zero || !(maxDistance >= 0f)) return;
        bool triggers = HitsTriggers(qti);
        var colliders = PhysicsWorld.ColliderSpan;
        ColliderTree.Sync(colliders);
        s_candidates.Clear();
        // The tree gets a finite length: infinity becomes float.MaxValue. NaN and negative values
        // have already returned above. The exact shape test below still receives the caller's own
        // maxDistance.
        ColliderTree.CollectRay(ray.Origin, ray.Direction, float.IsFinite(maxDistance) ? maxDistance : float.MaxValue, s_candidates);
        foreach (int i in s_candidates)
        {
            var c = colliders[i];
            if (!c.Enabled || !Accepts(c, layerMask, triggers)) continue;
            // The distance is checked again after the shape test, so a hit past maxDistance is
            // dropped whatever the shape reports.
            if (c.RaycastShape(ray.Origin, ray.Direction, maxDistance, out var hit) && hit.Distance <= maxDistance) s_hits.Add(hit);
        }
        s_candidates.Clear();
        // List.Sort is not stable, so hits at equal distances come out in no fixed order.
        s_hits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
    }

    // ---- overlaps ----

    /// <summary>The colliders that touch or overlap the sphere, in no particular order.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>();
        // A negative radius is raised to zero, which leaves the test of a single point.
        Overlap(ConvexShape.Sphere(position, MathF.Max(0f, radius)), layerMask, queryTriggerInteraction, list, null);
        return list.ToArray();
    }

    /// <summary>Fills the buffer with colliders that touch the sphere; returns how many were written (at most its length).</summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        return Overlap(ConvexShape.Sphere(position, MathF.Max(0f, radius)), layerMask, queryTriggerInteraction, null, results);
    }

    public static bool CheckSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        // One slot is enough for a yes or no answer. The array is made on first use and kept, so
        // repeated checks allocate no new one.
        var one = s_one ??= new Collider[1];
        int n = Overlap(ConvexShape.Sphere(position, MathF.Max(0f, radius)), layerMask, queryTriggerInteraction, null, one);
        // Empties the slot so that the static array does not keep the found collider alive.
        one[0] = null!;
        return n > 0;
    }

    /// <summary>The colliders that touch an oriented box (half extents in world units).</summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        // Signs are dropped from the extents, then each rotated unit axis is scaled into a
        // half-edge vector. With no rotation, extents (1, -2, 3) give (1, 0, 0), (0, 2, 0) and (0,
        // 0, 3).
        var h = Vector3.Abs(halfExtents);
        var box = ConvexShape.Box(center,
            Vector3.Transform(Vector3.UnitX, orientation) * h.X,
            Vector3.Transform(Vector3.UnitY, orientation) * h.Y,
            Vector3.Transform(Vector3.UnitZ, orientation) * h.Z);
        var list = new List<Collider>();
        Overlap(box, layerMask, queryTriggerInteraction, list, null);
        return list.ToArray();
    }

    static Collider[]? s_one;

    /// <summary>
    /// Shared core of the sphere and box queries. The caller passes either a list, which takes each
    /// match, or a buffer, which limits the matches to its length; with a null buffer the list must
    /// not be null. Returns the number stored.
    /// </summary>
    static int Overlap(in ConvexShape shape, int layerMask, QueryTriggerInteraction qti, List<Collider>? list, Collider[]? buffer)
    {
        bool triggers = HitsTriggers(qti);
        var bounds = shape.GetBounds();
        int count = 0;
        var colliders = PhysicsWorld.ColliderSpan;
        ColliderTree.Sync(colliders);
        s_candidates.Clear();
        ColliderTree.CollectBox(bounds.Min, bounds.Max, s_candidates);
        foreach (int i in s_candidates)
        {
            var c = colliders[i];
            if (!c.Enabled || !Accepts(c, layerMask, triggers)) continue;
            // Cheap box rejection ahead of the exact shape test. The comparisons are strict, so
            // boxes that only touch go on to OverlapsShape.
            if (c.m_min.X > bounds.Max.X || c.m_max.X < bounds.Min.X || c.m_min.Y > bounds.Max.Y || c.m_max.Y < bounds.Min.Y
                || c.m_min.Z > bounds.Max.Z || c.m_max.Z < bounds.Min.Z || !c.OverlapsShape(shape)) continue;
            if (buffer != null)
            {
                // Stops at the first match that no longer fits. A buffer of length zero therefore
                // gives 0 without being written to.
                if (count >= buffer.Length) break;
                buffer[count] = c;
            }
            else list!.Add(c);
            count++;
        }
        return count;
    }

    /// <summary>
    /// Any value other than Collide or Ignore, UseGlobal included, falls back to the global
    /// setting.
    /// </summary>
    static bool HitsTriggers(QueryTriggerInteraction qti) => qti switch
    {
        QueryTriggerInteraction.Collide => true,
        QueryTriggerInteraction.Ignore => false,
        _ => QueriesHitTriggers,
    };

    /// <summary>
    /// The filter by liveness, trigger state and layer. It does not look at Enabled, which
    /// CollectHits and Overlap check for themselves.
    /// </summary>
    internal static bool Accepts(Collider c, int layerMask, bool triggers)
    {
        if (!c.IsLive || c.IsTrigger && !triggers) return false;
        int layer = c.GameObject.Layer;
        // The range check matters because C# uses only the low five bits of an int shift count:
        // layer 32 would otherwise pass as layer 0. For layer 2 under DefaultRaycastLayers, the
        // bit is 4 and the mask has it cleared, so the collider is refused.
        return layer is >= 0 and < 32 && (layerMask & (1 << layer)) != 0;
    }
}
