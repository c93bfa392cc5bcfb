using Merivane.Game.Cake;
using Merivane.Game.Cake.Icing;
using Merivane.Game.UI;

namespace Merivane.Game.Level.Steps;

/// <summary>
/// Glaze step: the player picks a glaze and pours it from the jug over the turning cake. Each glaze gets its own
/// surface and one undo record, pushed at the first pour onto it.
/// </summary>
public class LevelStepGlaze : TerrainDecorationStep<GlazingConfig>
{
    /// <summary>Undo record of one glaze surface: undoing it removes the surface.</summary>
    public class StepStateGlaze : SurfaceState
    {
        public readonly TerrainIcing spawnedGlaze;

        public StepStateGlaze(LevelStepGlaze step, TerrainIcing spawned) : base(step) => spawnedGlaze = spawned;

        protected override TerrainIcing Surface => spawnedGlaze;
    }

    public const float TURNTABLE_SPEED = 15f;

    AssetReferenceT<GlazingConfig> m_glazeConfig = new();
    GlazingConfig? m_glaze;
    AssetReferenceT<TerrainTemplateConfig> m_glazeTemplate = new();
    TerrainTemplateConfig? m_template;

    public override string Name => "Glaze";
    public override int OrderID => 2;
    public override StageType StepType => StageType.GLAZING;
    public override string PopUpScreenPath => PopUpGlazing.PREFAB_NAME;
    public override string TitleLocaleStringID => "LevelStep.Glazing";
    public override bool OutroNozzleAtEnd => true;
    public override bool IsNozzleUsed => false;

    public override DecorationConfig? DecorationConfig => GlazeConfig;
    public GlazingConfig? GlazeConfig => m_glaze ??= m_glazeConfig.LoadTyped();
    public override DecorationManager? DecorationManager => m_levelInstance?.GetDecorationManager<GlazingManager>();
    public TerrainTemplateConfig? GlazeTemplate => m_template ??= m_glazeTemplate.LoadTyped();

    /// <summary>Sets the level asset keys (level files and tools).</summary>
    public void SetAssets(string glazeKey, string templateKey)
    {
        m_glazeConfig = new AssetReferenceT<GlazingConfig>(glazeKey);
        m_glazeTemplate = new AssetReferenceT<TerrainTemplateConfig>(templateKey);
        m_glaze = null;
        m_template = null;
    }

    public override Task PreloadAssetsAsync() => StepAssets.PreloadAll(m_glazeConfig, m_glazeTemplate);

    /// <summary>The jug, then the camera, then the picker.</summary>
    protected override void PrepareTools()
    {
        IcingStepTools.PrepareNozzle(m_nozzle, jug: true);
        IcingStepTools.ActivateCamera(GameCamera.CameraType.GLAZING);
        ((IPickerStep)this).ShowPicker(null, false);
    }

    protected override void ApplySelection(GlazingConfig config) => GlazeConfigChanged(config);

    protected override void MarkSelectionChanged() => ProjectAnalyticsHandler.OnGlazeChanged();

    protected override StepState NewRecord(TerrainIcing surface) => new StepStateGlaze(this, surface);

    public void GlazeConfigChanged(DecorationConfig config)
    {
        if (config is not GlazingConfig glaze) return;
        // Selected first: the change may make the glaze's surface at once, and the surface is filed under the selection.
        if (DecorationManager is { } manager) manager.Selected = glaze.m_name;
        GameplayEvents.SendGlazingChanged(glaze, false);
    }

    /// <summary>Every new glaze surface sets the turntable spinning.</summary>
    public override void OnTerrainIcingCreated(TerrainIcing icing)
    {
        if (icing == null) return;
        base.OnTerrainIcingCreated(icing);
        IcingStepTools.StartTurntable(m_levelInstance?.DoughController, TURNTABLE_SPEED);
    }

    /// <summary>Clean-up first, the turntable stopped and turned back, then the base end.</summary>
    public override async Task OnStepEnd()
    {
        StopListening();
        IcingStepTools.StopTurntableAndTurnBack(m_levelInstance?.DoughController);
        SendDecorationStepAnalytics();
        m_glaze = null;
        m_template = null;
        await base.OnStepEnd();
    }
}
