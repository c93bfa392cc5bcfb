using DolcoraAnalytics;
using Merivane.Game.Cake;
using Merivane.Game.Cake.Bake;
using Merivane.Game.Cake.Icing;
using Merivane.Game.UI;

namespace Merivane.Game.Level.Steps;

/// <summary>
/// What the glaze and icing steps share: the player picks a decoration, the dough makes one surface per choice,
/// each surface gets one undo record at the first stroke onto it, and the step's analytics go out at its end.
/// The steps add their tool, camera and dough set-up and their own change event.
/// </summary>
public abstract class TerrainDecorationStep<TConfig> : LevelStep, IDecorationProvider, INozzleStep, IPickerStep
    where TConfig : DecorationConfig
{
    /// <summary>Undo record of one surface: undoing it removes the surface.</summary>
    public abstract class SurfaceState : StepState
    {
        protected SurfaceState(TerrainDecorationStep<TConfig> step) : base(step) { }

        protected abstract TerrainIcing Surface { get; }

        public override void SetState()
        {
            var surface = Surface;
            var config = surface ? surface.DecorationConfig : null;
            ((TerrainDecorationStep<TConfig>)m_step).OnRecordUndone(surface);
            (m_step.LevelInstance?.IcingDeformerManager)?.DestroyIcing(surface);
            if (config != null) GameplayEvents.SendIngredientUndone(config);
            base.SetState();
        }
    }

    DecorationStepAnalytics? m_decorationStepAnalytics;
    readonly TerrainUndoTable<TerrainIcing> m_terrainUndoStates = new();
    string m_lastSelectedConfig = "";
    int m_undoneEntries;

    public abstract DecorationConfig? DecorationConfig { get; }
    public abstract DecorationManager? DecorationManager { get; }

    public string LastSelectedConfig => m_lastSelectedConfig;
    public TerrainUndoTable<TerrainIcing> TerrainUndoTable => m_terrainUndoStates;
    public DecorationStepAnalytics? Analytics => m_decorationStepAnalytics;

    /// <summary>Readies the nozzle, the dough, the camera and the picker, in the step's own order.</summary>
    protected abstract void PrepareTools();

    /// <summary>Applies a chosen decoration (the step's public change operation).</summary>
    protected abstract void ApplySelection(TConfig config);

    /// <summary>The project analytics mark of a completed selection.</summary>
    protected abstract void MarkSelectionChanged();

    protected abstract StepState NewRecord(TerrainIcing surface);

    public override Task Play()
    {
        m_terrainUndoStates.Clear();
        m_undoneEntries = 0;
        Subscribe();
        InitDecorationStepAnalytics();
        PrepareTools();
        return base.Play();
    }

    void Subscribe()
    {
        StopListening();
        UndoButton.OnUndoButtonUsed += UndoButtonUsed;
        GameplayEvents.TerrainIcingCreated += OnTerrainIcingCreated;
        GameplayEvents.NozzleStartedDrawing += OnNozzleStartedDrawing;
    }

    /// <summary>Removes the handlers <see cref="Play"/> added.</summary>
    protected void StopListening()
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
        if (config is not TConfig chosen) return;
        m_lastSelectedConfig = chosen.m_name;
        _ = DecorationSelection.Run(m_nozzle, chosen.m_name, () => m_lastSelectedConfig, () => ApplySelection(chosen),
            MarkSelectionChanged, Name.ToLowerInvariant());
    }

    string SelectedName() => DecorationManager?.Selected ?? m_lastSelectedConfig;

    public virtual void OnTerrainIcingCreated(TerrainIcing icing)
    {
        if (icing == null) return;
        m_terrainUndoStates.Add(SelectedName(), icing);
    }

    public void OnNozzleStartedDrawing()
    {
        if (m_terrainUndoStates.TryMarkPushed(SelectedName(), s => s, out var surface))
            PushUndoState(NewRecord(surface!));
    }

    void OnRecordUndone(TerrainIcing surface)
    {
        if (m_terrainUndoStates.RemoveSurface(surface)) m_undoneEntries++;
    }

    /// <summary>After the undo button ran: counts the undo when it removed a surface of this step.</summary>
    public void UndoButtonUsed()
    {
        if (m_undoneEntries <= 0) return;
        m_undoneEntries--;
        m_decorationStepAnalytics?.UndoUsed();
    }

    public override float GetProgress() => Math.Clamp(1f - StageQueries.DrawingPercentageRemaining(), 0f, 1f);

    public override Task Autoplay(Merivane.Game.Tooling.LevelImageGenerationSettings settings) => Task.CompletedTask;
}
