/*
 * Runs the dough stage: settles the tray and dough, lets the player pipe, and clears the tray away
 * at the end. Play announces its default choices through the decoration event, and the handler
 * bound by Init routes them to OnTraySelected or SetDough, so Init has to come before Play. The
 * shared state is m_dough: loaded from the level's reference or set by a selection, it sizes the
 * nozzle and is dropped in OnStepEnd. While the stage runs, two more handlers record the undo
 * state and lift the nozzle when baking starts.
 */
using Merivane.Engine;
using Merivane.Game.Cake;
using Merivane.Game.Cake.Bake;
using Merivane.Game.Cake.Decor;
using Merivane.Game.Meta.Save;
using VTCore;
using VTCore.Events;
using VTCore.UI;

namespace Merivane.Game.Level.Steps;

/// <summary>Pipe or pour the dough onto the tray and bake it.</summary>
public class LevelStepBake : LevelStep, IDecorationProvider, INozzleStep, IPickerStep
{
    public const string PICKER_POPUP_TYPE = "PopUpPicker";
    public const string TRAY_SELECT_KEY = Merivane.Game.UI.LocalisationKeys.LevelStep_TraySelect;
    public const string DOUGH_SELECT_KEY = Merivane.Game.UI.LocalisationKeys.LevelStep_DoughSelect;
    public const string GAME_SCREEN_TYPE = "GameScreen";

    /// <summary>The undo record of the bake: the dough as it was before the first stroke.</summary>
    public class StepStateBake : StepState
    {
        public StepStateBake(LevelStep step) : base(step) { }

        /// <summary>
        /// The record holds no copy of the dough: restoring means resetting the dough, terrain and
        /// deformers, each skipped when it is gone.
        /// </summary>
        public override void SetState()
        {
            var instance = m_step.LevelInstance;
            if (instance != null && instance)
            {
                if (instance.DoughController is { } dough && dough) dough.Reset(false);
                if (instance.TerrainDough is { } terrain && terrain) terrain.ResetAll();
                if (instance.TerrainDeformerManager is { } deformers && deformers) deformers.Reset();
            }
            // The base reports progress to listeners, so the resets have to be done by then.
            base.SetState();
        }
    }

    /// <summary>
    /// Serialize and Deserialize find this field and m_trayConfig by reflection and use the field
    /// names as data keys, so renaming either one breaks reading of saved levels. Deserialize
    /// replaces the reference but leaves m_dough and m_tray alone, so it has to run before the
    /// configs are first read.
    /// </summary>
    AssetReferenceT<DoughConfig> m_doughConfig = new();
    DoughConfig? m_dough;
    AssetReferenceT<TrayConfig> m_trayConfig = new();
    TrayConfig? m_tray;
    bool m_bakeHandlersSubscribed;

    /// <summary>Sets the header of the gameplay screen; the screen plugs itself in here.</summary>
    public static Action<string>? SetGameScreenHeader { get; set; }

    /// <summary>Starts the gameplay screen's intro; the screen plugs itself in here.</summary>
    public static Action? GameScreenIntro { get; set; }

    /// <summary>
    /// The hooks are static and outlive any one step, so a reset has to drop them.
    /// CustomTraysEnabled goes back to its default instead of null because IsCustomTrayEnabled
    /// invokes it without a check.
    /// </summary>
    static LevelStepBake() => StaticReset.Register(() =>
    {
        SetGameScreenHeader = null;
        GameScreenIntro = null;
        CustomTraysEnabled = DefaultCustomTraysEnabled;
        ResetPickerSizeHook = null;
    });

    /// <summary>
    /// Serialize also writes this text as the step's type, so changing it changes the level data.
    /// </summary>
    public override string Name => "Bake";
    public override int OrderID => 0;
    public override StageType StepType => StageType.DOUGH;
    public override string PopUpScreenPath => Merivane.Game.UI.PopUpBaking.PREFAB_NAME;
    public override string TitleLocaleStringID => "LevelStep.Baking";
    public override bool IsNozzleUsed => true;
    /// <summary>
    /// The base then skips the nozzle outro at the end; OnStartBaking has its own lift, which
    /// leaves the nozzle object active.
    /// </summary>
    public override bool OutroNozzleAtEnd => false;

    public DecorationConfig? DecorationConfig => DoughConfig;
    /// <summary>
    /// Loads on first read and then returns whatever m_dough holds, so after SetDough this is the
    /// selected dough and no longer the level's. TrayConfig differs: OnTraySelected does not touch
    /// m_tray.
    /// </summary>
    public DoughConfig? DoughConfig => m_dough ??= m_doughConfig.LoadTyped();
    public TrayConfig? TrayConfig => m_tray ??= m_trayConfig.LoadTyped();

    /// <summary>The level's own choices, for tools and tests that build a bake step in code.</summary>
    public void SetLevelChoices(string? doughKey, string? trayKey)
    {
        m_doughConfig = new AssetReferenceT<DoughConfig> { AssetGUID = doughKey ?? "" };
        m_trayConfig = new AssetReferenceT<TrayConfig> { AssetGUID = trayKey ?? "" };
        // Without clearing these, the cached configs would still be returned in place of the new
        // references.
        m_dough = null;
        m_tray = null;
    }

    public TrayManager? TrayManager => LevelInstance is { } instance && instance ? instance.GetDecorationManager<TrayManager>() : null;
    public DoughManager? DoughManager => LevelInstance is { } instance && instance ? instance.GetDecorationManager<DoughManager>() : null;

    public override Task PreloadAssetsAsync() => StepAssets.PreloadAll(m_doughConfig, m_trayConfig);

    public override async Task Play()
    {
        // The level's own tray wins, then the first in catalogue order. With neither, the task
        // fails before any bake handler is subscribed.
        var tray = TrayConfig ?? TrayManager?.AllOrdered.FirstOrDefault()
            ?? throw new InvalidOperationException("the bake step has no tray: the level names none and the tray catalogue is empty");
        GameplayEvents.SendOnDecorationSelected(tray, false);

        var dough = DoughConfig ?? DoughManager?.AllOrdered.FirstOrDefault()
            ?? throw new InvalidOperationException("the bake step has no dough: the level names none and the dough catalogue is empty");
        GameplayEvents.SendOnDecorationSelected(dough, false);

        ClearToppingSelection();
        ResetPickerSize();
        if (DoughConfig != null) SetDough(DoughConfig);

        if (m_nozzle != null && m_nozzle)
        {
            // The lift is not awaited; the bag and jug are hidden meanwhile, and the bag returns
            // only after the camera transition.
            _ = m_nozzle.MoveUp(true);
            m_nozzle.HideReticule(true);
            m_nozzle.EnableIcingBag(false);
            m_nozzle.EnableGlazeJug(false);
        }

        SubscribeBakeHandlers();
        await StageQueries.CameraTransitionToGameplayComplete();
        if (m_nozzle != null && m_nozzle) m_nozzle.EnableIcingBag(true);

        // Both picker checks look at the level's references, not at the loaded configs, so the
        // defaults announced above do not suppress a picker.
        if (WillLevelBeCustomTray())
        {
            await ShowTrayPopup();
            GameplayEvents.SendTraySelectionClosed();
        }
        if (WillLevelBeCustomDough()) await ShowDoughPopup();

        // Read only after the pickers, since a selection made there replaces m_dough and with it
        // the radius used below.
        var chosen = m_dough ?? throw new InvalidOperationException("the bake step has no dough after the pickers");
        if (m_nozzle != null && m_nozzle)
        {
            m_nozzle.SetRadius(chosen.DoughRadius * DoughController.DOUGH_RADIUS_MULTIPLIER);
            m_nozzle.SetMode(MoveNozzle.NozzleMode.DOUGH);
        }
        StageQueries.ShowControlHint();

        await ((INozzleStep)this).IntroNozzleForStage(m_nozzle);
        GameScreenIntro?.Invoke();
        // Only here does the wait for the end of the DOUGH stage begin, so the pickers and the
        // nozzle intro must be finished first.
        await base.Play();
    }

    void SubscribeBakeHandlers()
    {
        // The flag keeps a repeated Play from subscribing twice, which would run each handler
        // twice per event.
        if (m_bakeHandlersSubscribed) return;
        m_bakeHandlersSubscribed = true;
        GameplayEvents.StartBaking += OnStartBaking;
        GameplayEvents.NozzleStartedDrawing += NozzleStartedDrawing;
    }

    void UnsubscribeBakeHandlers()
    {
        if (!m_bakeHandlersSubscribed) return;
        m_bakeHandlersSubscribed = false;
        GameplayEvents.StartBaking -= OnStartBaking;
        GameplayEvents.NozzleStartedDrawing -= NozzleStartedDrawing;
    }

    public override void OnDecorationSelected(DecorationConfig config, bool userChanged)
    {
        // The event is shared by all decoration kinds; configs other than trays and doughs are
        // ignored.
        switch (config)
        {
            case TrayConfig tray:
                OnTraySelected(tray);
                break;
            case DoughConfig dough:
                SetDough(dough);
                break;
        }
    }

    public void OnTraySelected(TrayConfig tray)
    {
        // A null tray throws, whereas a missing manager, bucket or level manager just skips its
        // part.
        ArgumentNullException.ThrowIfNull(tray);
        var manager = TrayManager;
        if (manager != null) manager.Selected = tray.m_name;
        Bucket()?.SetString(BucketGameplay.LAST_SELECTED_SHOP_TRAY, tray.m_name);
        var levels = StageQueries.Levels;
        levels?.SetTrayTemplate(tray);
        levels?.SetDoughTemplate(tray.m_templateConfig);
        manager?.SpawnTray(tray);
        manager?.ConfigureDoughAndIcing(tray.m_templateConfig);
    }

    public void OnDoughSelected(DoughConfig dough) => SetDough(dough);

    public void SetDough(DoughConfig dough)
    {
        ArgumentNullException.ThrowIfNull(dough);
        m_dough = dough;
        var manager = DoughManager;
        if (manager != null) manager.Selected = dough.m_name;

        var instance = LevelInstance;
        if (instance?.DoughController is { } controller && controller)
        {
            controller.SetDoughMaterial(dough.DoughMaterial);
            controller.SetDoughRadius(dough.DoughRadius);
            controller.SetBakeIncrease(dough.DoughSizeMultiplier);
            controller.SetCollidersOffset(dough.DoughColliderOffset);
        }
        if (instance?.TerrainDough is { } terrain && terrain)
        {
            terrain.SetMaterial(dough.DoughMaterial);
            var slicer = terrain.GetSlicer();
            // A dough without a material leaves the slicer's previous cut face in place.
            if (slicer != null && dough.DoughMaterial != null) slicer.CutFaceMaterial = dough.DoughMaterial;
        }
    }

    public void ClearToppingSelection()
    {
        var bucket = Bucket();
        if (bucket == null) return;
        bucket.SetInt(BucketGameplay.SELECTED_TOPPING, -1, bool.TrueString);
        bucket.SetInt(BucketGameplay.SELECTED_TOPPING, -1, bool.FalseString);
    }

    /// <summary>Forgets the icing size the picker remembered; the picker plugs itself in here.</summary>
    public static Action? ResetPickerSizeHook { get; set; }

    static void ResetPickerSize() => ResetPickerSizeHook?.Invoke();

    static BucketGameplay? Bucket()
    {
        // A failure is logged and treated as no bucket, so a selection still goes ahead without
        // being stored.
        try { return Vevuzari.Core != null ? BucketGameplay.GetBucket() : null; }
        catch (Exception e)
        {
            Log.Exception(e, "LevelStepBake: the gameplay bucket");
            return null;
        }
    }

    /// <summary>Whether the remote settings let the player pick the tray.</summary>
    public static Func<bool> CustomTraysEnabled { get; set; } = DefaultCustomTraysEnabled;

    /// <summary>
    /// Missing settings at any level of the chain count as custom trays being off.
    /// </summary>
    static bool DefaultCustomTraysEnabled() => Vantoro.GetGameSettings()?.unlockableTraySettings?.enabled ?? false;

    public static bool IsCustomTrayEnabled() => CustomTraysEnabled();

    /// <summary>Custom trays on, and either a free-bake level or a level that names no tray.</summary>
    public bool WillLevelBeCustomTray() => WillLevelBeCustomTray(IsCustomTrayEnabled(), StageQueries.IsShopLevel(), !m_trayConfig.RuntimeKeyIsValid());

    /// <summary>
    /// With trays enabled on a non-shop level, naming no tray gives true and naming one gives
    /// false; a shop level gives true either way. With trays disabled the result is false
    /// throughout.
    /// </summary>
    public static bool WillLevelBeCustomTray(bool customTraysEnabled, bool isShopLevel, bool levelNamesNoTray) =>
        customTraysEnabled && (isShopLevel || levelNamesNoTray);

    /// <summary>
    /// Unlike the tray, this depends on neither the remote setting nor the shop level: a named
    /// dough means no dough picker.
    /// </summary>
    public bool WillLevelBeCustomDough() => !m_doughConfig.RuntimeKeyIsValid();

    public Task ShowTrayPopup() => ShowPickerAndWait(TrayManager, TRAY_SELECT_KEY);

    public Task ShowDoughPopup() => ShowPickerAndWait(DoughManager, DOUGH_SELECT_KEY);

    /// <summary>
    /// Waits for the picker to close, not for a choice, so closing it without choosing keeps the
    /// selection already made.
    /// </summary>
    async Task ShowPickerAndWait(DecorationManager? manager, string headerKey)
    {
        var closed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Action<PopUpBase>? handler = null;
        handler = popup =>
        {
            // Other pop-ups may close meanwhile; only one whose exact type name matches ends the
            // wait.
            if (popup == null || popup.GetType().Name != PICKER_POPUP_TYPE) return;
            CoreEvents.PopupClosed -= handler;
            closed.TrySetResult();
        };
        // Subscribed before the picker is shown, so that a close raised during opening is not
        // missed.
        CoreEvents.PopupClosed += handler;
        ((IPickerStep)this).ShowPicker(manager, true);
        SetGameScreenHeader?.Invoke(headerKey);
        if (!IsPickerOpen())
        {
            // Nothing opened (no picker template): the step must not wait for a close that never comes.
            CoreEvents.PopupClosed -= handler;
            Log.Error($"LevelStepBake: no {PICKER_POPUP_TYPE} opened for {headerKey}; going on with the current choice");
            return;
        }
        await closed.Task;
    }

    /// <summary>
    /// A picker already on its way out does not count as open.
    /// </summary>
    static bool IsPickerOpen() =>
        EngineObject.FindObjectsOfType<PopUpBase>().Any(p => p && !p.IsClosing && p.GetType().Name == PICKER_POPUP_TYPE);

    public void OnStartBaking()
    {
        if (m_nozzle == null || !m_nozzle) return;
        _ = m_nozzle.MoveUp(false);
        // The lift above is not awaited, so piping is switched off without waiting for the nozzle
        // to arrive.
        m_nozzle.SetCanPipe(false);
        m_nozzle.HideReticule(true);
    }

    public void NozzleStartedDrawing()
    {
        // Only a stroke on an empty stack makes a record: after three strokes there is one, and a
        // single undo clears all three. The next stroke then records again.
        if (m_undoStack.Count == 0) PushUndoState(new StepStateBake(this));
    }

    /// <summary>
    /// With 0.25 left to draw, progress is 0.75; the clamp holds a remainder of 1.2 at 0.
    /// </summary>
    public override float GetProgress() => Math.Clamp(1f - StageQueries.DrawingPercentageRemaining(), 0f, 1f);

    public override Task Autoplay(Merivane.Game.Tooling.LevelImageGenerationSettings settings) => Task.CompletedTask;

    public override async Task OnStepEnd()
    {
        // Goes first, so a stroke during or after the base's ending cannot push another bake
        // record.
        UnsubscribeBakeHandlers();
        await base.OnStepEnd();
        var current = TrayManager?.CurrentTray;
        if (current != null && current)
        {
            // Must precede the tray's destruction, which would otherwise take the attached
            // template with it.
            KeepTemplateForLaterSteps(current);
            LevelInstance.DestroyCustom(current);
        }
        // Dropping the selection makes the next read load the level's own references again.
        m_dough = null;
        m_tray = null;
    }

    /// <summary>
    /// The icing template's judge volumes sit on the tray; the icing is judged after the tray has gone, so the
    /// template leaves the tray first (its guide hidden) and goes with the level instead.
    /// </summary>
    void KeepTemplateForLaterSteps(GameObject tray)
    {
        var template = tray.GetComponent<Merivane.Game.Cake.Decor.Tray>()?.Template;
        if (template == null || !template) return;
        // By now the tray has slid away with the template on it: the template goes back to where it lay under the
        // cake, so its judge volumes sit under the icing they judge.
        var onTray = template.Transform.Position - tray.Transform.Position;
        // The offset is taken before detaching. For a tray at x = 5 and a template at x = 5, y 0.2
        // above it, the offset is (0, 0.2, 0), so the template ends at x = 0, 0.2 above
        // TERRAIN_TRAY_Y_OFFSET.
        template.Transform.SetParent(null, true);
        template.Transform.Position = new System.Numerics.Vector3(0f, Merivane.Game.Cake.Decor.TrayManager.TERRAIN_TRAY_Y_OFFSET, 0f) + onTray;
        var guide = template.GetComponent<Merivane.Game.Cake.Decor.TerrainTemplate>()?.DoughGuide;
        if (guide != null && guide) guide.Enabled = false;
        var instance = LevelManager.Instance?.LevelInstance;
        // Once detached, the template no longer goes with the tray; with no live level to adopt
        // it, it is destroyed here instead of being left in the scene.
        if (instance != null && instance) instance.Adopt(template);
        else EngineObject.Destroy(template);
    }
}
