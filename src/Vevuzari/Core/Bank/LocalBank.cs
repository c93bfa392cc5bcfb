using VTCore;
using VTCore.SaveData;
using VTGameCore.Events;

namespace VTGameCore.Bank;

/// <summary>
/// Keeps each balance in the game-core bucket under "simple_bank_money_core" followed by the currency id (the bare key
/// for the empty id). Negative amounts are taken as given, so a balance may go below 0.
/// </summary>
public class LocalBank : BaseBank
{
    public const string OLD_SIMPLE_BANK_KEY = "simple_bank_money";

    // The bucket key the old bank saved under is this text itself, not the value of the constant.
    const string OldBucketKey = "OLD_SIMPLE_BANK_KEY";

    public override void InitialiseBank(IDelegate? del)
    {
        base.InitialiseBank(del);
        var old = Vevuzari.Core?.GetBucketForKey(OldBucketKey);
        if (old != null) old.TransferKeyAndSubkeys(OLD_SIMPLE_BANK_KEY, BucketGameCore.SIMPLE_BANK_MONEY_CORE, BucketGameCore.GetBucket());
    }

    public override long FetchCurrentMoney(string? currencyID) => BucketGameCore.GetSimpleBankMoneyCore(currencyID ?? "");

    public override void AddMoney(long money, string? context, string? rewardType, string? currencyID)
    {
        string id = currencyID ?? "";
        long balance = money + FetchCurrentMoney(id);
        BucketGameCore.SetSimpleBankMoneyCore(id, balance);
        SendBankAnalyticsEvent(EARNED_CONTEXT, Narrow(money), balance, context, rewardType);
        GameCoreEvents.SendMoneyValueChanged(balance, id, money);
    }

    public override void OverrideMoney(long money, string? currencyID)
    {
        string id = currencyID ?? "";
        long old = FetchCurrentMoney(id);
        SendBankAnalyticsEvent(OVERRIDE_CONTEXT, Narrow(money), money, OVERRIDE_CONTEXT, "");
        BucketGameCore.SetSimpleBankMoneyCore(id, money);
        GameCoreEvents.SendMoneyValueChanged(money, id, money - old);
    }

    public override bool Purchase(long cost, string? description, string? currencyID)
    {
        string id = currencyID ?? "";
        long balance = FetchCurrentMoney(id);
        if (balance < cost) return false;
        long left = balance - cost;
        SendBankAnalyticsEvent(PURCHASE_CONTEXT, Narrow(-cost), left, "", "");
        BucketGameCore.SetSimpleBankMoneyCore(id, left);
        GameCoreEvents.SendMoneyValueChanged(left, id, -cost);
        return true;
    }
}
