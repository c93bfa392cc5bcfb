using DolcoraAnalytics;
using Merivane.Game.Cake;
using Merivane.Game.Cake.Icing;
using Merivane.Game.Cake.Sprinkles;
using Merivane.Game.UI;

namespace Merivane.Game.Level.Steps;

/// <summary>
/// What the sprinkles and toppings steps share: the nozzle becomes a shaker, the chosen decoration gives the
/// controller its pieces and its remote spawning values, every burst of shaking is one undo record, and progress is
/// the number of pieces against a remote minimum. The steps add their own pieces, camera and minimum.
/// </summary>
public abstract class ShakerStep<TConfig> : LevelStep, IDecorationProvider, INozzleStep, IPickerStep
    where TConfig : DecorationConfig
{
    /// <summary>Undo record of one burst: the pieces that existed when it began.</summary>
    public abstract class BurstState : StepState
    {
        // Each burst counts as one use of the selected decoration.
        protected BurstState(ShakerStep<TConfig> step) : base(step) => ShakerStepTools.ReportUsed(step.DecorationManager);

        protected abstract IReadOnlySet<Sprinkle> Before { get; }

        public override void SetState()
        {
            ShakerStepTools.UndoBurst(ShakerStepTools.Controller(m_step.LevelInstance), Before);
            base.SetState();
        }
    }

    public const float SPRINKLE_RADIUS = ShakerStepTools.SPRINKLE_RADIUS;

    DecorationStepAnalytics? m_decorationStepAnalytics;
    string m_lastSelectedConfig = "";

    public abstract DecorationConfig? DecorationConfig { get; }
    public abstract DecorationManager? DecorationManager { get; }

    /// <summary>The name of the last selected decoration, or empty.</summary>
    public string LastSelectedConfig => m_lastSelectedConfig;
    public DecorationStepAnalytics? Analytics => m_decorationStepAnalytics;

    protected SprinkleController? Controller => ShakerStepTools.Controller(m_levelInstance);

    /// <summary>The decoration the level asks for, typed.</summary>
    protected abstract TConfig? LevelConfig { get; }

    /// <summary>Whether a level without a decoration of its own starts with an empty selection.</summary>
    protected abstract bool ClearsSelectionWithoutConfig { get; }

    protected abstract GameCamera.CameraType Camera { get; }

    /// <summary>The remote minimum of pieces for full progress.</summary>
    protected abstract int MinimumPieces { get; }

    /// <summary>Gives the decoration's piece templates to the controller.</summary>
    protected abstract void SetPieces(SprinkleController controller, TConfig config);

    protected abstract void ForgetLevelConfig();

    protected abstract StepState NewRecord(IEnumerable<Sprinkle> spawned);

    protected string LevelConfigId => LevelConfig?.m_name ?? "";

    public override Task Play()
    {
        StopListening();
        UndoButton.OnUndoButtonUsed += UndoButtonUsed;
        GameplayEvents.SprinkleStarted += OnSprinkleStarted;
        InitDecorationStepAnalytics();
        var controller = Controller;
        controller?.ResetProgress();
        ShakerStepTools.PrepareNozzle(m_nozzle);
        var manager = DecorationManager;
        if (LevelConfig is { } config)
        {
            if (controller != null) SetPieces(controller, config);
            if (manager != null) manager.Selected = LevelConfigId;
        }
        else if (manager != null && ClearsSelectionWithoutConfig) manager.Selected = "";
        ShakerStepTools.ApplySettings(controller, LevelConfigId);
        ((IPickerStep)this).ShowPicker(null, false);
        IcingStepTools.ActivateCamera(Camera);
        return base.Play();
    }

    void StopListening()
    {
        UndoButton.OnUndoButtonUsed -= UndoButtonUsed;
        GameplayEvents.SprinkleStarted -= OnSprinkleStarted;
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
        _ = DecorationSelection.Run(m_nozzle, chosen.m_name, () => m_lastSelectedConfig, () => ApplyConfig(chosen),
            ProjectAnalyticsHandler.OnToppingChanged, "shaker");
    }

    /// <summary>The step's change operation: pieces, selection, spawning values, shaker, then the change event.</summary>
    protected void ApplyConfig(DecorationConfig config)
    {
        if (config is not TConfig chosen || !chosen) return;
        var controller = Controller;
        if (controller != null) SetPieces(controller, chosen);
        if (DecorationManager is { } manager) manager.Selected = chosen.m_name;
        ShakerStepTools.ApplySettings(controller, chosen.m_name);
        ShakerStepTools.SetShaker(m_nozzle);
        GameplayEvents.SendToppingChanged(true, chosen.m_name);
    }

    public void OnSprinkleStarted() => PushUndoState(NewRecord(Controller?.Spawned ?? (IEnumerable<Sprinkle>)Array.Empty<Sprinkle>()));

    public void UndoButtonUsed() => m_decorationStepAnalytics?.UndoUsed();

    public override float GetProgress() => ShakerStepTools.Progress(Controller, MinimumPieces);

    public override Task Autoplay(Merivane.Game.Tooling.LevelImageGenerationSettings settings) => Task.CompletedTask;

    public override async Task OnStepEnd()
    {
        await base.OnStepEnd();
        StopListening();
        SendDecorationStepAnalytics();
        ShakerStepTools.DestroyShaker(m_nozzle);
        ForgetLevelConfig();
        if (DecorationManager is { } manager) manager.Selected = "";
    }
}
