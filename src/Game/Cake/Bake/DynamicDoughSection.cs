/*
 * Simulates the rope of dough between the nozzle and the tray. After Begin has bound a host, Step
 * moves the falling points, adds a new point at the nozzle, and rebuilds the tube and its end
 * spheres. Points that land go through AddLandingCollider, or sink out of sight where the host
 * says so. Every so often the oldest nodes are copied into a StaticDoughSection and dropped from
 * the rope at the start of the next Step, which keeps the moving part short. m_points and
 * m_controlPoints run in parallel, so an insertion or removal in one must be made in the other.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Engine.Physics;
using Merivane.Engine.Rendering;
using Merivane.Engine.Splines;

namespace Merivane.Game.Cake.Bake;

/// <summary>What a piped rope needs from the controller that owns it.</summary>
public interface IDoughRopeHost
{
    /// <summary>The nozzle tip, where new rope leaves the bag (world space).</summary>
    Vector3 RopeNozzlePosition { get; }

    /// <summary>
    /// Read once in Begin; a later change of this value does not reach a rope already bound.
    /// </summary>
    Material? DoughMaterial { get; }

    Transform StaticDoughSectionsParent { get; }

    /// <summary>Whether rope landing here drops out of sight through the tray bottom (the height field grows there instead).</summary>
    bool ShouldFallThroughTray(Vector3 worldPoint);

    /// <summary>
    /// Called at the end of CopyToStatic, once the section has its nodes and colliders and has been
    /// refreshed.
    /// </summary>
    void RegisterStaticDoughSection(StaticDoughSection section);

    /// <summary>
    /// Called from DeleteNodes when a rope that takes no more points has none left.
    /// </summary>
    void DestroyDynamicDoughSection(DynamicDoughSection section);
}

/// <summary>
/// The rope being piped: points leave the nozzle, fall along the fall curve, get landing colliders where they
/// land, and are frozen piece by piece into static sections while the nozzle keeps piping.
/// </summary>
public class DynamicDoughSection : Behaviour
{
    /// <summary>
    /// A squared distance: 0.01 stands for 0.1 units. It thins out nodes and also decides whether a
    /// collider lies on a point.
    /// </summary>
    public const float MIN_DISTANCE_SQ_BETWEEN_SPLINE_NODES = 0.01f;
    public const float MIN_DISTANCE_BETWEEN_SPHERE_COLLIDERS = 1f;
    /// <summary>
    /// Nodes frozen at a time at normal speed; Step multiplies it by the inverse of the slow-motion
    /// ratio.
    /// </summary>
    public const int STATIC_SECTION_LENGTH = 25;
    /// <summary>
    /// Extra nodes copied beyond those deleted, so that the frozen piece and the remaining rope
    /// share a stretch and no gap opens at the cut.
    /// </summary>
    public const int OVERLAP = 5;
    public const float FALLHEIGHT = 50f;
    public const float DOUGH_RADIUS = 4f;
    public const int SPLIT_AFTER = 100;
    public const float MIN_DROP_SPEED = 1f;
    public const float MAX_DROP_SPEED = 2f;
    /// <summary>
    /// Twice DOUGH_RADIUS, so the half scale used in UpdateSpheres equals the tube's radius.
    /// </summary>
    public const float SPHERE_SCALE_PER_EXTRUSION = 8f;
    /// <summary>How far a point sinks when it lands where the height field takes over.</summary>
    public const float FALL_THROUGH_DEPTH = 100f;
    /// <summary>
    /// Squared as well, so it means 0.00001 units; a cap is not shown for a landing practically on
    /// top of the last collider.
    /// </summary>
    const float MIN_SQ_CAP_DISTANCE = 0.0000000001f;
    /// <summary>
    /// Cosine of the turn between two landing directions; below 0.8, a bend of more than about 37
    /// degrees, a cap is shown.
    /// </summary>
    const float TURN_DOT = 0.8f;

    /// <summary>The state of one falling point.</summary>
    public sealed class CPData
    {
        /// <summary>
        /// Equals the entry's position in the list; DeleteNodes lowers it as older nodes go.
        /// </summary>
        public int index;
        /// <summary>
        /// Progress of the fall from 0 to 1; at 1 or above the point has landed and Step leaves it
        /// alone.
        /// </summary>
        public float timer;
        public float fallHeight;
        public float initialY;
    }

    /// <summary>
    /// Gives the share of the height still left: 1 keeps a point at nozzle height and 0 puts it on
    /// the ground.
    /// </summary>
    [SerializeField] public AnimationCurve? m_fallCurve;
    /// <summary>A sphere-collider object whose first child is the cap mesh.</summary>
    [SerializeField] public GameObject? m_colliderTemplate;

    IDoughRopeHost? m_host;
    /// <summary>
    /// World-space positions, oldest first; RebuildMesh converts them to local space.
    /// </summary>
    readonly List<Vector3> m_points = new();
    readonly List<CPData> m_controlPoints = new();
    readonly Spline m_spline = new();
    Vector3 m_prevLandingPos;
    Vector3 m_prevLandingDir;
    bool m_generateNewPoints = true;
    /// <summary>
    /// Counts landings over the rope's whole life: deleting nodes does not lower it, and points
    /// that sink through the tray are not included.
    /// </summary>
    int m_numLandedNodes;
    int m_numSpawnedNodes;
    Material? m_material;
    float m_extrusionScale = 1f;
    Vector3 m_collidersOffset;
    bool m_isGlitter;
    int m_pointCount;
    Vector3 m_lastSphereColliderPos;
    GameObject? m_lastCollider;
    GameObject? m_firstCollider;
    /// <summary>
    /// Goes up by one per Step, so it counts frames, and is lowered by the frozen amount after each
    /// freeze.
    /// </summary>
    int m_nodeCounter;
    /// <summary>
    /// Number of nodes to drop at the start of the next Step, or -1 for none.
    /// </summary>
    int m_pendingDelete = -1;
    Transform? m_collidersParent;
    GameObject? m_meshObject;
    Mesh? m_mesh;
    GameObject? m_startSphere;
    GameObject? m_endSphere;

    public const string GlitterOffsetA = "vwxwww";
    public const string GlitterOffsetB = "vvxxww";

    public bool GeneratesNewPoints => m_generateNewPoints;
    public int NumSpawnedNodes => m_numSpawnedNodes;
    public int NumLandedNodes => m_numLandedNodes;
    public int NumControlPoints => m_points.Count;
    public bool IsGlitter => m_isGlitter;
    public float ExtrusionScale => m_extrusionScale;
    public Vector3 CollidersOffset => m_collidersOffset;
    public IReadOnlyList<Vector3> ControlPoints => m_points;
    public IReadOnlyList<CPData> ControlPointData => m_controlPoints;
    /// <summary>
    /// Created in Awake, so it must not be read before then.
    /// </summary>
    public Transform CollidersParent => m_collidersParent!;
    public GameObject? StartSphere => m_startSphere;
    public GameObject? EndSphere => m_endSphere;

    protected override void Awake()
    {
        var colliders = new GameObject("Colliders");
        colliders.Transform.SetParent(Transform, false);
        m_collidersParent = colliders.Transform;
        m_meshObject = new GameObject("Rope");
        m_meshObject.Transform.SetParent(Transform, false);
        m_meshObject.AddComponent<MeshFilter>();
        m_meshObject.AddComponent<MeshRenderer>();
        m_startSphere = MakeSphere("Start");
        m_endSphere = MakeSphere("End");
    }

    GameObject MakeSphere(string name)
    {
        var sphere = new GameObject(name);
        sphere.Transform.SetParent(Transform, false);
        sphere.AddComponent<MeshFilter>().SharedMesh = RopeMeshes.UnitSphere;
        sphere.AddComponent<MeshRenderer>();
        sphere.SetActive(false);
        return sphere;
    }

    /// <summary>Binds the rope to its controller and takes the dough material (glitter dough is found by its name).</summary>
    public void Begin(IDoughRopeHost host)
    {
        m_host = host ?? throw new ArgumentNullException(nameof(host));
        m_material = host.DoughMaterial;
        m_isGlitter = IsGlitterMaterial(m_material);
        foreach (var part in new[] { m_meshObject, m_startSphere, m_endSphere })
            if (part?.GetComponent<MeshRenderer>() is { } renderer) renderer.SharedMaterial = m_material;
    }

    /// <summary>
    /// Case does not matter: "Pink Glitter" counts as glitter, and a null material does not.
    /// </summary>
    public static bool IsGlitterMaterial(Material? material) =>
        material != null && material.Name.ToUpperInvariant().Contains("GLITTER", StringComparison.Ordinal);

    public Material? Material => m_material;

    /// <summary>
    /// Points already in the air go on falling. This also allows DeleteNodes to destroy the rope
    /// once it is empty.
    /// </summary>
    public void StopComingFromNozzle() => m_generateNewPoints = false;

    /// <summary>
    /// Affects the whole tube at the next rebuild, but colliders already placed keep their size.
    /// </summary>
    public void SetExtrusionScale(float scale) => m_extrusionScale = scale;

    public void SetCollidersOffset(Vector3 offset) => m_collidersOffset = offset;

    public Vector3 SphereScale() => new(m_extrusionScale * SPHERE_SCALE_PER_EXTRUSION);

    /// <summary>
    /// Thinner rope falls faster, within limits: before gravity, a scale of 2 gives 1, 0.8 gives
    /// 1.25 and 0.25 gives 2. A scale of zero or less is treated as 1.
    /// </summary>
    public float FallSpeed() =>
        Math.Clamp(1f / (m_extrusionScale > 0f ? m_extrusionScale : 1f), MIN_DROP_SPEED, MAX_DROP_SPEED) * StageQueries.DoughGravity();

    /// <summary>
    /// A fixed value; falling points use their own fallHeight, measured when they are created.
    /// </summary>
    public float FallHeight() => FALLHEIGHT;

    protected override void Update() => Step(Time.DeltaTime);

    /// <summary>One frame of the rope: falling, new points, the end spheres and the periodic freeze.</summary>
    public void Step(float deltaTime)
    {
        if (m_host == null) return;
        if (m_pendingDelete >= 0)
        {
            int pending = m_pendingDelete;
            // Cleared before the call, so the same deletion cannot run twice.
            m_pendingDelete = -1;
            DeleteNodes(pending);
            // DeleteNodes may have had the host destroy this rope, and then the rest of the step
            // must not run.
            if (!this) return;
        }

        float fallSpeed = FallSpeed();
        var curve = m_fallCurve ?? RopeMeshes.DefaultFallCurve;
        for (int i = 0; i < m_controlPoints.Count; i++)
        {
            var cp = m_controlPoints[i];
            // Landed points are skipped, so each point passes the landing branch below at most
            // once.
            if (cp.timer >= 1f) continue;
            cp.timer += fallSpeed * deltaTime;
            float u = Math.Clamp(cp.timer, 0f, 1f);
            float c = 1f - curve.Evaluate(u);
            var p = m_points[i];
            // From a height of 50 with a fall of 50, a curve value of 0.25 gives c = 0.75 and a Y
            // of 12.5.
            p.Y = cp.initialY - c * cp.fallHeight;
            if (u >= 1f)
            {
                // A point that sinks gets no collider and does not count as landed.
                if (m_host.ShouldFallThroughTray(p)) p.Y -= FALL_THROUGH_DEPTH;
                else AddLandingCollider(p);
            }
            m_points[i] = p;
        }

        if (m_generateNewPoints)
        {
            // Added after the falling loop, so a new point is still exactly at the nozzle in the
            // frame that creates it.
            AddControlPoint(m_host.RopeNozzlePosition);
            if (m_isGlitter && m_material != null)
            {
                m_material.SetVector(GlitterOffsetA, new Vector4(Merivane.Engine.Random.Value, Merivane.Engine.Random.Value, 0f, 0f));
                m_material.SetVector(GlitterOffsetB, new Vector4(Merivane.Engine.Random.Value, Merivane.Engine.Random.Value, 0f, 0f));
            }
        }

        UpdateSpheres();
        RebuildMesh();

        m_nodeCounter++;
        float ratio = StageQueries.SlowMotionRatio();
        // A zero, negative or non-finite ratio is read as normal speed, because it is divided by
        // next.
        if (ratio <= 0f || !float.IsFinite(ratio)) ratio = 1f;
        float r = 1f / ratio;
        // A fall speed under 1 raises the count, which gives the oldest nodes more frames to land
        // before they are frozen.
        int n = (int)(SPLIT_AFTER / MathF.Min(fallSpeed, 1f));
        // At normal speed and a fall speed of 1, the first freeze comes at frame 100 and takes 25
        // nodes; the counter drops to 75, so later ones follow every 25 frames. At half speed r is
        // 2, which gives 200 frames and 50 nodes.
        if (m_nodeCounter == (int)(r * n))
        {
            int freeze = (int)(r * STATIC_SECTION_LENGTH);
            SpawnStaticDoughSection(freeze, ratio);
            m_nodeCounter -= freeze;
        }
    }

    void AddControlPoint(Vector3 nozzle)
    {
        var ground = StageQueries.ReticulePos(nozzle);
        m_points.Add(nozzle);
        // The fall height is measured to the ground point found for this nozzle position, so a
        // curve value of 0 sets the point down at exactly that height.
        m_controlPoints.Add(new CPData { index = m_pointCount, timer = 0f, fallHeight = nozzle.Y - ground.Y, initialY = nozzle.Y });
        m_pointCount++;
        m_numSpawnedNodes++;
    }

    void UpdateSpheres()
    {
        if (m_startSphere != null)
        {
            // Covers the open start only until the first landing; from then on the caps on the
            // landing colliders do this.
            bool show = m_numLandedNodes == 0 && m_points.Count > 0;
            m_startSphere.SetActive(show);
            if (show)
            {
                m_startSphere.Transform.Position = m_points[0];
                m_startSphere.Transform.LocalScale = SphereScale() * 0.5f;
            }
        }
        if (m_endSphere != null)
        {
            // Follows the newest point for as long as fewer points have landed than were spawned.
            bool show = m_numLandedNodes < m_numSpawnedNodes && m_points.Count > 0;
            m_endSphere.SetActive(show);
            if (show)
            {
                m_endSphere.Transform.Position = m_points[^1];
                m_endSphere.Transform.LocalScale = SphereScale() * 0.5f;
            }
        }
    }

    void RebuildMesh()
    {
        if (m_meshObject == null) return;
        var t = Transform;
        var local = new List<Vector3>(m_points.Count);
        Vector3? last = null;
        foreach (var p in m_points)
        {
            var lp = t.InverseTransformPoint(p);
            // Compares with the last node kept, not the last one seen. Of points at 0, 0.06 and
            // 0.12 the second is dropped and the third kept, so slow movement still adds nodes.
            // m_points itself is not thinned.
            if (last is { } prev && Vector3.DistanceSquared(prev, lp) < MIN_DISTANCE_SQ_BETWEEN_SPLINE_NODES) continue;
            local.Add(lp);
            last = lp;
        }
        m_spline.SetPoints(local);
        // The previous mesh is passed in and the returned one kept for the next rebuild.
        m_mesh = TubeMesh.Build(m_spline, StaticDoughSection.TUBE_SIDES, m_extrusionScale * DOUGH_RADIUS,
            StaticDoughSection.TUBE_SAMPLES_PER_UNIT, true, true, m_mesh);
        m_mesh.MarkDynamic();
        m_meshObject.GetComponent<MeshFilter>()!.SharedMesh = m_mesh;
    }

    /// <summary>Places a landing collider at a landed point; caps show at the rope's ends and where it turns.</summary>
    public void AddLandingCollider(Vector3 p)
    {
        // True for the first landing and for the last point still in the air.
        bool endNode = m_numLandedNodes == 0 || m_numSpawnedNodes == m_numLandedNodes + 1;
        var delta = p - m_prevLandingPos;
        var d = delta.LengthSquared() > 0f ? Vector3.Normalize(delta) : Vector3.Zero;
        float s = Vector3.DistanceSquared(p, m_lastSphereColliderPos);
        // Without a cap, a new collider needs a full unit of distance from the last one; a sharp
        // turn or a rope end gets one sooner.
        bool showCap = s >= MIN_SQ_CAP_DISTANCE && (endNode || Vector3.Dot(d, m_prevLandingDir) < TURN_DOT);
        if (showCap || s >= MIN_DISTANCE_BETWEEN_SPHERE_COLLIDERS * MIN_DISTANCE_BETWEEN_SPHERE_COLLIDERS)
        {
            var collider = MakeCollider(p);
            var cap = collider.Transform.ChildCount > 0 ? collider.Transform.GetChild(0) : null;
            // A zero direction has no look rotation, so two landings at the same place fall back
            // to the fixed turn alone.
            var capRotation = d != Vector3.Zero
                ? Quat.LookRotation(d, Vector3.UnitY) * Quat.Euler(0f, -90f, -90f)
                : Quat.Euler(0f, -90f, -90f);
            if (cap != null)
            {
                cap.GameObject.SetActive(showCap);
                cap.Rotation = capRotation;
                if (cap.GameObject.GetComponent<MeshRenderer>() is { } renderer) renderer.SharedMaterial = m_material;
            }
            // The first landing had no earlier one to take a direction from, so its cap gets the
            // rotation and visibility found at the second landing.
            if (m_numLandedNodes == 1 && m_firstCollider != null && m_firstCollider && m_firstCollider.Transform.ChildCount > 0)
            {
                var firstCap = m_firstCollider.Transform.GetChild(0);
                firstCap.GameObject.SetActive(showCap);
                firstCap.Rotation = capRotation;
            }
            if (m_firstCollider == null) m_firstCollider = collider;
            m_lastCollider = collider;
            m_lastSphereColliderPos = p;
        }
        // Updated on every landing, with or without a collider: turns are judged between
        // neighbouring landings, spacing from the last collider placed.
        m_prevLandingDir = d;
        m_prevLandingPos = p;
        m_numLandedNodes++;
    }

    GameObject MakeCollider(Vector3 p)
    {
        var template = m_colliderTemplate ?? RopeMeshes.ColliderTemplate;
        var copy = Instantiate(template, m_collidersParent!);
        // Switches the copy on, whatever the template's own state.
        copy.SetActive(true);
        copy.Layer = GameLayers.Dough;
        copy.Transform.Position = p;
        copy.Transform.LocalScale = SphereScale();
        if (copy.GetComponent<SphereCollider>() is { } sphere) sphere.Center = m_collidersOffset;
        return copy;
    }

    /// <summary>Freezes the first n nodes into a static section now (with an overlap) and drops them next frame.</summary>
    public void SpawnStaticDoughSection(int n, float slowMotionRatio)
    {
        if (n <= 0) return;
        // At a ratio of 0.5 the overlap doubles to 10 nodes, in step with the larger number
        // frozen.
        int overlap = (int)(OVERLAP / (slowMotionRatio > 0f ? slowMotionRatio : 1f));
        CopyToStatic(n + overlap);
        // The copy is made from nodes that still exist; they leave the rope only in the next Step.
        m_pendingDelete = n;
    }

    /// <summary>Lands every point still falling where it is and turns the whole rope into one static section.</summary>
    public void ForceCompleteConversionToStatic()
    {
        // The whole list is removed below, so an earlier partial deletion must not follow it.
        m_pendingDelete = -1;
        for (int i = 0; i < m_controlPoints.Count; i++)
            if (m_controlPoints[i].timer < 1f)
            {
                // Marks the point as landed, so that a later Step does not move it again.
                m_controlPoints[i].timer = 1f;
                AddLandingCollider(m_points[i]);
            }
        CopyToStatic(m_points.Count);
        // Destroys the rope if the nozzle has stopped; otherwise the rope is emptied and goes on
        // piping.
        DeleteNodes(m_points.Count);
    }

    /// <summary>Copies the first k nodes (and the colliders lying on them) into a new static section.</summary>
    public StaticDoughSection? CopyToStatic(int k)
    {
        if (m_host == null) return null;
        var go = new GameObject("StaticDoughSection");
        go.Transform.SetParent(m_host.StaticDoughSectionsParent, false);
        var section = go.AddComponent<StaticDoughSection>();
        section.SetMaterial(m_material);
        section.SetExtrusionScale(m_extrusionScale);

        // The count asked for includes the overlap and can exceed the nodes there are.
        k = Math.Min(k, m_points.Count);
        var collected = new List<Transform>();
        int cursor = 0;
        var previous = Vector3.Zero;
        var colliders = m_collidersParent!;
        for (int i = 0; i < k; i++)
        {
            var point = m_points[i];
            // Colliders are children in landing order and points are in the same order, so one
            // cursor moving forward pairs them in a single pass. Changing the child order would
            // break the match.
            if (cursor < colliders.ChildCount)
            {
                var child = colliders.GetChild(cursor);
                if (Vector3.DistanceSquared(child.Position, point) < MIN_DISTANCE_SQ_BETWEEN_SPLINE_NODES)
                {
                    collected.Add(child);
                    cursor++;
                }
            }
            if (Vector3.DistanceSquared(point, previous) > MIN_DISTANCE_SQ_BETWEEN_SPLINE_NODES) section.AddSplineNode(point);
            previous = point;
        }
        // Handed over only after the loop, so that the child indices the cursor walks through stay
        // fixed meanwhile.
        foreach (var collider in collected) section.AddCollider(collider);
        section.Refresh();
        m_host.RegisterStaticDoughSection(section);
        return section;
    }

    /// <summary>Drops the first k nodes; a rope that no longer takes points and loses them all is destroyed.</summary>
    public void DeleteNodes(int k)
    {
        if (!m_generateNewPoints && k >= m_points.Count)
        {
            m_host?.DestroyDynamicDoughSection(this);
            return;
        }
        // A rope still piping may be asked to drop more than it has; it then becomes empty and
        // stays alive.
        k = Math.Clamp(k, 0, m_points.Count);
        m_points.RemoveRange(0, k);
        m_controlPoints.RemoveRange(0, k);
        // Keeps each index equal to its list position: after dropping 25 nodes, index 25 becomes
        // 0. m_pointCount is lowered by the same amount so that new points continue the numbering.
        foreach (var cp in m_controlPoints) cp.index -= k;
        m_pointCount -= k;
        RebuildMesh();
    }
}
