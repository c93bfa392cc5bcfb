/*
 * Holds attribution flags and integer thresholds in a save bucket that stays on the device. Static
 * accessors fetch the shared instance through GetBucket, and BucketBase converts and stores the
 * values in its table. The thresholds are plain numbers here: nothing in this class compares them
 * or makes them only rise, so that rule rests with the callers.
 */
using Merivane.Engine;

namespace VTCore.SaveData;

/// <summary>Attribution thresholds and one-time events.</summary>
public class BucketAttribution : BucketBase
{
    public const string BUCKET_KEY = "BUCKET_ATTRIBUTION";

    /// <summary>
    /// Stays null until the first successful lookup. If the core services are not registered yet,
    /// GetBucket throws before assigning it, so a later call tries again.
    /// </summary>
    static BucketAttribution? s_bucketattribution;

    static BucketAttribution() => StaticReset.Register(() => s_bucketattribution = null);

    public BucketAttribution() { }

    public override string GetBucketKey() => BUCKET_KEY;

    /// <summary>
    /// False keeps SetValue from raising the server flag; a write then changes only the table and
    /// its changed mark until the bucket is saved.
    /// </summary>
    public override bool IsStoredInCloud() => false;

    /// <summary>The registered instance, looked up once through the facade.</summary>
    public static BucketAttribution GetBucket() => s_bucketattribution ??= GetRegisteredBucket<BucketAttribution>();

    [KeyBool] public const string MIGRATED_TO_APPSFLYER = "migrated_to_appsflyer";
    public static bool MigratedToAppsflyer { get => GetBucket().GetBool(MIGRATED_TO_APPSFLYER); set => GetBucket().SetBool(MIGRATED_TO_APPSFLYER, value); }
    public static bool GetMigratedToAppsflyer(bool defaultValue) => GetBucket().GetBool(MIGRATED_TO_APPSFLYER, defaultValue);
    public static void SetMigratedToAppsflyer(bool value) => GetBucket().SetBool(MIGRATED_TO_APPSFLYER, value);

    [KeyInt] public const string LAST_AD_REVENUE_OVER_CENTS_THRESHOLD = "last_ad_revenue_over_cents_threshold";
    public static int LastAdRevenueOverCentsThreshold { get => GetBucket().GetInt(LAST_AD_REVENUE_OVER_CENTS_THRESHOLD); set => GetBucket().SetInt(LAST_AD_REVENUE_OVER_CENTS_THRESHOLD, value); }
    /// <summary>
    /// Lets a caller tell "never stored" from a stored 0, which the property cannot: with a default
    /// of -1, a missing key gives -1 and a stored 0 gives 0. A value that does not convert to a
    /// 32-bit integer also gives the default.
    /// </summary>
    public static int GetLastAdRevenueOverCentsThreshold(int defaultValue) => GetBucket().GetInt(LAST_AD_REVENUE_OVER_CENTS_THRESHOLD, defaultValue);
    public static void SetLastAdRevenueOverCentsThreshold(int value) => GetBucket().SetInt(LAST_AD_REVENUE_OVER_CENTS_THRESHOLD, value);
    /// <summary>
    /// Adds to the stored threshold, while the setter replaces it: from 10, an increment of 20
    /// stores 30, but setting 20 stores 20.
    /// </summary>
    public static int IncrementAndSetLastAdRevenueOverCentsThreshold(int increment) => GetBucket().IncrementAndSetInt(LAST_AD_REVENUE_OVER_CENTS_THRESHOLD, increment);

    [KeyInt] public const string LAST_FIRED_REVENUE_THRESHOLD = "last_fired_revenue_threshold";
    public static int LastFiredRevenueThreshold { get => GetBucket().GetInt(LAST_FIRED_REVENUE_THRESHOLD); set => GetBucket().SetInt(LAST_FIRED_REVENUE_THRESHOLD, value); }
    public static int GetLastFiredRevenueThreshold(int defaultValue) => GetBucket().GetInt(LAST_FIRED_REVENUE_THRESHOLD, defaultValue);
    public static void SetLastFiredRevenueThreshold(int value) => GetBucket().SetInt(LAST_FIRED_REVENUE_THRESHOLD, value);
    public static int IncrementAndSetLastFiredRevenueThreshold(int increment) => GetBucket().IncrementAndSetInt(LAST_FIRED_REVENUE_THRESHOLD, increment);

    [KeyBool] public const string HAS_SENT_CONVERSION_EVENT = "has_sent_conversion_event";
    /// <summary>
    /// Reads false while nothing is stored, so a fresh install counts as not sent.
    /// </summary>
    public static bool HasSentConversionEvent { get => GetBucket().GetBool(HAS_SENT_CONVERSION_EVENT); set => GetBucket().SetBool(HAS_SENT_CONVERSION_EVENT, value); }
    public static bool GetHasSentConversionEvent(bool defaultValue) => GetBucket().GetBool(HAS_SENT_CONVERSION_EVENT, defaultValue);
    public static void SetHasSentConversionEvent(bool value) => GetBucket().SetBool(HAS_SENT_CONVERSION_EVENT, value);

    [KeyBool] public const string SENT_APPSFLYER_ID_EVENT = "sent_appsflyer_id_event";
    public static bool SentAppsflyerIdEvent { get => GetBucket().GetBool(SENT_APPSFLYER_ID_EVENT); set => GetBucket().SetBool(SENT_APPSFLYER_ID_EVENT, value); }
    public static bool GetSentAppsflyerIdEvent(bool defaultValue) => GetBucket().GetBool(SENT_APPSFLYER_ID_EVENT, defaultValue);
    public static void SetSentAppsflyerIdEvent(bool value) => GetBucket().SetBool(SENT_APPSFLYER_ID_EVENT, value);
}
