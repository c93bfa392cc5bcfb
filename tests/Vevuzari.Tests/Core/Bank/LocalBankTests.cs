/*
 * Tests the bank, which keeps one balance per currency id in the game core bucket. Each test
 * drives the bank of a GameCoreWorld and then compares the stored balance, the announced money
 * changes and two kinds of reports: bank_transaction schemas, which depend on a setting, and
 * bank_transaction events, which do not. Further tests cover money earned since the level start,
 * survival of a restart, the move of balances from an older bucket, and creating a bank from a
 * type name.
 */
using Merivane.TestSupport;
using VTCore;
using VTCore.SaveData;
using VTGameCore.Bank;
using VTGameCore.Events;

namespace VevuzariTests.Core.Bank;

/// <summary>The bucket the bank of older versions saved in.</summary>
public sealed class OldBankBucket : BucketBase
{
    public override string GetBucketKey() => "OLD_SIMPLE_BANK_KEY";
    public override bool IsStoredInCloud() => false;
}

public class LocalBankTests
{
    /// <summary>
    /// Falls back to long.MinValue, so a balance that was never stored cannot be mistaken for a
    /// stored 0.
    /// </summary>
    static long Stored(string currency = "") => BucketGameCore.GetSimpleBankMoneyCore(currency, long.MinValue);

    static void EnableBankRecords(GameCoreWorld w, bool on) => w.Settings.GameCore!.EnableBankAnalytics = on;

    [Fact]
    public void AddMoneyStoresTheNewBalanceAnnouncesItAndReportsItBothWays()
    {
        using var w = new GameCoreWorld();
        EnableBankRecords(w, true);
        BucketGameCore.SetSimpleBankMoneyCore("", 250);

        w.Bank.AddMoney(100, "level_complete", "collect", null);

        Assert.Equal(350, Stored());
        Assert.True(BucketGameCore.GetBucket().Contains(BucketGameCore.SIMPLE_BANK_MONEY_CORE), "the reward currency uses the bare key");
        // The tuple is new balance, currency id, signed change: 250 + 100 gives 350 with a change
        // of 100, and the null currency is announced as the empty id.
        Assert.Equal((350L, "", 100L), Assert.Single(w.MoneyChanges));

        var record = Assert.Single(w.Schemas("bank_transaction"));
        Assert.Equal("currency_earned", record["game_currency_type"]);
        Assert.Equal(100L, Convert.ToInt64(record["app_action_value"]));
        Assert.Equal(350L, Convert.ToInt64(record["game_currency_balance"]));
        Assert.Equal("level_complete", record["game_currency_context"]);
        Assert.Equal("collect", record["app_action_context"]);

        var earned = Assert.Single(w.Events("bank_transaction"));
        // The event carries the change as text under its currency id, so the reward currency
        // appears under an empty key.
        Assert.Equal("{\"\":\"100\"}", earned["currencies_earned"]);
        Assert.False(earned.ContainsKey("currencies_spent"));
    }

    [Fact]
    public void OverrideRecordsTheNewAmountAndAnnouncesTheDifference()
    {
        using var w = new GameCoreWorld();
        EnableBankRecords(w, true);
        BucketGameCore.SetSimpleBankMoneyCore("gems", 100);

        // Going from 100 to 40 is described differently by each channel: the announcement carries
        // -60, the schema carries the new amount 40 as its value, and the event reports 60 spent.
        w.Bank.OverrideMoney(40, "gems");

        Assert.Equal(40, Stored("gems"));
        Assert.Equal((40L, "gems", -60L), Assert.Single(w.MoneyChanges));
        var record = Assert.Single(w.Schemas("bank_transaction"));
        Assert.Equal("override", record["game_currency_type"]);
        Assert.Equal(40L, Convert.ToInt64(record["app_action_value"]));
        Assert.Equal(40L, Convert.ToInt64(record["game_currency_balance"]));
        Assert.Equal("override", record["game_currency_context"]);
        Assert.Equal("", record["app_action_context"]);
        Assert.Equal("{\"gems\":\"60\"}", Assert.Single(w.Events("bank_transaction"))["currencies_spent"]);
    }

    /// <summary>
    /// Covers a cost equal to the balance, a cost one above it, and a free purchase at balance 0,
    /// which still succeeds and is reported.
    /// </summary>
    [Theory]
    [InlineData(120, 120, true, 0)]
    [InlineData(120, 121, false, 120)]
    [InlineData(0, 0, true, 0)]
    public void PurchaseSucceedsOnlyWhenTheBalanceCoversTheCost(long balance, long cost, bool bought, long left)
    {
        using var w = new GameCoreWorld();
        EnableBankRecords(w, true);
        BucketGameCore.SetSimpleBankMoneyCore("", balance);

        // Asked before Purchase, which lowers the balance and could change the answer.
        Assert.Equal(bought, w.Bank.CanAfford(cost, null));
        Assert.Equal(bought, w.Bank.Purchase(cost, "Studio-Upgrade", ""));

        Assert.Equal(left, Stored());
        if (!bought)
        {
            Assert.Empty(w.MoneyChanges);
            Assert.Empty(w.Schemas("bank_transaction"));
            Assert.Empty(w.Events("bank_transaction"));
            return;
        }
        Assert.Equal((left, "", -cost), Assert.Single(w.MoneyChanges));
        var record = Assert.Single(w.Schemas("bank_transaction"));
        Assert.Equal("purchase", record["game_currency_type"]);
        Assert.Equal(-cost, Convert.ToInt64(record["app_action_value"]));
        Assert.Equal(left, Convert.ToInt64(record["game_currency_balance"]));
        // A change of 0 counts as spent.
        Assert.Equal("{\"\":\"" + cost + "\"}", Assert.Single(w.Events("bank_transaction"))["currencies_spent"]);
    }

    [Fact]
    public void NegativeAmountsAreTakenAsGivenAndMayTakeTheBalanceBelowZero()
    {
        using var w = new GameCoreWorld();
        BucketGameCore.SetSimpleBankMoneyCore("", 10);

        // AddMoney has no floor, unlike Purchase: 10 - 30 gives -20. The sign of the change, not
        // the method called, makes the event report it as spent.
        w.Bank.AddMoney(-30, "none", "collect", null);

        Assert.Equal(-20, Stored());
        Assert.Equal(-20, w.Bank.FetchCurrentMoney(null));
        Assert.Equal((-20L, "", -30L), Assert.Single(w.MoneyChanges));
        Assert.Equal("{\"\":\"30\"}", Assert.Single(w.Events("bank_transaction"))["currencies_spent"]);
    }

    [Fact]
    public void WithBankAnalyticsOffOrNoSettingsOnlyTheEventPipelineHearsOfChanges()
    {
        using var w = new GameCoreWorld();
        EnableBankRecords(w, false);
        w.Bank.AddMoney(5, "ad_break_popup", "collect", null);
        // Missing settings must act like the switch being off, without stopping the balance or the
        // event.
        w.Settings.GameCore = null;
        w.Bank.AddMoney(5, "ad_break_popup", "collect", null);

        Assert.Empty(w.Schemas("bank_transaction"));
        Assert.Equal(2, w.Events("bank_transaction").Count);
        Assert.Equal(10, Stored());
    }

    [Fact]
    public void CurrenciesAreKeptApartAndANullIdIsTheEmptyId()
    {
        using var w = new GameCoreWorld();
        w.Bank.AddMoney(7, "none", "collect", null);
        w.Bank.AddMoney(3, "none", "collect", "");
        w.Bank.AddMoney(40, "none", "collect", "gems");

        Assert.Equal(10, w.Bank.FetchCurrentMoney(null));
        Assert.Equal(10, w.Bank.FetchCurrentMoney(""));
        Assert.Equal(40, w.Bank.FetchCurrentMoney("gems"));
        // The storage key is the bare key with the currency id appended, so the empty id yields
        // the bare key itself.
        Assert.Equal(40, BucketGameCore.GetBucket().GetLong("simple_bank_money_coregems"));
        Assert.Equal(0, w.Bank.FetchCurrentMoney("stars"));
    }

    [Fact]
    public void MoneyEarnedOnALevelCountsFromTheLevelStart()
    {
        using var w = new GameCoreWorld();
        BucketGameCore.SetSimpleBankMoneyCore("", 500);
        Assert.Equal(0, w.Bank.GetMoneyEarnedOnCurrentStage(""));

        // The level start takes the current balance, 500, as the baseline. Earning 50 and spending
        // 20 then gives 30, so purchases lower the result. Before a level starts it is 0, whatever
        // the balance.
        GameCoreEvents.SendGameStartedEvent();
        Assert.Equal(0, w.Bank.GetMoneyEarnedOnCurrentStage(""));
        w.Bank.AddMoney(50, "level_complete", "collect", null);
        Assert.Equal(50, w.Bank.GetMoneyEarnedOnCurrentStage(null));
        w.Bank.Purchase(20, "Studio-Upgrade", null);
        Assert.Equal(30, w.Bank.GetMoneyEarnedOnCurrentStage(""));

        // A disposed bank no longer follows money changes, so the later 100 leaves the level's
        // figure at 30.
        w.Bank.Dispose();
        w.Bank.AddMoney(100, "none", "collect", null);
        Assert.Equal(30, w.Bank.GetMoneyEarnedOnCurrentStage(""));
    }

    [Fact]
    public void BalancesSurviveASaveAndARestart()
    {
        using var w = new GameCoreWorld();
        w.Bank.AddMoney(1234, "level_complete", "collect", null);
        w.Bank.AddMoney(9, "none", "collect", "gems");

        w.Restart();

        Assert.Equal(1234, w.Bank.FetchCurrentMoney(null));
        Assert.Equal(9, w.Bank.FetchCurrentMoney("gems"));
    }

    [Fact]
    public void TheOldBankBucketIsMovedIntoTheGameCoreBucketAndEmptied()
    {
        using var w = new GameCoreWorld();
        w.Analytics.Save.RegisterBucket<OldBankBucket>();
        var old = (OldBankBucket)Vevuzari.Core!.GetBucketForKey("OLD_SIMPLE_BANK_KEY")!;
        old.SetLong("simple_bank_money", 77);
        old.SetLong("simple_bank_money", 5, "gems");
        old.SetInt("unrelated", 1);

        // The move happens in InitialiseBank, so the old bucket must be registered and filled
        // first. Balances of both currencies leave the old bucket, while the unrelated key stays.
        var bank = new LocalBank();
        bank.InitialiseBank(w.Interface);

        Assert.Equal(77, bank.FetchCurrentMoney(null));
        Assert.Equal(5, bank.FetchCurrentMoney("gems"));
        Assert.False(old.Contains("simple_bank_money"));
        Assert.False(old.Contains("simple_bank_money", "gems"));
        Assert.True(old.Contains("unrelated"));
    }

    /// <summary>
    /// The base class itself, a type that is no bank, an unknown name and an empty name each give
    /// null and one log line; the valid name logs none.
    /// </summary>
    [Theory]
    [InlineData("VTGameCore.Bank.LocalBank", true)]
    [InlineData("VTGameCore.Bank.BaseBank", false)]
    [InlineData("System.String", false)]
    [InlineData("No.Such.Bank", false)]
    [InlineData("", false)]
    public void StartUpMakesABankOnlyFromTheNameOfAConcreteBank(string name, bool made)
    {
        using var w = new GameCoreWorld();
        var bank = BaseBank.CreateBank(name);
        Assert.Equal(made, bank != null);
        Assert.Equal(made ? 0 : 1, w.Analytics.Log.Count("Invalid bank type: " + name));
    }
}
