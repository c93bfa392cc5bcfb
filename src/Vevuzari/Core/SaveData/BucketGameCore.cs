/*
 * Holds the player's progress, level timing, attempts and currency balances, and is the one bucket
 * here that reports itself as stored in the cloud. Single values use a plain key, while balances
 * and attempts also take a subkey, giving one record per currency or level. Static accessors
 * resolve the registered instance through GetBucket and delegate to BucketBase. Each call touches
 * one record only, so a caller that changes related values, such as level and stage, has to write
 * each of them.
 */
using Merivane.Engine;

namespace VTCore.SaveData;

/// <summary>Level and stage progress, level timing and attempts, and the local bank's balances (per currency id).</summary>
public class BucketGameCore : BucketBase
{
    public const string BUCKET_KEY = "BUCKET_GAME_CORE";

    static BucketGameCore? s_bucketgamecore;

    /// <summary>
    /// A static reset clears only the cached reference, so progress is not wiped by it; the next
    /// accessor fetches the registered bucket again.
    /// </summary>
    static BucketGameCore() => StaticReset.Register(() => s_bucketgamecore = null);

    public BucketGameCore() { }

    public override string GetBucketKey() => BUCKET_KEY;

    /// <summary>
    /// Answers true because these values are meant to follow the player, while consent, device and
    /// currency facts sit in buckets that answer false. A new key added here falls under the same
    /// answer, so device-only values belong in another bucket.
    /// </summary>
    public override bool IsStoredInCloud() => true;

    /// <summary>The registered instance, looked up once through the facade.</summary>
    public static BucketGameCore GetBucket() => s_bucketgamecore ??= GetRegisteredBucket<BucketGameCore>();

    [KeyInt] public const string PROGRESS_MANAGER_LEVEL_INDEX = "progress_manager_level_index";
    public static int ProgressManagerLevelIndex { get => GetBucket().GetInt(PROGRESS_MANAGER_LEVEL_INDEX); set => GetBucket().SetInt(PROGRESS_MANAGER_LEVEL_INDEX, value); }
    public static int GetProgressManagerLevelIndex(int defaultValue) => GetBucket().GetInt(PROGRESS_MANAGER_LEVEL_INDEX, defaultValue);
    public static void SetProgressManagerLevelIndex(int value) => GetBucket().SetInt(PROGRESS_MANAGER_LEVEL_INDEX, value);
    /// <summary>
    /// Adds to the stored index and leaves the stage index alone: going from level 4, stage 2 with
    /// an increment of 1 gives level 5, still stage 2, until the stage is set separately.
    /// </summary>
    public static int IncrementAndSetProgressManagerLevelIndex(int increment) => GetBucket().IncrementAndSetInt(PROGRESS_MANAGER_LEVEL_INDEX, increment);

    [KeyInt] public const string PROGRESS_MANAGER_STAGE_INDEX = "progress_manager_stage_index";
    public static int ProgressManagerStageIndex { get => GetBucket().GetInt(PROGRESS_MANAGER_STAGE_INDEX); set => GetBucket().SetInt(PROGRESS_MANAGER_STAGE_INDEX, value); }
    public static int GetProgressManagerStageIndex(int defaultValue) => GetBucket().GetInt(PROGRESS_MANAGER_STAGE_INDEX, defaultValue);
    public static void SetProgressManagerStageIndex(int value) => GetBucket().SetInt(PROGRESS_MANAGER_STAGE_INDEX, value);
    public static int IncrementAndSetProgressManagerStageIndex(int increment) => GetBucket().IncrementAndSetInt(PROGRESS_MANAGER_STAGE_INDEX, increment);

    [KeyLong] public const string CURRENT_LEVEL_DURATION = "current_level_duration";
    /// <summary>
    /// Only holds a number; nothing here measures time or resets it when the level index changes,
    /// so the caller does both, in a unit of its own choosing.
    /// </summary>
    public static long CurrentLevelDuration { get => GetBucket().GetLong(CURRENT_LEVEL_DURATION); set => GetBucket().SetLong(CURRENT_LEVEL_DURATION, value); }
    public static long GetCurrentLevelDuration(long defaultValue) => GetBucket().GetLong(CURRENT_LEVEL_DURATION, defaultValue);
    public static void SetCurrentLevelDuration(long value) => GetBucket().SetLong(CURRENT_LEVEL_DURATION, value);

    [KeyLong] public const string CURRENT_LEVEL_AD_WATCHED_DURATION = "current_level_ad_watched_duration";
    /// <summary>
    /// Kept beside CurrentLevelDuration and not subtracted from it. A caller that wants play time
    /// without ads has to know whether its own total already includes them.
    /// </summary>
    public static long CurrentLevelAdWatchedDuration { get => GetBucket().GetLong(CURRENT_LEVEL_AD_WATCHED_DURATION); set => GetBucket().SetLong(CURRENT_LEVEL_AD_WATCHED_DURATION, value); }
    public static long GetCurrentLevelAdWatchedDuration(long defaultValue) => GetBucket().GetLong(CURRENT_LEVEL_AD_WATCHED_DURATION, defaultValue);
    public static void SetCurrentLevelAdWatchedDuration(long value) => GetBucket().SetLong(CURRENT_LEVEL_AD_WATCHED_DURATION, value);

    [KeyBool] public const string LAST_STAGE_COMPLETED = "last_stage_completed";
    /// <summary>
    /// A separate flag, not worked out from the level and stage indexes, so moving those does not
    /// change it.
    /// </summary>
    public static bool LastStageCompleted { get => GetBucket().GetBool(LAST_STAGE_COMPLETED); set => GetBucket().SetBool(LAST_STAGE_COMPLETED, value); }
    public static bool GetLastStageCompleted(bool defaultValue) => GetBucket().GetBool(LAST_STAGE_COMPLETED, defaultValue);
    public static void SetLastStageCompleted(bool value) => GetBucket().SetBool(LAST_STAGE_COMPLETED, value);

    [SubkeyLong] public const string SIMPLE_BANK_MONEY_CORE = "simple_bank_money_core";
    /// <summary>
    /// The subkey is the currency id, and a currency with no record reads as 0 unless the caller
    /// gives another default.
    /// </summary>
    public static long GetSimpleBankMoneyCore(string subkey, long defaultValue = 0) => GetBucket().GetLong(SIMPLE_BANK_MONEY_CORE, defaultValue, subkey);
    /// <summary>
    /// Replaces the whole balance and does not add to it. To spend 50 from 120, read 120, subtract,
    /// and store 70; passing -50 would store -50. No check for a negative balance is made here.
    /// </summary>
    public static void SetSimpleBankMoneyCore(string subkey, long value) => GetBucket().SetLong(SIMPLE_BANK_MONEY_CORE, value, subkey);

    [KeyInt] public const string LAST_ACTIVE_PROGRESS_MANAGER_LEVEL_INDEX = "last_active_progress_manager_level_index";
    /// <summary>
    /// Does not follow ProgressManagerLevelIndex by itself: a change to one shows in the other only
    /// after a second write.
    /// </summary>
    public static int LastActiveProgressManagerLevelIndex { get => GetBucket().GetInt(LAST_ACTIVE_PROGRESS_MANAGER_LEVEL_INDEX); set => GetBucket().SetInt(LAST_ACTIVE_PROGRESS_MANAGER_LEVEL_INDEX, value); }
    public static int GetLastActiveProgressManagerLevelIndex(int defaultValue) => GetBucket().GetInt(LAST_ACTIVE_PROGRESS_MANAGER_LEVEL_INDEX, defaultValue);
    public static void SetLastActiveProgressManagerLevelIndex(int value) => GetBucket().SetInt(LAST_ACTIVE_PROGRESS_MANAGER_LEVEL_INDEX, value);
    public static int IncrementAndSetLastActiveProgressManagerLevelIndex(int increment) => GetBucket().IncrementAndSetInt(LAST_ACTIVE_PROGRESS_MANAGER_LEVEL_INDEX, increment);

    [KeyInt] public const string LAST_ACTIVE_PROGRESS_MANAGER_STAGE_INDEX = "last_active_progress_manager_stage_index";
    public static int LastActiveProgressManagerStageIndex { get => GetBucket().GetInt(LAST_ACTIVE_PROGRESS_MANAGER_STAGE_INDEX); set => GetBucket().SetInt(LAST_ACTIVE_PROGRESS_MANAGER_STAGE_INDEX, value); }
    public static int GetLastActiveProgressManagerStageIndex(int defaultValue) => GetBucket().GetInt(LAST_ACTIVE_PROGRESS_MANAGER_STAGE_INDEX, defaultValue);
    public static void SetLastActiveProgressManagerStageIndex(int value) => GetBucket().SetInt(LAST_ACTIVE_PROGRESS_MANAGER_STAGE_INDEX, value);
    public static int IncrementAndSetLastActiveProgressManagerStageIndex(int increment) => GetBucket().IncrementAndSetInt(LAST_ACTIVE_PROGRESS_MANAGER_STAGE_INDEX, increment);

    [SubkeyInt] public const string LEVEL_ATTEMPT_COUNT = "LEVEL_ATTEMPT_COUNT";
    /// <summary>
    /// Counts are separate per subkey, so three attempts under one level leave another level's
    /// count at the default of 0.
    /// </summary>
    public static int GetLevelAttemptCount(string subkey, int defaultValue = 0) => GetBucket().GetInt(LEVEL_ATTEMPT_COUNT, defaultValue, subkey);
    public static void SetLevelAttemptCount(string subkey, int value) => GetBucket().SetInt(LEVEL_ATTEMPT_COUNT, value, subkey);
    /// <summary>
    /// The subkey goes last, after the increment. Leaving it out of the inner call would address
    /// the record without a subkey instead of this level's count.
    /// </summary>
    public static int IncrementAndSetLevelAttemptCount(string subkey, int increment) => GetBucket().IncrementAndSetInt(LEVEL_ATTEMPT_COUNT, increment, subkey);

    [SubkeyString] public const string LEVEL_ATTEMPT_ID = "LEVEL_ATTEMPT_ID";
    /// <summary>
    /// Default and subkey are both strings, so swapping them in the inner call would still compile,
    /// yet would look up the wrong record and return the subkey as the fallback.
    /// </summary>
    public static string? GetLevelAttemptId(string subkey, string? defaultValue = null) => GetBucket().GetString(LEVEL_ATTEMPT_ID, defaultValue, subkey);
    /// <summary>
    /// Has the same argument order as the getter, value before subkey, and here too the compiler
    /// cannot catch a swap.
    /// </summary>
    public static void SetLevelAttemptId(string subkey, string? value) => GetBucket().SetString(LEVEL_ATTEMPT_ID, value, subkey);

    /// <summary>
    /// The stored key is "CURRENT_CLIENT_ID", not the constant's name. Changing the string to match
    /// would leave existing saves under the old key unread.
    /// </summary>
    [KeyString] public const string LEVEL_CLIENT_ID = "CURRENT_CLIENT_ID";
    public static string? LevelClientId { get => GetBucket().GetString(LEVEL_CLIENT_ID); set => GetBucket().SetString(LEVEL_CLIENT_ID, value); }
    public static string? GetLevelClientId(string? defaultValue) => GetBucket().GetString(LEVEL_CLIENT_ID, defaultValue);
    public static void SetLevelClientId(string? value) => GetBucket().SetString(LEVEL_CLIENT_ID, value);
}
