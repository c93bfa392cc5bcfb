using Merivane.Game.Cake;

namespace Merivane.Game.Level;

/// <summary>Glaze step: the player chooses the decoration in the picker and applies it with the nozzle.</summary>
public class LevelStepGlaze : LevelStep, IDecorationProvider, INozzleStep, IPickerStep
{
    AssetReferenceT<GlazingConfig> m_glazeConfig = new();
    AssetReferenceT<TerrainTemplateConfig> m_glazeTemplate = new();
    GlazingConfig? m_cached;
    TerrainTemplateConfig? m_cachedTemplate;

    /// <summary>Glaze surfaces made in this step, for undo.</summary>
    protected readonly Dictionary<int, object> m_terrainUndoTable = new();

    /// <summary>The name of the last config of this kind selected; a later selection supersedes an earlier one.</summary>
    protected string m_lastSelectedConfig = "";

    public override string Name => "Glaze";
    public override int OrderID => 2;
    public override StageType StepType => StageType.GLAZING;
    public override string PopUpScreenPath => "Prefabs/Popups/StagePopups/PopUpGlazing";
    public override string TitleLocaleStringID => "LevelStep.Glazing";
    public override bool IsNozzleUsed => false;

    public DecorationConfig? DecorationConfig => GlazeConfig;
    public GlazingConfig? GlazeConfig => m_cached ??= m_glazeConfig.LoadTyped();
    public DecorationManager? DecorationManager => m_levelInstance?.GetDecorationManager<GlazingManager>();
    public TerrainTemplateConfig? GlazeTemplate => m_cachedTemplate ??= m_glazeTemplate.LoadTyped();

    /// <summary>The name of the last selected config of this kind, or empty.</summary>
    public string LastSelectedConfig => m_lastSelectedConfig;

    public override Task PreloadAssetsAsync() => StepAssets.PreloadAll(m_glazeConfig, m_glazeTemplate);

    public override float GetProgress() => 0f;

    public override void OnDecorationSelected(DecorationConfig config, bool userChanged)
    {
        if (config is not GlazingConfig chosen) return;
        m_lastSelectedConfig = chosen.m_name;
    }

    public override async Task OnStepEnd()
    {
        await base.OnStepEnd();
        m_cached = null;
        m_cachedTemplate = null;
    }
}
