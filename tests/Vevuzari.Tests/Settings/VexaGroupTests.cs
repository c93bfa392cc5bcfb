/*
 * Checks the VTVexa setting groups on both sides: how server JSON fills them through registered
 * keys, and how the static converters turn them into the core adapter records. Many checks go
 * through RecordComparer.FirstDifference, which returns null when two records match, so
 * Assert.Null there means "equal in every serialised field". Comparing with a freshly built
 * adapter therefore proves that a missing group leaves the core defaults alone. The clamping tests
 * also read the log lines that the base class collects, which is why the debugger is set up for
 * each test.
 */
using VTCore.Debugging;
using VTCore.Utils;
using VTGameSettings;
using VTServer.Server;
using VTVexa;
using FacebookSettings = VTVexa.FacebookSettings;
using GDPR = VTVexa.GDPR;
using Links = VTVexa.Links;

namespace VevuzariTests.Settings;

public sealed class VexaGroupTests : SettingsTestBase
{
    /// <summary>
    /// The base constructor runs first, resetting static state and subscribing m_lines.
    /// Initialising the debugger afterwards keeps that reset from undoing it.
    /// </summary>
    public VexaGroupTests() => Debugger.Init(typeof(SharedSystems.Systems));

    /// <summary>
    /// Expected server keys for each group. Order counts, because the test compares the arrays
    /// position by position. These are wire names and may differ from the C# field: Waterfall
    /// registers "ad_unit" for adUnit, and MarketSettings registers "noAdsIDForBannerClose" for
    /// noAdsCloseBannerClientID. A field can also have no key, as with native in RatingsSettings,
    /// so adding a key to a group means adding it here at the same position.
    /// </summary>
    public static TheoryData<Type, string[]> Registrations => new()
    {
        { typeof(AdSettings), new[] { "adBreakPopupSettings", "splashInterstitialSettings", "bannerCountUpTime", "enableDoubleIntSystem",
            "enableMetricAdaptiveAdSystem", "firstTimeInterstitialStartDelay", "interstitialGlobalCoolDown",
            "interstitialLocationSettings", "interstitialStartDelay", "playerAdScore", "rectangularBannersEnabled",
            "regularBannersEnabled", "rewardAdBlockerSettings", "rewardAdInterstitialCooldown", "useMainWaterfallOnly",
            "waterfallDataSettings", "interstitialNoFillCooldownTimeMs", "mediatorJsonMaxCount", "shiftBannerCloseButtonPosition" } },
        { typeof(InterstitialLocation), new[] { "location", "canShow", "cooldown", "probability", "enableAdBreakPopup",
            "impressionsThreshold", "noFillImpressionsThreshold" } },
        { typeof(Coefficient), new[] { "metric", "weight", "relativeWeight", "timeIntervalMs" } },
        { typeof(AdBreakPopupSettings), new[] { "minRewardAmountInt", "minRewardAmountRV", "backgroundTransparency",
            "rewardPercentageInt", "rewardPercentageRV", "enableRVOption", "noRewardOffered", "autoplayIntAfterMs",
            "delayUntilNoThanksMs", "enableCollectButton", "backgroundColorHexCode" } },
        { typeof(AdPlacementProviderWaterfall), new[] { "interstitial", "playable", "reward", "banner", "native" } },
        { typeof(WaterfallDataSettings), new[] { "ios", "android", "enableMultipleWaterfalls", "enableWaterfallsShuffle" } },
        { typeof(Waterfall), new[] { "ad_unit", "enable" } },
        { typeof(AdSettingsIronSource), new[] { "appKeyIos", "appKeyAndroid", "appKeyChina", "amazonSettings" } },
        { typeof(AdSettingsOstrel), new[] { "appIdAndroid", "appIdiOS", "bannerRefreshTimeInMS", "retryBannerAdsRequestTimeAfterLostBid" } },
        { typeof(AppsFlyerAttributionSettings), new[] { "systemDisableAfterHours", "averageRVAdRevenue", "averageIntAdRevenue",
            "sendDataToAppsFlyer", "customEventsSettings", "sendRevenueToAppsFlyer", "idleThresholdSeconds" } },
        { typeof(FacebookSettings), new[] { "facebookCustomEventSettings" } },
        { typeof(CrossPromotionSettings), new[] { "maxAdDownloadTime", "imageBackupDisplayTime", "noAdsGivesBootAds", "videoCacheExpireTime" } },
        { typeof(HuqSettings), new[] { "initialiseHuqSDK", "huqCountries" } },
        { typeof(MarketSettings), new[] { "noAdsClientID", "noAdsIDForBannerClose" } },
        { typeof(RatingsSettings), new[] { "enabled", "ratingReviewThreshold", "showAfterXGames" } },
        { typeof(PushNotificationSettings), Array.Empty<string>() },
        { typeof(SubscriptionSettings), new[] { "subscriptionProductClientIDWeekly", "subscriptionProductClientIDMonthly",
            "subscriptionInventoryItemClientID", "subscriptionEnabledIOS", "subscriptionEnabledAndroid", "firstShowAfterXBoots",
            "firstShowAfterXBootsThisVersion", "firstShowAfterXGames", "loopShowAfterXBoots", "loopShowAfterXBootsThisVersion",
            "loopShowAfterXGames", "privacyAndTermsLink", "trialPeriodLength", "subscriptionLink" } },
        { typeof(VTVexa.VexaGameSettings), new[] { "object_id", "object_type", "deleted_on", "created_on", "updated_on", "gameID", "abGroup",
            "adPlacementProviderWaterfall", "adSettings", "audioSettings", "crossPromotionGlobalSettings", "firehoseSettings",
            "forceConnectionSettings", "gameCoreSettings", "gdpr", "links", "marketSettings", "mutationHistorySettings",
            "pushNotificationInfos", "pushNotificationSettings", "ratingsSettings", "subscriptionSettings", "webImageSettings",
            "appsFlyerAttributionSettings", "xPromoSettings", "adSettingsIronSource", "adSettingsOstrel", "huqSettings",
            "facebookSettings", "gameplaySettings", "levelSettings", "sprinkleSettings", "offlineEarningsVideoRewardButton",
            "projectPushNotificationSettings", "levelUnlockSettings", "shelfSettings", "icingSettings", "cameraSettings",
            "customerSettings", "nozzleSettings", "slicingSettings", "billionaireSettings", "unlockableTraySettings",
            "interactiveBakeSettings", "earningsProgress" } },
    };

    [Theory]
    [MemberData(nameof(Registrations))]
    public void EachGroupRegistersItsKeysInOrder(Type type, string[] keys)
    {
        // The instance is discarded; it is built so that the type's constructors have run before
        // its keys are looked up.
        Activator.CreateInstance(type);
        Assert.Equal(keys, ServerObjectMappings.GetKeys(type));
    }

    [Fact]
    public void GroupsAndTheDocumentStartWithTheirDefaults()
    {
        // A new document already holds some groups, such as audio, gdpr and ratings, while
        // adSettings and links stay null until a response fills them. Code that reads a fresh
        // document has to allow for both.
        var document = new VTVexa.VexaGameSettings();
        Assert.NotNull(document.audioSettings);
        Assert.Equal(GDPRAdapter.DefaultEuCountries(), document.gdpr!.euCountries);
        Assert.Equal(29, document.gdpr.euCountries!.Length);
        // Checking both ends as well as the length pins the order of the default country list,
        // from "GB" at index 0 to "AT" at index 28.
        Assert.Equal(("GB", "AT"), (document.gdpr.euCountries[0], document.gdpr.euCountries[^1]));
        Assert.Equal((4, 2), (document.ratingsSettings!.ratingReviewThreshold, document.ratingsSettings.showAfterXGames));
        Assert.Null(document.adSettings);
        Assert.Null(document.links);
        Assert.True(new AdSettings().regularBannersEnabled);
        Assert.Equal((10, 10), (new MutationHistorySettings().defaultTimeOut, new MutationHistorySettings().defaultPositiveMutationsCount));
        Assert.Equal("", new XPromoSettings().privacyURL);
    }

    /// <summary>
    /// The JSON mixes real server keys with decoys that use the C# field name, such as
    /// "adUnit":"no" beside "ad_unit":"b1". A mapping that went by field name instead of registered
    /// key would pick up the decoy and fail.
    /// </summary>
    [Fact]
    public void ASettingsDocumentFillsTheSdkGroupsUnderTheirServerKeys()
    {
        var document = new VTVexa.VexaGameSettings();
        document.ParseResponse((Dictionary<string, object?>)JsonSerializer.JsonDecode("""
            {"crossPromotionGlobalSettings":{"imageBackupDisplayTime":4000,"ambientImageBackupDisplayTime":1,"maxAdDownloadTime":7},
             "adSettings":{"interstitialGlobalCoolDown":40000,"interstitialLocationSettings":[{"location":"level_end","canShow":true}],
               "waterfallDataSettings":{"android":{"banner":[{"ad_unit":"b1","enable":true,"adUnit":"no"}]}}},
             "marketSettings":{"noAdsIDForBannerClose":"close","noAdsCloseBannerClientID":"no"},
             "appsFlyerAttributionSettings":{"customEventsSettings":[{"eventName":"lvl","eventValues":[5,10]}]},
             "facebookSettings":{"facebookCustomEventSettings":[{"eventName":"fb"}]},
             "huqSettings":{"initialiseHuqSDK":true,"huqCountries":["GB"]},
             "pushNotificationInfos":[{"timeInMilliSeconds":86400000,"title":"T"}],
             "ratingsSettings":{"enabled":true,"native":true},
             "gdpr":{"euCountries":["FR"]}}
            """)!, populateNow: true);

        // 4000 comes from "imageBackupDisplayTime". The value 1, sent under the field's own name,
        // must be ignored. The group itself also arrives under another name,
        // "crossPromotionGlobalSettings".
        Assert.Equal((4000L, 7L), (document.crossPromotionSettings!.ambientImageBackupDisplayTime, document.crossPromotionSettings.maxAdDownloadTime));
        Assert.Equal(40000L, document.adSettings!.interstitialGlobalCoolDown);
        Assert.Equal(("level_end", true), (document.adSettings.interstitialLocationSettings![0].location, document.adSettings.interstitialLocationSettings[0].canShow));
        Assert.Equal(("b1", true), (document.adSettings.waterfallDataSettings!.android!.banner![0].adUnit, document.adSettings.waterfallDataSettings.android.banner[0].enable));
        // The field takes "close" from its registered key and not "no" from the decoy.
        // noAdsClientID was not in the JSON, so it remains null.
        Assert.Equal(("close", null), (document.marketSettings!.noAdsCloseBannerClientID, document.marketSettings.noAdsClientID));
        Assert.Equal(new[] { 5, 10 }, document.appsFlyerAttributionSettings!.customEventSettings![0].eventValues);
        Assert.Equal("fb", document.facebookSettings!.customEvents![0].eventName);
        Assert.Equal((true, "GB"), (document.huqSettings!.initialiseHuqSDK, document.huqSettings.huqCountries![0]));
        Assert.Equal(86400000L, document.pushNotificationInfos![0].timeInMilliSeconds);
        // "native" is not a registered key, so the true in the JSON leaves the field false. The
        // threshold was not sent and keeps its default of 4, which shows that parsing fills the
        // existing group without clearing what is absent.
        Assert.Equal((true, false, 4), (document.ratingsSettings!.enabled, document.ratingsSettings.native, document.ratingsSettings.ratingReviewThreshold));
        // A received array replaces the default one: the 29 countries give way to the single "FR"
        // and are not merged with it.
        Assert.Equal(new[] { "FR" }, document.gdpr!.euCountries);
    }

    /// <summary>
    /// Source group for the copy test. Neighbouring numbers differ, such as 11, 12 and 13 in the
    /// blocker, so a value copied into the wrong field shows up. The cooldown of 9000000000 and the
    /// count of 6000000000 lie beyond the 32-bit range and would be altered if a converter narrowed
    /// them. The second location is null on purpose, to test a gap in the array.
    /// </summary>
    static AdSettings FullAdSettings() => new()
    {
        interstitialLocationSettings = new[]
        {
            new InterstitialLocation { location = "a", canShow = true, cooldown = 9000000000, probability = 0.5f, enableAdBreakPopup = true,
                impressionsThreshold = new[] { 0.25f }, noFillImpressionsThreshold = new[] { 0.75f } },
            null!,
        },
        playerAdScore = new PlayerAdScore { maxAdTimeCompensationMs = 5000, noFillThresholdScaleFactor = 2f,
            coefficients = new[] { new Coefficient { metric = "m", weight = 1.5f, relativeWeight = 0.5f, timeIntervalMs = 60000 } } },
        rewardAdBlockerSettings = new RewardAdBlockerSettings { enabled = false, duration = 11, overtimeToKill = 12, retryInterval = 13 },
        splashInterstitialSettings = new SplashInterstitialSettings { startShowingAfterBoots = 3, showEveryXBoots = 4 },
        adBreakPopupSettings = new AdBreakPopupSettings { minRewardAmountInt = 1, minRewardAmountRV = 2, backgroundTransparency = 3,
            rewardPercentageInt = 4f, rewardPercentageRV = 5f, enableRVOption = true, noRewardOffered = true, autoplayIntAfterMs = 6,
            delayUntilNoThanksMs = 7, enableCollectButton = true, backgroundColorHexCode = "#000000" },
        enableDoubleIntSystem = true,
        enableMetricAdaptiveAdSystem = true,
        firstTimeInterstitialStartDelay = 1000,
        interstitialGlobalCoolDown = 40000,
        interstitialStartDelay = 2000,
        rewardAdInterstitialCooldown = 3000,
        mediatorJsonMaxCount = 6000000000,
        shiftBannerCloseButtonPosition = true,
    };

    [Fact]
    public void TheAdsSectionTakesEveryCopiedValueOfTheGroup()
    {
        var ads = AdSettings.GetAdsAdapter(FullAdSettings(), new AdPlacementProviderWaterfall
        {
            banner = new[] { "b" }, interstitial = new[] { "i" }, native = new[] { "n" }, playable = new[] { "p" }, reward = new[] { "r" },
        });

        var interstitials = ads.Interstitials!;
        // These three durations are 64-bit in the group and 32-bit in the section. The first-time
        // delay of 1000 must land in StartDelayFirst and the ordinary 2000 in StartDelay.
        Assert.Equal((true, 40000, 2000, 1000), (interstitials.EnableDoubleIntSystem, interstitials.GlobalCooldown, interstitials.StartDelay, interstitials.StartDelayFirst));
        Assert.Equal((4, 3), (interstitials.SplashSettings!.ShowEveryXBoots, interstitials.SplashSettings.StartShowingAfterBoots));
        // The null location is not dropped: it keeps its slot and becomes a record with default
        // values, so indexes in the section still match those in the group.
        Assert.Equal(2, interstitials.Locations!.Length);
        var location = interstitials.Locations[0];
        Assert.Equal(("a", true, 9000000000L, 0.5f, true), (location.Location, location.CanShow, location.Cooldown, location.Probability, location.EnableAdBreakPopup));
        Assert.Equal((0.25f, 0.75f), (location.ImpressionsThreshold![0], location.NoFillImpressionsThreshold![0]));
        Assert.Null(RecordComparer.FirstDifference(new AdsInterstitialLocationsAdapter(), interstitials.Locations[1]));

        Assert.Equal(3000, ads.RewardAds!.InterstitialCoolDown);
        var blocker = ads.RewardAds.BlockerSettings!;
        Assert.Equal((false, 11L, 12L, 13L), (blocker.Enabled, blocker.Duration, blocker.OvertimeToKill, blocker.RetryInterval));
        var popup = ads.BreakPopup!;
        Assert.Equal((1, 2, 3, 4f, 5f, true, true), (popup.MinRewardAmountInt, popup.MinRewardAmountRV, popup.BackgroundTransparency,
            popup.RewardPercentageInt, popup.RewardPercentageRV, popup.EnableRVOption, popup.NoRewardOffered));
        // The source sets no popup type, so "FULLSCREEN" does not come from the values copied
        // here; it must survive the conversion unchanged.
        Assert.Equal((6L, 7L, true, "#000000", "FULLSCREEN"), (popup.AutoplayIntAfterMs, popup.DelayUntilNoThanksMs, popup.EnableCollectButton,
            popup.BackgroundColorHexCode, popup.PopupType));
        var waterfall = ads.PlacementProviderWaterfall!;
        // Each source list holds its own letter, so reading one element from each of the five
        // proves that no two placements were swapped.
        Assert.Equal(new[] { "b", "i", "n", "p", "r" }, new[] { waterfall.Banner![0], waterfall.Interstitial![0], waterfall.Native![0],
            waterfall.Playable![0], waterfall.Reward![0] });
        // The source has no list for this placement, and the section must then hold an empty
        // array, not null.
        Assert.Empty(waterfall.AppOpen!);
        var score = ads.PlayerAdScore!;
        Assert.Equal((5000L, 2f), (score.MaxAdTimeCompensationMs, score.NoFillThresholdScaleFactor));
        Assert.Equal(("m", 1.5f, 0.5f, 60000L), (score.Coefficients![0].Metric, score.Coefficients[0].Weight, score.Coefficients[0].RelativeWeight,
            score.Coefficients[0].TimeInterval));
        // MediatorJsonMaxCount stays 64-bit in the section, so 6000000000 passes through whole
        // where the durations would be clamped.
        Assert.Equal((6000000000L, true, true), (ads.MediatorJsonMaxCount, ads.EnableMetricAdaptiveAdSystem, ads.ShiftBannerCloseButtonPosition));
        Assert.True(ads.EnableSegmentedAdsAnalytics);
        // The durations in the group, at most 40000, all fit in 32 bits, so converting them must
        // log no clamping warning.
        Assert.Empty(LinesContaining("does not fit"));
    }

    [Fact]
    public void MissingGroupsLeaveTheSectionDefaults()
    {
        // With both arguments null the result matches a fresh AdsAdapter in every serialised
        // field.
        Assert.Null(RecordComparer.FirstDifference(new AdsAdapter(), AdSettings.GetAdsAdapter(null, null)));

        // This case differs from a null group: the group exists but its nested parts are null. Its
        // own numbers are still copied, here 0, while each missing part falls back to its
        // adapter's defaults and the missing location array becomes an empty one.
        var ads = AdSettings.GetAdsAdapter(new AdSettings(), null);
        Assert.Empty(ads.Interstitials!.Locations!);
        Assert.Equal((0, 0, 0), (ads.Interstitials.GlobalCooldown, ads.Interstitials.StartDelay, ads.RewardAds!.InterstitialCoolDown));
        Assert.Null(RecordComparer.FirstDifference(new AdsInterstitialSplashSettingsAdapter(), ads.Interstitials.SplashSettings));
        Assert.Null(RecordComparer.FirstDifference(new AdsRewardAdBlockerSettingsAdapter(), ads.RewardAds.BlockerSettings));
        Assert.Null(RecordComparer.FirstDifference(new AdsBreakPopupAdapter(), ads.BreakPopup));
        Assert.Null(RecordComparer.FirstDifference(new AdsPlacementProviderWaterfallAdapter(), ads.PlacementProviderWaterfall));
        Assert.Null(RecordComparer.FirstDifference(new AdsPlayerAdScoreAdapter(), ads.PlayerAdScore));
        // A score that is present but has no coefficients yields an empty array, so callers can
        // loop over it without a null check.
        Assert.Empty(AdSettings.GetAdsAdapter(new AdSettings { playerAdScore = new PlayerAdScore() }, null).PlayerAdScore!.Coefficients!);
    }

    /// <summary>
    /// Each row holds the input, the expected result and whether a warning is due. Both limits
    /// themselves pass silently, while 2147483648, one above the maximum, is clamped to 2147483647
    /// with a warning. The flag is needed because the result alone cannot tell a value that fits
    /// exactly from one that was cut down to the limit.
    /// </summary>
    public static TheoryData<long, int, bool> Durations => new()
    {
        { 40000, 40000, false },
        { int.MaxValue, int.MaxValue, false },
        { int.MinValue, int.MinValue, false },
        { (long)int.MaxValue + 1, int.MaxValue, true },
        { 5000000000, int.MaxValue, true },
        { long.MinValue, int.MinValue, true },
    };

    [Theory]
    [MemberData(nameof(Durations))]
    public void DurationsBeyondThirtyTwoBitsAreClampedWithAWarning(long duration, int expected, bool warned)
    {
        // The same duration goes into all four narrowed fields, so one row tests each conversion
        // and a field that skipped the clamp would stand out.
        var ads = AdSettings.GetAdsAdapter(new AdSettings
        {
            interstitialGlobalCoolDown = duration,
            interstitialStartDelay = duration,
            firstTimeInterstitialStartDelay = duration,
            rewardAdInterstitialCooldown = duration,
        }, null);

        Assert.Equal((expected, expected, expected, expected), (ads.Interstitials!.GlobalCooldown, ads.Interstitials.StartDelay,
            ads.Interstitials.StartDelayFirst, ads.RewardAds!.InterstitialCoolDown));
        var lines = LinesContaining("does not fit in 32 bits").ToList();
        // Each clamped field logs its own line, so an oversized value gives four warnings and a
        // fitting one gives none.
        Assert.Equal(warned ? 4 : 0, lines.Count);
        if (warned)
        {
            // The first line names interstitialGlobalCoolDown, so this also fixes that field as
            // the first to be converted. For 5000000000 the text ends with "using 2147483647".
            // Changing the wording or the order of conversion breaks this check.
            Assert.Equal("WARNING GAME_SETTINGS :: interstitialGlobalCoolDown " + duration + " does not fit in 32 bits; using " + expected, lines[0]);
        }
    }

    [Fact]
    public void TheMediatorSectionsTakeTheirGroupsOrKeepTheirDefaults()
    {
        // Each mediator converter accepts null and returns a record equal to its adapter's
        // defaults.
        Assert.Null(RecordComparer.FirstDifference(new AdsMediatorMAXAdapter(), AdSettings.GetMAXAdapter(null)));
        Assert.Null(RecordComparer.FirstDifference(new AdsMediatorIronsourceAdapter(), AdSettingsIronSource.GetIronsourceAdapter(null)));
        Assert.Null(RecordComparer.FirstDifference(new AdsMediatorOstrelAdapter(), AdSettingsOstrel.GetAdsMediatorOstrelAdapter(null)));

        // Only Android is filled, and only two of its placements, so one call covers copied lists,
        // a missing list and a missing platform. The second waterfall leaves enable unset and must
        // come out as false, in second place.
        var max = AdSettings.GetMAXAdapter(new WaterfallDataSettings
        {
            enableMultipleWaterfalls = true,
            android = new AdTypes
            {
                interstitial = new[] { new Waterfall { adUnit = "i1", enable = true }, new Waterfall { adUnit = "i2" } },
                banner = new[] { new Waterfall { adUnit = "b1", enable = true } },
            },
        });
        var data = max.WaterfallData!;
        Assert.Equal((true, false), (data.EnableMultipleWaterfalls, data.EnableWaterfallsShuffle));
        Assert.Equal(new[] { ("i1", true), ("i2", false) }, data.Android!.Interstitial!.Select(w => (w.AdUnit!, w.Enabled)));
        Assert.Equal("b1", data.Android.Banner![0].AdUnit);
        // No reward list was given for Android, so it converts to an empty array. The iOS platform
        // is missing altogether and therefore gets a default record.
        Assert.Empty(data.Android.Reward!);
        Assert.Null(RecordComparer.FirstDifference(new AdsMAXWaterfallPlatformAdapter(), data.IOS));
        Assert.Null(RecordComparer.FirstDifference(new AdsMaxAPSSettingsAdapter(), max.APS));
        // The array helper turns null into an empty array, which matches the result seen for the
        // missing reward list.
        Assert.Empty(AdTypes.GetArray(null));

        // As with the waterfalls, only the Android half of the Amazon settings is given. The iOS
        // half must become a default platform record and must not repeat the Android keys.
        var ironSource = AdSettingsIronSource.GetIronsourceAdapter(new AdSettingsIronSource
        {
            appKeyIos = "ios", appKeyAndroid = "android", appKeyChina = "china",
            amazonSettings = new AmazonSettings { appAndroid = new AdIds { appKey = "a", interstitialKey = "i", rewardKey = "r", bannerKey = "b" } },
        });
        Assert.Equal(("ios", "android", "china"), (ironSource.AppKeyIos, ironSource.AppKeyAndroid, ironSource.AppKeyChina));
        var aps = ironSource.APS!.Android!;
        Assert.Equal(("a", "i", "r", "b"), (aps.AppKey, aps.InterstitialKey, aps.RewardKey, aps.BannerKey));
        Assert.Null(RecordComparer.FirstDifference(new AdsIronsourceAPSPlatformAdapter(), ironSource.APS.IOS));
        // Without any amazonSettings the whole APS section falls back to its defaults, even though
        // the surrounding group is present.
        Assert.Null(RecordComparer.FirstDifference(new AdsIronsourceAPSSettingsAdapter(),
            AdSettingsIronSource.GetIronsourceAdapter(new AdSettingsIronSource()).APS));

        var ostrel = AdSettingsOstrel.GetAdsMediatorOstrelAdapter(new AdSettingsOstrel
        {
            appIdAndroid = "a", appIdiOS = "i", bannerRefreshTimeInMS = 30000, retryBannerAdsRequestTimeAfterLostBid = 5000,
        });
        // The two times are copied as they are, in milliseconds, with no change of unit: 30000
        // stays 30000.
        Assert.Equal(("a", "i", 30000L, 5000L), (ostrel.AppIdAndroid, ostrel.AppIdIOS, ostrel.BannerRefreshTimeInMs, ostrel.RetryBannerAdsRequestTimeAfterLostBidInMs));
    }

    /// <summary>
    /// Pairs each converter with the default record it should match. Both are wrapped in functions
    /// so that they run inside the test, after the constructor has reset static state, and not when
    /// xUnit collects the data.
    /// </summary>
    public static TheoryData<string, Func<object>, Func<object>> NullGroups => new()
    {
        { "analytics", () => FirehoseSettings.GetAnalyticsAdapter(null), () => new AnalyticsAdapter() },
        { "attribution", () => AppsFlyerAttributionSettings.GetAppsFlyerAdapter(null), () => new AppsFlyerAdapter() },
        { "audio", () => AudioSettings.GetAudioAdapter(null), () => new AudioAdapter() },
        { "connectivity", () => ForceConnectionSettings.GetConnectivityAdapter(null), () => new ConnectivityAdapter() },
        { "notifications", () => PushNotificationSettings.GetPushNotificationsAdapter(null), () => new PushNotificationsAdapter() },
        { "game core", () => GameCoreSettings.GetGameCoreAdapter(null), () => new GameCoreAdapter() },
        { "consent", () => GDPR.GetGDPRAdapter(null), () => new GDPRAdapter() },
        { "location data", () => HuqSettings.GetHuqAdapter(null), () => new HuqAdapter() },
        { "subscription", () => SubscriptionSettings.GetSubscriptionAdapter(null), () => new SubscriptionAdapter() },
        { "rating", () => RatingsSettings.GetRatingAdapter(null, null), () => new RatingAdapter() },
        { "cross-promotion", () => XPromoSettings.GetAdapter(null), () => new XPromoAdapter() },
    };

    [Theory]
    [MemberData(nameof(NullGroups))]
    public void ANullGroupGivesTheCoreRecordWithItsOwnDefaults(string name, Func<object> convert, Func<object> defaults)
    {
        // The name only labels the case in the test output; the discard counts as a use of the
        // parameter.
        _ = name;
        var converted = convert();
        // The exact type is checked first, so a null result or a record of another class fails
        // here with a clear message before the fields are compared.
        Assert.IsType(defaults().GetType(), converted);
        Assert.Null(RecordComparer.FirstDifference(defaults(), converted));
    }

    [Fact]
    public void TheServiceConvertersCopyTheListedFields()
    {
        var analytics = FirehoseSettings.GetAnalyticsAdapter(new FirehoseSettings { enabled = true, countToSend = 7, apiEndPoint = "https://a.example/", debugMode = true });
        Assert.Equal((7, "https://a.example/", true), (analytics.CountToSend, analytics.ApiEndPoint, analytics.DebugMode));
        // The source says nothing about a blacklist, so this flag has to stay false although the
        // source's other flags are true.
        Assert.False(analytics.EnableEventsBlacklist);

        var attribution = AppsFlyerAttributionSettings.GetAppsFlyerAdapter(new AppsFlyerAttributionSettings
        {
            systemDisableAfterHours = 48, averageRVAdRevenue = 1f, averageIntAdRevenue = 2f, sendDataToAppsFlyer = true,
            sendRevenueToAppsFlyer = true, idleThresholdSeconds = 30,
            customEventSettings = new[] { new CustomEventSettings { eventName = "lvl", enabled = true, eventValues = new[] { 5 } } },
        });
        // The expected record lists just the values that should arrive. Because the comparison
        // covers every serialised field, a revenue average (1 or 2) copied into one of them would
        // be reported as a difference.
        var expected = new AppsFlyerAdapter { SystemDisableAfterHours = 48, SendRevenueData = true, IdleThresholdSeconds = 30,
            CustomEvents = new[] { new AppsFlyerCustomEventsAdapter { EventName = "lvl", Enabled = true, EventValues = new[] { 5 } } } };
        Assert.Null(RecordComparer.FirstDifference(expected, attribution));
        // A group without custom events gives an empty array, not null.
        Assert.Empty(AppsFlyerAttributionSettings.GetAppsFlyerAdapter(new AppsFlyerAttributionSettings()).CustomEvents!);

        // The two flags have opposite values, so swapping music and effects would fail.
        var audio = AudioSettings.GetAudioAdapter(new AudioSettings { enableMusic = false, enableSFX = true });
        Assert.Equal((false, true), (audio.EnableMusic, audio.EnableSFX));

        // The values do not sit on the connectivity record itself; the converter places them in
        // its nested ForceConnectionPopup.
        var popup = ForceConnectionSettings.GetConnectivityAdapter(new ForceConnectionSettings
        {
            showAfterXBoots = 1, showAfterXSessions = 2, showAfterXGames = 3, enabled = true,
        }).ForceConnectionPopup!;
        Assert.Equal((1, 2, 3, true), (popup.ShowAfterXBoots, popup.ShowAfterXSessions, popup.ShowAfterXGames, popup.Enabled));

        // This converter takes the array of messages, not a PushNotificationSettings group, which
        // registers no keys of its own. In the document the messages come from
        // pushNotificationInfos.
        var notifications = PushNotificationSettings.GetPushNotificationsAdapter(new[] { new PushNotificationInfo { messageId = "m", timeInMilliSeconds = 9 } });
        Assert.Equal(("m", 9L), (notifications.Messages![0].MessageId, notifications.Messages[0].TimeMS));

        var core = GameCoreSettings.GetGameCoreAdapter(new GameCoreSettings { enableBankAnalytics = true, showNoAds = true });
        Assert.Equal((true, true), (core.EnableBankAnalytics, core.ShowNoAds));

        var consent = GDPR.GetGDPRAdapter(new GDPR { euCountries = new[] { "FR" }, privacyPolicyLink = "p", termsAndConditionsLink = "t" });
        Assert.Equal(new[] { "FR" }, consent.EuCountries);
        Assert.Equal(("p", "t"), (consent.PrivacyPolicyLink, consent.TermsAndConditionsLink));

        var huq = HuqSettings.GetHuqAdapter(new HuqSettings { huqCountries = new[] { "GB" }, initialiseHuqSDK = true });
        Assert.Equal(new[] { "GB" }, huq.HuqCountries);
        // The section has its own name for this switch: initialiseHuqSDK becomes Enabled.
        Assert.True(huq.Enabled);

        var promo = XPromoSettings.GetAdapter(new XPromoSettings
        {
            privacyURL = "u", graphicsMemorySize = 512, systemVersion = "14", appstoreWebsiteUserAgent = "agent", enableLowEndDeviceSupportTest = true,
        });
        Assert.Equal(("u", 512, "14", "agent", true), (promo.PrivacyURL, promo.GraphicsMemorySize, promo.SystemVersion,
            promo.AppstoreWebsiteUserAgent, promo.EnableLowEndDeviceSupportTest));
    }

    [Fact]
    public void TheSubscriptionSectionTakesAllFourteenValues()
    {
        // The six boot and game counters run from 1 to 6 and the trial length is 7, so mixing up
        // "first" with "loop", or boots with games, changes a number and is caught.
        var subscription = SubscriptionSettings.GetSubscriptionAdapter(new SubscriptionSettings
        {
            subscriptionProductClientIDWeekly = "w", subscriptionProductClientIDMonthly = "m", subscriptionInventoryItemClientID = "vip",
            subscriptionEnabledIOS = true, subscriptionEnabledAndroid = true, firstShowAfterXBoots = 1, firstShowAfterXBootsThisVersion = 2,
            firstShowAfterXGames = 3, loopShowAfterXBoots = 4, loopShowAfterXBootsThisVersion = 5, loopShowAfterXGames = 6,
            privacyAndTermsLink = "p", trialPeriodLength = 7, subscriptionLink = "s",
        });
        var expected = new SubscriptionAdapter
        {
            ProductClientIDWeekly = "w", ProductClientIDMonthly = "m", InventoryItemClientID = "vip", EnabledIOS = true, EnabledAndroid = true,
            FirstShowAfterXBoots = 1, FirstShowAfterXBootsThisVersion = 2, FirstShowAfterXGames = 3, LoopShowAfterXBoots = 4,
            LoopShowAfterXBootsThisVersion = 5, LoopShowAfterXGames = 6, PrivacyAndTermsLink = "p", TrialPeriodLength = 7, SubscriptionLink = "s",
        };
        // Comparing whole records also catches a value that lands in a field the expected record
        // leaves at its default.
        Assert.Null(RecordComparer.FirstDifference(expected, subscription));
    }

    [Fact]
    public void TheRatingSectionTakesTheStorePagesFromTheLinks()
    {
        var settings = new RatingsSettings { enabled = true, native = true, ratingReviewThreshold = 3, showAfterXGames = 5 };
        // The rating section draws on two groups: its switches and thresholds come from the
        // ratings, its store addresses from the links. The distinct texts "ios" and "android" show
        // that each address reaches its own platform.
        var rating = RatingsSettings.GetRatingAdapter(settings, new Links { appstoreIOSURL = "ios", appstoreAndroidURL = "android", publishingLink = "x" });
        Assert.Equal((true, 3, 5, "ios", "android"), (rating.Enabled, rating.RatingReviewThreshold, rating.ShowAfterXGames,
            rating.AppstoreIOSURL, rating.AppstoreAndroidURL));

        // Null links affect only the two addresses, which become empty strings. The rating values
        // are still copied, unlike the case of null settings, where the whole record keeps its
        // defaults.
        var withoutLinks = RatingsSettings.GetRatingAdapter(settings, null);
        Assert.Equal((true, "", ""), (withoutLinks.Enabled, withoutLinks.AppstoreIOSURL, withoutLinks.AppstoreAndroidURL));
    }
}
