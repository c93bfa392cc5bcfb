/*
 * Tests records that stay open after being added and are sent when they are closed or when the
 * session is flushed. There are two registers: one holds a single open record per class, the other
 * holds records under integer keys handed out by a counter. GetOrJoin returns the open record or
 * creates one, and closing sends it and frees its place. Tests use the facade of a running
 * AnalyticsWorld and look at what left the pipeline through w.Sent.
 */
using Merivane.Engine;
using Merivane.TestSupport;
using VTAnalytics;
using VTCore;

namespace VevuzariTests.Analytics;

public class OpenRecordTests
{
    /// <summary>
    /// Gives records of one class different event names, which lets the tests separate what depends
    /// on the class from what depends on the name.
    /// </summary>
    static GenericEvent Named(string name)
    {
        var record = new GenericEvent();
        record.SetEventName(name);
        return record;
    }

    /// <summary>
    /// The second record is refused and the first stays open, yet the class's join id is renewed.
    /// The id is applied late: the first record is sent with its own data ("dough") but with the
    /// second join id.
    /// </summary>
    [Fact]
    public void ASecondOpenRecordOfAClassIsRefusedButTakesOverTheJoinId()
    {
        using var w = new AnalyticsWorld();
        var analytics = Vevuzari.Analytics!;
        var first = new GameOverStatsSchema("level_1", 1, "dough", 0);
        analytics.AddEvent(first);
        string? firstJoin = OpenSchema.GetJoinId(typeof(GameOverStatsSchema).FullName);
        var second = new GameOverStatsSchema("level_1", 1, "knife", 1);
        analytics.AddEvent(second);
        string? secondJoin = OpenSchema.GetJoinId(typeof(GameOverStatsSchema).FullName);

        Assert.Equal(1, w.Log.Count("AddOpenEvent() open schemas already contain a schema of type GameOverStatsSchema"));
        Assert.NotNull(firstJoin);
        Assert.NotEqual(firstJoin, secondJoin);
        Assert.Same(first, analytics.GetOrJoinEvent<GameOverStatsSchema>());

        analytics.CloseEvent<GameOverStatsSchema>();
        var sent = Assert.Single(w.Sent("game_over_stats"));
        Assert.Equal("dough", sent["game_stage_id"]);
        Assert.Equal(secondJoin, sent["event_join_id"]);
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", (string)sent["event_join_id"]!);

        // Closing again finds no open record and must send nothing more.
        analytics.CloseEvent<GameOverStatsSchema>();
        Assert.Single(w.Sent("game_over_stats"));
    }

    /// <summary>
    /// The three records share one class, so the join id has to follow the event name: both
    /// stage_probe records end up with the same id, other_probe with another. Keys rise by one per
    /// added record.
    /// </summary>
    [Fact]
    public void RecordsOfOneJoinKeyShareTheNewestJoinIdAndOtherKeysDoNot()
    {
        using var w = new AnalyticsWorld();
        var analytics = Vevuzari.Analytics!;
        int a = analytics.AddEventWithKey(Named("stage_probe"));
        int b = analytics.AddEventWithKey(Named("stage_probe"));
        int c = analytics.AddEventWithKey(Named("other_probe"));
        Assert.Equal(a + 1, b);
        Assert.Equal(b + 1, c);
        analytics.CloseEventWithKey<GenericEvent>(a);
        analytics.CloseEventWithKey<GenericEvent>(b);
        analytics.CloseEventWithKey<GenericEvent>(c);

        var probes = w.Sent("stage_probe");
        Assert.Equal(2, probes.Count);
        Assert.Equal(probes[0]["event_join_id"], probes[1]["event_join_id"]);
        Assert.NotEqual(probes[0]["event_join_id"], w.LastSent("other_probe")["event_join_id"]);
    }

    /// <summary>
    /// Example with a first key of 1: next is 2 and GetOrJoin occupies 3 without moving the
    /// counter. The next add gets 2, the following two hit the occupied 3 and return -1, and once 3
    /// is closed the add succeeds with 3. A refused add therefore must not advance the counter.
    /// </summary>
    [Fact]
    public void AKeyTakenByGetOrJoinIsRefusedWhenTheCounterReachesItUntilItIsClosed()
    {
        using var w = new AnalyticsWorld();
        var analytics = Vevuzari.Analytics!;
        int next = analytics.AddEventWithKey(Named("probe")) + 1;
        var joined = analytics.GetOrJoinEventWithKey<GenericEvent>(next + 1)!;
        joined.SetEventName("joined");

        Assert.Equal(next, analytics.AddEventWithKey(Named("probe")));
        Assert.Equal(-1, analytics.AddEventWithKey(Named("probe")));
        Assert.Equal(-1, analytics.AddEventWithKey(Named("probe")));
        Assert.Equal(2, w.Log.Count("AddOpenEventWithKey() m_openKeySchemas already contain a key of index: " + (next + 1)));

        analytics.CloseEventWithKey<GenericEvent>(next + 1);
        Assert.Single(w.Sent("joined"));
        Assert.Equal(next + 1, analytics.AddEventWithKey(Named("probe")));
    }

    [Fact]
    public void ClosingUnderAKeyNeedsTheRightClassAndAGetOrJoinOfAnotherClassReplacesUnsent()
    {
        using var w = new AnalyticsWorld();
        var analytics = Vevuzari.Analytics!;
        var popup = new PlayerPopupSchema("SettingsPopUp");
        int key = analytics.AddEventWithKey(popup);

        // Closing with the wrong class must neither send nor remove the record; the same instance
        // is still there afterwards.
        analytics.CloseEventWithKey<GenericEvent>(key);
        Assert.Empty(w.Sent("player_popup"));
        Assert.Same(popup, analytics.GetOrJoinEventWithKey<PlayerPopupSchema>(key));

        // Asking for another class under an occupied key drops the popup without sending it and
        // puts a new record in its place.
        var replacement = analytics.GetOrJoinEventWithKey<GenericEvent>(key)!;
        Assert.Equal(1, w.Log.Count("GetOrJoinEventWithKey() a different event type exists with the same key, overriding!"));
        replacement.SetEventName("replacement");
        analytics.CloseEventWithKey<PlayerPopupSchema>(key);
        analytics.CloseEventWithKey<GenericEvent>(key);
        // The flush would send a popup that was still held somewhere, so the empty result proves
        // it is really gone.
        analytics.FlushSession();
        Assert.Empty(w.Sent("player_popup"));
        Assert.Single(w.Sent("replacement"));
    }

    [Fact]
    public void AFlushSendsOpenRecordsEarlyAndALaterCloseFindsNothing()
    {
        using var w = new AnalyticsWorld();
        var analytics = Vevuzari.Analytics!;
        analytics.AddEvent(new GameOverStatsSchema("level_2", 2, "glazing", 2));
        int key = analytics.AddEventWithKey(new PlayerPopupSchema("NoAdsPopup"));

        // A flush empties both registers. It also sends app_install, which this test never added,
        // so start-up must have left that one open.
        analytics.FlushSession();
        Assert.Single(w.Sent("game_over_stats"));
        Assert.Single(w.Sent("player_popup"));
        Assert.Single(w.Sent("app_install"));
        Assert.Equal(1, w.Log.Count("CloseAnyOpenEvents() openEvent: GameOverStatsSchema"));
        Assert.Equal(1, w.Log.Count("CloseAnyOpenEvents() openKeyEvent: " + key));

        analytics.CloseEvent<GameOverStatsSchema>();
        analytics.CloseEventWithKey<PlayerPopupSchema>(key);
        Assert.Single(w.Sent("game_over_stats"));
        Assert.Single(w.Sent("player_popup"));

        // The flushed record is not handed out again: the new one has no level id. The key
        // counter, however, carries on and does not restart.
        var fresh = analytics.GetOrJoinEvent<GameOverStatsSchema>()!;
        Assert.Null(fresh.GetDictValue<AnalyticParameterTypes.GameLevelID>());
        Assert.Equal(key + 1, analytics.AddEventWithKey(Named("after_flush")));
    }

    [Fact]
    public void RewardOffersCountUntilTheFlushAndCarryNoJoinId()
    {
        using var w = new AnalyticsWorld();
        var analytics = Vevuzari.Analytics!;
        // Both calls reach the same open record, so the increments add up to 2. After the flush a
        // new record begins at 0.
        analytics.GetOrJoinEvent<RewardAdOfferedSchema>()!.OfferedCount += 1;
        analytics.GetOrJoinEvent<RewardAdOfferedSchema>()!.OfferedCount += 1;
        analytics.FlushSession();

        var sent = Assert.Single(w.Sent("ad_reward_offered"));
        Assert.Equal(2, sent["app_ad_value"]);
        Assert.False(sent.ContainsKey("event_join_id"));
        Assert.Equal(0, analytics.GetOrJoinEvent<RewardAdOfferedSchema>()!.OfferedCount);
    }

    [Fact]
    public void TheTriggerCountsOnStartAndOnEveryEnableAsSet()
    {
        using var w = new AnalyticsWorld();
        new GameObject("OnStart").AddComponent<RewardAdOfferedTrigger>();
        var onEnableObject = new GameObject("OnEnable");
        // Deactivating the object before the component is added keeps it from being enabled before
        // its two switches are set.
        onEnableObject.SetActive(false);
        var onEnable = onEnableObject.AddComponent<RewardAdOfferedTrigger>();
        onEnable.TriggerOnStart = false;
        onEnable.TriggerOnEnable = true;
        w.Host.Step();
        Assert.Equal(1, Vevuzari.Analytics!.GetOrJoinEvent<RewardAdOfferedSchema>()!.OfferedCount);

        onEnableObject.SetActive(true);
        onEnableObject.SetActive(false);
        onEnableObject.SetActive(true);
        w.Host.Step();
        // One count from the first object's start plus two from the second object's activations
        // gives 3. Its own start adds nothing because TriggerOnStart is false.
        Assert.Equal(3, Vevuzari.Analytics.GetOrJoinEvent<RewardAdOfferedSchema>()!.OfferedCount);
    }

    /// <summary>
    /// Missing settings and a disabled switch both refuse with -1, but just the missing settings
    /// are logged, once for each of the two debug calls. With the switch on, the first key of a
    /// fresh world is 1.
    /// </summary>
    [Theory]
    [InlineData(null, -1, true)]
    [InlineData(false, -1, false)]
    [InlineData(true, 1, false)]
    public void DebugRecordsNeedTheDebugSwitch(bool? debugMode, int expectedKey, bool logsMissingSettings)
    {
        using var w = new AnalyticsWorld();
        // The pattern does not match null, so that row leaves the settings unassigned.
        if (debugMode is bool on)
        {
            var settings = FakeSources.NewSettings();
            settings.Analytics!.DebugMode = on;
            w.Sources.Settings = settings;
        }
        int key = Vevuzari.Analytics!.AddDebugEventWithKey(Named("debug_probe"));
        Vevuzari.Analytics.AddDebugEvent(new GameOverStatsSchema());
        Assert.Equal(expectedKey, key);
        // GetOrJoin creates a record when the key is free, so a null check would prove nothing;
        // the event name tells whether the debug record was accepted.
        Assert.Equal(debugMode == true, Vevuzari.Analytics.GetOrJoinEventWithKey<GenericEvent>(1) is { EventName: "debug_probe" });
        Assert.Equal(logsMissingSettings ? 2 : 0, w.Log.Count("Could not add debug analytic because game settings were not found"));
    }
}
