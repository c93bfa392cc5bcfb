using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Tweening;
using Merivane.Game.Cake;
using Merivane.Game.Level;
using Merivane.Game.Level.Steps;
using VTCore.Debugging;

namespace Merivane.Game.Cake.Decor;

/// <summary>The tray catalogue; it also owns the one tray object of the scene.</summary>
public class TrayManager : DecorationManager<TrayConfig>
{
    public const string ASSET_LABEL = "trays";
    public const string CATEGORY_KEY = "Trays";
    public const float TERRAIN_TRAY_Y_OFFSET = 13.0f;
    public const float ANIMATE_OFF_X = -200f;
    public const float ANIMATE_OFF_DURATION = 0.675f;

    [NonSerialized] GameObject? m_currentTray;

    public override string AssetLabel => ASSET_LABEL;

    public override Dictionary<string, List<DecorationConfig>> GetDecorationsByCategory() => SingleCategory(CATEGORY_KEY);

    /// <summary>The spawned tray object, or none.</summary>
    public GameObject? CurrentTray => m_currentTray ? m_currentTray : null;

    public Tray? CurrentTrayComponent => CurrentTray?.GetComponent<Tray>();

    /// <summary>Replaces the current tray with the given one (the backup when null); a config without a template spawns nothing.</summary>
    public void SpawnTray(TrayConfig? tray)
    {
        CleanOldTray();
        var config = tray ?? Backup as TrayConfig;
        var template = config?.m_tray;
        if (template == null || !template) return;
        var spawned = Instantiate(template);
        spawned.Transform.LocalPosition = new Vector3(0f, TERRAIN_TRAY_Y_OFFSET, 0f);
        m_currentTray = spawned;
    }

    public void CleanOldTray()
    {
        if (m_currentTray) Destroy(m_currentTray);
        m_currentTray = null;
    }

    /// <summary>Prepares the tray for terrain dough: re-parents the dough surface, hands it the guide, places the icing template.</summary>
    public void ConfigureDoughAndIcing(TerrainTemplateConfig? templateConfig)
    {
        var current = CurrentTray;
        if (current == null)
        {
            Debugger.Error("ConfigureDoughAndIcing called before a tray was spawned!");
            return;
        }
        var tray = current.GetComponent<Tray>();
        if (tray == null)
        {
            Debugger.Error("Current tray is missing a Tray component!");
            return;
        }
        var levels = LevelManager.Exist ? LevelManager.Instance : FindObjectOfType<LevelManager>();
        var instance = levels ? levels!.LevelInstance : null;
        var surface = instance?.TerrainDough;
        var doughController = instance?.DoughController;
        if (surface && doughController)
        {
            var rotation = surface!.Transform.LocalRotation;
            surface.Transform.SetParent(doughController!.Transform, true);
            surface.Transform.LocalRotation = rotation;
        }
        if (templateConfig != null)
        {
            var guide = templateConfig.templatePrefab?.GetComponent<TerrainTemplate>()?.DoughGuide?.GameObject;
            tray.SetTerrainDough(surface, guide);
        }
        var icingTemplate = (levels ? levels!.CurrentLevel : null)?.GetStep<LevelStepIcing>()?.TemplateConfig?.templatePrefab;
        if (icingTemplate) tray.SetTemplate(icingTemplate);
    }

    public void ShowTemplate(bool show) => CurrentTrayComponent?.ShowTemplate(show);

    /// <summary>Slides the tray off to the left, then deactivates it (the finished dough jumped off it).</summary>
    public void AnimateTrayOff()
    {
        var tray = CurrentTray;
        if (tray == null) return;
        tray.Transform.DoLocalMoveX(ANIMATE_OFF_X, ANIMATE_OFF_DURATION).OnComplete(() =>
        {
            if (tray) tray.SetActive(false);
        });
    }

    public override void Release()
    {
        CleanOldTray();
        base.Release();
    }
}

/// <summary>The dough catalogue, loaded from the assets labelled "doughs".</summary>
public class DoughManager : DecorationManager<DoughConfig>
{
    public const string ASSET_LABEL = "doughs";
    public const string CATEGORY_KEY = "Dough";

    public override string AssetLabel => ASSET_LABEL;

    public override Dictionary<string, List<DecorationConfig>> GetDecorationsByCategory() => SingleCategory(CATEGORY_KEY);
}

/// <summary>The dough template catalogue, loaded from the assets labelled "terrains".</summary>
public class TerrainTemplateLoader : DecorationManager<TerrainTemplateConfig>
{
    public const string ASSET_LABEL = "terrains";
    public const string CATEGORY_KEY = "";

    public override string AssetLabel => ASSET_LABEL;

    public override Dictionary<string, List<DecorationConfig>> GetDecorationsByCategory() => SingleCategory(CATEGORY_KEY);
}
