using Merivane.Game.Cake;

namespace Merivane.Game.Level;

/// <summary>Sprinkles step: the player chooses the decoration in the picker and applies it with the nozzle.</summary>
public class LevelStepSprinkles : LevelStep, IDecorationProvider, INozzleStep, IPickerStep
{
    AssetReferenceT<SprinkleConfig> m_sprinkleConfig = new();

    SprinkleConfig? m_cached;

    /// <summary>The name of the last config of this kind selected; a later selection supersedes an earlier one.</summary>
    protected string m_lastSelectedConfig = "";

    public override string Name => "Sprinkles";
    public override int OrderID => 5;
    public override StageType StepType => StageType.SPRINKLES;
    public override string PopUpScreenPath => "Prefabs/Popups/StagePopups/PopUpSprinkles";
    public override string TitleLocaleStringID => "LevelStep.Sprinkles";
    public override bool IsNozzleUsed => false;

    public DecorationConfig? DecorationConfig => sprinkleConfig;
    public SprinkleConfig? sprinkleConfig => m_cached ??= m_sprinkleConfig.LoadTyped();
    public DecorationManager? DecorationManager => m_levelInstance?.GetDecorationManager<SprinkleManager>();

    /// <summary>The name of the last selected config of this kind, or empty.</summary>
    public string LastSelectedConfig => m_lastSelectedConfig;

    public override Task PreloadAssetsAsync() => StepAssets.PreloadAll(m_sprinkleConfig);

    public override float GetProgress() => 0f;

    public override void OnDecorationSelected(DecorationConfig config, bool userChanged)
    {
        if (config is not SprinkleConfig chosen) return;
        m_lastSelectedConfig = chosen.m_name;
    }

    public override async Task OnStepEnd()
    {
        await base.OnStepEnd();
        m_cached = null;
    }
}
