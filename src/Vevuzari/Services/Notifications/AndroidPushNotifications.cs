/*
 * Keeps two records of what is scheduled: the platform's own, and the inherited dictionary by
 * message id, which a pause writes to the save bucket. Initialise comes first, since it loads the
 * permission and the saved schedule and registers the channel that scheduling names. A pause then
 * sends each configured reminder through SendLocalPushNotification and saves; a return reports the
 * opened notification, reports the saved schedule through the base class, clears both records and
 * sends the surviving entries again. The permission routine and CheckForPermissionChange set the
 * inherited enabled flag that gates the pause handling.
 */
using System.Collections;
using System.Globalization;
using Merivane.Engine;
using Merivane.Platform.Notifications;
using VTAnalytics;
using VTCore;
using VTCore.Debugging;
using VTCore.SaveData;
using VTCore.Utils;
using static VTAnalytics.PushNotificationStatusSchema;

namespace VTPushNotifications;

/// <summary>
/// The phone provider of local notifications over the platform's notifications: one channel, the remote reminders
/// scheduled on every pause and cancelled on every return (entries saved as cancellable keep their fire time),
/// the permission asked for as the last start-up pop-up and followed when the player changes it, and a session
/// record when the app was opened from one of its notifications.
/// </summary>
public class AndroidPushNotifications : LocalPushNotificationsBase
{
    public const string GAME_ICON_SMALL = "game_icon_small";
    public const string GAME_ICON_LARGE = "game_icon_large";
    public const string CHANNEL_ID = "Merivane_Default";
    public const string CHANNEL_NAME = "Merivane_Notification_Channel";
    public const string CHANNEL_DESCRIPTION = "Merivane Android Push Notification";
    public const int CHANNEL_IMPORTANCE = 3;

    readonly ILocalNotifications m_platform;
    /// <summary>
    /// Id of the opened notification last reported, so that later returns to the app do not send a
    /// second session record for it. It lives in memory, and -1 means none yet.
    /// </summary>
    int m_lastProcessedNotificationId = -1;
    NotificationChannel? m_androidNotificationChannel;
    LocalNotification? m_notification;

    public AndroidPushNotifications(ILocalNotifications platform) => m_platform = platform ?? throw new ArgumentNullException(nameof(platform));

    /// <summary>The last notification record built.</summary>
    public LocalNotification? LastNotification => m_notification;

    /// <summary>
    /// The order matters: the base call fills the dictionary from the saved schedule, and the
    /// channel must be registered before the final cancel, which may schedule surviving entries on
    /// it.
    /// </summary>
    public override void Initialise()
    {
        base.Initialise();
        m_androidNotificationChannel = new NotificationChannel(CHANNEL_ID, CHANNEL_NAME, CHANNEL_DESCRIPTION, CHANNEL_IMPORTANCE);
        m_platform.RegisterChannel(m_androidNotificationChannel);
        OnUserRespondedToNotification();
        CancelAllLocalNotifications();
    }

    public override void DoOnApplicationPause(bool pause)
    {
        if (!m_notificationEnabled) return;
        if (pause) ScheduleReminders();
        else
        {
            OnUserRespondedToNotification();
            CancelAllLocalNotifications();
        }
    }

    /// <summary>
    /// Reminders go out as not cancellable, so the next CancelAllLocalNotifications drops them
    /// instead of sending them again.
    /// </summary>
    void ScheduleReminders()
    {
        var messages = Vevuzari.GameSettings?.GetCoreSettings()?.PushNotifications?.Messages;
        if (messages != null)
        {
            var localisation = Vevuzari.Localisation;
            foreach (var message in messages)
            {
                if (message == null) continue;
                // The raw key becomes the text when there is no localisation service or it answers
                // null.
                string title = localisation?.GetLocalisedString(message.Title ?? "") ?? message.Title ?? "";
                string body = localisation?.GetLocalisedString(message.Message ?? "") ?? message.Message ?? "";
                SendLocalPushNotification(message.TimeMS, title, body, message.MessageId ?? "", "", false);
            }
        }
        // Runs even without configured messages, because the delivery report reads the saved text
        // and not the dictionary in memory.
        SaveSchedule();
    }

    /// <summary>
    /// Called from the start-up queue. Each path ends the subscription: at once when the player has
    /// already answered or no host exists, otherwise at the end of the routine.
    /// </summary>
    public override void RequestUserAuthorization()
    {
        if (PushNotificationsBucket.PushNotificationAnswered)
        {
            Vevuzari.Core?.EventsQueue?.Unsubscribe(RequestUserAuthorization);
            return;
        }
        var host = CoroutineHelper.Instance;
        if (host == null)
        {
            Debugger.Error("RequestUserAuthorization() there is no routine host; the permission is not asked for");
            Vevuzari.Core?.EventsQueue?.Unsubscribe(RequestUserAuthorization);
            return;
        }
        host.Run(RequestNotificationPermission());
    }

    IEnumerator RequestNotificationPermission()
    {
        Log("Requesting push notifications authorization");
        var request = m_platform.RequestPermission();
        SendPopUpEvent("open");
        while (request.Status == PermissionStatus.RequestPending) yield return null;
        // Any final status other than Allowed counts as a rejection.
        bool accepted = request.Status == PermissionStatus.Allowed;
        Log(string.Format(CultureInfo.InvariantCulture, "RequestNotificationPermission - Answered: {0} ", accepted));
        SendPlayerNotificationAnalyticEvent(accepted ? PushNotificationAcceptance.ACCEPTED : PushNotificationAcceptance.REJECTED);
        SendPopUpEvent("close");
        Vevuzari.Core?.EventsQueue?.Unsubscribe(RequestUserAuthorization);
        m_notificationEnabled = accepted;
        PushNotificationsBucket.PushNotificationAnswered = true;
        // Saving the answer here keeps the next CheckForPermissionChange from reporting it again
        // as a change made by the player.
        PushNotificationsBucket.PushNotificationEnabled = accepted;
    }

    static void SendPlayerNotificationAnalyticEvent(PushNotificationAcceptance acceptance)
    {
        Log("SendPlayerNotificationAnalyticEvent()");
        Vevuzari.Analytics?.AddEvent(new PushNotificationStatusSchema(acceptance));
    }

    public override int SendLocalPushNotification(long inMilliseconds, string title, string messageBody, string messageId, string customData,
        bool isCancellable)
    {
        // A delay of 0 or less ends here with -1: nothing is scheduled, recorded or sent to
        // analytics.
        if (!CheckDelay(inMilliseconds, title, messageBody)) return -1;
        Log("SendLocalPushNotification() Android called");
        // The "D" form has 36 characters; keeping 32 retains the hyphens and cuts the last four
        // digits.
        string uniqueId = Guid.NewGuid().ToString("D")[..32];
        // ParseIntentData reads this back from the last line break, so custom data may hold line
        // breaks, but a message id must hold neither a line break nor a comma.
        string intentData = (customData ?? "") + "\n" + (messageId ?? "") + "," + uniqueId;
        var fireTime = LocalNow().AddMilliseconds(inMilliseconds);
        m_notification = new LocalNotification(title ?? "", messageBody ?? "", GAME_ICON_SMALL, GAME_ICON_LARGE, fireTime, intentData);
        // Whole seconds for the log and analytics, so 1500 ms reads 1; the fire time keeps the
        // milliseconds.
        long seconds = inMilliseconds / 1000;
        Log("Set NOTIFICATION " + seconds.ToString(CultureInfo.InvariantCulture));
        int id = m_platform.Schedule(m_notification, CHANNEL_ID);
        Vevuzari.Analytics?.AddEvent(new PushNotificationScheduled(uniqueId, title, seconds, messageId));
        // The first entry for an id stays; a later one is still scheduled but not recorded. A null
        // id is not recorded either, so it cannot be cancelled by id.
        if (messageId != null && !m_notificationsDictionary.ContainsKey(messageId))
        {
            m_notificationsDictionary[messageId] = new SavedNotificationData
            {
                Time = fireTime,
                Title = title ?? "",
                MessageId = messageId,
                UniqueId = uniqueId,
                NotificationId = id,
                MessageBody = messageBody ?? "",
                IsCancellable = isCancellable,
            };
        }
        Log("Notification Send with ID: " + id.ToString(CultureInfo.InvariantCulture));
        return id;
    }

    public override void CheckForPermissionChange()
    {
        bool saved = PushNotificationsBucket.PushNotificationEnabled;
        bool device = m_platform.HasPermission();
        // The device's answer wins: saved true with device false stores false and reports
        // TURNED_OFF.
        if (saved != device)
        {
            PushNotificationsBucket.PushNotificationEnabled = device;
            SendPlayerNotificationAnalyticEvent(device ? PushNotificationAcceptance.TURNED_ON : PushNotificationAcceptance.TURNED_OFF);
        }
        Log(string.Format(CultureInfo.InvariantCulture, "CheckForPermissionChange() Saved: {0}, Device: {1}", saved, device));
        // Set even when nothing changed, because the flag starts false on each launch.
        m_notificationEnabled = device;
    }

    public override void OnUserRespondedToNotification()
    {
        var opened = m_platform.GetLastOpenedNotification();
        if (opened == null)
        {
            Log("OnUserRespondedToNotification() - Last notification data is null");
            return;
        }
        if (opened.Id == m_lastProcessedNotificationId)
        {
            Log(string.Format(CultureInfo.InvariantCulture, "OnUserRespondedToNotification() - Notification {0} already processed", opened.Id));
            return;
        }
        m_lastProcessedNotificationId = opened.Id;
        Log("OnUserRespondedToNotification() called");
        var (messageId, uniqueId) = ParseIntentData(opened.IntentData);
        Log("User opened app using notification, id: " + messageId);
        Vevuzari.Analytics?.AddEvent(new PushNotificationSession(uniqueId, opened.Title, messageId));
    }

    /// <summary>
    /// The message id and unique id from a notification's intent data: the text after its last line break, split at
    /// the first comma. Without a line break both are empty; without a comma the unique id is.
    /// </summary>
    public static (string MessageId, string UniqueId) ParseIntentData(string? intentData)
    {
        if (string.IsNullOrEmpty(intentData)) return ("", "");
        int lineBreak = intentData.LastIndexOf('\n');
        if (lineBreak < 0) return ("", "");
        // "x\nday,ab" gives "day" and "ab". Split returns at least one part, so an empty tail
        // yields an empty message id; parts after a second comma are ignored.
        string[] parts = intentData[(lineBreak + 1)..].Trim().Split(',');
        return (parts[0], parts.Length > 1 ? parts[1] : "");
    }

    public override void CancelAllLocalNotifications()
    {
        // Goes first so that the report covers the schedule as last saved.
        base.CancelAllLocalNotifications();
        m_platform.CancelAll();
        var now = LocalNow();
        // At least 1 ms must remain, since 0.6 would be cut to 0 below and refused by CheckDelay.
        // ToList copies the entries before the dictionary is cleared and refilled.
        var surviving = m_notificationsDictionary.Values
            .Where(e => e.IsCancellable && (e.Time - now).TotalMilliseconds >= 1)
            .ToList();
        // Without this, the resend would find each id present and keep the old platform id, which
        // a later cancel would then use.
        m_notificationsDictionary.Clear();
        foreach (var entry in surviving)
        {
            long remaining = (long)(entry.Time - now).TotalMilliseconds;
            // Each resend gets a new unique id and platform id and sends another scheduled event.
            // Custom data is empty because saved entries do not hold it.
            SendLocalPushNotification(remaining, entry.Title, entry.MessageBody, entry.MessageId, "", true);
        }
    }

    /// <summary>
    /// Changes the platform and the dictionary; the saved text follows at the next SaveSchedule. An
    /// unknown or null id is just logged.
    /// </summary>
    public override void CancelScheduledLocalNotificationFromId(string messageId)
    {
        if (messageId != null && m_notificationsDictionary.TryGetValue(messageId, out var entry))
        {
            m_platform.Cancel(entry.NotificationId);
            Log("Cancelling notif for id " + messageId);
            m_notificationsDictionary.Remove(messageId);
            return;
        }
        Log("Dictionary has no key for " + messageId);
    }
}
