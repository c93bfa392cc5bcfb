/*
 * Stores two permission flags and one text of scheduled notifications in a save bucket not marked
 * for the cloud. The accessors pass their keys to BucketBase through the instance cached by
 * GetBucket, and nothing here talks to the platform's notification service. The project registers
 * this bucket after the core and module buckets, so it is also loaded and saved after them.
 */
using Merivane.Engine;

namespace VTCore.SaveData;

/// <summary>The notification permission and the scheduled local notifications (registered by the game first among its buckets).</summary>
public class PushNotificationsBucket : BucketBase
{
    public const string BUCKET_KEY = "PUSH_NOTIFICATIONS";

    static PushNotificationsBucket? s_pushnotificationsbucket;

    static PushNotificationsBucket() => StaticReset.Register(() => s_pushnotificationsbucket = null);

    public PushNotificationsBucket() { }

    public override string GetBucketKey() => BUCKET_KEY;

    public override bool IsStoredInCloud() => false;

    /// <summary>The registered instance, looked up once through the facade.</summary>
    public static PushNotificationsBucket GetBucket() => s_pushnotificationsbucket ??= GetRegisteredBucket<PushNotificationsBucket>();

    [KeyBool] public const string PUSH_NOTIFICATION_ENABLED = "PUSH_NOTIFICATION_ENABLED";
    public static bool PushNotificationEnabled { get => GetBucket().GetBool(PUSH_NOTIFICATION_ENABLED); set => GetBucket().SetBool(PUSH_NOTIFICATION_ENABLED, value); }
    public static bool GetPushNotificationEnabled(bool defaultValue) => GetBucket().GetBool(PUSH_NOTIFICATION_ENABLED, defaultValue);
    public static void SetPushNotificationEnabled(bool value) => GetBucket().SetBool(PUSH_NOTIFICATION_ENABLED, value);

    /// <summary>
    /// Separate from the enabled flag because a false there cannot tell a refusal from a question
    /// not yet asked. Writing one flag leaves the other alone, so recording an answer takes both.
    /// </summary>
    [KeyBool] public const string PUSH_NOTIFICATION_ANSWERED = "PUSH_NOTIFICATION_ANSWERED";
    public static bool PushNotificationAnswered { get => GetBucket().GetBool(PUSH_NOTIFICATION_ANSWERED); set => GetBucket().SetBool(PUSH_NOTIFICATION_ANSWERED, value); }
    public static bool GetPushNotificationAnswered(bool defaultValue) => GetBucket().GetBool(PUSH_NOTIFICATION_ANSWERED, defaultValue);
    public static void SetPushNotificationAnswered(bool value) => GetBucket().SetBool(PUSH_NOTIFICATION_ANSWERED, value);

    /// <summary>
    /// The whole schedule sits in one string, so changing a single notification means reading the
    /// text, editing it and writing all of it back. Switching PUSH_NOTIFICATION_ENABLED off does
    /// not empty it.
    /// </summary>
    [KeyString] public const string SCHEDULED_PUSH_NOTIFICATIONS = "SCHEDULED_PUSH_NOTIFICATIONS";
    public static string? ScheduledPushNotifications { get => GetBucket().GetString(SCHEDULED_PUSH_NOTIFICATIONS); set => GetBucket().SetString(SCHEDULED_PUSH_NOTIFICATIONS, value); }
    public static string? GetScheduledPushNotifications(string? defaultValue) => GetBucket().GetString(SCHEDULED_PUSH_NOTIFICATIONS, defaultValue);
    public static void SetScheduledPushNotifications(string? value) => GetBucket().SetString(SCHEDULED_PUSH_NOTIFICATIONS, value);
}
