using Merivane.Engine;
using VTCore.Utils;
using VTGameCore.Bank;

namespace VTGameCore.Interface;

/// <summary>The game-core values set in the scene: reward currency, bank type, tracked currencies, subscription template.</summary>
public class GameCoreInterface : BaseBehaviour, BaseBank.IDelegate
{
    [Serializable]
    public class BankConfig
    {
        /// <summary>The type name of the bank start-up creates.</summary>
        public string bankType = typeof(LocalBank).FullName!;
    }

    [SerializeField] string m_gameRewardCurrencyID = "";
    [SerializeField] BankConfig m_selectedBank = new();
    [SerializeField] List<string> m_currencies = new();
    [SerializeField] GameObject? m_subscriptionFullScreenPopUp;

    public GameObject? SubscriptionFullScreenPopUp
    {
        get => m_subscriptionFullScreenPopUp;
        set => m_subscriptionFullScreenPopUp = value;
    }

    public virtual string GetGameRewardCurrencyID() => m_gameRewardCurrencyID;

    /// <summary>The scene's own list object: the in-house bank appends to it.</summary>
    public virtual List<string> GetGameCurrenciesVexa() => m_currencies;

    public string GetBankType() => m_selectedBank.bankType;

    public void SetGameRewardCurrencyID(string? currencyID) => m_gameRewardCurrencyID = currencyID ?? "";

    public void SetBankType(string? bankType) => m_selectedBank.bankType = bankType ?? "";
}
