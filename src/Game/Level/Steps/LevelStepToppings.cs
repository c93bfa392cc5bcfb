using Merivane.Game.Cake;
using Merivane.Game.UI;

namespace Merivane.Game.Level.Steps;

/// <summary>
/// Toppings step: the same shaker as the sprinkles step, dropping the chosen topping's pieces onto the cake. Every
/// burst is one undo record; progress is the number of pieces against a remote minimum.
/// </summary>
public class LevelStepToppings : ShakerStep<ToppingConfig>
{
    /// <summary>Undo record of one burst: the pieces that existed when it began.</summary>
    public class StepStateToppings : BurstState
    {
        public readonly HashSet<Sprinkle> SpawnedToppings;

        public StepStateToppings(LevelStepToppings step, IEnumerable<Sprinkle> spawned) : base(step) => SpawnedToppings = new HashSet<Sprinkle>(spawned);

        protected override IReadOnlySet<Sprinkle> Before => SpawnedToppings;
    }

    AssetReferenceT<ToppingConfig> m_toppingConfig = new();
    ToppingConfig? m_topping;

    public override string Name => "Toppings";
    public override int OrderID => 4;
    public override StageType StepType => StageType.TOPPINGS;
    public override string PopUpScreenPath => PopUpToppings.PREFAB_NAME;
    public override string TitleLocaleStringID => LocalisationKeys.LevelStep_Toppings;
    public override bool OutroNozzleAtEnd => true;
    public override bool IsNozzleUsed => false;

    public ToppingConfig? toppingConfig => m_topping ??= m_toppingConfig.LoadTyped();
    public string ToppingId => LevelConfigId;
    public override DecorationConfig? DecorationConfig => toppingConfig;
    public override DecorationManager? DecorationManager => m_levelInstance?.GetDecorationManager<ToppingManager>();

    /// <summary>Sets the level asset key (level files and tools).</summary>
    public void SetAssets(string toppingKey)
    {
        m_toppingConfig = new AssetReferenceT<ToppingConfig>(toppingKey);
        m_topping = null;
    }

    public override Task PreloadAssetsAsync() => StepAssets.PreloadAll(m_toppingConfig);

    protected override ToppingConfig? LevelConfig => toppingConfig;

    /// <summary>A level without a topping of its own leaves the selection as it was.</summary>
    protected override bool ClearsSelectionWithoutConfig => false;

    protected override GameCamera.CameraType Camera => GameCamera.CameraType.TOPPINGS;

    protected override int MinimumPieces => (m_gameSettings?.levelStepToppingsSettings ?? new PostVexaGameSettings.LevelStepToppingsSettings()).minToppingsRequired;

    protected override void SetPieces(SprinkleController controller, ToppingConfig config) => controller.SetToppingPrefabs(config);

    protected override void ForgetLevelConfig() => m_topping = null;

    protected override StepState NewRecord(IEnumerable<Sprinkle> spawned) => new StepStateToppings(this, spawned);

    public void ToppingConfigChanged(DecorationConfig config) => ApplyConfig(config);
}
