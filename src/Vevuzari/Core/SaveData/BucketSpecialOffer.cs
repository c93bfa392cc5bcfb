/*
 * Stores one overall offer time under a plain key and four repeat values per offer, each under a
 * key plus a sub-key. The static accessors go through GetBucket to the registered instance, where
 * the typed getters and setters of BucketBase do the storing. The values are independent:
 * recording that an offer was shown means writing each one that should change. The bucket has to
 * be registered before the first access.
 */
using Merivane.Engine;

namespace VTCore.SaveData;

/// <summary>When special offers were shown, overall and per offer object id (registered by the in-house market module).</summary>
public class BucketSpecialOffer : BucketBase
{
    public const string BUCKET_KEY = "BUCKET_SPECIAL_OFFER";

    static BucketSpecialOffer? s_bucketspecialoffer;

    /// <summary>
    /// Runs once, before the cache can be filled. The callback drops the cached reference, so the
    /// next GetBucket looks the instance up again.
    /// </summary>
    static BucketSpecialOffer() => StaticReset.Register(() => s_bucketspecialoffer = null);

    public BucketSpecialOffer() { }

    public override string GetBucketKey() => BUCKET_KEY;

    public override bool IsStoredInCloud() => false;

    /// <summary>The registered instance, looked up once through the facade.</summary>
    public static BucketSpecialOffer GetBucket() => s_bucketspecialoffer ??= GetRegisteredBucket<BucketSpecialOffer>();

    [KeyLong] public const string LAST_OFFER_TIME = "last_offer_time";
    public static long LastOfferTime { get => GetBucket().GetLong(LAST_OFFER_TIME); set => GetBucket().SetLong(LAST_OFFER_TIME, value); }
    public static long GetLastOfferTime(long defaultValue) => GetBucket().GetLong(LAST_OFFER_TIME, defaultValue);
    public static void SetLastOfferTime(long value) => GetBucket().SetLong(LAST_OFFER_TIME, value);

    /// <summary>
    /// Holds the count the caller passes in; nothing here reads the boot counter. If 9 is stored
    /// and the counter later stands at 12, three boots have passed for that offer.
    /// </summary>
    [SubkeyInt] public const string REPEAT_COOLDOWN_BOOTS_AT_LAST_SHOWN = "repeat_cooldown_boots_at_last_shown";
    /// <summary>
    /// The base getter takes the default before the sub-key, the reverse of the order here.
    /// </summary>
    public static int GetRepeatCooldownBootsAtLastShown(string subkey, int defaultValue = 0) => GetBucket().GetInt(REPEAT_COOLDOWN_BOOTS_AT_LAST_SHOWN, defaultValue, subkey);
    public static void SetRepeatCooldownBootsAtLastShown(string subkey, int value) => GetBucket().SetInt(REPEAT_COOLDOWN_BOOTS_AT_LAST_SHOWN, value, subkey);
    public static int IncrementAndSetRepeatCooldownBootsAtLastShown(string subkey, int increment) => GetBucket().IncrementAndSetInt(REPEAT_COOLDOWN_BOOTS_AT_LAST_SHOWN, increment, subkey);

    [SubkeyInt] public const string REPEAT_COOLDOWN_SESSIONS_AT_LAST_SHOWN = "repeat_cooldown_sessions_at_last_shown";
    public static int GetRepeatCooldownSessionsAtLastShown(string subkey, int defaultValue = 0) => GetBucket().GetInt(REPEAT_COOLDOWN_SESSIONS_AT_LAST_SHOWN, defaultValue, subkey);
    public static void SetRepeatCooldownSessionsAtLastShown(string subkey, int value) => GetBucket().SetInt(REPEAT_COOLDOWN_SESSIONS_AT_LAST_SHOWN, value, subkey);
    public static int IncrementAndSetRepeatCooldownSessionsAtLastShown(string subkey, int increment) => GetBucket().IncrementAndSetInt(REPEAT_COOLDOWN_SESSIONS_AT_LAST_SHOWN, increment, subkey);

    [SubkeyLong] public const string REPEAT_COOLDOWN_LAST_SHOWN_TIME = "repeat_cooldown_last_shown_time";
    /// <summary>
    /// With the default of 0, an offer that has no entry looks the same as one stored with 0; pass
    /// another default, such as -1, where the two must be told apart.
    /// </summary>
    public static long GetRepeatCooldownLastShownTime(string subkey, long defaultValue = 0) => GetBucket().GetLong(REPEAT_COOLDOWN_LAST_SHOWN_TIME, defaultValue, subkey);
    public static void SetRepeatCooldownLastShownTime(string subkey, long value) => GetBucket().SetLong(REPEAT_COOLDOWN_LAST_SHOWN_TIME, value, subkey);

    [SubkeyInt] public const string REPEAT_SHOWN_COUNT = "repeat_shown_count";
    public static int GetRepeatShownCount(string subkey, int defaultValue = 0) => GetBucket().GetInt(REPEAT_SHOWN_COUNT, defaultValue, subkey);
    public static void SetRepeatShownCount(string subkey, int value) => GetBucket().SetInt(REPEAT_SHOWN_COUNT, value, subkey);
    /// <summary>
    /// Advances the count of one offer by the given amount, while SetRepeatShownCount replaces it.
    /// </summary>
    public static int IncrementAndSetRepeatShownCount(string subkey, int increment) => GetBucket().IncrementAndSetInt(REPEAT_SHOWN_COUNT, increment, subkey);
}
