using Merivane.Game.Cake;

namespace Merivane.Game.Level;

/// <summary>Icing step: the player chooses the decoration in the picker and applies it with the nozzle.</summary>
public class LevelStepIcing : LevelStep, IDecorationProvider, INozzleStep, IPickerStep
{
    AssetReferenceT<IcingConfig> m_icingConfig = new();
    AssetReferenceT<TerrainTemplateConfig> m_icingTemplate = new();
    IcingConfig? m_cached;
    TerrainTemplateConfig? m_cachedTemplate;

    /// <summary>Icing surfaces made in this step, for undo.</summary>
    protected readonly Dictionary<int, object> m_terrainUndoTable = new();

    /// <summary>The name of the last config of this kind selected; a later selection supersedes an earlier one.</summary>
    protected string m_lastSelectedConfig = "";

    public override string Name => "Icing";
    public override int OrderID => 3;
    public override StageType StepType => StageType.ICING;
    public override string PopUpScreenPath => "Prefabs/Popups/StagePopups/PopUpIcing";
    public override string TitleLocaleStringID => "LevelStep.Icing";
    public override bool IsNozzleUsed => true;

    public DecorationConfig? DecorationConfig => icingConfig;
    public IcingConfig? icingConfig => m_cached ??= m_icingConfig.LoadTyped();
    public DecorationManager? DecorationManager => m_levelInstance?.GetDecorationManager<IcingManager>();
    public TerrainTemplateConfig? TemplateConfig => m_cachedTemplate ??= m_icingTemplate.LoadTyped();

    /// <summary>The name of the last selected config of this kind, or empty.</summary>
    public string LastSelectedConfig => m_lastSelectedConfig;

    public override Task PreloadAssetsAsync() => StepAssets.PreloadAll(m_icingConfig, m_icingTemplate);

    public override float GetProgress() => 0f;

    public override void OnDecorationSelected(DecorationConfig config, bool userChanged)
    {
        if (config is not IcingConfig chosen) return;
        m_lastSelectedConfig = chosen.m_name;
    }

    public override async Task OnStepEnd()
    {
        await base.OnStepEnd();
        m_cached = null;
        m_cachedTemplate = null;
    }
}
