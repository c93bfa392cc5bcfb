/*
 * Holds the tuning of one upgrade and turns a level into a price, a value and their display texts.
 * It stores no level of its own: UpgradeManager keeps the levels and passes them in. Price and
 * value choose their curve in the same order: a non-empty manual table, then exponential, then
 * quadratic, then linear. The setters replace null with defaults, so the getters can read the
 * three settings objects without checking them.
 */
using System.Globalization;
using Merivane.Engine;
using Merivane.Game.Level;

namespace VTGameplay;

/// <summary>What the next level of an upgrade costs and when a video is offered instead.</summary>
[Serializable]
public class UpgradeCost
{
    public bool exponential;
    public bool quadratic;
    public long initialValue;
    /// <summary>
    /// Its meaning follows the curve: the factor per level when exponential, the multiplier of
    /// level squared when quadratic, the step per level when linear.
    /// </summary>
    public float increaseValue;
    /// <summary>Negative: never offer a video.</summary>
    public int numberOfUpgradesUnaffordableBeforeFreeOffer = -1;
    /// <summary>Empty: no video offers for this upgrade.</summary>
    public string videoRewardAdLocation = "";
    public bool adPersistsWhenIgnored;
    /// <summary>
    /// Below this number of plays since boot, UpgradeButton neither offers a video at start nor
    /// counts the visit as unaffordable.
    /// </summary>
    public int gamesPlayedThisBootBeforeAdsOffered;
    /// <summary>-1: no hint.</summary>
    public int attemptsWhilstAvailableBeforeUpgradeHint = -1;
    public float[]? manualEntry;
}

/// <summary>What an upgrade gives at each level.</summary>
[Serializable]
public class UpgradeValue
{
    public bool exponential;
    public bool quadratic;
    public float initialValue;
    public float increaseValue;
    public float[]? manualEntry;
}

/// <summary>
/// A visible cap stops selling at <see cref="maxLevel"/>; an internal cap keeps selling but stops the value the
/// game uses from growing past it.
/// </summary>
[Serializable]
public class UpgradeLevelCap
{
    public bool isCapped;
    public bool cappedInternal;
    /// <summary>
    /// Compared with the stored level, not the shown one. With 10, the purchase from 9 to 10 is the
    /// last, and a stored 10 counts as capped.
    /// </summary>
    public int maxLevel;
}

/// <summary>One upgrade's tables and texts.</summary>
public class UpgradeData : DataAsset
{
    [SerializeField] string m_costFormat = "${0}";
    [SerializeField] string m_benefitFormat = "{0}s";
    [SerializeField] string m_name = "override me";
    [SerializeField] UpgradeCost m_cost = new();
    [SerializeField] UpgradeValue m_value = new();
    [SerializeField] UpgradeLevelCap m_levelCap = new();
    [SerializeField] bool m_freeUpgradeAfterUpgrading;
    [SerializeField] int m_order = -1;

    public void SetUpgradeCostObject(UpgradeCost cost) => m_cost = cost ?? new UpgradeCost();
    public void SetUpgradeValueObject(UpgradeValue value) => m_value = value ?? new UpgradeValue();
    public void SetUpgradeLevelCapObject(UpgradeLevelCap cap) => m_levelCap = cap ?? new UpgradeLevelCap();
    public void SetCostFormatString(string format) => m_costFormat = format ?? "";
    public void SetBenefitFormatString(string format) => m_benefitFormat = format ?? "";
    public void SetName(string name) => m_name = name ?? "";
    public void SetFreeUpgradeAfterUpgrading(bool free) => m_freeUpgradeAfterUpgrading = free;
    public void SetOrder(int order) => m_order = order;

    public UpgradeLevelCap LevelCap => m_levelCap;
    public bool FreeUpgradeAfterUpgrading => m_freeUpgradeAfterUpgrading;
    public int GetOrder() => m_order;
    public string GetCostAdLocation() => m_cost.videoRewardAdLocation ?? "";
    public int GetGamesPlayedThisBootForVideoReward() => m_cost.gamesPlayedThisBootBeforeAdsOffered;
    public int GetCantAffordVideoRewardTarget() => m_cost.numberOfUpgradesUnaffordableBeforeFreeOffer;
    public bool GetAdPersists() => m_cost.adPersistsWhenIgnored;
    public int GetAttemptsWhilstAvailableBeforeUpgradeHint() => m_cost.attemptsWhilstAvailableBeforeUpgradeHint;

    /// <summary>At or past the visible cap; an internal cap never stops selling.</summary>
    public bool IsAtLevelCap(int level) => m_levelCap.isCapped && !m_levelCap.cappedInternal && level >= m_levelCap.maxLevel;

    /// <summary>
    /// With an initial value of 100, an increase of 1.5 and level 2, exponential gives 100 * 2.25 =
    /// 225, quadratic 4 * 1.5 + 100 = 106 and linear 100 + 3 = 103.
    /// </summary>
    public long GetCost(int level)
    {
        var manual = m_cost.manualEntry;
        // Levels past the end of the table keep paying its last entry: with three entries, level 7
        // reads index 2.
        if (manual is { Length: > 0 }) return Truncate(manual[Math.Min(level, manual.Length - 1)]);
        if (m_cost.exponential) return Truncate(m_cost.initialValue * MathF.Pow(m_cost.increaseValue, level));
        if (m_cost.quadratic) return Truncate(level * level * m_cost.increaseValue + m_cost.initialValue);
        // Only the linear step is rounded, halves going to the even number, and the sum stays in
        // whole numbers. A step of 1.5 adds 2 at level 1 and 4 at level 3.
        return m_cost.initialValue + (long)Math.Round((double)level * m_cost.increaseValue, MidpointRounding.ToEven);
    }

    /// <summary>
    /// The game's value is read with capped true, the label with capped false. With an internal cap
    /// of 10 and level 12, the game uses the value of level 10 while the label shows that of level
    /// 12.
    /// </summary>
    public float GetValue(int level, bool capped)
    {
        if (capped && m_levelCap.isCapped && m_levelCap.cappedInternal) level = Math.Min(level, m_levelCap.maxLevel);
        var manual = m_value.manualEntry;
        if (manual is { Length: > 0 }) return manual[Math.Clamp(level, 0, manual.Length - 1)];
        if (m_value.exponential) return m_value.initialValue * MathF.Pow(m_value.increaseValue, level);
        if (m_value.quadratic) return m_value.initialValue + level * level * m_value.increaseValue;
        return m_value.initialValue + m_value.increaseValue * level;
    }

    /// <summary>
    /// The number is formatted first and then placed in the cost text as a finished string, so
    /// number formatting inside that text's placeholder has no effect.
    /// </summary>
    public string GetCostFormatted(int level, string format, bool localised) =>
        Compose(m_costFormat, GetCost(level).ToString(format, CultureInfo.CurrentCulture), localised);

    public string GetValueFormatted(int level, bool localised) =>
        Compose(m_benefitFormat, GetValue(level, false).ToString(CultureInfo.CurrentCulture), localised);

    public string GetName(bool localised) => localised ? Vantoro.GetLocalisedText(m_name) : m_name;

    /// <summary>
    /// When localised, the format is passed as a lookup key along with the number. A format that
    /// cannot be filled is logged, and the bare number is returned so that the label still shows
    /// something.
    /// </summary>
    static string Compose(string format, string number, bool localised)
    {
        try { return localised ? Vantoro.GetLocalisedText(format, number) : string.Format(CultureInfo.CurrentCulture, format, number); }
        catch (FormatException)
        {
            Log.Error("Upgrade: the format \"" + format + "\" cannot take its number");
            return number;
        }
    }

    /// <summary>
    /// Drops the fraction, so 225.9 costs 225. The bounds are tested first because a steep
    /// exponential curve can exceed the range of long, where a plain cast gives no dependable
    /// result.
    /// </summary>
    static long Truncate(float value)
    {
        if (float.IsNaN(value)) return 0;
        if (value >= long.MaxValue) return long.MaxValue;
        if (value <= long.MinValue) return long.MinValue;
        return (long)value;
    }
}
