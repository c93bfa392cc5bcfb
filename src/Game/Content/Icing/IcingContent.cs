using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Engine.Physics;
using Merivane.Engine.Rendering;
using Merivane.Game.Cake;
using Merivane.Game.Cake.Icing;

namespace Merivane.Game.Content.Icing;

/// <summary>Registers the icing layer template, the disc records and the glaze and icing looks.</summary>
public static class IcingContent
{
    public const string LAYER_TEMPLATE_PATH = "Prefabs/Cake/TerrainIcing";
    public const string DEFORMER_MANAGER_TEMPLATE_PATH = "Prefabs/Cake/IcingDeformerManager";

    /// <summary>
    /// The dough surface the built-in trays make (their template covers 30 units, times the height map's 1.2 margin):
    /// the records below are sized against it.
    /// </summary>
    public static readonly Vector2 CakeSurfaceSize = new(36f, 36f);

    static GameObject? s_layer;
    static GameObject? s_manager;

    static IcingContent() => StaticReset.Register(() => { s_layer = null; s_manager = null; s_surface = null; });

    public static void Register()
    {
        Resources.Register(LAYER_TEMPLATE_PATH, () => LayerTemplate);
        Resources.Register(DEFORMER_MANAGER_TEMPLATE_PATH, () => DeformerManagerTemplate);
        // The icing guide is laid from above: it turns with the cake.
        Merivane.Game.Cake.Dough.LazySusan.GuideMaterials ??= static () =>
            IcingQueries.IcingGuideMaterial() is { } guide ? new[] { guide } : Array.Empty<Material>();
    }

    /// <summary>
    /// The layer template's disc profile: a flat top that rounds off into the rim, so a disc reads as a soft bead of
    /// icing rather than a cone. 1 at the centre, 0 at the rim.
    /// </summary>
    public static AnimationCurve DefaultCrossSection() => new(
        new Keyframe(0f, 1f, 0f, 0f),
        new Keyframe(0.55f, 0.86f, -0.6f, -0.6f),
        new Keyframe(1f, 0f, -3.2f, -3.2f));

    /// <summary>
    /// Piped icing: beads about a nozzle wide that settle within half a second. The area cap keeps the worst frame of
    /// 120 imprints well under its budget on this cake (see the imprint benchmark).
    /// </summary>
    public static IcingParams DrawingParams() => new()
    {
        minDistanceBetweenDeformers = 0.45f,
        flowRate = 20f,
        initialRadius = 1.5f,
        viscosity = 0.5f,
        minExpansionRate = 0.1f,
        maxTotalArea = 900f,
    };

    /// <summary>
    /// Poured glaze: few wide discs that run out fast (the pour's own flow and viscosity are fixed by the manager).
    /// The cap is about two cake tops: enough to flood the top, small enough to bound the frame.
    /// </summary>
    public static IcingParams FillingParams() => new()
    {
        minDistanceBetweenDeformers = 1.2f,
        flowRate = IcingDeformerManager.GLAZE_FLOW_RATE,
        initialRadius = 2f,
        viscosity = IcingDeformerManager.GLAZE_VISCOSITY,
        minExpansionRate = 0.6f,
        maxTotalArea = 2400f,
    };

    /// <summary>Material of the painted (single-layer) look; unpainted texels are cut away.</summary>
    public static Material PaintedLayerMaterial()
    {
        var material = new Material(Material.CutoutShader) { Name = "IcingPainted" };
        material.Color = Color.White;
        material.SetFloat(Material.CutoffProperty, 0.5f);
        material.SetFloat(Material.GlossinessProperty, 0.8f);
        material.SetFloat(Material.SpecularProperty, 0.6f);
        return material;
    }

    public static GameObject LayerTemplate => s_layer ??= Template.Create("TerrainIcing", root =>
    {
        var layer = root.AddComponent<TerrainIcing>();
        layer.m_holeCrossSection = DefaultCrossSection();
        layer.m_surfacePrefab = SurfaceTemplate;
        layer.m_surfaceParent = root.Transform;
    });

    static GameObject? s_surface;

    /// <summary>The mesh object of one layer: on the cake's physics layer so sprinkles and knives meet it.</summary>
    public static GameObject SurfaceTemplate => s_surface ??= Template.Create(TerrainIcing.SURFACE_OBJECT_NAME, surface =>
    {
        surface.Layer = GameLayers.Cake;
        surface.AddComponent<MeshFilter>();
        surface.AddComponent<MeshRenderer>().SharedMaterial = PaintedLayerMaterial();
        surface.AddComponent<MeshCollider>();
    });

    /// <summary>
    /// The level's disc manager: each glaze and icing gets its own layer in its own material, so each keeps its
    /// gloss and its own undo record.
    /// </summary>
    public static GameObject DeformerManagerTemplate => s_manager ??= Template.Create("IcingDeformerManager", root =>
    {
        var manager = root.AddComponent<IcingDeformerManager>();
        manager.m_drawingParams = DrawingParams();
        manager.m_fillingParams = FillingParams();
        manager.m_useDifferentMeshForEachColor = true;
        manager.m_terrainJudgeColliderLayer = PhysicsLayers.Mask(GameLayers.JudgeTriggers);
        manager.m_terrainIcingPrefab = LayerTemplate.GetComponent<TerrainIcing>();
    });
}
