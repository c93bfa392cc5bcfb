using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Engine.Physics;
using Merivane.Engine.Rendering;
using Merivane.Engine.Slicing;
using Merivane.Game.Cake.Dough;
using Merivane.Game.Level;
using Merivane.Game.Level.Steps;
using VTCore;
using VTCore.Events;
using VTCore.UI;
using VTGameCore.Events;

namespace Merivane.Game.Cake;

/// <summary>
/// The deformable dough surface of a terrain level: a height map over the tray whose template picture decides
/// where dough may go. Blobs push it up while piping, it rises and rounds while baking, and other parts query it.
/// </summary>
public partial class TerrainDough : Behaviour
{
    public enum BakeState
    {
        PREBAKE = 0,
        BAKING = 1,
        POSTBAKE = 2,
    }

    public const int LUT_RESOLUTION = DoughHeightField.LUT_RESOLUTION;
    public const float TERRAIN_MASK_BLUR = DoughHeightField.TERRAIN_MASK_BLUR;
    public const float BUMP_HEIGHT_MAGNITUDE = DoughHeightField.BUMP_HEIGHT_MAGNITUDE;
    public const float EDGE_RADIUS = DoughHeightField.EDGE_RADIUS;
    public const float BUMPINESS_MAGNITUDE = DoughHeightField.BUMPINESS_MAGNITUDE;
    public const float BUMPINESS_RADIUS = DoughHeightField.BUMPINESS_RADIUS;
    public const float HEIGHTMAP_OVERSIZE = DoughHeightField.HEIGHTMAP_OVERSIZE;
    /// <summary>Side of the template's unit plane.</summary>
    public const float TEMPLATE_PLANE_SIDE = 10f;
    public const float NO_ICING_HEIGHT = -3.4028235e38f;
    /// <summary>How far in from the baked cake's edge the top's height is carried out to the wall, world units.</summary>
    public const float BAKED_RIM_LIFT = 2f;

    public GameObject? m_surfacePrefab;
    public Transform? m_surfaceParent;
    public AnimationCurve? m_holeCrossSection;
    public TerrainIcing? m_terrainIcingPrefab;
    /// <summary>Surface material when the level's dough controller has none yet.</summary>
    public Material? m_defaultMaterial;
    public GridDims m_heightMapDims = new(100, 100);
    public float m_bakeRise = 24f;
    public float m_bakeSpread = 3f;
    public float m_bakeDifferential = 1f;
    public bool m_bakeAllowShrinkage = true;
    public float m_edgeRoundingStrength = 0.5f;
    public float m_edgeRoundingThreshold = 2f;

    [NonSerialized] DoughHeightField? m_field;
    [NonSerialized] MeshFilter? m_meshFilter;
    [NonSerialized] Sliceable? m_slicer;
    [NonSerialized] BakeState m_bakeState = BakeState.PREBAKE;
    [NonSerialized] float m_previousBakingScale = 1f;
    [NonSerialized] GameObject? m_template;
    [NonSerialized] bool m_terrainDeformed;
    [NonSerialized] Vector2 m_trayCentreOffset;
    [NonSerialized] Texture2D? m_templateTexture;
    [NonSerialized] bool m_subscribed;

    // Icing layers of the current stage and of finished stages; the icing code manages their contents.
    [NonSerialized] public TerrainIcing? m_terrainIcing;
    [NonSerialized] public bool m_hasMask;
    [NonSerialized] readonly List<TerrainIcing> m_icing = new();
    [NonSerialized] readonly List<TerrainIcing> m_lockedIcings = new();

    /// <summary>Bake scale of the terrain dough (1 before baking, rising while it bakes); the bake code supplies it.</summary>
    public Func<float>? BakeScaleSource { get; set; }

    /// <summary>Whether the level runs a terrain mode; true when nothing says otherwise.</summary>
    public Func<bool>? IsTerrainModeSource { get; set; }

    public DoughHeightField? Field => m_field;
    public BakeState State => m_bakeState;
    public float PreviousBakingScale => m_previousBakingScale;
    public GameObject? Template => m_template;
    public List<TerrainIcing> LockedIcings => m_lockedIcings;

    protected override void Awake() => Subscribe();

    protected override void OnDestroy() => Unsubscribe();

    void Subscribe()
    {
        if (m_subscribed) return;
        m_subscribed = true;
        GameplayEvents.StartBaking += OnStartBaking;
        GameplayEvents.EndBaking += OnEndBaking;
        GameCoreEvents.GameRestarted += OnGameRestarted;
        GameplayEvents.EndStageEvent += OnIcingStageEnded;
        CoreEvents.PopupShown += OnPopupShown;
        GameplayEvents.SoapCuttingFinished += OnSoapCuttingFinished;
        GameplayEvents.SlicingFinished += OnSlicingFinished;
        GameplayEvents.OnStepStarted += OnStepStarted;
    }

    void Unsubscribe()
    {
        if (!m_subscribed) return;
        m_subscribed = false;
        GameplayEvents.StartBaking -= OnStartBaking;
        GameplayEvents.EndBaking -= OnEndBaking;
        GameCoreEvents.GameRestarted -= OnGameRestarted;
        GameplayEvents.EndStageEvent -= OnIcingStageEnded;
        CoreEvents.PopupShown -= OnPopupShown;
        GameplayEvents.SoapCuttingFinished -= OnSoapCuttingFinished;
        GameplayEvents.SlicingFinished -= OnSlicingFinished;
        GameplayEvents.OnStepStarted -= OnStepStarted;
    }

    // Levelling done: the lower piece is the cake from now on, and the glaze gets a layer over it.
    void OnSoapCuttingFinished(CubeSlicer slicer)
    {
        var lower = slicer != null && slicer.IsAlive ? slicer.GetMeshFilter() : null;
        if (lower != null) ApplyLevelling(lower, slicer!.GetSliceHeight());
        CreateTerrainIcing(false);
    }

    void OnSlicingFinished()
    {
        var step = LevelManager.Exist ? LevelManager.Instance?.CurrentLevel?.CurrentStep() : null;
        if (step is LevelStepKnife knife && knife.CubeSlicer?.GetMeshFilter() is { } lower && lower.IsAlive) ApplyLevelling(lower, knife.CubeSlicer.GetSliceHeight());
    }

    void OnPopupShown(PopUpBase popup) => OnIcingPopupShown(popup, popup is Merivane.Game.UI.PopUpPicker);

    /// <summary>
    /// Sets the surface up for a tray: its size from the tray and template scales, the mask from the template's
    /// picture (shifted by the tray's centre offset), and a fresh flat surface.
    /// </summary>
    public void Initialise(GameObject? template, float templateMaskOverSize, Vector3 trayScale, Vector2 trayCentreOffset)
    {
        m_template = template;
        m_bakeState = BakeState.PREBAKE;
        m_trayCentreOffset = trayCentreOffset;
        var s = template != null ? template.Transform.LossyScale : Vector3.One;
        var size = new Vector2(trayScale.X * s.X, trayScale.Z * s.Z) * TEMPLATE_PLANE_SIDE * HEIGHTMAP_OVERSIZE * templateMaskOverSize;
        m_field = new DoughHeightField(Math.Max(1, m_heightMapDims.x), Math.Max(1, m_heightMapDims.y), size, m_holeCrossSection);
        m_templateTexture = TemplateTexture(template);
        m_field.BuildMask(m_templateTexture, trayCentreOffset);
        GenerateSurface();
    }

    /// <summary>The main texture of the first renderer under the template, inactive ones included.</summary>
    static Texture2D? TemplateTexture(GameObject? template)
    {
        if (template == null) return null;
        foreach (var renderer in template.GetComponentsInChildren<Renderer>(true))
        {
            var material = renderer.SharedMaterial;
            if (material == null) continue;
            return material.MainTexture as Texture2D;
        }
        return null;
    }

    /// <summary>Replaces the surface object by a fresh flat one carrying the dough material.</summary>
    public void GenerateSurface()
    {
        if (m_field == null) return;
        if (m_meshFilter != null && m_meshFilter.IsAlive) Destroy(m_meshFilter.GameObject);
        m_meshFilter = null;
        m_slicer = null;
        m_field.ResetHeights();

        GameObject surface;
        if (m_surfacePrefab != null) surface = Instantiate(m_surfacePrefab, m_surfaceParent ?? Transform);
        else
        {
            surface = new GameObject("PlaneMesh", typeof(MeshFilter), typeof(MeshRenderer), typeof(MeshCollider));
            surface.Transform.SetParent(m_surfaceParent ?? Transform, false);
        }
        surface.Transform.LocalPosition = Vector3.Zero;
        surface.Transform.LocalRotation = Quaternion.Identity;
        m_meshFilter = surface.GetComponent<MeshFilter>() ?? surface.AddComponent<MeshFilter>();
        var renderer = surface.GetComponent<MeshRenderer>() ?? surface.AddComponent<MeshRenderer>();
        var material = CurrentDoughMaterial();
        if (material != null) renderer.SharedMaterial = material;
        m_slicer = surface.GetComponentInChildren<Sliceable>(true);
        if (m_slicer != null && material != null) m_slicer.CutFaceMaterial = material;

        var mesh = m_field.BuildMesh();
        m_meshFilter.SharedMesh = mesh;
        if (surface.GetComponent<MeshCollider>() is { } collider)
        {
            collider.Convex = false;
            collider.SharedMesh = mesh;
        }
        m_terrainDeformed = false;
    }

    static float ControllerBakeScale() => LevelController()?.BakeScale(true) ?? 1f;

    static DoughController? LevelController()
    {
        var controller = LevelManager.Exist ? LevelManager.Instance?.LevelInstance?.DoughController : null;
        return controller != null && controller.IsAlive ? controller : null;
    }

    Material? CurrentDoughMaterial()
    {
        return LevelController()?.DoughMaterial ?? m_defaultMaterial;
    }

    protected override void Update()
    {
        if (m_field == null || m_meshFilter == null || !m_meshFilter.IsAlive) return;
        float scale = BakeScaleSource?.Invoke() ?? ControllerBakeScale();
        if (scale > m_previousBakingScale)
        {
            Bake(scale / m_previousBakingScale - 1f);
            m_previousBakingScale = scale;
        }
    }

    /// <summary>One growth step of the heights for a relative bake-scale increase of <paramref name="growAmount"/>.</summary>
    public void Bake(float growAmount)
    {
        if (m_field == null) return;
        m_field.Grow(m_bakeRise * growAmount, m_bakeSpread, m_bakeDifferential, m_bakeAllowShrinkage, m_edgeRoundingStrength, m_edgeRoundingThreshold);
    }

    public bool IsInsideTemplate(Vector3 worldPoint) => m_field != null && m_field.IsInsideTemplate(UVFromWorldSpace(worldPoint));

    public bool HasBaked() => m_bakeState == BakeState.POSTBAKE;

    /// <summary>Dough piped inside the template before baking sinks out of sight: the surface shows it instead.</summary>
    public bool ShouldCurvyDoughFallThroughBottomOfTray(Vector3 worldPoint) =>
        m_bakeState == BakeState.PREBAKE && (IsTerrainModeSource?.Invoke() ?? LevelIsTerrainMode()) && IsInsideTemplate(worldPoint);

    public void DrawOnTerrain(Vector3 worldPoint, float radius, float magnitude) => DeformSurface(UVFromWorldSpace(worldPoint), radius, magnitude);

    public void DeformSurface(Vector2 uv, float ballSize, float magnitude)
    {
        if (m_field == null) return;
        m_field.DeformSurface(uv, ballSize, magnitude);
        m_terrainDeformed = true;
    }

    public Vector2 UVFromWorldSpace(Vector3 worldPoint)
    {
        if (m_field == null) return new Vector2(float.NaN, float.NaN);
        return m_field.UVFromLocal(Transform.InverseTransformPoint(worldPoint));
    }

    public float DoughHeightAtUV(Vector2 uv) => m_field?.DoughHeightAtUV(uv) ?? 0f;

    public float SurfaceDepth(Vector2 uv) => m_field?.SurfaceDepth(uv) ?? 0f;

    /// <summary>The highest icing under the point; the icing layers answer for themselves through <see cref="IcingHeightSource"/>.</summary>
    public float IcingHeightAtPos(Vector3 worldPoint)
    {
        float best = NO_ICING_HEIGHT;
        if (IcingHeightSource == null) return best;
        foreach (var icing in AllIcings())
        {
            if (icing == null || !icing.IsAlive) continue;
            best = MathF.Max(best, IcingHeightSource(icing, worldPoint));
        }
        return best;
    }

    /// <summary>Height of one icing layer at a world point; set by the icing code.</summary>
    public static Func<TerrainIcing, Vector3, float>? IcingHeightSource { get; set; }

    IEnumerable<TerrainIcing> AllIcings()
    {
        foreach (var i in m_icing) yield return i;
        foreach (var i in m_lockedIcings) yield return i;
    }

    /// <summary>Uploads the heights to the surface mesh (not after baking: the baked shape is final).</summary>
    public void UpdateMesh(bool updateCollider)
    {
        if (m_meshFilter == null || !m_meshFilter.IsAlive)
        {
            foreach (var filter in GetComponentsInChildren<MeshFilter>())
                if (filter.GetComponent<TerrainIcing>() == null) { m_meshFilter = filter; break; }
            return;
        }
        if (m_bakeState == BakeState.POSTBAKE || m_field == null) return;
        var mesh = m_meshFilter.SharedMesh;
        if (mesh == null) return;
        m_field.UploadTo(mesh);
        if (updateCollider && m_meshFilter.GetComponent<MeshCollider>() is { } collider) collider.SharedMesh = mesh;
    }

    /// <summary>Back to an unbaked flat surface with no icing.</summary>
    public void ResetAll()
    {
        if (IsTerrainModeSource?.Invoke() ?? LevelIsTerrainMode())
        {
            m_bakeState = BakeState.PREBAKE;
            ResetIcing(true);
            GenerateSurface();
        }
        m_previousBakingScale = 1f;
    }

    public void SetMaterial(Material? material)
    {
        var renderer = m_meshFilter?.GetComponent<MeshRenderer>();
        if (renderer != null && material != null) renderer.SharedMaterial = material;
    }

    public Material? GetDoughMaterial() => m_meshFilter?.GetComponent<MeshRenderer>()?.SharedMaterial;

    public Material? GetMaterial() => GetDoughMaterial();

    public GameObject? MeshObject() => m_meshFilter != null && m_meshFilter.IsAlive ? m_meshFilter.GameObject : null;

    public Sliceable? GetSlicer() => m_slicer ??= m_meshFilter?.GetComponentInChildren<Sliceable>(true);

    public MeshFilter? GetMeshFilter() => m_meshFilter;

    public void SetMeshFilter(MeshFilter? filter) => m_meshFilter = filter;

    public Vector3[] GetVertices() => m_field?.Vertices ?? Array.Empty<Vector3>();

    public Vector2 GetSize() => m_field?.Size ?? Vector2.Zero;

    public GridDims GetDims() => m_heightMapDims;

    public bool HasDeformedSurface() => m_terrainDeformed;

    public List<TerrainIcing> GetIcings() => m_icing;

    /// <summary>A world point on the dough well inside the template; the dough's origin when the template is empty.</summary>
    public Vector3 GetRandomPointInsideTemplate()
    {
        var local = m_field?.RandomPointInsideTemplate(n => Merivane.Engine.Random.Range(0, n));
        return Transform.TransformPoint(local ?? Vector3.Zero);
    }

    /// <summary>
    /// Replaces the open baked sheet by the closed cake: the outline of the template (and inside
    /// <paramref name="insideWorld"/>, a signed horizontal distance to the tin's wall in world space), straight
    /// sides down to <paramref name="baseWorldY"/>.
    /// </summary>
    /// <summary>
    /// Replaces the surface with the closed baked cake. The solid is made on a worker (it takes longer than a frame on
    /// a big tin) from the heights as they stand once the bake has stopped; the surface shows the sheet until then.
    /// <paramref name="insideWorld"/> must touch no engine object: it runs on the worker.
    /// </summary>
    public async Task BuildBakedCakeAsync(float baseWorldY, Func<Vector3, float>? insideWorld = null)
    {
        if (m_field == null || m_meshFilter == null || !m_meshFilter.IsAlive) return;
        var field = m_field;
        var filter = m_meshFilter;
        var surface = filter.Transform;
        float baseY = surface.InverseTransformPoint(new Vector3(surface.Position.X, baseWorldY, surface.Position.Z)).Y;
        field.LiftRim(BakedCakeMesh.OUTLINE_LEVEL, BAKED_RIM_LIFT);
        var toWorld = surface.LocalToWorldMatrix;
        Func<Vector2, float>? inside = insideWorld == null ? null : xz => insideWorld(Vector3.Transform(new Vector3(xz.X, baseY, xz.Y), toWorld));
        string name = filter.SharedMesh?.Name ?? "PlaneMesh";
        var solid = await Task.Run(() => BakedCakeMesh.Compute(field, baseY, inside));
        // A restart while the worker ran has put a new sheet (or none) in place: keep it.
        if (!this || field != m_field || filter != m_meshFilter || !filter.IsAlive) return;
        var mesh = BakedCakeMesh.ToMesh(solid, name);
        filter.SharedMesh = mesh;
        if (filter.GetComponent<MeshCollider>() is { } collider) collider.SharedMesh = mesh;
    }

    public void FlattenBottom(float bottomPlane) => m_field?.FlattenBottom(bottomPlane);

    /// <summary>After levelling: the lower piece becomes the surface and no height stays above the cut.</summary>
    public void ApplyLevelling(MeshFilter? lowerPiece, float sliceHeight)
    {
        if (lowerPiece == null || !lowerPiece.IsAlive) return;
        m_meshFilter = lowerPiece;
        // The same mesh again would only rebuild its tree (the slicer hands the piece over with one built).
        if (lowerPiece.GetComponent<MeshCollider>() is { } collider && !ReferenceEquals(collider.SharedMesh, lowerPiece.SharedMesh))
            collider.SharedMesh = lowerPiece.SharedMesh;
        m_field?.FlattenTop(sliceHeight - Transform.Position.Y);
    }

    void OnStartBaking()
    {
        m_hasMask = false;
        m_bakeState = BakeState.BAKING;
    }

    void OnEndBaking()
    {
        m_bakeState = BakeState.POSTBAKE;
        if (m_meshFilter != null && m_meshFilter.GetComponent<MeshCollider>() is { } collider) collider.SharedMesh = m_meshFilter.SharedMesh;
    }

    void OnGameRestarted()
    {
        var stage = GameManager.Exist ? GameManager.Instance?.Stage : null;
        bool terrain = IsTerrainModeSource?.Invoke() ?? LevelIsTerrainMode();
        if (stage == StageType.GLAZING || (stage == StageType.ICING && terrain)) ResetIcing(false);
        else if (stage == StageType.DOUGH)
        {
            m_bakeState = BakeState.PREBAKE;
            GenerateSurface();
        }
        m_terrainDeformed = false;
    }

    static bool LevelIsTerrainMode()
    {
        var mode = LevelManager.Exist ? LevelManager.Instance?.LevelInstance?.GameModeManager : null;
        return mode == null || !mode || mode.IsTerrainGameMode();
    }
}
