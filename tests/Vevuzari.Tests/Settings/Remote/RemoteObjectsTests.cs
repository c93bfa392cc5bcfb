/*
 * Checks how the server manager hands out settings objects, reads and writes its cache file, feeds
 * the crash reporter and drives the settings managers, with no remote source set. Most tests call
 * Run, which starts a RemoteRun on a temporary data folder, and then ask for objects through the
 * Server shortcut or run.Server. A cache file that must be seen from the start has to be written
 * before Run. The last test builds its own host, because it needs a different set of components.
 */
using System.Globalization;
using Merivane.Engine;
using Merivane.Platform.RemoteConfig;
using VTCore;
using VTCore.Events;
using VTFirebase;
using GameOwnSettings = VTFirebase.VexaGameSettings;

namespace VevuzariTests.Settings.Remote;

/// <summary>Objects by name, the cache file, the crash-report keys and the settings managers, without a remote source.</summary>
public sealed class RemoteObjectsTests : IDisposable
{
    readonly DataFolder m_data = new();
    /// <summary>
    /// Holds one run for Dispose. Calling Run twice in a test would overwrite the first and leave
    /// it undisposed.
    /// </summary>
    RemoteRun? m_run;

    public void Dispose()
    {
        // The run is stopped before its data folder is removed, since it works with files in that
        // folder.
        m_run?.Dispose();
        m_data.Dispose();
    }

    RemoteRun Run()
    {
        m_run = new RemoteRun(m_data.Path, RemoteConfigSettings.None);
        return m_run;
    }

    static FirebaseServerAccessShortcut Server => new();

    readonly struct FirebaseServerAccessShortcut
    {
        /// <summary>
        /// Vevuzari.Firebase is looked up at every call, so a run must have been started before
        /// this is used.
        /// </summary>
        public T? Get<T>(string name, string? sub, bool keep) where T : FirebaseScriptableObject =>
            Vevuzari.Firebase!.Server.Get<T>(name, sub, keep);
    }

    [Fact]
    public void Objects_kept_in_memory_are_shared_by_name_and_others_are_new_copies_each_time()
    {
        Run();
        var core1 = Server.Get<FirebaseGameSettings>("CoreSettings", null, false);
        // A null and an empty sub-folder lead to the same asset. With keep false the two calls
        // still give separate copies.
        var core2 = Server.Get<FirebaseGameSettings>("CoreSettings", "", false);
        Assert.NotNull(core1);
        Assert.NotSame(core1, core2);

        var game1 = Server.Get<GameOwnSettings>("VexaGameSettings", null, true);
        var game2 = Server.Get<GameOwnSettings>("VexaGameSettings", null, false); // kept earlier: the kept one
        Assert.Same(game1, game2);

        // The slot is the name alone: a kept object answers for that name in any sub-folder and type.
        var order = Server.Get<LevelOrder>("LevelOrder", "Levels", true)!;
        Assert.Equal("Level_001", order.orderedLevelIDs[0]);
        Assert.Same(order, Vevuzari.Firebase!.Server.Get("LevelOrder", typeof(LevelOrder), "Other", false));
        // The kept LevelOrder is found by name and then cast to the type asked for, so the call
        // throws instead of falling back to another asset.
        Assert.Throws<InvalidCastException>(() => Server.Get<FirebaseGameSettings>("LevelOrder", null, false));
    }

    [Fact]
    public void A_wrong_record_type_is_refused_and_a_missing_asset_gives_null_with_an_error()
    {
        var run = Run();
        // The name is valid here, so the refusal comes from the type alone. StartsWith is used
        // because ArgumentException can append the parameter name to its message.
        var wrong = Assert.Throws<ArgumentException>(() => run.Server.Get("CoreSettings", typeof(string), null, false));
        Assert.StartsWith("Type 'System.String' must derive from FirebaseScriptableObject.", wrong.Message);

        Assert.Null(run.Server.Get<LevelOrder>("NoSuchObject", "Levels", true));
        Assert.Single(run.LinesContaining("FirebaseServerManager - Could not find 'Resources/FirebaseConfigs/Levels/NoSuchObject scriptable object'!"));
        // The sub-folder is part of the path: without it the asset is not found, and other folders
        // are not searched.
        Assert.Null(run.Server.Get<LevelOrder>("LevelOrder", null, false)); // it lives in "Levels"
    }

    [Fact]
    public void The_built_in_asset_itself_never_changes()
    {
        // Written before the run starts. The cached 11 must reach the copy, while the shared asset
        // keeps 3.
        m_data.WriteCache(new Dictionary<string, string> { ["CoreSettings"] = """{"rating":{"showAfterXGames":11}}""" });
        var run = Run();
        FirebaseScriptableObject.RegisterDefaultAssetLoader<FirebaseGameSettings>();
        var shared = Resources.Load<FirebaseGameSettings>("FirebaseConfigs/CoreSettings")!;

        var copy = run.Server.Get<FirebaseGameSettings>("CoreSettings", null, false)!;

        Assert.Equal(11, copy.Rating!.ShowAfterXGames);
        Assert.Equal(3, shared.Rating!.ShowAfterXGames); // the built-in value
        Assert.Same(shared, Resources.Load<FirebaseGameSettings>("FirebaseConfigs/CoreSettings"));
    }

    [Fact]
    public void Without_a_cache_file_every_request_looks_again_and_says_so()
    {
        var run = Run();
        // Starting the run may already have logged this line, so the test counts from here: two
        // requests must add exactly two lines.
        int before = run.LinesContaining("Firebase cache settings file not found").Count();
        Server.Get<FirebaseGameSettings>("CoreSettings", null, false);
        Server.Get<FirebaseGameSettings>("CoreSettings", null, false);
        Assert.Equal(before + 2, run.LinesContaining("Firebase cache settings file not found").Count());

        // A file appearing later is picked up by the next request.
        m_data.WriteCache(new Dictionary<string, string> { ["CoreSettings"] = """{"rating":{"showAfterXGames":2}}""" });
        Assert.Equal(2, Server.Get<FirebaseGameSettings>("CoreSettings", null, false)!.Rating!.ShowAfterXGames);
    }

    /// <summary>
    /// The cases are a number where the cache expects a string, an array instead of an object, and
    /// a text that breaks off. In the first, one bad value makes the valid "CoreSettings" entry
    /// unreadable too.
    /// </summary>
    [Theory]
    [InlineData("{\"CoreSettings\": \"{\\\"rating\\\":{}}\", \"abGroup\": 7}")]
    [InlineData("[\"not-an-object\"]")]
    [InlineData("{\"CoreSettings\": \"cut off")]
    public void An_unreadable_cache_file_counts_as_no_cache_and_its_text_is_not_logged(string text)
    {
        File.WriteAllText(m_data.CachePath, text);
        var run = Run();
        var cache = run.Server.SettingsCache!;

        Assert.Null(cache.Get("CoreSettings"));
        Assert.Null(cache.Get("CoreSettings")); // tried again
        var warnings = run.LinesContaining("Failed to load cached Firebase settings").ToList();
        // At least two, not exactly two, because starting the run may have tried the file as well.
        Assert.True(warnings.Count >= 2);
        Assert.All(warnings, w => Assert.DoesNotContain("rating", w));
        Assert.All(warnings, w => Assert.DoesNotContain("not-an-object", w));
    }

    [Fact]
    public void Saving_replaces_file_and_memory_and_a_failed_write_keeps_the_new_values_in_memory()
    {
        var run = Run();
        var cache = run.Server.SettingsCache!;
        cache.SaveSettings(new Dictionary<string, string> { ["b"] = "2", ["a"] = "{\"x\":\"é\"}" });
        // Entries keep the order in which they were added, "b" before "a", and "é" is written as
        // it is, not as an escape.
        Assert.Equal("""{"b":"2","a":"{\"x\":\"é\"}"}""", File.ReadAllText(run.CachePath));
        Assert.Equal("2", cache.Get("b"));

        // The data folder turns into something that cannot hold the file.
        File.Delete(run.CachePath);
        // A directory now stands where the file should go, so the write must fail. The file is
        // deleted first because both cannot share one path.
        Directory.CreateDirectory(run.CachePath);
        cache.SaveSettings(new Dictionary<string, string> { ["c"] = "3" });
        Assert.Equal("3", cache.Get("c"));
        // Memory is replaced as a whole, not merged: "b" from the earlier save is gone even though
        // the new save never reached the disk.
        Assert.Null(cache.Get("b"));
        Assert.Single(run.LinesContaining("Failed to save Firebase settings to cache. Exception:"));
    }

    [Fact]
    public void The_module_answers_as_a_backend_without_player_buckets_or_cloud_save()
    {
        var run = Run();
        var server = run.Server;
        Assert.Same(server, server.GetServer());
        Assert.Equal("Firebase", server.GetBackendName());
        Assert.Equal("PRODUCTION", server.GetBackendEnvironmentName());
        Assert.Null(server.GetPlayerID());
        Assert.Equal("", server.GetGameSegmentName());
        Assert.Equal("", server.GetGameSegmentedSessionId());
        Assert.False(server.HasPlayer());
        // Both cloud calls answer null instead of throwing, so a caller must be ready for no
        // result.
        Assert.Null(server.LoadFromCloudServer(new(), new()));
        Assert.Null(server.SaveOnCloudServer(new(), new(), true));
    }

    [Fact]
    public void The_crash_reporter_gets_its_context_keys_and_keeps_them_current()
    {
        var run = Run();
        // The reporter belongs to the platform services, which become ready some frames after the
        // start.
        run.PumpUntil(() => FirebaseManager.IsInitialized, "the platform services");
        var reporter = PlatformServices.DefaultInstance!.CrashReporter;
        Assert.True(reporter.CollectionEnabled);
        Assert.Same(reporter, FirebaseManager.AttachedCrashReporter);

        var keys = reporter.CustomKeys;
        Assert.Equal("False", keys[FirebaseManager.REMOTE_SETTINGS_RECEIVED]);
        Assert.Equal("None", keys[FirebaseManager.CURRENT_AD_TYPE]);
        Assert.Equal("False", keys[FirebaseManager.APP_IN_BACKGROUND]);
        Assert.False(keys.ContainsKey(FirebaseManager.DEVICE_ID)); // terms of use not accepted
        // Kept as the starting point for the refresh check near the end. The value is parsed with
        // the invariant culture so that the machine's locale does not matter.
        float started = float.Parse(keys[FirebaseManager.TIME_SINCE_STARTUP], CultureInfo.InvariantCulture);

        run.Platform.DoOnApplicationPause(true);
        Assert.Equal("True", reporter.CustomKeys[FirebaseManager.APP_IN_BACKGROUND]);
        run.Platform.OnInterstitialAdStarted();
        Assert.Equal("Interstitial", reporter.CustomKeys[FirebaseManager.CURRENT_AD_TYPE]);
        run.Platform.OnInterstitialAdFinished("unit-1");
        Assert.Equal("None", reporter.CustomKeys[FirebaseManager.CURRENT_AD_TYPE]);

        CoreEvents.SendOnCountryCodeReceived("DE");
        CoreEvents.SendOnCountryCodeReceived("FR");
        // The first country code wins: "FR" arrives later and is ignored.
        Assert.Equal("DE", reporter.CustomKeys[FirebaseManager.COUNTRY]);

        // The device id needs two things: accepted terms and save data that holds the vendor id.
        // With the terms alone the key stays absent; after InitialiseCoreVevuzari the same call
        // sets it.
        FirebaseManager.TermsOfUseAccepted = () => true;
        run.Platform.SetKeysAndValues(); // no save data yet to hold the vendor id: skipped, not thrown
        Assert.False(reporter.CustomKeys.ContainsKey(FirebaseManager.DEVICE_ID));
        var saveData = new VTCore.SaveData.SaveDataManager();
        saveData.Initialise(null, null, null);
        Vevuzari.InitialiseCoreVevuzari(saveData);
        run.Platform.SetKeysAndValues();
        Assert.Equal(VTCore.Device.VendorID.get(), reporter.CustomKeys[FirebaseManager.DEVICE_ID]);

        // The key is refreshed once a second, so growth of more than 0.9 seconds shows that at
        // least one refresh has run.
        run.PumpUntil(() => float.Parse(reporter.CustomKeys[FirebaseManager.TIME_SINCE_STARTUP], CultureInfo.InvariantCulture) > started + 0.9f,
            "the once-a-second refresh");

        string log = File.ReadAllText(run.CrashLogPath);
        Assert.Contains("Interstitial Ad started.", log);
        Assert.Contains("Interstitial ad finished for Ad unit unit-1", log);
        Assert.Contains("MESSAGE FIREBASE :: RemoteConfig initialising, internet connection: True", log);
    }

    [Fact]
    public void Paused_time_is_counted_from_each_pause_to_the_next_resume()
    {
        var run = Run();
        // The clock lambda captures this variable, so raising it moves the record's time without
        // waiting.
        long now = 50_000;
        var record = run.Settings.Record;
        record.Clock = () => now;

        run.GameSettings.DoOnApplicationPause(false); // a resume without a pause adds nothing
        run.GameSettings.DoOnApplicationPause(true);
        now += 10_000;
        run.GameSettings.DoOnApplicationPause(false);
        now += 5_000;
        run.GameSettings.DoOnApplicationPause(true);
        now += 2_500;
        run.GameSettings.DoOnApplicationPause(false);

        // 10,000 from the first pause and 2,500 from the second. The 5,000 between them passed
        // while the game was running and do not count.
        Assert.Equal(12_500, run.Settings.TotalTimeInPause);
        Assert.Equal(0f, record.Duration()); // the loading gate has not started: no start to count from
    }

    [Fact]
    public void The_twin_settings_manager_serves_core_settings_but_no_game_settings()
    {
        // Built by hand instead of through Run, so that FirebaseCoreSettingsManager is the
        // settings manager and no game settings manager exists.
        var host = new HeadlessHost(new HostOptions { DataDir = m_data.Path });
        try
        {
            host.Start();
            var go = new GameObject("Bootstrap");
            var server = go.AddComponent<FirebaseServerManager>();
            server.Initialise();
            var twin = go.AddComponent<FirebaseCoreSettingsManager>();
            var settings = new VTGameSettings.GameSettingsManager();
            settings.Initialise(twin);

            Assert.NotNull(settings.GetGameSettings());
            Assert.Null(Vevuzari.VexaGameSettings);
            int updates = 0;
            // Subscribed after Initialise, so the counter sees just the update sent below.
            VTGameSettings.GameSettingsEvents.GameSettingsUpdated += () => updates++;
            var first = settings.GetGameSettings();
            // Called directly to act as a finished fetch. The manager must announce one update and
            // replace its object, so a reference taken earlier does not follow the change.
            twin.OnRemoteConfigUpdated();
            Assert.Equal(1, updates);
            Assert.NotSame(first, settings.GetGameSettings());
        }
        finally
        {
            host.Dispose();
        }
    }
}
