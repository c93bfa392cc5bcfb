/*
 * Checks the key and value table that a record is sent as: the common stamps, the keys of
 * particular events, the generic parameters, and when a key is left out. Most tests send a record
 * through SendAndRead and inspect the last table held by the debug provider. Others read the
 * record directly with GetRawDataDictionary or GetDataHastable, or test the parameter types
 * without any world. AnalyticsWorld decides which sources are plugged in and what they answer, so
 * tests that use one create it before their first record.
 */
using System.Text.RegularExpressions;
using Merivane.TestSupport;
using VTAnalytics;
using VTCore;
using VTCore.Utils;
using static VTAnalytics.AnalyticParameterTypes;

namespace VevuzariTests.Analytics;

public class SchemaRecordTests
{
    /// <summary>
    /// Relies on the record reaching the debug provider before AddEvent returns; only then is the
    /// last table in the list the one for this schema.
    /// </summary>
    static Dictionary<string, object?> SendAndRead(AnalyticsWorld w, ClosedSchema schema)
    {
        Vevuzari.Analytics!.AddEvent(schema);
        return w.Debug.EventList[^1];
    }

    [Fact]
    public void StampsComeFromThePluggedInSourcesAndTheSession()
    {
        using var w = new AnalyticsWorld();
        var network = new DateTime(2030, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        // A fixed network time lets the ntp stamp be compared exactly, whereas the stamps from the
        // local clock can only be held between the readings taken before and after sending.
        TimeUtils.NetworkTimeSource = () => network;
        long before = TimeUtils.GetEpochTimeMills();

        var table = SendAndRead(w, new GameLoadedSchema(1, false));

        long after = TimeUtils.GetEpochTimeMills();
        Assert.InRange((long)table["event_info_created"]!, before, after);
        Assert.InRange((long)table["event_info_submitted"]!, before, after);
        Assert.Equal(TimeUtils.ConvertDateTimeToEpochTime(network), table["event_info_created_ntp"]);
        Assert.Equal(TimeUtils.GetUTCOffsetHours(), table["event_info_timezone_offset"]);
        Assert.Equal(LegacyAnalyticsManager.ENGINE_SESSION_ID, table["app_session_id"]);
        Assert.Matches("^[0-9]+$", (string)table["app_session_id"]!);
        Assert.Equal(LegacyAnalyticsManager.SESSION_ID, table["game_session_id"]);
        // An MD5 hash has 16 bytes, written here as 32 upper-case hex digits.
        Assert.Matches("^[0-9A-F]{32}$", (string)table["game_session_id"]!);
        Assert.Equal("9.5.3", table["vantoro_sdk_version"]);
        Assert.Equal("seg-b", table["game_segment_id"]);
        Assert.Equal("seg-session-1", table["game_segmented_session_id"]);
        Assert.Equal("VENDOR-1", table["game_vendor_id"]);
        Assert.Equal(AnalyticsBuildSettings.ADMOB_APP_ID, table["game_admob_id"]);
        Assert.Equal("player-9", table["game_player_id"]);
        Assert.Equal("merivane", table["game_info_id"]);
        Assert.Equal("install-1", table["app_install_id"]);
        Assert.Equal(Merivane.Engine.Application.Version, table["game_device_version"]);
        Assert.Equal("android", table["game_device_platform"]);
        Assert.False(table.ContainsKey("event_join_id"));
    }

    [Fact]
    public void StampsWhoseSourceIsMissingAreAbsent()
    {
        using var w = new AnalyticsWorld(plugSources: false);
        var table = SendAndRead(w, new GameLoadedSchema(1, false));

        // These keys must be missing altogether, not present with a null value.
        foreach (string key in new[] { "event_info_created_ntp", "game_segment_id", "game_segmented_session_id", "game_vendor_id", "game_player_id", "app_install_id" })
            Assert.False(table.ContainsKey(key), key + " should be absent");
        // These stamps need no plugged-in source, so they appear even in a bare world.
        foreach (string key in new[] { "event_info_created", "app_session_id", "game_session_id", "vantoro_sdk_version", "game_admob_id", "event_info_type", "event_info_submitted" })
            Assert.True(table.ContainsKey(key), key + " should be present");
        // A missing source has to be noticed before SetDictValue is called, because handing it a
        // null would write this message for each absent stamp.
        Assert.DoesNotContain(w.Log.Lines, l => l.Contains("null object was passed", StringComparison.Ordinal));
    }

    /// <summary>
    /// Row one has a vendor id but no accepted terms, row two has the terms but an empty id, and
    /// both leave the vendor key out. Row three meets both conditions and sends the id, while its
    /// empty segment text drops both segment keys.
    /// </summary>
    [Theory]
    [InlineData(false, "VENDOR-1", null, "seg-b")]
    [InlineData(true, "", null, "seg-b")]
    [InlineData(true, "VENDOR-1", "VENDOR-1", "")]
    public void TheVendorIdNeedsTheTermsAndSegmentKeysNeedText(bool terms, string vendor, string? expectedVendor, string segment)
    {
        using var w = new AnalyticsWorld(configure: s =>
        {
            s.Terms = terms;
            s.Vendor = vendor;
            s.SegmentId = segment;
            s.SegmentedSession = segment;
        });
        var table = SendAndRead(w, new GameLoadedSchema(1, false));
        // GetValueOrDefault gives null for a missing key, so an expected null stands for an absent
        // vendor id.
        Assert.Equal(expectedVendor, table.GetValueOrDefault("game_vendor_id"));
        Assert.Equal(segment.Length > 0, table.ContainsKey("game_segment_id"));
        Assert.Equal(segment.Length > 0, table.ContainsKey("game_segmented_session_id"));
    }

    [Fact]
    public void APlayerIdIsAddedOnlyWhileTheServerHasAPlayer()
    {
        using var w = new AnalyticsWorld(configure: s => s.Player = false);
        Assert.False(SendAndRead(w, new GameLoadedSchema(1, false)).ContainsKey("game_player_id"));
        // Changed within the same world to show that the player is looked up again for later
        // records and not remembered from the first.
        w.Sources.Player = true;
        Assert.Equal("player-9", SendAndRead(w, new GameLoadedSchema(1, false))["game_player_id"]);
    }

    [Fact]
    public void ANullValueIsLoggedAndLeftOutButTheRecordIsStillSent()
    {
        using var w = new AnalyticsWorld();
        var table = SendAndRead(w, new SocialPopupClickSchema(null));
        Assert.False(table.ContainsKey("game_button_clicked"));
        // The message names both the event and the key, which is how a dropped value can be
        // traced.
        Assert.Equal(1, w.Log.Count("SetDictValue() null object was passed: social_popup_click -> game_button_clicked"));
    }

    [Fact]
    public void RawTableKeepsSetOrderAndTheSentTableIsACopyPerRead()
    {
        using var w = new AnalyticsWorld();
        var record = new GameLoadedSchema(5, true);
        var raw = record.GetRawDataDictionary().Keys.ToList();
        Assert.Equal("event_info_created", raw[0]);
        Assert.Equal(new[] { "game_boot_count", "game_settings_received" }, raw.TakeLast(2));
        // The type is found in the sent table but not in the raw one, so it is added when the sent
        // table is built.
        Assert.DoesNotContain("event_info_type", raw);

        var first = record.GetDataHastable();
        // Changes only the table that was handed out; the next read must still give the 5 passed
        // to the constructor.
        first["game_boot_count"] = 99;
        Assert.Equal(5, record.GetDataHastable()["game_boot_count"]);
    }

    [Fact]
    public void GenericRecordsKeyTheirPositionsPerTypeAndRefuseOtherPositions()
    {
        using var w = new AnalyticsWorld();
        // The first argument becomes the level value and the second the stage value.
        var record = new GenericEvent(7, 2);
        record.SetEventName("probe");
        record.SetIntParam(0, 1);
        record.SetStringParam(4, "s");
        record.SetFloatParam(2, 0.5f);
        record.SetBoolParam(1, true);
        // Positions 5 and -1 lie just outside the accepted range, whose ends 0 and 4 are used
        // above. A refused value is logged and dropped without an exception, and the rest of the
        // record stays intact.
        record.SetIntParam(5, 9);
        record.SetStringParam(-1, "no");

        var table = record.GetDataHastable();
        Assert.Equal(7, table["game_level_value"]);
        Assert.Equal(2, table["game_stage_value"]);
        Assert.False(table.ContainsKey("game_stage_id"));
        Assert.Equal(1, table["generic_int_0"]);
        Assert.Equal("s", table["generic_string_4"]);
        Assert.Equal(0.5f, table["generic_float_2"]);
        Assert.Equal(true, table["generic_bool_1"]);
        Assert.DoesNotContain(table.Keys, k => k.EndsWith("_5", StringComparison.Ordinal) || k.EndsWith("_-1", StringComparison.Ordinal));
        Assert.Equal(1, w.Log.Count("unhandled index: [5] param: 9"));
        Assert.Equal(1, w.Log.Count("unhandled index: [-1] param: no"));
        Assert.Equal("probe", record.GetUniqueKeyForJoin());
    }

    [Fact]
    public void GenericParameterTypeWords()
    {
        Assert.Equal("generic_int_0", new GenericParameter0<int>().Name());
        Assert.Equal("generic_string_4", new GenericParameter4<string>().Name());
        Assert.Equal("generic_float_1", new GenericParameter1<float>().Name());
        Assert.Equal("generic_bool_3", new GenericParameter3<bool>().Name());
        // A long is not one of the four types with a word of its own, so it gets the fallback
        // word. The spelling is part of the key, and changing it would change what is sent.
        Assert.Equal("generic_unkown_2", new GenericParameter2<long>().Name());
        // One shared instance exists per closed generic type: the same position with int twice
        // gives the same object, with bool a different one.
        Assert.Same(GetParameterType<GenericParameter0<int>>(), GetParameterType<GenericParameter0<int>>());
        Assert.NotSame((object)GetParameterType<GenericParameter0<int>>(), GetParameterType<GenericParameter0<bool>>());
    }

    [Fact]
    public void EveryKindHasItsOwnSnakeCaseKeyAndOneOfTheSixValueTypes()
    {
        var allowed = new[] { typeof(string), typeof(int), typeof(long), typeof(float), typeof(double), typeof(bool) };
        // Reflection picks up newly added kinds without a change here. Open generics are skipped
        // because they cannot be instantiated; a kind that is abstract or has no public
        // parameterless constructor would make CreateInstance throw.
        var kinds = typeof(AnalyticParameterTypes).GetNestedTypes()
            .Where(t => !t.IsInterface && !t.IsGenericTypeDefinition && typeof(BaseParameterType).IsAssignableFrom(t))
            .Select(t => (BaseParameterType)Activator.CreateInstance(t)!)
            .ToList();
        // Without this, a filter that matched nothing would let the checks below pass on an empty
        // list.
        Assert.NotEmpty(kinds);
        var keys = kinds.Select(k => k.Name()).ToList();
        // Two kinds with the same key would share one table entry, and one value would replace the
        // other.
        Assert.Equal(keys.Count, keys.Distinct(StringComparer.Ordinal).Count());
        Assert.All(kinds, k =>
        {
            // Accepts "app_ad_bid_usd", but not a capital letter, a leading digit, or a doubled or
            // trailing underscore.
            Assert.Matches(new Regex("^[a-z][a-z0-9]*(_[a-z0-9]+)*$"), k.Name());
            Assert.Contains(k.Type(), allowed);
        });
        // The four kinds whose class names do not follow their keys.
        Assert.Equal("app_ad_bid_usd", new AppAdBid().Name());
        Assert.Equal("app_ad_competitors_auction_result_json", new AppAdAllCompetitorsAuctionResultJson().Name());
        Assert.Equal("event_join_id", new EventJointID().Name());
        Assert.Equal("bundle_id", new GameBundleName().Name());
    }

    /// <summary>
    /// The score is kept to three decimals. 0.0625 is 62.5 thousandths and must become 63, where
    /// rounding halves to even would give 62; the negative row mirrors it to -63. 0.1234 is no half
    /// and simply goes down to 0.123.
    /// </summary>
    [Theory]
    [InlineData(0.0625, 0.063)]
    [InlineData(0.0635, 0.064)]
    [InlineData(-0.0625, -0.063)]
    [InlineData(0.1234, 0.123)]
    public void ThePlayerAdScoreRoundsHalvesAwayFromZero(double score, double sent)
    {
        using var w = new AnalyticsWorld();
        var table = SendAndRead(w, new AdInterstitialOpportunitySchema(null, score, 0.25));
        Assert.Equal(sent, table["app_ad_player_score"]);
        Assert.Equal(0.25, table["app_ad_threshold_value"]);
        Assert.False(table.ContainsKey("app_ad_location"));
    }

    [Fact]
    public void StageStatusIsNeutralWithoutProgress()
    {
        // With no progress source the level and stage are sent as 0 and the context as "between";
        // unlike the stamps, these keys are not left out.
        using var w = new AnalyticsWorld(plugSources: false);
        var reward = SendAndRead(w, new AdRewardSchema("MAX", "after_baking"));
        Assert.Equal(0, reward["game_level_value"]);
        Assert.Equal(0, reward["game_stage_value"]);
        Assert.Equal("between", reward["game_stage_context"]);
    }

    [Fact]
    public void PopupCloseTypeCountsOnlyWhenNotEmpty()
    {
        using var w = new AnalyticsWorld();
        var popup = new PlayerPopupSchema("NoAdsPopup");
        Assert.False(popup.HasSetCloseType());
        // An empty text counts the same as never having set a close type.
        popup.SetCloseType("");
        Assert.False(popup.HasSetCloseType());
        popup.SetCloseType("back");
        Assert.True(popup.HasSetCloseType());
        Assert.Equal("NoAdsPopup", popup.GetUniqueKeyForJoin());
        // Without a popup name the join key falls back to the event name.
        Assert.Equal(PlayerPopupSchema.EVENT_NAME, new PlayerPopupSchema().GetUniqueKeyForJoin());
    }

    [Fact]
    public void TheErrorRecordIsNotValidatedAndKeepsShortValuesWhole()
    {
        using var w = new AnalyticsWorld();
        // All 256 characters must come back, so any shortening may only begin above that length.
        var exact = new string('y', 256);
        var record = new EventInfoErrorSchema("{}", "f", "integer(0)", exact, "j", "e");
        Assert.False(record.ValidatesEvents);
        // An ordinary record serves as the contrast, showing that false is particular to the error
        // record and not the general default.
        Assert.True(new GameLoadedSchema(1, true).ValidatesEvents);
        Assert.Equal(exact, SendAndRead(w, record)["app_action_body"]);
    }
}
