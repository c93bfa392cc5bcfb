/*
 * Keeps a flag for a pending upgrade restore and an integer for video rewards, both local to the
 * device. The static accessors work on the registered instance that GetBucket caches, so the
 * market module has to register the bucket before they are used.
 */
using Merivane.Engine;

namespace VTCore.SaveData;

/// <summary>The in-house store's product state (registered by the in-house market module).</summary>
public class BucketProducts : BucketBase
{
    public const string BUCKET_KEY = "BUCKET_PRODUCTS";

    static BucketProducts? s_bucketproducts;

    static BucketProducts() => StaticReset.Register(() => s_bucketproducts = null);

    public BucketProducts() { }

    public override string GetBucketKey() => BUCKET_KEY;

    public override bool IsStoredInCloud() => false;

    /// <summary>The registered instance, looked up once through the facade.</summary>
    public static BucketProducts GetBucket() => s_bucketproducts ??= GetRegisteredBucket<BucketProducts>();

    [KeyBool] public const string UPGRADE_RESTORE_REQUIRED = "upgrade_restore_required";
    /// <summary>
    /// Reading the flag does not clear it; the code that carries out the restore has to set it to
    /// false afterwards.
    /// </summary>
    public static bool UpgradeRestoreRequired { get => GetBucket().GetBool(UPGRADE_RESTORE_REQUIRED); set => GetBucket().SetBool(UPGRADE_RESTORE_REQUIRED, value); }
    public static bool GetUpgradeRestoreRequired(bool defaultValue) => GetBucket().GetBool(UPGRADE_RESTORE_REQUIRED, defaultValue);
    public static void SetUpgradeRestoreRequired(bool value) => GetBucket().SetBool(UPGRADE_RESTORE_REQUIRED, value);

    /// <summary>
    /// The trailing underscore is part of the stored key. No subkey is passed with it, so there is
    /// one number for the whole bucket.
    /// </summary>
    [KeyInt] public const string VIDEO_REWARD_KEY = "VIDEO_REWARD_KEY_";
    public static int VideoRewardKey { get => GetBucket().GetInt(VIDEO_REWARD_KEY); set => GetBucket().SetInt(VIDEO_REWARD_KEY, value); }
    public static int GetVideoRewardKey(int defaultValue) => GetBucket().GetInt(VIDEO_REWARD_KEY, defaultValue);
    public static void SetVideoRewardKey(int value) => GetBucket().SetInt(VIDEO_REWARD_KEY, value);
    /// <summary>
    /// Adds to that one number: with 2 stored, an increment of 1 gives 3.
    /// </summary>
    public static int IncrementAndSetVideoRewardKey(int increment) => GetBucket().IncrementAndSetInt(VIDEO_REWARD_KEY, increment);
}
