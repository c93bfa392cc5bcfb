/*
 * Keeps one true-or-false flag in a save bucket of its own, marked for cloud storage. The static
 * accessors reach the registered instance through GetBucket and hand the same key to the base
 * class, so SaveDataManager must have registered the bucket before the first access.
 */
using Merivane.Engine;

namespace VTCore.SaveData;

/// <summary>Whether the rating prompt was shown.</summary>
public class BucketRating : BucketBase
{
    public const string BUCKET_KEY = "BUCKET_RATING";

    static BucketRating? s_bucketrating;

    static BucketRating() => StaticReset.Register(() => s_bucketrating = null);

    public BucketRating() { }

    public override string GetBucketKey() => BUCKET_KEY;

    public override bool IsStoredInCloud() => true;

    /// <summary>The registered instance, looked up once through the facade.</summary>
    public static BucketRating GetBucket() => s_bucketrating ??= GetRegisteredBucket<BucketRating>();

    [KeyBool] public const string RATING_SHOWN = "RATING_SHOWN";
    /// <summary>
    /// The property leaves the result for a missing key to the base getter; GetRatingShown lets the
    /// caller choose it.
    /// </summary>
    public static bool RatingShown { get => GetBucket().GetBool(RATING_SHOWN); set => GetBucket().SetBool(RATING_SHOWN, value); }
    public static bool GetRatingShown(bool defaultValue) => GetBucket().GetBool(RATING_SHOWN, defaultValue);
    public static void SetRatingShown(bool value) => GetBucket().SetBool(RATING_SHOWN, value);
}
