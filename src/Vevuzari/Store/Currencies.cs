namespace VTMarket;

/// <summary>The game's currency codes.</summary>
public static class Currencies
{
    /// <summary>The coins that levels pay and the store sells.</summary>
    public const string CURRENCY_COINS = "coin";
}
