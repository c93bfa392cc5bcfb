using DolcoraAnalytics;
using Merivane.Game.Cake;
using Merivane.Game.Cake.Sprinkles;
using Merivane.Game.UI;

namespace Merivane.Game.Level.Steps;

/// <summary>
/// Toppings step: the same shaker as the sprinkles step, dropping the chosen topping's pieces onto the cake. Every
/// burst is one undo record; progress is the number of pieces against a remote minimum.
/// </summary>
public class LevelStepToppings : LevelStep, IDecorationProvider, INozzleStep, IPickerStep
{
    /// <summary>Undo record of one burst: the pieces that existed when it began.</summary>
    public class StepStateToppings : StepState
    {
        public readonly HashSet<Sprinkle> SpawnedToppings;

        public StepStateToppings(LevelStepToppings step, IEnumerable<Sprinkle> spawned) : base(step)
        {
            SpawnedToppings = new HashSet<Sprinkle>(spawned);
            // Each burst counts as one use of the selected topping.
            ShakerStepTools.ReportUsed(step.DecorationManager);
        }

        public override void SetState()
        {
            ShakerStepTools.UndoBurst(ShakerStepTools.Controller(m_step.LevelInstance), SpawnedToppings);
            base.SetState();
        }
    }

    public const float SPRINKLE_RADIUS = ShakerStepTools.SPRINKLE_RADIUS;

    AssetReferenceT<ToppingConfig> m_toppingConfig = new();
    ToppingConfig? m_topping;
    DecorationStepAnalytics? m_decorationStepAnalytics;
    string m_lastSelectedConfig = "";

    public override string Name => "Toppings";
    public override int OrderID => 4;
    public override StageType StepType => StageType.TOPPINGS;
    public override string PopUpScreenPath => PopUpToppings.PREFAB_NAME;
    public override string TitleLocaleStringID => LocalisationKeys.LevelStep_Toppings;
    public override bool OutroNozzleAtEnd => true;
    public override bool IsNozzleUsed => false;

    public ToppingConfig? toppingConfig => m_topping ??= m_toppingConfig.LoadTyped();
    public string ToppingId => toppingConfig?.m_name ?? "";
    public DecorationConfig? DecorationConfig => toppingConfig;
    public DecorationManager? DecorationManager => m_levelInstance?.GetDecorationManager<ToppingManager>();

    /// <summary>The name of the last selected topping, or empty.</summary>
    public string LastSelectedConfig => m_lastSelectedConfig;
    public DecorationStepAnalytics? Analytics => m_decorationStepAnalytics;

    SprinkleController? Controller => ShakerStepTools.Controller(m_levelInstance);

    /// <summary>Sets the level asset key (level files and tools).</summary>
    public void SetAssets(string toppingKey)
    {
        m_toppingConfig = new AssetReferenceT<ToppingConfig>(toppingKey);
        m_topping = null;
    }

    public override Task PreloadAssetsAsync() => StepAssets.PreloadAll(m_toppingConfig);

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
        var config = toppingConfig;
        if (config != null)
        {
            controller?.SetToppingPrefabs(config);
            if (manager != null) manager.Selected = ToppingId;
        }
        ShakerStepTools.ApplySettings(controller, ToppingId);
        ((IPickerStep)this).ShowPicker(null, false);
        Merivane.Game.Cake.Icing.IcingStepTools.ActivateCamera(GameCamera.CameraType.TOPPINGS);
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
        if (config is not ToppingConfig topping) return;
        m_lastSelectedConfig = topping.m_name;
        _ = ShakerStepTools.RunSelection(m_nozzle, topping.m_name, () => m_lastSelectedConfig, () => ToppingConfigChanged(topping));
    }

    public void ToppingConfigChanged(DecorationConfig config)
    {
        if (config is not ToppingConfig topping || !topping) return;
        var controller = Controller;
        controller?.SetToppingPrefabs(topping);
        if (DecorationManager is { } manager) manager.Selected = topping.m_name;
        ShakerStepTools.ApplySettings(controller, topping.m_name);
        ShakerStepTools.SetShaker(m_nozzle);
        GameplayEvents.SendToppingChanged(true, topping.m_name);
    }

    public void OnSprinkleStarted()
    {
        var controller = Controller;
        PushUndoState(new StepStateToppings(this, controller?.Spawned ?? (IEnumerable<Sprinkle>)Array.Empty<Sprinkle>()));
    }

    public void UndoButtonUsed() => m_decorationStepAnalytics?.UndoUsed();

    public override float GetProgress()
    {
        var settings = m_gameSettings?.levelStepToppingsSettings ?? new PostVexaGameSettings.LevelStepToppingsSettings();
        return ShakerStepTools.Progress(Controller, settings.minToppingsRequired);
    }

    public override Task Autoplay(object? settings) => Task.CompletedTask;

    public override async Task OnStepEnd()
    {
        await base.OnStepEnd();
        Unsubscribe();
        SendDecorationStepAnalytics();
        if (DecorationManager is { } manager) manager.Selected = "";
        ShakerStepTools.DestroyShaker(m_nozzle);
        m_topping = null;
    }
}
