namespace VTPushNotifications;

/// <summary>What the facade forwards to local notifications (the manager passes it to its platform provider).</summary>
public interface ILocalPushNotificationsManager
{
    /// <summary>Schedules a notification; the platform's id, or -1 when refused.</summary>
    int SendLocalPushNotification(long inMilliseconds, string title, string messageBody, string messageId, string customData, bool isCancellable);
    void RequestUserAuthorization();
    void CancelScheduledLocalNotificationFromId(string messageId);
}
