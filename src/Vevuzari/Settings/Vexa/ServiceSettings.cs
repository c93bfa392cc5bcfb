/*
 * Holds the settings groups for analytics, attribution, consent, subscription, rating and other
 * services, and converts many of them to adapter records. The usual path is that AddMappings
 * enters the fields in the key table, parsing fills them, and a static converter copies the group
 * over a new adapter. A present group wins with its zeros and nulls too, since the converters do
 * not tell an unset field from a sent one. The rating section is drawn from two groups, and the
 * push messages come from an array outside their group. A new setting that the core should see
 * needs a field, a mapping and a copy line.
 */
using VTGameSettings;
using VTServer.Requests;

namespace VTVexa;

// The service groups of a settings document. A converter given no group returns the core record with its own defaults.

/// <summary>The analytics pipeline.</summary>
[Serializable]
public class FirehoseSettings : ServerObjectBase
{
    /// <summary>
    /// Stays on the document side: GetAnalyticsAdapter builds its section from the other three
    /// fields, so code that needs this flag reads the group itself.
    /// </summary>
    public bool enabled;
    public int countToSend;
    public string? apiEndPoint;
    public bool debugMode;

    public override void AddMappings() => AddFieldMappings(nameof(enabled), nameof(countToSend), nameof(apiEndPoint), nameof(debugMode));

    /// <summary>
    /// Values are copied without a test for zero: a countToSend of 0 in a present group gives a
    /// CountToSend of 0, not the adapter's default.
    /// </summary>
    public static AnalyticsAdapter GetAnalyticsAdapter(FirehoseSettings? settings)
    {
        var adapter = new AnalyticsAdapter();
        if (settings == null) return adapter;
        adapter.CountToSend = settings.countToSend;
        adapter.ApiEndPoint = settings.apiEndPoint;
        adapter.DebugMode = settings.debugMode;
        return adapter;
    }
}

/// <summary>Attribution.</summary>
[Serializable]
public class AppsFlyerAttributionSettings : ServerObjectBase
{
    public int systemDisableAfterHours;
    public float averageRVAdRevenue;
    public float averageIntAdRevenue;
    public bool sendDataToAppsFlyer;
    public CustomEventSettings[]? customEventSettings;
    public bool sendRevenueToAppsFlyer;
    public int idleThresholdSeconds;

    public override void AddMappings()
    {
        // The registration is split in three so that the field with a different key keeps its
        // fifth place in the order, which is the order ServerObjectMappings.GetKeys returns.
        AddFieldMappings(nameof(systemDisableAfterHours), nameof(averageRVAdRevenue), nameof(averageIntAdRevenue), nameof(sendDataToAppsFlyer));
        // The key has an s after Event and the field has none. The key is the text looked up in
        // the data, so it must not be changed to match the field.
        AddMapping("customEventsSettings", nameof(customEventSettings));
        AddFieldMappings(nameof(sendRevenueToAppsFlyer), nameof(idleThresholdSeconds));
    }

    /// <summary>
    /// SendRevenueData comes from sendRevenueToAppsFlyer, not from the similarly named
    /// sendDataToAppsFlyer; mixing them up would still compile, as both are flags.
    /// </summary>
    public static AppsFlyerAdapter GetAppsFlyerAdapter(AppsFlyerAttributionSettings? settings)
    {
        var adapter = new AppsFlyerAdapter();
        if (settings == null) return adapter;
        adapter.SystemDisableAfterHours = settings.systemDisableAfterHours;
        adapter.CustomEvents = CustomEventSettings.GetArray(settings.customEventSettings);
        adapter.SendRevenueData = settings.sendRevenueToAppsFlyer;
        adapter.IdleThresholdSeconds = settings.idleThresholdSeconds;
        return adapter;
    }
}

/// <summary>One attribution event rule.</summary>
[Serializable]
public class CustomEventSettings : ServerObjectBase
{
    public string? eventName;
    public bool enabled;
    public int[]? eventValues;

    public override void AddMappings() => AddFieldMappings(nameof(eventName), nameof(enabled), nameof(eventValues));

    /// <summary>
    /// Rules with enabled false are converted as well and carry their flag along. The lambda reads
    /// e without a null test, so it relies on SettingsConvert.Array for null entries; a null
    /// eventValues is passed on as null.
    /// </summary>
    public static AppsFlyerCustomEventsAdapter[] GetArray(CustomEventSettings?[]? array) =>
        SettingsConvert.Array(array, static e => new AppsFlyerCustomEventsAdapter
        {
            EventName = e.eventName,
            Enabled = e.enabled,
            EventValues = e.eventValues,
        });
}

/// <summary>The social network's event rules.</summary>
[Serializable]
public class FacebookSettings : ServerObjectBase
{
    public FacebookCustomEventSettings[]? customEvents;

    /// <summary>
    /// The key resembles the element type and not the field, so it is given explicitly. Following
    /// the array to its element also registers FacebookCustomEventSettings.
    /// </summary>
    public override void AddMappings() => AddMapping("facebookCustomEventSettings", nameof(customEvents));
}

/// <summary>One social-network event rule.</summary>
[Serializable]
public class FacebookCustomEventSettings : ServerObjectBase
{
    /// <summary>
    /// The same three fields as CustomEventSettings, but in a separate type with its own key table,
    /// so a field or key added to one rule type does not reach the other.
    /// </summary>
    public string? eventName;
    public bool enabled;
    public int[]? eventValues;

    public override void AddMappings() => AddFieldMappings(nameof(eventName), nameof(enabled), nameof(eventValues));
}

/// <summary>
/// Switches for music and sound effects. Both start false in a new group, so a group in which they
/// were not set turns both off in the adapter, whatever the adapter's defaults are.
/// </summary>
[Serializable]
public class AudioSettings : ServerObjectBase
{
    public bool enableMusic;
    public bool enableSFX;

    public override void AddMappings() => AddFieldMappings(nameof(enableMusic), nameof(enableSFX));

    public static AudioAdapter GetAudioAdapter(AudioSettings? audioSettings)
    {
        var adapter = new AudioAdapter();
        if (audioSettings == null) return adapter;
        adapter.EnableMusic = audioSettings.enableMusic;
        adapter.EnableSFX = audioSettings.enableSFX;
        return adapter;
    }
}

/// <summary>When the pop-up that asks for a connection is shown.</summary>
[Serializable]
public class ForceConnectionSettings : ServerObjectBase
{
    /// <summary>
    /// The three counts are copied separately; this class decides neither how they combine nor what
    /// 0 means.
    /// </summary>
    public int showAfterXBoots;
    public int showAfterXSessions;
    public int showAfterXGames;
    public bool enabled;

    public override void AddMappings() =>
        AddFieldMappings(nameof(showAfterXBoots), nameof(showAfterXSessions), nameof(showAfterXGames), nameof(enabled));

    public static ConnectivityAdapter GetConnectivityAdapter(ForceConnectionSettings? forceConnectionSettings)
    {
        var adapter = new ConnectivityAdapter();
        if (forceConnectionSettings == null) return adapter;
        // Assigns a whole new pop-up record, so its four values come from the document. Without
        // the group, the early return leaves ForceConnectionPopup as the adapter's constructor set
        // it.
        adapter.ForceConnectionPopup = new ForceConnectionPopupAdapter
        {
            ShowAfterXBoots = forceConnectionSettings.showAfterXBoots,
            ShowAfterXSessions = forceConnectionSettings.showAfterXSessions,
            ShowAfterXGames = forceConnectionSettings.showAfterXGames,
            Enabled = forceConnectionSettings.enabled,
        };
        return adapter;
    }
}

/// <summary>Store pages and the publisher's links; the rating prompt takes the store pages from here.</summary>
[Serializable]
public class Links : ServerObjectBase
{
    /// <summary>
    /// RatingsSettings.GetRatingAdapter copies the two store pages, null included, over the rating
    /// section's defaults; the two publishing fields are not part of that section.
    /// </summary>
    public string? appstoreIOSURL;
    public string? appstoreAndroidURL;
    public string? publishingLink;
    public string? publishingBannerURI;

    public override void AddMappings() =>
        AddFieldMappings(nameof(appstoreIOSURL), nameof(appstoreAndroidURL), nameof(publishingLink), nameof(publishingBannerURI));
}

/// <summary>The document's notifications stand in its array of <see cref="PushNotificationInfo"/>; this group has no fields.</summary>
[Serializable]
public class PushNotificationSettings : ServerObjectBase
{
    /// <summary>
    /// With nothing to register, the type's key table stays empty. GetKeys then returns an empty
    /// list, not the null and error line that an unregistered type gives.
    /// </summary>
    public override void AddMappings() { }

    /// <summary>
    /// Takes the notification array instead of the group and has no early return: a null array goes
    /// on to PushNotificationInfo.GetArray, and its result becomes Messages.
    /// </summary>
    public static PushNotificationsAdapter GetPushNotificationsAdapter(PushNotificationInfo[]? notifications) =>
        new() { Messages = PushNotificationInfo.GetArray(notifications) };
}

/// <summary>
/// Download, display and cache times of cross-promotion plus one flag. XPromoSettings is a separate
/// group with its own keys and converter, so a change here does not affect it.
/// </summary>
[Serializable]
public class CrossPromotionSettings : ServerObjectBase
{
    public long maxAdDownloadTime;
    public long ambientImageBackupDisplayTime;
    public bool noAdsGivesBootAds;
    public long videoCacheExpireTime;

    public override void AddMappings()
    {
        AddMapping(nameof(maxAdDownloadTime), nameof(maxAdDownloadTime));
        // The key lacks the field's ambient prefix. The other three pairs repeat the field name,
        // so renaming one of those fields changes its server key as well, while renaming this
        // field does not.
        AddMapping("imageBackupDisplayTime", nameof(ambientImageBackupDisplayTime));
        AddMapping(nameof(noAdsGivesBootAds), nameof(noAdsGivesBootAds));
        AddMapping(nameof(videoCacheExpireTime), nameof(videoCacheExpireTime));
    }
}

/// <summary>
/// Two switches for the game core. Both start false, and a present group writes them over the
/// adapter's defaults even when they were not set.
/// </summary>
[Serializable]
public class GameCoreSettings : ServerObjectBase
{
    public bool enableBankAnalytics;
    public bool showNoAds;

    public override void AddMappings() => AddFieldMappings(nameof(enableBankAnalytics), nameof(showNoAds));

    public static GameCoreAdapter GetGameCoreAdapter(GameCoreSettings? gameCoreSettings)
    {
        var adapter = new GameCoreAdapter();
        if (gameCoreSettings == null) return adapter;
        adapter.EnableBankAnalytics = gameCoreSettings.enableBankAnalytics;
        adapter.ShowNoAds = gameCoreSettings.showNoAds;
        return adapter;
    }
}

/// <summary>Consent: where it applies and the two documents it links to.</summary>
[Serializable]
public class GDPR : ServerObjectBase
{
    /// <summary>
    /// Starts with the core's default list, so a group whose countries were not replaced converts
    /// to that list instead of to null.
    /// </summary>
    public string[]? euCountries = GDPRAdapter.DefaultEuCountries();
    public string? privacyPolicyLink;
    public string? termsAndConditionsLink;

    public override void AddMappings() => AddFieldMappings(nameof(euCountries), nameof(privacyPolicyLink), nameof(termsAndConditionsLink));

    public static GDPRAdapter GetGDPRAdapter(GDPR? gdpr)
    {
        var adapter = new GDPRAdapter();
        if (gdpr == null) return adapter;
        // Assigned even when null: a present group holding a null list removes whatever list the
        // adapter began with, while a missing group has already returned above and keeps it.
        adapter.EuCountries = gdpr.euCountries;
        adapter.PrivacyPolicyLink = gdpr.privacyPolicyLink;
        adapter.TermsAndConditionsLink = gdpr.termsAndConditionsLink;
        return adapter;
    }
}

/// <summary>Location data.</summary>
[Serializable]
public class HuqSettings : ServerObjectBase
{
    public string[]? huqCountries;
    public bool initialiseHuqSDK;

    /// <summary>
    /// The flag is registered first although it is declared second; this list, not the declaration
    /// order, sets the order of the keys.
    /// </summary>
    public override void AddMappings() => AddFieldMappings(nameof(initialiseHuqSDK), nameof(huqCountries));

    public static HuqAdapter GetHuqAdapter(HuqSettings? settings)
    {
        var adapter = new HuqAdapter();
        if (settings == null) return adapter;
        adapter.HuqCountries = settings.huqCountries;
        // The flag changes its name on the way, from initialiseHuqSDK to Enabled. The country list
        // is copied whether the flag is set or not.
        adapter.Enabled = settings.initialiseHuqSDK;
        return adapter;
    }
}

/// <summary>Client ids of the no-ads products.</summary>
[Serializable]
public class MarketSettings : ServerObjectBase
{
    public string? noAdsClientID;
    public string? noAdsCloseBannerClientID;

    public override void AddMappings()
    {
        AddMapping(nameof(noAdsClientID), nameof(noAdsClientID));
        // Key and field differ here, so the pair is written out. The line above names its field
        // twice, which makes key and field name equal.
        AddMapping("noAdsIDForBannerClose", nameof(noAdsCloseBannerClientID));
    }
}

/// <summary>The store's transaction journal.</summary>
[Serializable]
public class MutationHistorySettings : ServerObjectBase
{
    /// <summary>
    /// Starting values of a new group; without these initialisers, a group in which neither number
    /// was set would hold 0 in both.
    /// </summary>
    public int defaultTimeOut = 10;
    public int defaultPositiveMutationsCount = 10;

    public override void AddMappings() => AddFieldMappings(nameof(defaultTimeOut), nameof(defaultPositiveMutationsCount));
}

/// <summary>The VIP subscription: its products and item, the platforms it is sold on and when it is offered.</summary>
[Serializable]
public class SubscriptionSettings : ServerObjectBase
{
    public string? subscriptionProductClientIDWeekly;
    public string? subscriptionProductClientIDMonthly;
    public string? subscriptionInventoryItemClientID;
    public bool subscriptionEnabledIOS;
    public bool subscriptionEnabledAndroid;
    /// <summary>
    /// Two sets of three thresholds, firstShow and loopShow, over boots, boots of this version and
    /// games. They are copied one to one, so a 0 in one set is not filled in from the other.
    /// </summary>
    public int firstShowAfterXBoots;
    public int firstShowAfterXBootsThisVersion;
    public int firstShowAfterXGames;
    public int loopShowAfterXBoots;
    public int loopShowAfterXBootsThisVersion;
    public int loopShowAfterXGames;
    public string? privacyAndTermsLink;
    public int trialPeriodLength;
    public string? subscriptionLink;

    public override void AddMappings() => AddFieldMappings(
        nameof(subscriptionProductClientIDWeekly), nameof(subscriptionProductClientIDMonthly),
        nameof(subscriptionInventoryItemClientID), nameof(subscriptionEnabledIOS), nameof(subscriptionEnabledAndroid),
        nameof(firstShowAfterXBoots), nameof(firstShowAfterXBootsThisVersion), nameof(firstShowAfterXGames),
        nameof(loopShowAfterXBoots), nameof(loopShowAfterXBootsThisVersion), nameof(loopShowAfterXGames),
        nameof(privacyAndTermsLink), nameof(trialPeriodLength), nameof(subscriptionLink));

    /// <summary>
    /// The same fourteen fields that are registered are copied here. Adapter properties drop the
    /// leading subscription of the field names, except SubscriptionLink, so check the pairs by hand
    /// when adding one.
    /// </summary>
    public static SubscriptionAdapter GetSubscriptionAdapter(SubscriptionSettings? subscriptionSettings)
    {
        var adapter = new SubscriptionAdapter();
        if (subscriptionSettings == null) return adapter;
        adapter.ProductClientIDWeekly = subscriptionSettings.subscriptionProductClientIDWeekly;
        adapter.ProductClientIDMonthly = subscriptionSettings.subscriptionProductClientIDMonthly;
        adapter.InventoryItemClientID = subscriptionSettings.subscriptionInventoryItemClientID;
        adapter.EnabledIOS = subscriptionSettings.subscriptionEnabledIOS;
        adapter.EnabledAndroid = subscriptionSettings.subscriptionEnabledAndroid;
        adapter.FirstShowAfterXBoots = subscriptionSettings.firstShowAfterXBoots;
        adapter.FirstShowAfterXBootsThisVersion = subscriptionSettings.firstShowAfterXBootsThisVersion;
        adapter.FirstShowAfterXGames = subscriptionSettings.firstShowAfterXGames;
        adapter.LoopShowAfterXBoots = subscriptionSettings.loopShowAfterXBoots;
        adapter.LoopShowAfterXBootsThisVersion = subscriptionSettings.loopShowAfterXBootsThisVersion;
        adapter.LoopShowAfterXGames = subscriptionSettings.loopShowAfterXGames;
        adapter.PrivacyAndTermsLink = subscriptionSettings.privacyAndTermsLink;
        adapter.TrialPeriodLength = subscriptionSettings.trialPeriodLength;
        adapter.SubscriptionLink = subscriptionSettings.subscriptionLink;
        return adapter;
    }
}

/// <summary>The rating prompt.</summary>
[Serializable]
public class RatingsSettings : ServerObjectBase
{
    public bool enabled;
    /// <summary>Carried only: neither registered nor converted.</summary>
    public bool native;
    /// <summary>
    /// A new group starts with a threshold of 4 and a game count of 2 but with enabled false, so a
    /// group left untouched converts to a disabled prompt with those two numbers.
    /// </summary>
    public int ratingReviewThreshold = 4;
    public int showAfterXGames = 2;

    public override void AddMappings() => AddFieldMappings(nameof(enabled), nameof(ratingReviewThreshold), nameof(showAfterXGames));

    /// <summary>The rating section, with the store pages from the links when there are any.</summary>
    public static RatingAdapter GetRatingAdapter(RatingsSettings? settings, Links? links)
    {
        // There is no early return because two independent groups feed this section. With settings
        // null and links present, the store pages are filled and the threshold keeps the adapter's
        // default; in the reverse case, the store pages keep theirs.
        var adapter = new RatingAdapter();
        if (settings != null)
        {
            adapter.Enabled = settings.enabled;
            adapter.RatingReviewThreshold = settings.ratingReviewThreshold;
            adapter.ShowAfterXGames = settings.showAfterXGames;
        }
        if (links != null)
        {
            adapter.AppstoreIOSURL = links.appstoreIOSURL;
            adapter.AppstoreAndroidURL = links.appstoreAndroidURL;
        }
        return adapter;
    }
}

/// <summary>
/// Single-value group for the web image cache; the timeout is held as a 64-bit number.
/// </summary>
[Serializable]
public class WebImageSettings : ServerObjectBase
{
    public long imageCacheTimeout;

    public override void AddMappings() => AddFieldMappings(nameof(imageCacheTimeout));
}

/// <summary>Cross-promotion and the low-end device test.</summary>
[Serializable]
public class XPromoSettings : ServerObjectBase
{
    public string? privacyURL = "";
    public int graphicsMemorySize;
    /// <summary>
    /// Kept and passed on as text; GetAdapter does not parse it, so comparing versions is left to
    /// the reader of the adapter.
    /// </summary>
    public string? systemVersion;
    public string? appstoreWebsiteUserAgent;
    public bool enableLowEndDeviceSupportTest;

    public override void AddMappings() => AddFieldMappings(
        nameof(privacyURL), nameof(graphicsMemorySize), nameof(systemVersion), nameof(appstoreWebsiteUserAgent),
        nameof(enableLowEndDeviceSupportTest));

    /// <summary>
    /// A present group replaces the five properties together: a graphicsMemorySize of 0 arrives as
    /// 0, and enableLowEndDeviceSupportTest being false does not hold back the other values.
    /// </summary>
    public static XPromoAdapter GetAdapter(XPromoSettings? xPromoSettings)
    {
        var adapter = new XPromoAdapter();
        if (xPromoSettings == null) return adapter;
        adapter.PrivacyURL = xPromoSettings.privacyURL;
        adapter.GraphicsMemorySize = xPromoSettings.graphicsMemorySize;
        adapter.SystemVersion = xPromoSettings.systemVersion;
        adapter.AppstoreWebsiteUserAgent = xPromoSettings.appstoreWebsiteUserAgent;
        adapter.EnableLowEndDeviceSupportTest = xPromoSettings.enableLowEndDeviceSupportTest;
        return adapter;
    }
}
