using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Platform.RemoteConfig;
using VTCore;
using VTCore.Loading;
using VTCore.SaveData;
using VTCore.UI;
using VTFirebase;

namespace Merivane.TestSupport;

/// <summary>The save-data component of a test project: the SDK's buckets plus one plain bucket of its own.</summary>
public sealed class TestSaveDataInterface : SaveDataInterface
{
    public override void RegisterProjectBuckets(SaveDataManager saveDataManager) => saveDataManager.RegisterBucket<PlainBucket>();
}

/// <summary>
/// The SDK's start-up in a headless world without a game: a first scene holding the start-up object with the core
/// interface, the loading gate and a project save-data component, and a second scene that registers a gameplay
/// canvas. The data folder survives restarts of the world, so a test can start, quit, damage and start again.
/// </summary>
public sealed class SdkBootWorld : IDisposable
{
    public const string BootSceneName = "SdkBoot";
    public const string GameSceneName = "SdkGame";

    public readonly SdkLines Sdk = new();
    public readonly ConsoleCapture Console = new();
    HeadlessHost? m_host;

    public SdkBootWorld(string? dataDir = null)
    {
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "merivane-sdk-boot", Guid.NewGuid().ToString("N"));
    }

    public string DataDir { get; }

    public HeadlessHost Host => m_host ?? throw new InvalidOperationException("the world has not started");

    public Bootstrap Bootstrap => Bootstrap.Instance!;

    /// <summary>Starts the world (a new run on the same data folder) and runs it until loading has completed.</summary>
    public bool StartAndLoad(int maxFrames = 3000)
    {
        Start();
        return Host.RunUntil(() => Vevuzari.Loading?.IsLoaded == true, maxFrames);
    }

    public void Start()
    {
        Stop();
        m_host = new HeadlessHost(new HostOptions
        {
            DataDir = DataDir,
            FirstScene = BootSceneName,
            Configure = () =>
            {
                Sdk.Attach();
                Console.Attach();
                // Every run finds the start-up pop-ups answered, also after its preference file was damaged.
                StartupAnswers.Record();
                PlatformServices.RemoteConfigSettings = RemoteConfigSettings.None;
                SceneManager.RegisterScene(BootSceneName, BuildBoot);
                SceneManager.RegisterScene(GameSceneName, BuildGame);
            },
        });
        m_host.Start();
    }

    /// <summary>Quits the run the orderly way (pause, quit, saved).</summary>
    public void Stop()
    {
        m_host?.Dispose();
        m_host = null;
    }

    static void BuildBoot(Scene scene)
    {
        var coreRoot = new GameObject("CoreUI");
        var canvasObject = new GameObject("CoreCanvas", typeof(RectTransform));
        canvasObject.Transform.SetParent(coreRoot.Transform, false);
        var coreCanvas = canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<CanvasScaler>();

        var boot = new GameObject("Bootstrap");
        var coreUIInterface = boot.AddComponent<CoreUIInterface>();
        coreUIInterface.CoreCanvas = coreCanvas;
        coreUIInterface.UseDefaultTemplates();
        var loadingInterface = boot.AddComponent<LoadingInterface>();
        loadingInterface.sceneToLoad = GameSceneName;
        var bootstrap = boot.AddComponent<Bootstrap>();
        bootstrap.CoreUIInterface = coreUIInterface;
        bootstrap.LoadingInterface = loadingInterface;
        bootstrap.SaveDataInterface = boot.AddComponent<TestSaveDataInterface>();
    }

    static void BuildGame(Scene scene)
    {
        var go = new GameObject("GameplayCanvas", typeof(RectTransform));
        var canvas = go.AddComponent<Canvas>();
        var vantoro = go.AddComponent<VantoroCanvas>();
        vantoro.Canvas = canvas;
        vantoro.IsGameplayCanvas = true;
    }

    public void Dispose()
    {
        Stop();
        Sdk.Dispose();
        Console.Dispose();
        StaticReset.ResetAll();
        FileDamage.ClearImmutable(DataDir);
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
