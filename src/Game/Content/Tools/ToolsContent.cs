using Merivane.Engine;

namespace Merivane.Game.Content.Tools;

/// <summary>
/// Registers the tools built in code: the nozzle with its bag, metal nozzle, jug and shaker, the turntable, the
/// dough surface and its deformers, the dough material, the dough controller, the control guides and each level's
/// customer picture.
/// </summary>
public static class ToolsContent
{
    public const string NOZZLE_PATH = "Tools/Nozzle";
    public const string TURNTABLE_PATH = "Tools/LazySusan";
    public const string TERRAIN_DOUGH_PATH = "Tools/TerrainDough";
    public const string TERRAIN_DEFORMER_PATH = "Tools/TerrainDeformerManager";
    public const string DOUGH_MATERIAL_PATH = "Tools/DoughMaterial";
    public const string DOUGH_CONTROLLER_PATH = "Tools/DoughController";

    public static void Register()
    {
        Resources.Register(DOUGH_MATERIAL_PATH, () => DoughSurfaceTemplates.DoughMaterial);
        Resources.Register(NOZZLE_PATH, () => NozzleTemplate.Build());
        Resources.Register(TURNTABLE_PATH, () => TurntableTemplate.Build());
        Resources.Register(TERRAIN_DOUGH_PATH, () => DoughSurfaceTemplates.BuildTerrainDough());
        Resources.Register(TERRAIN_DEFORMER_PATH, () => DoughSurfaceTemplates.BuildDeformers());
        Resources.Register(DOUGH_CONTROLLER_PATH, () => DoughControllerTemplate.Build());
        ControlGuideTemplate.Register();
        CustomerPictures.Register();
    }
}
