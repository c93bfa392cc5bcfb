using Merivane.Engine;
using Merivane.Game.Level;
using Merivane.Game.Meta;
using Merivane.Game.Meta.Shop;
using Merivane.Game.Scenes;
using Merivane.Game.UI;
using Merivane.Platform.RemoteConfig;
using Merivane.TestSupport;
using VTAds.Ads;
using VTCore;
using VTCore.UI;
using VTCore.Utils;
using VTFirebase;
using VTPushNotifications;
using Screen = VTCore.UI.Screen;

namespace Merivane.Game.Tests.Shop;

/// <summary>The local notifications the game asked for, in order.</summary>
public sealed class NotificationRecorder : ILocalPushNotificationsManager
{
    public readonly List<(long InMilliseconds, string Title, string Body, string MessageId, string CustomData, bool Cancellable)> Sent = new();

    public int SendLocalPushNotification(long inMilliseconds, string title, string messageBody, string messageId, string customData, bool isCancellable)
    {
        Sent.Add((inMilliseconds, title, messageBody, messageId, customData, isCancellable));
        return Sent.Count;
    }

    public void RequestUserAuthorization() { }

    public void CancelScheduledLocalNotificationFromId(string messageId) { }
}

/// <summary>
/// The booted game on a data folder that outlives the world (a second world on it is the game started again), on a
/// device clock the test sets and moves. Rewarded videos are answered by a script (watched to the end unless told
/// otherwise), interstitials are answered at once, the analytics records and the local notifications are kept.
/// </summary>
public sealed class ShopWorld : IDisposable
{
    public const string BootSceneName = "ShopBoot";

    /// <summary>A moment on the device clock the tests start from.</summary>
    public static readonly DateTime Start = new(2026, 3, 14, 9, 0, 0, DateTimeKind.Utc);

    public readonly string DataDir;
    readonly bool m_ownsDataDir;
    public readonly HeadlessHost Host;
    public readonly ConsoleCapture Console = new();
    public readonly NotificationRecorder Notifications = new();
    public readonly List<string> RewardRequests = new();
    public AdsManager.VideoResult VideoResult = AdsManager.VideoResult.Finished;
    RecordingProvider? m_recorder;

    /// <summary>The device clock: every stored meta-game time reads it.</summary>
    public DateTime Clock { get; set; }

    /// <param name="dataDir">A folder that outlives the world; none gives the world a folder of its own, removed with it.</param>
    /// <param name="subscribed">The player holds the VIP subscription.</param>
    public ShopWorld(string? dataDir = null, DateTime? clock = null, bool subscribed = false, Action? beforeBoot = null)
    {
        m_ownsDataDir = dataDir == null;
        dataDir ??= NewDataDir();
        DataDir = dataDir;
        Clock = clock ?? Start;
        Host = new HeadlessHost(new HostOptions
        {
            DataDir = dataDir,
            Configure = () =>
            {
                Console.Attach();
                TimeUtils.DeviceClockSource = () => Clock;
                PlatformServices.RemoteConfigSettings = RemoteConfigSettings.None;
                StartupAnswers.Record();
                GameEntry.Configure();
                SceneManager.RegisterScene(BootSceneName, scene =>
                {
                    BootScene.Build(scene);
                    var bootstrap = EngineObject.FindObjectOfType<VTCore.Bootstrap>()!;
                    m_recorder = bootstrap.GameObject.AddComponent<RecordingProvider>();
                    bootstrap.LegacyAnalyticsProvider = m_recorder;
                    bootstrap.AnalyticsProvider = m_recorder;
                    if (!subscribed) return;
                    var store = bootstrap.GameObject.AddComponent<TestStoreFront>();
                    store.Subscribed = true;
                    bootstrap.MarketInterface = store;
                    // The journal bank needs the in-house front this one replaces: coins go to the local bank.
                    var gameCore = EngineObject.FindObjectOfType<VTGameCore.Interface.GameCoreInterface>()!;
                    gameCore.SetBankType(typeof(VTGameCore.Bank.LocalBank).FullName);
                    gameCore.SetGameRewardCurrencyID("");
                    gameCore.GetGameCurrenciesVexa().Clear();
                });
                Resources.Register(FakeAdsMediator.SETTINGS_PATH, () => EndLevel.EndLevelWorld.AdSettings());
                Vevuzari.InitialisePushNotificationsVevuzari(Notifications);
                beforeBoot?.Invoke();
            },
            FirstScene = BootSceneName,
        });
        Host.Start();
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        Vantoro.SetRewardAdRequest((location, result) =>
        {
            RewardRequests.Add(location);
            result(VideoResult);
        });
    }

    public static string NewDataDir() => Path.Combine(Path.GetTempPath(), "merivane-shop-tests", Guid.NewGuid().ToString("N"));

    /// <summary>The analytics records sent so far.</summary>
    public RecordingProvider Analytics => m_recorder!;

    public bool RunUntilLoaded()
    {
        if (!Host.RunUntil(() => Vevuzari.Loading?.IsLoaded == true, 3000)) return false;
        InterstitialManager.Request = (_, finished) => finished?.Invoke();
        return true;
    }

    public bool RunUntilStartScreen() =>
        Host.RunUntil(() => Top() is StartScreen { HasCompletedInitialSetup: true, GameObject.ActiveInHierarchy: true }, 3000);

    public static Screen? Top() => ScreenManager.Instance?.GetCurrentScreen();

    public static T? Open<T>() where T : PopUpBase => EngineObject.FindObjectsOfType<T>().FirstOrDefault(p => p && !p.IsClosing);

    public static long Coins() => GameSaves.Money();

    public static List<CakeScreenShotHelper.CakeScreenshotConfig> Records() =>
        CakeScreenShotHelper.Instance!.GetScreenShotData(false);

    public static ShelfSpawner Shelves => ShelfSpawner.Instance!;

    /// <summary>Boots and runs until the start screen has set up.</summary>
    public static ShopWorld Booted(string? dataDir = null, DateTime? clock = null, bool subscribed = false)
    {
        var world = new ShopWorld(dataDir, clock, subscribed);
        try
        {
            Assert.True(world.RunUntilLoaded(), "loading did not complete");
            Assert.True(world.RunUntilStartScreen(), "no start screen");
            // The shelves are built one frame after their spawner starts.
            Assert.True(world.Host.RunUntil(() => ShelfSpawner.Exist && ShelfSpawner.Instance!.Shelves.Count > 0, 60), "no shelves");
            return world;
        }
        catch
        {
            world.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        Console.Dispose();
        StaticReset.ResetAll();
        if (m_ownsDataDir) DeleteData(DataDir);
    }

    public static void DeleteData(string dataDir)
    {
        try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
