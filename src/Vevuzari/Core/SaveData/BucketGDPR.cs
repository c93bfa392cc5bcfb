/*
 * Records consent per id, with the answer and its time held under two separate base keys. Callers
 * pass the consent id as the subkey, and must use the same id for both to keep an answer matched
 * to its time.
 */
using Merivane.Engine;

namespace VTCore.SaveData;

/// <summary>Consent answers and their times, per consent id.</summary>
public class BucketGDPR : BucketBase
{
    public const string BUCKET_KEY = "GDPR";

    static BucketGDPR? s_bucketgdpr;

    static BucketGDPR() => StaticReset.Register(() => s_bucketgdpr = null);

    public BucketGDPR() { }

    public override string GetBucketKey() => BUCKET_KEY;

    public override bool IsStoredInCloud() => false;

    /// <summary>The registered instance, looked up once through the facade.</summary>
    public static BucketGDPR GetBucket() => s_bucketgdpr ??= GetRegisteredBucket<BucketGDPR>();

    [SubkeyBool] public const string AGREED = "agreed_";
    /// <summary>
    /// An id with no record reads as false by default, the same as a stored refusal.
    /// </summary>
    public static bool GetAgreed(string subkey, bool defaultValue = false) => GetBucket().GetBool(AGREED, defaultValue, subkey);
    public static void SetAgreed(string subkey, bool value) => GetBucket().SetBool(AGREED, value, subkey);

    [SubkeyLong] public const string TIME_AGREED = "time_agreed_";
    public static long GetTimeAgreed(string subkey, long defaultValue = 0) => GetBucket().GetLong(TIME_AGREED, defaultValue, subkey);
    /// <summary>
    /// SetAgreed does not write this, so a caller recording consent makes both calls. The unit of
    /// the long is the caller's choice.
    /// </summary>
    public static void SetTimeAgreed(string subkey, long value) => GetBucket().SetLong(TIME_AGREED, value, subkey);
}
