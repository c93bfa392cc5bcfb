/*
 * Builds the records for store purchases, currency movements and item changes. Each constructor
 * names its event and copies its arguments into typed parameters, without checking amounts or
 * working out balances, so callers must pass final figures. Some parameters serve several records
 * with different meanings, so a value can only be read together with its event name.
 */
using static VTAnalytics.AnalyticParameterTypes;

namespace VTAnalytics;

public class IAPCompleteSchema : ClosedSchema
{
    public const string EVENT_NAME = "iap_complete";
    public const string CONTEXT_SANDBOX = "SANDBOX";
    /// <summary>The context of every purchase made outside the store's test environment.</summary>
    public const string CONTEXT_PRODUCTION = "PRODUCTION";

    public IAPCompleteSchema(string? productCode, string? currencyCode, float price, bool isRestore, bool isSandbox)
    {
        m_eventName = EVENT_NAME;
        // The context tells test purchases from real ones here, while IAPFailedSchema puts the
        // error text in the same parameter.
        SetDictValue<AppIAPContext>(isSandbox ? CONTEXT_SANDBOX : CONTEXT_PRODUCTION);
        SetDictValue<AppIAPID>(productCode);
        SetDictValue<AppIAPCurrency>(currencyCode);
        SetDictValue<AppIAPPrice>(price);
        SetDictValue<AppIAPRestore>(isRestore);
    }
}

public class IAPFailedSchema : ClosedSchema
{
    public const string EVENT_NAME = "iap_failed";

    public IAPFailedSchema(string? productCode, string? error, string? currencyCode, float price)
    {
        m_eventName = EVENT_NAME;
        // The error goes into the context parameter, so a failed purchase does not record whether
        // it was made in the sandbox.
        SetDictValue<AppIAPContext>(error);
        SetDictValue<AppIAPID>(productCode);
        SetDictValue<AppIAPCurrency>(currencyCode);
        SetDictValue<AppIAPPrice>(price);
    }
}

public class CurrencyTransactionSchema : ClosedSchema
{
    public const string EVENT_NAME = "currency_transaction";

    public enum CurrencyType
    {
        SOFT = 0,
        HARD = 1,
    }

    public CurrencyTransactionSchema(CurrencyType currencyType, string? currencyCode, long amount, long newBalance, string? description)
    {
        m_eventName = EVENT_NAME;
        // HARD ignores the code, so HARD with "gems" gives "hard_currency", while SOFT with
        // "coins" gives "soft_currency_coins".
        SetDictValue<GameCurrencyType>(CurrencyTypeText(currencyType, currencyCode));
        SetDictValue<GameCurrencyAdjustment>(amount);
        // The balance is the caller's figure after the change; it is not compared with the amount.
        SetDictValue<GameCurrencyBalance>(newBalance);
        SetDictValue<GameCurrencyContext>(description);
    }

    /// <summary>"hard_currency"; for soft currency "soft_currency_" and the code as given, or "soft_currency" without one.</summary>
    public static string CurrencyTypeText(CurrencyType currencyType, string? currencyCode) =>
        currencyType == CurrencyType.HARD ? "hard_currency"
        : string.IsNullOrEmpty(currencyCode) ? "soft_currency"
        : "soft_currency_" + currencyCode;
}

public class BankTransactionSchema : ClosedSchema
{
    public const string EVENT_NAME = "bank_transaction";

    public BankTransactionSchema(string? eventType, int money, long total, string? context, string? rewardType)
    {
        m_eventName = EVENT_NAME;
        SetDictValue<GameCurrencyType>(eventType);
        SetDictValue<AppActionValue>(money);
        SetDictValue<GameCurrencyBalance>(total);
        // The reward type goes to the action context and the context argument to the currency
        // context, so take care not to swap these two strings.
        SetDictValue<AppActionContext>(rewardType);
        // A null context leaves the parameter out; an empty one is still passed on.
        if (context != null) SetDictValue<GameCurrencyContext>(context);
    }
}

public class GameItemSchema : ClosedSchema
{
    public const string EVENT_NAME = "game_item";

    public GameItemSchema(string? itemId, int quantity, string? context)
    {
        m_eventName = EVENT_NAME;
        SetDictValue<GameItemContext>(context);
        SetDictValue<GameItemType>(itemId);
        // The quantity is written as given, with its sign and including zero.
        SetDictValue<GameItemValue>(quantity);
    }
}
