using DolcoraAnalytics;
using Merivane.Engine;
using Merivane.Game.Cake;
using Merivane.Game.Cake.Bake;
using Merivane.Game.Cake.Icing;
using Merivane.Game.UI;

namespace Merivane.Game.Level.Steps;

/// <summary>
/// Icing step: the player picks an icing and pipes it from the bag. Like the glaze step, each new icing surface gets
/// one undo record at the first stroke onto it; the dough controller takes the icing's radius and material.
/// </summary>
public class LevelStepIcing : LevelStep, IDecorationProvider, INozzleStep, IPickerStep
{
    /// <summary>Undo record of one icing surface: undoing it removes the surface.</summary>
    public class StepStateIcing : StepState
    {
        public readonly TerrainIcing m_spawnedIcing;

        public StepStateIcing(LevelStepIcing step, TerrainIcing spawned) : base(step) => m_spawnedIcing = spawned;

        public override void SetState()
        {
            var config = m_spawnedIcing ? m_spawnedIcing.DecorationConfig : null;
            ((LevelStepIcing)m_step).OnRecordUndone(m_spawnedIcing);
            (m_step.LevelInstance?.IcingDeformerManager)?.DestroyIcing(m_spawnedIcing);
            if (config != null) GameplayEvents.SendIngredientUndone(config);
            base.SetState();
        }
    }

    public const float NOZZLE_RADIUS_FACTOR = 4f;

    AssetReferenceT<IcingConfig> m_icingConfig = new();
    IcingConfig? m_icing;
    AssetReferenceT<TerrainTemplateConfig> m_icingTemplate = new();
    TerrainTemplateConfig? m_template;
    DecorationStepAnalytics? m_decorationStepAnalytics;
    readonly TerrainUndoTable<TerrainIcing> m_spawnedIcingTerrainsUndoStates = new();
    string m_lastSelectedConfig = "";
    int m_undoneEntries;

    public override string Name => "Icing";
    public override int OrderID => 3;
    public override StageType StepType => StageType.ICING;
    public override string PopUpScreenPath => PopUpIcing.PREFAB_NAME;
    public override string TitleLocaleStringID => "LevelStep.Icing";
    public override bool OutroNozzleAtEnd => true;
    public override bool IsNozzleUsed => true;

    public DecorationConfig? DecorationConfig => icingConfig;
    public IcingConfig? icingConfig => m_icing ??= m_icingConfig.LoadTyped();
    public DecorationManager? DecorationManager => m_levelInstance?.GetDecorationManager<IcingManager>();
    public TerrainTemplateConfig? TemplateConfig => m_template ??= m_icingTemplate.LoadTyped();

    public string LastSelectedConfig => m_lastSelectedConfig;
    public TerrainUndoTable<TerrainIcing> TerrainUndoTable => m_spawnedIcingTerrainsUndoStates;
    public DecorationStepAnalytics? Analytics => m_decorationStepAnalytics;

    /// <summary>Sets the level asset keys (level files and tools).</summary>
    public void SetAssets(string icingKey, string templateKey)
    {
        m_icingConfig = new AssetReferenceT<IcingConfig>(icingKey);
        m_icingTemplate = new AssetReferenceT<TerrainTemplateConfig>(templateKey);
        m_icing = null;
        m_template = null;
    }

    public override Task PreloadAssetsAsync() => StepAssets.PreloadAll(m_icingConfig, m_icingTemplate);

    public override Task Play()
    {
        m_spawnedIcingTerrainsUndoStates.Clear();
        m_undoneEntries = 0;
        Subscribe();
        InitDecorationStepAnalytics();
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
        return base.Play();
    }

    void Subscribe()
    {
        Unsubscribe();
        UndoButton.OnUndoButtonUsed += UndoButtonUsed;
        GameplayEvents.TerrainIcingCreated += OnTerrainIcingCreated;
        GameplayEvents.NozzleStartedDrawing += OnNozzleStartedDrawing;
    }

    void Unsubscribe()
    {
        UndoButton.OnUndoButtonUsed -= UndoButtonUsed;
        GameplayEvents.TerrainIcingCreated -= OnTerrainIcingCreated;
        GameplayEvents.NozzleStartedDrawing -= OnNozzleStartedDrawing;
    }

    public void InitDecorationStepAnalytics() => m_decorationStepAnalytics = new DecorationStepAnalytics(StepType);

    public void SendDecorationStepAnalytics()
    {
        m_decorationStepAnalytics?.UpdateItemsUsed();
        m_decorationStepAnalytics?.SendEvent();
    }

    public override void OnDecorationSelected(DecorationConfig config, bool userChanged)
    {
        if (config is not IcingConfig icing) return;
        _ = RunSelection(icing);
    }

    /// <summary>Bag up (when it is down), the icing applied unless a later choice came in meanwhile, bag down.</summary>
    async Task RunSelection(IcingConfig config)
    {
        try
        {
            m_lastSelectedConfig = config.m_name;
            IcingStepTools.SetActive(m_nozzle, true);
            if (IcingStepTools.GetCanPipe(m_nozzle))
            {
                IcingStepTools.HideReticule(m_nozzle, true);
                IcingStepTools.SetCanPipe(m_nozzle, false);
                await IcingStepTools.MoveUp(m_nozzle, false);
                if (m_lastSelectedConfig != config.m_name) return;
            }
            IcingConfigChanged(config);
            await IcingStepTools.MoveDown(m_nozzle);
            IcingStepTools.HideReticule(m_nozzle, false);
            IcingStepTools.SetCanPipe(m_nozzle, true);
            ProjectAnalyticsHandler.OnIcingChanged();
        }
        catch (Exception e)
        {
            Log.Exception(e, "icing selection");
        }
    }

    public void IcingConfigChanged(DecorationConfig config)
    {
        if (config is not IcingConfig icing) return;
        // Selected first: the change may make the icing's surface at once, and the surface is filed under the selection.
        if (DecorationManager is { } manager) manager.Selected = icing.m_name;
        GameplayEvents.SendIcingChanged(icing, true);
        IcingStepTools.SetDoughMaterial(m_levelInstance?.DoughController, icing.material);
    }

    string SelectedName() => DecorationManager?.Selected ?? m_lastSelectedConfig;

    public void OnTerrainIcingCreated(TerrainIcing icing)
    {
        if (icing == null) return;
        m_spawnedIcingTerrainsUndoStates.Add(SelectedName(), icing);
    }

    public void OnNozzleStartedDrawing()
    {
        if (m_spawnedIcingTerrainsUndoStates.TryMarkPushed(SelectedName(), s => s, out var surface))
            PushUndoState(new StepStateIcing(this, surface!));
    }

    internal void OnRecordUndone(TerrainIcing surface)
    {
        if (m_spawnedIcingTerrainsUndoStates.RemoveSurface(surface)) m_undoneEntries++;
    }

    /// <summary>After the undo button ran: counts the undo when it removed a surface of this step.</summary>
    public void UndoButtonUsed()
    {
        if (m_undoneEntries <= 0) return;
        m_undoneEntries--;
        m_decorationStepAnalytics?.UndoUsed();
    }

    public override float GetProgress() => Math.Clamp(1f - StageQueries.DrawingPercentageRemaining(), 0f, 1f);

    public override Task Autoplay(object? settings) => Task.CompletedTask;

    public override async Task OnStepEnd()
    {
        await base.OnStepEnd();
        Unsubscribe();
        SendDecorationStepAnalytics();
        m_icing = null;
        m_template = null;
    }
}
