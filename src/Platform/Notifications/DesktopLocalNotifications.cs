/*
 * Keeps the list of waiting notifications in memory and mirrors it to a JSON file, so that a later
 * run picks it up. The constructor loads the file once; Schedule, Cancel, CancelAll, HasPermission
 * and PendingNotifications then begin with DeliverDue, which drops what has fallen due before they
 * look at the list. No timer runs, so a delivery is logged at the first such call after the fire
 * time. Each change to the list rewrites the whole file through Write, together with the id
 * counter. Nothing here locks, so calls must not overlap.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Merivane.Engine;

namespace Merivane.Platform.Notifications;

/// <summary>
/// Desktop local notifications. A desktop has no notification tray for the game, so pending notifications are kept
/// in "local_notifications.json" in the data folder and every schedule, cancel and delivery is a line on the
/// engine console; a notification counts as delivered once its fire time has passed, which is noticed on the next
/// call. The permission is granted unless <see cref="PermissionGranted"/> says otherwise, and a request is answered
/// at once without a dialog. Nothing opens the app from a notification here.
/// </summary>
public sealed class DesktopLocalNotifications : ILocalNotifications
{
    public const string FileName = "local_notifications.json";

    static readonly JsonSerializerOptions s_json = new() { WriteIndented = true, DefaultIgnoreCondition = JsonIgnoreCondition.Never };

    readonly string m_path;
    readonly TimeProvider m_time;
    /// <summary>
    /// In the order of scheduling, since entries are only appended; it is not sorted by fire time.
    /// </summary>
    readonly List<Pending> m_pending = new();
    readonly Dictionary<string, NotificationChannel> m_channels = new(StringComparer.Ordinal);
    /// <summary>
    /// Saved with the list, so ids go on counting across runs instead of starting again at 1.
    /// </summary>
    int m_nextId = 1;

    public DesktopLocalNotifications(string dataFolder, TimeProvider? time = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        m_path = Path.Combine(dataFolder, FileName);
        m_time = time ?? TimeProvider.System;
        // Needs m_path, so it comes after the fields are set.
        Load();
    }

    public string FilePath => m_path;

    /// <summary>Whether the player allows notifications (the system setting).</summary>
    public bool PermissionGranted { get; set; } = true;

    /// <summary>The notifications still waiting for their time, oldest first.</summary>
    public IReadOnlyList<(int Id, LocalNotification Notification)> PendingNotifications
    {
        get
        {
            DeliverDue();
            // Builds a new list on each read, so a caller may schedule or cancel while going
            // through it.
            return m_pending.Select(p => (p.Id, p.ToNotification())).ToList();
        }
    }

    public IReadOnlyCollection<NotificationChannel> Channels => m_channels.Values;

    public void RegisterChannel(NotificationChannel channel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        // A second channel with the same id replaces the first. Channels are not written to the
        // file, so each run has to register them again.
        m_channels[channel.Id] = channel;
    }

    public int Schedule(LocalNotification notification, string channelId)
    {
        ArgumentNullException.ThrowIfNull(notification);
        DeliverDue();
        // A fire time already in the past is accepted too: the entry is stored and logged as
        // scheduled, and the next call that runs DeliverDue logs it as delivered.
        int id = m_nextId++;
        m_pending.Add(Pending.From(id, channelId, notification));
        Write();
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Local notification {0} scheduled for {1:yyyy-MM-dd HH:mm:ss}: {2}",
            id, notification.FireTime, notification.Title));
        return id;
    }

    public void Cancel(int id)
    {
        // Run first so that a notification whose time has passed is logged as delivered, not as
        // cancelled.
        DeliverDue();
        int removed = m_pending.RemoveAll(p => p.Id == id);
        // An id that is unknown, delivered or already cancelled leaves the file untouched.
        if (removed == 0) return;
        Write();
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Local notification {0} cancelled", id));
    }

    public void CancelAll()
    {
        DeliverDue();
        if (m_pending.Count == 0) return;
        foreach (var p in m_pending) Log.Info(string.Format(CultureInfo.InvariantCulture, "Local notification {0} cancelled: {1}", p.Id, p.Title));
        m_pending.Clear();
        Write();
    }

    /// <summary>
    /// The answer is fixed when the request is made; changing PermissionGranted later does not
    /// alter a request already handed out.
    /// </summary>
    public IPermissionRequest RequestPermission() =>
        new AnsweredPermissionRequest(PermissionGranted ? PermissionStatus.Allowed : PermissionStatus.Denied);

    public bool HasPermission()
    {
        DeliverDue();
        return PermissionGranted;
    }

    public OpenedNotification? GetLastOpenedNotification() => null;

    // A notification whose time has passed has been shown by the system: it leaves the pending list.
    void DeliverDue()
    {
        var now = m_time.GetLocalNow().DateTime;
        // A fire time equal to now counts as due. The matches are copied to a list first because
        // the loop removes from m_pending, which a running query over it would not survive.
        var due = m_pending.Where(p => p.FireTime <= now).ToList();
        if (due.Count == 0) return;
        foreach (var p in due)
        {
            m_pending.Remove(p);
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Local notification {0} delivered: {1}", p.Id, p.Title));
        }
        Write();
    }

    void Load()
    {
        if (!File.Exists(m_path)) return;
        try
        {
            var saved = JsonSerializer.Deserialize<SavedFile>(File.ReadAllText(m_path), s_json);
            // Catches a file holding only "null" or a null list, and sends it down the same path
            // as unreadable JSON.
            if (saved?.Pending == null) throw new JsonException("no pending list");
            m_pending.AddRange(saved.Pending.Where(p => p != null));
            // The next id must lie above every loaded one, or Cancel would hit two entries. With a
            // saved counter of 3 and pending ids 4 and 7, the next id is 8.
            m_nextId = Math.Max(saved.NextId, m_pending.Count == 0 ? 1 : m_pending.Max(p => p.Id) + 1);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // Kept beside the folder's other files so nothing is lost; the list starts empty.
            string aside = m_path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            // Moved away because the next Write would otherwise replace the unreadable content.
            try { File.Move(m_path, aside, overwrite: true); }
            catch (Exception move) when (move is IOException or UnauthorizedAccessException) { aside = "(could not be moved)"; }
            Log.Warning($"Local notifications: {FileName} could not be read ({e.GetType().Name}); kept as {Path.GetFileName(aside)}, starting empty");
            m_pending.Clear();
        }
    }

    void Write()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(m_path)!);
            string temp = m_path + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(new SavedFile { NextId = m_nextId, Pending = m_pending }, s_json));
            // The temporary file replaces the real one only once it is fully written, so a failed
            // write leaves the previous list on disk.
            File.Move(temp, m_path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Local notifications: {FileName} could not be written ({e.GetType().Name})");
        }
    }

    sealed class SavedFile
    {
        [JsonPropertyName("nextId")] public int NextId { get; set; } = 1;
        [JsonPropertyName("pending")] public List<Pending> Pending { get; set; } = new();
    }

    /// <summary>
    /// The stored form of a notification; the JSON names are the file's format, so renaming one
    /// loses that field from files already saved.
    /// </summary>
    sealed class Pending
    {
        [JsonPropertyName("id")] public int Id { get; set; }
        [JsonPropertyName("channel")] public string Channel { get; set; } = "";
        [JsonPropertyName("title")] public string Title { get; set; } = "";
        [JsonPropertyName("text")] public string Text { get; set; } = "";
        [JsonPropertyName("smallIcon")] public string SmallIcon { get; set; } = "";
        [JsonPropertyName("largeIcon")] public string LargeIcon { get; set; } = "";
        /// <summary>
        /// Keeps the offset, so the instant survives a change of time zone: 09:00 +02:00 reads back
        /// as 07:00 on a machine set to UTC.
        /// </summary>
        [JsonPropertyName("fireTime")] public DateTimeOffset FireTimeWithOffset { get; set; }
        [JsonPropertyName("intentData")] public string IntentData { get; set; } = "";

        [JsonIgnore] public DateTime FireTime => FireTimeWithOffset.LocalDateTime;

        /// <summary>
        /// The fire time is taken as local whatever its Kind says, and null texts become empty.
        /// </summary>
        public static Pending From(int id, string channel, LocalNotification n) => new()
        {
            Id = id,
            Channel = channel ?? "",
            Title = n.Title ?? "",
            Text = n.Text ?? "",
            SmallIcon = n.SmallIcon ?? "",
            LargeIcon = n.LargeIcon ?? "",
            FireTimeWithOffset = new DateTimeOffset(DateTime.SpecifyKind(n.FireTime, DateTimeKind.Local)),
            IntentData = n.IntentData ?? "",
        };

        public LocalNotification ToNotification() => new(Title, Text, SmallIcon, LargeIcon, FireTime, IntentData);
    }
}
