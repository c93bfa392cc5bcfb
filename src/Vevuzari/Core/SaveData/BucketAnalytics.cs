/*
 * Keeps one flag per analytics event in a save bucket, so that an event already marked as sent can
 * be recognised after a restart. The static accessors reach the shared instance through GetBucket,
 * and BucketBase holds each flag as the integer 1 or 0. A flag outlives the process only once
 * SaveToDisk has run.
 */
using Merivane.Engine;

namespace VTCore.SaveData;

/// <summary>One-time events of the analytics event pipeline that were sent.</summary>
public class BucketAnalytics : BucketBase
{
    /// <summary>
    /// Names the stored entry and is the suffix of the server flag and version entries. With
    /// another value, flags already saved would no longer be found and would read as false.
    /// </summary>
    public const string BUCKET_KEY = "BUCKET_NEW_ANALYTICS";

    static BucketAnalytics? s_bucketanalytics;

    static BucketAnalytics() => StaticReset.Register(() => s_bucketanalytics = null);

    public BucketAnalytics() { }

    public override string GetBucketKey() => BUCKET_KEY;

    public override bool IsStoredInCloud() => true;

    /// <summary>The registered instance, looked up once through the facade.</summary>
    public static BucketAnalytics GetBucket() => s_bucketanalytics ??= GetRegisteredBucket<BucketAnalytics>();

    [KeyBool] public const string SENT_PLAYER_INSTALL_EVENT = "sent_player_install_event";
    public static bool SentPlayerInstallEvent { get => GetBucket().GetBool(SENT_PLAYER_INSTALL_EVENT); set => GetBucket().SetBool(SENT_PLAYER_INSTALL_EVENT, value); }
    /// <summary>
    /// The default counts only when no usable value is found; a stored 0 still gives false.
    /// </summary>
    public static bool GetSentPlayerInstallEvent(bool defaultValue) => GetBucket().GetBool(SENT_PLAYER_INSTALL_EVENT, defaultValue);
    public static void SetSentPlayerInstallEvent(bool value) => GetBucket().SetBool(SENT_PLAYER_INSTALL_EVENT, value);

    [KeyBool] public const string SENT_DEVICE_INFO_EVENT = "sent_device_info_event";
    public static bool SentDeviceInfoEvent { get => GetBucket().GetBool(SENT_DEVICE_INFO_EVENT); set => GetBucket().SetBool(SENT_DEVICE_INFO_EVENT, value); }
    public static bool GetSentDeviceInfoEvent(bool defaultValue) => GetBucket().GetBool(SENT_DEVICE_INFO_EVENT, defaultValue);
    public static void SetSentDeviceInfoEvent(bool value) => GetBucket().SetBool(SENT_DEVICE_INFO_EVENT, value);
}
