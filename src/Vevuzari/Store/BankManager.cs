using VTCore;
using VTCore.Debugging;
using VTServer.Requests;

namespace VTMarket;

/// <summary>The currencies of the built-in catalogue. Balances are the journal's; this only knows which currencies exist.</summary>
public class BankManager
{
    const int Channel = (int)SharedSystems.Systems.MARKET;

    List<Currency> m_currencies = new();

    public IReadOnlyList<Currency> Currencies => m_currencies;

    public void Initialise() => LoadCurrenciesFromCache();

    /// <summary>Replaces the currencies with the catalogue's, in catalogue order, then raises <see cref="MarketEvents.CurrencyUpdated"/>.</summary>
    public void LoadCurrenciesFromCache()
    {
        m_currencies = CatalogueRecords.Load().OfType<Currency>().ToList();
        Debugger.Log("Loaded currencies: " + m_currencies.Count, Channel, Debugger.Colour.WHITE);
        MarketEvents.SendEventCurrencyUpdate();
    }

    /// <summary>The first currency with that code, or none.</summary>
    public Currency? GetCurrencyWithCode(string code) =>
        m_currencies.FirstOrDefault(c => string.Equals(c.code, code, StringComparison.Ordinal));

    /// <summary>The game bank's balance of the currency (0 without a bank).</summary>
    public long GetCurrencyBalance(string currencyCode) => Vevuzari.GameCore?.Bank.BaseBank?.FetchCurrentMoney(currencyCode) ?? 0;
}
