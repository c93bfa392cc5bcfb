/*
 * Holds a table of cases, each pairing an expected event name with an action that sends one record
 * and with the keys and values that record must carry. CaseNames feeds the table's keys to a
 * single theory, which looks the case up and passes it to Check from the shared test support.
 * Records that stay open until a close or flush go through Open, the others through Add. Expected
 * values that the case does not pass in itself, such as the boot count 3 or the country GB, come
 * from the test surroundings.
 */
using System.Text.RegularExpressions;
using Merivane.Engine;
using Merivane.TestSupport;
using VTAnalytics;
using VTCore;
using static Merivane.TestSupport.RecordCatalogue;

namespace VevuzariTests.Analytics;

/// <summary>
/// Every schema record of the SDK, sent through the facade into a running pipeline, carries
/// exactly its name and its own keys with their values and value types, besides the keys every record carries.
/// </summary>
public class RecordCatalogueTests
{
    /// <summary>
    /// The key names the case, while the first argument of Case names the event, so several cases
    /// can cover one event. The indexer form overwrites silently: reusing a case name would drop
    /// the earlier case without an error. Literal types matter, as 5, 5L and 0.5f differ. Some
    /// expectations are derived: a load time of 2147483648, one above int.MaxValue, becomes -1
    /// while 2147483647 is kept; the score 0.0625 becomes 0.063, so a half in the third decimal
    /// rounds up; and an overlong error value is cut to 256 characters.
    /// </summary>
    static readonly Dictionary<string, Case> s_cases = new()
    {
        // ---- ad records -----------------------------------------------------------------------------------
        ["ad_interstitial"] = new("ad_interstitial", () => Add(new AdInterstitialSchema("MAX", "after_icing")),
            With(new (string, object)[] { ("app_ad_context", "MAX"), ("app_ad_location", "after_icing") }, Status)),
        ["ad_interstitial with every setter"] = new("ad_interstitial", () =>
        {
            // Calls the setters with mostly distinct values, so a setter that writes to the wrong
            // key is noticed. The constructor arguments become app_ad_context and app_ad_location.
            var r = new AdInterstitialSchema("MAX", "after_icing");
            r.SetInteractionShown();
            // Shown and clicked share the key app_ad_type, and the later call wins, so the record
            // is expected to say "clicked".
            r.SetInteractionClicked();
            r.SetRequestId("req-1");
            // The opportunity id is carried under app_ad_data, a key whose name does not give that
            // away. The request id set before it goes to app_ad_id.
            r.SetAdOpportunityId("opp-1");
            // Given as an int literal but expected as 1200L: load times are carried as long.
            r.SetLoadTime(1200);
            r.SetAdFormat("interstitial");
            // The system cause comes first and the mediator cause second. Both are strings, so a
            // swapped call would compile and be noticed just by the values expected here.
            r.SetRejectionCauses("SYS", "MED");
            // False is a real value for this key and must be sent; it is not treated as unset.
            r.SetNoFill(false);
            r.SetAdUniqueID("uid-1");
            // A count of 1 is sent as an int. The ad_reward case below passes 0, and there the key
            // is left out.
            r.SetStackCount(1);
            // The bid stays a float, so the expected value needs the f suffix.
            r.SetBidUSD(0.5f);
            // The provider has its own key, app_ad_provider, and does not replace the context,
            // although both texts are "MAX" here.
            r.SetAdProvider("MAX");
            r.SetSimulated(true);
            r.SetImpressionsCount(4);
            // Comes after the setters because a record is taken over when it is added, and a value
            // set later could miss what was stored.
            Add(r);
        }, With(new (string, object)[]
        {
            ("app_ad_context", "MAX"), ("app_ad_location", "after_icing"), ("app_ad_type", "clicked"), ("app_ad_id", "req-1"),
            ("app_ad_data", "opp-1"), ("app_ad_load_time", 1200L), ("app_ad_unit_format", "interstitial"),
            ("app_ad_rejection_cause_mediator", "MED"), ("app_ad_rejection_cause_system", "SYS"), ("app_ad_no_fill", false),
            ("app_ad_unique_id", "uid-1"), ("app_ad_stack_count", 1), ("app_ad_bid_usd", 0.5f), ("app_ad_provider", "MAX"),
            ("app_ad_simulation", true), ("app_ad_impressions_count", 4),
        }, Status)),
        ["ad_reward with empty and zero inputs"] = new("ad_reward", () =>
        {
            // A null location leaves app_ad_location out of the record altogether instead of
            // sending a null or an empty text.
            var r = new AdRewardSchema("FakeAds", null);
            // Zero counts as nothing to report for the stack count and for the load time set next,
            // so neither key is expected.
            r.SetStackCount(0);
            r.SetLoadTime(0);
            r.SetAdOpportunityId("");
            // An empty request id leaves no app_ad_id behind.
            r.SetRequestId("");
            // Empty text and null are treated alike: neither rejection cause appears in the
            // record.
            r.SetRejectionCauses("", null);
            // The record is expected to hold app_ad_data with empty text, unlike the other empty
            // inputs of this case, which leave no key. In the interstitial case the opportunity id
            // uses that same key, so keep the order of the two calls when changing this case.
            r.SetAdData("");
            Add(r);
        }, With(new (string, object)[] { ("app_ad_context", "FakeAds"), ("app_ad_data", "") }, Status)),
        ["ad_banner"] = new("ad_banner", () => Add(new AdBannerSchema("MAX")), new (string, object)[] { ("app_ad_context", "MAX") }),
        ["ad_native"] = new("ad_native", () => Add(new AdNativeSchema("MAX")), new (string, object)[] { ("app_ad_context", "MAX") }),
        ["ad_open"] = new("ad_open", () => Add(new AdOpenSchema("foreground_ad")),
            new (string, object)[] { ("app_ad_unit_format", "Open"), ("app_ad_context", "admob"), ("app_ad_location", "foreground_ad") }),
        ["ad_interstitial_opportunity"] = new("ad_interstitial_opportunity", () => Add(new AdInterstitialOpportunitySchema("after_baking", 0.0625, 0.7)),
            new (string, object)[]
            {
                ("app_ad_location", "after_baking"), ("app_ad_player_score", 0.063), ("app_ad_threshold_value", 0.7),
                ("game_level_value", 4), ("game_stage_value", 1),
            }),
        ["no_fill"] = new("no_fill", () => Add(new AdNoFillSchema("interstitial", "NO_FILL", "", null)),
            With(new (string, object)[] { ("app_ad_unit_format", "interstitial"), ("app_ad_rejection_cause_system", "NO_FILL") }, Status)),
        ["ad_impression_unified"] = new("ad_impression_unified", () => Add(new AdImpressionUnifiedSchema(
                "paid", "MAX", "unit-1", "Inter", "interstitial", "after_glazing", 0.012, 0.01, "FakeAds", "{\"MAX\":{}}",
                "network", "placement-1", "uid-1", "creative-1", 2147483648L, "ab-1", "segment-1", 1.5)),
            With(new (string, object)[]
            {
                ("app_ad_type", "paid"), ("app_ad_context", "MAX"), ("app_ad_unit_id", "unit-1"), ("app_ad_unit_name", "Inter"),
                ("app_ad_unit_format", "interstitial"), ("app_ad_location", "after_glazing"), ("app_ad_publisher_revenue", 0.012),
                ("app_ad_competitor_best_bid", 0.01), ("app_ad_competitor_best_mediator_name", "FakeAds"),
                ("app_ad_competitors_auction_result_json", "{\"MAX\":{}}"), ("app_ad_network_name", "network"),
                ("app_ad_network_placement_id", "placement-1"), ("app_ad_unique_id", "uid-1"), ("app_creative_id", "creative-1"),
                ("app_ad_load_time", -1L), ("app_ad_ab_group", "ab-1"), ("app_ad_segment_name", "segment-1"), ("app_ad_lifetime_revenue", 1.5),
            }, Status)),
        ["ad_impression_unified with the largest load time and no optionals"] = new("ad_impression_unified", () => Add(new AdImpressionUnifiedSchema(
                "paid", "MAX", null, null, null, null, null, null, null, null, null, null, null, null, 2147483647L, null, null, null)),
            With(new (string, object)[] { ("app_ad_type", "paid"), ("app_ad_context", "MAX"), ("app_ad_load_time", 2147483647L) }, Status)),
        ["active_mediators"] = new("active_mediators", () => Add(new ActiveMediatorsSchema("MAX,FakeAds")),
            new (string, object)[] { ("very_long_string", "MAX,FakeAds") }),

        // ---- session, install, start-up -------------------------------------------------------------------
        ["app_session started without settings"] = new("app_session", () => Add(new SessionSchema(SessionSchema.State.STARTED)),
            new (string, object)[] { ("app_action_context", "STARTED"), ("game_backend", "vexa") }),
        ["app_session started with the low-end device test"] = new("app_session", (FakeSources sources) =>
        {
            // This case takes the fake sources as a parameter because the result depends on the
            // settings, not just on the record's arguments.
            var settings = FakeSources.NewSettings();
            // The switch adds the network bandwidth, free disk space and free memory to a started
            // session. The case before this one, without settings, expects none of the three.
            settings.XPromo!.EnableLowEndDeviceSupportTest = true;
            // The settings have to be in place before the record is built and sent, otherwise the
            // three device values would be missing.
            sources.Settings = settings;
            Add(new SessionSchema(SessionSchema.State.STARTED));
        }, new (string, object)[]
        {
            ("app_action_context", "STARTED"), ("game_backend", "vexa"), ("game_device_network_bandwidth", 1.5f),
            ("game_device_available_disk_space", 2048), ("game_device_available_ram", 512),
        }),
        ["app_session ended"] = new("app_session", () => Add(new SessionSchema(SessionSchema.State.ENDED)),
            new (string, object)[] { ("app_action_context", "ENDED"), ("game_backend", "vexa"), ("app_play_time", 61000L), ("app_ad_time", 15000L) }),
        ["app_install"] = new("app_install", () =>
        {
            // The constructor takes no arguments and collects the device data itself. The expected
            // side reads the same SystemInfo, Screen and DeviceInfo members, so the case holds on
            // any machine; the screen density is cut to an int.
            var r = new AppInstallSchema();
            // The country and the attribution id are filled in by separate calls, giving "GB" and
            // "af-123". Both must run before the record is handed over.
            r.UpdateCountryCode();
            r.UpdateAppsFlyerID();
            Open(r);
        }, new (string, object)[]
        {
            ("game_device_platform", "android"), ("install_mode", "Store"), ("install_name", "store.installer"),
            ("game_device_model", SystemInfo.DeviceModel), ("game_device_os", SystemInfo.OperatingSystemName),
            ("game_device_screen_dpi", (int)Screen.Dpi), ("game_device_screen_height", Screen.Height), ("game_device_screen_width", Screen.Width),
            ("game_device_system_memory", SystemInfo.SystemMemorySize), ("game_device_processor_type", DeviceInfo.ProcessorType()),
            ("game_device_screen_size", 6.1f), ("game_device_type", "MOBILE"), ("game_device_country", "GB"), ("game_appsflyer_id", "af-123"),
        }),
        ["game_loaded"] = new("game_loaded", () => Add(new GameLoadedSchema(5, true)),
            new (string, object)[] { ("game_boot_count", 5), ("game_settings_received", true) }),
        ["game_settings_received"] = new("game_settings_received", () => Add(new GameSettingsReceivedSchema(1.25f, 5)),
            new (string, object)[] { ("game_settings_duration", 1.25f), ("game_boot_count", 5) }),
        ["sdk_init"] = new("sdk_init", () => Add(new SDKInitSchema(true, "before_loading", "core:ok", 340)),
            new (string, object)[] { ("app_action_verified", true), ("app_action_context", "before_loading"), ("app_action_duration", 340L), ("very_long_string", "core:ok") }),
        ["sdk_init without a report"] = new("sdk_init", () => Add(new SDKInitSchema(false, "after_loading", "", 12)),
            new (string, object)[] { ("app_action_verified", false), ("app_action_context", "after_loading"), ("app_action_duration", 12L) }),
        ["game_appsflyer_start_called"] = new("game_appsflyer_start_called", () => Add(new AppsFlyerStartCalledSchema()),
            new (string, object)[] { ("game_boot_count", 3) }),
        ["hashed_ad_id"] = new("hashed_ad_id", () => Add(new AdvertisingIDSchema("abc")), new (string, object)[] { ("game_advertiser_id", "abc") }),
        ["idfa_answered"] = new("idfa_answered", () => Add(new IDFAAnsweredSchema(true, "popup")),
            new (string, object)[] { ("app_action_accepted", true), ("app_action_context", "popup") }),
        ["ostrel_ab_test"] = new("ostrel_ab_test", () => Add(new OstrelABTestSchema("group-1", "")),
            new (string, object)[] { ("app_ad_ab_group", "group-1") }),
        ["af_conversion_data"] = new("af_conversion_data", () => Add(new AppsFlyerConversionDataSchema(
                "organic", 100L, null, "Organic", "", null, "set", "set-1", "spring", "c-1")),
            new (string, object)[]
            {
                ("app_af_media_source", "organic"), ("app_af_install_time", 100L), ("app_af_status", "Organic"), ("app_af_siteid", ""),
                ("app_af_adset", "set"), ("app_af_adset_id", "set-1"), ("app_af_campaign", "spring"), ("app_af_campaign_id", "c-1"),
                ("game_device_country", "GB"),
            }),

        // ---- store and economy ----------------------------------------------------------------------------
        ["iap_complete sandbox"] = new("iap_complete", () => Add(new IAPCompleteSchema("coins_100", "USD", 0.99f, false, true)),
            new (string, object)[] { ("app_iap_context", "SANDBOX"), ("app_iap_id", "coins_100"), ("app_iap_currency", "USD"), ("app_iap_price", 0.99f), ("app_iap_restore", false) }),
        ["iap_complete live"] = new("iap_complete", () => Add(new IAPCompleteSchema("vip", "EUR", 4.99f, true, false)),
            new (string, object)[] { ("app_iap_context", "PRODUCTION"), ("app_iap_id", "vip"), ("app_iap_currency", "EUR"), ("app_iap_price", 4.99f), ("app_iap_restore", true) }),
        ["iap_failed"] = new("iap_failed", () => Add(new IAPFailedSchema("vip", "cancelled", "EUR", 4.99f)),
            new (string, object)[] { ("app_iap_context", "cancelled"), ("app_iap_id", "vip"), ("app_iap_currency", "EUR"), ("app_iap_price", 4.99f) }),
        ["currency_transaction soft with a code"] = new("currency_transaction", () =>
                Add(new CurrencyTransactionSchema(CurrencyTransactionSchema.CurrencyType.SOFT, "Gems", -5, 20, "shop")),
            new (string, object)[] { ("game_currency_type", "soft_currency_Gems"), ("game_currency_adjustment", -5L), ("game_currency_balance", 20L), ("game_currency_context", "shop") }),
        ["currency_transaction soft without a code"] = new("currency_transaction", () =>
                Add(new CurrencyTransactionSchema(CurrencyTransactionSchema.CurrencyType.SOFT, "", 5, 25, "reward")),
            new (string, object)[] { ("game_currency_type", "soft_currency"), ("game_currency_adjustment", 5L), ("game_currency_balance", 25L), ("game_currency_context", "reward") }),
        ["currency_transaction hard"] = new("currency_transaction", () =>
                Add(new CurrencyTransactionSchema(CurrencyTransactionSchema.CurrencyType.HARD, "gems", 1, 2, "d")),
            new (string, object)[] { ("game_currency_type", "hard_currency"), ("game_currency_adjustment", 1L), ("game_currency_balance", 2L), ("game_currency_context", "d") }),
        ["bank_transaction"] = new("bank_transaction", () => Add(new BankTransactionSchema("currency_earned", 25, 125, "level_complete", "coins")),
            new (string, object)[] { ("game_currency_type", "currency_earned"), ("app_action_value", 25), ("game_currency_balance", 125L), ("app_action_context", "coins"), ("game_currency_context", "level_complete") }),
        ["bank_transaction without a context"] = new("bank_transaction", () => Add(new BankTransactionSchema("override", 0, 10, null, "none")),
            new (string, object)[] { ("game_currency_type", "override"), ("app_action_value", 0), ("game_currency_balance", 10L), ("app_action_context", "none") }),
        ["game_item"] = new("game_item", () => Add(new GameItemSchema("hat", 2, "shop")),
            new (string, object)[] { ("game_item_context", "shop"), ("game_item_type", "hat"), ("game_item_value", 2) }),

        // ---- progress -------------------------------------------------------------------------------------
        ["game_level_progress start"] = new("game_level_progress", () =>
                Add(new GameLevelProgressSchema(3, 0, GameLevelProgressSchema.ProgressState.START, 1, "level_3", 5000, 1000)),
            new (string, object)[] { ("game_level_value", 3), ("game_stage_value", 0), ("game_stage_context", "start"), ("game_stage_count", 1), ("game_stage_id", "level_3") }),
        ["game_level_progress complete"] = new("game_level_progress", () =>
                Add(new GameLevelProgressSchema(3, 2, GameLevelProgressSchema.ProgressState.COMPLETE, 1, null, 5000, 1000)),
            new (string, object)[]
            {
                ("game_level_value", 3), ("game_stage_value", 2), ("game_stage_context", "complete"), ("game_stage_count", 1),
                ("app_play_time", 5000L), ("app_ad_time", 1000L), ("app_frame_rate", 58.5f),
            }),
        ["game_level_progress quit"] = new("game_level_progress", () =>
                Add(new GameLevelProgressSchema(3, 2, GameLevelProgressSchema.ProgressState.QUIT, 2, "", 5000, 1000)),
            new (string, object)[] { ("game_level_value", 3), ("game_stage_value", 2), ("game_stage_context", "quit"), ("game_stage_count", 2) }),
        ["game_over_stats"] = new("game_over_stats", () =>
        {
            // The arguments are level id, level value, stage id and stage value, and they end up
            // in four separate keys.
            var r = new GameOverStatsSchema("level_3", 3, "icing", 3);
            // This enum value is sent in lower case, as "skipped". That is not a general rule: the
            // session states and TOGGLED keep their capitals, so check the expected text for each
            // enum.
            r.SetGameStageOutcome(GameOverStatsSchema.CompletedStatus.SKIPPED);
            r.SetGameStageEnvObjectID("customer");
            r.SetGameStagePlayerObjectID("tray_round");
            // The duration is widened to a long, hence 42L, whereas the object count set next
            // stays an int.
            r.SetGameStageDuration(42);
            r.SetGameStagePlayerObjectCount(3);
            // Reads the health before anything has set it. The read must give 0 and not fail, so
            // that 0 + 7 is sent as 7.
            r.GameStageEnvObjectHealth = r.GameStageEnvObjectHealth + 7;
            // This record class stays open until it is closed or flushed, so it goes through Open.
            Open(r);
        }, new (string, object)[]
        {
            ("game_level_id", "level_3"), ("game_stage_id", "icing"), ("game_level_value", 3), ("game_stage_value", 3),
            ("game_stage_outcome", "skipped"), ("game_stage_env_object_id", "customer"), ("game_stage_player_object_id", "tray_round"),
            ("game_stage_duration", 42L), ("game_stage_player_object_count", 3), ("game_stage_env_object_health", 7),
        }),
        ["progression"] = new("progression", () =>
        {
            // The progression type goes to app_action_type, and the description set next goes to
            // app_action_context; the record uses the general action keys and has none of its own.
            var r = new ProgressionSchema("speed");
            r.SetDescription("bought");
            r.SetValue(2);
            Add(r);
        }, new (string, object)[] { ("app_action_type", "speed"), ("app_action_context", "bought"), ("app_action_value", 2) }),
        ["ml_optimise"] = new("ml_optimise", () => Add(new MLOptimiseSchema("n", "v", "q", "t")),
            new (string, object)[] { ("game_ml_name", "n"), ("game_ml_value", "v"), ("game_ml_question", "q"), ("game_ml_treatment_group", "t") }),

        // ---- pop-ups and interactions ---------------------------------------------------------------------
        ["player_popup"] = new("player_popup", () =>
        {
            // The popup name is the action type and the close type is the action context, so a
            // query on app_action_context finds how the popup was closed, not which one it was.
            var r = new PlayerPopupSchema("NoAdsPopup");
            r.SetCloseType("close");
            r.SetValue(1);
            // Goes to app_action_id, the key that the push notification records use for their own
            // ids.
            r.SetAppActionID("a-1");
            Open(r);
        }, new (string, object)[] { ("app_action_type", "NoAdsPopup"), ("app_action_context", "close"), ("app_action_value", 1), ("app_action_id", "a-1") }),
        ["player_interaction"] = new("player_interaction", () =>
                Add(new PlayerInteractionSchema("Audio Music", PlayerInteractionSchema.InteractionAction.TOGGLED, 1)),
            new (string, object)[] { ("app_action_context", "Audio Music"), ("app_action_type", "TOGGLED"), ("app_action_value", 1) }),
        ["player_interaction with a text action"] = new("player_interaction", () => Add(new PlayerInteractionSchema("Haptics", "swiped", 0)),
            new (string, object)[] { ("app_action_context", "Haptics"), ("app_action_type", "swiped"), ("app_action_value", 0) }),
        ["ad_reward_offered"] = new("ad_reward_offered", () =>
        {
            var r = new RewardAdOfferedSchema();
            // Starts from an unset count, which must read as 0, so the record reports 2. Game code
            // raises the count the same way on the open record.
            r.OfferedCount += 2;
            Open(r);
        }, new (string, object)[] { ("app_ad_value", 2) }),
        ["social_popup_impression"] = new("social_popup_impression", () => Add(new SocialPopupImpressionSchema(true)),
            new (string, object)[] { ("game_popup_shown", true), ("game_boot_count", 3) }),
        ["social_popup_click"] = new("social_popup_click", () => Add(new SocialPopupClickSchema("close")),
            new (string, object)[] { ("game_button_clicked", "close") }),
        ["social_popup_reward"] = new("social_popup_reward", () => Add(new SocialPopupRewardSchema("fixed", 50)),
            new (string, object)[] { ("game_currency_method", "fixed"), ("game_currency_credited", 50) }),

        // ---- push notifications ---------------------------------------------------------------------------
        ["game_push_notifications"] = new("game_push_notifications", () =>
                Add(new PushNotificationStatusSchema(PushNotificationStatusSchema.PushNotificationAcceptance.TURNED_OFF)),
            new (string, object)[] { ("app_action_context", "turned_off") }),
        ["game_push_scheduled"] = new("game_push_scheduled", () => Add(new PushNotificationScheduled("u-1", "Come back", 3600, "m-1")),
            new (string, object)[] { ("app_action_id", "u-1"), ("app_action_body", "Come back"), ("app_action_duration", 3600L), ("app_action_context", "m-1") }),
        ["game_push_session"] = new("game_push_session", () => Add(new PushNotificationSession("u-1", "Come back", "m-1")),
            new (string, object)[] { ("app_action_id", "u-1"), ("app_action_body", "Come back"), ("app_action_context", "m-1") }),
        ["game_push_verified"] = new("game_push_verified", () => Add(new PushNotificationPushVerified("u-1", 90, "Come back", "m-1", true, "opened")),
            new (string, object)[]
            {
                ("app_action_id", "u-1"), ("app_action_duration", 90L), ("app_action_context", "m-1"), ("app_action_body", "Come back"),
                ("app_action_verified", true), ("app_action_type", "opened"),
            }),

        // ---- validation and free-form ---------------------------------------------------------------------
        ["event_info_error"] = new("event_info_error", () => Add(new EventInfoErrorSchema("{}", "game_level_id", "varchar(5)", LongValue, "join-1", "game_over_stats")),
            new (string, object)[]
            {
                ("very_long_string", "{}"), ("app_action_context", "game_level_id"), ("app_action_type", "varchar(5)"),
                ("app_action_body", LongValue[..256]), ("event_join_id", "join-1"), ("app_action_id", "game_over_stats"),
            }),
        ["custom event"] = new("my_custom_event", () => Add(new CustomEventSchema("my_custom_event", "{\"a\":1}")),
            new (string, object)[] { ("event_data", "{\"a\":1}") }),
        ["event_validation_test"] = new("event_validation_test", () => Add(new EventValidationTestSchema("text", 1.5f)),
            new (string, object)[] { ("generic_string_0", "text"), ("generic_float_0", 1.5f) }),

    };

    /// <summary>
    /// Hands out just the names, because strings can be shown and serialised by the test runner
    /// while a case holds delegates. Each name then appears as a separate test, and a new table
    /// entry is picked up without further changes.
    /// </summary>
    public static IEnumerable<object[]> CaseNames => s_cases.Keys.Select(k => new object[] { k });

    /// <summary>
    /// Since a record must carry its own keys and no others, a key missing from a case is a claim
    /// that it is absent. For example, game_level_progress expects play time, ad time and frame
    /// rate on completion, but not on start or quit although the same times are passed in, and a
    /// null or empty stage id must leave game_stage_id out. When a record gains a key, the cases
    /// that send it have to be extended.
    /// </summary>
    [Theory]
    [MemberData(nameof(CaseNames))]
    public void RecordCarriesItsNameItsOwnKeysAndTheCommonKeys(string caseName) => Check(s_cases[caseName]);
}
