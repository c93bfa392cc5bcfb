using VTAnalytics;
using VTCore;
using VTCore.Debugging;
using VTGameCore.Events;

namespace VTGameCore.Bank;

/// <summary>
/// The player's balances of the game's currencies. A null and an empty currency id name the same currency.
/// Every change is announced as <see cref="GameCoreEvents.MoneyValueChanged"/>; the bank follows those announcements
/// itself to know what a level has earned so far.
/// </summary>
public abstract class BaseBank
{
    public const string EARNED_CONTEXT = "currency_earned";
    public const string PURCHASE_CONTEXT = "purchase";
    public const string OVERRIDE_CONTEXT = "override";

    /// <summary>What the scene tells the bank about the game's currencies.</summary>
    public interface IDelegate
    {
        /// <summary>The currency in which game rewards are paid; empty by default.</summary>
        string GetGameRewardCurrencyID();

        /// <summary>The currencies the in-house backend's bank tracks.</summary>
        List<string> GetGameCurrenciesVexa();
    }

    protected IDelegate? m_bankDelegate;
    protected readonly Dictionary<string, long> m_moneyAtStartOfStage = new(StringComparer.Ordinal);
    protected readonly Dictionary<string, long> m_newBankValue = new(StringComparer.Ordinal);

    public abstract void AddMoney(long money, string? context, string? rewardType, string? currencyID);

    public abstract void OverrideMoney(long money, string? currencyID);

    /// <summary>Pays out when the balance covers the cost; false, with nothing changed or sent, otherwise.</summary>
    public abstract bool Purchase(long cost, string? description, string? currencyID);

    public abstract long FetchCurrentMoney(string? currencyID);

    public virtual void InitialiseBank(IDelegate? del)
    {
        m_bankDelegate = del;
        // Subscribed once, however often the bank is initialised.
        GameCoreEvents.GameStarted -= SetStageStartingMoney;
        GameCoreEvents.MoneyValueChanged -= HandleBankValueChanged;
        GameCoreEvents.GameStarted += SetStageStartingMoney;
        GameCoreEvents.MoneyValueChanged += HandleBankValueChanged;
    }

    public virtual void Dispose()
    {
        GameCoreEvents.GameStarted -= SetStageStartingMoney;
        GameCoreEvents.MoneyValueChanged -= HandleBankValueChanged;
    }

    public virtual bool CanAfford(long cost, string? currencyID) => FetchCurrentMoney(currencyID) >= cost;

    /// <summary>Null until the bank has its delegate.</summary>
    public string? GetGameRewardCurrencyID() => m_bankDelegate?.GetGameRewardCurrencyID();

    public List<string>? GetGameCurrenciesVexa() => m_bankDelegate?.GetGameCurrenciesVexa();

    /// <summary>The schema record of a change, sent only while the core settings switch bank analytics on.</summary>
    public void SendBankAnalyticsEvent(string eventType, int money, long total, string? context, string? rewardType)
    {
        var gameCore = Vevuzari.GameSettings?.GetCoreSettings()?.GameCore;
        if (gameCore == null || !gameCore.EnableBankAnalytics) return;
        Vevuzari.Analytics?.AddEvent(new BankTransactionSchema(eventType, money, total, context, rewardType));
    }

    /// <summary>Follows every announced change: notes the balance and reports the change to the event pipeline.</summary>
    public void HandleBankValueChanged(long newValue, string? currencyID, long diffAmount)
    {
        TryAddMoneyEntry(currencyID, m_newBankValue);
        Vevuzari.Analytics?.LogEvent(new BankTransactionEvent(currencyID, diffAmount));
    }

    /// <summary>Notes the reward currency's balance when a level starts.</summary>
    public void SetStageStartingMoney() => SetStageStartingMoney("");

    public void SetStageStartingMoney(string? currencyID)
    {
        string id = currencyID ?? "";
        long balance = FetchCurrentMoney(id);
        m_moneyAtStartOfStage[id] = balance;
        m_newBankValue[id] = balance;
    }

    /// <summary>The latest balance seen minus the one noted at the level's start; 0 when either is missing.</summary>
    public long GetMoneyEarnedOnCurrentStage(string? currencyID)
    {
        string id = currencyID ?? "";
        if (!m_newBankValue.TryGetValue(id, out long now) || !m_moneyAtStartOfStage.TryGetValue(id, out long atStart)) return 0;
        return now - atStart;
    }

    void TryAddMoneyEntry(string? currencyID, Dictionary<string, long> table)
    {
        string id = currencyID ?? "";
        table[id] = FetchCurrentMoney(id);
    }

    /// <summary>
    /// The bank start-up creates from the scene's type name: a full type name of a class derived from this one, looked up
    /// in the loaded assemblies. Anything else logs "Invalid bank type: " and leaves the game without a bank (null).
    /// </summary>
    public static BaseBank? CreateBank(string? bankType)
    {
        var type = FindType(bankType);
        if (type == null || type.IsAbstract || !typeof(BaseBank).IsAssignableFrom(type) || type.GetConstructor(Type.EmptyTypes) == null)
        {
            Debugger.Error("Invalid bank type: " + bankType);
            return null;
        }
        Debugger.Log("Creating bank: " + bankType, (int)SharedSystems.Systems.GAME_CORE, Debugger.Colour.WHITE);
        return (BaseBank)Activator.CreateInstance(type)!;
    }

    static Type? FindType(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        var type = Type.GetType(name, false);
        if (type != null) return type;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            type = assembly.GetType(name, false);
            if (type != null) return type;
        }
        return null;
    }

    /// <summary>The amount as the bank's schema record carries it.</summary>
    protected static int Narrow(long money) => unchecked((int)money);
}
