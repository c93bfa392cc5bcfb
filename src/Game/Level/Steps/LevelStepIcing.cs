using Merivane.Game.Cake;
using Merivane.Game.Cake.Icing;
using Merivane.Game.UI;

namespace Merivane.Game.Level.Steps;

/// <summary>
/// Icing step: the player picks an icing and pipes it from the bag. Like the glaze step, each new icing surface gets
/// one undo record at the first stroke onto it; the dough controller takes the icing's radius and material.
/// </summary>
public class LevelStepIcing : TerrainDecorationStep<IcingConfig>
{
    /// <summary>Undo record of one icing surface: undoing it removes the surface.</summary>
    public class StepStateIcing : SurfaceState
    {
        public readonly TerrainIcing m_spawnedIcing;

        public StepStateIcing(LevelStepIcing step, TerrainIcing spawned) : base(step) => m_spawnedIcing = spawned;

        protected override TerrainIcing Surface => m_spawnedIcing;
    }

    public const float NOZZLE_RADIUS_FACTOR = 4f;

    AssetReferenceT<IcingConfig> m_icingConfig = new();
    IcingConfig? m_icing;
    AssetReferenceT<TerrainTemplateConfig> m_icingTemplate = new();
    TerrainTemplateConfig? m_template;

    public override string Name => "Icing";
    public override int OrderID => 3;
    public override StageType StepType => StageType.ICING;
    public override string PopUpScreenPath => PopUpIcing.PREFAB_NAME;
    public override string TitleLocaleStringID => "LevelStep.Icing";
    public override bool OutroNozzleAtEnd => true;
    public override bool IsNozzleUsed => true;

    public override DecorationConfig? DecorationConfig => icingConfig;
    public IcingConfig? icingConfig => m_icing ??= m_icingConfig.LoadTyped();
    public override DecorationManager? DecorationManager => m_levelInstance?.GetDecorationManager<IcingManager>();
    public TerrainTemplateConfig? TemplateConfig => m_template ??= m_icingTemplate.LoadTyped();

    /// <summary>Sets the level asset keys (level files and tools).</summary>
    public void SetAssets(string icingKey, string templateKey)
    {
        m_icingConfig = new AssetReferenceT<IcingConfig>(icingKey);
        m_icingTemplate = new AssetReferenceT<TerrainTemplateConfig>(templateKey);
        m_icing = null;
        m_template = null;
    }

    public override Task PreloadAssetsAsync() => StepAssets.PreloadAll(m_icingConfig, m_icingTemplate);

    /// <summary>The dough set for the icing, the bag, then the picker, then the camera.</summary>
    protected override void PrepareTools()
    {
        var dough = m_levelInstance?.DoughController;
        if (icingConfig is { } icing)
        {
            IcingStepTools.SetDoughRadius(dough, icing.icingRadius);
            IcingStepTools.SetDoughMaterial(dough, icing.material);
            IcingStepTools.SetNozzleRadius(m_nozzle, NOZZLE_RADIUS_FACTOR * icing.icingRadius);
        }
        // Missing settings leave the built-in offset.
        IcingStepTools.SetColliderOffset(dough, Vantoro.GetGameSettings()?.icingSettings?.colliderOffset ?? 0f);
        IcingStepTools.PrepareNozzle(m_nozzle, jug: false);
        ((IPickerStep)this).ShowPicker(null, false);
        IcingStepTools.ActivateCamera(GameCamera.CameraType.ICING);
    }

    protected override void ApplySelection(IcingConfig config) => IcingConfigChanged(config);

    protected override void MarkSelectionChanged() => ProjectAnalyticsHandler.OnIcingChanged();

    protected override StepState NewRecord(TerrainIcing surface) => new StepStateIcing(this, surface);

    public void IcingConfigChanged(DecorationConfig config)
    {
        if (config is not IcingConfig icing) return;
        // Selected first: the change may make the icing's surface at once, and the surface is filed under the selection.
        if (DecorationManager is { } manager) manager.Selected = icing.m_name;
        GameplayEvents.SendIcingChanged(icing, true);
        IcingStepTools.SetDoughMaterial(m_levelInstance?.DoughController, icing.material);
    }

    /// <summary>The base end first, then the clean-up; the turntable is left alone.</summary>
    public override async Task OnStepEnd()
    {
        await base.OnStepEnd();
        StopListening();
        SendDecorationStepAnalytics();
        m_icing = null;
        m_template = null;
    }
}
