/*
 * Holds the app's running usage figures as separate keys of one save bucket: counters, times,
 * install texts and revenue sums. Each static accessor gets the registered instance through
 * GetBucket and passes its key to the typed getter or setter of BucketBase. The class derives
 * nothing: no counter, version or total follows from another, so callers must update every related
 * key themselves. The bucket has to be registered by SaveDataManager before the first access, and
 * changed values reach storage when the manager saves.
 */
using Merivane.Engine;

namespace VTCore.SaveData;

/// <summary>Usage statistics: boots, sessions, install facts, plays, ads watched and revenue.</summary>
public class BucketUseStats : BucketBase
{
    /// <summary>
    /// RegisterBucket refuses an empty bucket key or one that another bucket already uses, so this
    /// text must stay unique among the registered buckets.
    /// </summary>
    public const string BUCKET_KEY = "BUCKET_USE_STATS";

    static BucketUseStats? s_bucketusestats;

    /// <summary>
    /// The cached instance outlives a rebuild of the registry unless this callback clears it:
    /// SaveDataManager.Initialise creates new bucket objects, and the accessors must then find the
    /// new one. The static constructor runs before the first instance exists, so the callback is in
    /// place in time.
    /// </summary>
    static BucketUseStats() => StaticReset.Register(() => s_bucketusestats = null);

    /// <summary>
    /// RegisterBucket&lt;T&gt; creates the bucket with new T(), so a public constructor without
    /// parameters has to remain.
    /// </summary>
    public BucketUseStats() { }

    public override string GetBucketKey() => BUCKET_KEY;

    /// <summary>
    /// SaveDataManager does not read this flag; it hands its full bucket list to the cloud module
    /// whatever the answer is.
    /// </summary>
    public override bool IsStoredInCloud() => false;

    /// <summary>The registered instance, looked up once through the facade.</summary>
    public static BucketUseStats GetBucket() => s_bucketusestats ??= GetRegisteredBucket<BucketUseStats>();

    [KeyInt] public const string BOOT_COUNT = "stats_boot_count";
    /// <summary>
    /// The property passes no default, so the base getter decides what a missing key gives.
    /// GetBootCount takes the fallback from the caller: GetBootCount(1) asks for 1 when nothing is
    /// stored.
    /// </summary>
    public static int BootCount { get => GetBucket().GetInt(BOOT_COUNT); set => GetBucket().SetInt(BOOT_COUNT, value); }
    public static int GetBootCount(int defaultValue) => GetBucket().GetInt(BOOT_COUNT, defaultValue);
    public static void SetBootCount(int value) => GetBucket().SetInt(BOOT_COUNT, value);
    /// <summary>
    /// Adds to the stored count through one base call, which saves the caller a separate read and
    /// write; SetBootCount overwrites the count instead.
    /// </summary>
    public static int IncrementAndSetBootCount(int increment) => GetBucket().IncrementAndSetInt(BOOT_COUNT, increment);

    /// <summary>
    /// Independent of BOOT_COUNT: a boot that should count in both needs two calls. No version is
    /// compared here, so a caller that wants the count to start again for a new version has to set
    /// it to 0.
    /// </summary>
    [KeyInt] public const string BOOT_COUNT_THIS_VERSION = "stats_boot_count_this_version";
    public static int BootCountThisVersion { get => GetBucket().GetInt(BOOT_COUNT_THIS_VERSION); set => GetBucket().SetInt(BOOT_COUNT_THIS_VERSION, value); }
    public static int GetBootCountThisVersion(int defaultValue) => GetBucket().GetInt(BOOT_COUNT_THIS_VERSION, defaultValue);
    public static void SetBootCountThisVersion(int value) => GetBucket().SetInt(BOOT_COUNT_THIS_VERSION, value);
    public static int IncrementAndSetBootCountThisVersion(int increment) => GetBucket().IncrementAndSetInt(BOOT_COUNT_THIS_VERSION, increment);

    [KeyInt] public const string SESSION_COUNT = "stats_session_count";
    public static int SessionCount { get => GetBucket().GetInt(SESSION_COUNT); set => GetBucket().SetInt(SESSION_COUNT, value); }
    public static int GetSessionCount(int defaultValue) => GetBucket().GetInt(SESSION_COUNT, defaultValue);
    public static void SetSessionCount(int value) => GetBucket().SetInt(SESSION_COUNT, value);
    public static int IncrementAndSetSessionCount(int increment) => GetBucket().IncrementAndSetInt(SESSION_COUNT, increment);

    /// <summary>
    /// Follows the same rule as the boot counter for a version: it moves only when its own
    /// accessors are called, not when SESSION_COUNT or CURRENT_INSTALL_VERSION changes.
    /// </summary>
    [KeyInt] public const string SESSION_COUNT_THIS_VERSION = "stats_session_count_this_version";
    public static int SessionCountThisVersion { get => GetBucket().GetInt(SESSION_COUNT_THIS_VERSION); set => GetBucket().SetInt(SESSION_COUNT_THIS_VERSION, value); }
    public static int GetSessionCountThisVersion(int defaultValue) => GetBucket().GetInt(SESSION_COUNT_THIS_VERSION, defaultValue);
    public static void SetSessionCountThisVersion(int value) => GetBucket().SetInt(SESSION_COUNT_THIS_VERSION, value);
    public static int IncrementAndSetSessionCountThisVersion(int increment) => GetBucket().IncrementAndSetInt(SESSION_COUNT_THIS_VERSION, increment);

    /// <summary>
    /// This key and several below lack the "stats_" prefix that others carry. The exact text is
    /// what finds the saved value, so making the prefixes uniform would lose sight of existing
    /// data.
    /// </summary>
    [KeyString] public const string INSTALL_ID = "install_id";
    /// <summary>
    /// No id is generated on reading. The nullable type means callers must be ready for null and
    /// store an id themselves.
    /// </summary>
    public static string? InstallId { get => GetBucket().GetString(INSTALL_ID); set => GetBucket().SetString(INSTALL_ID, value); }
    public static string? GetInstallId(string? defaultValue) => GetBucket().GetString(INSTALL_ID, defaultValue);
    public static void SetInstallId(string? value) => GetBucket().SetString(INSTALL_ID, value);

    /// <summary>
    /// Kept as a bare long with no unit attached, so every writer and reader of this key must agree
    /// on one.
    /// </summary>
    [KeyLong] public const string INSTALL_TIME = "stats_install_time";
    public static long InstallTime { get => GetBucket().GetLong(INSTALL_TIME); set => GetBucket().SetLong(INSTALL_TIME, value); }
    public static long GetInstallTime(long defaultValue) => GetBucket().GetLong(INSTALL_TIME, defaultValue);
    public static void SetInstallTime(long value) => GetBucket().SetLong(INSTALL_TIME, value);

    [KeyLong] public const string SESSION_FINISHED_TIME_STAMP = "stats_session_finished_time_stamp";
    public static long SessionFinishedTimeStamp { get => GetBucket().GetLong(SESSION_FINISHED_TIME_STAMP); set => GetBucket().SetLong(SESSION_FINISHED_TIME_STAMP, value); }
    public static long GetSessionFinishedTimeStamp(long defaultValue) => GetBucket().GetLong(SESSION_FINISHED_TIME_STAMP, defaultValue);
    public static void SetSessionFinishedTimeStamp(long value) => GetBucket().SetLong(SESSION_FINISHED_TIME_STAMP, value);

    /// <summary>
    /// There is no increment helper for the long values, so a caller reads, adds and writes back.
    /// With 120 stored and a session of 30 in the same unit, it has to set 150; setting 30 would
    /// discard the earlier total.
    /// </summary>
    [KeyLong] public const string ACCUMULATIVE_SESSION_TIME = "accumulative_session_time";
    public static long AccumulativeSessionTime { get => GetBucket().GetLong(ACCUMULATIVE_SESSION_TIME); set => GetBucket().SetLong(ACCUMULATIVE_SESSION_TIME, value); }
    public static long GetAccumulativeSessionTime(long defaultValue) => GetBucket().GetLong(ACCUMULATIVE_SESSION_TIME, defaultValue);
    public static void SetAccumulativeSessionTime(long value) => GetBucket().SetLong(ACCUMULATIVE_SESSION_TIME, value);

    [KeyInt] public const string TOTAL_NUMBER_OF_PLAYS = "total_number_of_plays";
    public static int TotalNumberOfPlays { get => GetBucket().GetInt(TOTAL_NUMBER_OF_PLAYS); set => GetBucket().SetInt(TOTAL_NUMBER_OF_PLAYS, value); }
    public static int GetTotalNumberOfPlays(int defaultValue) => GetBucket().GetInt(TOTAL_NUMBER_OF_PLAYS, defaultValue);
    public static void SetTotalNumberOfPlays(int value) => GetBucket().SetInt(TOTAL_NUMBER_OF_PLAYS, value);
    public static int IncrementAndSetTotalNumberOfPlays(int increment) => GetBucket().IncrementAndSetInt(TOTAL_NUMBER_OF_PLAYS, increment);

    /// <summary>
    /// The three version texts do not shift by themselves. When moving from "1.0" to "1.1", a
    /// caller must copy the current text to PREVIOUS_INSTALL_VERSION before overwriting it here, or
    /// "1.0" is gone from this key.
    /// </summary>
    [KeyString] public const string CURRENT_INSTALL_VERSION = "current_install_version";
    public static string? CurrentInstallVersion { get => GetBucket().GetString(CURRENT_INSTALL_VERSION); set => GetBucket().SetString(CURRENT_INSTALL_VERSION, value); }
    public static string? GetCurrentInstallVersion(string? defaultValue) => GetBucket().GetString(CURRENT_INSTALL_VERSION, defaultValue);
    public static void SetCurrentInstallVersion(string? value) => GetBucket().SetString(CURRENT_INSTALL_VERSION, value);

    [KeyString] public const string PREVIOUS_INSTALL_VERSION = "previous_install_version";
    public static string? PreviousInstallVersion { get => GetBucket().GetString(PREVIOUS_INSTALL_VERSION); set => GetBucket().SetString(PREVIOUS_INSTALL_VERSION, value); }
    public static string? GetPreviousInstallVersion(string? defaultValue) => GetBucket().GetString(PREVIOUS_INSTALL_VERSION, defaultValue);
    public static void SetPreviousInstallVersion(string? value) => GetBucket().SetString(PREVIOUS_INSTALL_VERSION, value);

    /// <summary>
    /// Nothing blocks a second write, so keeping the first version is up to the caller: write it
    /// only while no value is stored.
    /// </summary>
    [KeyString] public const string ORIGINAL_INSTALL_VERSION = "original_install_version";
    public static string? OriginalInstallVersion { get => GetBucket().GetString(ORIGINAL_INSTALL_VERSION); set => GetBucket().SetString(ORIGINAL_INSTALL_VERSION, value); }
    public static string? GetOriginalInstallVersion(string? defaultValue) => GetBucket().GetString(ORIGINAL_INSTALL_VERSION, defaultValue);
    public static void SetOriginalInstallVersion(string? value) => GetBucket().SetString(ORIGINAL_INSTALL_VERSION, value);

    /// <summary>
    /// Interstitials and rewards are counted under separate keys, so a total of ads watched is the
    /// sum of both.
    /// </summary>
    [KeyInt] public const string INTERSTITIALS_WATCHED = "interstitials_watched";
    public static int InterstitialsWatched { get => GetBucket().GetInt(INTERSTITIALS_WATCHED); set => GetBucket().SetInt(INTERSTITIALS_WATCHED, value); }
    public static int GetInterstitialsWatched(int defaultValue) => GetBucket().GetInt(INTERSTITIALS_WATCHED, defaultValue);
    public static void SetInterstitialsWatched(int value) => GetBucket().SetInt(INTERSTITIALS_WATCHED, value);
    public static int IncrementAndSetInterstitialsWatched(int increment) => GetBucket().IncrementAndSetInt(INTERSTITIALS_WATCHED, increment);

    [KeyInt] public const string REWARDS_WATCHED = "rewards_watched";
    public static int RewardsWatched { get => GetBucket().GetInt(REWARDS_WATCHED); set => GetBucket().SetInt(REWARDS_WATCHED, value); }
    public static int GetRewardsWatched(int defaultValue) => GetBucket().GetInt(REWARDS_WATCHED, defaultValue);
    public static void SetRewardsWatched(int value) => GetBucket().SetInt(REWARDS_WATCHED, value);
    public static int IncrementAndSetRewardsWatched(int increment) => GetBucket().IncrementAndSetInt(REWARDS_WATCHED, increment);

    /// <summary>
    /// The constant says "exclusive" but the stored text says "exclusion". The stored text is the
    /// one that matters for existing saves; the constant can be renamed freely, the text cannot.
    /// </summary>
    [KeyLong] public const string ADEXCLUSIVE_SESSION_TIME = "adexclusion_session_time";
    public static long AdexclusiveSessionTime { get => GetBucket().GetLong(ADEXCLUSIVE_SESSION_TIME); set => GetBucket().SetLong(ADEXCLUSIVE_SESSION_TIME, value); }
    public static long GetAdexclusiveSessionTime(long defaultValue) => GetBucket().GetLong(ADEXCLUSIVE_SESSION_TIME, defaultValue);
    public static void SetAdexclusiveSessionTime(long value) => GetBucket().SetLong(ADEXCLUSIVE_SESSION_TIME, value);

    /// <summary>
    /// The revenue keys have plain setters only, so adding an amount means reading the old sum
    /// first and writing the new one.
    /// </summary>
    [KeyFloat] public const string IAP_REVENUE = "iap_revenue";
    public static float IapRevenue { get => GetBucket().GetFloat(IAP_REVENUE); set => GetBucket().SetFloat(IAP_REVENUE, value); }
    public static float GetIapRevenue(float defaultValue) => GetBucket().GetFloat(IAP_REVENUE, defaultValue);
    public static void SetIapRevenue(float value) => GetBucket().SetFloat(IAP_REVENUE, value);

    [KeyFloat] public const string AD_REVENUE = "ad_revenue";
    public static float AdRevenue { get => GetBucket().GetFloat(AD_REVENUE); set => GetBucket().SetFloat(AD_REVENUE, value); }
    public static float GetAdRevenue(float defaultValue) => GetBucket().GetFloat(AD_REVENUE, defaultValue);
    public static void SetAdRevenue(float value) => GetBucket().SetFloat(AD_REVENUE, value);

    /// <summary>
    /// Stored, not computed from the two keys above. After IapRevenue goes from 2 to 5, this value
    /// stays as it was until a caller sets it, so each revenue change needs a second write here.
    /// </summary>
    [KeyFloat] public const string COMBINED_REVENUE = "combined_revenue";
    public static float CombinedRevenue { get => GetBucket().GetFloat(COMBINED_REVENUE); set => GetBucket().SetFloat(COMBINED_REVENUE, value); }
    public static float GetCombinedRevenue(float defaultValue) => GetBucket().GetFloat(COMBINED_REVENUE, defaultValue);
    public static void SetCombinedRevenue(float value) => GetBucket().SetFloat(COMBINED_REVENUE, value);
}
