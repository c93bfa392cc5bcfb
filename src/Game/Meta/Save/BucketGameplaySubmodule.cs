/*
 * Defines the device-only bucket for the reward and upgrade counters and caches its registered
 * instance. Unlike BucketGameplay it has no typed accessors: callers pass a key constant, and a
 * subkey where values are kept per item, to the base getters and setters, and so choose type and
 * default themselves.
 */
using Merivane.Engine;
using VTCore.SaveData;

namespace Merivane.Game.Meta.Save;

/// <summary>Sub-keyed counters shared with the gameplay kit and the reward widgets, kept on the device only.</summary>
public class BucketGameplaySubmodule : BucketBase
{
    public const string BUCKET_KEY = "BUCKET_GAMEPLAYSUBMODULE";

    static BucketGameplaySubmodule? s_bucketgameplaysubmodule;

    /// <summary>
    /// Drops the cached instance on a static reset, so the next GetBucket looks it up again.
    /// </summary>
    static BucketGameplaySubmodule() => StaticReset.Register(() => s_bucketgameplaysubmodule = null);

    public BucketGameplaySubmodule() { }

    public override string GetBucketKey() => BUCKET_KEY;

    public override bool IsStoredInCloud() => false;

    /// <summary>The registered instance, looked up once through the facade.</summary>
    public static BucketGameplaySubmodule GetBucket() => s_bucketgameplaysubmodule ??= GetRegisteredBucket<BucketGameplaySubmodule>();

    public const string WHILE_AWAY_TIME_STAMP = "while_away_time_stamp";
    public const string DOUBLE_BUTTON_IGNORE_COUNT = "double_button_ignore_count";
    /// <summary>
    /// ProgressRewardManager stores a float here with the item's client ID as subkey. A missing
    /// value reads as 0, 100 or more unlocks, and a skipped reward is written back to 0.
    /// </summary>
    public const string PROGRESS_REWARD_CURRENT_PERCENT = "progress_reward_current_progress";
    public const string UNLOCKED_ITEMS = "unlocked_items";
    public const string SKIPPED_ITEMS = "skipped_items";
    public const string CURRENT_COSMETIC_ITEM = "current_cosmetic";
    public const string SEEN_COSMETICS = "seen_cosmetics";
    public const string PRIZE_BOX_KEYS = "prize_box_keys";
    public const string PRIZE_BOX_CURRENT_INDEX = "prize_box_current_index";
    public const string VISITS_TO_PRIZE_BOX_SCREEN = "visits_to_prize_box_screen";
    public const string VISITS_TO_PRIZE_BOX_SCREEN_NO_COSMETIC = "visits_to_prize_box_screen_no_cosmetic";
    public const string COSMETIC_UNLOCK_INDEX = "cosmetic_unlock_index";

    public const string PROGRESS_MANAGER_LEVEL = "progress_manager_level";

    public const string PROGRESS_MANAGER_STAGE = "progress_manager_stage";

    public const string SIMPLE_BANK_MONEY = "simple_bank_money";

    public const string UPGRADE_MANAGER_UPGRADE = "upgrade_manager_upgrade";
    public const string UPGRADE_PURCHASED = "upgrade_purchased";
    /// <summary>
    /// The stored text ends in "cost" although the name says COUNT; saved values are found by the
    /// text, so keep it.
    /// </summary>
    public const string UPGRADE_UNAFFORD_COUNT = "upgrade_unafford_cost";
    public const string UPGRADE_AFFORD_COUNT = "upgrade_afford_cost";
}
