/*
 * Holds the tuning values for levels: stage timings, star thresholds, earnings and customer
 * models. No field has an initializer, so numbers start at 0, flags at false and references at
 * null until something fills them. AddMappings passes the field names to the base class, and each
 * nested group does the same for its own fields. After an overwrite, SettingsLimits replaces a
 * null or empty customerModels with four default ids, so level 6 then takes index 6 % 4 = 2,
 * "customer_03".
 */
using VTServer.Requests;

namespace VTVexa;

[Serializable]
public class LevelSettings : ServerObjectBase
{
    /// <summary>
    /// Null until filled, like shopSettings, so readers must allow for a missing group.
    /// </summary>
    public StageSettings? stageSettings;
    public ShopSettings? shopSettings;
    public float percentFor2StarBake;
    public float percentFor1StarBake;
    /// <summary>Customer model ids; a level takes the entry at its number modulo the count.</summary>
    public string[]? customerModels;
    public long baseAmountForCustomerEarnings;
    public float levelMultiplierForCustomerEarnings;
    public long baseAmountForShopEarnings;
    public float levelMultiplierForShopEarnings;
    public VideoRewardButtonSettings? shopEarningsVideoRewardButton;
    public float earningsMultForShopLevels;
    public float goodJudgeColliderScale;
    public float badJudgeColliderScale;

    /// <summary>
    /// The names double as JSON keys, so renaming a field also changes the key it answers to; a new
    /// field needs its own entry here.
    /// </summary>
    public override void AddMappings() => AddFieldMappings(
        nameof(stageSettings), nameof(shopSettings), nameof(percentFor2StarBake), nameof(percentFor1StarBake),
        nameof(customerModels), nameof(baseAmountForCustomerEarnings), nameof(levelMultiplierForCustomerEarnings),
        nameof(baseAmountForShopEarnings), nameof(levelMultiplierForShopEarnings), nameof(shopEarningsVideoRewardButton),
        nameof(earningsMultForShopLevels), nameof(goodJudgeColliderScale), nameof(badJudgeColliderScale));

    /// <summary>Stage timing of customer levels.</summary>
    [Serializable]
    public class StageSettings : ServerObjectBase
    {
        public bool resetNozzlePosAfterStage;
        public float bakingMillisecondsToDone;
        public float icingMillisecondsToDone;
        public float toppingMillisecondsToDone;
        public float glazingMillisecondsToDone;

        public override void AddMappings() => AddFieldMappings(
            nameof(resetNozzlePosAfterStage), nameof(bakingMillisecondsToDone), nameof(icingMillisecondsToDone),
            nameof(toppingMillisecondsToDone), nameof(glazingMillisecondsToDone));
    }

    /// <summary>Stage timing of free-bake levels.</summary>
    [Serializable]
    public class ShopSettings : ServerObjectBase
    {
        /// <summary>
        /// Shares four names with StageSettings but is stored separately, so changing one group's
        /// timing leaves the other's as it was.
        /// </summary>
        public float bakingMillisecondsToDone;
        public float icingMillisecondsToDone;
        public float toppingMillisecondsToDone;
        public float glazingMillisecondsToDone;
        public bool alwaysShowDoneButton;

        public override void AddMappings() => AddFieldMappings(
            nameof(bakingMillisecondsToDone), nameof(icingMillisecondsToDone), nameof(toppingMillisecondsToDone),
            nameof(glazingMillisecondsToDone), nameof(alwaysShowDoneButton));
    }
}
