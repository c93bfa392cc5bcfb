/*
 * Links a spawned tray to the dough surface, the icing template and the oven glow. Awake listens
 * for the baking events and takes the material, Start registers the tray with the game manager,
 * and TrayManager hands in the surface and the template. The glow has two sources that both end in
 * SetGlow: a timer advanced by Update, and progress values arriving through BakeDelta. TraySheen
 * answers the same start event by destroying its own object.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Engine.Physics;
using Merivane.Engine.Rendering;
using Merivane.Game.Cake;
using Merivane.Game.Level;

namespace Merivane.Game.Cake.Decor;

/// <summary>
/// The baking tin on each tray template: the geometry the dough needs (clipping colliders and planes, spawn
/// points, centre offset) and the oven glow its material shows while the cake bakes.
/// </summary>
public class Tray : Behaviour
{
    public const string FOG_MAX_HEIGHT_PROPERTY = "_FogMaxHeight";

    public AnimationCurve m_bakingCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public float m_bakingMagnitude = 30f;
    public float m_bakingDuration = 4f;
    public CapsuleCollider[] m_radialClips = Array.Empty<CapsuleCollider>();
    public Transform[] m_clippingPlanes = Array.Empty<Transform>();
    public Transform? m_antiClippingPlane;
    public Transform? m_templateSpawnPoint;
    public Transform? m_terrainDoughSpawnPoint;
    public float m_templateMaskOverSize = 1f;
    public Vector2 m_trayCentreOffset;
    public MeshRenderer? m_meshRender;

    [NonSerialized] TerrainDough? m_terrainDough;
    [NonSerialized] float m_timer;
    [NonSerialized] bool m_baking;
    [NonSerialized] Material? m_trayMaterial;
    [NonSerialized] TerrainTemplate? m_terrainTemplate;
    [NonSerialized] bool m_subscribed;
    [NonSerialized] GameObject? m_doughGuide;

    /// <summary>The dough guide handed over with the surface, or none.</summary>
    public GameObject? DoughGuide => m_doughGuide;

    /// <summary>The placed icing template object, or none.</summary>
    public GameObject? Template { get; private set; }

    public TerrainTemplate? TerrainTemplate => m_terrainTemplate;
    public TerrainDough? TerrainDough => m_terrainDough;
    public bool IsBaking => m_baking;

    /// <summary>The tray's own glowing material (a per-tray copy), or none.</summary>
    public Material? TrayMaterial => m_trayMaterial;

    protected override void Awake()
    {
        GameplayEvents.StartBaking += OnStartBaking;
        GameplayEvents.BakeDelta += OnBakeDelta;
        m_subscribed = true;
        m_baking = false;
        // The assigned renderer wins over one on this object. With neither, the material stays
        // null and SetGlow does nothing.
        Renderer? renderer = m_meshRender ? m_meshRender : GetComponent<Renderer>();
        if (renderer) m_trayMaterial = renderer!.Material;
    }

    protected override void Start()
    {
        // Registration is skipped when no game manager is found.
        var manager = GameManager.Exist ? GameManager.Instance : FindObjectOfType<GameManager>();
        manager?.RegisterTray(this);
    }

    protected override void OnDestroy()
    {
        // If Awake never ran there is nothing to remove. A handler left on the static events would
        // keep the destroyed tray reachable and still be called.
        if (!m_subscribed) return;
        GameplayEvents.StartBaking -= OnStartBaking;
        GameplayEvents.BakeDelta -= OnBakeDelta;
        m_subscribed = false;
    }

    void OnStartBaking()
    {
        // Another start event during a bake runs the glow again from zero.
        m_timer = 0f;
        m_baking = true;
    }

    protected override void Update()
    {
        // With interactive baking on, the timer stands still and the glow moves only through
        // OnBakeDelta.
        if (!m_baking || InteractiveBaking()) return;
        m_timer += Time.DeltaTime;
        if (m_timer >= m_bakingDuration)
        {
            // The last step is cut to the full duration, so 4.02 of 4 seconds gives progress 1,
            // not 1.005. The glow below is still set in this frame although m_baking is already
            // off.
            m_timer = m_bakingDuration;
            m_baking = false;
        }
        // A zero duration ends on the first update and goes straight to 1 instead of dividing by
        // zero.
        SetGlow(m_bakingDuration > 0f ? m_timer / m_bakingDuration : 1f);
    }

    void OnBakeDelta(float value) => SetGlow(value);

    /// <summary>
    /// Progress passes through the curve and is then scaled: with the default values, 2 of 4
    /// seconds gives 0.5 on the straight curve and 15 on the material.
    /// </summary>
    void SetGlow(float t) => m_trayMaterial?.SetFloat(FOG_MAX_HEIGHT_PROPERTY, m_bakingCurve.Evaluate(t) * m_bakingMagnitude);

    /// <summary>
    /// Missing settings count as off, which leaves the timer in charge.
    /// </summary>
    static bool InteractiveBaking() => Vantoro.GetGameSettings()?.interactiveBakeSettings?.enabled ?? false;

    public void SetTemplate(GameObject? template)
    {
        if (template == null || !template) return;
        // Without a spawn point the copy hangs from the tray itself; the zeroed local position
        // puts it exactly on its parent.
        var parent = m_templateSpawnPoint ? m_templateSpawnPoint : Transform;
        var copy = Instantiate(template, parent);
        copy.Transform.LocalPosition = Vector3.Zero;
        Template = copy;
        m_terrainTemplate = copy.GetComponent<TerrainTemplate>();
    }

    public void SetTerrainDough(TerrainDough? terrainDough, GameObject? guide)
    {
        m_terrainDough = terrainDough;
        m_doughGuide = guide;
        // Initialise receives the tray's scale as it is now, so the tray must have its final scale
        // before this call.
        if (terrainDough) terrainDough!.Initialise(guide, m_templateMaskOverSize, Transform.LocalScale, m_trayCentreOffset);
    }

    public void ShowTemplate(bool show)
    {
        if (Template) Template!.SetActive(show);
    }

    public bool IsTerrainDoughTray() => m_terrainDoughSpawnPoint;

    public Vector2 CentreOffset() => m_trayCentreOffset;

    public CapsuleCollider[] RadialClips() => m_radialClips;

    public Transform[] ClippingPlanes() => m_clippingPlanes;

    public Transform? AntiClippingPlane() => m_antiClippingPlane;

    public void SetTemplateToGround()
    {
        // A template placed under the spawn point is its child, so it moves along.
        if (m_templateSpawnPoint) m_templateSpawnPoint!.LocalPosition = Vector3.Zero;
    }

    public void HideTray()
    {
        // Only the first collider and the first renderer found are switched off; the tray object
        // itself stays active.
        var collider = GetComponentInChildren<MeshCollider>(true);
        if (collider) collider!.Enabled = false;
        var renderer = GetComponentInChildren<MeshRenderer>(true);
        if (renderer) renderer!.Enabled = false;
    }
}

/// <summary>A decorative sheen on the tray that removes itself when baking starts.</summary>
public class TraySheen : Behaviour
{
    [NonSerialized] bool m_subscribed;

    protected override void Awake()
    {
        GameplayEvents.StartBaking += OnStartBaking;
        m_subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (!m_subscribed) return;
        GameplayEvents.StartBaking -= OnStartBaking;
        m_subscribed = false;
    }

    /// <summary>
    /// Destroying the object also leads to OnDestroy, which drops the subscription.
    /// </summary>
    void OnStartBaking() => Destroy(GameObject);
}
