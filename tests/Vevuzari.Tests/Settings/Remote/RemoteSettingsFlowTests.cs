/*
 * Runs the remote settings from start to finish against a local HTTP server: first fetch, offline
 * start, retries, re-fetch on resume, cache use and the forced upgrade check. A test sets the
 * server's Body, starts a RemoteRun on the shared data folder, pumps frames until a state is
 * reached, and then compares objects, counters, cache and log. Two runs on one folder act as two
 * starts of the game, so the first must be disposed before the second begins. Live text goes over
 * the built-in asset; cached text is used when no live text is present.
 */
using System.Text.Json;
using Merivane.Engine;
using Merivane.Platform.RemoteConfig;
using Merivane.TestSupport;
using VTCore;
using VTFirebase;

namespace VevuzariTests.Settings.Remote;

/// <summary>Whole runs against a real HTTP server on the loopback address.</summary>
public sealed class RemoteSettingsFlowTests : IDisposable
{
    readonly DataFolder m_data = new();
    /// <summary>
    /// Servers and runs in order of creation. Dispose goes backwards, so a run stops before the
    /// server it was given, and the data folder goes last.
    /// </summary>
    readonly List<IDisposable> m_owned = new();

    public void Dispose()
    {
        for (int i = m_owned.Count - 1; i >= 0; i--) m_owned[i].Dispose();
        m_data.Dispose();
    }

    LoopbackConfigServer Server(string body)
    {
        var server = new LoopbackConfigServer(body);
        m_owned.Add(server);
        return server;
    }

    /// <summary>
    /// beforeServices lets a test subscribe to events or replace the services factory early enough
    /// to affect the start of the run.
    /// </summary>
    RemoteRun Run(RemoteConfigSettings settings, bool reachable = true, Action? beforeServices = null)
    {
        var run = new RemoteRun(m_data.Path, settings, reachable, beforeServices);
        m_owned.Add(run);
        return run;
    }

    /// <summary>The built-in settings' number of plays before the rating prompt.</summary>
    const int BuiltInShowAfterXGames = 3;

    /// <summary>
    /// Rating(4, 2) gives {"rating":{"showAfterXGames":4,"ratingReviewThreshold":2}}. Without a
    /// threshold the field is left out altogether, so the value beneath it stays visible.
    /// </summary>
    static string Rating(int showAfterXGames, int? threshold = null) =>
        "{\"rating\":{\"showAfterXGames\":" + showAfterXGames
        + (threshold is int t ? ",\"ratingReviewThreshold\":" + t : "") + "}}";

    /// <summary>
    /// The cache is one flat object from names to strings; a settings object is stored as JSON text
    /// inside such a string and needs a second parse.
    /// </summary>
    static Dictionary<string, string> ReadCache(string path) =>
        JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path))!;

    [Fact]
    public void The_first_online_fetch_applies_live_values_announces_them_once_and_writes_the_cache()
    {
        var server = Server(RemoteDocument.Of(
            ("abGroup", "B"),
            ("CoreSettings", Rating(7)),
            ("minVersion", "0.0.1")));
        var run = Run(server.Settings);
        // Analytics allowed, as after the player's consent: the analytics service keeps the user property.
        EngineAnalytics.Enabled = true;

        // Before the first fetch has completed, nothing remote is read.
        Assert.Null(run.Server.GetGameSegmentId());
        // Kept to show later that an update swaps the manager's object and does not write into
        // this one.
        var before = run.CoreSettings;
        Assert.Equal(BuiltInShowAfterXGames, before.Rating!.ShowAfterXGames);
        // Loading waits on this dependency, which stays open until the first fetch has been
        // applied.
        Assert.False(run.Gate.Dependencies[run.Remote].completed);

        run.WaitUntilOnline();

        Assert.Equal(1, server.RequestCount);
        Assert.Equal(1, run.RemoteUpdates);
        Assert.Equal(1, run.SettingsUpdates);
        Assert.True(run.Server.HasConnected());
        Assert.Equal("B", run.Server.GetGameSegmentId());
        Assert.True(run.Gate.Dependencies[run.Remote].completed);

        // The settings manager holds a new object; the one handed out before is left alone.
        var after = run.CoreSettings;
        Assert.NotSame(before, after);
        Assert.Equal(7, after.Rating!.ShowAfterXGames);
        Assert.Equal(BuiltInShowAfterXGames, before.Rating.ShowAfterXGames);
        // Fields absent from the remote text keep the built-in asset's values.
        Assert.Equal(after.Rating.RatingReviewThreshold, FreshDefault().Rating!.RatingReviewThreshold);

        var cache = ReadCache(run.CachePath);
        // The whole document is cached in its own order, plain values such as "minVersion"
        // included.
        Assert.Equal(new[] { "abGroup", "CoreSettings", "minVersion" }, cache.Keys);
        Assert.Equal(Rating(7), cache["CoreSettings"]);

        var services = PlatformServices.DefaultInstance!;
        Assert.Equal("production", services.Analytics.UserProperties["environment"]);
        Assert.Equal("True", services.CrashReporter.CustomKeys[FirebaseManager.REMOTE_SETTINGS_RECEIVED]);
        // The cache write is logged by key names and sizes, never by the settings text.
        string saved = Assert.Single(run.LinesContaining("Saved/Updated firebase cached settings"));
        Assert.Contains("CoreSettings", saved);
        Assert.DoesNotContain("showAfterXGames", saved);
        Assert.DoesNotContain("showAfterXGames", File.ReadAllText(run.CrashLogPath));
    }

    [Fact]
    public void A_start_without_network_uses_the_stored_values_and_the_cache_until_connectivity_returns()
    {
        var server = Server(RemoteDocument.Of(("abGroup", "A"), ("CoreSettings", Rating(4, 2))));
        // This run leaves stored values and a cache file behind. It ends with the block, before
        // the next run opens the same folder.
        using (var first = new RemoteRun(m_data.Path, server.Settings))
        {
            first.WaitUntilOnline();
        }
        // The raw bytes are kept so that a rewrite with different content in the offline run would
        // be noticed.
        byte[] cacheAfterFirstRun = File.ReadAllBytes(m_data.CachePath);
        // Changed before the offline start, so that any early fetch would show up as group "C" or
        // rating 8.
        server.Body = RemoteDocument.Of(("abGroup", "C"), ("CoreSettings", Rating(8)));

        var run = Run(server.Settings, reachable: false);
        // At once: the built-in asset with the cached text.
        Assert.Equal(4, run.CoreSettings.Rating!.ShowAfterXGames);
        Assert.Equal(2, run.CoreSettings.Rating.RatingReviewThreshold);
        run.WaitUntilConfigured();
        run.RunScaledSeconds(2.5f); // the poll keeps waiting while unreachable

        Assert.Equal(1, server.RequestCount); // only the first run's
        Assert.Equal(0, run.RemoteUpdates);
        Assert.Equal(0, run.SettingsUpdates);
        Assert.False(run.Server.HasConnected());
        Assert.Equal("A", run.Server.GetGameSegmentId()); // the values stored by the earlier run
        Assert.Equal(cacheAfterFirstRun, File.ReadAllBytes(run.CachePath));
        Assert.False(run.Gate.Dependencies[run.Remote].completed);
        // Waiting for a network is not counted as a failed fetch, so nothing is reported.
        Assert.Empty(run.LinesContaining("Fetch was unsuccessful"));

        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        run.WaitUntilOnline();

        // One request from the first run and one from this run after the network came back.
        Assert.Equal(2, server.RequestCount);
        Assert.Equal(1, run.RemoteUpdates);
        Assert.Equal(1, run.SettingsUpdates);
        Assert.Equal("C", run.Server.GetGameSegmentId());
        Assert.Equal(8, run.CoreSettings.Rating!.ShowAfterXGames);
        Assert.Equal(Rating(8), ReadCache(run.CachePath)["CoreSettings"]);
        Assert.Single(run.LinesContaining("internet connection restored"));
    }

    [Fact]
    public void A_live_text_replaces_the_cached_one_whole_and_an_empty_live_text_leaves_the_cached_one()
    {
        m_data.WriteCache(new Dictionary<string, string>
        {
            ["CoreSettings"] = Rating(5, 3),
            ["VexaGameSettings"] = """{"gameplaySettings":{"warmUpTime":700}}""",
        });
        var server = Server(RemoteDocument.Of(("CoreSettings", Rating(9)), ("VexaGameSettings", "")));
        // Starts at -1 so that a handler that never ran cannot pass for one that read 700. The
        // value is taken inside the handler because the state at the moment of the announcement is
        // what counts.
        long warmUpSeenAtUpdate = -1;
        var run = Run(server.Settings, beforeServices: () => RemoteConfigManager.OnRemoteConfigUpdated += () =>
            warmUpSeenAtUpdate = Vevuzari.VexaGameSettings!.GetVexaGameSettings()!.gameplaySettings!.warmUpTime);

        // Before the fetch, the cached text lies over the asset: 5 and 3.
        Assert.Equal(5, run.CoreSettings.Rating!.ShowAfterXGames);
        Assert.Equal(3, run.CoreSettings.Rating.RatingReviewThreshold);
        run.WaitUntilOnline();

        Assert.Equal(9, run.CoreSettings.Rating!.ShowAfterXGames);
        // Only one text is applied: the cached threshold does not survive under the live text.
        Assert.Equal(FreshDefault().Rating!.RatingReviewThreshold, run.CoreSettings.Rating.RatingReviewThreshold);
        // Keeps the line above meaningful: if the built-in threshold were 3 as well, a surviving
        // cached value could not be told apart.
        Assert.NotEqual(3, run.CoreSettings.Rating.RatingReviewThreshold);
        // When the update is announced, an empty live text still counts as absent.
        Assert.Equal(700, warmUpSeenAtUpdate);
    }

    [Fact]
    public void A_remote_value_that_is_not_a_json_object_leaves_its_object_as_it_was_and_only_its_key_is_logged()
    {
        // Put into both unreadable values, so that searching the logs for it shows whether their
        // text leaked.
        const string marker = "SECRET-MARKER-7731";
        // The first value breaks off after a readable 6, the second is an array. Neither may be
        // applied, not even in part, while the third is valid and must be.
        var server = Server(RemoteDocument.Of(
            ("CoreSettings", "{\"rating\": {\"showAfterXGames\": 6, \"x\": \"" + marker),
            ("VexaGameSettings", "[\"" + marker + "\"]"),
            ("LevelOrder", """{"orderedLevelIDs":["Level_A","Level_B"]}""")));
        var run = Run(server.Settings);
        var kept = Vevuzari.VexaGameSettings!.GetVexaGameSettings()!;
        kept.gameplaySettings!.warmUpTime = 1234; // a caller's change to a field no valid text sets

        run.WaitUntilOnline();

        // Equal to a fresh default, so the readable 6 in the broken text was not taken over. Both
        // records get the same name before they are compared.
        Assert.Equal(FreshDefault().ToJson(), WithName(run.CoreSettings, "CoreSettings").ToJson());
        var again = Vevuzari.VexaGameSettings!.GetVexaGameSettings()!;
        // The game settings object is kept, not rebuilt, when its text is refused, so the caller's
        // 1234 is still there.
        Assert.Same(kept, again);
        Assert.Equal(1234, again.gameplaySettings!.warmUpTime);
        // A valid neighbour is still applied, from its sub-folder.
        var order = Vevuzari.Firebase!.Server.Get<LevelOrder>("LevelOrder", "Levels", false)!;
        Assert.Equal(new[] { "Level_A", "Level_B" }, order.orderedLevelIDs);

        var refused = run.LinesContaining("Could not update Scriptable object").ToList();
        Assert.Contains(refused, l => l.Contains("CoreSettings", StringComparison.Ordinal));
        Assert.Contains(refused, l => l.Contains("VexaGameSettings", StringComparison.Ordinal));
        Assert.Empty(run.LinesContaining(marker));
        Assert.DoesNotContain(marker, File.ReadAllText(run.CrashLogPath));
    }

    [Fact]
    public void The_force_upgrade_check_compares_dotted_numbers_after_loading_and_shows_once_per_run()
    {
        // The version is static and shared with other tests, so it is put back in the finally
        // block even when an assertion fails.
        string oldVersion = Application.Version;
        try
        {
            var server = Server(RemoteDocument.Of(("minVersion", "2.0.10")));
            var run = Run(server.Settings);
            Application.Version = "2.0.9"; // lower as numbers, though "2.0.9" sorts after "2.0.10" as text
            run.WaitUntilOnline();
            Assert.False(run.Server.ForceUpgradeShown); // loading has not completed yet

            // The minimum version has already been fetched; the end of loading is what lets the
            // check show the popup.
            run.Server.OnSdkLoaded();
            Assert.True(run.Server.ForceUpgradeShown);
            Assert.Single(run.LinesContaining("Showing Force Upgrade popup, app version: 2.0.9, min version: 2.0.10"));

            // One millisecond more than an hour after the last fetch, so the resume below fetches
            // again and gives the check a second chance to show the popup.
            run.Remote.Clock = () => run.Remote.LastFetchTimestamp + 3_600_001;
            run.Server.DoOnApplicationPause(true);
            run.Server.DoOnApplicationPause(false);
            run.WaitUntilOnline(2);
            Assert.Single(run.LinesContaining("Showing Force Upgrade popup"));
        }
        finally
        {
            Application.Version = oldVersion;
        }
    }

    /// <summary>
    /// Numbers are compared from the left and the first difference decides, so 3.0 is above
    /// 2.99.99.99. A missing number ranks below zero, which makes 2.0.1 lower than 2.0.1.0.
    /// </summary>
    [Theory]
    [InlineData("2.0.1.5289", "2.0.1.5289", false)]
    [InlineData("2.0.1.5289", "2.0.2", true)]
    [InlineData("2.0.1", "2.0.1.0", true)]
    [InlineData("2.0.10", "2.0.9", false)]
    [InlineData("3.0", "2.99.99.99", false)]
    public void Versions_order_number_by_number_with_a_missing_number_lowest(string app, string minimum, bool lower)
    {
        Assert.True(DottedVersion.TryParse(app, out var a));
        Assert.True(DottedVersion.TryParse(minimum, out var m));
        Assert.Equal(lower, a < m);
    }

    /// <summary>
    /// In order: no number, too few parts, too many parts, an empty part, a sign, a leading space,
    /// and a number too large for an int.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("2")]
    [InlineData("1.2.3.4.5")]
    [InlineData("1..2")]
    [InlineData("1.-2")]
    [InlineData(" 1.2")]
    [InlineData("1.2.99999999999")]
    public void Anything_but_two_to_four_plain_numbers_is_not_a_version(string text) =>
        Assert.False(DottedVersion.TryParse(text, out _));

    [Fact]
    public void An_unparsable_minimum_version_is_logged_and_shows_nothing()
    {
        var server = Server(RemoteDocument.Of(("minVersion", "abc")));
        var run = Run(server.Settings);
        run.WaitUntilOnline();
        run.Server.OnSdkLoaded();

        // An unreadable minimum must not lock players out: it is logged and the game goes on.
        Assert.False(run.Server.ForceUpgradeShown);
        Assert.NotEmpty(run.LinesContaining("Invalid minimum version string: abc"));
    }

    [Fact]
    public void A_resume_fetches_again_only_after_more_than_an_hour_and_never_beside_a_running_fetch()
    {
        var server = Server(RemoteDocument.Of(("abGroup", "A")));
        var run = Run(server.Settings);
        run.WaitUntilOnline();
        long last = run.Remote.LastFetchTimestamp;
        // The times below are offsets from this value, so it must be a real timestamp and not
        // zero.
        Assert.True(last > 0);

        // Exactly one hour is not enough. The limit is strict, and the next step adds the one
        // millisecond that passes it.
        run.Remote.Clock = () => last + 3_600_000;
        Resume(run);
        // Gives a wrongly started fetch time to reach the server before the count is checked.
        run.Host.RunFrames(30);
        Assert.Equal(1, server.RequestCount);
        Assert.False(run.Remote.IsFetching);

        run.Remote.Clock = () => last + 3_600_001;
        // The server holds its answer from here on, so the fetch is certain to be still running
        // when the second resume arrives.
        server.Hold();
        server.Body = RemoteDocument.Of(("abGroup", "B"));
        Resume(run);
        Assert.True(run.Remote.IsFetching);
        // Waits for the request itself, because IsFetching turns true before the server has
        // counted it.
        run.PumpUntil(() => server.RequestCount == 2, "the re-fetch to reach the server");
        Resume(run); // still running: no second fetch
        run.Host.RunFrames(10);
        server.Release();
        run.WaitUntilOnline(2);
        // Leaves room for a third request, had the refused resume been queued instead of dropped.
        run.Host.RunFrames(10);

        Assert.Equal(2, server.RequestCount);
        Assert.Equal(2, run.SettingsUpdates);
        Assert.Equal("B", run.Server.GetGameSegmentId());
        Assert.Single(run.LinesContaining("A fetch is already running"));
        // The cooldown now counts from the new fetch.
        Assert.Equal(last + 3_600_001, run.Remote.LastFetchTimestamp);
    }

    [Fact]
    public void A_resume_before_any_online_fetch_never_fetches()
    {
        var server = Server(RemoteDocument.Of(("abGroup", "A")));
        var run = Run(server.Settings, reachable: false);
        run.WaitUntilConfigured();
        // Ten hours ahead, so the one-hour limit cannot be what prevents a fetch; the lack of an
        // earlier online fetch is.
        run.Remote.Clock = () => TimeUtilsNow() + 10 * 3_600_000L;
        Resume(run);
        run.Host.RunFrames(30);

        Assert.Equal(0, server.RequestCount);
        Assert.False(run.Server.HasConnected());
    }

    [Fact]
    public void Without_a_source_the_stored_values_answer_with_no_poll_no_error_no_cache_write_and_no_update()
    {
        string file = Path.Combine(m_data.Path, "values-source.json");
        File.WriteAllText(file, RemoteDocument.Of(("abGroup", "from-an-earlier-run"), ("CoreSettings", Rating(3))));
        // An earlier run with a file as its source fills the stored values that the second run has
        // to answer from.
        using (var earlier = new RemoteRun(m_data.Path, new RemoteConfigSettings { FilePath = file }))
        {
            earlier.WaitUntilOnline();
        }
        // Without the cache file, the answers below must come from the stored values, and a cache
        // write by the second run would be visible.
        File.Delete(m_data.CachePath);

        var run = Run(RemoteConfigSettings.None);
        run.WaitUntilConfigured();
        // Long enough for several rounds of a one-second poll, so a poll started by mistake would
        // show in the log checks.
        run.RunScaledSeconds(3f);
        run.Server.DoOnApplicationPause(false);
        run.Host.RunFrames(10);

        Assert.Equal("from-an-earlier-run", run.Server.GetGameSegmentId());
        Assert.Equal(0, run.RemoteUpdates);
        Assert.Equal(0, run.SettingsUpdates);
        Assert.False(run.Server.HasConnected());
        Assert.False(File.Exists(run.CachePath));
        Assert.False(run.Remote.IsFetching);
        // The stored values are all this run can have: loading does not wait for more.
        Assert.True(run.Gate.Dependencies[run.Remote].completed);
        Assert.Single(run.LinesContaining("RemoteConfig - Fetching remote config..."));
        Assert.Empty(run.LinesContaining("unsuccessful"));
        Assert.Empty(run.LinesContaining("internet connection restored"));
        Assert.Empty(run.LinesContaining("Using cached data"));
        // The settings read the stored live value as a live value (applied over the asset).
        Assert.Equal(3, Vevuzari.Firebase!.Server.Get<FirebaseGameSettings>("CoreSettings", null, false)!.Rating!.ShowAfterXGames);
    }

    [Fact]
    public void A_failed_online_fetch_is_retried_after_each_second_until_it_succeeds()
    {
        // The server does answer, but the body cannot be read as a values document, so the fetch
        // itself counts as failed.
        var server = Server("not a values document");
        var run = Run(server.Settings);
        run.PumpUntil(() => server.RequestCount >= 2, "a retry");
        Assert.Equal(0, run.RemoteUpdates);
        // The remote config is usable despite the failures; stored values and defaults can be read
        // while the retries go on.
        Assert.True(run.Remote.IsConfigInitialized);
        Assert.Contains(run.LinesContaining("Fetch was unsuccessful with status: Failure"), l => l.StartsWith("ERROR", StringComparison.Ordinal));

        // The run is left untouched: the next retry picks up the new body and succeeds.
        server.Body = RemoteDocument.Of(("abGroup", "A"));
        run.WaitUntilOnline();
        Assert.Equal("A", run.Server.GetGameSegmentId());
        // The failed attempts announced nothing, so the one success is the single update.
        Assert.Equal(1, run.SettingsUpdates);
    }

    [Fact]
    public void When_the_platform_services_cannot_start_nothing_is_fetched_and_objects_come_from_cache_and_assets()
    {
        m_data.WriteCache(new Dictionary<string, string> { ["CoreSettings"] = Rating(5) });
        var server = Server(RemoteDocument.Of(("CoreSettings", Rating(9))));
        // Null means not announced yet, false means announced as failed; the pump below waits for
        // the change from null.
        bool? announced = null;
        var run = Run(server.Settings, beforeServices: () =>
        {
            // Set before the services start, so that creating them throws. The exception is caught
            // and reported as "Unavailable" and does not end the run.
            PlatformServices.Factory = () => throw new IOException("no storage");
            FirebaseManager.OnFirebaseInitialisedEvent += ok => announced = ok;
        });
        run.PumpUntil(() => announced != null, "the readiness announcement");
        run.Host.RunFrames(30);

        Assert.False(announced);
        Assert.False(FirebaseManager.IsInitialized);
        Assert.False(run.Remote.IsInitialized);
        Assert.Equal(0, server.RequestCount);
        Assert.Single(run.LinesContaining("Could not resolve all Firebase dependencies: Unavailable"));
        // The cached 5 lies over the asset; the 9 on the server is never asked for.
        Assert.Equal(5, run.CoreSettings.Rating!.ShowAfterXGames);
        // Without services there are no stored values either, so the caller's own fallback comes
        // back.
        Assert.Equal("fallback", run.Server.GetString("abGroup", "fallback"));
    }

    /// <summary>
    /// A full pause and resume, as when the player leaves the game and returns. The resume is the
    /// half that may start a fetch.
    /// </summary>
    static void Resume(RemoteRun run)
    {
        run.Server.DoOnApplicationPause(true);
        run.Server.DoOnApplicationPause(false);
    }

    static long TimeUtilsNow() => VTCore.Utils.TimeUtils.GetEpochTimeMills();

    /// <summary>
    /// Parses the asset's text into a new record at each call, so changes made to other records
    /// cannot affect the expected values.
    /// </summary>
    static FirebaseGameSettings FreshDefault() => WithName(
        (FirebaseGameSettings)FirebaseScriptableObject.FromDefaultAsset(typeof(FirebaseGameSettings), "CoreSettings",
            Resources.Load<TextAsset>("FirebaseConfigs/CoreSettings")!.Text)!, "CoreSettings");

    /// <summary>
    /// Renames the record in place and returns the same object, so a caller's record keeps the new
    /// name.
    /// </summary>
    static T WithName<T>(T record, string name) where T : FirebaseScriptableObject
    {
        record.Name = name;
        return record;
    }
}
