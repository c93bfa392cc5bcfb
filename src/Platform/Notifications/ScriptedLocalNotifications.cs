namespace Merivane.Platform.Notifications;

/// <summary>
/// Local notifications whose answers a test sets: the permission and how a request is answered (at once, or after
/// the test answers it), and the notification that opened the app. Scheduled notifications are kept in memory and
/// every call is recorded.
/// </summary>
public sealed class ScriptedLocalNotifications : ILocalNotifications
{
    sealed class Request : IPermissionRequest
    {
        public PermissionStatus Status { get; set; } = PermissionStatus.RequestPending;
    }

    readonly Dictionary<int, (LocalNotification Notification, string Channel)> m_scheduled = new();
    Request? m_openRequest;
    int m_nextId = 100;

    public bool Permission { get; set; } = true;

    /// <summary>When false, a request stays pending until <see cref="AnswerRequest"/>.</summary>
    public bool AnswerAtOnce { get; set; } = true;

    /// <summary>The notification the app was opened from, or null.</summary>
    public OpenedNotification? Opened { get; set; }

    public List<string> Calls { get; } = new();
    public List<NotificationChannel> ChannelsRegistered { get; } = new();

    public IReadOnlyDictionary<int, (LocalNotification Notification, string Channel)> Scheduled => m_scheduled;

    public int PermissionRequests { get; private set; }

    public void RegisterChannel(NotificationChannel channel)
    {
        Calls.Add("channel:" + channel.Id);
        ChannelsRegistered.Add(channel);
    }

    public int Schedule(LocalNotification notification, string channelId)
    {
        int id = m_nextId++;
        m_scheduled[id] = (notification, channelId);
        Calls.Add("schedule:" + id + ":" + notification.Title);
        return id;
    }

    public void Cancel(int id)
    {
        Calls.Add("cancel:" + id);
        m_scheduled.Remove(id);
    }

    public void CancelAll()
    {
        Calls.Add("cancelAll");
        m_scheduled.Clear();
    }

    public IPermissionRequest RequestPermission()
    {
        PermissionRequests++;
        Calls.Add("requestPermission");
        var request = new Request();
        if (AnswerAtOnce) request.Status = Permission ? PermissionStatus.Allowed : PermissionStatus.Denied;
        else m_openRequest = request;
        return request;
    }

    /// <summary>Answers the pending request; the permission follows the answer.</summary>
    public void AnswerRequest(bool allowed)
    {
        var request = m_openRequest ?? throw new InvalidOperationException("no request is pending");
        m_openRequest = null;
        Permission = allowed;
        request.Status = allowed ? PermissionStatus.Allowed : PermissionStatus.Denied;
    }

    public bool HasPermission() => Permission;

    public OpenedNotification? GetLastOpenedNotification() => Opened;
}
