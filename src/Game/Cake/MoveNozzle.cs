/*
 * Turns one finger's touch into piping, glazing or sprinkling on a level's cake. Update reads the
 * pointer and passes it to Tick; once a mode is set and nothing blocks input, HandleMouseInput
 * warms up, starts or stops the piping and moves the tool, while HandleMouseRelease ends it.
 * Touch, motion and drawing state live in three helpers built by Create, the last of which
 * receives callbacks for sound and animation. Two swappable delegates, m_startAction and
 * m_perFrameAction, decide what the piping feeds. Nothing is drawn until a mode is set and both
 * m_canPipe and m_canUpdate are true.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Physics;
using Merivane.Engine.Rendering;
using Merivane.Engine.UI;
using Merivane.Game.Cake.Dough;
using Merivane.Game.Helpers;
using Merivane.Game.Level;
using VTAds.Ads;
using VTAudio;
using VTCore;
using VTCore.Events;
using VTCore.UI;
using VTGameCore.Events;
using VTHaptics.Haptics;
using GameSettingsRecord = VTFirebase.VexaGameSettings;

namespace Merivane.Game.Cake;

/// <summary>
/// The decorating tool of a level, steered by one finger: shows the tool for the stage (dough nozzle, piping bag,
/// glaze jug, shaker), turns a held touch into piping after a warm-up and hands the piping to the dough surface.
/// </summary>
public class MoveNozzle : Behaviour
{
    /// <summary>
    /// NONE makes Tick return before it reads any input. DOUGH covers the icing and glazing stages
    /// too: SetShaker tells nozzle, piping tip and jug apart by the stage, not by the mode.
    /// </summary>
    public enum NozzleMode
    {
        NONE = 0,
        DOUGH = 1,
        SPRINKLES = 2,
    }

    public const float HAPTIC_INTERVAL = 0.2f;
    public const float POUR_ANIM_DURATION = NozzleDrawingStateManager.POUR_ANIM_DURATION;
    public const string ANIM_NULL = "Null";
    public const string ANIM_DOWN_IDLE = "DownIdle";
    public const string ANIM_POP_UP = "PopUp";
    public const string ANIM_MOVE_UP = "MoveUp";
    public const string ANIM_MOVE_DOWN = "MoveDown";
    public const string ANIM_POUR_START = "Pour start";
    public const string ANIM_POUR_END = "Pour end";
    public const string ANIM_POUR_LOOP = "PourLoop";
    public const string ANIM_POUR_INTRO = "PourIntro";
    public const string ANIM_POUR_OUTRO = "PourOutro";
    public const float POS_MIN_X = NozzleMovement.POS_MIN_X;
    public const float POS_MAX_X = NozzleMovement.POS_MAX_X;
    public const float POS_MIN_Y = NozzleMovement.POS_MIN_Y;
    public const float POS_MAX_Y = NozzleMovement.POS_MAX_Y;
    public const float MAX_POINTER_LENGTH = 10000f;
    /// <summary>
    /// Seconds of piping that take DrawingPercentageRemaining from 1 to 0; it is separate from the
    /// limit that stops the piping, which comes from DrawingTimeLimit.
    /// </summary>
    public const float DRAINS_OVER_SECONDS = 3f;
    /// <summary>
    /// The squeeze or shaker loop and the pour loop have channels of their own, so OnStartDrawing
    /// can silence the first and start the second, and OnStopDrawing has to stop both.
    /// </summary>
    public const int PIPING_CHANNEL = 5;
    public const int POUR_CHANNEL = 6;
    public const int LOCK_IN_CHANNEL = 4;
    /// <summary>
    /// The bound is inclusive: an Android device reporting exactly 3072 MB gets no piping haptics.
    /// </summary>
    public const int LOW_MEMORY_ANDROID_MB = 3072;
    /// <summary>
    /// Compared with the bare type name of the closed pop-up, so renaming that class without
    /// changing this text would let its closing wake the nozzle.
    /// </summary>
    public const string CUT_THE_CAKE_POPUP = "PopUpCutTheCake";

    // Editor references.
    public Transform? m_horizontalMovementNode;
    public Transform? m_geometryNode;
    public Reticule? m_reticule;
    public GameObject? m_icingBagObject;
    public Material? m_icingBagMaterial;
    public Color m_icingBagColour = Color.White;
    public Vector3 m_reticuleOffset;
    public GameObject? m_doughNozzle;
    public GameObject? m_metalIcingNozzle;
    public Transform? m_shakerParent;
    /// <summary>Shown in the shaker's place while no sprinkle shaker has been placed under the parent.</summary>
    public GameObject? m_defaultShaker;
    public GameObject? m_pipingBag;
    public GameObject? m_jug;
    public Transform? m_doughSpawnPoint;
    public Transform? m_icingSpawnPoint;
    public AnimatorHelper? m_nozzleAnimator;
    public Engine.Animation.Animator? m_shakerAnimator;
    public AnimatorHelper? m_icingJetAnimator;
    public Renderer? m_icingJetRenderer;
    public Material? m_icingJetDefaultMaterial;
    public AnimatorHelper? m_jugJetAnimator;
    public Renderer? m_jugJetRenderer;
    public Renderer[] m_jugLiquidRenderers = Array.Empty<Renderer>();
    public Material? m_jugJetDefaultMaterial;
    public Material? m_jugLiquidDefaultMaterial;
    public GameObject? m_jugGlazingPour;
    public Renderer? m_jugLiquidPourRenderer;
    public AnimatorHelper? m_jugAnimator;

    public float m_nozzleRadius = 4f;
    /// <summary>
    /// Handed to NozzleMovement when Create builds it; a change to this field after that does not
    /// reach the movement.
    /// </summary>
    public float m_sprinkleBoostAcceleration = 8f;

    [NonSerialized] NozzleInputHandler? m_inputHandler;
    [NonSerialized] NozzleMovement? m_movement;
    [NonSerialized] NozzleDrawingStateManager? m_drawingState;
    [NonSerialized] GameSettingsRecord? m_settings;
    /// <summary>
    /// Becomes true once settings were actually obtained, so a fetch that came back null is tried
    /// again on the next call.
    /// </summary>
    [NonSerialized] bool m_settingsFetched;
    /// <summary>
    /// Permission to pipe, set from outside. Clearing it during a touch sends Tick down the release
    /// path, which ends the piping as if the finger had been lifted.
    /// </summary>
    [NonSerialized] public bool m_canPipe;
    /// <summary>
    /// Set at the end of a stage so that a finger still down from it cannot pipe in the next one;
    /// Tick clears it on the first frame without a touch.
    /// </summary>
    [NonSerialized] bool m_startedWithInput;
    [NonSerialized] NozzleMode m_nozzleMode = NozzleMode.NONE;
    [NonSerialized] float m_hapticTimer;
    [NonSerialized] bool m_canUpdate;
    [NonSerialized] bool m_advertPlaying;
    /// <summary>
    /// The jet of the tool enabled last, icing bag or glaze jug. Disabling a tool leaves it as it
    /// is.
    /// </summary>
    [NonSerialized] AnimatorHelper? m_activeJetAnimator;
    [NonSerialized] Action? m_startAction;
    [NonSerialized] Action? m_perFrameAction;
    [NonSerialized] bool m_created;
    [NonSerialized] bool m_subscribed;
    /// <summary>
    /// Holds a timer value assigned before Create has run; Create passes it on to the drawing
    /// state, which owns the timer from then on.
    /// </summary>
    [NonSerialized] float m_pendingDrawingTimer;

    /// <summary>The finger read by the nozzle: held and where (screen pixels). The input gate and pointer unless set.</summary>
    public static Func<(bool held, Vector3 position)>? PointerSource { get; set; }

    /// <summary>The stage the nozzle tools itself for; the game manager's unless set.</summary>
    public static Func<StageType>? StageSource { get; set; }

    /// <summary>Seconds of piping allowed while the dough bar shows; the game uses 0.</summary>
    public static Func<int>? DrawingTimeLimitSource { get; set; }

    /// <summary>Whether another tutorial blocks input (the shop tutorial); none unless set.</summary>
    public static Func<bool>? OtherTutorialShowing { get; set; }

    /// <summary>
    /// The hooks are static and would outlive the nozzle that used them, so a callback that clears
    /// them is registered for the static reset.
    /// </summary>
    static MoveNozzle() => StaticReset.Register(() =>
    {
        PointerSource = null;
        StageSource = null;
        DrawingTimeLimitSource = null;
        OtherTutorialShowing = null;
    });

    public Reticule? Reticule => m_reticule;
    public Transform? HorizontalMovementNode => m_horizontalMovementNode;
    public NozzleMode Mode => m_nozzleMode;
    public NozzleInputHandler? InputHandler => m_inputHandler;
    public NozzleMovement? Movement => m_movement;
    public NozzleDrawingStateManager? DrawingState => m_drawingState;
    public bool CanUpdate { get => m_canUpdate; set => m_canUpdate = value; }
    public bool StartedWithInput => m_startedWithInput;

    public float DrawingTimer
    {
        get => m_drawingState?.DrawingTimer ?? m_pendingDrawingTimer;
        set
        {
            if (m_drawingState != null) m_drawingState.DrawingTimer = value;
            else m_pendingDrawingTimer = value;
        }
    }

    protected override void Awake() => Create();

    /// <summary>
    /// Reached from Awake, Init, SetMode and Tick, so whichever comes first builds the helpers. The
    /// flag makes later calls return at once, which keeps the touch and drawing state from being
    /// replaced in mid-use.
    /// </summary>
    void Create()
    {
        if (m_created) return;
        m_created = true;
        // The movement node must be settled before NozzleMovement is built around it; without one
        // assigned, the nozzle moves its own transform.
        m_horizontalMovementNode ??= Transform;
        m_inputHandler = new NozzleInputHandler();
        m_movement = new NozzleMovement(m_horizontalMovementNode, m_sprinkleBoostAcceleration);
        m_drawingState = new NozzleDrawingStateManager(OnStartDrawing, OnStopDrawing, OnStartJugPour, OnStopJugPour)
        {
            DrawingCountsTowardsLimit = SpawnPointInsideTemplate,
            DrawingTimerAdvanced = () => GameplayEvents.SendOnStepProgressChanged(-1f, false),
            DrawingTimer = m_pendingDrawingTimer,
        };
        Subscribe();
    }

    protected override void Start()
    {
        var nozzle = Settings()?.nozzleSettings;
        // Sensitivity and speed must both be positive or the built-in movement values stay.
        // Acceleration is judged alone: zero or less keeps the current maximum while the other two
        // are still applied.
        if (nozzle != null && m_movement != null && nozzle.nozzleSensitivity > 0f && nozzle.nozzleSpeed > 0f)
            m_movement.SetMovementParameters(nozzle.nozzleSensitivity, nozzle.nozzleAcceleration > 0f ? nozzle.nozzleAcceleration : m_movement.MaxAcceleration, nozzle.nozzleSpeed);
        if (m_icingJetRenderer != null)
        {
            var level = Level();
            var mode = level?.GameModeManager;
            // The jet stays visible when there is no level or no mode manager to ask; otherwise
            // just the terrain game mode shows it.
            m_icingJetRenderer.Enabled = level == null || mode == null || mode.IsTerrainGameMode();
        }
        SetTerrainActions();
    }

    /// <summary>Creation and start at once, for a nozzle made outside the normal life cycle.</summary>
    public void Init()
    {
        Create();
        Start();
    }

    protected override void OnDestroy() => Unsubscribe();

    /// <summary>
    /// These events are static and hold a reference to the nozzle, so each handler added here needs
    /// its counterpart in Unsubscribe, or a destroyed nozzle would go on being called. The flag
    /// prevents double registration, which would run handlers twice.
    /// </summary>
    void Subscribe()
    {
        if (m_subscribed) return;
        m_subscribed = true;
        GameCoreEvents.GameStarted += OnGameStarted;
        GameplayEvents.CameraTransition += OnCameraTransition;
        GameplayEvents.IcingChanged += OnIcingChanged;
        GameplayEvents.GlazingChanged += OnGlazingChanged;
        GameplayEvents.EndStageEvent += OnEndStage;
        GameplayEvents.OnDecorationSelected += OnDecorationSelected;
        AdEvents.AdStartedShow += OnAdStartedShow;
        AdEvents.AdShown += OnAdShown;
        AdEvents.AdFailedShow += OnAdFailedShow;
        CoreEvents.PopupClosed += OnPopupClosed;
    }

    void Unsubscribe()
    {
        if (!m_subscribed) return;
        m_subscribed = false;
        GameCoreEvents.GameStarted -= OnGameStarted;
        GameplayEvents.CameraTransition -= OnCameraTransition;
        GameplayEvents.IcingChanged -= OnIcingChanged;
        GameplayEvents.GlazingChanged -= OnGlazingChanged;
        GameplayEvents.EndStageEvent -= OnEndStage;
        GameplayEvents.OnDecorationSelected -= OnDecorationSelected;
        AdEvents.AdStartedShow -= OnAdStartedShow;
        AdEvents.AdShown -= OnAdShown;
        AdEvents.AdFailedShow -= OnAdFailedShow;
        CoreEvents.PopupClosed -= OnPopupClosed;
    }

    void OnAdStartedShow() => m_advertPlaying = true;

    void OnAdShown(string location) => OnAdFinished();

    void OnAdFailedShow() => OnAdFinished();

    /// <summary>
    /// A shown and a failed advert both end here, since either must lift the block set in
    /// OnAdStartedShow. Updating is switched on as well, whatever m_canUpdate was before the
    /// advert.
    /// </summary>
    void OnAdFinished()
    {
        m_advertPlaying = false;
        m_canUpdate = true;
    }

    // The cut-the-cake pop-up closing leads into the knife, not back to the nozzle.
    void OnPopupClosed(PopUpBase popUp)
    {
        if (popUp != null && popUp.GetType().Name == CUT_THE_CAKE_POPUP) return;
        m_advertPlaying = false;
        m_canUpdate = true;
    }

    // ---- context, guarded while the parts are absent ---------------------------------------------------------

    GameSettingsRecord? Settings()
    {
        if (!m_settingsFetched)
        {
            m_settings = Vantoro.GetGameSettings();
            m_settingsFetched = m_settings != null;
        }
        return m_settings;
    }

    static LevelInstance? Level()
    {
        var level = LevelManager.Exist ? LevelManager.Instance?.LevelInstance : null;
        // A destroyed engine object can still be a non-null reference, so life is checked as well
        // as null.
        return level != null && level.IsAlive ? level : null;
    }

    /// <summary>
    /// Turns a destroyed object into a plain null, so that the ?. and ?? operators, which test the
    /// reference alone, can be used on the result.
    /// </summary>
    static T? Alive<T>(T? c) where T : EngineObject => c != null && c.IsAlive ? c : null;

    /// <summary>The dough surface piped into; the level's unless set (a nozzle used outside a level).</summary>
    public TerrainDough? Surface { get; set; }

    /// <summary>The deformers fed while piping; the level's unless set.</summary>
    public TerrainDeformerManager? Deformers { get; set; }

    /// <summary>
    /// A Surface that was set but has since been destroyed falls through to the level's dough. Null
    /// means there is neither.
    /// </summary>
    TerrainDough? Dough() => Alive(Surface) ?? Alive(Level()?.TerrainDough);

    TerrainDeformerManager? DeformerManager() => Alive(Deformers) ?? Alive(Level()?.TerrainDeformerManager);

    /// <summary>
    /// An injected source wins, then the game manager; with neither of them the stage counts as
    /// DOUGH.
    /// </summary>
    static StageType Stage() => StageSource?.Invoke() ?? (GameManager.Exist ? GameManager.Instance?.Stage ?? StageType.DOUGH : StageType.DOUGH);

    static int DrawingTimeLimit() => DrawingTimeLimitSource?.Invoke() ?? 0;

    // ---- operations used by the steps -----------------------------------------------------------------------

    public void SetMode(NozzleMode mode)
    {
        Create();
        if (mode == NozzleMode.DOUGH)
        {
            var gameplay = Settings()?.gameplaySettings;
            // The warm-up is given in milliseconds and the drawing state takes seconds, so 250
            // becomes 0.25. Missing settings give no delay. Modes other than DOUGH skip this block
            // and keep the delay set earlier.
            long ms = gameplay == null ? 0 : Stage() == StageType.GLAZING ? gameplay.warmUpTimeGlaze : gameplay.warmUpTime;
            m_drawingState!.SetDelayBeforeDraw(ms / 1000f);
        }
        m_nozzleMode = mode;
        // Resets the state's timer directly, so unlike this class's own ResetDrawingTimer it sends
        // no progress event.
        m_drawingState!.ResetDrawingTimer();
        // Must follow the assignment of m_nozzleMode, because the choice of visible parts reads
        // it.
        SetShaker();
    }

    /// <summary>Shows the tool parts that fit the mode and stage and rebuilds the shaker.</summary>
    public void SetShaker()
    {
        var stage = Stage();
        bool dough = m_nozzleMode == NozzleMode.DOUGH;
        m_icingBagObject?.SetActive(dough);
        m_shakerParent?.GameObject.SetActive(m_nozzleMode == NozzleMode.SPRINKLES);
        m_jug?.SetActive(dough && stage == StageType.GLAZING);
        m_doughNozzle?.SetActive(dough && stage == StageType.DOUGH);
        m_metalIcingNozzle?.SetActive(dough && stage == StageType.ICING);
        // The old shaker goes before a new one is made, otherwise shakers would pile up under the
        // parent with each call. The new one is created in other modes too, but under a parent
        // that is then inactive.
        DestroyShaker();
        var shakerTemplate = Sprinkles()?.GetShakerPrefab();
        if (shakerTemplate != null && m_shakerParent != null) Instantiate(shakerTemplate, m_shakerParent);
        m_defaultShaker?.SetActive(m_nozzleMode == NozzleMode.SPRINKLES && shakerTemplate == null);
        if (m_nozzleMode != NozzleMode.SPRINKLES || m_movement == null) return;
        var clientId = Level()?.GetDecorationManager<SprinkleManager>()?.SelectedDecoration?.m_name;
        var sprinkleSettings = Vevuzari.Firebase?.Server?.Get<Merivane.Game.Cake.Decor.SprinkleSettings>(Merivane.Game.Cake.Decor.SprinkleSettings.OBJECT_NAME, "", false);
        var entry = sprinkleSettings?.GetSprinkleConfigFromClientID(clientId);
        // Milliseconds to seconds: 1500 becomes 1.5. If the settings or an entry for the selected
        // decoration are missing, the previous boost duration stays.
        if (entry != null) m_movement.SetSprinkleBoostDuration(entry.sprinkleBoostDuration / 1000f);
    }

    public void SetRadius(float radius)
    {
        m_nozzleRadius = radius;
        // The scale is the diameter: the default radius of 4 gives a scale of 8 on each axis.
        if (m_geometryNode != null) m_geometryNode.LocalScale = Vector3.One * (radius * 2f);
    }

    public float NozzleRadius() => m_nozzleRadius;

    public void SetMetalNozzleSize(int size)
    {
        if (m_metalIcingNozzle == null) return;
        // Sizes 0 and 2 narrow or widen the tip and any other value, 1 included, gives normal
        // width. Y stays at 1, so the tip's length does not change.
        float s = size switch { 0 => 0.7f, 2 => 1.3f, _ => 1f };
        m_metalIcingNozzle.Transform.LocalScale = new Vector3(s, 1f, s);
    }

    public Task MoveUp(bool instant) => PlayNozzleState(ANIM_MOVE_UP, instant ? 1f : 0f);

    public Task MoveDown() => PlayNozzleState(ANIM_MOVE_DOWN, 0f);

    /// <summary>
    /// A missing or destroyed animator, or one that throws InvalidOperationException on the call,
    /// yields a finished task, so a caller awaiting the move carries on. The task is returned
    /// without being awaited, so a failure inside it later reaches the caller instead of this
    /// catch.
    /// </summary>
    Task PlayNozzleState(string state, float startTime)
    {
        var animator = Alive(m_nozzleAnimator)?.Animator;
        if (animator == null || !animator.IsAlive) return Task.CompletedTask;
        try { return animator.PlayAsync(state, startTime); }
        catch (InvalidOperationException) { return Task.CompletedTask; }
    }

    public void HideReticule(bool hide)
    {
        if (m_reticule == null) return;
        m_reticule.GameObject.SetActive(!hide);
    }

    public void EnableIcingBag(bool enabled)
    {
        m_pipingBag?.SetActive(enabled);
        if (enabled) m_activeJetAnimator = m_icingJetAnimator;
    }

    public void EnableGlazeJug(bool enabled)
    {
        m_jug?.SetActive(enabled);
        if (!enabled) return;
        m_activeJetAnimator = m_jugJetAnimator;
        // A jug that has just been shown starts with its jet in the pour-end state; OnStartDrawing
        // plays the pour start when glazing begins.
        m_jugJetAnimator?.Play(ANIM_POUR_END, null, 1f);
    }

    public void DestroyShaker()
    {
        if (m_shakerParent == null) return;
        // Removes everything under the parent, not just a shaker made here. Counting down keeps
        // the remaining indexes valid even if a child leaves the list at once.
        for (int i = m_shakerParent.ChildCount - 1; i >= 0; i--) Destroy(m_shakerParent.GetChild(i).GameObject);
    }

    public void ShakeAnim(bool enabled)
    {
        if (m_shakerAnimator != null) m_shakerAnimator.Enabled = enabled;
    }

    public void SetReticuleOffset(float y) => m_reticuleOffset.Y = y;

    public Vector3 Position() => m_movement?.Position() ?? Transform.Position;

    public bool IsNozzleMoving() => (m_inputHandler?.IsTouching ?? false) && (m_movement?.IsMoving() ?? false);

    /// <summary>
    /// Without settings the dough bar counts as hidden, and so the dough as infinite.
    /// </summary>
    public bool IsInfiniteDough() => !(Settings()?.gameplaySettings?.displayDoughBar ?? false);

    /// <summary>
    /// The one point used for piping, template tests, the reticule ray and the dough controller, so
    /// they agree on where the tip is. Icing falls back to the dough point, and a missing point to
    /// the nozzle's position.
    /// </summary>
    public Vector3 GetDoughSpawnPoint()
    {
        var point = Stage() == StageType.ICING ? m_icingSpawnPoint ?? m_doughSpawnPoint : m_doughSpawnPoint;
        return point != null ? point.Position : Position();
    }

    /// <summary>Before baking anywhere goes (the dough surface masks it); after baking only inside the template.</summary>
    public bool IsOKToDrawAtThisPoint()
    {
        var dough = Dough();
        if (dough == null) return true;
        var icing = IcingManager();
        // Asked before the baking state: as soon as the surface carries an icing, the icing
        // manager's template decides instead of the dough's.
        if (icing != null && dough.GetIcings().Count > 0) return icing.IsInsideTemplate(GetDoughSpawnPoint());
        if (!dough.HasBaked()) return true;
        return dough.IsInsideTemplate(GetDoughSpawnPoint());
    }

    static IcingDeformerManager? IcingManager() => Alive(Level()?.IcingDeformerManager);

    static SprinkleController? Sprinkles() => Alive(Level()?.SprinkleController);

    void Sprinkle(bool on)
    {
        ShakeAnim(on);
        Sprinkles()?.DoSprinkling(on);
    }

    static LevelStep? CurrentStep() => LevelManager.Exist ? LevelManager.Instance?.CurrentLevel?.CurrentStep() : null;

    static bool IsIcingStage(StageType stage) => stage == StageType.GLAZING || stage == StageType.ICING;

    /// <summary>
    /// Decides whether piping time counts towards the limit. Without a surface it says no, whereas
    /// IsOKToDrawAtThisPoint says yes, so a nozzle with no dough may draw without using up time.
    /// </summary>
    bool SpawnPointInsideTemplate()
    {
        var dough = Dough();
        return dough != null && dough.IsInsideTemplate(GetDoughSpawnPoint());
    }

    public void ResetDrawingTimer()
    {
        m_drawingState?.ResetDrawingTimer();
        GameplayEvents.SendOnStepProgressChanged(-1f, false);
    }

    /// <summary>
    /// With 1.5 seconds piped the result is 1 - 1.5 / 3 = 0.5. The upper end is capped at 1 but the
    /// lower end is open, so 4.5 seconds give -0.5.
    /// </summary>
    public float DrawingPercentageRemaining() => MathF.Min(1f, 1f - DrawingTimer / DRAINS_OVER_SECONDS);

    public bool GetCanPipe() => m_canPipe;

    public void SetCanPipe(bool canPipe) => m_canPipe = canPipe;

    public void OnTouchEnded() => m_drawingState?.TriggerStopJugPourAnim();

    // ---- frame ----------------------------------------------------------------------------------------------

    protected override void Update()
    {
        var (held, position) = ReadPointer();
        Tick(held, position, Time.DeltaTime);
    }

    static (bool, Vector3) ReadPointer()
    {
        // An injected pointer replaces both input paths. Otherwise the touch state comes from
        // VTInput if the core exists and from the engine's input if not, while the position is the
        // engine's in both cases.
        if (PointerSource != null) return PointerSource();
        bool held = Vevuzari.Core != null ? VTInput.GetMouseButton(0) : Input.GetMouseButton(0);
        var p = Input.MousePosition;
        return (held, new Vector3(p.X, p.Y, 0f));
    }

    /// <summary>One frame of the tool with the finger's state given.</summary>
    public void Tick(bool held, Vector3 pointer, float deltaTime)
    {
        Create();
        if (m_nozzleMode == NozzleMode.NONE) return;
        // A tutorial, a selected UI object or a running advert freezes the tool for the frame:
        // neither the input nor the release handler runs.
        bool blocked = ControlFTUE.IsShowing() || (OtherTutorialShowing?.Invoke() ?? false)
            || EventSystem.Current?.CurrentSelectedGameObject != null || m_advertPlaying;
        if (m_canUpdate && !blocked && !m_startedWithInput)
        {
            if (held && m_canPipe) HandleMouseInput(pointer, deltaTime);
            else HandleMouseRelease();
            UpdateReticule(held, deltaTime);
            // Checked after the input was handled, so a frame that starts the piping can already
            // feed the surface, and one that stops it no longer does.
            if (m_drawingState!.IsDrawing)
            {
                m_perFrameAction?.Invoke();
                m_drawingState.UpdateDrawingTimer(deltaTime);
                DrawingHaptics(deltaTime);
            }
        }
        // Stands outside the block above so that it runs while the tool is frozen too; inside it,
        // the flag would shut the block for good.
        if (!held) m_startedWithInput = false;
    }

    void HandleMouseInput(Vector3 pointer, float deltaTime)
    {
        var input = m_inputHandler!;
        var state = m_drawingState!;
        // An implausibly distant pointer is replaced by the origin. A touch at (1080, 2400) has a
        // length of about 2632 and passes, one at (12000, 0) does not.
        if (pointer.Length() > MAX_POINTER_LENGTH) pointer = Vector3.Zero;
        if (!input.IsTouching)
        {
            input.BeginTouch(pointer);
            state.ResetJugAnimation();
        }
        bool inside = IsOKToDrawAtThisPoint();
        if (state.ShouldStopDrawing(DrawingTimeLimit(), IsInfiniteDough(), inside))
        {
            if (state.IsDrawing)
            {
                state.StopDrawing();
                // Running dry is reported when piping stops with the tip still inside the allowed
                // area. Leaving the template also stops it, but that is not a lack of dough.
                if (inside) GameplayEvents.SendOutOfDoughEvent();
            }
            state.ResetReticule();
        }
        else
        {
            if (!state.IsDrawing)
            {
                // The touch time advances here alone, so frames spent drawing, or stopped outside
                // the template, add nothing to the warm-up.
                input.UpdateTouch(deltaTime);
                state.UpdateWarmupState(input.TouchTimer);
                PlaySound(s => s.lockIn, false, false, LOCK_IN_CHANNEL);
                if (state.CanStartDrawing(input.TouchTimer))
                {
                    // Runs before the drawing state changes, so the target is prepared before the
                    // first per-frame feed.
                    m_startAction?.Invoke();
                    state.StartDrawing();
                }
            }
            m_movement!.UpdateSprinkleBoostTimer(deltaTime);
            Sprinkles()?.SetSprinkleBoost(m_movement.HasSprinkleBoost());
        }
        // Movement goes on even when drawing is refused, which lets the finger bring the tip back
        // into the template. The delta has to be taken before the stored touch position is moved
        // to this pointer.
        m_movement!.UpdateMovement(input.CalculateMouseDelta(pointer), deltaTime);
        input.UpdateTouchDownPosition(pointer);
        // Sent after the movement so that the controller gets this frame's tip; the template test
        // above used the position from before it.
        Alive(Level()?.DoughController)?.SetNozzlePos(GetDoughSpawnPoint());
    }

    void HandleMouseRelease()
    {
        var input = m_inputHandler!;
        // This method runs on each updated frame without usable touch, so IsTouching limits the
        // jug's outro to the end of a touch and must be read before EndTouch.
        if (input.IsTouching) m_drawingState!.TriggerStopJugPourAnim();
        if (m_drawingState!.IsDrawing) m_drawingState.StopDrawing();
        input.EndTouch();
        m_movement!.ResetVelocity();
        m_drawingState.ResetReticule();
    }

    void UpdateReticule(bool held, float deltaTime)
    {
        if (m_reticule == null || !m_reticule.IsAlive) return;
        var origin = GetDoughSpawnPoint();
        // The ray goes straight down from the tip. If it hits nothing, the reticule keeps its last
        // position.
        if (Physics.Raycast(new Ray(origin, -Vector3.UnitY), out var hit, float.PositiveInfinity))
            m_reticule.Transform.Position = hit.Point + m_reticuleOffset;
        m_reticule.SetReticuleSize(m_drawingState!.ReticuleSize, null, deltaTime);
        // With the default limit of 0 the timer test fails even at the start (0 < 0), so the ring
        // then depends on the dough being infinite.
        m_reticule.SetRingActive(held && (DrawingTimer < DrawingTimeLimit() || IsInfiniteDough()));
    }

    void DrawingHaptics(float deltaTime)
    {
        m_hapticTimer += deltaTime;
        if (m_hapticTimer < HAPTIC_INTERVAL) return;
        if (!(Application.Platform == RuntimePlatform.Android && SystemInfo.SystemMemorySize <= LOW_MEMORY_ANDROID_MB))
            Vantoro.TriggerHaptics(HapticsManager.HapticType.LIGHT);
        // Subtracting the interval instead of zeroing keeps the pulse rate steady: 0.19 plus a
        // frame of 0.03 makes 0.22, which fires and leaves 0.02. It also happens on low-memory
        // devices, where just the pulse is left out.
        m_hapticTimer -= HAPTIC_INTERVAL;
    }

    static void PlaySound(Func<AudioSoundList, AudioClipReference?> pick, bool force, bool looping, int channel)
    {
        var audio = Vevuzari.Audio;
        var list = audio?.AudioSoundList;
        if (list == null) return;
        var clip = pick(list);
        if (clip != null) audio!.PlaySFX(clip, 0, force, looping, null, channel, 1f);
    }

    // ---- piping actions -------------------------------------------------------------------------------------

    void SetTerrainActions()
    {
        m_startAction = TerrainStart;
        m_perFrameAction = TerrainPerFrame;
    }

    /// <summary>
    /// Used for curvy icing once the glazing stage has ended. The work is handed over in one call
    /// at the start, so nothing is fed per frame.
    /// </summary>
    void SetSplineActions()
    {
        m_startAction = () =>
        {
            if (m_nozzleMode == NozzleMode.DOUGH) Alive(Level()?.DoughController)?.StartDrawing();
            else Sprinkle(true);
        };
        m_perFrameAction = null;
    }

    void TerrainStart()
    {
        if (IsIcingStage(Stage()) && CurrentStep() is IPickerStep picker)
        {
            var selected = picker.DecorationManager?.SelectedDecoration;
            if (selected != null) GameplayEvents.SendIngredientUsed(selected);
            IcingManager()?.StartDraw(GetDoughSpawnPoint());
        }
        var dough = Dough();
        // Baked dough takes no more dough, so the controller is not started. Sprinkling on a baked
        // cake is not lost: TerrainPerFrame switches it on.
        if (dough != null && dough.HasBaked()) return;
        if (m_nozzleMode == NozzleMode.DOUGH) Alive(Level()?.DoughController)?.StartDrawing();
        else Sprinkle(true);
    }

    void TerrainPerFrame()
    {
        var dough = Dough();
        // Unbaked dough is deformed in any stage. On a baked or missing surface, the stage chooses
        // between icing and sprinkles; the sprinkle call repeats on each drawn frame until
        // OnStopDrawing ends it.
        if (dough != null && !dough.HasBaked())
        {
            DeformerManager()?.Draw(GetDoughSpawnPoint());
            return;
        }
        if (IsIcingStage(Stage())) IcingManager()?.Draw(GetDoughSpawnPoint());
        else Sprinkle(true);
    }

    void OnStartDrawing()
    {
        PlaySound(s => m_nozzleMode == NozzleMode.DOUGH ? s.doughSqueeze : s.shakerSound, true, true, PIPING_CHANNEL);
        GameplayEvents.SendNozzleStartedDrawing();
        var stage = Stage();
        if (stage != StageType.GLAZING && stage != StageType.ICING) return;
        // Glazing and icing pour instead of squeeze, so the loop started above is replaced by the
        // pour sound on its own channel.
        Vantoro.StopSFX(PIPING_CHANNEL);
        m_jugGlazingPour?.SetActive(true);
        if (m_jugLiquidPourRenderer != null) m_jugLiquidPourRenderer.Enabled = true;
        m_activeJetAnimator?.Play(ANIM_POUR_START);
        PlaySound(s => s.pourSound, true, true, POUR_CHANNEL);
    }

    /// <summary>
    /// Switches off every tool's effects without asking for mode or stage, so nothing is left
    /// running if either changed while drawing.
    /// </summary>
    void OnStopDrawing()
    {
        if (m_jugLiquidPourRenderer != null) m_jugLiquidPourRenderer.Enabled = false;
        m_activeJetAnimator?.Play(ANIM_POUR_END);
        Alive(Level()?.DoughController)?.StopDrawing();
        Sprinkles()?.DoSprinkling(false);
        Vantoro.StopSFX(POUR_CHANNEL);
        Vantoro.StopSFX(PIPING_CHANNEL);
        ShakeAnim(false);
        m_movement?.ResetSprinkleBoost();
    }

    void OnStartJugPour()
    {
        var stage = Stage();
        if (stage != StageType.GLAZING && stage != StageType.ICING) return;
        m_jugAnimator?.Play(ANIM_POUR_INTRO);
    }

    void OnStopJugPour()
    {
        var stage = Stage();
        if (stage != StageType.GLAZING && stage != StageType.ICING) return;
        m_jugAnimator?.Play(ANIM_POUR_OUTRO);
        if (m_jugLiquidPourRenderer != null) m_jugLiquidPourRenderer.Enabled = false;
    }

    // ---- events ---------------------------------------------------------------------------------------------

    /// <summary>Back to the middle of the work area; the dough controller follows the tip.</summary>
    public void RecentreNozzle()
    {
        m_movement?.RecentreNozzle();
        Alive(Level()?.DoughController)?.SetNozzlePos(GetDoughSpawnPoint());
    }

    void ResetIcingBagColour()
    {
        if (m_icingBagMaterial != null) m_icingBagMaterial.Color = m_icingBagColour;
    }

    void OnGameStarted()
    {
        // Holds the tool still from the start of the game until the camera reaches the baking
        // station; the end of an advert or pop-up or an app resume also releases it.
        m_canUpdate = false;
        RecentreNozzle();
        ResetIcingBagColour();
    }

    void OnCameraTransition(CameraController.CameraTransitionType type, CameraController.CameraTransitionPoint point)
    {
        if (point != CameraController.CameraTransitionPoint.ENDED) return;
        // Any other finished transition restores the terrain actions, which undoes the spline
        // actions that OnEndStage may have set.
        if (type == CameraController.CameraTransitionType.TO_BAKING_STATION) m_canUpdate = true;
        else SetTerrainActions();
    }

    void OnEndStage(StageType stage)
    {
        // Comes first so that the piping is ended before the actions are swapped and the timer is
        // reset. The END stage stops after this and the swap check, leaving position, timer and
        // colour alone.
        if (m_drawingState?.IsDrawing == true) m_drawingState.StopDrawing();
        var mode = Level()?.GameModeManager;
        if (mode != null && mode.IsTerrainDoughCurvyIcing() && stage == StageType.GLAZING) SetSplineActions();
        if (stage == StageType.END) return;
        if (Application.IsPlaying && (Settings()?.levelSettings?.stageSettings?.resetNozzlePosAfterStage ?? false)) RecentreNozzle();
        ResetDrawingTimer();
        m_startedWithInput = true;
        ResetIcingBagColour();
    }

    void OnIcingChanged(IcingConfig config, bool userChanged)
    {
        if (m_icingJetRenderer == null || m_icingJetDefaultMaterial == null) return;
        // Puts the default material back, since OnDecorationSelected may have given the jet a
        // dough's material; the colour set below would otherwise not show.
        m_icingJetRenderer.SharedMaterial = m_icingJetDefaultMaterial;
        var icing = IcingManager();
        if (icing == null) return;
        // The config's own colour is used if each colour has its own mesh and a config was given,
        // otherwise the icing manager's current colour. It is written to the material itself, so
        // whatever else uses that material changes too.
        m_icingJetDefaultMaterial.Color = icing.m_useDifferentMeshForEachColor && config != null ? config.m_colour : icing.CurrentIcingColor;
    }

    void OnGlazingChanged(GlazingConfig config, bool userChanged)
    {
        if (config == null) return;
        var material = config.m_material;
        // A config without a material leaves the liquid's renderers as they are, but its colour is
        // still applied to the default materials below.
        if (material != null)
            foreach (var r in m_jugLiquidRenderers) if (r != null) r.SharedMaterial = material;
        if (m_jugJetDefaultMaterial != null) m_jugJetDefaultMaterial.Color = config.m_colour;
        if (m_jugLiquidDefaultMaterial != null)
        {
            m_jugLiquidDefaultMaterial.SetColor("_TopColor", config.m_colour);
            m_jugLiquidDefaultMaterial.SetColor("_Tint", config.m_colour);
        }
    }

    void OnDecorationSelected(DecorationConfig config, bool userChanged)
    {
        if (config == null || m_icingJetRenderer == null) return;
        // Dough configs are the one kind that brings a material here; for other decorations the
        // jet keeps the one it has.
        var material = config switch
        {
            DoughConfig d => d.DoughMaterial,
            _ => null,
        };
        if (material != null) m_icingJetRenderer.SharedMaterial = material;
    }

    /// <summary>Whether the app is paused: the tool stops updating and wakes one frame after resuming.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (paused) m_canUpdate = false;
        else StartCoroutine(WakeNextFrame());
    }

    System.Collections.IEnumerator WakeNextFrame()
    {
        // Waits one frame, so the frame of the resume itself is not used for piping. Updating is
        // then on, whatever it was before the pause.
        yield return null;
        m_canUpdate = true;
    }
}
