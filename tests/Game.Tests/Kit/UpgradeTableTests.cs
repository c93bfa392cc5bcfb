/*
 * Checks the upgrade arithmetic at two depths. The first tests build a bare UpgradeData through
 * Data and read costs and values level by level, with no world needed. The later ones open a
 * KitWorld, register tables or a settings record with the shared UpgradeManager, and check levels,
 * caps, texts and events through it. Refusals there do not throw; they show up as messages in the
 * world's Errors, which the tests search by part of the text.
 */
using Merivane.Engine;
using VTGameplay;
using VTVexa;

namespace Merivane.Game.Tests.Kit;

/// <summary>What the upgrade tables cost and give per level, and how the manager answers for upgrades it does not know.</summary>
public class UpgradeTableTests
{
    /// <summary>
    /// A section passed as null is not set, so the asset keeps the one it was created with. Tests
    /// use this to name only the section they are about.
    /// </summary>
    static UpgradeData Data(UpgradeCost? cost = null, UpgradeValue? value = null, UpgradeLevelCap? cap = null)
    {
        var data = DataAsset.CreateInstance<UpgradeData>();
        if (cost != null) data.SetUpgradeCostObject(cost);
        if (value != null) data.SetUpgradeValueObject(value);
        if (cap != null) data.SetUpgradeLevelCapObject(cap);
        return data;
    }

    /// <summary>Linear costs round the level's increase half to even; exponential and quadratic ones truncate.</summary>
    [Theory]
    [InlineData(false, false, 10L, 2.5f, new long[] { 10, 12, 15, 18, 20 })]
    [InlineData(false, false, 10L, 3.5f, new long[] { 10, 14, 17, 20, 24 })]
    [InlineData(true, false, 10L, 1.5f, new long[] { 10, 15, 22, 33, 50 })]
    [InlineData(false, true, 3L, 0.7f, new long[] { 3, 3, 5, 9, 14 })]
    public void CostsByLevel(bool exponential, bool quadratic, long initial, float increase, long[] expected)
    {
        // The formulas behind the rows: linear is initial + round(increase × level), so 2.5 at
        // level 3 adds 7.5, rounded to 8, giving 18. Exponential is initial × increase^level, so
        // 10 × 1.5² = 22.5 gives 22. Quadratic is initial + increase × level², so 3 + 0.7 × 4 =
        // 5.8 gives 5.
        var data = Data(new UpgradeCost { exponential = exponential, quadratic = quadratic, initialValue = initial, increaseValue = increase });
        Assert.Equal(expected, Enumerable.Range(0, expected.Length).Select(l => data.GetCost(l)).ToArray());
    }

    /// <summary>
    /// No initial value is set, so the cost is the increase alone. Only level 1 is read: the
    /// rounding applies to the whole increase of a level and does not add up step by step, so a
    /// step of 2.5 adds 5 at level 2, as the table above shows, not 4.
    /// </summary>
    [Fact]
    public void ALinearCostOf2Point5Adds2ALevelAnd3Point5Adds4()
    {
        // Per level: 2.5 rounds to 2 and 3.5 to 4, each on its own.
        Assert.Equal(2, Data(new UpgradeCost { increaseValue = 2.5f }).GetCost(1));
        Assert.Equal(4, Data(new UpgradeCost { increaseValue = 3.5f }).GetCost(1));
    }

    [Fact]
    public void AManualTableGivesItsLastEntryFromTheLastLevelOn()
    {
        // A manual table wins over the formula: the initial values of 1000 and 99 and the increase
        // of 7 must not show in any result. Entries are indexed by level, and a cost is cut to a
        // whole number, 5.9 to 5.
        var data = Data(new UpgradeCost { manualEntry = new[] { 5.9f, 20f, 80f }, initialValue = 1000, increaseValue = 7f },
            new UpgradeValue { manualEntry = new[] { 1f, 2f, 4f }, initialValue = 99f });
        Assert.Equal(new long[] { 5, 20, 80, 80, 80, 80 }, Enumerable.Range(0, 6).Select(l => data.GetCost(l)).ToArray());
        Assert.Equal(new[] { 1f, 2f, 4f, 4f, 4f }, Enumerable.Range(0, 5).Select(l => data.GetValue(l, true)).ToArray());
    }

    [Theory]
    [InlineData(false, false, new[] { 2f, 2.5f, 3f, 3.5f })]
    [InlineData(true, false, new[] { 2f, 1f, 0.5f, 0.25f })]
    [InlineData(false, true, new[] { 2f, 2.5f, 4f, 6.5f })]
    public void ValuesByLevel(bool exponential, bool quadratic, float[] expected)
    {
        // Linear gives 2 + 0.5 × level, exponential 2 × 0.5^level, which shrinks because the
        // factor is below 1, and quadratic 2 + 0.5 × level², so level 3 gives 6.5. Values keep
        // their fraction, unlike costs.
        var data = Data(value: new UpgradeValue { exponential = exponential, quadratic = quadratic, initialValue = 2f, increaseValue = 0.5f });
        Assert.Equal(expected, Enumerable.Range(0, expected.Length).Select(l => data.GetValue(l, true)).ToArray());
    }

    /// <summary>An internal cap at 5: level 7 costs as usual and its text shows level 7's value, the game gets level 5's.</summary>
    [Fact]
    public void AnInternalCapStopsTheValueTheGameUsesButNotTheCostOrTheText()
    {
        using var w = new KitWorld();
        var data = Data(new UpgradeCost { initialValue = 10, increaseValue = 10f }, new UpgradeValue { initialValue = 1f, increaseValue = 1f },
            new UpgradeLevelCap { isCapped = true, cappedInternal = true, maxLevel = 5 });
        data.SetBenefitFormatString("{0}/min");
        var manager = UpgradeManager.Instance!;
        // Registered at level 7, already beyond the cap of 5. The value in play stops at 1 + 5 =
        // 6, while the text shows 1 + 7 = 8 and the cost is 10 + 7 × 10 = 80.
        manager.Register("speed", data, 7);
        Assert.Equal(6f, manager.GetValue("speed", 7));
        Assert.Equal(6f, manager.GetValue("speed"));
        Assert.Equal("8/min", manager.GetValueFormatted("speed", 7));
        Assert.Equal(80, manager.GetCost("speed", 7));
        // An internal cap limits only the value, so the upgrade does not count as capped and can
        // still be raised, here from 7 to 8.
        Assert.False(manager.IsAtLevelCap("speed"));
        manager.Upgrade("speed", false);
        Assert.Equal(8, manager.GetLevel("speed"));
    }

    [Fact]
    public void AVisibleCapRefusesTheUpgradeWithALog()
    {
        using var w = new KitWorld();
        var manager = UpgradeManager.Instance!;
        manager.Register("oven", Data(cap: new UpgradeLevelCap { isCapped = true, maxLevel = 2 }), 1);
        var heard = new List<string>();
        UpgradeManager.UpgradeUpgraded += heard.Add;
        // Starts at level 1, so this call reaches the cap of 2 and the next one is refused.
        manager.Upgrade("oven", false);
        Assert.True(manager.IsAtLevelCap("oven"));
        manager.Upgrade("oven", true);
        Assert.Equal(2, manager.GetLevel("oven"));
        // One entry for two calls: the refused upgrade raises no event.
        Assert.Equal(new[] { "oven" }, heard);
        Assert.Equal("oven", manager.GetLastUpgradeType());
        Assert.Contains(w.Errors, e => e.Contains("oven is at its cap"));
    }

    /// <summary>Unknown names answer neutrally with a log; a second registration keeps the first.</summary>
    [Fact]
    public void UnknownNamesAnswerNeutrallyAndASecondRegistrationKeepsTheFirst()
    {
        using var w = new KitWorld();
        var manager = UpgradeManager.Instance!;
        manager.Register("oven", Data(new UpgradeCost { initialValue = 5 }), 3);
        manager.Register("oven", Data(new UpgradeCost { initialValue = 50 }), 9);
        // Had the second registration replaced the first, this would read level 9 and cost 50.
        Assert.Equal((3, 5L), (manager.GetLevel("oven"), manager.GetCost("oven")));
        Assert.Equal(1, manager.Count);
        Assert.Equal((0, 0L, 0f, ""), (manager.GetLevel("nope"), manager.GetCost("nope"), manager.GetValue("nope"), manager.GetName("nope")));
        // Must not throw; the unknown name is only logged.
        manager.Upgrade("nope", false);
        Assert.False(manager.IsAtLevelCap("nope"));
        Assert.Contains(w.Errors, e => e.Contains("oven is registered already"));
        Assert.Contains(w.Errors, e => e.Contains("no upgrade named nope"));
    }

    /// <summary>A remote record: its sections go to the tables, its milliseconds away become seconds.</summary>
    [Fact]
    public void ARemoteRecordBuildsTheTablesAndTheOfflineLimits()
    {
        using var w = new KitWorld();
        var settings = new UpgradeSettings
        {
            upgradeName = "Till", order = 2, costFormat = "{0} coins", benefitFormat = "+{0}",
            cost = new UpgradeSettings.Cost { initialValue = 100, increaseValue = 2f, exponential = true, videoRewardAdLocation = "rv_till", numberOfUpgradesUnaffordableBeforeFreeOffer = 3 },
            value = new UpgradeSettings.Value { initialValue = 1.5f, increaseValue = 0.5f },
            levelCapSettings = new UpgradeSettings.LevelCapSettings { isCapped = true, maxLevel = 4 },
            minTimeAway = 90_999, maxTimeAway = 3_600_000,
        };
        var manager = UpgradeManager.Instance!;
        // Registered at level 2, which the expected figures rest on: the cost is 100 × 2² = 400
        // and the value 1.5 + 2 × 0.5 = 2.5.
        manager.RegisterOfflineEarnings("till", settings, null, 2);
        // Milliseconds become whole seconds by dropping the rest: 90,999 gives 90, not 91.
        Assert.Equal((90f, 3600f), (manager.MinTimeAway, manager.MaxTimeAway));
        Assert.Equal(400, manager.GetCost("till"));
        Assert.Equal(2.5f, manager.GetValue("till"));
        // A level of -1 stands for the current one, so the text carries the cost at level 2.
        Assert.Equal("400 coins", manager.GetCostFormatted("till", -1, "0"));
        Assert.Equal(("Till", 2, "rv_till", 3), (manager.GetName("till"), manager.GetOrder("till"), manager.GetCostAdLocation("till"), manager.GetCantAffordVideoRewardTarget("till")));
        // The changed record is applied through UpdateUpgrade, which rebuilds the cost, 7 × 2² =
        // 28, and keeps the level reached.
        settings.cost.initialValue = 7;
        manager.UpdateUpgrade("till", settings);
        Assert.Equal((28L, 2), (manager.GetCost("till"), manager.GetLevel("till")));
    }
}
