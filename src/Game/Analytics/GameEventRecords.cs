/*
 * Gives the rest of the game one static sender per event, each with its own event name and typed
 * arguments. A SendEvent hands its name to GameRecord.Send, which creates the record, runs the
 * callback, if there is one, to fill it, and then opens and closes it under a key. No state is
 * kept between calls, and arguments are written as received except for the item cost in
 * ItemUnlockedAnalytics. Strings, bools and ints are numbered separately from 0, so reordering a
 * signature does not move a value within the record; only changing the index does.
 */
namespace DolcoraAnalytics;

public static class CakeSlicingAnalytics
{
    public const string EVENT_NAME = "slicing_complete";

    /// <summary>
    /// The undo count and the undo flag are independent inputs and are not compared here, so the
    /// caller has to keep them in agreement.
    /// </summary>
    public static void SendEvent(int slicesMade, int slicesRequired, int numberOfUndosUsed, bool isGoldenKnife, bool wasUndoUsed) =>
        GameRecord.Send(EVENT_NAME, r =>
        {
            r.SetIntParam(0, slicesMade);
            r.SetIntParam(1, slicesRequired);
            r.SetIntParam(2, numberOfUndosUsed);
            r.SetBoolParam(0, isGoldenKnife);
            r.SetBoolParam(1, wasUndoUsed);
        });
}

public static class FeatureUnlockedAnalytics
{
    public const string EVENT_NAME = "feature_unlocked";

    /// <summary>
    /// A null featureID goes into the record as it is, with no substitute text; the other nullable
    /// strings here are treated the same way.
    /// </summary>
    public static void SendEvent(string? featureID, bool wasRvWatched) =>
        GameRecord.Send(EVENT_NAME, r =>
        {
            r.SetStringParam(0, featureID);
            r.SetBoolParam(0, wasRvWatched);
        });
}

public static class BakeryAppOpenedAnalytics
{
    public const string EVENT_NAME = "bakery_app_opened";

    /// <summary>
    /// Passes no callback, so the record is sent with its name and no parameters.
    /// </summary>
    public static void SendEvent() => GameRecord.Send(EVENT_NAME);
}

public static class BakeryNameChangedAnalytics
{
    public const string EVENT_NAME = "bakery_name_changed";

    public static void SendEvent(bool isRvWatched, string? newBakeryName) =>
        GameRecord.Send(EVENT_NAME, r =>
        {
            r.SetBoolParam(0, isRvWatched);
            r.SetStringParam(0, newBakeryName);
        });
}

public static class CakeDeletedAnalytics
{
    public const string EVENT_NAME = "cake_deleted";

    /// <summary>
    /// Both arguments are ints, so swapping them at a call still compiles. The layout equals that
    /// of free_bake_level_played, and only the event name tells the two records apart.
    /// </summary>
    public static void SendEvent(int plateIndex, int plateHourlyRate) =>
        GameRecord.Send(EVENT_NAME, r =>
        {
            r.SetIntParam(0, plateIndex);
            r.SetIntParam(1, plateHourlyRate);
        });
}

public static class ChallengeCompletedAnalytics
{
    public const string EVENT_NAME = "challenge_completed";

    /// <summary>
    /// Three bools stand side by side, so named arguments at the call help to keep them from being
    /// swapped unnoticed.
    /// </summary>
    public static void SendEvent(int slotIndex, string? challengeType, string? rewardType, bool isChallengeRerolled, bool isRvWatched, bool isClaimed) =>
        GameRecord.Send(EVENT_NAME, r =>
        {
            r.SetIntParam(0, slotIndex);
            r.SetStringParam(0, challengeType);
            r.SetStringParam(1, rewardType);
            r.SetBoolParam(0, isChallengeRerolled);
            r.SetBoolParam(1, isRvWatched);
            r.SetBoolParam(2, isClaimed);
        });
}

public static class FreeBakeLevelPlayedAnalytics
{
    public const string EVENT_NAME = "free_bake_level_played";

    public static void SendEvent(int plateIndex, int plateHourlyRate) =>
        GameRecord.Send(EVENT_NAME, r =>
        {
            r.SetIntParam(0, plateIndex);
            r.SetIntParam(1, plateHourlyRate);
        });
}

public static class IdleCoinsClaimedAnalytics
{
    public const string EVENT_NAME = "idle_coins_claimed";

    /// <summary>
    /// The amount is sent as given: isDoubled is reported but does not change it, so the caller
    /// decides whether the doubling is already included.
    /// </summary>
    public static void SendEvent(int coinsClaimed, bool isDoubled, bool isCapReached) =>
        GameRecord.Send(EVENT_NAME, r =>
        {
            r.SetIntParam(0, coinsClaimed);
            r.SetBoolParam(0, isDoubled);
            r.SetBoolParam(1, isCapReached);
        });
}

public static class LockedTabTappedAnalytics
{
    public const string EVENT_NAME = "locked_tab_tapped";

    public static void SendEvent(string? tabName) => GameRecord.Send(EVENT_NAME, r => r.SetStringParam(0, tabName));
}

public static class ItemUnlockedAnalytics
{
    public const string EVENT_NAME = "item_unlocked";

    /// <summary>The unlock method whose cost is reported; any other method reports 0.</summary>
    public const string COIN_UNLOCK_METHOD = "coin";

    public static void SendEvent(string? itemType, string? itemName, string? unlockMethod, int itemCost) =>
        GameRecord.Send(EVENT_NAME, r =>
        {
            r.SetStringParam(0, itemType);
            r.SetStringParam(1, itemName);
            r.SetStringParam(2, unlockMethod);
            // The comparison is exact and case-sensitive. With a cost of 250, "coin" reports 250,
            // while "Coin" or null reports 0.
            r.SetIntParam(0, string.Equals(unlockMethod, COIN_UNLOCK_METHOD, StringComparison.Ordinal) ? itemCost : 0);
        });
}

public static class LevelCompleteDetailsAnalytics
{
    public const string EVENT_NAME = "level_complete_details";

    public static void SendEvent(int coinsEarned, int starsEarned) =>
        GameRecord.Send(EVENT_NAME, r =>
        {
            r.SetIntParam(0, coinsEarned);
            r.SetIntParam(1, starsEarned);
        });
}

public static class LevelStartDetailsAnalytics
{
    public const string EVENT_NAME = "level_start_details";

    public static void SendEvent(string? orderType, bool isFreeBake) =>
        GameRecord.Send(EVENT_NAME, r =>
        {
            r.SetStringParam(0, orderType);
            r.SetBoolParam(0, isFreeBake);
        });
}

public static class SocialFeedbackAnalytics
{
    public const string EVENT_NAME = "social_feedback";

    public static void SendEvent(string? actionType, bool isPositive) =>
        GameRecord.Send(EVENT_NAME, r =>
        {
            r.SetStringParam(0, actionType);
            r.SetBoolParam(0, isPositive);
        });
}
