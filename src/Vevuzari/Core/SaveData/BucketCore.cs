/*
 * Keeps country, currency, consent and revenue-threshold values as key-value records behind static
 * accessors. Each accessor calls GetBucket, which returns the cached instance or fetches the
 * registered one, then hands a constant key to a typed getter or setter inherited from BucketBase.
 * The bucket therefore has to be registered before an accessor is first used. A value's property
 * and its Get and Set methods share one key; they differ only in that the Get method takes the
 * caller's default.
 */
using Merivane.Engine;

namespace VTCore.SaveData;

/// <summary>Country and currency facts, tracking-consent answers, terms of use and revenue thresholds.</summary>
public class BucketCore : BucketBase
{
    public const string BUCKET_KEY = "BUCKET_CORE";

    /// <summary>
    /// Null until the first GetBucket call and again after a static reset, so the next accessor
    /// looks the bucket up afresh instead of using an instance from before the reset.
    /// </summary>
    static BucketCore? s_bucketcore;

    /// <summary>
    /// Runs once, before the first static method call, property access or construction, so the
    /// reset callback is registered before s_bucketcore can be filled. Reading a constant such as
    /// COUNTRY_CODE does not trigger it, because constants are compiled into the caller.
    /// </summary>
    static BucketCore() => StaticReset.Register(() => s_bucketcore = null);

    /// <summary>
    /// Constructing a bucket does not make it the one the accessors use: s_bucketcore is filled
    /// only by GetBucket, from the registered instance.
    /// </summary>
    public BucketCore() { }

    public override string GetBucketKey() => BUCKET_KEY;

    public override bool IsStoredInCloud() => false;

    /// <summary>The registered instance, looked up once through the facade.</summary>
    public static BucketCore GetBucket() => s_bucketcore ??= GetRegisteredBucket<BucketCore>();

    [KeyString] public const string COUNTRY_CODE = "COUNTRY_CODE";
    /// <summary>
    /// The getter names no default, so the result for an unset key is up to the one-argument
    /// GetString. Call GetCountryCode when the fallback matters.
    /// </summary>
    public static string? CountryCode { get => GetBucket().GetString(COUNTRY_CODE); set => GetBucket().SetString(COUNTRY_CODE, value); }
    public static string? GetCountryCode(string? defaultValue) => GetBucket().GetString(COUNTRY_CODE, defaultValue);
    public static void SetCountryCode(string? value) => GetBucket().SetString(COUNTRY_CODE, value);

    [KeyString] public const string STORE_COUNTRY_CODE = "STORE_COUNTRY_CODE";
    /// <summary>
    /// Held under its own key: writing either country leaves the other as it was, so a caller has
    /// to choose which of the two it means.
    /// </summary>
    public static string? StoreCountryCode { get => GetBucket().GetString(STORE_COUNTRY_CODE); set => GetBucket().SetString(STORE_COUNTRY_CODE, value); }
    public static string? GetStoreCountryCode(string? defaultValue) => GetBucket().GetString(STORE_COUNTRY_CODE, defaultValue);
    public static void SetStoreCountryCode(string? value) => GetBucket().SetString(STORE_COUNTRY_CODE, value);

    [KeyBool] public const string IDFA_HARD_ANSWERED = "IDFA_HARD_ANSWERED";
    public static bool IdfaHardAnswered { get => GetBucket().GetBool(IDFA_HARD_ANSWERED); set => GetBucket().SetBool(IDFA_HARD_ANSWERED, value); }
    public static bool GetIdfaHardAnswered(bool defaultValue) => GetBucket().GetBool(IDFA_HARD_ANSWERED, defaultValue);
    public static void SetIdfaHardAnswered(bool value) => GetBucket().SetBool(IDFA_HARD_ANSWERED, value);

    [KeyBool] public const string IDFA_HARD_ACCEPTED = "IDFA_HARD_ACCEPTED";
    /// <summary>
    /// Read together with IdfaHardAnswered: false here stands for a refusal only when that flag is
    /// true, while false in both means no answer is recorded. Neither setter touches the other
    /// flag, so recording a refusal takes two writes, answered = true and accepted = false.
    /// </summary>
    public static bool IdfaHardAccepted { get => GetBucket().GetBool(IDFA_HARD_ACCEPTED); set => GetBucket().SetBool(IDFA_HARD_ACCEPTED, value); }
    public static bool GetIdfaHardAccepted(bool defaultValue) => GetBucket().GetBool(IDFA_HARD_ACCEPTED, defaultValue);
    public static void SetIdfaHardAccepted(bool value) => GetBucket().SetBool(IDFA_HARD_ACCEPTED, value);

    [KeyInt] public const string LAST_FIRED_AD_REVENUE_EVENT_THRESHOLD = "LAST_FIRED_AD_REVENUE_EVENT_THRESHOLD";
    public static int LastFiredAdRevenueEventThreshold { get => GetBucket().GetInt(LAST_FIRED_AD_REVENUE_EVENT_THRESHOLD); set => GetBucket().SetInt(LAST_FIRED_AD_REVENUE_EVENT_THRESHOLD, value); }
    public static int GetLastFiredAdRevenueEventThreshold(int defaultValue) => GetBucket().GetInt(LAST_FIRED_AD_REVENUE_EVENT_THRESHOLD, defaultValue);
    public static void SetLastFiredAdRevenueEventThreshold(int value) => GetBucket().SetInt(LAST_FIRED_AD_REVENUE_EVENT_THRESHOLD, value);
    /// <summary>
    /// Takes an amount to add, not a new threshold: with 10 stored, passing 5 gives 15, whereas
    /// SetLastFiredAdRevenueEventThreshold(5) stores 5.
    /// </summary>
    public static int IncrementAndSetLastFiredAdRevenueEventThreshold(int increment) => GetBucket().IncrementAndSetInt(LAST_FIRED_AD_REVENUE_EVENT_THRESHOLD, increment);

    [KeyInt] public const string LAST_FIRED_TOTAL_REVENUE_EVENT_THRESHOLD = "LAST_FIRED_TOTAL_REVENUE_EVENT_THRESHOLD";
    /// <summary>
    /// Independent of the ad revenue threshold; advancing one does not move the other.
    /// </summary>
    public static int LastFiredTotalRevenueEventThreshold { get => GetBucket().GetInt(LAST_FIRED_TOTAL_REVENUE_EVENT_THRESHOLD); set => GetBucket().SetInt(LAST_FIRED_TOTAL_REVENUE_EVENT_THRESHOLD, value); }
    public static int GetLastFiredTotalRevenueEventThreshold(int defaultValue) => GetBucket().GetInt(LAST_FIRED_TOTAL_REVENUE_EVENT_THRESHOLD, defaultValue);
    public static void SetLastFiredTotalRevenueEventThreshold(int value) => GetBucket().SetInt(LAST_FIRED_TOTAL_REVENUE_EVENT_THRESHOLD, value);
    public static int IncrementAndSetLastFiredTotalRevenueEventThreshold(int increment) => GetBucket().IncrementAndSetInt(LAST_FIRED_TOTAL_REVENUE_EVENT_THRESHOLD, increment);

    [KeyBool] public const string TERMS_OF_USE_ACCEPTED = "TERMS_OF_USE_ACCEPTED";
    public static bool TermsOfUseAccepted { get => GetBucket().GetBool(TERMS_OF_USE_ACCEPTED); set => GetBucket().SetBool(TERMS_OF_USE_ACCEPTED, value); }
    public static bool GetTermsOfUseAccepted(bool defaultValue) => GetBucket().GetBool(TERMS_OF_USE_ACCEPTED, defaultValue);
    public static void SetTermsOfUseAccepted(bool value) => GetBucket().SetBool(TERMS_OF_USE_ACCEPTED, value);

    [KeyBool] public const string SOCIAL_FOLLOW_SHOWN = "SOCIAL_FOLLOW_SHOWN";
    public static bool SocialFollowShown { get => GetBucket().GetBool(SOCIAL_FOLLOW_SHOWN); set => GetBucket().SetBool(SOCIAL_FOLLOW_SHOWN, value); }
    public static bool GetSocialFollowShown(bool defaultValue) => GetBucket().GetBool(SOCIAL_FOLLOW_SHOWN, defaultValue);
    public static void SetSocialFollowShown(bool value) => GetBucket().SetBool(SOCIAL_FOLLOW_SHOWN, value);

    [KeyString] public const string CURRENCY_CODE = "CURRENCY_CODE";
    public static string? CurrencyCode { get => GetBucket().GetString(CURRENCY_CODE); set => GetBucket().SetString(CURRENCY_CODE, value); }
    public static string? GetCurrencyCode(string? defaultValue) => GetBucket().GetString(CURRENCY_CODE, defaultValue);
    public static void SetCurrencyCode(string? value) => GetBucket().SetString(CURRENCY_CODE, value);

    [KeyString] public const string BACKUP_CURRENCY_CONVERSION_RATES = "BACKUP_CURRENCY_CONVERSION_RATES";
    /// <summary>
    /// The whole set of rates is one string, so a write replaces all of them and the caller does
    /// the formatting and parsing.
    /// </summary>
    public static string? BackupCurrencyConversionRates { get => GetBucket().GetString(BACKUP_CURRENCY_CONVERSION_RATES); set => GetBucket().SetString(BACKUP_CURRENCY_CONVERSION_RATES, value); }
    public static string? GetBackupCurrencyConversionRates(string? defaultValue) => GetBucket().GetString(BACKUP_CURRENCY_CONVERSION_RATES, defaultValue);
    public static void SetBackupCurrencyConversionRates(string? value) => GetBucket().SetString(BACKUP_CURRENCY_CONVERSION_RATES, value);

    [KeyFloat] public const string CURRENCY_CONVERSION_MULTIPLIER = "CURRENCY_CONVERSION_MULTIPLIER";
    public static float CurrencyConversionMultiplier { get => GetBucket().GetFloat(CURRENCY_CONVERSION_MULTIPLIER); set => GetBucket().SetFloat(CURRENCY_CONVERSION_MULTIPLIER, value); }
    /// <summary>
    /// A caller that multiplies prices can pass 1 as the default, so that a missing rate leaves an
    /// amount of 4.99 at 4.99 instead of scaling it.
    /// </summary>
    public static float GetCurrencyConversionMultiplier(float defaultValue) => GetBucket().GetFloat(CURRENCY_CONVERSION_MULTIPLIER, defaultValue);
    public static void SetCurrencyConversionMultiplier(float value) => GetBucket().SetFloat(CURRENCY_CONVERSION_MULTIPLIER, value);

    [KeyString] public const string LAST_CURRENCY_RATE_FETCHED_TIME = "LAST_CURRENCY_RATE_FETCHED_TIME";
    /// <summary>
    /// Kept as text, unlike the long used for consent times in BucketGDPR, so writer and reader
    /// must agree on one format. Storing new rates does not update it.
    /// </summary>
    public static string? LastCurrencyRateFetchedTime { get => GetBucket().GetString(LAST_CURRENCY_RATE_FETCHED_TIME); set => GetBucket().SetString(LAST_CURRENCY_RATE_FETCHED_TIME, value); }
    public static string? GetLastCurrencyRateFetchedTime(string? defaultValue) => GetBucket().GetString(LAST_CURRENCY_RATE_FETCHED_TIME, defaultValue);
    public static void SetLastCurrencyRateFetchedTime(string? value) => GetBucket().SetString(LAST_CURRENCY_RATE_FETCHED_TIME, value);
}
