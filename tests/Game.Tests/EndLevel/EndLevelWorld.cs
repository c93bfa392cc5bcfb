using Merivane.Engine;
using Merivane.Game.EndLevel;
using Merivane.Game.Level;
using Merivane.Game.Meta;
using Merivane.Game.Scenes;
using Merivane.Game.UI;
using Merivane.Platform.RemoteConfig;
using Merivane.TestSupport;
using VTAds.Ads;
using VTCore;
using VTCore.UI;
using VTFirebase;
using VTGameSettings;
using Screen = VTCore.UI.Screen;

namespace Merivane.Game.Tests.EndLevel;

/// <summary>
/// The booted game on a data folder that outlives the world, so a second world on the same folder is the game
/// started again. The simulated advert network runs on these tests' own settings; rewarded videos either play on
/// it or are answered by a script (watched to the end unless told otherwise), and the stage loop's interstitials
/// are refused at once, each request recorded.
/// </summary>
sealed class EndLevelWorld : IDisposable
{
    public const string BootSceneName = "EndLevelBoot";

    public readonly string DataDir;
    public readonly HeadlessHost Host;
    public readonly List<string> RewardRequests = new();
    public readonly List<string> Interstitials = new();
    public AdsManager.VideoResult VideoResult = AdsManager.VideoResult.Finished;

    /// <summary>The simulated advert network's settings of these tests: fills at once, a two-second video.</summary>
    public static FakeAdsMediationSettings AdSettings()
    {
        var settings = AdsTestSettings.QuickSimulated();
        settings.rewardVideoAdSkipDelay = 1;
        return settings;
    }

    /// <param name="simulatedVideos">Rewarded videos play on the simulated advert network instead of the script.</param>
    /// <param name="answers">Lays down what the player answered before this run, in place of the usual answers.</param>
    public EndLevelWorld(string dataDir, bool simulatedVideos = false, Action? answers = null)
    {
        DataDir = dataDir;
        Host = new HeadlessHost(new HostOptions
        {
            DataDir = dataDir,
            Configure = () =>
            {
                PlatformServices.RemoteConfigSettings = RemoteConfigSettings.None;
                if (answers != null) answers();
                else StartupAnswers.Record();
                GameEntry.Configure();
                SceneManager.RegisterScene(BootSceneName, BootScene.Build);
                Resources.Register(FakeAdsMediator.SETTINGS_PATH, () => AdSettings());
            },
            FirstScene = BootSceneName,
        });
        Host.Start();
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        if (simulatedVideos) return;
        Vantoro.SetRewardAdRequest((location, result) =>
        {
            RewardRequests.Add(location);
            result(VideoResult);
        });
    }

    public static string NewDataDir() => Path.Combine(Path.GetTempPath(), "merivane-endlevel-tests", Guid.NewGuid().ToString("N"));

    public bool RunUntilLoaded()
    {
        if (!Host.RunUntil(() => Vevuzari.Loading?.IsLoaded == true, 3000)) return false;
        InterstitialManager.Request = (location, finished) =>
        {
            Interstitials.Add(location ?? "");
            finished?.Invoke();
        };
        return true;
    }

    public static Screen? Top() => ScreenManager.Instance?.GetCurrentScreen();

    public static T? Open<T>() where T : PopUpBase => EngineObject.FindObjectsOfType<T>().FirstOrDefault(p => p && !p.IsClosing);

    public bool RunUntilStartScreen() => Host.RunUntil(() => Top() is StartScreen { HasCompletedInitialSetup: true, GameObject.ActiveInHierarchy: true }, 3000);

    public static long Coins() => GameSaves.Money();

    public static int ProgressLevel() => Vevuzari.GameCore?.ProgressManager.GetCurrentLevel() ?? -1;

    public static string? LevelName() => LevelManager.Exist ? LevelManager.Instance?.CurrentLevel?.LevelName : null;

    public void Dispose()
    {
        Host.Dispose();
        StaticReset.ResetAll();
    }

    public static void DeleteData(string dataDir)
    {
        try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
