/*
 * Covers how money is written and how much a level pays. MoneyHelperTests checks the formatting
 * for four number types and under a foreign culture. EarningsTests starts a bare host, feeds
 * GameSaves a settings object of its own and asks CustomerManager and ShopLevelManager for
 * amounts. Its expected values follow from those settings, so changing a number there changes the
 * results below.
 */
using Merivane.Engine;
using Merivane.Game.EndLevel;
using Merivane.Game.Meta;
using Merivane.Game.Meta.Customers;
using VTVexa;
using VexaGameSettings = VTFirebase.VexaGameSettings;

namespace Merivane.Game.Tests.EndLevel;

public sealed class MoneyHelperTests
{
    /// <summary>
    /// Amounts are boxed as object to keep their own number type, which the switch in the test uses
    /// to reach the matching Format overload. 999.6f gives $1,000, so fractions are rounded here,
    /// not cut off.
    /// </summary>
    public static TheoryData<object, string> Amounts => new()
    {
        { 1234567L, "$1,234,567" },
        { 0L, "$0" },
        { 1234567, "$1,234,567" },
        { 999.6f, "$1,000" },
        { 12.4d, "$12" },
        { long.MaxValue, "$9,223,372,036,854,775,807" },
    };

    [Theory]
    [MemberData(nameof(Amounts))]
    public void AmountsAreWrittenAsWholeDollarsWithGroupSeparators(object amount, string expected)
    {
        string text = amount switch
        {
            long l => MoneyHelper.Format(l),
            int i => MoneyHelper.Format(i),
            float f => MoneyHelper.Format(f),
            double d => MoneyHelper.Format(d),
            _ => throw new ArgumentException("amount"),
        };
        Assert.Equal(expected, text);
    }

    [Fact]
    public void TheTextIsTheSameWhateverTheDevicesCulture()
    {
        // The culture is restored in the finally block, so a failed assertion cannot leave the
        // dotted one behind for later code.
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // A device whose culture groups with dots.
            var dotted = (System.Globalization.CultureInfo)System.Globalization.CultureInfo.InvariantCulture.Clone();
            // InvariantCulture itself is read-only; its clone can be changed.
            dotted.NumberFormat.NumberGroupSeparator = ".";
            dotted.NumberFormat.NumberDecimalSeparator = ",";
            System.Globalization.CultureInfo.CurrentCulture = dotted;
            // Proves the dotted culture is really in force, without which the next check would
            // show nothing.
            Assert.Equal("1.234.567", 1234567L.ToString("#,##0"));
            Assert.Equal("$1,234,567", MoneyHelper.Format(1234567L));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
    }
}

/// <summary>The pay of a customer level and the level-complete amount, outside any level (level number 0).</summary>
public sealed class EarningsTests : IDisposable
{
    readonly HeadlessHost m_host = new();
    /// <summary>
    /// The base for these tests is 30 x 1.5 = 45, of which one star earns half, two stars three
    /// quarters and three stars all.
    /// </summary>
    readonly VexaGameSettings m_settings = new()
    {
        levelSettings = new LevelSettings
        {
            baseAmountForCustomerEarnings = 30,
            levelMultiplierForCustomerEarnings = 1.5f,
            percentFor1StarBake = 0.5f,
            percentFor2StarBake = 0.75f,
            earningsMultForShopLevels = 2f,
        },
        earningsProgress = new EarningsProgress { displayPriceEstimate = true },
    };

    public EarningsTests()
    {
        m_host.Start();
        GameSaves.SetSettingsSources(() => m_settings, () => null);
    }

    public void Dispose()
    {
        m_host.Dispose();
        StaticReset.ResetAll();
    }

    [Theory]
    [InlineData(1, 22)] // 0.5 x 45, truncated
    [InlineData(2, 33)] // 0.75 x 45, truncated
    [InlineData(3, 45)]
    public void ACustomerPaysTheStarShareOfTheLevelsBase(int stars, long expected) =>
        Assert.Equal(expected, CustomerManager.GetMoneyEarned(stars));

    [Fact]
    public void MoreStarsNeverPayLess()
    {
        // A small odd base, 7 x 1.5 = 10.5, makes rounding matter. One and two stars may tie, but
        // three must pay more than two.
        m_settings.levelSettings!.baseAmountForCustomerEarnings = 7;
        Assert.True(CustomerManager.GetMoneyEarned(1) <= CustomerManager.GetMoneyEarned(2));
        Assert.True(CustomerManager.GetMoneyEarned(2) < CustomerManager.GetMoneyEarned(3));
    }

    [Fact]
    public void TheLevelsRangeRunsFromOneToThreeStarsAndStartsAtTheLowEnd()
    {
        // The low end is the one-star pay, 22, and the high end the three-star pay, 45.
        var shop = new GameObject("Shop").AddComponent<ShopLevelManager>();
        shop.GenerateEarningsForLevel();
        Assert.Equal(22, shop.MoneyMin);
        Assert.Equal(45, shop.MoneyMax);
        Assert.Equal(22, shop.EarningsForShopLevel);
    }

    /// <summary>
    /// 100 becomes 150 only with the estimate shown, the multiplier asked for and a multiplier
    /// above 1; dropping any one leaves 100.
    /// </summary>
    [Theory]
    [InlineData(true, true, 1.5f, 150)]
    [InlineData(true, false, 1.5f, 100)]
    [InlineData(false, true, 1.5f, 100)]
    [InlineData(true, true, 1f, 100)]
    public void TheEstimateMultiplierAppliesOnlyWhenShownAndAskedFor(bool estimate, bool includeMult, float mult, long expected)
    {
        m_settings.earningsProgress!.displayPriceEstimate = estimate;
        var shop = new GameObject("Shop").AddComponent<ShopLevelManager>();
        shop.SetLevelEarnings(100);
        shop.SetEarningsMult(mult);
        Assert.Equal(expected, shop.GetAmountEarned(includeMult));
        // After the call the stored earnings match the amount returned.
        Assert.Equal(expected, shop.EarningsForShopLevel);
    }

    [Fact]
    public void AskingForTheAmountAgainDoesNotCompoundTheMultiplier()
    {
        var shop = new GameObject("Shop").AddComponent<ShopLevelManager>();
        shop.SetLevelEarnings(100);
        shop.SetEarningsMult(1.5f);
        Assert.Equal(150, shop.GetAmountEarned(true));
        Assert.Equal(150, shop.GetAmountEarned(true));
        // A compounding multiplier would give 225 on the second call. Getting 100 back shows the
        // base amount survives the multiplied calls.
        Assert.Equal(100, shop.GetAmountEarned(false));
    }

    [Fact]
    public void EarningsBeyondThirtyTwoBitsAreKept()
    {
        var shop = new GameObject("Shop").AddComponent<ShopLevelManager>();
        // Above int.MaxValue, 2,147,483,647, so a cast to int on the way would spoil it. The value
        // is also exact as a float, so multiplying by 1f loses nothing.
        shop.SetLevelEarnings(3_000_000_000L);
        shop.SetEarningsMult(1f);
        Assert.Equal(3_000_000_000L, shop.GetAmountEarned(true));
    }
}
