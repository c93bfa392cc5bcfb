using Merivane.Game.Cake;

namespace Merivane.Game.Level;

/// <summary>Toppings step: the player chooses the decoration in the picker and applies it with the nozzle.</summary>
public class LevelStepToppings : LevelStep, IDecorationProvider, INozzleStep, IPickerStep
{
    AssetReferenceT<ToppingConfig> m_toppingConfig = new();

    ToppingConfig? m_cached;

    /// <summary>The name of the last config of this kind selected; a later selection supersedes an earlier one.</summary>
    protected string m_lastSelectedConfig = "";

    public override string Name => "Toppings";
    public override int OrderID => 4;
    public override StageType StepType => StageType.TOPPINGS;
    public override string PopUpScreenPath => "Prefabs/Popups/StagePopups/PopUpToppings";
    public override string TitleLocaleStringID => "LevelStep.Toppings";
    public override bool IsNozzleUsed => false;

    public DecorationConfig? DecorationConfig => toppingConfig;
    public ToppingConfig? toppingConfig => m_cached ??= m_toppingConfig.LoadTyped();
    public DecorationManager? DecorationManager => m_levelInstance?.GetDecorationManager<ToppingManager>();

    /// <summary>The name of the last selected config of this kind, or empty.</summary>
    public string LastSelectedConfig => m_lastSelectedConfig;

    public override Task PreloadAssetsAsync() => StepAssets.PreloadAll(m_toppingConfig);

    public override float GetProgress() => 0f;

    public override void OnDecorationSelected(DecorationConfig config, bool userChanged)
    {
        if (config is not ToppingConfig chosen) return;
        m_lastSelectedConfig = chosen.m_name;
    }

    public override async Task OnStepEnd()
    {
        await base.OnStepEnd();
        m_cached = null;
    }
}
