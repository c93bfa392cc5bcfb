namespace VTCore;

/// <summary>
/// The start-up pop-up clients the SDK knows, by queue id and priority. A client subscribes its turn under its id;
/// the scene's order list is filled from this table, lowest priority number first.
/// </summary>
public static class EventsQueueClients
{
    public const string SPLASH = "SplashScreenUI.ShowSplash";
    public const string GDPR = "GDPRManager.TryShowGDPRPopUp";
    public const string IDFA = "IDFAManager.TryShowIDFAPopUp";
    public const string ATTRIBUTION = "AppsFlyerProvider.StartAppsFlyer";
    public const string TERMS_OF_USE = "VTTermsOfUsePopupManager.TryShowTermsOfUsePopup";
    public const string NOTIFICATION_PERMISSION = "LocalPushNotificationsBase.RegisterForPermission";

    public const int SPLASH_PRIORITY = 50;
    public const int GDPR_PRIORITY = 100;
    public const int IDFA_PRIORITY = 200;
    public const int ATTRIBUTION_PRIORITY = 300;
    public const int TERMS_OF_USE_PRIORITY = 400;
    public const int NOTIFICATION_PERMISSION_PRIORITY = 500;

    /// <summary>Every known client with its priority.</summary>
    public static IReadOnlyList<(string QueueId, int Priority)> All { get; } = new[]
    {
        (SPLASH, SPLASH_PRIORITY),
        (GDPR, GDPR_PRIORITY),
        (IDFA, IDFA_PRIORITY),
        (ATTRIBUTION, ATTRIBUTION_PRIORITY),
        (TERMS_OF_USE, TERMS_OF_USE_PRIORITY),
        (NOTIFICATION_PERMISSION, NOTIFICATION_PERMISSION_PRIORITY),
    };

    /// <summary>A fresh order list of all known clients, ordered by priority.</summary>
    public static List<string> OrderByPriority() => All.OrderBy(c => c.Priority).Select(c => c.QueueId).ToList();
}
