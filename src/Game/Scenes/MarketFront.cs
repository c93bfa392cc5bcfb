using VTCore.Debugging;

namespace Merivane.Game.Scenes;

/// <summary>
/// Which store front the boot scene places: the in-house front unless the setting MERIVANE_MARKET_FRONT is "remote",
/// which places the platform-store front over the remote product configuration. The journal bank needs the
/// in-house front, so the remote front banks locally; the two banks keep separate balances.
/// </summary>
public static class MarketFront
{
    public const string SETTING = "MERIVANE_MARKET_FRONT";
    public const string REMOTE = "remote";

    /// <summary>The bank beside the remote front.</summary>
    public const string RemoteBankType = "VTGameCore.Bank.LocalBank";

    public static bool IsRemote(string? value)
    {
        string setting = (value ?? "").Trim();
        if (setting.Length == 0) return false;
        if (string.Equals(setting, REMOTE, StringComparison.OrdinalIgnoreCase)) return true;
        Debugger.Warning(SETTING + " \"" + setting + "\" is not a store front; the in-house front runs", (int)SharedSystems.Systems.MARKET);
        return false;
    }

    /// <summary>Read at each boot-scene build.</summary>
    public static bool Remote => IsRemote(Environment.GetEnvironmentVariable(SETTING));
}
