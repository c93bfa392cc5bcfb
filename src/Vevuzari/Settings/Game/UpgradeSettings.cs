/*
 * Describes one upgrade purely as data: texts, timing and order, with nested groups for its cost,
 * its value and its level cap. Each class registers its own fields in AddMappings, and the outer
 * one registers the three groups as single fields. No price or benefit is calculated here.
 */
using VTServer.Requests;

namespace VTVexa;

/// <summary>One studio upgrade of the schema; no settings object holds it.</summary>
[Serializable]
public class UpgradeSettings : ServerObjectBase
{
    public string? costFormat;
    public string? benefitFormat;
    public string? upgradeName;
    /// <summary>
    /// This group, like value and levelCapSettings, has no initialiser and is null until assigned,
    /// so check it before reading its fields.
    /// </summary>
    public Cost? cost;
    public Value? value;
    public LevelCapSettings? levelCapSettings;
    public long minTimeAway;
    public long maxTimeAway;
    public bool freeUpgradeAfterUpgrading;
    /// <summary>
    /// Starts at -1 rather than the int default, which keeps an unset order distinguishable from an
    /// explicit 0.
    /// </summary>
    public int order = -1;

    /// <summary>
    /// Because nameof supplies the text, renaming a field also changes the name registered for it.
    /// </summary>
    public override void AddMappings() => AddFieldMappings(
        nameof(costFormat), nameof(benefitFormat), nameof(upgradeName), nameof(cost), nameof(value), nameof(levelCapSettings),
        nameof(minTimeAway), nameof(maxTimeAway), nameof(freeUpgradeAfterUpgrading), nameof(order));

    [Serializable]
    public class Cost : ServerObjectBase
    {
        public bool exponential;
        public bool quadratic;
        /// <summary>
        /// A whole number, although increaseValue is a float; Value keeps both as floats.
        /// </summary>
        public long initialValue;
        public float increaseValue;
        public int numberOfUpgradesUnaffordableBeforeFreeOffer = -1;
        public string? videoRewardAdLocation;
        public int gamesPlayedThisBootBeforeAdsOffered;
        public bool adPersistsWhenIgnored;
        public int attemptsWhilstAvailableBeforeUpgradeHint = -1;

        public override void AddMappings() => AddFieldMappings(
            nameof(exponential), nameof(quadratic), nameof(initialValue), nameof(increaseValue),
            nameof(numberOfUpgradesUnaffordableBeforeFreeOffer), nameof(videoRewardAdLocation),
            nameof(gamesPlayedThisBootBeforeAdsOffered), nameof(adPersistsWhenIgnored), nameof(attemptsWhilstAvailableBeforeUpgradeHint));
    }

    [Serializable]
    public class Value : ServerObjectBase
    {
        public float initialValue;
        public float increaseValue;
        public bool exponential;
        public bool quadratic;

        public override void AddMappings() => AddFieldMappings(nameof(exponential), nameof(quadratic), nameof(initialValue), nameof(increaseValue));
    }

    [Serializable]
    public class LevelCapSettings : ServerObjectBase
    {
        public bool isCapped;
        public bool cappedInternal;
        public int maxLevel;

        public override void AddMappings() => AddFieldMappings(nameof(isCapped), nameof(cappedInternal), nameof(maxLevel));
    }
}
