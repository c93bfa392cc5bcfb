using Merivane.Engine;
using Merivane.Game.Cake;
using Merivane.Game.Content.Decor;
using Merivane.Game.Content.Icing;
using Merivane.Game.Content.Sprinkles;
using Merivane.Game.Content.Tools;
using Merivane.Game.Level;

namespace Merivane.Game.Content;

/// <summary>
/// The template every loaded level copies: all the decoration catalogues, the features list, the judge and the
/// game mode, and the level's tools (dough controller, sprinkle controller, dough surface with its icing layer,
/// both deformer managers and the nozzle). The other content groups must be registered first.
/// </summary>
public static class LevelInstanceTemplate
{
    public static LevelInstance Build()
    {
        var template = DataAsset.CreateInstance<LevelInstance>();
        template.Name = "LevelInstance";
        template.m_decorationManagerPrefabs = DecorContent.CatalogueTemplates().Where(m => m != null).ToArray();
        template.m_featuresManagerPrefab = Resources.Load<FeaturesManager>(DecorContent.FEATURES_MANAGER_PATH);
        template.m_judgingSystemManagerPrefab = DataAsset.CreateInstance<JudgingSystemManager>();
        template.m_gameModeManagerPrefab = DataAsset.CreateInstance<GameModeManager>();
        template.m_doughControllerPrefab = Resources.Load<DoughController>(ToolsContent.DOUGH_CONTROLLER_PATH);
        template.m_sprinkleControllerPrefab = Resources.Load<SprinkleController>(SprinklesContent.CONTROLLER_PATH);
        template.m_terrainDeformerManagerPrefab = Resources.Load<TerrainDeformerManager>(ToolsContent.TERRAIN_DEFORMER_PATH);
        template.m_icingDeformerManagerPrefab = IcingContent.DeformerManagerTemplate.GetComponent<IcingDeformerManager>();
        template.m_nozzlePrefab = Resources.Load<MoveNozzle>(ToolsContent.NOZZLE_PATH);
        var dough = Resources.Load<TerrainDough>(ToolsContent.TERRAIN_DOUGH_PATH);
        if (dough != null) dough.m_terrainIcingPrefab ??= IcingContent.LayerTemplate.GetComponent<TerrainIcing>();
        template.m_terrainDoughPrefab = dough;
        return template;
    }
}
