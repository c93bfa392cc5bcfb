/*
 * Gives static access to ad counters kept in one save bucket. Each accessor goes through GetBucket
 * to the shared instance, where BucketBase reads or writes its in-memory table. A write only marks
 * the bucket changed; the values reach the preference store when SaveToDisk runs.
 */
using Merivane.Engine;

namespace VTCore.SaveData;

/// <summary>Ad counters for the platform analytics' ad event and for interstitial pacing.</summary>
public class BucketAds : BucketBase
{
    public const string BUCKET_KEY = "BUCKET_ADS";

    static BucketAds? s_bucketads;

    /// <summary>
    /// The callback drops the cached instance, so the next GetBucket after a reset looks the bucket
    /// up again and does not write to a stale one.
    /// </summary>
    static BucketAds() => StaticReset.Register(() => s_bucketads = null);

    public BucketAds() { }

    public override string GetBucketKey() => BUCKET_KEY;

    /// <summary>
    /// True makes each accepted write also set the preference entry save_to_server_dirtyBUCKET_ADS
    /// to 1 at once.
    /// </summary>
    public override bool IsStoredInCloud() => true;

    /// <summary>The registered instance, looked up once through the facade.</summary>
    public static BucketAds GetBucket() => s_bucketads ??= GetRegisteredBucket<BucketAds>();

    [KeyInt] public const string CUSTOM_FIREBASE_AD_COUNT = "custom_firebase_ad";
    public static int CustomFirebaseAdCount { get => GetBucket().GetInt(CUSTOM_FIREBASE_AD_COUNT); set => GetBucket().SetInt(CUSTOM_FIREBASE_AD_COUNT, value); }
    public static int GetCustomFirebaseAdCount(int defaultValue) => GetBucket().GetInt(CUSTOM_FIREBASE_AD_COUNT, defaultValue);
    public static void SetCustomFirebaseAdCount(int value) => GetBucket().SetInt(CUSTOM_FIREBASE_AD_COUNT, value);
    /// <summary>
    /// Reads with a default of 0, then stores and returns the sum: 3 with an increment of 2 gives
    /// 5. Past int.MaxValue it wraps to a negative number.
    /// </summary>
    public static int IncrementAndSetCustomFirebaseAdCount(int increment) => GetBucket().IncrementAndSetInt(CUSTOM_FIREBASE_AD_COUNT, increment);

    [KeyFloat] public const string TOTAL_INT_IMPRESSIONS_REVENUE = "total_int_impressions_revenue";
    public static float TotalIntImpressionsRevenue { get => GetBucket().GetFloat(TOTAL_INT_IMPRESSIONS_REVENUE); set => GetBucket().SetFloat(TOTAL_INT_IMPRESSIONS_REVENUE, value); }
    public static float GetTotalIntImpressionsRevenue(float defaultValue) => GetBucket().GetFloat(TOTAL_INT_IMPRESSIONS_REVENUE, defaultValue);
    /// <summary>
    /// Replaces the total. NaN and the infinities are refused with a logged error, and the earlier
    /// total stays.
    /// </summary>
    public static void SetTotalIntImpressionsRevenue(float value) => GetBucket().SetFloat(TOTAL_INT_IMPRESSIONS_REVENUE, value);

    [KeyInt] public const string TOTAL_INT_IMPRESSIONS_WATCHED = "total_int_impressions_watched";
    public static int TotalIntImpressionsWatched { get => GetBucket().GetInt(TOTAL_INT_IMPRESSIONS_WATCHED); set => GetBucket().SetInt(TOTAL_INT_IMPRESSIONS_WATCHED, value); }
    public static int GetTotalIntImpressionsWatched(int defaultValue) => GetBucket().GetInt(TOTAL_INT_IMPRESSIONS_WATCHED, defaultValue);
    public static void SetTotalIntImpressionsWatched(int value) => GetBucket().SetInt(TOTAL_INT_IMPRESSIONS_WATCHED, value);
    public static int IncrementAndSetTotalIntImpressionsWatched(int increment) => GetBucket().IncrementAndSetInt(TOTAL_INT_IMPRESSIONS_WATCHED, increment);
}
