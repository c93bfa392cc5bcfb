using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Engine.Physics;
using Merivane.Engine.Rendering;
using Merivane.Game.Cake;
using Merivane.Game.Cake.Icing;
using V = Merivane.Game.Content.Icing.IcingValues;

namespace Merivane.Game.Content.Icing;

/// <summary>Registers the icing layer template, the disc records and the glaze and icing looks.</summary>
public static class IcingContent
{
    public const string LAYER_TEMPLATE_PATH = "Prefabs/Cake/TerrainIcing";
    public const string DEFORMER_MANAGER_TEMPLATE_PATH = "Prefabs/Cake/IcingDeformerManager";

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
    public static AnimationCurve DefaultCrossSection() => new(V.CrossSection.ToArray());

    /// <summary>Piped icing: beads about a nozzle wide that settle within half a second, their area capped.</summary>
    public static IcingParams DrawingParams() => new()
    {
        minDistanceBetweenDeformers = V.DrawSpacing,
        flowRate = V.DrawFlowRate,
        initialRadius = V.DrawRadius,
        viscosity = V.DrawViscosity,
        minExpansionRate = V.DrawMinExpansion,
        maxTotalArea = V.DrawMaxArea,
    };

    /// <summary>Poured glaze: few wide discs that run out fast (the pour's own flow and viscosity are fixed by the manager).</summary>
    public static IcingParams FillingParams() => new()
    {
        minDistanceBetweenDeformers = V.FillSpacing,
        flowRate = IcingDeformerManager.GLAZE_FLOW_RATE,
        initialRadius = V.FillRadius,
        viscosity = IcingDeformerManager.GLAZE_VISCOSITY,
        minExpansionRate = V.FillMinExpansion,
        maxTotalArea = V.FillMaxArea,
    };

    /// <summary>Material of the painted (single-layer) look; unpainted texels are cut away.</summary>
    public static Material PaintedLayerMaterial()
    {
        var material = new Material(Material.CutoutShader) { Name = "IcingPainted" };
        material.Color = Color.White;
        material.SetFloat(Material.CutoffProperty, V.PaintedCutoff);
        material.SetFloat(Material.GlossinessProperty, V.PaintedGloss);
        material.SetFloat(Material.SpecularProperty, V.PaintedSpecular);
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
