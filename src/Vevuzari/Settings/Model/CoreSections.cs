namespace VTGameSettings;

public abstract class Audio
{
    public abstract bool EnableMusic { get; set; }
    public abstract bool EnableSFX { get; set; }
}

public abstract class Analytics
{
    public abstract int CountToSend { get; set; }
    public abstract string? ApiEndPoint { get; set; }
    public abstract bool DebugMode { get; set; }
    public abstract bool EnableEventsBlacklist { get; set; }
    public abstract string[]? BlackListedEvents { get; set; }
}

public abstract class AppsFlyer
{
    public abstract AppsFlyerCustomEvents[]? CustomEvents { get; set; }
    public abstract int SystemDisableAfterHours { get; set; }
    public abstract bool SendRevenueData { get; set; }
    public abstract int IdleThresholdSeconds { get; set; }
}

public abstract class AppsFlyerCustomEvents
{
    public abstract string? EventName { get; set; }
    public abstract bool Enabled { get; set; }
    public abstract int[]? EventValues { get; set; }
}

public abstract class Connectivity
{
    public abstract ForceConnectionPopup? ForceConnectionPopup { get; set; }
}

public abstract class ForceConnectionPopup
{
    public abstract int ShowAfterXBoots { get; set; }
    public abstract int ShowAfterXSessions { get; set; }
    public abstract int ShowAfterXGames { get; set; }
    public abstract bool Enabled { get; set; }
}

public abstract class GameCore
{
    public abstract bool EnableBankAnalytics { get; set; }
    public abstract bool ShowNoAds { get; set; }
}

public abstract class Links
{
    public abstract string? AppstoreIOSURL { get; set; }
    public abstract string? AppstoreAndroidURL { get; set; }
    public abstract string? PublishingLink { get; set; }
    public abstract string? PublishingBannerURI { get; set; }
}

public abstract class UserConsentForms
{
    public abstract GDPR? GDPR { get; set; }
}

public abstract class GDPR
{
    public abstract string[]? EuCountries { get; set; }
    public abstract string? PrivacyPolicyLink { get; set; }
    public abstract string? TermsAndConditionsLink { get; set; }
}

public abstract class PushNotifications
{
    public abstract PushNotificationsMessage[]? Messages { get; set; }
    public abstract PMManagerSettings? PmManagerSettings { get; set; }
}

public abstract class PushNotificationsMessage
{
    public abstract long TimeMS { get; set; }
    public abstract string? Title { get; set; }
    public abstract string? Message { get; set; }
    public abstract string? MessageId { get; set; }
}

public abstract class PMManagerSettings
{
    public abstract bool EnablePMMSystem { get; set; }
    public abstract int DailyPushLimit { get; set; }
    public abstract int SpamPreventionMinutes { get; set; }
    public abstract int QuietHoursStartHour { get; set; }
    public abstract int QuietHoursEndHour { get; set; }
    public abstract int ForegroundCancelSeconds { get; set; }
}

public abstract class Rating
{
    public abstract bool Enabled { get; set; }
    public abstract int RatingReviewThreshold { get; set; }
    public abstract int ShowAfterXGames { get; set; }
    public abstract string? AppstoreAndroidURL { get; set; }
    public abstract string? AppstoreIOSURL { get; set; }
}

public abstract class Huq
{
    public abstract bool Enabled { get; set; }
    public abstract string[]? HuqCountries { get; set; }
}

public abstract class XPromo
{
    public abstract string? PrivacyURL { get; set; }
    public abstract int GraphicsMemorySize { get; set; }
    public abstract string? SystemVersion { get; set; }
    public abstract string? AppstoreWebsiteUserAgent { get; set; }
    public abstract bool EnableLowEndDeviceSupportTest { get; set; }
}

public abstract class FacebookSettings
{
    public abstract FacebookCustomEventSettings[]? CustomEvents { get; set; }
}

public abstract class FacebookCustomEventSettings
{
    public abstract string? EventName { get; set; }
    public abstract bool Enabled { get; set; }
    public abstract int[]? EventValues { get; set; }
}

public abstract class Subscription
{
    public abstract string? ProductClientIDWeekly { get; set; }
    public abstract string? ProductClientIDMonthly { get; set; }
    public abstract string? InventoryItemClientID { get; set; }
    public abstract bool EnabledIOS { get; set; }
    public abstract bool EnabledAndroid { get; set; }
    public abstract int FirstShowAfterXBoots { get; set; }
    public abstract int FirstShowAfterXBootsThisVersion { get; set; }
    public abstract int FirstShowAfterXGames { get; set; }
    public abstract int LoopShowAfterXBoots { get; set; }
    public abstract int LoopShowAfterXBootsThisVersion { get; set; }
    public abstract int LoopShowAfterXGames { get; set; }
    public abstract string? PrivacyAndTermsLink { get; set; }
    public abstract int TrialPeriodLength { get; set; }
    public abstract string? SubscriptionLink { get; set; }
}

public abstract class SocialFollow
{
    public abstract bool Enabled { get; set; }
    public abstract int ShowOnBoot { get; set; }
    public abstract int ShowAfterXGames { get; set; }
    public abstract string? SocialPlatform { get; set; }
    public abstract string? SocialUrl { get; set; }
    public abstract string? RewardType { get; set; }
    public abstract int RewardAmount { get; set; }
    public abstract long OutOfAppMinTime { get; set; }
    public abstract bool TiktokBanEnabled { get; set; }
    public abstract string[]? TiktokBanCountries { get; set; }
    public abstract string? TiktokBanFallbackPlatform { get; set; }
    public abstract string? TiktokBanFallbackUrl { get; set; }
}
