/*
 * Checks the content of the game's analytics records against a table of named cases. Each case
 * pairs the expected event name with an action that sends the record and the keys and values it
 * should carry. The theory below takes one case name at a time and hands the case to Check from
 * the shared catalogue, so the same test serves the whole table. Some records are static senders
 * called in one step, others are objects filled in first and sent with SendEvent.
 */
using DolcoraAnalytics;
using Merivane.Game.Meta;
using Merivane.TestSupport;
using static Merivane.TestSupport.RecordCatalogue;

namespace Merivane.Game.Tests.Analytics;

/// <summary>Every game record, sent through the facade into a running pipeline, carries its name and its own keys.</summary>
public class GameRecordCatalogueTests
{
    /// <summary>
    /// With starts from the generic keys and gives the values this record sets; a case that passes
    /// Generic alone expects none of its own, as for locked_tab_tapped with a null name. The
    /// item_unlocked cases pin down an exact match on the way of unlocking: "coin" keeps the 250 in
    /// generic_int_0, while "Coin" and "Level-Progress" send 0. Adding a case under a name already
    /// used would replace the earlier one without an error, because the initialiser assigns by key.
    /// </summary>
    static readonly Dictionary<string, Case> s_cases = new()
    {
        // ---- the game's records ---------------------------------------------------------------------------
        ["baking_meter default"] = new("baking_meter", () => new BakingMeterAnalytics().SendEvent(),
            With(Generic, ("generic_string_0", "Underbaked"))),
        ["baking_meter perfect"] = new("baking_meter", () =>
        {
            // The result has to be set before sending; the case above shows that a record without
            // one reports Underbaked.
            var r = new BakingMeterAnalytics();
            r.SetBakingResult(BakeMeter.ZoneResultType.Perfect);
            r.SendEvent();
        }, With(Generic, ("generic_string_0", "Perfect"))),
        ["slicing_complete"] = new("slicing_complete", () => CakeSlicingAnalytics.SendEvent(3, 4, 1, true, true),
            With(Generic, ("generic_int_0", 3), ("generic_int_1", 4), ("generic_int_2", 1), ("generic_bool_0", true), ("generic_bool_1", true))),
        ["decoration_step"] = new("decoration_step", () =>
        {
            // Two undos give the 2 expected in generic_int_0. No item is named in this case, so
            // generic_string_1 is an empty list.
            var r = new DecorationStepAnalytics(Merivane.Game.Level.StageType.GLAZING);
            r.UndoUsed();
            r.UndoUsed();
            r.UpdateItemsUsed();
            r.SendEvent();
        }, With(Generic, ("generic_string_0", "GLAZING"), ("generic_string_1", "[]"), ("generic_bool_0", true), ("generic_bool_1", true), ("generic_int_0", 2))),
        ["feature_unlocked"] = new("feature_unlocked", () => FeatureUnlockedAnalytics.SendEvent("vip_tools", true),
            With(Generic, ("generic_string_0", "vip_tools"), ("generic_bool_0", true))),
        ["bakery_app_opened"] = new("bakery_app_opened", BakeryAppOpenedAnalytics.SendEvent, Generic),
        ["bakery_name_changed"] = new("bakery_name_changed", () => BakeryNameChangedAnalytics.SendEvent(false, "Sweet"),
            With(Generic, ("generic_bool_0", false), ("generic_string_0", "Sweet"))),
        ["cake_deleted"] = new("cake_deleted", () => CakeDeletedAnalytics.SendEvent(2, 30),
            With(Generic, ("generic_int_0", 2), ("generic_int_1", 30))),
        ["challenge_completed"] = new("challenge_completed", () => ChallengeCompletedAnalytics.SendEvent(1, "BAKE_CAKES", "coins", true, false, true),
            With(Generic, ("generic_int_0", 1), ("generic_string_0", "BAKE_CAKES"), ("generic_string_1", "coins"),
                ("generic_bool_0", true), ("generic_bool_1", false), ("generic_bool_2", true))),
        ["free_bake_level_played"] = new("free_bake_level_played", () => FreeBakeLevelPlayedAnalytics.SendEvent(0, 12),
            With(Generic, ("generic_int_0", 0), ("generic_int_1", 12))),
        ["idle_coins_claimed"] = new("idle_coins_claimed", () => IdleCoinsClaimedAnalytics.SendEvent(150, true, false),
            With(Generic, ("generic_int_0", 150), ("generic_bool_0", true), ("generic_bool_1", false))),
        ["locked_tab_tapped"] = new("locked_tab_tapped", () => LockedTabTappedAnalytics.SendEvent("CHALLENGES"),
            With(Generic, ("generic_string_0", "CHALLENGES"))),
        ["locked_tab_tapped without a name"] = new("locked_tab_tapped", () => LockedTabTappedAnalytics.SendEvent(null), Generic),
        ["item_unlocked by coin"] = new("item_unlocked", () => ItemUnlockedAnalytics.SendEvent("ICING", "icing_pink", "coin", 250),
            With(Generic, ("generic_string_0", "ICING"), ("generic_string_1", "icing_pink"), ("generic_string_2", "coin"), ("generic_int_0", 250))),
        ["item_unlocked by Coin"] = new("item_unlocked", () => ItemUnlockedAnalytics.SendEvent("ICING", "icing_pink", "Coin", 250),
            With(Generic, ("generic_string_0", "ICING"), ("generic_string_1", "icing_pink"), ("generic_string_2", "Coin"), ("generic_int_0", 0))),
        ["item_unlocked by level"] = new("item_unlocked", () => ItemUnlockedAnalytics.SendEvent("TOPPING", "cherry", "Level-Progress", 250),
            With(Generic, ("generic_string_0", "TOPPING"), ("generic_string_1", "cherry"), ("generic_string_2", "Level-Progress"), ("generic_int_0", 0))),
        ["level_complete_details"] = new("level_complete_details", () => LevelCompleteDetailsAnalytics.SendEvent(120, 3),
            With(Generic, ("generic_int_0", 120), ("generic_int_1", 3))),
        ["level_start_details"] = new("level_start_details", () => LevelStartDetailsAnalytics.SendEvent("cake", false),
            With(Generic, ("generic_string_0", "cake"), ("generic_bool_0", false))),
        ["social_feedback"] = new("social_feedback", () => SocialFeedbackAnalytics.SendEvent("result", true),
            With(Generic, ("generic_string_0", "result"), ("generic_bool_0", true))),
    };

    /// <summary>
    /// Passes only the names, since a string can be shown and serialised by the test runner and a
    /// case holding a delegate cannot; the test looks the case up again.
    /// </summary>
    public static IEnumerable<object[]> CaseNames => s_cases.Keys.Select(k => new object[] { k });

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void RecordCarriesItsNameItsOwnKeysAndTheCommonKeys(string caseName) => Check(s_cases[caseName]);
}
