using DolcoraAnalytics;
using Merivane.Engine;
using Merivane.Game.Cake;
using Merivane.Game.Cake.Bake;
using Merivane.Game.Cake.Icing;
using Merivane.Game.UI;

namespace Merivane.Game.Level.Steps;

/// <summary>
/// Glaze step: the player picks a glaze and pours it from the jug over the turning cake. Each glaze gets its own
/// surface and one undo record, pushed at the first pour onto it.
/// </summary>
public class LevelStepGlaze : LevelStep, IDecorationProvider, INozzleStep, IPickerStep
{
    /// <summary>Undo record of one glaze surface: undoing it removes the surface.</summary>
    public class StepStateGlaze : StepState
    {
        public readonly TerrainIcing spawnedGlaze;

        public StepStateGlaze(LevelStepGlaze step, TerrainIcing spawned) : base(step) => spawnedGlaze = spawned;

        public override void SetState()
        {
            var config = spawnedGlaze ? spawnedGlaze.DecorationConfig : null;
            ((LevelStepGlaze)m_step).OnRecordUndone(spawnedGlaze);
            (m_step.LevelInstance?.IcingDeformerManager)?.DestroyIcing(spawnedGlaze);
            if (config != null) GameplayEvents.SendIngredientUndone(config);
            base.SetState();
        }
    }

    public const float TURNTABLE_SPEED = 15f;

    AssetReferenceT<GlazingConfig> m_glazeConfig = new();
    GlazingConfig? m_glaze;
    AssetReferenceT<TerrainTemplateConfig> m_glazeTemplate = new();
    TerrainTemplateConfig? m_template;
    DecorationStepAnalytics? m_decorationStepAnalytics;
    readonly TerrainUndoTable<TerrainIcing> m_spawnedGlazeTerrainsUndoStates = new();
    string m_lastSelectedConfig = "";
    int m_undoneEntries;

    public override string Name => "Glaze";
    public override int OrderID => 2;
    public override StageType StepType => StageType.GLAZING;
    public override string PopUpScreenPath => PopUpGlazing.PREFAB_NAME;
    public override string TitleLocaleStringID => "LevelStep.Glazing";
    public override bool OutroNozzleAtEnd => true;
    public override bool IsNozzleUsed => false;

    public DecorationConfig? DecorationConfig => GlazeConfig;
    public GlazingConfig? GlazeConfig => m_glaze ??= m_glazeConfig.LoadTyped();
    public DecorationManager? DecorationManager => m_levelInstance?.GetDecorationManager<GlazingManager>();
    public TerrainTemplateConfig? GlazeTemplate => m_template ??= m_glazeTemplate.LoadTyped();

    public string LastSelectedConfig => m_lastSelectedConfig;
    public TerrainUndoTable<TerrainIcing> TerrainUndoTable => m_spawnedGlazeTerrainsUndoStates;
    public DecorationStepAnalytics? Analytics => m_decorationStepAnalytics;

    /// <summary>Sets the level asset keys (level files and tools).</summary>
    public void SetAssets(string glazeKey, string templateKey)
    {
        m_glazeConfig = new AssetReferenceT<GlazingConfig>(glazeKey);
        m_glazeTemplate = new AssetReferenceT<TerrainTemplateConfig>(templateKey);
        m_glaze = null;
        m_template = null;
    }

    public override Task PreloadAssetsAsync() => StepAssets.PreloadAll(m_glazeConfig, m_glazeTemplate);

    public override Task Play()
    {
        m_spawnedGlazeTerrainsUndoStates.Clear();
        m_undoneEntries = 0;
        Subscribe();
        InitDecorationStepAnalytics();
        IcingStepTools.PrepareNozzle(m_nozzle, jug: true);
        IcingStepTools.ActivateCamera(GameCamera.CameraType.GLAZING);
        ((IPickerStep)this).ShowPicker(null, false);
        return base.Play();
    }

    void Subscribe()
    {
        Unsubscribe();
        GameplayEvents.TerrainIcingCreated += OnTerrainIcingCreated;
        UndoButton.OnUndoButtonUsed += UndoButtonUsed;
        GameplayEvents.NozzleStartedDrawing += OnNozzleStartedDrawing;
    }

    void Unsubscribe()
    {
        GameplayEvents.TerrainIcingCreated -= OnTerrainIcingCreated;
        UndoButton.OnUndoButtonUsed -= UndoButtonUsed;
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
        if (config is not GlazingConfig glaze) return;
        _ = RunSelection(glaze);
    }

    /// <summary>Jug up (when it is down), the glaze applied unless a later choice came in meanwhile, jug down.</summary>
    async Task RunSelection(GlazingConfig config)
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
            GlazeConfigChanged(config);
            await IcingStepTools.MoveDown(m_nozzle);
            IcingStepTools.HideReticule(m_nozzle, false);
            IcingStepTools.SetCanPipe(m_nozzle, true);
            ProjectAnalyticsHandler.OnGlazeChanged();
        }
        catch (Exception e)
        {
            Log.Exception(e, "glaze selection");
        }
    }

    public void GlazeConfigChanged(DecorationConfig config)
    {
        if (config is not GlazingConfig glaze) return;
        // Selected first: the change may make the glaze's surface at once, and the surface is filed under the selection.
        if (DecorationManager is { } manager) manager.Selected = glaze.m_name;
        GameplayEvents.SendGlazingChanged(glaze, false);
    }

    string SelectedName() => DecorationManager?.Selected ?? m_lastSelectedConfig;

    public void OnTerrainIcingCreated(TerrainIcing icing)
    {
        if (icing == null) return;
        m_spawnedGlazeTerrainsUndoStates.Add(SelectedName(), icing);
        IcingStepTools.StartTurntable(m_levelInstance?.DoughController, TURNTABLE_SPEED);
    }

    public void OnNozzleStartedDrawing()
    {
        if (m_spawnedGlazeTerrainsUndoStates.TryMarkPushed(SelectedName(), s => s, out var surface))
            PushUndoState(new StepStateGlaze(this, surface!));
    }

    internal void OnRecordUndone(TerrainIcing surface)
    {
        if (m_spawnedGlazeTerrainsUndoStates.RemoveSurface(surface)) m_undoneEntries++;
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
        Unsubscribe();
        IcingStepTools.StopTurntableAndTurnBack(m_levelInstance?.DoughController);
        SendDecorationStepAnalytics();
        m_glaze = null;
        m_template = null;
        await base.OnStepEnd();
    }
}
