/*
 * Names the advert placements and, through AfterStage, picks the interstitial that follows a
 * finished stage. AfterStage has two different answers for stages without a named placement: the
 * NONE constant for the knife and cake-cutting stages, and null for any stage it does not list.
 * Callers must therefore check for null separately from NONE.
 */
namespace Merivane.Game.Level;

/// <summary>The advert placements; they reach the advert layer, its analytics and the mediation unchanged.</summary>
public static class AdLocations
{
    public static class Interstitial
    {
        /// <summary>
        /// Goes with StageType.DOUGH; the other stage placements carry the name of their stage.
        /// </summary>
        public const string AFTER_BAKING = "after_baking";
        public const string AFTER_ICING = "after_icing";
        public const string AFTER_GLAZING = "after_glazing";
        public const string AFTER_TOPPINGS = "after_toppings";
        public const string AFTER_SPRINKLES = "after_sprinkles";
        public const string QTE_IGNORED_INT = "interstitial_qte";
        public const string QTE_LAST_CHANCE_IGNORED_KEY = "qte_last_chance_ignored_interstitial";

        /// <summary>The placement after the knife and cut-the-cake stages.</summary>
        public const string NONE = "";
    }

    /// <summary>
    /// UpgradeButton does not read this list; its placement comes from the cost settings of each
    /// upgrade. As constants, these values are copied into the code that uses them, so other
    /// assemblies must be rebuilt after a change.
    /// </summary>
    public static class Reward
    {
        public const string REWARD_UNDO = "reward_undo";
        public const string SHELF_SPACE = "shop_front";
        public const string REWARD_BILLIONAIRE = "billionaire";
        public const string FREE_TRAY = "tray";
        public const string QTE_LAST_CHANCE_KEY = "qte_last_chance";
        public const string CLAIM_ANOTHER_UPGRADE = "claim_another_upgrade";
        public const string REWARD_INGREDIENT_UNLOCK = "_ingredient_unlock";
        public const string REWARD_FEATURE_UNLOCK = "feature_unlock_";
        public const string FREE_BAKE_COOLDOWN_SKIP = "free_bake_cooldown_skip";
        public const string CHALLENGE_REFRESH = "challenge_refresh";
        public const string FREE_BAKE_DOUBLE_EARNINGS = "free_bake_double_earnings";
    }

    /// <summary>The interstitial placement after a stage; none after <see cref="StageType.END"/>.</summary>
    public static string? AfterStage(StageType stage) => stage switch
    {
        StageType.DOUGH => Interstitial.AFTER_BAKING,
        StageType.GLAZING => Interstitial.AFTER_GLAZING,
        StageType.ICING => Interstitial.AFTER_ICING,
        StageType.SPRINKLES => Interstitial.AFTER_SPRINKLES,
        StageType.TOPPINGS => Interstitial.AFTER_TOPPINGS,
        StageType.KNIFE or StageType.CUT_THE_CAKE => Interstitial.NONE,
        _ => null,
    };
}
