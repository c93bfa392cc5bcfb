using System.Globalization;
using Merivane.Game.Cake;

namespace Merivane.Game.Meta;

public enum ChallengeType
{
    EARN_COINS = 0,
    USE_INGREDIENT = 1,
    COMPLETE_LEVELS = 2,
    PERFECT_BAKES = 3,
    COMPLETE_FREE_BAKES = 4,
    PLAY_VIP_LEVEL = 5,
    CLAIM_FREE_BAKE = 6,
}

public enum ChallengeIngredient
{
    ANY = 0,
    GLAZE = 1,
    ICING = 2,
    SPRINKLES = 3,
    TOPPINGS = 4,
}

public enum RewardType
{
    COINS = 0,
    INGREDIENT = 1,
    MIXED = 2,
}

public static class ChallengeIngredientExtensions
{
    /// <summary>Whether an ingredient filter covers a decoration kind; trays, doughs and templates never match.</summary>
    public static bool Matches(this ChallengeIngredient filter, DecorationConfig.DecorationType type) => filter switch
    {
        ChallengeIngredient.ANY => type is DecorationConfig.DecorationType.ICING or DecorationConfig.DecorationType.GLAZING
            or DecorationConfig.DecorationType.SPRINKLE or DecorationConfig.DecorationType.TOPPING,
        ChallengeIngredient.GLAZE => type == DecorationConfig.DecorationType.GLAZING,
        ChallengeIngredient.ICING => type == DecorationConfig.DecorationType.ICING,
        ChallengeIngredient.SPRINKLES => type == DecorationConfig.DecorationType.SPRINKLE,
        ChallengeIngredient.TOPPINGS => type == DecorationConfig.DecorationType.TOPPING,
        _ => false,
    };
}

/// <summary>How the challenge records read their enumeration texts.</summary>
public static class ChallengeEnums
{
    /// <summary>
    /// Empty text gives the default; otherwise a name (case ignored) or a decimal value. A number names the value
    /// as it stands, defined or not, so an undefined one matches nothing later.
    /// </summary>
    public static T Parse<T>(string? text, T fallback) where T : struct, Enum
    {
        if (string.IsNullOrEmpty(text)) return fallback;
        foreach (var name in Enum.GetNames<T>())
            if (string.Equals(name, text, StringComparison.OrdinalIgnoreCase)) return Enum.Parse<T>(name);
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value)) return (T)(object)value;
        return fallback;
    }

    /// <summary>Whether the text names a value by its name (case ignored).</summary>
    public static bool IsName<T>(string? text) where T : struct, Enum =>
        !string.IsNullOrEmpty(text) && Enum.GetNames<T>().Any(n => string.Equals(n, text, StringComparison.OrdinalIgnoreCase));
}

/// <summary>One challenge of the remote pool.</summary>
[Serializable]
public class ChallengeConfig
{
    public string clientID = "";
    public string challengeType = nameof(Meta.ChallengeType.COMPLETE_LEVELS);
    public string challengeDescription = "";
    public string ingredientFilter = nameof(ChallengeIngredient.ANY);
    public int targetAmount = 1;
    public float weight = 1f;
    public ChallengeReward reward = new();

    public ChallengeType ChallengeType
    {
        get => ChallengeEnums.Parse(challengeType, Meta.ChallengeType.COMPLETE_LEVELS);
        set => challengeType = value.ToString();
    }

    public ChallengeIngredient IngredientFilter
    {
        get => ChallengeEnums.Parse(ingredientFilter, ChallengeIngredient.ANY);
        set => ingredientFilter = value.ToString();
    }
}

/// <summary>What completing a challenge pays.</summary>
[Serializable]
public class ChallengeReward
{
    public string rewardType = nameof(Meta.RewardType.COINS);
    public int amount = 1;
    /// <summary>For a mixed reward: the chance that the instance pays an ingredient.</summary>
    public float mixedWeighting = 0.5f;
    public string ingredient = nameof(ChallengeIngredient.ANY);
    public string fallbackRewardType = nameof(Meta.RewardType.COINS);
    public int fallbackAmount = 1;

    public RewardType RewardType
    {
        get => ChallengeEnums.Parse(rewardType, Meta.RewardType.COINS);
        set => rewardType = value.ToString();
    }

    public ChallengeIngredient Ingredient
    {
        get => ChallengeEnums.Parse(ingredient, ChallengeIngredient.ANY);
        set => ingredient = value.ToString();
    }

    public RewardType FallbackRewardType
    {
        get => ChallengeEnums.Parse(fallbackRewardType, Meta.RewardType.COINS);
        set => fallbackRewardType = value.ToString();
    }
}
