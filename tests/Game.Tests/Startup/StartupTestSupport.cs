using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Game.Scenes;
using Merivane.Platform.RemoteConfig;
using Merivane.TestSupport;
using VTAnalytics;
using VTCore;
using VTCore.Debugging;
using VTCore.Loading;
using VTCore.SaveData;
using VTCore.UI;
using VTFirebase;

namespace Merivane.Game.Tests.Startup;

/// <summary>
/// A headless world that boots the game's own boot scene, with a hook that adjusts the start-up object's components
/// after the scene is built and before start-up runs (start-up runs when the scene's components wake up). Unless
/// told otherwise, the player's start-up answers (consent, terms) are on record before the boot.
/// </summary>
public sealed class BootWorld : IDisposable
{
    public const string TestBootScene = "TestBoot";

    public readonly string DataDir = Path.Combine(Path.GetTempPath(), "merivane-startup-tests", Guid.NewGuid().ToString("N"));
    public readonly SdkLines Sdk = new();
    public readonly ConsoleCapture Console = new();

    /// <summary>Keep the data folder on dispose (a second launch on it follows).</summary>
    public bool KeepDataDir;
    public readonly HeadlessHost Host;
    RecordingProvider? m_recorder;

    public BootWorld(Action<Bootstrap>? adjust = null, bool start = true, bool recordAnswers = true, string? dataDir = null,
        bool socialFollow = false)
    {
        if (dataDir != null) DataDir = dataDir;
        Host = new HeadlessHost(new HostOptions
        {
            DataDir = DataDir,
            Configure = () =>
            {
                Sdk.Attach();
                Console.Attach();
                // Boots start with no remote source, whatever the environment of the test run says.
                PlatformServices.RemoteConfigSettings = RemoteConfigSettings.None;
                if (recordAnswers) StartupAnswers.Record(socialFollow: socialFollow);
                GameEntry.Configure();
                SceneManager.RegisterScene(TestBootScene, scene =>
                {
                    BootScene.Build(scene);
                    var bootstrap = EngineObject.FindObjectOfType<Bootstrap>()!;
                    m_recorder = bootstrap.GameObject.AddComponent<RecordingProvider>();
                    bootstrap.LegacyAnalyticsProvider = m_recorder;
                    bootstrap.AnalyticsProvider = m_recorder;
                    adjust?.Invoke(bootstrap);
                });
            },
            FirstScene = TestBootScene,
        });
        if (start) Host.Start();
    }

    /// <summary>The provider both pipelines of the booted world log to.</summary>
    public RecordingProvider Recorder => m_recorder!;

    public Bootstrap Bootstrap => Bootstrap.Instance!;

    public LoadingManager Gate => Bootstrap.LoadingManager!;

    /// <summary>Runs frames until loading has completed; false when it did not within the budget.</summary>
    public bool RunUntilLoaded(int maxFrames = 2000) => Host.RunUntil(() => Vevuzari.Loading?.IsLoaded == true, maxFrames);

    public void Dispose()
    {
        Host.Dispose();
        Sdk.Dispose();
        Console.Dispose();
        StaticReset.ResetAll();
        if (KeepDataDir) return;
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// A headless world with just what the loading gate and the pop-up queue lean on: the core access with save data
/// (so the usage bucket exists), the start-up queue and a core interface with a core canvas.
/// </summary>
public sealed class GateWorld : IDisposable
{
    public const string GameSceneName = "GateTestGame";

    public readonly string DataDir = Path.Combine(Path.GetTempPath(), "merivane-startup-tests", Guid.NewGuid().ToString("N"));
    public readonly HeadlessHost Host;
    public readonly SdkLines Sdk = new();
    public readonly CoreUIInterface CoreUIInterface;
    public readonly Canvas CoreCanvas;
    public SaveDataManager SaveData = null!;
    public EventsQueue Queue = null!;

    /// <summary>What the game scene built when it loaded: whether it registers a gameplay canvas.</summary>
    public bool GameSceneHasGameplayCanvas = true;
    public int GameSceneLoads;

    public GateWorld(IList<string>? queueOrder = null)
    {
        Host = new HeadlessHost(new HostOptions
        {
            DataDir = DataDir,
            Configure = () => SceneManager.RegisterScene(GameSceneName, _ =>
            {
                GameSceneLoads++;
                if (!GameSceneHasGameplayCanvas) return;
                var go = new GameObject("GameplayCanvas", typeof(RectTransform));
                var canvas = go.AddComponent<Canvas>();
                var vantoro = go.AddComponent<VantoroCanvas>();
                vantoro.Canvas = canvas;
                vantoro.IsGameplayCanvas = true;
            }),
        });
        Host.Start();
        Sdk.Attach();
        Debugger.Init(typeof(SharedSystems.Systems));

        var root = new GameObject("CoreUI");
        EngineObject.DontDestroyOnLoad(root);
        var canvasObject = new GameObject("CoreCanvas", typeof(RectTransform));
        canvasObject.Transform.SetParent(root.Transform, false);
        CoreCanvas = canvasObject.AddComponent<Canvas>();
        CoreUIInterface = root.AddComponent<CoreUIInterface>();
        CoreUIInterface.CoreCanvas = CoreCanvas;
        if (queueOrder != null) CoreUIInterface.m_queuePriorityOrder = queueOrder.ToList();

        SaveData = new SaveDataManager();
        SaveData.Initialise(null, null, null);
        Queue = new EventsQueue(CoreUIInterface.GetQueuePriorityOrder());
        Vevuzari.InitialiseCoreVevuzari(SaveData);
        Vevuzari.InitialiseEventsQueueVevuzari(Queue);
        Vevuzari.Core!.AttachInterfaceServices(new CoreUI(CoreUIInterface), null, null);
    }

    /// <summary>A loading interface on its own object: no templates, the test's game scene, a countdown of <paramref name="maxLoadTime"/> s.</summary>
    public LoadingInterface Interface(float maxLoadTime = 10f, bool waitForGameplayCanvas = true, string? scene = GameSceneName)
    {
        // On a lasting object, like the start-up object it normally sits on.
        var holder = new GameObject("Loading");
        EngineObject.DontDestroyOnLoad(holder);
        var li = holder.AddComponent<LoadingInterface>();
        li.sceneToLoad = scene;
        li.maxLoadTimeFirstBootSeconds = maxLoadTime;
        li.waitForGameplayCanvas = waitForGameplayCanvas;
        return li;
    }

    /// <summary>A gate made and registered as start-up makes it, with <paramref name="beforeSceneLoaded"/> as its second half.</summary>
    public LoadingManager Gate(LoadingInterface? loadingInterface, Action? beforeSceneLoaded = null)
    {
        var gate = new LoadingManager(loadingInterface, beforeSceneLoaded);
        Vevuzari.InitialiseLoading(gate);
        return gate;
    }

    public void Dispose()
    {
        Host.Dispose();
        Sdk.Dispose();
        StaticReset.ResetAll();
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
