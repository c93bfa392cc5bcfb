/*
 * Checks the event pipeline from both ends: what a built event puts into its hash table, and what
 * reaches local storage once the pipeline has run. Tests that need a live pipeline create an
 * AnalyticsWorld, whose start-up already stores events, so many assertions filter by event type
 * instead of counting the whole store. Fakes are swapped through w.Sources or through static hooks
 * such as TimeUtils.NetworkTimeSource before the event under test is built or logged. The last two
 * tests need no world: they hold the exporter's documentation against a fixed name list and
 * against the event classes found by reflection.
 */
using System.Text.Json;
using Merivane.Engine;
using Merivane.TestSupport;
using VTAds.Ads;
using VTAnalytics;
using VTCore;
using VTCore.Utils;

namespace VevuzariTests.Analytics;

public class EventPipelineTests
{
    /// <summary>
    /// Reading with false leaves the records in place, so a test can call this again after a
    /// restart. The list keeps storage order, which the sequence assertions depend on.
    /// </summary>
    static List<string?> StoredNames(AnalyticsWorld w) =>
        w.EventProvider.LocalStorage.GetAllEvents(false).Select(e => e["event_type"] as string).ToList();

    /// <summary>
    /// Apart from the revenue and one null, the arguments are fixed, recognisable texts, so a value
    /// that lands under the wrong key shows up in the ad event test.
    /// </summary>
    static CoreMediatorImpressionData Record(double? revenue) => new(
        "ad-uid", "req-1", AdFormat.INTERSTITIAL, "interstitial", "INTER", revenue, "{}", "MAX", "network", "placement-1", null, "creative-1", "exact");

    [Fact]
    public void TheFirstLaunchReportsInstallDeviceVendorAndStartInOrderAndLaterLaunchesOnlyStartAndUpdate()
    {
        // The configure callback runs at the first start and again on Restart, so the captured
        // counter is 1 and then 2. Boot 1 has no previous version and yields no app_update; boot 2
        // sees "0.9.0" and does.
        int boots = 0;
        using var w = new AnalyticsWorld(configure: s =>
        {
            s.Boots = ++boots;
            s.PreviousVersion = boots == 1 ? "" : "0.9.0";
        });
        Assert.Equal(new[] { "install", "device_info", "user_update", "app_lifecycle" }, StoredNames(w));
        // Index 2 is the user_update in the sequence just asserted.
        var user = w.EventProvider.LocalStorage.GetAllEvents(false)[2];
        Assert.Equal("vendor_id", user["player_id_type"]);
        Assert.Equal("VENDOR-1", user["player_id_value"]);
        Assert.True(BucketAnalyticsFlags());

        w.Restart();
        // The store survives the restart, so the second run appends to the first four events.
        // Neither install, device_info nor user_update comes again; only the start and the update
        // are added.
        Assert.Equal(new[] { "install", "device_info", "user_update", "app_lifecycle", "app_lifecycle", "app_update" }, StoredNames(w));
        Assert.Equal("0.9.0", w.EventProvider.LocalStorage.GetAllEvents(false)[^1]["previous_app_version"]);
    }

    /// <summary>
    /// Both flags must be set after the first launch, because they are what the save data remembers
    /// about the two one-time events.
    /// </summary>
    static bool BucketAnalyticsFlags() =>
        VTCore.SaveData.BucketAnalytics.SentPlayerInstallEvent && VTCore.SaveData.BucketAnalytics.SentDeviceInfoEvent;

    /// <summary>
    /// The first start stores one install, and the restart must add none although this pipeline's
    /// own flag was cleared. The flag still being false at the end shows that the install was held
    /// back because of other saved state, not because the flag had been set again.
    /// </summary>
    [Fact]
    public void AnInstallReportedByTheSchemaPipelineInAnOlderVersionIsNotReportedAgain()
    {
        using var w = new AnalyticsWorld();
        // As on a device updated from a version that had only the schema pipeline's flag.
        VTCore.SaveData.BucketAnalytics.SentPlayerInstallEvent = false;
        w.Restart();
        Assert.Equal(1, StoredNames(w).Count(n => n == "install"));
        Assert.False(VTCore.SaveData.BucketAnalytics.SentPlayerInstallEvent);
    }

    /// <summary>
    /// The argument of GetEventHashTable decides what happens to nulls: true leaves such keys out,
    /// false keeps them with a null value. That is why event_created_time_ntp is missing from the
    /// first table and present in the second, with no network time in either.
    /// </summary>
    [Fact]
    public void EventsCarryTheBaseKeysWithNormalisedNumbers()
    {
        using var w = new AnalyticsWorld();
        var table = new LevelStartedEvent(3, "level_3", "attempt-1").GetEventHashTable(true);

        Assert.Equal("level_started", table["event_type"]);
        Assert.Equal(w.Events.GetInstanceID(), table["app_instance_id"]);
        // The last group has 8 hex digits, not the 12 of a standard GUID, so the whole id is 32
        // characters long. The anchors make a normal GUID fail here.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{8}$", (string)table["app_instance_id"]!);
        Assert.Equal(w.Events.GetSessionID(), table["app_session_id"]);
        Assert.Matches("^[0-9A-F]{32}$", (string)table["app_session_id"]!);
        Assert.IsType<long>(table["event_created_time_device"]);
        Assert.False(table.ContainsKey("event_created_time_ntp"));
        Assert.Equal("new", table["event_send_context"]);
        Assert.Equal("merivane", table["game_id"]);
        Assert.Equal("install-1", table["install_id"]);
        Assert.Equal(Application.Version, table["app_version"]);
        Assert.Equal("android", table["device_platform"]);
        // The event was given the int 3, but the table must hold a long: a boxed int never equals
        // a boxed long. Fractional values stay double, as the revenue check below shows.
        Assert.Equal(3L, table["level_value"]);
        Assert.Equal("level_3", table["level_id"]);
        Assert.Equal("attempt-1", table["attempt_id"]);

        var withNulls = new LevelStartedEvent(3, null, null).GetEventHashTable(false);
        Assert.True(withNulls.ContainsKey("event_created_time_ntp"));
        Assert.Null(withNulls["level_id"]);

        var revenue = new AdLoadedEvent(Record(0.1)).GetEventHashTable(true);
        Assert.Equal(0.1, revenue["ad_revenue"]);
    }

    [Fact]
    public void NetworkTimeReplacesTheDeviceTimeExceptOnTheNetworkTimeEvent()
    {
        using var w = new AnalyticsWorld();
        var network = new DateTime(2031, 5, 6, 7, 8, 9, DateTimeKind.Utc);
        // The expected number comes from the same conversion helper, so this test settles which
        // clock an event uses, not whether the epoch arithmetic is right.
        TimeUtils.NetworkTimeSource = () => network;
        long ntp = TimeUtils.ConvertDateTimeToEpochTime(network);

        var plain = new SessionEvent("started").GetEventHashTable(true);
        Assert.Equal(ntp, plain["event_created_time_ntp"]);
        Assert.False(plain.ContainsKey("event_created_time_device"));

        // This event is the exception that carries both times, so the device clock can be compared
        // with the network clock from a single record.
        var both = new NTPTimeReceivedEvent().GetEventHashTable(true);
        Assert.Equal(ntp, both["event_created_time_ntp"]);
        Assert.IsType<long>(both["event_created_time_device"]);
    }

    /// <summary>
    /// The two rows are opposites: with the switch on, the listed event is not stored; with it off,
    /// the same list has no effect.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void BlackListedEventsAreRenamedAndDroppedOnlyWhileTheSwitchIsOn(bool switchOn, bool stored)
    {
        using var w = new AnalyticsWorld();
        var settings = FakeSources.NewSettings();
        settings.Analytics!.EnableEventsBlacklist = switchOn;
        settings.Analytics.BlackListedEvents = new[] { "screen_entered" };
        // The settings are replaced after the pipeline has started, so the blacklist has to be
        // looked up when an event is logged, not just at start-up.
        w.Sources.Settings = settings;

        var screen = new ScreenEnteredEvent("StartScreen", "t-1");
        Vevuzari.Analytics!.LogEvent(screen);
        // This event is not on the list and acts as the control: it must be stored in both rows,
        // and it also covers the immediate path.
        Vevuzari.Analytics.LogEventImmediate(new ScreenExitedEvent("StartScreen", "t-1"));

        Assert.Equal(stored, StoredNames(w).Contains("screen_entered"));
        Assert.Contains("screen_exited", StoredNames(w));
        // Logging renames the very instance that was passed in, so the caller can see the new name
        // on its own object.
        Assert.Equal(switchOn ? "screen_entered(blacklisted)" : "screen_entered", screen.EventName);
        Assert.Equal(switchOn ? 1 : 0, w.Log.Count("Event blacklisted: screen_entered(blacklisted)"));
        // The event is logged once whether it is dropped or not. The text searched for is also the
        // beginning of the renamed form, so it fits both rows.
        Assert.Equal(1, w.Log.Count("Log event: event_type: screen_entered"));
    }

    /// <summary>
    /// Three settings updates give two ab_test events: the first reports seg-b, the second finds
    /// the same id and stays silent, and the third reports seg-c because the id changed in between.
    /// </summary>
    [Fact]
    public void TheSegmentIsReportedOncePerIdAndLoadingReportsWhetherSettingsArrived()
    {
        using var w = new AnalyticsWorld();
        w.Events.HandleGameSettingsUpdated();
        w.Events.HandleGameSettingsUpdated();
        // Loading completes after a settings update has been handled, which is why
        // game_settings_loaded is expected to be true. Single below also fails if the event is
        // stored twice.
        AnalyticsSources.SendLoadingCompleted();
        w.Sources.SegmentId = "seg-c";
        w.Events.HandleGameSettingsUpdated();

        var stored = w.EventProvider.LocalStorage.GetAllEvents(false);
        var abTests = stored.Where(e => (string?)e["event_type"] == "ab_test").ToList();
        Assert.Equal(new[] { "seg-b", "seg-c" }, abTests.Select(e => e["ab_test_group"]));
        Assert.Equal("price_test", abTests[0]["ab_test_name"]);
        Assert.Equal(true, stored.Single(e => (string?)e["event_type"] == "game_loaded")["game_settings_loaded"]);
    }

    /// <summary>
    /// Pausing must store "ended" while the old id is still current, and resuming must renew the id
    /// before it stores "started". Swapping either pair of steps would put a session event under
    /// the wrong id. Start-up stores no event of type "session", so exactly these two are found.
    /// </summary>
    [Fact]
    public void EverySessionIdIsNewAfterAResumeAndPauseReportsTheEnd()
    {
        using var w = new AnalyticsWorld();
        string? first = w.Events.GetSessionID();
        w.Events.DoOnApplicationPause(true);
        // The id hashes the clock's milliseconds; a real resume is never within the same millisecond.
        Thread.Sleep(5);
        w.Events.DoOnApplicationPause(false);
        Assert.NotEqual(first, w.Events.GetSessionID());
        // The facade and the event pipeline must agree on the id, otherwise records of one session
        // could not be matched.
        Assert.Equal(w.Events.GetSessionID(), Vevuzari.Analytics!.GetCurrentSessionID());

        var sessions = w.EventProvider.LocalStorage.GetAllEvents(false).Where(e => (string?)e["event_type"] == "session").ToList();
        Assert.Equal(new[] { "ended", "started" }, sessions.Select(e => e["session_context"]));
        Assert.Equal(first, sessions[0]["app_session_id"]);
        Assert.Equal(w.Events.GetSessionID(), sessions[1]["app_session_id"]);
    }

    /// <summary>
    /// The sign picks the key and the amount is written as unsigned text: 25 is earned as "25", -10
    /// is spent as "10", and zero counts as spent. The long.MinValue row guards the magnitude,
    /// which is one more than long.MaxValue, so negating it as a long or calling Math.Abs would not
    /// work.
    /// </summary>
    [Theory]
    [InlineData(25, null, "{\"coins\":\"25\"}")]
    [InlineData(-10, "{\"coins\":\"10\"}", null)]
    [InlineData(0, "{\"coins\":\"0\"}", null)]
    [InlineData(long.MinValue, "{\"coins\":\"9223372036854775808\"}", null)]
    public void BankChangesAreEarnedWhenPositiveAndSpentOtherwise(long difference, string? spent, string? earned)
    {
        using var w = new AnalyticsWorld();
        var table = new BankTransactionEvent("coins", difference).GetEventHashTable(true);
        // GetValueOrDefault turns a missing key into null, so a null in the row means that side
        // was not reported.
        Assert.Equal(spent, table.GetValueOrDefault("currencies_spent"));
        Assert.Equal(earned, table.GetValueOrDefault("currencies_earned"));
    }

    /// <summary>
    /// The name may contain blanks ("Android OS") and anything after the version, such as " /
    /// API-33", is dropped. Text without a number gives a null version, and empty text gives null
    /// for both parts.
    /// </summary>
    [Theory]
    [InlineData("Android OS 13 / API-33", "Android OS", "13")]
    [InlineData("Unix 6.8.0.45", "Unix", "6.8.0.45")]
    [InlineData("Windows", "Windows", null)]
    [InlineData("", null, null)]
    public void TheOperatingSystemTextSplitsIntoNameAndVersion(string text, string? os, string? version) =>
        Assert.Equal((os, version), DeviceInfo.SplitOperatingSystem(text));

    /// <summary>
    /// C# lets any number be cast to an enum, so the cast 9 stands for a value outside the named
    /// ones and must fall through to "unknown" instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(NetworkReachability.NotReachable, "offline")]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, "cellular")]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, "wifi")]
    [InlineData((NetworkReachability)9, "unknown")]
    public void TheConnectionTypeFollowsReachability(NetworkReachability reachability, string expected) =>
        Assert.Equal(expected, AppLifeCycleEvent.ConnectionType(reachability));

    [Fact]
    public void AdEventsTakeTheImpressionRecordAndReportAMissingOne()
    {
        using var w = new AnalyticsWorld();
        var reported = new List<string>();
        // Collects the messages sent to the non-fatal hook, so the test can tell a reported
        // problem from one that is merely logged.
        AnalyticsSources.ReportNonFatal = e => reported.Add(e.Message);

        var clicked = new AdClickedEvent(Record(0.25), "after_icing").GetEventHashTable(true);
        // The placement comes from the second constructor argument. The record's own "placement-1"
        // goes to ad_auction_instance instead, so the two must not be mixed up.
        Assert.Equal("after_icing", clicked["ad_placement"]);
        Assert.Equal("ad-uid", clicked["ad_unique_id"]);
        Assert.Equal("MAX", clicked["ad_mediator"]);
        Assert.Equal(0.25, clicked["ad_revenue"]);
        Assert.Equal("placement-1", clicked["ad_auction_instance"]);
        Assert.Equal("network", clicked["ad_network"]);
        Assert.Equal("exact", clicked["ad_auction_type"]);
        Assert.Equal("interstitial", clicked["ad_format"]);
        Assert.Equal("creative-1", clicked["ad_creative_id"]);
        Assert.Equal("req-1", clicked["ad_request_id"]);

        // Without a record both events are still built, but they differ: a click reports a revenue
        // of 0.0, while a completed ad leaves the key out. Each one logs the gap and reports it
        // once, hence the count of 2.
        var bare = new AdClickedEvent(null, "after_icing").GetEventHashTable(true);
        var completed = new AdCompletedEvent(null, "reward").GetEventHashTable(true);
        Assert.Equal(0.0, bare["ad_revenue"]);
        Assert.False(bare.ContainsKey("ad_mediator"));
        Assert.False(completed.ContainsKey("ad_revenue"));
        Assert.Equal(2, w.Log.Count("Impression data is null"));
        // The texts are compared exactly, including the different spacing after the dash.
        Assert.Equal(new[] { "ad_clicked - Impression data is null", "ad_completed -Impression data is null" }, reported);

        // Reaching a placement without showing an ad is a normal case, so a null record is
        // accepted silently here and the log count below stays at 2.
        var reached = new AdPlacementReachedEvent(null, "after_baking", false, "cooldown", "interstitial").GetEventHashTable(true);
        Assert.Equal(false, reached["ad_show"]);
        Assert.Equal("cooldown", reached["ad_no_show_context"]);
        Assert.Equal(0.0, reached["ad_revenue"]);
        Assert.False(reached.ContainsKey("ad_unique_id"));
        Assert.Equal(2, w.Log.Count("Impression data is null"));
    }

    [Fact]
    public void TheExporterDocumentsEveryEventOfTheCatalogue()
    {
        var expected = new[]
        {
            "level_started", "level_completed", "level_failed", "level_continued", "stage_started", "stage_completed", "stage_failed",
            "stage_continued", "bank_snapshot", "bank_transaction", "user_update", "game_loaded", "ab_test", "session", "app_lifecycle",
            "install", "device_info", "app_update", "ad_clicked", "ad_completed", "ad_paid", "ad_loaded", "ad_mediator_no_response",
            "ad_placement_reached", "ad_request_sent", "google_ump_acceptance", "idfa_acceptance", "ntp_time_received",
            "server_country_received", "store_country_received", "terms_and_conditions_acceptance", "screen_entered", "screen_exited", "sdk_init",
        };
        using var doc = JsonDocument.Parse(AnalyticsExporter.ExportToJson());
        var events = doc.RootElement.GetProperty("events").EnumerateArray().ToList();
        // Just the expected side is sorted, so the exporter itself must emit events in ordinal
        // name order, for example ab_test before ad_clicked before app_lifecycle. A new event
        // class needs its name in the list above.
        Assert.Equal(expected.OrderBy(n => n, StringComparer.Ordinal), events.Select(e => e.GetProperty("name").GetString()));

        foreach (var e in events)
        {
            Assert.False(string.IsNullOrWhiteSpace(e.GetProperty("description").GetString()));
            var parameters = e.GetProperty("parameters").EnumerateArray().ToList();
            Assert.Contains(parameters, p => p.GetProperty("name").GetString() == "event_type");
            Assert.All(parameters, p => Assert.False(string.IsNullOrWhiteSpace(p.GetProperty("description").GetString())));
        }
        // Type names are those of reflection: a nullable value type is called Nullable`1, whatever
        // it wraps. This fits ad_completed, whose revenue can be absent.
        var completed = events.Single(e => e.GetProperty("name").GetString() == "ad_completed").GetProperty("parameters").EnumerateArray();
        Assert.Equal("Nullable`1", completed.Single(p => p.GetProperty("name").GetString() == "ad_revenue").GetProperty("type").GetString());
        // The documentation gives the declared type, Int32, even though the hash table carries the
        // value as a long.
        var levelStarted = events.Single(e => e.GetProperty("name").GetString() == "level_started").GetProperty("parameters").EnumerateArray();
        Assert.Equal("Int32", levelStarted.Single(p => p.GetProperty("name").GetString() == "level_value").GetProperty("type").GetString());
    }

    [Fact]
    public void EveryDocumentedParameterIsAParameterOfItsEvent()
    {
        // Covers concrete subclasses in the assembly that declares AnalyticEvent, so a new event
        // class is checked without being listed here.
        var eventTypes = typeof(AnalyticEvent).Assembly.GetTypes()
            .Where(t => t.IsSubclassOf(typeof(AnalyticEvent)) && !t.IsAbstract).ToList();
        Assert.All(eventTypes, t =>
        {
            var fields = t.GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance)
                .Where(f => typeof(IAnalyticsParameter).IsAssignableFrom(f.FieldType)).ToList();
            var doc = AnalyticsExporter.CreateEventDocumentation(t);
            // Equal counts catch a parameter field that the exporter misses. The distinct count
            // then catches two fields sharing one name, which could not both fit into a hash
            // table.
            Assert.Equal(fields.Count, doc.parameters.Count);
            Assert.Equal(doc.parameters.Count, doc.parameters.Select(p => p.name).Distinct().Count());
        });
    }
}
