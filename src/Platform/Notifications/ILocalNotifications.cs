using Merivane.Engine;

namespace Merivane.Platform.Notifications;

/// <summary>The state of a notification-permission request, numbered as the platform numbers it.</summary>
public enum PermissionStatus
{
    NotRequested = 0,
    Allowed = 1,
    Denied = 2,
    DeniedDontAskAgain = 3,
    RequestPending = 4,
}

/// <summary>A notification channel: where the app's notifications are posted, with their importance.</summary>
public sealed record NotificationChannel(string Id, string Name, string Description, int Importance);

/// <summary>A notification to post at <see cref="FireTime"/> (local time); <see cref="IntentData"/> comes back when it opens the app.</summary>
public sealed record LocalNotification(string Title, string Text, string SmallIcon, string LargeIcon, DateTime FireTime, string IntentData);

/// <summary>The notification that opened the app: the platform's id, its title and the intent data it was posted with.</summary>
public sealed record OpenedNotification(int Id, string Title, string IntentData);

/// <summary>A permission request in progress; the platform answers by changing <see cref="Status"/>.</summary>
public interface IPermissionRequest
{
    PermissionStatus Status { get; }
}

/// <summary>
/// The platform's local notifications as the system uses them: a channel, notifications scheduled for a time and
/// cancelled by id or all at once, the permission (asked for, and read as the app's native plugin reads it) and the
/// notification that opened the app. Main thread only.
/// </summary>
public interface ILocalNotifications
{
    void RegisterChannel(NotificationChannel channel);

    /// <summary>Schedules a notification on a channel; answers the platform's id.</summary>
    int Schedule(LocalNotification notification, string channelId);

    void Cancel(int id);

    /// <summary>Cancels every scheduled notification of the app.</summary>
    void CancelAll();

    IPermissionRequest RequestPermission();

    /// <summary>Whether the app may post notifications now (the player can change it in the system settings).</summary>
    bool HasPermission();

    /// <summary>The notification the app was last opened from, or null.</summary>
    OpenedNotification? GetLastOpenedNotification();
}

/// <summary>The local notifications in use: the desktop ones unless a host or a test sets others.</summary>
public static class LocalNotifications
{
    static ILocalNotifications? s_current;

    static LocalNotifications() => StaticReset.Register(() => s_current = null);

    public static ILocalNotifications Current
    {
        get => s_current ??= new DesktopLocalNotifications(Application.DataPath);
        set => s_current = value ?? throw new ArgumentNullException(nameof(value));
    }
}

/// <summary>A request whose answer is already known.</summary>
public sealed class AnsweredPermissionRequest : IPermissionRequest
{
    public AnsweredPermissionRequest(PermissionStatus status) => Status = status;

    public PermissionStatus Status { get; }
}
