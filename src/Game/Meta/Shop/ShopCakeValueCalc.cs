using Merivane.Game.Meta.Save;

namespace Merivane.Game.Meta.Shop;

/// <summary>The coin value of a cake by its stars, at shop or customer rates, growing with the player's studio level.</summary>
public static class ShopCakeValueCalc
{
    public enum LevelConfig
    {
        SHOP = 0,
        CUSTOMER = 1,
    }

    static VTVexa.LevelSettings? Settings() => GameSaves.GameSettings()?.levelSettings;

    public static float BaseAmount(LevelConfig config) => config == LevelConfig.SHOP
        ? Settings()?.baseAmountForShopEarnings ?? 0L
        : Settings()?.baseAmountForCustomerEarnings ?? 0L;

    public static float LevelMultiplierForShopEarnings(LevelConfig config) => config == LevelConfig.SHOP
        ? Settings()?.levelMultiplierForShopEarnings ?? 0f
        : Settings()?.levelMultiplierForCustomerEarnings ?? 0f;

    public static float TwoStarPercent() => Settings()?.percentFor2StarBake ?? 1f;

    public static float OneStarPercent() => Settings()?.percentFor1StarBake ?? 1f;

    static int PlayerLevel() => GameSaves.Gameplay()?.GetInt(BucketGameplay.PLAYER_LEVEL, 0) ?? 0;

    /// <summary>Base × (level multiplier × (player level + 1)) × the star share (1 for 0 or 3 stars), in 32-bit floats.</summary>
    public static float GetValue(int numOfStars, LevelConfig config)
    {
        float baseAmount = BaseAmount(config);
        float levelMult = LevelMultiplierForShopEarnings(config) * (PlayerLevel() + 1);
        float stars = numOfStars switch
        {
            1 => OneStarPercent(),
            2 => TwoStarPercent(),
            _ => 1f,
        };
        return baseAmount * levelMult * stars;
    }
}
