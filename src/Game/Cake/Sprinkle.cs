using System.Collections;
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Physics;
using Merivane.Game.Cake.Knife;
using Merivane.Game.Cake.Sprinkles;
using Merivane.Game.Level;
using VTGameCore;
using Random = Merivane.Engine.Random;

namespace Merivane.Game.Cake;

/// <summary>
/// One sprinkle or topping piece. It drops straight down under a drag law onto the surface found below its spawn
/// point, then freezes and joins the cake slice under it so that it moves with that slice when the cake is cut.
/// </summary>
public class Sprinkle : Behaviour
{
    public const string DOUGH_LAYER = GameLayers.DoughName;
    public const string CAKE_LATER = GameLayers.CakeName;
    public const string SPRINKLE_LAYER = GameLayers.SprinkleName;

    /// <summary>Under this height difference the piece counts as resting on its ground.</summary>
    public const float LANDING_TOLERANCE = 0.01f;

    // Terminal speed is gravity / air resistance: about 80 units a second, so a drop from the shaker takes under a second.
    public float m_gravity = 240f;
    public float m_airResistance = 3f;
    public bool m_allowRandomRotation = true;
    public bool m_lockRotationX;
    public bool m_lockRotationY;
    public bool m_lockRotationZ;
    public bool m_alignToSurfaceNormal;

    [NonSerialized] Vector3 m_groundPos;
    [NonSerialized] Vector3 m_velocity;
    [NonSerialized] int m_doughLayer = GameLayers.Dough;
    [NonSerialized] int m_cakeLayer = GameLayers.Cake;
    [NonSerialized] bool m_kill;
    [NonSerialized] bool m_started;
    [NonSerialized] SprinkleController? m_controller;
    [NonSerialized] SprinkleInstancedRenderer? m_drawer;
    [NonSerialized] internal int m_drawBatch = -1;
    [NonSerialized] internal int m_drawSlot = -1;

    /// <summary>The decoration the piece belongs to.</summary>
    public DecorationConfig? DecorationConfig { get; private set; }

    public bool Landed { get; set; }

    /// <summary>Where the piece comes to rest.</summary>
    public Vector3 GroundPosition => m_groundPos;

    public Vector3 Velocity => m_velocity;

    /// <summary>True when the ground found below the spawn point is dough or cake: the piece outlives its stage.</summary>
    public bool IsOnCake => m_kill;

    /// <summary>Which step is playing; the current level's unless set (tests, tools).</summary>
    public static Func<StageType?>? CurrentStepSource { get; set; }

    static Sprinkle() => StaticReset.Register(() => CurrentStepSource = null);

    public void Init(DecorationConfig? config) => DecorationConfig = config;

    /// <summary>Tells the piece which controller counts it and which renderer draws it, so both forget it when it goes.</summary>
    internal void Bind(SprinkleController? controller, SprinkleInstancedRenderer? drawer)
    {
        m_controller = controller;
        m_drawer = drawer;
    }

    internal SprinkleInstancedRenderer? Drawer => m_drawer;

    protected override void Awake()
    {
        if (GameObject.IsTemplate) return;
        GameplayEvents.KnifeSlicerComplete += OnKnifeSlicerComplete;
        GameplayEvents.EndStageEvent += OnEndStage;
    }

    protected override void Start()
    {
        m_started = true;
        m_doughLayer = LayerIndex(DOUGH_LAYER, GameLayers.Dough);
        m_cakeLayer = LayerIndex(CAKE_LATER, GameLayers.Cake);
        (m_groundPos, m_kill, _) = GroundPos(Transform.Position);
        m_velocity = Vector3.Zero;
        var step = CurrentStepType();
        if (step != StageType.SPRINKLES && step != StageType.TOPPINGS) Landed = true;
    }

    static int LayerIndex(string name, int fallback)
    {
        int layer = LayerMask.NameToLayer(name);
        return layer >= 0 ? layer : fallback;
    }

    static StageType? CurrentStepType()
    {
        if (CurrentStepSource != null) return CurrentStepSource();
        var level = LevelManager.Exist ? LevelManager.Instance?.CurrentLevel : null;
        return level?.CurrentStep()?.StepType;
    }

    protected override void Update()
    {
        if (Landed) return;
        Fall(Time.DeltaTime);
    }

    /// <summary>One step of the drop; lands the piece once it reaches its ground.</summary>
    public void Fall(float deltaTime)
    {
        if (Landed) return;
        m_velocity.Y += deltaTime * (m_gravity - m_airResistance * m_velocity.Y);
        var p = Transform.Position;
        p.Y = MathF.Max(p.Y - m_velocity.Y * deltaTime, m_groundPos.Y);
        Transform.Position = p;
        if (MathF.Abs(p.Y - m_groundPos.Y) < LANDING_TOLERANCE) OnSprinkleLanded();
    }

    /// <summary>The rotation a new piece of this template gets at <paramref name="spawnPosition"/>.</summary>
    public Quaternion GetRandomRotation(Vector3 spawnPosition)
    {
        if (m_alignToSurfaceNormal)
        {
            var (_, _, normal) = GroundPos(spawnPosition);
            var q = Quat.FromToRotation(Vector3.UnitY, normal);
            if (m_allowRandomRotation && !m_lockRotationY) q *= Quat.AngleAxis(Random.Range(0f, 360f), Vector3.UnitY);
            return q;
        }
        // The flag alone decides here: locked axes just stay at 0 below.
        if (!m_allowRandomRotation) return Quaternion.Identity;
        return Quat.Euler(
            m_lockRotationX ? 0f : RandomAngle(),
            m_lockRotationY ? 0f : RandomAngle(),
            m_lockRotationZ ? 0f : RandomAngle());
    }

    // [0, 360): the engine's range is inclusive at the top.
    static float RandomAngle()
    {
        float a = Random.Range(0f, 360f);
        return a >= 360f ? 0f : a;
    }

    /// <summary>Free tumbling: random rotation allowed on every axis.</summary>
    public bool AllowRandomRotation() => m_allowRandomRotation && !m_lockRotationX && !m_lockRotationY && !m_lockRotationZ;

    /// <summary>What lies straight below: the hit point, whether it is dough or cake, and the surface normal.</summary>
    public (Vector3 point, bool onCake, Vector3 normal) GroundPos(Vector3 position)
    {
        const int ignored = (1 << PhysicsLayers.IgnoreRaycast) | (1 << GameLayers.JudgeTriggers) | (1 << GameLayers.Sprinkle);
        if (Physics.Raycast(position, -Vector3.UnitY, out var hit, float.PositiveInfinity, ~ignored))
        {
            int layer = hit.Collider != null ? hit.Collider.GameObject.Layer : -1;
            return (hit.Point, layer == m_doughLayer || layer == m_cakeLayer, hit.Normal);
        }
        return (Vector3.Zero, false, Vector3.UnitY);
    }

    /// <summary>Freezes the piece and gives it to the slice below it.</summary>
    public void OnSprinkleLanded()
    {
        Landed = true;
        var origin = Transform.Position + Vector3.UnitY * 2f;
        var hits = Physics.RaycastAll(origin, -Vector3.UnitY, float.PositiveInfinity, 1 << m_doughLayer);
        foreach (var hit in hits)
        {
            var slice = hit.Collider != null ? hit.Collider.GameObject.GetComponent<CakeSliceSegment>() : null;
            if (slice == null) continue;
            slice.RegisterSprinkleOnSlice(this);
            break;
        }
        Enabled = false;
    }

    /// <summary>Called by a slice that goes away: an active piece finds the slice now below it, one frame later.</summary>
    public void OnCakeSliced_ReRegisterAffectedSprinkle()
    {
        if (!IsAlive || !GameObject.ActiveInHierarchy) return;
        StartCoroutine(CoroutineUtils.WaitFrames(1, () =>
        {
            if (IsAlive) OnSprinkleLanded();
        }));
    }

    void OnKnifeSlicerComplete(Merivane.Engine.Plane _) => Landed = true;

    void OnEndStage(StageType stage)
    {
        // Sprinkles that missed the cake are swept away; toppings stay wherever they fell.
        if (stage == StageType.SPRINKLES && m_started && !m_kill) Destroy(GameObject);
    }

    protected override void OnDestroy()
    {
        GameplayEvents.KnifeSlicerComplete -= OnKnifeSlicerComplete;
        GameplayEvents.EndStageEvent -= OnEndStage;
        m_controller?.Forget(this);
        m_drawer?.Remove(this);
        m_controller = null;
        m_drawer = null;
    }
}
