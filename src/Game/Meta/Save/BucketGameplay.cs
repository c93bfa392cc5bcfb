/*
 * Holds the save keys of the gameplay state and typed static accessors for part of them. An
 * accessor goes through GetBucket, which finds the registered instance on first use and keeps it
 * in a static field, then reads or writes one key through the base class. Keys without an accessor
 * here are read by passing the constant to the bucket, as PlayerLevelManager does with the player
 * level. Reads take a default from the caller, except the list reads, which take none.
 */
using Merivane.Engine;
using VTCore.SaveData;

namespace Merivane.Game.Meta.Save;

/// <summary>The game's gameplay and meta-game state, kept on the device only.</summary>
public class BucketGameplay : BucketBase
{
    /// <summary>
    /// Returned by GetBucketKey as this bucket's identity, so a changed text would no longer match
    /// what was saved under it.
    /// </summary>
    public const string BUCKET_KEY = "BUCKET_GAMEPLAY";

    public const string SCREEN_SHOTS = "screen_shots";
    public const string SCREEN_SHOT_INDEX = "screen_shots_index";
    public const string TIME_OF_LAST_SESSION = "time_of_last_session";
    /// <summary>
    /// PlayerLevelManager reads this with a default of 0 and writes the level plus one on a studio
    /// upgrade, so a new player's first upgrade stores 1.
    /// </summary>
    public const string PLAYER_LEVEL = "player_level";
    public const string SEEN_PLAYER_LEVEL_FTUE = "seen_player_level_ftue";
    public const string SEEN_CUTTING_FTUE = "seen_cutting_ftue";
    public const string SHELVES_UNLOCKED = "shelves_unlocked";
    /// <summary>
    /// Values are looked up by the text, not by the constant's name. The two are spelled
    /// differently here, and changing the text would lose the flags already saved.
    /// </summary>
    public const string SHELVES_VIDE_REWARD_UNLOCKED = "shelves_vido_reward_unlocked";
    public const string UNLOCKED_TOPPINGS = "unlocked_toppings";
    public const string SEEN_CONTROL_FTUE = "seen_control_ftue";
    public const string UNLOCKED_SHELF_BEFORE = "unlocked_shelf_before";
    public const string SHOP_FTUE = "shop_ftue";
    public const string LEVEL_UP_LAST_SEEN = "level_up_last_seen";
    public const string SELECTED_TOPPING = "selected_topping";
    public const string STUDIO_UPGRADE_ITEM = "studio_upgrade_item";
    public const string BILLIONAIRE_LEVEL_INDEX = "billionaire_level_index";
    public const string BILLIONAIRE_LEVEL_SEEN = "billionaire_level_seen";
    public const string LAST_SELECTED_SHOP_TRAY = "last_selected_shop_tray";
    public const string TRAYS_UNLOCKED = "trays_unlocked";
    public const string TIMES_NOT_SEEN_UPGRADE_FTUE = "times_not_seen_upgrade_ftue";
    public const string AUDIO_SET = "audio_set";
    /// <summary>
    /// Kept apart from PLAYER_LEVEL: raising one does not move the other.
    /// </summary>
    public const string STUDIO_UPGRADE_LAST_UNLOCK_LEVEL = "studio_upgrade_last_unlock_level";
    public const string STUDIO_UPGRADE_LAST_PROGRESS_AMOUNT = "studio_upgrade_last_progress_amount";
    public const string FTUE_COMPLETE = "ftue_complete";
    public const string BAKERY_NAME = "bakery_name";
    public const string CHALLENGES_REFRESH_TIMESTAMP = "challenges_refresh_timestamp";
    public const string FREE_BAKE_RV_COOLDOWN_END_TIME = "free_bake_rv_cooldown_end_time";
    public const string CHALLENGES_STATE = "challenges_state";
    public const string FREE_BAKE_SLOT_LAST_COLLECTED = "free_bake_slot_last_collected";
    public const string PHONE_TUTORIAL_COMPLETE = "phone_tutorial_complete";
    public const string FREE_BAKE_SLOT_NEWLY_FILLED = "free_bake_slot_newly_filled";
    /// <summary>
    /// The stored text starts with "all_", unlike the constant's name, and has to stay that way for
    /// existing saves to be found.
    /// </summary>
    public const string USED_DECORATION_IDS = "all_used_decoration_ids";

    /// <summary>
    /// Null until the first GetBucket call, and null again after a static reset.
    /// </summary>
    static BucketGameplay? s_bucketgameplay;

    /// <summary>
    /// The static constructor runs before the field is first used, so the reset is registered
    /// before an instance can be cached. Without it, a reset would leave the accessors on the old
    /// instance.
    /// </summary>
    static BucketGameplay() => StaticReset.Register(() => s_bucketgameplay = null);

    public BucketGameplay() { }

    public override string GetBucketKey() => BUCKET_KEY;

    /// <summary>
    /// False keeps this state out of the cloud.
    /// </summary>
    public override bool IsStoredInCloud() => false;

    /// <summary>The registered instance, looked up once through the facade.</summary>
    public static BucketGameplay GetBucket() => s_bucketgameplay ??= GetRegisteredBucket<BucketGameplay>();

    // ---- studio upgrades ----

    public static int StudioUpgradeLastUnlockLevel => GetStudioUpgradeLastUnlockLevel(0);
    /// <summary>
    /// The caller's default matters where no level is stored: the property above passes 0, while a
    /// caller that must tell "never stored" from level 0 can pass a value such as -1.
    /// </summary>
    public static int GetStudioUpgradeLastUnlockLevel(int defaultValue) => GetBucket().GetInt(STUDIO_UPGRADE_LAST_UNLOCK_LEVEL, defaultValue);
    public static void SetStudioUpgradeLastUnlockLevel(int value) => GetBucket().SetInt(STUDIO_UPGRADE_LAST_UNLOCK_LEVEL, value);

    /// <summary>Adds <paramref name="increment"/> to the stored level and returns the new value.</summary>
    public static int IncrementAndSetStudioUpgradeLastUnlockLevel(int increment) =>
        GetBucket().IncrementAndSetInt(STUDIO_UPGRADE_LAST_UNLOCK_LEVEL, increment);

    /// <summary>
    /// Reads 0 when nothing is stored, so it cannot tell a missing amount from a saved zero; the
    /// method below can, given another default.
    /// </summary>
    public static float StudioUpgradeLastProgressAmount => GetStudioUpgradeLastProgressAmount(0f);
    public static float GetStudioUpgradeLastProgressAmount(float defaultValue) => GetBucket().GetFloat(STUDIO_UPGRADE_LAST_PROGRESS_AMOUNT, defaultValue);
    public static void SetStudioUpgradeLastProgressAmount(float value) => GetBucket().SetFloat(STUDIO_UPGRADE_LAST_PROGRESS_AMOUNT, value);

    // ---- first-time hints ----

    public static bool GetFtueComplete(string subkey, bool defaultValue) => GetBucket().GetBool(FTUE_COMPLETE, defaultValue, subkey);
    /// <summary>
    /// The subkey separates the flags under one key, so completing one hint leaves the others
    /// unchanged. Reads must use the same subkey as the write.
    /// </summary>
    public static void SetFtueComplete(string subkey, bool value) => GetBucket().SetBool(FTUE_COMPLETE, value, subkey);

    public static bool GetPhoneTutorialComplete(string subkey, bool defaultValue) => GetBucket().GetBool(PHONE_TUTORIAL_COMPLETE, defaultValue, subkey);
    /// <summary>
    /// Also stored per subkey, under a key of its own, so it is independent of the FTUE_COMPLETE
    /// flags.
    /// </summary>
    public static void SetPhoneTutorialComplete(string subkey, bool value) => GetBucket().SetBool(PHONE_TUTORIAL_COMPLETE, value, subkey);

    // ---- phone, challenges and free bake ----

    public static string? BakeryName => GetBakeryName(null!);
    /// <summary>
    /// The property above passes null as the default, and the null! there only quiets the compiler.
    /// Its callers must therefore handle null until a name has been stored.
    /// </summary>
    public static string? GetBakeryName(string defaultValue) => GetBucket().GetString(BAKERY_NAME, defaultValue);
    public static void SetBakeryName(string? value) => GetBucket().SetString(BAKERY_NAME, value);

    public static string? ChallengesRefreshTimestamp => GetChallengesRefreshTimestamp(null!);
    /// <summary>
    /// The time is passed through as text. Nothing here parses or checks it, so the writer and the
    /// reader must agree on the format.
    /// </summary>
    public static string? GetChallengesRefreshTimestamp(string defaultValue) => GetBucket().GetString(CHALLENGES_REFRESH_TIMESTAMP, defaultValue);
    public static void SetChallengesRefreshTimestamp(string? value) => GetBucket().SetString(CHALLENGES_REFRESH_TIMESTAMP, value);

    public static string? FreeBakeRvCooldownEndTime => GetFreeBakeRvCooldownEndTime(null!);
    /// <summary>
    /// Text as well, with no comparison to the clock here; deciding whether the cooldown has ended
    /// is left to the caller.
    /// </summary>
    public static string? GetFreeBakeRvCooldownEndTime(string defaultValue) => GetBucket().GetString(FREE_BAKE_RV_COOLDOWN_END_TIME, defaultValue);
    public static void SetFreeBakeRvCooldownEndTime(string? value) => GetBucket().SetString(FREE_BAKE_RV_COOLDOWN_END_TIME, value);

    public static string? ChallengesState => GetChallengesState(null!);
    public static string? GetChallengesState(string defaultValue) => GetBucket().GetString(CHALLENGES_STATE, defaultValue);
    /// <summary>
    /// Stores the whole state as one string, replacing the previous one, so a caller changing part
    /// of it must write back the rest too.
    /// </summary>
    public static void SetChallengesState(string? value) => GetBucket().SetString(CHALLENGES_STATE, value);

    public static List<long> FreeBakeSlotLastCollected => GetFreeBakeSlotLastCollected();
    public static List<long> GetFreeBakeSlotLastCollected() => GetBucket().GetList<long>(FREE_BAKE_SLOT_LAST_COLLECTED);
    /// <summary>
    /// Replaces the whole list. There is no setter for a single slot, so a caller updating one
    /// entry passes the other entries along unchanged.
    /// </summary>
    public static void SetFreeBakeSlotLastCollected(List<long> value) => GetBucket().SetList(FREE_BAKE_SLOT_LAST_COLLECTED, value);

    /// <summary>The plate flag of a plate index, stored under the key run together with the index in decimal.</summary>
    public static bool GetFreeBakeSlotNewlyFilled(string subkey, bool defaultValue) => GetBucket().GetBool(FREE_BAKE_SLOT_NEWLY_FILLED, defaultValue, subkey);
    /// <summary>
    /// For plate 2 the subkey is "2"; a differently written index, such as "02", would address
    /// another flag.
    /// </summary>
    public static void SetFreeBakeSlotNewlyFilled(string subkey, bool value) => GetBucket().SetBool(FREE_BAKE_SLOT_NEWLY_FILLED, value, subkey);

    // ---- decorations ----

    public static List<string> UsedDecorationIds => GetUsedDecorationIds();
    public static List<string> GetUsedDecorationIds() => GetBucket().GetList<string>(USED_DECORATION_IDS);
    /// <summary>
    /// Replaces the stored ids with the given list, so adding one means passing the existing ids as
    /// well.
    /// </summary>
    public static void SetUsedDecorationIds(List<string> value) => GetBucket().SetList(USED_DECORATION_IDS, value);
}
