using System.Text.Json;
using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Game.Meta.Save;
using Merivane.Game.Scenes;
using Merivane.TestSupport;
using VTAnalytics;
using VTCore;
using VTCore.Events;
using VTCore.Loading;
using VTCore.SaveData;
using VTCore.UI;
using VTFirebase;
using VTGameCore.Bank;
using VTGameSettings;
using VTVexa;

namespace Merivane.Game.Tests.Startup;

public class BootToGameSceneTests
{
    /// <summary>Every start-up system in the order the start-up sequence builds them, whether or not this build has it.</summary>
    static readonly string[] s_fullOrder =
    {
        "debugger", "NTPTime", "core", "appDelegateLoudspeaker", "analytics", "attribution", "firebase", "loadingSystem",
        "gdpr", "serverSystems", "gameCore", "localisation",
        "adsManager", "huq", "facebook", "rating", "audio", "haptics",
    };

    /// <summary>The systems this build has.</summary>
    static readonly string[] s_built =
    {
        "debugger", "NTPTime", "core", "appDelegateLoudspeaker", "analytics", "attribution", "firebase", "loadingSystem", "gdpr",
        "serverSystems", "gameCore", "localisation", "adsManager", "huq", "facebook", "rating", "audio", "haptics",
    };

    static bool IsInOrder(IReadOnlyList<string> built, IReadOnlyList<string> order)
    {
        int at = 0;
        foreach (var name in built)
        {
            while (at < order.Count && order[at] != name) at++;
            if (at == order.Count) return false;
            at++;
        }
        return true;
    }

    [Fact]
    public void TheGameBootsThroughTheSplashAndTheGateIntoTheGameScene()
    {
        var sequence = new List<string>();
        int completions = 0;
        string? sceneAtSdkInitialised = null;
        using var w = new BootWorld(adjust: _ =>
        {
            CoreEvents.OnSdkInitialised += () => sceneAtSdkInitialised = SceneManager.ActiveScene.Name;
            LoadingManager.OnLoadingCompleted += () =>
            {
                completions++;
                sequence.Add("completed:" + SceneManager.ActiveScene.Name);
            };
        });

        // Start-up ran in the first scene: the splash is up on the core canvas, the loading screen under it.
        var splash = EngineObject.FindObjectOfType<SplashScreenUI>();
        Assert.NotNull(splash);
        var coreCanvas = Vevuzari.Core!.GetCoreCanvas()!;
        Assert.Same(coreCanvas.Transform, splash!.Transform.Parent);
        Assert.NotNull(w.Gate.LoadingScreen);
        Assert.Same(coreCanvas.Transform, w.Gate.LoadingScreen!.Transform.Parent);
        Assert.Null(Vevuzari.Ads);
        Assert.True(w.Bootstrap.EventsQueue!.IsRunningClients);

        Assert.True(w.RunUntilLoaded(), "loading did not complete");
        Assert.Equal(1, completions);
        Assert.Equal(new[] { "completed:" + GameScene.Name }, sequence);
        Assert.Equal(BootWorld.TestBootScene, sceneAtSdkInitialised);
        Assert.Equal(GameScene.Name, SceneManager.ActiveScene.Name);

        // The game scene registered its gameplay canvas; the splash and the loading screen are gone.
        var gameplayCanvas = Vevuzari.Core!.GetGameplayCanvas();
        Assert.NotNull(gameplayCanvas);
        Assert.Equal(GameScene.GameplayCanvasName, gameplayCanvas!.Name);
        Assert.Same(SceneManager.ActiveScene, gameplayCanvas.GameObject.Scene);
        w.Host.Step();
        Assert.Null(EngineObject.FindObjectOfType<SplashScreenUI>());
        Assert.Null(EngineObject.FindObjectOfType<LoadingScreen>());
        Assert.Equal(0, PopUpBase.NumPopupsActive());
        Assert.NotNull(Vevuzari.Ads);

        // The systems were built in the start-up order, and reported in that order (the first three wait for analytics).
        Assert.Equal(s_built, w.Bootstrap.InitialisedSystems);
        Assert.True(IsInOrder(w.Bootstrap.InitialisedSystems, s_fullOrder));
        var reported = w.Recorder.SdkInitEvents().Select(e => e.Stage).ToList();
        // The app-delegate relay is built inside the core step, so its report comes before the core's.
        var expectedReports = new List<string?> { "debugger", "NTPTime", "appDelegateLoudspeaker", "core" };
        expectedReports.AddRange(s_built.Skip(4).Take(8));
        expectedReports.Add(EventsQueueClients.SPLASH);
        expectedReports.AddRange(s_built.Skip(12));
        // The start-up pop-ups after the splash, each of which passed at once: the consent turn ended first and
        // started the attribution start, which started the terms, which started the permission request, so their reports come back innermost first. Where
        // they fall among the systems built once loading completes is not part of the start-up order (it moved on a
        // loaded machine), so only their own order and their place after the splash are fixed.
        var popUps = new[] { EventsQueueClients.NOTIFICATION_PERMISSION, EventsQueueClients.TERMS_OF_USE, EventsQueueClients.ATTRIBUTION, EventsQueueClients.GDPR };
        Assert.Equal(expectedReports, reported.Where(r => !popUps.Contains(r)));
        Assert.Equal(popUps, reported.Where(r => popUps.Contains(r)));
        Assert.True(reported.IndexOf(EventsQueueClients.NOTIFICATION_PERMISSION) > reported.IndexOf(EventsQueueClients.SPLASH));
        var phases = w.Sdk.Lines.Where(l => l.Contains(":: Bootstrap - ")).Select(l => l[(l.IndexOf(":: Bootstrap - ") + 15)..]).ToList();
        Assert.Equal(new[]
        {
            "Init", "InitCore", "InitEventsQueue", "InitSaveDataManager", "InitAnalytics", "InitAttribution", "InitFirebase", "InitLoadingSystems",
            "InitGDPR", "InitServerSystems", "InitGameCore", "InitLocalisation", "Init after loading", "InitAds", "InitHuq", "InitFacebook",
            "InitRating", "InitAudio", "InitHaptics",
        }, phases);

        // Both halves and the queue reported success; the game-loaded record went out once.
        var stages = w.Recorder.Named(SDKInitSchema.EVENT_NAME).Select(s => s.GetRawDataDictionary()).ToList();
        Assert.Equal(new[] { "after_loading", "events_queue" }, stages.Select(d => (string?)d["app_action_context"]).OrderBy(c => c));
        Assert.All(stages, d => Assert.Equal(true, d["app_action_verified"]));
        Assert.All(stages, d => Assert.False(d.ContainsKey("very_long_string")));
        var loaded = Assert.Single(w.Recorder.Named(GameLoadedSchema.EVENT_NAME)).GetRawDataDictionary();
        Assert.Equal(1, loaded["game_boot_count"]);
        Assert.Equal(false, loaded["game_settings_received"]);

        // The objects of the execution-order list were activated; the start-up object and the core canvas live on.
        var held = w.Bootstrap.SceneExecutionOrder.Single()!;
        Assert.True(held.ActiveInHierarchy);
        Assert.Same(SceneManager.PersistentScene, w.Bootstrap.GameObject.Scene);
        Assert.Same(SceneManager.PersistentScene, coreCanvas.GameObject.Scene);
        // The bank is the in-house store's journal bank, in the reward currency "coin".
        var bank = Assert.IsType<VexaBank>(Vevuzari.GameCore!.Bank.BaseBank);
        Assert.Equal("coin", bank.GetGameRewardCurrencyID());
        Assert.Equal(new[] { "coin" }, bank.Currencies);
        Assert.NotNull(Vevuzari.VexaMarket);
        Assert.Empty(UnexpectedErrors(w.Console.Errors));
    }

    // The level loader and the customer's picture log their progress markers at error level on purpose.
    static IEnumerable<string> UnexpectedErrors(IEnumerable<string> errors) =>
        errors.Where(e => e is not ("PRELOAD LEVEL ASSETS" or "PRELOAD FREE BAKE ASSETS") && !e.StartsWith("[RefPic] ", StringComparison.Ordinal));

    static T BuiltInDefault<T>(string name) where T : FirebaseScriptableObject =>
        (T)FirebaseScriptableObject.FromDefaultAsset(typeof(T), name,
            Resources.Load<TextAsset>(FirebaseServerManager.CONFIGS_RESOURCES_PATH + "/" + name)!.Text)!;

    [Fact]
    public void WithNoRemoteSourceTheRemoteObjectsComeFromTheBuiltInDefaultsAndLoadingDoesNotWaitForTheCountdown()
    {
        // The answers without a settings cache: the first boot is too early for the social follow anyway.
        using var w = new BootWorld(start: false, recordAnswers: false);
        w.Host.Options.Configure += () => StartupAnswers.Record(socialFollow: true, builtInAdProviders: true);
        w.Host.Start();
        Assert.True(w.RunUntilLoaded(), "loading did not complete");

        // The remote-objects module is the main (and only) server, started by the server registry.
        var server = Assert.IsType<FirebaseServerManager>(w.Bootstrap.MainServer);
        Assert.True(server.IsMainServer);
        Assert.Same(server, Assert.Single(w.Bootstrap.ServerManager!.Servers));
        Assert.Equal(FirebaseServerManager.BACKEND_NAME, w.Bootstrap.MainServer!.GetBackendName());

        // Its fetch answered from the (empty) stored values and released the gate before the first-boot countdown ran out.
        var remote = server.RemoteConfig!;
        Assert.True(remote.IsConfigInitialized);
        Assert.True(w.Gate.Dependencies[remote].completed);
        Assert.False(w.Gate.MaxLoadTimeReached);
        Assert.False(remote.HasConnectedToRemote);
        Assert.Equal("none", Vevuzari.Firebase!.Server.GetString(FirebaseServerManager.AB_GROUP_KEY, "none"));
        Assert.False(File.Exists(Path.Combine(w.DataDir, FirebaseSettingsCacheManager.CACHE_FILE_NAME)));

        // Both settings objects answer the built-in assets' values.
        var core = Assert.IsType<FirebaseGameSettings>(Vevuzari.GameSettings!.GetCoreSettings());
        Assert.Equal(BuiltInDefault<FirebaseGameSettings>(VexaGameSettingsManager.CORE_SETTINGS_NAME).ToJson(), core.ToJson());
        var game = Vevuzari.VexaGameSettings!.GetVexaGameSettings();
        Assert.NotNull(game);
        Assert.NotNull(game!.gameplaySettings);
        Assert.Equal(BuiltInDefault<VTFirebase.VexaGameSettings>(VexaGameSettingsManager.VEXA_GAME_SETTINGS_NAME).ToJson(), game.ToJson());
        Assert.Same(game, Vevuzari.VexaGameSettings.GetVexaGameSettings());
        Assert.Empty(UnexpectedErrors(w.Console.Errors));
    }

    [Fact]
    public void EnteringTheFirstSceneAgainDoesNotStartUpTwice()
    {
        using var w = new BootWorld();
        Assert.True(w.RunUntilLoaded());
        var first = w.Bootstrap;
        int systems = first.InitialisedSystems.Count;

        SceneManager.LoadSceneAsync(BootWorld.TestBootScene);
        w.Host.RunFrames(3);
        Assert.Same(first, Bootstrap.Instance);
        Assert.Single(EngineObject.FindObjectsOfType<Bootstrap>());
        Assert.Equal(systems, first.InitialisedSystems.Count);
        Assert.Equal(1, w.Sdk.Count("Bootstrap - Init after loading"));
    }

    [Theory]
    [InlineData("", false, false)]
    [InlineData("VTGameCore.Bank.LocalBank", true, false)]
    [InlineData("No.Such.Bank", false, true)]
    public void TheBankIsMadeFromTheSceneSetTypeName(string bankType, bool made, bool invalid)
    {
        using var w = new BootWorld(adjust: b => b.GameCoreInterface!.SetBankType(bankType));
        Assert.Equal(made, w.Bootstrap.Bank is LocalBank);
        Assert.Equal(made, Vevuzari.GameCore!.Bank.BaseBank != null);
        Assert.Equal(invalid, w.Sdk.Has("Invalid bank type: " + bankType));
        Assert.Equal(!made, w.Sdk.Has(Bootstrap.MISSING_BANK_ERROR));
        // A missing bank is not a start-up failure.
        Assert.True(w.RunUntilLoaded());
    }
}

public class PauseAndQuitTests
{
    [Fact]
    public void LosingFocusRaisesTheHighPriorityPauseBeforeTheSaveAndTheLowPriorityOneAfterIt()
    {
        using var w = new BootWorld();
        Assert.True(w.RunUntilLoaded());
        var seen = new List<string>();
        string before = Preferences.GetString(BucketUseStats.BUCKET_KEY, "");
        CoreEvents.highPriorityOnApplicationPause += p => seen.Add($"high {p} saved:{Preferences.GetString(BucketUseStats.BUCKET_KEY, "") != before}");
        CoreEvents.lowPriorityOnApplicationPause += p => seen.Add($"low {p} saved:{Preferences.GetString(BucketUseStats.BUCKET_KEY, "") != before}");
        BucketUseStats.SetSessionCount(4242);

        w.Host.SetFocus(false);
        Assert.Equal(new[] { "high True saved:False", "low True saved:True" }, seen);
        w.Host.SetFocus(true);
        Assert.Equal(new[] { "high False", "low False" }, seen.Skip(2).Select(s => s[..s.IndexOf(" saved")]));
    }

    [Fact]
    public void QuittingSavesBetweenTheTwoQuitEvents()
    {
        using var w = new BootWorld();
        Assert.True(w.RunUntilLoaded());
        var seen = new List<string>();
        CoreEvents.highPriorityOnApplicationQuit += () => seen.Add("high " + BucketUseStats.GetBucket().SaveToDiskDirty);
        CoreEvents.lowPriorityOnApplicationQuit += () => seen.Add("low " + BucketUseStats.GetBucket().SaveToDiskDirty);
        // Changed again after the pause that closing raises first, and after everything that saves on it.
        new GameObject("Late change").AddComponent<ChangeOnFocusLoss>();
        w.Host.Shutdown();
        Assert.Equal(new[] { "high True", "low False" }, seen);
    }
}

/// <summary>Changes a bucket when the app loses focus, after every earlier component has reacted.</summary>
public sealed class ChangeOnFocusLoss : Behaviour
{
    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus) BucketUseStats.SetSessionCount(99);
    }
}

/// <summary>A settings backend whose server cannot be made.</summary>
public sealed class BrokenSettingsInterface : GameSettingsInterface
{
    public override IGameSettings GetGameSettingsServer() => throw new InvalidOperationException("settings backend fault");
}

/// <summary>The game's save-data component, failing while it registers the game's buckets.</summary>
public sealed class BrokenSaveDataInterface : SaveDataInterface
{
    public override void RegisterProjectBuckets(SaveDataManager saveDataManager) => throw new InvalidOperationException("bucket registration fault");
}

public class StartupFailureTests
{
    [Fact]
    public void AFailingStepOfTheFirstHalfIsRecordedKeyedShownAndRethrown()
    {
        using var w = new BootWorld(adjust: b => b.GameSettingsInterface = b.GameObject.AddComponent<BrokenSettingsInterface>());

        Assert.Equal(new[] { "debugger", "NTPTime", "core", "appDelegateLoudspeaker", "analytics", "attribution", "firebase", "loadingSystem", "gdpr", "serverSystems" }, w.Bootstrap.InitialisedSystems);
        Assert.True(w.Sdk.Has("Bootstrap initialisation failed with exception: System.InvalidOperationException: settings backend fault"));

        var record = Assert.Single(w.Recorder.Named(SDKInitSchema.EVENT_NAME)).GetRawDataDictionary();
        Assert.Equal(false, record["app_action_verified"]);
        Assert.Equal("before_loading", record["app_action_context"]);
        Assert.Equal("sdks_initialised : [debugger, NTPTime, core, appDelegateLoudspeaker, analytics, attribution, firebase, loadingSystem, gdpr ],sdk_failed : [serverSystems]",
            record["very_long_string"]);
        Assert.InRange(Convert.ToInt64(record["app_action_duration"]), 0L, 60_000L);
        Assert.Contains(("serverSystems", false, true), w.Recorder.SdkInitEvents());

        // The crash reporter was up by then: its key file on disk carries the failure's kind.
        string keys = File.ReadAllText(Path.Combine(w.DataDir, "crash_reports", "keys.json"));
        using (var json = JsonDocument.Parse(keys))
            Assert.Equal("bootstrap_initialisation", json.RootElement.GetProperty("custom_keys").GetProperty("exception_type").GetString());

        // The rethrown exception reached the engine, the console says why, and the player sees it.
        Assert.Contains(w.Console.Errors, e => e.StartsWith("Bootstrap initialisation failed with exception: System.InvalidOperationException: settings backend fault"));
        Assert.Contains(w.Console.Errors, e => e.Contains("Bootstrap.Awake") && e.Contains("settings backend fault"));
        var screen = StartupErrorScreen.Current;
        Assert.NotNull(screen);
        Assert.Equal("InvalidOperationException: settings backend fault", screen!.Message);

        // The rest of the first half did not run: the gate never started and the app stays in the first scene.
        Assert.False(w.Gate.HasLoadingStarted);
        w.Host.RunSeconds(5f);
        Assert.Equal(BootWorld.TestBootScene, SceneManager.ActiveScene.Name);
        Assert.Null(EngineObject.FindObjectOfType<SplashScreenUI>());
        Assert.Null(Vevuzari.Localisation);
    }

    [Fact]
    public void AFailureBeforeTheAnalyticsStepSendsNoRecordButIsStillLoggedAndShown()
    {
        using var w = new BootWorld(adjust: b => b.SaveDataInterface = b.GameObject.AddComponent<BrokenSaveDataInterface>());
        Assert.Equal(new[] { "debugger", "NTPTime", "core" }, w.Bootstrap.InitialisedSystems);
        Assert.Empty(w.Recorder.Schemas);
        Assert.Empty(w.Recorder.Events);
        Assert.Null(Vevuzari.Analytics);
        Assert.True(w.Sdk.Has("Bootstrap initialisation failed with exception: System.InvalidOperationException: bucket registration fault"));
        Assert.Contains(w.Console.Errors, e => e.Contains("bucket registration fault"));
        Assert.Equal("InvalidOperationException: bucket registration fault", StartupErrorScreen.Current!.Message);
    }

    [Fact]
    public void AFailureInTheSecondHalfIsRecordedAfterLoadingAndTheGameSceneDoesNotLoad()
    {
        using var w = new BootWorld(adjust: _ => CoreEvents.OnSdkInitialised += () => throw new InvalidOperationException("late subscriber fault"));
        w.Host.RunSeconds(4f);

        Assert.True(w.Bootstrap.HasInitialisedAfterLoading);
        var failed = w.Recorder.Named(SDKInitSchema.EVENT_NAME).Select(s => s.GetRawDataDictionary())
            .Single(d => (bool)d["app_action_verified"]! == false);
        Assert.Equal("after_loading", failed["app_action_context"]);
        Assert.Equal("sdks_initialised : [debugger, NTPTime, core, appDelegateLoudspeaker, analytics, attribution, firebase, loadingSystem, gdpr, serverSystems, gameCore, localisation, adsManager, huq, facebook, rating, audio ],sdk_failed : [haptics]",
            failed["very_long_string"]);
        Assert.Equal("InvalidOperationException: late subscriber fault", StartupErrorScreen.Current!.Message);
        Assert.Equal(BootWorld.TestBootScene, SceneManager.ActiveScene.Name);
        Assert.False(w.Gate.IsLoaded);
        Assert.Equal(1, w.Sdk.Count("Bootstrap - Init after loading"));
    }
}

public class BackButtonDuringTheQueueTests
{
    /// <summary>A start-up client that shows the information pop-up and ends its turn when the player closes it.</summary>
    sealed class InfoClient
    {
        public PopUpInfo? PopUp;

        public void Turn() => PopUp = Vevuzari.Core!.ShowPopUpInfo(() => Vevuzari.Core!.EventsQueue!.Unsubscribe(Turn));
    }

    [Fact]
    public void TheBackButtonDoesNothingWhileTheQueueRunsItsClientsAndWorksAgainAfterwards()
    {
        using var w = new BootWorld();
        var client = new InfoClient();
        // Under the tracking prompt's id, which no client of this platform takes.
        Vevuzari.Core!.EventsQueue!.Subscribe(client.Turn, EventsQueueClients.IDFA);

        // The splash's turn: one pop-up open, and the back button would close it.
        w.Host.RunFrames(10);
        var splash = EngineObject.FindObjectOfType<SplashScreenUI>()!;
        Assert.Equal(1, PopUpBase.NumPopupsActive());
        Input.TapKey(KeyCode.Escape);
        w.Host.RunFrames(3);
        Assert.True(splash);
        Assert.False(splash.IsClosing);

        // The consent-like client's turn: its pop-up waits for the player and the back key cannot dismiss it.
        Assert.True(w.Host.RunUntil(() => client.PopUp != null, 600));
        w.Host.RunFrames(30);
        Input.TapKey(KeyCode.Escape);
        w.Host.RunFrames(30);
        Assert.True(client.PopUp);
        Assert.False(client.PopUp!.IsClosing);
        Assert.False(w.Gate.IsLoaded);

        // The player closes it: the queue runs dry and loading completes.
        client.PopUp.OnClosedPopUpPressed();
        Assert.True(w.RunUntilLoaded());

        // With the queue done, the back button closes the only open pop-up again.
        var later = Vevuzari.Core!.ShowPopUpInfo()!;
        w.Host.RunFrames(30);
        Input.TapKey(KeyCode.Escape);
        w.Host.RunFrames(30);
        Assert.False(later);
    }
}

public class StartupWatchdogTests
{
    /// <summary>A start-up client whose turn never ends and that shows nothing: start-up would hang without a word.</summary>
    sealed class StuckClient
    {
        public int Turns;
        public void Turn() => Turns++;
    }

    [Fact]
    public void LoadingThatHangsShowsTheErrorScreenAfterThirtySeconds()
    {
        using var w = new BootWorld();
        var stuck = new StuckClient();
        Vevuzari.Core!.EventsQueue!.Subscribe(stuck.Turn, EventsQueueClients.IDFA);
        Assert.Equal(30f, w.Bootstrap.Watchdog!.Limit);

        w.Host.RunSeconds(29.5f);
        Assert.Equal(1, stuck.Turns);
        Assert.Null(StartupErrorScreen.Current);
        Assert.False(w.Gate.IsLoaded);

        w.Host.RunSeconds(1f);
        const string expected = "Loading did not finish within 30 seconds. Still waiting for: EventsQueue";
        Assert.Equal(expected, StartupErrorScreen.Current!.Message);
        Assert.Contains(expected, w.Console.Errors);
        Assert.True(w.Sdk.Has(expected));
        Assert.True(w.Bootstrap.Watchdog.HasFired);

        // It fires once.
        w.Host.RunSeconds(40f);
        Assert.Single(w.Console.Errors, e => e.StartsWith("Loading did not finish"));
    }

    [Fact]
    public void TimeAStartupPopUpWaitsForThePlayerDoesNotCount()
    {
        using var w = new BootWorld();
        PopUpInfo? popUp = null;
        EventsQueue.Event turn = () => popUp = Vevuzari.Core!.ShowPopUpInfo();
        Vevuzari.Core!.EventsQueue!.Subscribe(turn, EventsQueueClients.IDFA);

        Assert.True(w.Host.RunUntil(() => popUp != null, 600));
        float before = w.Bootstrap.Watchdog!.Elapsed;
        w.Host.RunSeconds(45f);
        Assert.True(w.Bootstrap.Watchdog.IsWaitingForPlayer);
        Assert.Equal(before, w.Bootstrap.Watchdog.Elapsed);
        Assert.Null(StartupErrorScreen.Current);

        // The pop-up closes, but the client never ends its turn: the clock runs again from where it stood.
        popUp!.Close(false);
        w.Host.RunSeconds(29f - before);
        Assert.Null(StartupErrorScreen.Current);
        w.Host.RunSeconds(1.5f);
        Assert.NotNull(StartupErrorScreen.Current);
    }

    [Fact]
    public void ABootThatLoadsStopsTheWatchdog()
    {
        using var w = new BootWorld();
        Assert.True(w.RunUntilLoaded());
        Assert.False(w.Bootstrap.Watchdog!.IsRunning);
        w.Host.RunSeconds(35f);
        Assert.Null(StartupErrorScreen.Current);
        Assert.False(w.Bootstrap.Watchdog.HasFired);
    }
}
