using Merivane.Engine;
using VTCore;
using VTServer.Requests;
using VTServer.Server;

namespace VTMarket;

/// <summary>
/// Moves an older installation's bank balances into the current bank once. The old cache is never read (see
/// <see cref="ServerCacheUtils"/>), so it finds no old bank and stops, leaving the flag unset.
/// </summary>
public class BankDataMigrator : Behaviour
{
    public const string VEXA_BANK_MIGRATION = "vexa_bank_migration";

    protected override void Start()
    {
        if (Preferences.GetInt(VEXA_BANK_MIGRATION, 0) == 1) return;
        var old = ServerCacheUtils.GetFromCache<Bank>("bank");
        if (old?.balances == null) return;
        var bank = Vevuzari.GameCore?.Bank.BaseBank;
        if (bank == null) return;
        foreach (var (currency, amount) in old.balances)
            if (bank.FetchCurrentMoney(currency) < amount) bank.OverrideMoney(amount, currency);
        Preferences.SetInt(VEXA_BANK_MIGRATION, 1);
    }
}
