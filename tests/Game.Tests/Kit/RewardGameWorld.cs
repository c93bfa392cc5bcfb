using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Game.Level;
using Merivane.Game.Meta;
using Merivane.Game.Meta.Save;
using Merivane.Game.Scenes;
using Merivane.Game.UI;
using Merivane.Platform.Haptics;
using Merivane.Platform.RemoteConfig;
using Merivane.TestSupport;
using VTAds.Ads;
using VTCore;
using VTCore.UI;
using VTFirebase;
using VTGameplay;
using VTHaptics.Haptics;
using GameSettingsRecord = VTFirebase.VexaGameSettings;

namespace Merivane.Game.Tests.Kit;

/// <summary>
/// The booted game on a data folder that outlives the world, so a second world on it is the game started again.
/// Rewarded videos play on the simulated advert network (they fill at once and can be closed after two seconds);
/// the player's presses are pointer presses at the middle of what is pressed.
/// </summary>
sealed class RewardGameWorld : IDisposable
{
    public const string BootSceneName = "RewardBoot";

    public readonly string DataDir;
    public readonly HeadlessHost Host;

    public RewardGameWorld(string dataDir)
    {
        DataDir = dataDir;
        Host = new HeadlessHost(new HostOptions
        {
            DataDir = dataDir,
            Configure = () =>
            {
                PlatformServices.RemoteConfigSettings = RemoteConfigSettings.None;
                StartupAnswers.Record();
                GameEntry.Configure();
                SceneManager.RegisterScene(BootSceneName, BootScene.Build);
                Resources.Register(FakeAdsMediator.SETTINGS_PATH, () =>
                {
                    var settings = VTAds.UI.AdsContent.DefaultSimulatedSettings();
                    settings.rewardVideoAdLoadDelay = 0.1f;
                    settings.rewardVideoAdCloseDelay = 2;
                    settings.rewardVideoAdSkipDelay = 1;
                    settings.rewardVideoAdNoFillRate = 0f;
                    return settings;
                });
            },
            FirstScene = BootSceneName,
        });
        Host.Start();
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
    }

    /// <summary>Runs until the start screen has set up; the game is then as a player finds it.</summary>
    public void RunToStartScreen() =>
        WaitFor(() => Vevuzari.Loading?.IsLoaded == true && ScreenManager.Instance?.GetCurrentScreen() is StartScreen { HasCompletedInitialSetup: true, GameObject.ActiveInHierarchy: true },
            "the start screen", 4000);

    /// <summary>
    /// Runs until the game scene is up with its start screen, whatever the screen then waits for (with coins for
    /// an upgrade it holds for the upgrade's press).
    /// </summary>
    public void RunToGame()
    {
        WaitFor(() => Vevuzari.Loading?.IsLoaded == true && CosmeticManager.Exist && ScreenManager.Instance?.GetCurrentScreen() is StartScreen, "the game scene", 4000);
        Host.RunFrames(10);
    }

    public void WaitFor(Func<bool> condition, string what, int maxFrames = 1200) =>
        Assert.True(Host.RunUntil(condition, maxFrames), "timed out waiting for " + what + " (" + Describe() + ")");

    /// <summary>What is on screen, for failure messages.</summary>
    static string Describe() =>
        "loaded " + (Vevuzari.Loading?.IsLoaded == true) + ", screen " + ScreenManager.Instance?.GetCurrentScreen()?.GetType().Name
        + ", pop-ups [" + string.Join(",", EngineObject.FindObjectsOfType<PopUpBase>().Where(p => p).Select(p => p.GetType().Name + (p.IsClosing ? " (closing)" : ""))) + "]";

    public static GameSettingsRecord Settings => Vantoro.GetGameSettings()!;

    public static BucketGameplaySubmodule Bucket => BucketGameplaySubmodule.GetBucket();

    public static CosmeticManager Cosmetics => CosmeticManager.Instance!;

    public static long Coins() => GameSaves.Money();

    /// <summary>Pulses the desktop's haptics backend has been asked for.</summary>
    public static int HapticPulses() => (EngineObject.FindObjectOfType<HapticsManager>()?.Backend as DesktopHaptics)?.Pulses ?? -1;

    public static T? Open<T>() where T : PopUpBase => EngineObject.FindObjectsOfType<T>().FirstOrDefault(p => p && !p.IsClosing);

    readonly PlayerInput m_player = new(new HeadlessInputBackend());

    /// <summary>The player's press on the control, where a press reaches it; fails when something covers it.</summary>
    public void Tap(GameObject target)
    {
        Assert.True(target.ActiveInHierarchy, target.Name + " is not on screen");
        var at = ScreenPoints.Reachable((RectTransform)target.Transform);
        Assert.True(at.HasValue, target.Name + " cannot be reached by a press");
        FrameScript.RunHeadless(Host, m_player.Tap(at!.Value));
    }

    /// <summary>Waits for the simulated video to reach its close button and presses it.</summary>
    public void WatchVideo()
    {
        WaitFor(() => FakeAdsMediator.Agent?.RewardVideo is { CountdownFinished: true, CloseButton.Interactable: true }, "the simulated video's close button");
        Tap(FakeAdsMediator.Agent!.RewardVideo!.CloseButton!.GameObject);
        WaitFor(() => FakeAdsMediator.Agent.RewardVideo.CloseButton == null, "the simulated video to close");
    }

    public void Dispose()
    {
        Host.Dispose();
        StaticReset.ResetAll();
    }
}
