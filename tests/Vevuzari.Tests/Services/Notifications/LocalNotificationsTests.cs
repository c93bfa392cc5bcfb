/*
 * Runs the local notifications component without a device and checks what it asks, schedules,
 * saves and reports. NotificationsWorld sets up save data, analytics and a scripted platform. A
 * test then sets the saved flags and the platform's state, and calls Start, which creates the
 * component and runs a frame. After that, Host.SetFocus plays the part of leaving the app, which
 * schedules and saves, and of returning, which cancels and reports. Results are read from the
 * platform's calls, the saved bucket and the analytics records. Much of this state is static, so
 * Dispose has to run after each test.
 */
using Merivane.Engine;
using Merivane.Platform.Notifications;
using Merivane.TestSupport;
using VTAnalytics;
using VTCore;
using VTCore.SaveData;
using VTFirebase;
using VTGameSettings;
using VTPushNotifications;

namespace VevuzariTests.Services.Notifications;

/// <summary>The notifications bucket is the game's; here a stand-in registers it.</summary>
sealed class NotificationBuckets : SaveDataManager.IDelegate
{
    /// <summary>
    /// Without this registration the tests could not read or set the PushNotificationsBucket values
    /// they rely on.
    /// </summary>
    public void RegisterProjectBuckets(SaveDataManager saveDataManager) => saveDataManager.RegisterBucket<PushNotificationsBucket>();
}

/// <summary>
/// A headless run with save data, analytics, core settings holding one reminder, a scripted platform, the start-up
/// queue and the notifications component. A client after the permission turn shows when that turn has ended.
/// </summary>
sealed class NotificationsWorld : IDisposable
{
    public const string ReminderId = "daily_reminder";
    /// <summary>
    /// One day in milliseconds, 24 * 60 * 60 * 1000. The analytics record gives the same delay in
    /// seconds, 86,400.
    /// </summary>
    public const long Day = 86_400_000;

    /// <summary>
    /// Read by a field initialiser, and so before the constructor body replaces the static value.
    /// Dispose puts it back.
    /// </summary>
    readonly Func<GameObject, SaveDataManager.IDelegate> m_previousBuckets = SaveFixture.DefaultProjectBuckets;
    public readonly AnalyticsWorld Analytics;
    public readonly ScriptedLocalNotifications Platform = new();
    public readonly FirebaseGameSettings Settings = FakeSources.NewSettings();
    public EventsQueue Queue = null!;
    public LocalPushNotificationsManager Component = null!;
    /// <summary>
    /// Counts how often the queue reached the client behind the notifications component. It stays
    /// at 0 while the permission turn is still running.
    /// </summary>
    public int NextClientTurns;

    public NotificationsWorld()
    {
        // Comes before AnalyticsWorld is made, because tests set bucket values as soon as the
        // constructor returns, ahead of Start.
        SaveFixture.DefaultProjectBuckets = _ => new NotificationBuckets();
        // The reminder is put into Settings before they are handed to the analytics world below.
        // It is the one message that a pause schedules by itself.
        Settings.PushNotifications!.Messages = new PushNotificationsMessage[]
        {
            new PushNotificationsMessageAdapter { MessageId = ReminderId, TimeMS = Day, Title = "Reminder.Title", Message = "Reminder.Message" },
        };
        Analytics = new AnalyticsWorld(configure: s => s.Settings = Settings);
    }

    public HeadlessHost Host => Analytics.Host;
    public LocalPushNotificationsBase Provider => Component.NotificationsProvider!;

    /// <summary>Makes the component as the boot scene does (after start-up) and runs its first frame.</summary>
    public void Start()
    {
        // The scripted platform and the queue are in place before the component is added, so its
        // start-up code meets them and not a real device.
        LocalNotifications.Current = Platform;
        Queue = new EventsQueue(EventsQueueClients.OrderByPriority());
        Vevuzari.InitialiseEventsQueueVevuzari(Queue);
        Component = new GameObject("Notifications").AddComponent<LocalPushNotificationsManager>();
        // Subscribed after the component exists, so that this client's turn falls behind the
        // permission turn.
        Queue.Subscribe(NextClient, "NextClient");
        Queue.OnSdkLoaded();
        Host.Step();
    }

    /// <summary>
    /// Unsubscribing ends this client's own turn. Without it the queue would not complete and
    /// TurnEnded would stay false.
    /// </summary>
    void NextClient()
    {
        NextClientTurns++;
        Queue.Unsubscribe(NextClient);
    }

    /// <summary>
    /// Needs exactly one turn of the next client, so a queue that served it twice would fail as
    /// well as one that never reached it.
    /// </summary>
    public bool TurnEnded => NextClientTurns == 1 && Queue.HasCompleted;

    /// <summary>
    /// Gives the answers in the order they were sent, so a test can compare the whole history and
    /// notice an extra record.
    /// </summary>
    public List<string?> Statuses() =>
        Analytics.Sent(PushNotificationStatusSchema.EVENT_NAME).Select(r => (string?)r["app_action_context"]).ToList();

    /// <summary>
    /// The event is shared by popups in general, so records are first narrowed to the type of the
    /// permission popup.
    /// </summary>
    public List<string?> PopupRecords() =>
        Analytics.Sent(PlayerPopupSchema.EVENT_NAME).Where(r => (string?)r["app_action_type"] == LocalPushNotificationsBase.POPUP_TYPE)
            .Select(r => (string?)r["app_action_context"]).ToList();

    /// <summary>
    /// Reads the saved text through the component's own decoder, so a test also shows that what was
    /// saved can be read back.
    /// </summary>
    public Dictionary<string, LocalPushNotificationsBase.SavedNotificationData> Saved() =>
        LocalPushNotificationsBase.DecodeSchedule(PushNotificationsBucket.ScheduledPushNotifications);

    /// <summary>
    /// The bucket delegate and the other statics outlive this object. If they were left set, the
    /// next world would start with this one's state.
    /// </summary>
    public void Dispose()
    {
        Analytics.Dispose();
        StaticReset.ResetAll();
        SaveFixture.DefaultProjectBuckets = m_previousBuckets;
    }
}

public class LocalNotificationsTests
{
    [Fact]
    public void TheFirstLaunchAsksForThePermissionAndRecordsTheAnswer()
    {
        using var w = new NotificationsWorld();
        w.Platform.Permission = false;
        // Holds the answer back, so the test can look at the state between the request and the
        // reply.
        w.Platform.AnswerAtOnce = false;
        w.Start();

        // The request is pending: the queue waits.
        w.Host.RunFrames(10);
        // Ten frames and still one request: waiting does not ask the player again.
        Assert.Equal(1, w.Platform.PermissionRequests);
        Assert.False(w.TurnEnded);
        Assert.Equal(new string?[] { "open" }, w.PopupRecords());

        w.Platform.AnswerRequest(allowed: true);
        w.Host.RunFrames(2);
        Assert.True(w.TurnEnded);
        Assert.True(PushNotificationsBucket.PushNotificationAnswered);
        Assert.True(PushNotificationsBucket.PushNotificationEnabled);
        Assert.True(w.Provider.NotificationEnabled);
        Assert.Equal(new string?[] { "accepted" }, w.Statuses());
        // The close record comes with the answer. While the request was pending, the list held
        // "open" alone.
        Assert.Equal(new string?[] { "open", "close" }, w.PopupRecords());
    }

    [Fact]
    public void ARefusalIsRecordedAndNothingIsScheduledOnPause()
    {
        using var w = new NotificationsWorld();
        w.Platform.Permission = false;
        w.Start();
        w.Host.RunFrames(2);

        Assert.True(w.TurnEnded);
        Assert.True(PushNotificationsBucket.PushNotificationAnswered);
        Assert.False(PushNotificationsBucket.PushNotificationEnabled);
        Assert.Equal(new string?[] { "rejected" }, w.Statuses());
        // The settings do hold a reminder, so the empty schedule is due to the refusal.
        w.Host.SetFocus(false);
        Assert.Empty(w.Platform.Scheduled);
    }

    [Fact]
    public void AnAnswerGivenBeforeEndsTheTurnAtOnce()
    {
        using var w = new NotificationsWorld();
        // The answered flag is what skips the request. The enabled flag matches the platform's
        // permission, so no change is reported either.
        PushNotificationsBucket.PushNotificationAnswered = true;
        PushNotificationsBucket.PushNotificationEnabled = true;
        w.Start();
        // Checked with no further frames, so the single step inside Start must be enough to end
        // the turn.
        Assert.True(w.TurnEnded);
        Assert.Equal(0, w.Platform.PermissionRequests);
        Assert.Empty(w.PopupRecords());
    }

    /// <summary>
    /// The saved flag and the device disagree, and the device wins. With saved true and device
    /// false, the status is turned_off, the flag becomes false and a pause schedules nothing.
    /// </summary>
    [Theory]
    [InlineData(true, false, "turned_off")]
    [InlineData(false, true, "turned_on")]
    public void APermissionChangedInTheSystemSettingsIsNoticedAtStart(bool saved, bool device, string status)
    {
        using var w = new NotificationsWorld();
        PushNotificationsBucket.PushNotificationAnswered = true;
        PushNotificationsBucket.PushNotificationEnabled = saved;
        w.Platform.Permission = device;
        w.Start();

        Assert.Equal(new string?[] { status }, w.Statuses());
        Assert.Equal(device, PushNotificationsBucket.PushNotificationEnabled);
        w.Host.SetFocus(false);
        Assert.Equal(device ? 1 : 0, w.Platform.Scheduled.Count);
    }

    [Fact]
    public void LosingFocusSchedulesTheRemindersAndRegainingItCancelsThem()
    {
        using var w = new NotificationsWorld();
        PushNotificationsBucket.PushNotificationAnswered = true;
        PushNotificationsBucket.PushNotificationEnabled = true;
        w.Start();
        // The channel is registered during start-up, ahead of the first notification that names
        // it.
        Assert.Single(w.Platform.ChannelsRegistered, c => c.Id == AndroidPushNotifications.CHANNEL_ID && c.Importance == 3);

        // The component uses the real clock here, so the fire time is checked between one day
        // after this moment and one day after the assertion.
        var before = DateTime.Now;
        w.Host.SetFocus(false);
        var (notification, channel) = Assert.Single(w.Platform.Scheduled.Values);
        Assert.Equal(AndroidPushNotifications.CHANNEL_ID, channel);
        Assert.Equal("Reminder.Title", notification.Title);
        Assert.Equal("Reminder.Message", notification.Text);
        Assert.InRange(notification.FireTime, before.AddMilliseconds(NotificationsWorld.Day), DateTime.Now.AddMilliseconds(NotificationsWorld.Day));
        var saved = Assert.Single(w.Saved());
        Assert.Equal(NotificationsWorld.ReminderId, saved.Key);
        Assert.False(saved.Value.IsCancellable);
        // The unique id is made at run time, so its length is checked and then its place in the
        // intent data.
        Assert.Equal(32, saved.Value.UniqueId.Length);
        // The part before the line break is for custom data and is empty for a reminder.
        // ParseIntentData reads the ids from the part after it.
        Assert.Equal("\n" + NotificationsWorld.ReminderId + "," + saved.Value.UniqueId, notification.IntentData);
        // The schedule must not wait for a later save, as an app in the background may be ended
        // without further notice.
        Assert.False(PushNotificationsBucket.GetBucket().SaveToDiskDirty);
        var scheduled = Assert.Single(w.Analytics.Sent(PushNotificationScheduled.EVENT_NAME));
        Assert.Equal(86_400L, Convert.ToInt64(scheduled["app_action_duration"]));

        w.Host.SetFocus(true);
        Assert.Empty(w.Platform.Scheduled);
        Assert.Empty(w.Provider.Schedule);
        Assert.Equal("cancelAll", w.Platform.Calls.Last());
        // The reminder was not due yet when the app came back.
        var verified = w.Analytics.Sent(PushNotificationPushVerified.EVENT_NAME).Last();
        Assert.Equal(LocalPushNotificationsBase.CONTEXT_TOO_EARLY, verified["app_action_type"]);
        Assert.Equal(false, verified["app_action_verified"]);

        // Scheduled afresh on the next pause.
        w.Host.SetFocus(false);
        Assert.Single(w.Platform.Scheduled);
    }

    [Fact]
    public void ACancellableEntryKeepsItsFireTimeAcrossAReturn()
    {
        using var w = new NotificationsWorld();
        PushNotificationsBucket.PushNotificationAnswered = true;
        PushNotificationsBucket.PushNotificationEnabled = true;
        w.Start();
        var now = new DateTime(2030, 5, 1, 12, 0, 0, DateTimeKind.Local);
        // The lambda captures the local variable, so assigning to now later moves the provider's
        // clock as well.
        w.Provider.LocalNow = () => now;
        // 600,000 ms are ten minutes, so the offer created at 12:00 is due at 12:10.
        Vevuzari.PushNotifications!.CreateLocalPushNotification(600_000, "Offer", "Ten minutes left", "offer", "", true);
        string firstUnique = w.Provider.Schedule["offer"].UniqueId;

        w.Host.SetFocus(false);
        now = now.AddMinutes(4);
        w.Host.SetFocus(true);

        // On return at 12:04 the offer is scheduled again for the time that is left, six minutes,
        // and so keeps 12:10 instead of moving to 12:14. The reminder, which is not cancellable,
        // is dropped, leaving a single entry.
        var again = Assert.Single(w.Platform.Scheduled.Values);
        Assert.Equal("Offer", again.Notification.Title);
        Assert.Equal(new DateTime(2030, 5, 1, 12, 10, 0), again.Notification.FireTime);
        var entry = Assert.Single(w.Provider.Schedule);
        Assert.True(entry.Value.IsCancellable);
        // The entry is made anew under the same message id, so code must not hold on to a unique
        // id across a return.
        Assert.NotEqual(firstUnique, entry.Value.UniqueId);
    }

    /// <summary>
    /// The ids come from the text after the last line break, trimmed and split at the comma:
    /// "first\nsecond\n  m1,u1  " gives m1 and u1. Without a comma the unique id is empty, and
    /// without a line break both are.
    /// </summary>
    [Theory]
    [InlineData("custom\ndaily_reminder,0a1b2c", "daily_reminder", "0a1b2c")]
    [InlineData("\nmsg", "msg", "")]
    [InlineData("first\nsecond\n  m1,u1  ", "m1", "u1")]
    [InlineData("no line break,uid", "", "")]
    [InlineData("", "", "")]
    public void TheIntentDataGivesTheMessageAndUniqueIds(string intentData, string messageId, string uniqueId) =>
        Assert.Equal((messageId, uniqueId), AndroidPushNotifications.ParseIntentData(intentData));

    [Fact]
    public void OpeningTheAppFromANotificationIsRecordedOnce()
    {
        using var w = new NotificationsWorld();
        PushNotificationsBucket.PushNotificationAnswered = true;
        PushNotificationsBucket.PushNotificationEnabled = true;
        // Set before Start, because the opening notification is looked up while the component
        // starts.
        w.Platform.Opened = new OpenedNotification(7, "Come back", "custom\ndaily_reminder,0a1b2c");
        w.Start();

        var session = Assert.Single(w.Analytics.Sent(PushNotificationSession.EVENT_NAME));
        Assert.Equal("0a1b2c", session["app_action_id"]);
        Assert.Equal("daily_reminder", session["app_action_context"]);
        Assert.Equal("Come back", session["app_action_body"]);

        // The platform still holds the opened notification during this pause and return, yet no
        // second session record may follow.
        w.Host.SetFocus(false);
        w.Host.SetFocus(true);
        Assert.Single(w.Analytics.Sent(PushNotificationSession.EVENT_NAME));
    }

    [Theory]
    [InlineData(true, true, "")]
    [InlineData(false, false, "turned_off")]
    public void TheSavedScheduleIsReportedAsDeliveredOrTooEarly(bool enabled, bool verified, string context)
    {
        using var w = new NotificationsWorld();
        var now = DateTime.Now;
        PushNotificationsBucket.PushNotificationAnswered = true;
        PushNotificationsBucket.PushNotificationEnabled = enabled;
        // Device and saved flag agree, so the outcome depends on the enabled state and not on a
        // change noticed at start.
        w.Platform.Permission = enabled;
        PushNotificationsBucket.ScheduledPushNotifications = LocalPushNotificationsBase.EncodeSchedule(
            new Dictionary<string, LocalPushNotificationsBase.SavedNotificationData>
            {
                ["past"] = Entry("past", now.AddSeconds(-90.5)),
                ["future"] = Entry("future", now.AddHours(2)),
            });
        w.Start();

        var records = w.Analytics.Sent(PushNotificationPushVerified.EVENT_NAME);
        var past = records.Single(r => (string?)r["app_action_context"] == "past");
        Assert.Equal(verified, past["app_action_verified"]);
        Assert.Equal(context, past["app_action_type"]);
        Assert.InRange(Convert.ToInt64(past["app_action_duration"]), 90L, 91L);
        // An entry that is not due yet is too early whether or not notifications are enabled, and
        // its duration is reported as 0.
        var future = records.Single(r => (string?)r["app_action_context"] == "future");
        Assert.Equal(LocalPushNotificationsBase.CONTEXT_TOO_EARLY, future["app_action_type"]);
        Assert.Equal(0L, Convert.ToInt64(future["app_action_duration"]));
        Assert.Equal(false, future["app_action_verified"]);
    }

    /// <summary>
    /// Both entries share the notification id 3. The schedule is keyed by message id, so they stay
    /// apart.
    /// </summary>
    static LocalPushNotificationsBase.SavedNotificationData Entry(string id, DateTime time) => new()
    {
        Time = time, Title = "T " + id, MessageId = id, UniqueId = "u-" + id, NotificationId = 3, MessageBody = "B", IsCancellable = false,
    };

    [Theory]
    [InlineData(0L)]
    [InlineData(-1L)]
    public void ADelayOfZeroOrLessIsRefused(long delay)
    {
        using var w = new NotificationsWorld();
        PushNotificationsBucket.PushNotificationAnswered = true;
        w.Start();
        int id = w.Provider.SendLocalPushNotification(delay, "Too soon", "Body", "soon", "", false);
        // -1 tells the caller that nothing was scheduled. The refusal is also logged with the
        // title, so the entry can be traced.
        Assert.Equal(-1, id);
        Assert.Empty(w.Platform.Scheduled);
        Assert.Empty(w.Provider.Schedule);
        Assert.Contains(w.Analytics.Log.Lines, l => l.Contains(LocalPushNotificationsBase.ZERO_TIME_ERROR + "Too soon"));
    }

    [Fact]
    public void ADamagedScheduleIsLoggedAndReadAsEmpty()
    {
        using var w = new NotificationsWorld();
        PushNotificationsBucket.PushNotificationAnswered = true;
        PushNotificationsBucket.PushNotificationEnabled = true;
        // The text is cut off and its time is no date. Start must survive this, report no
        // deliveries and still clear the platform's notifications.
        PushNotificationsBucket.ScheduledPushNotifications = "{\"offer\": {\"Time\": \"not a time\"";
        w.Start();

        Assert.Contains(w.Analytics.Log.Lines, l => l.Contains("the saved schedule could not be read"));
        Assert.Empty(w.Analytics.Sent(PushNotificationPushVerified.EVENT_NAME));
        Assert.Contains("cancelAll", w.Platform.Calls);
        w.Host.SetFocus(false);
        // The next pause saves the reminder in readable form, so the damage does not last beyond
        // one run.
        Assert.Single(w.Saved());
    }

    [Fact]
    public void CancellingOneNotificationByItsMessageId()
    {
        using var w = new NotificationsWorld();
        PushNotificationsBucket.PushNotificationAnswered = true;
        PushNotificationsBucket.PushNotificationEnabled = true;
        w.Start();
        // Two ids are in play: the returned number names the notification on the platform, while
        // callers cancel by the message id "one", which is the key of the schedule.
        int id = w.Provider.SendLocalPushNotification(60_000, "A", "B", "one", "", true);
        Vevuzari.PushNotifications!.CancelScheduledLocalPushNotification("one");
        Assert.Contains("cancel:" + id, w.Platform.Calls);
        Assert.Empty(w.Provider.Schedule);
        // The first call removed the key, so cancelling again is logged and does not throw.
        Vevuzari.PushNotifications!.CancelScheduledLocalPushNotification("one");
        Assert.Contains(w.Analytics.Log.Lines, l => l.Contains("Dictionary has no key for one"));
    }
}
