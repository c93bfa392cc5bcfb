using Merivane.Engine;
using VTCore;
using VTCore.SaveData;
using VTGameCore.Events;
using VTMarket;

namespace VTGameCore.Bank;

/// <summary>
/// The bank over the in-house store's journal: it keeps no balance of its own, reads and changes balances through
/// <see cref="Vevuzari.VexaMarket"/>, and turns the store's currency notifications into bank notifications. Every
/// change is announced once, with its true difference, so listeners that add up differences count right.
/// </summary>
public class VexaBank : BaseBank
{
    public const string OVERRIDE_MONEY_DESCRIPTION = "OverrideMoney";

    /// <summary>The description of the one-time move of a <see cref="LocalBank"/> balance into the journal.</summary>
    public const string LOCAL_BANK_MIGRATION_DESCRIPTION = "LocalBankMigration";

    /// <summary>Preference entry set once the <see cref="LocalBank"/> balance has been moved.</summary>
    public const string LOCAL_BANK_MIGRATED = "local_bank_migrated";

    protected string m_defaultCurrency = "";
    protected List<string> m_currencies = new();
    protected long[] m_prevMoney = Array.Empty<long>();
    bool m_subscribed;

    // While an operation announces its own change, the store's notification leaves that currency to it.
    string? m_announcing;

    public IReadOnlyList<string> Currencies => m_currencies;

    string Currency(string? currencyID) => string.IsNullOrEmpty(currencyID) ? m_defaultCurrency : currencyID;

    static Vevuzari.VexaMarketAccess? Backend => Vevuzari.VexaMarket;

    public override long FetchCurrentMoney(string? currencyID) => Backend?.GetBalanceForCurrency(Currency(currencyID)) ?? 0;

    public override void InitialiseBank(IDelegate? del)
    {
        base.InitialiseBank(del);
        if (!m_subscribed)
        {
            m_subscribed = true;
            MarketEvents.CurrencyUpdated += MarketEventsOnCurrencyUpdated;
            MarketEvents.ProductPurchased += MarketEventsOnCurrencyUpdated;
            MarketEvents.ProductsFetched += MarketEventsOnCurrencyUpdated;
        }
        m_defaultCurrency = del?.GetGameRewardCurrencyID() ?? "";
        m_currencies = del?.GetGameCurrenciesVexa() ?? new List<string>();
        if (!m_currencies.Contains(m_defaultCurrency)) m_currencies.Add(m_defaultCurrency);

        MigrateLocalBank();

        m_prevMoney = new long[m_currencies.Count];
        for (int i = 0; i < m_currencies.Count; i++)
        {
            long balance = FetchCurrentMoney(m_currencies[i]);
            m_prevMoney[i] = balance;
            GameCoreEvents.SendMoneyValueChanged(balance, m_currencies[i], balance);
        }
    }

    public override void Dispose()
    {
        base.Dispose();
        if (!m_subscribed) return;
        m_subscribed = false;
        MarketEvents.CurrencyUpdated -= MarketEventsOnCurrencyUpdated;
        MarketEvents.ProductPurchased -= MarketEventsOnCurrencyUpdated;
        MarketEvents.ProductsFetched -= MarketEventsOnCurrencyUpdated;
    }

    public override void AddMoney(long money, string? context, string? rewardType, string? currencyID)
    {
        string id = Currency(currencyID);
        long before = FetchCurrentMoney(id);
        UpdateCurrency(id, before, money, context, rewardType);
    }

    /// <summary>The body of <see cref="AddMoney"/>: the transaction, its bank record, then one announcement.</summary>
    protected void UpdateCurrency(string currencyID, long before, long money, string? context, string? rewardType)
    {
        int index = m_currencies.IndexOf(currencyID);
        if (index < 0) Log.Warning("CurrencyID not found in the m_currencies array. Make sure to include all currencies used.");
        Announcing(currencyID, () => Backend?.DoCurrencyTransaction(currencyID, money, context ?? ""));
        SendBankAnalyticsEvent(EARNED_CONTEXT, Narrow(money), before + money, context, rewardType);
        Announce(currencyID, index, before);
    }

    /// <summary>Takes the balance to <paramref name="money"/>: it is spent to 0, then paid in, and announced once as new minus old.</summary>
    public override void OverrideMoney(long money, string? currencyID)
    {
        string id = Currency(currencyID);
        long before = FetchCurrentMoney(id);
        Announcing(id, () =>
        {
            Backend?.DoCurrencyTransaction(id, -before, OVERRIDE_MONEY_DESCRIPTION);
            Backend?.DoCurrencyTransaction(id, money, OVERRIDE_MONEY_DESCRIPTION);
        });
        SendBankAnalyticsEvent(OVERRIDE_CONTEXT, Narrow(money), money, "", "");
        Announce(id, m_currencies.IndexOf(id), before);
    }

    public override bool Purchase(long cost, string? description, string? currencyID)
    {
        string id = Currency(currencyID);
        long balance = FetchCurrentMoney(id);
        if (balance < cost) return false;
        SendBankAnalyticsEvent(PURCHASE_CONTEXT, Narrow(-cost), balance - cost, "", "");
        Announcing(id, () => Backend?.DoCurrencyTransaction(id, -cost, description ?? ""));
        Announce(id, m_currencies.IndexOf(id), balance);
        return true;
    }

    /// <summary>Announces every tracked currency whose balance moved since it was last announced.</summary>
    public void MarketEventsOnCurrencyUpdated()
    {
        for (int i = 0; i < m_currencies.Count && i < m_prevMoney.Length; i++)
        {
            if (string.Equals(m_currencies[i], m_announcing, StringComparison.Ordinal)) continue;
            long balance = FetchCurrentMoney(m_currencies[i]);
            if (balance == m_prevMoney[i]) continue;
            long previous = m_prevMoney[i];
            m_prevMoney[i] = balance;
            GameCoreEvents.SendMoneyValueChanged(balance, m_currencies[i], balance - previous);
        }
    }

    void Announcing(string currencyID, Action work)
    {
        string? outer = m_announcing;
        m_announcing = currencyID;
        try { work(); }
        finally { m_announcing = outer; }
    }

    // One announcement of the change an operation made, with the difference the balance really moved by.
    void Announce(string currencyID, int index, long before)
    {
        long after = FetchCurrentMoney(currencyID);
        if (index >= 0 && index < m_prevMoney.Length) m_prevMoney[index] = after;
        GameCoreEvents.SendMoneyValueChanged(after, currencyID, after - before);
    }

    /// <summary>
    /// Once per install: a balance the <see cref="LocalBank"/> kept in the game-core bucket (the reward currency's,
    /// under the bare key) goes into the journal as a gain, so switching banks loses no coins. The bucket entry stays.
    /// </summary>
    void MigrateLocalBank()
    {
        var backend = Backend;
        if (backend == null || Preferences.GetInt(LOCAL_BANK_MIGRATED, 0) == 1) return;
        long old = 0;
        try { old = BucketGameCore.GetSimpleBankMoneyCore(""); }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException) { return; }
        if (old > 0) backend.DoCurrencyTransaction(m_defaultCurrency, old, LOCAL_BANK_MIGRATION_DESCRIPTION);
        Preferences.SetInt(LOCAL_BANK_MIGRATED, 1);
    }
}
