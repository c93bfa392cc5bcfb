/*
 * Holds the core settings outside the ad tree, such as audio, analytics, consent, connectivity,
 * notifications, the rating prompt and subscriptions, each as its own serializable record.
 * Consumers read them through the settings base types; RatingsManager, for instance, takes the
 * rating record from the core settings and decides from it whether to prompt. Values sit in
 * private serialized fields whose initialisers are the defaults used until a setter or stored data
 * replaces them. Nested records and arrays must consist of the concrete adapters, which the
 * setters enforce by casting. Values are not validated or compared with each other, so consistency
 * is up to whoever fills them.
 */
using Merivane.Engine;

namespace VTGameSettings;

/// <summary>
/// Both switches start on, so settings that leave audio out keep music and effects enabled.
/// </summary>
[Serializable]
public class AudioAdapter : Audio
{
    [SerializeField] bool enableMusic = true;
    [SerializeField] bool enableSFX = true;

    public override bool EnableMusic { get => enableMusic; set => enableMusic = value; }
    public override bool EnableSFX { get => enableSFX; set => enableSFX = value; }
}

[Serializable]
public class AnalyticsAdapter : Analytics
{
    /// <summary>No address of its own: the collector's address comes from the network settings.</summary>
    public const string DefaultApiEndPoint = "";

    /// <summary>
    /// Starts at 0, as there is no initialiser; the setter also accepts negative counts, so a
    /// reader should not assume a positive batch size.
    /// </summary>
    [SerializeField] int countToSend;
    [SerializeField] string? apiEndPoint = DefaultApiEndPoint;
    [SerializeField] bool debugMode;
    [SerializeField] bool enableEventsBlacklist;
    /// <summary>
    /// Null by default and independent of enableEventsBlacklist: switching the flag on does not
    /// create a list, so a reader must handle an enabled blacklist with no array.
    /// </summary>
    [SerializeField] string[]? blackListedEvents;

    public override int CountToSend { get => countToSend; set => countToSend = value; }
    public override string? ApiEndPoint { get => apiEndPoint; set => apiEndPoint = value; }
    public override bool DebugMode { get => debugMode; set => debugMode = value; }
    public override bool EnableEventsBlacklist { get => enableEventsBlacklist; set => enableEventsBlacklist = value; }
    public override string[]? BlackListedEvents { get => blackListedEvents; set => blackListedEvents = value; }
}

[Serializable]
public class AppsFlyerAdapter : AppsFlyer
{
    [SerializeField] AppsFlyerCustomEventsAdapter[]? customEvents = System.Array.Empty<AppsFlyerCustomEventsAdapter>();
    /// <summary>
    /// Counted in hours: 250000 hours is about 10,400 days, or roughly 28 years, so by default the
    /// limit is out of practical reach. A smaller number makes it matter, for example 48 for two
    /// days.
    /// </summary>
    [SerializeField] int systemDisableAfterHours = 250000;
    // Carried in the settings only; nothing reads it.
#pragma warning disable CS0414
    [SerializeField] int attributionWindow = -1;
#pragma warning restore CS0414
    [SerializeField] bool sendRevenueData;
    [SerializeField] int idleThresholdSeconds = 20;

    /// <summary>
    /// The getter returns the adapter array typed as its base. The setter keeps an array that is
    /// already AppsFlyerCustomEventsAdapter[] and copies any other element by element, so whether
    /// the caller still shares the array depends on its runtime type.
    /// </summary>
    public override AppsFlyerCustomEvents[]? CustomEvents { get => customEvents; set => customEvents = AdapterCast.Array<AppsFlyerCustomEventsAdapter>(value); }
    public override int SystemDisableAfterHours { get => systemDisableAfterHours; set => systemDisableAfterHours = value; }
    public override bool SendRevenueData { get => sendRevenueData; set => sendRevenueData = value; }
    public override int IdleThresholdSeconds { get => idleThresholdSeconds; set => idleThresholdSeconds = value; }
}

/// <summary>
/// One custom event. It has the same three fields as FacebookCustomEventsAdapter, but the types are
/// unrelated as far as the casts go: putting one in the other's list raises InvalidCastException.
/// </summary>
[Serializable]
public class AppsFlyerCustomEventsAdapter : AppsFlyerCustomEvents
{
    [SerializeField] string? eventName;
    [SerializeField] bool enabled;
    /// <summary>
    /// Null until set, so an event may carry no values at all; this differs from an empty array,
    /// and readers must check.
    /// </summary>
    [SerializeField] int[]? eventValues;

    public override string? EventName { get => eventName; set => eventName = value; }
    public override bool Enabled { get => enabled; set => enabled = value; }
    public override int[]? EventValues { get => eventValues; set => eventValues = value; }
}

[Serializable]
public class ConnectivityAdapter : Connectivity
{
    [SerializeField] ForceConnectionPopupAdapter? forceConnectionPopup = new();

    /// <summary>
    /// The property shares its name with its type, which C# permits; inside this class the name may
    /// mean either one depending on context. Null is accepted and removes the popup settings, while
    /// another implementation fails the cast and leaves the old record.
    /// </summary>
    public override ForceConnectionPopup? ForceConnectionPopup { get => forceConnectionPopup; set => forceConnectionPopup = (ForceConnectionPopupAdapter?)value; }
}

[Serializable]
public class ForceConnectionPopupAdapter : ForceConnectionPopup
{
    [SerializeField] int showAfterXBoots;
    [SerializeField] int showAfterXSessions;
    /// <summary>
    /// The one threshold that does not start at 0. Since enabled starts as false, setting just that
    /// flag yields a popup configured with 0 boots, 0 sessions and 1 game.
    /// </summary>
    [SerializeField] int showAfterXGames = 1;
    [SerializeField] bool enabled;

    public override int ShowAfterXBoots { get => showAfterXBoots; set => showAfterXBoots = value; }
    public override int ShowAfterXSessions { get => showAfterXSessions; set => showAfterXSessions = value; }
    public override int ShowAfterXGames { get => showAfterXGames; set => showAfterXGames = value; }
    public override bool Enabled { get => enabled; set => enabled = value; }
}

[Serializable]
public class GameCoreAdapter : GameCore
{
    [SerializeField] bool enableBankAnalytics;
    [SerializeField] bool showNoAds;

    public override bool EnableBankAnalytics { get => enableBankAnalytics; set => enableBankAnalytics = value; }
    public override bool ShowNoAds { get => showNoAds; set => showNoAds = value; }
}

[Serializable]
public class LinksAdapter : Links
{
    /// <summary>
    /// The store addresses here are separate from the fields of the same names in RatingAdapter;
    /// setting one record does not update the other.
    /// </summary>
    [SerializeField] string? appstoreIOSURL = "";
    [SerializeField] string? appstoreAndroidURL = "";
    [SerializeField] string? publishingLink = "";
    [SerializeField] string? publishingBannerURI = "";

    public override string? AppstoreIOSURL { get => appstoreIOSURL; set => appstoreIOSURL = value; }
    public override string? AppstoreAndroidURL { get => appstoreAndroidURL; set => appstoreAndroidURL = value; }
    public override string? PublishingLink { get => publishingLink; set => publishingLink = value; }
    public override string? PublishingBannerURI { get => publishingBannerURI; set => publishingBannerURI = value; }
}

[Serializable]
public class UserConsentFormsAdapter : UserConsentForms
{
    /// <summary>
    /// Created with the default country list and links, so consent settings exist even when nothing
    /// was configured.
    /// </summary>
    [SerializeField] GDPRAdapter? gdpr = new();

    public override GDPR? GDPR { get => gdpr; set => gdpr = (GDPRAdapter?)value; }
}

[Serializable]
public class GDPRAdapter : GDPR
{
    /// <summary>
    /// A public constant is copied into the assemblies that use it when they are compiled, so after
    /// a change here they have to be rebuilt. The same goes for the terms link below.
    /// </summary>
    public const string DefaultPrivacyPolicyLink = "https://merivane.example/privacy";
    public const string DefaultTermsAndConditionsLink = "https://merivane.example/terms";

    /// <summary>Countries in which consent applies unless the settings say otherwise, in this order.</summary>
    public static string[] DefaultEuCountries() => new[]
    {
        "GB", "BE", "BG", "HR", "CY", "CZ", "DK", "EE", "FI", "FR", "DE", "GR", "HU", "IE", "IT", "LV", "LT", "LU",
        "MT", "NL", "PL", "PT", "RO", "SK", "SI", "ES", "SE", "CH", "AT",
    };

    /// <summary>
    /// DefaultEuCountries builds a new array on each call, so every instance owns its list and
    /// editing one does not alter the defaults of another. The list includes GB and CH, so it must
    /// not be read as a list of EU members.
    /// </summary>
    [SerializeField] string[]? euCountries = DefaultEuCountries();
    [SerializeField] string? privacyPolicyLink = DefaultPrivacyPolicyLink;
    [SerializeField] string? termsAndConditionsLink = DefaultTermsAndConditionsLink;

    /// <summary>
    /// Replaces the list as a whole: to add one country to the defaults, build an array from
    /// DefaultEuCountries() plus the new code. Case and duplicates are not normalised, so use the
    /// same two-letter capitals.
    /// </summary>
    public override string[]? EuCountries { get => euCountries; set => euCountries = value; }
    public override string? PrivacyPolicyLink { get => privacyPolicyLink; set => privacyPolicyLink = value; }
    public override string? TermsAndConditionsLink { get => termsAndConditionsLink; set => termsAndConditionsLink = value; }
}

[Serializable]
public class PushNotificationsAdapter : PushNotifications
{
    /// <summary>
    /// No messages by default, as a zero-length array and not null; a loop over the untouched
    /// setting simply does nothing.
    /// </summary>
    [SerializeField] PushNotificationsMessageAdapter[]? messages = System.Array.Empty<PushNotificationsMessageAdapter>();
    [SerializeField] PMManagerSettingsAdapter? pmManagerSettings = new();

    /// <summary>
    /// Checks each element's type while copying, so one foreign message rejects the whole
    /// assignment and the previous messages stay.
    /// </summary>
    public override PushNotificationsMessage[]? Messages { get => messages; set => messages = AdapterCast.Array<PushNotificationsMessageAdapter>(value); }
    public override PMManagerSettings? PmManagerSettings { get => pmManagerSettings; set => pmManagerSettings = (PMManagerSettingsAdapter?)value; }
}

[Serializable]
public class PushNotificationsMessageAdapter : PushNotificationsMessage
{
    /// <summary>
    /// Milliseconds held in a long, the same type SendLocalPushNotification takes for its delay. An
    /// int would overflow after about 24.8 days (2,147,483,647 ms), so keep computations on this
    /// value in long arithmetic too.
    /// </summary>
    [SerializeField] long timeMS;
    [SerializeField] string? title = "";
    [SerializeField] string? message = "";
    /// <summary>
    /// Cancelling a scheduled notification goes by a message id, so messages that must be cancelled
    /// separately need different ids; duplicates are not detected here.
    /// </summary>
    [SerializeField] string? messageId = "";

    public override long TimeMS { get => timeMS; set => timeMS = value; }
    public override string? Title { get => title; set => title = value; }
    public override string? Message { get => message; set => message = value; }
    public override string? MessageId { get => messageId; set => messageId = value; }
}

[Serializable]
public class PMManagerSettingsAdapter : PMManagerSettings
{
    /// <summary>
    /// Off by default, although the limits below already have values; turning it on without further
    /// settings brings those values into use.
    /// </summary>
    [SerializeField] bool enablePMMSystem;
    [SerializeField] int dailyPushLimit = 4;
    [SerializeField] int spamPreventionMinutes = 60;
    /// <summary>
    /// Starts at 0 by omission, which with the end hour of 6 gives a default window from midnight
    /// to six. A window across midnight has a start above its end, such as 22 and 6, and the
    /// setters accept that, so readers must not assume start is below end.
    /// </summary>
    [SerializeField] int quietHoursStartHour;
    [SerializeField] int quietHoursEndHour = 6;
    /// <summary>
    /// In seconds, whereas spamPreventionMinutes is in minutes: both defaults read 60, but one is a
    /// minute and the other an hour.
    /// </summary>
    [SerializeField] int foregroundCancelSeconds = 60;

    public override bool EnablePMMSystem { get => enablePMMSystem; set => enablePMMSystem = value; }
    public override int DailyPushLimit { get => dailyPushLimit; set => dailyPushLimit = value; }
    public override int SpamPreventionMinutes { get => spamPreventionMinutes; set => spamPreventionMinutes = value; }
    public override int QuietHoursStartHour { get => quietHoursStartHour; set => quietHoursStartHour = value; }
    public override int QuietHoursEndHour { get => quietHoursEndHour; set => quietHoursEndHour = value; }
    public override int ForegroundCancelSeconds { get => foregroundCancelSeconds; set => foregroundCancelSeconds = value; }
}

[Serializable]
public class RatingAdapter : Rating
{
    /// <summary>
    /// RatingsManager tests this before it looks at the play count, so with the default false no
    /// prompt appears whatever the threshold below says.
    /// </summary>
    [SerializeField] bool enabled;
    [SerializeField] int ratingReviewThreshold;
    /// <summary>
    /// RatingsManager stops while the number of plays is below this value, so the bound is
    /// inclusive: with 3, two plays are too few and the third is enough. The default 0 lets even a
    /// player with no plays through once enabled is true.
    /// </summary>
    [SerializeField] int showAfterXGames;
    [SerializeField] string? appstoreAndroidURL = "";
    [SerializeField] string? appstoreIOSURL = "";

    public override bool Enabled { get => enabled; set => enabled = value; }
    public override int RatingReviewThreshold { get => ratingReviewThreshold; set => ratingReviewThreshold = value; }
    public override int ShowAfterXGames { get => showAfterXGames; set => showAfterXGames = value; }
    public override string? AppstoreAndroidURL { get => appstoreAndroidURL; set => appstoreAndroidURL = value; }
    public override string? AppstoreIOSURL { get => appstoreIOSURL; set => appstoreIOSURL = value; }
}

[Serializable]
public class HuqAdapter : Huq
{
    [SerializeField] bool enabled;
    /// <summary>
    /// Starts empty and not null, so testing a country against the default list finds no match; the
    /// list is independent of the enabled flag.
    /// </summary>
    [SerializeField] string[]? huqCountries = System.Array.Empty<string>();

    public override bool Enabled { get => enabled; set => enabled = value; }
    public override string[]? HuqCountries { get => huqCountries; set => huqCountries = value; }
}

[Serializable]
public class XPromoAdapter : XPromo
{
    /// <summary>
    /// The text fields of this record start as null, whereas those of LinksAdapter start as empty
    /// strings; a check that covers just one of the two cases will miss the other.
    /// </summary>
    [SerializeField] string? privacyURL;
    [SerializeField] int graphicsMemorySize;
    [SerializeField] string? systemVersion;
    [SerializeField] string? appstoreWebsiteUserAgent;
    [SerializeField] bool enableLowEndDeviceSupportTest;

    public override string? PrivacyURL { get => privacyURL; set => privacyURL = value; }
    public override int GraphicsMemorySize { get => graphicsMemorySize; set => graphicsMemorySize = value; }
    public override string? SystemVersion { get => systemVersion; set => systemVersion = value; }
    public override string? AppstoreWebsiteUserAgent { get => appstoreWebsiteUserAgent; set => appstoreWebsiteUserAgent = value; }
    public override bool EnableLowEndDeviceSupportTest { get => enableLowEndDeviceSupportTest; set => enableLowEndDeviceSupportTest = value; }
}

[Serializable]
public class FacebookSettingsAdapter : FacebookSettings
{
    /// <summary>
    /// The field is called customEventsAdapter but the property is CustomEvents, so look for both
    /// names when following this value.
    /// </summary>
    [SerializeField] FacebookCustomEventsAdapter[]? customEventsAdapter = System.Array.Empty<FacebookCustomEventsAdapter>();

    /// <summary>
    /// Null clears the list to null and does not restore the empty default; assign an empty array
    /// to mean no events.
    /// </summary>
    public override FacebookCustomEventSettings[]? CustomEvents { get => customEventsAdapter; set => customEventsAdapter = AdapterCast.Array<FacebookCustomEventsAdapter>(value); }
}

[Serializable]
public class FacebookCustomEventsAdapter : FacebookCustomEventSettings
{
    [SerializeField] string? eventName;
    [SerializeField] bool enabled;
    [SerializeField] int[]? eventValues;

    public override string? EventName { get => eventName; set => eventName = value; }
    public override bool Enabled { get => enabled; set => enabled = value; }
    public override int[]? EventValues { get => eventValues; set => eventValues = value; }
}

[Serializable]
public class SubscriptionAdapter : Subscription
{
    /// <summary>
    /// Being a constant, it stays available as the default after an instance's SubscriptionLink has
    /// been changed.
    /// </summary>
    public const string DefaultSubscriptionLink = "https://store.merivane.example/account/subscriptions";

    [SerializeField] string? productClientIDWeekly = "";
    [SerializeField] string? productClientIDMonthly = "";
    [SerializeField] string? inventoryItemClientID = "";
    /// <summary>
    /// The two platforms are switched separately and both start off, so enabling the subscription
    /// on one leaves the other untouched.
    /// </summary>
    [SerializeField] bool enabledIOS;
    [SerializeField] bool enabledAndroid;
    /// <summary>
    /// The six counters form two matching sets of three: boots, boots of this version, and games,
    /// once for the first showing and once for the repeats. All start at 0, and no setter checks
    /// one set against the other, so fill both when configuring the schedule.
    /// </summary>
    [SerializeField] int firstShowAfterXBoots;
    [SerializeField] int firstShowAfterXBootsThisVersion;
    [SerializeField] int firstShowAfterXGames;
    [SerializeField] int loopShowAfterXBoots;
    [SerializeField] int loopShowAfterXBootsThisVersion;
    [SerializeField] int loopShowAfterXGames;
    [SerializeField] string? privacyAndTermsLink = "";
    /// <summary>
    /// The name gives no unit and the code does not state one; confirm it with the reader of this
    /// value before changing it.
    /// </summary>
    [SerializeField] int trialPeriodLength;
    [SerializeField] string? subscriptionLink = DefaultSubscriptionLink;

    public override string? ProductClientIDWeekly { get => productClientIDWeekly; set => productClientIDWeekly = value; }
    public override string? ProductClientIDMonthly { get => productClientIDMonthly; set => productClientIDMonthly = value; }
    public override string? InventoryItemClientID { get => inventoryItemClientID; set => inventoryItemClientID = value; }
    public override bool EnabledIOS { get => enabledIOS; set => enabledIOS = value; }
    public override bool EnabledAndroid { get => enabledAndroid; set => enabledAndroid = value; }
    public override int FirstShowAfterXBoots { get => firstShowAfterXBoots; set => firstShowAfterXBoots = value; }
    public override int FirstShowAfterXBootsThisVersion { get => firstShowAfterXBootsThisVersion; set => firstShowAfterXBootsThisVersion = value; }
    public override int FirstShowAfterXGames { get => firstShowAfterXGames; set => firstShowAfterXGames = value; }
    public override int LoopShowAfterXBoots { get => loopShowAfterXBoots; set => loopShowAfterXBoots = value; }
    public override int LoopShowAfterXBootsThisVersion { get => loopShowAfterXBootsThisVersion; set => loopShowAfterXBootsThisVersion = value; }
    public override int LoopShowAfterXGames { get => loopShowAfterXGames; set => loopShowAfterXGames = value; }
    public override string? PrivacyAndTermsLink { get => privacyAndTermsLink; set => privacyAndTermsLink = value; }
    public override int TrialPeriodLength { get => trialPeriodLength; set => trialPeriodLength = value; }
    public override string? SubscriptionLink { get => subscriptionLink; set => subscriptionLink = value; }
}
