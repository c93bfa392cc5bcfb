using System.Globalization;
using VTAnalytics;
using VTCore;
using VTCore.Debugging;
using VTCore.Loading;
using VTCore.SaveData;
using VTCore.Utils;

namespace VTPushNotifications;

/// <summary>
/// The platform side of local notifications: the permission turn of the start-up queue, scheduling, cancelling,
/// the notification that opened the app, and the saved schedule with its delivery report. The platform provider
/// overrides what its platform does; this base checks the delay, loads the schedule and reports deliveries.
/// </summary>
public abstract class LocalPushNotificationsBase
{
    public const string EVENTS_QUEUE_ID = EventsQueueClients.NOTIFICATION_PERMISSION;
    public const string POPUP_TYPE = "PopUpPushNotifications";
    public const string ZERO_TIME_ERROR = "Notification trying to be set with a time of 0 which is not allowed, notification not set: ";
    public const string CONTEXT_TOO_EARLY = "too_early";
    public const string CONTEXT_TURNED_OFF = "turned_off";

    // The members of one saved entry.
    public const string KEY_TIME = "Time";
    public const string KEY_TITLE = "Title";
    public const string KEY_MESSAGE_ID = "MessageId";
    public const string KEY_UNIQUE_ID = "UniqueId";
    public const string KEY_NOTIFICATION_ID = "NotificationId";
    public const string KEY_MESSAGE_BODY = "MessageBody";
    public const string KEY_IS_CANCELLABLE = "IsCancellable";

    protected const int Channel = (int)SharedSystems.Systems.NOTIFICATIONS;

    /// <summary>A scheduled notification as the schedule keeps it.</summary>
    public struct SavedNotificationData
    {
        public DateTime Time;
        public string Title;
        public string MessageId;
        public string UniqueId;
        public int NotificationId;
        public string MessageBody;
        public bool IsCancellable;
    }

    protected bool m_notificationEnabled;
    protected Dictionary<string, SavedNotificationData> m_notificationsDictionary = new(StringComparer.Ordinal);
    bool m_waitingForLoading;

    /// <summary>The device's local time; tests may fix it.</summary>
    public Func<DateTime> LocalNow { get; set; } = () => DateTime.Now;

    /// <summary>The player allows notifications (pause and resume do nothing while false).</summary>
    public bool NotificationEnabled => m_notificationEnabled;

    /// <summary>The schedule in memory, by message id.</summary>
    public IReadOnlyDictionary<string, SavedNotificationData> Schedule => m_notificationsDictionary;

    // ---- virtual operations, in slot order -------------------------------------------------------------

    /// <summary>Checks the permission, then loads the saved schedule.</summary>
    public virtual void Initialise()
    {
        CheckForPermissionChange();
        Log("Initialise()");
        m_notificationsDictionary = ReadSchedule();
    }

    /// <summary>Takes the permission turn of the start-up queue; before the core services exist, once loading starts.</summary>
    public virtual void InitializeAuthorizationRequest(bool requestAuthorizationOnAppLaunch)
    {
        if (!requestAuthorizationOnAppLaunch) return;
        var queue = Vevuzari.Core?.EventsQueue;
        if (queue != null)
        {
            queue.Subscribe(RequestUserAuthorization, EVENTS_QUEUE_ID);
            return;
        }
        if (m_waitingForLoading) return;
        m_waitingForLoading = true;
        LoadingManager.OnLoadingStarted += SubscribeWhenLoadingStarts;
    }

    void SubscribeWhenLoadingStarts()
    {
        LoadingManager.OnLoadingStarted -= SubscribeWhenLoadingStarts;
        m_waitingForLoading = false;
        var queue = Vevuzari.Core?.EventsQueue;
        if (queue == null)
        {
            Debugger.Error("LocalPushNotifications - loading started without a start-up queue; the permission is not asked for");
            return;
        }
        queue.Subscribe(RequestUserAuthorization, EVENTS_QUEUE_ID);
    }

    public virtual void DoOnApplicationPause(bool pause) { }

    public virtual void RequestUserAuthorization() { }

    /// <summary>Refuses a delay of 0 or less (answering -1); the platform schedules the rest and answers its id.</summary>
    public virtual int SendLocalPushNotification(long inMilliseconds, string title, string messageBody, string messageId, string customData,
        bool isCancellable)
    {
        CheckDelay(inMilliseconds, title, messageBody);
        return -1;
    }

    public virtual void CheckForPermissionChange() { }

    public virtual void OnUserRespondedToNotification() { }

    /// <summary>Reports what became of the saved schedule.</summary>
    public virtual void CancelAllLocalNotifications()
    {
        Log("CancelAllLocalNotifications()");
        SendPlayerNotificationPushVerified();
    }

    public virtual void CancelScheduledLocalNotificationFromId(string messageId) { }

    // ---- shared work -------------------------------------------------------------------------------------

    /// <summary>True when the delay may be scheduled; a delay of 0 or less is logged as an error.</summary>
    protected bool CheckDelay(long inMilliseconds, string title, string messageBody)
    {
        if (inMilliseconds <= 0)
        {
            Debugger.Error(ZERO_TIME_ERROR + title);
            return false;
        }
        Log(string.Format(CultureInfo.InvariantCulture, "SendLocalPushNotification() inMilliseconds: {0}, title: {1}, message: {2}",
            inMilliseconds, title, messageBody));
        return true;
    }

    /// <summary>
    /// For each saved entry: not yet due is "too_early" and unverified; due gives the whole seconds since its fire time,
    /// verified while notifications are on, "turned_off" when they are off.
    /// </summary>
    public void SendPlayerNotificationPushVerified()
    {
        var now = LocalNow();
        foreach (var entry in ReadSchedule().Values)
        {
            long duration = 0;
            bool verified = false;
            string context;
            if (entry.Time > now)
            {
                context = CONTEXT_TOO_EARLY;
            }
            else
            {
                duration = (long)Math.Round((now - entry.Time).TotalSeconds, MidpointRounding.ToEven);
                verified = m_notificationEnabled;
                context = m_notificationEnabled ? "" : CONTEXT_TURNED_OFF;
            }
            Log("GetLastScheduledNotification() messageId: " + entry.MessageId + ", message scheduled at: " +
                entry.Time.ToString("o", CultureInfo.InvariantCulture));
            Vevuzari.Analytics?.AddEvent(new PushNotificationPushVerified(entry.UniqueId, duration, entry.Title, entry.MessageId, verified, context));
        }
    }

    /// <summary>Writes the schedule to the notifications bucket and saves every bucket.</summary>
    protected void SaveSchedule()
    {
        PushNotificationsBucket.ScheduledPushNotifications = EncodeSchedule(m_notificationsDictionary);
        Vevuzari.Core?.SaveBucketData();
    }

    /// <summary>The schedule as saved; empty when none is saved, and empty (logged) when the saved text is damaged.</summary>
    protected static Dictionary<string, SavedNotificationData> ReadSchedule()
    {
        string? text;
        try
        {
            text = PushNotificationsBucket.ScheduledPushNotifications;
        }
        catch (InvalidOperationException)
        {
            return new Dictionary<string, SavedNotificationData>(StringComparer.Ordinal);
        }
        return DecodeSchedule(text);
    }

    public static string EncodeSchedule(IReadOnlyDictionary<string, SavedNotificationData> schedule)
    {
        var table = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (messageId, entry) in schedule)
        {
            table[messageId] = new Dictionary<string, object?>(StringComparer.Ordinal)
            {
                [KEY_TIME] = entry.Time.ToString("o", CultureInfo.InvariantCulture),
                [KEY_TITLE] = entry.Title,
                [KEY_MESSAGE_ID] = entry.MessageId,
                [KEY_UNIQUE_ID] = entry.UniqueId,
                [KEY_NOTIFICATION_ID] = entry.NotificationId,
                [KEY_MESSAGE_BODY] = entry.MessageBody,
                [KEY_IS_CANCELLABLE] = entry.IsCancellable,
            };
        }
        return JsonSerializer.JsonEncode(table) ?? "{}";
    }

    public static Dictionary<string, SavedNotificationData> DecodeSchedule(string? text)
    {
        var schedule = new Dictionary<string, SavedNotificationData>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(text)) return schedule;
        try
        {
            if (JsonSerializer.JsonDecode(text) is not Dictionary<string, object?> table) throw new FormatException("not a JSON object");
            foreach (var (messageId, value) in table)
            {
                if (value is not Dictionary<string, object?> entry) throw new FormatException("entry " + messageId + " is not an object");
                schedule[messageId] = new SavedNotificationData
                {
                    Time = DateTimeOffset.Parse(Text(entry, KEY_TIME), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind).LocalDateTime,
                    Title = Text(entry, KEY_TITLE),
                    MessageId = Text(entry, KEY_MESSAGE_ID),
                    UniqueId = Text(entry, KEY_UNIQUE_ID),
                    NotificationId = Convert.ToInt32(entry.GetValueOrDefault(KEY_NOTIFICATION_ID) ?? 0, CultureInfo.InvariantCulture),
                    MessageBody = Text(entry, KEY_MESSAGE_BODY),
                    IsCancellable = entry.GetValueOrDefault(KEY_IS_CANCELLABLE) is true,
                };
            }
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException or ArgumentException)
        {
            Debugger.Error("LocalPushNotifications - the saved schedule could not be read (" + e.Message + "); it is read as empty");
            schedule.Clear();
        }
        return schedule;
    }

    static string Text(Dictionary<string, object?> entry, string key) => entry.GetValueOrDefault(key) as string ?? "";

    /// <summary>Opens a pop-up record, sets its close type and sends it at once.</summary>
    protected static void SendPopUpEvent(string closeType)
    {
        var analytics = Vevuzari.Analytics;
        if (analytics == null) return;
        int key = analytics.AddEventWithKey(new PlayerPopupSchema(POPUP_TYPE));
        if (key < 0) return;
        analytics.GetOrJoinEventWithKey<PlayerPopupSchema>(key)?.SetCloseType(closeType);
        analytics.CloseEventWithKey<PlayerPopupSchema>(key);
    }

    protected static void Log(string text) => Debugger.Log(text, Channel, Debugger.Colour.WHITE);
}
