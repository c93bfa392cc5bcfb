using Merivane.Engine;
using Merivane.Engine.Physics;
using Merivane.Engine.Rendering;
using Merivane.Engine.Slicing;
using Merivane.Game.Cake;
using Merivane.Game.Cake.Knife;
using Merivane.Game.Level;
using static Merivane.Game.Content.ContentBuilder;
using V = Merivane.Game.Content.Tools.DoughSurfaceValues;

namespace Merivane.Game.Content.Tools;

/// <summary>The dough's surface: its material, the surface holder, the surface object it copies and the deformer manager.</summary>
public static class DoughSurfaceTemplates
{
    static Material? s_doughMaterial;

    static DoughSurfaceTemplates() => StaticReset.Register(() => s_doughMaterial = null);

    /// <summary>The dough in the cross-fade shader: raw colour fading to baked as the fader rises.</summary>
    public static Material DoughMaterial => s_doughMaterial != null && s_doughMaterial ? s_doughMaterial : s_doughMaterial = MakeDoughMaterial(V.RawDough, V.BakedDough);

    public static Material MakeDoughMaterial(Color raw, Color baked)
    {
        var material = new Material(Material.CrossFadeShader) { Name = "Dough" };
        material.Color = raw;
        material.SetColor(Material.SecondColorProperty, baked);
        material.SetFloat(DoughController.CROSS_FADE_PROPERTY, 0f);
        material.SetFloat(Material.BlendProperty, 0f);
        material.SetFloat(Material.GlossinessProperty, V.DoughGloss);
        return material;
    }

    public static TerrainDough BuildTerrainDough() => ComponentTemplate<TerrainDough>("TerrainDough", root =>
    {
        var dough = root.AddComponent<TerrainDough>();
        dough.m_surfaceParent = root.Transform;
        dough.m_defaultMaterial = DoughMaterial;
        dough.m_surfacePrefab = BuildSurface();
    });

    /// <summary>
    /// The dough surface object: mesh, collider, a slicer whose cut faces take the dough material, a kinematic
    /// body, and the parts the knife steps look for (cube and slice segment).
    /// </summary>
    public static GameObject BuildSurface() => Template.Create("PlaneMesh", root =>
    {
        // On the dough layer: the shaker's drop points and landing pieces look for dough there only.
        root.Layer = GameLayers.Dough;
        root.AddComponent<MeshFilter>();
        root.AddComponent<MeshRenderer>().SharedMaterial = DoughMaterial;
        root.AddComponent<MeshCollider>().Convex = false;
        root.AddComponent<Sliceable>().CutFaceMaterial = DoughMaterial;
        root.AddComponent<Rigidbody>().IsKinematic = true;
        root.AddComponent<CakeCube>();
        root.AddComponent<CakeSliceSegment>();
    });

    public static TerrainDeformerManager BuildDeformers() => ComponentTemplate<TerrainDeformerManager>("TerrainDeformerManager", root => root.AddComponent<TerrainDeformerManager>());
}
