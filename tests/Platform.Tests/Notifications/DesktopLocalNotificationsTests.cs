/*
 * Runs DesktopLocalNotifications against a temporary folder, a captured console and a clock that
 * moves only when a test moves it. The folder is what carries pending notifications from one
 * instance to the next, so opening a second instance on it stands for a new run of the program.
 * Delivery is provoked by advancing the clock and then calling the object again, with no real
 * waiting. Results are read both from the object and from the lines it writes to the console.
 */
using System.Text.Json;
using Merivane.Engine;
using Merivane.Platform.Notifications;
using Merivane.TestSupport;

namespace Merivane.Platform.Tests.Notifications;

public sealed class DesktopLocalNotificationsTests : IDisposable
{
    readonly string m_folder = Path.Combine(Path.GetTempPath(), "desktop-notifications-tests-" + Guid.NewGuid().ToString("N"));
    readonly ConsoleCapture m_console = new();
    readonly MovableTime m_time = new(new DateTimeOffset(2030, 6, 1, 9, 0, 0, TimeSpan.Zero));

    sealed class MovableTime(DateTimeOffset start) : TimeProvider
    {
        /// <summary>
        /// A mutable field, so that a test can step time forward with += while the notifications
        /// object holds the same provider.
        /// </summary>
        public DateTimeOffset Now = start;
        public override DateTimeOffset GetUtcNow() => Now;
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Local;
    }

    public DesktopLocalNotificationsTests() => m_console.Attach();

    public void Dispose()
    {
        m_console.Dispose();
        // A test that never writes leaves no folder; the DirectoryNotFoundException this raises is
        // an IOException, so it is swallowed too.
        try { Directory.Delete(m_folder, true); } catch (IOException) { }
    }

    DateTime LocalNow => m_time.GetLocalNow().DateTime;

    /// <summary>
    /// The time is local and counted from the movable clock, not the real one. The intent data
    /// starts with a line break, so it also shows whether such a character survives being stored.
    /// </summary>
    LocalNotification Reminder(TimeSpan after) => new("Reminder", "Come back", "small", "large", LocalNow + after, "\nreminder,u1");

    IEnumerable<string> Lines(string fragment) => m_console.Lines.Select(l => l.Text).Where(t => t.Contains(fragment, StringComparison.Ordinal));

    [Fact]
    public void Pending_notifications_are_kept_in_the_data_folder_and_each_change_is_a_console_line()
    {
        var notifications = new DesktopLocalNotifications(m_folder, m_time);
        int first = notifications.Schedule(Reminder(TimeSpan.FromHours(24)), "channel");
        int second = notifications.Schedule(Reminder(TimeSpan.FromHours(48)), "channel");
        Assert.NotEqual(first, second);
        Assert.Single(Lines($"Local notification {first} scheduled"));

        // Another run on the same folder sees them.
        var again = new DesktopLocalNotifications(m_folder, m_time);
        // Both the ids and their order must come back from the folder, not just the number of
        // entries.
        Assert.Equal(new[] { first, second }, again.PendingNotifications.Select(p => p.Id));
        Assert.Equal("\nreminder,u1", again.PendingNotifications[0].Notification.IntentData);

        again.Cancel(first);
        Assert.Single(Lines($"Local notification {first} cancelled"));
        again.CancelAll();
        Assert.Single(Lines($"Local notification {second} cancelled"));
        // A third instance reads the folder again, which proves that the cancellations were stored
        // and not just applied in memory.
        Assert.Empty(new DesktopLocalNotifications(m_folder, m_time).PendingNotifications);
        // Ids go on from the last one given.
        Assert.True(again.Schedule(Reminder(TimeSpan.FromHours(1)), "channel") > second);
    }

    [Fact]
    public void A_notification_whose_time_has_passed_is_delivered_once()
    {
        var notifications = new DesktopLocalNotifications(m_folder, m_time);
        int id = notifications.Schedule(Reminder(TimeSpan.FromMinutes(10)), "channel");
        // Nine of the ten minutes have passed, so the call to HasPermission on the next line must
        // not deliver anything.
        m_time.Now += TimeSpan.FromMinutes(9);
        Assert.True(notifications.HasPermission());
        Assert.Empty(Lines("delivered"));

        // Now eleven minutes have passed against a due time of ten. Reading PendingNotifications
        // is enough to have the notification delivered and taken off the list.
        m_time.Now += TimeSpan.FromMinutes(2);
        Assert.Empty(notifications.PendingNotifications);
        Assert.Single(Lines($"Local notification {id} delivered: Reminder"));
        // A delivered notification is no longer pending, so cancelling everything must find
        // nothing to report.
        notifications.CancelAll();
        Assert.Empty(Lines("cancelled"));
    }

    [Fact]
    public void A_damaged_file_is_kept_aside_reported_and_the_list_starts_empty()
    {
        Directory.CreateDirectory(m_folder);
        string path = Path.Combine(m_folder, DesktopLocalNotifications.FileName);
        File.WriteAllText(path, "{ not json");

        var notifications = new DesktopLocalNotifications(m_folder, m_time);

        Assert.Empty(notifications.PendingNotifications);
        Assert.Contains(m_console.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("could not be read"));
        // The damaged text is moved to a name with a suffix and must stay unchanged there, so its
        // content can still be examined.
        var aside = Assert.Single(Directory.GetFiles(m_folder, DesktopLocalNotifications.FileName + ".damaged-*"));
        Assert.Equal("{ not json", File.ReadAllText(aside));
        notifications.Schedule(Reminder(TimeSpan.FromHours(1)), "channel");
        // The usual path must hold valid JSON again with just the new entry, showing that the
        // damage does not block later saves.
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        Assert.Equal(1, doc.RootElement.GetProperty("pending").GetArrayLength());
    }

    [Theory]
    [InlineData(true, PermissionStatus.Allowed)]
    [InlineData(false, PermissionStatus.Denied)]
    public void The_permission_is_granted_unless_set_otherwise_and_answered_at_once(bool granted, PermissionStatus status)
    {
        var notifications = new DesktopLocalNotifications(m_folder, m_time);
        Assert.True(notifications.HasPermission());
        notifications.PermissionGranted = granted;
        // The request carries its final status as soon as it is returned; no frame or callback has
        // to pass first.
        Assert.Equal(status, notifications.RequestPermission().Status);
        Assert.Equal(granted, notifications.HasPermission());
        Assert.Null(notifications.GetLastOpenedNotification());
    }
}
