using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Engine.Physics;
using Merivane.Engine.Rendering;
using Merivane.Engine.Slicing;
using Merivane.Game.Cake.Dough;
using Merivane.Game.Level;
using VTCore;
using VTGameCore.Events;

namespace Merivane.Game.Cake;

/// <summary>
/// Feeds the dough surface while piping: the nozzle's positions become spreading blobs, imprinted twelve per
/// frame. Once baking starts the blobs stop and the heights are uploaded every frame until the dough stage ends.
/// </summary>
public class TerrainDeformerManager : Behaviour
{
    public const float MIN_RESERVOIR_LEVEL = DoughBlobs.MIN_RESERVOIR_LEVEL;
    public const int MAX_DEFORMER_DRAWS_PER_FRAME = DoughBlobs.MAX_DEFORMER_DRAWS_PER_FRAME;

    public float m_minDistanceBetweenDeformers = 12f;
    public float m_flowRate = 5000f;

    [NonSerialized] DoughBlobs? m_blobs;
    [NonSerialized] bool m_hasStartedToBake;
    [NonSerialized] bool m_finishedBaking;
    [NonSerialized] bool m_subscribed;

    /// <summary>The surface this manager feeds; the level's dough surface unless set.</summary>
    public TerrainDough? Surface { get; set; }

    public DoughBlobs Blobs => m_blobs ??= new DoughBlobs
    {
        MinDistanceBetweenDeformers = m_minDistanceBetweenDeformers,
        FlowRate = m_flowRate,
    };

    public bool HasStartedToBake => m_hasStartedToBake;
    public bool FinishedBaking => m_finishedBaking;

    protected override void Awake()
    {
        if (m_subscribed) return;
        m_subscribed = true;
        GameplayEvents.StartBaking += OnStartBaking;
        GameplayEvents.EndStageEvent += OnEndStage;
        GameCoreEvents.GameRestarted += OnGameRestarted;
    }

    protected override void OnDestroy()
    {
        if (!m_subscribed) return;
        m_subscribed = false;
        GameplayEvents.StartBaking -= OnStartBaking;
        GameplayEvents.EndStageEvent -= OnEndStage;
        GameCoreEvents.GameRestarted -= OnGameRestarted;
    }

    TerrainDough? Dough()
    {
        if (Surface != null && Surface.IsAlive) return Surface;
        var level = LevelManager.Exist ? LevelManager.Instance?.LevelInstance : null;
        var dough = level != null && level.IsAlive ? level.TerrainDough : null;
        return dough != null && dough.IsAlive ? dough : null;
    }

    /// <summary>Deposits dough at a world point this frame; points outside the template are ignored.</summary>
    public void Draw(Vector3 worldPoint)
    {
        var dough = Dough();
        if (dough == null || !dough.IsInsideTemplate(worldPoint)) return;
        Blobs.Draw(worldPoint, Time.DeltaTime);
    }

    protected override void Update() => Step(Time.DeltaTime);

    /// <summary>One frame of spreading and imprinting, or of uploading while the dough bakes.</summary>
    public void Step(float deltaTime)
    {
        var dough = Dough();
        if (dough == null || dough.Field == null) return;
        if (!m_hasStartedToBake)
        {
            if (Blobs.Tick(deltaTime, blob => dough.DrawOnTerrain(blob.m_centre, blob.m_radius, 1f))) dough.UpdateMesh(false);
        }
        else if (!m_finishedBaking) dough.UpdateMesh(false);
    }

    public void Reset()
    {
        m_hasStartedToBake = false;
        m_finishedBaking = false;
        m_blobs?.Reset();
    }

    void OnStartBaking() => m_hasStartedToBake = true;

    void OnEndStage(StageType stage)
    {
        if (stage == StageType.DOUGH) m_finishedBaking = true;
    }

    void OnGameRestarted()
    {
        if (GameManager.Exist && GameManager.Instance?.Stage == StageType.DOUGH) Reset();
    }
}
