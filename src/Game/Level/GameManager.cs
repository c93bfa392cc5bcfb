using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Game.Cake;
using Merivane.Game.Meta;
using Merivane.Game.Meta.Save;
using VTCore;
using VTCore.UI;
using VTCore.Utils;
using VTFirebase;
using VTGameCore.Events;

namespace Merivane.Game.Level;

/// <summary>
/// The game scene's manager. It runs a level from the start screen's play button to the next level's start screen:
/// resets the level's tools, moves the camera to the baking station, plays the steps one after another with an
/// interstitial after each stage, spins the finished cake until the level-complete flow is done, records the
/// completion and loads the next level.
/// </summary>
public partial class GameManager : MonoSingleton<GameManager>
{
    public const string CAKE_LAYER = "Cake";
    public const string POST_GAME_SETTINGS_NAME = PostVexaGameSettings.OBJECT_NAME;
    public const string COMPLETED_CAKE_NAME = "Completed Cake";
    public const int TARGET_FRAME_RATE = 60;

    [SerializeField] Canvas? m_canvas;
    [SerializeField] Transform? m_cakeRoot;
    [SerializeField] float m_slowMotionRatio = 1f;
    [SerializeField] ControlFTUE? m_controlftue;
    [SerializeField] ControlFTUE? m_cuttingFtue;
    [SerializeField] ShopLevelManager? m_shopLevelManager;

    ControlFTUE? m_cuttingFTUE;
    GameObject? m_completedCake;
    long m_levelStartTime;
    int m_numRewardsUnlockedThisRun;
    bool m_isLoadingNextLevel;
    int m_lastCompletedProgressLevel = -1;
    string? m_lastCompletedLevelId;
    bool m_endSequenceFinished;
    VexaGameSettings? m_vexaGameSettings;
    PostVexaGameSettings? m_postVexaGameSettings;
    TaskCompletionSource<bool>? m_cameraTransitionToGameplayTask;

    GameplayEvents.BasicDelegate? m_onStartBaking, m_onNewLevels;
    GameplayEvents.StageDelegate? m_onEndStage;
    GameplayEvents.TransitionPointDelegate? m_onCameraTransition;
    bool m_subscribed;

    /// <summary>The stage being played; <see cref="StageType.END"/> after the last step.</summary>
    public StageType Stage { get; set; }

    public Canvas? Canvas { get => m_canvas; set => m_canvas = value; }
    public Transform? CakeRoot { get => m_cakeRoot; set => m_cakeRoot = value; }

    /// <summary>The engine time scale while a level is played; dough sections read it too.</summary>
    public float SlowMotionRatio { get => m_slowMotionRatio; set => m_slowMotionRatio = value; }

    public ControlFTUE? ControlFtueTemplate { get => m_controlftue; set => m_controlftue = value; }
    public ControlFTUE? CuttingFtueTemplate { get => m_cuttingFtue; set => m_cuttingFtue = value; }

    /// <summary>The shop scene root.</summary>
    public ShopLevelManager? ShopRoot { get => m_shopLevelManager; set => m_shopLevelManager = value; }

    /// <summary>The shop root's camera controller, or none.</summary>
    public CameraController? CameraController => m_shopLevelManager != null && m_shopLevelManager.IsAlive ? m_shopLevelManager.CameraController : null;

    /// <summary>The current level instance's nozzle, or none.</summary>
    public MoveNozzle? Nozzle => CurrentInstance()?.Nozzle;

    public bool IsLoadingNextLevel => m_isLoadingNextLevel;
    public bool EndSequenceFinished => m_endSequenceFinished;
    public int NumRewardsUnlockedThisRun => m_numRewardsUnlockedThisRun;
    public long LevelStartTime => m_levelStartTime;
    public PostVexaGameSettings? PostGameSettings => m_postVexaGameSettings;

    /// <summary>Completes when the camera has arrived at the baking station; completed when no level is starting.</summary>
    public Task CameraTransitionToGameplayComplete => m_cameraTransitionToGameplayTask?.Task ?? Task.CompletedTask;

    protected override void Init()
    {
        Subscribe();
        MoveNozzle.DrawingTimeLimitSource ??= () => Exist && Instance != null ? Instance.DrawingTimeLimit() : 0;
    }

    void Subscribe()
    {
        if (m_subscribed) return;
        m_subscribed = true;
        // The hub catches nothing and these handlers are among the first subscribed: a throw here would cut off the
        // steps' own handlers and strand the level, so each one logs instead.
        m_onStartBaking = () => Guard("StartBaking", OnStartBaking);
        m_onNewLevels = () => Guard("NewLevels", OnNewLevels);
        m_onEndStage = stage => Guard("EndStageEvent", () => OnEndStage(stage));
        m_onCameraTransition = (type, point) => Guard("CameraTransition", () => OnCameraTransition(type, point));
        GameplayEvents.StartBaking += m_onStartBaking;
        GameplayEvents.EndStageEvent += m_onEndStage;
        GameplayEvents.CameraTransition += m_onCameraTransition;
        GameplayEvents.NewLevels += m_onNewLevels;
    }

    protected override void OnDestroy()
    {
        CancelStageLoop(false);
        if (!m_subscribed) return;
        m_subscribed = false;
        GameplayEvents.StartBaking -= m_onStartBaking;
        GameplayEvents.EndStageEvent -= m_onEndStage;
        GameplayEvents.CameraTransition -= m_onCameraTransition;
        GameplayEvents.NewLevels -= m_onNewLevels;
    }

    static void Guard(string what, Action action)
    {
        try { action(); }
        catch (Exception e) { Log.Exception(e, "game manager, " + what); }
    }

    /// <summary>Logs the failure of a task nobody awaits.</summary>
    internal static void Observe(Task task, string what)
    {
        if (task.IsCompleted)
        {
            if (task.IsFaulted) Log.Exception(task.Exception!.GetBaseException(), what);
            return;
        }
        task.ContinueWith(t => Log.Exception(t.Exception!.GetBaseException(), what),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
    }

    // ---- scene start ------------------------------------------------------------------------------------

    protected override void Start()
    {
        Subscribe();
        ScreenManager.Instance?.SetRootCanvas(m_canvas);
        ApplySoundSwitch();
        StartCoroutine(SceneStart());
    }

    /// <summary>The remote switch wins; otherwise sound effects are switched on once and the player's choice kept.</summary>
    void ApplySoundSwitch()
    {
        var audio = Vevuzari.Audio;
        if (audio == null) return;
        var gameplay = GetVexaGameSettings()?.gameplaySettings;
        if (gameplay == null) return;
        if (!gameplay.audioEnabled)
        {
            audio.SFXEnabled = false;
            return;
        }
        var bucket = GameplayBucket();
        if (bucket == null || bucket.GetBool(BucketGameplay.AUDIO_SET, false)) return;
        audio.SFXEnabled = true;
        bucket.SetBool(BucketGameplay.AUDIO_SET, true);
    }

    System.Collections.IEnumerator SceneStart()
    {
        yield return null;
        Vantoro.EnableBannerAds(true);
        Application.TargetFrameRate = TARGET_FRAME_RATE;
        while (!LevelManager.Exist) yield return null;
        Guard("reading " + POST_GAME_SETTINGS_NAME, () =>
            m_postVexaGameSettings = Vevuzari.Firebase?.Server?.Get<PostVexaGameSettings>(POST_GAME_SETTINGS_NAME, "", false));
        Guard("start screen", () => PushStartScreen(false));
    }

    /// <summary>Pushes the start screen over the stack.</summary>
    public VTCore.UI.Screen? PushStartScreen(bool notFirstInstance)
    {
        var screen = GameScreenManager.PushScreen(GameScreenManager.ScreenID.START_SCREEN, false);
        if (screen is IStartScreen start) start.IsFirstStartScreenInstance = !notFirstInstance;
        return screen;
    }

    void OnNewLevels()
    {
        var manager = Levels();
        if (manager?.CurrentLevel == null)
        {
            Log.Info("Current level data is null");
            return;
        }
        int index = Vevuzari.GameCore?.ProgressManager.GetCurrentLevel() ?? 0;
        Observe(manager.LoadLevel(manager.GetLevel(index)), "loading the level of the new level list");
    }

    // ---- level start ------------------------------------------------------------------------------------

    /// <summary>The start screen's play: clears a next-level load and moves the camera to the baking station.</summary>
    public void LevelStarted()
    {
        m_isLoadingNextLevel = false;
        var cameras = CameraController;
        if (cameras != null) Observe(cameras.TransitionToBakingStation(), "camera move to the baking station");
        else
        {
            // Without a camera rig the move is instantaneous, so the level can still start.
            GameplayEvents.SendCameraTransition(CameraController.CameraTransitionType.TO_BAKING_STATION, CameraController.CameraTransitionPoint.STARTED);
            GameplayEvents.SendCameraTransition(CameraController.CameraTransitionType.TO_BAKING_STATION, CameraController.CameraTransitionPoint.ENDED);
        }
    }

    public void RegisterLevel()
    {
        if (m_cakeRoot != null) m_cakeRoot.LocalRotation = Quaternion.Identity;
        Reset(true);
        GameCoreEvents.SendGameStartedEvent();
    }

    public void Reset(bool forceReset)
    {
        if (!forceReset) ProjectAnalyticsHandler.SendStageCompleteEvent(VTAnalytics.GameOverStatsSchema.CompletedStatus.RETRY);
        GameCoreEvents.SendGameRestartedEvent();
        var instance = CurrentInstance();
        if (instance?.DoughController is { IsAlive: true } dough) dough.Reset(forceReset);
        if (instance?.SprinkleController is { IsAlive: true } sprinkleController) sprinkleController.Reset();
        if (m_shopLevelManager != null && m_shopLevelManager.IsAlive) m_shopLevelManager.ResetCakeToPosAndParent();
        StartStageLoop();
        Time.TimeScale = m_slowMotionRatio;
        if (!forceReset) return;
        if (instance?.TerrainDough is { IsAlive: true } surface) surface.ResetAll();
        if (instance?.TerrainDeformerManager is { IsAlive: true } deformers) deformers.Reset();
    }

    static void ShowTrayTemplate(bool show)
    {
        var trays = CurrentInstance()?.GetDecorationManager<Merivane.Game.Cake.Decor.TrayManager>();
        if (trays != null) trays.ShowTemplate(show);
    }

    void HideReticule(bool hide)
    {
        var nozzle = Nozzle;
        if (nozzle != null && nozzle.IsAlive) nozzle.HideReticule(hide);
    }

    void OnCameraTransition(CameraController.CameraTransitionType type, CameraController.CameraTransitionPoint point)
    {
        if (type != CameraController.CameraTransitionType.TO_BAKING_STATION) return;
        if (point == CameraController.CameraTransitionPoint.STARTED)
        {
            GameScreenManager.ReplaceScreen(GameScreenManager.ScreenID.GAMEPLAY_SCREEN, false);
            return;
        }
        Vevuzari.GameCore?.ProgressManager.StartStage(-1, -1, Levels()?.CurrentLevel?.levelName ?? "", false);
        Vantoro.RecordNewPlay();
        m_levelStartTime = TimeUtils.GetEpochTimeMills();
    }

    void OnStartBaking()
    {
        ShowTrayTemplate(false);
        HideReticule(true);
    }

    void OnEndStage(StageType stage)
    {
        ProjectAnalyticsHandler.SendStageCompleteEvent(VTAnalytics.GameOverStatsSchema.CompletedStatus.SUCCESS);
        HideReticule(false);
    }

    /// <summary>The continue and done buttons: ends the current stage, except the bake, which ends with the dough's jump.</summary>
    public void PressedContinue()
    {
        if (Stage == StageType.DOUGH) return;
        GameplayEvents.SendEndStageEvent(Stage);
    }

    // ---- completion and next level ---------------------------------------------------------------------

    /// <summary>
    /// Records the level's completion and saves. Refuses, with a warning and without saving, a free-bake level, a
    /// level that is no longer loaded and a repeated completion of the same level at the same progress index.
    /// </summary>
    public bool CompleteCurrentStageAndSave(string levelId)
    {
        var current = Levels()?.CurrentLevel;
        if (current != null)
        {
            if (current.IsFreeBake())
            {
                Log.Warning("[PROGRESSION] Ignoring Free Bake completion, level id: " + levelId);
                return false;
            }
            if (!string.Equals(current.levelName, levelId, StringComparison.Ordinal))
            {
                Log.Warning("[PROGRESSION] Ignoring stale completion for level id: " + levelId + "; currently loaded level id: " + current.levelName);
                return false;
            }
        }
        var progress = Vevuzari.GameCore?.ProgressManager;
        int before = progress?.GetCurrentLevel() ?? 0;
        if (before == m_lastCompletedProgressLevel && string.Equals(levelId, m_lastCompletedLevelId, StringComparison.Ordinal))
        {
            Log.Warning(string.Format("[PROGRESSION] Ignoring duplicate completion for level {0}, level id: {1}", before, levelId));
            return false;
        }
        bool completed = progress?.CompleteStage(1, -1, -1, levelId) ?? false;
        int after = progress?.GetCurrentLevel() ?? 0;
        Log.Info(string.Format("[PROGRESSION] CompleteStage level before: {0}, ", before)
            + string.Format("level after: {0}, level completed: {1}, level id: {2}", after, completed, levelId));
        Vantoro.Save();
        if (!completed) return false;
        m_lastCompletedProgressLevel = before;
        m_lastCompletedLevelId = levelId;
        return true;
    }

    /// <summary>Saves and shows the next level's start screen; nothing while a next-level load is under way.</summary>
    public void LoadNextLevel()
    {
        if (m_isLoadingNextLevel) return;
        m_isLoadingNextLevel = true;
        Vantoro.Save();
        LoadNewLevelAndShowStartScreen();
    }

    void LoadNewLevelAndShowStartScreen()
    {
        m_numRewardsUnlockedThisRun = 0;
        var top = ScreenManager.Exist ? ScreenManager.Instance?.GetCurrentScreen() : null;
        if (top is IStartScreen start && top.IsAlive && !top.GameObject.ActiveSelf)
        {
            start.PrepareForFullInit();
            top.GameObject.SetActive(true);
            start.IsFirstStartScreenInstance = false;
            start.ShowScreen();
            return;
        }
        PushStartScreen(true);
    }

    public void ResetIsLoadingNextLevel() => m_isLoadingNextLevel = false;

    /// <summary>The level-complete flow is done: the end-sequence spin stops.</summary>
    public void FinishEndOfLevelSequence()
    {
        m_endSequenceFinished = true;
        GameCoreEvents.SendGameOverEvent();
    }

    /// <summary>Opens the unlock pop-up when this level unlocked something; false when there is nothing to show.</summary>
    public bool ShowUnlocksUi()
    {
        var instance = CurrentInstance();
        if (instance == null) return false;
        var decorations = DecorationsUnlockedThisLevel(instance).Where(d => d.m_displayImage != null).ToList();
        var features = FeaturesUnlockedThisLevel(instance);
        if (decorations.Count == 0 && features.Count == 0) return false;
        return Merivane.Game.EndLevel.UnlockPopup.Show(decorations, features, false) != null;
    }

    /// <summary>The instance's decorations, in catalogue order, whose level rule unlocks them at the player's progress index.</summary>
    public static List<DecorationConfig> DecorationsUnlockedThisLevel(LevelInstance instance)
    {
        int index = Vevuzari.GameCore?.ProgressManager.GetCurrentLevel() ?? 0;
        return instance.GetAllDecorations().Where(d => d != null && UnlocksAtLevel(d.UnlockConfig, index)).ToList();
    }

    /// <summary>The instance's features whose level rule unlocks them at the player's progress index.</summary>
    public static List<FeatureConfig> FeaturesUnlockedThisLevel(LevelInstance instance)
    {
        int index = Vevuzari.GameCore?.ProgressManager.GetCurrentLevel() ?? 0;
        var features = instance.FeaturesManager?.Features ?? (IReadOnlyList<FeatureConfig>)Array.Empty<FeatureConfig>();
        return features.Where(f => f != null && UnlocksAtLevel(f.UnlockConfig, index)).ToList();
    }

    static bool UnlocksAtLevel(Merivane.Game.Cake.Decor.UnlockConfig? rule, int index) =>
        rule != null && rule.Type == Merivane.Game.Cake.Decor.UnlockConfig.LEVEL_UNLOCK_TYPE && rule.unlockLevel == index;

    public void RewardUnlocked() => m_numRewardsUnlockedThisRun++;

    public void RegisterTray(object? tray) { }

    /// <summary>Puts the level's dough and sprinkles under one "Completed Cake" holder on the cake layer.</summary>
    public GameObject GetCakeAndSprinkles()
    {
        if (m_completedCake == null || !m_completedCake.IsAlive) m_completedCake = new GameObject(COMPLETED_CAKE_NAME);
        var instance = CurrentInstance();
        if (instance?.DoughController is { IsAlive: true } dough) Adopt(dough.Transform, m_completedCake.Transform);
        if (instance?.SprinkleController is { IsAlive: true } sprinkles)
        {
            Adopt(sprinkles.Transform, m_completedCake.Transform);
            sprinkles.TurnOffChildScripts();
        }
        int layer = LayerMask.NameToLayer(CAKE_LAYER);
        if (layer >= 0) SetLayer(m_completedCake.Transform, layer);
        return m_completedCake;
    }

    static void Adopt(Transform child, Transform parent)
    {
        child.SetParent(parent, false);
        child.LocalPosition = Vector3.Zero;
        child.LocalRotation = Quaternion.Identity;
    }

    static void SetLayer(Transform t, int layer)
    {
        t.GameObject.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i), layer);
    }

    public void TransitionToShop() => CameraController?.TransitionToShop();

    // ---- tutorials ----------------------------------------------------------------------------------------

    public void ShowFTUE()
    {
        if (GameplayBucket()?.GetBool(BucketGameplay.SEEN_CONTROL_FTUE, false) == true) return;
        CreateTutorial(m_controlftue, BucketGameplay.SEEN_CONTROL_FTUE, ControlFTUE.FTUEConfig.DOUGH);
    }

    ControlFTUE? CreateTutorial(ControlFTUE? template, string bucketKey, ControlFTUE.FTUEConfig config)
    {
        if (template == null || !template.IsAlive) return null;
        var copy = Instantiate(template.GameObject, m_canvas != null ? m_canvas.Transform : null).GetComponent<ControlFTUE>();
        copy?.Configure(bucketKey, config);
        return copy;
    }

    public void ShowCuttingFTUE()
    {
        if (GameplayBucket()?.GetBool(BucketGameplay.SEEN_CUTTING_FTUE, false) == true) return;
        m_cuttingFTUE = CreateTutorial(m_cuttingFtue, BucketGameplay.SEEN_CUTTING_FTUE, ControlFTUE.FTUEConfig.KNIFE);
    }

    public void ForceCloseCuttingFTUE()
    {
        if (m_cuttingFTUE != null && m_cuttingFTUE.IsAlive) Destroy(m_cuttingFTUE.GameObject);
        m_cuttingFTUE = null;
    }

    // ---- answers for other parts --------------------------------------------------------------------------

    public bool IsShopLevel() => Levels()?.CurrentLevel?.IsFreeBake() ?? false;

    /// <summary>The point of the cake under the nozzle, straight down; zero when nothing is hit.</summary>
    public Vector3 ReticulePos()
    {
        var nozzle = Nozzle;
        if (nozzle == null || !nozzle.IsAlive) return Vector3.Zero;
        int mask = ~LayerMask.GetMask("Ignore Raycast", "JudgeTriggers");
        return Merivane.Engine.Physics.Physics.Raycast(nozzle.Transform.Position, -Vector3.UnitY, out var hit, float.PositiveInfinity, mask) ? hit.Point : Vector3.Zero;
    }

    /// <summary>min(1 − drawing timer / 3, 1); not bounded below.</summary>
    public float DrawingPercentageRemaining() => MathF.Min(1f - (Nozzle?.DrawingTimer ?? 0f) / 3f, 1f);

    /// <summary>Whole seconds a piping may last while the dough bar shows; 0 in this game (see the nozzle's limit rule).</summary>
    public int DrawingTimeLimit() => 0;

    public float DoughGravity() => GetVexaGameSettings()?.gameplaySettings?.doughGravity ?? 0f;

    public int NumBadsAllowedFor2Stars() => GetVexaGameSettings()?.gameplaySettings?.numBadsAllowedForTwoStars ?? 0;

    public int NumBadsAllowedFor3Stars() => GetVexaGameSettings()?.gameplaySettings?.numBadsAllowedForThreeStars ?? 0;

    public float GetPercentMultiForGoodColliders(int minForStars) => minForStars switch
    {
        2 => GetVexaGameSettings()?.gameplaySettings?.percentGoodHitFor2Stars ?? 1f,
        3 => GetVexaGameSettings()?.gameplaySettings?.percentGoodHitFor3Stars ?? 1f,
        _ => 1f,
    };

    /// <summary>Milliseconds since the camera reached the baking station.</summary>
    public long GetLevelTime() => TimeUtils.GetEpochTimeMills() - m_levelStartTime;

    VexaGameSettings? GetVexaGameSettings() => m_vexaGameSettings ??= Vantoro.GetGameSettings();

    static LevelManager? Levels() => LevelManager.Exist ? LevelManager.Instance : null;

    static LevelInstance? CurrentInstance()
    {
        var instance = Levels()?.LevelInstance;
        return instance != null && instance.IsAlive ? instance : null;
    }

    static BucketGameplay? GameplayBucket()
    {
        try { return Vevuzari.Core != null ? BucketGameplay.GetBucket() : null; }
        catch (Exception e)
        {
            Log.Exception(e, "game bucket");
            return null;
        }
    }
}

/// <summary>What the game manager asks of the start screen.</summary>
public interface IStartScreen
{
    bool IsFirstStartScreenInstance { get; set; }

    /// <summary>Readies a kept start screen to be initialised again for the next level.</summary>
    void PrepareForFullInit();

    void ShowScreen();
}
