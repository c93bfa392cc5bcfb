using DolcoraAnalytics;
using Merivane.Game.Cake;
using Merivane.Game.Cake.Sprinkles;
using Merivane.Game.UI;

namespace Merivane.Game.Level.Steps;

/// <summary>
/// Sprinkles step: the nozzle becomes a shaker and the player scatters the chosen sprinkles over the cake. Every
/// burst of shaking is one undo record; progress is the number of pieces against a remote minimum.
/// </summary>
public class LevelStepSprinkles : LevelStep, IDecorationProvider, INozzleStep, IPickerStep
{
    /// <summary>Undo record of one burst: the pieces that existed when it began.</summary>
    public class StepStateSprinkles : StepState
    {
        public readonly HashSet<Sprinkle> SpawnedSprinkles;

        public StepStateSprinkles(LevelStepSprinkles step, IEnumerable<Sprinkle> spawned) : base(step)
        {
            SpawnedSprinkles = new HashSet<Sprinkle>(spawned);
            // Each burst counts as one use of the selected sprinkle.
            ShakerStepTools.ReportUsed(step.DecorationManager);
        }

        public override void SetState()
        {
            ShakerStepTools.UndoBurst(ShakerStepTools.Controller(m_step.LevelInstance), SpawnedSprinkles);
            base.SetState();
        }
    }

    public const float SPRINKLE_RADIUS = ShakerStepTools.SPRINKLE_RADIUS;

    AssetReferenceT<SprinkleConfig> m_sprinkleConfig = new();
    SprinkleConfig? m_sprinkle;
    DecorationStepAnalytics? m_decorationStepAnalytics;
    string m_lastSelectedConfig = "";

    public override string Name => "Sprinkles";
    public override int OrderID => 5;
    public override StageType StepType => StageType.SPRINKLES;
    public override string PopUpScreenPath => PopUpSprinkles.PREFAB_NAME;
    public override string TitleLocaleStringID => LocalisationKeys.LevelStep_Sprinkles;
    public override bool OutroNozzleAtEnd => true;
    public override bool IsNozzleUsed => false;

    public SprinkleConfig? sprinkleConfig => m_sprinkle ??= m_sprinkleConfig.LoadTyped();
    public string SprinkleId => sprinkleConfig?.m_name ?? "";
    public DecorationConfig? DecorationConfig => sprinkleConfig;
    public DecorationManager? DecorationManager => m_levelInstance?.GetDecorationManager<SprinkleManager>();

    /// <summary>The name of the last selected sprinkle, or empty.</summary>
    public string LastSelectedConfig => m_lastSelectedConfig;
    public DecorationStepAnalytics? Analytics => m_decorationStepAnalytics;

    SprinkleController? Controller => ShakerStepTools.Controller(m_levelInstance);

    /// <summary>Sets the level asset key (level files and tools).</summary>
    public void SetAssets(string sprinkleKey)
    {
        m_sprinkleConfig = new AssetReferenceT<SprinkleConfig>(sprinkleKey);
        m_sprinkle = null;
    }

    public override Task PreloadAssetsAsync() => StepAssets.PreloadAll(m_sprinkleConfig);

    public override Task Play()
    {
        Unsubscribe();
        UndoButton.OnUndoButtonUsed += UndoButtonUsed;
        GameplayEvents.SprinkleStarted += OnSprinkleStarted;
        InitDecorationStepAnalytics();
        var controller = Controller;
        controller?.ResetProgress();
        ShakerStepTools.PrepareNozzle(m_nozzle);
        var manager = DecorationManager;
        var config = sprinkleConfig;
        if (config != null)
        {
            controller?.SetSprinklePrefabs(config);
            if (manager != null) manager.Selected = SprinkleId;
        }
        else if (manager != null) manager.Selected = "";
        ShakerStepTools.ApplySettings(controller, SprinkleId);
        ((IPickerStep)this).ShowPicker(null, false);
        Merivane.Game.Cake.Icing.IcingStepTools.ActivateCamera(GameCamera.CameraType.SPRINKLES);
        return base.Play();
    }

    void Unsubscribe()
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
        if (config is not SprinkleConfig sprinkle) return;
        m_lastSelectedConfig = sprinkle.m_name;
        _ = ShakerStepTools.RunSelection(m_nozzle, sprinkle.m_name, () => m_lastSelectedConfig, () => SprinklesConfigChanged(sprinkle));
    }

    public void SprinklesConfigChanged(DecorationConfig config)
    {
        if (config is not SprinkleConfig sprinkle || !sprinkle) return;
        var controller = Controller;
        controller?.SetSprinklePrefabs(sprinkle);
        if (DecorationManager is { } manager) manager.Selected = sprinkle.m_name;
        ShakerStepTools.ApplySettings(controller, sprinkle.m_name);
        ShakerStepTools.SetShaker(m_nozzle);
        GameplayEvents.SendToppingChanged(true, sprinkle.m_name);
    }

    public void OnSprinkleStarted()
    {
        var controller = Controller;
        PushUndoState(new StepStateSprinkles(this, controller?.Spawned ?? (IEnumerable<Sprinkle>)Array.Empty<Sprinkle>()));
    }

    public void UndoButtonUsed() => m_decorationStepAnalytics?.UndoUsed();

    public override float GetProgress()
    {
        var settings = m_gameSettings?.levelStepSprinklesSettings ?? new PostVexaGameSettings.LevelStepSprinklesSettings();
        return ShakerStepTools.Progress(Controller, settings.minSprinklesRequired);
    }

    public override Task Autoplay(object? settings) => Task.CompletedTask;

    public override async Task OnStepEnd()
    {
        await base.OnStepEnd();
        Unsubscribe();
        SendDecorationStepAnalytics();
        ShakerStepTools.DestroyShaker(m_nozzle);
        m_sprinkle = null;
        if (DecorationManager is { } manager) manager.Selected = "";
    }
}
