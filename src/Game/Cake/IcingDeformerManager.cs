using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Physics;
using Merivane.Engine.Rendering;
using Merivane.Game.Cake.Bake;
using Merivane.Game.Cake.Icing;
using Merivane.Game.Level;
using Merivane.Game.Level.Steps;
using VTGameCore.Events;

namespace Merivane.Game.Cake;

/// <summary>
/// Turns the nozzle's path in the glaze and icing steps into spreading discs on the current layer. Glaze fills
/// (thin, fast-flowing), icing draws (a chosen size). A cap on the discs' summed area drops early discs at random, so
/// the work per frame stays bounded however long the player pours; in the icing stage discs touching the judging
/// volumes score.
/// </summary>
public class IcingDeformerManager : Behaviour
{
    public enum IcingMode
    {
        DRAW = 0,
        FILL = 1,
    }

    public const int MAX_HITS = 10;
    public const int MAX_DEFORMER_DRAWS_PER_FRAME = IcingDiscField.MAX_DEFORMER_DRAWS_PER_FRAME;
    public const float MIN_EXPANSION_RATE = 0.1f;
    public const float GLAZE_VISCOSITY = 6f;
    public const float GLAZE_FLOW_RATE = 10000f;

    public IcingParams m_drawingParams = new();
    public IcingParams m_fillingParams = new();
    public float m_transitionTime = 2f;
    Material? m_icingMaterial;
    Color m_icingColor = Color.White;
    public bool m_useDifferentMeshForEachColor;
    public float m_heightIncrement = 0.2f;
    public float m_heightIncrementFirstDraw = 0.8f;
    public int m_terrainJudgeColliderLayer = PhysicsLayers.Mask(GameLayers.JudgeTriggers);
    /// <summary>The template copied for each layer.</summary>
    public TerrainIcing? m_terrainIcingPrefab;

    readonly IcingDiscField m_discs = new();
    bool m_hasStartedToBake;
    float m_icingHeight = 1f;
    float m_undoIcingHeight = 1f;
    float m_transitionTimer;
    bool m_switchedToNewIcingColour;
    public int m_icingSize = -1;
    IcingParams m_currentIcingParams;
    IcingMode m_icingMode = IcingMode.DRAW;
    IcingMode? m_previousMode;
    readonly Collider[] col = new Collider[MAX_HITS];
    TerrainIcing? m_terrainIcing;
    bool m_subscribed;


    public IcingDeformerManager() => m_currentIcingParams = m_drawingParams;

    /// <summary>The dough the layers lie on; the level instance's unless set.</summary>
    public Func<TerrainDough?> DoughSource { get; set; } = () => IcingQueries.Instance?.TerrainDough;

    TerrainDough? Dough => DoughSource() is { } dough && dough ? dough : null;

    /// <summary>The random draw of the area cap, in 0..1.</summary>
    public Func<float> RandomValue { get; set; } = () => Merivane.Engine.Random.Value;

    /// <summary>The remote icing sizes (diameters by size index); may be missing or short.</summary>
    public Func<float[]?> IcingSizes { get; set; } = () => Vantoro.GetGameSettings()?.icingSettings?.icingSize;

    /// <summary>The step's own icing radius when no size is chosen (the icing step's icing config).</summary>
    public Func<float?> StepIcingRadius { get; set; } = DefaultStepIcingRadius;

    public IcingDiscField Discs => m_discs;
    public IReadOnlyList<IcingDeformer> Deformers => m_discs.Discs;
    public IcingParams CurrentParams => m_currentIcingParams;
    public IcingMode Mode => m_icingMode;
    public float IcingHeight => m_icingHeight;
    public float UndoIcingHeight => m_undoIcingHeight;
    public bool ColourChangePending => m_switchedToNewIcingColour;
    public bool HasStartedToBake => m_hasStartedToBake;

    /// <summary>The summed area of the discs imprinted in the last frame.</summary>
    public float LastFrameImprintedArea { get; private set; }

    /// <summary>Imprints made in the last frame.</summary>
    public int LastFrameImprints { get; private set; }

    protected override void Awake()
    {
        // A copy starts on its own drawing record, not on whatever its template last pointed at.
        m_currentIcingParams = m_drawingParams;
        Subscribe();
    }

    protected override void OnDestroy() => Unsubscribe();

    void Subscribe()
    {
        if (m_subscribed) return;
        GameplayEvents.StartBaking += OnStartBaking;
        GameCoreEvents.GameRestarted += OnGameRestarted;
        GameplayEvents.IcingChanged += OnIcingChanged;
        GameplayEvents.GlazingChanged += OnGlazingChanged;
        GameplayEvents.EndStageEvent += OnEndStage;
        VTCore.Events.CoreEvents.PopupShown += OnPopupShown;
        m_subscribed = true;
    }

    void Unsubscribe()
    {
        if (!m_subscribed) return;
        GameplayEvents.StartBaking -= OnStartBaking;
        GameCoreEvents.GameRestarted -= OnGameRestarted;
        GameplayEvents.IcingChanged -= OnIcingChanged;
        GameplayEvents.GlazingChanged -= OnGlazingChanged;
        GameplayEvents.EndStageEvent -= OnEndStage;
        VTCore.Events.CoreEvents.PopupShown -= OnPopupShown;
        m_subscribed = false;
    }

    static float? DefaultStepIcingRadius() =>
        IcingQueries.CurrentLevel?.Steps.OfType<LevelStepIcing>().FirstOrDefault()?.icingConfig?.icingRadius;

    // ---- from the nozzle ----

    public void StartDraw(Vector3 p)
    {
        if (!IcingExists()) CreateTerrainIcing(false);
        var stage = IcingQueries.Stage();
        if (m_switchedToNewIcingColour)
        {
            if (GetTerrainIcing() is { } layer) layer.GameObject.SetActive(true);
            m_switchedToNewIcingColour = false;
            bool firstIcingAfterGlaze = stage == StageType.ICING && m_previousMode == IcingMode.FILL;
            m_icingHeight += firstIcingAfterGlaze ? m_heightIncrementFirstDraw : m_heightIncrement;
        }
        SetIcingMode(stage == StageType.GLAZING ? IcingMode.FILL : IcingMode.DRAW);
        m_previousMode = m_icingMode;
        m_discs.BeginStroke();
        m_transitionTimer = 0f;
    }

    public void Draw(Vector3 p)
    {
        var layer = GetTerrainIcing();
        if (layer == null) return;
        if (!IsInsideDoughTemplate(p)) return;
        m_discs.Draw(p, m_currentIcingParams, Time.DeltaTime, m_icingColor, m_icingHeight, layer, OnDiscLostLayer);
    }

    bool IsInsideDoughTemplate(Vector3 p)
    {
        var dough = Dough;
        return dough == null || dough.IsInsideTemplate(p);
    }

    /// <summary>Where drawing is allowed: anywhere before a layer exists, else inside the layer's mask.</summary>
    public bool IsInsideTemplate(Vector3 p)
    {
        var layer = GetTerrainIcing();
        if (layer == null) return true;
        var type = IcingQueries.GlazeUsesCustomTemplate() ? TerrainIcing.TemplateType.CUSTOM : TerrainIcing.TemplateType.EDGE_OF_CAKE;
        return layer.IsInsideTemplate(p, type);
    }

    // ---- layers ----

    /// <summary>Has the dough create or reuse the layer for the current material; the dough hands it back here.</summary>
    public TerrainIcing? CreateTerrainIcing(bool forceCreate) => Dough?.CreateTerrainIcing(forceCreate, this);

    public void SetTerrainIcing(TerrainIcing layer) => SetTerrainIcing(layer, true);

    /// <summary>Takes the layer to draw on; when colours are painted, a new layer gets its colour texture.</summary>
    public void SetTerrainIcing(TerrainIcing layer, bool isNew)
    {
        m_terrainIcing = layer;
        if (!m_useDifferentMeshForEachColor && layer && layer.Texture == null) layer.MakeIcingTexture();
    }

    public TerrainIcing? GetTerrainIcing() => m_terrainIcing != null && m_terrainIcing ? m_terrainIcing : null;

    public bool IcingExists() => GetTerrainIcing() != null;

    /// <summary>Undo of a glaze or icing record: drops the newest disc and removes the layer.</summary>
    public void DestroyIcing(TerrainIcing? layer)
    {
        m_discs.RemoveNewest();
        if (layer == null) return;
        Dough?.DestroyIcing(layer);
        if (ReferenceEquals(m_terrainIcing, layer)) m_terrainIcing = null;
        if (layer) EngineObject.DestroyImmediate(layer.GameObject);
    }

    public void RemoveDeformer(IcingDeformer disc) => m_discs.Remove(disc);

    void OnDiscLostLayer(IcingDeformer disc) => m_discs.Remove(disc);

    public void SetIcingSize(int size) => m_icingSize = size;

    public void SetIcingMode(IcingMode mode)
    {
        m_icingMode = mode;
        if (mode == IcingMode.FILL)
        {
            m_fillingParams.viscosity = GLAZE_VISCOSITY;
            m_fillingParams.flowRate = GLAZE_FLOW_RATE;
            m_currentIcingParams = m_fillingParams;
        }
        else
        {
            m_drawingParams.initialRadius = DrawingInitialRadius();
            m_currentIcingParams = m_drawingParams;
        }
    }

    /// <summary>The chosen size's diameter from the settings, else the step's own radius; missing or short lists fall back.</summary>
    float DrawingInitialRadius()
    {
        if (m_icingSize >= 0)
        {
            var sizes = IcingSizes();
            if (sizes != null && m_icingSize < sizes.Length && sizes[m_icingSize] > 0f && float.IsFinite(sizes[m_icingSize]))
                return sizes[m_icingSize];
        }
        float? own = StepIcingRadius();
        return own is > 0f && float.IsFinite(own.Value) ? own.Value : m_drawingParams.initialRadius;
    }

    public Color CurrentIcingColor => m_icingColor;
    public Material? CurrentIcingMaterial => m_icingMaterial;
    public bool UsingDifferentMeshForEachColour => m_useDifferentMeshForEachColor;
    public float TotalAreaOfAllDeformers => m_discs.TotalArea;
    public float GetGlazeViscosity() => GLAZE_VISCOSITY;
    public float GetGlazeFlowRate() => GLAZE_FLOW_RATE;

    // ---- per frame ----

    protected override void Update() => Step(Time.DeltaTime);

    /// <summary>One frame: cap the area, imprint this frame's batch (and score it), upload, spread.</summary>
    public void Step(float deltaTime)
    {
        var layer = GetTerrainIcing();
        LastFrameImprints = 0;
        if (layer == null) return;

        // The cap runs before the imprints, so a frame never imprints more than the capped area.
        m_discs.ApplyAreaCap(m_currentIcingParams.maxTotalArea, RandomValue);
        LastFrameImprintedArea = 0f;
        var (start, end) = m_discs.NextBatch();
        bool scoring = IcingQueries.Stage() == StageType.ICING && !IcingQueries.IsShopLevel();
        bool drawn = false;
        var discs = m_discs.Discs;
        for (int i = start; i < end && i < discs.Count; i++)
        {
            if (!discs[i].Draw()) continue;
            drawn = true;
            LastFrameImprints++;
            LastFrameImprintedArea += discs[i].Area;
            if (scoring && discs[i].CanCollide()) DoScoring(discs[i]);
        }
        // Discs of earlier colours may sit on other layers: each layer uploads only when it changed.
        if (drawn)
        {
            foreach (var l in Dough?.GetIcings() ?? (IEnumerable<TerrainIcing>)new[] { layer })
                if (l) l.UpdateMesh();
            if (Dough == null) layer.UpdateMesh();
        }
        if (!m_useDifferentMeshForEachColor) layer.SetTexturePixels();

        m_discs.Spread(deltaTime, m_currentIcingParams.minExpansionRate);
        m_transitionTimer += deltaTime;
    }

    /// <summary>Reports a hit to each judging volume the disc's sphere touches (at most <see cref="MAX_HITS"/>).</summary>
    public int DoScoring(IcingDeformer disc)
    {
        var c = disc.GetCentre();
        int n = Physics.OverlapSphereNonAlloc(new Vector3(c.X, 0f, c.Z), disc.GetRadius(), col, m_terrainJudgeColliderLayer,
            QueryTriggerInteraction.Collide);
        int hits = 0;
        for (int i = 0; i < n; i++)
        {
            if (col[i] != null && col[i] && col[i].GetComponent<JudgeTrigger>() is { } trigger && trigger.Hit()) hits++;
            col[i] = null!;
        }
        return hits;
    }

    // ---- events ----

    void OnStartBaking()
    {
        m_hasStartedToBake = true;
        m_icingHeight = 1f;
        m_undoIcingHeight = 1f;
    }

    void OnGameRestarted()
    {
        var stage = IcingQueries.Stage();
        if (stage == StageType.ICING || stage == StageType.GLAZING) m_discs.Clear();
        // The restarted stage's layers go; icing ones only in the terrain mode.
        if (stage == StageType.GLAZING || (stage == StageType.ICING && IcingQueries.IsTerrainGameMode)) Dough?.ResetIcing(false);
        m_icingHeight = m_undoIcingHeight;
    }

    void OnIcingChanged(IcingConfig config, bool userChanged) => ApplyLook(config?.material, config?.m_colour ?? Color.White, false);

    void OnGlazingChanged(GlazingConfig config, bool userChanged) => ApplyLook(config?.m_material, config?.m_colour ?? Color.White, true);

    void ApplyLook(Material? material, Color colour, bool glaze)
    {
        var stage = IcingQueries.Stage();
        bool applies = stage == StageType.GLAZING || IcingQueries.IsTerrainGameMode;
        if (glaze) m_discs.Clear();
        if (!applies) return;
        m_icingMaterial = material;
        m_icingColor = colour;
        if (m_useDifferentMeshForEachColor) CreateTerrainIcing(false);
        m_switchedToNewIcingColour = true;
    }

    void OnEndStage(StageType stage)
    {
        // A finished stage's discs stop imprinting, so its locked layers no longer change.
        if (stage == StageType.GLAZING || stage == StageType.ICING) m_discs.Clear();
        if (stage == StageType.GLAZING) m_undoIcingHeight = m_icingHeight + m_heightIncrementFirstDraw - m_heightIncrement;
        Dough?.OnIcingStageEnded(stage);
        if (stage == StageType.GLAZING || stage == StageType.ICING) m_terrainIcing = null;
    }

    void OnPopupShown(VTCore.UI.PopUpBase popup) => Dough?.OnIcingPopupShown(popup, IsPicker(popup));

    static bool IsPicker(VTCore.UI.PopUpBase? popup) => popup is Merivane.Game.UI.PopUpPicker;
}
