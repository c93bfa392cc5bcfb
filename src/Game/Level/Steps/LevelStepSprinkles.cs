using Merivane.Game.Cake;
using Merivane.Game.UI;

namespace Merivane.Game.Level.Steps;

/// <summary>
/// Sprinkles step: the nozzle becomes a shaker and the player scatters the chosen sprinkles over the cake. Every
/// burst of shaking is one undo record; progress is the number of pieces against a remote minimum.
/// </summary>
public class LevelStepSprinkles : ShakerStep<SprinkleConfig>
{
    /// <summary>Undo record of one burst: the pieces that existed when it began.</summary>
    public class StepStateSprinkles : BurstState
    {
        public readonly HashSet<Sprinkle> SpawnedSprinkles;

        public StepStateSprinkles(LevelStepSprinkles step, IEnumerable<Sprinkle> spawned) : base(step) => SpawnedSprinkles = new HashSet<Sprinkle>(spawned);

        protected override IReadOnlySet<Sprinkle> Before => SpawnedSprinkles;
    }

    AssetReferenceT<SprinkleConfig> m_sprinkleConfig = new();
    SprinkleConfig? m_sprinkle;

    public override string Name => "Sprinkles";
    public override int OrderID => 5;
    public override StageType StepType => StageType.SPRINKLES;
    public override string PopUpScreenPath => PopUpSprinkles.PREFAB_NAME;
    public override string TitleLocaleStringID => LocalisationKeys.LevelStep_Sprinkles;
    public override bool OutroNozzleAtEnd => true;
    public override bool IsNozzleUsed => false;

    public SprinkleConfig? sprinkleConfig => m_sprinkle ??= m_sprinkleConfig.LoadTyped();
    public string SprinkleId => LevelConfigId;
    public override DecorationConfig? DecorationConfig => sprinkleConfig;
    public override DecorationManager? DecorationManager => m_levelInstance?.GetDecorationManager<SprinkleManager>();

    /// <summary>Sets the level asset key (level files and tools).</summary>
    public void SetAssets(string sprinkleKey)
    {
        m_sprinkleConfig = new AssetReferenceT<SprinkleConfig>(sprinkleKey);
        m_sprinkle = null;
    }

    public override Task PreloadAssetsAsync() => StepAssets.PreloadAll(m_sprinkleConfig);

    protected override SprinkleConfig? LevelConfig => sprinkleConfig;

    /// <summary>A level without a sprinkle of its own starts with an empty selection.</summary>
    protected override bool ClearsSelectionWithoutConfig => true;

    protected override GameCamera.CameraType Camera => GameCamera.CameraType.SPRINKLES;

    protected override int MinimumPieces => (m_gameSettings?.levelStepSprinklesSettings ?? new PostVexaGameSettings.LevelStepSprinklesSettings()).minSprinklesRequired;

    protected override void SetPieces(SprinkleController controller, SprinkleConfig config) => controller.SetSprinklePrefabs(config);

    protected override void ForgetLevelConfig() => m_sprinkle = null;

    protected override StepState NewRecord(IEnumerable<Sprinkle> spawned) => new StepStateSprinkles(this, spawned);

    public void SprinklesConfigChanged(DecorationConfig config) => ApplyConfig(config);
}
