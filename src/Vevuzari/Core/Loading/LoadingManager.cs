using System.Collections;
using System.Globalization;
using Merivane.Engine;
using VTAnalytics;
using VTCore.Debugging;
using VTCore.Events;
using VTCore.SaveData;
using VTCore.UI;
using VTCore.Utils;
using VTGameSettings;

namespace VTCore.Loading;

/// <summary>
/// The loading gate: decides when start-up is over and the game scene may appear. Services that must finish first
/// register as weighted dependencies and unregister when done. When every dependency has completed, or the countdown
/// has run out and nothing incomplete asks to be waited for, the gate runs the second start-up half, loads the game
/// scene and completes once that scene is ready (its load done, nothing keeping the loading screen, and its gameplay
/// canvas registered when the interface asks for it).
/// </summary>
public class LoadingManager
{
    public const string SCENE_LOAD_REGISTER_ID = "SceneLoadingAsync";
    public const float MAX_LOAD_TIME_SUBSEQUENT_BOOT_SECONDS = 1.0f;
    public const float LOADING_INVOKE_DELAY = 1.0f;

    /// <summary>The most a single frame takes off the countdown: a stall counts as one short frame.</summary>
    public const float MAX_COUNTDOWN_STEP_SECONDS = 1f / 30f;

    /// <summary>Game-scene settle time after its load, in scaled seconds.</summary>
    const float SCENE_SETTLE_SECONDS = 0.1f;

    const int Channel = (int)SharedSystems.Systems.LOADING;

    static Action? s_onLoadingStarted;
    static Action? s_onLoadingCompleted;
    static Action? s_onMaxLoadingTimeExceeded;
    static Action<float>? s_onProgressUpdated;

    static LoadingManager() => StaticReset.Register(() =>
    {
        s_onLoadingStarted = null;
        s_onLoadingCompleted = null;
        s_onMaxLoadingTimeExceeded = null;
        s_onProgressUpdated = null;
    });

    /// <summary>The loading phase has begun (the start-up pop-up queue starts running).</summary>
    public static event Action? OnLoadingStarted { add => s_onLoadingStarted += value; remove => s_onLoadingStarted -= value; }

    /// <summary>Raised once, when loading has completed.</summary>
    public static event Action? OnLoadingCompleted { add => s_onLoadingCompleted += value; remove => s_onLoadingCompleted -= value; }

    /// <summary>The countdown has expired.</summary>
    public static event Action? OnMaxLoadingTimeExceeded { add => s_onMaxLoadingTimeExceeded += value; remove => s_onMaxLoadingTimeExceeded -= value; }

    /// <summary>The published progress (0..1) has changed.</summary>
    public static event Action<float>? OnProgressUpdated { add => s_onProgressUpdated += value; remove => s_onProgressUpdated -= value; }

    readonly LoadingInterface? m_loadingInterface;
    Action? m_onBeforeSceneLoadedCallback;
    readonly Dictionary<object, LoadingDependency> m_loadingDependencies = new();
    bool m_hasLoadingStarted;
    bool m_maxLoadTimeReached;
    bool m_hasShownLoadedScene;
    bool m_hasLoaded;
    float m_loadingProgress;
    bool m_gameSettingsReceived;
    bool m_gameLoadedAnalyticSent;
    bool m_callbackFailed;
    bool m_waitingForGameplayCanvas;
    GameObject? m_loadingScreen;
    IEnumerator? m_maxLoadTimeReachedCoroutine;

    /// <summary>A gate with no interface and no second half: it completes one second after <see cref="Initialise"/>.</summary>
    public LoadingManager() : this(null, null) { }

    public LoadingManager(LoadingInterface? loadingInterface, Action? onBeforeSceneLoadedCallback)
    {
        m_loadingInterface = loadingInterface;
        m_onBeforeSceneLoadedCallback = onBeforeSceneLoadedCallback;
    }

    /// <summary>Loading has completed.</summary>
    public bool IsLoaded => m_hasLoaded;

    /// <summary>The last published progress, 0..1.</summary>
    public float Progress => m_loadingProgress;

    /// <summary>Epoch milliseconds when the countdown started; -1 before.</summary>
    public long LoadingStartTimestamp { get; private set; } = -1;

    /// <summary><see cref="Initialise"/> ran with an interface.</summary>
    public bool HasLoadingStarted => m_hasLoadingStarted;

    /// <summary>The countdown has expired.</summary>
    public bool MaxLoadTimeReached => m_maxLoadTimeReached;

    /// <summary>The second start-up half has run and the game scene load has started.</summary>
    public bool HasShownLoadedScene => m_hasShownLoadedScene;

    /// <summary>The loading screen made from the interface's template, until loading completes.</summary>
    public GameObject? LoadingScreen => m_loadingScreen;

    /// <summary>The registered dependencies by key (entries are never removed).</summary>
    public IReadOnlyDictionary<object, LoadingDependency> Dependencies => m_loadingDependencies;

    /// <summary>Starts the gate: the countdown, the splash and the loading screen; without an interface, completes 1 s later.</summary>
    public void Initialise()
    {
        if (m_loadingInterface == null)
        {
            RoutineHost.Run(TriggerLoadingEventsAfterDelay());
            return;
        }
        m_hasLoadingStarted = true;
        GameSettingsEvents.GameSettingsUpdated += HandleGameSettingsUpdated;
        StartCountdown();
        ShowSplash();
        ShowLoadingScreen();
        RoutineHost.Run(RaiseLoadingStarted(m_loadingInterface.splashScreenPrefab != null));
    }

    // ---- dependencies -------------------------------------------------------------------------------------

    /// <summary>Adds a dependency under <paramref name="key"/> (any thread; takes effect on the main thread).</summary>
    public void Register(object key, float weight, bool waitUntilUnregistered, bool showLoadingUntilUnregistered)
    {
        ArgumentNullException.ThrowIfNull(key);
        ActionsDispatcher.RunOnMainThread(() => RegisterOnMainThread(key, weight, waitUntilUnregistered, showLoadingUntilUnregistered));
    }

    /// <summary>Marks the dependency under <paramref name="key"/> completed (any thread; takes effect on the main thread).</summary>
    public void Unregister(object key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ActionsDispatcher.RunOnMainThread(() => UnregisterOnMainThread(key));
    }

    /// <summary>Main thread only: sets a registered dependency's own progress and republishes the total.</summary>
    public void SetProgress(object key, float progress)
    {
        if (key == null || !m_loadingDependencies.TryGetValue(key, out var dependency)) return;
        dependency.progress = Mathf.Clamp01(progress);
        UpdateProgress();
    }

    void RegisterOnMainThread(object key, float weight, bool waitUntilUnregistered, bool showLoadingUntilUnregistered)
    {
        Log(string.Format(CultureInfo.InvariantCulture, "Registering object: '{0}', ", key)
            + string.Format(CultureInfo.InvariantCulture, "weight '{0}', ", weight)
            + string.Format(CultureInfo.InvariantCulture, "waitUntilUnregistered {0}, ", waitUntilUnregistered)
            + string.Format(CultureInfo.InvariantCulture, "showLoadingUntilUnregistered: {0}", showLoadingUntilUnregistered));
        if (m_hasLoadingStarted)
        {
            if (m_hasLoaded)
            {
                Debugger.Error(string.Format(CultureInfo.InvariantCulture,
                    "LOADING :: Register object '{0}' - Trying to register an object after loading has been completed.", key));
                return;
            }
            if (m_hasShownLoadedScene && !showLoadingUntilUnregistered)
            {
                Debugger.Error(string.Format(CultureInfo.InvariantCulture,
                    "LOADING :: Register object '{0}' - Trying to register an object after the scene has loaded. Use the {1} flag.",
                    key, "showLoadingUntilUnregistered"));
                return;
            }
        }
        m_loadingDependencies[key] = new LoadingDependency(weight, waitUntilUnregistered, showLoadingUntilUnregistered);
    }

    void UnregisterOnMainThread(object key)
    {
        Log(string.Format(CultureInfo.InvariantCulture, "Unregistering object '{0}'", key));
        if (!m_loadingDependencies.TryGetValue(key, out var dependency))
        {
            Debugger.Error(string.Format(CultureInfo.InvariantCulture,
                "LOADING :: Unregister object '{0}' - Trying to unregister an object that is not registered.", key));
            return;
        }
        dependency.completed = true;
        dependency.progress = 1f;
        UpdateProgress();
        if (!m_hasLoadingStarted) return;
        CheckShowLoadedScene();
        if (IsLoadedSceneReady()) CompleteLoading();
    }

    void UpdateProgress()
    {
        float weighted = 0f, weights = 0f;
        foreach (var dependency in m_loadingDependencies.Values)
        {
            weighted += dependency.progress * dependency.weight;
            weights += dependency.weight;
        }
        float total = weights > 0f ? weighted / weights : 0f;
        if (Mathf.Approximately(total, m_loadingProgress)) return;
        m_loadingProgress = total;
        Log(string.Format(CultureInfo.InvariantCulture, "Loading progress updated: {0:F1}%", total * 100f));
        s_onProgressUpdated?.Invoke(total);
    }

    // ---- countdown ----------------------------------------------------------------------------------------

    void StartCountdown()
    {
        LoadingStartTimestamp = TimeUtils.GetEpochTimeMills();
        float duration = ReadBootCount() < 2 ? m_loadingInterface!.maxLoadTimeFirstBootSeconds : MAX_LOAD_TIME_SUBSEQUENT_BOOT_SECONDS;
        m_maxLoadTimeReachedCoroutine = Countdown(duration);
        RoutineHost.Run(m_maxLoadTimeReachedCoroutine);
    }

    IEnumerator Countdown(float duration)
    {
        Log(string.Format(CultureInfo.InvariantCulture, "Max loading time: {0}s", duration));
        float remaining = duration;
        if (remaining <= 0f) yield break;
        while (true)
        {
            yield return null;
            remaining -= MathF.Min(Time.UnscaledDeltaTime, MAX_COUNTDOWN_STEP_SECONDS);
            if (remaining <= 0f) break;
        }
        OnMaxLoadTimeReached();
    }

    void OnMaxLoadTimeReached()
    {
        Log("Max loading time has been reached");
        m_maxLoadTimeReachedCoroutine = null;
        m_maxLoadTimeReached = true;
        CheckShowLoadedScene();
        s_onMaxLoadingTimeExceeded?.Invoke();
    }

    // ---- screens ------------------------------------------------------------------------------------------

    void ShowSplash()
    {
        var template = m_loadingInterface!.splashScreenPrefab;
        if (template == null) return;
        Log("Showing splash screen");
        var splash = PopUpBase.ShowPopup<SplashScreenUI>(template, null, true);
        splash?.InitSplash(m_loadingInterface.splashScreenDurationSeconds);
    }

    void ShowLoadingScreen()
    {
        var template = m_loadingInterface!.loadingScreenPrefab;
        if (template == null) return;
        Log("Showing loading screen");
        var canvas = Vevuzari.Core?.GetCoreCanvas();
        if (canvas == null)
        {
            Debugger.Error("LOADING :: the loading screen needs the core canvas, which is not set");
            return;
        }
        m_loadingScreen = EngineObject.Instantiate(template, canvas.Transform, false);
    }

    IEnumerator RaiseLoadingStarted(bool hasSplash)
    {
        if (!hasSplash) yield return new WaitForSecondsRealtime(1f);
        s_onLoadingStarted?.Invoke();
    }

    IEnumerator TriggerLoadingEventsAfterDelay()
    {
        yield return new WaitForSeconds(LOADING_INVOKE_DELAY);
        Log(string.Format(CultureInfo.InvariantCulture, "Loading completed with a {0} delay after boot", LOADING_INVOKE_DELAY));
        s_onLoadingStarted?.Invoke();
        RunCallbackOnce();
        CompleteLoading();
    }

    // ---- showing the scene and completing ----------------------------------------------------------------

    void CheckShowLoadedScene()
    {
        if (m_callbackFailed) return;
        bool allCompleted = true;
        bool waitingForUnregistered = false;
        foreach (var dependency in m_loadingDependencies.Values)
        {
            if (dependency.completed) continue;
            allCompleted = false;
            if (dependency.waitUntilUnregistered)
            {
                waitingForUnregistered = true;
                break;
            }
        }
        Log("ShouldShowLoadedScene(), "
            + string.Format(CultureInfo.InvariantCulture, "allDependenciesCompleted: {0}, ", allCompleted)
            + string.Format(CultureInfo.InvariantCulture, "maxLoadTimeReached: {0}, ", m_maxLoadTimeReached)
            + string.Format(CultureInfo.InvariantCulture, "waitingForUnregisteredDependencies: {0}, ", waitingForUnregistered)
            + string.Format(CultureInfo.InvariantCulture, "hasShownLoadedScene: {0}", m_hasShownLoadedScene));
        bool shouldShow = !m_hasShownLoadedScene && (allCompleted || (m_maxLoadTimeReached && !waitingForUnregistered));
        if (!shouldShow) return;

        RunCallbackOnce();
        StartSceneLoad();
        m_hasShownLoadedScene = true;
        if (m_maxLoadTimeReachedCoroutine != null)
        {
            RoutineHost.Stop(m_maxLoadTimeReachedCoroutine);
            m_maxLoadTimeReachedCoroutine = null;
        }
        if (IsLoadedSceneReady())
        {
            CompleteLoading();
            return;
        }
        Log("Waiting for loaded scene to get ready");
        if (!m_waitingForGameplayCanvas)
        {
            m_waitingForGameplayCanvas = true;
            CoreEvents.OnGameplayCanvasSet += CheckLoadingCompleted;
        }
    }

    // The second start-up half runs at most once. When it throws, the gate stays where it is: loading a game
    // scene over a half-started SDK would only fail later and less clearly.
    void RunCallbackOnce()
    {
        var callback = m_onBeforeSceneLoadedCallback;
        m_onBeforeSceneLoadedCallback = null;
        if (callback == null) return;
        try
        {
            callback();
        }
        catch
        {
            m_callbackFailed = true;
            throw;
        }
    }

    void StartSceneLoad()
    {
        string? scene = m_loadingInterface?.sceneToLoad;
        if (string.IsNullOrEmpty(scene)) return;
        RoutineHost.Run(LoadScene(scene));
    }

    IEnumerator LoadScene(string scene)
    {
        RegisterOnMainThread(SCENE_LOAD_REGISTER_ID, 1f, false, true);
        Log("Loading scene: " + scene);
        yield return SceneManager.LoadSceneAsync(scene);
        yield return new WaitForSeconds(SCENE_SETTLE_SECONDS);
        UnregisterOnMainThread(SCENE_LOAD_REGISTER_ID);
    }

    void CheckLoadingCompleted()
    {
        if (IsLoadedSceneReady()) CompleteLoading();
    }

    bool IsLoadedSceneReady()
    {
        if (!m_hasShownLoadedScene || m_hasLoaded) return false;
        if (m_loadingInterface != null && m_loadingInterface.waitForGameplayCanvas && Vevuzari.Core?.GetGameplayCanvas() == null) return false;
        foreach (var dependency in m_loadingDependencies.Values)
            if (!dependency.completed && dependency.showLoadingUntilUnregistered) return false;
        return true;
    }

    void CompleteLoading()
    {
        Log("Loading is completed");
        if (m_waitingForGameplayCanvas)
        {
            m_waitingForGameplayCanvas = false;
            CoreEvents.OnGameplayCanvasSet -= CheckLoadingCompleted;
        }
        GameSettingsEvents.GameSettingsUpdated -= HandleGameSettingsUpdated;
        if (m_loadingScreen != null) EngineObject.Destroy(m_loadingScreen);
        m_loadingScreen = null;
        if (!m_gameLoadedAnalyticSent)
        {
            m_gameLoadedAnalyticSent = true;
            Vevuzari.Analytics?.AddEvent(new GameLoadedSchema(ReadBootCount(), m_gameSettingsReceived));
        }
        m_hasLoaded = true;
        s_onLoadingCompleted?.Invoke();
    }

    void HandleGameSettingsUpdated()
    {
        if (!m_hasLoaded) m_gameSettingsReceived = true;
    }

    // ---- helpers ------------------------------------------------------------------------------------------

    static int ReadBootCount()
    {
        if (Vevuzari.Core == null) return 0;
        try
        {
            return BucketUseStats.GetBootCount(0);
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException)
        {
            // No usage bucket registered: treated as a first launch.
            return 0;
        }
    }

    static void Log(string text) => Debugger.Log(text, Channel, Debugger.Colour.WHITE);

    /// <summary>The gate's routines run on the SDK's persistent routine host, which survives the scene change.</summary>
    static class RoutineHost
    {
        public static void Run(IEnumerator routine) => CoroutineHelper.Instance?.Run(routine);

        public static void Stop(IEnumerator routine) => CoroutineHelper.Instance?.Stop(routine);
    }
}
